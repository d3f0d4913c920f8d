/*
 * Collects measured figures, prints each one as it is added and writes the whole list as JSON on
 * request. AddBounded and Skip only build a Figure and hand it to Add, which keeps it in _all and
 * prints it; WriteJson later walks the same list in the order of adding. A null Value marks a
 * skipped figure, with the reason in Note. Stats works apart from that list and reduces raw
 * samples to the medians and percentiles that go into values and notes.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hexhouse.Bench;

/// <summary>One measured figure: the printed line, the bound it is held against and what a reader should know.</summary>
public sealed record Figure(string Name, double? Value, string Unit, string? Bound = null, bool? WithinBound = null, string? Note = null)
{
    public bool Skipped => Value == null;

    /// <summary>The contract line, <c>name value unit</c>, or <c>name skipped: why</c>.</summary>
    public string Line => Skipped
        ? $"{Name} skipped: {Note}"
        : $"{Name} {(Unit == "count" ? Value!.Value.ToString("0", CultureInfo.InvariantCulture) : Format(Value!.Value))} {Unit}";

    /// <summary>
    /// The magnitude picks the decimals before rounding: 123.46 gives 123.5, 12.3 gives 12.30 and
    /// 0.5 gives 0.500.
    /// </summary>
    public static string Format(double v) =>
        Math.Abs(v) >= 100 ? v.ToString("0.0", CultureInfo.InvariantCulture)
        : Math.Abs(v) >= 1 ? v.ToString("0.00", CultureInfo.InvariantCulture)
        : v.ToString("0.000", CultureInfo.InvariantCulture);
}

/// <summary>The figures of one run, printed as they come and written as JSON at the end.</summary>
public sealed class Figures
{
    readonly List<Figure> _all = new();
    readonly TextWriter _out;

    public Figures(TextWriter output) => _out = output;

    public IReadOnlyList<Figure> All => _all;

    public void Add(Figure f)
    {
        _all.Add(f);
        _out.WriteLine(f.Line);
        // A skipped figure's Line already carries its note as the reason, so no second line
        // follows.
        if (f.Skipped) return;
        var comment = new List<string>();
        // Only an explicit false prints MISSED; a bound with a null WithinBound reads as within.
        if (f.Bound != null)
            comment.Add($"bound {f.Bound}: {(f.WithinBound == false ? "MISSED" : "within")}");
        if (f.Note != null) comment.Add(f.Note);
        if (comment.Count > 0) _out.WriteLine("# " + string.Join("; ", comment));
        _out.Flush();
    }

    /// <summary>A figure held against an upper bound.</summary>
    public void AddBounded(string name, double value, string unit, double bound, string? note = null, string? extraBound = null) =>
        Add(new Figure(name, value, unit, $"<= {Figure.Format(bound)} {unit}{(extraBound != null ? ", " + extraBound : "")}", value <= bound, note));

    public void Skip(string name, string why) => Add(new Figure(name, null, "", Note: why));

    public void WriteJson(string path, IReadOnlyDictionary<string, string> machine)
    {
        // The path needs a folder part: for a bare file name GetDirectoryName gives an empty
        // string, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var stream = File.Create(path);
        // The relaxed encoder keeps characters such as the < in a bound readable instead of
        // escaping them. The writer is disposed before the stream, so its buffer still reaches the
        // file.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        w.WriteStartObject();
        w.WriteStartObject("machine");
        foreach (var kv in machine) w.WriteString(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartArray("figures");
        foreach (var f in _all)
        {
            w.WriteStartObject();
            w.WriteString("name", f.Name);
            // Rounded to four decimals, so the JSON can hold more digits than the printed line.
            if (f.Value is double v) w.WriteNumber("value", Math.Round(v, 4));
            else w.WriteNull("value");
            w.WriteString("unit", f.Unit);
            if (f.Bound != null) w.WriteString("bound", f.Bound);
            if (f.WithinBound is bool ok) w.WriteBoolean("within_bound", ok);
            if (f.Skipped) w.WriteBoolean("skipped", true);
            if (f.Note != null) w.WriteString("note", f.Note);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}

static class Stats
{
    public static double Median(ReadOnlySpan<double> values)
    {
        if (values.Length == 0) throw new ArgumentException("no values to take the median of");
        // Sorting a copy leaves the caller's samples in the order they were taken.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int mid = sorted.Length / 2;
        // An even count averages the middle two: of four values, sorted[1] and sorted[2].
        return sorted.Length % 2 == 1 ? sorted[mid] : 0.5 * (sorted[mid - 1] + sorted[mid]);
    }

    public static double Percentile(ReadOnlySpan<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // Takes the nearest rank without interpolating: for 30 values, p 0.1 gives 2.9 and so
        // sorted[3]. An empty span throws here, as the upper limit would be -1.
        int i = (int)Math.Clamp(Math.Round(p * (sorted.Length - 1)), 0, sorted.Length - 1);
        return sorted[i];
    }

    /// <summary>The spread around the median as a reader wants it: "p10 .. p90".</summary>
    public static string Spread(ReadOnlySpan<double> values, string unit) =>
        $"p10 {Figure.Format(Percentile(values, 0.1))} .. p90 {Figure.Format(Percentile(values, 0.9))} {unit}";
}
