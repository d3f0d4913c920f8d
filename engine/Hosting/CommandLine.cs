/*
 * Turns an argument array into either a set of run options or a reason not to run. Parse walks the
 * arguments once from left to right, splits each into a name and perhaps a value, and hands
 * options that take a value to Apply, which converts the value and stores it in one shared
 * HostOptions. After the walk it tests which options may be combined, so their order on the line
 * does not matter there. The first problem ends the parse and comes back as a single message
 * inside the result; bad input is reported that way rather than by an exception.
 */
using System.Globalization;

namespace Hexhouse.Engine;

/// <summary>The outcome of reading the command line: options to run with, a request for help, or one line saying what is wrong.</summary>
public sealed class CommandLineResult
{
    /// <summary>
    /// Private, so a result comes only from the four factories below, each of which fills one
    /// outcome and leaves the others null or false.
    /// </summary>
    CommandLineResult(HostOptions? options, string? error, bool help, bool version = false)
    {
        Options = options;
        Error = error;
        HelpRequested = help;
        VersionRequested = version;
    }

    public HostOptions? Options { get; }
    public string? Error { get; }
    public bool HelpRequested { get; }
    public bool VersionRequested { get; }
    /// <summary>
    /// Also false for help and version, where Error is null: a caller that prints Error has to look
    /// at those two first.
    /// </summary>
    public bool Ok => Options != null;

    internal static CommandLineResult Run(HostOptions o) => new(o, null, false);
    internal static CommandLineResult Help() => new(null, null, true);
    internal static CommandLineResult Version() => new(null, null, false, true);
    internal static CommandLineResult Fail(string error) => new(null, error, false);
}

/// <summary>Reads the game's command line into <see cref="HostOptions"/>.</summary>
public static class CommandLine
{
    /// <summary>The usage text for the program named <paramref name="program"/>.</summary>
    public static string UsageFor(string program) => $"Usage: {program} [options]\n\n{Usage}";

    /// <summary>The usage text after its first line.</summary>
    public const string Usage =
        """
        With no options the game opens its window on the main menu.

          --headless          run without a window or audio device at a fixed 1/60 s step;
                              prints "state HEX", a digest of the scene, before it exits
          --frames N          stop after N frames (with --screenshot: save the picture then)
          --seconds S         stop after S seconds of frames (S x 60 frames headless);
                              a headless run with no script stops after 60 s
          --seed N            seed of the run's random generator (default 1)
          --script FILE       run a scenario script, headless or in the window
          --screenshot FILE   save the window to FILE (PNG) after --frames N and exit
          --scene N           start in scene N (default 0)
          --content DIR       read the scene data from DIR instead of content/
          --quality N         graphics quality from 0 (lowest) to 3 (highest)
          --mute              no sound
          --windowed WxH      play in a window of W by H pixels, e.g. 1280x720
          --difficulty N      choose difficulty N on the main menu before the game starts,
                              as a player would: 0 easy, 1 normal, 2 hard
          --bot               with --headless: seeded random play that checks the game's
                              invariants every frame
          --playtest          with --headless: an honest player plays one whole game
                              through input alone, perceiving only what a person would
          --watch PATHS       print "watch FRAME path=value ..." whenever one of these
                              comma-separated scenario paths changes (for outside tools)
          --record FILE       record the run (its seed, options and every frame's input)
                              into FILE, to be played again with --replay
          --replay FILE       play a recorded run again, headless unless --windowed is
                              given; prints "state HEX" as the recording did
          --version           print the game's name and version
          --help              print this text
        """;

    /// <summary>
    /// A new option needs its name here, plus either an entry in Flags and a case in Parse's
    /// switch, or a case in Apply. A flag listed without its case would be accepted and do nothing.
    /// </summary>
    static readonly string[] Known =
    [
        "--headless", "--frames", "--seconds", "--seed", "--script", "--screenshot", "--scene",
        "--content", "--quality", "--mute", "--windowed", "--difficulty", "--bot", "--playtest", "--watch", "--record", "--replay", "--help", "--version",
    ];

    /// <summary>The longest run --seconds asks for: its frames at 60 a second still fit in an int.</summary>
    public const int MaxSeconds = int.MaxValue / 60;

