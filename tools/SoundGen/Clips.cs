/*
 * Lists the game's clips and renders the effects for the house, the fight and the outdoors as
 * sample arrays. Make runs a clip's Render, then hands the raw samples to Wav.Finish with the
 * level looked up by name, the loop length in samples (0 for a one-shot) and the half-rate flag.
 * The renderers here fill a buffer sample by sample: short exciters such as Strike, StickSlip and
 * noise drive resonant bodies and filters, and envelopes shape the layers. Generators and filters
 * carry state between samples, so a renderer builds its own and steps them in time order.
 */
using static Hexhouse.SoundGen.Dsp;

namespace Hexhouse.SoundGen;

/// <summary>
/// One clip: how to render it, how long it is, whether it loops, and whether it is kept at half the rate (the
/// long beds and tones, whose sound lies below 5 kHz, at half the bytes); how loud it is made is the mix table's.
/// </summary>
sealed record Clip(string Name, double Seconds, Func<double[]> Render, bool Loop = false, bool HalfRate = false);

/// <summary>The game's sounds. Each renders from its own fixed seed; loops render whole periods of a repeating signal.</summary>
static partial class Clips
{
    /// <summary>
    /// Building the table renders nothing, since each entry holds a delegate that runs when Make
    /// calls it. Seconds repeats a length the renderer also holds: for a loop it must equal the
    /// renderer's own period (30.75 for BedPulse, which is 41 beats of 0.75 s), because Make turns
    /// it into the loop length that Wav.Finish gets. The name is also the key to the clip's level,
    /// so renaming a clip means renaming its level too.
    /// </summary>
    public static readonly Clip[] All =
    [
        new("footstep1", 0.24, () => Footstep(11, 1.0, 0.028)),
        new("footstep2", 0.24, () => Footstep(12, 0.91, 0.036)),
        new("her_step1", 0.42, () => HerStep(501, 1.0, Her.Heel)),
        new("her_step2", 0.42, () => HerStep(502, 0.94, Her.Creak)),
        new("her_step3", 0.42, () => HerStep(503, 1.03, Her.Cane)),
        new("her_step4", 0.42, () => HerStep(504, 0.97, Her.Skirt)),
        new("her_step5", 0.42, () => HerStep(505, 1.06, Her.Cane | Her.Skirt)),
        new("her_step6", 0.42, () => HerStep(506, 0.9, Her.Creak | Her.Skirt)),
        new("her_step7", 0.42, () => HerStep(507, 0.95, Her.Cane)),
        new("his_step1", 0.46, () => HisStep(601, 1.0, rattle: true, creak: false)),
        new("his_step2", 0.46, () => HisStep(602, 0.93, rattle: false, creak: true)),
        new("his_step3", 0.46, () => HisStep(603, 1.05, rattle: true, creak: false)),
        new("his_step4", 0.46, () => HisStep(604, 0.97, rattle: false, creak: false)),
        new("his_step5", 0.46, () => HisStep(605, 0.9, rattle: true, creak: true)),
        new("his_step6", 0.46, () => HisStep(606, 1.02, rattle: false, creak: false)),
        new("scary1", 3.4, Scary1),
        new("scary3", 3.4, Scary3),
        new("scary8", 4.0, Scary8),
        new("door_open", 1.1, DoorOpen),
        new("door_close", 0.9, DoorClose),
        new("drawer_open", 0.55, () => Drawer(31, open: true)),
        new("drawer_close", 0.45, () => Drawer(32, open: false)),
        new("take", 0.3, Take),
        new("drop", 0.4, Drop),
        new("click", 0.06, Click),
        new("music_menu", 20, MusicMenu, Loop: true),
        new("music_game", 47, MusicGame, Loop: true, HalfRate: true),
        new("bed_pulse", 30.75, BedPulse, Loop: true, HalfRate: true),
        new("bed_high", 61, BedHigh, Loop: true, HalfRate: true),
        new("bed_far", 73, BedFar, Loop: true, HalfRate: true),
        new("chase_layer", 16, ChaseLayer, Loop: true, HalfRate: true),
        new("sting_sight", 2.2, StingSight),
        new("sting_door", 1.6, StingDoor),
        new("creak1", 1.5, () => Creak(351, 1.2, 1.0)),
        new("creak2", 1.2, () => Creak(352, 0.9, 0.8)),
        new("creak3", 2.0, () => Creak(353, 1.7, 1.15)),
        new("door_far", 1.8, DoorFar),
        new("tone_cellar", 9, ToneCellar, Loop: true, HalfRate: true),
        new("tone_tunnel", 11, ToneTunnel, Loop: true, HalfRate: true),
        new("tone_yard", 12, ToneYard, Loop: true, HalfRate: true),
        new("tone_house", 10, ToneHouse, Loop: true, HalfRate: true),
        new("breath", 2.2, Breath),
        new("scream", 1.7, Scream),
        new("knock", 0.9, Knock),
        new("alarm", 2.0, Alarm, Loop: true),
        new("shot", 1.1, Shot),
        new("reload", 0.75, Reload),
        new("dry_fire", 0.3, DryFire),
        new("hit", 0.4, Hit),
        new("car_start", 2.0, CarStart),
        new("car_drive", 2.4, CarDrive),
        new("gate_open", 1.8, GateOpen),
        new("fuse_click", 0.2, FuseClick),
        new("lock_rattle", 0.55, LockRattle),
        new("cans", 1.6, Cans),
        new("glass", 0.5, Glass),
        new("thunder", 3.0, Thunder),
        new("wind", 4.0, Wind, Loop: true),
    ];

