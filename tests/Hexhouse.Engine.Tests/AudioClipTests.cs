using System.Text;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>Loading WAV files without a device: the length from the header, the cache and the errors.</summary>
public sealed class AudioClipTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("hexhouse-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A WAV of silence. <paramref name="extraChunk"/> puts an odd-sized chunk before the data, which must be skipped with its pad byte.</summary>
    static byte[] Wav(int channels, int rate, int bits, int frames, ushort format = 1, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int block = channels * bits / 8;
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((ushort)block);
        w.Write((ushort)bits);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(5);
            w.Write("INFOx"u8);
            w.Write((byte)0);
        }
        w.Write("data"u8);
        w.Write(frames * block);
        w.Write(new byte[frames * block]);
        w.Flush();
        var bytes = ms.ToArray();
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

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
    [InlineData(1, 22050, 16, 0, 1, false, 0.0)]
    public void Length_is_frames_over_the_sample_rate(int channels, int rate, int bits, int frames, ushort format, bool extraChunk, double seconds)
    {
        var path = Write("clip.wav", Wav(channels, rate, bits, frames, format, extraChunk));
        var clip = AudioSystem.Silent().Load(path);
        Assert.Equal((float)seconds, clip.Length, 6);
        Assert.Equal("clip", clip.Name);
    }

    [Fact]
    public void A_data_chunk_longer_than_the_file_counts_only_what_is_there()
    {
        var bytes = Wav(1, 22050, 16, 2205);
        var path = Write("cut.wav", bytes[..^(1102 * 2)]); // the last 1102 frames are gone, the header still claims them
        Assert.Equal(1103f / 22050f, AudioSystem.Silent().Load(path).Length, 6);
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
        { "compressed samples", Wav(1, 22050, 4, 10, format: 0x11), "not PCM or float" },
        { "zero channels", Wav(0, 22050, 16, 10), "channels" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unplayable_file_is_named_in_the_error_with_the_reason(string what, byte[] bytes, string reason)
    {
        var path = Write(what.Replace(' ', '_') + ".wav", bytes);
        var e = Assert.Throws<InvalidDataException>(() => AudioSystem.Silent().Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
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
