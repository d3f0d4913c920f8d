using System.Numerics;

namespace Hexhouse.Engine;

// Placeholder surface; the Raylib-backed audio replaces it.
public sealed class AudioSystem
{
    public bool HasDevice { get; private set; }
    public static AudioSystem Silent() => new();
    public SoundClip Load(string path) => new(Path.GetFileNameWithoutExtension(path), 1f);
    internal void StopAll() { }
    internal void Update(Runtime rt) { _ = rt; }
}

public sealed class SoundClip
{
    public string Name { get; }
    public float Length { get; }
    public SoundClip(string name, float length) { Name = name; Length = length; }
}

public sealed class SoundSource : Component
{
    public SoundClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>The words a voice line says, for captions.</summary>
    public string Words = "";
    public bool IsPlaying { get; private set; }
    public void Play() => IsPlaying = true;
    public void Stop() => IsPlaying = false;
    internal Vector3 Where => Transform.Position;
}
