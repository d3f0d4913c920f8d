namespace Hexhouse.Engine;

/// <summary>
/// The device of a game nobody hears: it hands out ids and sounds nothing, so the audio system runs its
/// clocks, mix and captions exactly as with a real device. A clip's length comes from its file's header.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    int _nextClip, _nextVoice;

    public bool IsAudible => false;

    public int LoadClip(string path, float headerLength, out float length)
    {
        length = headerLength;
        return ++_nextClip;
    }

    public int LoadFilteredClip(string path, SampleFilter filter) => ++_nextClip;
    public int OpenVoice(int clip) => ++_nextVoice;
    public int OpenStream(string path) => ++_nextVoice;
    public void CloseVoice(int voice) { }
    public void Play(int voice) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void SetPan(int voice, float pan) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetLooping(int voice, bool loop) { }
    public bool IsPlaying(int voice) => false;
    public void Pump(int voice) { }
    public void Dispose() { }
}
