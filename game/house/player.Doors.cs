using Hexhouse.Engine;

namespace Hexhouse;

// Everything the player opens and shuts by clicking it: the house doors, drawers, cabinets and wardrobes,
// the car's doors and hood, and the garage button's door. Each has one state, 0 or 1, and a click fires
// "open" when it is 0 and "close" when it is 1. On the house doors "open" is the shutting swing (they
// stand open at load and are shut at start), so there 1 means shut; everywhere else 1 means open.
public partial class player
{
    // House doors 1-11 (11 the cell door).
    public int isDor1, isDor2, isDor3, isDor4, isDor5, isDor6, isDor7, isDor8, isDor9, isDor10, isDor11;
    public AnimationController animDor1 = null!, animDor2 = null!, animDor3 = null!, animDor4 = null!, animDor5 = null!,
        animDor6 = null!, animDor7 = null!, animDor8 = null!, animDor9 = null!, animDor10 = null!, animDor11 = null!;
    // Drawers 1-7.
    public int isKSH1, isKSH2, isKSH3, isKSH4, isKSH5, isKSH6, isKSH7;
    public AnimationController animKeshu = null!, animKeshu2 = null!, animKeshu3 = null!, animKeshu4 = null!,
        animKeshu5 = null!, animKeshu6 = null!, animKeshu7 = null!;
    // Cabinets 1-6; 3 and 6 are the wardrobes one can hide in.
    public int isKB1, isKB2, isKB3, isKB4, isKB5, isKB6;
    public AnimationController animKB = null!, animKB2 = null!, animKB3 = null!, animKB4 = null!, animKB5 = null!, animKB6 = null!;
    // The car: left door, right door, hood.
    public int isLD, isRD, isKP;
    public AnimationController animLdor = null!, animRdor = null!, animKaput = null!;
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

    /// <summary>
    /// One row of the toggle rule: when the click was on <paramref name="name"/>, fires the trigger its state
    /// calls for, flips the state and plays that direction's sound. Returns 1 for 0 → 1, -1 for 1 → 0 and
    /// 0 when the click was on something else.
    /// </summary>
    int Flip(string name, ref int state, AnimationController anim, SoundSource up, SoundSource down)
    {
        if (myclick != name) return 0;
        if (state == 0)
        {
            anim.SetTrigger(Open);
            state = 1;
            up.Play();
            return 1;
        }
        if (state == 1)
        {
            anim.SetTrigger(Close);
            state = 0;
            down.Play();
            return -1;
        }
        return 0;
    }

    /// <summary>The house doors. The front door's bell rings and calls her both ways; the cell door moves only once unlocked.</summary>
    public void dors()
    {
        Flip("Box24", ref isDor1, animDor1, auCloseDor, auOpenDor);
        Flip("Boxd2", ref isDor2, animDor2, auCloseDor, auOpenDor);
        Flip("Boxd3", ref isDor3, animDor3, auCloseDor, auOpenDor);
        Flip("Boxd4", ref isDor4, animDor4, auCloseDor, auOpenDor);
        if (Flip("Boxd5", ref isDor5, animDor5, auCloseDor, auOpenDor) == 1 && !once23)
        {
            StartSequence("delatoAaah");
            once23 = true;
        }
        if (Flip("Boxd6", ref isDor6, animDor6, auCloseDor, auOpenDor) == -1 && !once24)
        {
            StartSequence("delatoAaah");
            once24 = true;
        }
        Flip("Boxd7", ref isDor7, animDor7, auCloseDor, auOpenDor);
        if (Flip("Boxd8", ref isDor8, animDor8, auCloseDor, auOpenDor) != 0)
        {
            auZangule.Play();
            _hx.noise();
        }
        Flip("Box55", ref isDor9, animDor9, auCloseDor, auOpenDor);
        Flip("Box56", ref isDor10, animDor10, auCloseDor, auOpenDor);
        // Locked, the cell door gives no sign at all.
        if (isLockCell) return;
        Flip("Box97", ref isDor11, animDor11, auCellDor, auCellDor);
    }

    /// <summary>The drawers.</summary>
    public void keshu()
    {
        Flip("Box119", ref isKSH1, animKeshu, auKeshuClose, auKeshu);
        Flip("Box120", ref isKSH2, animKeshu2, auKeshuClose, auKeshu);
        Flip("Box141", ref isKSH3, animKeshu3, auKeshuClose, auKeshu);
        Flip("Box132", ref isKSH4, animKeshu4, auKeshuClose, auKeshu);
        Flip("Box131", ref isKSH5, animKeshu5, auKeshuClose, auKeshu);
        Flip("Box186", ref isKSH6, animKeshu6, auKeshuClose, auKeshu);
        Flip("Box185", ref isKSH7, animKeshu7, auKeshuClose, auKeshu);
    }

    /// <summary>The cabinets and the two wardrobes.</summary>
    public void kabinet()
    {
        Flip("Box118", ref isKB1, animKB, auKabinetClose, auKabinetOpen);
        Flip("Box121", ref isKB2, animKB2, auKabinetClose, auKabinetOpen);
        Wardrobe(Flip("Box124", ref isKB3, animKB3, auKomod, auKomod));
        Flip("Box130", ref isKB4, animKB4, auKabinetClose, auKabinetOpen);
        Flip("Box128", ref isKB5, animKB5, auKabinetClose, auKabinetOpen);
        Wardrobe(Flip("Box179", ref isKB6, animKB6, auKomod, auKomod));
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

    /// <summary>The car's doors and hood.</summary>
    public void carDors()
    {
        Flip("wanetLdor", ref isLD, animLdor, auCarDor, auCarDor);
        Flip("wanetRdor", ref isRD, animRdor, auCarDor, auCarDor);
        Flip("wanetKaput", ref isKP, animKaput, auKaput, auKaput);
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
        animDor1.SetTrigger(Open); isDor1 = 1;
        animDor2.SetTrigger(Open); isDor2 = 1;
        animDor3.SetTrigger(Open); isDor3 = 1;
        animDor4.SetTrigger(Open); isDor4 = 1;
        animDor5.SetTrigger(Open); isDor5 = 1;
        animDor6.SetTrigger(Open); isDor6 = 1;
        animDor7.SetTrigger(Open); isDor7 = 1;
        animDor8.SetTrigger(Open); isDor8 = 1;
        animDor9.SetTrigger(Open); isDor9 = 1;
        animDor10.SetTrigger(Open); isDor10 = 1;
        animDor11.SetTrigger(Open); isDor11 = 1;
    }

    /// <summary>A scream somewhere in the house, two seconds after the door.</summary>
    public IEnumerator<Wait> delatoAaah()
    {
        yield return Wait.Seconds(2);
        auAaah.Play();
    }
}
