using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>Who may move an openable. Every one of them is the player's; the hunters open only house doors in their way.</summary>
[Flags]
public enum Openers
{
    Player = 1,
    /// <summary>The old woman: house doors 1-10, heard as she opens them.</summary>
    Hexla = 2,
    /// <summary>The old man: doors 9 and 10 only, silently.</summary>
    Grandpa = 4,
}

/// <summary>What a click on a row does after its trigger, state and sound.</summary>
public enum OpenableExtra
{
    None,
    /// <summary>The cell door: it does not move at all while the cell is locked.</summary>
    CellLock,
    /// <summary>Door 5: the first time it is shut, a scream follows.</summary>
    ScreamWhenFirstShut,
    /// <summary>Door 6: the first time it is opened, a scream follows.</summary>
    ScreamWhenFirstOpened,
    /// <summary>The front door: its bell rings both ways and calls her to the player.</summary>
    Bell,
    /// <summary>A wardrobe: opening brings the player out of hiding, shutting it from inside hides them.</summary>
    Wardrobe,
}

/// <summary>Reaches an openable's state field on the player, so a row reads and writes the real field.</summary>
public delegate ref int OpenableState(player p);

/// <summary>
/// One thing the player opens and shuts by clicking it. <see cref="Name"/> is its object's name (what
/// <c>myclick</c> holds), <see cref="Tag"/> the tag that routes the click to its group. "open" goes with
/// the state's 0 → 1 and <see cref="SoundUp"/>, "close" with 1 → 0 and <see cref="SoundDown"/>.
/// <see cref="StateField"/> and <see cref="ControllerField"/> are the player fields' names, for messages
/// and for checking the scene's links.
/// </summary>
public sealed record Openable(
    string Name,
    string Tag,
    string StateField,
    OpenableState State,
    string ControllerField,
    Func<player, AnimationController> Controller,
    Func<player, SoundSource> SoundUp,
    Func<player, SoundSource> SoundDown,
    OpenableExtra Extra,
    Openers OpenedBy)
{
    public bool OpensFor(Openers who) => (OpenedBy & who) != 0;
}

/// <summary>
/// The 27 openables of the house, in the order a click looks through them: eleven house doors (the
/// eleventh the cell door), seven drawers, six cabinets (3 and 6 the wardrobes), the car's two doors and
/// its hood. On the house doors "open" is the shutting swing, so their 1 means shut; everywhere else 1
/// means open.
/// </summary>
public static class Openables
{
    public const string Door = "dor", Drawer = "keshu", Cabinet = "kabinet", Car = "car";

    const Openers Anyone = Openers.Player;
    const Openers HerToo = Openers.Player | Openers.Hexla;
    const Openers BothToo = Openers.Player | Openers.Hexla | Openers.Grandpa;

