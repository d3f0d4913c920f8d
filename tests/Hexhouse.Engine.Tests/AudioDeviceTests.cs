/*
 * Checks that the audio system turns what happens to a source into the right calls on its device.
 * ListeningDevice makes no sound: it hands out numbered voices and notes each call on a Voice
 * record, which the tests find through the numbers the source holds. A test builds a world, starts
 * or stops a source, runs some frames at sixty to the second and then reads the records. Temporary
 * WAV files give the system paths and lengths to load.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>What the audio system tells its device: the voices a source holds, and the mix sent to them.</summary>
public sealed class AudioDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has a folder of its own,
    /// and Dispose takes it away with its WAV files.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("hexhouse-device-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A device that only remembers what it was told.</summary>
    sealed class ListeningDevice : IAudioDevice
    {
        /// <summary>
        /// A closed voice keeps its record, so a test can hold on to it and still read the state
        /// the system left it in.
        /// </summary>
        public sealed class Voice
        {
            public int Clip;
            public string? Stream;
            public bool Open = true, Playing, Paused, Looping;
            public int Plays, Pumps;
            public float Volume = 1, Pan, Pitch = 1;
        }

        public readonly List<string> Clips = new();
        public readonly Dictionary<int, Voice> Voices = new();
        public bool Disposed;

        public bool IsAudible => true;

        /// <summary>
        /// Clips are numbered from 1 in the order they come, and the length from the header is
        /// handed back as it is, without opening the file.
        /// </summary>
        public int LoadClip(string path, float headerLength, out float length)
        {
            length = headerLength;
            Clips.Add(path);
            return Clips.Count;
        }

        /// <summary>
        /// Nothing is filtered. The prefix marks the copy, which takes the next number in the same
        /// list: with one clip loaded before it, the copy is number 2.
        /// </summary>
        public int LoadFilteredClip(string path, SampleFilter filter)
        {
            Clips.Add("filtered " + path);
            return Clips.Count;
        }

        public int OpenVoice(int clip) => Add(new Voice { Clip = clip });
        public int OpenStream(string path) => Add(new Voice { Stream = path });

        /// <summary>
        /// Numbers start at 1 and closed voices stay in the dictionary, so no number is given out
        /// twice and 0 is left to mean that a source holds no voice.
        /// </summary>
        int Add(Voice v)
        {
            Voices.Add(Voices.Count + 1, v);
            return Voices.Count;
        }

        public void CloseVoice(int voice) => Voices[voice].Open = false;
        public void Play(int voice) { var v = Voices[voice]; v.Playing = true; v.Paused = false; v.Plays++; }
        public void Stop(int voice) => Voices[voice].Playing = false;
        public void Pause(int voice) => Voices[voice].Paused = true;
        public void Resume(int voice) => Voices[voice].Paused = false;
        public void SetVolume(int voice, float volume) => Voices[voice].Volume = volume;
        public void SetPan(int voice, float pan) => Voices[voice].Pan = pan;
        public void SetPitch(int voice, float pitch) => Voices[voice].Pitch = pitch;
        public void SetLooping(int voice, bool loop) => Voices[voice].Looping = loop;
        /// <summary>
        /// Playing changes only through Play and Stop. A voice here does not run out by itself, so
        /// the end of a clip has to come from the system's own clock.
        /// </summary>
        public bool IsPlaying(int voice) => Voices[voice].Playing;
        public void Pump(int voice) => Voices[voice].Pumps++;
        public void Dispose() => Disposed = true;
    }

    string Wav(string name, int frames)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, TestWav.Make(1, 22050, 16, frames));
        return path;
    }

    [Fact]
    public void A_spatial_one_shot_behind_a_wall_splits_its_mix_between_a_clear_and_a_dull_voice()
    {
        var device = new ListeningDevice();
        var audio = new AudioSystem(device);
        var clip = audio.Load(Wav("step.wav", 22050)); // one second
        SoundSource src = null!;
        var w = new TestWorld(audio, s =>
        {
            s.Create("eye").AddComponent<Camera>().Transform.Position = new Vector3(0, 1.6f, 0);
            src = s.Create("speaker").AddComponent<SoundSource>();
            src.Clip = clip;
            src.Spatial = true;
            src.Volume = 0.9f;
            src.Transform.Position = new Vector3(-3, 1.6f, 6); // ahead and to the left
            PhysicsTestKit.Box(s, "wall", new Vector3(0, 1.5f, 3), new Vector3(12, 3, 0.2f));
        });
        w.Frames(1);
        src.Play();
        w.Frames(10);

        Assert.Equal(2, device.Clips.Count); // the clip, and its low-passed copy made for the positional source
        Assert.StartsWith("filtered ", device.Clips[1]);
        var clear = device.Voices[src.Voice];
        var dull = device.Voices[src.DullVoice];
        Assert.Equal((1, 2), (clear.Clip, dull.Clip));
        Assert.True(clear.Playing && dull.Playing);
        Assert.True(src.Muffle is > 0 and < 1, $"one wall muffles {src.Muffle}");
        // The muffled share moves to the dull voice. At a Muffle of 0.4 the clear voice gets 0.6
        // of the volume and the dull one 0.4, so together they still make the source's own volume.
        Assert.Equal(src.EffectiveVolume * (1 - src.Muffle), clear.Volume, 5);
        Assert.Equal(src.EffectiveVolume, clear.Volume + dull.Volume, 5);
        Assert.True(src.Pan < 0);
        Assert.Equal((src.Pan, src.Pan), (clear.Pan, dull.Pan));

        // The pause holds both voices where they are, and the game going on lets them go.
        w.Rt.Time.TimeScale = 0;
        w.Frames(1);
        Assert.True(clear.Paused && dull.Paused);
        w.Rt.Time.TimeScale = 1;
        w.Frames(1);
        Assert.False(clear.Paused || dull.Paused);

        // A stop silences both and gives them back; the next play takes voices the device hands out again.
        src.Stop();
        Assert.False(clear.Playing || dull.Playing || clear.Open || dull.Open);
        Assert.Equal((0, 0), (src.Voice, src.DullVoice));
        src.Play();
        Assert.True(device.Voices[src.Voice].Playing);
        // Sixty frames are the whole second of the clip.
        w.Frames(60);
        Assert.False(src.IsPlaying); // the clock ran out, not the device
        Assert.Equal(0, src.Voice);
    }

    [Fact]
    public void A_looping_source_streams_its_file_until_its_scene_is_gone()
    {
        var device = new ListeningDevice();
        var audio = new AudioSystem(device);
        var path = Wav("music.wav", 11025);
        SoundSource music = null!;
        var w = new TestWorld(audio, s =>
        {
            music = s.Create("music").AddComponent<SoundSource>();
            music.Clip = audio.Load(path);
            music.Loop = true;
        }, _ => { });
        w.Frames(1);
        music.Play();
        w.Frames(40); // past the half second of the clip: the stream loops on its own
        var stream = device.Voices[music.Stream];
        Assert.Equal(Path.GetFullPath(path), stream.Stream);
        Assert.True(stream.Playing && stream.Looping);
        // One Play in forty frames, though the clip lasts only thirty: the system must not start
        // the stream again at the clip's end.
        Assert.Equal(1, stream.Plays);
        Assert.True(stream.Pumps >= 40, $"fed {stream.Pumps} times in 40 frames");
        Assert.Equal(0, music.Voice);

        // A stop keeps the stream open for the next play; the scene going closes it.
        music.Stop();
        Assert.False(stream.Playing);
        Assert.True(stream.Open);
        // Scene 1 is the empty one from the second lambda. The stream is already stopped but still
        // open here, so it is the change of scene that has to close it.
        w.Rt.LoadScene(1);
        w.Frames(1);
        Assert.False(stream.Open);

        // The system owns the device it was given: disposing the one disposes the other.
        audio.Dispose();
        Assert.True(device.Disposed);
        Assert.False(audio.HasDevice);
    }
}
