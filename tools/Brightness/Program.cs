using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Brightness;

/// <summary>
/// Prints how bright each picture is: its mean grey (0..1) and the share of its pixels darker than 5 % grey.
/// Given a folder, every PNG in it; a picture named NAME-q1.png beside NAME-q3.png is shown as one row with
/// both qualities and the ratio of their means, marked where it leaves the house's exposure goals.
///   dotnet run --project tools/Brightness -- shots/tour
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine("usage: Brightness FOLDER|PICTURE.png ...");
            return 2;
        }
        SetTraceLogLevel(TraceLogLevel.Warning);
        var files = new List<string>();
        foreach (var a in args)
        {
            if (Directory.Exists(a)) files.AddRange(Directory.GetFiles(a, "*.png").Order(StringComparer.Ordinal));
            else if (File.Exists(a)) files.Add(a);
            else { Console.Error.WriteLine($"{a}: no such file or folder"); return 2; }
        }
        var measured = new Dictionary<string, Exposure>();
        foreach (var f in files)
        {
            var e = Measure(f);
            if (e is null) { Console.Error.WriteLine($"{f}: not a picture this can read"); return 1; }
            measured[f] = e.Value;
        }
        foreach (var row in Rows(measured)) Console.WriteLine(row);
        return 0;
    }

    static unsafe Exposure? Measure(string path)
    {
        var img = LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            var colors = LoadImageColors(img);
            try
            {
                var span = new ReadOnlySpan<Color>(colors, img.Width * img.Height);
                return Exposure.Of(span);
            }
            finally { UnloadImageColors(colors); }
        }
        finally { UnloadImage(img); }
    }

    /// <summary>One line a view: alone, or its two qualities side by side with the ratio of their means.</summary>
    internal static IEnumerable<string> Rows(IReadOnlyDictionary<string, Exposure> pictures)
    {
        yield return $"{"picture",-28} {"mean q1",8} {"black q1",9} {"mean q3",8} {"black q3",9} {"q3/q1",6}  notes";
        var done = new HashSet<string>();
        foreach (var (path, e) in pictures)
        {
            if (done.Contains(path)) continue;
            string name = Path.GetFileNameWithoutExtension(path);
            if (name.EndsWith("-q1", StringComparison.Ordinal) || name.EndsWith("-q3", StringComparison.Ordinal))
            {
                string stem = name[..^3];
                string dir = Path.GetDirectoryName(path) ?? "";
                string p1 = Path.Combine(dir, stem + "-q1.png"), p3 = Path.Combine(dir, stem + "-q3.png");
                bool has1 = pictures.TryGetValue(p1, out var e1), has3 = pictures.TryGetValue(p3, out var e3);
                done.Add(p1);
                done.Add(p3);
                yield return Row(stem, has1 ? e1 : null, has3 ? e3 : null);
            }
            else
            {
                done.Add(path);
                yield return Row(name, e, null);
            }
        }
    }

    static string Row(string name, Exposure? low, Exposure? high)
    {
        static string Cells(Exposure? e) => e is { } x ? $"{x.Mean,8:0.000} {x.NearBlack * 100,8:0}%" : $"{"",8} {"",9}";
        string ratio = low is { } l && high is { } h && l.Mean > 0 ? $"{h.Mean / l.Mean,6:0.00}" : $"{"",6}";
        var notes = new List<string>();
        if (low is { } a) notes.AddRange(a.Notes("q1"));
        if (high is { } b) notes.AddRange(b.Notes("q3"));
        if (low is { } c && high is { } d)
        {
            float r = c.Mean > 0 ? d.Mean / c.Mean : float.PositiveInfinity;
            if (r > 1.6f || r < 1 / 1.6f) notes.Add("qualities apart");
            if (c.NearBlack >= 0.10f && d.NearBlack < 0.10f) notes.Add("q3 lost its black");
        }
        return $"{name,-28} {Cells(low)} {Cells(high)} {ratio}  {string.Join(", ", notes)}";
    }
}

/// <summary>The mean grey of a picture (0..1, by the usual luma weights) and its share of pixels under 5 % grey.</summary>
internal readonly record struct Exposure(float Mean, float NearBlack)
{
    public const float BlackBelow = 0.05f;

    public static Exposure Of(ReadOnlySpan<Color> pixels)
    {
        if (pixels.IsEmpty) return new Exposure(0, 0);
        double sum = 0;
        int black = 0;
        foreach (var c in pixels)
        {
            float grey = (0.299f * c.R + 0.587f * c.G + 0.114f * c.B) / 255f;
            sum += grey;
            if (grey < BlackBelow) black++;
        }
        return new Exposure((float)(sum / pixels.Length), black / (float)pixels.Length);
    }

    /// <summary>Where the picture leaves the goals of a lit room: a mean of 0.08–0.15, 30–70 % near black.</summary>
    public IEnumerable<string> Notes(string quality)
    {
        if (Mean < 0.08f) yield return $"{quality} dark";
        else if (Mean > 0.15f) yield return $"{quality} bright";
        if (NearBlack < 0.30f) yield return $"{quality} milky";
        else if (NearBlack > 0.70f) yield return $"{quality} black";
    }
}
