using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>Writes the game's version into the label on its object when the scene starts: the main menu's corner.</summary>
public class VersionLabel : Component
{
    public override void Start()
    {
        if (GameObject.GetComponent<Label>() is { } label && Game.Version.Length > 0) label.Text = "v" + Game.Version;
    }
}
