using System.Numerics;
using System.Reflection;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>The game as its headless host builds it, and the free-play state the figures are taken in.</summary>
static class GameSetup
{
    /// <summary>The repository root (the folder holding Hexhouse.slnx) above the bench's own folder, if any.</summary>
    public static string? RepoRoot { get; } = FindRoot();

    static string? FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Hexhouse.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>The content folder asked for with --content, else the repository's; the game falls back to the copy beside the program.</summary>
    public static string ContentDir => Game.ResolveContent(ContentAsked ?? (RepoRoot != null ? Path.Combine(RepoRoot, "content") : "content"));

    public static string? ContentAsked { get; set; }

    /// <summary>A runtime made exactly as the headless host makes one: Game.FactoryFor, a headless application, silent audio.</summary>
    public static Runtime NewGame(string? contentDir = null)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var options = new HostOptions { Headless = true, ContentDir = contentDir ?? ContentDir };
        var app = new Application { IsHeadless = true, EchoLog = false };
        var rt = Game.FactoryFor(options)(app, AudioSystem.Silent());
        FirstBuildMs ??= System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        House = RequireHouse(rt);
        return rt;
    }

    /// <summary>What the last game built holds, as <see cref="RequireHouse"/> found it.</summary>
    public static string? House { get; private set; }

    /// <summary>How long the first game built in this process took: the scene load with nothing compiled yet.</summary>
    public static double? FirstBuildMs { get; private set; }

    static readonly string[] HunterTypes = ["hexla", "grandpa"];

    /// <summary>
    /// Free play: out of the menu, the game is on (<c>player.canGame</c>) and both hunters are in the house and hunting. The game
    /// sends the old man away 0.2 s after every load, so this runs after that and brings his object back too.
    /// The hunters' <c>IsActive</c> fields are found by name, so the figure follows their code as it grows.
    /// Returns the names of the hunters it set.
    /// </summary>
    public static List<string> EnterFreePlay(Runtime rt)
    {
        var scene = rt.Scene;
        var p = scene.First<player>() ?? throw new InvalidOperationException("the game scene has no player component");
        // Out of the main menu as its start button leaves it: the menu's camera, panel and figures put away,
        // so the player's own camera is the one on the screen.
        foreach (var figure in p.menuCharacters) figure.SetActive(false);
        p.panelMainMenu.SetActive(false);
        p.camMenu.SetActive(false);
        p.canGame = true;
        var set = new List<string>();
        foreach (var c in scene.Components)
        {
            var type = c.GetType();
            if (Array.IndexOf(HunterTypes, type.Name) < 0) continue;
            if (!c.GameObject.ActiveSelf) c.GameObject.SetActive(true);
            var field = type.GetField("IsActive", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            if (field != null && field.FieldType == typeof(bool))
            {
                field.SetValue(c, true);
                set.Add(type.Name + ".IsActive");
            }
            else set.Add(type.Name + " (no IsActive field)");
        }
        return set;
    }

    /// <summary>
    /// Every figure is taken in the game scene with the whole house in it, never a stand-in: the scene must be
    /// the game's first and hold the house's root object with its rooms and most of the scene's renderers. Returns a line
    /// saying how big it is.
    /// </summary>
    public static string RequireHouse(Runtime rt)
    {
        var scene = rt.Scene;
        if (scene.Name != Game.SceneNames[0])
            throw new InvalidOperationException($"the bench runs in the scene '{Game.SceneNames[0]}', not '{scene.Name}'");
        var house = scene.Find("House") ?? throw new InvalidOperationException("the game scene has no House object: the figures would not be the house's");
        int renderers = 0, inHouse = 0;
        foreach (var r in scene.All<MeshRenderer>())
        {
            renderers++;
            for (var t = r.GameObject; t != null; t = t.Parent)
                if (t == house) { inHouse++; break; }
        }
        int rooms = house.Children.FirstOrDefault(c => c.Name == "Rooms")?.Children.Count ?? 0;
        if (rooms == 0 || inHouse * 2 < renderers)
            throw new InvalidOperationException($"the house has {rooms} rooms and {inHouse} of the scene's {renderers} renderers: not the whole house");
        return $"scene '{scene.Name}' with the house: {rooms} rooms, {inHouse} of the scene's {renderers} renderers";
    }

    public static Camera PlayerCamera(Runtime rt) =>
        rt.Scene.First<player>()?.cam ?? throw new InvalidOperationException("the game scene has no player camera");

    public static CharacterBody PlayerBody(Runtime rt) =>
        rt.Scene.First<FPSController>()?.GetComponent<CharacterBody>() ?? throw new InvalidOperationException("the player has no character body");

    public static Vector3 Eye(Runtime rt) => PlayerCamera(rt).Transform.Position;
}
