using static Hexhouse.SoundGen.Dsp;

namespace Hexhouse.SoundGen;

// The hunters' own steps. Both must carry through a shut door over the music, so their weight sits in the
// band small speakers play and the music's drone leaves free (1-4 kHz): the click of a heel on a board, a
// cane's tap, cloth, a board giving underfoot, the rattle of a gun on its sling. A little low thump stays,
// for the weight; the drone band below 150 Hz is cut, where it would only be masked.
static partial class Clips
{
    /// <summary>What goes into one of her steps.</summary>
    [Flags]
    enum Her { Heel = 0, Cane = 1, Skirt = 2, Creak = 4 }

    static double[] HerStep(ulong seed, double pitch, Her parts)
    {
        var x = Buf(0.42);
        bool cane = parts.HasFlag(Her.Cane), skirt = parts.HasFlag(Her.Skirt), creak = parts.HasFlag(Her.Creak);
        // The cane lands a little ahead of the foot; her weight comes down after it.
        double heelAt = cane ? 0.085 : 0.01, toeAt = heelAt + 0.045 + 0.01 * pitch;
        var heel = new Strike(seed, 6000, 0.0022);
        var toe = new Strike(seed + 1, 3500, 0.003);
        var board = new Body((1180 * pitch, 0.022, 1), (1760 * pitch, 0.016, 0.85), (2630 * pitch, 0.011, 0.6), (3580 * pitch, 0.007, 0.35), (640 * pitch, 0.03, 0.6), (420 * pitch, 0.04, 0.7));
        var tip = new Strike(seed + 2, 9000, 0.0009);
        var caneBody = new Body((2150 * pitch, 0.014, 1), (3320 * pitch, 0.009, 0.7), (4480 * pitch, 0.006, 0.4), (1320 * pitch, 0.02, 0.35));
        var cloth = new Noise(seed + 3);
        var clothBand = new Svf();
        var slip = new StickSlip(seed + 4);
        var creakBody = new Body((930 * pitch, 0.028, 1), (1420 * pitch, 0.022, 0.8), (2080 * pitch, 0.016, 0.6), (2870 * pitch, 0.011, 0.35));
        var thud = new Sine();
        double creakFrom = heelAt + 0.03, creakTo = creakFrom + 0.2;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double foot = board.Process(heel.At(t - heelAt) + 0.4 * toe.At(t - toeAt));
            double low = t >= heelAt ? thud.Next(150 * pitch + 60 * Math.Exp(-(t - heelAt) / 0.01)) * Ad(t - heelAt, 0.002, 0.025) : 0;
            double tap = cane ? caneBody.Process(tip.At(t)) * 0.9 : 0;
            double swish = skirt
                ? clothBand.BandPass(cloth.White(), 2200 + 900 * Smooth(t, 0, 0.25), 0.9) * Math.Sin(Math.PI * Clamp(t / 0.3, 0, 1)) * 0.35
                : 0;
            double give = 0;
            if (creak && t > creakFrom && t < creakTo)
            {
                double u = (t - creakFrom) / (creakTo - creakFrom);
                give = creakBody.Process(slip.Next(70 + 90 * u, 0.3) * Math.Sin(Math.PI * u)) * 0.5;
            }
            else if (creak) give = creakBody.Process(0) * 0.5;
            x[i] = foot * 0.8 + low * 0.5 + tap + swish + give;
        }
        x = Biquad.HighPass(180).Run(x);
        return Reverb.Apply(Dense(x, 3), 0.3, 0.55, 0.22);
    }

    /// <summary>One of his steps: a heavy boot, and now and then the gun knocking on its sling a moment after.</summary>
    static double[] HisStep(ulong seed, double pitch, bool rattle, bool creak)
    {
        var x = Buf(0.46);
        var heel = new Strike(seed, 3200, 0.004);
        var sole = new Strike(seed + 1, 2200, 0.006);
        var boot = new Body((270 * pitch, 0.05, 0.7), (540 * pitch, 0.035, 0.7), (1240 * pitch, 0.02, 1), (2060 * pitch, 0.015, 0.75), (3150 * pitch, 0.01, 0.4));
        var thud = new Sine();
        var grit = new Noise(seed + 2);
        var gritBand = Biquad.BandPass(2400 * pitch, 1.2);
        var rng = new Rng(seed + 3);
        var clinks = rattle ? Enumerable.Range(0, 3).Select(k => (at: 0.05 + 0.035 * k + 0.02 * rng.Next(), amp: (1 - 0.25 * k) * (0.7 + 0.3 * rng.Next()))).ToArray() : [];
        var clinkStrikes = clinks.Select((_, k) => new Strike(seed + 10 + (ulong)k, 9000, 0.0008)).ToArray();
        var metal = new Body((2380, 0.05, 1), (3620, 0.035, 0.7), (5050, 0.025, 0.4), (1710, 0.04, 0.45));
        var slip = new StickSlip(seed + 4);
        var creakBody = new Body((820 * pitch, 0.03, 1), (1290 * pitch, 0.024, 0.8), (1960 * pitch, 0.017, 0.6), (2740 * pitch, 0.012, 0.35));
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double foot = boot.Process(heel.At(t - 0.01) + 0.6 * sole.At(t - 0.07));
            double low = thud.Next(95 * pitch + 70 * Math.Exp(-t / 0.012)) * Ad(t - 0.01, 0.002, 0.045);
            double scuff = gritBand.Process(grit.White()) * (Ad(t - 0.07, 0.01, 0.05) * 0.5);
            double knock = 0;
            for (int k = 0; k < clinks.Length; k++) knock += clinkStrikes[k].At(t - clinks[k].at) * clinks[k].amp;
            double ring = metal.Process(knock) * 0.35;
            double give = 0;
            if (creak)
            {
                double u = (t - 0.06) / 0.26;
                give = creakBody.Process(u > 0 && u < 1 ? slip.Next(55 + 70 * u, 0.3) * Math.Sin(Math.PI * u) : 0) * 0.55;
            }
            x[i] = foot * 0.75 + low * 0.45 + scuff + ring + give;
        }
        x = Biquad.HighPass(120).Run(x);
        return Reverb.Apply(Dense(x, 3), 0.32, 0.55, 0.22);
    }

    /// <summary>
    /// Rounds off a step's first crack (a soft clip driven by <paramref name="drive"/>), so the body of the
    /// step, what carries through a door, comes up against the peak.
    /// </summary>
    static double[] Dense(double[] x, double drive)
    {
        double peak = x.Max(Math.Abs);
        if (peak <= 0) return x;
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = Math.Tanh(drive * x[i] / peak) / Math.Tanh(drive);
        return y;
    }
}
