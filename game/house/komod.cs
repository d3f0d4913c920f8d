using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The trigger volume inside a wardrobe: tells the player component whether the body stands in it.</summary>
public partial class komod : Component
{
    // The side scenes show the house as a set, with nobody in it: there no player is linked.
    [Optional] public player? _player;

    public override void OnTriggerEnter(Collider other) => Inside(other, true);

    public override void OnTriggerExit(Collider other) => Inside(other, false);

    // Only the player's body counts; her body treading in the wardrobe hides no one.
    void Inside(Collider other, bool inside)
    {
        if (_player != null && other.GameObject == _player.GameObject) _player.enterkomod = inside;
    }
}
