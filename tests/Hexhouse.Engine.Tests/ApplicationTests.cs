using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class ApplicationTests
{
    [Theory]
    [InlineData("https://example.org/hexhouse", true)]
    [InlineData("http://example.org/a?b=c&d=e", true)]
    [InlineData("HTTPS://EXAMPLE.ORG", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool opened)
    {
        var seen = new List<string>();
        var app = new Application { UrlOpener = seen.Add };
        Assert.Equal(opened, app.OpenUrl(url));
        Assert.Equal(opened ? [url] : [], seen);
    }

    [Fact]
    public void The_headless_host_logs_the_address_instead_of_opening_it()
    {
        var seen = new List<string>();
        var app = new Application { IsHeadless = true, UrlOpener = seen.Add };
        app.OpenUrl("https://example.org/x");
        Assert.Empty(seen);
        Assert.True(app.LogContains("open URL https://example.org/x"));
    }

    [Fact]
    public void Quality_is_kept_within_its_four_levels_and_reports_changes()
    {
        var app = new Application();
        var changes = new List<int>();
        app.QualityChanged += changes.Add;
        app.QualityLevel = 3;
        app.QualityLevel = 9;
        app.QualityLevel = -1;
        app.QualityLevel = 0;
        Assert.Equal([3, 0], changes);
        Assert.Equal(0, app.QualityLevel);
    }
}
