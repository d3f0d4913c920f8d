using Hexhouse.Engine;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace Hexhouse;

/// <summary>
/// The settings that are not scene data: the web addresses the menus and the promotion panel open, read
/// from content/settings.yaml. The file is two mappings of plain text values; every key below must be
/// there, nothing else may be, and every value must be an http or https address. A file that breaks
/// these rules is refused as a whole, with one error per problem naming the file and the line, in the
/// same form as scene data errors, so the game does not start with a dead link.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "settings.yaml";

    /// <summary>The sections and their keys, in the order the file lists them.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> Layout = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["links"] = ["rate", "site", "blog", "otherGames", "helpVideo", "dornvale", "tindrel"],
        ["promoted"] = ["velmora", "tindrel", "quennow6", "pellwick2"],
    };

    readonly Dictionary<string, string> _values;

    GameSettings(Dictionary<string, string> values) => _values = values;

    /// <summary>The address of <paramref name="section"/>.<paramref name="key"/>; a key the layout lacks is a programming mistake.</summary>
    public string Url(string section, string key) =>
        _values.TryGetValue(section + "." + key, out var v)
            ? v
            : throw new KeyNotFoundException($"{FileName} has no setting {section}.{key}");

    /// <summary>Reads the settings of a content folder; throws <see cref="SceneLoadException"/> listing every problem.</summary>
    public static GameSettings Load(string contentDir)
    {
        string text;
        try
        {
            text = BoundedFile.ReadText(Path.Combine(contentDir, FileName), BoundedFile.SceneDataLimit);
        }
        catch (FileRefusedException e)
        {
            throw Refuse([BoundedFile.ErrorOf(FileName, e)]);
        }
        return Parse(text);
    }

    /// <summary>The settings of the content folder a runtime reads its scenes from.</summary>
    public static GameSettings For(Runtime rt) =>
        rt.Scenes is YamlSceneSource yaml
            ? Load(yaml.ContentDir)
            : throw new InvalidOperationException("the settings live beside the scene files; this runtime's scenes do not come from a content folder");

    public static GameSettings Parse(string text)
    {
        var errors = new List<SceneError>();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            Read(new Parser(new Scanner(new StringReader(text), skipComments: true)), errors, values);
        }
        catch (YamlException e)
        {
            errors.Add(new SceneError(FileName, LineOf(e.Start), "/", "YAML syntax error: " + e.Message));
        }
        if (errors.Count > 0) throw Refuse(errors);
        return new GameSettings(values);
    }

    static SceneLoadException Refuse(List<SceneError> errors) => new(errors);

    static int LineOf(Mark m) => (int)Math.Clamp(m.Line, 1, int.MaxValue);

    static void Read(IParser p, List<SceneError> errors, Dictionary<string, string> values)
    {
        p.Consume<StreamStart>();
        if (p.Accept<StreamEnd>(out _))
        {
            errors.Add(new SceneError(FileName, 1, "/", "the file is empty"));
            return;
        }
        p.Consume<DocumentStart>();
        int line = LineOf(p.Current!.Start);
        if (!p.TryConsume<MappingStart>(out _))
        {
            errors.Add(new SceneError(FileName, line, "/", "the file is a mapping of sections: " + string.Join(", ", Layout.Keys)));
            return;
        }
        var seenSections = new Dictionary<string, int>(StringComparer.Ordinal);
        while (!p.TryConsume<MappingEnd>(out _))
        {
            var key = p.Consume<Scalar>();
            int at = LineOf(key.Start);
            if (seenSections.TryGetValue(key.Value, out int first))
            {
                errors.Add(new SceneError(FileName, at, "/" + key.Value, $"section {key.Value} is given twice (first at line {first})"));
                p.SkipThisAndNestedEvents();
                continue;
            }
            seenSections[key.Value] = at;
            if (!Layout.TryGetValue(key.Value, out var keys))
            {
                errors.Add(new SceneError(FileName, at, "/" + key.Value, $"unknown section {key.Value} (the sections are {string.Join(", ", Layout.Keys)})"));
                p.SkipThisAndNestedEvents();
                continue;
            }
            ReadSection(p, key.Value, at, keys, errors, values);
        }
        foreach (var (section, _) in Layout)
            if (!seenSections.ContainsKey(section))
                errors.Add(new SceneError(FileName, 1, "/", $"section {section} is missing"));
        p.Consume<DocumentEnd>();
        if (!p.Accept<StreamEnd>(out _))
            errors.Add(new SceneError(FileName, LineOf(p.Current!.Start), "/", "the file holds one YAML document; remove the second '---'"));
    }

    static void ReadSection(IParser p, string section, int sectionLine, string[] keys, List<SceneError> errors, Dictionary<string, string> values)
    {
        string path = "/" + section;
        if (!p.TryConsume<MappingStart>(out _))
        {
            errors.Add(new SceneError(FileName, LineOf(p.Current!.Start), path, $"section {section} is a mapping of {string.Join(", ", keys)}"));
            p.SkipThisAndNestedEvents();
            return;
        }
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        while (!p.TryConsume<MappingEnd>(out _))
        {
            var key = p.Consume<Scalar>();
            int at = LineOf(key.Start);
            string where = path + "/" + key.Value;
            if (seen.TryGetValue(key.Value, out int first))
            {
                errors.Add(new SceneError(FileName, at, where, $"{key.Value} is given twice (first at line {first})"));
                p.SkipThisAndNestedEvents();
                continue;
            }
            seen[key.Value] = at;
            if (Array.IndexOf(keys, key.Value) < 0)
            {
                errors.Add(new SceneError(FileName, at, where, $"unknown setting {key.Value} in {section} (known: {string.Join(", ", keys)})"));
                p.SkipThisAndNestedEvents();
                continue;
            }
            if (!p.TryConsume<Scalar>(out var value))
            {
                errors.Add(new SceneError(FileName, LineOf(p.Current!.Start), where, $"{key.Value} is a web address, written as plain text"));
                p.SkipThisAndNestedEvents();
                continue;
            }
            string url = value.Value.Trim();
            if (!Application.IsWebAddress(url))
            {
                string shown = url.Length == 0 ? "nothing" : $"'{url}'";
                errors.Add(new SceneError(FileName, LineOf(value.Start), where, $"{key.Value} must be an http or https address, got {shown}"));
                continue;
            }
            values[section + "." + key.Value] = url;
        }
        foreach (var k in keys)
            if (!seen.ContainsKey(k))
                errors.Add(new SceneError(FileName, sectionLine, path, $"{section} has no {k}"));
    }
}
