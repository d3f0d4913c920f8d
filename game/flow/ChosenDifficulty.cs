using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// A difficulty the game was launched with (<c>--difficulty N</c>, a replay's header): on every load of
/// the game scene, once its start has sent the old man away, the main menu's difficulty drop-down takes
/// it as a player's pick would (its handler runs in the next frame, and only if the value changes).
/// Picked any earlier, the start would undo the old man's part of the choice. A scene whose drop-down is
/// not on the screen gets the handler's call directly.
/// </summary>
public static class ChosenDifficulty
{
    /// <summary>The drop-down's object in the game scene.</summary>
    public const string DropDownName = "diff_DropDown";

    public static void Choose(player p, int difficulty)
    {
        var rt = p.Runtime;
        var menu = rt.Scene.Find(DropDownName)?.GetComponent<Dropdown>();
        if (menu == null || !rt.Ui.Choose(menu, difficulty))
        {
            if (menu != null) menu.Value = difficulty;
            p.diff_DropDown(difficulty);
        }
    }
}
