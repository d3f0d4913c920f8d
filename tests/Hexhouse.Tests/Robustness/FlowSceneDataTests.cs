namespace Hexhouse.Tests;

/// <summary>Scene data the game's components cannot work with stops the game before it starts, naming the line.</summary>
public class FlowSceneDataTests
{
    static readonly string HexlaPoints = "point: [" + string.Join(", ", Enumerable.Range(0, 20).Select(i => $"\"@point ({i})\"")) + "]";
    const string LeftDoor = "/House/GarageFittings/car/wanetLdorHinge/wanetLdor";
    static readonly string GrandpaPoints = "point: [" + string.Join(", ", Enumerable.Range(0, 13).Select(i => $"\"@gpPoint ({i})\"")) + "]";

    public static TheoryData<string, string, string, string> BadEdits => new()
    {
        // the file (scenes/game.yaml unless said), what to find in it, what to put instead, and the error's text
        {
            "scenes/game.yaml",
            "obj_ad: [\"@/Promo/panel_ad/adVelmora\", \"@/Promo/panel_ad/adTindrel\", \"@/Promo/panel_ad/adQuennow6\", \"@/Promo/panel_ad/adPellwick2\"]",
            "obj_ad: [\"@/Promo/panel_ad/adVelmora\", \"@/Promo/panel_ad/adTindrel\", \"@/Promo/panel_ad/adQuennow6\"]",
            "/Promo: my_ad: obj_ad holds 3 pictures"
        },
        { "scenes/game.yaml", "autoTimer: 90", "autoTimer: 0", "/Promo: my_ad: autoTimer 0 must be a positive number" },
        // Her points are in her prefab; the error names its line and where the scene uses it.
        { "prefabs/hexla.yaml", HexlaPoints, "point: [\"@point (0)\", \"@point (1)\"]", "/Hunters/hexla: hexla: point holds 2 patrol points; she needs at least 20" },
        // A side scene's component refusing its data stops the start too, not only its own load later.
        {
            "scenes/credits.yaml",
            "{ time: 60, position: [3.0, 1.4, 1.2], lookAt: [-0.5, 0.8, 4.3] }",
            "{ time: 0, position: [3.0, 1.4, 1.2], lookAt: [-0.5, 0.8, 4.3] }",
            "/Shots/camRoom: CameraPath: key 1 at 0 s does not come after key 0 at 0 s"
        },
        { "prefabs/grandpa.yaml", GrandpaPoints, "point: [\"@gpPoint (0)\", \"@gpPoint (1)\"]", "/Hunters/grandpa: grandpa: point holds 2 patrol points; he needs at least 13" },
        // A side scene's two times are its data: both must be there, the return after the skip button.
        { "scenes/credits.yaml", "returnAt: 355", "returnAt: 10", "/Controller: scene1: returnAt 10 s comes before showSkipAt 15 s" },
        { "scenes/trailer.yaml", "          showSkipAt: 5\n", "", "/Controller: scene2: showSkipAt is missing" },
        // Each door, drawer, cabinet and car part says in its own row what it is, and so does each zone and
        // place: a tagged thing without its row, a row naming no field of the player, two rows keeping one
        // state, a controller linked to another thing, a place twice or a zone with nothing to walk into.
        {
            "prefabs/house.yaml", "- name: BellBracket\n", "- name: BellBracket\n              tag: dor\n",
            "/House/Doors/Boxd8Door/BellBracket: player: tagged dor, but no Openable row says what it opens"
        },
        { "prefabs/house.yaml", "Openable: { state: isLD,", "Openable: { state: isLF,", $"{LeftDoor}: Openable: state isLF is no whole-number field of the player" },
        { "prefabs/house.yaml", "Openable: { state: isLD, controller: animLdor, soundUp: auCarDor", "Openable: { state: isLD, controller: animLdor, soundUp: auCarDoor", $"{LeftDoor}: Openable: soundUp auCarDoor is no SoundSource field of the player" },
        {
            "prefabs/house.yaml", "Openable: { state: isRD,", "Openable: { state: isLD,",
            $"/House/GarageFittings/car/wanetRdorHinge/wanetRdor: player: player.isLD is kept by the row of {LeftDoor} already"
        },
        {
            "scenes/game.yaml", "animDorHide: \"@garageDoor:AnimationController\"", "animDorHide: \"@garageDoor:AnimationController\"\n          animLdor: \"@wanetRdor:AnimationController\"",
            $"/Player: player: player.animLdor links /House/GarageFittings/car/wanetRdorHinge/wanetRdor, but the row on {LeftDoor} fills it with its own controller"
        },
        {
            "prefabs/house.yaml", "- Place: { kind: CoffinLid }", "- Place: { kind: CoffinFace }",
            "/House/LivingFurniture/tabut/tabutLidHinge/Line01/facePlace: player: place CoffinFace is /House/LivingFurniture/tabut/tabutLidHinge/Line01 already"
        },
        {
            "prefabs/house.yaml", "- Place: { kind: GarageButton }", "- Zone: { kind: HelenRoom }",
            "/House/GarageFittings/hideBtn: Zone: a zone is walked into, so it needs a trigger volume (a BoxCollider with IsTrigger)"
        },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void A_component_that_cannot_work_with_its_data_stops_the_load(string file, string find, string replace, string error)
    {
        using var content = ContentCopy.Edit(file, text => ContentCopy.ReplaceOnce(text, find, replace));

        var run = GameRun.Run("--headless", "--frames", "5", "--content", content.Dir);

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("state ", run.Output);
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(file) + @":\d+: " + System.Text.RegularExpressions.Regex.Escape(error), run.Errors.Trim());
    }

    [Fact]
    public void A_broken_side_scene_or_settings_file_stops_the_game_before_it_starts_with_every_problem_listed()
    {
        // The credits lose their skip button, the trailer gets a field its controller lacks, and one web address goes bad.
        using var content = ContentCopy.Edit("scenes/credits.yaml", text => ContentCopy.ReplaceOnce(text, "butSkip: \"@/UI/butSkip\"", "butSkip: \"@/UI/noSuchButton\""));
        void Edit(string file, string find, string replace)
        {
            var path = Path.Combine(content.Dir, file);
            File.WriteAllText(path, ContentCopy.ReplaceOnce(File.ReadAllText(path), find, replace));
        }
        Edit("scenes/trailer.yaml", "      - scene2:\n", "      - scene2:\n          skipAfter: 5\n");
        Edit("settings.yaml", "https://gloamwick.example/blog/", "gopher://gloamwick.example/blog");

        var run = GameRun.Run("--headless", "--frames", "5", "--content", content.Dir);

        Assert.Equal(1, run.ExitCode);
        Assert.DoesNotContain("state ", run.Output);
        var lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Collection(lines,
            l => Assert.StartsWith("settings.yaml:", l),
            l => Assert.Matches(@"^scenes/credits\.yaml:\d+: /Controller: .*@/UI/noSuchButton", l),
            l => Assert.Matches(@"^scenes/trailer\.yaml:\d+: /Controller: scene2 has no field 'skipAfter'", l));
    }
}
