using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>How a clip's motion is spread over its time.</summary>
public enum Easing { Linear, EaseInOut, EaseOut, Bounce }

/// <summary>
/// What one trigger does: over <see cref="Duration"/> seconds it moves each target to the local pose its
/// track gives, from wherever the target is when the trigger fires. A clip with a single target can give
/// the pose itself (<see cref="Position"/>, <see cref="Rotation"/>, <see cref="Scale"/>) instead of tracks.
/// </summary>
[FormerNames("trigger", "duration", "curve", "target", "position", "rotation", "scale", "tracks")]
[SceneRecord]
public sealed class AnimationClip
{
    public string Trigger = "";
    [Range(0, 86400)] public float Duration = 1f;
    public Easing Curve = Easing.Linear;
    /// <summary>Target of the clip's own pose and of tracks that name none; else the controller's.</summary>
    [Optional] public Transform? Target;
    [Range(-100000, 100000)] public Vector3? Position;
    /// <summary>Euler angles in degrees, like an object's rotation. The turn takes the shorter way round.</summary>
    public Vector3? Rotation;
    [Range(-1000, 1000)] public Vector3? Scale;
    public List<AnimationTrack> Tracks = new();
}

/// <summary>One target's move within a clip; only the parts of the pose it gives change.</summary>
[FormerNames("target", "position", "rotation", "scale", "delay", "duration")]
[SceneRecord]
public sealed class AnimationTrack
{
    [Optional] public Transform? Target;
    [Range(-100000, 100000)] public Vector3? Position;
    public Vector3? Rotation;
    [Range(-1000, 1000)] public Vector3? Scale;
    /// <summary>Seconds after the trigger before this move starts (from the pose the target has then).</summary>
    [Range(0, 86400)] public float Delay;
    /// <summary>Seconds the move takes; the clip's duration when not given.</summary>
    [Range(0, 86400)] public float? Duration;
}

/// <summary>
/// A cycle that plays while a float parameter is non-zero (a walk): each track swings its target's
/// local rotation (and position) between +amplitude and -amplitude around wherever it rests.
/// The parameter sets both the pace (<see cref="Period"/> seconds a cycle when it equals
/// <see cref="Reference"/>) and the weight (full swing from <see cref="Reference"/> up); at 0 the cycle
/// stops and the targets ease back to rest over <see cref="Blend"/> seconds.
/// </summary>
[FormerNames("parameter", "period", "reference", "blend", "tracks")]
[SceneRecord]
public sealed class AnimationLoop
{
    public string Parameter = "speed";
    [Range(0, 86400)] public float Period = 1f;
    public float Reference = 1f;
    [Range(0, 86400)] public float Blend = 0.25f;
    public List<LoopTrack> Tracks = new();
}

[FormerNames("target", "rotation", "position", "phase")]
[SceneRecord]
public sealed class LoopTrack
{
    [Optional] public Transform? Target;
    /// <summary>Swing in Euler degrees.</summary>
    public Vector3? Rotation;
    /// <summary>Swing in local metres.</summary>
    [Range(-100000, 100000)] public Vector3? Position;
    /// <summary>Where in the cycle this track starts, as a fraction: 0.5 for the other leg.</summary>
    public float Phase;
}
