/*
 * Pins down how YAML text becomes either a usable tree or an error that names file, line and
 * object path. One test reads raw text through DataFile.Read; the others go through Settings.Parse
 * or Settings.Load with a fixed layout of sections and keys. The bad inputs are mostly small edits
 * of one good text, so an expected line number is found by counting lines in that text. Nothing
 * mutable is shared, and the tests can run in any order.
 */
namespace Hexhouse.Engine.Tests;

public class SettingsTests
{
    /// <summary>
    /// The error texts list sections and keys in this order, as in "the sections are links, store",
    /// so reordering the layout changes the expected messages.
    /// </summary>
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

    /// <summary>A data file comes out as the engine's own tree, in the order written and with each value's line;
    /// nothing but comments is no value, and what the scene reader refuses is refused with file and line.</summary>
    [Fact]
    public void A_data_file_is_read_into_a_tree_with_lines_or_refused_with_file_and_line()
    {
        var root = Assert.IsType<DataMap>(DataFile.Read("# options\nfov: 70\nkeys:\n  use: [E, Q]\nempty:\n", "options.yaml"));
        Assert.Equal(["fov@2", "keys@3", "empty@5"], root.Pairs.Select(p => $"{p.Key.Text}@{p.Key.Line}"));
        Assert.Equal("70", Assert.IsType<DataScalar>(root.Pairs[0].Value).Text);
        var use = Assert.IsType<DataMap>(root.Pairs[1].Value).Pairs.Single();
        Assert.Equal((4, "E Q"), (use.Key.Line, string.Join(" ", Assert.IsType<DataList>(use.Value).Items.Select(i => ((DataScalar)i).Text))));
        // A key with nothing after its colon stays in the tree as a null scalar; it is not
        // dropped.
        Assert.True(Assert.IsType<DataScalar>(root.Pairs[2].Value).IsNull);
        // Text of blank lines and comments gives null instead of an empty map, so a caller can
        // tell an empty file from an empty mapping.
        Assert.Null(DataFile.Read("\n# nothing here\n  \n", "options.yaml"));

        foreach (var (text, error) in new[]
        {
            ("a: 1\na: 2\n", "options.yaml:2: /: duplicate key 'a' (first at line 1)"),
            ("a: [1\n", "options.yaml:2: /: YAML syntax error"),
            ("a: &x 1\nb: *x\n", "options.yaml:2: /: aliases (*x) are not a"),
        })
        {
            var e = Assert.Throws<SceneLoadException>(() => DataFile.Read(text, "options.yaml"));
            Assert.StartsWith(error, e.Errors[0].ToString());
        }
    }

    [Fact]
    public void A_good_file_is_read_by_section_and_key()
    {
        var s = Settings.Parse(Good, Layout);
        Assert.Equal("http://a.example/blog", s.Url("links", "blog"));
        Assert.Equal("https://a.example/second", s.Url("store", "second"));
        // A key outside the layout is a mistake in the calling code, not in the file, so it
        // surfaces as KeyNotFoundException and not as a load error.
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
        // The first value is a well-formed address with the wrong scheme, the second is no
        // absolute address at all. They sit in different sections, so stopping at the first bad
        // value or the first bad section would fail the test.
        var text = Good.Replace("https://a.example/rate", "mailto:x@a.example").Replace("https://a.example/second", "nowhere");
        var e = Assert.Throws<SceneLoadException>(() => Settings.Parse(text, Layout));
        // The whole list is compared, so extra errors or another order fail as well.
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
