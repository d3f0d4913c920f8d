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
}

/// <summary>
/// Input as the game sees it: named axes, named buttons, keys with their edges in this frame, the pointer.
/// A host (window, scenario script, bot) writes the raw state before each frame; <see cref="Latch"/> then
/// fixes this frame's edges so every component sees the same thing.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal", Vertical = "Vertical", MouseX = "Mouse X", MouseY = "Mouse Y", Jump = "Jump";

    static readonly int KeyCount = Enum.GetValues<Key>().Length;
    readonly bool[] _held = new bool[KeyCount];
    readonly bool[] _prev = new bool[KeyCount];
    readonly bool[] _down = new bool[KeyCount];
    readonly bool[] _up = new bool[KeyCount];
    readonly Dictionary<string, float> _axes = new()
    {
        [Horizontal] = 0, [Vertical] = 0, [MouseX] = 0, [MouseY] = 0,
    };
    readonly Dictionary<string, bool> _buttons = new() { [Jump] = false };
    readonly Dictionary<string, bool> _buttonsPrev = new() { [Jump] = false };

    /// <summary>Locked: the pointer is held in the window and hidden, and mouse motion turns the view.</summary>
    public bool CursorLocked { get; set; }
    public bool CursorVisible { get; set; } = true;

    /// <summary>Pointer position in pixels, and whether the primary button went down or up this frame.</summary>
    public System.Numerics.Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? value : 0f;

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var v) && v;
    public bool GetButtonDown(string name) => GetButton(name) && !(_buttonsPrev.TryGetValue(name, out var p) && p);
    public void SetButton(string name, bool held) => _buttons[name] = held;

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];
    public void SetKey(Key k, bool held) => _held[(int)k] = held;

    /// <summary>Fixes the edges of this frame from the change since the last frame.</summary>
    internal void Latch()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _down[i] = _held[i] && !_prev[i];
            _up[i] = !_held[i] && _prev[i];
            _prev[i] = _held[i];
        }
    }

    internal void EndFrame()
    {
        foreach (var kv in _buttons) _buttonsPrev[kv.Key] = kv.Value;
    }

    /// <summary>Releases everything, as when a scene loads or the window loses focus.</summary>
    public void ResetAll()
    {
        Array.Clear(_held);
        foreach (var k in _axes.Keys.ToList()) _axes[k] = 0;
        foreach (var k in _buttons.Keys.ToList()) _buttons[k] = false;
    }
}
