namespace Hexhouse.Tests;

/// <summary>Scene data the flow's components cannot work with stops the game before it starts, naming the line.</summary>
public class FlowSceneDataTests
{
    static readonly string HexlaPoints = "point: [" + string.Join(", ", Enumerable.Range(0, 20).Select(i => $"\"@point ({i})\"")) + "]";
    static readonly string GrandpaPoints = "point: [" + string.Join(", ", Enumerable.Range(0, 13).Select(i => $"\"@gpPoint ({i})\"")) + "]";

    public static TheoryData<string, string, string> BadEdits => new()
    {
        // what to find in game.yaml, what to put instead, and the error's text
        {
            "obj_ad: [\"@/Promo/panel_ad/adVelmora\", \"@/Promo/panel_ad/adTindrel\", \"@/Promo/panel_ad/adQuennow6\", \"@/Promo/panel_ad/adPellwick2\"]",
            "obj_ad: [\"@/Promo/panel_ad/adVelmora\", \"@/Promo/panel_ad/adTindrel\", \"@/Promo/panel_ad/adQuennow6\"]",
            "/Promo: my_ad: obj_ad holds 3 pictures"
        },
        { "autoTimer: 90", "autoTimer: 0", "/Promo: my_ad: autoTimer 0 must be a positive number" },
        { HexlaPoints, "point: [\"@point (0)\", \"@point (1)\"]", "/Hunters/hexla: hexla: point holds 2 patrol points; she needs at least 20" },
        { GrandpaPoints, "point: [\"@gpPoint (0)\", \"@gpPoint (1)\"]", "/Hunters/grandpa: grandpa: point holds 2 patrol points; he needs at least 13" },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void A_component_that_cannot_work_with_its_data_stops_the_load(string find, string replace, string error)
    {
        using var content = ContentCopy.Edit(text => ContentCopy.ReplaceOnce(text, find, replace));

        var run = GameRun.Run("--headless", "--frames", "5", "--content", content.Dir);

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("state ", run.Output);
        Assert.Matches(@"^scenes/game\.yaml:\d+: " + System.Text.RegularExpressions.Regex.Escape(error), run.Errors.Trim());
    }
}
