using System.Globalization;
using System.Runtime.InteropServices;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>
/// The performance figures: one <c>name value unit</c> line each, a <c>#</c> line after it with its bound and
/// how it was taken, and all of them as JSON in bench/results.json. A missed bound is reported, never fatal.
/// </summary>
static class Program
{
    /// <summary>An unpacked release folder (--release DIR) whose program's start is timed beside the source build's.</summary>
    static string? ReleaseDir;

    static int Main(string[] args)
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        if (args.Length > 0 && args[0] == "playtest") return PlaytestTable.Run(args[1..]);
        bool renderChild = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--render-child") renderChild = true;
            else if (args[i] == "--size" && renderChild && i + 1 < args.Length) i++;
            else if (args[i] == "--content" && i + 1 < args.Length) GameSetup.ContentAsked = Path.GetFullPath(args[++i]);
            else if (args[i] == "--release" && i + 1 < args.Length) ReleaseDir = Path.GetFullPath(args[++i]);
            else
            {
                Console.Error.WriteLine($"unknown argument '{args[i]}'\nUsage: Hexhouse.Bench [--content DIR] [--release DIR]\n{PlaytestTable.Usage}");
                return 2;
            }
        }
        if (renderChild) return RenderBench.Child(Console.Out, args);
        var figures = new Figures(Console.Out);
        Console.WriteLine($"# Hexhouse bench: {Environment.ProcessorCount} CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}, load {LoadAverage()}"
#if DEBUG
            + " — DEBUG BUILD: run with -c Release for real figures"
#endif
        );

        string loadBefore = LoadAverage();
        // A part that breaks (a scene the bench no longer understands) costs its own figures only; the run
        // still prints the rest and then fails.
        bool broken = false;
        void Part(Action<Figures> part, params string[] names)
        {
            try
            {
                part(figures);
            }
            catch (Exception e)
            {
                broken = true;
                Console.Error.WriteLine(e);
                foreach (var name in names)
                    if (!figures.All.Any(f => f.Name == name)) figures.Skip(name, $"error: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            }
        }
        Part(Sim, "sim_us_per_frame", "alloc_bytes_per_frame", "gen0_collections");
        if (GameSetup.House != null) Console.WriteLine("# every figure in the " + GameSetup.House);
        Part(SceneLoad, "scene_load_ms", "scene_compile_ms");
        Part(Raycast, "raycast_ns", "raycast_miss_ns");
        Part(Nav, "nav_query_us", "nav_query_plain_us");
        Part(Sound, "sound_mix_us", "sound_mix_flat_us");
        Part(Startup, "startup_ms", "startup_baseline_ms", "startup_release_ms");
        Part(RenderBench.Run, "render_ms_per_frame_q1", "render_ms_per_frame_q3", "render_baseline_ms_per_frame", "render_ms_per_frame_q3_1080");

        string json = Path.Combine(GameSetup.RepoRoot ?? AppContext.BaseDirectory, "bench", "results.json");
        figures.WriteJson(json, new Dictionary<string, string>
        {
            ["cpus"] = Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture),
            ["os"] = RuntimeInformation.OSDescription,
            ["runtime"] = RuntimeInformation.FrameworkDescription,
            ["load_before"] = loadBefore,
            ["load_after"] = LoadAverage(),
            ["when"] = DateTime.UtcNow.ToString("u", CultureInfo.InvariantCulture),
        });
        Console.WriteLine($"# figures written to {Path.GetRelativePath(Environment.CurrentDirectory, json)}");
        return broken ? 1 : 0;
    }

    /// <summary>The system's 1, 5 and 15 minute load where the system tells it: other work on the machine skews every figure.</summary>
    static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(' ', parts.Take(3));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }

    static void Sim(Figures f)
    {
        var r = SimBench.Run();
        string how = $"median of {SimBench.Batches} batches of {SimBench.Batch} frames after {r.WarmupFrames} warm-up frames; "
            + Stats.Spread(r.UsPerFrame, "us") + "; a chase on hard: the old woman runs after the player round the hall, corridor, garage, yard and front door, the old man fires at the runner he sees, both woken again after each death scene; "
            + $"her sight on in {r.ChasingFrames * 100.0 / Math.Max(1, r.Frames):0}% of the frames, {r.Catches} catches, {r.Volleys} volleys of the old man's; " + string.Join(", ", r.HuntersSet)
            + (r.SceneLoads > 0 ? $"; {r.SceneLoads} scene load(s) during the timed frames" : "");
        f.AddBounded("sim_us_per_frame", Stats.Median(r.UsPerFrame), "us", 60, how, "goal < 50 us");
        f.AddBounded("alloc_bytes_per_frame", r.BytesPerFrame, "B", 16,
            $"managed bytes on the game's thread over the {r.Frames} timed frames; whole process {Figure.Format(r.ProcessBytesPerFrame)} B/frame");
        f.Add(new Figure("gen0_collections", r.Gen0, "count", Note: $"over the {r.Frames} timed frames (gen1 {r.Gen1}, gen2 {r.Gen2})"));
    }

    static void SceneLoad(Figures f)
    {
        const int n = 30;
        var r = SceneBench.Run(n);
        f.AddBounded("scene_load_ms", Stats.Median(r.LoadMs), "ms", 30,
            $"median of {n} loads of the game scene in a live runtime, each made from the template compiled once ({r.Objects} objects, {r.Components} components); " + Stats.Spread(r.LoadMs, "ms"));
        f.Add(new Figure("scene_compile_ms", Stats.Median(r.CompileMs), "ms",
            Note: $"baseline: compiling the game scene from its file (what each load cost before templates), in the same rounds; {Stats.Median(r.CompileMs) / Stats.Median(r.LoadMs):0.0}x a load; " + Stats.Spread(r.CompileMs, "ms")));
    }

    static void Raycast(Figures f)
    {
        var r = RaycastBench.Run();
        int rays = r.NsPerRay.Length * 1000;
        f.AddBounded("raycast_ns", Stats.Median(r.NsPerRay), "ns", 5000,
            $"median of batches of 1000 over {rays} aim rays of {RaycastBench.Reach} m from the eye at {r.Spots} standing spots (of {r.Walkable} walkable grid points) x {r.Directions} directions; "
            + $"{r.HitFraction:P0} hit; " + Stats.Spread(r.NsPerRay, "ns"));
        f.Add(new Figure("raycast_miss_ns", Stats.Median(r.MissNsPerRay), "ns",
            Note: $"baseline: the same rays in open air, {r.MissHitFraction:P0} hit; " + Stats.Spread(r.MissNsPerRay, "ns")));
    }

    static void Nav(Figures f)
    {
        var r = NavBench.Run();
        var (jump, plain) = (r.Jumping, r.Plain);
        f.AddBounded("nav_query_us", Stats.Median(jump.UsPerQuery), "us", 30,
            $"median of {jump.UsPerQuery.Length} path queries (NavGrid.FindPath) over {r.Pairs} pairs of walkable spots across the house; "
            + Paths(jump) + "; " + Stats.Spread(jump.UsPerQuery, "us")
            + (r.NoPath.Count > 0 ? $"; {r.NoPath.Count} pairs left out for want of a path, e.g. {Spot(r.NoPath[0].From)} to {Spot(r.NoPath[0].To)}" : "")
            + $"; grid of {r.Nodes} nodes at {r.Cell} m, baked in {Figure.Format(r.BakeMs)} ms");
        f.Add(new Figure("nav_query_plain_us", Stats.Median(plain.UsPerQuery), "us",
            Note: $"baseline: the same queries searched cell by cell (plain A*), in the same passes; {Stats.Median(plain.UsPerQuery) / Stats.Median(jump.UsPerQuery):0.0}x the time; "
            + Paths(plain) + "; " + Stats.Spread(plain.UsPerQuery, "us")));
    }

    static string Paths(NavBench.Search s) =>
        $"{s.MeanCorners:0.000} corners and {s.MeanLength:0.000} m a path (walked cell by cell {s.MeanWalk:0.000} m), {Figure.Format(s.BytesPerQuery)} B allocated a query";

    static void Sound(Figures f)
    {
        var r = SoundBench.Run();
        f.Add(new Figure("sound_mix_us", Stats.Median(r.UsSpatial), "us",
            Note: $"median of {SoundBench.Batches} batches of {SoundBench.Batch} audio updates with {SoundBench.Sources} looping positional sources over the house "
            + $"(range 1.5..30 m), the listener at {r.Spots} spots: distance, pan and walls by ray; {r.InRange:P0} in earshot, {r.Muffled:P0} behind walls; "
            + $"{Figure.Format(r.BytesPerUpdate)} B allocated an update; " + Stats.Spread(r.UsSpatial, "us")));
        f.Add(new Figure("sound_mix_flat_us", Stats.Median(r.UsFlat), "us",
            Note: "baseline: the same sources and spots mixed flat (no distance, pan or walls); " + Stats.Spread(r.UsFlat, "us")));
    }

    static string Spot(System.Numerics.Vector3 p) => FormattableString.Invariant($"({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");

    static void Startup(Figures f)
    {
        const int runs = 7;
        var r = StartupBench.Run(runs, ReleaseDir);
        f.AddBounded("startup_ms", Stats.Median(r.Ms), "ms", 800,
            $"median wall time of {runs} runs of `dotnet Hexhouse.dll --headless --frames 1` to exit; " + Stats.Spread(r.Ms, "ms")
            + (GameSetup.FirstBuildMs is double cold ? $"; the bench's own first build of the game, cold, took {Figure.Format(cold)} ms" : ""));
        f.Add(new Figure("startup_baseline_ms", Stats.Median(r.BaselineMs), "ms",
            Note: $"baseline: the same for a program that prints one line; " + Stats.Spread(r.BaselineMs, "ms")));
        if (r.ReleaseMs != null)
            f.Add(new Figure("startup_release_ms", Stats.Median(r.ReleaseMs), "ms",
                Note: $"the release folder's own program (`Hexhouse --headless --frames 1`, no dotnet), in the same rounds as startup_ms; " + Stats.Spread(r.ReleaseMs, "ms")));
    }
}
