using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>Acts on a tap (press and release over it), on its key or on its input action; the key shows on it as "[E]".</summary>
[FormerNames("text", "key", "action", "showsAction", "argument", "onClick", "accent", "textColor", "prompt", "promptCorner")]
public sealed class Button : Selectable
{
    public string Text = "";
    public Key Key = Key.None;
    /// <summary>An input action (its keys and pad button) that presses it; its first key is the hint shown.</summary>
    public string Action = "";
    /// <summary>An input action whose key it only shows, where a component reads that action itself.</summary>
    public string ShowsAction = "";
    /// <summary>Handed to an onClick handler that takes an int, so one handler can serve a list of buttons.</summary>
    public int Argument;
    public UiHandler OnClick = new(typeof(int));
    /// <summary>Draws it in the blood-red accent, for the action a menu leads to.</summary>
    public bool Accent;
    public Vector4 TextColor = UiColors.Text;
    /// <summary>
    /// Without the touch layout (<see cref="UiSystem.TouchLayout"/>) a button with words here is drawn as a key
    /// prompt, its key and these words ("[E] open"), under the crosshair, and a pointer passes through its box;
    /// it is the same button for its key, its action and scripts.
    /// </summary>
    public string Prompt = "";
    /// <summary>The prompt stands small in the screen's lower left corner instead, for a button always on hand (pause, crouch).</summary>
    public bool PromptCorner;

    /// <summary>Drawn and hit as a key prompt, not as a box, under this layout.</summary>
    public bool ShowsPrompt(bool touchLayout) => !touchLayout && Prompt.Length > 0;

    public override void Validate()
    {
        base.Validate();
        Text ??= "";
        Prompt ??= "";
        Action ??= "";
        ShowsAction ??= "";
        if (!Enum.IsDefined(Key)) Fail($"key {(int)Key} is not a key");
        if (Action.Length > 0 && ShowsAction.Length > 0) Fail("set action or showsAction, not both");
    }

    /// <summary>The action whose key the hint shows, if any.</summary>
    public string HintAction => Action.Length > 0 ? Action : ShowsAction;
}

/// <summary>Shows the chosen option; a tap opens the list of options, a tap on one chooses it.</summary>
[FormerNames("options", "value", "onValueChanged")]
public sealed class Dropdown : Selectable
{
    public string[] Options = [];
    public int Value;
    public UiHandler OnValueChanged = new(typeof(int));

    public string Current => Value >= 0 && Value < Options.Length ? Options[Value] : "";

    public override void Validate()
    {
        base.Validate();
        Options ??= [];
        for (int i = 0; i < Options.Length; i++)
            if (Options[i] == null) Fail($"option {i} is empty");
        if (Options.Length > 0 ? Value < 0 || Value >= Options.Length : Value != 0)
            Fail($"Value {Value} is not an index of its {Options.Length} options");
    }
}

/// <summary>A check box with its label; a tap flips it.</summary>
[FormerNames("isOn", "label", "onValueChanged")]
public sealed class Toggle : Selectable
{
    public bool IsOn;
    public string Label = "";
    public UiHandler OnValueChanged = new(typeof(bool));

    public override void Validate()
    {
        base.Validate();
        Label ??= "";
    }
}

/// <summary>A value in [min, max], set by a press on the track and by dragging from there.</summary>
[FormerNames("min", "max", "value", "wholeNumbers", "onValueChanged")]
public sealed class Slider : Selectable
{
    public float Min;
    public float Max = 1;
    public float Value;
    public bool WholeNumbers;
    public UiHandler OnValueChanged = new(typeof(float));

    public override void Validate()
    {
        base.Validate();
        if (!float.IsFinite(Min) || !float.IsFinite(Max) || !(Max > Min)) Fail($"Min {Min} must be below Max {Max}");
        if (!(Value >= Min && Value <= Max)) Fail($"Value {Value} is outside [{Min}, {Max}]");
    }

    /// <summary>The value a pointer or a script setting <paramref name="v"/> ends at: inside the range, whole if asked.</summary>
    public float Constrain(float v)
    {
        v = Math.Clamp(v, Min, Max);
        if (WholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(Min), MathF.Floor(Max));
        return v;
    }

    /// <summary>Where the value sits on the track, 0 to 1.</summary>
    public float Fraction => Max > Min ? Math.Clamp((Value - Min) / (Max - Min), 0, 1) : 0;
}
