using static Hexhouse.SoundGen.Dsp;

namespace Hexhouse.SoundGen;

static partial class Clips
{
    // ---- loops: every time-dependent part reads the time within the period, so the last period rendered
    // continues into its own start; filters and reverb have settled by then ----

    /// <summary>Band-limited saw as a function of time, for loops: no state to carry over the seam.</summary>
    static double SawAt(double freq, double t)
    {
        double p = freq * t;
        p -= Math.Floor(p);
        double dt = freq / Rate, v = 2 * p - 1;
        if (p < dt) { double x = p / dt; v -= x + x - x * x - 1; }
        else if (p > 1 - dt) { double x = (p - 1) / dt; v -= x * x + x + x + 1; }
        return v;
    }

    static double SinAt(double freq, double t) => Math.Sin(Tau * (freq * t - Math.Floor(freq * t)));

    /// <summary>Seconds since the event at <paramref name="at"/>, wrapping round the loop.</summary>
    static double Since(double t, double at, double loop)
    {
        double d = t - at;
        return d < 0 ? d + loop : d;
    }

    /// <summary>Two detuned saws and a sine on one pitch, every frequency a whole number of cycles per loop.</summary>
    static double PadNote(double f, double t, double loop) =>
        SawAt(LoopFreq(f * 0.9977, loop), t) + SawAt(LoopFreq(f * 1.0023, loop), t) + 0.6 * SinAt(LoopFreq(f, loop), t);

