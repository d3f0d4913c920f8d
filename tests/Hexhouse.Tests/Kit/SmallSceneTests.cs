/*
 * Builds the two-rooms scene afresh for each test through GameKit, steps it headless, and checks
 * the state it starts in and the ground that can be walked. One test reads the player's door
 * fields and the scene's objects once the start has played out. The other asks the navigation for
 * paths, then sends an agent along one and looks at where it ends up.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>The two-room scene the hunt is tested in: it starts like the house, and she can walk from room to room.</summary>
public class SmallSceneTests
{
    [Fact]
    public void The_two_rooms_start_as_the_house_does_with_their_doors_shut()
    {
        // Runs 90 frames (1.5 × 60), so the asserts see the state after the start, not as loaded.
        var rt = GameKit.Small("two-rooms").Seconds(1.5f);
        var p = rt.The<player>();
        Assert.Equal(1, p.isDor3);
        Assert.Equal(1, p.isDor9);
        Assert.Equal("open", p.animDor3.LastTrigger);
        // Shut on its hinge: the door's frame runs along X here.
        Assert.Equal(Quaternion.Identity, rt.Object("Boxd3Hinge").Transform.LocalRotation);
        Assert.False(rt.Object("/Hunters/grandpa").ActiveSelf);
        Assert.True(rt.Object("/Player").GetComponent<CharacterBody>()!.IsGrounded);
    }

    [Fact]
    public void She_can_walk_from_her_room_through_the_door_to_the_player_and_out_to_the_porch()
    {
        var rt = GameKit.Small("two-rooms").Frames(2);
        var nav = rt.Scene.Navigation;
        var path = new List<Vector3>();
        var her = rt.Object("/Hunters/hexla").Transform.Position;
        Assert.True(nav.FindPath(her, rt.Object("/Player").Transform.Position, path, 0.3f), "no way from her room to the player's");
        Assert.True(nav.FindPath(her, rt.Object("point (11)").Transform.Position, path, 0.3f), "no way out to the porch");
        Assert.Contains(path, c => MathF.Abs(c.X) < 0.6f);

        var agent = rt.Object("/Hunters/hexla").GetComponent<NavAgent>()!;
        Assert.True(agent.SetDestination(rt.Object("point (0)").Transform.Position));
        // Setting the destination moves nothing by itself; the walk happens in these 720 frames,
        // which bound how long it may take.
        rt.Seconds(12);
        var at = agent.Transform.Position;
        // Arrival needs both a position below Z = 4 and a remaining distance at most 1 cm over the
        // stopping distance.
        Assert.True(at.Z < 4 && agent.RemainingDistance <= agent.StoppingDistance + 0.01f, $"she stopped at {at}, {agent.RemainingDistance:0.00} m short");
    }
}
