namespace Hexhouse.Tests;

/// <summary>A throw-away copy of the shipped content with one file edited; deleted on dispose.</summary>
public sealed class ContentCopy : IDisposable
{
    ContentCopy(string dir) => Dir = dir;

    public string Dir { get; }

    /// <summary>Copies content/ and rewrites scenes/game.yaml with <paramref name="edit"/>.</summary>
    public static ContentCopy Edit(Func<string, string> edit) => Edit("scenes/game.yaml", edit);

    /// <summary>Copies content/ and rewrites <paramref name="file"/> (relative to it) with <paramref name="edit"/>.</summary>
    public static ContentCopy Edit(string file, Func<string, string> edit)
    {
        var dir = Path.Combine(Path.GetTempPath(), "hexhouse-content-" + Guid.NewGuid().ToString("N"));
        Copy(GameRun.Content, dir);
        var path = Path.Combine(dir, file);
        File.WriteAllText(path, edit(File.ReadAllText(path)));
        return new ContentCopy(dir);
    }

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>The text with its one occurrence of <paramref name="find"/> replaced; an edit that misses fails the test.</summary>
    public static string ReplaceOnce(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0 && text.IndexOf(find, at + 1, StringComparison.Ordinal) < 0, $"'{find}' is not in the file exactly once");
        return text[..at] + replace + text[(at + find.Length)..];
    }

    /// <summary>Adds a field line first in the block of a component written as <c>- Name:</c> with its fields below.</summary>
    public static string AddToComponent(string yaml, string component, string field)
    {
        var lines = yaml.Replace("\r\n", "\n").Split('\n').ToList();
        int i = lines.FindIndex(l => l.TrimStart() == $"- {component}:");
        Assert.True(i >= 0, $"no component block '- {component}:' in the scene");
        int indent = lines[i].Length - lines[i].TrimStart().Length + 4;
        lines.Insert(i + 1, new string(' ', indent) + field);
        return string.Join('\n', lines);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException) { }
    }
}