    static double[] MusicMenu()
    {
        const double loop = 20;
        int l = N(loop);
        var x = new double[l * 3];
        var noise = Noise.Table(201, l);
        var air = new Svf();
        var tone = new Svf();
        double[] chordA = [73.42, 146.83, 174.61, 220.00, 329.63]; // D minor with the ninth
        double[] chordB = [116.54, 146.83, 174.61, 220.00, 293.66]; // B-flat major seventh
        var bells = new[] { (2.5, 440.0), (7.3, 349.23), (12.1, 587.33), (16.8, 523.25) };
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            // Mostly the first chord around 0 s, the second around 10 s, two-second blends between.
            double a = Clamp(0.5 + 1.5 * Math.Cos(Tau * t / loop), 0, 1);
            double pad = 0;
            for (int k = 0; k < chordA.Length; k++)
            {
                double weight = k == 0 ? 1.2 : 1;
                pad += chordA[k] == chordB[k]
                    ? PadNote(chordA[k], t, loop) * weight
                    : (PadNote(chordA[k], t, loop) * a + PadNote(chordB[k], t, loop) * (1 - a)) * weight;
            }
            double cutoff = 330 + 260 * (0.5 + 0.5 * Math.Sin(Tau * 2 * t / loop)) + 90 * Math.Sin(Tau * 5 * t / loop);
            double padOut = tone.LowPass(pad, cutoff, 0.9) * (0.8 + 0.2 * Math.Sin(Tau * 3 * t / loop + 0.4));
            double sub = SinAt(LoopFreq(36.71, loop), t) * 0.3;
            double breath = air.BandPass(noise[j], 2400, 0.6) * 0.05 * (0.5 + 0.5 * Math.Sin(Tau * t / loop + 1));
            double bell = 0;
            foreach (var (at, f) in bells)
            {
                double d = Since(t, at, loop);
                double index = 2.2 * Math.Exp(-d / 0.7);
                bell += Math.Sin(Tau * f * d + index * Math.Sin(Tau * f * 1.41 * d)) * Ad(d, 0.006, 1.5);
            }
            x[i] = padOut * 0.18 + sub + breath + bell * 0.22;
        }
        return Reverb.Apply(x, 0.92, 0.5, 0.6);
    }

    // The game's music is a bed of four layers, each a loop of its own length (47, 30.75, 61 and 73 s), so
    // the bed as heard does not come round again for hours: the drone under everything, a slow pulse with
    // beats left out, high strings that swell and fade, and far-off sounds of the house.

    /// <summary>The drone: a low, beating cluster whose colour opens and closes, over a sub and two held tones.</summary>
    static double[] MusicGame()
    {
        const double loop = 47;
        int l = N(loop);
        var x = new double[l * 3];
        var drone = new Svf();
        var held = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            double p = Tau * t / loop;
            double swell = 0.6 + 0.25 * Math.Sin(p + 0.3) + 0.15 * Math.Sin(3 * p + 2.1);
            double low = SawAt(LoopFreq(73.2, loop), t) + SawAt(LoopFreq(73.6, loop), t) + 0.5 * SawAt(LoopFreq(77.78, loop), t);
            double droneOut = drone.LowPass(low, 210 + 110 * Math.Sin(2 * p + 0.5) + 50 * Math.Sin(5 * p), 1.1) * swell;
            double sub = SinAt(LoopFreq(36.7, loop), t) * 0.35;
            // Two tones a tritone apart, each fading in and out on its own slow cycle.
            double a = Math.Pow(0.5 - 0.5 * Math.Cos(p), 2), b = Math.Pow(0.5 - 0.5 * Math.Cos(2 * p + 1.7), 2);
            double tones = held.LowPass(SawAt(LoopFreq(146.8, loop), t) * a + SawAt(LoopFreq(207.7, loop), t) * b, 600, 0.8);
            x[i] = droneOut * 0.32 + sub * swell + tones * 0.08;
        }
        return Reverb.Apply(x, 0.85, 0.5, 0.4);
    }

    /// <summary>The pulse: a muffled beat at 80 a minute and ticks between, with beats left out on no pattern an ear can hold.</summary>
    static double[] BedPulse()
    {
        const double beat = 0.75, loop = 41 * beat;
        int l = N(loop);
        var x = new double[l * 3];
        var noise = Noise.Table(212, l);
        var tickBand = new Svf();
        var rng = new Rng(213);
        var play = Enumerable.Range(0, 41).Select(k => rng.Next() > (k % 7 == 3 ? 0.7 : 0.2)).ToArray();
        var ticks = Enumerable.Range(0, 41).Select(_ => rng.Next() > 0.45).ToArray();
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            int k = Math.Min(40, (int)(t / beat));
            double since = t - k * beat;
            double accent = k % 4 == 0 ? 1 : 0.55;
            double pulse = play[k] ? Math.Sin(Tau * (52 * since + 38 * 0.025 * (1 - Math.Exp(-since / 0.025)))) * Ad(since, 0.003, 0.14) * accent : 0;
            double sinceOff = Since(t, (k + 0.5) * beat, loop);
            double tick = tickBand.BandPass(ticks[k] ? noise[j] * Ad(sinceOff, 0.0005, 0.012) : 0, 3200, 3);
            x[i] = pulse * 0.55 + tick * 0.22;
        }
        return Reverb.Apply(x, 0.8, 0.5, 0.35);
    }

    /// <summary>High strings: a close cluster that swells out of nothing twice a loop, and a bowed scrape under it.</summary>
    static double[] BedHigh()
    {
        const double loop = 61;
        int l = N(loop);
        var x = new double[l * 3];
        var noise = Noise.Table(214, l);
        var scrape = new Svf();
        var tone = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            double p = Tau * t / loop;
            double first = Math.Pow(Math.Max(0, Math.Sin(p)), 3), second = Math.Pow(Math.Max(0, Math.Sin(2 * p + 2.4)), 4) * 0.7;
            double vib = 1 + 0.003 * Math.Sin(Tau * LoopFreq(5.2, loop) * t);
            double cluster = (SinAt(LoopFreq(880 * vib, loop), t) + SinAt(LoopFreq(932.33, loop), t) + 0.6 * SinAt(LoopFreq(1318.5, loop), t)) * first
                           + (SinAt(LoopFreq(1174.7, loop), t) + SinAt(LoopFreq(1244.5, loop), t)) * second;
            double bow = scrape.BandPass(noise[j], 2000 + 900 * Math.Sin(p + 1), 5) * (0.4 + 0.6 * first);
            x[i] = tone.LowPass(cluster * 0.05 + bow * 0.06, 4200);
        }
        return Reverb.Apply(x, 0.9, 0.45, 0.5);
    }

    /// <summary>Far off in the house: a few deep booms and a long metal groan at uneven times, in a big room.</summary>
    static double[] BedFar()
    {
        const double loop = 73;
        int l = N(loop);
        var x = new double[l * 3];
        var noise = Noise.Table(215, l);
        var boomTone = new Svf();
        var groanTone = new Svf();
        double[] booms = [6.5, 29.0, 31.2, 57.5];
        (double at, double len, double f)[] groans = [(14, 4.5, 180), (44, 6, 140)];
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            double boom = 0;
            foreach (var at in booms)
            {
                double d = Since(t, at, loop);
                boom += (Math.Sin(Tau * (36 * d + 40 * 0.05 * (1 - Math.Exp(-d / 0.05)))) + noise[j] * Math.Exp(-d / 0.02)) * Ad(d, 0.01, 0.9);
            }
            double groan = 0;
            foreach (var (at, len, f) in groans)
            {
                double d = Since(t, at, loop);
                if (d < len) groan += SawAt(LoopFreq(f * (1 + 0.06 * Math.Sin(Tau * d / len)), loop), t) * Math.Pow(Math.Sin(Math.PI * d / len), 2);
            }
            x[i] = boomTone.LowPass(boom, 380, 0.7) * 0.5 + groanTone.BandPass(groan, 900, 3) * 0.08;
        }
        return Reverb.Apply(x, 0.92, 0.45, 0.55);
    }

    static double[] Wind()
    {
        const double loop = 4;
        int l = N(loop);
        var x = new double[l * 4];
        var noise = Noise.Table(221, l);
        var howl1 = new Svf();
        var howl2 = new Svf();
        var body = new Svf();
        var body2 = new Svf();
        var hiss = new Svf();
        var tone = new Svf();
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt, w = noise[j];
            double p = Tau * t / loop;
            double gust = 0.55 + 0.3 * Math.Sin(p + 0.3) + 0.15 * Math.Sin(3 * p + 1.1);
            double h1 = howl1.BandPass(w, 430 + 180 * Math.Sin(p) + 90 * Math.Sin(3 * p + 0.7), 7) * gust;
            double g2 = 0.5 + 0.5 * Math.Sin(2 * p + 2.5);
            double h2 = howl2.BandPass(w, 760 + 160 * Math.Sin(2 * p + 1.9), 10) * g2 * g2;
            double rumble = body2.LowPass(body.LowPass(w, 320), 320) * (0.7 + 0.3 * Math.Sin(2 * p));
            double air = hiss.BandPass(w, 1400 + 400 * Math.Sin(2 * p + 0.8), 0.8) * gust;
            x[i] = tone.LowPass(h1 * 0.9 + h2 * 0.5 + rumble * 0.9 + air * 0.12, 2400);
        }
        return Reverb.Apply(x, 0.6, 0.5, 0.2);
    }

    static double[] Alarm()
    {
        const double loop = 2;
        const int strikes = 44; // the clapper hits 22 times a second
        int l = N(loop);
        var x = new double[l * 6]; // the gong rings for seconds: give it time to reach its steady ring
        var noise = Noise.Table(231, l);
        var gong = new Body((1040, 0.6, 1), (2413, 0.4, 0.6), (4420, 0.25, 0.35), (6890, 0.15, 0.2));
        var rng = new Rng(232);
        var force = Enumerable.Range(0, strikes).Select(_ => 0.8 + 0.2 * rng.Next()).ToArray();
        var clack = new Svf();
        double spacing = loop / strikes;
        var strikeAt = new bool[l];
        for (int k = 0; k < strikes; k++) strikeAt[N(k * spacing)] = true;
        for (int i = 0; i < x.Length; i++)
        {
            int j = i % l;
            double t = j * Dt;
            int k = Math.Min(strikes - 1, (int)(t / spacing));
            double since = t - k * spacing;
            double hit = strikeAt[j] ? force[(int)Math.Round(t / spacing) % strikes] : 0;
            double click = clack.BandPass(noise[j], 2800, 1.2) * Ad(since, 0.0002, 0.0015) * force[k];
            x[i] = gong.Process(hit * 4) + click * 0.12;
        }
        return Reverb.Apply(x, 0.45, 0.5, 0.2);
    }

    // ---- stings ----

    /// <summary>A low cluster that swells out of nothing and is cut off at its loudest.</summary>
    static double[] Scary1()
    {
        var x = Buf(3.4);
        double[] freqs = [55.0, 58.27, 77.78, 110.4];
        var saws = freqs.SelectMany(f => new[] { (new Saw(0.1), f * 0.997), (new Saw(0.6), f * 1.003) }).ToArray();
        var lp = new Svf();
        var sub = new Sine();
        var n = new Noise(241);
        var rumble = Biquad.LowPass(90);
        var shiver = new Sine();
        const double cut = 2.95;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double s = 0;
            foreach (var (saw, f) in saws) s += saw.Next(f * (1 + 0.004 * t));
            double rise = Smooth(t, 0, cut);
            double tone = lp.LowPass(s, 110 + 2000 * rise * rise, 1.3);
            double env = t < cut ? Math.Pow(t / cut, 1.6) : Math.Exp(-(t - cut) / 0.06);
            double trem = 1 - 0.35 * rise * (0.5 + 0.5 * shiver.Next(2 + 9 * rise));
            x[i] = SoftClip((tone * 0.12 + sub.Next(36.7) * 0.5 + rumble.Process(n.White()) * 2) * env * trem * 1.5);
        }
        return Reverb.Apply(x, 0.9, 0.45, 0.45);
    }

    /// <summary>Bowed strings crowding a semitone apart, sliding away from each other, with bow scrape.</summary>
    static double[] Scary3()
    {
        var x = Buf(3.4);
        var voices = new (double f, double glide, double amp, Saw saw, Sine vib, double vibRate)[]
        {
            (1318.5, 0.22, 1.0, new Saw(0.0), new Sine(0.0), 6.1),
            (1396.9, 0.30, 0.9, new Saw(0.3), new Sine(0.2), 6.7),
            (1480.0, -0.12, 0.8, new Saw(0.7), new Sine(0.5), 5.6),
            (659.3, 0.06, 0.6, new Saw(0.2), new Sine(0.7), 5.2),
            (698.5, -0.15, 0.55, new Saw(0.9), new Sine(0.1), 6.4),
        };
        var n = new Noise(251);
        var bow = new Svf();
        var rough = new OnePole(20);
        var squeal = new Sine();
        var bodyLow = Biquad.Peak(460, 1.2, 6);
        var bodyMid = Biquad.Peak(1100, 1.5, 4);
        var bodyHigh = Biquad.Peak(2900, 1.2, 5);
        var tame = Biquad.LowPass(6500);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double env = Curve(t, 0, 0, 0.03, 1, 0.35, 0.6, 2.5, 1.0, 3.05, 0);
            double grit = 1 + 0.4 * rough.Process(n.White()) * 4;
            double s = 0;
            foreach (var v in voices)
            {
                double f = v.f * Math.Pow(2, v.glide * t) * (1 + 0.012 * (0.3 + t / 3) * v.vib.Next(v.vibRate));
                s += v.saw.Next(f) * v.amp;
            }
            double scrape = bow.BandPass(n.White(), 3000 + 800 * Math.Sin(Tau * 0.8 * t), 2) * (0.6 + 0.4 * grit);
            double high = squeal.Next(2637 * Math.Pow(2, 0.08 * t) * (1 + 0.02 * Math.Sin(Tau * 9 * t))) * Smooth(t, 0.9, 1.6) * (t < 3.05 ? 1 : 0);
            double y = tame.Process(bodyHigh.Process(bodyMid.Process(bodyLow.Process(s * grit * 0.25 + scrape * 0.4)))) + high * 0.15;
            x[i] = SoftClip(y * env * 1.4);
        }
        return Reverb.Apply(x, 0.9, 0.4, 0.5);
    }

    /// <summary>A quickening heartbeat under a reversed whoosh that rushes into one heavy hit.</summary>
    static double[] Scary8()
    {
        var x = Buf(4.0);
        const double hitAt = 3.2;
        double[] beats = [0.05, 0.86, 1.58, 2.2, 2.74];
        var beatLp = Biquad.LowPass(160);
        var beatOsc = new Sine();
        double lastBeat = -1, beatAmp = 0;
        // The whoosh: a noise burst dying through a falling band-pass, played backwards.
        var whooshFwd = new double[N(2.4)];
        var wn = new Noise(261);
        var sweep = new Svf();
        for (int i = 0; i < whooshFwd.Length; i++)
        {
            double t = T(i);
            whooshFwd[i] = sweep.BandPass(wn.White(), 220 + 2600 * Math.Exp(-t / 0.7), 1.1) * Math.Exp(-t / 0.55);
        }
        var whoosh = Reversed(whooshFwd);
        for (int i = 0; i < whoosh.Length; i++) whoosh[i] *= Smooth(T(i), 0, 0.6); // rise out of nothing, not out of the burst's last trace
        var hitNoise = new Noise(262);
        var hitLp = Biquad.LowPass(1200);
        var hitOsc = new Sine();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            foreach (var b in beats)
                if (t >= b && lastBeat < b) { lastBeat = b; beatAmp = 0.6 + 0.4 * b / hitAt; }
            double heart = 0;
            if (lastBeat >= 0)
            {
                double d = t - lastBeat;
                double sinceThump = d < 0.27 ? d : d - 0.27; // "lub", then "dub"
                heart = beatOsc.Next(46 + 35 * Math.Exp(-sinceThump / 0.02))
                        * (Ad(d, 0.004, 0.07) + 0.7 * Ad(d - 0.27, 0.004, 0.06)) * beatAmp;
            }
            double muffled = beatLp.Process(heart);
            double d2 = t - hitAt;
            double hit = d2 < 0 ? hitLp.Process(0) : hitOsc.Next(34 + 70 * Math.Exp(-d2 / 0.03)) * Ad(d2, 0.002, 0.35) + hitLp.Process(hitNoise.White()) * Ad(d2, 0.001, 0.05) * 1.5;
            x[i] = muffled * 1.3 + hit * 1.1;
        }
        Mix(x, whoosh, N(hitAt) - whoosh.Length, 1.1);
        for (int i = 0; i < x.Length; i++) x[i] = SoftClip(x[i] * 1.2);
        return Reverb.Apply(x, 0.85, 0.5, 0.4);
    }

    // ---- voices without words ----

    /// <summary>Two ragged breaths, the second quicker: in through the open mouth, out with a faint voice.</summary>
    static double[] Breath()
    {
        var x = Buf(2.2);
        var v = new Voice(341);
        var n = new Noise(342);
        var hiss = Biquad.BandPass(4500, 1.2);
        var shake = new OnePole(14);
        Span<double> f = stackalloc double[4];
        double[] inhale = [640, 1150, 2500, 3500];
        double[] exhale = [520, 1000, 2400, 3400];
        var phases = new[] { (0.02, 0.6, true), (0.66, 0.62, false), (1.32, 0.38, true), (1.74, 0.44, false) };
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double amp = 0;
            bool isIn = true;
            foreach (var (at, len, inward) in phases)
            {
                double d = t - at;
                if (d < 0 || d > len) continue;
                amp = Math.Sin(Math.PI * d / len) * (inward ? 0.7 : 1);
                isIn = inward;
            }
            amp *= 1 + 2.5 * shake.Process(n.White());
            amp = Math.Max(0, amp);
            var shape = isIn ? inhale : exhale;
            for (int k = 0; k < 4; k++) f[k] = shape[k];
            x[i] = v.Next(isIn ? 210 : 140, isIn ? 0 : amp * 0.05, amp, 0.2, f) + hiss.Process(n.White()) * amp * (isIn ? 0.04 : 0.02);
        }
        return Reverb.Apply(x, 0.3, 0.6, 0.15);
    }
}
