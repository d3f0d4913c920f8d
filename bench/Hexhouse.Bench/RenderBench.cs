using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hexhouse.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Bench;

/// <summary>
/// Frame time of the game's picture in a real 1280×720 window, at quality 1 and 3, against Raylib drawing
/// the same triangles plainly (one mesh per renderer, every one of them, the default shader, the same
/// cameras and matrices) with no game. The game scene is the whole house in free play, out of the menu:
/// the player is taken round spots spread over the house and walks in a circle at each, so the figure
/// is the house as it is played, not one view. The window runs in a child process of the bench — under
/// Xvfb where no display is named — so a window never shares a process with the other figures. Vsync is
/// off; a frame is timed from BeginDrawing to the return of EndDrawing, which swaps, so the time includes
/// the GPU's work.
/// </summary>
static class RenderBench
{
    public const int Width = 1280, Height = 720;
    /// <summary>The large screen High is also timed on, against its own baseline.</summary>
    public const int LargeWidth = 1920, LargeHeight = 1080;
    // Short rounds, the three kinds of frame in turn, so a change in the machine's load falls on all three alike.
    const int WarmupFrames = 60, FramesPerRound = 100, Rounds = 4;
    /// <summary>Timed frames at each stop of the tour, and the stops: every round and level sees the same places.</summary>
    const int FramesPerStop = 10, Stops = FramesPerRound / FramesPerStop;
    /// <summary>Frames of free play before the tour is planned: the game has set itself up and the menu is away.</summary>
    const int SetupFrames = 40;
    const string ChildFlag = "--render-child";
    const string SizeFlag = "--size";
    const string FigurePrefix = "figure\t";
    static readonly TimeSpan ChildPatience = TimeSpan.FromMinutes(10);

    public static bool IsChild(string[] args) => args.Contains(ChildFlag);

    // ------------------------------------------------------------------ in the bench

    public static void Run(Figures f)
    {
        var small = RunChild(Width, Height, out string where);
        if (small.Error != null)
        {
            SkipAll(f, small.Error);
            return;
        }
        var got = small.Figures;
        var baseline = got["render_baseline_ms_per_frame"];
        foreach (var (name, limit) in new[] { ("render_ms_per_frame_q1", 0.6), ("render_ms_per_frame_q3", 1.3) })
        {
            var (v, unit, note) = got[name];
            double ratio = v / baseline.Value;
            note = $"{ratio:0.00}x the baseline; {where}; {note}";
            f.Add(new Figure(name, v, unit, $"<= 16.7 ms and <= {limit}x render_baseline_ms_per_frame", v <= 16.7 && ratio <= limit, note));
        }
        f.Add(new Figure("render_baseline_ms_per_frame", baseline.Value, baseline.Unit, Note: $"baseline; {where}; {baseline.Note}"));

        // High on a large screen, against the plain drawing at that size in the same child.
        var large = RunChild(LargeWidth, LargeHeight, out where);
        if (large.Error != null)
        {
            f.Skip("render_ms_per_frame_q3_1080", large.Error);
            return;
        }
        var (hv, hunit, hnote) = large.Figures["render_ms_per_frame_q3"];
        var hb = large.Figures["render_baseline_ms_per_frame"];
        double hr = hv / hb.Value;
        f.Add(new Figure("render_ms_per_frame_q3_1080", hv, hunit, "<= 1.5x its baseline at 1920x1080", hr <= 1.5,
            $"{hr:0.00}x the baseline of {Figure.Format(hb.Value)} ms at {LargeWidth}x{LargeHeight} ({hb.Note}); {where}; {hnote}"));
    }

