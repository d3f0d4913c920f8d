namespace Hexhouse.Engine;

/// <summary>
/// The game's window and its display: size, closing, drawing a frame and showing it, the pointer, full
/// screen and vsync, and pictures of what it shows. Disposing it closes the window.
/// </summary>
public interface IWindow : IDisposable
{
    /// <summary>False once the window is gone (or for a host that has none).</summary>
    bool IsOpen { get; }
    /// <summary>The drawable size in pixels, as of now.</summary>
    int Width { get; }
    int Height { get; }
    /// <summary>True once the player asked to close the window (its close button).</summary>
    bool CloseRequested { get; }

    /// <summary>Starts a frame's drawing on a black screen.</summary>
    void BeginFrame();
    /// <summary>Sends what was drawn so far to the screen's buffer, so a picture taken now holds it.</summary>
    void Flush();
    /// <summary>Shows the frame drawn and reads the devices afresh.</summary>
    void Present();
    /// <summary>Reads the devices afresh without showing anything (a frame that was not drawn).</summary>
    void PollEvents();

    /// <summary>The picture the window shows now, to save; dispose it after.</summary>
    IScreenPicture TakePicture();

    /// <summary>Locks the pointer to the window (hidden, its motion read raw) or frees it.</summary>
    void LockPointer(bool locked);
    /// <summary>Shows or hides the free pointer.</summary>
    void ShowPointer(bool shown);
    /// <summary>Borderless over the whole monitor, or back to a window.</summary>
    void SetFullscreen(bool full);
    void SetVSync(bool on);
    /// <summary>The monitor's refresh rate in hertz, 0 where it is not known.</summary>
    int MonitorRefreshRate { get; }
}

/// <summary>One picture of the window, saved to files as PNG.</summary>
public interface IScreenPicture : IDisposable
{
    /// <summary>False when the file cannot be written.</summary>
    bool SavePng(string path);
}
