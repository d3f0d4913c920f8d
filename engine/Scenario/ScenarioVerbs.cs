using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Hexhouse.Engine;

/// <summary>What a verb does with its line; it counts its own pass, and throws <see cref="ScenarioException"/> to fail.</summary>
internal delegate void ScenarioVerb(ScenarioRunner runner, ScriptLine line);

/// <summary>
/// Every verb a script can use, the built-in ones and those a game adds (<c>use</c>, <c>reach</c>), in one
/// table per runner. The built-in verbs are listed here and nowhere else; a game's verb cannot replace one.
/// </summary>
internal sealed class ScenarioVerbs
{
    /// <summary>Each built-in verb, and whether it runs frames (the others act between two frames).</summary>
    static readonly (string Name, ScenarioVerb Run, bool RunsFrames)[] BuiltIn =
    [
        ("seed", Seed, false),
        ("wait", Wait, true),
        ("frames", Frames, true),
        ("click", Widget, true),
        ("dropdown", Widget, true),
        ("toggle", Widget, true),
        ("slider", Widget, true),
        ("key", ScenarioInput.KeyVerb, true),
        ("hold", ScenarioInput.HoldVerb, true),
        ("axis", ScenarioInput.AxisVerb, false),
        ("teleport", Teleport, false),
        ("face", Face, false),
        ("call", Call, false),
        ("set", Set, false),
        ("mark", Mark, false),
        ("expect", ScenarioExpect.Verb, false),
        (ScreenshotVerb, Screenshot, false),
    ];

    public static readonly IReadOnlyList<string> BuiltInNames = Array.ConvertAll(BuiltIn, v => v.Name);

    static readonly HashSet<string> FrameVerbs = BuiltIn.Where(v => v.RunsFrames).Select(v => v.Name).ToHashSet(StringComparer.Ordinal);

    /// <summary>Whether a built-in verb always runs frames; a game's verb may or may not.</summary>
    public static bool RunsFrames(string verb) => FrameVerbs.Contains(verb);

    public const string ScreenshotVerb = "screenshot";

    const double FramesPerSecond = 60.0;

    readonly Dictionary<string, ScenarioVerb> _verbs = new(StringComparer.Ordinal);
    readonly HashSet<string> _builtIn = new(StringComparer.Ordinal);

    public ScenarioVerbs()
    {
        foreach (var (name, run, _) in BuiltIn)
        {
            _verbs.Add(name, run);
            _builtIn.Add(name);
        }
    }

    public bool TryGet(string verb, out ScenarioVerb run) => _verbs.TryGetValue(verb, out run!);

    /// <summary>Adds a verb the game provides; a built-in verb cannot be replaced.</summary>
    public void Add(string verb, ScenarioCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (string.IsNullOrEmpty(verb) || verb.Any(char.IsWhiteSpace) || verb.Contains('#'))
            throw new ArgumentException($"'{verb}' is not a command word", nameof(verb));
        if (_builtIn.Contains(verb)) throw new ArgumentException($"'{verb}' is a built-in command", nameof(verb));
        _verbs[verb] = (r, c) => Game(command, r, c);
    }

    /// <summary>A game's verb: it passes or fails as it reports, and may ask for frames to play its effect out.</summary>
    static void Game(ScenarioCommand command, ScenarioRunner r, ScriptLine c)
    {
        CommandResult result;
        try
        {
            result = command(r.ContextFor(c), c.Args);
        }
        catch (Exception e) when (e is not ScenarioException)
        {
            throw new ScenarioException($"{e.GetType().Name}: {e.Message}");
        }
        if (!result.Ok) throw new ScenarioException(result.Message ?? "failed");
        r.Pass();
        r.StartFrames(result.Frames, c.Line);
    }

    /// <summary>The most frames one command runs: as many as the longest wait (a million seconds).</summary>
    internal const int MaxFrames = 60_000_000;

