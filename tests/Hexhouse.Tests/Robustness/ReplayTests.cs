/*
 * Records headless runs of the game to a file, plays them back in a second run and compares the
 * state line that each prints. The other test spoils a good recording in several ways, or replays
 * it against changed content or for too few frames, and checks the exit code and the message. Exit
 * code 0 means the replay matched, 2 that it was refused, and 1 that it ended early.
 */
using System.Text.RegularExpressions;

namespace Hexhouse.Tests;

/// <summary>
/// Every run can be recorded and played again: with a script, with the bot, with the playtester, or with
/// nothing but its frames. The replay ends in the state the recording did; a file that is not a whole
/// replay of this content is refused before its first frame with one line that says why.
/// </summary>
public sealed partial class ReplayTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("hexhouse-replays-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string FileFor(string name) => Path.Combine(_dir, name + ".replay");

    static string StateOf(GameRun run) => StateLine().Match(run.Output) is { Success: true } m ? m.Groups[1].Value : "(no state)";

    /// <summary>
    /// Multiline lets ^ and $ match at each line, so the state is found anywhere in the output.
    /// </summary>
    [GeneratedRegex(@"^state ([0-9a-f]{16})$", RegexOptions.Multiline)]
    private static partial Regex StateLine();

    public static TheoryData<string, string[]> Runs => new()
    {
        { "a script that clicks, walks, teleports and sets", ["--script", Path.Combine(GameRun.RepoRoot, "tests", "scenarios", "house-doors.txt")] },
        { "the bot", ["--bot", "--seconds", "40", "--seed", "5"] },
        { "the playtester", ["--playtest", "--seconds", "40", "--seed", "2"] },
        { "frames alone, on hard", ["--frames", "600", "--difficulty", "2", "--seed", "9"] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_replays_to_the_same_state(string what, string[] args)
    {
        string file = FileFor("run");
        var recorded = GameRun.Run(["--headless", "--content", GameRun.Content, "--record", file, .. args]);
        Assert.True(recorded.ExitCode == 0, $"{what}: {recorded}");
        // No seed, difficulty or script is passed again, so the replay has to get what it needs
        // from the file.
        var replayed = GameRun.Run("--replay", file, "--content", GameRun.Content);
        Assert.True(replayed.ExitCode == 0, $"{what}: {replayed}");
        Assert.Equal(StateOf(recorded), StateOf(replayed));
        Assert.Contains("the state is the recorded one", replayed.Output);
        // An hour of such play stays well under 10 MB.
        long frames = long.Parse(Regex.Match(replayed.Output, @"replay: (\d+) frames").Groups[1].Value);
        // Scales the size to an hour at 60 frames a second (216,000 frames) and compares it with 2
        // << 20, or 2,097,152 bytes. For 600 frames the factor is 360, so the file may hold at
        // most 5,825 bytes.
        Assert.True(new FileInfo(file).Length * (216_000.0 / frames) < 2 << 20, $"{what}: {new FileInfo(file).Length} bytes for {frames} frames");
    }

    [Fact]
    public void A_replay_that_is_not_whole_or_not_of_this_content_is_refused_in_one_line()
    {
        string good = FileFor("good");
        Assert.Equal(0, GameRun.Run("--headless", "--frames", "300", "--content", GameRun.Content, "--record", good).ExitCode);
        var bytes = File.ReadAllBytes(good);

        // The cut file is held only to a loose "is ", while the other cases pin the reason given.
        var cases = new (string Name, byte[] Bytes, string Said)[]
        {
            ("not a replay", "fov: 90\n"u8.ToArray(), "is not a replay of this game"),
            ("cut in half", bytes[..(bytes.Length / 2)], "is "),
            ("a byte of the header changed", Flip(bytes, 30), "its header does not match its check sum"),
            ("a byte of the frames changed", Flip(bytes, bytes.Length - 40), "damaged"),
            ("empty", [], "is not a replay of this game"),
        };
        foreach (var (name, content, said) in cases)
        {
            string file = FileFor(name.Replace(' ', '-'));
            File.WriteAllBytes(file, content);
            var run = GameRun.Run("--replay", file, "--content", GameRun.Content);
            Assert.True(run.ExitCode == 2, $"{name}: {run}");
            // Single fails on a second line as well as on none, which holds the refusal to one
            // line.
            var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith($"--replay: {file}: ", line);
            Assert.Contains(said, line);
            Assert.DoesNotContain("state ", run.Output);
        }

        // An extra line end changes the file's text but no setting, and that alone must make it
        // other content.
        using var other = ContentCopy.Edit("settings.yaml", t => t + "\n");
        var elsewhere = GameRun.Run("--replay", good, "--content", other.Dir);
        Assert.Equal(2, elsewhere.ExitCode);
        Assert.Contains("was recorded with other content", elsewhere.Errors);

        // The intact recording has 300 frames, so stopping at 120 is reported as an early end, not
        // as a refusal.
        var early = GameRun.Run("--replay", good, "--content", GameRun.Content, "--frames", "120");
        Assert.Equal(1, early.ExitCode);
        Assert.Contains("replay: ended early at frame 120 of 300", early.Output);
    }

    /// <summary>
    /// Works on a copy, so the good bytes stay intact for the other cases. XOR with a nonzero value
    /// changes the byte whatever it was: 0x00 becomes 0x5A.
    /// </summary>
    static byte[] Flip(byte[] bytes, int at)
    {
        var copy = bytes.ToArray();
        copy[at] ^= 0x5A;
        return copy;
    }
}
