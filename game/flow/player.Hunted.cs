using Hexhouse.Engine;

namespace Hexhouse;

// The sounds of being hunted that the hunters play through the player: her taunts and the player's
// gasps when she catches sight of them, and the player's words when the shotgun puts a hunter down.
public partial class player
{
    /// <summary>The player's gasps on a sighting.</summary>
    public SoundSource auTars1 = null!, auTars2 = null!, auTars3 = null!;
    /// <summary>Her taunts, heard from where she stands.</summary>
    public SoundSource auSeeMe = null!, auHa = null!;
    /// <summary>The sting that goes with two of the sighting lines.</summary>
    public SoundSource auScry7 = null!;
    /// <summary>Now and then when she is shot down, and when he is.</summary>
    public SoundSource auDamDie = null!, audamDibshe = null!, auDamGrandPa = null!;
}
