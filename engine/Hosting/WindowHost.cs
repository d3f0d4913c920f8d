namespace Hexhouse.Engine;

/// <summary>
/// Runs a game in a real window: real input in, one <see cref="Runtime.Frame"/> per displayed frame, the
/// scene drawn by the <see cref="Renderer"/> and the UI over it, until the window closes, the game quits
/// or the frame driver is done. The loop is the headless host's (<see cref="FrameLoop"/>); this host adds
/// the window's devices and the wall clock. A scenario script's frames step a fixed 1/60 s and run faster
/// than they are shown (see <see cref="Loop"/>).
/// </summary>
public sealed class WindowHost : IHost, IFrameSide
{
    public const string NoDisplayMessage =
        "no display to open the window on; run with --headless, or under Xvfb: xvfb-run -a dotnet run --project game";

    const int DefaultWidth = 1280, DefaultHeight = 720;
    /// <summary>Wall seconds between the pictures of a scripted run, whose frames run faster than they can be drawn.</summary>
    const double ScriptPictureInterval = 1.0 / 30;
    /// <summary>Frames a bare --screenshot waits for, so the first frames' settling is over.</summary>
    const int DefaultScreenshotFrames = 60;

    readonly List<string> _pendingShots = new();
    bool _shotFailed;
    /// <summary>Where the player's own screenshots (F12) go; null: the game takes none.</summary>
    Func<string>? _pictures;
    bool _playerShot;

    readonly IWindow _window;
    readonly IPlatform _platform;
    readonly UiPainter _painter;

    WindowHost(IWindow window, IPlatform platform)
    {
        _window = window;
        _platform = platform;
        _painter = new UiPainter(platform.UiDrawing);
    }

    public bool HasWindow => _window.IsOpen;

    /// <summary>Saves the picture of this frame, once it is drawn, as PNG; the folder is made if needed.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_window.IsOpen)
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

    /// <summary>Whether a window can be opened here at all.</summary>
    public static bool DisplayAvailable() => DesktopPlatform.Instance.DisplayAvailable();

    /// <summary>Opens the window and runs the game in it; returns the process exit status (2 when no window can be opened).</summary>
    public static int Run(HostOptions options, GameDefinition game, RuntimeFactory factory, IFrameDriver? driver) =>
        Run(DesktopPlatform.Instance, options, game, factory, driver);

    /// <summary>As <see cref="Run(HostOptions, GameDefinition, RuntimeFactory, IFrameDriver?)"/>, on the devices of <paramref name="platform"/>.</summary>
    public static int Run(IPlatform platform, HostOptions options, GameDefinition game, RuntimeFactory factory, IFrameDriver? driver)
    {
        int width = options.WindowWidth is > 0 ? options.WindowWidth.Value : DefaultWidth;
        int height = options.WindowHeight is > 0 ? options.WindowHeight.Value : DefaultHeight;
        using var window = platform.OpenWindow(width, height, game.Title, game.Icon?.Invoke());
        if (window == null)
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        var host = new WindowHost(window, platform) { _pictures = game.FolderName.Length > 0 ? () => PlayerFolders.For(game.FolderName).Pictures : null };
        try
        {
            return host.Loop(options, factory, driver);
        }
        catch (Exception e) when (host._rt != null && game.FolderName.Length > 0 && e is not (OptionException or SceneLoadException))
        {
            return host.ReportFault(e, options, game);
        }
        finally
        {
            host._painter.Dispose();
        }
    }

    int Loop(HostOptions options, RuntimeFactory factory, IFrameDriver? driver)
    {
        var app = new Application { IsHeadless = false };
        if (options.Quality is int q) app.QualityLevel = q;
        using var audio = new AudioSystem(options.Mute ? new NullAudioDevice() : _platform.OpenAudio());
        Runtime rt;
        try
        {
            rt = factory(app, audio);
            EnsureScene(rt, options.Scene);
            _rt = rt;
            // The session is kept in memory, packed, so a fault can be played again from its first frame.
            if (rt.Tap == null) rt.Tap = _keeper = ReplayRecorder.InMemory();
        }
        catch (SceneLoadException e)
        {
            PrintErrors(e);
            return 1;
        }

        Renderer made;
        try
        {
            made = new Renderer(app, _platform.RenderDevice);
        }
        catch (ShaderFileException e)
        {
            // An incomplete install: say which file, as for broken scene data, and draw nothing.
            Console.Error.WriteLine("error: " + e.Message);
            return 2;
        }
        using var renderer = made;
        _renderer = renderer;
        _input = _platform.OpenInput();
        _app = app;
        _options = options;
        // --frames 0 builds the game and stops before its first frame, as the headless host does.
        _frameLimit = options.Frames is >= 0 ? options.Frames.Value
            : options.Screenshot != null && options.Seconds == null ? DefaultScreenshotFrames : int.MaxValue;
        double secondsLimit = options.Seconds is > 0 ? options.Seconds.Value : double.PositiveInfinity;

        // A script means the same here as headless: game time steps 1/60 s a frame whatever the display does,
        // and frames run as fast as the machine allows. The window shows some 30 of them a second of wall time,
        // and always the ones a screenshot saves; each is drawn before the script acts on it, so a screenshot
        // saves the frame drawn before it. Addresses a script clicks are logged, not opened in a browser.
        _script = driver as ScenarioRunner;
        if (_script != null) app.UrlOpener = _ => { };
        _lastFrameAt = _wall.Elapsed.TotalSeconds;
        // Ctrl+C in the terminal, or a polite kill, closes the window as its close button would: the run
        // ends as usual, a recording is finished and the state printed.
        void Stop(System.Runtime.InteropServices.PosixSignalContext c)
        {
            c.Cancel = true;
            _stopAsked = true;
        }
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);

