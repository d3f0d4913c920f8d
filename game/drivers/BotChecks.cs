using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The invariants the bot checks after every frame: every openable's state (the rows of
/// <see cref="Openables"/>) is 0 or 1; <c>live</c> never rises within a scene; <c>ammo</c> is never
/// negative; while <c>handIsEmpty</c>, <c>onHand</c> is 0 and <c>handObj</c> is <c>mptyObj</c>; the number
/// of running timed sequences stays at most <see cref="MaxSequences"/>; managed memory does not keep
/// growing; the player's body stays a finite position and above the world's floor.
/// The hunt: <c>live</c> falls by exactly one as each death scene begins and at no other time, so one
/// death scene at most runs at once, and it never goes below 0; <c>canGame</c> is false for the whole
/// death scene; a game over reloads the scene within <see cref="GameOverSeconds"/> and every game
/// begins with 5 lives; the hunters stand on walkable ground inside the house's bounds.
/// The fair hunt: see <see cref="CheckFairness"/>.
/// The guns: the car key is in exactly one place, hidden on her while she is up, lying out where she
/// fell while she lies stunned (a death scene meanwhile moves her, not it), and once taken in the hand,
/// where the player put it down, or in the car.
/// <para>
/// A broken invariant is reported when it breaks, not again on every frame it stays broken: a state
/// that goes wrong and stays wrong is one finding. It is reported again if it holds for a frame and
/// breaks once more.
/// </para>
/// </summary>
public sealed partial class BotChecks
{
    public const int MaxSequences = 200;
    /// <summary>How far below its start the player's body may be before it counts as fallen through the floor.</summary>
    public const float FallLimit = 20f;
    /// <summary>Growth of the managed heap over the run beyond which memory counts as leaking.</summary>
    public const long MemoryMargin = 64L << 20;
    /// <summary>Memory is sampled every so many frames once the warm-up is over.</summary>
    public const int MemoryEvery = 600, MemoryWarmUp = 600;
    /// <summary>Samples needed before growth is judged: fewer cannot tell a trend from one busy stretch.</summary>
    public const int MemoryMinSamples = 6;
    /// <summary>The game over reloads the scene 17 s after the last catch; this long and it has failed to.</summary>
    public const float GameOverSeconds = 20f;
    /// <summary>How far from the floor under her a hunter may stand (the grid's cells are 0.2 m; steps are lower).</summary>
    public const float FloorSlack = 0.3f;

    readonly List<long> _memory = new();
    HashSet<string> _failing = new(StringComparer.Ordinal), _failingNow = new(StringComparer.Ordinal);
    bool _memoryReported;

    player? _player;
    int? _lastLive;
    bool _wasDying, _fresh;
    /// <summary>Game time since the last catch of a game over; a pause stops it, as it stops the game over.</summary>
    float _gameOverTime;

    /// <summary>Death scenes begun over the run.</summary>
    public int Catches { get; private set; }
    /// <summary>Game scenes played (each load of a scene with a player is a new game).</summary>
    public int Games { get; private set; }
    /// <summary>Hunters shot down over the run.</summary>
    public int Stuns { get; private set; }
    bool _hxDown, _gpDown;

    /// <summary>Checks the player of a newly loaded scene (none in the side scenes); what was learnt of the old scene goes.</summary>
    public void Bind(player? player)
    {
        _player = player;
        _lastLive = null;
        _wasDying = false;
        _gameOverTime = 0;
        _hxDown = _gpDown = false;
        _fresh = player != null;
        if (_fresh) Games++;
        _failing.Clear();
        BindFairness(player);
    }

    /// <summary>Checks the frame just run; <paramref name="report"/> gets one line for each invariant that broke in it.</summary>
    public void Check(Runtime rt, int frame, Action<string> report) => Check(rt, frame, null, default, report);

