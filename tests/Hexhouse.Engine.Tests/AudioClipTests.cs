using System.Text;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>Loading WAV files without a device: the length from the header, the cache and the errors.</summary>
public sealed class AudioClipTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("hexhouse-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A WAV of silence. <paramref name="extraChunk"/> puts an odd-sized chunk before the data, which must be skipped with its pad byte.</summary>
    static byte[] Wav(int channels, int rate, int bits, int frames, ushort format = 1, bool extraChunk = false) =>
        TestWav.Make(channels, rate, bits, frames, format, extraChunk: extraChunk);

    string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData(1, 22050, 16, 11025, 1, false, 0.5)]
    [InlineData(2, 8000, 16, 4000, 1, true, 0.5)]   // stereo: the count is frames per channel, not samples
    [InlineData(1, 44100, 24, 4410, 1, false, 0.1)]
    [InlineData(2, 48000, 32, 72000, 3, true, 1.5)] // float samples
    [InlineData(1, 8000, 8, 1, 1, false, 1 / 8000.0)] // one frame is enough
    public void Length_is_frames_over_the_sample_rate(int channels, int rate, int bits, int frames, ushort format, bool extraChunk, double seconds)
    {
        var path = Write("clip.wav", Wav(channels, rate, bits, frames, format, extraChunk));
        var clip = AudioSystem.Silent().Load(path);
        Assert.Equal((float)seconds, clip.Length, 6);
        Assert.Equal("clip", clip.Name);
    }

    [Fact]
    public void Each_file_loads_once_however_its_path_is_spelled()
    {
        var path = Write("once.wav", Wav(1, 22050, 16, 100));
        var audio = AudioSystem.Silent();
        var a = audio.Load(path);
        var b = audio.Load(Path.Combine(_dir, ".", "once.wav"));
        Assert.Same(a, b);
        Assert.NotSame(a, AudioSystem.Silent().Load(path)); // another game has its own clips
    }

    [Fact]
    public void A_missing_file_is_named_in_the_error()
    {
        var path = Path.Combine(_dir, "sounds", "nowhere.wav");
        var e = Assert.Throws<FileNotFoundException>(() => AudioSystem.Silent().Load(path));
        Assert.Contains(path, e.Message);
    }

    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "text", Encoding.ASCII.GetBytes("this is not a sound"), "no RIFF header" },
        { "header cut short", Wav(1, 22050, 16, 10)[..30], "ends inside its header" },
        { "no data chunk", Wav(1, 22050, 16, 10)[..36], "no data chunk" },
        { "compressed samples", Wav(1, 22050, 4, 10, format: 0x11), "format 17 (compressed" },
        { "zero channels", Wav(0, 22050, 16, 10), "0 channels" },
        { "three channels", Wav(3, 22050, 16, 10), "3 channels" },
        { "12-bit samples", Wav(1, 22050, 12, 10), "12-bit PCM" },
        { "64-bit float samples", Wav(1, 22050, 64, 10, format: 3), "64-bit float" },
        { "a rate of 1 Hz", Wav(1, 1, 16, 10), "1 Hz" },
        { "a rate of 0 Hz", Wav(1, 0, 16, 10), "0 Hz" },
        { "an absurd rate", Wav(1, 2_000_000_000, 16, 10), "2000000000 Hz" },
        { "no frames", Wav(1, 22050, 16, 0), "holds no sound" },
        { "cut to its header", Wav(1, 22050, 16, 1000)[..44], "holds no sound" },
        // The header still claims the last 1102 frames; the decoder would size its buffers by it.
        { "cut short", Wav(1, 22050, 16, 2205)[..^(1102 * 2)], "says 4410 bytes but the file holds 2206: the file is cut short" },
        { "a block size that is not the frame's", Patch(Wav(1, 22050, 16, 10), 32, 4), "block size of 4" },
        { "a data chunk of half frames", Patch(Wav(1, 22050, 16, 10), 40, 21), "whole frames" },
        { "an MP3 renamed", [0xFF, 0xFB, 0x90, 0x64, .. new byte[400]], "no RIFF header" },
    };

    /// <summary>The bytes with the little-endian number at <paramref name="at"/> (2 bytes at 32, else 4) replaced.</summary>
    static byte[] Patch(byte[] bytes, int at, int value)
    {
        var copy = bytes.ToArray();
        if (at == 32) BitConverter.TryWriteBytes(copy.AsSpan(at), (ushort)value);
        else BitConverter.TryWriteBytes(copy.AsSpan(at), value);
        return copy;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unplayable_file_is_named_in_the_error_with_the_reason(string what, byte[] bytes, string reason)
    {
        var path = Write(what.Replace(' ', '_') + ".wav", bytes);
        var e = Assert.Throws<BadSoundFileException>(() => AudioSystem.Silent().Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [LinuxFact]
    public void Only_a_regular_file_is_read_as_a_sound()
    {
        var folder = Path.Combine(_dir, "folder.wav");
        Directory.CreateDirectory(folder);
        var device = Path.Combine(_dir, "zero.wav");
        File.CreateSymbolicLink(device, "/dev/zero");
        foreach (var (path, reason) in new[] { (folder, "is a folder"), (device, "not a regular file") })
        {
            var e = Assert.Throws<BadSoundFileException>(() => AudioSystem.Silent().Load(path));
            Assert.Contains(path, e.Message);
            Assert.Contains(reason, e.Message);
        }
    }

    [Fact]
    public void A_loaded_clip_times_its_source_without_a_device()
    {
        var path = Write("third.wav", Wav(1, 22050, 16, 7350)); // a third of a second: twenty frames
        SoundSource src = null!;
        var w = new TestWorld(s => src = s.Create("speaker").AddComponent<SoundSource>());
        src.Clip = w.Rt.Audio.Load(path);
        w.Frames(1);
        src.Play();
        w.Frames(19);
        Assert.True(src.IsPlaying);
        w.Frames(1);
        Assert.False(src.IsPlaying);
        Assert.False(w.Rt.Audio.HasDevice);
    }
}
