namespace Hexhouse.SoundGen;

/// <summary>Small building blocks for synthesis at the game's sample rate. Everything is double precision and seeded.</summary>
static class Dsp
{
    public const int Rate = 22050;
    public const double Dt = 1.0 / Rate;
    public const double Tau = Math.PI * 2;

    public static int N(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Clamp(double v, double lo, double hi) => v < lo ? lo : v > hi ? hi : v;

    public static double Lerp(double a, double b, double t) => a + (b - a) * t;

    public static double Db(double db) => Math.Pow(10, db / 20);

    /// <summary>0 before <paramref name="attack"/>… rises linearly, then falls as exp(-t/decay).</summary>
    public static double Ad(double t, double attack, double decay) =>
        t < 0 ? 0 : t < attack ? t / attack : Math.Exp(-(t - attack) / decay);

    /// <summary>A piecewise-linear curve through (time, value) pairs, flat outside them.</summary>
    public static double Curve(double t, params double[] tv)
    {
        if (t <= tv[0]) return tv[1];
        for (int i = 2; i < tv.Length; i += 2)
            if (t <= tv[i]) return Lerp(tv[i - 1], tv[i + 1], (t - tv[i - 2]) / (tv[i] - tv[i - 2]));
        return tv[^1];
    }

    /// <summary>Smooth 0→1 rise between a and b.</summary>
    public static double Smooth(double t, double a, double b)
    {
        double x = Clamp((t - a) / (b - a), 0, 1);
        return x * x * (3 - 2 * x);
    }

    public static double SoftClip(double x) => Math.Tanh(x);

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> from sample <paramref name="at"/>, scaled.</summary>
    public static void Mix(double[] dst, double[] src, int at = 0, double gain = 1)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = at + i;
            if (j >= 0 && j < dst.Length) dst[j] += src[i] * gain;
        }
    }

    public static double[] Reversed(double[] x)
    {
        var r = (double[])x.Clone();
        Array.Reverse(r);
        return r;
    }

    /// <summary>Frequency rounded so that a whole number of cycles fits a loop of <paramref name="loopSeconds"/>.</summary>
    public static double LoopFreq(double hz, double loopSeconds) => Math.Max(1, Math.Round(hz * loopSeconds)) / loopSeconds;
}

/// <summary>A 64-bit xorshift* generator: the same sounds on every run for the same seed.</summary>
sealed class Rng
{
    ulong _s;

    public Rng(ulong seed) => _s = seed * 0x9E3779B97F4A7C15UL + 0x2545F4914F6CDD1DUL;

    public ulong NextU64()
    {
        _s ^= _s >> 12;
        _s ^= _s << 25;
        _s ^= _s >> 27;
        return _s * 0x2545F4914F6CDD1DUL;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextU64() >> 11) * (1.0 / (1UL << 53));

    /// <summary>Uniform in [-1, 1).</summary>
    public double Bi() => Next() * 2 - 1;

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    public double Gauss()
    {
        double u = 1 - Next(), v = Next();
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(Dsp.Tau * v);
    }
}

/// <summary>Coloured noise generators.</summary>
sealed class Noise
{
    readonly Rng _rng;
    double _b0, _b1, _b2, _b3, _b4, _b5, _b6, _brown;

    public Noise(ulong seed) => _rng = new Rng(seed);

    public double White() => _rng.Bi();

    /// <summary>Pink (−3 dB/octave), by a sum of first-order filters; about unit peak.</summary>
    public double Pink()
    {
        double w = _rng.Bi();
        _b0 = 0.99886 * _b0 + w * 0.0555179;
        _b1 = 0.99332 * _b1 + w * 0.0750759;
        _b2 = 0.96900 * _b2 + w * 0.1538520;
        _b3 = 0.86650 * _b3 + w * 0.3104856;
        _b4 = 0.55000 * _b4 + w * 0.5329522;
        _b5 = -0.7616 * _b5 - w * 0.0168980;
        double p = _b0 + _b1 + _b2 + _b3 + _b4 + _b5 + _b6 + w * 0.5362;
        _b6 = w * 0.115926;
        return p * 0.2;
    }

    /// <summary>Brown (−6 dB/octave): leaky integrated white noise.</summary>
    public double Brown()
    {
        _brown = 0.995 * _brown + 0.1 * _rng.Bi();
        return _brown * 0.6;
    }

    /// <summary>A table of white noise, read modulo its length to make noise that loops.</summary>
    public static double[] Table(ulong seed, int length)
    {
        var n = new Noise(seed);
        var t = new double[length];
        for (int i = 0; i < length; i++) t[i] = n.White();
        return t;
    }
}

/// <summary>RBJ biquad filter, fixed coefficients.</summary>
sealed class Biquad
{
    double _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;

    Biquad() { }

    static Biquad Make(double b0, double b1, double b2, double a0, double a1, double a2) =>
        new() { _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0 };

