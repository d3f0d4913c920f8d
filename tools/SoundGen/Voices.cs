using static Hexhouse.SoundGen.Dsp;

namespace Hexhouse.SoundGen;

/// <summary>
/// Who speaks: the synthesiser's settings for their lines, and the shaping that makes the plain synthetic
/// voice theirs. The shaping is seeded by the clip's name, so each line is its own and the same every time.
/// </summary>
sealed record Speaker(string Name, SpeechSettings Speech, Func<double[], Rng, Style, double[]> Shape);

/// <summary>
/// How a line is said, from its clip's name: a shout (voice_shout_...) faster and higher, as when she spots
/// the player; a mutter (voice_mutter_...) lower and slower, to herself; a hum (voice_hum_...) slow and low.
/// </summary>
enum Style { Plain, Shout, Mutter, Hum }

/// <summary>The voice lines: the speakers, and the stage from a line's synthesised speech to its clip.</summary>
static class Voices
{
    /// <summary>Every spoken line plays a clip of its own whose name starts so.</summary>
    public const string ClipPrefix = "voice_";

    /// <summary>What the tool wrote each voice clip to say, beside the clips: lets a test tell words edited without a regeneration.</summary>
    public const string ManifestName = "voices.txt";

    public static readonly Speaker[] Speakers =
    [
        new("Old woman", new("en-gb-x-rp+aunty", 118, 22, 1), OldWoman),
        new("Old man", new("en-gb-x-rp+grandpa", 112, 20, 2), OldMan),
        new("Ghost", new("en-gb-x-rp+whisperf", 126, 55, 2), Ghost),
        new("You", new("en-gb-x-rp+m3", 150, 42), Player),
    ];

    public static Style StyleOf(string clip) =>
        clip.StartsWith(ClipPrefix + "shout_", StringComparison.Ordinal) ? Style.Shout
        : clip.StartsWith(ClipPrefix + "mutter_", StringComparison.Ordinal) ? Style.Mutter
        : clip.StartsWith(ClipPrefix + "hum_", StringComparison.Ordinal) ? Style.Hum
        : Style.Plain;

    /// <summary>The synthesiser's settings for one line: its speaker's, quickened and raised for a shout, slowed and lowered for a mutter or a hum.</summary>
    public static SpeechSettings SpeechFor(VoiceLine line)
    {
        var s = Find(line.Speaker).Speech;
        return StyleOf(line.Clip) switch
        {
            Style.Shout => s with { Speed = s.Speed * 4 / 3, Pitch = Math.Min(99, s.Pitch + 18) },
            Style.Mutter => s with { Speed = s.Speed * 9 / 10, Pitch = Math.Max(0, s.Pitch - 6) },
            Style.Hum => s with { Speed = s.Speed * 3 / 4, Pitch = Math.Max(0, s.Pitch - 4) },
            _ => s,
        };
    }

    public static Speaker Find(string name) =>
        Array.Find(Speakers, s => s.Name == name)
        ?? throw new InvalidDataException($"no voice for the speaker '{name}' (known: {string.Join(", ", Speakers.Select(s => s.Name))})");

    /// <summary>The synthesiser's samples of a line made into its clip's samples: trimmed, shaped for its speaker, finished at <paramref name="level"/>.</summary>
    public static double[] Shape(VoiceLine line, double[] speech, Level level)
    {
        var speaker = Find(line.Speaker);
        var x = Trim(speech);
        if (x.Length == 0) throw new InvalidDataException($"{line.Where}: the synthesiser said nothing for \"{line.Words}\"");
        var y = speaker.Shape(x, new Rng(Seed(line.Clip)), StyleOf(line.Clip));
        return Wav.Finish(y, level);
    }

    /// <summary>A line of the manifest: clip, speaker and words, tab-separated.</summary>
    public static string ManifestLine(VoiceLine l) => $"{l.Clip}\t{l.Speaker}\t{l.Words}";

    // ---- the speakers ----

