using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// <c>--difficulty N</c>: on every load of the game scene, once its start has sent the old man away, the
/// main menu's difficulty drop-down is set to N as a player's pick would set it (its handler runs in the
/// next frame, and only if the value changes). Picked any earlier, the start would undo the old man's
/// part of the choice. A scene whose drop-down is not on the screen gets the handler's call directly.
/// </summary>
public static class ChosenDifficulty
{
    /// <summary>The drop-down's object in the game scene.</summary>
    public const string DropDownName = "diff_DropDown";

    public static void Apply(Runtime rt, int difficulty)
    {
        player? waiting = null;
        rt.SceneLoaded += scene => waiting = scene.First<player>();
        rt.FrameEnded += () =>
        {
            if (waiting is not { GrandpaSentAway: true } p) return;
            waiting = null;
            if (!ReferenceEquals(p.GameObject.Scene, rt.Scene)) return;
            var menu = rt.Scene.Find(DropDownName)?.GetComponent<Dropdown>();
            if (menu == null || !rt.Ui.Choose(menu, difficulty))
            {
                if (menu != null) menu.value = difficulty;
                p.diff_DropDown(difficulty);
            }
        };
    }
}
