using Hexhouse.Engine;

namespace Hexhouse.Tests;

public class FlowSettingsTests
{
    const string Good = """
        links:
          rate: https://a.example/rate
          site: https://a.example/
          blog: http://a.example/blog
          otherGames: https://a.example/games
          helpVideo: https://a.example/help
          dornvale: https://a.example/dornvale
          tindrel: https://a.example/tindrel
        promoted:
          velmora: https://a.example/velmora
          tindrel: https://a.example/tindrel2
          quennow6: https://a.example/q6
          pellwick2: https://a.example/p2
        """;

    [Fact]
    public void The_shipped_settings_give_every_address_of_the_menus_and_the_panel()
    {
        var s = GameSettings.Load(GameRun.Content);
        foreach (var (section, keys) in GameSettings.Layout)
            foreach (var key in keys)
                Assert.True(Application.IsWebAddress(s.Url(section, key)), $"{section}.{key}: {s.Url(section, key)}");
    }

    [Fact]
    public void A_good_file_is_read_by_section_and_role()
    {
        var s = GameSettings.Parse(Good);
        Assert.Equal("http://a.example/blog", s.Url("links", "blog"));
        Assert.Equal("https://a.example/tindrel", s.Url("links", "tindrel"));
        Assert.Equal("https://a.example/tindrel2", s.Url("promoted", "tindrel"));
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        // edit of the good file, the line and the text the error must give
        { Good.Replace("https://a.example/q6", "javascript:alert(1)"), "settings.yaml:12:", "quennow6 must be an http or https address, got 'javascript:alert(1)'" },
        { Good.Replace("https://a.example/help", "ftp://a.example/help"), "settings.yaml:6:", "must be an http or https address" },
        { Good.Replace("https://a.example/help", "file:///etc/passwd"), "settings.yaml:6:", "must be an http or https address" },
        { Good.Replace("https://a.example/rate", "\"\""), "settings.yaml:2:", "rate must be an http or https address, got nothing" },
        { Good.Replace("https://a.example/rate", "[https://a.example/rate]"), "settings.yaml:2:", "rate is a web address, written as plain text" },
        { Good.Replace("  blog: http://a.example/blog\n", ""), "settings.yaml:1:", "links has no blog" },
        { Good.Replace("  blog: http://a.example/blog\n", "  blog: http://a.example/blog\n  blogg: http://a.example/b\n"), "settings.yaml:5:", "unknown setting blogg in links" },
        { Good.Replace("  site: https://a.example/\n", "  site: https://a.example/\n  site: https://b.example/\n"), "settings.yaml:4:", "site is given twice (first at line 3)" },
        { Good + "\nextras:\n  x: https://a.example/\n", "settings.yaml:14:", "unknown section extras" },
        { Good[..Good.IndexOf("promoted:", StringComparison.Ordinal)], "settings.yaml:1:", "section promoted is missing" },
        { "", "settings.yaml:1:", "the file is empty" },
        { "- https://a.example/", "settings.yaml:1:", "the file is a mapping of sections" },
        { "links: [oops", "settings.yaml:2:", "YAML syntax error" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_refused_with_its_line_and_what_is_wrong(string text, string at, string message)
    {
        var e = Assert.Throws<SceneLoadException>(() => GameSettings.Parse(text));
        Assert.Contains(e.Errors, err => err.ToString().StartsWith(at, StringComparison.Ordinal) && err.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_of_a_file_is_listed_at_once()
    {
        var text = Good.Replace("https://a.example/rate", "mailto:x@a.example").Replace("https://a.example/p2", "nowhere");
        var e = Assert.Throws<SceneLoadException>(() => GameSettings.Parse(text));
        Assert.Equal(2, e.Errors.Count);
    }

    [Fact]
    public void The_game_does_not_start_with_a_bad_address()
    {
        using var content = ContentCopy.Edit("settings.yaml", text => ContentCopy.ReplaceOnce(text, "https://gloamwick.example/blog/", "gopher://gloamwick.example/blog"));

        var run = GameRun.Run("--headless", "--frames", "5", "--content", content.Dir);

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("state ", run.Output);
        Assert.Matches(@"^settings\.yaml:\d+: /links/blog: blog must be an http or https address", run.Errors.Trim());
    }
}
