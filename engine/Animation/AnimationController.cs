/*
 * Plays authored clips and loops by writing the local poses of their target transforms. Prepare
 * checks the authored lists and copies them once into run records with targets and durations
 * resolved; loading calls it, and so do SetTrigger and Step, so whichever comes first does the
 * work. SetTrigger takes channels away from the other playing clips, then starts its own run, and
 * Step carries the runs forward by the frame's time. Clips write a whole pose between a captured
 * start and a fixed end, while loops only add a changing offset to whatever pose the target has.
 * Step therefore runs the clips first and the loops after them.
 */
using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// Named triggers and float parameters that move transforms. A trigger plays the clip of that name (one
/// that has none does nothing, though <see cref="LastTrigger"/> still records it); a clip moves its
/// targets from where they are to its pose, so a door closed half-way open swings back from there. A
/// later clip takes over the parts of a target it moves (its position, rotation or scale) from any clip
/// still moving them. Loops play walk cycles paced by a float parameter. Everything advances in scaled
/// game time, after the timed sequences, so a paused game freezes it. Targets must not be static.
/// </summary>
[FormerNames("target", "clips", "loops")]
public sealed class AnimationController : Component, IEngineStepper
{
    /// <summary>Target of every clip and loop track that names none; else this object.</summary>
    [Optional] public Transform? Target;
    public List<AnimationClip> Clips = new();
    public List<AnimationLoop> Loops = new();

    readonly Dictionary<string, float> _floats = new();
    /// <summary>
    /// Holds the same ClipRun objects as _runs: this one finds a run by its exact, case-sensitive
    /// trigger, the list keeps the authored order for advancing.
    /// </summary>
    readonly Dictionary<string, ClipRun> _byTrigger = new(StringComparer.Ordinal);
    readonly List<ClipRun> _runs = new();
    readonly List<LoopRun> _loops = new();
    bool _prepared;

    /// <summary>
    /// Slack in seconds for rounding in summed frame times: three steps of 0.1f add up to about
    /// 0.3000000045, just short of 0.3f (about 0.3000000119), and without it such a move would need
    /// one more frame to finish.
    /// </summary>
    const double Epsilon = 1e-6;
    /// <summary>
    /// Bits of a channel mask, so parts of a pose can be combined and removed separately: position
    /// with scale is 1 | 4 = 5.
    /// </summary>
    const byte Pos = 1, Rot = 2, Scl = 4;

    /// <summary>The last trigger fired, empty if none.</summary>
    public string LastTrigger { get; private set; } = "";

    public void SetFloat(string name, float value) => _floats[name] = value;
    /// <summary>
    /// A parameter that was never set reads as 0, which keeps its loops at rest.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>True while the clip of that trigger is moving something.</summary>
    public bool IsPlaying(string trigger) => _byTrigger.TryGetValue(trigger, out var r) && r.Playing;

    /// <summary>True while any triggered clip is moving something (loops do not count).</summary>
    public bool IsBusy
    {
        get
        {
            foreach (var r in _runs)
                if (r.Playing) return true;
            return false;
        }
    }

    sealed class TrackRun
    {
        public Transform Target = null!;
        /// <summary>
        /// The parts this track was authored to move, fixed after Prepare. Live starts as a copy at
        /// each trigger, loses bits when another clip takes them over, and drops to 0 when the move
        /// ends.
        /// </summary>
        public byte Channels;
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public float Delay, Duration;
        // Playback
        public byte Live;
        /// <summary>
        /// The From values belong to the current run only once this is set; until then they may be
        /// left from an earlier one.
        /// </summary>
        public bool Started;
        public Vector3 FromPosition, FromScale;
        public Quaternion FromRotation;
    }

    sealed class ClipRun
    {
        public string Trigger = "";
        public Easing Curve;
        public TrackRun[] Tracks = [];
        public bool Playing;
        /// <summary>
        /// Seconds since the trigger, shared by the clip's tracks; each subtracts its own delay.
        /// </summary>
        public double Elapsed;
    }

    sealed class LoopRun
    {
        public string Parameter = "";
        public float Period, Reference, Blend;
        public (Transform Target, Vector3 Rotation, Vector3 Position, float Phase)[] Tracks = [];
        /// <summary>
        /// Position in the cycle as a fraction, wrapped to stay below 1.
        /// </summary>
        public double Cycle;
        public float Weight;
        /// <summary>
        /// The offset now contained in each target's pose, indexed like Tracks, so the next frame
        /// can take out exactly what the last one put in.
        /// </summary>
        public Vector3[] AppliedPosition = [];
        public Quaternion[] AppliedRotation = [];
    }

