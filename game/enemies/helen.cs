using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The ghost girl who shows herself at one place.</summary>
public partial class helen : Component
{
}