    /// <summary>A count or an index written as digits, never below 0; <paramref name="what"/> says what it counts in the message.</summary>
    internal static int WholeNumber(string s, string what, int max = int.MaxValue)
    {
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= max) return n;
        string why = int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n) && n > max
            ? $"more than {max.ToString(CultureInfo.InvariantCulture)}" : "not a whole number of 0 or more";
        throw new ScenarioException($"'{s}' is {why} ({what})");
    }

    /// <summary>S seconds are round(S × 60) frames, whatever the game's time scale.</summary>
    internal static int FramesFor(string s)
    {
        double sec = ScenarioValues.ParseNumber(s);
        if (sec < 0 || sec * FramesPerSecond > MaxFrames) throw new ScenarioException($"'{s}' is not a time in seconds");
        return (int)Math.Round(sec * FramesPerSecond, MidpointRounding.AwayFromZero);
    }

    static void Seed(ScenarioRunner r, ScriptLine c)
    {
        if (!r.AtFirstCommand) throw new ScenarioException("seed must be the script's first command");
        c.Need(1, "seed N");
        if (!ulong.TryParse(c.Tokens[1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
            throw new ScenarioException($"'{c.Tokens[1]}' is not a seed (a whole number)");
        // A host that read the seed first built the run with it; otherwise reseed and start the scene afresh.
        var rt = r.Runtime;
        if (rt.Rng.Seed == seed) return;
        rt.Rng.Reseed(seed);
        rt.LoadScene(rt.Scene.Index);
    }

    static void Wait(ScenarioRunner r, ScriptLine c)
    {
        if (c.Count > 1 && c.Tokens[1] == "until")
        {
            WaitUntil(r, c);
            return;
        }
        c.Need(1, "wait SECONDS");
        r.StartFrames(FramesFor(c.Tokens[1]), c.Line);
    }

    /// <summary>
    /// <c>wait until EXPECT S</c>: frames run until the expectation holds, looked at after each; it passes
    /// when it holds (at once, if it already does), and fails with the last value seen after S seconds of frames.
    /// </summary>
    static void WaitUntil(ScenarioRunner r, ScriptLine c)
    {
        if (c.Count < 4) throw new ScenarioException("write wait until EXPECTATION SECONDS");
        int frames = FramesFor(c.Tokens[^1]);
        var expectation = c.Slice(2, c.Count - 3);
        var seen = ScenarioExpect.Evaluate(r, expectation);
        if (seen.Ok)
        {
            r.Pass();
            return;
        }
        string subject = r.Subject, seconds = c.Tokens[^1];
        string? broke = null;
        bool Holds()
        {
            try
            {
                seen = ScenarioExpect.Evaluate(r, expectation);
                return seen.Ok;
            }
            catch (ScenarioException e)
            {
                // What it watches went away (an object destroyed, a scene loaded): that ends the wait.
                broke = $"{r.Subject}: {e.Message}";
                return true;
            }
        }
        r.StartFrames(frames, c.Line, until: Holds, end: () =>
        {
            if (broke != null) r.Fail(c.Line, broke);
            else if (seen.Ok) r.Pass();
            else r.Fail(c.Line, $"{subject}: wanted {seen.Wanted} within {seconds} s, got {seen.Got}");
        });
    }

    static void Frames(ScenarioRunner r, ScriptLine c)
    {
        c.Need(1, "frames N");
        r.StartFrames(WholeNumber(c.Tokens[1], "frames", MaxFrames), c.Line);
    }

    /// <summary>click, dropdown, toggle and slider: the widget acts in the one frame the command runs.</summary>
    static void Widget(ScenarioRunner r, ScriptLine c)
    {
        var ctx = r.ContextFor(c);
        var ui = r.Runtime.Ui;
        bool shown;
        switch (c.Verb)
        {
            case "click":
                c.Need(1, "click @Button");
                shown = ui.Click(ctx.ResolveComponent<Button>(c.Tokens[1]));
                break;
            case "dropdown":
                c.Need(2, "dropdown @Dropdown INDEX");
                var dd = ctx.ResolveComponent<Dropdown>(c.Tokens[1]);
                shown = ui.Choose(dd, WholeNumber(c.Tokens[2], "the index of an entry"));
                break;
            case "toggle":
                c.Need(2, "toggle @Toggle on|off");
                var t = ctx.ResolveComponent<Toggle>(c.Tokens[1]);
                shown = ui.SetToggle(t, ScenarioValues.ParseBool(c.Tokens[2]) ?? throw new ScenarioException($"'{c.Tokens[2]}' is not on or off"));
                break;
            default:
                c.Need(2, "slider @Slider VALUE");
                var s = ctx.ResolveComponent<Slider>(c.Tokens[1]);
                shown = ui.SetSlider(s, ScenarioValues.ParseSingle(c.Tokens[2]));
                break;
        }
        // The frame runs either way, so a script's timing does not hang on what the screen showed.
        r.StartFrames(1, c.Line);
        if (!shown) throw new ScenarioException("not shown");
        r.Pass();
    }

    /// <summary><c>teleport X Y Z</c> puts the body there; <c>teleport @Object [DX DY DZ]</c> stands it on the floor below that object.</summary>
    static void Teleport(ScenarioRunner r, ScriptLine c)
    {
        var ctx = r.ContextFor(c);
        if (c.Count >= 2 && c.Tokens[1].StartsWith('@'))
        {
            if (c.Count is not (2 or 5)) throw new ScenarioException("write teleport @Object or teleport @Object DX DY DZ");
            var target = ctx.ResolveObject(c.Tokens[1]);
            ctx.StandBelow(target, c.Count == 5 ? ScenarioValues.ParseVector3(c.Tokens[2..]) : Vector3.Zero);
        }
        else
        {
            c.Need(3, "teleport X Y Z");
            ctx.Teleport(ScenarioValues.ParseVector3(c.Args));
        }
        r.Pass();
    }

    static void Face(ScenarioRunner r, ScriptLine c)
    {
        c.Need(1, "face @Object");
        var ctx = r.ContextFor(c);
        ctx.Face(ctx.ResolveObject(c.Tokens[1]));
        r.Pass();
    }

    static void Call(ScenarioRunner r, ScriptLine c)
    {
        c.Need(1, "call Type.method");
        var path = ScenarioPath.Parse(c.Tokens[1]);
        if (!path.EndsInMember(out string name)) throw new ScenarioException("name a method: call Type.method");
        var holder = path.Parent().Evaluate(r.Scene).Value ?? throw new ScenarioException("the holder of the method is null");
        var method = ScenarioPath.FindMethod(holder, name)
            ?? throw new ScenarioException($"no public method {name}() without arguments on {ScenarioPath.Describe(holder)}");
        try
        {
            // A timed sequence only runs once the scheduler has it: start it under its own name, as the
            // game's own calls by name do, so stopping it by name works too.
            if (method.ReturnType == typeof(IEnumerator<Wait>) && holder is Component component)
                component.StartSequence(name);
            else
                method.Invoke(holder, null);
        }
        catch (TargetInvocationException e)
        {
            var inner = e.InnerException ?? e;
            throw new ScenarioException($"{name}() threw {inner.GetType().Name}: {inner.Message}");
        }
        r.Pass();
    }

    static void Set(ScenarioRunner r, ScriptLine c)
    {
        if (c.Count < 3) throw new ScenarioException("write set PATH VALUE");
        var path = ScenarioPath.Parse(c.Tokens[1]);
        var value = c.ValueFrom(2);
        var scene = r.Scene;
        path.Assign(scene, t => ScenarioValues.Parse(t, value, scene));
        r.Pass();
    }

    static void Mark(ScenarioRunner r, ScriptLine c)
    {
        c.Need(1, "mark PATH");
        r.Marks[c.Tokens[1]] = ScenarioPath.Parse(c.Tokens[1]).Evaluate(r.Scene).Value;
        r.Pass();
    }

    static void Screenshot(ScenarioRunner r, ScriptLine c)
    {
        string file = ScenarioValues.Unquote(c.From(1));
        if (file.Length == 0) throw new ScenarioException("write screenshot FILE");
        if (!r.Host.HasWindow)
        {
            r.Print($"note: line {c.Line}: screenshot {file} not saved: no window");
            return;
        }
        if (!r.Host.SaveScreenshot(file)) throw new ScenarioException("could not be saved");
        // The picture is written once the frame is drawn; a write that fails then takes this pass back.
        r.ShotPending(file, c.Line, c.Text);
        r.Pass();
    }
}
