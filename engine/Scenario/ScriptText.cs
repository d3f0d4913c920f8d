namespace Hexhouse.Engine;

/// <summary>One command of a script: its line number, its text without the comment, and its words with where each starts.</summary>
internal sealed class ScriptLine(int line, string text, string[] tokens, int[] starts, string? error = null)
{
    public readonly int Line = line;
    /// <summary>Why the line cannot be read as a command (a quote left open), or null.</summary>
    public readonly string? Error = error;
    public readonly string Text = text;
    public readonly string[] Tokens = tokens;
    public readonly int[] Starts = starts;
    public string Verb => Tokens[0];
    public string[] Args => Tokens[1..];
    public int Count => Tokens.Length;

    /// <summary>The line as written from token <paramref name="i"/> on ("" past the end).</summary>
    public string From(int i) => i < Tokens.Length ? Text[Starts[i]..].Trim() : "";

    public ValueText ValueFrom(int i) => new(i < Tokens.Length ? Tokens[i..] : [], From(i));

    /// <summary>The words <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> as a line of their own.</summary>
    public ScriptLine Slice(int first, int count)
    {
        int start = Starts[first], last = first + count - 1;
        var starts = new int[count];
        for (int i = 0; i < count; i++) starts[i] = Starts[first + i] - start;
        return new ScriptLine(Line, Text[start..(Starts[last] + Tokens[last].Length)], Tokens[first..(first + count)], starts);
    }

    /// <summary>Fails unless the verb has exactly <paramref name="args"/> words after it; <paramref name="form"/> says how it is written.</summary>
    public void Need(int args, string form)
    {
        if (Count != args + 1) throw new ScenarioException($"write {form}");
    }
}

/// <summary>Splits a script into its commands.</summary>
internal static class ScriptText
{
    /// <summary>The commands of a script; a line ends at CR LF, LF or a lone CR, as any editor may have saved it.</summary>
    public static List<ScriptLine> Read(string text)
    {
        var commands = new List<ScriptLine>();
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var (stripped, tokens, starts, open) = Tokenize(lines[i]);
            if (tokens.Length == 0) continue;
            // A quote left open would swallow the rest of the line, its comment too, into one word.
            string? error = open ? "a quote (\") is opened and not closed" : null;
            commands.Add(new ScriptLine(i + 1, stripped, tokens, starts, error));
        }
        return commands;
    }

    /// <summary>Splits a line into words; double quotes keep spaces inside a word, # outside quotes ends the line.</summary>
    static (string text, string[] tokens, int[] starts, bool open) Tokenize(string line)
    {
        bool quoted = false;
        int end = line.Length;
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) { end = i; break; }
        }
        bool open = quoted;
        string text = line[..end].TrimEnd();
        var tokens = new List<string>();
        var starts = new List<int>();
        int p = 0;
        while (p < text.Length)
        {
            while (p < text.Length && char.IsWhiteSpace(text[p])) p++;
            if (p >= text.Length) break;
            int start = p;
            quoted = false;
            while (p < text.Length && (quoted || !char.IsWhiteSpace(text[p])))
            {
                if (text[p] == '"') quoted = !quoted;
                p++;
            }
            tokens.Add(text[start..p]);
            starts.Add(start);
        }
        return (text, tokens.ToArray(), starts.ToArray(), open);
    }
}
