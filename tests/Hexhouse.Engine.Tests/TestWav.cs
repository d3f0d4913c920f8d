namespace Hexhouse.Engine.Tests;

/// <summary>WAV files made in memory for the audio tests.</summary>
static class TestWav
{
    /// <summary>
    /// A WAV of <paramref name="frames"/> frames: format 1 (PCM) or 3 (float), in an extensible format chunk
    /// if asked, with an odd-sized LIST chunk (and its pad byte) before the data if asked. The samples are
    /// silence, or random bytes from <paramref name="noiseSeed"/>.
    /// </summary>
    public static byte[] Make(int channels, int rate, int bits, int frames, ushort format = 1, bool extensible = false,
        bool extraChunk = false, int? noiseSeed = null)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int block = channels * bits / 8;
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVEfmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * block);
        w.Write((ushort)block);
        w.Write((ushort)bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write((ushort)bits);
            w.Write(channels == 2 ? 3 : 4); // front left and right, or front centre
            w.Write(format); // the sub-format GUID: the format tag, then the fixed tail
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        if (extraChunk)
        {
            w.Write("LIST"u8);
            w.Write(5);
            w.Write("INFOx"u8);
            w.Write((byte)0);
        }
        w.Write("data"u8);
        w.Write(frames * block);
        var samples = new byte[frames * block];
        if (noiseSeed is int seed) new Random(seed).NextBytes(samples);
        w.Write(samples);
        w.Flush();
        var bytes = ms.ToArray();
        BitConverter.TryWriteBytes(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }
}