    /// <summary>The window's figures from a child process at that size, or why there are none.</summary>
    static (Dictionary<string, (double Value, string Unit, string Note)> Figures, string? Error) RunChild(int width, int height, out string where)
    {
        string self = typeof(RenderBench).Assembly.Location;
        var childArgs = new List<string> { self, ChildFlag, SizeFlag, $"{width}x{height}" };
        if (GameSetup.ContentAsked != null) childArgs.AddRange(["--content", GameSetup.ContentAsked]);
        var got = new Dictionary<string, (double Value, string Unit, string Note)>();

        ProcessStartInfo psi;
        if (WindowHost.DisplayAvailable())
        {
            psi = new ProcessStartInfo("dotnet");
            foreach (var a in childArgs) psi.ArgumentList.Add(a);
            where = "on the display";
        }
        else if (FindOnPath("xvfb-run") is string xvfb)
        {
            psi = new ProcessStartInfo(xvfb);
            foreach (var a in (string[])["-a", "-s", $"-screen 0 {width}x{height}x24", "dotnet", .. childArgs]) psi.ArgumentList.Add(a);
            where = "under Xvfb";
        }
        else
        {
            where = "";
            return (got, "no display");
        }
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;

        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {psi.FileName}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ChildPatience))
        {
            p.Kill(entireProcessTree: true);
            return (got, $"the window run did not finish in {ChildPatience.TotalMinutes} minutes");
        }
        foreach (var line in stdout.Result.Split('\n'))
        {
            if (!line.StartsWith(FigurePrefix, StringComparison.Ordinal)) continue;
            var parts = line.TrimEnd('\r').Split('\t');
            if (parts.Length == 5) got[parts[1]] = (double.Parse(parts[2], CultureInfo.InvariantCulture), parts[3], parts[4]);
        }
        if (p.ExitCode != 0 || !got.ContainsKey("render_baseline_ms_per_frame"))
        {
            static string? Last(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .LastOrDefault(l => !l.StartsWith(FigurePrefix, StringComparison.Ordinal));
            var last = Last(stderr.Result) ?? Last(stdout.Result) ?? "no output";
            return (got, $"the window run {where} failed (exit {p.ExitCode}): {last}");
        }
        return (got, null);
    }

    static void SkipAll(Figures f, string why)
    {
        f.Skip("render_ms_per_frame_q1", why);
        f.Skip("render_ms_per_frame_q3", why);
        f.Skip("render_baseline_ms_per_frame", why);
        f.Skip("render_ms_per_frame_q3_1080", why);
    }

    static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, program);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    // ------------------------------------------------------------------ in the child, with the window

    public static int Child(TextWriter o, string[] args)
    {
        int width = Width, height = Height;
        int at = Array.IndexOf(args, SizeFlag);
        if (at >= 0 && at + 1 < args.Length && args[at + 1].Split('x') is [var ws, var hs]
            && int.TryParse(ws, out var pw) && int.TryParse(hs, out var ph) && pw > 0 && ph > 0)
            (width, height) = (pw, ph);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // No vsync: the frame is as fast as the machine draws it.
        SetConfigFlags(ConfigFlags.AlwaysRunWindow);
        InitWindow(width, height, "Hexhouse bench");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("could not open a window");
            return 2;
        }
        ClearWindowState(ConfigFlags.VSyncHint);
        SetTargetFPS(0);
        try
        {
            return Measure(o);
        }
        catch (Exception e)
        {
            // The bench shows the last line of what went wrong.
            Console.Error.WriteLine(e);
            Console.Error.WriteLine($"error: {e.GetType().Name}: {e.Message.Split('\n')[0]}");
            return 1;
        }
        finally
        {
            CloseWindow();
        }
    }

    static int Measure(TextWriter o)
    {
        var rt = GameSetup.NewGame();
        string house = GameSetup.House!;
        var play = new SimBench.FreePlay(rt);
        for (int i = 0; i < SetupFrames; i++) play.Frame();
        var tour = new Tour(rt);
        using var renderer = new Renderer(rt.Application, new RaylibRenderDevice());
        // The window host draws the UI over the scene with the painter, in the same frame.
        using var painter = new UiPainter(new RaylibUiDrawing());
        Action<Scene, int, int> ui = painter.Draw;
        var views = new List<CameraView>();
        var q1 = new Series();
        var q3 = new Series();
        var plain = new Series();
        var gameInterval = new List<double>();
        Baseline? baseline = null;

        for (int round = 0; round < Rounds; round++)
        {
            views.Clear();
            GameFrames(rt, play, tour, renderer, ui, 1, q1, views, gameInterval);
            GameFrames(rt, play, tour, renderer, ui, 3, q3, null, null);
            baseline ??= new Baseline(rt.Scene);
            baseline.Frames(views, plain);
        }

        // One more round of each level with every part carried out to its end and timed on its own.
        var parts1 = new RenderSections();
        var parts3 = new RenderSections();
        GameFrames(rt, play, tour, renderer, ui, 1, new Series(), null, null, parts1);
        GameFrames(rt, play, tour, renderer, ui, 3, new Series(), null, null, parts3);

        int w = GetScreenWidth(), h = GetScreenHeight();
        Emit(o, "render_ms_per_frame_q1", q1.Median,
            $"{house}; the player taken to {tour.Count} spots across the house, {FramesPerStop} frames at each, walking in a circle; median of {q1.Count} frames at {w}x{h} after warm-up; {q1.Describe(tour)}; "
            + $"whole frame with the game's {Figure.Format(Stats.Median(gameInterval.ToArray()))} ms; "
            + $"where the time goes, each part finished before the next: {parts1.Describe()}");
        Emit(o, "render_ms_per_frame_q3", q3.Median, $"median of {q3.Count} frames at {w}x{h}; {q3.Describe(tour)}; "
            + $"where the time goes, each part finished before the next: {parts3.Describe()}");
        Emit(o, "render_baseline_ms_per_frame", plain.Median,
            $"plain Raylib, {baseline!.Meshes} meshes of {baseline.Triangles} triangles (every renderer the scene draws, none culled), default shader, the q1 run's cameras; "
            + $"median of {plain.Count} frames; {plain.Describe()}");
        baseline.Dispose();
        return 0;
    }

    /// <summary>
    /// The timed frames of one kind. A frame is split where it is handed to the driver: a software rasteriser
    /// turns vertices into binned triangles on the calling thread while it is handed them, and fills pixels
    /// on its own threads when the frame is swapped.
    /// </summary>
    sealed class Series
    {
        readonly List<double> _ms = new(), _submit = new(), _swap = new(), _calls = new(), _triangles = new(), _objects = new();
        public int Count => _ms.Count;
        public double Median => Stats.Median(_ms.ToArray());

        readonly Dictionary<int, List<double>> _byStop = new();

        public void Add(double submitMs, double swapMs, RenderStats? stats, int stop = -1)
        {
            _ms.Add(submitMs + swapMs);
            if (stop >= 0)
            {
                if (!_byStop.TryGetValue(stop, out var at)) _byStop[stop] = at = new List<double>();
                at.Add(submitMs + swapMs);
            }
            _submit.Add(submitMs);
            _swap.Add(swapMs);
            if (stats is { } s)
            {
                _calls.Add(s.DrawCalls);
                _triangles.Add(s.Triangles);
                _objects.Add(s.DynamicObjects);
            }
        }

        public string Describe(Tour? tour = null)
        {
            string text = $"{Stats.Spread(_ms.ToArray(), "ms")}; median {Figure.Format(Stats.Median(_submit.ToArray()))} ms handing the frame over "
                + $"and {Figure.Format(Stats.Median(_swap.ToArray()))} ms in the swap";
            if (_calls.Count > 0)
                text += $"; a frame's draw calls median {Stats.Median(_calls.ToArray()):0} (p90 {Stats.Percentile(_calls.ToArray(), 0.9):0}), "
                    + $"triangles median {Stats.Median(_triangles.ToArray()):0} (p90 {Stats.Percentile(_triangles.ToArray(), 0.9):0}), "
                    + $"objects drawn on their own median {Stats.Median(_objects.ToArray()):0}";
            if (tour != null && _byStop.Count > 0)
            {
                var (stop, ms) = _byStop.Select(kv => (kv.Key, Stats.Median(kv.Value.ToArray()))).MaxBy(x => x.Item2);
                var (fastest, fastMs) = _byStop.Select(kv => (kv.Key, Stats.Median(kv.Value.ToArray()))).MinBy(x => x.Item2);
                text += $"; by spot, slowest median {Figure.Format(ms)} ms at {tour.Describe(stop)}, fastest {Figure.Format(fastMs)} ms at {tour.Describe(fastest)}";
            }
            return text;
        }
    }

    static void Emit(TextWriter o, string name, double ms, string note) =>
        o.WriteLine(FigurePrefix + string.Join('\t', name, ms.ToString("R", CultureInfo.InvariantCulture), "ms", note.Replace('\t', ' ')));

    static double Ms(long from, long to) => (to - from) * 1e3 / Stopwatch.Frequency;

    /// <summary>The game's frames at one quality: free play runs untimed, the picture is timed.</summary>
    static void GameFrames(Runtime rt, SimBench.FreePlay play, Tour tour, Renderer renderer, Action<Scene, int, int> ui, int quality,
        Series series, List<CameraView>? views, List<double>? interval, RenderSections? sections = null)
    {
        for (int i = 0; i < WarmupFrames + FramesPerRound; i++)
        {
            // Only the frames after warm-up are split into parts: the first after a change of level bakes the house anew.
            renderer.Sections = i >= WarmupFrames ? sections : null;
            long start = Stopwatch.GetTimestamp();
            // Warm-up visits every stop once a frame; the timed frames stay a while at each.
            int stop = i < WarmupFrames ? i : (i - WarmupFrames) / FramesPerStop;
            tour.Visit(stop);
            play.Frame();
            // Set after the frame: the game sets its own level when it starts.
            rt.Application.QualityLevel = quality;
            var scene = rt.Scene;
            int w = GetScreenWidth(), h = GetScreenHeight();
            long t0 = Stopwatch.GetTimestamp();
            BeginDrawing();
            ClearBackground(Color.Black);
            renderer.Draw(scene, w, h);
            ui(scene, w, h);
            Rlgl.DrawRenderBatchActive();
            renderer.EndSection("menus and prompts");
            long handed = Stopwatch.GetTimestamp();
            EndDrawing();
            long t1 = Stopwatch.GetTimestamp();
            renderer.Sections?.End("swap");
            if (i < WarmupFrames) continue;
            series.Add(Ms(t0, handed), Ms(handed, t1), renderer.LastFrame, stop % tour.Count);
            interval?.Add(Ms(start, t1));
            if (views != null && Engine.Camera.Current(scene) is { } cam) views.Add(CameraView.Of(cam));
        }
    }

    /// <summary>
    /// The player walked round the house: spots spread over everything the player can walk to from the start,
    /// each faced a different way, where the player keeps walking in a circle.
    /// </summary>
    sealed class Tour
    {
        readonly CharacterBody _body;
        readonly List<Vector3> _stops;
        readonly float _halfHeight;
        int _at = -1;

        public Tour(Runtime rt)
        {
            _body = GameSetup.PlayerBody(rt);
            _stops = Walkable.Spread(Walkable.Spots(rt, _body), Stops);
            _halfHeight = _body.Height * _body.Transform.LossyScale.Y * 0.5f;
        }

        public int Count => _stops.Count;

        public string Describe(int stop) => FormattableString.Invariant(
            $"({_stops[stop].X:0.0}, {_stops[stop].Y:0.0}, {_stops[stop].Z:0.0}) facing {stop * 137.5f % 360:0} degrees");

        public void Visit(int stop)
        {
            stop %= _stops.Count;
            if (stop == _at) return;
            _at = stop;
            var t = _body.Transform;
            t.Position = _stops[stop] + new Vector3(0, _halfHeight + 0.02f, 0);
            t.Rotation = MathUtil.FromEulerDegrees(0, stop * 137.5f, 0);
            _body.Move(Vector3.Zero);
        }
    }

    /// <summary>
    /// The scene's renderers as plain Raylib meshes, each in its object's space with the same triangles the
    /// renderer builds for it, drawn one by one with Raylib's default material.
    /// </summary>
    sealed unsafe class Baseline : IDisposable
    {
        readonly List<(Mesh Mesh, Matrix4x4 Model)> _items = new();
        readonly Material _material;
        public int Meshes => _items.Count;
        public int Triangles { get; }

        public Baseline(Scene scene)
        {
            var data = new MeshData();
            foreach (var r in scene.All<MeshRenderer>())
            {
                if (!r.ShouldDraw) continue;
                data.Clear();
                Shapes.Append(data, r.Mesh, r.Size, r.Offset, Matrix4x4.Identity, Matrix4x4.Identity, r.Tiling, r.Color, r.Emissive);
                if (data.IsEmpty) continue;
                Triangles += data.TriangleCount;
                // Raylib's matrices are the transpose of System.Numerics' row-vector ones.
                _items.Add((Upload(data), Matrix4x4.Transpose(r.Transform.LocalToWorld)));
            }
            _material = LoadMaterialDefault();
        }

        static Mesh Upload(MeshData d)
        {
            var m = new Mesh { VertexCount = d.VertexCount, TriangleCount = d.TriangleCount };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocColors();
            d.Positions.AsSpan(0, d.VertexCount * 3).CopyTo(new Span<float>(m.Vertices, d.VertexCount * 3));
            d.Normals.AsSpan(0, d.VertexCount * 3).CopyTo(new Span<float>(m.Normals, d.VertexCount * 3));
            d.Uvs.AsSpan(0, d.VertexCount * 2).CopyTo(new Span<float>(m.TexCoords, d.VertexCount * 2));
            d.Colors.AsSpan(0, d.VertexCount * 4).CopyTo(new Span<byte>(m.Colors, d.VertexCount * 4));
            UploadMesh(ref m, false);
            return m;
        }

        public void Frames(List<CameraView> views, Series series)
        {
            if (views.Count == 0) throw new InvalidOperationException("the game drew no frame from a camera to replay");
            for (int i = 0; i < WarmupFrames + views.Count; i++)
            {
                var v = views[Math.Max(0, i - WarmupFrames) % views.Count];
                int w = GetScreenWidth(), h = GetScreenHeight();
                long t0 = Stopwatch.GetTimestamp();
                BeginDrawing();
                ClearBackground(Color.Black);
                Draw(v, w, h);
                long handed = Stopwatch.GetTimestamp();
                EndDrawing();
                long t1 = Stopwatch.GetTimestamp();
                if (i >= WarmupFrames) series.Add(Ms(t0, handed), Ms(handed, t1), null);
            }
        }

        void Draw(CameraView v, int w, int h)
        {
            // The renderer's own matrices, from the engine.
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(v.Projection((float)w / h));
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.SetMatrixModelView(v.View);
            Rlgl.EnableDepthTest();
            Rlgl.EnableBackfaceCulling();
            foreach (var (mesh, model) in _items) DrawMesh(mesh, _material, model);
            Rlgl.DrawRenderBatchActive();
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(MatrixMode.ModelView);
            Rlgl.LoadIdentity();
            Rlgl.DisableDepthTest();
        }

        public void Dispose()
        {
            foreach (var (mesh, _) in _items) UnloadMesh(mesh);
            _items.Clear();
        }
    }
}
