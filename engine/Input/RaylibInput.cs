using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Engine;

/// <summary>
/// Reads the real keyboard, mouse and first gamepad into an <see cref="InputState"/> once a frame:
/// WASD or the arrows and the left stick walk, the mouse (while the pointer is locked) and the right stick
/// look, Space or the A button jump, Shift or the left stick's press or LB run.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>Look axes per pixel of mouse motion.</summary>
    public const float MouseScale = 0.1f;
    /// <summary>Look axes per second at full right-stick deflection (about the mouse moving 600 pixels a second).</summary>
    public const float StickLookPerSecond = 60f;
    const float StickDeadZone = 0.18f;
    const int Pad = 0;

    static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    bool _wasLocked;
    bool _wasFocused = true;

    public void Read(InputState input, float dt)
    {
        // Keys held when the window lost focus never see their release; let go of everything instead.
        bool focused = IsWindowFocused();
        if (!focused && _wasFocused) input.ResetAll();
        _wasFocused = focused;

        foreach (var (k, rk) in KeyMap) input.SetKey(k, IsKeyDown(rk));

        bool pad = IsGamepadAvailable(Pad);
        var move = new Vector2(
            Axis(KeyboardKey.D, KeyboardKey.Right) - Axis(KeyboardKey.A, KeyboardKey.Left),
            Axis(KeyboardKey.W, KeyboardKey.Up) - Axis(KeyboardKey.S, KeyboardKey.Down));
        var look = Vector2.Zero;
        if (pad)
        {
            // Raylib's stick Y grows downward; the game's forward and look-up are positive.
            move += DeadZone(new Vector2(GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), -GetGamepadAxisMovement(Pad, GamepadAxis.LeftY)));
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

        bool jump = IsKeyDown(KeyboardKey.Space) || pad && IsGamepadButtonDown(Pad, GamepadButton.RightFaceDown);
        input.SetButton(InputState.Jump, jump);
        if (pad && (IsGamepadButtonDown(Pad, GamepadButton.LeftThumb) || IsGamepadButtonDown(Pad, GamepadButton.LeftTrigger1)))
            input.SetKey(Key.LeftShift, true);

        input.PointerPosition = GetMousePosition();
        input.PointerDown = IsMouseButtonDown(MouseButton.Left);
        input.PointerPressed = IsMouseButtonPressed(MouseButton.Left);
        input.PointerReleased = IsMouseButtonReleased(MouseButton.Left);
    }

    static float Axis(KeyboardKey a, KeyboardKey b) => IsKeyDown(a) || IsKeyDown(b) ? 1f : 0f;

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
        Key.Up => KeyboardKey.Up,
        Key.Down => KeyboardKey.Down,
        Key.Left => KeyboardKey.Left,
        Key.Right => KeyboardKey.Right,
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "no Raylib key for this key"),
    };
}