    public override void OnLoaded() => Prepare();

    /// <summary>Checks the clips and builds their playback once; bad data is a <see cref="SceneDataException"/>.</summary>
    void Prepare()
    {
        if (_prepared) return;
        // The lists are read on the first call only, and their values are copied, so later edits
        // to Clips or Loops do not reach playback.
        _prepared = true;
        var fallback = Target ?? Transform;
        for (int i = 0; i < Clips.Count; i++)
        {
            var clip = Clips[i] ?? throw new SceneDataException($"clip {i} is empty");
            string name = clip.Trigger ?? "";
            string at = $"clip '{name}'";
            if (name.Length == 0) throw new SceneDataException($"clip {i} has no trigger");
            if (_byTrigger.ContainsKey(name)) throw new SceneDataException($"two clips have the trigger '{name}'");
            CheckTime(clip.Duration, at + " duration");
            var run = new ClipRun { Trigger = name, Curve = clip.Curve };
            var tracks = new List<TrackRun>();
            var clipTarget = clip.Target ?? fallback;
            // The clip's own pose becomes an ordinary track without delay, placed first, so an
            // authored track moving the same channel writes after it while both run.
            if (clip.Position != null || clip.Rotation != null || clip.Scale != null)
                tracks.Add(Track(at, clipTarget, clip.Position, clip.Rotation, clip.Scale, 0, clip.Duration));
            for (int k = 0; k < clip.Tracks.Count; k++)
            {
                var t = clip.Tracks[k] ?? throw new SceneDataException($"{at}: track {k} is empty");
                CheckTime(t.Delay, $"{at} track {k} delay");
                if (t.Duration is { } d) CheckTime(d, $"{at} track {k} duration");
                if (t.Position == null && t.Rotation == null && t.Scale == null)
                    throw new SceneDataException($"{at}: track {k} gives no position, rotation or scale");
                // A target falls back from track to clip to controller to this object; a duration
                // falls back from track to clip.
                tracks.Add(Track(at, t.Target ?? clipTarget, t.Position, t.Rotation, t.Scale, t.Delay, t.Duration ?? clip.Duration));
            }
            if (tracks.Count == 0) throw new SceneDataException($"{at} moves nothing: give it a position, rotation or scale, or tracks");
            run.Tracks = tracks.ToArray();
            _byTrigger[name] = run;
            _runs.Add(run);
        }
        for (int i = 0; i < Loops.Count; i++)
        {
            var loop = Loops[i] ?? throw new SceneDataException($"loop {i} is empty");
            string at = $"loop {i} ('{loop.Parameter}')";
            if (string.IsNullOrEmpty(loop.Parameter)) throw new SceneDataException($"loop {i} has no parameter");
            // The negated comparison also rejects NaN, which a plain "<= 0" would let through.
            // Swing divides by both period and reference.
            if (!(loop.Period > 0) || !float.IsFinite(loop.Period)) throw new SceneDataException($"{at}: period {loop.Period} must be above 0");
            if (!(loop.Reference > 0) || !float.IsFinite(loop.Reference)) throw new SceneDataException($"{at}: reference {loop.Reference} must be above 0");
            CheckTime(loop.Blend, at + " blend");
            if (loop.Tracks.Count == 0) throw new SceneDataException($"{at} has no tracks");
            var tracks = new (Transform, Vector3, Vector3, float)[loop.Tracks.Count];
            for (int k = 0; k < tracks.Length; k++)
            {
                var t = loop.Tracks[k] ?? throw new SceneDataException($"{at}: track {k} is empty");
                if (t.Rotation == null && t.Position == null) throw new SceneDataException($"{at}: track {k} gives no rotation or position to swing");
                var tt = t.Target ?? fallback;
                CheckMovable(at, tt);
                // A part not given swings by zero, so its offset stays empty and the target keeps
                // that part.
                var rot = t.Rotation ?? Vector3.Zero;
                var pos = t.Position ?? Vector3.Zero;
                if (!Finite(rot) || !Finite(pos) || !float.IsFinite(t.Phase)) throw new SceneDataException($"{at}: track {k} has a value that is not a number");
                tracks[k] = (tt, rot, pos, t.Phase);
            }
            // The applied rotations must start as identity: a default quaternion is all zeros and
            // has no usable inverse for the first Swing.
            _loops.Add(new LoopRun
            {
                Parameter = loop.Parameter,
                Period = loop.Period,
                Reference = loop.Reference,
                Blend = loop.Blend,
                Tracks = tracks,
                AppliedPosition = new Vector3[tracks.Length],
                AppliedRotation = Enumerable.Repeat(Quaternion.Identity, tracks.Length).ToArray(),
            });
        }
    }

