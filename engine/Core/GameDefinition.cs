namespace Hexhouse.Engine;

/// <summary>
/// What a game tells the engine about itself, once, at start. The engine holds no word of any game: where
/// it needs one (the window's title, the body a script moves, the tag of doors) it reads it here, and a
/// game that leaves something out simply goes without it.
/// </summary>
public sealed record GameDefinition
{
    /// <summary>The window's title, and the program's name in its usage text.</summary>
    public string Title { get; init; } = "";

    /// <summary>The game's version as a player sees it (--version, the menu's corner); empty for none.</summary>
    public string Version { get; init; } = "";

    /// <summary>The window's icon, painted on demand; none leaves the system's own.</summary>
    public Func<Canvas>? Icon { get; init; }

    /// <summary>The name of the program's folder in each of the player's folders (<see cref="PlayerFolders"/>); empty: the game writes nothing for the player.</summary>
    public string FolderName { get; init; } = "";

    /// <summary>Scene names by index; a content folder holds each as scenes/&lt;name&gt;.yaml.</summary>
    public IReadOnlyList<string> SceneNames { get; init; } = [];

    /// <summary>The name of the object that is the player's body (with its camera on a child): scripts teleport and turn it.</summary>
    public string? BodyName { get; init; }

    /// <summary>Objects with this tag, and everything under them, are never navigation obstacles: agents walk through doorways.</summary>
    public string? DoorTag { get; init; }

    /// <summary>
    /// Stores a look pitch (degrees, down positive) in the game's own look controller on the body, so that
    /// the controller does not undo a turn made from outside (a script's face, a bot's aim). Without it a
    /// turn holds only until the controller next writes the eye.
    /// </summary>
    public Action<GameObject, float>? KeepPitch { get; init; }

    /// <summary>The game's pictures for Image widgets, by name, each painted on demand.</summary>
    public IReadOnlyDictionary<string, Func<Canvas>> Pictures { get; init; } = new Dictionary<string, Func<Canvas>>();

    /// <summary>The sections of the content folder's settings file and their keys; none means the game has no settings file.</summary>
    public IReadOnlyList<SettingsSection> Settings { get; init; } = [];
}
