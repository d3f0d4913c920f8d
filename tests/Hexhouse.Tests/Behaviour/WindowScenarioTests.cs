using System.Collections.Concurrent;
using System.Diagnostics;

namespace Hexhouse.Tests;

/// <summary>
/// The shipped scenarios played in the window host, as a person would start them with --script: a real
/// window on the display, or on one private Xvfb server when none is set, several games at a time.
/// </summary>
public class WindowScenarioTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);

    [WindowFact]
    public void Every_scenario_passes_in_the_window_as_it_does_headless()
    {
        // A walkthrough handed to the playtester is a whole game, minutes of play: the window would draw every
        // frame of it; it is played headless with the rest (GameSceneTests).
        var scripts = Directory.GetFiles(Path.Combine(GameRun.RepoRoot, "tests", "scenarios"), "*.txt")
            .Where(f => !File.ReadLines(f).Any(l => l.TrimStart().StartsWith("playtest ", StringComparison.Ordinal))).Order().ToArray();
        Assert.NotEmpty(scripts);
        using var display = TestDisplay.Open();
        var config = Directory.CreateTempSubdirectory("hexhouse-window-config-");
        try
        {
            var failures = new ConcurrentBag<string>();
            // Each game's software rasteriser has threads of its own: a quarter of the cores, and below the
            // other tests' priority, keeps the rest of the run from waiting on them.
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount / 4) };
            Parallel.ForEach(scripts, parallel, script =>
            {
                // Options of its own for each: a scenario that changes one must not change another's start.
                var (code, stdout, stderr) = Play(display.Name, Path.Combine(config.FullName, Path.GetFileNameWithoutExtension(script)), script);
                string tally = stdout.Split('\n').LastOrDefault(l => l.StartsWith("scenario:", StringComparison.Ordinal))?.Trim() ?? "(no tally)";
                if (code != 0 || !tally.EndsWith(" 0 failed", StringComparison.Ordinal))
                    failures.Add($"{Path.GetFileName(script)}: exit {code}, {tally}\n{stdout}\n{stderr}");
            });
            Assert.True(failures.IsEmpty, string.Join("\n\n", failures.Order()));
        }
        finally
        {
            config.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_fails_its_line_and_stdout_holds_only_the_games_lines()
    {
        using var display = TestDisplay.Open();
        var dir = Directory.CreateTempSubdirectory("hexhouse-window-shots-");
        try
        {
            string script = Path.Combine(dir.FullName, "shots.txt");
            string good = Path.Combine(dir.FullName, "good.png"), bad = Path.Combine(dir.FullName, "folder.png") + "/";
            File.WriteAllLines(script, ["seed 1", "frames 3", "screenshot " + good, "screenshot " + bad, "frames 1", "expect player.live == 5"]);
            var (code, stdout, stderr) = Play(display.Name, Path.Combine(dir.FullName, "config"), script);
            Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            Assert.Equal([$"line 4: screenshot {bad}: could not write the file", "scenario: 2 passed, 1 failed"], lines);
            Assert.True(File.Exists(good));
            // The library's own warnings about the failed write are there, on stderr.
            Assert.Contains("WARNING: ", stderr);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    static (int Code, string Stdout, string Stderr) Play(string? display, string config, string script)
    {
        var psi = GameProcess("--script", script, "--content", GameRun.Content, "--mute", "--windowed", "320x180");
        if (display != null) psi.Environment["DISPLAY"] = display;
        psi.Environment["XDG_CONFIG_HOME"] = config;
        using var p = Process.Start(psi)!;
        try
        {
            p.PriorityClass = ProcessPriorityClass.BelowNormal;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Already gone, or not ours to lower: it simply runs at the usual priority.
        }
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            return (-1, stdout.Result, $"did not finish within {Patience.TotalSeconds} s\n{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The game built beside the tests, started by the same dotnet host, with its output read back.</summary>
    internal static ProcessStartInfo GameProcess(params string[] args)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hexhouse.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}

/// <summary>The display the window tests draw on: the one set, or a private Xvfb server that goes with it.</summary>
sealed class TestDisplay : IDisposable
{
    readonly Process? _server;

    TestDisplay(string? name, Process? server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>What DISPLAY is set to for the games; null where windows need no X display.</summary>
    public string? Name { get; }

    public static string? Xvfb => FindOnPath("Xvfb");

    public static TestDisplay Open()
    {
        if (!OperatingSystem.IsLinux()) return new TestDisplay(null, null);
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } set) return new TestDisplay(set, null);
        // The server picks a free display number itself and writes it out: no race with other servers starting.
        var psi = new ProcessStartInfo(Xvfb!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { Length: > 0 } number)
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not say which display it opened");
        }
        return new TestDisplay(":" + number.Trim(), server);
    }

    public void Dispose()
    {
        if (_server == null) return;
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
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
}

/// <summary>A test that opens windows: skipped, with the reason, where there is neither a display nor Xvfb.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return;
        if (TestDisplay.Xvfb == null)
            Skip = "no display is set and Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri), so no window can open";
    }
}
