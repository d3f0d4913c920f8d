using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hexhouse.Engine;

/// <summary>
/// A shape the physics world knows: hit by rays, walked against by character bodies, and (as a trigger
/// volume) reporting what enters it. Switched off (<see cref="Component.Enabled"/> false) or on an
/// inactive object, a collider is skipped by every query.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>Offset of the shape from the object's origin, in the object's local space (scaled and rotated with it).</summary>
    [Range(-10000, 10000)] public Vector3 Center;
    /// <summary>
    /// A trigger volume is never hit by rays nor walked against; it reports movers entering and leaving.
    /// Rays and bodies read the flag live; for reports, a box on a static object is a volume if it was one
    /// when registered, a box on any other object from the frame it becomes one.
    /// </summary>
    public bool IsTrigger;

    // Set while the collider is registered with its scene's physics world.
    internal PhysicsWorld? Owner;
    /// <summary>The shape at this collider's pose, as the world's query tree holds it.</summary>
    internal ColliderProxy? Proxy;
    internal RigidBodyShape? Shape => Proxy?.Shape;
    /// <summary>Registration order within the world: keys trigger pairs without depending on object hashes.</summary>
    internal int Id;
    /// <summary>On a non-static object (or a character body): its pose is checked against the transform every frame.</summary>
    internal bool Follows;

    // The pose last pushed into the body, so an object that did not move costs one comparison.
    Vector3 _syncedCenter;
    Quaternion _syncedRotation;
    Vector3 _syncedScale;

    internal abstract RigidBodyShape CreateShape();

    /// <summary>Checks the shape's parameters; throws with the object's path when they cannot make a shape.</summary>
    internal abstract void Validate();

    /// <summary>True when the shape's own parameters (size, radius...) changed since the last sync.</summary>
    private protected abstract bool ShapeParametersChanged();

    /// <summary>Writes the shape's dimensions for the given world scale.</summary>
    private protected abstract void ApplyShape(Vector3 lossyScale);

    private protected virtual Quaternion BodyRotation(Quaternion worldRotation) => worldRotation;

    /// <summary>Brings the body to the transform's pose; returns false (and does nothing) when nothing changed.</summary>
    internal bool SyncPose(bool force)
    {
        // Most followers sit still under parents that sit still: comparing the chain's local values with the
        // ones the synced pose came from is much cheaper than composing the world pose again.
        if (!force && ChainUnchanged() && !ShapeParametersChanged()) return false;
        var t = Transform;
        var center = t.TransformPoint(Center);
        var rotation = t.Rotation;
        var scale = t.LossyScale;
        if (!force && center == _syncedCenter && rotation == _syncedRotation && scale == _syncedScale && !ShapeParametersChanged())
        {
            Snapshot();
            return false;
        }

        if (force || scale != _syncedScale || ShapeParametersChanged()) ApplyShape(scale);
        var proxy = Proxy!;
        var q = Quaternion.Normalize(BodyRotation(rotation));
        if (!float.IsFinite(q.X)) q = Quaternion.Identity;
        proxy.Orientation = new JQuaternion(q.X, q.Y, q.Z, q.W);
        proxy.Position = center;
        Owner?.Refile(this);
        _syncedCenter = center;
        _syncedRotation = rotation;
        _syncedScale = scale;
        Snapshot();
        return true;
    }

    /// <summary>One transform of the chain from this collider's object up to its root, as the synced pose saw it.</summary>
    struct Link
    {
        public Transform Transform;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    Link[] _chain = [];
    int _chainLength = -1;
    Vector3 _snapshotCenter;

    /// <summary>True when the center and every transform up the chain (the same ones, in the same order) hold the values last synced.</summary>
    bool ChainUnchanged()
    {
        if (_chainLength < 0 || Center != _snapshotCenter) return false;
        int i = 0;
        for (var t = Transform; t != null; t = t.Parent, i++)
        {
            if (i >= _chainLength) return false;
            ref var l = ref _chain[i];
            if (l.Transform != t || t.LocalPosition != l.Position || t.LocalRotation != l.Rotation || t.LocalScale != l.Scale) return false;
        }
        return i == _chainLength;
    }

    void Snapshot()
    {
        int n = 0;
        for (var t = Transform; t != null; t = t.Parent) n++;
        if (_chain.Length < n) _chain = new Link[n];
        int i = 0;
        for (var t = Transform; t != null; t = t.Parent, i++)
            _chain[i] = new Link { Transform = t, Position = t.LocalPosition, Rotation = t.LocalRotation, Scale = t.LocalScale };
        _chainLength = n;
        _snapshotCenter = Center;
    }

    /// <summary>The scene's physics world builds this collider's body here (the loader calls it once fields are set).</summary>
    public override void OnLoaded() => GameObject.Scene?.Physics.Register(this);

    /// <summary>A collider added while the game runs registers when it first becomes active.</summary>
    public override void Start()
    {
        if (Owner == null) GameObject.Scene?.Physics.Register(this);
    }

    protected internal override void OnUnloaded() => Owner?.Unload();

    private protected static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
