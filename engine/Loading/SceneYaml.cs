using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Hexhouse.Engine;

/// <summary>Reads one YAML file into the representation model; every problem becomes a scene error, never an exception.</summary>
internal static class SceneYaml
{
    /// <summary>Deeper nesting than this is refused before the recursive node builder could run out of stack.</summary>
    public const int MaxDepth = 100;

    public sealed record Result(YamlNode Root, string PoisonTag);

    /// <summary>The document's root node, or null when the file gave nothing usable (the reason is in <paramref name="errors"/>).</summary>
    public static Result? Parse(string text, string file, string suffix, LoadErrors errors)
    {
        if (ParsedFiles.Find(file, text) is { } known) return known;
        int before = errors.Count;
        var result = ParseText(text, file, suffix, errors);
        // Only a clean parse is kept: errors carry the use that met them, which differs from load to load.
        if (result != null && errors.Count == before) ParsedFiles.Keep(file, text, result);
        return result;
    }

    static Result? ParseText(string text, string file, string suffix, LoadErrors errors)
    {
        // Also here: text handed in directly (a test, a settings string) has not been through the file reader.
        text = BoundedFile.PlainLineEnds(text);
        var scanner = new Scanner(new StringReader(text), skipComments: true);
        var guard = new GuardedParser(new Parser(scanner), file, suffix, errors);
        var stream = new YamlStream();
        try
        {
            stream.Load(guard);
        }
        catch (StopParsing)
        {
            return null;
        }
        catch (YamlException e)
        {
            int line = LineOf(e.Start);
            string message = Clean(e.Message);
            // The scanner reports a tab where the value it was reading began; the tab is often lines below.
            if (message.Contains("tab character", StringComparison.Ordinal) && TabIndentedLine(text, line) is int tab)
            {
                line = tab;
                message = "a tab in the indentation (indent with spaces)";
            }
            errors.Add(file, line, "/", "YAML syntax error: " + message + Hint(text, e.Start) + suffix);
            return null;
        }
        catch (Exception e) when (e is not StopLoading)
        {
            // The scanner throws plain exceptions for some malformed input; its position is where it stopped.
            errors.Add(file, LineOf(scanner.CurrentPosition), "/", "YAML syntax error: " + Clean(e.Message) + suffix);
            return null;
        }
        if (stream.Documents.Count == 0 || IsNull(stream.Documents[0].RootNode))
        {
            errors.Add(file, 1, "/", "the file is empty" + suffix);
            return null;
        }
        if (stream.Documents.Count > 1)
            errors.Add(file, LineOf(stream.Documents[1].RootNode.Start), "/", "a file holds one YAML document; remove the second '---'" + suffix);
        return new Result(stream.Documents[0].RootNode, guard.PoisonTag);
    }

    /// <summary>The first line from <paramref name="from"/> on whose indentation holds a tab, if any.</summary>
    static int? TabIndentedLine(string text, int from)
    {
        int line = 1, i = 0;
        while (i < text.Length)
        {
            int end = text.IndexOf('\n', i);
            if (end < 0) end = text.Length;
            if (line >= from)
            {
                for (int j = i; j < end && text[j] is ' ' or '\t'; j++)
                    if (text[j] == '\t') return line;
            }
            line++;
            i = end + 1;
        }
        return null;
    }

    public static int LineOf(Mark m) => m.Line > int.MaxValue ? int.MaxValue : (int)Math.Max(1, m.Line);

    public static bool IsNull(YamlNode n) =>
        n is YamlScalarNode { Style: ScalarStyle.Plain or ScalarStyle.Any, Value: null or "" or "~" or "null" or "Null" or "NULL" };

    /// <summary>The commonest slip: YAML cannot start plain text with @, so links need quotes.</summary>
    static string Hint(string text, Mark at) =>
        at.Index >= 0 && at.Index < text.Length && text[(int)at.Index] == '@' ? " (a link starts with @ and must be quoted: \"@/Path\")" : "";

    static string Clean(string message)
    {
        // Messages sometimes start with the position, which the error line already gives.
        var m = System.Text.RegularExpressions.Regex.Match(message, @"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ");
        var s = m.Success ? message[m.Length..] : message;
        return s.TrimEnd('.');
    }

