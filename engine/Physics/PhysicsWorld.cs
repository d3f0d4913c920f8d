using System.Numerics;

namespace Hexhouse.Engine;

// Placeholder surface; the Jitter2-backed world replaces it.
public sealed class PhysicsWorld
{
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;
    readonly Scene _scene;
    public PhysicsWorld(Scene scene) => _scene = scene;
    internal void ReportTriggers() { }
    internal void SyncMovedColliders() { }
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, Collider? ignore = null)
    {
        hit = default;
        _ = _scene;
        return false;
    }
}

public struct RaycastHit
{
    public Collider? Collider;
    public GameObject? GameObject;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}

public abstract class Collider : Component
{
    public Vector3 Center;
    public bool IsTrigger;
}

public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;
}

public sealed class CharacterBody : Collider
{
    public float Radius = 0.35f;
    public float Height = 1.8f;
    public float StepOffset = 0.35f;
    public float SlopeLimit = 45f;
    public bool IsGrounded { get; private set; }
    public Vector3 Velocity { get; private set; }
    public void Move(Vector3 displacement)
    {
        Transform.Position += displacement;
        Velocity = Time.DeltaTime > 0 ? displacement / Time.DeltaTime : Vector3.Zero;
        IsGrounded = false;
    }
}
