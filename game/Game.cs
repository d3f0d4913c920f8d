using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>How the game is put together for a host: its scenes, its components and its scenario commands.</summary>
public static class Game
{
    /// <summary>Scene files by index: 0 the house with the main menu, 1 the credits, 2 the trailer.</summary>
    public static readonly string[] SceneNames = ["game", "credits", "trailer"];

    /// <summary>The content folder: the one asked for if it exists, else the copy beside the program.</summary>
    public static string ResolveContent(string asked)
    {
        if (Directory.Exists(asked)) return Path.GetFullPath(asked);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        return Directory.Exists(beside) ? beside : Path.GetFullPath(asked);
    }

    public static RuntimeFactory FactoryFor(HostOptions options) => (app, audio) =>
    {
        var source = new YamlSceneSource(ResolveContent(options.ContentDir), SceneNames, [typeof(player).Assembly]);
        var rt = new Runtime(source, app, audio, options.Seed);
        rt.LoadScene(options.Scene);
        if (options.Quality is int q)
        {
            // The game scene sets its own quality when it starts; the command line has the last word.
            void Apply() { app.QualityLevel = q; rt.FrameEnded -= Apply; }
            rt.FrameEnded += Apply;
        }
        return rt;
    };

    public static IFrameDriver? DriverFor(HostOptions options, TextWriter output) => HostRunner.ScriptDriver(options, runner =>
    {
        runner.RegisterCommand("reach", Reach.Command);
    }, output);
}
