using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hexhouse.Engine;

/// <summary>
/// A collider's entry in the world's query tree: its shape (never attached to a simulated body) at the
/// collider's world pose. Rays and sweeps meet the shape here exactly as they would meet it on a body at that pose.
/// </summary>
sealed class ColliderProxy(Collider collider, RigidBodyShape shape) : IDynamicTreeProxy, IRayCastable, ISweepTestable
{
    public readonly Collider Collider = collider;
    public readonly RigidBodyShape Shape = shape;
    public JVector Position;
    public JQuaternion Orientation = JQuaternion.Identity;
    public bool InTree;

    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox { get; set; }

    /// <summary>Brings the box up to the shape's size and pose.</summary>
    public void UpdateBounds()
    {
        Shape.CalculateBoundingBox(Orientation, Position, out var box);
        WorldBoundingBox = box;
    }

    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // Into the shape's own frame and back, as for a shape on a body.
        JVector transformedDir = JVector.ConjugatedTransform(direction, Orientation);
        JVector transformedOrigin = JVector.ConjugatedTransform(origin - Position, Orientation);
        bool result = Shape.LocalRayCast(transformedOrigin, transformedDir, out normal, out lambda);
        JVector.Transform(normal, Orientation, out normal);
        return result;
    }

    public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
        out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable =>
        NarrowPhase.Sweep(support, Shape, orientation, Orientation, position, Position, sweep, JVector.Zero,
            out pointA, out pointB, out normal, out lambda);
}
