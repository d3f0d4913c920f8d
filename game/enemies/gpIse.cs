using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The old man's sight: the same ray as hers; he has no sight clock, and clears his sight himself after a volley.</summary>
public partial class gpIse : Component
{
    /// <summary>The last ray cast's result.</summary>
    public RaycastHit hitIse;
    public grandpa _grandpa = null!;

    public override void Update()
    {
        if (hxIse.Sees(this, out hitIse, _grandpa._Player)) _grandpa.seeYou = true;
    }
}
