namespace Hexhouse.Engine;

/// <summary>Builds the scene of an index; throws <see cref="SceneLoadException"/> with every problem found.</summary>
public interface ISceneSource
{
    Scene Build(int index, Runtime runtime);
    int SceneCount { get; }

    /// <summary>
    /// The problems loading scene <paramref name="index"/> would meet, none when it would load; the runtime's
    /// scene stays as it is. For scenes built in code, building one is its check.
    /// </summary>
    IReadOnlyList<SceneError> Check(int index, Runtime runtime) => Runtime.CheckBuild(() => Build(index, runtime));

    /// <summary>True when <see cref="Check"/> may run on other threads while a scene of this source is built.</summary>
    bool ChecksAlongside => false;

    /// <summary>What tells this content apart from any other (a digest of its files), for replays; null when it cannot be told.</summary>
    string? ContentIdentity() => null;

    /// <summary>The settings file that goes with these scenes, read against the game's layout; throws <see cref="SceneLoadException"/>.</summary>
    Settings ReadSettings(IReadOnlyList<SettingsSection> layout) =>
        throw new SceneLoadException([new SceneError(Settings.FileName, 0, "/", "these scenes come with no settings file")]);

    /// <summary>The materials these scenes may name; throws <see cref="SceneLoadException"/>. Scenes built in code have only plain.</summary>
    Palette ReadPalette() => Palette.Plain;
}

/// <summary>
/// One running game: the loaded scene, its clock, input, random generator, scheduler, audio and services.
/// <see cref="Frame"/> is the only loop: input → trigger reports → Start → Update → timed sequences →
/// agents, animations and sounds → a scene load if one was asked for.
/// </summary>
public sealed class Runtime
{
    bool _firstFrameAfterLoad = true;
    readonly List<Component> _toStart = new();

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public Rng Rng { get; }
    public Scheduler Scheduler { get; }
    public Application Application { get; }
    public SceneManager SceneManager { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; } = new();
    public ISceneSource Scenes { get; }
    /// <summary>What the game told the engine about itself.</summary>
    public GameDefinition Definition { get; }
    /// <summary>What this run was launched with, for the game's start to read.</summary>
    public LaunchRecord Launch { get; init; } = LaunchRecord.Default;
    /// <summary>The settings read when the game started (<see cref="Start"/>); later changes to the file do not reach them.</summary>
    public Settings Settings { get; private set; } = Settings.None;
    /// <summary>The materials the scenes may name, read from the scene source the first time it is asked for.</summary>
    public Palette Palette => _palette ??= Scenes.ReadPalette();
    Palette? _palette;
    public Scene Scene { get; private set; } = null!;
    public PhysicsWorld Physics => Scene.Physics;

    /// <summary>Raised after a scene has been built and bound, before its first frame.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised at the end of every frame (after a pending scene load).</summary>
    public event Action? FrameEnded;

    public Runtime(ISceneSource scenes, Application app, AudioSystem audio, ulong seed, GameDefinition? definition = null)
    {
        Scenes = scenes;
        Application = app;
        Audio = audio;
        Rng = new Rng(seed);
        Scheduler = new Scheduler(Time);
        SceneManager = new SceneManager(this);
        Definition = definition ?? new GameDefinition();
        foreach (var (name, paint) in Definition.Pictures) Ui.Textures.Register(name, paint);
    }

