using Hexhouse.Engine;

namespace Hexhouse;

// The hunters never shut a door: one that runs into a shut door opens it with the same trigger and state
// as a click, so the door's state stays true to its pose. She is heard doing it; he is not.
public partial class player
{
    /// <summary>The door the old woman last ran into; written as she reaches it.</summary>
    public string? hxcoll;
    /// <summary>The door the old man last ran into; written as he reaches it.</summary>
    public string? gpcoll;
    /// <summary>The sound of her opening a door, heard from where she is.</summary>
    public SoundSource auHxDor = null!;

    /// <summary>The old woman opens the shut house door <see cref="hxcoll"/> names (doors 1-10).</summary>
    public void hxDor() => OpenInTheWay(Openers.Hexla, Named(hxcoll), auHxDor);

    /// <summary>The old man opens the shut door <see cref="gpcoll"/> names, if it is door 9 or 10.</summary>
    public void gpDor() => OpenInTheWay(Openers.Grandpa, Named(gpcoll), null);

    /// <summary>The old woman ran into this door: it is the one she last reached, and she opens it if she may.</summary>
    internal void HexlaAt(GameObject door)
    {
        hxcoll = door.Name;
        OpenInTheWay(Openers.Hexla, door.GetComponent<Openable>(), auHxDor);
    }

    /// <summary>The old man ran into this door, as <see cref="HexlaAt"/>; he is not heard opening it.</summary>
    internal void GrandpaAt(GameObject door)
    {
        gpcoll = door.Name;
        OpenInTheWay(Openers.Grandpa, door.GetComponent<Openable>(), null);
    }

    Openable? Named(string? name)
    {
        // By index: a foreach would box the list's enumerator.
        var rows = Rows;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Name == name) return rows[i];
        return null;
    }

    /// <summary>"close" is a house door's opening swing; a door already open is left alone, and the
    /// extras of a click (the screams, the bell) are the player's alone.</summary>
    void OpenInTheWay(Openers who, Openable? row, SoundSource? sound)
    {
        if (row == null || !row.OpensFor(who)) return;
        ref int state = ref row.State(this);
        if (state != 1) return;
        row.Controller(this).SetTrigger(Close);
        state = 0;
        sound?.Play();
    }

    /// <summary>The end of her attack on a hidden player: both wardrobes swing open, their states and the hiding left as they were.</summary>
    public void openKomDorsForAttakByHexla()
    {
        foreach (var row in Rows)
            if (row.Extra == OpenableExtra.Wardrobe) row.Controller(this).SetTrigger(Open);
    }
}
