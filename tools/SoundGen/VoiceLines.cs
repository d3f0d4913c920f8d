using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.SoundGen;

/// <summary>A voice line as the scene data writes it: the clip it plays, who says it, the words, and where it is written.</summary>
sealed record VoiceLine(string Clip, string Speaker, string Words, string Where);

/// <summary>
/// Finds the voice lines in the scene data: every SoundSource that has Words. The scene data is the one
/// place the words live; the tool speaks them into the clip each line names.
/// </summary>
static class VoiceLines
{
    /// <summary>
    /// The lines of every scene and prefab under <paramref name="contentDir"/>, one per clip, in clip order.
    /// Throws with the file and line of the first line that cannot be spoken.
    /// </summary>
    public static List<VoiceLine> Find(string contentDir)
    {
        var files = new List<string>();
        foreach (var folder in new[] { "scenes", "prefabs" })
        {
            var dir = Path.Combine(contentDir, folder);
            if (Directory.Exists(dir)) files.AddRange(Directory.GetFiles(dir, "*.yaml"));
        }
        files.Sort(StringComparer.Ordinal);
        var byClip = new Dictionary<string, VoiceLine>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var stream = new YamlStream();
            using (var reader = new StringReader(File.ReadAllText(file)))
                stream.Load(reader);
            string name = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            foreach (var doc in stream.Documents) Walk(doc.RootNode, name, byClip);
        }
        var lines = byClip.Values.ToList();
        lines.Sort((a, b) => string.CompareOrdinal(a.Clip, b.Clip));
        return lines;
    }

    static void Walk(YamlNode node, string file, Dictionary<string, VoiceLine> byClip)
    {
        switch (node)
        {
            case YamlMappingNode map:
                foreach (var (key, value) in map.Children)
                {
                    if (key is YamlScalarNode { Value: "SoundSource" } && value is YamlMappingNode source) Source(source, file, byClip);
                    else Walk(value, file, byClip);
                }
                break;
            case YamlSequenceNode seq:
                foreach (var child in seq.Children) Walk(child, file, byClip);
                break;
        }
    }

    static void Source(YamlMappingNode source, string file, Dictionary<string, VoiceLine> byClip)
    {
        string where = $"{file}:{source.Start.Line}";
        string? words = Text(source, "Words", where);
        if (string.IsNullOrEmpty(words)) return;
        string clip = Text(source, "Clip", where) ?? throw new InvalidDataException($"{where}: a voice line with no Clip to speak its words into");
        string speaker = Text(source, "Speaker", where) ?? throw new InvalidDataException($"{where}: the voice line \"{words}\" has no Speaker");
        if (!clip.StartsWith(Voices.ClipPrefix, StringComparison.Ordinal))
            throw new InvalidDataException($"{where}: the voice line \"{words}\" plays '{clip}'; a spoken line has a clip of its own, named {Voices.ClipPrefix}...");
        var line = new VoiceLine(clip, speaker, words, where);
        if (byClip.TryGetValue(clip, out var other) && (other.Words != words || other.Speaker != speaker))
            throw new InvalidDataException($"{where}: '{clip}' is already the clip of \"{other.Words}\" ({other.Where}); give each line its own");
        byClip.TryAdd(clip, line);
    }

    static string? Text(YamlMappingNode map, string key, string where)
    {
        if (!map.Children.TryGetValue(new YamlScalarNode(key), out var node)) return null;
        if (node is not YamlScalarNode { Value: { } value })
            throw new InvalidDataException($"{where}: {key} is not text");
        if (value.Contains('$'))
            throw new InvalidDataException($"{where}: {key} '{value}' comes from a prefab parameter; write a voice line's {key} out in full");
        return value;
    }
}
