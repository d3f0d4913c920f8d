using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>A runtime over one scene read from YAML text through the scene loader, stepped at 1/60 s.</summary>
sealed class YamlWorld : ISceneSource
{
    public const float Dt = 1f / 60f;
    static readonly ComponentCatalog Catalog = new([typeof(YamlWorld).Assembly]);
    readonly string _yaml;

    public YamlWorld(string yaml)
    {
        _yaml = yaml;
        Rt = new Runtime(this, new Application { IsHeadless = true }, AudioSystem.Silent(), 5);
        Rt.LoadScene(0);
    }

    public Runtime Rt { get; }
    public Scene Scene => Rt.Scene;
    public int SceneCount => 1;

    public Scene Build(int index, Runtime runtime) => SceneLoader.Load("scenes/t.yaml", _yaml, new LoaderContext(Catalog, runtime: runtime));

    public T Get<T>(string path) where T : Component =>
        Scene.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Rt.Frame(Dt);
    }

    /// <summary>The errors loading that text reports.</summary>
    public static IReadOnlyList<SceneError> Errors(string yaml) =>
        Assert.Throws<SceneLoadException>(() => SceneLoader.Load("scenes/t.yaml", yaml, new LoaderContext(Catalog))).Errors;
}
