using System.Diagnostics;
using Raylib_cs;

namespace Hexhouse.Engine.Tests;

/// <summary>
/// WAV files of every format the game plays, mangled byte by byte: header fields set to extremes, bytes
/// flipped, the file cut, bytes put in or taken out, chunks doubled. Each one either loads as a clip of
/// a finite length that the native decoder then reads and converts to the device's format without
/// failing, or is refused with a <see cref="BadSoundFileException"/> naming the file; no other exception,
/// no crash, no case past its time. Cases follow from <see cref="Seed"/> and their number.
/// </summary>
public sealed class FuzzWavTests : IDisposable
{
    const int Seed = 0x3AF;
    const int Cases = 3000;
    static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(5);

    readonly string _dir = Directory.CreateTempSubdirectory("hexhouse-wavfuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Noise of one of the formats the game plays, with a chunk before the data.</summary>
    static byte[] Tone(int channels, int rate, int bits, ushort format, bool extensible) =>
        TestWav.Make(channels, rate, bits, 300, format, extensible, extraChunk: true, noiseSeed: rate);

    static readonly byte[][] Bases =
    [
        Tone(1, 8000, 8, 1, false),
        Tone(1, 22050, 16, 1, false),
        Tone(2, 44100, 16, 1, false),
        Tone(2, 48000, 24, 1, true),
        Tone(1, 96000, 32, 1, false),
        Tone(2, 192000, 32, 3, false),
        Tone(1, 44100, 32, 3, true),
    ];

    // Values that break naive readers: zero, one, the sign bit, all ones, and the edges of what plays.
    static readonly long[] Extremes = [0, 1, 2, 3, 7, 8, 12, 64, 255, 0x7FFF, 0x8000, 0xFFFF, 7999, 8000, 192000, 192001, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF];

    static byte[] Mutate(byte[] original, Random rng, out string note)
    {
        var b = original.ToList();
        var notes = new List<string>();
        int n = 1 + rng.Next(3);
        for (int m = 0; m < n; m++)
        {
            int kind = rng.Next(6);
            if (b.Count == 0 && kind is 0 or 1 or 4) kind = 3; // nothing left to change: put something in
            switch (kind)
            {
                case 0:
                {
                    // A header field (anything within the first chunks) set to an extreme, 2 or 4 bytes wide.
                    int at = rng.Next(Math.Max(1, Math.Min(b.Count - 1, 80)));
                    int width = rng.Next(2) == 0 ? 2 : 4;
                    long v = Extremes[rng.Next(Extremes.Length)];
                    for (int i = 0; i < width && at + i < b.Count; i++) b[at + i] = (byte)(v >> (8 * i));
                    notes.Add($"{width} bytes at {at} = {v}");
                    break;
                }
                case 1:
                {
                    int at = rng.Next(b.Count);
                    b[at] ^= (byte)(1 << rng.Next(8));
                    notes.Add($"bit flipped at {at}");
                    break;
                }
                case 2:
                {
                    int len = rng.Next(b.Count + 1);
                    b.RemoveRange(len, b.Count - len);
                    notes.Add($"cut to {len} bytes");
                    break;
                }
                case 3:
                {
                    int at = rng.Next(b.Count + 1), len = 1 + rng.Next(9);
                    b.InsertRange(at, Enumerable.Range(0, len).Select(_ => (byte)rng.Next(256)));
                    notes.Add($"{len} bytes put in at {at}");
                    break;
                }
                case 4:
                {
                    int at = rng.Next(b.Count), len = Math.Min(b.Count - at, 1 + rng.Next(9));
                    b.RemoveRange(at, len);
                    notes.Add($"{len} bytes taken out at {at}");
                    break;
                }
                default:
                {
                    // The header and format chunk repeated after the data, as a careless concatenation would.
                    b.AddRange(original.Take(Math.Min(original.Length, 44)));
                    notes.Add("header appended");
                    break;
                }
            }
        }
        note = string.Join("; ", notes);
        return b.ToArray();
    }

    [Fact]
    public void Mangled_wav_files_load_and_decode_or_are_refused_with_their_name()
    {
        var failures = new List<string>();
        int loaded = 0, refused = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < Cases && failures.Count < 10; i++)
        {
            var rng = new Random(Seed * 7919 + i);
            int which = rng.Next(Bases.Length);
            var bytes = Mutate(Bases[which], rng, out var note);
            var path = Path.Combine(_dir, $"case{i}.wav");
            File.WriteAllBytes(path, bytes);
            clock.Restart();
            string? problem = null;
            try
            {
                var clip = AudioSystem.Silent().Load(path);
                if (!float.IsFinite(clip.Length) || clip.Length <= 0) problem = $"loaded with length {clip.Length}";
                else problem = Decode(path);
                loaded++;
            }
            catch (BadSoundFileException e)
            {
                if (!e.Message.Contains(path, StringComparison.Ordinal)) problem = $"refused without the file's name: {e.Message}";
                refused++;
            }
            catch (Exception e)
            {
                problem = $"{e.GetType().Name}: {e.Message}";
            }
            if (clock.Elapsed > CaseLimit) problem ??= $"took {clock.Elapsed.TotalSeconds:0.0} s";
            if (problem != null) failures.Add($"case {i} (base {which}; {note}): {problem}");
            File.Delete(path);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Both outcomes must be common, or the mutations test little.
        Assert.True(loaded > Cases / 10 && refused > Cases / 10, $"{loaded} loaded, {refused} refused");
    }

    /// <summary>What the device path does with an accepted file, short of a device: decode it and convert it to 48 kHz stereo float.</summary>
    static string? Decode(string path)
    {
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) return "accepted, but the native decoder could not read it";
        try
        {
            Raylib.WaveFormat(ref wave, 48000, 32, 2);
            return wave.SampleCount > 0 ? null : "accepted, but it decoded to no frames";
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
