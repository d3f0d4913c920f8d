using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// What a player can do and the keys and pad buttons that do it at first. The options panel rebinds the
/// keys; everything that reads input asks for these names, never for a key.
/// </summary>
public static class Controls
{
    public const string Forward = "forward", Back = "back", Left = "left", Right = "right";
    public const string Run = "run", Jump = InputState.Jump, Crouch = "crouch";
    public const string Use = "use", Drop = "drop", Fire = "fire", Hide = "hide", Pause = "pause";

    /// <summary>Defines the actions unless the runtime has them already: the game's components call it
    /// as they start, so any runtime they run in (a test's small scene too) has its keys.</summary>
    public static void Ensure(InputActions actions)
    {
        if (actions.Find(Use) == null) Define(actions);
    }

    public static void Define(InputActions actions)
    {
        actions.Define(Forward, "Walk forward", PadButton.DpadUp, Key.W, Key.Up);
        actions.Define(Back, "Walk back", PadButton.DpadDown, Key.S, Key.Down);
        actions.Define(Left, "Step left", PadButton.DpadLeft, Key.A, Key.Left);
        actions.Define(Right, "Step right", PadButton.DpadRight, Key.D, Key.Right);
        actions.Define(Run, "Run", PadButton.LeftStick, Key.LeftShift);
        actions.Define(Jump, "Jump", PadButton.South, Key.Space);
        actions.Define(Crouch, "Crouch / stand", PadButton.East, Key.C);
        actions.Define(Use, "Use", PadButton.West, Key.E);
        actions.Define(Drop, "Drop", PadButton.RightBumper, Key.Q);
        actions.Define(Fire, "Fire", PadButton.RightTrigger, Key.F);
        actions.Define(Hide, "Hide / leave", PadButton.North, Key.H);
        actions.Define(Pause, "Pause", PadButton.Start, Key.Escape);
        actions.DefineAxis(InputState.Vertical, Forward, Back);
        actions.DefineAxis(InputState.Horizontal, Right, Left);
    }
}
