namespace Hexhouse.Engine;

/// <summary>Text in a rect: one line or several ('\n', or wrapped), centred vertically, shrunk to fit.</summary>
[FormerNames("fontSize", "align", "font", "shadow", "wrap")]
public sealed class Label : Widget
{
    public string Text = "";
    /// <summary>Wanted text height as a fraction of the screen height (of a 16:9 screen's of that width, on a
    /// narrower one); smaller where the rect is too small.</summary>
    public float FontSize = 0.04f;
    public TextAlign Align = TextAlign.Left;
    public UiFont Font = UiFont.Sans;
    public bool Shadow = true;
    /// <summary>Breaks lines between words to the rect's width.</summary>
    public bool Wrap;

    public Label() : base(UiColors.Text, false) { }

    public override void Validate()
    {
        base.Validate();
        CheckFontSize(FontSize);
        Text ??= "";
    }

    public override string ToString() => Text;
}