    /// <summary>
    /// Low and cracked: a larger, older throat (the whole voice a little lower), an unsteady vibrato, a rasp
    /// riding the loud syllables, and now and then a crack where the voice breaks into a harsh creak.
    /// </summary>
    static double[] OldWoman(double[] speech, Rng rng, Style style)
    {
        // A shout keeps more of her height; a mutter sinks into her chest.
        var x = Resample(speech, style == Style.Shout ? 0.97 : style is Style.Mutter or Style.Hum ? 0.86 : 0.9);
        x = Waver(x, rng, hz: 5.2, depthSeconds: 0.0009, tremolo: 0.14);
        var env = Envelope(x, 0.004, 0.05);
        var n = new Noise(rng.NextU64());
        var rasp = new Svf();
        for (int i = 0; i < x.Length; i++)
            x[i] += rasp.BandPass(n.White(), 2600, 0.9) * env[i] * 0.22;
        Cracks(x, env, rng, perSecond: style == Style.Shout ? 1.6 : 0.8);
        x = Chain(x, Biquad.HighPass(110), Biquad.Peak(1350, 1.2, 3.5), Biquad.Peak(3200, 1.5, -2), Biquad.LowPass(6500));
        x = Reverb.Apply(x, 0.45, 0.55, 0.16);
        return Compress(x, -16, 3);
    }

    /// <summary>Gruff: a deeper chest, the voice driven into grit, and a slow creaking flutter under it.</summary>
    static double[] OldMan(double[] speech, Rng rng, Style style)
    {
        var x = Resample(speech, style == Style.Shout ? 1.0 : style is Style.Mutter or Style.Hum ? 0.9 : 0.95);
        Normalize(x, 0.8);
        var env = Envelope(x, 0.004, 0.06);
        var flutter = new OnePole(60);
        var n = new Noise(rng.NextU64());
        var fry = new Sine();
        for (int i = 0; i < x.Length; i++)
        {
            // Creak: the voice pulsing at about 36 Hz, unevenly.
            double rate = 36 + 8 * flutter.Process(n.White());
            double pulse = 0.5 + 0.5 * fry.Next(rate);
            double g = 1 - 0.32 * pulse * pulse * Math.Min(1, env[i] * 4);
            x[i] = Math.Tanh(x[i] * g * 2.4) / Math.Tanh(2.4);
        }
        x = Chain(x, Biquad.HighPass(70), Biquad.Peak(170, 0.9, 4.5), Biquad.Peak(2700, 1.2, -2.5), Biquad.LowPass(5000));
        x = Reverb.Apply(x, 0.4, 0.6, 0.14);
        return Compress(x, -16, 3);
    }

    /// <summary>A whisper, thin and close, doubled by itself a breath apart, with a long tail of echo in a cold room.</summary>
    static double[] Ghost(double[] speech, Rng rng, Style style)
    {
        const double tail = 1.6;
        var x = new double[speech.Length + N(tail)];
        Array.Copy(speech, x, speech.Length);
        x = Chain(x, Biquad.HighPass(320), Biquad.Peak(3600, 0.8, 4), Biquad.LowPass(8500));
        // The doubling: two faint copies a few milliseconds behind, drifting, so the voice never sits still.
        var y = new double[x.Length];
        var d1 = new Sine(rng.Next());
        var d2 = new Sine(rng.Next());
        for (int i = 0; i < x.Length; i++)
        {
            double a = 0.013 + 0.003 * d1.Next(0.6), b = 0.021 + 0.004 * d2.Next(0.37);
            y[i] = x[i] + 0.45 * At(x, i - a * Rate) + 0.35 * At(x, i - b * Rate);
        }
        y = Echo(y, 0.34, 0.42, 2400, 0.55);
        y = Reverb.Apply(y, 0.9, 0.35, 0.5);
        return TrimTail(y, speech.Length, -48);
    }

