using YamlDotNet.RepresentationModel;

namespace Hexhouse.Engine;

/// <summary>One section of the settings file: its name and the keys it must hold, in the order the file lists them.</summary>
public sealed record SettingsSection(string Name, IReadOnlyList<string> Keys);

/// <summary>
/// The settings that are not scene data: the web addresses a game opens, from settings.yaml beside the
/// scenes. The game lays the file out (<see cref="GameDefinition.Settings"/>): a mapping of sections, each a
/// mapping of plain text values; every key of the layout must be there, nothing else may be, and every
/// value must be an http or https address. The file goes through the scene loader's reader, so it has the
/// same guards (depth, duplicate keys, aliases), and a file that breaks a rule is refused as a whole with
/// one error per problem naming the file and the line. It is read once, when the game starts: what was
/// checked then is what the links open, whatever happens to the file afterwards.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.yaml";

    readonly Dictionary<string, string> _values;

    Settings(Dictionary<string, string> values) => _values = values;

    /// <summary>No settings at all, for a game that has no settings file.</summary>
    public static Settings None { get; } = new(new Dictionary<string, string>());

    /// <summary>The address of <paramref name="section"/>.<paramref name="key"/>; a key the layout lacks is a programming mistake.</summary>
    public string Url(string section, string key) =>
        _values.TryGetValue(section + "." + key, out var v)
            ? v
            : throw new KeyNotFoundException($"{FileName} has no setting {section}.{key}");

    /// <summary>Reads the settings file of a content folder; throws <see cref="SceneLoadException"/> listing every problem.</summary>
    public static Settings Load(string contentDir, IReadOnlyList<SettingsSection> layout)
    {
        string text;
        try
        {
            text = BoundedFile.ReadText(Path.Combine(contentDir, FileName), BoundedFile.SceneDataLimit);
        }
        catch (FileRefusedException e)
        {
            throw new SceneLoadException([BoundedFile.ErrorOf(FileName, e)]);
        }
        return Parse(text, layout);
    }

    /// <summary>Reads settings from text laid out as <paramref name="layout"/>; throws <see cref="SceneLoadException"/> listing every problem.</summary>
    public static Settings Parse(string text, IReadOnlyList<SettingsSection> layout)
    {
        var errors = new LoadErrors();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (SceneYaml.Parse(text, FileName, "", errors) is { } parsed) Read(parsed, layout, errors, values);
        }
        catch (StopLoading) { }
        if (errors.Count > 0) throw new SceneLoadException(errors.List.ToList());
        return new Settings(values);
    }

    static void Read(SceneYaml.Result parsed, IReadOnlyList<SettingsSection> layout, LoadErrors errors, Dictionary<string, string> values)
    {
        string sections = string.Join(", ", layout.Select(s => s.Name));
        if (parsed.Root is not YamlMappingNode root)
        {
            errors.Add(FileName, SceneYaml.LineOf(parsed.Root.Start), "/", "the file is a mapping of sections: " + sections);
            return;
        }
        // Duplicate keys were reported and dropped by the reader, so each name appears once here.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (keyNode, value) in root.Children)
        {
            string name = ((YamlScalarNode)keyNode).Value ?? "";
            int at = SceneYaml.LineOf(keyNode.Start);
            seen.Add(name);
            var section = layout.FirstOrDefault(s => s.Name == name);
            if (section == null)
                errors.Add(FileName, at, "/" + name, $"unknown section {name} (the sections are {sections})");
            else
                ReadSection(section, at, value, parsed.PoisonTag, errors, values);
        }
        foreach (var s in layout)
            if (!seen.Contains(s.Name))
                errors.Add(FileName, 1, "/", $"section {s.Name} is missing");
    }

    static void ReadSection(SettingsSection section, int sectionLine, YamlNode node, string poison, LoadErrors errors, Dictionary<string, string> values)
    {
        string path = "/" + section.Name;
        string keys = string.Join(", ", section.Keys);
        if (node is not YamlMappingNode map)
        {
            errors.Add(FileName, SceneYaml.LineOf(node.Start), path, $"section {section.Name} is a mapping of {keys}");
            return;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (keyNode, value) in map.Children)
        {
            string key = ((YamlScalarNode)keyNode).Value ?? "";
            string where = path + "/" + key;
            seen.Add(key);
            if (!section.Keys.Contains(key))
            {
                errors.Add(FileName, SceneYaml.LineOf(keyNode.Start), where, $"unknown setting {key} in {section.Name} (known: {keys})");
                continue;
            }
            if (value is YamlScalarNode { Tag.IsEmpty: false } tagged && tagged.Tag.Value == poison) continue; // an alias, already reported
            if (value is not YamlScalarNode scalar)
            {
                errors.Add(FileName, SceneYaml.LineOf(value.Start), where, $"{key} is a web address, written as plain text");
                continue;
            }
            string url = SceneYaml.IsNull(scalar) ? "" : (scalar.Value ?? "").Trim();
            if (!Application.IsWebAddress(url))
            {
                string shown = url.Length == 0 ? "nothing" : $"'{url}'";
                errors.Add(FileName, SceneYaml.LineOf(value.Start), where, $"{key} must be an http or https address, got {shown}");
                continue;
            }
            values[section.Name + "." + key] = url;
        }
        foreach (var k in section.Keys)
            if (!seen.Contains(k))
                errors.Add(FileName, sectionLine, path, $"{section.Name} has no {k}");
    }
}
