namespace Hexhouse;

/// <summary>What one step of a chain asks of the hands.</summary>
public enum StepKind
{
    /// <summary>Use the thing once (a drawer, a cabinet, the car's hood or door, a button).</summary>
    Open,
    /// <summary>Use it again to shut it: an open cabinet door stands in the way.</summary>
    Close,
    /// <summary>Take the item into the hand.</summary>
    Take,
    /// <summary>Put the item in the hand at its place.</summary>
    Put,
    /// <summary>Take a cartridge: it goes to the count, not the hand.</summary>
    Cartridge,
    /// <summary>Find the old woman and shoot her, so the car key falls at her feet.</summary>
    Stun,
    /// <summary>Wait until the thing shows (a door opens by itself, a thing falls out).</summary>
    Await,
}

/// <summary>One step: what to do to which object; <see cref="Item"/> is the thing the hand needs for a put.</summary>
public sealed record PlanStep(StepKind Kind, string Target, string? Item = null)
{
    public override string ToString() => Item == null ? $"{Kind} {Target}" : $"{Kind} {Item} at {Target}";
}

/// <summary>
/// The house as a returning player knows it: the chains that lead to both ways out, where the hiding
/// places are, and the places to run to. It holds names and fixed places only; where a thing stands now
/// is seen in the scene as the player would find it.
/// </summary>
public static class PlaytestHouse
{
    /// <summary>The three puzzle pieces into the box in the study: the bookcase door opens on the closet.</summary>
    public static readonly PlanStep[] Pieces =
    [
        new(StepKind.Open, "Box121"), new(StepKind.Take, "pazz3"), new(StepKind.Close, "Box121"), new(StepKind.Put, "pazzBox", "pazz3"),
        new(StepKind.Open, "Box130"), new(StepKind.Take, "pazz2"), new(StepKind.Put, "pazzBox", "pazz2"),
        new(StepKind.Open, "Box120"), new(StepKind.Take, "pazz1"), new(StepKind.Put, "pazzBox", "pazz1"),
    ];

    /// <summary>From the open closet to the tunnel door.</summary>
    public static readonly PlanStep[] Tunnel =
    [
        new(StepKind.Take, "key"), new(StepKind.Put, "sandug", "key"),
        new(StepKind.Take, "biz"), new(StepKind.Put, "bizPlace", "biz"),
        new(StepKind.Await, "fuse3"), new(StepKind.Take, "fuse3"), new(StepKind.Put, "fuseBox", "fuse3"),
        new(StepKind.Open, "Box141"), new(StepKind.Take, "fuse1"), new(StepKind.Put, "fuseBox", "fuse1"),
        new(StepKind.Take, "doll"), new(StepKind.Put, "dollPlace", "doll"),
        new(StepKind.Await, "ball"), new(StepKind.Take, "ball"), new(StepKind.Put, "placeBall", "ball"),
        new(StepKind.Open, "giutinButt"), new(StepKind.Await, "fuse2"), new(StepKind.Take, "fuse2"), new(StepKind.Put, "fuseBox", "fuse2"),
        new(StepKind.Take, "falake"), new(StepKind.Put, "falakePlace", "falake"),
    ];

    /// <summary>From the open closet to the car driving out.</summary>
    public static readonly PlanStep[] Car =
    [
        new(StepKind.Take, "battery"), new(StepKind.Open, "wanetKaput"), new(StepKind.Put, "pcarbattery", "battery"),
        new(StepKind.Open, "Box128"), new(StepKind.Take, "goz"), new(StepKind.Close, "Box128"), new(StepKind.Put, "pcargoz", "goz"),
        new(StepKind.Open, "Box132"), new(StepKind.Take, "face"), new(StepKind.Put, "facePlace", "face"),
        new(StepKind.Open, "Box119"), new(StepKind.Cartridge, "bullet (1)"),
        new(StepKind.Open, "Box131"), new(StepKind.Cartridge, "bullet (4)"),
        new(StepKind.Take, "gun"),
        new(StepKind.Stun, "hexla"), new(StepKind.Take, "carKey"),
        new(StepKind.Open, "wanetLdor"), new(StepKind.Put, "pcarkey", "carKey"),
    ];

    /// <summary>Below the house: the cellar, the cell and the tunnel, reached by the one stair.</summary>
    public static bool Below(System.Numerics.Vector3 p) => p.Y < -1.5f;

    /// <summary>The old man's beat, as one who has met him knows it: the garage and the yard east of the house
    /// (he walks in by door 10 and as far as the study's door along the corridor).</summary>
    public static bool HisBeat(System.Numerics.Vector3 p) => p.Y > -1.5f && p.X > 8.8f;

    /// <summary>The zones in front of the two beds, where the hide button shows.</summary>
    public static readonly string[] BedZones = ["hideTB1", "hideTB2"];

    /// <summary>Rooms to run to when she hunts: the middle of each, on the floor (x, y, z). The yard is left out:
    /// the front door's bell and the trap along the east side both call her. So are the cellar and the cell:
    /// one stair leads down, and she who follows down it has the player cornered.</summary>
    public static readonly System.Numerics.Vector3[] Refuges =
    [
        new(-6.5f, 0, 2.8f), new(-2.5f, 0, 3.5f), new(2f, 0, 2.8f), new(7f, 0, 3f),
        new(-6.5f, 0, 9.5f), new(-2.5f, 0, 9.5f), new(1.5f, 0, 9.5f), new(6.5f, 0, 9f),
        new(2f, 0, 6.3f), new(-7f, 0, 6.3f), new(7.5f, 0, 6.3f),
    ];
}
