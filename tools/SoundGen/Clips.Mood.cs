using static Hexhouse.SoundGen.Dsp;

namespace Hexhouse.SoundGen;

// The dread around the hunt: the cry when caught, the stings of events, the chase layer, the house's own
// noises and the tone of each space. Loops read time within their period, as the music does, so the last
// period rendered joins its own start.
static partial class Clips
{
    /// <summary>
    /// The cry when caught: a gasp in, the voice tearing upwards, breaking an octave down mid-cry and
    /// cracking back, then a ragged breath out. Its pitch wavers unevenly, never as a siren does.
    /// </summary>
    static double[] Scream()
    {
        var x = Buf(1.7);
        var v = new Voice(331);
        var wobble = new OnePole(7);
        var n = new Noise(332);
        var hiss = Biquad.BandPass(3800, 0.9);
        Span<double> f = stackalloc double[4];
        double[] open = [980, 1520, 2900, 4000];
        double[] gasp = [700, 1250, 2600, 3600];
        const double cry = 0.28, brk = 0.78, back = 0.92, end = 1.42;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double w = n.White();
            double unsteady = 1 + 0.05 * wobble.Process(w) * 6;
            if (t < cry)
            {
                // The gasp: air rushing in through a tight throat.
                double amp = Math.Sin(Math.PI * t / cry) * 0.5;
                for (int k = 0; k < 4; k++) f[k] = gasp[k];
                x[i] = v.Next(300, 0, amp, 0.1, f) + hiss.Process(w) * amp * 0.25;
                continue;
            }
            double f0 = Curve(t, cry, 420, cry + 0.1, 820, brk - 0.05, 960, brk, 940, end, 640);
            // The break: the voice falls a near-octave for a moment, rough, and snaps back up.
            double broken = t > brk && t < back ? 1 : 0;
            f0 *= broken > 0 ? 0.56 : 1;
            f0 *= unsteady;
            Voice.Blend(f, open, Voice.Vowels[1], Smooth(t, brk, end) * 0.6);
            double amp2 = Curve(t, cry, 0, cry + 0.05, 1, brk, 0.95, back, 0.8, end - 0.15, 0.7, end, 0);
            double growl = 0.3 + 0.5 * broken + 0.3 * Smooth(t, back, end);
            double air = 0.25 + 0.35 * Smooth(t, back, end);
            double voiced = t < end ? v.Next(f0, amp2, amp2 * air, growl, f) : 0;
            // Out of breath: a ragged exhale after the cry.
            double sob = t >= end ? hiss.Process(w) * Math.Sin(Math.PI * Clamp((t - end) / 0.26, 0, 1)) * 0.18 : 0;
            x[i] = SoftClip(voiced * 2.2) + sob + (t < end ? hiss.Process(w) * amp2 * 0.04 : 0);
        }
        return Reverb.Apply(x, 0.55, 0.45, 0.28);
    }

    /// <summary>Her first sight of the player in a night: a bowed stab that shrieks up, over a low hit.</summary>
    static double[] StingSight()
    {
        var x = Buf(2.2);
        var saws = new[] { (new Saw(0.1), 1046.5), (new Saw(0.4), 1108.7), (new Saw(0.7), 1568.0), (new Saw(0.2), 523.3) };
        var body = Biquad.Peak(1800, 1, 5);
        var tame = Biquad.LowPass(7000);
        var sub = new Sine();
        var n = new Noise(281);
        var hitLp = Biquad.LowPass(900);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double s = 0;
            foreach (var (saw, fq) in saws) s += saw.Next(fq * Math.Pow(2, 0.25 * Smooth(t, 0.05, 1.2)));
            double env = Ad(t, 0.008, 0.6);
            double hit = sub.Next(40 + 60 * Math.Exp(-t / 0.03)) * Ad(t, 0.002, 0.3) + hitLp.Process(n.White()) * Ad(t, 0.001, 0.04);
            x[i] = tame.Process(body.Process(s * 0.22 * env)) + hit * 0.9;
        }
        return Reverb.Apply(x, 0.85, 0.45, 0.45);
    }

    /// <summary>A door she shoves open near the player: the slam of it against the wall, and a rush of air after.</summary>
    static double[] StingDoor()
    {
        var x = Buf(1.6);
        var slam = new Strike(291, 1400, 0.008);
        var slab = new Body((96, 0.12, 1), (158, 0.08, 0.8), (251, 0.06, 0.6), (430, 0.04, 0.45), (720, 0.025, 0.3));
        var n = new Noise(292);
        var sweep = new Svf();
        var low = new Sine();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double rush = sweep.BandPass(n.White(), 2600 * Math.Exp(-t / 0.5) + 300, 1.2) * Ad(t - 0.02, 0.05, 0.4);
            x[i] = slab.Process(slam.At(t)) * 1.3 + low.Next(48 + 50 * Math.Exp(-t / 0.03)) * Ad(t, 0.002, 0.2) * 0.7 + rush * 0.35;
        }
        return Reverb.Apply(x, 0.8, 0.5, 0.4);
    }

    /// <summary>
    /// The chase layer: a racing heart (about 112 beats a minute), short breaths over it, and a low driving
    /// stem of pulses and a rising string, eight bars of it.
    /// </summary>
    static double[] ChaseLayer()
    {
        const double loop = 16;
        int l = N(loop);
        var x = new double[l * 3];
        var noise = Noise.Table(301, l);
        var heartLp = new Svf();
        var breathBand = new Svf();
        var stemLp = new Svf();
        var string1 = new Svf();
        const double beat = 60.0 / 112; // about 30 beats to the loop
        int beats = (int)Math.Round(loop / beat);
        double step = loop / beats;
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            int k = (int)(t / step);
            double d = t - k * step;
            double lub = SinAt(LoopFreq(52, loop), t) * (Ad(d, 0.004, 0.06) + 0.7 * Ad(d - 0.18, 0.004, 0.05));
            double heart = heartLp.LowPass(lub, 180);
            // Breath: in on one beat, out on the next, snatched.
            double bp = (t % (2 * step)) / (2 * step);
            double breath = breathBand.BandPass(noise[j], bp < 0.45 ? 1500 : 1100, 0.9) * Math.Pow(Math.Sin(Math.PI * (bp < 0.45 ? bp / 0.45 : (bp - 0.45) / 0.55)), 2) * (bp < 0.45 ? 0.5 : 0.7);
            // The stem: off-beat pulses on a low note, and a string rising over the loop.
            double pulse = SawAt(LoopFreq(55, loop), t) * Ad(Since(t, (k + 0.5) * step, loop), 0.003, 0.09);
            double stem = stemLp.LowPass(pulse, 700, 1.2);
            double rise = t / loop;
            double str = string1.BandPass(SawAt(LoopFreq(880, loop), t) + SawAt(LoopFreq(932.3, loop), t), 1600, 1.5) * (0.3 + 0.7 * rise * rise) * (1 - Smooth(t, loop - 0.4, loop));
            x[i] = heart * 1.4 + breath * 0.35 + stem * 0.45 + str * 0.12;
        }
        return Reverb.Apply(x, 0.6, 0.5, 0.2);
    }

    /// <summary>The house settling: a board or beam giving somewhere, a slow creak of stick-slip through wood.</summary>
    static double[] Creak(ulong seed, double length, double pitch)
    {
        var x = Buf(length + 0.3);
        var slip = new StickSlip(seed);
        var wood = new Body((520 * pitch, 0.04, 1), (860 * pitch, 0.03, 0.8), (1390 * pitch, 0.02, 0.6), (2150 * pitch, 0.014, 0.35), (210 * pitch, 0.06, 0.5));
        var rng = new Rng(seed + 1);
        double a = rng.Range(30, 50), b = rng.Range(60, 110);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double u = t / length;
            double pulse = u < 1 ? slip.Next(Lerp(a, b, Math.Sin(Math.PI * u * 0.8)), 0.45) * Math.Pow(Math.Sin(Math.PI * u), 0.7) : 0;
            x[i] = wood.Process(pulse);
        }
        return Reverb.Apply(x, 0.7, 0.5, 0.35);
    }

    /// <summary>A door shutting somewhere far off in the house: dull, with the room's long tail.</summary>
    static double[] DoorFar()
    {
        var near = DoorClose();
        var dull = Biquad.LowPass(600).Run(Biquad.LowPass(900).Run(near));
        var x = new double[N(1.8)];
        Mix(x, dull, N(0.05));
        return Reverb.Apply(x, 0.9, 0.6, 0.55);
    }

    // ---- the tone of each space, loops ----

    /// <summary>The cellar: the boiler's hum (mains and its harmonics) under a faint, uneven air.</summary>
    static double[] ToneCellar()
    {
        const double loop = 9;
        int l = N(loop);
        var x = new double[l * 3];
        var noise = Noise.Table(311, l);
        var air = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            double hum = SinAt(LoopFreq(50, loop), t) + 0.6 * SinAt(LoopFreq(100, loop), t) + 0.35 * SinAt(LoopFreq(150, loop), t) + 0.2 * SinAt(LoopFreq(250, loop), t);
            double beat = 0.8 + 0.2 * Math.Sin(Tau * 2 * t / loop);
            x[i] = hum * 0.25 * beat + air.BandPass(noise[j], 420, 0.7) * 0.12;
        }
        return x;
    }

    /// <summary>The tunnel: drips falling into water at uneven times, in a long stony echo, over cold air.</summary>
    static double[] ToneTunnel()
    {
        const double loop = 11;
        int l = N(loop);
        var x = new double[l * 4];
        var noise = Noise.Table(321, l);
        var air = new Svf();
        var rng = new Rng(322);
        var drips = Enumerable.Range(0, 9).Select(_ => (at: rng.Range(0, loop), f: rng.Range(900, 1700), amp: rng.Range(0.4, 1))).ToArray();
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            double d = 0;
            foreach (var (at, f, amp) in drips)
            {
                double s = Since(t, at, loop);
                // A drop: a short sine that bends up as the bubble closes.
                if (s < 0.08) d += Math.Sin(Tau * f * s * (1 + 4 * s)) * Ad(s, 0.001, 0.02) * amp;
            }
            x[i] = d * 0.5 + air.BandPass(noise[j], 300, 0.6) * 0.1;
        }
        return Reverb.Apply(x, 0.95, 0.4, 0.5);
    }

    /// <summary>The yard: wind over the wall and through the old tree, in slow gusts.</summary>
    static double[] ToneYard()
    {
        const double loop = 12;
        int l = N(loop);
        var x = new double[l * 3];
        var noise = Noise.Table(331, l);
        var howl = new Svf();
        var leaves = new Svf();
        var body = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt, w = noise[j];
            double p = Tau * t / loop;
            double gust = 0.5 + 0.3 * Math.Sin(p + 0.4) + 0.2 * Math.Sin(3 * p + 1.3);
            double h = howl.BandPass(w, 380 + 160 * Math.Sin(2 * p) + 60 * Math.Sin(5 * p), 6) * gust;
            double rustle = leaves.BandPass(w, 3200, 0.8) * Math.Max(0, gust - 0.45) * 1.5;
            x[i] = h * 0.8 + rustle * 0.2 + body.LowPass(w, 250) * 0.5 * gust;
        }
        return x;
    }

    /// <summary>Inside the house: still air, a faint mains hum in the wiring, and the clock-like tick of wood cooling.</summary>
    static double[] ToneHouse()
    {
        const double loop = 10;
        int l = N(loop);
        var x = new double[l * 3];
        var noise = Noise.Table(341, l);
        var air = new Svf();
        var ticks = new[] { 1.3, 4.1, 4.35, 7.8 };
        var wood = new Body((1850, 0.01, 1), (2900, 0.007, 0.6));
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            double tick = 0;
            foreach (var at in ticks) tick += Since(t, at, loop) < Dt ? 1 : 0;
            x[i] = air.LowPass(noise[j], 300) * 0.35 + SinAt(LoopFreq(100, loop), t) * 0.02 + wood.Process(tick) * 0.25;
        }
        return x;
    }
}