    /// <summary>Breathy: a quick breath in before the words, air riding every syllable, close to the ear.</summary>
    static double[] Player(double[] speech, Rng rng, Style style)
    {
        const double inhale = 0.34;
        int lead = N(inhale + 0.04);
        var x = new double[lead + speech.Length];
        var n = new Noise(rng.NextU64());
        var inBand = new Svf();
        var inHiss = new Svf();
        double peak = speech.Max(Math.Abs);
        for (int i = 0; i < N(inhale); i++)
        {
            double t = (double)i / N(inhale);
            double amp = Math.Pow(Math.Sin(Math.PI * t), 1.5) * (0.6 + 0.4 * t);
            double w = n.White();
            x[i] = (inBand.BandPass(w, 1100 + 500 * t, 0.9) * 0.7 + inHiss.BandPass(w, 4200, 1.3) * 0.3) * amp * peak * 0.35;
        }
        Array.Copy(speech, 0, x, lead, speech.Length);
        var env = Envelope(x, 0.005, 0.07);
        var air = new Svf();
        // The air rides the loud syllables only: on the quiet stretches between words it would be hiss.
        double loud = env.Skip(lead).DefaultIfEmpty(0).Max();
        for (int i = lead; i < x.Length; i++)
            x[i] += air.BandPass(n.White(), 3000, 0.55) * env[i] * 0.42 * Smooth(env[i] / loud, 0.12, 0.35);
        x = Chain(x, Biquad.HighPass(90), Biquad.Peak(210, 1, 2), Biquad.Peak(5200, 1, -2), Biquad.LowPass(9500));
        x = Compress(x, -20, 2.5);
        // What hiss is left in the pauses is shut out, the breath before the words kept.
        x = Gate(x, thresholdDb: -40, holdSeconds: 0.04, releaseSeconds: 0.06, keepUntil: lead);
        return Reverb.Apply(x, 0.2, 0.6, 0.06);
    }

    // ---- shaping blocks ----

    /// <summary>From just before the first sound to just after the last: the synthesiser pads both ends with silence.</summary>
    internal static double[] Trim(double[] x)
    {
        const double floor = 0.004;
        int a = Array.FindIndex(x, v => Math.Abs(v) > floor), b = Array.FindLastIndex(x, v => Math.Abs(v) > floor);
        if (a < 0) return [];
        a = Math.Max(0, a - N(0.015));
        b = Math.Min(x.Length - 1, b + N(0.05));
        return x[a..(b + 1)];
    }

    /// <summary>Ends the clip where its tail has died below <paramref name="db"/> of its peak (never before <paramref name="keep"/> samples).</summary>
    static double[] TrimTail(double[] x, int keep, double db)
    {
        double floor = x.Max(Math.Abs) * Db(db);
        int end = Array.FindLastIndex(x, v => Math.Abs(v) > floor);
        return x[..Math.Max(keep, end + 1)];
    }

    /// <summary>Played back <paramref name="rate"/> times as fast (below 1: lower and longer), with cubic interpolation.</summary>
    internal static double[] Resample(double[] x, double rate)
    {
        var y = new double[(int)(x.Length / rate)];
        for (int i = 0; i < y.Length; i++) y[i] = At(x, i * rate);
        return y;
    }

    /// <summary>The signal at a fractional index, cubic (Catmull-Rom); 0 outside it.</summary>
    static double At(double[] x, double pos)
    {
        int i = (int)Math.Floor(pos);
        double f = pos - i;
        double p0 = S(x, i - 1), p1 = S(x, i), p2 = S(x, i + 1), p3 = S(x, i + 2);
        return p1 + 0.5 * f * (p2 - p0 + f * (2 * p0 - 5 * p1 + 4 * p2 - p3 + f * (3 * (p1 - p2) + p3 - p0)));
    }

    static double S(double[] x, int i) => (uint)i < (uint)x.Length ? x[i] : 0;

    /// <summary>An unsteady vibrato (a wandering delay) with the loudness swaying in step.</summary>
    static double[] Waver(double[] x, Rng rng, double hz, double depthSeconds, double tremolo)
    {
        var y = new double[x.Length];
        var lfo = new Sine(rng.Next());
        var drift = new OnePole(1.5);
        var n = new Noise(rng.NextU64());
        double baseDelay = depthSeconds * 2;
        for (int i = 0; i < x.Length; i++)
        {
            double wander = drift.Process(n.White()) * 6;
            double m = lfo.Next(hz * (1 + 0.25 * wander));
            y[i] = At(x, i - (baseDelay + depthSeconds * m) * Rate) * (1 + tremolo * m);
        }
        return y;
    }

