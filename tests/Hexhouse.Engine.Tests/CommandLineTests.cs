/*
 * Pins down how command lines become HostOptions, which exact message a bad line gives, and what
 * HostRunner.Main prints and returns for help, version and errors. The table tests split a string
 * with Args and hand it to CommandLine.Parse; good results are turned into text by Describe, so
 * one string comparison covers the options it lists. The last two tests go through Main with text
 * writers in place of the console and a callback that throws if it is reached.
 */
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class CommandLineTests
{
    /// <summary>The options that differ from the defaults, in a fixed order.</summary>
    static string Describe(HostOptions o)
    {
        // A fresh HostOptions supplies the defaults for Seed, Scene and ContentDir; the nullable
        // options count as given when they are not null, and the flags when they are true. An
        // option that Describe leaves out could change without a test noticing.
        var d = new HostOptions();
        var parts = new List<string>();
        if (o.Headless) parts.Add("headless");
        if (o.Frames != null) parts.Add($"frames={o.Frames}");
        // The invariant culture keeps 2.5 from being written as 2,5 on a machine with another
        // locale, which would break the expected text.
        if (o.Seconds != null) parts.Add($"seconds={o.Seconds.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        if (o.Seed != d.Seed) parts.Add($"seed={o.Seed}");
        if (o.Script != null) parts.Add($"script={o.Script}");
        if (o.Screenshot != null) parts.Add($"screenshot={o.Screenshot}");
        if (o.Scene != d.Scene) parts.Add($"scene={o.Scene}");
        if (o.ContentDir != d.ContentDir) parts.Add($"content={o.ContentDir}");
        if (o.Quality != null) parts.Add($"quality={o.Quality}");
        if (o.Mute) parts.Add("mute");
        // The height is printed whenever a width is present, so the pair is expected to be set
        // together.
        if (o.WindowWidth != null) parts.Add($"window={o.WindowWidth}x{o.WindowHeight}");
        if (o.Bot) parts.Add("bot");
        if (o.Difficulty != null) parts.Add($"difficulty={o.Difficulty}");
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Splits on spaces and knows no quotes, so a table row can't hold a value with a space in it.
    /// An empty line gives an empty array, which the first good case uses to check that no
    /// arguments means plain defaults.
    /// </summary>
    static string[] Args(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Values are accepted both as a separate argument and after an equals sign. The expected text
    /// follows the order in Describe, not the order typed: --difficulty=0 --script a.txt comes out
    /// as script first. The long seed is the largest ulong, 2^64 - 1, so parsing through a signed
    /// type would fail here.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("--headless", "headless")]
    [InlineData("--headless --frames 120 --seed 7", "headless frames=120 seed=7")]
    [InlineData("--headless --seconds 2.5 --script tests/a.scn", "headless seconds=2.5 script=tests/a.scn")]
    [InlineData("--frames=5 --screenshot out/menu.png", "frames=5 screenshot=out/menu.png")]
    [InlineData("--scene 2 --content mods/content --quality 3 --mute --windowed 1280x720", "scene=2 content=mods/content quality=3 mute window=1280x720")]
    [InlineData("--headless --bot --seed 18446744073709551615", "headless seed=18446744073709551615 bot")]
    [InlineData("--headless --bot --difficulty 2", "headless bot difficulty=2")]
    [InlineData("--difficulty=0 --script a.txt", "script=a.txt difficulty=0")]
    public void Good_command_lines(string args, string expected)
    {
        var r = CommandLine.Parse(Args(args));
        // The parser's own message is passed along, so a refused good line shows its reason in the
        // test output.
        Assert.True(r.Ok, r.Error);
        Assert.Equal(expected, Describe(r.Options!));
    }

    /// <summary>
    /// The rows go from unknown or incomplete options, through values out of range, to options that
    /// clash or depend on another. In --script --headless the second option is not swallowed as a
    /// file name, while in --frames -5 the -5 is taken as the value and then refused for its range.
    /// </summary>
    [Theory]
    [InlineData("--fly", "unknown option '--fly'")]
    [InlineData("level1", "unexpected argument 'level1'")]
    [InlineData("--frames", "--frames needs a value (N)")]
    [InlineData("--script --headless", "--script needs a value (FILE)")]
    [InlineData("--frames ten", "--frames: 'ten' is not a whole number of frames from 0 to 2147483647")]
    [InlineData("--frames -5", "--frames: '-5' is not a whole number of frames from 0 to 2147483647")]
    [InlineData("--seconds -1", "--seconds: '-1' is not a number of seconds from 0 to 35791394")]
    [InlineData("--seconds 1e10", "--seconds: '1e10' is not a number of seconds from 0 to 35791394")]
    [InlineData("--seconds 99999999", "--seconds: '99999999' is not a number of seconds from 0 to 35791394")]
    [InlineData("--scene x", "--scene: 'x' is not a scene number from 0 up")]
    [InlineData("--seed 1.5", "--seed: '1.5' is not a whole number from 0 to 18446744073709551615")]
    [InlineData("--quality 4", "--quality: '4' is not a level from 0 to 3")]
    [InlineData("--difficulty 3", "--difficulty: '3' is not a difficulty from 0 (easy) to 2 (hard)")]
    [InlineData("--difficulty hard", "--difficulty: 'hard' is not a difficulty from 0 (easy) to 2 (hard)")]
    [InlineData("--difficulty", "--difficulty needs a value (N)")]
    [InlineData("--windowed 1280", "--windowed: '1280' is not a window size like 1280x720, from 64x64 to 16384x16384")]
    [InlineData("--windowed 0x0", "--windowed: '0x0' is not a window size like 1280x720, from 64x64 to 16384x16384")]
    [InlineData("--headless --headless", "--headless is given twice")]
    [InlineData("--mute=yes", "--mute takes no value")]
    [InlineData("--frames 10 --seconds 2", "--frames and --seconds cannot be used together")]
    [InlineData("--bot", "--bot needs --headless")]
    [InlineData("--playtest", "--playtest needs --headless")]
    [InlineData("--headless --playtest --bot", "--playtest cannot be used with --bot or --script")]
    [InlineData("--headless --screenshot a.png --frames 3", "--screenshot needs the window: leave out --headless")]
    [InlineData("--screenshot a.png", "--screenshot needs --frames N")]
    [InlineData("--screenshot a.png --frames 0", "--screenshot needs --frames of 1 or more: no frame, no picture")]
    [InlineData("--replay a.replay --record b.replay", "--record and --replay cannot be used together")]
    [InlineData("--replay a.replay --seed 3", "--replay: --seed cannot be given: the recording says how the run was played")]
    [InlineData("--replay a.replay --script s.txt", "--replay: --script cannot be given: the recording says how the run was played")]
    [InlineData("--replay a.replay --headless --windowed 640x360", "--replay: --windowed and --headless cannot be used together")]
    [InlineData("--record", "--record needs a value (FILE)")]
    public void Bad_command_lines_name_the_option(string args, string error)
    {
        var r = CommandLine.Parse(Args(args));
        Assert.False(r.Ok);
        // The whole message is compared, so a change of wording in the parser, or of a limit
        // quoted in it, has to be made here too.
        Assert.Equal(error, r.Error);
    }

    [Fact]
    public void Help_prints_the_usage_and_a_bad_line_exits_2()
    {
        Assert.True(CommandLine.Parse(["-h"]).HelpRequested);
        var output = new StringWriter();
        var game = new GameDefinition { Title = "Probe" };
        // Help wins over the valid --frames before it: Main must return 0 with the usage on the
        // output writer, without needing the callback, which would throw.
        Assert.Equal(0, HostRunner.Main(["--frames", "3", "--help"], game, _ => throw new InvalidOperationException("not run"), null, output, TextWriter.Null));
        // TrimEnd drops the final line break from the output only, so CommandLine.Usage must
        // itself end without white space.
        Assert.Equal("Usage: Probe [options]\n\n" + CommandLine.Usage, output.ToString().TrimEnd());

        var errors = new StringWriter();
        Assert.Equal(2, HostRunner.Main(["--quality", "9"], game, _ => throw new InvalidOperationException("not run"), null, TextWriter.Null, errors));
        // Only the start is compared, which leaves Main free to print more after the message.
        Assert.StartsWith("--quality: '9' is not a level from 0 to 3", errors.ToString());
    }

    [Fact]
    public void Version_prints_the_name_and_version_and_runs_nothing()
    {
        var output = new StringWriter();
        var game = new GameDefinition { Title = "Probe", Version = "2.3.4" };
        Assert.Equal(0, HostRunner.Main(["--headless", "--version"], game, _ => throw new InvalidOperationException("not run"), null, output, TextWriter.Null));
        Assert.Equal("Probe 2.3.4", output.ToString().TrimEnd());
        // Like the other flags, --version refuses a value instead of ignoring it.
        Assert.Equal("--version takes no value", CommandLine.Parse(["--version=1"]).Error);
    }
}
