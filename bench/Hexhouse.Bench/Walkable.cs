using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>Where the player can stand in a scene, found with the scene's own physics.</summary>
static class Walkable
{
    /// <summary>The bottom of the body's capsule.</summary>
    public static Vector3 Feet(CharacterBody body) =>
        body.Transform.Position - new Vector3(0, body.Height * body.Transform.LossyScale.Y * 0.5f, 0);

    /// <summary>
    /// Feet points of places the player can walk to: on a grid over the scene, faces a ray down finds, under a
    /// roof with room for the body (moving it there by nothing leaves it where it was), joined to the
    /// player's own spot by steps no higher than the body climbs. Tables and beds are not among them.
    /// </summary>
    public static List<Vector3> Spots(Runtime rt, CharacterBody body)
    {
        const float cell = 0.25f;
        var physics = rt.Physics;
        var t = body.Transform;
        var start = t.Position;
        float halfHeight = body.Height * t.LossyScale.Y * 0.5f;
        var b = SceneBounds(rt);
        int nx = (int)((b.Max.X - b.Min.X) / cell), nz = (int)((b.Max.Z - b.Min.Z) / cell);
        var floors = new Dictionary<(int, int), List<float>>();
        for (int ix = 1; ix < nx; ix++)
            for (int iz = 1; iz < nz; iz++)
            {
                float x = b.Min.X + ix * cell, z = b.Min.Z + iz * cell;
                // Every upward face along the vertical line, from the top down: a ray that starts inside a
                // collider passes out of it, so each cast goes on from just inside the face it hit.
                var from = new Vector3(x, b.Max.Y + 1f, z);
                for (int level = 0; level < 16; level++)
                {
                    if (!physics.Raycast(from, -Vector3.UnitY, from.Y - b.Min.Y + 1f, out var floor, PhysicsWorld.AllLayers, body)) break;
                    from = floor.Point - new Vector3(0, 1e-3f, 0);
                    if (floor.Normal.Y < 0.9f) continue;
                    var feet = floor.Point;
                    if (!physics.Raycast(feet + new Vector3(0, 0.05f, 0), Vector3.UnitY, b.Max.Y - feet.Y + 1f, out var above, PhysicsWorld.AllLayers, body)) continue;
                    if (above.Distance < 2 * halfHeight) continue;
                    var centre = feet + new Vector3(0, halfHeight + 0.02f, 0);
                    t.Position = centre;
                    body.Move(Vector3.Zero);
                    var moved = t.Position - centre;
                    // Pushed out of something (sideways, or up out of a box the floor runs under): no room here.
                    if (moved.Length() > 0.03f) continue;
                    if (!floors.TryGetValue((ix, iz), out var list)) floors[(ix, iz)] = list = new List<float>();
                    list.Add(feet.Y);
                }
            }
        t.Position = start;
        body.Move(Vector3.Zero);

        // Walk the grid from the player's own spot.
        var startCell = ((int)MathF.Round((start.X - b.Min.X) / cell), (int)MathF.Round((start.Z - b.Min.Z) / cell));
        float startFeet = start.Y - halfHeight;
        var reached = new List<Vector3>();
        var seen = new HashSet<(int, int, int)>();
        var queue = new Queue<(int X, int Z, float Feet)>();
        if (floors.TryGetValue(startCell, out var first))
            foreach (var y in first)
                if (MathF.Abs(y - startFeet) <= body.StepOffset) { queue.Enqueue((startCell.Item1, startCell.Item2, y)); break; }
        while (queue.Count > 0)
        {
            var (x, z, feet) = queue.Dequeue();
            if (!seen.Add((x, z, (int)MathF.Round(feet * 100)))) continue;
            reached.Add(new Vector3(b.Min.X + x * cell, feet, b.Min.Z + z * cell));
            // Two cells each way: the body does not fit right beside a step it can climb, so the cells next to
            // one are missing; a wall leaves a gap of more than two cells.
            for (int dx = -2; dx <= 2; dx++)
                for (int dz = -2; dz <= 2; dz++)
                    if ((dx != 0 || dz != 0) && floors.TryGetValue((x + dx, z + dz), out var next))
                        foreach (var y in next)
                            if (MathF.Abs(y - feet) <= body.StepOffset) queue.Enqueue((x + dx, z + dz, y));
        }

        if (reached.Count == 0) throw new InvalidOperationException("no spot in the scene where the player can stand");
        return reached;
    }

    /// <summary>Several spots spread over the house: the first, then each next one the farthest from those taken.</summary>
    public static List<Vector3> Spread(List<Vector3> reached, int count)
    {
        if (reached.Count <= count) return new List<Vector3>(reached);
        var spread = new List<Vector3> { reached[0] };
        var nearest = new float[reached.Count];
        Array.Fill(nearest, float.MaxValue);
        while (spread.Count < count)
        {
            var last = spread[^1];
            int best = 0;
            for (int i = 0; i < reached.Count; i++)
            {
                nearest[i] = MathF.Min(nearest[i], Vector3.Distance(reached[i], last));
                if (nearest[i] > nearest[best]) best = i;
            }
            spread.Add(reached[best]);
        }
        return spread;
    }

    /// <summary>The world-axis box around every box collider.</summary>
    public static (Vector3 Min, Vector3 Max) SceneBounds(Runtime rt)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in rt.Scene.All<BoxCollider>())
        {
            var p = c.Transform.TransformPoint(c.Center);
            var h = Vector3.Abs(c.Size * c.Transform.LossyScale) * 0.5f;
            var m = Matrix4x4.CreateFromQuaternion(c.Transform.Rotation);
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            min = Vector3.Min(min, p - e);
            max = Vector3.Max(max, p + e);
        }
        if (min.X > max.X) throw new InvalidOperationException("the game scene has no box colliders");
        return (min, max);
    }
}
