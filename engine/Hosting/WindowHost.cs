using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Engine;

/// <summary>
/// Runs a game in a real window: real input in, one <see cref="Runtime.Frame"/> per displayed frame, the
/// scene drawn by the <see cref="Renderer"/> and the UI over it, until the window closes, the game quits
/// or the frame driver is done.
/// </summary>
public sealed class WindowHost : IHost
{
    public const string NoDisplayMessage =
        "Hexhouse needs a display to open its window; run with --headless, or under Xvfb: xvfb-run -a dotnet run --project game";

    const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>Frames a bare --screenshot waits for, so the first frames' settling is over.</summary>
    const int DefaultScreenshotFrames = 60;

    readonly List<string> _pendingShots = new();
    bool _shotFailed;

    WindowHost() { }

    public bool HasWindow => IsWindowReady();

    /// <summary>Saves the picture of this frame, once it is drawn, as PNG; the folder is made if needed.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!IsWindowReady())
        {
            Console.Error.WriteLine($"screenshot {path}: no window");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"screenshot {path}: {e.Message}");
            return false;
        }
        _pendingShots.Add(path);
        return true;
    }

    /// <summary>Whether a window can be opened here at all: on Linux, an X or Wayland display must be named.</summary>
    public static bool DisplayAvailable() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window and runs the game in it; returns the process exit status (2 when no window can be opened).</summary>
    public static int Run(HostOptions options, RuntimeFactory factory, IFrameDriver? driver)
    {
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        int width = options.WindowWidth is > 0 ? options.WindowWidth.Value : DefaultWidth;
        int height = options.WindowHeight is > 0 ? options.WindowHeight.Value : DefaultHeight;

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        InitWindow(width, height, "Hexhouse");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        SetWindowMinSize(320, 180);
        // Escape belongs to the game (it pauses); closing is the window's own button.
        SetExitKey(KeyboardKey.Null);

        var host = new WindowHost();
        try
        {
            return host.Loop(options, factory, driver);
        }
        finally
        {
            UiPainter.Unload();
            CloseWindow();
        }
    }

    int Loop(HostOptions options, RuntimeFactory factory, IFrameDriver? driver)
    {
        var app = new Application { IsHeadless = false };
        if (options.Quality is int q) app.QualityLevel = q;
        using var audio = AudioSystem.CreateDevice(options.Mute);
        Runtime rt;
        try
        {
            rt = factory(app, audio);
            EnsureScene(rt, options.Scene);
        }
        catch (SceneLoadException e)
        {
            PrintErrors(e);
            return 1;
        }

        using var renderer = new Renderer(app);
        var input = new RaylibInput();
        bool locked = false, hidden = false;
        int frameLimit = options.Frames is > 0 ? options.Frames.Value
            : options.Screenshot != null && options.Seconds == null ? DefaultScreenshotFrames : int.MaxValue;
        double secondsLimit = options.Seconds is > 0 ? options.Seconds.Value : double.PositiveInfinity;
        double elapsed = 0;
        int frames = 0;

        var display = new DisplayState();
        while (!WindowShouldClose())
        {
            float dt = MathF.Min(GetFrameTime(), 0.1f);
            input.Read(rt.Input, dt);
            // The widgets are hit where they are drawn, at the window's size of this frame.
            rt.Ui.ScreenWidth = Math.Max(1, GetScreenWidth());
            rt.Ui.ScreenHeight = Math.Max(1, GetScreenHeight());
            driver?.BeforeFrame(rt, this);
            try
            {
                rt.Frame(dt);
            }
            catch (SceneLoadException e)
            {
                PrintErrors(e);
                (driver as IClosingDriver)?.Close();
                return 1;
            }
            driver?.AfterFrame(rt, this);
            frames++;
            elapsed += dt;
            bool last = app.QuitRequested || driver is { Finished: true } || frames >= frameLimit || elapsed >= secondsLimit;
            if (last && options.Screenshot != null && _pendingShots.Count == 0 && !_shotTaken)
                SaveScreenshot(options.Screenshot);

            int w = GetScreenWidth(), h = GetScreenHeight();
            BeginDrawing();
            ClearBackground(Color.Black);
            var scene = rt.Scene;
            renderer.Draw(scene, w, h);
            UiPainter.Draw(scene, w, h);
            Rlgl.DrawRenderBatchActive();
            FlushScreenshots();
            EndDrawing();

            FollowPointer(rt.Input, ref locked, ref hidden);
            display.Follow(app);
            if (last) break;
        }
        // The driver's closing report (a scenario's tally) is the last thing printed.
        (driver as IClosingDriver)?.Close();
        if (_shotFailed) return 1;
        return driver?.ExitCode ?? 0;
    }

    /// <summary>One line per problem, as the other hosts print scene data errors.</summary>
    static void PrintErrors(SceneLoadException e)
    {
        foreach (var error in e.Errors) Console.Error.WriteLine(error);
    }

    bool _shotTaken;

    /// <summary>Loads the asked-for scene when the factory left the runtime without one.</summary>
    static void EnsureScene(Runtime rt, int index)
    {
        if (rt.Scene == null) rt.LoadScene(index);
    }

    void FlushScreenshots()
    {
        if (_pendingShots.Count == 0) return;
        var img = LoadImageFromScreen();
        foreach (var path in _pendingShots)
        {
            if (ExportImage(img, path)) _shotTaken = true;
            else
            {
                Console.Error.WriteLine($"screenshot {path}: could not write the file");
                _shotFailed = true;
            }
        }
        UnloadImage(img);
        _pendingShots.Clear();
    }

    /// <summary>Full screen and vsync as the application asks, touching the window only on a change.</summary>
    sealed class DisplayState
    {
        bool _full, _vsync = true;

        public void Follow(Application app)
        {
            if (app.Fullscreen != _full)
            {
                // Borderless over the whole monitor: no change of video mode, so switching is quick and safe.
                ToggleBorderlessWindowed();
                _full = app.Fullscreen;
            }
            if (app.VSync != _vsync)
            {
                if (app.VSync) SetWindowState(ConfigFlags.VSyncHint);
                else ClearWindowState(ConfigFlags.VSyncHint);
                _vsync = app.VSync;
            }
        }
    }

    /// <summary>Locks, hides or frees the pointer as the game asks, touching the window only on a change.</summary>
    static void FollowPointer(InputState input, ref bool locked, ref bool hidden)
    {
        bool wantLocked = input.CursorLocked;
        bool wantHidden = wantLocked || !input.CursorVisible;
        if (wantLocked != locked)
        {
            if (wantLocked) DisableCursor();
            else EnableCursor();
            locked = wantLocked;
            hidden = wantLocked;
        }
        if (!locked && wantHidden != hidden)
        {
            if (wantHidden) HideCursor();
            else ShowCursor();
            hidden = wantHidden;
        }
    }
}
