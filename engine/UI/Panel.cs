using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>A filled rectangle: a menu's backdrop, a frame, a bar.</summary>
[FormerNames("border", "borderWidth", "cornerRadius", "shadow", "modal")]
public sealed class Panel : Widget
{
    /// <summary>Border colour; alpha 0 draws none.</summary>
    public Vector4 Border = UiColors.Border;
    /// <summary>Border width as a fraction of the screen height (0.0014 is one pixel at 720 lines).</summary>
    public float BorderWidth = 0.0014f;
    /// <summary>Corner radius as a fraction of the screen height; 0 is square.</summary>
    public float CornerRadius;
    /// <summary>A soft shadow under the panel, for dialogs that float over the view.</summary>
    public bool Shadow;
    /// <summary>While shown it takes the pointer from everything beneath it, on the whole screen, and
    /// keys of buttons beneath it do nothing.</summary>
    public bool Modal;

    public Panel() : base(UiColors.Panel, true) { }

    public override void Validate()
    {
        base.Validate();
        if (!Finite(Border)) Fail($"Border {Border} is not a number");
        if (!(BorderWidth >= 0 && BorderWidth < 0.5f)) Fail($"BorderWidth {BorderWidth} must be in [0, 0.5)");
        if (!(CornerRadius >= 0 && CornerRadius < 0.5f)) Fail($"CornerRadius {CornerRadius} must be in [0, 0.5)");
    }
}

/// <summary>A picture: a procedural texture from its runtime's <see cref="UiTextures"/>, tinted by color; no name is a solid fill.</summary>
[FormerNames("texture")]
public sealed class Image : Widget
{
    public string Texture = "";

    public Image() : base(UiColors.White, false) { }

    public override void Validate()
    {
        base.Validate();
        if (Texture.Length == 0) return;
        // A scene built for no runtime can only show the pictures every runtime has.
        var textures = GameObject.Scene?.Runtime?.Ui.Textures;
        if (!(textures?.Has(Texture) ?? UiTextures.IsBuiltIn(Texture)))
            Fail($"no UI texture named '{Texture}' (known: {string.Join(", ", textures?.Names ?? UiTextures.BuiltInNames)})");
    }
}
