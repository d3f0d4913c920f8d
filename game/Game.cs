using System.Reflection;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>How the game is put together for a host: what it tells the engine, its components and its scenario commands.</summary>
public static class Game
{
    /// <summary>Scene files by index: 0 the house with the main menu, 1 the credits, 2 the trailer.</summary>
    public static readonly string[] SceneNames = ["game", "credits", "trailer"];

    /// <summary>The web addresses of the menus and of the promotion panel, in the order settings.yaml lists them.</summary>
    public static readonly SettingsSection Links = new("links", ["rate", "site", "blog", "otherGames", "helpVideo", "dornvale", "tindrel"]);
    public static readonly SettingsSection Promoted = new("promoted", ["velmora", "tindrel", "quennow6", "pellwick2"]);

    /// <summary>The name of the player's body object: what the hunters' rays and the wardrobes look for.</summary>
    public const string PlayerBody = "Player";

    /// <summary>The version the build was made as (the repository's Version property).</summary>
    public static string Version { get; } =
        typeof(Game).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    /// <summary>What the engine needs to know of this game, handed over once at start.</summary>
    public static readonly GameDefinition Definition = new()
    {
        Title = "Hexhouse",
        Version = Version,
        Icon = Icon.Paint,
        FolderName = "hexhouse",
        SceneNames = SceneNames,
        BodyName = PlayerBody,
        DoorTag = Openables.Door,
        // The look controller keeps the eye's pitch itself; a turn from outside goes through it.
        KeepPitch = static (body, degrees) =>
        {
            if (body.GetComponent<FPSController>() is { } fps) fps.rotationX = degrees;
        },
        Pictures = Pictures.All,
        Settings = [Links, Promoted],
    };

    /// <summary>
    /// The content folder: the one asked for, or for the default the copy beside the program (where a build
    /// and a release keep it), whatever the working folder, and only when there is none there content/ in
    /// the working folder. A folder that is not there, or holds no scenes, is an <see cref="OptionException"/>
    /// naming where it looked: another game's data never starts in its place.
    /// </summary>
    public static string ResolveContent(string asked) => ResolveContent(asked, AppContext.BaseDirectory, Environment.CurrentDirectory);

    /// <summary><see cref="ResolveContent(string)"/> for a program in <paramref name="programDir"/> run in <paramref name="workingDir"/>.</summary>
    public static string ResolveContent(string asked, string programDir, string workingDir)
    {
        string full = Path.GetFullPath(asked, workingDir);
        string? why = BoundedFile.NotAFolder(full);
        if (asked == DefaultContent)
        {
            var beside = Path.GetFullPath(Path.Combine(programDir, "content"));
            if (BoundedFile.NotAFolder(Path.Combine(beside, "scenes")) == null) return beside;
            why ??= BoundedFile.NotAFolder(Path.Combine(full, "scenes")) != null ? "holds no scene data (it has no scenes folder)" : null;
            if (why != null) throw new OptionException($"no content folder: none with scenes beside the program ({beside}), and {full} {why}");
            return full;
        }
        if (why != null) throw new OptionException($"--content: {full} {why}");
        if (BoundedFile.NotAFolder(Path.Combine(full, "scenes")) != null)
            throw new OptionException($"--content: {full} holds no scene data (it has no scenes folder)");
        return full;
    }

    static readonly string DefaultContent = new HostOptions().ContentDir;

    /// <summary>The game's scenes in a content folder, read with the game's components.</summary>
    public static YamlSceneSource SourceFor(string content) => new(content, SceneNames, [typeof(player).Assembly]);

    /// <summary>
    /// The game's runtime for a host. The options are checked here, before a host opens a window: a content
    /// folder that is not there and a scene the game does not have are option errors.
    /// </summary>
    public static RuntimeFactory FactoryFor(HostOptions options)
    {
        if (options.Scene >= SceneNames.Length)
            throw new OptionException($"--scene: {options.Scene} is not a scene from 0 to {SceneNames.Length - 1} ({string.Join(", ", SceneNames)})");
        var content = ResolveContent(options.ContentDir);
        return (app, audio) => Build(options, content, app, audio);
    }

    static Runtime Build(HostOptions options, string content, Application app, AudioSystem audio)
    {
        var source = SourceFor(content);
        // A person's options are a person's: the headless host, scripts and the bot play with the defaults
        // and leave the file alone, so a run means the same on every machine and never rewrites it.
        // A replay plays with the options it was recorded with, and writes none.
        app.ConfigFolder = options.PlayOptions != null ? null
            : options.ConfigDir ?? (options.Headless || options.Bot || options.Script != null ? null : PlayerFolders.For(Definition.FolderName).Config);
        // The game's start reads what it was launched with: the quality and the difficulty asked for.
        var rt = new Runtime(source, app, audio, options.Seed, Definition) { Launch = LaunchRecord.From(options, content) };
        // A scene without the game's start (the credits, the trailer) still runs at the quality asked for.
        if (options.Quality is int q) app.QualityLevel = q;
        Controls.Ensure(rt.Input.Actions);
        // Read before the first frame, so a recording starts with them.
        global::Hexhouse.options.Prepare(rt, options.PlayOptions);
        // Every scene and the web addresses are checked before the first frame, so a bad one is found at
        // once, not at the click that needs it.
        rt.Start(options.Scene);
        return rt;
    }

    /// <summary>The bot for <c>--bot</c> or the playtester for <c>--playtest</c> (the headless host hands them
    /// their writers), else the scenario script of <c>--script</c>, else none.</summary>
    public static IFrameDriver? DriverFor(HostOptions options, TextWriter output)
    {
        if (options.Bot) return new GameBot(options);
        if (options.Playtest)
        {
            // The playtester chooses the difficulty on the menu itself, as a person does.
            int difficulty = options.Difficulty ?? 1;
            options.Difficulty = null;
            return new Playtester(options, difficulty);
        }
        return HostRunner.ScriptDriver(options, runner =>
        {
            runner.RegisterCommand("reach", Reach.Command);
            runner.RegisterCommand("use", Use.Command);
        }, output);
    }
}
