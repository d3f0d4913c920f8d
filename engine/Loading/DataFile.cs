using YamlDotNet.RepresentationModel;

namespace Hexhouse.Engine;

/// <summary>
/// One value of a <see cref="DataFile"/>: a scalar, a list or a mapping, with the line it starts on so a
/// reader's own messages can point at it.
/// </summary>
public abstract class DataNode
{
    private protected DataNode(int line) => Line = line;

    public int Line { get; }

    /// <summary>How a message shows a value it did not expect: 'text', nothing, a list, a mapping.</summary>
    public abstract string Describe();
}

/// <summary>A plain or quoted piece of text; <see cref="IsNull"/> for nothing (empty, ~, null).</summary>
public sealed class DataScalar : DataNode
{
    internal DataScalar(int line, string text, bool isNull) : base(line) => (Text, IsNull) = (text, isNull);

    public string Text { get; }
    public bool IsNull { get; }

    public override string Describe() => IsNull ? "nothing" : $"'{Text}'";
}

public sealed class DataList : DataNode
{
    internal DataList(int line, DataNode[] items) : base(line) => Items = items;

    public IReadOnlyList<DataNode> Items { get; }

    public override string Describe() => $"a list of {Items.Count}";
}

/// <summary>A mapping in the order written; its keys are scalars and unique (the reader refuses a repeat).</summary>
public sealed class DataMap : DataNode
{
    internal DataMap(int line, (DataScalar Key, DataNode Value)[] pairs) : base(line) => Pairs = pairs;

    public IReadOnlyList<(DataScalar Key, DataNode Value)> Pairs { get; }

    public override string Describe() => "a mapping";
}

/// <summary>
/// A small data file (the player's options, a table) read with the scene loader's own YAML reader: the same
/// guards (nesting depth, no aliases or tags, one document) and every problem an error naming the file and
/// the line. What comes out is the engine's tree, so a program reads such a file without the YAML library.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// The file's value; null when it holds nothing but blank lines and comments. Throws
    /// <see cref="SceneLoadException"/> for text that is not YAML (or not the plain YAML this reader takes).
    /// </summary>
    public static DataNode? Read(string text, string file)
    {
        if (IsBlank(text)) return null;
        var errors = new LoadErrors();
        SceneYaml.Result? parsed;
        try
        {
            parsed = SceneYaml.Parse(text, file, "", errors);
        }
        catch (StopLoading)
        {
            parsed = null;
        }
        if (errors.Count > 0 || parsed == null) throw new SceneLoadException(errors.List.ToList());
        var node = Convert(parsed.Root, file, errors);
        if (errors.Count > 0) throw new SceneLoadException(errors.List.ToList());
        return node;
    }

    static bool IsBlank(string text)
    {
        foreach (var raw in BoundedFile.PlainLineEnds(text).Split('\n'))
        {
            var line = raw.TrimStart(' ', '\t');
            if (line.Length > 0 && line[0] != '#') return false;
        }
        return true;
    }

    static DataNode Convert(YamlNode node, string file, LoadErrors errors)
    {
        int line = SceneYaml.LineOf(node.Start);
        switch (node)
        {
            case YamlScalarNode s:
                return new DataScalar(line, s.Value ?? "", SceneYaml.IsNull(s));
            case YamlSequenceNode q:
                return new DataList(line, q.Children.Select(c => Convert(c, file, errors)).ToArray());
            case YamlMappingNode m:
                var pairs = new List<(DataScalar, DataNode)>(m.Children.Count);
                foreach (var (k, v) in m.Children)
                {
                    if (Convert(k, file, errors) is not DataScalar key)
                    {
                        errors.Add(file, SceneYaml.LineOf(k.Start), "/", "a key is a name, not a list or a mapping");
                        continue;
                    }
                    pairs.Add((key, Convert(v, file, errors)));
                }
                return new DataMap(line, pairs.ToArray());
            default:
                errors.Add(file, line, "/", "a value this reader does not take");
                return new DataScalar(line, "", true);
        }
    }
}
