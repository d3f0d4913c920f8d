/*
 * Runs the game on scripts against a private configuration folder and checks both what the scripts
 * see and what is left in the options file. Tests of persistence make two runs over the same
 * folder, so the second can learn of the first only through the file; the text on disk is checked
 * after the runs. The parsing tests skip the game and call OptionsFile directly with the key
 * bindings in _actions. The last test instead runs the host inside the test process, against the
 * user folder that process resolves.
 */
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>The options panel's settings outlive the run, in a file of the test's own folder.</summary>
public sealed class OptionsTests : IDisposable
{
    /// <summary>This test's own configuration folder, made by the first run or write that needs it.</summary>
    readonly string _dir = GameRun.NewConfigDir();
    /// <summary>
    /// Parse and Format need the defined actions to resolve names such as use and drop, so the
    /// constructor fills this before a test body runs. xUnit builds a new instance per test case,
    /// so a rebind in one test does not reach another.
    /// </summary>
    readonly Engine.InputActions _actions = new();

    public OptionsTests() => Controls.Define(_actions);

    public void Dispose()
    {
        // Tests that only parse text never create the folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    string Options => FileIn(_dir);

    static string FileIn(string dir) => Path.Combine(dir, OptionsFile.FileName);

    /// <summary>
    /// Checks the exit code first, so that a failed run reports its whole output rather than just a
    /// tally that does not match.
    /// </summary>
    static void Passes(GameRun run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.EndsWith("0 failed", run.Tally);
    }

    [Fact]
    public void Options_set_in_one_run_are_there_in_the_next_and_the_menus_own_settings_are_not()
    {
        // The difficulty dropdown and the mouse speed slider are moved too, as the
        // counter-example: they go to 2 and 4 here, and the second run expects 1 and 2 again.
        Passes(GameRun.ScriptWithConfig(_dir, """
            seed 1
            frames 2
            dropdown @diff_DropDown 2
            slider @SpeedMouse_Slider 4
            click @btnOptions
            toggle @invertY_Toggle on
            slider @fov_Slider 90
            slider @volumeMusic_Slider 0.25
            toggle @touchControls_Toggle on
            # Use moves to P: click its first key, then press the key.
            click @bindKey14
            key P
            expect @bindKey14.Button.text == P
            expect options.fov == 90
            expect @Eye.Camera.FieldOfView == 90
            expect FPSController.invertY == true
            """));
        var text = File.ReadAllText(Options);
        Assert.Contains("fov: 90", text);
        Assert.Contains("use: [P]", text);
        // The first letter is left off so that the search, which minds case, catches both
        // "Difficulty" and "difficulty".
        Assert.DoesNotContain("ifficult", text);
        Assert.False(File.Exists(Options + ".tmp"), "the temporary file was left behind");

        // A door state of 1 is shut and 0 is open. E is pressed while the door is shut, and the
        // state staying 1 shows the old key is dead; P then takes it to 0.
        Passes(GameRun.ScriptWithConfig(_dir, """
            seed 1
            frames 2
            expect options.invertY == true
            expect options.fov == 90
            expect options.volumeMusic ~ 0.25 0.001
            expect @auMusicMenu.SoundSource.EffectiveVolume < 0.2
            expect options.touchControls == true
            expect @invertY_Toggle.Toggle.IsOn == true
            expect @fov_Slider.Slider.Value == 90
            expect @Eye.Camera.FieldOfView == 90
            expect FPSController.invertY == true
            expect @diff_DropDown.Dropdown.Value == 1
            expect FPSController.lookSpeed == 2
            # In free play P uses, E no longer does; the stick shows.
            set player.canGame true
            frames 1
            expect @Stick.active == true
            reach @Box24
            frames 1
            key E
            expect player.isDor1 == 1
            key P
            expect player.isDor1 == 0
            """));
    }

    [Fact]
    public void The_first_launch_sets_the_brightness_on_a_screen_of_its_own_which_once_closed_stays_closed()
    {
        // The folder does not exist yet, which makes this a first launch. The one slider must
        // reach the option, the running application and the options panel's own slider, and moving
        // it must not close the screen. Enter closes it without also starting the game.
        Passes(GameRun.ScriptWithConfig(_dir, """
            seed 1
            frames 2
            expect @panelCalibrate.active == true
            slider @brightnessCalibrate_Slider 1.4
            expect options.brightness ~ 1.4 0.001
            expect player.Runtime.Application.Brightness ~ 1.4 0.001
            expect @brightness_Slider.Slider.Value ~ 1.4 0.001
            expect @panelCalibrate.active == true
            key Enter
            expect @panelCalibrate.active == false
            expect @panelMainMenu.active == true
            expect player.IPushStartToGame == false
            """));
        var text = File.ReadAllText(Options);
        Assert.Contains("calibrated: true", text);
        Assert.Contains("brightness: 1.4", text);

        Passes(GameRun.ScriptWithConfig(_dir, """
            seed 1
            frames 2
            expect @panelCalibrate.active == false
            click @btnOptions
            expect @brightness_Slider.Slider.Value ~ 1.4 0.001
            """));
    }

    [Fact]
    public void A_broken_file_gives_one_warning_and_the_defaults_and_is_kept_until_a_change_saves_a_new_one()
    {
        Directory.CreateDirectory(_dir);
        // The bracket is never closed, so the text is not valid YAML. The second line would be
        // fine alone, yet the run expects invertY false: nothing is salvaged from a broken file.
        const string broken = "fov: [90\ninvertY: true\n";
        File.WriteAllText(Options, broken);
        Passes(GameRun.ScriptWithConfig(_dir, """
            seed 1
            frames 2
            expect log options.yaml
            expect options.fov == 65
            expect options.invertY == false
            """));
        // A run that changes no option must leave the player's text exactly as it was, so that it
        // can still be mended by hand.
        Assert.Equal(broken, File.ReadAllText(Options));

        // The first change is what replaces the file, and the broken text must then survive under
        // .bak.
        Passes(GameRun.ScriptWithConfig(_dir, """
            seed 1
            frames 2
            click @btnOptions
            toggle @captions_Toggle off
            """));
        Assert.Equal(broken, File.ReadAllText(Options + ".bak"));
        Assert.Contains("captions: false", File.ReadAllText(Options));
    }

    public static TheoryData<string, string, string?> FileCases => new()
    {
        { "a value out of range is brought into it", "fov: 500\nvolumeMaster: -2\n", null },
        { "a name it does not know is skipped", "fov: 70\nshadows: ultra\n", null },
        { "not a mapping", "- fov\n", "not a mapping" },
        { "not YAML at all", "fov: [90\ninvertY: true\n", "YAML syntax error" },
        { "a setting written twice", "fov: 70\ninvertY: true\nfov: 80\n", "line 3: duplicate key 'fov' (first at line 1)" },
        { "a list where one value goes", "fov: [70, 80]\n", "line 1: fov is a list of 2, not a single value" },
        { "keys of an action not in a list", "keys:\n  use: E\n", "the keys of use must be a list" },
        { "a flag that is not true or false", "invertY: yes please\n", "invertY" },
        { "a key that is not a key", "keys:\n  use: [Banana]\n", "'Banana' is not a key" },
        { "one key for two actions", "keys:\n  use: [G]\n  drop: [G]\n", "G is bound to both use and drop" },
        { "an action it does not have", "keys:\n  dance: [G]\n", "no action 'dance'" },
        { "Escape away from pausing", "keys:\n  use: [Escape]\n", "Escape" },
        { "three keys for one action", "keys:\n  use: [G, J, K]\n", "at most 2" },
        { "the window's own keys", "keys:\n  use: [F12]\n", "F12 is kept for screenshots" },
        { "the full screen key", "keys:\n  drop: [Q, F11]\n", "F11 is kept for switching the full screen" },
    };

    [Theory]
    [MemberData(nameof(FileCases))]
    public void The_file_is_read_strictly_but_forgives_what_a_hand_edit_or_a_later_version_writes(string why, string text, string? error)
    {
        // The accepted rows share one range check: a fov of 500 must come back within its limits
        // and a volumeMaster of -2 within 0 to 1.
        if (error == null)
        {
            var v = OptionsFile.Parse(text, _actions);
            Assert.InRange(v.fov, OptionValues.MinFov, OptionValues.MaxFov);
            Assert.InRange(v.volumeMaster, 0, 1);
            return;
        }
        // Assert.Throws takes exactly FormatException, not a subclass, so errors from the YAML
        // reader must arrive as that type too.
        var e = Assert.Throws<FormatException>(() => OptionsFile.Parse(text, _actions));
        Assert.True(e.Message.Contains(error, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    [Fact]
    public void What_is_written_reads_back_the_same()
    {
        // Slot 1 is the action's second key; LeftShift stays in slot 0, hence the pair expected at
        // the end.
        _actions.Rebind(Controls.Run, 1, Engine.Key.RightShift, out _);
        var v = new OptionValues { invertY = true, fov = 81.5f, brightness = 1.4f, volumeVoice = 0.3f, captions = false, vsync = false, calibrated = true };
        var back = OptionsFile.Parse(OptionsFile.Format(v, _actions), _actions);
        // The floats are compared exactly, so Format must write enough digits for 1.4 and 0.3 to
        // parse back to the same values. Options not listed here are not covered.
        Assert.Equal((true, 81.5f, 1.4f, 0.3f, false, false, true), (back.invertY, back.fov, back.brightness, back.volumeVoice, back.captions, back.vsync, back.calibrated));
        Assert.Equal([Engine.Key.LeftShift, Engine.Key.RightShift], back.keys[Controls.Run]);
    }

    [Fact]
    public void Headless_runs_scripts_and_the_bot_neither_read_nor_write_the_users_options()
    {
        // The test process's own stand-in for the user's folder (the kit points XDG_CONFIG_HOME at it).
        string user = PlayerFolders.For(Game.Definition.FolderName).Config;
        string file = FileIn(user);
        Directory.CreateDirectory(user);
        // Both values differ from the defaults of 65 and false that the script expects, so reading
        // this file would fail the run.
        File.WriteAllText(file, "fov: 99\ninvertY: true\n");
        try
        {
            GameRun.WithScriptFile("""
                seed 1
                frames 2
                expect options.fov == 65
                expect options.invertY == false
                click @btnOptions
                toggle @captions_Toggle off
                slider @fov_Slider 80
                """, script =>
            {
                // Both runs write to the same output, so a failure of the bot's run also prints
                // what the script's run wrote.
                var output = new StringWriter();
                int code = HostRunner.Main(["--headless", "--script", script, "--content", GameRun.Content], Game.Definition,
                    Game.FactoryFor, Game.DriverFor, output, new StringWriter());
                Assert.True(code == 0, output.ToString());
                code = HostRunner.Main(["--headless", "--bot", "--seconds", "20", "--seed", "4", "--content", GameRun.Content], Game.Definition,
                    Game.FactoryFor, Game.DriverFor, output, new StringWriter());
                Assert.True(code == 0, output.ToString());
            });
            // The script changed captions and fov, so unchanged text and no backup show that
            // neither change was saved.
            Assert.Equal("fov: 99\ninvertY: true\n", File.ReadAllText(file));
            Assert.False(File.Exists(file + ".bak"));
        }
        finally
        {
            // Deleted even when an assertion fails, as the folder belongs to the whole test
            // process and a leftover fov of 99 could reach other tests.
            File.Delete(file);
        }
    }
}
