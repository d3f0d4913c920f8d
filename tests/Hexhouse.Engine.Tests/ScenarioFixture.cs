/*
 * Gives the scenario tests a small world and a way to run a script over it without a window.
 * ScenarioRun.Of makes a runner and passes it to the headless host with a factory; the host calls
 * the factory, which builds a Runtime over FixtureScenes, stores it in Rt and loads the scene.
 * Probe holds the values scripts read and write, while Recorder logs the input seen in each frame.
 * After the run, tests read Code, Output and the live scene through Rt, so those members mean
 * something only once the host has returned.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public enum ProbeMode { Slow, Fast }

/// <summary>A component with one field of each kind a script reads and writes.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// The starting values of these fields are part of the tests: scripts expect count 3, speed
    /// 1.5, dir (1, 2, 3) and values[1] equal to 20 without setting them first. Changing one here
    /// breaks those expectations.
    /// </summary>
    public int count = 3;
    public float speed = 1.5f;
    public bool flag;
    public Vector3 dir = new(1, 2, 3);
    public GameObject? target;
    public int[] values = [10, 20, 30];
    public List<GameObject> items = new();
    public string word = "hello";
    public ProbeMode mode = ProbeMode.Slow;
    public float jitter;
    public Probe? self;
    public readonly int fixedValue = 9;
    public bool loadBroken;
    public bool explode;
    public Action? onDone;

    public override void Start() => Application.Log("probe started");

    public override void Update()
    {
        // Random draws go into both jitter and the position, so the world depends on the seed as
        // well as on the script. The tests that compare the final state between seeds rely on
        // this.
        jitter += Random.Range(0f, 1f);
        Transform.LocalPosition += new Vector3(Input.GetAxis(InputState.Horizontal), 0, Random.Range(-1f, 1f)) * 0.01f;
        // Scene 1 throws while it is being built, so setting this flag from a script makes a load
        // fail in the middle of a frame.
        if (loadBroken) SceneManager.LoadScene(1);
        if (explode) throw new InvalidOperationException("the probe burst");
    }

    public void Bump() => count++;
    public void Freeze() => Time.TimeScale = 0;
    public void Boom() => throw new InvalidOperationException("boom");

    /// <summary>A timed sequence: a script's call must start it, not just build it.</summary>
    public IEnumerator<Wait> BumpLater()
    {
        // Half a second is 30 frames at 60 a second, so a script sees count unchanged right after
        // the call and 100 higher once the wait is over.
        yield return Wait.Seconds(0.5f);
        count += 100;
    }
}

/// <summary>What each frame saw of the input the script writes.</summary>
public sealed class Recorder : Component
{
    public readonly List<string> Frames = new();

    public override void Update()
    {
        var i = Input;
        // Each entry starts with the frame number and a colon, even when no input was seen, so a
        // quiet frame 8 is recorded as "8:" and can be told from a frame that never ran.
        string s = $"{Time.FrameCount}:";
        if (i.GetKeyDown(Key.E)) s += " Edown";
        if (i.GetKeyUp(Key.E)) s += " Eup";
        if (i.GetKey(Key.LeftShift)) s += " shift";
        if (i.GetButton(InputState.Jump)) s += " jump";
        if (i.GetAxis(InputState.Vertical) != 0) s += $" v={i.GetAxis(InputState.Vertical)}";
        if (i.GetAxis(InputState.MouseX) != 0) s += $" mx={i.GetAxis(InputState.MouseX)}";
        Frames.Add(s);
    }

    /// <summary>
    /// The colon keeps frame 1 from matching the entry of frame 12. Single throws if the frame was
    /// not recorded or was recorded twice.
    /// </summary>
    public string At(long frame) => Frames.Single(f => f.StartsWith(frame + ":", StringComparison.Ordinal));
}

/// <summary>Sends its object's agent across the yard.</summary>
public sealed class Patrol : Component
{
    public void Go() => GetComponent<NavAgent>()!.SetDestination(new Vector3(18, 0, 18));
}

/// <summary>Keeps the look pitch, as a first-person controller does.</summary>
public sealed class Look : Component
{
    public float rotationX;
}

/// <summary>Scene 0 is the fixture; scene 1 is broken data, to load mid-run.</summary>
public sealed class FixtureScenes : ISceneSource
{
    public int SceneCount => 2;

    public Scene Build(int index, Runtime runtime)
    {
        // Index 1 counts as a valid scene but cannot be built: it throws with two errors, so tests
        // can check that both are reported.
        if (index == 1)
            throw new SceneLoadException([
                new SceneError("broken.yaml", 3, "/A", "unknown field 'colour'"),
                new SceneError("broken.yaml", 9, "/B", "link to nothing: @/C"),
            ]);
        var s = new Scene("fixture", index);
        var box = s.Create("Box");
        box.Transform.LocalPosition = new Vector3(3, 4, 6);
        // The collider's centre is half a unit above the object's own position, at (3, 4.5, 6) in
        // the world. This lets a test tell aiming at the collider from aiming at the object.
        box.AddComponent<BoxCollider>().Center = new Vector3(0, 0.5f, 0);

        var player = s.Create("Player");
        player.AddComponent<CharacterBody>();
        player.AddComponent<Look>();
        var eye = s.Create("Eye", player);
        eye.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        eye.AddComponent<Camera>();

        var probeObj = s.Create("Probe");
        var probe = probeObj.AddComponent<Probe>();
        probe.target = box;
        probe.items.Add(box);
        probe.items.Add(player);
        probe.self = probe;
        probeObj.AddComponent<Recorder>();

        s.Create("Music").AddComponent<SoundSource>();
        s.Create("Title").AddComponent<Label>().Text = "Hex house";
        s.Create("Door").AddComponent<AnimationController>();
        // The name contains a space and parentheses, so scripts have to write it in quotes.
        s.Create("point (1)").Transform.LocalPosition = new Vector3(1, 2, 3);

        var menu = s.Create("Menu");
        s.Create("btnGo", menu).AddComponent<Button>();
        var hidden = s.Create("btnHidden", menu);
        hidden.AddComponent<Button>();
        hidden.SetActive(false);
        // A yard away from the rest: its floor's top at y = 0, a crate on it, a walker with an agent, and a lamp with nothing below.
        var yard = s.Create("Yard");
        yard.IsStatic = true;
        // With a size of 10 the yard covers 10 to 20 on X and Z, which holds the walker's start at
        // 12 and its goal at 18.
        yard.Transform.LocalPosition = new Vector3(15, -0.5f, 15);
        yard.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        var crate = s.Create("Crate");
        crate.IsStatic = true;
        // Half of 0.8 is 0.4, so the crate rests on the yard at y = 0 and its lid is at y = 0.8.
        crate.Transform.LocalPosition = new Vector3(16, 0.4f, 16);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
        var walker = s.Create("Walker");
        walker.Transform.LocalPosition = new Vector3(12, 0, 12);
        walker.AddComponent<NavAgent>();
        walker.AddComponent<Patrol>();
        s.Create("Lamp").Transform.LocalPosition = new Vector3(40, 3, 40);

        var menuCam = s.Create("MenuCam");
        menuCam.AddComponent<Camera>().Depth = 5;
        menuCam.SetActive(false);
        return s;
    }
}

/// <summary>Runs a script over the fixture in the headless host and keeps what it printed.</summary>
public sealed class ScenarioRun
{
    public Runtime Rt = null!;
    public ScenarioRunner Runner = null!;
    public int Code;
    public string Output = "";
    public string[] Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public string State => Lines.Single(l => l.StartsWith("state ", StringComparison.Ordinal));
    public Probe Probe => Rt.Scene.First<Probe>()!;
    public Recorder Recorder => Rt.Scene.First<Recorder>()!;

    public static ScenarioRun Of(string script, ulong seed = 1, int? frames = null, Action<ScenarioRunner>? configure = null)
    {
        var run = new ScenarioRun();
        var sw = new StringWriter();
        // The runner and the host share one writer, so Output keeps their lines in the order they
        // were printed.
        run.Runner = new ScenarioRunner(script, "test.scn", sw);
        // Runs before the host starts, so commands registered here exist when the script's first
        // line is carried out.
        configure?.Invoke(run.Runner);
        var options = new HostOptions { Headless = true, Seed = seed, Frames = frames };
        run.Code = HeadlessHost.Run(options, run.Factory(options), run.Runner, sw, sw);
        run.Output = sw.ToString();
        return run;
    }

    /// <summary>What the fixture's game says of itself: its body, and the look controller that keeps the pitch.</summary>
    public static readonly GameDefinition Definition = new()
    {
        BodyName = "Player",
        KeepPitch = (body, degrees) =>
        {
            if (body.GetComponent<Look>() is { } look) look.rotationX = degrees;
        },
    };

    /// <summary>
    /// The seed and scene are read from options when the host calls the factory, not when this
    /// method is called, so a seed the host takes from the script still reaches the Runtime.
    /// </summary>
    public RuntimeFactory Factory(HostOptions options) => (app, audio) =>
    {
        Rt = new Runtime(new FixtureScenes(), app, audio, options.Seed, Definition);
        Rt.LoadScene(options.Scene);
        return Rt;
    };
}
