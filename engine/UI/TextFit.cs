namespace Hexhouse.Engine;

/// <summary>
/// Fits text into a box: breaks it into lines ('\n', and between words when wrapping), then shrinks
/// the size until every line fits the width and all lines the height. Pure layout, so it runs
/// without a window given any width measure.
/// </summary>
public static class TextFit
{
    public delegate float Measure(string text, int px);

    public const int MinPx = 6;
    /// <summary>Line advance as a multiple of the text size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>
    /// The largest size not above <paramref name="px"/> at which the text fits (where the font only scales
    /// cleanly by whole steps, a multiple of <paramref name="step"/>, starting from the nearest one); <paramref name="lines"/> gets
    /// the lines at that size. Below the smallest size it stops there and lets the text overflow.
    /// </summary>
    public static int Fit(string text, int px, float width, float height, bool wrap, int step, Measure measure, List<string> lines)
    {
        step = Math.Max(1, step);
        int floor = Floor(step);
        int p = StartPx(px, step);
        if (Fits(text, p, width, height, wrap, measure, lines, out float scale) || p <= floor) return p;
        // Jump near the size that fits (wrapped text reflows, so it jumps less far), then search between.
        int hi = p, lo;
        while (true)
        {
            if (wrap) scale = MathF.Sqrt(scale);
            p = Math.Max(floor, Math.Min(hi - step, (int)(hi * scale) / step * step));
            if (Fits(text, p, width, height, wrap, measure, lines, out scale)) { lo = p; break; }
            if (p <= floor) return p;
            hi = p;
        }
        bool atLo = true;
        while (hi - lo > step)
        {
            int mid = Math.Max(lo + step, (lo + hi) / 2 / step * step);
            if (mid >= hi) break;
            if (atLo = Fits(text, mid, width, height, wrap, measure, lines, out _)) lo = mid;
            else hi = mid;
        }
        if (!atLo) Fits(text, lo, width, height, wrap, measure, lines, out _);
        return lo;
    }

    static bool Fits(string text, int p, float width, float height, bool wrap, Measure measure, List<string> lines, out float scale)
    {
        Break(text, p, width, wrap, measure, lines);
        float widest = 0;
        foreach (var l in lines) widest = Math.Max(widest, measure(l, p));
        float tall = p * (1 + LineHeight * (lines.Count - 1));
        scale = Math.Min(widest > 0 ? width / widest : 1, tall > 0 ? height / tall : 1);
        return widest <= width && tall <= height;
    }

    /// <summary>The size fitting starts from: the wanted size, on a whole step.</summary>
    public static int StartPx(int px, int step)
    {
        step = Math.Max(1, step);
        return Math.Max(Floor(step), (px + step / 2) / step * step);
    }

    static int Floor(int step) => Math.Max(step, MinPx / step * step);

    static void Break(string text, int px, float width, bool wrap, Measure measure, List<string> lines)
    {
        lines.Clear();
        if (text.IndexOf('\n') < 0 && (!wrap || measure(text, px) <= width))
        {
            lines.Add(text);
            return;
        }
        foreach (var para in text.Split('\n'))
        {
            if (!wrap) { lines.Add(para); continue; }
            var words = para.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) { lines.Add(""); continue; }
            string line = words[0];
            for (int i = 1; i < words.Length; i++)
            {
                string longer = line + " " + words[i];
                if (measure(longer, px) <= width) line = longer;
                else { lines.Add(line); line = words[i]; }
            }
            lines.Add(line);
        }
    }
}
