/*
 * Gives tests a real runtime whose scenes come from delegates instead of files. The constructor
 * wraps the delegates, creates a headless runtime with this object as its scene source and loads
 * scene 0. After that a test steps time with Frames.
 */
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>A runtime over scenes built in code, stepped at 1/60 s like the headless host.</summary>
public sealed class TestWorld : ISceneSource
{
    readonly Func<Scene, Runtime, int, Scene>[] _builders;
    public Runtime Rt { get; }
    public const float Dt = 1f / 60f;

    public TestWorld(params Action<Scene>[] builders) : this(AudioSystem.Silent(), builders) { }

    public TestWorld(AudioSystem audio, params Action<Scene>[] builders)
    {
        // This has to be set before LoadScene, which calls back into Build.
        _builders = builders.Select(b => (Func<Scene, Runtime, int, Scene>)((s, _, _) => { b(s); return s; })).ToArray();
        Rt = new Runtime(this, new Application { IsHeadless = true }, audio, 1);
        Rt.LoadScene(0);
    }

    public int SceneCount => _builders.Length;

    /// <summary>
    /// A new Scene is made per load, so reloading an index runs its builder again.
    /// </summary>
    public Scene Build(int index, Runtime runtime) => _builders[index](new Scene("s" + index, index), runtime, index);

    public Scene Scene => Rt.Scene;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Rt.Frame(Dt);
    }

    public T Add<T>(string name) where T : Component, new()
    {
        var go = Scene.Create(name);
        return go.AddComponent<T>();
    }
}
