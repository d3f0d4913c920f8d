using Hexhouse.Engine;

namespace Hexhouse;

// The hunters never shut a door: one that runs into a shut door opens it with the same trigger and state
// as a click, so the door's state stays true to its pose. She is heard doing it; he is not.
public partial class player
{
    /// <summary>The door the old woman last ran into; she writes it just before she calls <see cref="hxDor"/>.</summary>
    public string? hxcoll;
    /// <summary>The door the old man last ran into; he writes it just before he calls <see cref="gpDor"/>.</summary>
    public string? gpcoll;
    /// <summary>The sound of her opening a door, heard from where she is.</summary>
    public SoundSource auHxDor = null!;

    /// <summary>The old woman opens the shut house door <see cref="hxcoll"/> names (doors 1-10).</summary>
    public void hxDor() => OpenInTheWay(Openers.Hexla, hxcoll, auHxDor);

    /// <summary>The old man opens the shut door <see cref="gpcoll"/> names, if it is door 9 or 10.</summary>
    public void gpDor() => OpenInTheWay(Openers.Grandpa, gpcoll, null);

    /// <summary>"close" is a house door's opening swing; a door already open is left alone, and the
    /// extras of a click (the screams, the bell) are the player's alone.</summary>
    void OpenInTheWay(Openers who, string? name, SoundSource? sound)
    {
        // By index: she runs into door triggers all through a chase, and a foreach would box the table's enumerator.
        var all = Openables.All;
        for (int i = 0; i < all.Count; i++)
        {
            var row = all[i];
            if (row.Name != name || !row.OpensFor(who)) continue;
            ref int state = ref row.State(this);
            if (state != 1) continue;
            row.Controller(this).SetTrigger(Close);
            state = 0;
            sound?.Play();
        }
    }

    /// <summary>The end of her attack on a hidden player: both wardrobes swing open, their states and the hiding left as they were.</summary>
    public void openKomDorsForAttakByHexla()
    {
        foreach (var row in Openables.All)
            if (row.Extra == OpenableExtra.Wardrobe) row.Controller(this).SetTrigger(Open);
    }
}
