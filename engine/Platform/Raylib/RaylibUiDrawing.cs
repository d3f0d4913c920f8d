/*
 * Draws the interface's shapes, pictures and text straight through Raylib, turning the engine's
 * own colour and rectangle types into Raylib's on the way. Loaded textures and fonts stay in
 * dictionaries here, and callers hold only integer handles to pass back for drawing and unloading.
 * Loading and drawing need the window's graphics context, so the window must be open first, which
 * IsReady reports.
 */
using System.Numerics;
using Raylib_cs;

namespace Hexhouse.Engine;

/// <summary>The interface's 2D drawing through Raylib's shapes, textures and fonts, into the open window.</summary>
public sealed class RaylibUiDrawing : IUiDrawing
{
    readonly Dictionary<int, Texture2D> _textures = new();
    readonly Dictionary<int, Font> _fonts = new();
    /// <summary>
    /// Last handle given out, shared by textures and fonts. It is raised before use, so the first
    /// is 1 and 0 stays free to mean the default font; unloading does not return a number for
    /// reuse.
    /// </summary>
    int _next;

    public bool IsReady => Raylib.IsWindowReady();

    static Color C(Rgba8 c) => new(c.R, c.G, c.B, c.A);
    static Rectangle R(UiRect r) => new(r.X, r.Y, r.W, r.H);

    public void FillRect(UiRect r, Rgba8 color) => Raylib.DrawRectangleRec(R(r), C(color));
    public void FillRoundedRect(UiRect r, float roundness, int segments, Rgba8 color) => Raylib.DrawRectangleRounded(R(r), roundness, segments, C(color));
    public void OutlineRect(UiRect r, float width, Rgba8 color) => Raylib.DrawRectangleLinesEx(R(r), width, C(color));
    public void OutlineRoundedRect(UiRect r, float roundness, int segments, float width, Rgba8 color) =>
        Raylib.DrawRectangleRoundedLinesEx(R(r), roundness, segments, width, C(color));
    public void VerticalGradient(int x, int y, int width, int height, Rgba8 top, Rgba8 bottom) =>
        Raylib.DrawRectangleGradientV(x, y, width, height, C(top), C(bottom));
    /// <summary>
    /// Raylib expects the corners counter-clockwise as seen on screen; in the other order the
    /// triangle is culled.
    /// </summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba8 color) => Raylib.DrawTriangle(a, b, c, C(color));
    public void Circle(Vector2 centre, float radius, Rgba8 color) => Raylib.DrawCircleV(centre, radius, C(color));
    public void Ring(Vector2 centre, float innerRadius, float outerRadius, int segments, Rgba8 color) =>
        Raylib.DrawRing(centre, innerRadius, outerRadius, 0, 360, segments, C(color));

    public unsafe int LoadTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var img = Raylib.GenImageColor(width, height, new Color(0, 0, 0, 0));
        // Overwrites the blank image's pixels, four bytes each: 64 by 32 needs 8192 bytes. Extra
        // input is ignored, a shorter span throws.
        rgba[..(width * height * 4)].CopyTo(new Span<byte>(img.Data, width * height * 4));
        var t = Raylib.LoadTextureFromImage(img);
        // The upload has copied the pixels to the GPU, so the CPU image can go.
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp); // a gradient's far edge must not blend with its near one
        _textures[++_next] = t;
        return _next;
    }

    public void UnloadTexture(int texture)
    {
        // An unknown or already unloaded handle does nothing, whereas DrawTexture throws on one.
        if (_textures.Remove(texture, out var t)) Raylib.UnloadTexture(t);
    }

    public void DrawTexture(int texture, UiRect to, Rgba8 tint)
    {
        var t = _textures[texture];
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), R(to), Vector2.Zero, 0, C(tint));
    }

    public int LoadFont(string path, int px, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, px, codepoints, codepoints.Length);
        // The 0 returned here still works as a handle: FontOf turns it into Raylib's built-in
        // font.
        if (!Raylib.IsFontValid(f)) return 0;
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[++_next] = f;
        return _next;
    }

    public void UnloadFont(int font)
    {
        if (_fonts.Remove(font, out var f)) Raylib.UnloadFont(f);
    }

    Font FontOf(int font) => font == 0 ? Raylib.GetFontDefault() : _fonts[font];

    /// <summary>
    /// Matches what DrawText covers only when given the same font, size and spacing.
    /// </summary>
    public float TextWidth(int font, string text, float px, float spacing) => Raylib.MeasureTextEx(FontOf(font), text, px, spacing).X;

    public void DrawText(int font, string text, Vector2 at, float px, float spacing, Rgba8 color) =>
        Raylib.DrawTextEx(FontOf(font), text, at, px, spacing, C(color));
}