    /// <summary>The clip rendered and finished at its level in the table: its samples, and the rate they are at.</summary>
    public static (double[] Samples, int Rate) Make(Clip clip, Levels levels) =>
        (Wav.Finish(clip.Render(), levels.Clip(clip.Name), clip.Loop ? N(clip.Seconds) : 0, clip.HalfRate), clip.HalfRate ? Rate / 2 : Rate);

    /// <summary>
    /// The new array starts as silence, and its length sets how long the render loop runs, so a
    /// tail that needs more time needs a longer buffer here and a longer Seconds in the table.
    /// </summary>
    static double[] Buf(double seconds) => new double[N(seconds)];

    /// <summary>
    /// Time is worked out from the index and not summed step by step, so no rounding error builds
    /// up over a long clip.
    /// </summary>
    static double T(int i) => i * Dt;

    /// <summary>A short burst of low-passed noise: what a knuckle, a heel or a falling object puts into a surface.</summary>
    sealed class Strike(ulong seed, double cutoff, double tau)
    {
        /// <summary>
        /// Advanced only from the strike's own start, so moving a strike in time keeps the same
        /// burst of noise.
        /// </summary>
        readonly Noise _n = new(seed);
        /// <summary>
        /// Keeps its state between calls, which lets the burst ring out smoothly through the
        /// filter.
        /// </summary>
        readonly Biquad _lp = Biquad.LowPass(cutoff);

        /// <summary>
        /// Takes the time since the strike, negative before it lands, and must be called once per
        /// sample because each call steps the filter. Before the start the filter is fed silence;
        /// after it, noise that falls to 37% after one tau and 5% after three, so a tau of 0.004 is
        /// nearly spent in 12 ms. Callers delay a strike by passing t minus its start.
        /// </summary>
        public double At(double t) => t < 0 ? _lp.Process(0) : _lp.Process(_n.White() * Math.Exp(-t / tau));
    }

    /// <summary>A pulse train whose rate wanders: the stick-slip of a hinge or a dragged surface.</summary>
    sealed class StickSlip(ulong seed)
    {
        /// <summary>
        /// Drawn from only when a pulse fires: once for the gap that follows and once for the
        /// pulse's height.
        /// </summary>
        readonly Rng _rng = new(seed);
        /// <summary>
        /// Starts full, so the first call with a positive rate fires at once and does not wait out
        /// a whole period.
        /// </summary>
        double _phase = 1;

        /// <summary>
        /// Steps one sample and returns a pulse one sample long, or 0 between pulses. The rate is
        /// in pulses per second and may change from call to call, since the phase adds up whatever
        /// rate it is given.
        /// </summary>
        public double Next(double rate, double irregularity)
        {
            _phase += rate * Dt;
            if (_phase < 1) return 0;
            // Subtracting, where a reset to 0 would lose the overshoot, keeps the average rate
            // true. The random part stretches or shortens the next gap: with irregularity 0.3 a
            // draw of 0.5 takes off 1.075, so the next pulse comes about 7.5% late.
            _phase -= 1 + irregularity * _rng.Bi() * 0.5;
            return 0.6 + 0.4 * _rng.Next();
        }
    }

    // ---- the house ----

