using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Hexhouse.Engine;

/// <summary>
/// Plays a scenario script in a host: one command a line, <c>#</c> starts a comment. Only wait, frames,
/// hold, key, click, dropdown, toggle and slider (and game commands that ask for frames) run frames;
/// every other command acts between two frames. Axes, keys and buttons the script sets are written into
/// the runtime's input before every frame, over whatever the devices said, until the script sets them
/// again. A failed expect or a command that cannot be carried out prints one line and the script goes on.
///
/// The tally: "passed" counts each expect that held and each other command that checks something in the
/// scene and succeeded (click, dropdown, toggle, slider, teleport, face, call, set, mark, a saved
/// screenshot, and every game command that passed). seed, wait, frames, key, hold and axis only pass time
/// or set input: they are never counted as passed, but a malformed one (or an unknown key) is a failure.
/// "failed" counts each failed line, plus one if the run stopped before the script's end.
/// </summary>
public sealed class ScenarioRunner : IClosingDriver
{
    sealed class Command(int line, string text, string[] tokens, int[] starts)
    {
        public readonly int Line = line;
        public readonly string Text = text;
        public readonly string[] Tokens = tokens;
        public readonly int[] Starts = starts;
        public string Verb => Tokens[0];
        public string[] Args => Tokens[1..];
        public int Count => Tokens.Length;
        /// <summary>The line as written from token <paramref name="i"/> on ("" past the end).</summary>
        public string From(int i) => i < Tokens.Length ? Text[Starts[i]..].Trim() : "";
        public ValueText ValueFrom(int i) => new(i < Tokens.Length ? Tokens[i..] : [], From(i));
    }

    static readonly string[] BuiltIn =
    [
        "seed", "wait", "frames", "click", "dropdown", "toggle", "slider", "key", "hold", "axis",
        "teleport", "face", "call", "set", "mark", "expect", "screenshot",
    ];

    /// <summary>Input buttons a script can press besides keys.</summary>
    static readonly string[] Buttons = [InputState.Jump];

    const double FramesPerSecond = 60.0;

