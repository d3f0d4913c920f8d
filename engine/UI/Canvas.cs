/*
 * Paints pictures in memory as an array of colours with separate, unmultiplied alpha, y growing
 * downward. Shapes work out which pixels they cover and hand them to Blend, which drops those off
 * the canvas and mixes the rest with what is there, so later calls paint over earlier ones. Fill,
 * VerticalGradient, Grain and Vignette rewrite the whole surface directly, so the last two belong
 * after the shapes they should affect. ToRgba turns the result into bytes, which SavePng writes
 * out.
 */
using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// A small RGBA painting surface in 0..1 floats, for pictures a game paints on the CPU (the UI turns one
/// into a texture the first time it is drawn). Everything drawn off the edges is dropped.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Row by row from the top: on a canvas 4 wide, pixel (1, 2) is at index 9.
    /// </summary>
    readonly Vector4[] _px;
    public int Width { get; }
    public int Height { get; }

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a canvas of {width}x{height} has no pixels");
        Width = width;
        Height = height;
        _px = new Vector4[width * height];
    }

    public Vector4 Get(int x, int y) => _px[y * Width + x];

    public void Set(int x, int y, Vector4 c)
    {
        if (x >= 0 && y >= 0 && x < Width && y < Height) _px[y * Width + x] = Vector4.Clamp(c, Vector4.Zero, Vector4.One);
    }

    /// <summary>Paints <paramref name="c"/> over what is there by its alpha.</summary>
    public void Blend(int x, int y, Vector4 c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || c.W <= 0) return;
        ref var d = ref _px[y * Width + x];
        float a = Math.Clamp(c.W, 0, 1);
        // The colours are weighted by their alphas, then divided by the combined alpha to undo
        // that weighting. Half-opaque red over opaque blue gives (0.5, 0, 0.5) at alpha 1; over an
        // empty pixel it stays pure red at alpha 0.5.
        float outA = a + d.W * (1 - a);
        var rgb = outA > 0 ? (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA : Vector3.Zero;
        d = Vector4.Clamp(new Vector4(rgb, outA), Vector4.Zero, Vector4.One);
    }

    /// <summary>
    /// Rises from 0 at e0 to 1 at e1 with a level slope at both ends; a quarter of the way along it
    /// gives about 0.16.
    /// </summary>
    public static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public void Fill(Vector4 c) => Array.Fill(_px, c);

    public void VerticalGradient(Vector4 top, Vector4 bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Vector4.Lerp(top, bottom, y / (Height - 1f));
            for (int x = 0; x < Width; x++) _px[y * Width + x] = c;
        }
    }

    public void Rect(int x0, int y0, int w, int h, Vector4 c)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) Blend(x, y, c);
    }

    /// <summary>A filled circle whose edge softens over <paramref name="soft"/> pixels.</summary>
    public void Disc(Vector2 centre, float r, Vector4 c, float soft)
    {
        int x0 = (int)MathF.Floor(centre.X - r - soft), x1 = (int)MathF.Ceiling(centre.X + r + soft);
        int y0 = (int)MathF.Floor(centre.Y - r - soft), y1 = (int)MathF.Ceiling(centre.Y + r + soft);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), centre);
                // The fade is centred on r: with r 10 and soft 2 the disc is solid up to 9, half
                // there at 10 and gone at 11. A soft of 0 gives a hard edge.
                float a = 1 - Smooth(r - soft * 0.5f, r + soft * 0.5f, d);
                if (a > 0) Blend(x, y, c with { W = c.W * a });
            }
    }

    /// <summary>Light falling off from a point: strongest at the centre, gone at <paramref name="r"/>.</summary>
    public void Glow(Vector2 centre, float r, Vector4 c)
    {
        for (int y = (int)(centre.Y - r); y <= (int)(centre.Y + r); y++)
            for (int x = (int)(centre.X - r); x <= (int)(centre.X + r); x++)
            {
                float d = Vector2.Distance(new(x, y), centre) / r;
                // Needed because the squared falloff below would grow again past the radius: a
                // corner of the box, at d 1.41, would get 0.17.
                if (d >= 1) continue;
                float a = (1 - d) * (1 - d);
                Blend(x, y, c with { W = c.W * a });
            }
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 color)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        float area = Edge(a, b, c);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            for (int x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Dividing by the signed area makes the three weights positive inside for either
                // winding order, so corners may be given clockwise or not.
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) Blend(x, y, color);
            }
    }

    /// <summary>
    /// Twice the signed area of triangle a, b, p: zero when p is on the line, with a sign that
    /// tells the side.
    /// </summary>
    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>A convex four-sided shape, corners in order.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector4 color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    public void Line(Vector2 from, Vector2 to, Vector4 c)
    {
        // The added 1 keeps steps above zero when both ends coincide, and samples less than a
        // pixel apart leave no gaps.
        int steps = (int)MathF.Ceiling(Vector2.Distance(from, to)) + 1;
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Blend((int)p.X, (int)p.Y, c);
        }
    }

    /// <summary>Filled land below a wavy line around <paramref name="baseY"/>.</summary>
    public void Ridge(float baseY, float amplitude, float frequency, float phase, Vector4 c)
    {
        for (int x = 0; x < Width; x++)
        {
            // The weights 0.6 and 0.4 add up to 1, so the crest stays within amplitude of baseY.
            float top = baseY + amplitude * (MathF.Sin(x * frequency + phase) * 0.6f + MathF.Sin(x * frequency * 2.7f + phase * 2) * 0.4f);
            for (int y = Math.Max(0, (int)top); y < Height; y++) Blend(x, y, c);
        }
    }

    /// <summary>A pine: three stacked triangles and a trunk, standing on <paramref name="baseY"/>.</summary>
    public void Pine(float x, float baseY, float h, Vector4 c)
    {
        float w = h * 0.42f;
        // Tiers go from the bottom up, each 0.45 h tall but only 0.26 h above the last, so they
        // overlap. With h 100 and baseY 200 the first spans y 188 to 143 and the last 136 to 91,
        // so the tip stands 1.09 h above the base.
        for (int i = 0; i < 3; i++)
        {
            float bottom = baseY - h * 0.12f - i * h * 0.26f;
            float top = bottom - h * 0.45f;
            float half = w * (1 - i * 0.22f);
            Triangle(new(x - half, bottom), new(x + half, bottom), new(x, top), c);
        }
        Rect((int)(x - h * 0.03f), (int)(baseY - h * 0.14f), Math.Max(2, (int)(h * 0.06f)), (int)(h * 0.14f) + 1, c);
    }

    /// <summary>
    /// One offset, within amount either way, goes to all three colour channels, so the noise
    /// changes brightness and leaves alpha alone. The same seed repeats the same grain.
    /// </summary>
    public void Grain(int seed, float amount)
    {
        var rng = new Random(seed);
        for (int i = 0; i < _px.Length; i++)
        {
            float n = ((float)rng.NextDouble() - 0.5f) * 2 * amount;
            var p = _px[i];
            _px[i] = Vector4.Clamp(new Vector4(p.X + n, p.Y + n, p.Z + n, p.W), Vector4.Zero, Vector4.One);
        }
    }

    /// <summary>Darkens toward the corners by up to <paramref name="strength"/>.</summary>
    public void Vignette(float strength)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float u = x / (Width - 1f) * 2 - 1, v = y / (Height - 1f) * 2 - 1;
                // Distance is 0 at the centre and 1.41 in a corner: nothing darkens within 0.35,
                // and a corner gets almost the full strength.
                float k = 1 - strength * Smooth(0.35f, 1.45f, MathF.Sqrt(u * u + v * v));
                var p = _px[y * Width + x];
                _px[y * Width + x] = new Vector4(p.X * k, p.Y * k, p.Z * k, p.W);
            }
    }

    /// <summary>The pixels as RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            // The cast truncates, so adding 0.5 rounds to the nearest byte: 0.5 becomes 128 and 1
            // stays 255.
            bytes[4 * i] = (byte)(p.X * 255 + 0.5f);
            bytes[4 * i + 1] = (byte)(p.Y * 255 + 0.5f);
            bytes[4 * i + 2] = (byte)(p.Z * 255 + 0.5f);
            bytes[4 * i + 3] = (byte)(p.W * 255 + 0.5f);
        }
        return bytes;
    }

    /// <summary>Writes the picture to <paramref name="path"/> as PNG; an IOException says it could not.</summary>
    public void SavePng(string path)
    {
        try
        {
            PngFile.Write(path, Width, Height, ToRgba());
        }
        catch (UnauthorizedAccessException e)
        {
            // UnauthorizedAccessException is not an IOException, so it is wrapped to let callers
            // catch one type; the cause stays as the inner exception.
            throw new IOException($"{path}: could not write the picture", e);
        }
    }
}
