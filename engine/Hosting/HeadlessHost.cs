namespace Hexhouse.Engine;

/// <summary>
/// Runs a game without a window or audio device at a fixed 1/60 s step, as fast as it can: until the
/// driver finishes, the frame or time limit is reached (60 s when there is neither a limit nor a driver)
/// or the game quits. It prints <c>state HEX</c>, the digest of the scene, before it returns.
/// </summary>
public sealed class HeadlessHost : IHost, IFrameSide
{
    public const float Step = 1f / 60f;
    public const int DefaultFrames = 60 * 60;

    readonly TextWriter _err;

    HeadlessHost(TextWriter err) => _err = err;

    public bool HasWindow => false;

    // The clock is a fixed step, the devices are none: the driver's input is all there is.
    bool IFrameSide.StopRequested => false;
    float IFrameSide.BeginFrame(Runtime rt) => Step;
    void IFrameSide.FrameRan(Runtime rt, int frames) { }
    void IFrameSide.EndFrame(Runtime rt, bool last) { }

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
        (driver as IReportingDriver)?.Attach(stdout, stderr);
        var end = FrameLoop.Run(rt, driver, host, host, FrameLimit(options, driver != null), double.PositiveInfinity, stderr, out _);
        int status = end == FrameLoop.End.LoadFailed ? 1 : 0;
        stdout.WriteLine("state " + StateDigest.Compute(rt.Scene));
        (driver as IClosingDriver)?.Close();
        if (status == 0 && driver != null) status = driver.ExitCode;
        return status;
    }
}
