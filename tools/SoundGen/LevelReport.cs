using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.SoundGen;

/// <summary>One use of a clip in the scene data: the source that plays it, at what volume.</summary>
sealed record ClipUse(string Clip, double Volume, string Where);

/// <summary>
/// The mix as it stands (--levels): each clip as written, measured (average and peak), at the volume each
/// source in the scene data plays it, and the level that gives at full proximity, beside the voices' level.
/// </summary>
static class LevelReport
{
    /// <summary>dB of full scale: the average (RMS) and the loudest sample of a clip.</summary>
    public static (double Rms, double Peak) Measure(double[] x)
    {
        double sum = 0, peak = 0;
        foreach (var v in x)
        {
            sum += v * v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        return (Db(Math.Sqrt(sum / Math.Max(1, x.Length))), Db(peak));
    }

    static double Db(double v) => v > 1e-9 ? 20 * Math.Log10(v) : -180;

    /// <summary>Every clip a SoundSource (or the step player beside one) plays in the scenes and prefabs, with its volume.</summary>
    public static List<ClipUse> Uses(string contentDir)
    {
        var uses = new List<ClipUse>();
        foreach (var folder in new[] { "scenes", "prefabs" })
        {
            var dir = Path.Combine(contentDir, folder);
            if (!Directory.Exists(dir)) continue;
            var files = Directory.GetFiles(dir, "*.yaml");
            Array.Sort(files, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var stream = new YamlStream();
                using (var reader = new StringReader(File.ReadAllText(file)))
                    stream.Load(reader);
                string name = folder + "/" + Path.GetFileName(file);
                foreach (var doc in stream.Documents) Walk(doc.RootNode, name, uses);
            }
        }
        return uses;
    }

    static void Walk(YamlNode node, string file, List<ClipUse> uses)
    {
        if (node is YamlSequenceNode seq)
        {
            // A components list: a source's volume also holds for the steps its step player plays.
            YamlMappingNode? source = null, steps = null;
            foreach (var child in seq.Children)
                if (child is YamlMappingNode m)
                {
                    if (Get(m, "SoundSource") is YamlMappingNode s) source = s;
                    if (Get(m, "Footfalls") is YamlMappingNode f) steps = f;
                }
            if (source != null)
            {
                double volume = Number(Get(source, "Volume")) ?? 1;
                string where = $"{file}:{source.Start.Line}";
                if (Get(source, "Clip") is YamlScalarNode { Value: { } clip } && !clip.StartsWith('$')) uses.Add(new(clip, volume, where));
                if (steps != null && Get(steps, "variations") is YamlSequenceNode vs)
                    foreach (var v in vs.Children)
                        if (v is YamlScalarNode { Value: { } c } && !c.StartsWith('$')) uses.Add(new(c, volume, $"{file}:{v.Start.Line}"));
            }
            foreach (var child in seq.Children) Walk(child, file, uses);
        }
        else if (node is YamlMappingNode map)
            foreach (var (_, value) in map.Children) Walk(value, file, uses);
    }

    static YamlNode? Get(YamlMappingNode m, string key) => m.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    static double? Number(YamlNode? n) =>
        n is YamlScalarNode { Value: { } t } && double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null;

    /// <summary>The table, one row per clip and volume, loudest level first; the voices' median level heads it.</summary>
    public static List<string> Print(string soundsDir, string contentDir, Levels levels)
    {
        var uses = Uses(contentDir);
        var rows = new List<(string Clip, string Made, double Rms, double Peak, double Volume, double Level, string Where)>();
        foreach (var file in Directory.GetFiles(soundsDir, "*.wav").Order(StringComparer.Ordinal))
        {
            string clip = Path.GetFileNameWithoutExtension(file);
            var (rms, peak) = Measure(Wav.Decode(File.ReadAllBytes(file), clip, out _));
            string made = levels.Clips.TryGetValue(clip, out var l) ? l.ToString() : clip.StartsWith(Voices.ClipPrefix, StringComparison.Ordinal) ? "voice" : "?";
            var mine = uses.Where(u => u.Clip == clip).GroupBy(u => u.Volume).ToList();
            if (mine.Count == 0) rows.Add((clip, made, rms, peak, double.NaN, double.NaN, "unused"));
            foreach (var g in mine)
                rows.Add((clip, made, rms, peak, g.Key, rms + Db(g.Key), string.Join(" ", g.Select(u => u.Where).Take(2)) + (g.Count() > 2 ? $" +{g.Count() - 2}" : "")));
        }
        var voiceLevels = rows.Where(r => r.Clip.StartsWith(Voices.ClipPrefix, StringComparison.Ordinal) && double.IsFinite(r.Level)).Select(r => r.Level).Order().ToList();
        double reference = voiceLevels.Count > 0 ? voiceLevels[voiceLevels.Count / 2] : 0;
        var lines = new List<string>
        {
            $"levels in dB of full scale; the voices' median level {reference:0.0} dB is the reference",
            $"{"clip",-28} {"made at",-10} {"rms",6} {"peak",6} {"volume",6} {"level",6} {"vs voice",8}  used at",
        };
        foreach (var r in rows.OrderByDescending(r => double.IsFinite(r.Level) ? r.Level : -999).ThenBy(r => r.Clip, StringComparer.Ordinal))
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"{r.Clip,-28} {r.Made,-10} {r.Rms,6:0.0} {r.Peak,6:0.0} {(double.IsFinite(r.Volume) ? r.Volume.ToString("0.00", CultureInfo.InvariantCulture) : "-"),6} {(double.IsFinite(r.Level) ? r.Level.ToString("0.0", CultureInfo.InvariantCulture) : "-"),6} {(double.IsFinite(r.Level) ? (r.Level - reference).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) : "-"),8}  {r.Where}"));
        return lines;
    }
}
