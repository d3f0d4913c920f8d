using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>A filled rectangle: a menu's backdrop, a frame, a bar.</summary>
public sealed class Panel : Widget
{
    /// <summary>Border colour; alpha 0 draws none.</summary>
    public Vector4 border = UiColors.Border;
    /// <summary>Border width as a fraction of the screen height (0.0014 is one pixel at 720 lines).</summary>
    public float borderWidth = 0.0014f;
    /// <summary>Corner radius as a fraction of the screen height; 0 is square.</summary>
    public float cornerRadius;
    /// <summary>A soft shadow under the panel, for dialogs that float over the view.</summary>
    public bool shadow;
    /// <summary>While shown it takes the pointer from everything beneath it, on the whole screen, and
    /// keys of buttons beneath it do nothing.</summary>
    public bool modal;

    public Panel() : base(UiColors.Panel, true) { }

    public override void Validate()
    {
        base.Validate();
        if (!Finite(border)) Fail($"border {border} is not a number");
        if (!(borderWidth >= 0 && borderWidth < 0.5f)) Fail($"borderWidth {borderWidth} must be in [0, 0.5)");
        if (!(cornerRadius >= 0 && cornerRadius < 0.5f)) Fail($"cornerRadius {cornerRadius} must be in [0, 0.5)");
    }
}

/// <summary>A picture: a procedural texture from its runtime's <see cref="UiTextures"/>, tinted by color; no name is a solid fill.</summary>
public sealed class Image : Widget
{
    public string texture = "";

    public Image() : base(UiColors.White, false) { }

    public override void Validate()
    {
        base.Validate();
        if (texture.Length == 0) return;
        // A scene built for no runtime can only show the pictures every runtime has.
        var textures = GameObject.Scene?.Runtime?.Ui.Textures;
        if (!(textures?.Has(texture) ?? UiTextures.IsBuiltIn(texture)))
            Fail($"no UI texture named '{texture}' (known: {string.Join(", ", textures?.Names ?? UiTextures.BuiltInNames)})");
    }
}
