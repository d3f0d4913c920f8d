using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Engine;

/// <summary>The one native window, opened through Raylib (GLFW underneath).</summary>
public sealed class RaylibWindow : IWindow
{
    bool _closed, _full;

    RaylibWindow() { }

    /// <summary>
    /// Whether a window can be opened here at all. On Linux the window goes through X (a Wayland desktop
    /// serves it through XWayland, which sets DISPLAY), and the native window code crashes rather than fail
    /// when the display named is not there: so the connection is tried first, and closed again.
    /// </summary>
    public static bool DisplayAvailable()
    {
        if (!ConnectDisplay(out var display)) return false;
        if (display != IntPtr.Zero) XCloseDisplay(display);
        return true;
    }

    /// <summary>
    /// Opens a resizable window with vsync that keeps running while minimised; null when there is no display
    /// to open it on. Escape is left to the game (it pauses); closing is the window's own button.
    /// </summary>
    public static RaylibWindow? Open(int width, int height, string title, Canvas? icon)
    {
        if (!ConnectDisplay(out var probe)) return null;
        NativeLog.ToStandardError();
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.AlwaysRunWindow);
        InitWindow(width, height, title);
        if (probe != IntPtr.Zero) XCloseDisplay(probe);
        if (!IsWindowReady()) return null;
        SetWindowMinSize(320, 180);
        if (icon != null) SetIcon(icon);
        SetExitKey(KeyboardKey.Null);
        return new RaylibWindow();
    }

    static unsafe void SetIcon(Canvas icon)
    {
        var image = GenImageColor(icon.Width, icon.Height, new Color(0, 0, 0, 0));
        icon.ToRgba().CopyTo(new Span<byte>(image.Data, icon.Width * icon.Height * 4));
        SetWindowIcon(image);
        UnloadImage(image);
    }

    /// <summary>Connects to the X display on Linux (elsewhere: true, no connection). A server left with no
    /// client resets itself, refusing connections for a moment, so the window holds this one until it is open.</summary>
    static bool ConnectDisplay(out IntPtr display)
    {
        display = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return true;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        try
        {
            display = XOpenDisplay(name);
            return display != IntPtr.Zero;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no X library: the window code could not have opened one either
        }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);

    public bool IsOpen => !_closed && IsWindowReady();
    public int Width => GetScreenWidth();
    public int Height => GetScreenHeight();
    public bool CloseRequested => WindowShouldClose();
    public int MonitorRefreshRate => GetMonitorRefreshRate(GetCurrentMonitor());

    public void BeginFrame()
    {
        BeginDrawing();
        ClearBackground(Color.Black);
    }

    public void Flush() => Rlgl.DrawRenderBatchActive();

    /// <summary>
    /// Shows the frame and reads the devices: what the library's EndDrawing does, without its debug keys
    /// (F12 writing numbered pictures into the working folder, Ctrl+F12 recording a GIF in memory), which
    /// are compiled into it and cannot be turned off. The frame's time is measured by the host, not by the library.
    /// </summary>
    public void Present()
    {
        Rlgl.DrawRenderBatchActive();
        SwapScreenBuffer();
        PollInputEvents();
    }

    public void PollEvents() => PollInputEvents();

    public IScreenPicture TakePicture() => new Picture(LoadImageFromScreen());

    sealed class Picture(Raylib_cs.Image image) : IScreenPicture
    {
        public bool SavePng(string path) => ExportImage(image, path);
        public void Dispose() => UnloadImage(image);
    }

    public void LockPointer(bool locked)
    {
        if (locked) DisableCursor();
        else EnableCursor();
    }

    public void ShowPointer(bool shown)
    {
        if (shown) ShowCursor();
        else HideCursor();
    }

    // Borderless over the whole monitor: no change of video mode, so switching is quick and safe.
    public void SetFullscreen(bool full)
    {
        if (full == _full) return;
        ToggleBorderlessWindowed();
        _full = full;
    }

    public void SetVSync(bool on)
    {
        if (on) SetWindowState(ConfigFlags.VSyncHint);
        else ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        CloseWindow();
    }
}
