namespace Hexhouse.Engine;

/// <summary>
/// Where the window host gets its devices: the one window, the sound card and the player's input. The
/// headless host needs none of it: it plays on the null devices.
/// </summary>
public interface IPlatform
{
    /// <summary>Whether a window can be opened here at all.</summary>
    bool DisplayAvailable();
    /// <summary>Opens the window; null when there is no display to open it on.</summary>
    IWindow? OpenWindow(int width, int height, string title, Canvas? icon);
    /// <summary>The sound card, or the null device (after one warning) where there is none.</summary>
    IAudioDevice OpenAudio();
    /// <summary>The keyboard, mouse and pad of the open window.</summary>
    IInputSource OpenInput();
    /// <summary>The 2D drawing the interface is painted with, into the open window.</summary>
    IUiDrawing UiDrawing { get; }
    /// <summary>The 3D drawing the scene is drawn with, into the open window.</summary>
    IRenderDevice RenderDevice { get; }
}
