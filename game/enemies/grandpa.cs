using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The old man with the shotgun. He takes part only on the hard difficulty.</summary>
public partial class grandpa : Component
{
    public bool IsActive;
    public bool seeYou;
    public bool killed;
}
