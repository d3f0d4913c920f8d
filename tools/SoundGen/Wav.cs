namespace Hexhouse.SoundGen;

/// <summary>Finishing and writing: DC removal, edge fades, peak level, 16-bit mono PCM.</summary>
static class Wav
{
    /// <summary>
    /// Takes a rendered clip to its final form. A loop was rendered over several periods of a signal that
    /// repeats, so its last period is taken: its start continues its end with no seam.
    /// </summary>
    public static double[] Finish(double[] x, double peakDb, int loopLength = 0)
    {
        // A gentle high-pass at 25 Hz takes out any DC and sub-bass the speakers cannot play.
        var hp = Biquad.HighPass(25);
        var y = hp.Run(x);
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
        double peak = 0;
        foreach (var v in y) peak = Math.Max(peak, Math.Abs(v));
        if (peak < 1e-9) throw new InvalidOperationException("rendered silence");
        double gain = Dsp.Db(peakDb) / peak;
        for (int i = 0; i < y.Length; i++) y[i] *= gain;
        return y;
    }

    public static byte[] Encode(double[] samples)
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
        w.Write(Dsp.Rate);
        w.Write(Dsp.Rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
            w.Write((short)Math.Clamp(Math.Round(s * 32767), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
