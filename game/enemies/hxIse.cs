using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The old woman's sight: her sensor object's forward ray.</summary>
public partial class hxIse : Component
{
    /// <summary>The last ray cast's result.</summary>
    public RaycastHit hitIse;
    public hexla _hexla = null!;
}
