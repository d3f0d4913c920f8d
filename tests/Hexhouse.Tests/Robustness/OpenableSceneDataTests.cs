using System.Text.RegularExpressions;

namespace Hexhouse.Tests;

/// <summary>
/// Each door, drawer, cabinet and car part says in its own row what it is, and so does each zone and place;
/// a tagged thing without its row, a row naming no field of the player, two rows keeping one state, a
/// controller linked to another thing, a place twice or a zone with no volume to walk into stops the game
/// before it starts, at the line at fault.
/// </summary>
public class OpenableSceneDataTests
{
    const string LeftDoor = "/House/GarageFittings/car/wanetLdorHinge/wanetLdor";

    public static TheoryData<string, string, string, string> BadEdits => new()
    {
        // the file, what to find in it, what to put instead, and the error's text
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
    public void A_broken_row_stops_the_load_at_its_line(string file, string find, string replace, string error)
    {
        using var content = ContentCopy.Edit(file, text => ContentCopy.ReplaceOnce(text, find, replace));

        var run = GameRun.Run("--headless", "--frames", "5", "--content", content.Dir);

        Assert.NotEqual(0, run.ExitCode);
        Assert.DoesNotContain("state ", run.Output);
        Assert.Matches("^" + Regex.Escape(file) + @":\d+: " + Regex.Escape(error), run.Errors.Trim());
    }
}