    readonly List<Command> _commands = new();
    readonly List<string> _failures = new();
    readonly Dictionary<string, ScenarioCommand> _custom = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> _marks = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    readonly Dictionary<Key, bool> _keys = new();
    readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);

    int _pc;
    int _jobLeft, _jobIndex, _jobLine;
    Action<int>? _jobEach;
    Action? _jobEnd;
    string _subject = "";
    Runtime? _rt;
    IHost? _host;

    public ScenarioRunner(string text, string fileName = "script", TextWriter? output = null)
    {
        FileName = fileName;
        Output = output ?? Console.Out;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var (stripped, tokens, starts) = Tokenize(lines[i]);
            if (tokens.Length > 0) _commands.Add(new Command(i + 1, stripped, tokens, starts));
        }
        if (_commands.Count > 0 && _commands[0] is { Verb: "seed", Count: 2 } s
            && ulong.TryParse(s.Tokens[1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
            Seed = seed;
    }

    /// <summary>Reads a script file; a file that cannot be read is a <see cref="ScenarioException"/>.</summary>
    public static ScenarioRunner FromFile(string path, TextWriter? output = null)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ScenarioException($"cannot read the script {path}: {e.Message}");
        }
        return new ScenarioRunner(text, path, output);
    }

    public string FileName { get; }
    public TextWriter Output { get; }
    /// <summary>The seed the script's first line asks for, if any; a host can build the run with it.</summary>
    public ulong? Seed { get; }
    /// <summary>The name of the player's object, for teleport and face; when null, the body the game's definition names.</summary>
    public string? PlayerName { get; set; }
    public int Passed { get; private set; }
    public int Failed { get; private set; }
    public IReadOnlyList<string> Failures => _failures;
    public bool Finished { get; private set; }
    public bool Closed { get; private set; }
    public int ExitCode => Finished && Failed == 0 ? 0 : 1;
    public static IReadOnlyList<string> BuiltInVerbs => BuiltIn;

    /// <summary>Adds a command the game provides (<c>use</c>, <c>reach</c>). Built-in verbs cannot be replaced.</summary>
    public ScenarioRunner RegisterCommand(string verb, ScenarioCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (string.IsNullOrEmpty(verb) || verb.Any(char.IsWhiteSpace) || verb.Contains('#'))
            throw new ArgumentException($"'{verb}' is not a command word", nameof(verb));
        if (Array.IndexOf(BuiltIn, verb) >= 0) throw new ArgumentException($"'{verb}' is a built-in command", nameof(verb));
        _custom[verb] = command;
        return this;
    }

    public void BeforeFrame(Runtime rt, IHost host)
    {
        _rt = rt;
        _host = host;
        if (Finished) return;
        if (_jobLeft == 0) RunCommands();
        if (Finished) return;
        _jobEach?.Invoke(_jobIndex);
        foreach (var (name, v) in _axes) rt.Input.SetAxis(name, v);
        foreach (var (k, held) in _keys) rt.Input.SetKey(k, held);
        foreach (var (name, held) in _buttons) rt.Input.SetButton(name, held);
    }

    public void AfterFrame(Runtime rt, IHost host)
    {
        _rt = rt;
        _host = host;
        if (Finished || _jobLeft == 0) return;
        _jobIndex++;
        if (--_jobLeft > 0) return;
        var end = _jobEnd;
        _jobEach = null;
        _jobEnd = null;
        end?.Invoke();
        RunCommands();
    }

    /// <summary>Ends the script where it stands (what was not reached is one failure) and prints the tally.</summary>
    public void Close()
    {
        if (Closed) return;
        Closed = true;
        if (!Finished)
        {
            int left = _commands.Count - _pc + (_jobLeft > 0 ? 1 : 0);
            if (left > 0)
            {
                int line = _jobLeft > 0 ? _jobLine : _commands[_pc].Line;
                Fail(line, $"the run stopped here: {left} command(s) of the script not finished");
            }
            Finished = true;
        }
        Print($"scenario: {Passed} passed, {Failed} failed");
    }

    internal void Print(string line) => Output.WriteLine(line);

    void Fail(int line, string message)
    {
        Failed++;
        string text = $"line {line}: {message}";
        _failures.Add(text);
        Print(text);
    }

    void Pass() => Passed++;

    void RunCommands()
    {
        while (_jobLeft == 0 && _pc < _commands.Count)
        {
            var c = _commands[_pc++];
            Execute(c, _pc - 1);
        }
        if (_jobLeft == 0 && _pc >= _commands.Count) Finished = true;
    }

    void StartFrames(int frames, int line, Action<int>? each = null, Action? end = null)
    {
        if (frames <= 0)
        {
            end?.Invoke();
            return;
        }
        _jobLeft = frames;
        _jobIndex = 0;
        _jobLine = line;
        _jobEach = each;
        _jobEnd = end;
    }

    void Execute(Command c, int index)
    {
        _subject = c.Text;
        var rt = _rt!;
        try
        {
            switch (c.Verb)
            {
                case "seed": SeedCommand(c, index, rt); break;
                case "wait": Need(c, 1, "wait SECONDS"); StartFrames(FramesFor(c.Tokens[1]), c.Line); break;
                case "frames": Need(c, 1, "frames N"); StartFrames(Count(c.Tokens[1]), c.Line); break;
                case "key": KeyCommand(c); break;
                case "hold": HoldCommand(c); break;
                case "axis":
                    if (c.Count < 3) throw new ScenarioException("write axis NAME VALUE");
                    _axes[string.Join(' ', c.Tokens[1..^1])] = (float)ScenarioValues.ParseNumber(c.Tokens[^1]);
                    break;
                case "click":
                case "dropdown":
                case "toggle":
                case "slider":
                    WidgetCommand(c, rt);
                    break;
                case "teleport":
                    Need(c, 3, "teleport X Y Z");
                    var at = ScenarioValues.ParseNumbers(c.Args);
                    Context(c, rt).Teleport(new Vector3((float)at[0], (float)at[1], (float)at[2]));
                    Pass();
                    break;
                case "face":
                    Need(c, 1, "face @Object");
                    var ctx = Context(c, rt);
                    ctx.Face(ctx.ResolveObject(c.Tokens[1]));
                    Pass();
                    break;
                case "call": Need(c, 1, "call Type.method"); CallCommand(c.Tokens[1], rt); break;
                case "set":
                    if (c.Count < 3) throw new ScenarioException("write set PATH VALUE");
                    var path = ScenarioPath.Parse(c.Tokens[1]);
                    var value = c.ValueFrom(2);
                    path.Assign(rt.Scene, t => ScenarioValues.Parse(t, value, rt.Scene));
                    Pass();
                    break;
                case "mark":
                    Need(c, 1, "mark PATH");
                    _marks[c.Tokens[1]] = ScenarioPath.Parse(c.Tokens[1]).Evaluate(rt.Scene).Value;
                    Pass();
                    break;
                case "expect": Expect(c, rt); break;
                case "screenshot": Screenshot(c); break;
                default: Custom(c, rt); break;
            }
        }
        catch (ScenarioException e)
        {
            Fail(c.Line, $"{_subject}: {e.Message}");
        }
    }

    ScenarioContext Context(Command c, Runtime rt) => new(this, rt, _host!, c.Line);

    static void Need(Command c, int args, string form)
    {
        if (c.Count != args + 1) throw new ScenarioException($"write {form}");
    }

    static int Count(string s)
    {
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
        throw new ScenarioException($"'{s}' is not a whole number of frames");
    }

    /// <summary>S seconds are round(S × 60) frames, whatever the game's time scale.</summary>
    static int FramesFor(string s)
    {
        double sec = ScenarioValues.ParseNumber(s);
        if (sec < 0 || sec > 1e6) throw new ScenarioException($"'{s}' is not a time in seconds");
        return (int)Math.Round(sec * FramesPerSecond, MidpointRounding.AwayFromZero);
    }

    void SeedCommand(Command c, int index, Runtime rt)
    {
        if (index != 0) throw new ScenarioException("seed must be the script's first command");
        Need(c, 1, "seed N");
        if (!ulong.TryParse(c.Tokens[1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
            throw new ScenarioException($"'{c.Tokens[1]}' is not a seed (a whole number)");
        // A host that read the seed first built the run with it; otherwise reseed and start the scene afresh.
        if (rt.Rng.Seed == seed) return;
        rt.Rng.Reseed(seed);
        rt.LoadScene(rt.Scene.Index);
    }

    /// <summary>A key by its name (digits stand for the number row) or an input button such as Jump.</summary>
    static (Key? key, string? button) InputNamed(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return (Key.Alpha0 + (name[0] - '0'), null);
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse<Key>(name, true, out var k) && k != Key.None) return (k, null);
        foreach (var b in Buttons)
            if (string.Equals(b, name, StringComparison.OrdinalIgnoreCase)) return (null, b);
        throw new ScenarioException($"unknown key or button '{name}'");
    }

    void SetHeld((Key? key, string? button) input, bool held)
    {
        if (input.key is Key k) _keys[k] = held;
        else _buttons[input.button!] = held;
    }

    bool Held((Key? key, string? button) input) =>
        input.key is Key k ? _keys.GetValueOrDefault(k) : _buttons.GetValueOrDefault(input.button!);

    void KeyCommand(Command c)
    {
        if (c.Count is < 2 or > 3) throw new ScenarioException("write key K, key K down or key K up");
        var input = InputNamed(c.Tokens[1]);
        switch (c.Count == 3 ? c.Tokens[2] : "tap")
        {
            case "tap": StartFrames(2, c.Line, f => SetHeld(input, f == 0)); break; // down, then up
            case "down": StartFrames(1, c.Line, _ => SetHeld(input, true)); break;
            case "up": StartFrames(1, c.Line, _ => SetHeld(input, false)); break;
            default: throw new ScenarioException($"'{c.Tokens[2]}' is not down or up");
        }
    }

    void HoldCommand(Command c)
    {
        if (c.Count < 3) throw new ScenarioException("write hold Axis=VALUE SECONDS or hold KEY SECONDS");
        int frames = FramesFor(c.Tokens[^1]);
        string what = string.Join(' ', c.Tokens[1..^1]);
        int eq = what.IndexOf('=');
        if (eq >= 0)
        {
            string axis = what[..eq].Trim();
            if (axis.Length == 0) throw new ScenarioException("no axis name before =");
            float v = (float)ScenarioValues.ParseNumber(what[(eq + 1)..].Trim());
            bool had = _axes.TryGetValue(axis, out float before);
            StartFrames(frames, c.Line, f => { if (f == 0) _axes[axis] = v; }, () => _axes[axis] = had ? before : 0f);
        }
        else
        {
            var input = InputNamed(what);
            bool before = Held(input);
            StartFrames(frames, c.Line, f => { if (f == 0) SetHeld(input, true); }, () => SetHeld(input, before));
        }
    }

    void WidgetCommand(Command c, Runtime rt)
    {
        var ctx = Context(c, rt);
        bool shown;
        switch (c.Verb)
        {
            case "click":
                Need(c, 1, "click @Button");
                shown = rt.Ui.Click(ctx.ResolveComponent<Button>(c.Tokens[1]));
                break;
            case "dropdown":
                Need(c, 2, "dropdown @Dropdown INDEX");
                var dd = ctx.ResolveComponent<Dropdown>(c.Tokens[1]);
                shown = rt.Ui.Choose(dd, Count(c.Tokens[2]));
                break;
            case "toggle":
                Need(c, 2, "toggle @Toggle on|off");
                var t = ctx.ResolveComponent<Toggle>(c.Tokens[1]);
                shown = rt.Ui.SetToggle(t, ScenarioValues.ParseBool(c.Tokens[2]) ?? throw new ScenarioException($"'{c.Tokens[2]}' is not on or off"));
                break;
            default:
                Need(c, 2, "slider @Slider VALUE");
                var s = ctx.ResolveComponent<Slider>(c.Tokens[1]);
                shown = rt.Ui.SetSlider(s, (float)ScenarioValues.ParseNumber(c.Tokens[2]));
                break;
        }
        // The frame runs either way, so a script's timing does not hang on what the screen showed.
        StartFrames(1, c.Line);
        if (!shown) throw new ScenarioException("not shown");
        Pass();
    }

    void CallCommand(string text, Runtime rt)
    {
        var path = ScenarioPath.Parse(text);
        if (!path.EndsInMember(out string name)) throw new ScenarioException("name a method: call Type.method");
        var holder = path.Parent().Evaluate(rt.Scene).Value ?? throw new ScenarioException("the holder of the method is null");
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
        Pass();
    }

    void Screenshot(Command c)
    {
        string file = ScenarioValues.Unquote(c.From(1));
        if (file.Length == 0) throw new ScenarioException("write screenshot FILE");
        if (!_host!.HasWindow)
        {
            Print($"note: line {c.Line}: screenshot {file} not saved: no window");
            return;
        }
        if (!_host.SaveScreenshot(file)) throw new ScenarioException("could not be saved");
        Pass();
    }

    void Custom(Command c, Runtime rt)
    {
        _subject = c.Verb;
        if (!_custom.TryGetValue(c.Verb, out var command)) throw new ScenarioException("unknown command");
        _subject = c.Text;
        CommandResult r;
        try
        {
            r = command(Context(c, rt), c.Args);
        }
        catch (Exception e) when (e is not ScenarioException)
        {
            throw new ScenarioException($"{e.GetType().Name}: {e.Message}");
        }
        if (!r.Ok) throw new ScenarioException(r.Message ?? "failed");
        Pass();
        StartFrames(r.Frames, c.Line);
    }

    void Expect(Command c, Runtime rt)
    {
        if (c.Count < 2) throw new ScenarioException("expect what?");
        var scene = rt.Scene;
        bool ok;
        string wanted, got;
        switch (c.Tokens[1])
        {
            case "any":
            {
                if (c.Count < 3) throw new ScenarioException("write expect any PATH PATH...");
                _subject = c.From(1);
                var values = new List<string>();
                ok = false;
                foreach (var p in c.Tokens[2..])
                {
                    var v = ScenarioPath.Parse(p).Evaluate(scene).Value;
                    if (v is not bool b) throw new ScenarioException($"{p} is {ScenarioValues.Format(v)}, not true or false");
                    ok |= b;
                    values.Add(ScenarioValues.Format(v));
                }
                wanted = "one of them true";
                got = string.Join(", ", values);
                break;
            }
            case "change":
            {
                if (c.Count < 5) throw new ScenarioException("write expect change PATH OP VALUE");
                _subject = "change " + c.Tokens[2];
                string op = Operator(c.Tokens[3]);
                if (!_marks.TryGetValue(c.Tokens[2], out var marked)) throw new ScenarioException("not marked: mark it first");
                var now = ScenarioPath.Parse(c.Tokens[2]).Evaluate(scene).Value;
                if (!ScenarioValues.TryNumbers(now, out var a, out bool single) || !ScenarioValues.TryNumbers(marked, out var m, out _) || a.Length != m.Length)
                    throw new ScenarioException($"a change is measured on numbers and vectors, not {ScenarioValues.Format(now)}");
                var diff = a.Zip(m, (x, y) => x - y).ToArray();
                ok = ScenarioValues.CompareNumbers(diff, single, op, c.ValueFrom(4));
                wanted = Wanted(op, c.From(4));
                got = ScenarioValues.FormatNumbers(diff, single);
                break;
            }
            case "distance":
            {
                if (c.Count < 6) throw new ScenarioException("write expect distance PATH PATH OP VALUE");
                _subject = $"distance {c.Tokens[2]} {c.Tokens[3]}";
                string op = Operator(c.Tokens[4]);
                float d = Vector3.Distance(PositionOf(c.Tokens[2], scene), PositionOf(c.Tokens[3], scene));
                ok = ScenarioValues.CompareNumbers([d], true, op, c.ValueFrom(5));
                wanted = Wanted(op, c.From(5));
                got = ScenarioValues.FormatNumbers([d], true);
                break;
            }
            case "camera":
            {
                Need(c, 2, "expect camera @Camera");
                _subject = "camera";
                var target = Context(c, rt).ResolveObject(c.Tokens[2]);
                var current = Camera.Current(scene);
                ok = current != null && current.GameObject == target;
                wanted = "@" + target.Path;
                got = current == null ? "no active camera" : "@" + current.GameObject.Path;
                break;
            }
            case "scene":
            {
                Need(c, 2, "expect scene N");
                _subject = "scene";
                int n = Count(c.Tokens[2]);
                ok = scene.Index == n;
                wanted = n.ToString(CultureInfo.InvariantCulture);
                got = scene.Index.ToString(CultureInfo.InvariantCulture);
                break;
            }
            case "log":
            {
                string text = ScenarioValues.Unquote(c.From(2));
                _subject = "log";
                if (text.Length == 0) throw new ScenarioException("write expect log TEXT");
                ok = rt.Application.LogContains(text);
                wanted = $"a line containing \"{text}\"";
                got = rt.Application.DebugLog.Count == 0 ? "an empty log" : $"none in {rt.Application.DebugLog.Count} line(s)";
                break;
            }
            default:
            {
                _subject = c.Tokens[1];
                if (c.Count < 4) throw new ScenarioException("write expect PATH OP VALUE");
                string op = Operator(c.Tokens[2]);
                var ev = ScenarioPath.Parse(c.Tokens[1]).Evaluate(scene);
                ok = ScenarioValues.Compare(ev.Value, ev.Type, op, c.ValueFrom(3), scene);
                wanted = Wanted(op, c.From(3));
                got = ScenarioValues.Format(ev.Value);
                break;
            }
        }
        if (ok) Pass();
        else Fail(c.Line, $"{_subject}: wanted {wanted}, got {got}");
    }

    static string Operator(string op) => Array.IndexOf(ScenarioValues.Operators, op) >= 0
        ? op
        : throw new ScenarioException($"'{op}' is not an operator (== != < <= > >= ~)");

    static string Wanted(string op, string value) => op == "==" ? value : $"{op} {value}";

    static Vector3 PositionOf(string text, Scene scene)
    {
        var v = ScenarioPath.Parse(text).Evaluate(scene).Value;
        if (v is Vector3 p) return p;
        return ScenarioValues.AsObject(v)?.Transform.Position
            ?? throw new ScenarioException($"{text} is {ScenarioValues.Format(v)}, not a position or an object");
    }

    /// <summary>Splits a line into words; double quotes keep spaces inside a word, # outside quotes ends the line.</summary>
    static (string text, string[] tokens, int[] starts) Tokenize(string line)
    {
        bool quoted = false;
        int end = line.Length;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) { end = i; break; }
        }
        string text = line[..end].TrimEnd();
        var tokens = new List<string>();
        var starts = new List<int>();
        int p = 0;
        while (p < text.Length)
        {
            while (p < text.Length && char.IsWhiteSpace(text[p])) p++;
            if (p >= text.Length) break;
            int start = p;
            quoted = false;
            while (p < text.Length && (quoted || !char.IsWhiteSpace(text[p])))
            {
                if (text[p] == '"') quoted = !quoted;
                p++;
            }
            tokens.Add(text[start..p]);
            starts.Add(start);
        }
        return (text, tokens.ToArray(), starts.ToArray());
    }
}
