using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>A rectangle in pixels, from the top-left of the screen.</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W * 0.5f, Y + H * 0.5f);

    /// <summary>Half-open, so two widgets that share an edge never both claim a point on it.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    /// <summary>The part <paramref name="fraction"/> (x, y, w, h as fractions of this rect) of this rect.</summary>
    public UiRect Place(Vector4 fraction) =>
        new(X + fraction.X * W, Y + fraction.Y * H, fraction.Z * W, fraction.W * H);

    /// <summary>The largest rect of that width-over-height shape inside this one, placed by <paramref name="pivot"/>.</summary>
    public UiRect Fit(float aspect, Vector2 pivot)
    {
        if (!(aspect > 0) || W <= 0 || H <= 0) return this;
        if (W > H * aspect)
        {
            float w = H * aspect;
            return new UiRect(X + (W - w) * pivot.X, Y, w, H);
        }
        float h = W / aspect;
        return new UiRect(X, Y + (H - h) * pivot.Y, W, h);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>Faces a label can ask for. Where the TTF files are missing every face falls back to the drawing backend's default font.</summary>
public enum UiFont { Sans, SansBold, Serif, SerifBold }

/// <summary>
/// The menu palette, as rgba in 0..1. Scene data writes these numbers; the blood red is the accent
/// (Button.Accent, the slider's fill, the toggle's mark, a title's colour).
/// </summary>
public static class UiColors
{
    public static readonly Vector4 Text = new(0.93f, 0.88f, 0.80f, 1f);
    public static readonly Vector4 TextDim = new(0.66f, 0.61f, 0.55f, 1f);
    public static readonly Vector4 Panel = new(0.045f, 0.04f, 0.045f, 0.84f);
    public static readonly Vector4 Control = new(0.12f, 0.10f, 0.10f, 0.88f);
    public static readonly Vector4 Border = new(0.93f, 0.84f, 0.72f, 0.16f);
    public static readonly Vector4 Blood = new(0.55f, 0.05f, 0.04f, 1f);
    public static readonly Vector4 BloodBright = new(0.82f, 0.11f, 0.08f, 1f);
    public static readonly Vector4 White = new(1f, 1f, 1f, 1f);
}

/// <summary>
/// Base of the UI widgets. A widget is shown exactly while its object is active in the hierarchy and
/// the widget is enabled. Its <see cref="Rect"/> is x, y, w, h as fractions of the rect of the nearest
/// ancestor object that carries a widget (the first widget of that object), or of the screen.
/// Draw order: higher <see cref="Order"/> on top; equal orders in tree order, later on top.
/// </summary>
[FormerNames("rect", "color", "order", "raycastTarget", "aspect", "pivot")]
public abstract class Widget : Component
{
    public Vector4 Rect = new(0, 0, 1, 1);
    /// <summary>rgba in 0..1; what it tints depends on the widget (fill, text, picture).</summary>
    public Vector4 Color;
    public int Order;
    /// <summary>Takes pointer hits, so it blocks whatever lies beneath it.</summary>
    public bool RaycastTarget;
    /// <summary>
    /// Width over height in pixels to keep, 0 for none: the rect shrinks to that shape inside the one its
    /// fractions give, so a card or a button keeps its shape in a window of any proportions.
    /// </summary>
    public float Aspect;
    /// <summary>Where a shape-kept rect sits in the room its fractions give: 0 left or top, 1 right or bottom.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);

    protected Widget(Vector4 color, bool raycastTarget)
    {
        this.Color = color;
        this.RaycastTarget = raycastTarget;
    }

    /// <summary>Shown: active in the hierarchy, enabled, and in a scene.</summary>
    public bool IsShown => IsActiveAndEnabled && GameObject.Scene != null;

    public override void OnLoaded() => Validate();

    /// <summary>Checks the scene data's values; a bad one is an error that names the object.</summary>
    public virtual void Validate()
    {
        if (!Finite(Rect)) Fail($"Rect {Rect} is not a number");
        if (Rect.Z < 0 || Rect.W < 0) Fail($"Rect {Rect} has a negative width or height");
        if (!Finite(Color)) Fail($"Color {Color} is not a number");
        if (!float.IsFinite(Aspect) || Aspect < 0) Fail($"Aspect {Aspect} must be 0 (none) or a positive width over height");
        if (!(Pivot.X >= 0 && Pivot.X <= 1 && Pivot.Y >= 0 && Pivot.Y <= 1)) Fail($"Pivot {Pivot} must lie in [0, 1] on both axes");
    }

    protected void Fail(string what) =>
        throw new SceneDataException($"{GetType().Name}: {what}");

    protected static bool Finite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);

    protected void CheckFontSize(float fontSize)
    {
        if (!(fontSize > 0 && fontSize <= 1)) Fail($"FontSize {fontSize} must be a fraction of the screen height in (0, 1]");
    }
}

/// <summary>A widget the player operates with the pointer: counts for <see cref="UiSystem.WantsPointer"/>.</summary>
[FormerNames("interactable", "fontSize")]
public abstract class Selectable : Widget
{
    /// <summary>False: drawn dimmed, and neither the pointer, its key nor a script can operate it.</summary>
    public bool Interactable = true;
    public float FontSize = 0.032f;

    protected Selectable() : base(UiColors.Control, true) { }

    public override void Validate()
    {
        base.Validate();
        CheckFontSize(FontSize);
    }
}
