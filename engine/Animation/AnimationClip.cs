using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>How a clip's motion is spread over its time.</summary>
public enum Easing { Linear, EaseInOut, EaseOut, Bounce }

/// <summary>
/// What one trigger does: over <see cref="duration"/> seconds it moves each target to the local pose its
/// track gives, from wherever the target is when the trigger fires. A clip with a single target can give
/// the pose itself (<see cref="position"/>, <see cref="rotation"/>, <see cref="scale"/>) instead of tracks.
/// </summary>
[SceneRecord]
public sealed class AnimationClip
{
    public string trigger = "";
    [Range(0, 86400)] public float duration = 1f;
    public Easing curve = Easing.Linear;
    /// <summary>Target of the clip's own pose and of tracks that name none; else the controller's.</summary>
    [Optional] public Transform? target;
    [Range(-100000, 100000)] public Vector3? position;
    /// <summary>Euler angles in degrees, like an object's rotation. The turn takes the shorter way round.</summary>
    public Vector3? rotation;
    [Range(-1000, 1000)] public Vector3? scale;
    public List<AnimationTrack> tracks = new();
}

/// <summary>One target's move within a clip; only the parts of the pose it gives change.</summary>
[SceneRecord]
public sealed class AnimationTrack
{
    [Optional] public Transform? target;
    [Range(-100000, 100000)] public Vector3? position;
    public Vector3? rotation;
    [Range(-1000, 1000)] public Vector3? scale;
    /// <summary>Seconds after the trigger before this move starts (from the pose the target has then).</summary>
    [Range(0, 86400)] public float delay;
    /// <summary>Seconds the move takes; the clip's duration when not given.</summary>
    [Range(0, 86400)] public float? duration;
}

/// <summary>
/// A cycle that plays while a float parameter is non-zero (a walk): each track swings its target's
/// local rotation (and position) between +amplitude and -amplitude around wherever it rests.
/// The parameter sets both the pace (<see cref="period"/> seconds a cycle when it equals
/// <see cref="reference"/>) and the weight (full swing from <see cref="reference"/> up); at 0 the cycle
/// stops and the targets ease back to rest over <see cref="blend"/> seconds.
/// </summary>
[SceneRecord]
public sealed class AnimationLoop
{
    public string parameter = "speed";
    [Range(0, 86400)] public float period = 1f;
    public float reference = 1f;
    [Range(0, 86400)] public float blend = 0.25f;
    public List<LoopTrack> tracks = new();
}

[SceneRecord]
public sealed class LoopTrack
{
    [Optional] public Transform? target;
    /// <summary>Swing in Euler degrees.</summary>
    public Vector3? rotation;
    /// <summary>Swing in local metres.</summary>
    [Range(-100000, 100000)] public Vector3? position;
    /// <summary>Where in the cycle this track starts, as a fraction: 0.5 for the other leg.</summary>
    public float phase;
}
