using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>Runs the game in-process the way the command line does and keeps what it printed.</summary>
public sealed record GameRun(int ExitCode, string Output, string Errors)
{
    /// <summary>
    /// Whatever runs the game in this process without naming a folder for the options (a runtime made
    /// straight from the factory) finds the player's folders in a folder of the tests' own, never the user's.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void KeepOptionsAway()
    {
        string own = Path.Combine(Path.GetTempPath(), $"hexhouse-tests-{Environment.ProcessId}");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", own);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(own, "state"));
        Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", Path.Combine(own, "pictures"));
    }

    public static string RepoRoot { get; } = FindRoot();
    public static string Content => Path.Combine(RepoRoot, "content");

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hexhouse.slnx"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    public static GameRun Run(params string[] args) => RunWithConfig(null, args);

    /// <summary>
    /// Runs with the player's options kept in <paramref name="configDir"/>; without one, in a fresh folder
    /// of this run's own that is removed afterwards, so no run reads or writes the user's options.
    /// </summary>
    public static GameRun RunWithConfig(string? configDir, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        string dir = configDir ?? NewConfigDir();
        // A run of its own folder plays as a player past the first launch's brightness screen.
        if (configDir == null)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, OptionsFile.FileName), "calibrated: true\n");
        }
        try
        {
            int code = HostRunner.Main(args, Game.Definition, o => { o.ConfigDir = dir; return Game.FactoryFor(o); }, Game.DriverFor, output, errors);
            return new GameRun(code, output.ToString(), errors.ToString());
        }
        finally
        {
            if (configDir == null && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    public static string NewConfigDir() => Path.Combine(Path.GetTempPath(), $"hexhouse-config-{Guid.NewGuid():N}");

    /// <summary>Runs a scenario script given as text with the options kept in <paramref name="configDir"/>.</summary>
    public static GameRun ScriptWithConfig(string configDir, string script) =>
        WithScriptFile(script, file => RunWithConfig(configDir, "--headless", "--script", file, "--content", Content));

    /// <summary>Runs a scenario script given as text, headless, on the shipped content unless told otherwise.</summary>
    public static GameRun Script(string script, string? content = null, params string[] extra) =>
        WithScriptFile(script, file => Run(["--headless", "--script", file, "--content", content ?? Content, .. extra]));

    /// <summary>Writes the script to a file of its own for <paramref name="run"/>, and removes it afterwards.</summary>
    public static void WithScriptFile(string script, Action<string> run) => WithScriptFile(script, file => { run(file); return 0; });

    /// <inheritdoc cref="WithScriptFile(string, Action{string})"/>
    public static T WithScriptFile<T>(string script, Func<string, T> run)
    {
        var file = Path.Combine(Path.GetTempPath(), $"hexhouse-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        try
        {
            return run(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Runs a script from tests/scenarios.</summary>
    public static GameRun ScenarioFile(string name) =>
        Run("--headless", "--script", Path.Combine(RepoRoot, "tests", "scenarios", name), "--content", Content);

    public string Tally => Output.Split('\n').LastOrDefault(l => l.StartsWith("scenario:"))?.Trim() ?? "(no tally)";

    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}
