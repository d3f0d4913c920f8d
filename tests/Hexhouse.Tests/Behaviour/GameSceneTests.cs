/*
 * Runs the game through GameRun and judges it from outside, by exit code and printed text.
 * Scenario scripts must pass with a clean tally, a plain headless run must print its state digest,
 * and an edited copy of the content must stop the game before it starts.
 */
namespace Hexhouse.Tests;

public class GameSceneTests
{
    /// <summary>
    /// Lists the scripts by file name at discovery, so a new .txt file becomes a test case without
    /// a change here.
    /// </summary>
    public static TheoryData<string> Scenarios => new(
        Directory.GetFiles(Path.Combine(GameRun.RepoRoot, "tests", "scenarios"), "*.txt")
            .Select(Path.GetFileName).OfType<string>().Order());

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Scenario_passes(string file)
    {
        var run = GameRun.ScenarioFile(file);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The leading [1-9] refuses a tally of 0 passed, so a script that checks nothing fails.
        Assert.Matches(@"^scenario: [1-9]\d* passed, 0 failed$", run.Tally);
    }

    [Fact]
    public void A_plain_headless_run_lasts_its_seconds_and_prints_the_digest()
    {
        var run = GameRun.Run("--headless", "--seconds", "2", "--seed", "1", "--content", GameRun.Content);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Matches(@"(?m)^state [0-9a-f]{16}\s*$", run.Output);
    }

    [Fact]
    public void A_scene_link_left_out_stops_the_game_with_file_line_object_and_field()
    {
        using var content = ContentCopy.Edit(yaml =>
        {
            var lines = yaml.Split('\n').ToList();
            // FindIndex gives -1 when nothing matches, so the assertion must come before RemoveAt.
            int at = lines.FindIndex(l => l.TrimStart().StartsWith("auScry3:"));
            Assert.True(at >= 0, "the shipped scene links auScry3");
            lines.RemoveAt(at);
            return string.Join('\n', lines);
        });

        var run = GameRun.Run("--headless", "--frames", "10", "--content", content.Dir);

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("state ", run.Output); // the game never started
        var error = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^scenes/game\.yaml:\d+: /Player: .*auScry3", error);
    }
}
