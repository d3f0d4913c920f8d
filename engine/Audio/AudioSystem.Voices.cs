namespace Hexhouse.Engine;

// Device voices: what a playing source has on the device, started, fed its volume, pan and pitch, given back.
public sealed partial class AudioSystem
{
    readonly List<SoundSource> _streaming = new();

    static bool WantsStream(SoundSource s, SoundClip clip) => s.Loop && clip.HasSamples && clip.FilePath != null;

    void StartVoice(SoundSource s, SoundClip clip)
    {
        s.VoicePaused = false;
        s.AppliedVolume = -1;
        s.AppliedDullVolume = -1;
        s.AppliedPan = float.NaN;
        s.AppliedPitch = -1;
        if (WantsStream(s, clip))
        {
            if (s.Stream != 0 && s.StreamClip != clip) ReleaseStream(s);
            if (s.Stream == 0)
            {
                s.Stream = _device.OpenStream(clip.FilePath!);
                if (s.Stream != 0)
                {
                    s.StreamClip = clip;
                    s.StreamOwner = this;
                    _streaming.Add(s);
                }
            }
            if (s.Stream != 0)
            {
                _device.SetLooping(s.Stream, true);
                _device.Play(s.Stream);
                s.OnStream = true;
                return;
            }
        }
        if (s.Voice == 0) s.Voice = _device.OpenVoice(clip.DeviceClip);
        if (s.Spatial && s.DullVoice == 0 && EnsureDull(clip)) s.DullVoice = _device.OpenVoice(clip.DullClip);
        // Both copies from the start, also when they were playing, in the same breath so they stay together.
        _device.Play(s.Voice);
        if (s.DullVoice != 0) _device.Play(s.DullVoice);
    }

    /// <summary>A looping source's one-shot voice at the clip's end: both copies start over.</summary>
    void RestartVoice(SoundSource s)
    {
        if (s.Voice == 0 || _disposed) return;
        _device.Play(s.Voice);
        if (s.DullVoice != 0) _device.Play(s.DullVoice);
    }

    void EndVoice(SoundSource s, bool silenceNow)
    {
        if (s.OnStream)
        {
            if (!_disposed) _device.Stop(s.Stream);
            s.OnStream = false;
        }
        // A clip that ran out is left to sound its last samples; a stop is a stop.
        if (s.Voice != 0)
        {
            if (silenceNow && !_disposed) _device.Stop(s.Voice);
            if (!_disposed) _device.CloseVoice(s.Voice);
            s.Voice = 0;
        }
        if (s.DullVoice != 0)
        {
            if (silenceNow && !_disposed) _device.Stop(s.DullVoice);
            if (!_disposed) _device.CloseVoice(s.DullVoice);
            s.DullVoice = 0;
        }
    }

    /// <summary>Sends what the mix made of a source to its voice, touching the device only on a change.</summary>
    void ApplyToVoice(SoundSource s, float volume, float pan, float muffle, bool hold)
    {
        if (_disposed) return;
        float pitch = PitchOf(s);
        if (s.OnStream)
        {
            int v = s.Stream;
            _device.SetLooping(v, s.Loop);
            if (hold != s.VoicePaused)
            {
                if (hold) _device.Pause(v);
                else _device.Resume(v);
                s.VoicePaused = hold;
            }
            if (volume != s.AppliedVolume) _device.SetVolume(v, s.AppliedVolume = volume);
            if (pan != s.AppliedPan) _device.SetPan(v, s.AppliedPan = pan);
            if (pitch != s.AppliedPitch) _device.SetPitch(v, s.AppliedPitch = pitch);
            _device.Pump(v);
        }
        else if (s.Voice != 0)
        {
            // With a dull copy the muffle moves the sound from the clear copy into it; without one, the volume alone tells.
            bool dulled = s.DullVoice != 0;
            float clear = dulled ? volume * (1f - muffle) : volume;
            float dull = volume - clear;
            if (hold != s.VoicePaused)
            {
                if (hold) _device.Pause(s.Voice);
                else _device.Resume(s.Voice);
                if (dulled)
                {
                    if (hold) _device.Pause(s.DullVoice);
                    else _device.Resume(s.DullVoice);
                }
                s.VoicePaused = hold;
            }
            bool newPan = pan != s.AppliedPan, newPitch = pitch != s.AppliedPitch;
            if (clear != s.AppliedVolume) _device.SetVolume(s.Voice, s.AppliedVolume = clear);
            if (newPan) _device.SetPan(s.Voice, s.AppliedPan = pan);
            if (newPitch) _device.SetPitch(s.Voice, s.AppliedPitch = pitch);
            if (dulled)
            {
                if (dull != s.AppliedDullVolume) _device.SetVolume(s.DullVoice, s.AppliedDullVolume = dull);
                if (newPan) _device.SetPan(s.DullVoice, pan);
                if (newPitch) _device.SetPitch(s.DullVoice, pitch);
            }
        }
    }

    /// <summary>Closes a looping source's stream; its scene is gone.</summary>
    internal void ReleaseStream(SoundSource s)
    {
        if (s.Stream == 0 || s.StreamOwner != this) return;
        if (s.OnStream) End(s, silenceNow: true);
        if (!_disposed) _device.CloseVoice(s.Stream);
        _streaming.Remove(s);
        s.Stream = 0;
        s.StreamClip = null;
        s.StreamOwner = null;
    }

    void ReleaseAllStreams()
    {
        foreach (var s in _streaming)
        {
            _device.CloseVoice(s.Stream);
            s.Stream = 0;
            s.StreamClip = null;
            s.StreamOwner = null;
        }
        _streaming.Clear();
    }
}
