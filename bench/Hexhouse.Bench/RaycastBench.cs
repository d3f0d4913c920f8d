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
        var all = Walkable.Spots(rt, body);
        int walkable = all.Count;
        var spots = Walkable.Spread(all, MaxSpots);
        float eyeAboveFeet = GameSetup.Eye(rt).Y - Walkable.Feet(body).Y;
        for (int i = 0; i < spots.Count; i++) spots[i] += new Vector3(0, eyeAboveFeet, 0);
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
        var bounds = Walkable.SceneBounds(rt);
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
}
