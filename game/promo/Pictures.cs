using System.Numerics;
using Hexhouse.Engine;
using Raylib_cs;
using RlImage = Raylib_cs.Image;

namespace Hexhouse;

/// <summary>
/// The game's own pictures for Image widgets, painted on the CPU: the blood overlay and the covers of the
/// four promoted games. Registered once per process, before the first scene that names them loads.
/// </summary>
public static class Pictures
{
    public const string Blood = "bloodVignette";
    public const string MenuShade = "menuShade";
    public static readonly string[] Covers = ["coverVelmora", "coverTindrel", "coverQuennow6", "coverPellwick2"];

    static readonly Lock Gate = new();
    static bool s_registered;

    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (s_registered) return;
            UiTextures.Register(Blood, () => BloodVignette().ToImage());
            UiTextures.Register(MenuShade, () => SideShade().ToImage());
            UiTextures.Register(Covers[0], () => Velmora().ToImage());
            UiTextures.Register(Covers[1], () => Tindrel().ToImage());
            UiTextures.Register(Covers[2], () => Quennow6().ToImage());
            UiTextures.Register(Covers[3], () => Pellwick2().ToImage());
            s_registered = true;
        }
    }

    /// <summary>Dark red at the edges, soaked and uneven, clear in the middle, with runs from the top.</summary>
    public static Canvas BloodVignette()
    {
        var c = new Canvas(256, 256);
        var noise = new ValueNoise(11);
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                float u = x / (c.Width - 1f) * 2 - 1, v = y / (c.Height - 1f) * 2 - 1;
                float d = MathF.Sqrt(u * u + v * v);
                float n = noise.Fractal(x / 40f, y / 40f);
                float a = Canvas.Smooth(0.45f, 1.0f, d + (n - 0.5f) * 0.35f);
                float dark = 0.35f + 0.65f * n;
                c.Set(x, y, new Vector4(0.26f * dark + 0.05f, 0.008f, 0.006f, a * 0.94f));
            }
        var rng = new Random(5);
        for (int i = 0; i < 14; i++)
        {
            int x0 = rng.Next(8, c.Width - 8);
            int len = rng.Next(20, 90);
            float w = 1.5f + (float)rng.NextDouble() * 2.5f;
            for (int y = 0; y < len; y++)
            {
                float fade = 1 - y / (float)len;
                for (int dx = -3; dx <= 3; dx++)
                    if (MathF.Abs(dx) <= w * fade + 0.5f)
                        c.Blend(x0 + dx, y, new Vector4(0.24f, 0.005f, 0.005f, 0.9f * fade));
            }
        }
        return c;
    }

    /// <summary>Black on the left, clear on the right: the main menu's backdrop over the house.</summary>
    public static Canvas SideShade()
    {
        var c = new Canvas(256, 8);
        for (int x = 0; x < c.Width; x++)
        {
            float t = x / (c.Width - 1f);
            float a = 0.92f * (1 - Canvas.Smooth(0.25f, 1f, t));
            for (int y = 0; y < c.Height; y++) c.Set(x, y, new Vector4(0.02f, 0.01f, 0.015f, a));
        }
        return c;
    }

    const int CoverW = 384, CoverH = 216;

    /// <summary>A manor on a hill under a huge moon.</summary>
    public static Canvas Velmora()
    {
        var c = new Canvas(CoverW, CoverH);
        c.VerticalGradient(new(0.07f, 0.04f, 0.14f, 1), new(0.30f, 0.13f, 0.30f, 1));
        c.Glow(new(270, 70), 120, new(0.85f, 0.7f, 0.9f, 0.35f));
        c.Disc(new(270, 70), 44, new(0.95f, 0.92f, 0.86f, 1), 1.5f);
        c.Disc(new(255, 60), 8, new(0.85f, 0.82f, 0.78f, 1), 2);
        c.Disc(new(284, 86), 6, new(0.86f, 0.83f, 0.78f, 1), 2);
        var hill = new Vector4(0.03f, 0.02f, 0.05f, 1);
        c.Ridge(150, 28, 0.018f, 0.4f, hill);
        // The manor: a body, two towers with pointed roofs, lit windows.
        c.Rect(90, 95, 110, 70, hill);
        c.Rect(80, 70, 24, 95, hill);
        c.Rect(186, 60, 24, 105, hill);
        c.Triangle(new(76, 72), new(108, 72), new(92, 38), hill);
        c.Triangle(new(182, 62), new(214, 62), new(198, 24), hill);
        c.Triangle(new(86, 97), new(204, 97), new(145, 68), hill);
        var lit = new Vector4(1f, 0.72f, 0.32f, 1);
        foreach (var (x, y) in new[] { (112, 110), (132, 110), (160, 110), (112, 132), (176, 132), (88, 90), (194, 82) })
        {
            c.Glow(new(x + 3, y + 5), 10, lit with { W = 0.35f });
            c.Rect(x, y, 6, 10, lit);
        }
        c.Grain(3, 0.05f);
        c.Vignette(0.55f);
        return c;
    }

    /// <summary>A lantern on a path through dark pines, with fireflies.</summary>
    public static Canvas Tindrel()
    {
        var c = new Canvas(CoverW, CoverH);
        c.VerticalGradient(new(0.04f, 0.10f, 0.12f, 1), new(0.10f, 0.20f, 0.16f, 1));
        var rng = new Random(21);
        Vector4[] layers = [new(0.07f, 0.14f, 0.13f, 1), new(0.04f, 0.09f, 0.08f, 1), new(0.015f, 0.035f, 0.03f, 1)];
        for (int layer = 0; layer < 3; layer++)
        {
            float baseY = 120 + layer * 35, size = 40 + layer * 28;
            for (int i = 0; i < 9 - layer * 2; i++)
            {
                float x = (float)rng.NextDouble() * CoverW;
                float h = size * (0.8f + 0.4f * (float)rng.NextDouble());
                c.Pine(x, baseY, h, layers[layer]);
            }
            c.Rect(0, (int)baseY, CoverW, CoverH - (int)baseY, layers[layer]);
        }
        // The path and the lantern on it.
        c.Triangle(new(150, CoverH), new(250, CoverH), new(196, 150), new(0.16f, 0.13f, 0.09f, 1));
        c.Glow(new(196, 140), 70, new(1f, 0.65f, 0.25f, 0.45f));
        c.Rect(194, 142, 4, 18, new(0.05f, 0.04f, 0.03f, 1));
        c.Disc(new(196, 138), 7, new(1f, 0.85f, 0.5f, 1), 1.5f);
        for (int i = 0; i < 26; i++)
        {
            var p = new Vector2((float)rng.NextDouble() * CoverW, 60 + (float)rng.NextDouble() * 130);
            c.Glow(p, 5, new(0.8f, 1f, 0.5f, 0.6f));
            c.Disc(p, 1.2f, new(0.9f, 1f, 0.7f, 1), 1);
        }
        c.Grain(4, 0.05f);
        c.Vignette(0.6f);
        return c;
    }

    /// <summary>A lighthouse in a storm, its beam cutting the rain.</summary>
    public static Canvas Quennow6()
    {
        var c = new Canvas(CoverW, CoverH);
        c.VerticalGradient(new(0.05f, 0.07f, 0.11f, 1), new(0.12f, 0.17f, 0.23f, 1));
        c.Triangle(new(120, 58), new(CoverW + 40, 10), new(CoverW + 40, 110), new(1f, 0.93f, 0.6f, 0.28f));
        c.Triangle(new(120, 58), new(-60, 20), new(-60, 80), new(1f, 0.93f, 0.6f, 0.12f));
        var sea = new Vector4(0.03f, 0.06f, 0.09f, 1);
        c.Ridge(170, 8, 0.06f, 1.3f, sea);
        // Rock, tower with red bands, lamp room.
        c.Triangle(new(60, 190), new(190, 190), new(125, 150), new(0.02f, 0.02f, 0.03f, 1));
        c.Quad(new(108, 160), new(142, 160), new(134, 66), new(116, 66), new(0.82f, 0.8f, 0.76f, 1));
        foreach (int y in new[] { 82, 112, 142 })
            c.Quad(new(108 + (160 - y) * 8 / 94f, y + 10), new(142 - (160 - y) * 8 / 94f, y + 10), new(142 - (160 - y - 10) * 8 / 94f, y), new(108 + (160 - y - 10) * 8 / 94f, y), new(0.6f, 0.08f, 0.07f, 1));
        c.Rect(112, 48, 26, 18, new(0.06f, 0.06f, 0.07f, 1));
        c.Glow(new(125, 57), 30, new(1f, 0.9f, 0.5f, 0.6f));
        c.Rect(116, 51, 18, 12, new(1f, 0.92f, 0.62f, 1));
        c.Triangle(new(108, 48), new(142, 48), new(125, 34), new(0.06f, 0.06f, 0.07f, 1));
        var rng = new Random(8);
        for (int i = 0; i < 160; i++)
        {
            float x = (float)rng.NextDouble() * (CoverW + 60), y = (float)rng.NextDouble() * CoverH;
            c.Line(new(x, y), new(x - 6, y + 14), new(0.7f, 0.8f, 0.9f, 0.22f));
        }
        c.Grain(5, 0.05f);
        c.Vignette(0.55f);
        return c;
    }

    /// <summary>A candle-lit corridor; at its end a small figure before a red door.</summary>
    public static Canvas Pellwick2()
    {
        var c = new Canvas(CoverW, CoverH);
        c.Fill(new(0.03f, 0.02f, 0.02f, 1));
        var vp = new Vector2(CoverW / 2f, CoverH / 2f - 6);
        var wall = new Vector4(0.18f, 0.12f, 0.09f, 1);
        var wallDark = new Vector4(0.10f, 0.07f, 0.05f, 1);
        var floor = new Vector4(0.13f, 0.08f, 0.06f, 1);
        float dw = 34, dh = 50; // the far door's half size
        c.Quad(new(0, 0), new(vp.X - dw, vp.Y - dh), new(vp.X - dw, vp.Y + dh), new(0, CoverH), wall);
        c.Quad(new(CoverW, 0), new(CoverW, CoverH), new(vp.X + dw, vp.Y + dh), new(vp.X + dw, vp.Y - dh), wallDark);
        c.Quad(new(0, CoverH), new(vp.X - dw, vp.Y + dh), new(vp.X + dw, vp.Y + dh), new(CoverW, CoverH), floor);
        c.Quad(new(0, 0), new(CoverW, 0), new(vp.X + dw, vp.Y - dh), new(vp.X - dw, vp.Y - dh), new(0.05f, 0.035f, 0.03f, 1));
        c.Glow(vp, 80, new(0.9f, 0.1f, 0.05f, 0.35f));
        c.Rect((int)(vp.X - dw + 8), (int)(vp.Y - dh + 6), (int)(2 * dw - 16), (int)(2 * dh - 6), new(0.55f, 0.06f, 0.04f, 1));
        // The doll before the door.
        var shadow = new Vector4(0.02f, 0.01f, 0.01f, 1);
        c.Triangle(new(vp.X - 12, vp.Y + dh), new(vp.X + 12, vp.Y + dh), new(vp.X, vp.Y + 14), shadow);
        c.Disc(new(vp.X, vp.Y + 10), 8, shadow, 1);
        // Candles on both walls.
        foreach (var (x, y) in new[] { (40f, 120f), (110f, 112f), (CoverW - 40f, 120f), (CoverW - 110f, 112f) })
        {
            c.Glow(new(x, y - 8), 36, new(1f, 0.62f, 0.25f, 0.4f));
            c.Rect((int)x - 2, (int)y, 4, 14, new(0.9f, 0.85f, 0.75f, 1));
            c.Disc(new(x, y - 4), 2.5f, new(1f, 0.85f, 0.45f, 1), 1);
        }
        c.Grain(6, 0.06f);
        c.Vignette(0.7f);
        return c;
    }
}

