using System.Diagnostics;

namespace Hexhouse.Bench;

/// <summary>
/// Process start to exit of <c>dotnet Hexhouse.dll --headless --frames 1</c>: the runtime starting, the game
/// scene loading and its first (main-menu) frame, the digest, and exit. The baseline is the same for a
/// program that only prints a line, so the difference is what the game itself costs. Given an unpacked
/// release folder, its self-contained program is started the same way in the same rounds.
/// </summary>
static class StartupBench
{
    public sealed record Result(double[] Ms, double[] BaselineMs, string GameDll, double[]? ReleaseMs = null);

    public static Result Run(int runs, string? releaseDir = null)
    {
        var dir = AppContext.BaseDirectory;
        string game = Path.Combine(dir, "Hexhouse.dll");
        string hello = Path.Combine(dir, "Hexhouse.Bench.Hello.dll");
        foreach (var dll in new[] { game, hello })
            if (!File.Exists(dll) || !File.Exists(Path.ChangeExtension(dll, ".runtimeconfig.json")))
                throw new FileNotFoundException($"the built program {Path.GetFileName(dll)} (with its runtimeconfig) is not beside the bench", dll);
        string cwd = GameSetup.RepoRoot ?? dir;
        string? release = null;
        if (releaseDir != null)
        {
            release = Path.Combine(releaseDir, OperatingSystem.IsWindows() ? "Hexhouse.exe" : "Hexhouse");
            if (!File.Exists(release)) throw new FileNotFoundException($"--release: no program {release} in the release folder", release);
        }

        string[] gameArgs = GameSetup.ContentAsked != null
            ? ["--headless", "--frames", "1", "--content", GameSetup.ContentAsked]
            : ["--headless", "--frames", "1"];
        // One untimed start of each first, so both are measured with the files in the page cache.
        Start(game, cwd, gameArgs);
        Start(hello, cwd);
        string[] releaseArgs = ["--headless", "--frames", "1"];
        if (release != null) StartProgram(release, cwd, releaseArgs);
        var ms = new double[runs];
        var baseline = new double[runs];
        var releaseMs = release != null ? new double[runs] : null;
        // Interleaved, so a slow moment of the machine falls on both alike.
        for (int i = 0; i < runs; i++)
        {
            ms[i] = Start(game, cwd, gameArgs);
            baseline[i] = Start(hello, cwd);
            if (release != null) releaseMs![i] = StartProgram(release, cwd, releaseArgs);
        }
        return new Result(ms, baseline, game, releaseMs);
    }

    /// <summary>Wall time from starting <c>dotnet DLL args</c> to its exit, in ms; a failing run is an error.</summary>
    static double Start(string dll, string cwd, params string[] args) => StartProgram("dotnet", cwd, [dll, .. args]);

    /// <summary>Wall time from starting <paramref name="program"/> with its arguments to its exit, in ms.</summary>
    static double StartProgram(string program, string cwd, string[] args)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = cwd,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        long t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"could not start {program}");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        long t1 = Stopwatch.GetTimestamp();
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(" ", args)} exited {p.ExitCode}: {(stderr.Result + stdout.Result).Trim()}");
        return (t1 - t0) * 1e3 / Stopwatch.Frequency;
    }
}
