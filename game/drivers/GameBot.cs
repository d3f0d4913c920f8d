using System.Globalization;
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// <c>--bot</c>: plays the game with seeded random input (<see cref="BotPlay"/>) and checks its invariants
/// after every frame (<see cref="BotChecks"/>). Each broken invariant prints
/// <c>bot: frame F seed N: what</c>; an exception that escapes a frame is one too, and ends the run. The
/// last line is <c>bot: F frames, V violations, C catches</c> (C: the death scenes begun), and the exit
/// status is 0 only without violations. The difficulty is <c>--difficulty</c>'s, else the seed's (seed
/// mod 3), chosen on the menu's drop-down as a player would.
/// <para>
/// The bot's generator is its own, seeded from the run's seed but never the game's: the game draws the
/// same numbers whatever the bot does with its own.
/// </para>
/// </summary>
public sealed class GameBot : IReportingDriver
{
    /// <summary>Mixed into the run's seed so the bot's stream is not the game's stream.</summary>
    const ulong SeedSalt = 0x9E3779B97F4A7C15UL;

    readonly BotPlay _play;
    readonly BotChecks _checks = new();
    readonly List<string> _violations = new();
    readonly int _limit;
    TextWriter _out = Console.Out, _err = Console.Error;
    Scene? _scene;
    CharacterBody? _body;
    player? _player;
    Camera? _eye;
    Vector3 _start;
    int _frames;

    public GameBot(HostOptions options)
    {
        Seed = options.Seed;
        _play = new BotPlay(new Rng(options.Seed ^ SeedSalt), options.Difficulty ?? (int)(options.Seed % 3));
        _limit = HeadlessHost.FrameLimit(options, hasDriver: false) ?? HeadlessHost.DefaultFrames;
    }

    public ulong Seed { get; }
    /// <summary>Frames run so far.</summary>
    public int Frames => _frames;
    public IReadOnlyList<string> Violations => _violations;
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
        int jumps = _play.Teleports;
        _play.Write(rt, _body, _eye, _start, _player);
        if (_play.Teleports != jumps) _checks.DriverMoved();
    }

    public void AfterFrame(Runtime rt, IHost host)
    {
        _frames++;
        // A scene loaded at the end of the frame is checked from its own first frame on.
        if (!ReferenceEquals(rt.Scene, _scene))
        {
            Rebind(rt);
            _checks.SampleMemory(_frames, Report);
        }
        else _checks.Check(rt, _frames, _body?.Transform, _start, Report);
        if (_frames >= _limit) Finished = true;
    }

    public void FrameFailed(Runtime rt, Exception error)
    {
        int frame = _frames + 1;
        _frames = frame;
        var where = error.StackTrace?.Split('\n').FirstOrDefault(l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal))?.Trim();
        Report($"{error.GetType().Name} escaped the frame: {error.Message}" + (where != null ? $" ({where})" : ""));
        _err.WriteLine($"bot: frame {frame} seed {Seed}: {error}");
        Finished = true;
    }

    public void Close()
    {
        if (Closed) return;
        Closed = true;
        Finished = true;
        // What the play came to, for whoever reads a long run; stdout keeps only the findings and the tally.
        _err.WriteLine($"bot: seed {Seed}: difficulty {_play.Difficulty}, {_play.WidgetActions} widget actions, {_play.Uses} uses of things stepped up to ({_play.Landed} in the aim), {_play.Teleports} returns to the start, {_checks.Games} games, {_play.AimedShots} shots aimed at hunters, {_checks.Stuns} stuns; {_checks.MemoryTrend()}");
        _out.WriteLine($"bot: {_frames} frames, {_violations.Count} violations, {_checks.Catches} catches");
    }

    void Report(string what)
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"bot: frame {_frames} seed {Seed}: {what.ReplaceLineEndings(" ")}");
        _violations.Add(line);
        _out.WriteLine(line);
    }

    /// <summary>After a load (the game reloads itself on a new game or a death) everything is found again.</summary>
    void Rebind(Runtime rt)
    {
        if (ReferenceEquals(rt.Scene, _scene)) return;
        _scene = rt.Scene;
        var player = _scene.First<player>();
        _player = player;
        _checks.Bind(player);
        _body = PlayerBody(_scene, player);
        _eye = _body?.GameObject.GetComponentInChildren<Camera>();
        _start = _body?.Transform.Position ?? Vector3.Zero;
        _play.Reset();
    }

    /// <summary>The body of the player object (tagged Player), else the player component's, else the first in the scene.</summary>
    static CharacterBody? PlayerBody(Scene scene, Component? player)
    {
        foreach (var b in scene.All<CharacterBody>())
            if (b.GameObject.Tag == Tags.Player) return b;
        return player?.GameObject.GetComponentInChildren<CharacterBody>() ?? scene.First<CharacterBody>();
    }
}
