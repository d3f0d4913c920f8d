using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>A colour as the drawing backend takes it: 8 bits a channel, straight alpha.</summary>
public readonly record struct Rgba8(byte R, byte G, byte B, byte A);

/// <summary>
/// The 2D drawing the interface is painted with, in pixels from the top left, over the 3D picture of the
/// frame. Textures and fonts are named by ids the backend hands out; font 0 is its own default font,
/// which is always there.
/// </summary>
public interface IUiDrawing
{
    /// <summary>False while there is nothing to draw on.</summary>
    bool IsReady { get; }

    void FillRect(UiRect r, Rgba8 color);
    /// <summary><paramref name="roundness"/>: the corner radius over half the shorter side, 0 to 1.</summary>
    void FillRoundedRect(UiRect r, float roundness, int segments, Rgba8 color);
    void OutlineRect(UiRect r, float width, Rgba8 color);
    void OutlineRoundedRect(UiRect r, float roundness, int segments, float width, Rgba8 color);
    /// <summary>A rectangle from one colour at its top to another at its bottom.</summary>
    void VerticalGradient(int x, int y, int width, int height, Rgba8 top, Rgba8 bottom);
    /// <summary>The corners counter-clockwise on the screen.</summary>
    void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba8 color);
    void Circle(Vector2 centre, float radius, Rgba8 color);
    void Ring(Vector2 centre, float innerRadius, float outerRadius, int segments, Rgba8 color);

    /// <summary>A texture of RGBA pixels, row by row from the top, filtered smoothly and clamped at its edges.</summary>
    int LoadTexture(int width, int height, ReadOnlySpan<byte> rgba);
    void UnloadTexture(int texture);
    /// <summary>The whole texture stretched over <paramref name="to"/>, tinted.</summary>
    void DrawTexture(int texture, UiRect to, Rgba8 tint);

    /// <summary>A TrueType font rasterised at <paramref name="px"/> for these code points; 0 where it cannot be loaded.</summary>
    int LoadFont(string path, int px, int[] codepoints);
    void UnloadFont(int font);
    float TextWidth(int font, string text, float px, float spacing);
    void DrawText(int font, string text, Vector2 at, float px, float spacing, Rgba8 color);
}

/// <summary>Draws nothing: for painting where there is no screen. Text is measured as half its size a character.</summary>
public sealed class NullUiDrawing : IUiDrawing
{
    int _next;

    public bool IsReady => true;
    public void FillRect(UiRect r, Rgba8 color) { }
    public void FillRoundedRect(UiRect r, float roundness, int segments, Rgba8 color) { }
    public void OutlineRect(UiRect r, float width, Rgba8 color) { }
    public void OutlineRoundedRect(UiRect r, float roundness, int segments, float width, Rgba8 color) { }
    public void VerticalGradient(int x, int y, int width, int height, Rgba8 top, Rgba8 bottom) { }
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba8 color) { }
    public void Circle(Vector2 centre, float radius, Rgba8 color) { }
    public void Ring(Vector2 centre, float innerRadius, float outerRadius, int segments, Rgba8 color) { }
    public int LoadTexture(int width, int height, ReadOnlySpan<byte> rgba) => ++_next;
    public void UnloadTexture(int texture) { }
    public void DrawTexture(int texture, UiRect to, Rgba8 tint) { }
    public int LoadFont(string path, int px, int[] codepoints) => ++_next;
    public void UnloadFont(int font) { }
    public float TextWidth(int font, string text, float px, float spacing) => text.Length * (px * 0.5f + spacing);
    public void DrawText(int font, string text, Vector2 at, float px, float spacing, Rgba8 color) { }
}
