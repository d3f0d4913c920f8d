namespace Hexhouse.Engine;

// Clips: a sound file checked, loaded once per path, and its muffled copy made the first time it is needed.
public sealed partial class AudioSystem
{
    // The dull copy: what a wall lets through, a two-pole low-pass.
    const float DullCutoffHz = 700f;

    readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);

    static readonly SampleFilter Dulling = (samples, channels, rate) =>
    {
        for (int c = 0; c < channels; c++) LowPass(samples, c, channels, DullCutoffHz / rate);
    };

    /// <summary>
    /// The clip of a WAV file, loaded once per path. Throws <see cref="FileNotFoundException"/> or
    /// <see cref="BadSoundFileException"/> naming the file when it is missing or unplayable; the file is
    /// checked whole before the device's decoder sees it, on every device alike.
    /// </summary>
    public SoundClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectDisposedException.ThrowIf(_disposed, this);
        string full = Path.GetFullPath(path);
        if (_clips.TryGetValue(full, out var known)) return known;

        var info = WavFile.ReadInfo(path);
        int id = _device.LoadClip(full, info.Length, out float length);
        var clip = new SoundClip(Path.GetFileNameWithoutExtension(path), length, full, id);
        _clips[full] = clip;
        return clip;
    }

    /// <summary>Makes the clip's low-passed copy from its file, once; false where it cannot be had.</summary>
    bool EnsureDull(SoundClip clip)
    {
        if (clip.DullClip != 0) return true;
        if (clip.FilePath == null) return false;
        clip.DullClip = _device.LoadFilteredClip(clip.FilePath, Dulling);
        return clip.DullClip != 0;
    }

    /// <summary>A Butterworth low-pass (two poles) run in place over one channel of interleaved samples.</summary>
    internal static void LowPass(Span<float> samples, int channel, int stride, float cutoffOverRate)
    {
        double w = 2 * Math.PI * Math.Clamp(cutoffOverRate, 1e-4, 0.45);
        double cos = Math.Cos(w), alpha = Math.Sin(w) / Math.Sqrt(2);
        double a0 = 1 + alpha;
        double b0 = (1 - cos) / 2 / a0, b1 = (1 - cos) / a0, b2 = b0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = channel; i < samples.Length; i += stride)
        {
            double x = samples[i];
            double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x;
            y2 = y1; y1 = y;
            samples[i] = (float)y;
        }
    }
}
