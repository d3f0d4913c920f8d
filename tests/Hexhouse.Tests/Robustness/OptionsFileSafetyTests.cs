/*
 * Puts real files, links and pipes into a temporary folder and checks what OptionsFile makes of
 * them. xUnit builds a new instance of the class for each test case, so cases share neither folder
 * nor input actions. Most tests lay something at Options, read it through Load, write through
 * SaveOrFail, and then inspect the disk to see what became of the file found, its backup and any
 * leftovers. Both helpers run the call on another task with a time limit, so a hang becomes a
 * failed assertion.
 */
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// The options file as a hostile or careless machine leaves it: a pipe or a device in its place, a file
/// far too big, links where the game writes, two windows at once, a misspelt setting, odd line ends and
/// control bytes, a folder that is not one. None may hang, fill the memory, write outside the folder or
/// lose the player's own file; each says once what is wrong and names the file.
/// </summary>
public sealed class OptionsFileSafetyTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("hexhouse-options-").FullName;
    readonly InputActions _actions = new();

    /// <summary>
    /// Every load, save and parse here is given _actions, so the controls are defined before any
    /// test body runs.
    /// </summary>
    public OptionsFileSafetyTests() => Controls.Define(_actions);

    /// <summary>
    /// The recursive delete removes a link itself and does not follow it, so a link to /dev/zero or
    /// to its own name is no obstacle.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    string Options => Path.Combine(_dir, OptionsFile.FileName);

    /// <summary>Loads under a watchdog: a pipe opened for reading would wait for a writer for ever.</summary>
    (OptionValues values, string? warning) Load(OptionsFile file)
    {
        // Tuple parts are evaluated left to right, so w is already filled by Load when the second
        // part reads it.
        var task = Task.Run(() => (file.Load(_actions, out var w), w));
        // Wait returns false when the time is up but does not stop the task; a blocked read stays
        // behind on its own thread while the test fails.
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "loading the options hung");
        return task.Result;
    }

    void SaveOrFail(OptionsFile file, OptionValues v)
    {
        // The task gives null on success and the error text on failure, so the Assert.Null below
        // shows that text when a save fails.
        var task = Task.Run(() => file.Save(v, _actions, out var e) ? null : e);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "saving the options hung");
        Assert.Null(task.Result);
    }

    public static TheoryData<string, string> NotAnOptionsFile => new()
    {
        { "pipe", "is not a regular file" },
        { "link to a pipe", "is not a regular file" },
        { "link to /dev/zero", "is not a regular file" },
        { "100 MB", "more than the 64 KB" },
    };

    [Theory]
    [MemberData(nameof(NotAnOptionsFile))]
    public void A_pipe_a_device_or_a_huge_file_is_refused_by_name_and_moved_aside_unread_at_the_first_save(string what, string reason)
    {
        // Elsewhere the case returns at once and passes without checking anything, as it needs
        // named pipes and /dev/zero.
        if (!OperatingSystem.IsLinux()) return;
        switch (what)
        {
            case "pipe": HostileFileTests.MakeFifo(Options); break;
            case "link to a pipe":
                HostileFileTests.MakeFifo(Path.Combine(_dir, "fifo"));
                File.CreateSymbolicLink(Options, Path.Combine(_dir, "fifo"));
                break;
            case "link to /dev/zero": File.CreateSymbolicLink(Options, "/dev/zero"); break;
            default:
                // SetLength gives the file its size, 100 * 1,048,576 bytes, without the test
                // writing any content.
                using (var fs = File.Create(Options)) fs.SetLength(100L << 20);
                break;
        }
        var file = new OptionsFile(_dir);
        var (v, warning) = Load(file);
        // Nothing could be read, so fov must be the default of 65.
        Assert.Equal(65f, v.fov);
        Assert.NotNull(warning);
        Assert.StartsWith(Options + ": ", warning);
        Assert.Contains(reason, warning);

        SaveOrFail(file, new OptionValues { fov = 80 });
        Assert.Contains("fov: 80", File.ReadAllText(Options));
        // LinkTarget is asked as well, so that a link counts as kept whatever Exists makes of the
        // pipe or device behind it.
        var kept = new FileInfo(file.BackupPath);
        Assert.True(kept.Exists || kept.LinkTarget != null, "the file found was not kept");
        if (what.StartsWith("link", StringComparison.Ordinal)) Assert.NotNull(kept.LinkTarget); // the link itself, not what it points at
    }

    [Fact]
    public void Saving_never_writes_through_a_link_at_the_backup_or_an_old_temporary_name()
    {
        string victim = Path.Combine(_dir, "unrelated.txt"), other = Path.Combine(_dir, "other.txt");
        File.WriteAllText(victim, "mine");
        File.WriteAllText(other, "mine too");
        // The bracket is never closed, so the load warns and the save has a player's file to keep
        // as the backup.
        File.WriteAllText(Options, "fov: [90\n");
        File.CreateSymbolicLink(Options + ".bak", victim);
        File.CreateSymbolicLink(Options + ".tmp", other);

        var file = new OptionsFile(_dir);
        Assert.NotNull(Load(file).warning);
        SaveOrFail(file, new OptionValues { fov = 70 });

        // A save that opened either planted link for writing would have changed the text of the
        // file behind it.
        Assert.Equal(("mine", "mine too"), (File.ReadAllText(victim), File.ReadAllText(other)));
        Assert.Null(new FileInfo(file.BackupPath).LinkTarget);
        Assert.Equal("fov: [90\n", File.ReadAllText(file.BackupPath));
        Assert.Contains("fov: 70", File.ReadAllText(Options));
        // The planted link must be the only .tmp entry left: the save neither removes it nor
        // leaves a temporary file of its own.
        Assert.Equal([Options + ".tmp"], Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void Two_windows_on_a_broken_file_keep_the_players_file_as_the_backup()
    {
        const string players = "fov: 90\ninvertY: maybe\n";
        File.WriteAllText(Options, players);
        var first = new OptionsFile(_dir);
        var second = new OptionsFile(_dir);
        // Both load before either saves, so both have met the broken file. When the second saves,
        // Options already holds the first one's output; backing that up would replace the player's
        // text with fov 70.
        Assert.NotNull(Load(first).warning);
        Assert.NotNull(Load(second).warning);

        SaveOrFail(first, new OptionValues { fov = 70 });
        SaveOrFail(second, new OptionValues { fov = 75 });
        SaveOrFail(first, new OptionValues { fov = 71 });

        Assert.Equal(players, File.ReadAllText(first.BackupPath));
        Assert.Contains("fov: 71", File.ReadAllText(Options));
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp").Concat(Directory.GetFiles(_dir, "*.old")));
    }

    [Fact]
    public void Two_windows_saving_at_once_never_trip_over_each_others_temporary_file()
    {
        var files = Enumerable.Range(0, 4).Select(_ => new OptionsFile(_dir)).ToArray();
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Save i uses instance i % 4 and fov 60 + i % 40, so i = 47 saves 67 through instance 3.
        // Errors go into a concurrent bag because the body runs on several threads.
        Parallel.For(0, 200, i =>
        {
            if (!files[i % files.Length].Save(new OptionValues { fov = 60 + i % 40 }, _actions, out var e)) errors.Add(e!);
        });
        Assert.Empty(errors);
        // Which save comes last is not fixed, so only the heading is checked, not a value.
        Assert.StartsWith("# The game's options", File.ReadAllText(Options));
    }

    [Fact]
    public void Misspelt_settings_are_named_with_what_was_meant_and_the_file_is_kept()
    {
        const string text = "Fov: 90\nvolume_master: 0.2\nbrightness: 1.5\n";
        File.WriteAllText(Options, text);
        var file = new OptionsFile(_dir);
        var (v, warning) = Load(file);
        // Names are matched by exact case and spelling: the first two lines leave the defaults 65
        // and 1, while the correct third line still takes effect.
        Assert.Equal((65f, 1f, 1.5f), (v.fov, v.volumeMaster, v.brightness));
        Assert.Contains("line 1: 'Fov' is not an option (did you mean fov?)", warning);
        Assert.Contains("line 2: 'volume_master' is not an option (did you mean volumeMaster?)", warning);

        SaveOrFail(file, v);
        Assert.Equal(text, File.ReadAllText(file.BackupPath));
    }

    [Fact]
    public void Old_mac_line_ends_are_line_ends_and_control_bytes_are_escaped_in_the_warning()
    {
        // Were a lone carriage return not a line end, invertY would not be read as a setting of
        // its own.
        var v = OptionsFile.Parse("fov: 90\rinvertY: true\r", _actions);
        Assert.Equal((90f, true), (v.fov, v.invertY));

        foreach (var (text, shown) in new[]
        {
            ("\u001b[2Jfov\0: 1\n", "'\\x1B[2Jfov\\x00' is not an option"),
            ("invertY: \u001b]0;" + new string('x', 50_000) + "\n", "invertY is '\\x1B]0;xxx"),
        })
        {
            File.WriteAllText(Options, text);
            var (_, warning) = Load(new OptionsFile(_dir));
            Assert.NotNull(warning);
            // This also rules out line breaks, so the warning must be a single line.
            Assert.DoesNotContain(warning, c => c < ' ');
            Assert.Contains(shown, warning);
            // The second value is over 50,000 characters long, so it must be cut short to pass.
            Assert.True(warning.Length < 400, warning);
        }
    }

    [Fact]
    public void A_config_folder_that_cannot_be_one_is_said_once_and_nothing_is_written()
    {
        if (!OperatingSystem.IsLinux()) return;
        string aFile = Path.Combine(_dir, "a-file"), dangling = Path.Combine(_dir, "dangling"), loop = Path.Combine(_dir, "loop");
        File.WriteAllText(aFile, "");
        File.CreateSymbolicLink(dangling, Path.Combine(_dir, "gone"));
        // The link points at itself, so following it never reaches a folder.
        File.CreateSymbolicLink(loop, loop);
        foreach (var (folder, said) in new[]
        {
            (aFile, "is a file, not a folder"),
            (dangling, "is a link to"),
            (loop, "loop of symbolic links"),
            (Path.Combine(aFile, "hexhouse"), "cannot be made"),
        })
        {
            var file = new OptionsFile(folder);
            var (_, warning) = Load(file);
            Assert.True(warning != null && warning.StartsWith(folder + ": ") && warning.Contains(said), $"{folder}: {warning}");
            // Save must report success although it can write nothing here, since the load has
            // already told the player about the folder.
            SaveOrFail(file, new OptionValues());
        }
        // The exact list also proves that the dangling link's target, "gone", was not created.
        Assert.Equal(["a-file", "dangling", "loop"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
        Assert.Equal("", File.ReadAllText(aFile));
    }
}
