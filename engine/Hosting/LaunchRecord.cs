namespace Hexhouse.Engine;

/// <summary>
/// What a run was launched with (the command line, or a replay's header): the game's own start reads
/// it, so a quality or a difficulty asked for is applied where the game sets them itself, at its own
/// moment, rather than patched in from outside after a frame has run.
/// </summary>
public sealed record LaunchRecord
{
    /// <summary>The quality level asked for (0..3); none leaves it to the game.</summary>
    public int? Quality { get; init; }
    /// <summary>The difficulty to start on (0 easy, 1 normal, 2 hard), as the menu would choose it; none leaves the menu's.</summary>
    public int? Difficulty { get; init; }
    /// <summary>The seed of the run's random generator.</summary>
    public ulong Seed { get; init; } = 1;
    /// <summary>The content folder the scenes are read from.</summary>
    public string Content { get; init; } = "content";

    /// <summary>Nothing asked for: the game's own defaults.</summary>
    public static readonly LaunchRecord Default = new();

    public static LaunchRecord From(HostOptions options, string content) => new()
    {
        Quality = options.Quality,
        Difficulty = options.Difficulty,
        Seed = options.Seed,
        Content = content,
    };
}
