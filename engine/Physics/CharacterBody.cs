using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hexhouse.Engine;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> with collide-and-slide. Its total height is
/// <see cref="Height"/> times the object's world Y scale and its radius <see cref="Radius"/> times the larger
/// of the X and Z scales (crouching is a local scale of (1, 0.4, 1)); it is centred on the object's
/// position plus <see cref="Collider.Center"/>. The body reads its position from the transform on every
/// move, so writing <see cref="Transform.Position"/> teleports it. A body found inside something when a move
/// begins (a teleport, a door swung into it, a head that grew into the ceiling) is taken out by the nearest way it
/// could have walked from where it last stood free, never through a wall or slab to its far side.
/// </summary>
public sealed class CharacterBody : Collider
{
    [Range(0, 100)] public float Radius = 0.35f;
    [Range(0, 1000)] public float Height = 1.8f;
    /// <summary>Highest ledge the body climbs on its own while walking on the ground.</summary>
    [Range(0, 100)] public float StepOffset = 0.35f;
    /// <summary>Steepest walkable surface, in degrees from horizontal; steeper ones are walls.</summary>
    [Range(0, 90)] public float SlopeLimit = 45f;
    /// <summary>
    /// Layers whose colliders the body walks through, though rays still hit them: a figure with a hitbox
    /// for shots and sight that must not shove the body about, or be held off by it.
    /// </summary>
    public int[] IgnoreLayers = [];

    /// <summary>The layers of <see cref="IgnoreLayers"/> as a mask, as of the last check.</summary>
    internal int IgnoredMask { get; private set; }

    /// <summary>True after a move whose downward motion ended on walkable ground (or that ended just above it).</summary>
    public bool IsGrounded { get; internal set; }
    /// <summary>Displacement actually made by the last move, per second of scaled game time.</summary>
    public Vector3 Velocity { get; internal set; }

    float _syncedRadius = float.NaN, _syncedHeight = float.NaN;

    /// <summary>World radius and half length of the cylinder part, as of the last sync.</summary>
    internal float WorldRadius { get; private set; }
    internal float WorldHalfLength { get; private set; }

    internal CapsuleShape Capsule => (CapsuleShape)Shape!;

    /// <summary>
    /// Where the capsule's centre was at the start of the last move that began clear of every solid collider,
    /// and its half height (centre to top) then: a push-out is judged by whether the body could have got from
    /// there to where it is pushed without crossing anything.
    /// </summary>
    internal Vector3 LastFree { get; private set; }
    internal float LastFreeHalfHeight { get; private set; }
    internal bool HasLastFree { get; private set; }

    internal void RememberFree(Vector3 center)
    {
        LastFree = center;
        LastFreeHalfHeight = WorldHalfLength + WorldRadius;
        HasLastFree = true;
    }

    /// <summary>Moves by <paramref name="displacement"/> (world units), stopping at and sliding along solid colliders.</summary>
    public void Move(Vector3 displacement)
    {
        if (!IsFinite(displacement))
            throw new ArgumentException($"'{GameObject.Path}': move displacement {displacement} is not finite", nameof(displacement));
        var t = Transform;
        var before = t.Position;
        var world = GameObject.Scene?.Physics;
        // Switched off, or outside any live world: the body moves freely, as a ghost would.
        if (world == null || !IsActiveAndEnabled || !world.MoveCharacter(this, displacement))
        {
            t.Position = before + displacement;
            IsGrounded = false;
            if (Owner != null && Proxy != null) SyncPose(false);
        }
        float dt = GameObject.Scene?.Runtime?.Time.DeltaTime ?? 0f;
        Velocity = dt > 0 ? (t.Position - before) / dt : Vector3.Zero;
    }

    internal override RigidBodyShape CreateShape() => new CapsuleShape(0.35f, 1.1f);

    internal override void Validate()
    {
        if (!(Radius > 0) || !float.IsFinite(Radius))
            throw new SceneDataException($"CharacterBody radius must be a positive number (was {Radius})");
        if (!(Height > 0) || !float.IsFinite(Height))
            throw new SceneDataException($"CharacterBody height must be a positive number (was {Height})");
        if (!(StepOffset >= 0) || !float.IsFinite(StepOffset))
            throw new SceneDataException($"CharacterBody step offset must be zero or more (was {StepOffset})");
        if (!float.IsFinite(SlopeLimit))
            throw new SceneDataException($"CharacterBody slope limit must be a number of degrees (was {SlopeLimit})");
        if (!IsFinite(Center)) throw new SceneDataException($"CharacterBody center {Center} is not a finite vector");
        int mask = 0;
        foreach (int layer in IgnoreLayers ?? [])
        {
            if (layer is < 0 or > 31) throw new SceneDataException($"CharacterBody ignores layer {layer}; layers run from 0 to 31");
            mask |= 1 << layer;
        }
        IgnoredMask = mask;
    }

    private protected override bool ShapeParametersChanged() => Radius != _syncedRadius || Height != _syncedHeight;

    private protected override void ApplyShape(Vector3 lossyScale)
    {
        Validate();
        float r = Radius * MathF.Max(MathF.Abs(lossyScale.X), MathF.Abs(lossyScale.Z));
        float h = Height * MathF.Abs(lossyScale.Y);
        // A zero scale still leaves a body the size of a pebble rather than a shape Jitter rejects.
        r = Math.Clamp(r, 1e-3f, BoxCollider.MaxExtent);
        h = Math.Clamp(h, 2 * r, 4 * BoxCollider.MaxExtent);
        WorldRadius = r;
        WorldHalfLength = (h - 2 * r) * 0.5f;
        var cap = Capsule;
        if (cap.Radius != r) cap.Radius = r;
        if (cap.Length != h - 2 * r) cap.Length = h - 2 * r;
        _syncedRadius = Radius;
        _syncedHeight = Height;
    }

    // Always upright, whatever way the object faces.
    private protected override Quaternion BodyRotation(Quaternion worldRotation) => Quaternion.Identity;

    /// <summary>Cosine of the slope limit: a surface normal with at least this much up is walkable ground.</summary>
    internal float MinGroundNormalY => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
}
