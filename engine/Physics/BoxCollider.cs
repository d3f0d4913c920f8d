using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Hexhouse.Engine;

/// <summary>
/// An oriented box of <see cref="Size"/> (full extents, local space) around <see cref="Collider.Center"/>.
/// It follows its object's world transform: the scale stretches it, the rotation turns it.
/// </summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Thinnest extent a box is given: a zero-thickness sheet still needs a volume for the narrow phase.</summary>
    internal const float MinExtent = 1e-4f;
    /// <summary>Widest extent a box is given, whatever the scales above it multiply to: the physics breaks down long before float does.</summary>
    internal const float MaxExtent = 1e5f;

    [Range(-10000, 10000)] public Vector3 Size = Vector3.One;

    Vector3 _syncedSize;

    /// <summary>This box's entry in the world's tree of trigger volumes, once it has been a trigger.</summary>
    internal Jitter2.Collision.IDynamicTreeProxy? Volume;

    internal BoxShape Box => (BoxShape)Shape!;

    internal override RigidBodyShape CreateShape() => new BoxShape(1f);

    internal override void Validate()
    {
        if (!IsFinite(Size)) throw new SceneDataException($"BoxCollider size {Size} is not a finite vector");
        if (!IsFinite(Center)) throw new SceneDataException($"BoxCollider center {Center} is not a finite vector");
    }

    private protected override bool ShapeParametersChanged() => Size != _syncedSize;

    private protected override void ApplyShape(Vector3 lossyScale)
    {
        Validate();
        var s = Vector3.Abs(Size * lossyScale);
        Box.Size = new Jitter2.LinearMath.JVector(
            Math.Clamp(s.X, MinExtent, MaxExtent), Math.Clamp(s.Y, MinExtent, MaxExtent), Math.Clamp(s.Z, MinExtent, MaxExtent));
        _syncedSize = Size;
    }
}
