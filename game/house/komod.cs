using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The trigger volume inside a wardrobe: tells the player component whether the body stands in it.</summary>
public partial class komod : Component
{
    // The side scenes show the house as a set, with nobody in it: there no player is linked.
    [Optional] public player? _player;
}