    /// <summary>
    /// Starts the game on scene <paramref name="index"/>: reads the settings the game lays out, loads that
    /// scene and checks every other one, so that a broken file anywhere stops the game before its first
    /// frame rather than at the click that would need it. Throws one <see cref="SceneLoadException"/>
    /// listing every problem of every file.
    /// </summary>
    public void Start(int index)
    {
        var errors = new List<SceneError>();
        try
        {
            _ = Palette;
        }
        catch (SceneLoadException e)
        {
            // Without a palette no scene's materials can be checked: the palette's errors are the news.
            errors.AddRange(e.Errors);
        }
        if (Definition.Settings.Count > 0)
        {
            try
            {
                Settings = Scenes.ReadSettings(Definition.Settings);
            }
            catch (SceneLoadException e)
            {
                errors.AddRange(e.Errors);
            }
        }
        if (_palette == null) throw new SceneLoadException(errors);
        // A source that can checks the other scenes on other cores while this one loads: the start then
        // waits for the longest of them rather than for all of them in a row.
        var checks = new List<Task<IReadOnlyList<SceneError>>>();
        if (Scenes.ChecksAlongside)
            for (int i = 0; i < Scenes.SceneCount; i++)
            {
                int other = i;
                if (other != index) checks.Add(Task.Run(() => Scenes.Check(other, this)));
            }
        try
        {
            LoadScene(index);
        }
        catch (SceneLoadException e)
        {
            errors.AddRange(e.Errors);
        }
        if (Scenes.ChecksAlongside)
            foreach (var check in checks) errors.AddRange(check.GetAwaiter().GetResult());
        else
            for (int i = 0; i < Scenes.SceneCount; i++)
                if (i != index) errors.AddRange(Scenes.Check(i, this));
        if (errors.Count > 0) throw new SceneLoadException(errors);
    }

    /// <summary>
    /// The problems building a scene meets, none when it builds. A scene built only to be checked is let go at
    /// once: its components release what they hold (physics).
    /// </summary>
    internal static IReadOnlyList<SceneError> CheckBuild(Func<Scene> build)
    {
        try
        {
            foreach (var c in build().Components) c.OnUnloaded();
            return [];
        }
        catch (SceneLoadException e)
        {
            return e.Errors;
        }
    }

    /// <summary>Builds and binds a scene now. On a load error the current scene stays as it was.</summary>
    public void LoadScene(int index)
    {
        var next = Scenes.Build(index, this);
        Scheduler.Clear();
        Audio.StopAll();
        if (Scene != null)
            foreach (var c in Scene.Components) c.OnUnloaded();
        next.Runtime = this;
        Scene = next;
        _toStart.Clear();
        _firstFrameAfterLoad = true;
        Input.ResetAll();
        SceneLoaded?.Invoke(next);
    }

    /// <summary>Sees every frame begin before its input is latched: a recording, or a replay that gives the frame its input and step.</summary>
    public IFrameTap? Tap { get; set; }

    /// <summary>Runs one frame of <paramref name="dt"/> real seconds.</summary>
    public void Frame(float dt)
    {
        if (Tap != null) dt = Tap.BeginFrame(this, dt);
        Time.BeginFrame(dt, !_firstFrameAfterLoad);
        _firstFrameAfterLoad = false;
        Input.Latch();
        Application.FollowWindowKeys(Input);
        var scene = Scene;

        scene.Physics.ReportTriggers();
        Ui.Process(this);

        // Start of every component that is active and has not started; a component switched on later starts then.
        _toStart.Clear();
        var pending = scene.Unstarted;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (!c.Started && c.IsActiveAndEnabled) _toStart.Add(c);
        }
        foreach (var c in _toStart)
        {
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            c.Start();
        }
        if (_toStart.Count > 0) pending.RemoveAll(static c => c.Started);

        // Only components with an Update of their own, in scene order; one added during Update waits a frame.
        var comps = scene.Updaters;
        int n = comps.Count;
        for (int i = 0; i < n; i++)
        {
            var c = comps[i];
            if (c.Started && c.IsActiveAndEnabled) c.Update();
        }

        Scheduler.Tick();

        var steppers = scene.EngineSteppers;
        for (int i = 0; i < steppers.Count; i++) steppers[i].Step(this);
        scene.Physics.SyncMovedColliders();
        Audio.Update(this);

        Input.EndFrame();
        scene.Sweep();

        if (SceneManager.Pending is int idx)
        {
            SceneManager.Pending = null;
            LoadScene(idx);
        }
        FrameEnded?.Invoke();
    }

    internal void OnActivated(GameObject go) => go.ForEachComponentBelow(static c => c.OnActivated());

    internal void OnDeactivated(GameObject go)
    {
        Scheduler.StopInSubtree(go);
        go.ForEachComponentBelow(static c => c.OnDeactivated());
    }

    internal void OnDestroyed(GameObject go) { }
}

/// <summary>An engine component that advances itself once a frame after the timed sequences (animations, agents).</summary>
public interface IEngineStepper
{
    void Step(Runtime rt);
}
