using System.Diagnostics;
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>
/// The aim ray: 1.4 m from the player's eye, cast from standing spots across the house in a fan of
/// directions the look limits allow; and the same rays far out in open air, where nothing is near.
/// Rays are made up front so the timed loop is the ray casts alone.
/// </summary>
static class RaycastBench
{
    public const float Reach = 1.4f;
    const int RaysPerBatch = 1000;
    const int Batches = 200;
    const int MaxSpots = 16;

    public sealed record Result(double[] NsPerRay, double[] MissNsPerRay, int Spots, int Walkable, int Directions, double HitFraction, double MissHitFraction);

    public static Result Run()
    {
        var rt = GameSetup.NewGame();
        for (int i = 0; i < 60; i++) rt.Frame(HeadlessHost.Step);
        var physics = rt.Physics;
        var body = GameSetup.PlayerBody(rt);
        var spots = StandingSpots(rt, body, out int walkable);
        if (spots.Count == 0) throw new InvalidOperationException("no standing spot found in the game scene for the aim ray");
        var dirs = Directions(rt.Scene.First<FPSController>()?.lookXLimit ?? 45f);

        var origins = new Vector3[spots.Count * dirs.Length];
        var directions = new Vector3[origins.Length];
        for (int s = 0, k = 0; s < spots.Count; s++)
            for (int d = 0; d < dirs.Length; d++, k++)
            {
                origins[k] = spots[s];
                directions[k] = dirs[d];
            }

        // Open air: the same fan from points well outside everything the scene holds.
        var bounds = SceneBounds(rt);
        var far = new Vector3[origins.Length];
        float margin = 25f;
        for (int k = 0; k < far.Length; k++)
        {
            int s = k / dirs.Length;
            float a = s * MathF.Tau / spots.Count;
            far[k] = new Vector3(bounds.Max.X + margin + 3 * MathF.Cos(a), bounds.Max.Y + margin, bounds.Max.Z + margin + 3 * MathF.Sin(a));
        }

        var hit = Time(physics, body, origins, directions, out double hitFraction);
        var miss = Time(physics, body, far, directions, out double missHits);
        return new Result(hit, miss, spots.Count, walkable, dirs.Length, hitFraction, missHits);
    }

    static double[] Time(PhysicsWorld physics, Collider ignore, Vector3[] origins, Vector3[] dirs, out double hitFraction)
    {
        int n = origins.Length, hits = 0, k = 0;
        // Warm-up: every ray once.
        for (int i = 0; i < n; i++)
            if (physics.Raycast(origins[i], dirs[i], Reach, out _, PhysicsWorld.AllLayers, ignore)) hits++;
        hitFraction = (double)hits / n;

        var ns = new double[Batches];
        for (int b = 0; b < Batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < RaysPerBatch; i++)
            {
                physics.Raycast(origins[k], dirs[k], Reach, out _, PhysicsWorld.AllLayers, ignore);
                if (++k == n) k = 0;
            }
            long t1 = Stopwatch.GetTimestamp();
            ns[b] = (t1 - t0) * 1e9 / Stopwatch.Frequency / RaysPerBatch;
        }
        return ns;
    }

    /// <summary>
    /// Eye points of places the player can walk to: on a grid over the scene, faces a ray down finds, under a
    /// roof with room for the body (moving it there by nothing leaves it where it was), joined to the
    /// player's own spot by steps no higher than the body climbs. Tables and beds are not among them.
    /// </summary>
    static List<Vector3> StandingSpots(Runtime rt, CharacterBody body, out int walkable)
    {
        const float cell = 0.25f;
        var physics = rt.Physics;
        var t = body.Transform;
        var start = t.Position;
        float halfHeight = body.Height * t.LossyScale.Y * 0.5f;
        float eyeAboveFeet = GameSetup.Eye(rt).Y - (start.Y - halfHeight);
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
                    if (new Vector2(moved.X, moved.Z).Length() > 0.01f) continue;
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
            reached.Add(new Vector3(b.Min.X + x * cell, feet + eyeAboveFeet, b.Min.Z + z * cell));
            // Two cells each way: the body does not fit right beside a step it can climb, so the cells next to
            // one are missing; a wall leaves a gap of more than two cells.
            for (int dx = -2; dx <= 2; dx++)
                for (int dz = -2; dz <= 2; dz++)
                    if ((dx != 0 || dz != 0) && floors.TryGetValue((x + dx, z + dz), out var next))
                        foreach (var y in next)
                            if (MathF.Abs(y - feet) <= body.StepOffset) queue.Enqueue((x + dx, z + dz, y));
        }

        walkable = reached.Count;
        // Several spots spread over the house: from the player's own, each next one the farthest from those taken.
        if (reached.Count <= MaxSpots) return reached;
        var spread = new List<Vector3> { reached[0] };
        var nearest = new float[reached.Count];
        Array.Fill(nearest, float.MaxValue);
        while (spread.Count < MaxSpots)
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

    /// <summary>Yaw all round, pitch within the look limit: the directions the aim can take.</summary>
    static Vector3[] Directions(float pitchLimitDeg)
    {
        const int yaws = 32, pitches = 9;
        var d = new Vector3[yaws * pitches];
        for (int p = 0, k = 0; p < pitches; p++)
        {
            float pitch = (-pitchLimitDeg + 2 * pitchLimitDeg * p / (pitches - 1)) * MathUtil.Deg2Rad;
            for (int y = 0; y < yaws; y++, k++)
            {
                float yaw = (y + 0.5f * (p & 1)) * MathF.Tau / yaws;
                d[k] = Vector3.Normalize(new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch)));
            }
        }
        return d;
    }

    /// <summary>The world-axis box around every box collider.</summary>
    static (Vector3 Min, Vector3 Max) SceneBounds(Runtime rt)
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
