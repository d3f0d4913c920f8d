namespace Hexhouse.Engine.Tests;

public class SettingsTests
{
    static readonly SettingsSection[] Layout = [new("links", ["rate", "site", "blog", "help"]), new("store", ["first", "second"])];

    const string Good = """
        links:
          rate: https://a.example/rate
          site: https://a.example/
          blog: http://a.example/blog
          help: https://a.example/help
        store:
          first: https://a.example/first
          second: https://a.example/second
        """;

    [Fact]
    public void A_good_file_is_read_by_section_and_key()
    {
        var s = Settings.Parse(Good, Layout);
        Assert.Equal("http://a.example/blog", s.Url("links", "blog"));
        Assert.Equal("https://a.example/second", s.Url("store", "second"));
        Assert.Throws<KeyNotFoundException>(() => s.Url("store", "third"));
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        // the file, the line and the text the error must give
        { Good.Replace("https://a.example/first", "javascript:alert(1)"), "settings.yaml:7:", "first must be an http or https address, got 'javascript:alert(1)'" },
        { Good.Replace("https://a.example/help", "ftp://a.example/help"), "settings.yaml:5:", "must be an http or https address" },
        { Good.Replace("https://a.example/help", "file:///etc/passwd"), "settings.yaml:5:", "must be an http or https address" },
        { Good.Replace("https://a.example/rate", "\"\""), "settings.yaml:2:", "rate must be an http or https address, got nothing" },
        { Good.Replace("https://a.example/rate", "[https://a.example/rate]"), "settings.yaml:2:", "rate is a web address, written as plain text" },
        { Good.Replace("  blog: http://a.example/blog\n", ""), "settings.yaml:1:", "links has no blog" },
        { Good.Replace("  blog: http://a.example/blog\n", "  blog: http://a.example/blog\n  blogg: http://a.example/b\n"), "settings.yaml:5:", "unknown setting blogg in links" },
        { Good.Replace("  site: https://a.example/\n", "  site: https://a.example/\n  site: https://b.example/\n"), "settings.yaml:4:", "duplicate key 'site' (first at line 3)" },
        { Good + "\nlinks:\n  rate: https://a.example/\n", "settings.yaml:9:", "duplicate key 'links' (first at line 1)" },
        { Good + "\nextras:\n  x: https://a.example/\n", "settings.yaml:9:", "unknown section extras (the sections are links, store)" },
        { Good[..Good.IndexOf("store:", StringComparison.Ordinal)], "settings.yaml:1:", "section store is missing" },
        { Good.Replace("store:\n", "store: https://a.example/\n").Replace("  first: https://a.example/first\n  second: https://a.example/second", ""), "settings.yaml:6:", "section store is a mapping of first, second" },
        { "", "settings.yaml:1:", "the file is empty" },
        { "- https://a.example/", "settings.yaml:1:", "the file is a mapping of sections: links, store" },
        { "links: [oops", "settings.yaml:2:", "YAML syntax error" },
        { Good + "\n---\nlinks: {}\n", "settings.yaml:10:", "one YAML document" },
        { Good.Replace("https://a.example/rate", "&r https://a.example/rate").Replace("https://a.example/help", "*r"), "settings.yaml:5:", "aliases (*r) are not allowed" },
        // Deep nesting is refused at the reader's depth limit, long before the parser would slow down.
        { "links: " + new string('[', 100_000) + new string(']', 100_000), "settings.yaml:1:", "nested deeper than 100 levels" },
        { "links: " + string.Concat(Enumerable.Repeat("{a: ", 100_000)) + new string('}', 100_000), "settings.yaml:1:", "nested deeper than 100 levels" },
        { string.Concat(Enumerable.Repeat("- ", 100_000)) + "x", "settings.yaml:1:", "nested deeper than 100 levels" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_line_and_what_is_wrong(string text, string at, string message)
    {
        var e = Assert.Throws<SceneLoadException>(() => Settings.Parse(text, Layout));
        Assert.True(e.Errors.Any(err => err.ToString().StartsWith(at, StringComparison.Ordinal) && err.Message.Contains(message, StringComparison.Ordinal)),
            string.Join("\n", e.Errors));
    }

    [Fact]
    public void Every_problem_of_a_file_is_listed_at_once()
    {
        var text = Good.Replace("https://a.example/rate", "mailto:x@a.example").Replace("https://a.example/second", "nowhere");
        var e = Assert.Throws<SceneLoadException>(() => Settings.Parse(text, Layout));
        Assert.Equal(["/links/rate", "/store/second"], e.Errors.Select(err => err.ObjectPath));
    }

    [Fact]
    public void A_folder_without_the_file_is_refused_as_missing()
    {
        var dir = Directory.CreateTempSubdirectory("hexhouse-settings-").FullName;
        var e = Assert.Throws<SceneLoadException>(() => Settings.Load(dir, Layout));
        Assert.StartsWith("settings.yaml:0: /: the file is missing", Assert.Single(e.Errors).ToString());
    }
}