/// <summary>A small RGBA painting surface in 0..1 floats, turned into a Raylib image at the end.</summary>
public sealed class Canvas
{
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
        float outA = a + d.W * (1 - a);
        var rgb = outA > 0 ? (new Vector3(c.X, c.Y, c.Z) * a + new Vector3(d.X, d.Y, d.Z) * d.W * (1 - a)) / outA : Vector3.Zero;
        d = Vector4.Clamp(new Vector4(rgb, outA), Vector4.Zero, Vector4.One);
    }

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
                float w0 = Edge(b, c, p) / area, w1 = Edge(c, a, p) / area, w2 = Edge(a, b, p) / area;
                if (w0 >= 0 && w1 >= 0 && w2 >= 0) Blend(x, y, color);
            }
    }

    static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>A convex four-sided shape, corners in order.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Vector4 color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    public void Line(Vector2 from, Vector2 to, Vector4 c)
    {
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
            float top = baseY + amplitude * (MathF.Sin(x * frequency + phase) * 0.6f + MathF.Sin(x * frequency * 2.7f + phase * 2) * 0.4f);
            for (int y = Math.Max(0, (int)top); y < Height; y++) Blend(x, y, c);
        }
    }

    /// <summary>A pine: three stacked triangles and a trunk, standing on <paramref name="baseY"/>.</summary>
    public void Pine(float x, float baseY, float h, Vector4 c)
    {
        float w = h * 0.42f;
        for (int i = 0; i < 3; i++)
        {
            float bottom = baseY - h * 0.12f - i * h * 0.26f;
            float top = bottom - h * 0.45f;
            float half = w * (1 - i * 0.22f);
            Triangle(new(x - half, bottom), new(x + half, bottom), new(x, top), c);
        }
        Rect((int)(x - h * 0.03f), (int)(baseY - h * 0.14f), Math.Max(2, (int)(h * 0.06f)), (int)(h * 0.14f) + 1, c);
    }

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
                float k = 1 - strength * Smooth(0.35f, 1.45f, MathF.Sqrt(u * u + v * v));
                var p = _px[y * Width + x];
                _px[y * Width + x] = new Vector4(p.X * k, p.Y * k, p.Z * k, p.W);
            }
    }

    public RlImage ToImage()
    {
        var img = Raylib.GenImageColor(Width, Height, new Color(0, 0, 0, 0));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = _px[y * Width + x];
                Raylib.ImageDrawPixel(ref img, x, y, new Color((byte)(p.X * 255 + 0.5f), (byte)(p.Y * 255 + 0.5f), (byte)(p.Z * 255 + 0.5f), (byte)(p.W * 255 + 0.5f)));
            }
        return img;
    }
}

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
        unchecked
        {
            int h = x * 374761393 + y * 668265263;
            h = (h ^ (h >> 13)) * 1274126177;
            return _lattice[(h ^ (h >> 16)) & 255];
        }
    }

    public float Sample(float x, float y)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float tx = Canvas.Smooth(0, 1, x - xi), ty = Canvas.Smooth(0, 1, y - yi);
        float a = At(xi, yi), b = At(xi + 1, yi), c = At(xi, yi + 1), d = At(xi + 1, yi + 1);
        return float.Lerp(float.Lerp(a, b, tx), float.Lerp(c, d, tx), ty);
    }

    /// <summary>Three octaves, in 0..1.</summary>
    public float Fractal(float x, float y) =>
        (Sample(x, y) * 0.57f + Sample(x * 2.1f, y * 2.1f) * 0.29f + Sample(x * 4.3f, y * 4.3f) * 0.14f);
}
