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

    /// <summary>The game's scenes in a content folder, read with the game's components.</summary>
    public static YamlSceneSource SourceFor(string content) => new(content, SceneNames, [typeof(player).Assembly]);

    public static RuntimeFactory FactoryFor(HostOptions options) => (app, audio) =>
    {
        Pictures.EnsureRegistered();
        var content = ResolveContent(options.ContentDir);
        // The web addresses are checked before anything starts, so a bad one is found at once, not at a click.
        GameSettings.Load(content);
        var source = SourceFor(content);
        app.ConfigFolder = options.ConfigDir ?? Application.UserConfigFolder("hexhouse");
        var rt = new Runtime(source, app, audio, options.Seed);
        Controls.Ensure(rt.Input.Actions);
        rt.LoadScene(options.Scene);
        if (options.Quality is int q)
        {
            // The game scene sets its own quality when it starts; the command line has the last word,
            // and the menu's graphics drop-down shows what it chose.
            void Apply()
            {
                app.QualityLevel = q;
                ShowQuality(rt.Scene, app.QualityLevel);
                rt.FrameEnded -= Apply;
            }
            rt.FrameEnded += Apply;
        }
        return rt;
    };

    /// <summary>Sets the graphics drop-down (the one that calls Graffic_DropDown) to a level without calling it.</summary>
    static void ShowQuality(Scene scene, int level)
    {
        foreach (var d in scene.All<Dropdown>())
            if (d.onValueChanged.Method?.Name == nameof(player.Graffic_DropDown) && level >= 0 && level < d.options.Length)
                d.value = level;
    }

    /// <summary>The bot for <c>--bot</c> (the headless host hands it its writers), else the scenario script of <c>--script</c>, else none.</summary>
    public static IFrameDriver? DriverFor(HostOptions options, TextWriter output) =>
        options.Bot ? new GameBot(options) : HostRunner.ScriptDriver(options, runner =>
        {
            runner.RegisterCommand("reach", Reach.Command);
            runner.RegisterCommand("use", Use.Command);
        }, output);
}
