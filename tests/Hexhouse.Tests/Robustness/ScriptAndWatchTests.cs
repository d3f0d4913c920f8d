namespace Hexhouse.Tests;

/// <summary>
/// What a tool or a script asks of a running game that it cannot have: a member whose value cannot be
/// held, thousands of watched paths, a body blown up to the size of the house, counts past any sense,
/// values of a megabyte. Each is a clear error on its own line, and the run goes on or ends at once.
/// </summary>
public class ScriptAndWatchTests
{
    const string Span = "@/shotgun/Kick/Muzzle.ParticleEffect.Particles";

    public static TheoryData<string, string, string> BadWatches => new()
    {
        { "a member that is a span", Span, "ParticleEffect.Particles is a ReadOnlySpan`1, which a script cannot read" },
        { "not a path", "player.live,@", "--watch: @: no object name after @" },
        { "more paths than a tool needs", string.Join(",", Enumerable.Repeat("player.live", 65)), "65 paths; at most 64" },
    };

    [Theory]
    [MemberData(nameof(BadWatches))]
    public void A_watch_that_cannot_be_kept_is_an_error_before_the_first_frame(string why, string paths, string said)
    {
        var run = GameRun.Run("--headless", "--frames", "5", "--content", GameRun.Content, "--watch", paths);
        Assert.True(run.ExitCode == 2, $"{why}: {run}");
        Assert.Contains(said, run.Errors);
        Assert.DoesNotContain("watch ", run.Output);
    }

    [Fact]
    public void A_watch_prints_every_value_once_then_only_what_changed_cut_short_and_escaped()
    {
        var run = GameRun.Run("--headless", "--frames", "4", "--content", GameRun.Content, "--watch", "player.live,@Player.position,@nowhere");
        Assert.True(run.ExitCode == 0, run.ToString());
        var lines = run.Output.Split('\n').Where(l => l.StartsWith("watch ", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("watch 1 player.live=5 @Player.position=(", lines[0]);
        Assert.Contains(" @nowhere=? no object named 'nowhere'", lines[0]);
        Assert.All(lines.Skip(1), l => Assert.DoesNotContain("player.live=", l));
    }

    [Fact]
    public async Task Script_lines_that_ask_too_much_fail_alone_and_say_why()
    {
        // A body the size of the house once took seconds a frame to push out of the walls: the watchdog
        // fails the run long before such frames would end.
        var task = Task.Run(() => GameRun.Script($$"""
            seed 1
            frames 2
            expect {{Span}} == 1
            frames 2147483647
            dropdown @diff_DropDown -1
            expect scene x
            set @Player.scale 1001 1 1
            set @Player.position 0 200000 0
            set player.canGame true
            set @Player.scale 100 100 100
            frames 3
            set @Player.scale 1 1 1
            set @Header.text {{new string('x', 1 << 19)}}
            expect @Header.text == short
            set @Header.text {{"a\0b\u001b[2J"}}
            expect @Header.text == ab
            """));
        var run = await task.WaitAsync(TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 1, run.ToString());
        string Line(int n) => run.Output.Split('\n').Single(l => l.StartsWith($"line {n}: ", StringComparison.Ordinal));
        Assert.Contains("ParticleEffect.Particles is a ReadOnlySpan`1, which a script cannot read", Line(3));
        Assert.Contains("'2147483647' is more than 60000000 (frames)", Line(4));
        Assert.Contains("'-1' is not a whole number of 0 or more (the index of an entry)", Line(5));
        Assert.Contains("'x' is not a whole number of 0 or more (the index of a scene)", Line(6));
        Assert.Contains("[1001, 1, 1] is out of range: each part from -1000 to 1000", Line(7));
        Assert.Contains("[0, 200000, 0] is out of range: each part from -100000 to 100000", Line(8));
        // A megabyte of value is quoted in a line's worth, and nothing raw reaches the terminal.
        Assert.InRange(Line(14).Length, 40, 800);
        Assert.Contains("a\\x00b\\x1B[2J", Line(16));
        Assert.DoesNotContain(run.Output, c => c < ' ' && c != '\n' && c != '\r');
        Assert.EndsWith("scenario: 5 passed, 8 failed", run.Tally);
    }
}
