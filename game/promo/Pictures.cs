using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The game's own pictures for Image widgets, painted on the CPU: the blood overlay, the menu's shade and
/// the covers of the four promoted games. The game hands them to the engine in its definition.
/// </summary>
public static class Pictures
{
    public const string Blood = "bloodVignette";
    public const string MenuShade = "menuShade";
    public static readonly string[] Covers = ["coverVelmora", "coverTindrel", "coverQuennow6", "coverPellwick2"];

    /// <summary>Every picture by the name scene data gives it.</summary>
    public static IReadOnlyDictionary<string, Func<Canvas>> All { get; } = new Dictionary<string, Func<Canvas>>(StringComparer.Ordinal)
    {
        [Blood] = BloodVignette,
        [MenuShade] = SideShade,
        [Covers[0]] = Velmora,
        [Covers[1]] = Tindrel,
        [Covers[2]] = Quennow6,
        [Covers[3]] = Pellwick2,
    };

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
