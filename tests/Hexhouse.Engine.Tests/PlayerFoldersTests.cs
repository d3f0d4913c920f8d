/*
 * Checks which config, state and pictures folders PlayerFolders.For gives for Linux, Windows and
 * macOS. The variable lookup and the home path are handed in, so a case can describe a desktop
 * without changing the process's own environment. xUnit builds a new instance for each case, so
 * the constructor and Dispose give it an empty home under the temp folder and delete that home
 * afterwards.
 */
namespace Hexhouse.Engine.Tests;

public class PlayerFoldersTests : IDisposable
{
    readonly string _home = Path.Combine(Path.GetTempPath(), "hexhouse-home-" + Guid.NewGuid().ToString("N"));

    public PlayerFoldersTests() => Directory.CreateDirectory(_home);

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// A "~" in a value becomes the temporary home, which test data cannot know beforehand: "~/c"
    /// turns into an absolute path, while "c" stays relative. A name not listed reads as null, like
    /// an unset variable.
    /// </summary>
    PlayerFolders Linux(params (string name, string value)[] env)
    {
        var vars = env.ToDictionary(e => e.name, e => e.value.Replace("~", _home));
        return PlayerFolders.For("hexhouse", DesktopKind.Linux, n => vars.GetValueOrDefault(n), _home);
    }

    string At(string relative) => Path.Combine(_home, relative);

    [Fact]
    public void Linux_follows_the_xdg_variables_and_ignores_relative_or_empty_ones()
    {
        var plain = Linux();
        Assert.Equal((At(".config/hexhouse"), At(".local/state/hexhouse")), (plain.Config, plain.State));

        var set = Linux(("XDG_CONFIG_HOME", "~/c"), ("XDG_STATE_HOME", "~/s"));
        Assert.Equal((At("c/hexhouse"), At("s/hexhouse")), (set.Config, set.State));

        var relative = Linux(("XDG_CONFIG_HOME", "c"), ("XDG_STATE_HOME", ""));
        Assert.Equal((At(".config/hexhouse"), At(".local/state/hexhouse")), (relative.Config, relative.State));
    }

    [Theory]
    // What the desktop says of its pictures folder, and whether that folder is there -> where screenshots go.
    [InlineData(null, "Pictures", "Pictures/hexhouse")]
    [InlineData(null, null, ".local/state/hexhouse/screenshots")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder", "Bilder/hexhouse")]
    [InlineData("XDG_PICTURES_DIR=\"~/abs\"", "abs", "abs/hexhouse")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "Pictures", ".local/state/hexhouse/screenshots")]
    [InlineData("XDG_PICTURES_DIR=relative", "Pictures", "Pictures/hexhouse")]
    public void Screenshots_go_to_the_desktops_pictures_folder_or_else_to_the_state_folder(string? userDirsLine, string? existing, string expected)
    {
        if (existing != null) Directory.CreateDirectory(At(existing));
        if (userDirsLine != null)
        {
            // WriteAllText does not create missing folders, so .config has to exist first.
            Directory.CreateDirectory(At(".config"));
            // "$HOME" stays in the file for PlayerFolders to expand; only "~" is filled in here. A
            // line naming the home itself, "$HOME/", must lead to the state folder even though
            // Pictures exists.
            File.WriteAllText(At(".config/user-dirs.dirs"), "# written by the desktop\n" + userDirsLine.Replace("~", _home) + "\n");
        }
        Assert.Equal(At(expected), Linux().Pictures);
    }

    [Fact]
    public void The_pictures_variable_outranks_user_dirs()
    {
        Directory.CreateDirectory(At("shots"));
        Assert.Equal(At("shots/hexhouse"), Linux(("XDG_PICTURES_DIR", "~/shots")).Pictures);
    }

    [Fact]
    public void Windows_and_macos_use_their_own_folders()
    {
        if (OperatingSystem.IsWindows()) return; // the known folders there answer for themselves
        Directory.CreateDirectory(At("Pictures"));
        var vars = new Dictionary<string, string> { ["APPDATA"] = At("Roam"), ["LOCALAPPDATA"] = At("Loc"), ["USERPROFILE"] = _home };
        var win = PlayerFolders.For("hexhouse", DesktopKind.Windows, n => vars.GetValueOrDefault(n), _home);
        Assert.Equal((At("Roam/hexhouse"), At("Loc/hexhouse"), At("Pictures/hexhouse")), (win.Config, win.State, win.Pictures));

        // Every variable reads as null here, so the three paths have to come from the home path
        // alone.
        var mac = PlayerFolders.For("hexhouse", DesktopKind.MacOS, _ => null, _home);
        Assert.Equal((At("Library/Application Support/hexhouse"), At("Library/Logs/hexhouse"), At("Pictures/hexhouse")), (mac.Config, mac.State, mac.Pictures));
    }
}
