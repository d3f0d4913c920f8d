using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>Acts on a tap (press and release over it) or on its key; the key shows on it as "[E]".</summary>
public sealed class Button : Selectable
{
    public string text = "";
    public Key key = Key.None;
    public UiHandler onClick = new();
    /// <summary>Draws it in the blood-red accent, for the action a menu leads to.</summary>
    public bool accent;
    public Vector4 textColor = UiColors.Text;

    public override void Validate()
    {
        base.Validate();
        text ??= "";
        if (!Enum.IsDefined(key)) Fail($"key {(int)key} is not a key");
        if (onClick.ArgType != null) Fail("onClick takes no argument");
    }
}

/// <summary>Shows the chosen option; a tap opens the list of options, a tap on one chooses it.</summary>
public sealed class Dropdown : Selectable
{
    public string[] options = [];
    public int value;
    public UiHandler onValueChanged = new(typeof(int));

    public string Current => value >= 0 && value < options.Length ? options[value] : "";

    public override void Validate()
    {
        base.Validate();
        options ??= [];
        for (int i = 0; i < options.Length; i++)
            if (options[i] == null) Fail($"option {i} is empty");
        if (options.Length > 0 ? value < 0 || value >= options.Length : value != 0)
            Fail($"value {value} is not an index of its {options.Length} options");
    }
}

/// <summary>A check box with its label; a tap flips it.</summary>
public sealed class Toggle : Selectable
{
    public bool isOn;
    public string label = "";
    public UiHandler onValueChanged = new(typeof(bool));

    public override void Validate()
    {
        base.Validate();
        label ??= "";
    }
}

/// <summary>A value in [min, max], set by a press on the track and by dragging from there.</summary>
public sealed class Slider : Selectable
{
    public float min;
    public float max = 1;
    public float value;
    public bool wholeNumbers;
    public UiHandler onValueChanged = new(typeof(float));

    public override void Validate()
    {
        base.Validate();
        if (!float.IsFinite(min) || !float.IsFinite(max) || !(max > min)) Fail($"min {min} must be below max {max}");
        if (!(value >= min && value <= max)) Fail($"value {value} is outside [{min}, {max}]");
    }

    /// <summary>The value a pointer or a script setting <paramref name="v"/> ends at: inside the range, whole if asked.</summary>
    public float Constrain(float v)
    {
        v = Math.Clamp(v, min, max);
        if (wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(min), MathF.Floor(max));
        return v;
    }

    /// <summary>Where the value sits on the track, 0 to 1.</summary>
    public float Fraction => max > min ? Math.Clamp((value - min) / (max - min), 0, 1) : 0;
}
