using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// Loads a scene the way the game does and runs it headless at the host's fixed step. <see cref="Load"/>
/// is a scene of the shipped content (or a copy); <see cref="Small"/> is one of the small scenes in
/// Kit/scenes, built on the shipped prefabs and sounds, which set only the links their tests use.
/// </summary>
public static class GameKit
{
    public const float Step = HeadlessHost.Step;

    /// <summary>The folder of the small scenes, as the loader's errors name it.</summary>
    public const string SmallScenes = "tests/Hexhouse.Tests/Kit/scenes";

    /// <summary>A scene of the game, built and not yet run: the house with its menu unless told otherwise.</summary>
    public static Runtime Load(int scene = 0, string? content = null, ulong seed = 1) =>
        Game.FactoryFor(new HostOptions { Headless = true, ContentDir = content ?? GameRun.Content, Scene = scene, Seed = seed })(
            new Application { IsHeadless = true }, AudioSystem.Silent());

    /// <summary>A small scene (Kit/scenes/<paramref name="name"/>.yaml), built and not yet run.</summary>
    public static Runtime Small(string name, ulong seed = 1)
    {
        var rt = new Runtime(new SmallScene(name), new Application { IsHeadless = true }, AudioSystem.Silent(), seed, Game.Definition);
        rt.LoadScene(0);
        return rt;
    }

    /// <summary>Runs <paramref name="n"/> frames.</summary>
    public static Runtime Frames(this Runtime rt, int n)
    {
        for (int i = 0; i < n; i++) rt.Frame(Step);
        return rt;
    }

    /// <summary>Runs round(<paramref name="seconds"/> × 60) frames, as a script's <c>wait</c> does.</summary>
    public static Runtime Seconds(this Runtime rt, float seconds) => rt.Frames((int)Math.Round(seconds * 60.0));

    /// <summary>The object at a path (<c>/Player/Eye</c>) or of a name; a test that names nothing fails saying so.</summary>
    public static GameObject Object(this Runtime rt, string pathOrName) =>
        rt.Scene.Find(pathOrName) ?? throw new InvalidOperationException($"the scene {rt.Scene.Name} has no object {pathOrName}");

    /// <summary>The scene's first component of a type.</summary>
    public static T The<T>(this Runtime rt) where T : Component =>
        rt.Scene.First<T>() ?? throw new InvalidOperationException($"the scene {rt.Scene.Name} has no {typeof(T).Name}");

    /// <summary>A small scene read with the game's components and converters; links it leaves out are allowed.</summary>
    sealed class SmallScene(string name) : ISceneSource
    {
        static readonly Lazy<YamlSceneSource> Shipped = new(() => Game.SourceFor(GameRun.Content));

        public int SceneCount => 1;

        public Palette ReadPalette() => Shipped.Value.ReadPalette();

        public Scene Build(int index, Runtime runtime)
        {
            var game = Shipped.Value;
            var file = $"{SmallScenes}/{name}.yaml";
            var ctx = new LoaderContext(game.Catalog, game.ContentDir, runtime, game.Converters) { LeaveLinksUnset = true };
            return SceneLoader.Load(file, File.ReadAllText(Path.Combine(GameRun.RepoRoot, file)), ctx, name, index);
        }
    }
}
