namespace Hexhouse.Engine;

/// <summary>Keys the game and its hosts know. Letters and digits keep their names.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightAlt,
}

/// <summary>
/// Input as the game sees it: named axes, named buttons, keys with their edges in this frame, the pointer.
/// A host (window, scenario script, bot) writes the raw state before each frame; <see cref="Latch"/> then
/// fixes this frame's edges so every component sees the same thing. A named button is an action of
/// <see cref="Actions"/> (held while one of its keys or its pad button is) or a button held by a widget or
/// a script; the axes add what the actions' keys push them by.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", MouseX = "Mouse X", MouseY = "Mouse Y", Jump = "Jump";

    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _prev = new bool[KeyCount];
    readonly bool[] _down = new bool[KeyCount];
    readonly bool[] _up = new bool[KeyCount];
    readonly bool[] _tapped = new bool[KeyCount];
    readonly bool[] _tapNow = new bool[KeyCount];
    readonly bool[] _pad = new bool[Enum.GetValues<PadButton>().Length];
    readonly Dictionary<string, bool> _heldPrev = new(StringComparer.Ordinal);
    readonly bool[] _swallowed = new bool[KeyCount];
    bool _focused = true, _focusedPrev = true;
    bool _capturing;
    readonly Dictionary<string, float> _axes = new()
    {
        [Horizontal] = 0, [Vertical] = 0, [MouseX] = 0, [MouseY] = 0,
    };
    readonly Dictionary<string, bool> _buttons = new() { [Jump] = false };

    /// <summary>The game's actions and their keys.</summary>
    public InputActions Actions { get; } = new();

    /// <summary>Whether the window has the keyboard; the host writes it. <see cref="FocusLost"/> is its falling edge.</summary>
    public bool Focused { get => _focused; set => _focused = value; }
    /// <summary>True in the frame after the window lost the focus.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>Locked: the pointer is held in the window and hidden, and mouse motion turns the view.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Pointer position in pixels, and whether the primary button went down or up this frame.</summary>
    public System.Numerics.Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    /// <summary>The axis as written by the devices, a widget or a script, plus what the actions' keys add, within [-1, 1].</summary>
    public float GetAxis(string name)
    {
        float v = _axes.TryGetValue(name, out var a) ? a : 0f;
        if (!Actions.AxisFromKeys(this, name, out float keys) || keys == 0) return v;
        return Math.Clamp(v + keys, -1f, 1f);
    }

    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? value : 0f;

    /// <summary>Held: an action one of whose keys or whose pad button is held, or a button a widget or script holds.</summary>
    public bool GetButton(string name)
    {
        if (_buttons.TryGetValue(name, out var v) && v) return true;
        return Actions.Find(name) is { } a && (KeysHeld(a) || _pad[(int)a.Pad] && a.Pad != PadButton.None);
    }

    public bool GetButtonDown(string name) => GetButton(name) && !_heldPrev.GetValueOrDefault(name);
    public bool GetButtonUp(string name) => !GetButton(name) && _heldPrev.GetValueOrDefault(name);
    public void SetButton(string name, bool held) => _buttons[name] = held;

    internal bool KeysHeld(InputAction a)
    {
        var keys = a.Keys;
        for (int i = 0; i < keys.Count; i++)
            if (keys[i] != Key.None && GetKey(keys[i])) return true;
        return false;
    }

    /// <summary>Held now: down on the device, or tapped (pressed and let go) since the last frame.</summary>
    public bool GetKey(Key k) => !_swallowed[(int)k] && (_held[(int)k] || _tapNow[(int)k]);
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];
    public void SetKey(Key k, bool held) => _held[(int)k] = held;

    /// <summary>
    /// A press seen between frames. Pressed and let go again before the next frame, the key still counts
    /// as held for that one frame (down in it, up in the next), so a quick tap is never lost.
    /// </summary>
    public void TapKey(Key k)
    {
        if (k != Key.None) _tapped[(int)k] = true;
    }

    public bool GetPad(PadButton b) => _pad[(int)b];
    public void SetPad(PadButton b, bool held) => _pad[(int)b] = held && b != PadButton.None;

    /// <summary>
    /// Waits for the next key, for a rebinding: the first key that goes down is kept in
    /// <see cref="CapturedKey"/> and nothing else sees it (no edge, no action) until it is let go.
    /// </summary>
    public void BeginKeyCapture()
    {
        _capturing = true;
        CapturedKey = Key.None;
    }

    public void CancelKeyCapture() => _capturing = false;

    public bool Capturing => _capturing;
    /// <summary>The key the last capture caught, from the frame it went down; None until then.</summary>
    public Key CapturedKey { get; private set; }

    /// <summary>Fixes the edges of this frame from the change since the last frame.</summary>
    internal void Latch()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            bool now = _held[i] || _tapped[i];
            _tapNow[i] = _tapped[i] && !_held[i];
            _tapped[i] = false;
            _down[i] = now && !_prev[i];
            _up[i] = !now && _prev[i];
            _prev[i] = now;
            if (!_swallowed[i]) continue;
            // A caught key stays the catcher's until it is let go, its release included.
            _down[i] = _up[i] = false;
            if (!now) _swallowed[i] = false;
        }
        if (_capturing)
            for (int i = 1; i < KeyCount; i++)
            {
                if (!_down[i]) continue;
                CapturedKey = (Key)i;
                _capturing = false;
                _swallowed[i] = true;
                _down[i] = false;
                break;
            }
        FocusLost = _focusedPrev && !_focused;
        _focusedPrev = _focused;
    }

    internal void EndFrame()
    {
        // By index: a foreach over the list's interface makes an enumerator every frame.
        var all = Actions.All;
        for (int i = 0; i < all.Count; i++) _heldPrev[all[i].Name] = GetButton(all[i].Name);
        foreach (var kv in _buttons) _heldPrev[kv.Key] = GetButton(kv.Key);
    }

    /// <summary>What the host and its driver wrote for the coming frame, before <see cref="Latch"/>: what a recording keeps.</summary>
    internal void CaptureRaw(InputFrame f)
    {
        Array.Copy(_held, f.Held, KeyCount);
        Array.Copy(_tapped, f.Tapped, KeyCount);
        Array.Copy(_pad, f.Pad, _pad.Length);
        // In place: the names only ever grow, so a frame of a long session allocates nothing here.
        if (f.Axes.Count != _axes.Count) f.Axes.Clear();
        foreach (var (k, v) in _axes) f.Axes[k] = v;
        if (f.Buttons.Count != _buttons.Count) f.Buttons.Clear();
        foreach (var (k, v) in _buttons) f.Buttons[k] = v;
        f.Focused = _focused;
        f.Pointer = PointerPosition;
        f.PointerDown = PointerDown;
        f.PointerPressed = PointerPressed;
        f.PointerReleased = PointerReleased;
    }

    /// <summary>Puts back what <see cref="CaptureRaw"/> kept, over whatever the devices wrote.</summary>
    internal void ApplyRaw(InputFrame f)
    {
        Array.Copy(f.Held, _held, KeyCount);
        Array.Copy(f.Tapped, _tapped, KeyCount);
        Array.Copy(f.Pad, _pad, _pad.Length);
        foreach (var (k, v) in f.Axes) _axes[k] = v;
        if (_axes.Count != f.Axes.Count)
            foreach (var k in _axes.Keys.Where(k => !f.Axes.ContainsKey(k)).ToList()) _axes[k] = 0;
        foreach (var (k, v) in f.Buttons) _buttons[k] = v;
        if (_buttons.Count != f.Buttons.Count)
            foreach (var k in _buttons.Keys.Where(k => !f.Buttons.ContainsKey(k)).ToList()) _buttons[k] = false;
        _focused = f.Focused;
        PointerPosition = f.Pointer;
        PointerDown = f.PointerDown;
        PointerPressed = f.PointerPressed;
        PointerReleased = f.PointerReleased;
    }

    /// <summary>Releases everything, as when a scene loads or the window loses focus.</summary>
    public void ResetAll()
    {
        Array.Clear(_held);
        Array.Clear(_tapped);
        Array.Clear(_tapNow);
        Array.Clear(_pad);
        Array.Clear(_swallowed);
        _capturing = false;
        foreach (var k in _axes.Keys.ToList()) _axes[k] = 0;
        foreach (var k in _buttons.Keys.ToList()) _buttons[k] = false;
    }
}
