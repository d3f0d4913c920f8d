using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Hexhouse.Engine;

/// <summary>
/// The sound of one game. <see cref="Silent"/> never touches an audio device (the headless host, tests);
/// <see cref="CreateDevice"/> plays through Raylib and falls back to silence when there is no device.
/// Either way every source keeps its own clock, so <see cref="SoundSource.IsPlaying"/> means the same.
/// The clock runs in real time (a sound does not slow down with the time scale) but holds while the
/// time scale is 0, which is how the game pauses; sources marked IgnorePause run on.
/// </summary>
public sealed partial class AudioSystem : IDisposable
{
    // A frame step that lands on a clip's end counts as the end, whatever the float rounding of 1/60 s.
    const double EndSlack = 1e-5;
    // Even a sound straight to the side keeps some of it in the far ear, as a room would.
    const float PanWidth = 0.8f;
    // Walls: one takes the sound most of the way to fully muffled, a second the rest. Fully muffled keeps
    // 40% of the volume (-8 dB); on a device the low-passed copy carries the rest of the loss.
    const float OneWallMuffle = 0.65f;
    const float MuffledGain = 0.4f;
    // A wall swinging into the way muffles over about this time, not in one frame.
    const float MuffleSeconds = 0.1f;
    // The walls are looked for again every few frames, each source on its own beat: a ray the length of the
    // house costs a couple of microseconds, and the easing above hides a 50 ms wait.
    const int WallEvery = 3;
    // Hits this close to the source are the source's own surroundings (the floor at a hunter's feet, her body).
    const float SourceSlack = 0.4f;
    // Where a wall was hit, the next ray starts this far on, inside it: a ray that starts in a collider passes out of it.
    const float WallStep = 0.02f;
    // The dull copy: what a wall lets through, a two-pole low-pass.
    const float DullCutoffHz = 700f;

