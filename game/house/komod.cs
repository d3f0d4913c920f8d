using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The trigger volume inside a wardrobe: tells the player component whether the body stands in it.</summary>
public partial class komod : Component
{
    public player _player = null!;
}
