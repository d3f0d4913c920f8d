using Raylib_cs;

namespace Hexhouse.Engine;

/// <summary>
/// A loaded sound: its name (the file name without extension) and length in seconds. With an audio device it
/// also holds the decoded samples, which every source playing it shares through aliases.
/// </summary>
public sealed class SoundClip
{
    public string Name { get; }
    /// <summary>Seconds at pitch 1: frames per channel over the sample rate.</summary>
    public float Length { get; }
    /// <summary>The file the clip came from; null for a clip made in code.</summary>
    public string? FilePath { get; }

    internal readonly Sound Samples;
    internal readonly bool HasSamples;
    // Aliases of Samples not in use; a source takes one while it plays, so one clip can sound several times at once.
    internal readonly Stack<Sound> FreeAliases = new();
    internal readonly List<Sound> AllAliases = new();
    // The same samples low-passed, made the first time a positional source plays the clip: what comes
    // through a wall. Played beside the clear copy and blended against it by how muffled the source is.
    internal Sound Dull;
    internal bool HasDull;
    internal readonly Stack<Sound> FreeDullAliases = new();
    internal readonly List<Sound> AllDullAliases = new();

    /// <summary>A clip with no samples: it plays silently for <paramref name="length"/> seconds.</summary>
    public SoundClip(string name, float length)
    {
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is a finite number of seconds, 0 or more");
        Name = name;
        Length = length;
    }

    internal SoundClip(string name, float length, string path, Sound samples, bool hasSamples) : this(name, length)
    {
        FilePath = path;
        Samples = samples;
        HasSamples = hasSamples;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
