namespace Hexhouse.Engine;

/// <summary>
/// Runs a game without a window or audio device at a fixed 1/60 s step, as fast as it can: until the
/// driver finishes, the frame or time limit is reached (60 s when there is neither a limit nor a driver)
/// or the game quits. It prints <c>state HEX</c>, the digest of the scene, before it returns.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public const float Step = 1f / 60f;
    public const int DefaultFrames = 60 * 60;

    readonly TextWriter _err;

    HeadlessHost(TextWriter err) => _err = err;

    public bool HasWindow => false;

    public bool SaveScreenshot(string path)
    {
        _err.WriteLine($"no window: screenshot {path} not saved");
        return false;
    }

    /// <summary>The frame limit the options ask for: --frames, or --seconds × 60, or 60 s without a driver, or none.</summary>
    public static int? FrameLimit(HostOptions options, bool hasDriver)
    {
        if (options.Frames is int n) return n;
        if (options.Seconds is float s) return (int)Math.Round(s * 60.0, MidpointRounding.AwayFromZero);
        return hasDriver ? null : DefaultFrames;
    }

    /// <summary>Builds the game with <paramref name="factory"/> and runs it; returns the exit status
    /// (the driver's, or 1 when a scene load fails mid-run). A load error while building propagates.</summary>
    public static int Run(HostOptions options, RuntimeFactory factory, IFrameDriver? driver, TextWriter? output = null, TextWriter? errors = null)
    {
        var stdout = output ?? Console.Out;
        var stderr = errors ?? Console.Error;
        var app = new Application { IsHeadless = true, EchoLog = false };
        if (options.Quality is int q) app.QualityLevel = q;
        var rt = factory(app, AudioSystem.Silent());
        var host = new HeadlessHost(stderr);
        var reporting = driver as IReportingDriver;
        reporting?.Attach(stdout, stderr);
        int? limit = FrameLimit(options, driver != null);
        int frames = 0, status = 0;
        try
        {
            while (!app.QuitRequested)
            {
                driver?.BeforeFrame(rt, host);
                if (driver is { Finished: true } || frames >= limit) break;
                rt.Frame(Step);
                frames++;
                driver?.AfterFrame(rt, host);
                if (driver is { Finished: true }) break;
            }
        }
        catch (SceneLoadException e)
        {
            foreach (var error in e.Errors) stderr.WriteLine(error);
            status = 1;
            reporting?.FrameFailed(rt, e);
        }
        catch (Exception e) when (reporting != null)
        {
            reporting.FrameFailed(rt, e);
        }
        stdout.WriteLine("state " + StateDigest.Compute(rt.Scene));
        (driver as IClosingDriver)?.Close();
        if (status == 0 && driver != null) status = driver.ExitCode;
        return status;
    }
}
