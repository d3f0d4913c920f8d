namespace Hexhouse.SoundGen;

/// <summary>Finishing, writing and reading: DC removal, edge fades, the level of the mix table, 16-bit mono PCM.</summary>
static class Wav
{
    /// <summary>
    /// Takes a rendered clip to its final form. A loop was rendered over several periods of a signal that
    /// repeats, so its last period is taken: its start continues its end with no seam.
    /// </summary>
    public static double[] Finish(double[] x, Level level, int loopLength = 0, bool halfRate = false)
    {
        // A gentle high-pass at 25 Hz takes out any DC and sub-bass the speakers cannot play.
        var hp = Biquad.HighPass(25);
        var y = hp.Run(x);
        if (halfRate)
        {
            // Every other sample, after taking out what half the rate cannot hold (a steep low-pass below its
            // 5.5 kHz); over a loop's periods the filters settle as the rest do.
            if (loopLength % 2 != 0) throw new InvalidOperationException("a loop made at half rate needs an even length in samples");
            y = Biquad.LowPass(4700, 0.54).Run(Biquad.LowPass(4700, 1.31).Run(y));
            var half = new double[y.Length / 2];
            for (int i = 0; i < half.Length; i++) half[i] = y[2 * i];
            y = half;
            loopLength /= 2;
        }
        if (loopLength > 0)
        {
            // The last two periods must match to below one step of 16-bit output, or the seam would show.
            if (y.Length < 2 * loopLength) throw new InvalidOperationException("a loop needs at least two periods rendered");
            double peakLast = 0, drift = 0;
            for (int i = 0; i < loopLength; i++)
            {
                peakLast = Math.Max(peakLast, Math.Abs(y[^(i + 1)]));
                drift = Math.Max(drift, Math.Abs(y[^(i + 1)] - y[^(i + 1 + loopLength)]));
            }
            if (drift > peakLast / 65536) throw new InvalidOperationException($"loop has not settled: periods differ by {drift / peakLast:E1} of the peak");
            y = y[^loopLength..];
        }
        double mean = y.Average();
        for (int i = 0; i < y.Length; i++) y[i] -= mean;
        if (loopLength == 0)
        {
            int fadeIn = Math.Min(y.Length / 4, Dsp.N(0.001));
            int fadeOut = Math.Min(y.Length / 4, Dsp.N(0.012));
            for (int i = 0; i < fadeIn; i++) y[i] *= (double)i / fadeIn;
            for (int i = 0; i < fadeOut; i++) y[^(i + 1)] *= (double)i / fadeOut;
        }
        level.Apply(y);
        return y;
    }

    public static byte[] Encode(double[] samples, int rate = Dsp.Rate)
    {
        int dataBytes = samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
            w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// The samples of a 16-bit mono WAV at the game's rate, as -1..1. A writer that streams may leave the data
    /// size unset or too large: what is there is read.
    /// </summary>
    public static double[] Decode(byte[] bytes, string what)
    {
        var x = Decode(bytes, what, out int rate);
        if (rate != Dsp.Rate) throw new InvalidDataException($"{what} is not a WAV the voices can use: {rate} Hz; wanted {Dsp.Rate} Hz");
        return x;
    }

    /// <summary>The samples of a 16-bit mono WAV at whatever rate it has, as -1..1.</summary>
    public static double[] Decode(byte[] bytes, string what, out int rate)
    {
        rate = 0;
        var r = new BinaryReader(new MemoryStream(bytes));
        InvalidDataException Bad(string why) => new($"{what} is not a WAV the voices can use: {why}");
        if (bytes.Length < 12 || r.ReadUInt32() != 0x46464952) throw Bad("no RIFF header");
        r.ReadUInt32(); // the size, often a placeholder
        if (r.ReadUInt32() != 0x45564157) throw Bad("not a RIFF WAVE file");
        bool format = false;
        while (r.BaseStream.Position + 8 <= bytes.Length)
        {
            uint id = r.ReadUInt32();
            long size = r.ReadUInt32();
            long body = r.BaseStream.Position;
            if (id == 0x20746D66) // "fmt "
            {
                int tag = r.ReadUInt16(), channels = r.ReadUInt16();
                rate = (int)r.ReadUInt32();
                r.ReadUInt32();
                r.ReadUInt16();
                int bits = r.ReadUInt16();
                if (tag != 1 || channels != 1 || bits != 16)
                    throw Bad($"format {tag}, {channels} channels, {bits} bits at {rate} Hz; wanted 16-bit mono PCM");
                format = true;
            }
            else if (id == 0x61746164) // "data"
            {
                if (!format) throw Bad("data before format");
                long n = Math.Min(size, bytes.Length - body) / 2;
                var x = new double[n];
                for (long i = 0; i < n; i++) x[i] = r.ReadInt16() / 32768.0;
                return x;
            }
            r.BaseStream.Position = body + size + (size & 1);
        }
        throw Bad("no data chunk");
    }
}
