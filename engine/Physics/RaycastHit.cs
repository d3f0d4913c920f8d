using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>What a ray struck: the collider, the object carrying it, where, the surface normal there and how far along the ray.</summary>
public struct RaycastHit
{
    public Collider? Collider;
    public GameObject? GameObject;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
}
