using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.SoundGen;

/// <summary>
/// How loud a clip is made: its loudest sample (Peak) or its average level (Rms), in dB of full scale. A clip
/// made to an average lands its peak where it falls; a peak above <see cref="Ceiling"/> is refused, since it
/// would clip on the way to 16 bits.
/// </summary>
sealed record Level(double? Peak, double? Rms, string Where)
{
    public const double Ceiling = -0.3;

    public override string ToString() => Peak is { } p ? $"peak {p:0.#}" : $"rms {Rms:0.#}";

    /// <summary>Scales <paramref name="y"/> in place to the level; throws when the result would clip.</summary>
    public void Apply(double[] y)
    {
        double peak = 0, sum = 0;
        foreach (var v in y)
        {
            peak = Math.Max(peak, Math.Abs(v));
            sum += v * v;
        }
        if (peak < 1e-9) throw new InvalidOperationException("rendered silence");
        double gain = Peak is { } p ? Dsp.Db(p) / peak : Dsp.Db(Rms!.Value) / Math.Sqrt(sum / y.Length);
        if (20 * Math.Log10(peak * gain) > Ceiling + 1e-9)
            throw new InvalidOperationException($"{Where}: at {this} its peak would be {20 * Math.Log10(peak * gain):0.0} dB, over {Ceiling} dB");
        for (int i = 0; i < y.Length; i++) y[i] *= gain;
    }
}

/// <summary>
/// The mix: content/sounds/levels.yaml gives every generated clip and every speaker's lines the level they are
/// made at. It is the one place those numbers live; the scene data gives each source's volume on top.
/// </summary>
sealed class Levels
{
    public const string FileName = "levels.yaml";

    readonly Dictionary<string, Level> _clips, _speakers;
    public string Path { get; }

    Levels(string path, Dictionary<string, Level> clips, Dictionary<string, Level> speakers)
    {
        Path = path;
        _clips = clips;
        _speakers = speakers;
    }

    public IReadOnlyDictionary<string, Level> Clips => _clips;
    public IReadOnlyDictionary<string, Level> Speakers => _speakers;

    public Level Clip(string name) =>
        _clips.TryGetValue(name, out var l) ? l : throw new InvalidDataException($"{Path}: no level for the clip '{name}' under clips:");

    public Level Speaker(string name) =>
        _speakers.TryGetValue(name, out var l) ? l : throw new InvalidDataException($"{Path}: no level for the speaker '{name}' under speakers:");

    /// <summary>Reads the table; every error names the file and line.</summary>
    public static Levels Load(string path)
    {
        string name = System.IO.Path.GetFileName(System.IO.Path.GetDirectoryName(path)) + "/" + System.IO.Path.GetFileName(path);
        var stream = new YamlStream();
        try
        {
            using var reader = new StringReader(File.ReadAllText(path));
            stream.Load(reader);
        }
        catch (YamlException e)
        {
            throw new InvalidDataException($"{name}:{e.Start.Line}: {e.Message}");
        }
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
            throw new InvalidDataException($"{name}: wants a mapping with clips: and speakers:");
        Dictionary<string, Level> Section(string key)
        {
            var found = new Dictionary<string, Level>(StringComparer.Ordinal);
            if (!root.Children.TryGetValue(new YamlScalarNode(key), out var node)) throw new InvalidDataException($"{name}: no {key}: section");
            if (node is not YamlMappingNode map) throw new InvalidDataException($"{name}:{node.Start.Line}: {key}: is not a mapping");
            foreach (var (k, v) in map.Children)
            {
                string where = $"{name}:{k.Start.Line}";
                var id = ((YamlScalarNode)k).Value ?? "";
                if (v is not YamlMappingNode m) throw new InvalidDataException($"{where}: {id} wants {{ peak: dB }} or {{ rms: dB }}");
                double? peak = null, rms = null;
                foreach (var (lk, lv) in m.Children)
                {
                    string what = ((YamlScalarNode)lk).Value ?? "";
                    if (lv is not YamlScalarNode { Value: { } text } || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var db) || !double.IsFinite(db))
                        throw new InvalidDataException($"{where}: {id}: {what} is not a number of dB");
                    if (db > Level.Ceiling) throw new InvalidDataException($"{where}: {id}: {what} {db} is over {Level.Ceiling} dB");
                    switch (what)
                    {
                        case "peak": peak = db; break;
                        case "rms": rms = db; break;
                        default: throw new InvalidDataException($"{where}: {id}: '{what}' is neither peak nor rms");
                    }
                }
                if (peak.HasValue == rms.HasValue) throw new InvalidDataException($"{where}: {id} wants one of peak or rms");
                if (!found.TryAdd(id, new Level(peak, rms, $"{where}: {id}"))) throw new InvalidDataException($"{where}: {id} is given twice");
            }
            return found;
        }
        return new Levels(name, Section("clips"), Section("speakers"));
    }
}
