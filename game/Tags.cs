namespace Hexhouse;

/// <summary>The tags the house's objects carry, as the scene data writes them: what a click, the hand button and the hunters go by.</summary>
public static class Tags
{
    /// <summary>Nothing in particular (the engine's default).</summary>
    public const string Untagged = "Untagged";
    /// <summary>The player's body.</summary>
    public const string Player = "Player";
    /// <summary>An item the hand takes.</summary>
    public const string Tool = "tool";
    /// <summary>A cartridge for the gun.</summary>
    public const string Bullet = "bullet";
    /// <summary>A place that uses the held item, or a button: the hand is offered over it.</summary>
    public const string HandShow = "hand_show";
    /// <summary>A house door's leaf.</summary>
    public const string Door = "dor";
    /// <summary>A drawer's front.</summary>
    public const string Drawer = "keshu";
    /// <summary>A cabinet's or a wardrobe's door.</summary>
    public const string Cabinet = "kabinet";
    /// <summary>The car's doors and hood.</summary>
    public const string Car = "car";
}
