using System.Globalization;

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
/// This is the frame driver; the verbs are in <see cref="ScenarioVerbs"/>, the forms of an expectation in
/// <see cref="ScenarioExpect"/> and the reading of a line in <see cref="ScriptText"/>.
/// </summary>
public sealed class ScenarioRunner : IReportingDriver
{
    readonly List<ScriptLine> _commands;
    readonly List<string> _failures = new();
    readonly ScenarioVerbs _verbs = new();

    int _pc;
    int _jobLeft, _jobIndex, _jobLine;
    Action<int>? _jobEach;
    Action? _jobEnd;
    Func<bool>? _jobUntil;
    bool _shotAhead;
    Runtime? _rt;
    IHost? _host;

    public ScenarioRunner(string text, string fileName = "script", TextWriter? output = null)
    {
        FileName = fileName;
        Output = output ?? Console.Out;
        _commands = ScriptText.Read(text);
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
            text = BoundedFile.ReadText(path, BoundedFile.ScriptLimit);
        }
        catch (FileRefusedException e)
        {
            throw new ScenarioException($"cannot read the script {path}: {e.Reason}");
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
    public static IReadOnlyList<string> BuiltInVerbs => ScenarioVerbs.BuiltInNames;

    /// <summary>Adds a command the game provides (<c>use</c>, <c>reach</c>). Built-in verbs cannot be replaced.</summary>
    public ScenarioRunner RegisterCommand(string verb, ScenarioCommand command)
    {
        _verbs.Add(verb, command);
        return this;
    }

    // What the verbs see of the run.
    internal Runtime Runtime => _rt!;
    internal Scene Scene => _rt!.Scene;
    internal IHost Host => _host!;
    internal readonly Dictionary<string, object?> Marks = new(StringComparer.Ordinal);
    internal readonly ScenarioInput Input = new();
    /// <summary>What a failure of the current line is reported under: the line, or the part of it that failed.</summary>
    internal string Subject { get; set; } = "";
    /// <summary>Whether the command being carried out is the script's first.</summary>
    internal bool AtFirstCommand => _pc == 1;

    internal ScenarioContext ContextFor(ScriptLine c) => new(this, _rt!, _host!, c.Line);

    /// <summary>
    /// Whether the frame now running may be the one a screenshot saves: the script acts once it ends, and a
    /// screenshot comes before the script's next frames. A host that draws only some frames draws this one.
    /// </summary>
    public bool MaySaveThisFrame => !Finished && _shotAhead && (_jobLeft == 1 || (_jobLeft > 0 && _jobUntil != null));

    bool ScreenshotBeforeNextFrames()
    {
        for (int i = _pc; i < _commands.Count; i++)
        {
            string verb = _commands[i].Verb;
            if (verb == ScenarioVerbs.ScreenshotVerb) return true;
            if (ScenarioVerbs.RunsFrames(verb)) return false;
        }
        return false;
    }

    public void BeforeFrame(Runtime rt, IHost host)
    {
        _rt = rt;
        _host = host;
        if (Finished) return;
        if (_jobLeft == 0) RunCommands();
        if (Finished) return;
        _jobEach?.Invoke(_jobIndex);
        Input.ApplyTo(rt.Input);
    }

    public void AfterFrame(Runtime rt, IHost host)
    {
        _rt = rt;
        _host = host;
        if (Finished || _jobLeft == 0) return;
        _jobIndex++;
        _jobLeft--;
        // A wait for a condition looks after every frame, its last one too.
        bool met = _jobUntil?.Invoke() == true;
        if (_jobLeft > 0 && !met) return;
        var end = _jobEnd;
        _jobLeft = 0;
        _jobEach = null;
        _jobEnd = null;
        _jobUntil = null;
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

    /// <summary>A script prints to the writer it was made with.</summary>
    void IReportingDriver.Attach(TextWriter output, TextWriter errors) { }

    /// <summary>
    /// The game threw in a frame (or in a command): the run ends there, with one failure that names the
    /// script line that was running, the frame and the message. What the script had left is not counted again.
    /// </summary>
    public void FrameFailed(Runtime rt, Exception error)
    {
        if (Finished) return;
        int line = _jobLeft > 0 ? _jobLine : _pc > 0 ? _commands[_pc - 1].Line : 0;
        Fail(line, $"the run stopped in frame {rt.Time.FrameCount}: {error.GetType().Name}: {error.Message}");
        Finished = true;
    }

    internal void Print(string line) => Output.WriteLine(line);

    /// <summary>The longest failure message printed; the rest of a longer one is cut.</summary>
    const int FailureLimit = 600;

    internal void Fail(int line, string message)
    {
        Failed++;
        // A value quoted from the scene or the script may be long or hold control bytes: cut and escaped.
        string text = $"line {line}: {ScenarioValues.Shown(message, FailureLimit)}";
        _failures.Add(text);
        Print(text);
    }

    internal void Pass() => Passed++;

    readonly List<(string File, int Line, string Text)> _shots = new();

    internal void ShotPending(string file, int line, string text) => _shots.Add((file, line, text));

    /// <summary>
    /// The host could not write the picture a screenshot line asked for: that line fails (its pass is taken
    /// back) with the reason. False when no line of this script asked for that file.
    /// </summary>
    public bool ScreenshotFailed(string file, string reason)
    {
        int i = _shots.FindIndex(s => s.File == file);
        if (i < 0) return false;
        var (_, line, text) = _shots[i];
        _shots.RemoveAt(i);
        Passed--;
        Fail(line, $"{text}: {reason}");
        return true;
    }

    /// <summary>The host wrote the picture: nothing is left to take back.</summary>
    public void ScreenshotSaved(string file)
    {
        int i = _shots.FindIndex(s => s.File == file);
        if (i >= 0) _shots.RemoveAt(i);
    }

    void RunCommands()
    {
        while (_jobLeft == 0 && _pc < _commands.Count)
            Execute(_commands[_pc++]);
        if (_jobLeft == 0 && _pc >= _commands.Count) Finished = true;
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames before the next command: <paramref name="each"/> before each of
    /// them (with its index), <paramref name="end"/> after the last, or after the first at whose end
    /// <paramref name="until"/> says so. No frames: <paramref name="end"/> at once.
    /// </summary>
    internal void StartFrames(int frames, int line, Action<int>? each = null, Action? end = null, Func<bool>? until = null)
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
        _jobUntil = until;
        _shotAhead = ScreenshotBeforeNextFrames();
    }

    void Execute(ScriptLine c)
    {
        Subject = c.Text;
        try
        {
            if (c.Error != null) throw new ScenarioException(c.Error);
            if (!_verbs.TryGet(c.Verb, out var verb))
            {
                Subject = c.Verb;
                throw new ScenarioException("unknown command");
            }
            verb(this, c);
        }
        catch (ScenarioException e)
        {
            Fail(c.Line, $"{Subject}: {e.Message}");
        }
    }
}
