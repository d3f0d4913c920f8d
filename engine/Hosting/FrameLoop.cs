namespace Hexhouse.Engine;

/// <summary>What a host puts around each frame of the <see cref="FrameLoop"/>: its clock and its devices.</summary>
internal interface IFrameSide
{
    /// <summary>True when the run must end from outside (the window's close button, Ctrl+C).</summary>
    bool StopRequested { get; }
    /// <summary>Reads the devices for the next frame; the frame's step in seconds.</summary>
    float BeginFrame(Runtime rt);
    /// <summary>After the frame ran, before the driver looks at it.</summary>
    void FrameRan(Runtime rt, int frames);
    /// <summary>After the driver's turn: shows the frame. <paramref name="last"/>: the run ends with it.</summary>
    void EndFrame(Runtime rt, bool last);
}

/// <summary>
/// The one frame loop of both hosts. Each turn: the host reads its devices, the driver writes its input
/// (so a script's wins), the game runs one frame, the driver looks at it, the host shows it. The run ends
/// when the game quits, the host is asked to stop, the driver is done, or the frame or time limit is
/// reached (the frame limit is looked at after the driver's turn, so a script acts on the frame it ends
/// at). A scene that fails to load mid-run prints its errors; it and any fault of a driver that reports
/// (a script, the bot) go to that driver, which ends the run on it. Any other fault leaves the loop.
/// </summary>
internal static class FrameLoop
{
    public enum End { Done, LoadFailed, DriverFailed }

    /// <summary>Runs frames until the run ends; returns how. <paramref name="frames"/> counts those that ran.</summary>
    public static End Run(Runtime rt, IFrameDriver? driver, IHost host, IFrameSide side, int? frameLimit, double secondsLimit,
        TextWriter errors, out int frames)
    {
        var app = rt.Application;
        frames = 0;
        double elapsed = 0;
        try
        {
            while (!app.QuitRequested && !side.StopRequested)
            {
                float dt = side.BeginFrame(rt);
                driver?.BeforeFrame(rt, host);
                if (driver is { Finished: true } || frames >= frameLimit) break;
                rt.Frame(dt);
                frames++;
                elapsed += dt;
                side.FrameRan(rt, frames);
                driver?.AfterFrame(rt, host);
                bool done = driver is { Finished: true } || elapsed >= secondsLimit;
                side.EndFrame(rt, done || app.QuitRequested || frames >= frameLimit);
                if (done) break;
            }
            return End.Done;
        }
        catch (SceneLoadException e)
        {
            foreach (var error in e.Errors) errors.WriteLine(error);
            (driver as IReportingDriver)?.FrameFailed(rt, e);
            return End.LoadFailed;
        }
        catch (Exception e) when (driver is IReportingDriver reporting)
        {
            reporting.FrameFailed(rt, e);
            return End.DriverFailed;
        }
    }
}
