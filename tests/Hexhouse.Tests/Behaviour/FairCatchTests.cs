using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// What makes a catch fair, on the two-room scene: her club has to reach the body (a wall or a shut door
/// between them stops it, a wardrobe's doors do not), and a death ends every chase, so the player wakes
/// with nobody hunting them.
/// </summary>
public class FairCatchTests
{
    static (Runtime Rt, player P, hexla Hx) Started()
    {
        var rt = GameKit.Small("two-rooms").Seconds(1.5f);
        var p = rt.The<player>();
        p.canGame = true;
        return (rt, p, rt.The<hexla>());
    }

    /// <summary>Swings door 3 open as she would, and lets it come to rest.</summary>
    static void OpenDoor3(Runtime rt, player p)
    {
        p.animDor3.SetTrigger("close");
        p.isDor3 = 0;
        rt.Seconds(1.5f);
    }

    public static TheoryData<string, Vector3, Vector3, bool> Reaches => new()
    {
        // Room A's north wall runs along z 4; door 3 fills its gap at x 1.5 .. 2.5.
        { "the wall between", new(0.8f, 0.92f, 3.55f), new(0.8f, 0, 4.45f), false },
        { "door 3 shut between", new(2.0f, 0.92f, 3.55f), new(2.0f, 0, 4.45f), false },
        { "door 3 open between", new(2.0f, 0.92f, 3.55f), new(2.0f, 0, 4.45f), true },
        // Wardrobe Box179 stands against room A's south wall, its doors shut; she stands before them.
        { "the wardrobe's shut doors between", new(3.0f, 0.92f, 0.5f), new(3.0f, 0, 1.45f), true },
        { "nothing between", new(2.0f, 0.92f, 2.0f), new(2.6f, 0, 2.4f), true },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void Within_a_metre_she_strikes_only_where_her_club_reaches_the_body(string between, Vector3 body, Vector3 her, bool struck)
    {
        var (rt, p, hx) = Started();
        if (between == "door 3 open between") OpenDoor3(rt, p);
        rt.Object("/Player").Transform.Position = body;
        hx.agent!.Warp(her);
        // Looking away from the door, so her reach ahead of her does not shove it open.
        hx.Transform.Rotation = Quaternion.Identity;
        rt.Frames(2);
        Assert.True(hx.Dis < hexla.Reach, $"{between}: she stands {hx.Dis:0.00} m from the player");
        rt.Seconds(1);
        Assert.Equal(struck, p.DeathSceneRuns);
        Assert.Equal(struck ? 4 : 5, p.live);
    }

    [Fact]
    public void The_death_scene_ends_both_hunters_chases_when_it_parks_them_and_again_at_the_respawn_facing_the_way_the_point_faces()
    {
        var (rt, p, hx) = Started();
        var gp = p._gp;
        hx.IsActive = true;
        hx.seeYou = gp.seeYou = true;
        hx.noise();
        Assert.Equal(hx.runSpeed, hx.agent!.Speed);
        // Caught looking down at the wall behind them.
        var body = rt.Object("/Player").Transform;
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.4f);
        var fps = rt.The<FPSController>();
        fps.rotationX = 30;
        hx.StartSequence(p.death());

        rt.Seconds(0.6f);
        Assert.False(hx.seeYou);
        Assert.False(gp.seeYou);
        Assert.True(hx.time <= 1, $"her sight clock reads {hx.time} s after she was parked");
        Assert.Equal(hx.walkSpeed, hx.agent.Speed);

        // Seen again while the player lies where they fell: still no chase when they wake.
        hx.seeYou = gp.seeYou = true;
        rt.Seconds(6.5f);
        Assert.True(p.canGame);
        Assert.False(p.DeathSceneRuns);
        Assert.False(hx.seeYou);
        Assert.False(gp.seeYou);
        Assert.True(hx.time <= 1, $"her sight clock reads {hx.time} s at the respawn");
        // And they wake facing the way the respawn point faces, looking level.
        Assert.True(Vector3.Dot(body.Forward, p.pointPlRes.Forward) > 0.999f, $"the player wakes facing {body.Forward}");
        Assert.Equal(0, fps.rotationX);
    }
}
