using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// What the scenarios cannot drive: the left mouse button fires the held shotgun only in free play with
/// the pointer locked for looking, and <c>--difficulty</c> is chosen on the menu once the start has sent
/// the old man away, on every new game of the run.
/// </summary>
public class ShotgunTests
{
    public static TheoryData<string, bool> MouseCases => new()
    {
        { "free play, gun in hand", true },
        { "another thing in hand", false },
        { "a scripted stretch", false },
        { "a panel frees the pointer", false },
        { "the button held down from before", false },
    };

    [Theory]
    [MemberData(nameof(MouseCases))]
    public void The_left_mouse_button_fires_the_held_gun_in_free_play_with_the_pointer_locked(string how, bool fires)
    {
        var rt = GameKit.Load().Seconds(0.5f);
        var p = rt.The<player>();
        rt.Object("/UI/panelMainMenu").SetActive(false);
        rt.Object("camMenu").SetActive(false);
        p.canGame = true;
        Use.Click(p, rt.Object(how == "another thing in hand" ? "doll" : "gun"));
        p.ammo = 2;
        // At the hall's west wall, so the shot has something to meet.
        var body = rt.Object("/Player");
        body.Transform.Position = new Vector3(-2.5f, 0.92f, 1.1f);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        if (how == "a panel frees the pointer") rt.Object("/UI/panelPause").SetActive(true);
        if (how == "the button held down from before")
        {
            p.canGame = false;
            rt.Input.PointerDown = true;
            rt.Frames(3);
            p.canGame = true;
        }
        rt.Frames(2);
        if (how == "a scripted stretch") p.canGame = false;

        rt.Input.PointerDown = true;
        rt.Frames(1);
        rt.Input.PointerDown = false;
        rt.Frames(1);

        Assert.Equal(fires ? 1 : 2, p.ammo);
        Assert.Equal(fires, p.aushoot.IsPlaying);
    }

    [Fact]
    public void A_difficulty_from_the_command_line_is_chosen_after_the_start_hides_the_old_man_and_again_in_every_new_game()
    {
        var run = GameRun.Script(
            """
            frames 11
            expect @grandpa.active == true
            expect grandpa.ShootDely == 4
            frames 3
            expect @grandpa.active == true
            expect grandpa.ShootDely == 2
            expect @diff_DropDown.Dropdown.Value == 2
            expect @infoHard.active == true
            expect hexla.runSpeed == 3
            call player.btnStartAgainGame
            frames 1
            expect grandpa.ShootDely == 4
            wait 0.3
            expect @grandpa.active == true
            expect grandpa.ShootDely == 2
            """, null, "--difficulty", "2");
        Assert.True(run.ExitCode == 0, run.ToString());

        // Normal is what the menu shows at first: choosing it changes nothing, as a player's pick would not.
        run = GameRun.Script("wait 0.5\nexpect @grandpa.active == false\nexpect @diff_DropDown.Dropdown.Value == 1\n", null, "--difficulty", "1");
        Assert.True(run.ExitCode == 0, run.ToString());
    }
}
