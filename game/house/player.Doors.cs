using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// Everything the player opens and shuts by clicking it: the house doors, drawers, cabinets and wardrobes,
// the car's doors and hood, and the garage button's door. Each has one state, 0 or 1, and a click fires
// "open" when it is 0 and "close" when it is 1. On the house doors "open" is the shutting swing (they
// stand open at load and are shut at start), so there 1 means shut; everywhere else 1 means open.
public partial class player
{
    // House doors 1-11 (11 the cell door). The controllers are filled from each openable's own row.
    public int isDor1, isDor2, isDor3, isDor4, isDor5, isDor6, isDor7, isDor8, isDor9, isDor10, isDor11;
    [Optional] public AnimationController animDor1 = null!, animDor2 = null!, animDor3 = null!, animDor4 = null!, animDor5 = null!,
        animDor6 = null!, animDor7 = null!, animDor8 = null!, animDor9 = null!, animDor10 = null!, animDor11 = null!;
    // Drawers 1-7.
    public int isKSH1, isKSH2, isKSH3, isKSH4, isKSH5, isKSH6, isKSH7;
    [Optional] public AnimationController animKeshu = null!, animKeshu2 = null!, animKeshu3 = null!, animKeshu4 = null!,
        animKeshu5 = null!, animKeshu6 = null!, animKeshu7 = null!;
    // Cabinets 1-6; 3 and 6 are the wardrobes one can hide in.
    public int isKB1, isKB2, isKB3, isKB4, isKB5, isKB6;
    [Optional] public AnimationController animKB = null!, animKB2 = null!, animKB3 = null!, animKB4 = null!, animKB5 = null!, animKB6 = null!;
    // The car: left door, right door, hood.
    public int isLD, isRD, isKP;
    [Optional] public AnimationController animLdor = null!, animRdor = null!, animKaput = null!;
    /// <summary>The door the garage button drives (it only ever jolts: the roll-up door is locked).</summary>
    public AnimationController animDorHide = null!;

    /// <summary>The player stands hidden (in a shut wardrobe, or under a bed).</summary>
    public bool isHide;
    /// <summary>The player's body stands inside a wardrobe (either one).</summary>
    public bool enterkomod;
    // The scream after door 5 is first shut and after door 6 is first opened.
    public bool once23, once24;

    public SoundSource auOpenDor = null!, auCloseDor = null!, auCellDor = null!, auZangule = null!;
    public SoundSource auKeshu = null!, auKeshuClose = null!, auKabinetOpen = null!, auKabinetClose = null!, auKomod = null!;
    public SoundSource auCarDor = null!, auKaput = null!, auButt = null!, auIsLock2 = null!, auAaah = null!;

    public const string Open = "open", Close = "close";

    // Every openable in the scene has its row, and the rows fill the controller fields above; no zone or
    // place is there twice.
    public override void OnLoaded()
    {
        Openables.Check(GameObject.Scene!, this);
        Kinds.Check(GameObject.Scene!);
    }

    /// <summary>The house doors. The front door's bell rings and calls her both ways; the cell door moves only once unlocked.</summary>
    public void dors() => Toggle(Openables.Door);

    /// <summary>The drawers.</summary>
    public void keshu() => Toggle(Openables.Drawer);

    /// <summary>The cabinets and the two wardrobes.</summary>
    public void kabinet() => Toggle(Openables.Cabinet);

    /// <summary>The car's doors and hood.</summary>
    public void carDors() => Toggle(Openables.Car);

    /// <summary>The scene's openable rows (each on its own object).</summary>
    IReadOnlyList<Openable> Rows => Openables.In(GameObject.Scene!);

    /// <summary>The group's row of the thing named by <see cref="myclick"/>, flipped as a click flips it.</summary>
    void Toggle(string tag)
    {
        var rows = Rows;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Tag == tag && rows[i].Name == myclick)
            {
                Toggle(rows[i]);
                return;
            }
    }

    /// <summary>
    /// A click on an openable: fire the trigger its state calls for, write the state, play that direction's
    /// sound, then the row's extras.
    /// </summary>
    void Toggle(Openable row)
    {
        // Locked, the cell door gives no sign at all.
        if (row.Extra == OpenableExtra.CellLock && isLockCell) return;
        int moved = Flip(row);
        if (moved != 0) Extras(row, moved);
    }

    /// <summary>One row of the toggle rule. Returns 1 for 0 → 1, -1 for 1 → 0 and 0 for a state that is neither.</summary>
    int Flip(Openable row)
    {
        ref int state = ref row.State(this);
        if (state == 0)
        {
            row.Controller(this).SetTrigger(Open);
            state = 1;
            row.SoundUp(this).Play();
            return 1;
        }
        if (state == 1)
        {
            row.Controller(this).SetTrigger(Close);
            state = 0;
            row.SoundDown(this).Play();
            return -1;
        }
        return 0;
    }

    void Extras(Openable row, int moved)
    {
        switch (row.Extra)
        {
            case OpenableExtra.ScreamWhenFirstShut when moved == 1 && !once23:
                ScreamBeyond(row);
                once23 = true;
                break;
            case OpenableExtra.ScreamWhenFirstOpened when moved == -1 && !once24:
                ScreamBeyond(row);
                once24 = true;
                break;
            case OpenableExtra.Bell:
                auZangule.Play();
                _hx.noise();
                break;
            case OpenableExtra.Wardrobe:
                Wardrobe(moved);
                break;
        }
    }

    /// <summary>Opening a wardrobe brings the player out of hiding; shutting it from inside hides them, empty-handed.</summary>
    void Wardrobe(int moved)
    {
        if (moved == 1) isHide = false;
        else if (moved == -1 && enterkomod)
        {
            isHide = true;
            drop();
        }
    }

    /// <summary>The garage button: its door jolts and stays locked, every time.</summary>
    public void hideDor()
    {
        animDorHide.SetTrigger(Open);
        auButt.Play();
        auIsLock2.Play();
    }

    /// <summary>Shuts the eleven house doors, which stand open at load, silently.</summary>
    public void closeAllDorToStart()
    {
        foreach (var row in Rows)
        {
            if (row.Tag != Openables.Door) continue;
            row.Controller(this).SetTrigger(Open);
            row.State(this) = 1;
        }
    }

    /// <summary>
    /// Someone screams in the room beyond the door the player just moved: a step past its doorway on the far
    /// side from the player, at head height. The door's frame (the hinge's parent, which does not swing)
    /// faces along the doorway's normal.
    /// </summary>
    void ScreamBeyond(Openable door)
    {
        var anim = door.Controller(this);
        var frame = (anim.Target ?? anim.Transform).Parent ?? anim.Transform;
        var normal = frame.Forward;
        float side = Vector3.Dot(playerTrance.Position - frame.Position, normal) > 0 ? -1f : 1f;
        auAaah.Transform.Position = frame.Position + normal * (side * ScreamPastDoor) + new Vector3(0, ScreamHeight, 0);
        StartSequence("delatoAaah");
    }

    const float ScreamPastDoor = 1.5f, ScreamHeight = 1.6f;

    /// <summary>A scream from the door's room, two seconds after the door.</summary>
    public IEnumerator<Wait> delatoAaah()
    {
        yield return Wait.Seconds(2);
        auAaah.Play();
    }
}
