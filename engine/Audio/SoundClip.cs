namespace Hexhouse.Engine;

/// <summary>
/// A loaded sound: its name (the file name without extension) and length in seconds, and the id of its
/// samples on the audio device, which every source playing it shares.
/// </summary>
public sealed class SoundClip
{
    public string Name { get; }
    /// <summary>Seconds at pitch 1: frames per channel over the sample rate.</summary>
    public float Length { get; }
    /// <summary>The file the clip came from; null for a clip made in code.</summary>
    public string? FilePath { get; }

    // The clip's samples on the audio device (0: none, a clip made in code), and the same samples
    // low-passed, made the first time a positional source plays the clip: what comes through a wall. It is
    // played beside the clear copy and blended against it by how muffled the source is.
    internal readonly int DeviceClip;
    internal int DullClip;
    internal bool HasSamples => DeviceClip != 0;

    /// <summary>A clip with no samples: it plays silently for <paramref name="length"/> seconds.</summary>
    public SoundClip(string name, float length)
    {
        if (!(length >= 0) || float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is a finite number of seconds, 0 or more");
        Name = name;
        Length = length;
    }

    internal SoundClip(string name, float length, string path, int deviceClip) : this(name, length)
    {
        FilePath = path;
        DeviceClip = deviceClip;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
