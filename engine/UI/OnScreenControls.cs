using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// An on-screen stick. While a press that began inside it is held, the pointer's offset from the centre
/// (over half the shorter side, clamped to the unit circle) goes into the two axes, up positive; on
/// release both axes go back to 0. The axes are written after the host's devices, so a held stick wins.
/// </summary>
[FormerNames("horizontalAxis", "verticalAxis")]
public sealed class TouchStick : Widget
{
    public string HorizontalAxis = InputState.Horizontal;
    public string VerticalAxis = InputState.Vertical;

    /// <summary>The stick's deflection this frame, x right and y up, each in [-1, 1].</summary>
    public Vector2 Value { get; internal set; }

    public TouchStick() : base(new Vector4(0.93f, 0.88f, 0.80f, 0.22f), true) { }

    public override void Validate()
    {
        base.Validate();
        if (string.IsNullOrEmpty(HorizontalAxis) || string.IsNullOrEmpty(VerticalAxis)) Fail("both axis names are needed");
    }
}

/// <summary>
/// Holds a key or a named input button (or both) down while it is pressed, as a run or jump button on
/// a touch screen does. GetKey and GetButton see it on every frame it is held, GetButtonDown on the first;
/// GetKeyDown does not, as key edges are fixed before the widgets run.
/// </summary>
[FormerNames("text", "key", "button", "fontSize")]
public sealed class HoldButton : Widget
{
    public string Text = "";
    public Key Key = Key.None;
    public string Button = "";
    public float FontSize = 0.028f;

    public HoldButton() : base(UiColors.Control, true) { }

    public override void Validate()
    {
        base.Validate();
        CheckFontSize(FontSize);
        Text ??= "";
        Button ??= "";
        if (!Enum.IsDefined(Key)) Fail($"key {(int)Key} is not a key");
        if (Key == Key.None && Button.Length == 0) Fail("holds nothing: set key or button");
    }
}