    readonly bool _device;
    bool _disposed;
    int _wallBeat;
    readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);
    readonly List<SoundSource> _playing = new();
    readonly List<SoundSource> _streaming = new();
    readonly float[] _busVolumes = [1f, 1f, 1f];
    float _master = 1f;
    float _hush;

    AudioSystem(bool device) => _device = device;

    /// <summary>
    /// The loudness of everything, 0 to 1, multiplied into every source's <see cref="SoundSource.EffectiveVolume"/>.
    /// It belongs to the running game, not to a scene, so it holds across scene loads. Values beyond the range
    /// are taken to its ends; NaN is refused.
    /// </summary>
    public float MasterVolume
    {
        get => _master;
        set => _master = Level(value, nameof(MasterVolume));
    }

    /// <summary>
    /// Silences the whole mix for that many seconds of game time (the longer of this and a hush under way):
    /// the held breath before a blow. Sources go on playing unheard.
    /// </summary>
    public void Hush(float seconds)
    {
        if (float.IsFinite(seconds)) _hush = Math.Max(_hush, seconds);
    }

    /// <summary>Seconds of hush left.</summary>
    public float Hushed => _hush;

    /// <summary>The loudness of one bus, 0 to 1 (1 until set).</summary>
    public float GetVolume(SoundBus bus) => _busVolumes[BusIndex(bus)];

    /// <summary>Sets the loudness of one bus, 0 to 1; it multiplies with <see cref="MasterVolume"/>. Beyond the range is taken to its ends; NaN is refused.</summary>
    public void SetVolume(SoundBus bus, float volume) => _busVolumes[BusIndex(bus)] = Level(volume, nameof(volume));

    static int BusIndex(SoundBus bus) =>
        (uint)bus < 3 ? (int)bus : throw new ArgumentOutOfRangeException(nameof(bus), bus, "not a sound bus");

    static float Level(float v, string name) =>
        float.IsNaN(v) ? throw new ArgumentOutOfRangeException(name, v, "a volume is a number from 0 to 1") : Math.Clamp(v, 0f, 1f);

    public bool HasDevice => _device && !_disposed;

    /// <summary>How many sources are playing, as of the last update.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>A system that never opens a device: clips are timed from their files' headers.</summary>
    public static AudioSystem Silent() => new(false);

    /// <summary>
    /// Opens the default audio device. With <paramref name="mute"/> no device is opened at all. Without a
    /// working device this prints one warning and returns a silent system.
    /// </summary>
    public static AudioSystem CreateDevice(bool mute)
    {
        if (mute) return Silent();
        // The sound drivers chatter on the terminal when there is no card; the one line below says it all.
        QuietOutput.Run(Raylib.InitAudioDevice);
        if (!Raylib.IsAudioDeviceReady())
        {
            Console.Error.WriteLine("no audio device: playing silent");
            return Silent();
        }
        return new AudioSystem(true);
    }

    /// <summary>
    /// The clip of a WAV file, loaded once per path. Throws <see cref="FileNotFoundException"/> or
    /// <see cref="BadSoundFileException"/> naming the file when it is missing or unplayable; the file is
    /// checked whole before the device's decoder sees it, with a device or without one alike.
    /// </summary>
    public SoundClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ObjectDisposedException.ThrowIf(_disposed, this);
        string full = Path.GetFullPath(path);
        if (_clips.TryGetValue(full, out var known)) return known;

        // Read the header in both modes, so that a bad file fails alike with and without a device.
        var info = WavFile.ReadInfo(path);
        string name = Path.GetFileNameWithoutExtension(path);
        SoundClip clip;
        if (_device)
        {
            var wave = Raylib.LoadWave(full);
            if (!Raylib.IsWaveValid(wave)) throw new BadSoundFileException(path, "could not be decoded");
            float length;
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
            clip = new SoundClip(name, length, full, sound, hasSamples: true);
        }
        else
        {
            clip = new SoundClip(name, info.Length, full, default, hasSamples: false);
        }
        _clips[full] = clip;
        return clip;
    }

    /// <summary>Stops every source (a scene load does this).</summary>
    internal void StopAll()
    {
        for (int i = _playing.Count - 1; i >= 0; i--) End(_playing[i], silenceNow: true);
        ClearCaptions();
    }

    /// <summary>Once a frame, after the scene moved: advances each playing source's clock and sets its volume, pan and pitch.</summary>
    internal void Update(Runtime rt)
    {
        if (_disposed) return;
        var listener = Listener(rt.Scene);
        var physics = rt.Scene.Physics;
        bool paused = rt.Time.TimeScale == 0f;
        double dt = rt.Time.UnscaledDeltaTime;
        long frame = rt.Time.FrameCount;
        if (_hush > 0) _hush = Math.Max(0f, _hush - (float)rt.Time.DeltaTime);
        for (int i = 0; i < _playing.Count; i++)
        {
            var s = _playing[i];
            bool hold = paused && !s.IgnorePause;
            // A source started during this frame began sounding just now: its first step is next frame.
            if (!hold && s.StartFrame != frame) s.Elapsed += dt * PitchOf(s);
            double length = s.PlayingClip!.Length;
            if (s.Elapsed >= length - EndSlack)
            {
                if (!s.Loop)
                {
                    End(s, silenceNow: false);
                    i--;
                    continue;
                }
                s.Elapsed = length > 0 ? Math.Max(0, s.Elapsed - length) % length : 0;
                // A source switched to looping while playing a one-shot voice starts that voice again.
                if (s.HasVoice && HasDevice)
                {
                    Raylib.PlaySound(s.Voice);
                    if (s.HasDull) Raylib.PlaySound(s.DullVoice);
                }
            }
            Mix(s, listener, physics, (float)dt, hold);
        }
        UpdateCaptions(listener, paused ? 0 : dt);
    }

    internal void Begin(SoundSource s, long frame)
    {
        if (_disposed) return;
        var clip = s.Clip!;
        if (s.Owner != null && (s.Owner != this || s.PlayingClip != clip || s.OnStream != WantsStream(s, clip)))
            s.Owner.End(s, silenceNow: true);
        if (s.Owner == null)
        {
            s.Owner = this;
            _playing.Add(s);
        }
        s.PlayingClip = clip;
        s.Elapsed = 0;
        s.StartFrame = frame;
        s.MufflePrimed = false;
        if (HasDevice && clip.HasSamples) StartVoice(s, clip);
        var scene = s.GameObject.Scene;
        var rt = scene?.Runtime;
        Mix(s, scene == null ? null : Listener(scene), scene?.Physics, 0f, rt != null && rt.Time.TimeScale == 0f && !s.IgnorePause);
    }

    internal void End(SoundSource s, bool silenceNow)
    {
        if (s.Owner != this) return;
        int i = _playing.IndexOf(s);
        if (i >= 0) _playing.RemoveAt(i);
        s.Owner = null;
        s.PlayingClip = null;
        if (s.OnStream)
        {
            if (HasDevice) Raylib.StopMusicStream(s.Stream);
            s.OnStream = false;
        }
        if (s.HasVoice)
        {
            // A clip that ran out is left to sound its last samples; a stop is a stop.
            if (silenceNow && HasDevice) Raylib.StopSound(s.Voice);
            s.VoiceClip!.FreeAliases.Push(s.Voice);
            if (s.HasDull)
            {
                if (silenceNow && HasDevice) Raylib.StopSound(s.DullVoice);
                s.VoiceClip.FreeDullAliases.Push(s.DullVoice);
                s.HasDull = false;
            }
            s.HasVoice = false;
            s.VoiceClip = null;
        }
    }

    /// <summary>Closes a looping source's file stream; its scene is gone.</summary>
    internal void ReleaseStream(SoundSource s)
    {
        if (!s.HasStream || s.StreamOwner != this) return;
        if (s.OnStream) End(s, silenceNow: true);
        if (HasDevice) Raylib.UnloadMusicStream(s.Stream);
        _streaming.Remove(s);
        s.HasStream = false;
        s.StreamClip = null;
        s.StreamOwner = null;
    }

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
            if (s.HasStream && s.StreamClip != clip) ReleaseStream(s);
            if (!s.HasStream)
            {
                var music = Raylib.LoadMusicStream(clip.FilePath!);
                if (Raylib.IsMusicValid(music))
                {
                    s.Stream = music;
                    s.HasStream = true;
                    s.StreamClip = clip;
                    s.StreamOwner = this;
                    _streaming.Add(s);
                }
            }
            if (s.HasStream)
            {
                // Stopping rewinds the stream, so a second Play starts it over.
                Raylib.StopMusicStream(s.Stream);
                s.Stream.Looping = true;
                Raylib.PlayMusicStream(s.Stream);
                s.OnStream = true;
                return;
            }
        }
        if (!s.HasVoice)
        {
            s.Voice = TakeAlias(clip.Samples, clip.FreeAliases, clip.AllAliases);
            s.VoiceClip = clip;
            s.HasVoice = true;
        }
        if (s.Spatial && !s.HasDull && EnsureDull(clip))
        {
            s.DullVoice = TakeAlias(clip.Dull, clip.FreeDullAliases, clip.AllDullAliases);
            s.HasDull = true;
        }
        // Both copies from the start, also when they were playing, in the same breath so they stay together.
        Raylib.PlaySound(s.Voice);
        if (s.HasDull) Raylib.PlaySound(s.DullVoice);
    }

    /// <summary>A free alias of the samples, made when all are in use, so one clip can sound several times at once.</summary>
    static Sound TakeAlias(Sound samples, Stack<Sound> free, List<Sound> all)
    {
        if (free.Count == 0)
        {
            var alias = Raylib.LoadSoundAlias(samples);
            all.Add(alias);
            free.Push(alias);
        }
        return free.Pop();
    }

    /// <summary>Makes the clip's low-passed copy from its file, once; false where it cannot be had.</summary>
    unsafe bool EnsureDull(SoundClip clip)
    {
        if (clip.HasDull) return true;
        if (clip.FilePath == null) return false;
        var wave = Raylib.LoadWave(clip.FilePath);
        if (!Raylib.IsWaveValid(wave)) return false;
        try
        {
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, (int)wave.Channels);
            int channels = (int)wave.Channels;
            var data = new Span<float>(wave.Data, checked((int)wave.SampleCount * channels));
            for (int c = 0; c < channels; c++) LowPass(data, c, channels, DullCutoffHz / wave.SampleRate);
            var sound = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(sound)) return false;
            clip.Dull = sound;
            clip.HasDull = true;
            return true;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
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

    void Mix(SoundSource s, Transform? listener, PhysicsWorld? physics, float dt, bool hold)
    {
        float gain = 1f, pan = 0f, muffle = 0f;
        if (s.Spatial && listener != null)
        {
            var offset = s.Transform.Position - listener.Position;
            (gain, pan) = Spatialize(offset, listener.Right, s.MinDistance, s.MaxDistance);
            // Out of earshot the walls do not matter: no ray, and the muffle stays where it was.
            float target = s.Muffle;
            if (gain > 0 && physics != null)
            {
                if (!s.MufflePrimed || --s.WallWait <= 0)
                {
                    s.WallTarget = WallMuffle(physics, listener.Position, offset, s.GameObject);
                    s.WallWait = s.MufflePrimed ? WallEvery : 1 + _wallBeat++ % WallEvery;
                }
                target = s.WallTarget;
            }
            muffle = s.MufflePrimed ? Ease(s.Muffle, target, dt) : target;
            s.MufflePrimed = true;
            gain *= 1f - (1f - MuffledGain) * muffle;
        }
        float volume = _hush > 0 ? 0f : Clamp01(s.Volume) * gain * _master * ((uint)s.Bus < 3 ? _busVolumes[(int)s.Bus] : 1f);
        s.EffectiveVolume = volume;
        s.Pan = pan;
        s.Muffle = muffle;
        if (!HasDevice) return;

        float pitch = PitchOf(s);
        // Raylib's pan runs from 1 (left) to 0 (right).
        float devicePan = 0.5f - 0.5f * pan;
        if (s.OnStream)
        {
            s.Stream.Looping = s.Loop;
            if (hold != s.VoicePaused)
            {
                if (hold) Raylib.PauseMusicStream(s.Stream);
                else Raylib.ResumeMusicStream(s.Stream);
                s.VoicePaused = hold;
            }
            if (volume != s.AppliedVolume) Raylib.SetMusicVolume(s.Stream, s.AppliedVolume = volume);
            if (devicePan != s.AppliedPan) Raylib.SetMusicPan(s.Stream, s.AppliedPan = devicePan);
            if (pitch != s.AppliedPitch) Raylib.SetMusicPitch(s.Stream, s.AppliedPitch = pitch);
            Raylib.UpdateMusicStream(s.Stream);
        }
        else if (s.HasVoice)
        {
            // With a dull copy the muffle moves the sound from the clear copy into it; without one, the volume alone tells.
            float clear = s.HasDull ? volume * (1f - muffle) : volume;
            float dull = volume - clear;
            if (hold != s.VoicePaused)
            {
                if (hold) Raylib.PauseSound(s.Voice);
                else Raylib.ResumeSound(s.Voice);
                if (s.HasDull)
                {
                    if (hold) Raylib.PauseSound(s.DullVoice);
                    else Raylib.ResumeSound(s.DullVoice);
                }
                s.VoicePaused = hold;
            }
            bool newPan = devicePan != s.AppliedPan, newPitch = pitch != s.AppliedPitch;
            if (clear != s.AppliedVolume) Raylib.SetSoundVolume(s.Voice, s.AppliedVolume = clear);
            if (newPan) Raylib.SetSoundPan(s.Voice, s.AppliedPan = devicePan);
            if (newPitch) Raylib.SetSoundPitch(s.Voice, s.AppliedPitch = pitch);
            if (s.HasDull)
            {
                if (dull != s.AppliedDullVolume) Raylib.SetSoundVolume(s.DullVoice, s.AppliedDullVolume = dull);
                if (newPan) Raylib.SetSoundPan(s.DullVoice, devicePan);
                if (newPitch) Raylib.SetSoundPitch(s.DullVoice, pitch);
            }
        }
    }

    /// <summary>
    /// How muffled a sound at <paramref name="offset"/> from the ears is by what stands between: a ray from the
    /// ears to the source against the scene's colliders, counting up to two walls (a shut door is one). The
    /// source's own object and its parents (a hunter's body) and anything within <see cref="SourceSlack"/> of it
    /// (the floor it stands on) do not count.
    /// </summary>
    static float WallMuffle(PhysicsWorld physics, Vector3 ears, Vector3 offset, GameObject source)
    {
        float d = offset.Length();
        float reach = d - SourceSlack;
        if (reach <= 0) return 0f;
        var dir = offset / d;
        int walls = 0;
        float along = 0f;
        while (walls < 2 && along < reach)
        {
            if (!physics.Raycast(ears + dir * along, dir, reach - along, out var hit)) break;
            if (hit.GameObject is { } met && source.IsWithin(met)) break;
            walls++;
            along += hit.Distance + WallStep;
        }
        return walls == 0 ? 0f : walls == 1 ? OneWallMuffle : 1f;
    }

    static float Ease(float from, float to, float dt)
    {
        if (!(dt > 0)) return from;
        return to + (from - to) * MathF.Exp(-dt / MuffleSeconds);
    }

    /// <summary>
    /// Gain and pan of a sound at <paramref name="offset"/> from the listener. Full volume within
    /// <paramref name="min"/>, silent from <paramref name="max"/>, and in between the inverse-distance
    /// curve of a real room, shifted to reach 0 at the far end. Pan is the sideways share of the direction
    /// (-1 left, 1 right), narrowed by <see cref="PanWidth"/> and centred as the sound comes within
    /// <paramref name="min"/>, where its direction means little.
    /// </summary>
    internal static (float Gain, float Pan) Spatialize(Vector3 offset, Vector3 listenerRight, float min, float max)
    {
        min = float.IsFinite(min) ? Math.Max(min, 0.01f) : 1f;
        max = float.IsFinite(max) ? Math.Max(max, min) : 20f;
        float d = offset.Length();
        float gain;
        if (d <= min) gain = 1f;
        else if (d >= max) gain = 0f;
        else
        {
            float floor = min / max;
            gain = (min / d - floor) / (1f - floor);
        }
        float pan = 0f;
        if (d > 1e-5f)
            pan = Math.Clamp(Vector3.Dot(offset, listenerRight) / d, -1f, 1f) * PanWidth * Math.Min(1f, d / min);
        return (gain, pan);
    }

    static float PitchOf(SoundSource s) => float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0.05f, 8f) : 1f;

    static float Clamp01(float v) => v > 0f ? (v < 1f ? v : 1f) : 0f; // NaN falls to 0

    /// <summary>The ears are the transform of the camera on screen (the active camera of highest depth).</summary>
    static Transform? Listener(Scene scene)
    {
        var cams = scene.All<Camera>();
        Camera? best = null;
        for (int i = 0; i < cams.Count; i++) // indexed: no enumerator to allocate every frame
        {
            var c = cams[i];
            if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        }
        return best?.Transform;
    }

    /// <summary>Stops everything, frees the samples and closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        StopAll();
        if (_device)
        {
            foreach (var s in _streaming)
            {
                Raylib.UnloadMusicStream(s.Stream);
                s.HasStream = false;
                s.StreamClip = null;
                s.StreamOwner = null;
            }
            foreach (var clip in _clips.Values)
            {
                foreach (var alias in clip.AllAliases) Raylib.UnloadSoundAlias(alias);
                clip.AllAliases.Clear();
                clip.FreeAliases.Clear();
                foreach (var alias in clip.AllDullAliases) Raylib.UnloadSoundAlias(alias);
                clip.AllDullAliases.Clear();
                clip.FreeDullAliases.Clear();
                if (clip.HasDull) Raylib.UnloadSound(clip.Dull);
                clip.HasDull = false;
                if (clip.HasSamples) Raylib.UnloadSound(clip.Samples);
            }
            Raylib.CloseAudioDevice();
        }
        _streaming.Clear();
        _clips.Clear();
        _disposed = true;
    }

    /// <summary>Runs a native call with the process's stdout and stderr sent to /dev/null (Linux and macOS).</summary>
    static class QuietOutput
    {
        const int WriteOnly = 1; // O_WRONLY on Linux and macOS

        [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
        [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int fd, int target);
        [DllImport("libc", EntryPoint = "open")] static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
        [DllImport("libc", EntryPoint = "fflush")] static extern int FFlush(IntPtr stream);

        public static void Run(Action call)
        {
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            {
                call();
                return;
            }
            int nul = -1, out1 = -1, out2 = -1;
            try
            {
                Console.Out.Flush();
                Console.Error.Flush();
                FFlush(IntPtr.Zero);
                nul = Open("/dev/null", WriteOnly);
                if (nul >= 0)
                {
                    out1 = Dup(1);
                    out2 = Dup(2);
                }
                if (out1 >= 0) Dup2(nul, 1);
                if (out2 >= 0) Dup2(nul, 2);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                call();
                return;
            }
            try
            {
                call();
            }
            finally
            {
                FFlush(IntPtr.Zero); // what C buffered for stdout goes to /dev/null, not to the terminal later
                if (out1 >= 0) { Dup2(out1, 1); Close(out1); }
                if (out2 >= 0) { Dup2(out2, 2); Close(out2); }
                if (nul >= 0) Close(nul);
            }
        }
    }
}
