/*
 * Checks the web addresses of settings.yaml at three stages: as shipped, when a bad one must stop
 * a headless run, and while a loaded game opens them from its buttons. The tests that change the
 * file work on a ContentCopy folder.
 */
using Hexhouse.Engine;

namespace Hexhouse.Tests;

public class FlowSettingsTests
{
    [Fact]
    public void The_shipped_settings_give_every_address_of_the_menus_and_the_panel()
    {
        var s = Settings.Load(GameRun.Content, Game.Definition.Settings);
        // The keys come from the game's definition, so one added there is checked here without a
        // new case.
        foreach (var section in Game.Definition.Settings)
            foreach (var key in section.Keys)
                Assert.True(Application.IsWebAddress(s.Url(section.Name, key)), $"{section.Name}.{key}: {s.Url(section.Name, key)}");
    }

    [Fact]
    public void The_game_does_not_start_with_a_bad_address()
    {
        // The gopher address is well formed apart from its scheme, so the refusal rests on the
        // http or https rule.
        using var content = ContentCopy.Edit("settings.yaml", text => ContentCopy.ReplaceOnce(text, "https://gloamwick.example/blog/", "gopher://gloamwick.example/blog"));

        var run = GameRun.Run("--headless", "--frames", "5", "--content", content.Dir);

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("state ", run.Output);
        Assert.Matches(@"^settings\.yaml:\d+: /links/blog: blog must be an http or https address", run.Errors.Trim());
    }

    [Fact]
    public void The_links_open_what_the_start_checked_whatever_becomes_of_the_file()
    {
        using var content = ContentCopy.Edit("settings.yaml", text => text);
        var file = Path.Combine(content.Dir, "settings.yaml");
        var rt = GameKit.Load(content: content.Dir);
        rt.Frame(1f / 60);
        var p = rt.Scene.First<player>()!;
        var ad = rt.Scene.First<my_ad>()!;

        // Rewritten, then deleted after the load: a button reading the file when pressed would
        // open elsewhere.example or find nothing.
        File.WriteAllText(file, ContentCopy.ReplaceOnce(File.ReadAllText(file), "https://gloamwick.example/blog/", "https://elsewhere.example/"));
        p.btnBlog();
        File.Delete(file);
        p.btnSite();
        ad.myAd_btn_quennow6();
        // A new game scene keeps them too: they are the game's, not the scene's.
        p.btnStartAgainGame();
        // The player is looked up again after this frame, because p belongs to the scene being
        // replaced.
        rt.Frame(1f / 60);
        rt.Scene.First<player>()!.btnVote();

        // Whole list in order, so a missing, extra or swapped opening fails.
        Assert.Equal(
            ["open URL https://gloamwick.example/blog/", "open URL https://gloamwick.example/", "open URL https://apps.gloamwick.example/quennow-6",
             "open URL https://apps.gloamwick.example/hexhouse/rate"],
            rt.Application.DebugLog.Where(l => l.StartsWith("open URL ", StringComparison.Ordinal)));
    }
}