    /// <summary>As <see cref="Check(Runtime, int, Action{string})"/>, and the player's body stays a number
    /// and inside the world: it never ends far below where it started.</summary>
    public void Check(Runtime rt, int frame, Transform? body, System.Numerics.Vector3 start, Action<string> report)
    {
        _failingNow.Clear();
        if (body != null)
        {
            var at = body.Position;
            if (!IsFinite(at))
                Broken("body", $"the player's body is at {at}, not a number", report);
            else if (at.Y < start.Y - FallLimit)
                Broken("body", $"the player's body fell out of the world: at {at}, started at {start}", report);
        }
        if (_player is { } p)
        {
            var rows = Openables.In(p.GameObject.Scene!);
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                int v = row.State(p);
                if (v is not (0 or 1)) Broken(row.StateField, $"openable state {row.StateField} is {v}, not 0 or 1", report);
            }
            // A rise is an event, not a state: it is reported every time it happens.
            if (_lastLive is int before && p.live > before) report($"live rose from {before} to {p.live}");
            bool began = _lastLive != null && p.DeathSceneRuns && !_wasDying, woke = _lastLive != null && !p.DeathSceneRuns && _wasDying;
            CheckDeath(p, rt.Time.DeltaTime, report);
            CheckFairness(rt, p, began, woke, report);
            _lastLive = p.live;
            if (p.ammo < 0) Broken("ammo", $"ammo is {p.ammo}, below 0", report);
            if (p.handIsEmpty)
            {
                if (p.onHand != 0) Broken("onHand", $"the hand is empty but onHand is {p.onHand}", report);
                if (!ReferenceEquals(p.handObj, p.mptyObj))
                    Broken("handObj", $"the hand is empty but handObj is {Describe(p.handObj)}, not the placeholder {Describe(p.mptyObj)}", report);
            }
        }
        if (_player != null)
        {
            CheckHunters(rt.Scene, report);
            CheckKey(_player, report);
        }
        int running = rt.Scheduler.Count;
        if (running > MaxSequences) Broken("sequences", $"{running} timed sequences are running (at most {MaxSequences} expected)", report);
        (_failing, _failingNow) = (_failingNow, _failing);
        SampleMemory(frame, report);
    }

    void CheckDeath(player p, float dt, Action<string> report)
    {
        if (_fresh && p.live != 5) report($"a new game began with {p.live} lives, not 5");
        _fresh = false;
        bool dying = p.DeathSceneRuns;
        if (_lastLive is int before)
        {
            if (dying && !_wasDying)
            {
                Catches++;
                if (p.live != before - 1 && !(before == 0 && p.live == 0))
                    report($"a death scene began and live went from {before} to {p.live}, not one less");
            }
            else if (p.live < before)
                report(dying ? $"live fell again, from {before} to {p.live}, within one death scene" : $"live fell from {before} to {p.live} with no death scene");
        }
        _wasDying = dying;
        if (p.live < 0) Broken("live", $"live is {p.live}, below 0", report);
        if (dying && p.canGame) Broken("canGame", "canGame is true while a death scene runs", report);
        _gameOverTime = dying && p.live == 0 ? _gameOverTime + dt : 0;
        if (_gameOverTime > GameOverSeconds)
            Broken("gameOver", $"the game over has not brought a new game {GameOverSeconds:0} s after the last catch", report);
    }

    /// <summary>Every hunter in the house stands on its walkable floor, inside the grid that covers the house and yard.</summary>
    void CheckHunters(Scene scene, Action<string> report)
    {
        var nav = scene.Navigation;
        CheckHunter(nav, _player!._hx, report);
        CheckHunter(nav, _player._gp, report);
    }

    void CheckHunter(NavGrid nav, Component? hunter, Action<string> report)
    {
        if (hunter == null || !hunter.GameObject.ActiveInHierarchy) return;
        var at = hunter.Transform.Position;
        string who = hunter.GameObject.Path;
        var min = nav.Origin;
        var max = min + new System.Numerics.Vector2(nav.Width, nav.Depth) * nav.CellSize;
        if (!IsFinite(at))
            Broken(who, $"{who} is at {at}, not a number", report);
        else if (at.X < min.X || at.X > max.X || at.Z < min.Y || at.Z > max.Y)
            Broken(who, $"{who} is at {at}, outside the house's bounds", report);
        else if (!nav.IsWalkable(at, 0) || !nav.TryGetFloorHeight(at, out float floor) || MathF.Abs(at.Y - floor) > FloorSlack)
            Broken(who, $"{who} stands at {at}, not on walkable ground", report);
    }

    /// <summary>Counts the stuns as they begin, and holds the car key to one place.</summary>
    void CheckKey(player p, Action<string> report)
    {
        var hx = p._hx;
        if (hx.killed && !_hxDown) Stuns++;
        if (p._gp.killed && !_gpDown) Stuns++;
        _hxDown = hx.killed;
        _gpDown = p._gp.killed;

        var key = p.carKey;
        if (key == null) return;
        bool shown = key.ActiveSelf, held = ReferenceEquals(p.handObj, key), inCar = p.carHasKey;
        string? wrong;
        if (!hx.lostKey)
            wrong = held || inCar ? "the car key is the player's, but she has not lost it"
                : shown && !hx.killed ? "the car key shows while she is up"
                : !shown && hx.killed ? "she lies stunned and the car key is not by her"
                : null;
        else
            wrong = inCar && (shown || held) ? "the car key is in the car and in the house as well"
                : !inCar && !shown ? "the car key is gone: taken from her, and neither held, put down nor in the car"
                : null;
        if (wrong != null) Broken("carKey", wrong, report);
    }

    /// <summary>Reports a state found broken now that held (or was not looked at) in the frame before.</summary>
    void Broken(string key, string what, Action<string> report)
    {
        if (!_failing.Contains(key) && !_failingNow.Contains(key)) report(what);
        _failingNow.Add(key);
    }

    internal static bool IsFinite(System.Numerics.Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static string Describe(GameObject? go) => go == null ? "nothing" : go.Path;

    /// <summary>Takes the memory sample due at this frame, if one is; also on a frame that loaded a scene, which
    /// is checked no further, so a reload on a sample's frame does not cost the run that sample.</summary>
    public void SampleMemory(int frame, Action<string> report)
    {
        if (_memoryReported || frame < MemoryWarmUp || (frame - MemoryWarmUp) % MemoryEvery != 0) return;
        _memory.Add(GC.GetTotalMemory(false));
        if (_memory.Count < MemoryMinSamples) return;
        var (early, late) = LeastOfEachHalf();
        if (late - early <= MemoryMargin) return;
        // Only a full collection tells growth from garbage that no collection has taken yet. It runs only
        // here, on suspicion, and changes nothing the game can see.
        long live = GC.GetTotalMemory(true);
        if (live - early <= MemoryMargin) return;
        _memoryReported = true;
        report($"managed memory keeps growing: {Mib(live)} MiB after a full collection, {Mib(early)} MiB at most in the first half of the run (margin {Mib(MemoryMargin)} MiB)");
    }

    /// <summary>The least managed heap sampled in the first and in the second half of the run, in MiB (no samples: empty).</summary>
    public string MemoryTrend()
    {
        if (_memory.Count < 2) return "too short a run to sample memory";
        var (early, late) = LeastOfEachHalf();
        return $"managed heap {Mib(early)} MiB in the first half, {Mib(late)} MiB in the second ({_memory.Count} samples)";
    }

    /// <summary>The heap as sampled holds garbage too, so the least of each half stands for what was live then.</summary>
    (long Early, long Late) LeastOfEachHalf()
    {
        int half = _memory.Count / 2;
        long early = long.MaxValue, late = long.MaxValue;
        for (int i = 0; i < _memory.Count; i++)
        {
            if (i < half) early = Math.Min(early, _memory[i]);
            else late = Math.Min(late, _memory[i]);
        }
        return (early, late);
    }

    static string Mib(long bytes) => (bytes / (double)(1 << 20)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
}
