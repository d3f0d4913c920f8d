using System.Globalization;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// <c>--playtest</c>: an honest player plays one whole game. It sees through <see cref="PlaytestSenses"/>,
/// decides in <see cref="PlaytestMind"/> and acts only through <see cref="PlaytestHands"/> (the input a
/// person's keys, mouse and pad fill, and presses on shown buttons at their place). After every frame the
/// bot's checks (<see cref="BotChecks"/>) look at the game; each broken invariant is a violation. The run
/// ends at the win screen, at the game over, or after <see cref="MaxMinutes"/> of game time, with
/// <c>playtest: RESULT after T s, N catches, H hides, S shots, V violations</c>.
/// </summary>
public sealed class Playtester : IReportingDriver
{
    /// <summary>Mixed into the run's seed: the player's few random choices are its own, not the game's.</summary>
    const ulong SeedSalt = 0x5DEECE66DUL;
    /// <summary>Five nights at most; a run that neither wins nor loses in this long is cut off as a game over.</summary>
    public const float MaxMinutes = 40f;

    readonly PlaytestSenses _senses = new();
    readonly PlaytestHands _hands;
    readonly PlaytestMind _mind;
    readonly BotChecks _checks = new();
    readonly List<string> _violations = new();
    readonly int _limit;
    TextWriter _out = Console.Out, _err = Console.Error;
    Scene? _scene;
    CharacterBody? _body;
    System.Numerics.Vector3 _start;
    int _frames, _games;
    float _playSeconds;
    bool _started;
    int _lastLogSecond = -1;
    readonly bool _everyFrame;

    public Playtester(HostOptions options, int difficulty, bool keepTrace = false)
    {
        Seed = options.Seed;
        _hands = new PlaytestHands(keepTrace);
        _mind = new PlaytestMind(_senses, _hands, difficulty, new Rng(options.Seed ^ SeedSalt));
        _limit = HeadlessHost.FrameLimit(options, hasDriver: true) ?? (int)(MaxMinutes * 60 * 60) + 60 * 60;
        var log = Environment.GetEnvironmentVariable("HEXHOUSE_PLAYTEST_LOG");
        Verbose = log is "1" or "2";
        if (Verbose) _mind.Trace = line => _err.WriteLine(string.Create(CultureInfo.InvariantCulture, $"playtest: {_frames / 60f:0.00} s: {line}"));
        _everyFrame = log == "2";
    }

    public ulong Seed { get; }
    public bool Verbose { get; set; }
    public string Result { get; private set; } = "game over";
    public int Frames => _frames;
    public IReadOnlyList<string> Violations => _violations;
    public PlaytestMind Mind => _mind;
    public PlaytestHands Hands => _hands;
    public int Catches => _checks.Catches;
    public bool Finished { get; private set; }
    public bool Closed { get; private set; }
    public int ExitCode => _violations.Count == 0 ? 0 : 1;

    public void Attach(TextWriter output, TextWriter errors)
    {
        _out = output;
        _err = errors;
    }

    public void BeforeFrame(Runtime rt, IHost host)
    {
        if (Finished) return;
        if (_frames >= _limit)
        {
            Finished = true;
            return;
        }
        Rebind(rt);
        _senses.Observe(rt, _frames / 60f);
        _mind.Think(rt);
        _hands.Write(rt.Input);
    }

    public void AfterFrame(Runtime rt, IHost host)
    {
        _frames++;
        if (!ReferenceEquals(rt.Scene, _scene))
        {
            // A new game scene after the first one: the last game was over.
            if (rt.Scene.First<player>() != null && _games > 0 && _started) Finish("game over");
            Rebind(rt);
            _checks.SampleMemory(_frames, Report);
            return;
        }
        int before = _checks.Catches;
        _checks.Check(rt, _frames, _body?.Transform, _start, Report);
        if (Verbose && _checks.Catches > before && rt.Scene.First<player>() is { } caught)
            _err.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"playtest: CATCH at {_frames / 60f:0.0} s: me ({_senses.Body.X:0.0}, {_senses.Body.Z:0.0}) her ({caught._hx.Transform.Position.X:0.0}, {caught._hx.Transform.Position.Z:0.0}) seeYou {caught._hx.seeYou} doing {_mind.Doing}; {_mind.Why}"));
        if (rt.Scene.First<player>() is { } p)
        {
            if (p.IPushStartToGame) _started = true;
            if (p.canGame) _playSeconds += rt.Time.DeltaTime;
            if (p.winUI.ActiveInHierarchy)
            {
                Finish(_senses.EscapeSeen == "car" ? "escaped by car" : "escaped by tunnel");
                return;
            }
            if (p.live == 0 && p.DeathSceneRuns)
            {
                Finish("game over");
                return;
            }
        }
        if (Verbose && (_everyFrame || _frames / 120 != _lastLogSecond))
        {
            _lastLogSecond = _frames / 120;
            _err.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"playtest: {_frames / 60f:0.00} s at ({_senses.Body.X:0.00}, {_senses.Body.Y:0.00}, {_senses.Body.Z:0.00}) yaw {_senses.Yaw:0} pitch {_senses.Pitch:0} holding {_senses.Held ?? "nothing"}: {_mind.Doing} [step {_mind.Step}] her {_senses.HerLoud:0.00} {_mind.UseNote} {_mind.WalkNote} {StepPlace(rt)}"));
        }
        if (_frames >= _limit) Finished = true;
    }

    /// <summary>Where the thing of the step under way is, for the log.</summary>
    string StepPlace(Runtime rt)
    {
        var name = _mind.StepThing;
        if (name == null || rt.Scene.Find(name) is not { } go) return "";
        var p = go.Transform.Position;
        return string.Create(CultureInfo.InvariantCulture, $"{name} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00}){(go.ActiveInHierarchy ? "" : " hidden")}");
    }

    void Finish(string result)
    {
        Result = result;
        Finished = true;
    }

    public void FrameFailed(Runtime rt, Exception error)
    {
        _frames++;
        var where = error.StackTrace?.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal))?.Trim();
        Report($"{error.GetType().Name} escaped the frame: {error.Message}" + (where != null ? $" ({where})" : ""));
        _err.WriteLine($"playtest: frame {_frames} seed {Seed}: {error}");
        Finished = true;
    }

    public void Close()
    {
        if (Closed) return;
        Closed = true;
        Finished = true;
        _err.WriteLine($"playtest: seed {Seed}: difficulty {_mind.Difficulty}, route {(_mind.Route.Length == 0 ? "not chosen" : _mind.Route)} (car {_mind.CarCost:0} s, tunnel {_mind.TunnelCost:0} s, {_mind.Switches} switches), last step {_mind.Step}, {_checks.Stuns} stuns");
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"playtest: {Result} after {_frames / 60f:0} s, {_checks.Catches} catches, {_mind.Hides} hides, {_mind.Shots} shots, {_violations.Count} violations"));
    }

    void Report(string what)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"playtest: frame {_frames} seed {Seed}: {what.ReplaceLineEndings(" ")}");
        _violations.Add(line);
        _out.WriteLine(line);
    }

    void Rebind(Runtime rt)
    {
        if (ReferenceEquals(rt.Scene, _scene)) return;
        _scene = rt.Scene;
        var thePlayer = _scene.First<player>();
        if (thePlayer != null) _games++;
        _checks.Bind(thePlayer);
        _senses.Bind(_scene, thePlayer);
        _body = _senses.BodyCollider;
        _start = _body?.Transform.Position ?? default;
        _mind.NewScene();
    }
}
