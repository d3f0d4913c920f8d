using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Engine;

/// <summary>
/// Reads the real keyboard, mouse and first gamepad into an <see cref="InputState"/> once a frame: every
/// key as it is (and the keys pressed since the last frame, so a tap shorter than a frame still counts),
/// the pad's buttons, the left stick into the walk axes, the mouse (while the pointer is locked) and the
/// right stick into the look axes. What the keys and buttons mean is the game's actions' business.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    /// <summary>Look axes per pixel of mouse motion.</summary>
    public const float MouseScale = 0.1f;
    /// <summary>Look axes per second at full right-stick deflection (about the mouse moving 600 pixels a second).</summary>
    public const float StickLookPerSecond = 60f;
    const float StickDeadZone = 0.18f;
    const float TriggerPressed = 0.5f;
    const int Pad = 0;

    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> FromRaylib = KeyMap.ToDictionary(m => m.Raylib, m => m.Key);
    static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];
    bool _wasLocked;
    bool _wasFocused = true;

    public void Read(InputState input, float dt)
    {
        // Keys held when the window lost focus never see their release; let go of everything instead.
        bool focused = IsWindowFocused();
        if (!focused && _wasFocused) input.ResetAll();
        _wasFocused = focused;
        input.Focused = focused;

        foreach (var (k, rk) in KeyMap) input.SetKey(k, IsKeyDown(rk));
        // The presses of this frame in the order they came, released or not.
        for (int rk = GetKeyPressed(); rk != 0; rk = GetKeyPressed())
            if (FromRaylib.TryGetValue((KeyboardKey)rk, out var k)) input.TapKey(k);

        bool pad = IsGamepadAvailable(Pad);
        var move = Vector2.Zero;
        var look = Vector2.Zero;
        foreach (var (b, rb) in PadMap) input.SetPad(b, pad && IsGamepadButtonDown(Pad, rb));
        input.SetPad(PadButton.LeftTrigger, pad && (IsGamepadButtonDown(Pad, GamepadButton.LeftTrigger2) || GetGamepadAxisMovement(Pad, GamepadAxis.LeftTrigger) > TriggerPressed));
        input.SetPad(PadButton.RightTrigger, pad && (IsGamepadButtonDown(Pad, GamepadButton.RightTrigger2) || GetGamepadAxisMovement(Pad, GamepadAxis.RightTrigger) > TriggerPressed));
        if (pad)
        {
            // Raylib's stick Y grows downward; the game's forward and look-up are positive.
            move = DeadZone(new Vector2(GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
            var stick = DeadZone(new Vector2(GetGamepadAxisMovement(Pad, GamepadAxis.RightX), -GetGamepadAxisMovement(Pad, GamepadAxis.RightY)));
            look = stick * stick.Length() * StickLookPerSecond * dt;
        }
        input.SetAxis(InputState.Horizontal, Math.Clamp(move.X, -1f, 1f));
        input.SetAxis(InputState.Vertical, Math.Clamp(move.Y, -1f, 1f));

        // The look axes follow the mouse only while the pointer is locked, and not in the frame the lock
        // began: locking re-centres the pointer, which reads as one big jump.
        bool locked = input.CursorLocked;
        var mouse = locked && _wasLocked ? GetMouseDelta() * MouseScale : Vector2.Zero;
        _wasLocked = locked;
        if (!locked) look = Vector2.Zero;
        input.SetAxis(InputState.MouseX, mouse.X + look.X);
        input.SetAxis(InputState.MouseY, -mouse.Y + look.Y);

        input.PointerPosition = GetMousePosition();
        input.PointerDown = IsMouseButtonDown(MouseButton.Left);
        input.PointerPressed = IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = IsMouseButtonReleased(MouseButton.Left);
    }

    public bool WasPressed(Key key) => IsKeyPressed(ToRaylib(key));

    /// <summary>Zero inside the dead zone, then rising from 0 so a slight push moves slowly.</summary>
    static Vector2 DeadZone(Vector2 v)
    {
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        return v / len * MathF.Min((len - StickDeadZone) / (1 - StickDeadZone), 1f);
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            map.Add((k, ToRaylib(k)));
        }
        return [.. map];
    }

    /// <summary>The Raylib key of each engine key; every engine key has one.</summary>
    internal static KeyboardKey ToRaylib(Key k) => k switch
    {
        >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
        >= Key.Alpha0 and <= Key.Alpha9 => KeyboardKey.Zero + (k - Key.Alpha0),
        >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.Escape => KeyboardKey.Escape,
        Key.Tab => KeyboardKey.Tab,
        Key.Backspace => KeyboardKey.Backspace,
        Key.LeftShift => KeyboardKey.LeftShift,
        Key.RightShift => KeyboardKey.RightShift,
        Key.LeftControl => KeyboardKey.LeftControl,
        Key.RightControl => KeyboardKey.RightControl,
        Key.LeftAlt => KeyboardKey.LeftAlt,
        Key.RightAlt => KeyboardKey.RightAlt,
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "no Raylib key for this key"),
    };
}
