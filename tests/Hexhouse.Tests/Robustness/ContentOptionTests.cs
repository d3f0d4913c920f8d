using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// Command lines that name what the game cannot use: a content folder that is not one, a scene it does
/// not have, a script that is no regular file or too big. Each is an option error (status 2) naming what
/// was given, printed before anything starts; the bundled content never plays in a missing folder's place.
/// </summary>
public sealed class ContentOptionTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("hexhouse-options-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string, string> Folders => new()
    {
        { "nowhere", "does not exist" },
        { "a-file", "is a file, not a folder" },
        { "/dev/null", "is not a folder (a device, a pipe or a socket)" },
        { "loop", "is a loop of symbolic links" },
        { "empty", "holds no scene data (it has no scenes folder)" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void A_content_folder_that_is_not_one_is_an_option_error_naming_it(string name, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // the devices and links of the table are Linux's
        File.WriteAllText(Path.Combine(_dir, "a-file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_dir, "empty"));
        File.CreateSymbolicLink(Path.Combine(_dir, "loop"), Path.Combine(_dir, "loop2"));
        File.CreateSymbolicLink(Path.Combine(_dir, "loop2"), Path.Combine(_dir, "loop"));
        var folder = name.StartsWith('/') ? name : Path.Combine(_dir, name);

        var run = GameRun.Run("--headless", "--frames", "1", "--content", folder);

        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith($"--content: {folder} {reason}\n", run.Errors.Replace("\r", ""));
        Assert.DoesNotContain("state ", run.Output);
    }

    [Fact]
    public void Without_content_the_copy_beside_the_program_wins_over_the_working_folder_and_a_missing_one_names_both()
    {
        // A working folder whose content/ holds no scenes would stop a game that looked there first; a
        // player's run must find the program's own copy.
        var program = Path.Combine(_dir, "program");
        var here = Path.Combine(_dir, "here");
        Directory.CreateDirectory(Path.Combine(program, "content", "scenes"));
        Directory.CreateDirectory(Path.Combine(here, "content"));
        Assert.Equal(Path.Combine(program, "content"), Game.ResolveContent("content", program, here));

        var bare = Path.Combine(_dir, "bare");
        Directory.CreateDirectory(bare);
        Directory.CreateDirectory(Path.Combine(here, "content", "scenes"));
        Assert.Equal(Path.Combine(here, "content"), Game.ResolveContent("content", bare, here));

        var e = Assert.Throws<OptionException>(() => Game.ResolveContent("content", bare, bare));
        Assert.Equal($"no content folder: none with scenes beside the program ({Path.Combine(bare, "content")}), and {Path.Combine(bare, "content")} does not exist", e.Message);
    }

    [Theory]
    [InlineData("3", "--scene: 3 is not a scene from 0 to 2 (game, credits, trailer)")]
    [InlineData("99999999999", "--scene: '99999999999' is not a scene number from 0 up")]
    public void A_scene_the_game_does_not_have_is_an_option_error(string scene, string error)
    {
        var run = GameRun.Run("--headless", "--frames", "1", "--scene", scene, "--content", GameRun.Content);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.StartsWith(error + "\n", run.Errors.Replace("\r", ""));
    }

    [Fact]
    public void A_script_is_read_only_from_a_regular_file_of_at_most_a_megabyte()
    {
        if (!OperatingSystem.IsLinux()) return;
        var big = Path.Combine(_dir, "big.txt");
        File.WriteAllText(big, string.Concat(Enumerable.Repeat("frames 1\n", 120_000)));
        foreach (var (script, reason) in new[] { ("/dev/zero", "is not a regular file"), (big, "is 1.03 MB, more than the 1 MB such a file may be") })
        {
            var run = GameRun.Run("--headless", "--script", script, "--content", GameRun.Content);
            Assert.True(run.ExitCode == 2, run.ToString());
            Assert.Contains($"cannot read the script {script}: {reason}", run.Errors);
        }
    }
}