    sealed class StopParsing : Exception { }

    /// <summary>
    /// Sits between the parser and the node builder. Duplicate keys are reported and dropped (the builder
    /// would stop at the first), and aliases are refused: one alias can stand for an exponential tree (the
    /// billion-laughs document), and scene data has prefabs for reuse. An alias is replaced by a scalar with
    /// a tag no file can spell, so the loader knows its error was already reported.
    /// </summary>
    sealed class GuardedParser : IParser
    {
        readonly IParser _inner;
        readonly string _file;
        readonly string _suffix;
        readonly LoadErrors _errors;
        readonly Stack<Level> _stack = new();
        bool _aliasReported;

        sealed class Level
        {
            public bool IsMapping;
            public bool ExpectKey = true;
            public Dictionary<string, int>? Keys;
        }

        public GuardedParser(IParser inner, string file, string suffix, LoadErrors errors)
        {
            _inner = inner;
            _file = file;
            _suffix = suffix;
            _errors = errors;
            PoisonTag = "!reported-" + Guid.NewGuid().ToString("N");
        }

        public string PoisonTag { get; }
        public ParsingEvent? Current { get; private set; }

        void Error(Mark at, string message) => _errors.Add(_file, LineOf(at), "/", message + _suffix);

        public bool MoveNext()
        {
            while (true)
            {
                if (!_inner.MoveNext())
                {
                    Current = null;
                    return false;
                }
                var ev = _inner.Current!;
                var top = _stack.Count > 0 ? _stack.Peek() : null;
                bool nodeStart = ev is Scalar or AnchorAlias or MappingStart or SequenceStart;
                if (nodeStart && top is { IsMapping: true, ExpectKey: true })
                {
                    if (ev is Scalar key)
                    {
                        if (top.Keys!.TryGetValue(key.Value, out int first))
                        {
                            Error(key.Start, $"duplicate key '{key.Value}' (first at line {first})");
                            SkipNode();
                            continue;
                        }
                        top.Keys[key.Value] = LineOf(key.Start);
                        top.ExpectKey = false;
                        Current = ev;
                        return true;
                    }
                    Error(ev.Start, "a mapping key must be plain text");
                    SkipRest(ev);
                    SkipNode();
                    continue;
                }
                switch (ev)
                {
                    case AnchorAlias a:
                        // Once per file: every alias has the same fix, and a bomb has thousands.
                        if (!_aliasReported)
                            Error(a.Start, $"aliases (*{a.Value}) are not allowed in scene data; use a prefab to repeat things");
                        _aliasReported = true;
                        Current = new Scalar(AnchorName.Empty, new TagName(PoisonTag), "", ScalarStyle.Plain, false, false, a.Start, a.End);
                        NodeDone();
                        return true;
                    case Scalar:
                        Current = ev;
                        NodeDone();
                        return true;
                    case MappingStart or SequenceStart:
                        if (_stack.Count >= MaxDepth)
                        {
                            Error(ev.Start, $"nested deeper than {MaxDepth} levels");
                            throw new StopParsing();
                        }
                        _stack.Push(new Level { IsMapping = ev is MappingStart, Keys = ev is MappingStart ? new() : null });
                        Current = ev;
                        return true;
                    case MappingEnd or SequenceEnd:
                        _stack.Pop();
                        Current = ev;
                        NodeDone();
                        return true;
                    default:
                        Current = ev;
                        return true;
                }
            }
        }

        void NodeDone()
        {
            if (_stack.Count > 0 && _stack.Peek() is { IsMapping: true, ExpectKey: false } m) m.ExpectKey = true;
        }

        /// <summary>Consumes the next whole node from the inner parser.</summary>
        void SkipNode()
        {
            if (!_inner.MoveNext()) return;
            SkipRest(_inner.Current!);
        }

        /// <summary>Consumes the rest of the node that <paramref name="start"/> began.</summary>
        void SkipRest(ParsingEvent start)
        {
            if (start is not (MappingStart or SequenceStart)) return;
            int depth = 1;
            while (depth > 0 && _inner.MoveNext())
            {
                var e = _inner.Current!;
                if (e is MappingStart or SequenceStart) depth++;
                else if (e is MappingEnd or SequenceEnd) depth--;
            }
        }
    }
}