    static double[] Footstep(ulong seed, double pitch, double toe)
    {
        // The heel lands at 0 and the ball of the foot toe seconds later, 28 or 36 ms in the
        // table. Pitch scales the floor's resonances, the scuff band and the resting pitch of the
        // thud, so 0.91 moves the lowest resonance from 92 to about 84 Hz while the timing stays
        // as it is.
        var x = Buf(0.24);
        var heel = new Strike(seed, 1800, 0.004);
        var ball = new Strike(seed + 1, 2600, 0.003);
        var grit = new Noise(seed + 2);
        var gritBand = Biquad.BandPass(2300 * pitch, 1.4);
        var floor = new Body((92 * pitch, 0.055, 1.0), (176 * pitch, 0.04, 0.7), (305 * pitch, 0.028, 0.5), (515 * pitch, 0.02, 0.32), (880 * pitch, 0.012, 0.2));
        var thud = new Sine();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Both strikes are summed before the floor, because floor.Process steps its resonances
            // and may run only once per sample.
            double exc = heel.At(t) + 0.45 * ball.At(t - toe);
            double body = floor.Process(exc);
            // The thud drops in pitch as it sounds: at pitch 1 it starts at 117 Hz, is near 82 Hz
            // after 12 ms and settles at 62 Hz.
            double low = thud.Next(62 * pitch + 55 * Math.Exp(-t / 0.012)) * Ad(t, 0.002, 0.04);
            double scuff = gritBand.Process(grit.White()) * (Ad(t, 0.0005, 0.006) + 0.4 * Ad(t - toe, 0.0005, 0.008));
            x[i] = 0.7 * body + 0.8 * low + 0.3 * scuff;
        }
        return Reverb.Apply(x, 0.3, 0.6, 0.3);
    }

    static double[] DoorOpen()
    {
        var x = Buf(1.1);
        var latch = new Strike(21, 6000, 0.0015);
        var latchBody = new Body((2350, 0.025, 1), (3720, 0.018, 0.7), (5150, 0.01, 0.4), (1210, 0.03, 0.5));
        var slip = new StickSlip(22);
        var creak = new Body((640, 0.03, 1), (1040, 0.022, 0.8), (1660, 0.016, 0.55), (2420, 0.011, 0.35), (230, 0.04, 0.6));
        var wobble = new OnePole(3);
        var wn = new Noise(23);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double click = latchBody.Process(latch.At(t)) * 0.5;
            // Curve takes pairs of time and value, here creak pulses per second: the hinge speeds
            // up to 150 at 0.6 s and slows again. The slow random wobble multiplies the rate, so
            // the creak wavers without losing that shape.
            double rate = Curve(t, 0.1, 55, 0.35, 105, 0.6, 150, 0.85, 95, 1.0, 70) * (1 + 1.5 * wobble.Process(wn.White()));
            double amp = Curve(t, 0.1, 0, 0.2, 1, 0.75, 0.85, 1.0, 0);
            // The hinge is not stepped until the latch has clicked, so its first pulse falls right
            // at 0.1 s. The creak body below still runs on zeros, both before this and as the last
            // pulses ring out.
            double pulse = t > 0.1 ? slip.Next(rate, 0.25) * amp : 0;
            x[i] = click + creak.Process(pulse) * 0.9;
        }
        return Reverb.Apply(x, 0.5, 0.55, 0.3);
    }

    static double[] DoorClose()
    {
        var x = Buf(0.9);
        var slip = new StickSlip(24);
        var creak = new Body((600, 0.03, 1), (980, 0.022, 0.8), (1580, 0.016, 0.5), (2300, 0.011, 0.3));
        var slam = new Strike(25, 900, 0.006);
        var slab = new Body((82, 0.1, 1.0), (138, 0.07, 0.8), (226, 0.05, 0.6), (395, 0.035, 0.4), (640, 0.02, 0.25));
        var latch = new Strike(26, 7000, 0.0012);
        var latchBody = new Body((2500, 0.03, 1), (3900, 0.02, 0.6), (1400, 0.025, 0.4));
        var thud = new Sine();
        // The slam, the low thud and the latch (12 ms later) all hang on this time. The creak does
        // not: it stops at 0.27 s by its own numbers, leaving a 30 ms gap before the slam, so move
        // those as well if the hit moves.
        const double hit = 0.3;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double rate = Curve(t, 0, 120, 0.25, 60);
            double pulse = t < 0.27 ? slip.Next(rate, 0.3) * Curve(t, 0, 0, 0.05, 0.8, 0.27, 0.3) : 0;
            // The oscillator is first stepped at the hit, so its cycle begins there and the drop
            // from 98 to 58 Hz is heard in full.
            double low = t >= hit ? thud.Next(58 + 40 * Math.Exp(-(t - hit) / 0.02)) * Ad(t - hit, 0.002, 0.08) : 0;
            x[i] = creak.Process(pulse) * 0.35
                 + slab.Process(slam.At(t - hit)) * 1.2
                 + low * 0.9
                 + latchBody.Process(latch.At(t - hit - 0.012)) * 0.35;
        }
        return Reverb.Apply(x, 0.5, 0.5, 0.35);
    }

    static double[] Drawer(ulong seed, bool open)
    {
        // The slide's end is also the moment the drawer strikes its stop. Opening leaves 0.13 s of
        // buffer after it and closing 0.18 s, and closing strikes twice as hard (knock 1.0 against
        // 0.5).
        double slideEnd = open ? 0.42 : 0.27;
        var x = Buf(open ? 0.55 : 0.45);
        var n = new Noise(seed);
        var rough = new OnePole(35);
        var fric = new Svf();
        var rumble = Biquad.LowPass(320);
        var judder = new StickSlip(seed + 1);
        var runner = new Body((410, 0.02, 1), (720, 0.015, 0.7), (1230, 0.01, 0.4));
        var stop = new Strike(seed + 2, 1500, 0.004);
        var box = new Body((190, 0.05, 1), (330, 0.035, 0.8), (520, 0.025, 0.6), (910, 0.015, 0.4), (1500, 0.01, 0.25));
        double knock = open ? 0.5 : 1.0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Rises over 50 ms and falls over the last 60 ms before the stop, so the friction has
            // died away when the stop is struck and there is no click at either end.
            double env = t < slideEnd ? Smooth(t, 0, 0.05) * (1 - Smooth(t, slideEnd - 0.06, slideEnd)) : 0;
            // The absolute value of slow noise gives a gain that never drops below 0.5, which
            // roughens the slide without breaking it up. The same generator is drawn from again
            // for w, so adding or removing a draw changes the rest of the clip.
            double grain = 0.5 + 2.5 * Math.Abs(rough.Process(n.White()));
            double w = n.White();
            double slide = (fric.BandPass(w, open ? 850 : 1000, 0.9) * 0.6 + rumble.Process(w) * 0.8) * grain * env;
            // The judder keeps stepping after the slide, but env then scales its pulses to nothing
            // and the runner just rings out.
            double jud = runner.Process(judder.Next(open ? 26 : 34, 0.4) * env);
            x[i] = slide * 0.5 + jud * 0.4 + box.Process(stop.At(t - slideEnd)) * knock;
        }
        return Reverb.Apply(x, 0.35, 0.6, 0.25);
    }

    static double[] Take()
    {
        var x = Buf(0.3);
        var n = new Noise(41);
        var swish = new Svf();
        var tap = new Strike(42, 4000, 0.002);
        var obj = new Body((640, 0.03, 0.7), (1210, 0.02, 1), (1930, 0.014, 0.7), (3100, 0.01, 0.4));
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double env = Ad(t, 0.035, 0.035);
            // The band's centre climbs from 1800 to 4400 Hz over the first 0.1 s, so the swish
            // brightens as it passes. The tap on the object follows at 75 ms, as the swish is
            // fading.
            double s = swish.BandPass(n.White(), 1800 + 2600 * Smooth(t, 0, 0.1), 1.1) * env;
            x[i] = 0.45 * s + obj.Process(tap.At(t - 0.075)) * 0.6;
        }
        return Reverb.Apply(x, 0.3, 0.6, 0.2);
    }

    static double[] Drop()
    {
        var x = Buf(0.4);
        // Start time and strength of the landing and two bounces. The gaps shrink from 110 to 60
        // ms as the strength falls, as a settling object's do. Each hit gets its own Strike, so
        // one can still be fading when the next begins.
        var hits = new[] { (0.0, 1.0), (0.11, 0.35), (0.17, 0.12) };
        var strikes = hits.Select((h, k) => new Strike(51 + (ulong)k, 2200, 0.003)).ToArray();
        var obj = new Body((118, 0.05, 1), (262, 0.035, 0.8), (470, 0.025, 0.6), (905, 0.015, 0.4), (1620, 0.01, 0.2));
        var thud = new Sine();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double exc = 0;
            for (int k = 0; k < hits.Length; k++) exc += strikes[k].At(t - hits[k].Item1) * hits[k].Item2;
            // Timed from 0, so the low thud belongs to the first landing and the bounces sound
            // through the object's body alone.
            double low = thud.Next(70 + 40 * Math.Exp(-t / 0.01)) * Ad(t, 0.001, 0.035);
            x[i] = obj.Process(exc) + low * 0.7;
        }
        return Reverb.Apply(x, 0.3, 0.6, 0.25);
    }

    static double[] Click()
    {
        var x = Buf(0.06);
        var n = new Noise(61);
        var tick = Biquad.BandPass(3500, 1.5);
        var tone = new Sine();
        var body = new Sine();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            x[i] = tone.Next(1850) * Ad(t, 0.0005, 0.006) * 0.6
                 + body.Next(920) * Ad(t, 0.001, 0.01) * 0.3
                 + tick.Process(n.White()) * Ad(t, 0.0002, 0.0012) * 0.8;
        }
        // Returned dry, with no room around it.
        return x;
    }

    static double[] Knock()
    {
        var x = Buf(0.9);
        var times = new[] { 0.04, 0.25, 0.47 };
        // Goes by index with times, whose length drives the loops, so a knock added there needs a
        // strength here. The gaps (0.21 and 0.22 s) and strengths differ slightly so that the
        // three knocks don't sound like copies.
        var amps = new[] { 1.0, 0.88, 1.05 };
        var knuckles = times.Select((_, k) => new Strike(71 + (ulong)k, 2600, 0.0025)).ToArray();
        var door = new Body((108, 0.07, 1), (187, 0.055, 0.8), (328, 0.04, 0.6), (517, 0.03, 0.45), (776, 0.02, 0.3), (1240, 0.012, 0.2));
        var n = new Noise(75);
        var snap = Biquad.BandPass(2100, 1.2);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double exc = 0, click = 0;
            // Drawn once per sample, outside the loop over the knocks, so that the snap filter
            // sees one steady noise and the summed envelopes alone decide when it is heard.
            double w = n.White();
            for (int k = 0; k < times.Length; k++)
            {
                exc += knuckles[k].At(t - times[k]) * amps[k];
                click += Ad(t - times[k], 0.0003, 0.002) * amps[k];
            }
            x[i] = door.Process(exc) + snap.Process(w) * click * 0.3;
        }
        return Reverb.Apply(x, 0.55, 0.5, 0.3);
    }

    /// <summary>
    /// Tin cans on a wire, kicked: three cans, each a thin bright shell, knocking into each other and the
    /// floor, fast at first and settling, with the wire's rattle under them.
    /// </summary>
    static double[] Cans()
    {
        var x = Buf(1.6);
        var rng = new Rng(401);
        var cans = new[]
        {
            new Body((780, 0.05, 1), (1390, 0.04, 0.8), (2260, 0.03, 0.65), (3510, 0.02, 0.45), (5120, 0.012, 0.3)),
            new Body((905, 0.045, 1), (1630, 0.035, 0.75), (2480, 0.028, 0.6), (3870, 0.018, 0.4), (5600, 0.01, 0.25)),
            new Body((690, 0.055, 1), (1220, 0.045, 0.85), (2050, 0.03, 0.6), (3260, 0.02, 0.45), (4720, 0.012, 0.3)),
        };
        // Knocks: a burst as the wire snaps taut, then ever fewer and softer as the cans roll still.
        var hits = new List<(double t, int can, double amp)>();
        double at = 0.0;
        // Stops placing knocks at 1.15 s, which leaves the last 0.45 s of the buffer for the cans
        // to ring out.
        for (int k = 0; at < 1.15; k++)
        {
            hits.Add((at, k % 3, Math.Exp(-at / 0.45) * (0.6 + 0.4 * rng.Next())));
            // The gap grows with the time already passed: with a draw of 0.5 it is 45 ms at the
            // start and 155 ms at 1 s. The fixed 25 ms keeps the loop moving toward its end
            // whatever the draw.
            at += 0.025 + 0.11 * at + 0.04 * rng.Next();
        }
        // Needs the finished list, since each knock gets its own burst and seed. With draws of 0
        // or more there can be at most 18 knocks, so the seeds stop at 419, below the wire's 460;
        // a denser schedule would need that checked again.
        var strikes = hits.Select((_, k) => new Strike(402 + (ulong)k, 7000, 0.0012)).ToArray();
        var wire = new Noise(460);
        var wireBand = Biquad.BandPass(3300, 2.5);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double a = 0, b = 0, c = 0;
            for (int k = 0; k < hits.Count; k++)
            {
                // Each strike is stepped on each sample, even long before or after its knock,
                // because its filter must run without gaps. The results are then gathered per can,
                // so each can's body is stepped once.
                double e = strikes[k].At(t - hits[k].t) * hits[k].amp;
                if (hits[k].can == 0) a += e;
                else if (hits[k].can == 1) b += e;
                else c += e;
            }
            double rattle = wireBand.Process(wire.White()) * Ad(t, 0.005, 0.25) * 0.12;
            x[i] = cans[0].Process(a) + cans[1].Process(b) * 0.9 + cans[2].Process(c) * 0.95 + rattle;
        }
        return Reverb.Apply(x, 0.5, 0.45, 0.28);
    }

    /// <summary>Broken glass under a foot: a crunch of many small grains and a few shards ringing as they crack.</summary>
    static double[] Glass()
    {
        var x = Buf(0.5);
        var rng = new Rng(470);
        var grain = new Noise(471);
        var hiss = Biquad.HighPass(3200);
        var shard = new Body((4120, 0.03, 1), (5350, 0.022, 0.8), (6870, 0.015, 0.6), (3390, 0.035, 0.5));
        var cracks = new Strike(472, 9000, 0.0006);
        double nextCrack = 0.01;
        // Below zero means no shard has cracked yet.
        double crackAt = -1;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The weight comes down over 60 ms and rolls off the heel; grains pop most as it lands.
            double press = Ad(t, 0.06, 0.12);
            // A chance per sample: where press is 1, about 9 samples in 100 become a pop, and none
            // do where it is 0. The crack times draw on the same generator, so changing the
            // density of the pops also moves the cracks.
            double pop = rng.Next() < 0.09 * press ? rng.Bi() : 0;
            if (t >= nextCrack && t < 0.3)
            {
                crackAt = t;
                // The next shard follows 30 to 100 ms later for draws from 0 to 1, and none starts
                // after 0.3 s.
                nextCrack = t + 0.03 + 0.07 * rng.Next();
            }
            // One Strike serves all the cracks: a new crackAt restarts its decay while its noise
            // runs on, so no two bursts are alike. That works because a burst with a tau of 0.6 ms
            // is long gone before the shortest gap of 30 ms.
            double crack = crackAt >= 0 ? cracks.At(t - crackAt) : 0;
            x[i] = hiss.Process(pop + grain.White() * press * 0.08) * 0.8 + shard.Process(crack) * 0.35;
        }
        return Reverb.Apply(x, 0.3, 0.55, 0.18);
    }

    static double[] LockRattle()
    {
        var x = Buf(0.55);
        // The gaps of 68, 90, 77 and 95 ms are uneven, to sound like a hand and not a machine. The
        // strengths in amps go by the same index, so the two arrays must stay the same length.
        var times = new[] { 0.0, 0.068, 0.158, 0.235, 0.33 };
        var amps = new[] { 1.0, 0.7, 0.9, 0.55, 0.8 };
        var strikes = times.Select((_, k) => new Strike(81 + (ulong)k, 5000, 0.0015)).ToArray();
        var latch = new Body((1880, 0.045, 1), (2480, 0.035, 0.8), (3090, 0.03, 0.7), (4650, 0.02, 0.4));
        var door = new Body((150, 0.05, 1), (275, 0.04, 0.7), (460, 0.03, 0.5));
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double exc = 0;
            for (int k = 0; k < times.Length; k++) exc += strikes[k].At(t - times[k]) * amps[k];
            // The same strikes drive both bodies, so the bright latch and the low door panel move
            // as one.
            x[i] = latch.Process(exc) * 0.5 + door.Process(exc) * 0.8;
        }
        return Reverb.Apply(x, 0.45, 0.5, 0.25);
    }

    static double[] FuseClick()
    {
        var x = Buf(0.2);
        var snap = new Strike(91, 8000, 0.0008);
        var shell = new Body((1480, 0.02, 0.6), (2810, 0.012, 1), (4290, 0.008, 0.6), (610, 0.02, 0.5));
        var hum = new Saw();
        var humBand = Biquad.BandPass(1100, 0.9);
        var n = new Noise(92);
        var rng = new Rng(93);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Sparks are single samples with a random sign, at most about 2 in 100 just after 12
            // ms and ever fewer as the envelope falls.
            double crackle = rng.Next() < 0.02 * Ad(t - 0.012, 0.001, 0.03) ? rng.Bi() : 0;
            // The hum and its filter run from the start and the envelope opens at 10 ms, so the
            // buzz comes in already steady, after the snap.
            double buzz = humBand.Process(hum.Next(100)) * Ad(t - 0.01, 0.004, 0.04);
            x[i] = shell.Process(snap.At(t)) + 0.35 * buzz + 0.3 * crackle + 0.03 * n.White() * Ad(t - 0.01, 0.001, 0.02);
        }
        return x;
    }

    static double[] GateOpen()
    {
        var x = Buf(1.8);
        var slip = new StickSlip(101);
        var iron = new Body((312, 0.3, 1), (741, 0.24, 0.8), (1287, 0.18, 0.6), (2013, 0.12, 0.45), (2894, 0.08, 0.3));
        var squeal = new Saw();
        var squealBand = new Svf();
        var wob = new OnePole(2);
        var wn = new Noise(102);
        var rng = new Rng(103);
        var chain = new Body((3310, 0.02, 1), (4420, 0.015, 0.8), (5680, 0.01, 0.6));
        var clank = new Strike(104, 3000, 0.004);
        var post = new Body((96, 0.15, 1), (241, 0.12, 0.7), (563, 0.1, 0.6), (1108, 0.07, 0.4), (1917, 0.05, 0.3));
        // The gate's movement fades out over the 0.1 s before this time, and the clank against the
        // post falls exactly on it, with 0.38 s left to ring.
        const double stop = 1.42;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double moving = Smooth(t, 0, 0.12) * (1 - Smooth(t, stop - 0.1, stop));
            // One slow random drift bends both the pulse rate and the squeal's pitch, so the two
            // waver together like one hinge. It is read once per sample and shared for that
            // reason.
            double drift = wob.Process(wn.White());
            double pulse = slip.Next(Curve(t, 0, 28, 0.6, 46, 1.2, 38) * (1 + 2 * drift), 0.35) * moving;
            double sq = squealBand.BandPass(squeal.Next(1380 * (1 + 3 * drift) + 60 * Math.Sin(Tau * 0.7 * t)), 1400, 4)
                        * moving * Smooth(t, 0.3, 0.6) * (1 - Smooth(t, 0.9, 1.2));
            double tick = rng.Next() < 0.004 * moving ? rng.Bi() : 0;
            x[i] = iron.Process(pulse) * 0.5 + sq * 0.12 + chain.Process(tick) * 0.3 + post.Process(clank.At(t - stop)) * 1.1;
        }
        return Reverb.Apply(x, 0.65, 0.4, 0.25);
    }

    // ---- the shotgun and the fight ----

    static double[] Shot()
    {
        var x = Buf(1.1);
        var n = new Noise(111);
        var crackHp = Biquad.HighPass(1000);
        var boomLp = new Svf();
        var mid = Biquad.BandPass(900, 0.8);
        var sub = new Sine();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The crack, the boom and the body filter this same noise sample, so they fuse into
            // one blast and don't sound like three sounds laid over each other.
            double w = n.White();
            double crack = crackHp.Process(w) * Ad(t, 0.0002, 0.003);
            // The cutoff falls from 850 Hz toward 150 Hz with a 50 ms time constant, so the boom
            // darkens as it dies.
            double boom = boomLp.LowPass(w, 150 + 700 * Math.Exp(-t / 0.05), 0.9) * Ad(t, 0.001, 0.09) * 3;
            double body = mid.Process(w) * Ad(t, 0.0005, 0.03);
            double low = sub.Next(50 + 110 * Math.Exp(-t / 0.02)) * Ad(t, 0.001, 0.13);
            x[i] = SoftClip(2.2 * (crack * 1.2 + boom + body * 0.8 + low * 0.9));
        }
        // The shot slaps back off a wall a fifth of a second later.
        var echo = Biquad.LowPass(1800).Run(x);
        // Mixed in before the reverb, so the echo gets the same space around it as the shot.
        Mix(x, echo, N(0.19), 0.22);
        return Reverb.Apply(x, 0.75, 0.45, 0.45);
    }

    static double[] Reload()
    {
        var x = Buf(0.75);
        var n = new Noise(121);
        var slide = new Svf();
        var back = new Strike(122, 7000, 0.0015);
        var fwd = new Strike(123, 6000, 0.002);
        var action = new Body((1190, 0.04, 0.6), (2310, 0.03, 1), (3420, 0.025, 0.8), (4810, 0.018, 0.5));
        var heavy = new Body((880, 0.05, 1), (1650, 0.04, 0.6));
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Two strokes of the slide, 0.03 to 0.1 s and 0.33 to 0.41 s. The sum needs each curve
            // to stay at 0 outside its own stroke.
            double sl = slide.BandPass(n.White(), 1900, 1.3) * (Curve(t, 0.03, 0, 0.06, 1, 0.1, 0) + Curve(t, 0.33, 0, 0.36, 0.9, 0.41, 0));
            // The strikes close the strokes: back at 0.1 s as the first ends, forward at 0.42 s
            // just after the second. Only the forward one also drives the heavy body below, which
            // makes it the weightier of the two.
            double b = back.At(t - 0.1), f = fwd.At(t - 0.42);
            x[i] = 0.25 * sl + action.Process(b * 0.8 + f) * 0.6 + heavy.Process(f) * 0.5;
        }
        return Reverb.Apply(x, 0.3, 0.5, 0.2);
    }

    /// <summary>The hammer falling on an empty chamber: a hard snap, the action ringing briefly, the trigger's tap back.</summary>
    static double[] DryFire()
    {
        var x = Buf(0.3);
        var hammer = new Strike(141, 9000, 0.0007);
        var action = new Body((1320, 0.035, 1), (2480, 0.025, 0.8), (3710, 0.018, 0.6), (5230, 0.012, 0.4));
        var trigger = new Strike(142, 5000, 0.001);
        var frame = new Body((640, 0.04, 0.6), (1130, 0.03, 0.4));
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The hammer falls after 4 ms and rings the action; the trigger follows at 70 ms into
            // its own duller body, cut to 0.4 before it gets there.
            x[i] = action.Process(hammer.At(t - 0.004)) * 0.9 + frame.Process(trigger.At(t - 0.07) * 0.4) * 0.5;
        }
        return Reverb.Apply(x, 0.2, 0.5, 0.15);
    }

    static double[] Hit()
    {
        var x = Buf(0.4);
        var n = new Noise(131);
        var rng = new Rng(132);
        var lp = Biquad.LowPass(800);
        var crunch = Biquad.BandPass(1500, 2);
        var slap = Biquad.BandPass(2600, 1);
        var thump = new Sine();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double w = n.White();
            // Sparse random spikes, at most about 15 samples in 100, thinning out as the envelope
            // falls. Sent through the narrow crunch band, they become separate snaps and not a
            // hiss.
            double crackle = rng.Next() < 0.15 * Ad(t, 0.001, 0.02) ? rng.Bi() * 3 : 0;
            x[i] = thump.Next(45 + 55 * Math.Exp(-t / 0.015)) * Ad(t, 0.001, 0.06)
                 + lp.Process(w) * Ad(t, 0.001, 0.025) * 1.5
                 + crunch.Process(crackle) * 0.5
                 + slap.Process(w) * Ad(t, 0.0004, 0.007) * 0.7;
        }
        return Reverb.Apply(x, 0.3, 0.6, 0.2);
    }

    // ---- outside ----

    static double[] CarStart()
    {
        var x = Buf(2.0);
        var motor = new Saw();
        var motorBand = Biquad.BandPass(700, 0.7);
        var exhaust = new Body((62, 0.06, 1), (128, 0.045, 0.7), (255, 0.03, 0.5), (520, 0.02, 0.3));
        var n = new Noise(141);
        var burstLp = Biquad.LowPass(400);
        var engineTone = new Svf();
        var chug = Biquad.LowPass(200);
        // Phases are added up sample by sample because the firing rate changes; multiplying time
        // by a changing rate would make the phase jump.
        double firePhase = 0, crankPhase = 0;
        const double catchAt = 0.9;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Cranking: the starter slows on each compression.
            crankPhase += 6.5 * Dt;
            // The fourth power turns the sine into short humps, 6.5 a second: halfway up the swing
            // it gives 0.06, at the top 1. At the top the starter's pitch drops by 18%, from 205
            // to about 168 Hz.
            double compression = Math.Pow(0.5 + 0.5 * Math.Sin(Tau * crankPhase), 4);
            // The starter fades over the 80 ms after the catch, so it overlaps the first firings
            // and leaves no hole between them.
            double cranking = t < catchAt + 0.08 ? Smooth(t, 0, 0.05) * (1 - Smooth(t, catchAt, catchAt + 0.08)) : 0;
            double whine = motorBand.Process(motor.Next(205 * (1 - 0.18 * compression))) * cranking * (0.6 + 0.4 * compression);
            double thud = chug.Process(n.White()) * compression * cranking * 2;
            // The engine catches, revs and settles to idle.
            double fireRate = t < catchAt ? 0 : Curve(t, catchAt, 10, 1.2, 48, 1.5, 30, 2.0, 25);
            // The rate is 0 until the engine catches, so the phase stays at 0 and nothing fires.
            // One test per sample is enough, as the phase moves by far less than 1 each time.
            firePhase += fireRate * Dt;
            double fire = 0;
            if (firePhase >= 1)
            {
                firePhase -= 1;
                fire = 1;
            }
            double running = t >= catchAt ? 1 - 0.35 * Smooth(t, 1.5, 2.0) : 0;
            // Dividing the phase by the rate gives roughly the seconds since the last firing: a
            // phase of 0.5 at 25 firings a second is 0.02 s. The floor of 1 avoids dividing by
            // zero before the catch, when running is 0 and mutes the burst anyway.
            double burst = burstLp.Process(n.White()) * Ad(firePhase / Math.Max(fireRate, 1), 0.001, 0.01) * running;
            x[i] = whine * 0.35 + thud * 0.5 + engineTone.LowPass(exhaust.Process(fire * running) * 0.9 + burst * 0.3, 1800);
        }
        return Reverb.Apply(x, 0.4, 0.5, 0.15);
    }

    static double[] CarDrive()
    {
        var x = Buf(2.4);
        var exhaust = new Body((64, 0.05, 1), (131, 0.04, 0.8), (262, 0.03, 0.5), (530, 0.02, 0.3));
        var harm = new Saw();
        var distance = new Svf();
        var n = new Noise(151);
        var road = Biquad.LowPass(380);
        var tyres = Biquad.HighPass(2200);
        double firePhase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double rate = Curve(t, 0, 30, 1.5, 56, 1.62, 40, 2.4, 50); // up through first gear, a shift, on in second
            firePhase += rate * Dt;
            double fire = 0;
            if (firePhase >= 1) { firePhase -= 1; fire = 1; }
            // The saw runs at twice the firing rate, 60 Hz at the start, so the tone rises and
            // drops with the gear change.
            double engine = exhaust.Process(fire) * 0.8 + harm.Next(rate * 2) * 0.12;
            double w = n.White();
            // Runs from 1 when the car is near to 0.3 at the end. It sets both the level and the
            // cutoff below, 3000 Hz at 1 and 1530 Hz at 0.3, so the car grows duller as well as
            // quieter as it leaves.
            double gone = Curve(t, 0, 1, 2.4, 0.3);
            double mixd = engine + road.Process(w) * 0.5 * Smooth(t, 0, 0.8) + tyres.Process(w) * 0.04;
            x[i] = distance.LowPass(mixd, Lerp(900, 3000, gone)) * gone;
        }
        return Reverb.Apply(x, 0.6, 0.4, 0.15);
    }

    static double[] Thunder()
    {
        var x = Buf(3.0);
        var n = new Noise(161);
        var rng = new Rng(162);
        var crack = Biquad.HighPass(1500);
        var rumble1 = new Svf();
        var rumble2 = Biquad.LowPass(260);
        // The jitter of up to 50 ms is less than the 60 ms step, so the cracks stay in order as
        // their strengths fall: 1, 0.6, 0.36, 0.22, 0.13. The ToArray matters: without it, each
        // pass of the sample loop would draw new random times.
        var cracks = Enumerable.Range(0, 5).Select(k => (at: 0.04 + k * 0.06 + rng.Range(0, 0.05), amp: Math.Pow(0.6, k))).ToArray();
        // Drawn from the same generator after the cracks, so adding a crack changes all the humps
        // too.
        var humps = Enumerable.Range(0, 6).Select(_ => (at: rng.Range(0.08, 1.6), decay: rng.Range(0.3, 0.8), amp: rng.Range(0.4, 1.0))).ToArray();
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double w = n.White();
            double c = 0;
            foreach (var (at, amp) in cracks) c += Ad(t - at, 0.001, 0.015) * amp;
            double r = 0;
            foreach (var (at, decay, amp) in humps) r += Ad(t - at, 0.08, decay) * amp;
            double b = n.Brown();
            // The 0.3 keeps some rumble going between the humps, which may overlap and add up. The
            // final decay brings everything to about a tenth by 3 s, while the falling cutoff
            // makes the thunder roll away into the distance.
            double rumble = rumble2.Process(rumble1.LowPass(b, Curve(t, 0, 900, 0.5, 320, 3.0, 130), 0.8)) * (0.3 + r) * Math.Exp(-t / 1.3) * 4;
            // Only the rumble is soft-clipped, so overlapping humps are held in while the cracks
            // stay sharp on top.
            x[i] = crack.Process(w) * c * 0.6 + SoftClip(rumble);
        }
        return Reverb.Apply(x, 0.9, 0.4, 0.4);
    }
}
