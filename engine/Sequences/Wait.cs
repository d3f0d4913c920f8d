namespace Hexhouse.Engine;

public enum WaitKind : byte { NextFrame, Seconds, Sequence }

/// <summary>What a timed sequence waits for between two steps. A struct, so yielding one allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly IEnumerator<Wait>? Inner;

    Wait(WaitKind kind, float duration, IEnumerator<Wait>? inner)
    {
        Kind = kind;
        Duration = duration;
        Inner = inner;
    }

    /// <summary>Resume on the first frame at which this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(float s) => new(WaitKind.Seconds, s, null);

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0, null);

    /// <summary>Run another sequence inline and resume when it has finished.</summary>
    public static Wait For(IEnumerator<Wait> inner) => new(WaitKind.Sequence, 0, inner);
}
