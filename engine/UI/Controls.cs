using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>Acts on a tap (press and release over it), on its key or on its input action; the key shows on it as "[E]".</summary>
public sealed class Button : Selectable
{
    public string text = "";
    public Key key = Key.None;
    /// <summary>An input action (its keys and pad button) that presses it; its first key is the hint shown.</summary>
    public string action = "";
    /// <summary>An input action whose key it only shows, where a component reads that action itself.</summary>
    public string showsAction = "";
    /// <summary>Handed to an onClick handler that takes an int, so one handler can serve a list of buttons.</summary>
    public int argument;
    public UiHandler onClick = new(typeof(int));
    /// <summary>Draws it in the blood-red accent, for the action a menu leads to.</summary>
    public bool accent;
    public Vector4 textColor = UiColors.Text;
    /// <summary>
    /// Without the touch layout (<see cref="UiSystem.TouchLayout"/>) a button with words here is drawn as a key
    /// prompt, its key and these words ("[E] open"), under the crosshair, and a pointer passes through its box;
    /// it is the same button for its key, its action and scripts.
    /// </summary>
    public string prompt = "";
    /// <summary>The prompt stands small in the screen's lower left corner instead, for a button always on hand (pause, crouch).</summary>
    public bool promptCorner;

    /// <summary>Drawn and hit as a key prompt, not as a box, under this layout.</summary>
    public bool ShowsPrompt(bool touchLayout) => !touchLayout && prompt.Length > 0;

    public override void Validate()
    {
        base.Validate();
        text ??= "";
        prompt ??= "";
        action ??= "";
        showsAction ??= "";
        if (!Enum.IsDefined(key)) Fail($"key {(int)key} is not a key");
        if (action.Length > 0 && showsAction.Length > 0) Fail("set action or showsAction, not both");
    }

    /// <summary>The action whose key the hint shows, if any.</summary>
    public string HintAction => action.Length > 0 ? action : showsAction;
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
