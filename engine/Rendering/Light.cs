using System.Numerics;

namespace Hexhouse.Engine;

public enum LightKind { Point, Directional, Spot }

/// <summary>
/// A light of the scene. Point and spot lights reach <see cref="Range"/> metres; of those, the ones nearest
/// the camera are drawn (how many depends on the quality level). A directional light stands for the moon.
/// A spot light shines along the object's forward axis.
/// </summary>
[FormerNames("kind", "color", "intensity", "range", "flicker", "angle")]
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Point;
    /// <summary>Colour, rgb in 0..1 (alpha unused).</summary>
    public Vector4 Color = new(1f, 0.85f, 0.65f, 1f);
    public float Intensity = 1f;
    /// <summary>Metres beyond which the light adds nothing.</summary>
    [Range(0, 10000)] public float Range = 6f;
    /// <summary>0..1: how much the light wavers and drops out, like a failing bulb.</summary>
    public float Flicker;
    /// <summary>Full cone angle of a spot light in degrees.</summary>
    [Range(0, 180)] public float Angle = 50f;

    public override void OnLoaded()
    {
        if (!float.IsFinite(Intensity) || Intensity < 0) throw new SceneDataException($"intensity must not be negative, not {Intensity}");
        if (Kind != LightKind.Directional && (!(Range > 0) || !float.IsFinite(Range)))
            throw new SceneDataException($"range must be a positive number of metres, not {Range}");
        if (!float.IsFinite(Flicker) || Flicker < 0 || Flicker > 1) throw new SceneDataException($"flicker must lie in 0..1, not {Flicker}");
        if (Kind == LightKind.Spot && (!(Angle > 0) || Angle >= 180)) throw new SceneDataException($"a spot angle must lie between 0 and 180 degrees, not {Angle}");
    }

    /// <summary>
    /// The share of the light's intensity at <paramref name="time"/> seconds: 1 without flicker. The same
    /// time gives the same value, so a replay flickers the same way; two lamps waver out of step because
    /// each mixes in its own seed.
    /// </summary>
    public static float FlickerFactor(float amount, double time, int seed)
    {
        if (amount <= 0) return 1f;
        amount = MathF.Min(amount, 1f);
        // A fast shimmer of two unrelated sines plus slow value noise that now and then dips hard (a dropout).
        double t = time + (seed & 1023) * 0.7311;
        float shimmer = 0.5f + 0.25f * (float)Math.Sin(t * 37.0) + 0.25f * (float)Math.Sin(t * 23.3 + 1.7);
        float slow = ValueNoise(t * 6.0, seed);
        float dropout = ValueNoise(t * 2.3, seed ^ 0x5bd1e995);
        float dip = dropout > 0.78f ? (dropout - 0.78f) / 0.22f : 0f;
        float v = 1f - amount * (0.35f * shimmer * slow + 0.65f * dip);
        return Math.Clamp(v, 0f, 1f);
    }

    int? _seed;

    /// <summary>This light's flicker factor at that time, seeded by its object's path (read once).</summary>
    public float FlickerAt(double time)
    {
        if (Flicker <= 0) return 1f;
        _seed ??= StableHash(GameObject.Path);
        return FlickerFactor(Flicker, time, _seed.Value);
    }

    static float ValueNoise(double x, int seed)
    {
        double fl = Math.Floor(x);
        long i = (long)fl;
        float f = (float)(x - fl);
        float a = Hash01(i, seed), b = Hash01(i + 1, seed);
        float s = f * f * (3 - 2 * f);
        return a + (b - a) * s;
    }

    static float Hash01(long i, int seed)
    {
        unchecked
        {
            uint h = (uint)i * 0x9E3779B1u ^ (uint)(i >> 32) ^ (uint)seed * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    internal static int StableHash(string s)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char c in s) h = (h ^ c) * 16777619;
            return h;
        }
    }
}