    static TrackRun Track(string at, Transform target, Vector3? position, Vector3? rotation, Vector3? scale, float delay, float duration)
    {
        CheckMovable(at, target);
        if ((position is { } p && !Finite(p)) || (rotation is { } r && !Finite(r)) || (scale is { } s && !Finite(s)))
            throw new SceneDataException($"{at}: a pose value is not a number");
        // The defaults for missing parts are only fillers: without its bit in Channels a part is
        // never written.
        return new TrackRun
        {
            Target = target,
            Channels = (byte)((position != null ? Pos : 0) | (rotation != null ? Rot : 0) | (scale != null ? Scl : 0)),
            Position = position ?? default,
            Rotation = rotation is { } e ? MathUtil.FromEulerDegrees(e) : Quaternion.Identity,
            Scale = scale ?? Vector3.One,
            Delay = delay,
            Duration = duration,
        };
    }

    /// <summary>A static object never moves (the renderer bakes it), nor does anything under a moving part.</summary>
    static void CheckMovable(string at, Transform t)
    {
        if (FirstStatic(t.GameObject) is { } s)
            throw new SceneDataException(s == t.GameObject
                ? $"{at} moves {s.Path}, which is static; a static object never moves"
                : $"{at} moves {t.GameObject.Path}, which carries the static object {s.Path}; a static object never moves");
    }

    /// <summary>
    /// Depth first, starting with the object itself, because moving a parent carries its whole
    /// subtree along.
    /// </summary>
    static GameObject? FirstStatic(GameObject go)
    {
        if (go.IsStatic) return go;
        foreach (var c in go.Children)
            if (FirstStatic(c) is { } s) return s;
        return null;
    }

