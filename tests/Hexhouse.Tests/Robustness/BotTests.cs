using System.Text.RegularExpressions;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>The bot's memory check reads the whole process: other tests' garbage would blur it, so these run alone.</summary>
[CollectionDefinition(nameof(BotTests), DisableParallelization = true)]
public sealed class BotTestsRunAlone { }

/// <summary>The bot plays the real game headless: reproducible by seed, silent when the game holds, loud when it does not.</summary>
[Collection(nameof(BotTests))]
public class BotTests
{
    static GameRun Bot(ulong seed, float seconds, string? content = null) =>
        GameRun.Run("--headless", "--bot", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", content ?? GameRun.Content);

    static string State(GameRun run) =>
        Assert.Single(Lines(run.Output), l => l.StartsWith("state ", StringComparison.Ordinal));

    static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static string[] Violations(GameRun run) =>
        Lines(run.Output).Where(l => Regex.IsMatch(l, @"^bot: frame \d+ seed \d+: ")).ToArray();

    /// <summary>
    /// Runs the bot in this process, <paramref name="setUp"/> given the game's runtime before its first
    /// frame: the way in for what no scene data can put into the game.
    /// </summary>
    static GameRun BotIn(ulong seed, int frames, Action<Runtime> setUp, string? content = null)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = new HostOptions { Headless = true, Bot = true, Seed = seed, Frames = frames, ContentDir = content ?? GameRun.Content };
        RuntimeFactory game = Game.FactoryFor(options);
        int code = HostRunner.Run(options, (app, audio) =>
        {
            var rt = game(app, audio);
            setUp(rt);
            return rt;
        }, Game.DriverFor, output, errors);
        return new GameRun(code, output.ToString(), errors.ToString());
    }

    /// <summary>Does <paramref name="each"/> to the scene now loaded and to every one loaded after it.</summary>
    static void EveryScene(Runtime rt, Action<Scene> each)
    {
        each(rt.Scene);
        rt.SceneLoaded += each;
    }

    /// <summary>Fresh checks bound to the scene's player, what they find, and one check of the frame just run.</summary>
    static (BotChecks Checks, List<string> Found, Action Check) ChecksOn(Runtime rt)
    {
        var checks = new BotChecks();
        checks.Bind(rt.The<player>());
        var found = new List<string>();
        return (checks, found, () => checks.Check(rt, 1, found.Add));
    }

