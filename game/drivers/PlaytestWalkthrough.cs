using System.Globalization;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The <c>playtest</c> scenario command: hands the rest of a script's game to the honest playtester, so a
/// walkthrough plays as a person does, through input alone, with her woken as the game wakes her.
/// <list type="bullet">
/// <item><c>playtest car|tunnel [easy|normal|hard]</c> starts it from the main menu: it chooses the
/// difficulty there, starts the night, and takes that escape whatever its state would favour. From the
/// next frame on it reads the screen and the mixer and writes the input before every frame.</item>
/// <item><c>playtest done</c> passes once it has escaped by the route asked for with no fairness check
/// broken, and says how the game went; it fails otherwise, naming what went wrong.</item>
/// </list>
/// The script's own waits run the frames (<c>wait until @winUI.active == true 1800</c>).
/// </summary>
public static class PlaytestWalkthrough
{
    static readonly string[] Difficulties = ["easy", "normal", "hard"];

    /// <summary>The playtester a script has started, per game runtime (one script runs one runtime).</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Session> Sessions = new();

    sealed class Session(Playtester tester, string route, StringWriter output)
    {
        public Playtester Tester { get; } = tester;
        public string Route { get; } = route;
        public StringWriter Output { get; } = output;
    }

    public static CommandResult Command(ScenarioContext ctx, string[] args)
    {
        var rt = ctx.Runtime;
        if (args.Length >= 1 && args[0] == "done")
        {
            if (args.Length != 1) return CommandResult.Fail("playtest done takes nothing more");
            if (!Sessions.TryGetValue(rt, out var run)) return CommandResult.Fail("no playtest was started");
            return Done(ctx, run);
        }
        if (args.Length is < 1 or > 2 || args[0] is not ("car" or "tunnel"))
            return CommandResult.Fail("playtest car|tunnel [easy|normal|hard], or playtest done");
        int difficulty = 1;
        if (args.Length == 2 && (difficulty = Array.IndexOf(Difficulties, args[1])) < 0)
            return CommandResult.Fail($"'{args[1]}' is not a difficulty (easy, normal or hard)");
        if (Sessions.TryGetValue(rt, out _)) return CommandResult.Fail("a playtest already runs");

        var options = new HostOptions { Headless = true, Playtest = true, Seed = rt.Rng.Seed };
        var tester = new Playtester(options, difficulty);
        var output = new StringWriter(CultureInfo.InvariantCulture);
        tester.Attach(output, TextWriter.Null);
        tester.Mind.ForcedRoute = args[0];
        Sessions.Add(rt, new Session(tester, args[0], output));
        var host = ctx.Host;
        // It acts between frames, as its own driver would: what it saw of the frame just ended, then the
        // input of the next.
        void Play()
        {
            if (tester.Finished)
            {
                rt.FrameEnded -= Play;
                return;
            }
            tester.AfterFrame(rt, host);
            if (!tester.Finished) tester.BeforeFrame(rt, host);
        }
        tester.BeforeFrame(rt, host);
        rt.FrameEnded += Play;
        return CommandResult.Pass;
    }

    static CommandResult Done(ScenarioContext ctx, Session run)
    {
        var t = run.Tester;
        string tally = string.Create(CultureInfo.InvariantCulture,
            $"{t.Result} after {t.Frames / 60f:0} s, {t.Catches} catches, {t.Mind.Hides} hides, {t.Mind.Shots} shots, {t.Violations.Count} violations");
        ctx.Note("playtest: " + tally);
        if (t.Violations.Count > 0) return CommandResult.Fail($"unfair: {t.Violations[0]}");
        if (!t.Finished) return CommandResult.Fail($"asked to escape by {run.Route}, the playtester is still playing: {tally}");
        if (t.Result != "escaped by " + run.Route) return CommandResult.Fail($"asked to escape by {run.Route}, the playtester's game ended: {tally}");
        return CommandResult.Pass;
    }
}
