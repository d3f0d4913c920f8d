using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>Runs the game in-process the way the command line does and keeps what it printed.</summary>
public sealed record GameRun(int ExitCode, string Output, string Errors)
{
    public static string RepoRoot { get; } = FindRoot();
    public static string Content => Path.Combine(RepoRoot, "content");

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hexhouse.slnx"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root above " + AppContext.BaseDirectory);
    }

    public static GameRun Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = HostRunner.Main(args, Game.Definition, Game.FactoryFor, Game.DriverFor, output, errors);
        return new GameRun(code, output.ToString(), errors.ToString());
    }

    /// <summary>Runs a scenario script given as text, headless, on the shipped content unless told otherwise.</summary>
    public static GameRun Script(string script, string? content = null, params string[] extra)
    {
        var file = Path.Combine(Path.GetTempPath(), $"hexhouse-{Guid.NewGuid():N}.txt");
        File.WriteAllText(file, script);
        try
        {
            return Run(["--headless", "--script", file, "--content", content ?? Content, .. extra]);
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