    [Fact]
    public void The_same_seed_plays_the_same_game_and_another_seed_another()
    {
        var first = Bot(7, 20);
        var again = Bot(7, 20);
        var other = Bot(8, 20);
        foreach (var run in new[] { first, again, other })
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Matches(@"^bot: 1200 frames, 0 violations, \d+ catches$", Lines(run.Output)[^1]);
            Assert.Empty(Violations(run));
        }
        Assert.Equal(State(first), State(again));
        Assert.NotEqual(State(first), State(other));
    }

    public static TheoryData<string, string, string> BrokenData => new()
    {
        // A negative count of cartridges can only come from a bad edit of the scene.
        { "ammo", "player:", "ammo: -1" },
        // The hand starts empty, so what it holds must be the placeholder, not a real object.
        { "handObj", "handObj: \"@/mptyObj\"", "handObj: \"@/Sounds/auScry1\"" },
        // Started outside the house, the body falls with nothing under it.
        { "fell", "position: [-2.5, 0.92, 1.1]", "position: [30, 0.92, 30]" },
    };

    /// <summary>Scene data that breaks an invariant: the bot reports it once, with its frame and seed, and fails the run.</summary>
    [Theory]
    [MemberData(nameof(BrokenData))]
    public void A_scene_that_breaks_an_invariant_is_reported(string what, string find, string replace)
    {
        using var content = ContentCopy.Edit(yaml => what == "ammo"
            ? ContentCopy.AddToComponent(yaml, "player", replace)
            : ContentCopy.ReplaceOnce(yaml, find, replace));
        var run = Bot(3, 5, content.Dir);

        Assert.True(run.ExitCode == 1, run.ToString());
        var found = Violations(run);
        var expected = what switch
        {
            "ammo" => "bot: frame 1 seed 3: ammo is -1, below 0",
            "handObj" => "bot: frame 1 seed 3: the hand is empty but handObj is /Sounds/auScry1, not the placeholder /mptyObj",
            _ => "the player's body fell out of the world",
        };
        // A state that stays broken is one finding; the fall is found again each time the bot starts over.
        if (what == "fell") Assert.All(found, l => Assert.Contains(expected, l));
        else Assert.Equal(expected, Assert.Single(found));
        Assert.Equal($"bot: 300 frames, {found.Length} violations, 0 catches", Lines(run.Output)[^1]);
    }

    /// <summary>
    /// Faults no scene data can cause, put in by a component added to the running game: an exception that
    /// escapes a frame ends the run as a violation (the state line still comes, the tally last), a runaway
    /// of timed sequences trips the bound, and a component that keeps 128 KiB more every frame (some
    /// 450 MiB over the minute) is a leak.
    /// </summary>
    [Theory]
    [InlineData(Fault.Throw, @"^bot: frame 30 seed 5: InvalidOperationException escaped the frame: the floor gave way \(at .*Faulty\.Update.*\)$", @"^bot: 30 frames, 1 violations, \d+ catches$")]
    [InlineData(Fault.Sequences, @"^bot: frame \d+ seed 5: 201 timed sequences are running \(at most 200 expected\)$", @"^bot: 300 frames, 1 violations, \d+ catches$")]
    [InlineData(Fault.Leak, @"^bot: frame 3600 seed 5: managed memory keeps growing: ", @"^bot: 3600 frames, 1 violations, \d+ catches$")]
    public void A_fault_in_the_running_game_is_reported(Fault fault, string violation, string tally)
    {
        // The memory check needs a minute of samples to call growth a leak.
        int frames = fault == Fault.Leak ? 3600 : 300;
        // The bot may leave the house through the menu (trailer, credits, restart): the fault comes back
        // with every scene, and what the leak keeps outlives each scene.
        var kept = new List<byte[]>();
        var run = BotIn(5, frames, rt => EveryScene(rt, s => s.Roots[0].AddComponent(new Faulty { fault = fault, atFrame = 30, kept = kept })));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Matches(violation, Assert.Single(Violations(run)));
        var lines = Lines(run.Output);
        Assert.StartsWith("state ", lines[^2]);
        // The catches are the hunt's own business here: with the hunters awake the bot may be caught.
        Assert.Matches(tally, lines[^1]);
        if (fault == Fault.Throw) Assert.Contains("the floor gave way", run.Errors);
    }

    /// <summary>The game reloads itself: the bot checks the new scene's player, not the one it found first.</summary>
    [Fact]
    public void After_a_reload_the_new_scene_is_checked()
    {
        using var content = ContentCopy.Edit(yaml => ContentCopy.AddToComponent(yaml, "player", "ammo: -1"));
        var run = BotIn(2, 120, rt => rt.Object("/Player").AddComponent(new Faulty { fault = Fault.Reload, atFrame = 60 }), content.Dir);

        Assert.Equal(1, run.ExitCode);
        Assert.Equal(["bot: frame 1 seed 2: ammo is -1, below 0", "bot: frame 61 seed 2: ammo is -1, below 0"], Violations(run));
    }

    /// <summary>A reload that finds the scene file broken ends the run: the errors go to stderr, the bot counts it.</summary>
    [Fact]
    public void A_reload_that_cannot_build_the_scene_is_a_violation()
    {
        using var content = ContentCopy.Edit(yaml => yaml);
        var run = BotIn(4, 120, rt =>
        {
            rt.Object("/Player").AddComponent(new Faulty { fault = Fault.Reload, atFrame = 60 });
            File.WriteAllText(Path.Combine(content.Dir, "scenes", "game.yaml"), "objects:\n  - name: Broken\n    colour: red\n");
        }, content.Dir);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("scenes/game.yaml:3: /Broken: unknown key 'colour'", run.Errors);
        Assert.Matches(@"^bot: frame 60 seed 4: SceneLoadException escaped the frame: scenes/game\.yaml:3: ", Assert.Single(Violations(run)));
        Assert.Equal("bot: 60 frames, 1 violations, 0 catches", Lines(run.Output)[^1]);
    }

    /// <summary>
    /// The hunt's checks on a real death scene: it counts as one catch and one life; control given back in
    /// it, a second life taken in it, a life taken outside one and a hunter put inside a wall are each
    /// found; a game over that never reloads is found once its time is up.
    /// </summary>
    [Fact]
    public void The_hunt_checks_count_catches_and_find_control_or_lives_lost_wrongly_and_hunters_off_the_floor()
    {
        var rt = GameKit.Load().Seconds(0.5f);
        var p = rt.The<player>();
        var (checks, found, check) = ChecksOn(rt);
        void Run(float seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds * 60); i++)
            {
                rt.Frame(GameKit.Step);
                check();
            }
        }
        Run(0.1f);
        p._hx.StartSequence(p.death());
        Run(8);
        Assert.Empty(found);
        Assert.Equal(1, checks.Catches);

        p._hx.StartSequence(p.death());
        Run(1);
        p.canGame = true;
        p.live -= 1;
        Run(7);
        Assert.Equal([BotChecks.Unfair + "caught 1.0 s after the respawn (none may come within 10 s)", "live fell again, from 3 to 2, within one death scene", "canGame is true while a death scene runs"], found);
        found.Clear();
        p.live -= 1;
        Run(0.1f);
        Assert.Equal(["live fell from 2 to 1 with no death scene"], found);

        found.Clear();
        // Inside the hall's east wall.
        p._hx.Transform.Position = new System.Numerics.Vector3(-1f, 0, 4f);
        Run(0.1f);
        Assert.Equal(["/Hunters/hexla stands at <-1, 0, 4>, not on walkable ground"], found);
        Assert.Equal(2, checks.Catches);
    }

    [Fact]
    public void A_pause_during_the_game_over_is_no_game_over_that_failed_to_bring_a_new_game()
    {
        var rt = GameKit.Load().Seconds(0.5f);
        var p = rt.The<player>();
        var (_, found, check) = ChecksOn(rt);
        // The last life, as after four catches (the check that a game begins with five has had its say).
        p.live = 1;
        check();
        found.Clear();
        p._hx.StartSequence(p.death());
        var game = rt.Scene;
        for (int i = 0; i < 60 * 60 && ReferenceEquals(rt.Scene, game); i++)
        {
            // Half a minute of pause from 5 s after the catch: frames run, game time does not.
            rt.Time.TimeScale = i is >= 300 and < 300 + 60 * 30 ? 0 : 1;
            rt.Frame(GameKit.Step);
            if (ReferenceEquals(rt.Scene, game)) check();
        }
        Assert.NotSame(game, rt.Scene);
        Assert.Empty(found);
    }

    /// <summary>
    /// The checks read the game's own fields: each openable's state is held to 0 or 1 (and the finding names
    /// the field the table row says it reads); a broken state is one finding until it holds again; a rise
    /// of live is a finding each time.
    /// </summary>
    [Fact]
    public void The_checks_read_the_players_fields_and_report_each_breakage_once()
    {
        var rt = GameKit.Load();
        var p = rt.The<player>();
        var (checks, found, Check) = ChecksOn(rt);

        var rows = Openables.In(rt.Scene);
        foreach (var row in rows)
        {
            var field = typeof(player).GetField(row.StateField)!;
            field.SetValue(p, 2);
            Check();
            field.SetValue(p, 0);
            Check();
        }
        Assert.Equal(rows.Select(r => $"openable state {r.StateField} is 2, not 0 or 1"), found);

        found.Clear();
        p.isDor1 = 2;
        p.isLD = -1;
        Check();
        Check();
        p.isDor1 = 0;
        Check();
        p.isDor1 = 3;
        p.live = 4;
        Check();
        p.live = 6;
        Check();
        Assert.Equal(["openable state isDor1 is 2, not 0 or 1", "openable state isLD is -1, not 0 or 1",
            "openable state isDor1 is 3, not 0 or 1", "live fell from 5 to 4 with no death scene", "live rose from 4 to 6"], found);
    }

    /// <summary>
    /// Found by the bot: a tap on Stand and the C key in the same frame stood the player up twice, a metre
    /// up into the air, because the key still saw the Stand button the tap had just hidden.
    /// </summary>
    [Fact]
    public void A_tap_and_a_key_in_one_frame_stand_the_player_up_once()
    {
        using var content = ContentCopy.Edit(yaml => ContentCopy.AddToComponent(yaml, "player", "canGame: true"));
        var rt = GameKit.Load(content: content.Dir);
        var body = rt.Object("/Player");
        var fps = body.GetComponent<FPSController>()!;
        rt.Frames(10);
        Assert.True(rt.Ui.Click(rt.Scene.Find("crouch_Button")!.GetComponent<Button>()!));
        rt.Frames(30);
        Assert.True(fps.playerIsCrouch);
        float crouched = body.Transform.Position.Y;

        Assert.True(rt.Ui.Click(rt.Scene.Find("stand_button")!.GetComponent<Button>()!));
        rt.Input.SetKey(Key.C, true);
        rt.Frames(1);

        Assert.False(fps.playerIsCrouch);
        Assert.InRange(body.Transform.Position.Y - crouched, 0.4f, 0.6f);
    }

    public enum Fault { Throw, Sequences, Reload, Leak }

    /// <summary>The bot steps up to things and uses them: in a minute its clicks open doors and cupboards, not only walls.</summary>
    [Fact]
    public void The_bots_uses_land_on_the_things_it_goes_to()
    {
        var clicked = new List<(string Name, string Tag)>();
        // The bot may leave through the menu and come back to a new game: each game scene is watched.
        var run = BotIn(1, 3600, rt => EveryScene(rt, s => s.Find("/Player")?.AddComponent(new ClickWatch { clicked = clicked })));

        Assert.True(run.ExitCode == 0, run.ToString());
        var tags = clicked.Select(c => c.Tag).ToHashSet();
        Assert.True(tags.Contains("dor"), string.Join(", ", clicked));
        // A drawer, a cupboard, an item, a cartridge, the car, or a place that takes an item.
        Assert.True(tags.Overlaps(["keshu", "kabinet", "tool", "bullet", "car", "hand_show"]), string.Join(", ", clicked));
    }

    /// <summary>
    /// The bot plays on its seed's difficulty, chosen on the menu's drop-down, and once the opening is over
    /// it walks out of the hall across the zone that wakes the hunters.
    /// </summary>
    [Theory]
    [InlineData(6UL, 0)]
    [InlineData(5UL, 2)]
    public void The_bot_plays_its_seeds_difficulty_and_walks_out_across_the_hall_zone(ulong seed, int difficulty)
    {
        var crossed = new List<float>();
        var chosen = new List<int>();
        var run = BotIn(seed, 60 * 40, rt =>
        {
            EveryScene(rt, s =>
            {
                s.Find("TrigActiveEnemy")?.AddComponent(new ZoneWatch { crossed = crossed });
                if (s.First<player>() != null) chosen.Add(-1);
            });
            rt.FrameEnded += () =>
            {
                if (rt.Scene.First<player>() is { } p && p.IPushStartToGame && chosen.Count > 0 && chosen[^1] < 0)
                    chosen[^1] = rt.Scene.Find("diff_DropDown")!.GetComponent<Dropdown>()!.Value;
            };
        });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(difficulty, chosen);
        Assert.NotEmpty(crossed);
    }

    /// <summary>
    /// On hard, once it has walked out across the hall zone that wakes the hunters, the bot, armed, fires
    /// at the hunters it sees and stuns them, is caught, and every check holds, the car key's one place
    /// and the cartridges among them.
    /// </summary>
    [Fact]
    public void On_hard_the_bot_shoots_the_hunters_down_is_caught_and_every_check_holds()
    {
        // A seed on which, in two minutes, the hunters catch the bot and it shoots them down.
        var run = GameRun.Run("--headless", "--bot", "--seconds", "120", "--seed", "6", "--difficulty", "2", "--content", GameRun.Content);

        Assert.True(run.ExitCode == 0, run.ToString());
        var tally = Regex.Match(Lines(run.Output)[^1], @"^bot: 7200 frames, 0 violations, (\d+) catches$");
        Assert.True(tally.Success && int.Parse(tally.Groups[1].Value) >= 1, run.ToString());
        var summary = Regex.Match(run.Errors, @"difficulty 2, .* (\d+) shots aimed at hunters, (\d+) stuns");
        Assert.True(summary.Success && int.Parse(summary.Groups[1].Value) >= 1 && int.Parse(summary.Groups[2].Value) >= 1, run.Errors);
    }

    /// <summary>
    /// The car key's checks: hidden on her while she is up and out beside her while she lies stunned is
    /// right; shown while she is up, hidden while she is down, or gone once taken is a finding.
    /// </summary>
    [Fact]
    public void The_checks_hold_the_car_key_to_one_place()
    {
        var rt = GameKit.Load().Seconds(0.5f);
        var p = rt.The<player>();
        var (checks, found, Check) = ChecksOn(rt);

        Check();
        p.carKey.SetActive(true);
        Check();
        p._hx.killed = true;
        Check();
        p.carKey.SetActive(false);
        Check();
        p._hx.killed = false;
        Check();
        p._hx.lostKey = true;
        Check();
        p.carHasKey = true;
        Check();
        Assert.Equal(["the car key shows while she is up", "she lies stunned and the car key is not by her",
            "the car key is gone: taken from her, and neither held, put down nor in the car"], found);
        Assert.Equal(1, checks.Stuns);
    }

    /// <summary>Notes the times the player's body walks into the zone it sits on.</summary>
    public sealed class ZoneWatch : Component
    {
        public List<float> crossed = new();

        public override void OnTriggerEnter(Collider other)
        {
            if (other.GameObject.Name == "Player") crossed.Add((float)Time.Time);
        }
    }

    /// <summary>Notes each new click of the player: the name it recorded and the tag of what it hit.</summary>
    public sealed class ClickWatch : Component
    {
        public List<(string Name, string Tag)> clicked = new();
        player? _player;
        string? _last;

        public override void Update()
        {
            _player ??= GetComponent<player>();
            var now = _player!.myclick;
            if (now != null && now != _last) clicked.Add((now, Find(now)?.Tag ?? ""));
            _last = now;
        }
    }

    /// <summary>Misbehaves from a frame on, as a faulty game component could.</summary>
    public sealed class Faulty : Component
    {
        public Fault fault;
        public int atFrame;
        int _updates;
        // What the leak keeps is the test's, not the game's: the run's state digest need not read 450 MiB of it.
        [DigestIgnore] public List<byte[]> kept = new();

        public override void Update()
        {
            if (++_updates < atFrame) return;
            switch (fault)
            {
                case Fault.Throw: throw new InvalidOperationException("the floor gave way");
                case Fault.Sequences: StartSequence(Forever()); break;
                case Fault.Reload when _updates == atFrame: SceneManager.LoadScene(SceneManager.ActiveSceneIndex); break;
                case Fault.Leak: kept.Add(new byte[128 << 10]); break;
            }
        }

        static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.Seconds(1000);
        }
    }
}