    /// <summary>
    /// Places about <paramref name="perSecond"/> cracks on the loud stretches: for 50-110 ms the voice breaks
    /// into a harsh, creaking buzz, faded in and out so it does not click.
    /// </summary>
    static void Cracks(double[] x, double[] env, Rng rng, double perSecond)
    {
        double loud = env.Max() * 0.45;
        int count = Math.Max(1, (int)Math.Round(x.Length / (double)Rate * perSecond));
        for (int k = 0, tries = 0; k < count && tries < 200; tries++)
        {
            int at = (int)(rng.Next() * x.Length);
            if (env[at] < loud) continue;
            int len = N(rng.Range(0.05, 0.11));
            int edge = N(0.01);
            var creak = new Sine();
            double rate = rng.Range(28, 42);
            for (int j = 0; j < len && at + j < x.Length; j++)
            {
                double w = Math.Min(1, Math.Min(j, len - j) / (double)edge);
                double v = x[at + j];
                double broken = Math.Tanh(v * 7) * 0.5 * (0.55 + 0.45 * creak.Next(rate));
                x[at + j] = v + w * (broken - v);
            }
            k++;
        }
    }

    /// <summary>
    /// A gate: below <paramref name="thresholdDb"/> of the peak, after <paramref name="holdSeconds"/>, the signal
    /// fades out over <paramref name="releaseSeconds"/>, and opens again within 2 ms when it rises; the first
    /// <paramref name="keepUntil"/> samples pass as they are.
    /// </summary>
    internal static double[] Gate(double[] x, double thresholdDb, double holdSeconds, double releaseSeconds, int keepUntil = 0)
    {
        var env = Envelope(x, 0.002, 0.03);
        double t = env.Max() * Db(thresholdDb);
        int hold = N(holdSeconds);
        double open = 1.0 / Math.Max(1, N(0.002)), close = 1.0 / Math.Max(1, N(releaseSeconds));
        var y = new double[x.Length];
        double g = 1;
        int quiet = 0;
        for (int i = 0; i < x.Length; i++)
        {
            quiet = env[i] >= t || i < keepUntil ? 0 : quiet + 1;
            g = quiet <= hold ? Math.Min(1, g + open) : Math.Max(0, g - close);
            y[i] = x[i] * g;
        }
        return y;
    }

    /// <summary>A feedback echo, duller on every repeat, mixed in at <paramref name="wet"/>.</summary>
    static double[] Echo(double[] x, double seconds, double feedback, double cutoff, double wet)
    {
        var line = new double[N(seconds)];
        var lp = new OnePole(cutoff);
        var y = new double[x.Length];
        int p = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double d = line[p];
            line[p] = x[i] + lp.Process(d) * feedback;
            if (++p == line.Length) p = 0;
            y[i] = x[i] + wet * d;
        }
        return y;
    }

    /// <summary>The loudness of the signal: a peak follower with the given attack and release.</summary>
    static double[] Envelope(double[] x, double attack, double release)
    {
        double a = Math.Exp(-1 / (attack * Rate)), r = Math.Exp(-1 / (release * Rate));
        var e = new double[x.Length];
        double v = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double m = Math.Abs(x[i]);
            v = m > v ? a * v + (1 - a) * m : r * v + (1 - r) * m;
            e[i] = v;
        }
        return e;
    }

    /// <summary>Evens the syllables: above <paramref name="thresholdDb"/> of the peak, level grows 1/<paramref name="ratio"/> as fast.</summary>
    static double[] Compress(double[] x, double thresholdDb, double ratio)
    {
        Normalize(x, 1);
        var env = Envelope(x, 0.003, 0.09);
        double t = Db(thresholdDb);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            double e = env[i];
            double g = e > t ? Math.Pow(e / t, 1 / ratio - 1) : 1;
            y[i] = x[i] * g;
        }
        return y;
    }

    static void Normalize(double[] x, double peak)
    {
        double m = 0;
        foreach (var v in x) m = Math.Max(m, Math.Abs(v));
        if (m < 1e-12) return;
        for (int i = 0; i < x.Length; i++) x[i] *= peak / m;
    }

    static double[] Chain(double[] x, params Biquad[] filters)
    {
        foreach (var f in filters) x = f.Run(x);
        return x;
    }

    /// <summary>A stable seed from a name (FNV-1a), so a line's shaping does not change when others are added.</summary>
    internal static ulong Seed(string name)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in name) h = (h ^ c) * 1099511628211UL;
        return h;
    }
}