        var end = FrameLoop.Run(rt, driver, this, this, _frameLimit, secondsLimit, Console.Error, out int frames);
        if (end != FrameLoop.End.Done)
        {
            // A scripted run ends where the game threw, on its line, as the headless host ends it.
            (driver as IClosingDriver)?.Close();
            return 1;
        }
        // A run the driver or the frame limit ended before another frame still shows its last one, with
        // the pictures asked for by then.
        if (frames > 0 && !_lastShown && !StopRequested) ShowFrame(rt, last: true);
        // The driver's closing report (a scenario's tally) is the last thing printed.
        (driver as IClosingDriver)?.Close();
        if (_shotFailed) return 1;
        return driver?.ExitCode ?? 0;
    }

    // The run's devices and its state between frames, for the frame loop's turns below.
    Renderer _renderer = null!;
    IInputSource _input = null!;
    Application _app = null!;
    HostOptions _options = null!;
    ScenarioRunner? _script;
    int _frameLimit;
    readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    double _lastFrameAt, _nextPicture;
    bool _drawing, _lastShown, _stopAsked, _pointerLocked, _pointerHidden;
    readonly DisplayState _display = new();

    bool StopRequested => _stopAsked || _window.CloseRequested;
    bool IFrameSide.StopRequested => StopRequested;
    void IFrameSide.EndFrame(Runtime rt, bool last) => ShowFrame(rt, last);

    float IFrameSide.BeginFrame(Runtime rt)
    {
        double now = _wall.Elapsed.TotalSeconds;
        float dt = _script != null ? HeadlessHost.Step : (float)Math.Min(now - _lastFrameAt, 0.1);
        _lastFrameAt = now;
        _input.Read(rt.Input, dt);
        // F12 is the window's own key, whatever a scene does with the rest: the player's screenshot.
        if (_pictures != null && _input.WasPressed(Key.F12)) _playerShot = true;
        // A script plays with input of its own: whether the window has the keyboard is not its business
        // (under a bare X server it may never get it), so it never pauses the game as a lost focus does.
        if (_script != null) rt.Input.Focused = true;
        // The widgets are hit where they are drawn, at the window's size of this frame.
        rt.Ui.ScreenWidth = Math.Max(1, _window.Width);
        rt.Ui.ScreenHeight = Math.Max(1, _window.Height);
        _drawing = false;
        return dt;
    }

    void IFrameSide.FrameRan(Runtime rt, int frames)
    {
        if (_script == null || _pendingShots.Count > 0 || _script.MaySaveThisFrame || frames >= _frameLimit
            || _wall.Elapsed.TotalSeconds >= _nextPicture)
            DrawFrame(rt);
    }

    void ShowFrame(Runtime rt, bool last)
    {
        _lastShown = last;
        if (_playerShot)
        {
            _playerShot = false;
            QueuePlayerScreenshot();
        }
        if (!_drawing && (last || _pendingShots.Count > 0)) DrawFrame(rt);
        // The picture asked for on the command line is the run's result: a folder that cannot be made fails the run.
        if (last && _options.Screenshot != null && _pendingShots.Count == 0 && !_shotTaken && !SaveScreenshot(_options.Screenshot))
            _shotFailed = true;
        if (_drawing)
        {
            FlushScreenshots(_script);
            _window.Present();
            _drawing = false;
        }
        else _window.PollEvents(); // an undrawn frame still reads the devices afresh

        FollowPointer(_window, rt.Input, ref _pointerLocked, ref _pointerHidden);
        _display.Follow(_app, _window);
    }

    void DrawFrame(Runtime rt)
    {
        int w = _window.Width, h = _window.Height;
        _window.BeginFrame();
        _renderer.Draw(rt.Scene, w, h);
        _painter.Draw(rt.Scene, w, h);
        _window.Flush();
        _drawing = true;
        _nextPicture = _wall.Elapsed.TotalSeconds + ScriptPictureInterval;
    }

    /// <summary>
    /// F12: the frame as a PNG in the player's pictures folder, named by the time it was taken (a second
    /// picture in the same second gets a number), never over another file. The console says where.
    /// </summary>
    void QueuePlayerScreenshot()
    {
        try
        {
            string folder = _pictures!();
            Directory.CreateDirectory(folder);
            string stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, $"hexhouse-{stamp}.png");
            for (int n = 2; File.Exists(path) || _pendingShots.Contains(path); n++) path = Path.Combine(folder, $"hexhouse-{stamp}-{n}.png");
            _pendingShots.Add(path);
            _playerShots.Add(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"screenshot not saved: {e.Message}");
        }
    }

    readonly HashSet<string> _playerShots = new();

    Runtime? _rt;
    ReplayRecorder? _keeper;

    /// <summary>Exit status of a run that stopped on a fault of the game's.</summary>
    public const int FaultStatus = 3;

    /// <summary>
    /// The game threw where nothing catches it: a short report (what, in which frame, which version) and a
    /// replay of the session up to that frame go into the player's state folder, and the console says where.
    /// </summary>
    int ReportFault(Exception fault, HostOptions options, GameDefinition game)
    {
        var rt = _rt!;
        string what = $"{fault.GetType().Name}: {Printable.Escape(fault.Message)}";
        long frame = rt.Time.FrameCount + 1;
        Console.Error.WriteLine($"The game stopped on a fault in frame {frame}: {what}");
        try
        {
            string folder = PlayerFolders.For(game.FolderName).State;
            Directory.CreateDirectory(folder);
            string stamp = DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
            string name = $"crash-{stamp}";
            for (int n = 2; File.Exists(Path.Combine(folder, name + ".txt")); n++) name = $"crash-{stamp}-{n}";
            string report = Path.Combine(folder, name + ".txt");
            string digest;
            try { digest = StateDigest.Compute(rt.Scene); }
            catch (Exception) { digest = "unknown"; }
            string replay;
            if (rt.Tap is ReplayRecorder { Path: { } recording } file)
            {
                file.Finish(digest);
                replay = recording;
            }
            else if (_keeper is not { Overflowed: false }) replay = "none (the session was not kept, or too long to keep)";
            else
            {
                replay = Path.Combine(folder, name + ".replay");
                _keeper.Start(ReplayHeader.Of(options, rt, windowed: true));
                _keeper.WriteTo(replay, digest);
            }
            File.WriteAllText(report, string.Join('\n',
                $"{game.Title} stopped on a fault.",
                $"version: {ReplayHeader.GameVersion}",
                $"frame: {frame}",
                $"fault: {what}",
                $"replay: {replay} (play it again with --replay)",
                $"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}",
                "",
                fault.ToString(),
                ""));
            Console.Error.WriteLine(!replay.EndsWith(".replay", StringComparison.Ordinal)
                ? $"A report is in {folder}: {Path.GetFileName(report)}."
                : $"A report and a replay of this session are in {folder}: {Path.GetFileName(report)} and {Path.GetFileName(replay)}.");
            Console.Error.WriteLine("Please send both with a few words on what you were doing; the README says how.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"No report could be written: {Printable.Escape(e.Message)}");
        }
        return FaultStatus;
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

    void FlushScreenshots(ScenarioRunner? script)
    {
        if (_pendingShots.Count == 0) return;
        using var img = _window.TakePicture();
        foreach (var path in _pendingShots)
        {
            if (_playerShots.Remove(path))
            {
                // The player's own picture: said on the console, and never the run's result.
                Console.Error.WriteLine(img.SavePng(path) ? $"screenshot saved: {path}" : $"screenshot {path}: could not write the file");
            }
            else if (img.SavePng(path))
            {
                _shotTaken = true;
                script?.ScreenshotSaved(path);
            }
            // A script's own line fails and is counted in its tally; the command line's picture fails the run.
            else if (script?.ScreenshotFailed(path, "could not write the file") != true)
            {
                Console.Error.WriteLine($"screenshot {path}: could not write the file");
                _shotFailed = true;
            }
        }
        _pendingShots.Clear();
    }

    /// <summary>Full screen and vsync as the application asks, touching the window only on a change.</summary>
    sealed class DisplayState
    {
        bool _full, _vsync = true;

        public void Follow(Application app, IWindow window)
        {
            if (app.Fullscreen != _full)
            {
                window.SetFullscreen(app.Fullscreen);
                _full = app.Fullscreen;
            }
            if (app.VSync != _vsync)
            {
                window.SetVSync(app.VSync);
                _vsync = app.VSync;
            }
        }
    }

    /// <summary>Locks, hides or frees the pointer as the game asks, touching the window only on a change.</summary>
    static void FollowPointer(IWindow window, InputState input, ref bool locked, ref bool hidden)
    {
        bool wantLocked = input.CursorLocked;
        bool wantHidden = wantLocked || !input.CursorVisible;
        if (wantLocked != locked)
        {
            window.LockPointer(wantLocked);
            locked = wantLocked;
            hidden = wantLocked;
        }
        if (!locked && wantHidden != hidden)
        {
            window.ShowPointer(!wantHidden);
            hidden = wantHidden;
        }
    }
}