    static void CheckTime(float v, string what)
    {
        if (!(v >= 0) || !float.IsFinite(v)) throw new SceneDataException($"{what} {v} must be a number of seconds not below 0");
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Fires a trigger: its clip (if there is one) starts from the targets' current poses.</summary>
    public void SetTrigger(string name)
    {
        LastTrigger = name;
        Prepare();
        if (!_byTrigger.TryGetValue(name, out var run)) return;

        // The new clip takes over what it moves from every clip still moving it.
        foreach (var other in _runs)
        {
            if (!other.Playing || other == run) continue;
            bool any = false;
            foreach (var ot in other.Tracks)
            {
                // With Live at position and rotation (3) and a new track moving rotation (2), 1 is
                // left and the old clip goes on with the position. The bits go at once even if the
                // new track has a delay, so the old move does not continue during the wait.
                foreach (var nt in run.Tracks)
                    if (nt.Target == ot.Target) ot.Live &= (byte)~nt.Channels;
                any |= ot.Live != 0;
            }
            other.Playing = any;
        }
        run.Playing = true;
        run.Elapsed = 0;
        foreach (var t in run.Tracks)
        {
            t.Live = t.Channels;
            t.Started = false;
        }
        // A step of no time captures the start pose of undelayed tracks now and puts zero-length
        // moves in place at once, without waiting for Step. It also clears Playing if nothing is
        // left to do.
        Advance(run, 0);
    }

    public void Step(Runtime rt)
    {
        if (!IsActiveAndEnabled) return;
        Prepare();
        float dt = rt.Time.DeltaTime;
        if (dt <= 0) return;
        foreach (var run in _runs)
            if (run.Playing) Advance(run, dt);
        foreach (var loop in _loops) Swing(loop, dt);
    }

    void Advance(ClipRun run, float dt)
    {
        run.Elapsed += dt;
        bool moving = false;
        foreach (var t in run.Tracks)
        {
            if (t.Live == 0) continue;
            double local = run.Elapsed - t.Delay;
            if (!t.Started)
            {
                // Still within the delay: the track writes nothing but keeps the clip playing.
                // With a delay of 0.5 and 0.2 elapsed, local is -0.3.
                if (local < -Epsilon)
                {
                    moving = true;
                    continue;
                }
                t.Started = true;
                var tr = t.Target;
                t.FromPosition = tr.LocalPosition;
                t.FromRotation = tr.LocalRotation;
                t.FromScale = tr.LocalScale;
            }
            // Progress from 0 to 1: 0.5 s into a 2 s move gives 0.25. A zero duration goes
            // straight to 1, avoiding the division, and the clamp catches a local time slightly
            // below 0 that the tolerance let in.
            float u = t.Duration <= 0 || local >= t.Duration - Epsilon ? 1f : (float)Math.Clamp(local / t.Duration, 0, 1);
            float e = Ease(run.Curve, u);
            var target = t.Target;
            // At the end the authored value is written exactly, with no interpolation error left
            // over.
            if ((t.Live & Pos) != 0) target.LocalPosition = u >= 1 ? t.Position : Vector3.Lerp(t.FromPosition, t.Position, e);
            if ((t.Live & Rot) != 0) target.LocalRotation = u >= 1 ? t.Rotation : Quaternion.Normalize(Quaternion.Slerp(t.FromRotation, t.Rotation, e));
            if ((t.Live & Scl) != 0) target.LocalScale = u >= 1 ? t.Scale : Vector3.Lerp(t.FromScale, t.Scale, e);
            // A finished track lets go of its target, so other code can move it afterwards without
            // being overwritten.
            if (u >= 1) t.Live = 0;
            else moving = true;
        }
        run.Playing = moving;
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1. EaseInOut joins two cubics at 0.5: 0.25 gives 0.0625 and 0.75 gives
    /// 0.9375. EaseOut gives 0.875 at 0.5.
    /// </summary>
    public static float Ease(Easing curve, float t) => curve switch
    {
        Easing.EaseInOut => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
        Easing.EaseOut => 1 - MathF.Pow(1 - t, 3),
        Easing.Bounce => BounceOut(t),
        _ => t,
    };

    /// <summary>
    /// Four parabolas, each shifted to its own centre. The assignment inside the product runs
    /// before the last factor is read, so both factors use the shifted t: 0.5 becomes about -0.045,
    /// giving 0.015625 + 0.75 = 0.765625.
    /// </summary>
    static float BounceOut(float t)
    {
        const float N = 7.5625f, D = 2.75f;
        if (t < 1 / D) return N * t * t;
        if (t < 2 / D) return N * (t -= 1.5f / D) * t + 0.75f;
        if (t < 2.5f / D) return N * (t -= 2.25f / D) * t + 0.9375f;
        return N * (t -= 2.625f / D) * t + 0.984375f;
    }

    void Swing(LoopRun loop, float dt)
    {
        float value = GetFloat(loop.Parameter);
        float wanted = Math.Clamp(MathF.Abs(value) / loop.Reference, 0, 1);
        // Both must be 0: a stopped loop with weight left still has to ease out. Once the weight
        // reached 0 the last offsets written were empty, so skipping leaves the targets at rest.
        if (wanted == 0 && loop.Weight == 0) return;
        // The pace is not capped as the weight is: with reference 2, period 0.8 and value 4, a 0.1
        // s frame advances 0.25 of a cycle. A negative value runs the cycle forward too.
        loop.Cycle = (loop.Cycle + dt * MathF.Abs(value) / loop.Reference / loop.Period) % 1.0;
        // The weight changes by at most dt / Blend a frame: 0.05 s with a blend of 0.25 is 0.2, so
        // a full fade takes five frames.
        loop.Weight = loop.Blend <= 0 ? wanted : MathUtil.MoveTowards(loop.Weight, wanted, dt / loop.Blend);
        for (int i = 0; i < loop.Tracks.Length; i++)
        {
            var (tr, rotation, position, phase) = loop.Tracks[i];
            float s = MathF.Sin((float)((loop.Cycle + phase) * 2 * Math.PI)) * loop.Weight;
            // Offsets replace last frame's, so whatever else moves the target (a clip) keeps its part.
            var pos = position * s;
            var rot = MathUtil.FromEulerDegrees(rotation * s);
            tr.LocalPosition += pos - loop.AppliedPosition[i];
            // The old offset was multiplied on the right, so its inverse must come right after the
            // current rotation to cancel it before the new one is applied. Normalizing keeps
            // rounding from building up over many frames.
            tr.LocalRotation = Quaternion.Normalize(tr.LocalRotation * Quaternion.Inverse(loop.AppliedRotation[i]) * rot);
            loop.AppliedPosition[i] = pos;
            loop.AppliedRotation[i] = rot;
        }
    }
}