    static (double cos, double alpha) W(double f, double q)
    {
        double w = Dsp.Tau * Dsp.Clamp(f, 5, Dsp.Rate * 0.49) / Dsp.Rate;
        return (Math.Cos(w), Math.Sin(w) / (2 * q));
    }

    public static Biquad LowPass(double f, double q = 0.7071)
    {
        var (c, a) = W(f, q);
        return Make((1 - c) / 2, 1 - c, (1 - c) / 2, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad HighPass(double f, double q = 0.7071)
    {
        var (c, a) = W(f, q);
        return Make((1 + c) / 2, -(1 + c), (1 + c) / 2, 1 + a, -2 * c, 1 - a);
    }

    /// <summary>Band-pass with 0 dB at the centre.</summary>
    public static Biquad BandPass(double f, double q)
    {
        var (c, a) = W(f, q);
        return Make(a, 0, -a, 1 + a, -2 * c, 1 - a);
    }

    public static Biquad Peak(double f, double q, double gainDb)
    {
        var (c, a) = W(f, q);
        double g = Math.Pow(10, gainDb / 40);
        return Make(1 + a * g, -2 * c, 1 - a * g, 1 + a / g, -2 * c, 1 - a / g);
    }

    public double Process(double x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return y;
    }

    public double[] Run(double[] x)
    {
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = Process(x[i]);
        return y;
    }
}

/// <summary>State-variable filter (trapezoidal), stable while its cutoff moves every sample.</summary>
sealed class Svf
{
    double _ic1, _ic2;
    public double Low, Band, High;

    /// <summary>Filters one sample; <see cref="Band"/> is normalised to 0 dB at the centre.</summary>
    public void Process(double x, double cutoff, double q)
    {
        double g = Math.Tan(Math.PI * Dsp.Clamp(cutoff, 10, Dsp.Rate * 0.45) / Dsp.Rate);
        double k = 1 / Math.Max(q, 0.05);
        double a1 = 1 / (1 + g * (g + k)), a2 = g * a1, a3 = g * a2;
        double v3 = x - _ic2;
        double v1 = a1 * _ic1 + a2 * v3;
        double v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1 * k;
        High = x - k * v1 - v2;
    }

    public double LowPass(double x, double cutoff, double q = 0.7071) { Process(x, cutoff, q); return Low; }
    public double BandPass(double x, double cutoff, double q) { Process(x, cutoff, q); return Band; }
    public double HighPass(double x, double cutoff, double q = 0.7071) { Process(x, cutoff, q); return High; }
}

/// <summary>One-pole low-pass for smoothing and gentle tone shaping.</summary>
sealed class OnePole
{
    double _y;
    readonly double _a;

    public OnePole(double cutoff) => _a = 1 - Math.Exp(-Dsp.Tau * cutoff / Dsp.Rate);

    public double Process(double x) => _y += _a * (x - _y);
}

/// <summary>A damped resonance (a struck wood or metal mode): a decaying sine when pinged.</summary>
sealed class Mode
{
    readonly double _c1, _c2, _gain;
    double _y1, _y2;

    public Mode(double freq, double decaySeconds, double gain = 1)
    {
        double r = Math.Exp(-1 / (decaySeconds * Dsp.Rate));
        double w = Dsp.Tau * freq / Dsp.Rate;
        _c1 = 2 * r * Math.Cos(w);
        _c2 = -r * r;
        _gain = gain * Math.Sin(w);
    }

    public double Process(double x)
    {
        double y = _c1 * _y1 + _c2 * _y2 + x * _gain;
        _y2 = _y1;
        _y1 = y;
        return y;
    }
}

/// <summary>A bank of modes driven by the same excitation.</summary>
sealed class Body
{
    readonly Mode[] _modes;

    public Body(params (double freq, double decay, double gain)[] modes) =>
        _modes = modes.Select(m => new Mode(m.freq, m.decay, m.gain)).ToArray();

    public double Process(double x)
    {
        double s = 0;
        foreach (var m in _modes) s += m.Process(x);
        return s;
    }
}

/// <summary>A mono room reverb of parallel damped combs into series all-passes.</summary>
sealed class Reverb
{
    static readonly int[] CombLengths = [558, 594, 638, 678, 711, 745, 778, 808];
    static readonly int[] AllPassLengths = [278, 220, 170, 112];

    readonly double[][] _combs, _allPasses;
    readonly int[] _ci, _ai;
    readonly double[] _store;
    readonly double _feedback, _damp;

    /// <param name="size">0 (a cupboard) to 1 (a hall): scales the delays and the feedback.</param>
    /// <param name="damp">0 (bright) to 1 (dull walls).</param>
    public Reverb(double size, double damp)
    {
        double scale = 0.35 + 0.9 * size;
        _combs = CombLengths.Select(l => new double[Math.Max(16, (int)(l * scale))]).ToArray();
        _allPasses = AllPassLengths.Select(l => new double[Math.Max(8, (int)(l * scale))]).ToArray();
        _ci = new int[_combs.Length];
        _ai = new int[_allPasses.Length];
        _store = new double[_combs.Length];
        _feedback = 0.7 + 0.28 * size;
        _damp = damp * 0.6;
    }

    public double Process(double x)
    {
        double input = x * 0.015;
        double outp = 0;
        for (int c = 0; c < _combs.Length; c++)
        {
            var buf = _combs[c];
            double y = buf[_ci[c]];
            _store[c] = y * (1 - _damp) + _store[c] * _damp;
            buf[_ci[c]] = input + _store[c] * _feedback;
            if (++_ci[c] >= buf.Length) _ci[c] = 0;
            outp += y;
        }
        for (int a = 0; a < _allPasses.Length; a++)
        {
            var buf = _allPasses[a];
            double b = buf[_ai[a]];
            buf[_ai[a]] = outp + b * 0.5;
            outp = b - outp;
            if (++_ai[a] >= buf.Length) _ai[a] = 0;
        }
        return outp;
    }

    /// <summary>Dry plus <paramref name="wet"/> of the reverb, over a buffer.</summary>
    public static double[] Apply(double[] x, double size, double damp, double wet)
    {
        var r = new Reverb(size, damp);
        var y = new double[x.Length];
        for (int i = 0; i < x.Length; i++) y[i] = x[i] + wet * r.Process(x[i]);
        return y;
    }
}

/// <summary>Band-limited sawtooth (polyBLEP), free-running.</summary>
sealed class Saw
{
    double _phase;

    public Saw(double phase = 0) => _phase = phase;

    public double Next(double freq)
    {
        double dt = freq / Dsp.Rate;
        double v = 2 * _phase - 1 - Blep(_phase, dt);
        _phase += dt;
        if (_phase >= 1) _phase -= 1;
        return v;
    }

    static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>A sine whose frequency may change every sample.</summary>
sealed class Sine
{
    double _phase;

    public Sine(double phase = 0) => _phase = phase;

    public double Next(double freq)
    {
        double v = Math.Sin(Dsp.Tau * _phase);
        _phase += freq / Dsp.Rate;
        _phase -= Math.Floor(_phase);
        return v;
    }
}

/// <summary>
/// A voice: glottal pulses (with jitter, growl and breath) through moving formant filters. Enough for
/// screams and breaths; spoken words come from the speech synthesiser (Voices).
/// </summary>
sealed class Voice
{
    readonly Svf[] _formants = [new(), new(), new(), new()];
    readonly Rng _rng;
    readonly Noise _breath;
    readonly OnePole _jitter = new(12);
    double _phase, _sub;

    public Voice(ulong seed)
    {
        _rng = new Rng(seed);
        _breath = new Noise(seed + 17);
    }

    /// <param name="f0">Pitch in Hz.</param>
    /// <param name="voiced">Loudness of the voiced part, 0–1.</param>
    /// <param name="breath">Loudness of the breath noise, 0–1.</param>
    /// <param name="growl">0–1: pulses alternate in strength (a subharmonic rattle) and are clipped.</param>
    /// <param name="f">Formant frequencies F1–F4.</param>
    public double Next(double f0, double voiced, double breath, double growl, ReadOnlySpan<double> f)
    {
        double jitter = _jitter.Process(_rng.Bi()) * 0.9;
        double freq = f0 * (1 + jitter * (0.02 + 0.05 * growl));
        _phase += freq / Dsp.Rate;
        if (_phase >= 1)
        {
            _phase -= 1;
            _sub = 1 - _sub;
        }
        // Rosenberg glottal pulse: opens over 40% of the cycle, closes over 16%, shut for the rest.
        double p = _phase, g;
        if (p < 0.4) g = 0.5 - 0.5 * Math.Cos(Math.PI * p / 0.4);
        else if (p < 0.56) g = Math.Cos(Math.PI * (p - 0.4) / 0.32);
        else g = 0;
        double pulse = g - 0.35;
        pulse *= 1 - growl * 0.7 * _sub;
        if (growl > 0) pulse = Math.Tanh(pulse * (1 + 4 * growl)) / (1 + 1.5 * growl);
        double src = pulse * voiced + _breath.Pink() * breath * 0.8;

        double y = 0;
        ReadOnlySpan<double> gains = [1.0, 0.63, 0.35, 0.18];
        ReadOnlySpan<double> widths = [90, 110, 160, 220];
        for (int i = 0; i < 4; i++)
        {
            _formants[i].Process(src, f[i], f[i] / widths[i]);
            y += _formants[i].Band * gains[i];
        }
        return y;
    }

    /// <summary>Formants of a few vowels for a woman's voice (Hz): "a", "e", "i", "o", "u".</summary>
    public static readonly double[][] Vowels =
    [
        [850, 1220, 2810, 3800],
        [610, 2330, 2990, 3900],
        [310, 2790, 3310, 4200],
        [590, 920, 2710, 3700],
        [370, 950, 2670, 3600],
    ];

    public static void Blend(Span<double> into, double[] a, double[] b, double t)
    {
        for (int i = 0; i < 4; i++) into[i] = Dsp.Lerp(a[i], b[i], t);
    }
}
