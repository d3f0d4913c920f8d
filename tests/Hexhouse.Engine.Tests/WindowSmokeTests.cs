using System.Diagnostics;
using Hexhouse.Engine;
using Raylib_cs;

namespace Hexhouse.Engine.Tests;

/// <summary>A test that opens a window: skipped, with the reason, where no window can be had (never on CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.DisplayAvailable() && WindowSmokeTests.FindOnPath("xvfb-run") == null
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("CI")))
            Skip = "no display is set and xvfb-run is missing (apt-get install xvfb xauth libgl1-mesa-dri)";
    }
}

/// <summary>
/// Opens the real window: the RenderSmoke program draws a small lit room (a floor, walls, a pale box under
/// a lamp, a glowing red marker to the right at +X) and saves the picture, which is then read back and
/// judged. Without a display the program runs under Xvfb; with neither it is skipped with the reason,
/// except on CI, where .ci/run installs Xvfb and a missing one is a failure that says why.
/// </summary>
public class WindowSmokeTests
{
    const int Width = 1280, Height = 720;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    [WindowFact]
    public void The_window_draws_a_lit_scene_with_plus_x_on_the_right()
    {
        string png = Path.Combine(Path.GetTempPath(), $"hexhouse-smoke-{Guid.NewGuid():N}.png");
        try
        {
            var run = RunSmoke(["--scene", "smoke", "--out", png, "--frames", "5", "--size", $"{Width}x{Height}"], withDisplay: true);
            Assert.True(run.ExitCode == 0, $"RenderSmoke exited {run.ExitCode}\n{run.Output}");
            Assert.DoesNotContain("warning: renderer", run.Output);
            Assert.True(File.Exists(png), "no picture was saved\n" + run.Output);

            var pic = Picture.Load(png);
            Assert.Equal((Width, Height), (pic.Width, pic.Height));

            Assert.True(pic.DistinctColours() >= 500, $"only {pic.DistinctColours()} distinct colours: a blank or flat picture");
            Assert.True(pic.MeanLuma(0, 0, Width, Height) > 15, $"the picture is nearly black (mean luma {pic.MeanLuma(0, 0, Width, Height):F1})");

            // The box stands straight ahead, just below the middle, under the lamp; the corners are walls and sky.
            double box = pic.MeanLuma(600, 365, 80, 40);
            double corners = (pic.MeanLuma(0, 0, 80, 80) + pic.MeanLuma(Width - 80, 0, 80, 80)
                + pic.MeanLuma(0, Height - 80, 80, 80) + pic.MeanLuma(Width - 80, Height - 80, 80, 80)) / 4;
            Assert.True(box > corners * 1.5 && box > corners + 20, $"the lit box (luma {box:F1}) is not brighter than the corners ({corners:F1})");

            // The red marker sits at +X: it must show in the right half and nowhere in the left.
            int redRight = pic.CountRed(Width / 2, Width), redLeft = pic.CountRed(0, Width / 2);
            Assert.True(redRight > 500, $"the +X marker is missing from the right half ({redRight} red pixels)");
            Assert.True(redLeft < 20, $"{redLeft} red pixels in the left half: the picture is mirrored");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    /// <summary>
    /// Each level builds its own programs (lit per pixel or at the vertices, finished in the scene, copied
    /// plainly, smoothed or stretched): every one compiles, and none leaves the picture blank or unlit.
    /// </summary>
    [WindowFact]
    public void Every_quality_level_compiles_its_programs_and_draws_the_lit_room()
    {
        foreach (int level in new[] { 0, 1, 2, 3 })
        {
            string png = Path.Combine(Path.GetTempPath(), $"hexhouse-level-{level}-{Guid.NewGuid():N}.png");
            try
            {
                var run = RunSmoke(["--scene", "smoke", "--out", png, "--frames", "4", "--size", $"{Width}x{Height}", "--quality", $"{level}"], withDisplay: true);
                Assert.True(run.ExitCode == 0, $"quality {level}: RenderSmoke exited {run.ExitCode}\n{run.Output}");
                Assert.DoesNotContain("warning: renderer", run.Output);
                var pic = Picture.Load(png);
                Assert.Equal((Width, Height), (pic.Width, pic.Height));
                Assert.True(pic.DistinctColours() >= 500, $"quality {level}: only {pic.DistinctColours()} distinct colours");
                double box = pic.MeanLuma(600, 365, 80, 40);
                double floorCorners = (pic.MeanLuma(0, Height - 120, 120, 80) + pic.MeanLuma(Width - 120, Height - 120, 120, 80)) / 2;
                Assert.True(box > floorCorners + 20, $"quality {level}: the lit box (luma {box:F1}) does not stand out from the floor's corners ({floorCorners:F1})");
            }
            finally
            {
                if (File.Exists(png)) File.Delete(png);
            }
        }
    }

    [WindowFact]
    public void After_a_resize_the_picture_follows_the_window()
    {
        string png = Path.Combine(Path.GetTempPath(), $"hexhouse-resize-{Guid.NewGuid():N}.png");
        try
        {
            var run = RunSmoke(["--scene", "smoke", "--out", png, "--frames", "6", "--size", $"{Width}x{Height}", "--resize", "800x450"], withDisplay: true);
            Assert.True(run.ExitCode == 0, $"RenderSmoke exited {run.ExitCode}\n{run.Output}");
            var pic = Picture.Load(png);
            Assert.Equal((800, 450), (pic.Width, pic.Height));
            Assert.True(pic.DistinctColours() >= 500, $"only {pic.DistinctColours()} distinct colours after the resize");
            // The scene still fills the new window: the marker keeps to the right half.
            Assert.True(pic.CountRed(400, 800) > 200 && pic.CountRed(0, 400) < 20, "the scene does not fill the resized window the same way");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    [WindowFact]
    public void Particles_show_as_sprites_where_they_fly()
    {
        string png = Path.Combine(Path.GetTempPath(), $"hexhouse-sparks-{Guid.NewGuid():N}.png");
        try
        {
            var run = RunSmoke(["--scene", "sparks", "--out", png, "--frames", "5", "--size", $"{Width}x{Height}"], withDisplay: true);
            Assert.True(run.ExitCode == 0, $"RenderSmoke exited {run.ExitCode}\n{run.Output}");
            var pic = Picture.Load(png);
            // The cloud hangs left of the middle; nothing else in the room is green.
            int left = pic.Count(0, Width / 2, IsGreen), right = pic.Count(Width / 2, Width, IsGreen);
            Assert.True(left > 400, $"the particles are missing: {left} green pixels in the left half");
            Assert.True(right < 20, $"{right} green pixels in the right half, where no particle is");
        }
        finally
        {
            if (File.Exists(png)) File.Delete(png);
        }
    }

    static bool IsGreen(int r, int g, int b) => g > 120 && g > 2 * r && g > 2 * b;

    /// <summary>No display named, one with no server behind it, a name that is no display, and only a Wayland socket.</summary>
    public static TheoryData<string?, string?> MissingDisplays => new()
    {
        { null, null },
        { ":4711", null },
        { "garbage", null },
        { null, "wayland-0" },
    };

    [LinuxTheory]
    [MemberData(nameof(MissingDisplays))]
    public void Without_a_display_the_window_host_says_so_in_one_line_and_exits_2(string? display, string? wayland)
    {
        var run = RunSmoke(["--scene", "smoke", "--frames", "1"], withDisplay: false, new() { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland });
        Assert.True(run.ExitCode == 2, $"exit {run.ExitCode}\n{run.Output}");
        Assert.Equal(WindowHost.NoDisplayMessage, run.Stderr.Trim());
    }

    [WindowFact]
    public void The_window_with_no_frames_to_run_ends_at_once_and_a_picture_that_cannot_be_written_fails_the_run()
    {
        var none = RunSmoke(["--scene", "smoke", "--frames", "0"], withDisplay: true);
        Assert.True(none.ExitCode == 0, none.Output);
        var unwritable = RunSmoke(["--scene", "smoke", "--frames", "2", "--out", "/proc/hexhouse/shot.png"], withDisplay: true);
        Assert.True(unwritable.ExitCode == 1, unwritable.Output);
        Assert.Contains("screenshot /proc/hexhouse/shot.png", unwritable.Stderr);
    }

    [WindowFact]
    public void A_fault_in_the_window_writes_a_report_and_a_replay_into_the_state_folder_and_says_where()
    {
        var state = Directory.CreateTempSubdirectory("hexhouse-state-");
        try
        {
            var run = RunSmoke(["--scene", "smoke", "--frames", "100", "--fault-at", "12"], withDisplay: true, new() { ["XDG_STATE_HOME"] = state.FullName });
            Assert.True(run.ExitCode == WindowHost.FaultStatus, run.Output);
            string folder = Path.Combine(state.FullName, "hexhouse-smoke");
            var report = Assert.Single(Directory.GetFiles(folder, "crash-*.txt"));
            var replay = Assert.Single(Directory.GetFiles(folder, "crash-*.replay"));
            Assert.Contains("The game stopped on a fault in frame 12: InvalidOperationException: a fault on purpose", run.Stderr);
            Assert.Contains($"are in {folder}: {Path.GetFileName(report)} and {Path.GetFileName(replay)}", run.Stderr);
            var text = File.ReadAllText(report);
            Assert.Contains("frame: 12", text);
            Assert.Contains("fault: InvalidOperationException: a fault on purpose", text);
            Assert.Contains("version: ", text);
            // The eleven frames before the fault, whole and checked, with the run's seed.
            var loaded = ReplayFile.Load(replay);
            Assert.Equal(11, loaded.FrameCount);
            Assert.True(loaded.Header.Windowed);
            Assert.DoesNotContain("state ", run.Stdout);
        }
        finally
        {
            state.Delete(recursive: true);
        }
    }

    sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public string Output => $"stdout:\n{Stdout}\nstderr:\n{Stderr}";
    }

    /// <summary>Runs RenderSmoke (built beside this assembly); with a display, under Xvfb when none is set.</summary>
    static Result RunSmoke(string[] args, bool withDisplay, Dictionary<string, string?>? displayVariables = null)
    {
        var result = RunSmokeOnce(args, withDisplay, displayVariables);
        // Two xvfb-run -a started at the same moment can pick the same display number; the loser says so. Once more, then.
        if (result.ExitCode != 0 && result.Stderr.Contains("xvfb-run: error", StringComparison.Ordinal))
            result = RunSmokeOnce(args, withDisplay, displayVariables);
        return result;
    }

    static Result RunSmokeOnce(string[] args, bool withDisplay, Dictionary<string, string?>? displayVariables)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "RenderSmoke.dll");
        Assert.True(File.Exists(program), $"RenderSmoke.dll is not beside the tests ({program})");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (!withDisplay)
        {
            psi.FileName = dotnet;
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (WindowHost.DisplayAvailable())
        {
            psi.FileName = dotnet;
        }
        else
        {
            string? xvfb = FindOnPath("xvfb-run");
            if (xvfb == null)
            {
                string why = Environment.GetEnvironmentVariable("CI") is { Length: > 0 }
                    ? "CI has no display and no xvfb-run: .ci/run must install xvfb, xauth and libgl1-mesa-dri"
                    : "no display is set and xvfb-run is missing: install it (apt-get install xvfb xauth libgl1-mesa-dri) or run under a desktop";
                Assert.Fail("the window smoke test cannot open a window: " + why);
            }
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", dotnet }) psi.ArgumentList.Add(a);
        }
        foreach (var (name, value) in displayVariables ?? [])
            if (value != null) psi.Environment[name] = value;
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"RenderSmoke did not finish within {Patience.TotalSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The saved picture's pixels, read with Raylib (which needs no window for that).</summary>
    sealed class Picture
    {
        public int Width, Height;
        byte[] _rgb = [];

        public static Picture Load(string path)
        {
            var img = Raylib.LoadImage(path);
            Assert.True(img.Width > 0 && img.Height > 0, $"Raylib could not read {path}");
            var pic = new Picture { Width = img.Width, Height = img.Height, _rgb = new byte[img.Width * img.Height * 3] };
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    int i = (y * img.Width + x) * 3;
                    pic._rgb[i] = c.R; pic._rgb[i + 1] = c.G; pic._rgb[i + 2] = c.B;
                }
            Raylib.UnloadImage(img);
            return pic;
        }

        (int R, int G, int B) At(int x, int y)
        {
            int i = (y * Width + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }

        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            for (int i = 0; i < _rgb.Length; i += 3) seen.Add(_rgb[i] << 16 | _rgb[i + 1] << 8 | _rgb[i + 2]);
            return seen.Count;
        }

        public double MeanLuma(int x0, int y0, int w, int h)
        {
            double sum = 0;
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                {
                    var (r, g, b) = At(x, y);
                    sum += 0.299 * r + 0.587 * g + 0.114 * b;
                }
            return sum / (w * h);
        }

        public int CountRed(int x0, int x1) => Count(x0, x1, (r, g, b) => r > 150 && g < 90 && b < 90);

        public int Count(int x0, int x1, Func<int, int, int, bool> match)
        {
            int n = 0;
            for (int y = 0; y < Height; y++)
                for (int x = x0; x < x1; x++)
                {
                    var (r, g, b) = At(x, y);
                    if (match(r, g, b)) n++;
                }
            return n;
        }
    }
}

/// <summary>A test that only means something on Linux, where a missing display is a thing the host must detect.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "only Linux decides from DISPLAY and WAYLAND_DISPLAY whether a window can open";
    }
}

public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "only Linux decides from DISPLAY and WAYLAND_DISPLAY whether a window can open";
    }
}
