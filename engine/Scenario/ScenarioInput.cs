namespace Hexhouse.Engine;

/// <summary>
/// The input a script holds: axes, keys and buttons it set, written into the runtime's input before every
/// frame, over whatever the devices said, until the script sets them again. The key, hold and axis verbs.
/// </summary>
internal sealed class ScenarioInput
{
    /// <summary>Input buttons a script can press besides keys.</summary>
    static readonly string[] Buttons = [InputState.Jump];

    readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    readonly Dictionary<Key, bool> _keys = new();
    readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);

    public void ApplyTo(InputState input)
    {
        foreach (var (name, v) in _axes) input.SetAxis(name, v);
        foreach (var (k, held) in _keys) input.SetKey(k, held);
        foreach (var (name, held) in _buttons) input.SetButton(name, held);
    }

    /// <summary>A key by its name (digits stand for the number row) or an input button such as Jump.</summary>
    static (Key? key, string? button) InputNamed(string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return (Key.Alpha0 + (name[0] - '0'), null);
        if (name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse<Key>(name, true, out var k) && k != Key.None) return (k, null);
        foreach (var b in Buttons)
            if (string.Equals(b, name, StringComparison.OrdinalIgnoreCase)) return (null, b);
        throw new ScenarioException($"unknown key or button '{name}'");
    }

    void SetHeld((Key? key, string? button) input, bool held)
    {
        if (input.key is Key k) _keys[k] = held;
        else _buttons[input.button!] = held;
    }

    bool Held((Key? key, string? button) input) =>
        input.key is Key k ? _keys.GetValueOrDefault(k) : _buttons.GetValueOrDefault(input.button!);

    /// <summary><c>key K</c> taps (down in the next frame, up in the one after); <c>key K down</c> and <c>key K up</c> take a frame each.</summary>
    public static void KeyVerb(ScenarioRunner r, ScriptLine c)
    {
        if (c.Count is < 2 or > 3) throw new ScenarioException("write key K, key K down or key K up");
        var self = r.Input;
        var input = InputNamed(c.Tokens[1]);
        switch (c.Count == 3 ? c.Tokens[2] : "tap")
        {
            case "tap": r.StartFrames(2, c.Line, f => self.SetHeld(input, f == 0)); break; // down, then up
            case "down": r.StartFrames(1, c.Line, _ => self.SetHeld(input, true)); break;
            case "up": r.StartFrames(1, c.Line, _ => self.SetHeld(input, false)); break;
            default: throw new ScenarioException($"'{c.Tokens[2]}' is not down or up");
        }
    }

    /// <summary><c>hold Axis=V S</c> or <c>hold KEY S</c>: held for S seconds of frames, then as it was.</summary>
    public static void HoldVerb(ScenarioRunner r, ScriptLine c)
    {
        if (c.Count < 3) throw new ScenarioException("write hold Axis=VALUE SECONDS or hold KEY SECONDS");
        var self = r.Input;
        int frames = ScenarioVerbs.FramesFor(c.Tokens[^1]);
        string what = string.Join(' ', c.Tokens[1..^1]);
        int eq = what.IndexOf('=');
        if (eq >= 0)
        {
            string axis = what[..eq].Trim();
            if (axis.Length == 0) throw new ScenarioException("no axis name before =");
            float v = ScenarioValues.ParseSingle(what[(eq + 1)..].Trim());
            bool had = self._axes.TryGetValue(axis, out float before);
            r.StartFrames(frames, c.Line, f => { if (f == 0) self._axes[axis] = v; }, () => self._axes[axis] = had ? before : 0f);
        }
        else
        {
            var input = InputNamed(what);
            bool before = self.Held(input);
            r.StartFrames(frames, c.Line, f => { if (f == 0) self.SetHeld(input, true); }, () => self.SetHeld(input, before));
        }
    }

    /// <summary><c>axis NAME V</c>: the axis holds V until it is set again.</summary>
    public static void AxisVerb(ScenarioRunner r, ScriptLine c)
    {
        if (c.Count < 3) throw new ScenarioException("write axis NAME VALUE");
        r.Input._axes[string.Join(' ', c.Tokens[1..^1])] = ScenarioValues.ParseSingle(c.Tokens[^1]);
    }
}
