using Raylib_cs;

namespace Hexhouse.Engine;

/// <summary>
/// The default sound card through Raylib. A clip's voices are aliases of its samples, kept for reuse once
/// given back, so a clip sounds several times at once without copying it; a stream voice is a music stream.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    sealed class Clip
    {
        public Sound Samples;
        public readonly Stack<int> FreeVoices = new();
    }

    struct Voice
    {
        public int Clip;       // 0: a stream
        public Sound Alias;
        public Music Stream;
        public bool Open;
    }

    readonly List<Clip> _clips = new();
    Voice[] _voices = new Voice[16];
    int _voiceCount;
    bool _disposed;

    RaylibAudioDevice() { }

    /// <summary>
    /// Opens the default audio device; null (after one line on stderr) when there is none, so the caller
    /// plays on the null device instead.
    /// </summary>
    public static RaylibAudioDevice? Open()
    {
        // The sound drivers chatter on the terminal when there is no card; the one line below says it all.
        QuietOutput.Run(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("no audio device: playing silent");
            return null;
        }
        return new RaylibAudioDevice();
    }

    public bool IsAudible => !_disposed;

    public int LoadClip(string path, float headerLength, out float length)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) throw new BadSoundFileException(path, "could not be decoded");
        Sound sound;
        try
        {
            // Raylib's frame count is per channel, whatever the channel count.
            length = (float)((double)wave.SampleCount / wave.SampleRate);
            sound = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
        if (!Raylib.IsSoundValid(sound)) throw new BadSoundFileException(path, "could not be handed to the audio device");
        return AddClip(sound);
    }

    public unsafe int LoadFilteredClip(string path, SampleFilter filter)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) return 0;
        try
        {
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, (int)wave.Channels);
            int channels = (int)wave.Channels;
            filter(new Span<float>(wave.Data, checked((int)wave.SampleCount * channels)), channels, (int)wave.SampleRate);
            var sound = Raylib.LoadSoundFromWave(wave);
            return Raylib.IsSoundValid(sound) ? AddClip(sound) : 0;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    int AddClip(Sound sound)
    {
        _clips.Add(new Clip { Samples = sound });
        return _clips.Count;
    }

    public int OpenVoice(int clip)
    {
        var c = _clips[clip - 1];
        if (c.FreeVoices.Count > 0)
        {
            int id = c.FreeVoices.Pop();
            _voices[id - 1].Open = true;
            return id;
        }
        return AddVoice(new Voice { Clip = clip, Alias = Raylib.LoadSoundAlias(c.Samples), Open = true });
    }

    public int OpenStream(string path)
    {
        var music = Raylib.LoadMusicStream(path);
        return Raylib.IsMusicValid(music) ? AddVoice(new Voice { Stream = music, Open = true }) : 0;
    }

    int AddVoice(Voice v)
    {
        if (_voiceCount == _voices.Length) Array.Resize(ref _voices, _voiceCount * 2);
        _voices[_voiceCount++] = v;
        return _voiceCount;
    }

    public void CloseVoice(int voice)
    {
        ref var v = ref _voices[voice - 1];
        if (!v.Open) return;
        v.Open = false;
        if (v.Clip != 0) _clips[v.Clip - 1].FreeVoices.Push(voice);
        else Raylib.UnloadMusicStream(v.Stream);
    }

    public void Play(int voice)
    {
        ref var v = ref _voices[voice - 1];
        if (v.Clip != 0)
        {
            Raylib.PlaySound(v.Alias);
            return;
        }
        // Stopping rewinds the stream, so a second play starts it over.
        Raylib.StopMusicStream(v.Stream);
        Raylib.PlayMusicStream(v.Stream);
    }

    public void Stop(int voice)
    {
        ref var v = ref _voices[voice - 1];
        if (v.Clip != 0) Raylib.StopSound(v.Alias);
        else Raylib.StopMusicStream(v.Stream);
    }

    public void Pause(int voice)
    {
        ref var v = ref _voices[voice - 1];
        if (v.Clip != 0) Raylib.PauseSound(v.Alias);
        else Raylib.PauseMusicStream(v.Stream);
    }

    public void Resume(int voice)
    {
        ref var v = ref _voices[voice - 1];
        if (v.Clip != 0) Raylib.ResumeSound(v.Alias);
        else Raylib.ResumeMusicStream(v.Stream);
    }

    public void SetVolume(int voice, float volume)
    {
        ref var v = ref _voices[voice - 1];
        if (v.Clip != 0) Raylib.SetSoundVolume(v.Alias, volume);
        else Raylib.SetMusicVolume(v.Stream, volume);
    }

    public void SetPan(int voice, float pan)
    {
        // Raylib's pan runs from 1 (left) to 0 (right).
        float device = 0.5f - 0.5f * pan;
        ref var v = ref _voices[voice - 1];
        if (v.Clip != 0) Raylib.SetSoundPan(v.Alias, device);
        else Raylib.SetMusicPan(v.Stream, device);
    }

    public void SetPitch(int voice, float pitch)
    {
        ref var v = ref _voices[voice - 1];
        if (v.Clip != 0) Raylib.SetSoundPitch(v.Alias, pitch);
        else Raylib.SetMusicPitch(v.Stream, pitch);
    }

    public void SetLooping(int voice, bool loop)
    {
        ref var v = ref _voices[voice - 1];
        if (v.Clip == 0) v.Stream.Looping = loop;
    }

    public bool IsPlaying(int voice)
    {
        ref var v = ref _voices[voice - 1];
        return v.Clip != 0 ? Raylib.IsSoundPlaying(v.Alias) : Raylib.IsMusicStreamPlaying(v.Stream);
    }

    public void Pump(int voice)
    {
        ref var v = ref _voices[voice - 1];
        if (v.Clip == 0) Raylib.UpdateMusicStream(v.Stream);
    }

    /// <summary>Frees every voice and clip and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < _voiceCount; i++)
        {
            ref var v = ref _voices[i];
            if (v.Clip != 0) Raylib.UnloadSoundAlias(v.Alias);
            else if (v.Open) Raylib.UnloadMusicStream(v.Stream);
        }
        _voiceCount = 0;
        foreach (var c in _clips) Raylib.UnloadSound(c.Samples);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
