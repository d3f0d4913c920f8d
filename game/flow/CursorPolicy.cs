using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The one place that decides the pointer: free and visible while any of <see cref="freeWhile"/> is shown
/// (the menus and panels that want clicks), locked for mouse look otherwise. It runs every frame, also
/// while the game is paused, so whatever opens or closes a panel needs to do nothing about the pointer.
/// </summary>
public class CursorPolicy : Component
{
    public GameObject[] freeWhile = null!;

    public override void Update()
    {
        bool free = false;
        foreach (var o in freeWhile)
            if (o.ActiveInHierarchy) { free = true; break; }
        Input.CursorLocked = !free;
        Input.CursorVisible = free;
    }
}
