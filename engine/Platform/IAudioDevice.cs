namespace Hexhouse.Engine;

/// <summary>
/// Filters a clip's samples in place before the device gets them: 32-bit floats, channels interleaved.
/// </summary>
public delegate void SampleFilter(Span<float> samples, int channels, int sampleRate);

/// <summary>
/// What makes the sound heard: clips decoded onto the device and voices that play them, each named by a
/// number the device hands out (never 0). The <see cref="AudioSystem"/> keeps every clock, volume and
/// caption itself and tells the device only what to sound, so a game runs the same on the null device.
/// A voice of a clip is one of many that may sound it at once; a stream voice reads its file as it plays,
/// so a loop joins without a gap.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for a device nobody hears (the headless host, tests, a machine without sound).</summary>
    bool IsAudible { get; }

    /// <summary>
    /// Decodes a sound file (already checked by the caller) onto the device: its clip id and its length in
    /// seconds at pitch 1. Throws <see cref="BadSoundFileException"/> when the device cannot take it.
    /// </summary>
    int LoadClip(string path, float headerLength, out float length);

    /// <summary>The file's samples put through <paramref name="filter"/> as another clip; 0 where that cannot be had.</summary>
    int LoadFilteredClip(string path, SampleFilter filter);

    /// <summary>A voice for the clip, stopped; a closed voice of the same clip is handed out again.</summary>
    int OpenVoice(int clip);

    /// <summary>A voice that streams the file, stopped; 0 where the file cannot be streamed.</summary>
    int OpenStream(string path);

    /// <summary>Gives a voice back. A clip's voice is left to sound its last samples unless stopped first; a stream is closed.</summary>
    void CloseVoice(int voice);

    /// <summary>Starts the voice from the beginning.</summary>
    void Play(int voice);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    /// <summary>0 to 1.</summary>
    void SetVolume(int voice, float volume);
    /// <summary>-1 left, 0 centre, 1 right.</summary>
    void SetPan(int voice, float pan);
    /// <summary>Playback rate: 2 is an octave up.</summary>
    void SetPitch(int voice, float pitch);
    /// <summary>Whether a stream starts over at its end.</summary>
    void SetLooping(int voice, bool loop);
    /// <summary>Whether the device is still sounding the voice.</summary>
    bool IsPlaying(int voice);
    /// <summary>Feeds a stream voice its next samples; once a frame while it plays.</summary>
    void Pump(int voice);
}
