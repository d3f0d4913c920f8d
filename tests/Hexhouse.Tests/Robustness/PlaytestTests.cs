using System.Text.RegularExpressions;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>The honest playtester: it plays through input alone, and ends with its tally.</summary>
public class PlaytestTests
{
    /// <summary>Plays the input of each frame back from a trace, and nothing else.</summary>
    sealed class TracePlayer(string[] lines) : IFrameDriver
    {
        int _frame;
        public bool Finished => _frame >= lines.Length;
        public int ExitCode => 0;
        public void BeforeFrame(Runtime rt, IHost host)
        {
            if (!Finished) PlaytestHands.Replay(lines[_frame], rt.Input);
        }
        public void AfterFrame(Runtime rt, IHost host) => _frame++;
    }

    static HostOptions Options(int frames) =>
        new() { Headless = true, Playtest = true, Seed = 4, Frames = frames, ContentDir = GameRun.Content };

    static string State(string output) =>
        Assert.Single(output.Split('\n', StringSplitOptions.TrimEntries), l => l.StartsWith("state ", StringComparison.Ordinal));

    /// <summary>
    /// The same game played again from nothing but the playtester's recorded input comes to the same state:
    /// whatever else it looked at, it changed nothing but the input. The run goes past the menu and the
    /// opening into free play, where it walks, opens doors and takes things.
    /// </summary>
    [Fact]
    public void The_playtester_changes_the_game_only_through_its_input()
    {
        const int frames = 60 * 45;
        var options = Options(frames);
        var tester = new Playtester(options, difficulty: 0, keepTrace: true);
        var played = new StringWriter();
        Assert.Equal(0, HeadlessHost.Run(options, Game.FactoryFor(options), tester, played, TextWriter.Null));
        Assert.Matches(@"^playtest: (game over|escaped by car|escaped by tunnel) after 45 s, \d+ catches, \d+ hides, \d+ shots, 0 violations$",
            played.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1]);

        var trace = tester.Hands.Trace.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(frames, trace.Length);
        // It did get into the house and use things there, so the comparison covers play, not just the menu.
        Assert.Contains(trace, l => l.Split(' ')[5][0] == '1');
        var replayOptions = Options(frames);
        replayOptions.Playtest = false;
        var replayed = new StringWriter();
        HeadlessHost.Run(replayOptions, Game.FactoryFor(replayOptions), new TracePlayer(trace), replayed, TextWriter.Null);
        Assert.Equal(State(played.ToString()), State(replayed.ToString()));
    }

    /// <summary>
    /// The escapes as it weighs them at the respawn: on hard his garage makes the car (four trips there) dearer
    /// than the tunnel (one), which it is not on normal by as much; a thing it found no place to reach from
    /// makes its route undoable while it lies there, and is forgiven once it has moved.
    /// </summary>
    [Fact]
    public void It_weighs_the_escapes_by_the_house_and_what_it_could_not_reach()
    {
        var rt = GameKit.Load().Frames(5);
        PlaytestMind Mind(int difficulty)
        {
            var senses = new PlaytestSenses();
            senses.Bind(rt.Scene, rt.The<player>());
            senses.Observe(rt, 0);
            var mind = new PlaytestMind(senses, new PlaytestHands(), difficulty, new Rng(1));
            mind.Weigh(rt);
            return mind;
        }
        var normal = Mind(1);
        var hard = Mind(2);
        Assert.True(hard.CarCost > hard.TunnelCost, $"hard: car {hard.CarCost} s, tunnel {hard.TunnelCost} s");
        Assert.True(hard.CarCost - hard.TunnelCost > normal.CarCost - normal.TunnelCost + 60f,
            $"normal: car {normal.CarCost} s, tunnel {normal.TunnelCost} s; hard: car {hard.CarCost} s, tunnel {hard.TunnelCost} s");

        var fuse = rt.Object("fuse1").Transform;
        float tunnel = normal.TunnelCost, car = normal.CarCost;
        normal.Unreachable["fuse1"] = fuse.Position;
        normal.Weigh(rt);
        Assert.True(normal.TunnelCost > tunnel + 999f, $"tunnel {tunnel} s, then {normal.TunnelCost} s");
        Assert.Equal(car, normal.CarCost);
        fuse.Position += new System.Numerics.Vector3(0.5f, 0, 0);
        normal.Weigh(rt);
        Assert.True(normal.TunnelCost < tunnel + 100f, $"tunnel {tunnel} s, then {normal.TunnelCost} s once it moved");
        Assert.Empty(normal.Unreachable);
    }

    [Fact]
    public void The_command_line_runs_it_and_prints_the_tally()
    {
        var run = GameRun.Run("--headless", "--playtest", "--seed", "2", "--difficulty", "1", "--seconds", "20", "--content", GameRun.Content);
        Assert.True(run.ExitCode == 0, run.ToString());
        var last = run.Output.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)[^1];
        Assert.Matches(new Regex(@"^playtest: game over after 20 s, 0 catches, 0 hides, 0 shots, 0 violations$"), last);
    }

    /// <summary>
    /// A script hands its game to the playtester: with no other input it gets from the menu into free play;
    /// the command refuses what it cannot do, and <c>playtest done</c> fails while no escape has been made.
    /// </summary>
    [Fact]
    public void A_script_hands_its_game_to_the_playtester_and_done_fails_until_it_has_escaped()
    {
        var run = GameRun.Script("""
            seed 2
            playtest done
            playtest bus
            playtest car hardest
            playtest tunnel easy
            playtest car
            wait 25
            expect player.IPushStartToGame == true
            expect player.canGame == true
            playtest done
            """);
        string o = run.Output;
        Assert.Contains("line 2: playtest done: no playtest was started", o);
        Assert.Contains("line 3: playtest bus: playtest car|tunnel [easy|normal|hard], or playtest done", o);
        Assert.Contains("line 4: playtest car hardest: 'hardest' is not a difficulty (easy, normal or hard)", o);
        Assert.Contains("line 6: playtest car: a playtest already runs", o);
        Assert.Matches(@"line 10: playtest done: asked to escape by tunnel, the playtester is still playing: game over after 25 s, 0 catches", o);
        Assert.EndsWith("scenario: 3 passed, 5 failed", o.Trim());
    }
}
