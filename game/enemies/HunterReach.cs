using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// Whether the old woman's club can reach the player's body: three level rays, from her knee, her chest and
/// her shoulder to the player's hip, chest and head, and the blow lands if any one of them meets the body.
/// A wall, a window, a door (shut or standing in the way) or a bookcase stops a ray; a wardrobe does not,
/// since her blow is what swings its doors open on whoever hides inside. The hunters' own boxes and the
/// held item are not looked at.
/// </summary>
public static class HunterReach
{
    /// <summary>Walls and windows of the house are on this layer, so what stands between two points can tell them from furniture.</summary>
    public const int StructureLayer = 9;
    /// <summary>The hunters' layer (their boxes are for the rays that look and shoot at them).</summary>
    public const int HunterLayer = 8;

    public const int RayCount = 3;
    /// <summary>Heights of the ray's start above her feet, low to high.</summary>
    static readonly float[] FromHeight = [0.4f, 1.0f, 1.45f];
    /// <summary>Where each ray ends on the player's body, as a fraction of its half height from its centre.</summary>
    static readonly float[] ToOffset = [-0.55f, 0f, 0.6f];

    /// <summary>Rays look past the held item and the hunters.</summary>
    public const int Mask = ~(1 << HunterLayer | 1 << MeshRenderer.HeldItemLayer);

    /// <summary>A hop past a thing that the ray goes on through, so the next cast starts clear of it.</summary>
    const float Past = 0.01f;
    /// <summary>How many things a ray goes on through before it gives up (a wardrobe is two doors and a back).</summary>
    const int MaxHops = 6;

    /// <summary>Ray <paramref name="i"/> from her (feet at <paramref name="feet"/>) to the player's body.</summary>
    public static void Ray(Vector3 feet, CharacterBody body, int i, out Vector3 from, out Vector3 to)
    {
        from = feet + new Vector3(0, FromHeight[i], 0);
        var t = body.Transform;
        float half = body.Height * 0.5f * MathF.Abs(t.LossyScale.Y);
        to = t.Position + new Vector3(0, half * ToOffset[i], 0);
    }

    /// <summary>True when one of the rays from her meets the player's body with nothing in between but wardrobes.</summary>
    public static bool CanStrike(PhysicsWorld physics, Vector3 feet, CharacterBody body, GameObject[] wardrobes)
    {
        for (int i = 0; i < RayCount; i++)
        {
            Ray(feet, body, i, out var from, out var to);
            if (Reaches(physics, from, to, body.GameObject, wardrobes)) return true;
        }
        return false;
    }

    static bool Reaches(PhysicsWorld physics, Vector3 from, Vector3 to, GameObject target, GameObject[] wardrobes)
    {
        var d = to - from;
        float left = d.Length();
        if (left < 1e-4f) return true;
        var dir = d / left;
        for (int hop = 0; hop < MaxHops; hop++)
        {
            // Nothing met before the point on the body: the body is there, and reached.
            if (!physics.Raycast(from, dir, left, out var hit, Mask)) return true;
            var go = hit.GameObject!;
            if (go == target || go.IsWithin(target)) return true;
            if (!InAny(go, wardrobes)) return false;
            from = hit.Point + dir * Past;
            left -= hit.Distance + Past;
            if (left <= 0) return true;
        }
        return false;
    }

    static bool InAny(GameObject go, GameObject[] roots)
    {
        foreach (var r in roots)
            if (go.IsWithin(r)) return true;
        return false;
    }

    /// <summary>The wardrobes of a scene: the objects holding each hiding watcher's volume.</summary>
    public static GameObject[] Wardrobes(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var k in scene.All<komod>())
            if (k.GameObject.Parent is { } w) list.Add(w);
        return list.ToArray();
    }
}