    public static readonly IReadOnlyList<Openable> All =
    [
        new("Box24", Door, nameof(player.isDor1), p => ref p.isDor1, nameof(player.animDor1), p => p.animDor1, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.None, HerToo),
        new("Boxd2", Door, nameof(player.isDor2), p => ref p.isDor2, nameof(player.animDor2), p => p.animDor2, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.None, HerToo),
        new("Boxd3", Door, nameof(player.isDor3), p => ref p.isDor3, nameof(player.animDor3), p => p.animDor3, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.None, HerToo),
        new("Boxd4", Door, nameof(player.isDor4), p => ref p.isDor4, nameof(player.animDor4), p => p.animDor4, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.None, HerToo),
        new("Boxd5", Door, nameof(player.isDor5), p => ref p.isDor5, nameof(player.animDor5), p => p.animDor5, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.ScreamWhenFirstShut, HerToo),
        new("Boxd6", Door, nameof(player.isDor6), p => ref p.isDor6, nameof(player.animDor6), p => p.animDor6, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.ScreamWhenFirstOpened, HerToo),
        new("Boxd7", Door, nameof(player.isDor7), p => ref p.isDor7, nameof(player.animDor7), p => p.animDor7, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.None, HerToo),
        new("Boxd8", Door, nameof(player.isDor8), p => ref p.isDor8, nameof(player.animDor8), p => p.animDor8, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.Bell, HerToo),
        new("Box55", Door, nameof(player.isDor9), p => ref p.isDor9, nameof(player.animDor9), p => p.animDor9, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.None, BothToo),
        new("Box56", Door, nameof(player.isDor10), p => ref p.isDor10, nameof(player.animDor10), p => p.animDor10, p => p.auCloseDor, p => p.auOpenDor, OpenableExtra.None, BothToo),
        new("Box97", Door, nameof(player.isDor11), p => ref p.isDor11, nameof(player.animDor11), p => p.animDor11, p => p.auCellDor, p => p.auCellDor, OpenableExtra.CellLock, Anyone),

        new("Box119", Drawer, nameof(player.isKSH1), p => ref p.isKSH1, nameof(player.animKeshu), p => p.animKeshu, p => p.auKeshuClose, p => p.auKeshu, OpenableExtra.None, Anyone),
        new("Box120", Drawer, nameof(player.isKSH2), p => ref p.isKSH2, nameof(player.animKeshu2), p => p.animKeshu2, p => p.auKeshuClose, p => p.auKeshu, OpenableExtra.None, Anyone),
        new("Box141", Drawer, nameof(player.isKSH3), p => ref p.isKSH3, nameof(player.animKeshu3), p => p.animKeshu3, p => p.auKeshuClose, p => p.auKeshu, OpenableExtra.None, Anyone),
        new("Box132", Drawer, nameof(player.isKSH4), p => ref p.isKSH4, nameof(player.animKeshu4), p => p.animKeshu4, p => p.auKeshuClose, p => p.auKeshu, OpenableExtra.None, Anyone),
        new("Box131", Drawer, nameof(player.isKSH5), p => ref p.isKSH5, nameof(player.animKeshu5), p => p.animKeshu5, p => p.auKeshuClose, p => p.auKeshu, OpenableExtra.None, Anyone),
        new("Box186", Drawer, nameof(player.isKSH6), p => ref p.isKSH6, nameof(player.animKeshu6), p => p.animKeshu6, p => p.auKeshuClose, p => p.auKeshu, OpenableExtra.None, Anyone),
        new("Box185", Drawer, nameof(player.isKSH7), p => ref p.isKSH7, nameof(player.animKeshu7), p => p.animKeshu7, p => p.auKeshuClose, p => p.auKeshu, OpenableExtra.None, Anyone),

        new("Box118", Cabinet, nameof(player.isKB1), p => ref p.isKB1, nameof(player.animKB), p => p.animKB, p => p.auKabinetClose, p => p.auKabinetOpen, OpenableExtra.None, Anyone),
        new("Box121", Cabinet, nameof(player.isKB2), p => ref p.isKB2, nameof(player.animKB2), p => p.animKB2, p => p.auKabinetClose, p => p.auKabinetOpen, OpenableExtra.None, Anyone),
        new("Box124", Cabinet, nameof(player.isKB3), p => ref p.isKB3, nameof(player.animKB3), p => p.animKB3, p => p.auKomod, p => p.auKomod, OpenableExtra.Wardrobe, Anyone),
        new("Box130", Cabinet, nameof(player.isKB4), p => ref p.isKB4, nameof(player.animKB4), p => p.animKB4, p => p.auKabinetClose, p => p.auKabinetOpen, OpenableExtra.None, Anyone),
        new("Box128", Cabinet, nameof(player.isKB5), p => ref p.isKB5, nameof(player.animKB5), p => p.animKB5, p => p.auKabinetClose, p => p.auKabinetOpen, OpenableExtra.None, Anyone),
        new("Box179", Cabinet, nameof(player.isKB6), p => ref p.isKB6, nameof(player.animKB6), p => p.animKB6, p => p.auKomod, p => p.auKomod, OpenableExtra.Wardrobe, Anyone),

        new("wanetLdor", Car, nameof(player.isLD), p => ref p.isLD, nameof(player.animLdor), p => p.animLdor, p => p.auCarDor, p => p.auCarDor, OpenableExtra.None, Anyone),
        new("wanetRdor", Car, nameof(player.isRD), p => ref p.isRD, nameof(player.animRdor), p => p.animRdor, p => p.auCarDor, p => p.auCarDor, OpenableExtra.None, Anyone),
        new("wanetKaput", Car, nameof(player.isKP), p => ref p.isKP, nameof(player.animKaput), p => p.animKaput, p => p.auKaput, p => p.auKaput, OpenableExtra.None, Anyone),
    ];
}
