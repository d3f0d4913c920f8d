using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The one place that decides the pointer: free and visible while any of <see cref="freeWhile"/> is shown
/// (the menus and panels that want clicks), locked for mouse look otherwise. It runs every frame, also
/// while the game is paused, after the timed sequences, so it sees what they showed or hid this frame;
/// whatever opens or closes a panel needs to do nothing about the pointer.
/// </summary>
public class CursorPolicy : Component, IEngineStepper
{
    public GameObject[] freeWhile = null!;

    public void Step(Runtime rt)
    {
        if (!IsActiveAndEnabled) return;
        bool free = false;
        foreach (var o in freeWhile)
            if (o.ActiveInHierarchy) { free = true; break; }
        rt.Input.CursorLocked = !free;
        rt.Input.CursorVisible = free;
    }
}
