using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// Her in the whole house. Her eyes, down the long corridor: a player standing or crouching squarely ahead
/// of her is seen within moments while she walks, near or far; a shut door between, or hiding, and she sees
/// nothing. Her legs: down the cellar stairs and up again.
/// </summary>
public class HuntInTheHouseTests
{
    const float Z = 6.3f;

    public static TheoryData<string, float, bool, bool> Cases => new()
    {
        // where the player is, how far east of her, crouched, seen
        { "corridor", 3, true, true },
        { "corridor", 8, true, true },
        { "corridor", 14, true, true },
        { "corridor", 14, false, true },
        { "hidden", 3, true, false },
        // She walks east towards door 9, shut; the player waits crouched in the garage beyond it.
        { "beyond door 9", 4.5f, true, false },
    };

    /// <summary>
    /// Hiding under a bed while she hunts the player is death, but not while she lies stunned in another room:
    /// a stun leaves her sighting standing until she is up again, and she is in no state to drag anyone out.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Hiding_under_a_bed_while_she_hunts_is_death_unless_she_lies_stunned(bool stunned, bool dragged)
    {
        var rt = GameKit.Load().Seconds(1.5f);
        var p = rt.The<player>();
        var hx = rt.The<hexla>();
        p.canGame = true;
        hx.IsActive = true;
        hx.agent!.Warp(new Vector3(-2.5f, 0, 2.5f));
        if (stunned) p.StartSequence(hx.hexlaKilled());
        hx.seeYou = true;
        p.playerTrance.Position = new Vector3(-6.0f, 0.92f, 10.9f);
        rt.Frames(2);
        p.BtnHide1();
        Assert.True(p.hideUB1);
        rt.Seconds(2);
        Assert.Equal(dragged, p.DeathSceneRuns);
        Assert.Equal(dragged ? 4 : 5, p.live);
        Assert.Equal(!dragged, p.hideUB1);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void She_sees_a_player_squarely_ahead_unless_something_stands_between_or_they_hide(string where, float ahead, bool crouched, bool seen)
    {
        var rt = GameKit.Load().Seconds(1.5f);
        var p = rt.The<player>();
        var hx = rt.The<hexla>();
        var fps = rt.The<FPSController>();
        p.canGame = true;
        float from = where == "beyond door 9" ? 6f : -8.2f;
        var agent = hx.agent!;
        agent.Warp(new Vector3(from, 0, Z));
        hx.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // She walks, slowly enough to stay where she is: her look about swings as in any walk.
        agent.Speed = 0.05f;
        agent.SetDestination(new Vector3(8.5f, 0, Z));
        p.playerTrance.Position = new Vector3(from + ahead, 0.92f, Z);
        rt.Frames(10);
        if (crouched) fps.Crouch();
        p.isHide = where == "hidden";
        rt.Frames(2);
        hx.seeYou = false;
        Assert.Equal(1, p.isDor9);

        bool saw = false;
        for (int i = 0; i < 180 && !saw; i++)
        {
            rt.Frames(1);
            saw = hx.seeYou;
        }
        Assert.Equal(seen, saw);
        Assert.True(hx.speed > 0.5f, "she stood still instead of walking");
        if (seen) Assert.Equal("Player", hx.GameObject.GetComponentInChildren<hxIse>()!.hitIse.GameObject?.Name);
    }

    [Fact]
    public void She_walks_down_the_cellar_stairs_and_up_again()
    {
        var rt = GameKit.Load().Seconds(0.5f);
        var hx = rt.The<hexla>();
        var agent = hx.agent!;
        agent.Warp(hx.point[9].Position);
        foreach (var (to, floor) in new[] { (hx.point[10], -2.7f), (hx.point[9], 0f) })
        {
            Assert.True(agent.SetDestination(to.Position));
            agent.Speed = 1.5f;
            rt.Seconds(20);
            Assert.Equal(agent.StoppingDistance, agent.RemainingDistance);
            Assert.Equal(floor, hx.Transform.Position.Y, 0.05f);
            Assert.True(Vector2.Distance(new(hx.Transform.Position.X, hx.Transform.Position.Z), new(to.Position.X, to.Position.Z)) <= agent.StoppingDistance + 0.05f);
        }
    }
}
