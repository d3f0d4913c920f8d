/*
 * The single instance builds its two drawing objects once and keeps them, while the open calls
 * pass through to the Raylib classes; audio falls back to the silent device when no card opens.
 */
namespace Hexhouse.Engine;

/// <summary>The desktop: a window, sound and input through Raylib.</summary>
public sealed class DesktopPlatform : IPlatform
{
    public static readonly DesktopPlatform Instance = new();

    DesktopPlatform() { }

    public bool DisplayAvailable() => RaylibWindow.DisplayAvailable();
    public IWindow? OpenWindow(int width, int height, string title, Canvas? icon) => RaylibWindow.Open(width, height, title, icon);
    public IAudioDevice OpenAudio() => RaylibAudioDevice.Open() ?? (IAudioDevice)new NullAudioDevice();
    public IInputSource OpenInput() => new RaylibInput();
    public IUiDrawing UiDrawing { get; } = new RaylibUiDrawing();
    public IRenderDevice RenderDevice { get; } = new RaylibRenderDevice();
}
