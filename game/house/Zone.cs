using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>What an invisible zone the player walks into does; the beds' zones and the hall zone are known by the player's own links to them.</summary>
public enum ZoneKind
{
    /// <summary>The player's line in the west corridor, said once.</summary>
    WestCorridorLine,
    /// <summary>The player's line at the girl's doorway, said once.</summary>
    GhostDoorLine,
    /// <summary>The player's line at the foot of the cellar stairs, said once.</summary>
    CellarLine,
    /// <summary>The cans across the east corridor: they fetch her to the first alarm point.</summary>
    Trap1,
    /// <summary>The cans along the yard's east side: they fetch her to the second alarm point.</summary>
    Trap2,
    /// <summary>The girl's room, where she shows herself.</summary>
    HelenRoom,
}

/// <summary>Says what a zone is, on the zone's own object beside its trigger volume.</summary>
public sealed class Zone : Component
{
    [DigestIgnore] public ZoneKind kind;

    public override void OnLoaded()
    {
        if (GetComponent<BoxCollider>() is not { IsTrigger: true })
            throw new SceneDataException("a zone is walked into, so it needs a trigger volume (a BoxCollider with IsTrigger)");
    }
}

/// <summary>What a place the player clicks does with the held item (or, for the buttons, without one).</summary>
public enum PlaceKind
{
    /// <summary>The garage button: the roll-up door jolts and stays locked.</summary>
    GarageButton,
    CarFuel,
    CarBattery,
    CarKey,
    /// <summary>The fuse box in the cell: three fuses, one at a time.</summary>
    FuseBox,
    /// <summary>Where the wheel goes on, by the tunnel.</summary>
    Wheel,
    /// <summary>The locked chest: its key, or a hint once.</summary>
    Chest,
    /// <summary>The puzzle box: three pieces, one at a time.</summary>
    PuzzleBox,
    /// <summary>The guillotine's cup for the ball.</summary>
    BallCup,
    /// <summary>The guillotine's button: it works once the ball is in the cup.</summary>
    GuillotineButton,
    /// <summary>The girl's bed, for the doll.</summary>
    DollBed,
    /// <summary>The cell's lock, beside its door.</summary>
    CellLock,
    /// <summary>The hollow in the coffin's lid, for the face.</summary>
    CoffinFace,
    /// <summary>The coffin's lid: the face's hint, once.</summary>
    CoffinLid,
}

/// <summary>Says what a place is, on the object the aim ray meets.</summary>
public sealed class Place : Component
{
    [DigestIgnore] public PlaceKind kind;
}

/// <summary>The zones and places of a scene: each kind at most once, so a click or a step reaches one thing.</summary>
static class Kinds
{
    internal static void Check(Scene scene)
    {
        Once<Zone, ZoneKind>(scene, z => z.kind);
        Once<Place, PlaceKind>(scene, p => p.kind);
    }

    static void Once<T, K>(Scene scene, Func<T, K> kind) where T : Component where K : struct, Enum
    {
        var seen = new Dictionary<K, T>();
        foreach (var c in scene.All<T>())
            if (!seen.TryAdd(kind(c), c))
                throw new SceneDataException($"{typeof(T).Name.ToLowerInvariant()} {kind(c)} is {seen[kind(c)].GameObject.Path} already", c);
    }
}