    /// <summary>
    /// Names in Known but not here take a value, and will consume the next argument to get it.
    /// </summary>
    static readonly HashSet<string> Flags = ["--headless", "--mute", "--bot", "--playtest", "--help", "--version"];

    /// <summary>
    /// Reading stops at the first thing that settles the outcome: "--help --bogus" gives help,
    /// while "--bogus --help" gives the unknown option error.
    /// </summary>
    public static CommandLineResult Parse(string[] args)
    {
        var o = new HostOptions();
        // Catches repeats, and later tells whether --seed or --scene was typed at all, even with
        // its default value.
        var seen = new HashSet<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            // Only the first '=' splits, so "--watch=a=b" has the value "a=b". "--script=" yields
            // an empty value rather than null, and so does not reach for the next argument.
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (arg is "-h" or "-?") name = "--help";

            // A stray value after a flag ends up here: "--mute 5" reports '5' as unexpected.
            if (!name.StartsWith('-')) return CommandLineResult.Fail($"unexpected argument '{arg}'");
            if (Array.IndexOf(Known, name) < 0) return CommandLineResult.Fail($"unknown option '{name}'");
            // The name is compared without its value, so "--seed=1 --seed 2" is refused, as is the
            // same value given twice.
            if (!seen.Add(name)) return CommandLineResult.Fail($"{name} is given twice");

            if (Flags.Contains(name))
            {
                if (value != null) return CommandLineResult.Fail($"{name} takes no value");
                switch (name)
                {
                    // Returns at once, so neither later arguments nor the combination rules can
                    // hide the help text.
                    case "--help": return CommandLineResult.Help();
                    case "--version": return CommandLineResult.Version();
                    case "--headless": o.Headless = true; break;
                    case "--mute": o.Mute = true; break;
                    case "--bot": o.Bot = true; break;
                    case "--playtest": o.Playtest = true; break;
                }
                continue;
            }

            if (value == null)
            {
                // Only a double dash marks the next argument as an option. "--seconds -5"
                // therefore takes "-5" as its value and Apply refuses it; a file name starting
                // with "--" has to be written as "--script=--name".
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return CommandLineResult.Fail($"{name} needs a value ({ValueName(name)})");
                // Moves the loop past the value, which would otherwise be read as an argument of
                // its own.
                value = args[++i];
            }

            string? error = Apply(o, name, value);
            if (error != null) return CommandLineResult.Fail(error);
        }

