namespace Hexhouse.Engine;

/// <summary>Frame time. Scaled time stops at a time scale of 0; unscaled time always runs.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>Scaled seconds since the runtime started, as of the current frame.</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Begins a frame of <paramref name="unscaledDt"/> real seconds. The first frame after a scene
    /// load does not move the clock, so a wait started by a start routine counts from the load.</summary>
    internal void BeginFrame(float unscaledDt, bool advanceClock)
    {
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = unscaledDt * _timeScale;
        if (advanceClock)
        {
            Time += DeltaTime;
            UnscaledTime += unscaledDt;
        }
        FrameCount++;
    }
}
