/*
 * Hashes integer lattice points into a seeded 256-entry table and blends the four corners around a
 * point; Fractal sums three such samples at rising frequency.
 */
namespace Hexhouse.Engine;

/// <summary>Smooth value noise on a lattice, for stains and soaks; the same seed gives the same pattern.</summary>
public sealed class ValueNoise
{
    readonly float[] _lattice = new float[256];

    public ValueNoise(int seed)
    {
        var rng = new Random(seed);
        for (int i = 0; i < _lattice.Length; i++) _lattice[i] = (float)rng.NextDouble();
    }

    float At(int x, int y)
    {
        // The products overflow int at ordinary coordinates and must wrap, not throw.
        unchecked
        {
            int h = x * 374761393 + y * 668265263;
            h = (h ^ (h >> 13)) * 1274126177;
            // The mask keeps even a negative hash within 0..255, matching the table's length.
            return _lattice[(h ^ (h >> 16)) & 255];
        }
    }

    public float Sample(float x, float y)
    {
        // Floor, unlike a bare cast, puts -0.25 in cell -1 at offset 0.75.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float tx = Canvas.Smooth(0, 1, x - xi), ty = Canvas.Smooth(0, 1, y - yi);
        float a = At(xi, yi), b = At(xi + 1, yi), c = At(xi, yi + 1), d = At(xi + 1, yi + 1);
        return float.Lerp(float.Lerp(a, b, tx), float.Lerp(c, d, tx), ty);
    }

    /// <summary>Three octaves, in 0..1.</summary>
    public float Fractal(float x, float y) =>
        (Sample(x, y) * 0.57f + Sample(x * 2.1f, y * 2.1f) * 0.29f + Sample(x * 4.3f, y * 4.3f) * 0.14f);
}
