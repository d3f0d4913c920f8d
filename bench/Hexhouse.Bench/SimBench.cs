using System.Diagnostics;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>
/// The game's frame cost in a chase: the game scene built as the headless host builds it, the game on, on
/// hard with both hunters awake, the old woman running after the player round the house and the old man
/// firing at the player he sees (<see cref="Chase"/>), both woken again after each death scene.
/// Frames are timed in batches and the figure is the median of the batches' per-frame averages; the managed
/// bytes allocated over the same frames come with it.
/// </summary>
static class SimBench
{
    public const int Batch = 100;
    public const int Batches = 200;
    public const int WarmupFrames = 600;
    /// <summary>The warm-up also lasts this long, so the JIT has promoted the frame's code before timing starts.</summary>
    public static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(2);
    /// <summary>Frames after a load before free play is set up: the game's own start sequences have run by then.</summary>
    const int SetupFrame = 30;

    public sealed record Result(double[] UsPerFrame, double BytesPerFrame, double ProcessBytesPerFrame, int Gen0, int Gen1, int Gen2,
        int Frames, int WarmupFrames, int SceneLoads, IReadOnlyList<string> HuntersSet, int ChasingFrames, int Catches, int Volleys, int Hunters);

    /// <summary>Free play, frame by frame; set up again after a scene load, once the game's start sequences ran.</summary>
    internal sealed class FreePlay
    {
        public readonly Runtime Rt;
        int _sinceLoad;
        public int Loads;
        public List<string> HuntersSet = new();
        public readonly Chase Chase = new();

        public FreePlay(Runtime rt)
        {
            Rt = rt;
            rt.SceneLoaded += _ => { _sinceLoad = 0; _wasDying = false; Loads++; };
        }

        bool _wasDying;

        public void Frame()
        {
            bool chasing = _sinceLoad >= SetupFrame;
            // His shots catch the runner now and then. The hall zone wakes the hunters again as the player sets
            // out after a death, and the chase starts over from the respawn; the runner never runs out of lives,
            // so no game over reloads the scene in the timed frames.
            var p = chasing ? Rt.Scene.First<player>() : null;
            bool dying = p is { DeathSceneRuns: true };
            if (p != null && dying && p.live < 2) p.live = 2;
            if (_sinceLoad == SetupFrame || (chasing && _wasDying && !dying))
            {
                HuntersSet = GameSetup.EnterFreePlay(Rt);
                Chase.Begin(Rt);
                Chase.SpreadOthers(Rt);
            }
            _wasDying = dying;
            _sinceLoad++;
            if (chasing && !dying) Chase.Step(HeadlessHost.Step);
            Rt.Frame(HeadlessHost.Step);
            if (chasing) Chase.Count();
        }
    }

    /// <summary>The chase in the content at <paramref name="contentDir"/> (the bench's own when null); any hunters beyond the house's two are spread round the loop.</summary>
    public static Result Run(string? contentDir = null)
    {
        var play = new FreePlay(GameSetup.NewGame(contentDir));
        var warm = Stopwatch.StartNew();
        int warmup = 0;
        while (warmup < SetupFrame + WarmupFrames || warm.Elapsed < WarmupTime)
        {
            play.Frame();
            warmup++;
        }
        play.Loads = 0;
        play.Chase.Reset();

        var perFrame = new double[Batches];
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        long total0 = GC.GetTotalAllocatedBytes(precise: true);
        for (int b = 0; b < Batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Batch; i++) play.Frame();
            long t1 = Stopwatch.GetTimestamp();
            perFrame[b] = (t1 - t0) * 1e6 / Stopwatch.Frequency / Batch;
        }
        long bytes1 = GC.GetAllocatedBytesForCurrentThread();
        long total1 = GC.GetTotalAllocatedBytes(precise: true);
        int frames = Batch * Batches;
        return new Result(perFrame, (double)(bytes1 - bytes0) / frames, (double)(total1 - total0) / frames,
            GC.CollectionCount(0) - g0, GC.CollectionCount(1) - g1, GC.CollectionCount(2) - g2,
            frames, warmup, play.Loads, play.HuntersSet, play.Chase.ChasingFrames, play.Chase.Catches, play.Chase.Volleys, play.HuntersSet.Count);
    }

    /// <summary>Loading the game scene again in a live runtime, once a frame has run on each load.</summary>
    public static double[] SceneLoads(int count)
    {
        var rt = GameSetup.NewGame();
        for (int i = 0; i < 60; i++) rt.Frame(HeadlessHost.Step);
        // Warm the loader's code paths before timing.
        for (int i = 0; i < 3; i++)
        {
            rt.LoadScene(0);
            rt.Frame(HeadlessHost.Step);
        }
        var ms = new double[count];
        for (int i = 0; i < count; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.LoadScene(0);
            long t1 = Stopwatch.GetTimestamp();
            ms[i] = (t1 - t0) * 1e3 / Stopwatch.Frequency;
            rt.Frame(HeadlessHost.Step);
        }
        return ms;
    }
}
