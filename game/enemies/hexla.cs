using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The old woman. Her patrol, chase and attacks come with the hunters.</summary>
public partial class hexla : Component
{
    public bool IsActive;
    public bool seeYou;
    public bool killed;
}
