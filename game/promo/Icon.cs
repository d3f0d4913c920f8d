using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The game's icon, painted on the CPU: a black house under a pale moon on a blood-dark night, one window
/// lit. Big shapes only, so it still reads at the 32 px a task bar shows. The window takes it at start;
/// the release build writes it out as the PNG its desktop file names.
/// </summary>
public static class Icon
{
    public const int Size = 256;

    public static Canvas Paint()
    {
        var c = new Canvas(Size, Size);
        c.VerticalGradient(new(0.05f, 0.03f, 0.08f, 1), new(0.32f, 0.03f, 0.04f, 1));
        c.Glow(new(178, 70), 90, new(0.85f, 0.75f, 0.7f, 0.35f));
        Crescent(c, new(178, 70), 30, new(192, 62), 25, new(0.93f, 0.9f, 0.82f, 1));

        var black = new Vector4(0.02f, 0.01f, 0.015f, 1);
        c.Ridge(214, 6, 0.03f, 1.3f, black);
        // The house: walls, a steep gable and a chimney.
        c.Rect(58, 124, 140, 96, black);
        c.Triangle(new(44, 128), new(212, 128), new(128, 46), black);
        c.Rect(160, 62, 18, 50, black);
        // One window lit, the rest dark: someone is home.
        var lamp = new Vector4(1f, 0.62f, 0.2f, 1);
        c.Glow(new(99, 154), 34, lamp with { W = 0.45f });
        c.Rect(88, 140, 22, 28, lamp);
        c.Rect(98, 140, 2, 28, black);
        c.Rect(88, 153, 22, 2, black);
        c.Rect(146, 140, 22, 28, new(0.1f, 0.06f, 0.07f, 1));
        c.Rect(118, 182, 22, 38, new(0.12f, 0.03f, 0.03f, 1));
        c.Vignette(0.4f);
        RoundCorners(c, 40);
        return c;
    }

    /// <summary>The disc at <paramref name="centre"/> less the disc at <paramref name="bite"/>, edges softened by a pixel.</summary>
    static void Crescent(Canvas c, Vector2 centre, float r, Vector2 bite, float biteR, Vector4 colour)
    {
        for (int y = (int)(centre.Y - r - 1); y <= (int)(centre.Y + r + 1); y++)
            for (int x = (int)(centre.X - r - 1); x <= (int)(centre.X + r + 1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float inside = Math.Clamp(r - Vector2.Distance(p, centre), 0, 1);
                float outsideBite = Math.Clamp(Vector2.Distance(p, bite) - biteR, 0, 1);
                if (inside * outsideBite > 0) c.Blend(x, y, colour with { W = inside * outsideBite });
            }
    }

    /// <summary>Clears the corners outside a rounded square of corner radius <paramref name="r"/>, softly.</summary>
    static void RoundCorners(Canvas c, float r)
    {
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++)
            {
                float dx = MathF.Max(0, MathF.Max(r - (x + 0.5f), x + 0.5f - (c.Width - r)));
                float dy = MathF.Max(0, MathF.Max(r - (y + 0.5f), y + 0.5f - (c.Height - r)));
                float d = MathF.Sqrt(dx * dx + dy * dy);
                if (d <= r - 1) continue;
                var p = c.Get(x, y);
                c.Set(x, y, p with { W = p.W * Math.Clamp(r - d, 0, 1) });
            }
    }
}
