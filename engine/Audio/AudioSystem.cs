namespace Hexhouse.Engine;

/// <summary>
/// The sound of one game: every source's clock, the buses and master volume, the spatial mix and the
/// captions. What is heard goes through an <see cref="IAudioDevice"/>; the headless host and tests play
/// on the <see cref="NullAudioDevice"/>, and since the clocks are kept here, <see cref="SoundSource.IsPlaying"/>
/// means the same on either. The clock runs in real time (a sound does not slow down with the time scale)
/// but holds while the time scale is 0, which is how the game pauses; sources marked IgnorePause run on.
/// <para>The parts live in files of their own: clips (loading and the muffled copy), the clock (this file),
/// the spatial mix, the device voices and the captions.</para>
/// </summary>
public sealed partial class AudioSystem : IDisposable
{
    // A frame step that lands on a clip's end counts as the end, whatever the float rounding of 1/60 s.
    const double EndSlack = 1e-5;

    readonly IAudioDevice _device;
    bool _disposed;
    readonly List<SoundSource> _playing = new();
    readonly float[] _busVolumes = [1f, 1f, 1f];
    float _master = 1f;
    float _hush;

    /// <summary>A system that sounds through <paramref name="device"/> and disposes it with itself.</summary>
    public AudioSystem(IAudioDevice device) => _device = device ?? throw new ArgumentNullException(nameof(device));

    /// <summary>A system on the null device: nothing is heard, clips are timed from their files' headers.</summary>
    public static AudioSystem Silent() => new(new NullAudioDevice());

    /// <summary>
    /// The loudness of everything, 0 to 1, multiplied into every source's <see cref="SoundSource.EffectiveVolume"/>.
    /// It belongs to the running game, not to a scene, so it holds across scene loads. Values beyond the range
    /// are taken to its ends; NaN is refused.
    /// </summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Level(value, nameof(MasterVolume));
    }

    /// <summary>
    /// Silences the whole mix for that many seconds of game time (the longer of this and a hush under way):
    /// the held breath before a blow. Sources go on playing unheard.
    /// </summary>
    public void Hush(float seconds)
    {
        if (float.IsFinite(seconds)) _hush = Math.Max(_hush, seconds);
    }

    /// <summary>Seconds of hush left.</summary>
    public float Hushed => _hush;

    /// <summary>The loudness of one bus, 0 to 1 (1 until set).</summary>
    public float GetVolume(SoundBus bus) => _busVolumes[BusIndex(bus)];

    /// <summary>Sets the loudness of one bus, 0 to 1; it multiplies with <see cref="MasterVolume"/>. Beyond the range is taken to its ends; NaN is refused.</summary>
    public void SetVolume(SoundBus bus, float volume) => _busVolumes[BusIndex(bus)] = Level(volume, nameof(volume));

    static int BusIndex(SoundBus bus) =>
        (uint)bus < 3 ? (int)bus : throw new ArgumentOutOfRangeException(nameof(bus), bus, "not a sound bus");

    static float Level(float v, string name) =>
        float.IsNaN(v) ? throw new ArgumentOutOfRangeException(name, v, "a volume is a number from 0 to 1") : Math.Clamp(v, 0f, 1f);

    /// <summary>Whether anyone hears this system: false on the null device, and once disposed.</summary>
    public bool HasDevice => _device.IsAudible && !_disposed;

    /// <summary>How many sources are playing, as of the last update.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>Stops every source (a scene load does this).</summary>
    internal void StopAll()
    {
        for (int i = _playing.Count - 1; i >= 0; i--) End(_playing[i], silenceNow: true);
        ClearCaptions();
    }

    /// <summary>Once a frame, after the scene moved: advances each playing source's clock and sets its volume, pan and pitch.</summary>
    internal void Update(Runtime rt)
    {
        if (_disposed) return;
        var listener = Listener(rt.Scene);
        IOcclusionQuery occlusion = rt.Scene.Physics;
        bool paused = rt.Time.TimeScale == 0f;
        double dt = rt.Time.UnscaledDeltaTime;
        long frame = rt.Time.FrameCount;
        if (_hush > 0) _hush = Math.Max(0f, _hush - (float)rt.Time.DeltaTime);
        for (int i = 0; i < _playing.Count; i++)
        {
            var s = _playing[i];
            bool hold = paused && !s.IgnorePause;
            // A source started during this frame began sounding just now: its first step is next frame.
            if (!hold && s.StartFrame != frame) s.Elapsed += dt * PitchOf(s);
            double length = s.PlayingClip!.Length;
            if (s.Elapsed >= length - EndSlack)
            {
                if (!s.Loop)
                {
                    End(s, silenceNow: false);
                    i--;
                    continue;
                }
                s.Elapsed = length > 0 ? Math.Max(0, s.Elapsed - length) % length : 0;
                // A source switched to looping while playing a one-shot voice starts that voice again.
                RestartVoice(s);
            }
            Mix(s, listener, occlusion, (float)dt, hold);
        }
        UpdateCaptions(listener, paused ? 0 : dt);
    }

    internal void Begin(SoundSource s, long frame)
    {
        if (_disposed) return;
        var clip = s.Clip!;
        if (s.Owner != null && (s.Owner != this || s.PlayingClip != clip || s.OnStream != WantsStream(s, clip)))
            s.Owner.End(s, silenceNow: true);
        if (s.Owner == null)
        {
            s.Owner = this;
            _playing.Add(s);
        }
        s.PlayingClip = clip;
        s.Elapsed = 0;
        s.StartFrame = frame;
        s.MufflePrimed = false;
        if (clip.HasSamples) StartVoice(s, clip);
        var scene = s.GameObject.Scene;
        var rt = scene?.Runtime;
        Mix(s, scene == null ? null : Listener(scene), scene?.Physics, 0f, rt != null && rt.Time.TimeScale == 0f && !s.IgnorePause);
    }

    internal void End(SoundSource s, bool silenceNow)
    {
        if (s.Owner != this) return;
        int i = _playing.IndexOf(s);
        if (i >= 0) _playing.RemoveAt(i);
        s.Owner = null;
        s.PlayingClip = null;
        EndVoice(s, silenceNow);
    }

    static float PitchOf(SoundSource s) => float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.05f, 8f) : 1f;

    /// <summary>Stops everything, frees the samples and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        StopAll();
        ReleaseAllStreams();
        _clips.Clear();
        _device.Dispose();
        _disposed = true;
    }
}
