using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// Shows the captions of what is heard (<see cref="AudioSystem.Captions"/>) while
/// <see cref="AudioSystem.ShowCaptions"/> is on: one dark band fitted to the words, centred at the bottom of
/// the rect, holding the newest captions that fit in <see cref="MaxLines"/> lines (voice lines come last in
/// the list, so a line of words wins the band over a sound). Text is sized to the screen's height and wraps
/// at <see cref="MaxWidth"/> screen heights, about forty characters, so a line reads at a glance.
/// </summary>
[FormerNames("fontSize", "maxWidth", "maxLines", "textColor")]
public sealed class CaptionBox : Widget
{
    /// <summary>Text height as a fraction of the screen height: 46 px at 1080 lines.</summary>
    public float FontSize = 0.043f;
    /// <summary>The widest a caption's text runs, in screen heights (and never wider than the rect): about forty characters.</summary>
    public float MaxWidth = 0.9f;
    /// <summary>At most this many lines of text show; older captions give way.</summary>
    public int MaxLines = 2;
    public Vector4 TextColor = UiColors.Text;

    public CaptionBox() : base(new Vector4(0.02f, 0.015f, 0.015f, 0.78f), false) { }

    static readonly List<string> None = new();

    /// <summary>The captions to draw now: none while captions are switched off.</summary>
    public IReadOnlyList<string> Lines => GameObject.Scene?.Runtime is { Audio: { ShowCaptions: true } audio } ? audio.Captions : None;

    public override void Validate()
    {
        base.Validate();
        CheckFontSize(FontSize);
        if (!(MaxWidth > 0)) Fail($"MaxWidth {MaxWidth} must be above 0");
        if (MaxLines < 1) Fail($"MaxLines {MaxLines} must be 1 or more");
        if (!Finite(TextColor)) Fail($"TextColor {TextColor} is not a number");
    }
}
