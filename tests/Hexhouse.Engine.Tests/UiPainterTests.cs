/*
 * Draws a small UI scene through a fake backend that records texts and counts what is loaded. It
 * checks that visibility is read when drawing, not when the frame was laid out, and that fonts and
 * pictures are loaded once and freed on Dispose. The scene comes from UiWorld, which has already
 * run one frame when the painter first draws.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>The painter through a drawing backend that writes down what it was asked to draw.</summary>
public class UiPainterTests
{
    /// <summary>
    /// Fonts and Textures count what is loaded at the moment: loading adds one, unloading takes one
    /// off, so zero at the end means everything was freed. Both kinds of handle come from one
    /// counter that starts at 1, so no two share a number.
    /// </summary>
    sealed class Sheet : IUiDrawing
    {
        public readonly List<string> Texts = new();
        public int Fonts, Textures, Shapes;
        int _next;

        public bool IsReady => true;
        public void FillRect(UiRect r, Rgba8 color) => Shapes++;
        public void FillRoundedRect(UiRect r, float roundness, int segments, Rgba8 color) => Shapes++;
        public void OutlineRect(UiRect r, float width, Rgba8 color) => Shapes++;
        public void OutlineRoundedRect(UiRect r, float roundness, int segments, float width, Rgba8 color) => Shapes++;
        public void VerticalGradient(int x, int y, int width, int height, Rgba8 top, Rgba8 bottom) => Shapes++;
        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Rgba8 color) => Shapes++;
        public void Circle(Vector2 centre, float radius, Rgba8 color) => Shapes++;
        public void Ring(Vector2 centre, float innerRadius, float outerRadius, int segments, Rgba8 color) => Shapes++;
        public int LoadTexture(int width, int height, ReadOnlySpan<byte> rgba) { Textures++; return ++_next; }
        public void UnloadTexture(int texture) => Textures--;
        public void DrawTexture(int texture, UiRect to, Rgba8 tint) => Shapes++;
        public int LoadFont(string path, int px, int[] codepoints) { Fonts++; return ++_next; }
        public void UnloadFont(int font) => Fonts--;
        public float TextWidth(int font, string text, float px, float spacing) => text.Length * px * 0.5f;
        public void DrawText(int font, string text, Vector2 at, float px, float spacing, Rgba8 color) => Texts.Add(text);
    }

    /// <summary>Shows its label from its Update: after the UI system laid the frame out.</summary>
    public sealed class LateShow : Component
    {
        /// <summary>
        /// With no target set, Update does nothing.
        /// </summary>
        public GameObject? Target;
        public override void Update() => Target?.SetActive(true);
    }

    [Fact]
    public void The_painter_draws_what_the_frame_left_shown_and_loads_each_font_and_picture_once()
    {
        // Assigned inside the builder, which runs during the UiWorld constructor, so it is set
        // before its first use below.
        Label late = null!;
        var ui = new UiWorld(u =>
        {
            u.Add<Panel>("panel", new Vector4(0, 0, 1, 1));
            u.Add<Image>("shade", new Vector4(0, 0, 1, 1)).Texture = "vignette";
            u.Add<Label>("title", new Vector4(0.1f, 0.1f, 0.8f, 0.2f)).Text = "The house";
            u.Add<Button>("start", new Vector4(0.3f, 0.5f, 0.4f, 0.1f)).Text = "Start";
            late = u.Add<Label>("late", new Vector4(0.1f, 0.7f, 0.8f, 0.1f));
            late.Text = "Shown in Update";
            late.GameObject.SetActive(false);
            var hidden = u.Add<Label>("hidden", new Vector4(0.1f, 0.8f, 0.8f, 0.1f));
            hidden.Text = "Never shown";
            hidden.GameObject.SetActive(false);
        });
        var sheet = new Sheet();
        using var painter = new UiPainter(sheet);
        painter.Draw(ui.Scene, 1280, 720);
        // Texts that start with [ are left out, and Distinct lets a text be drawn more than once.
        // Order still counts: the title comes before the button, as in the tree.
        Assert.Equal(["The house", "Start"], sheet.Texts.Where(t => !t.StartsWith('[')).Distinct());

        // Switched on after the UI system's layout of the frame: the picture of that frame has it all the same.
        ui.Rec.GameObject.AddComponent<LateShow>().Target = late.GameObject;
        // In this frame the UI system lays out first and LateShow switches the label on
        // afterwards, so a painter relying on that layout would miss it.
        ui.W.Frames(1);
        sheet.Texts.Clear();
        painter.Draw(ui.Scene, 1280, 720);
        Assert.Contains("Shown in Update", sheet.Texts);
        Assert.DoesNotContain("Never shown", sheet.Texts);

        // A steady screen loads nothing more; the painter frees what it loaded.
        int fonts = sheet.Fonts, textures = sheet.Textures;
        // The shade's vignette is the one picture in the scene. The number of fonts depends on the
        // sizes used, so just a lower bound is set.
        Assert.True(textures == 1 && fonts >= 1, $"{textures} textures, {fonts} fonts");
        painter.Draw(ui.Scene, 1280, 720);
        Assert.Equal((fonts, textures), (sheet.Fonts, sheet.Textures));
        // The using statement disposes the painter again at the end of the test, so a second
        // Dispose must do no harm.
        painter.Dispose();
        Assert.Equal((0, 0), (sheet.Fonts, sheet.Textures));
    }
}
