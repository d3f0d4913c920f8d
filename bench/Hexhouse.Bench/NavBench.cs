using System.Diagnostics;
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>
/// Path queries across the house on the scene's navigation grid: between spots the player can walk to,
/// spread over the house, every pair at least half the widest spread apart, each query timed on its own.
/// The same pairs are searched cell by cell too (plain A*, the grid's baseline), in the same passes, so
/// the two figures and the paths they find can be set side by side.
/// </summary>
static class NavBench
{
    const int Spots = 16;
    const int MinQueries = 5000;

    /// <summary>One way of searching: the time of every query, and the mean path over the pairs.</summary>
    public sealed record Search(double[] UsPerQuery, double MeanCorners, double MeanLength, double MeanWalk, double BytesPerQuery);

    public sealed record Result(Search Jumping, Search Plain, int Pairs, List<(Vector3 From, Vector3 To)> NoPath, double BakeMs, int Nodes, float Cell);

    public static Result Run()
    {
        var rt = GameSetup.NewGame();
        for (int i = 0; i < 60; i++) rt.Frame(HeadlessHost.Step);
        var body = GameSetup.PlayerBody(rt);
        var spots = Walkable.Spread(Walkable.Spots(rt, body), Spots);

        var bake = new double[5];
        for (int i = 0; i < bake.Length; i++)
        {
            long b0 = Stopwatch.GetTimestamp();
            NavGrid.Bake(rt.Scene);
            bake[i] = (Stopwatch.GetTimestamp() - b0) * 1e3 / Stopwatch.Frequency;
        }
        var grid = rt.Scene.Navigation;

        float widest = 0;
        foreach (var a in spots)
            foreach (var b in spots)
                widest = MathF.Max(widest, Vector3.Distance(a, b));
        var pairs = new List<(Vector3 From, Vector3 To)>();
        foreach (var a in spots)
            foreach (var b in spots)
                if (Vector3.Distance(a, b) >= widest / 2) pairs.Add((a, b));
        if (pairs.Count == 0) throw new InvalidOperationException("no pair of spots across the house for path queries");

        var path = new List<Vector3>(256);
        // Warm-up: every pair once (the first query of a radius also labels the grid's regions). Pairs with
        // no path on the grid are left out of the timing: they end at the region check, not in a search.
        var withPath = new List<(Vector3 From, Vector3 To)>();
        var noPath = new List<(Vector3 From, Vector3 To)>();
        foreach (var pair in pairs)
            (grid.FindPath(pair.From, pair.To, path) ? withPath : noPath).Add(pair);
        if (withPath.Count == 0) throw new InvalidOperationException("no path between any two spots across the house");
        pairs = withPath;

        var (jumpCorners, jumpLength, jumpWalk) = Paths(grid, pairs, path, plain: false);
        var (plainCorners, plainLength, plainWalk) = Paths(grid, pairs, path, plain: true);

        // Each pass runs both searches over every pair, so a change in the machine's load falls on both.
        int passes = (MinQueries + pairs.Count - 1) / pairs.Count;
        var jumpUs = new double[passes * pairs.Count];
        var plainUs = new double[passes * pairs.Count];
        long jumpBytes = 0, plainBytes = 0;
        int k = 0;
        for (int p = 0; p < passes; p++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            grid.PlainSearch = false;
            for (int i = 0; i < pairs.Count; i++) jumpUs[k + i] = Time(grid, pairs[i], path);
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            grid.PlainSearch = true;
            for (int i = 0; i < pairs.Count; i++) plainUs[k + i] = Time(grid, pairs[i], path);
            long b2 = GC.GetAllocatedBytesForCurrentThread();
            grid.PlainSearch = false;
            jumpBytes += b1 - b0;
            plainBytes += b2 - b1;
            k += pairs.Count;
        }
        return new Result(
            new Search(jumpUs, jumpCorners, jumpLength, jumpWalk, (double)jumpBytes / jumpUs.Length),
            new Search(plainUs, plainCorners, plainLength, plainWalk, (double)plainBytes / plainUs.Length),
            pairs.Count, noPath, Stats.Median(bake), grid.NodeCount, grid.CellSize);
    }

    static double Time(NavGrid grid, (Vector3 From, Vector3 To) pair, List<Vector3> path)
    {
        long t0 = Stopwatch.GetTimestamp();
        grid.FindPath(pair.From, pair.To, path);
        return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
    }

    /// <summary>Mean corners and length of the paths over the pairs, and of the walks over the grid they were smoothed from.</summary>
    static (double Corners, double Length, double Walk) Paths(NavGrid grid, List<(Vector3 From, Vector3 To)> pairs, List<Vector3> path, bool plain)
    {
        grid.PlainSearch = plain;
        double corners = 0, length = 0, walk = 0;
        foreach (var (from, to) in pairs)
        {
            if (!grid.FindPath(from, to, path)) throw new InvalidOperationException($"the {(plain ? "plain" : "jumping")} search found no path where the other did");
            corners += path.Count;
            for (int i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
            walk += grid.LastWalk;
        }
        grid.PlainSearch = false;
        return (corners / pairs.Count, length / pairs.Count, walk / pairs.Count);
    }
}
