using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The old man's sight: his sensor object's forward ray.</summary>
public partial class gpIse : Component
{
    /// <summary>The last ray cast's result.</summary>
    public RaycastHit hitIse;
    public grandpa _grandpa = null!;
}