        if (o.Frames != null && o.Seconds != null) return CommandLineResult.Fail("--frames and --seconds cannot be used together");
        if (o.Bot && !o.Headless) return CommandLineResult.Fail("--bot needs --headless");
        if (o.Bot && o.Script != null) return CommandLineResult.Fail("--bot and --script cannot be used together");
        if (o.Playtest && !o.Headless) return CommandLineResult.Fail("--playtest needs --headless");
        if (o.Playtest && (o.Bot || o.Script != null)) return CommandLineResult.Fail("--playtest cannot be used with --bot or --script");
        if (o.Watch != null && (o.Bot || o.Playtest || o.Script != null)) return CommandLineResult.Fail("--watch cannot be used with --bot, --playtest or --script");
        if (o.Screenshot != null && o.Headless) return CommandLineResult.Fail("--screenshot needs the window: leave out --headless");
        if (o.Screenshot != null && o.Frames == null) return CommandLineResult.Fail("--screenshot needs --frames N");
        if (o.Screenshot != null && o.Frames == 0) return CommandLineResult.Fail("--screenshot needs --frames of 1 or more: no frame, no picture");
        // Still allowed beside a replay are --frames, --seconds, --mute, --content and one of
        // --windowed or --headless.
        if (o.Replay != null)
        {
            if (o.Record != null) return CommandLineResult.Fail("--record and --replay cannot be used together");
            // What changes play comes from the recording; a different one would only make the replay differ.
            foreach (var (given, what) in new[] { (seen.Contains("--seed"), "--seed"), (o.Script != null, "--script"), (o.Bot, "--bot"), (o.Playtest, "--playtest"),
                (o.Difficulty != null, "--difficulty"), (seen.Contains("--scene"), "--scene"), (o.Quality != null, "--quality"), (o.Watch != null, "--watch"), (o.Screenshot != null, "--screenshot") })
                if (given) return CommandLineResult.Fail($"--replay: {what} cannot be given: the recording says how the run was played");
            // A null width means --windowed was not given, since Apply sets width and height
            // together.
            if (o.WindowWidth == null) o.Headless = true;
            else if (o.Headless) return CommandLineResult.Fail("--replay: --windowed and --headless cannot be used together");
        }
        return CommandLineResult.Run(o);
    }

    /// <summary>
    /// The placeholder shown in "needs a value" messages, matching the one in the usage text.
    /// </summary>
    static string ValueName(string option) => option switch
    {
        "--frames" or "--seed" or "--scene" or "--quality" or "--difficulty" => "N",
        "--seconds" => "S",
        "--script" or "--screenshot" or "--record" or "--replay" => "FILE",
        "--content" => "DIR",
        "--windowed" => "WxH",
        "--watch" => "PATHS",
        _ => "value",
    };

    /// <summary>
    /// Stores the value and returns null, or returns the error and leaves the options untouched.
    /// NumberStyles.None accepts digits only, so signs, spaces and separators fail, and so do empty
    /// or overflowing values. The invariant culture keeps the result the same on every machine.
    /// </summary>
    static string? Apply(HostOptions o, string name, string value)
    {
        switch (name)
        {
            case "--frames":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int frames))
                    return $"--frames: '{value}' is not a whole number of frames from 0 to {int.MaxValue}";
                o.Frames = frames;
                return null;
            // A fraction such as 2.5 is fine, a sign or exponent is not. IsFinite is needed for
            // NaN, which would slip past the comparison with MaxSeconds. That limit, 35791394,
            // rounds to 35791392 as a float, and 60 times that is 2147483520, still within an int.
            case "--seconds":
                // Seconds become frames at 60 a second, which must fit in a frame count.
                if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds) || seconds > MaxSeconds)
                    return $"--seconds: '{value}' is not a number of seconds from 0 to {MaxSeconds}";
                o.Seconds = seconds;
                return null;
            case "--seed":
                if (!ulong.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out ulong seed))
                    return $"--seed: '{value}' is not a whole number from 0 to {ulong.MaxValue}";
                o.Seed = seed;
                return null;
            // Only the form is checked here, not whether such a scene exists.
            case "--scene":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int scene))
                    return $"--scene: '{value}' is not a scene number from 0 up";
                o.Scene = scene;
                return null;
            case "--quality":
                // No lower bound is tested because a minus sign already fails the parse.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int q) || q > 3)
                    return $"--quality: '{value}' is not a level from 0 to 3";
                o.Quality = q;
                return null;
            case "--difficulty":
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int d) || d > HostOptions.Hardest)
                    return $"--difficulty: '{value}' is not a difficulty from 0 (easy) to {HostOptions.Hardest} (hard)";
                o.Difficulty = d;
                return null;
            case "--windowed":
                var parts = value.Split('x', 'X');
                // The length test must come first, as it guards both indexes: "1280" gives one
                // part and "1x2x3" three. Both limits are inclusive.
                if (parts.Length != 2
                    || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    || w < 64 || h < 64 || w > 16384 || h > 16384)
                    return $"--windowed: '{value}' is not a window size like 1280x720, from 64x64 to 16384x16384";
                o.WindowWidth = w;
                o.WindowHeight = h;
                return null;
            case "--record":
            case "--replay":
                // Parse only notices a missing value, so an empty one, as in "--record=", is
                // caught here.
                if (value.Length == 0) return $"{name} needs a value (FILE)";
                if (name == "--record") o.Record = value;
                else o.Replay = value;
                return null;
            case "--script":
            case "--screenshot":
            case "--content":
            case "--watch":
                if (value.Length == 0) return $"{name} needs a value ({ValueName(name)})";
                // The last branch takes whatever is left, now --content; another label added to
                // this group needs its own branch or it would overwrite ContentDir.
                if (name == "--script") o.Script = value;
                else if (name == "--screenshot") o.Screenshot = value;
                else if (name == "--watch") o.Watch = value;
                else o.ContentDir = value;
                return null;
        }
        // Parse has already refused unknown names, so this answers only for a name in Known that
        // has no case above.
        return $"unknown option '{name}'";
    }
}
