using System.Diagnostics;
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>
/// Path queries across the house on the scene's navigation grid: between spots the player can walk to,
/// spread over the house, every pair at least half the widest spread apart, each query timed on its own.
/// </summary>
static class NavBench
{
    const int Spots = 16;
    const int MinQueries = 5000;

    public sealed record Result(double[] UsPerQuery, int Pairs, List<(Vector3 From, Vector3 To)> NoPath, double MeanCorners, double MeanLength, double BakeMs,
        int Nodes, float Cell, double BytesPerQuery);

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
        double corners = 0, length = 0;
        // Warm-up: every pair once (the first query of a radius also labels the grid's regions). Pairs with
        // no path on the grid are left out of the timing: they end at the region check, not in a search.
        var withPath = new List<(Vector3 From, Vector3 To)>();
        var noPath = new List<(Vector3 From, Vector3 To)>();
        foreach (var pair in pairs)
        {
            if (!grid.FindPath(pair.From, pair.To, path))
            {
                noPath.Add(pair);
                continue;
            }
            withPath.Add(pair);
            corners += path.Count;
            for (int i = 1; i < path.Count; i++) length += Vector3.Distance(path[i - 1], path[i]);
        }
        int found = withPath.Count;
        if (found == 0) throw new InvalidOperationException("no path between any two spots across the house");
        pairs = withPath;

        int passes = (MinQueries + pairs.Count - 1) / pairs.Count;
        var us = new double[passes * pairs.Count];
        int k = 0;
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        for (int p = 0; p < passes; p++)
            foreach (var (from, to) in pairs)
            {
                long t0 = Stopwatch.GetTimestamp();
                grid.FindPath(from, to, path);
                long t1 = Stopwatch.GetTimestamp();
                us[k++] = (t1 - t0) * 1e6 / Stopwatch.Frequency;
            }
        double bytesPerQuery = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / us.Length;
        return new Result(us, pairs.Count, noPath, corners / found, length / found, Stats.Median(bake), grid.NodeCount, grid.CellSize, bytesPerQuery);
    }
}
