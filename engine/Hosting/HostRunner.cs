namespace Hexhouse.Engine;

/// <summary>The window host's entry, as <c>WindowHost.Run</c> offers it.</summary>
public delegate int WindowHostEntry(HostOptions options, GameDefinition game, RuntimeFactory factory, IFrameDriver? driver);

/// <summary>
/// From the command line to an exit status: picks the headless or the window host, makes the frame
/// driver (a scenario script by default), and turns scene data errors into one line each on stderr and
/// status 1. Status 2 is a usage problem (bad option, unreadable script, no host for the request).
/// </summary>
public static class HostRunner
{
    /// <summary>
    /// Parses the arguments and runs <paramref name="game"/>; <paramref name="factoryFor"/> makes the game's
    /// runtime factory for the final options. <paramref name="window"/> runs a run that is not headless (the
    /// program passes <c>WindowHost.Run</c>); without one such a run is refused, so a test never opens a window.
    /// </summary>
    public static int Main(string[] args, GameDefinition game, Func<HostOptions, RuntimeFactory> factoryFor, Func<HostOptions, TextWriter, IFrameDriver?>? driverFactory = null,
        TextWriter? output = null, TextWriter? errors = null, WindowHostEntry? window = null)
    {
        var stdout = output ?? Console.Out;
        var stderr = errors ?? Console.Error;
        var parsed = CommandLine.Parse(args);
        if (parsed.HelpRequested)
        {
            stdout.WriteLine(CommandLine.UsageFor(game.Title));
            return 0;
        }
        if (parsed.VersionRequested)
        {
            stdout.WriteLine(game.Version.Length > 0 ? $"{game.Title} {game.Version}" : game.Title);
            return 0;
        }
        if (!parsed.Ok)
        {
            stderr.WriteLine(Printable.Escape(parsed.Error!));
            stderr.WriteLine("Run with --help to see the options.");
            return 2;
        }
        return RunWith(parsed.Options!, game, factoryFor, driverFactory, stdout, stderr, window);
    }

    /// <summary>Runs with the options given. A script's <c>seed</c> line overrides <see cref="HostOptions.Seed"/>
    /// before the factory runs, so the factory should read the options when it is called.</summary>
    public static int Run(HostOptions options, RuntimeFactory factory, Func<HostOptions, TextWriter, IFrameDriver?>? driverFactory = null,
        TextWriter? output = null, TextWriter? errors = null, GameDefinition? game = null) =>
        RunWith(options, game ?? new GameDefinition(), _ => factory, driverFactory, output ?? Console.Out, errors ?? Console.Error, window: null);

    /// <summary>The default driver: the values to watch of <c>--watch</c>, the scenario script of <c>--script</c>, or none. A game passes its own
    /// driver factory to add its scenario commands or its bot, and can call this for the script.</summary>
    public static IFrameDriver? ScriptDriver(HostOptions options, Action<ScenarioRunner>? configure = null, TextWriter? output = null)
    {
        if (options.Watch != null) return new WatchDriver(options.Watch, output ?? Console.Out);
        if (options.Script == null) return null;
        var runner = options.ScriptText != null ? new ScenarioRunner(options.ScriptText, options.Script, output) : ScenarioRunner.FromFile(options.Script, output);
        configure?.Invoke(runner);
        return runner;
    }

    static int RunWith(HostOptions options, GameDefinition game, Func<HostOptions, RuntimeFactory> factoryFor, Func<HostOptions, TextWriter, IFrameDriver?>? driverFactory,
        TextWriter stdout, TextWriter stderr, WindowHostEntry? window)
    {
        ReplayRecorder? recorder = null;
        Runtime? recorded = null;
        try
        {
            LoadedReplay? replay = null;
            if (options.Replay != null)
            {
                try
                {
                    replay = ReplayFile.Load(options.Replay);
                }
                catch (ReplayException e)
                {
                    stderr.WriteLine("--replay: " + Printable.Escape(e.Message));
                    return 2;
                }
                replay.Header.ApplyTo(options);
            }
            // A recording keeps the script's text, so its replay needs no file of the recorder's.
            if (options.Record != null && options.Script != null && options.ScriptText == null)
            {
                try
                {
                    options.ScriptText = BoundedFile.ReadText(options.Script, BoundedFile.ScriptLimit);
                }
                catch (FileRefusedException e)
                {
                    throw new ScenarioException($"cannot read the script {options.Script}: {e.Reason}");
                }
            }
            var driver = driverFactory != null ? driverFactory(options, stdout) : ScriptDriver(options, null, stdout);
            if ((options.Bot || options.Playtest) && driver == null)
            {
                stderr.WriteLine(options.Bot ? "--bot: this program has no bot" : "--playtest: this program has no playtester");
                return 2;
            }
            if (driver is ScenarioRunner { Seed: ulong seed }) options.Seed = seed;
            var inner = factoryFor(options);
            RuntimeFactory factory = inner;
            if (replay != null)
            {
                var replaying = new ReplayDriver(replay, driver, stdout, stderr);
                driver = replaying;
                factory = (app, audio) =>
                {
                    var rt = inner(app, audio);
                    replaying.Attach(rt);
                    return rt;
                };
            }
            else if (options.Record != null)
            {
                try
                {
                    recorder = ReplayRecorder.ToFile(options.Record);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine($"--record: {Printable.Escape(options.Record)}: cannot be written ({Printable.Escape(e.Message)})");
                    return 2;
                }
                factory = (app, audio) =>
                {
                    var rt = inner(app, audio);
                    recorder.Start(ReplayHeader.Of(options, rt, windowed: !options.Headless));
                    rt.Tap = recorder;
                    recorded = rt;
                    return rt;
                };
            }
            if (options.Headless)
            {
                int code = HeadlessHost.Run(options, factory, driver, stdout, stderr);
                FinishRecording(recorder, recorded, stdout, printState: false);
                return code;
            }

            if (window == null)
            {
                stderr.WriteLine("this program has no window host: run it with --headless");
                return 2;
            }
            int status = window(options, game, factory, driver);
            // A window host that did not close the driver leaves its tally unprinted: close it here.
            if (driver is IClosingDriver { Closed: false } closing)
            {
                closing.Close();
                if (status == 0) status = closing.ExitCode;
            }
            FinishRecording(recorder, recorded, stdout, printState: true);
            return status;
        }
        catch (SceneLoadException e)
        {
            foreach (var error in e.Errors) stderr.WriteLine(error);
            return 1;
        }
        catch (ScenarioException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        catch (OptionException e)
        {
            recorder?.Dispose();
            stderr.WriteLine(Printable.Escape(e.Message));
            stderr.WriteLine("Run with --help to see the options.");
            return 2;
        }
    }

    /// <summary>Closes a recording with the state its run ended in; the window host prints that state as the headless one does.</summary>
    static void FinishRecording(ReplayRecorder? recorder, Runtime? rt, TextWriter stdout, bool printState)
    {
        if (recorder == null || rt == null) return;
        string digest = StateDigest.Compute(rt.Scene);
        if (printState) stdout.WriteLine("state " + digest);
        recorder.Finish(digest);
    }
}
