/*
 * Checks when trigger volumes report enter and exit, and to whom, by reading the TriggerLog
 * components placed on the objects under test. Tests move, switch or destroy an object, step
 * frames so that the overlap is evaluated, then compare the logged strings in order. Setup
 * supplies the common scene of one volume and one mover; the tests with a moving volume, a walking
 * character or several overlapping objects build their own. Logs accumulate through a test, so
 * later asserts include the earlier events.
 */
using System.Numerics;
using Hexhouse.Engine;
using static Hexhouse.Engine.Tests.PhysicsTestKit;

namespace Hexhouse.Engine.Tests;

public class PhysicsTriggerTests
{
    /// <summary>
    /// The volume around Inside spans z 4 to 6, so Outside is well clear of it for both kinds of
    /// mover.
    /// </summary>
    static readonly Vector3 Inside = new(0, 1, 5), Outside = new(0, 1, -10);

    /// <summary>A 2 m trigger volume around <see cref="Inside"/> and one mover of the given kind at <paramref name="at"/>.</summary>
    static (PhysicsTestKit kit, TriggerLog zone, TriggerLog mover) Setup(string kind, Vector3 at)
    {
        TriggerLog zone = null!, mover = null!;
        var kit = Start(s =>
        {
            var z = Box(s, "Zone", Inside, new(2, 2, 2), trigger: true);
            zone = z.GameObject.AddComponent<TriggerLog>();
            // Body takes the position of the feet, so half the 1.8 m height is subtracted to
            // centre the capsule on the same point as the box. Without a Walker nothing applies
            // gravity, and the body stays there with no floor.
            Collider m = kind switch
            {
                "body" => Body(s, "Mover", at - new Vector3(0, 0.9f, 0)),
                "moving box" => Box(s, "Mover", at, new(0.5f, 0.5f, 0.5f), isStatic: false),
                _ => throw new ArgumentException(kind),
            };
            mover = m.GameObject.AddComponent<TriggerLog>();
        });
        return (kit, zone, mover);
    }

    static GameObject MoverOf(PhysicsTestKit kit) => kit.Scene.Find("Mover")!;

    [Theory]
    [InlineData("body")]
    [InlineData("moving box")]
    public void Entering_and_leaving_are_each_reported_once_to_both_sides(string kind)
    {
        var (kit, zone, mover) = Setup(kind, Outside);
        kit.Frames(2);
        Assert.Empty(zone.Events);

        // Set directly, so the mover jumps in without crossing the volume's edge; one frame must
        // be enough to report it.
        MoverOf(kit).Transform.Position = Inside;
        kit.Frames(1);
        Assert.Equal(["enter Mover"], zone.Events);
        Assert.Equal(["enter Zone"], mover.Events);

        kit.Frames(5);
        // Staying inside adds nothing: enter marks the change, not each overlapping frame.
        Assert.Single(zone.Events);

        MoverOf(kit).Transform.Position = Outside;
        kit.Frames(3);
        Assert.Equal(["enter Mover", "exit Mover"], zone.Events);
        Assert.Equal(["enter Zone", "exit Zone"], mover.Events);
    }

    [Fact]
    public void A_moving_volume_reports_the_movers_it_comes_over()
    {
        TriggerLog reach = null!, player = null!;
        var kit = Start(s =>
        {
            // A hunter's reach: a volume on a moving object, closing in on a player standing still.
            reach = Box(s, "Reach", Outside, new(2, 2, 2), isStatic: false, trigger: true).GameObject.AddComponent<TriggerLog>();
            player = Body(s, "Player", Inside - new Vector3(0, 0.9f, 0)).GameObject.AddComponent<TriggerLog>();
        });
        kit.Frames(2);
        Assert.Empty(reach.Events);

        var hunter = reach.GameObject.Transform;
        // Sixteen steps of 1 m, from z = -10 to 5. The volume reaches 1 m ahead and the player's
        // near side is at 4.65, so they first overlap at i = 14, when the front is at 5. The last
        // step still overlaps and must not report again.
        for (int i = 0; i <= 15; i++)
        {
            hunter.Position = Vector3.Lerp(Outside, Inside, i / 15f);
            kit.Frames(1);
        }
        Assert.Equal(["enter Player"], reach.Events);
        Assert.Equal(["enter Reach"], player.Events);
    }

    [Fact]
    public void A_character_walking_through_a_volume_is_reported_on_the_way_in_and_out()
    {
        TriggerLog zone = null!;
        var kit = Start(s =>
        {
            Floor(s);
            zone = Box(s, "Zone", new(0, 1, 3), new(2, 2, 1), trigger: true).GameObject.AddComponent<TriggerLog>();
            Walker.On(Body(s, "Player", new(0, 0, 0)), new(0, 0, 4));
        });
        kit.Frames(45); // 3 m along: the body is in the volume (z 2.5..3.5)
        Assert.Equal(["enter Player"], zone.Events);
        // By now the walker has covered about 7 m in 105 frames at 4 m/s, well past the volume's
        // end at z = 3.5.
        kit.Frames(60);
        Assert.Equal(["enter Player", "exit Player"], zone.Events);
    }

    [Fact]
    public void Static_geometry_other_volumes_and_an_objects_own_parts_are_never_reported()
    {
        TriggerLog zone = null!, player = null!;
        var kit = Start(s =>
        {
            zone = Box(s, "Zone", Inside, new(2, 2, 2), trigger: true).GameObject.AddComponent<TriggerLog>();
            Box(s, "Table", Inside, Vector3.One);                          // static, inside the volume
            Box(s, "OtherZone", Inside, Vector3.One, isStatic: false, trigger: true);
            // Placed 20 m from Zone, so Zone's log can only pick up the table or the other volume,
            // and the player's log only its own Reach.
            var body = Body(s, "Player", new(20, 0, 0));
            player = body.GameObject.AddComponent<TriggerLog>();
            // A volume carried by the player itself (a reach zone) overlaps its own body all the time.
            Box(s, "Reach", new(20, 1, 0), Vector3.One, isStatic: false, trigger: true, parent: body.GameObject);
        });
        kit.Frames(5);
        Assert.Empty(zone.Events);
        Assert.Empty(player.Events);
    }

    public static TheoryData<string, string, string> Removals => new()
    {
        // mover kind, which side goes away, how
        { "body", "mover", "deactivate" },
        { "body", "mover", "switch off" },
        { "body", "mover", "destroy" },
        { "body", "trigger", "deactivate" },
        { "body", "trigger", "switch off" },
        { "body", "trigger", "destroy" },
        { "moving box", "mover", "switch off" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_side_that_goes_away_while_overlapping_counts_as_leaving_and_only_the_other_side_hears(string kind, string side, string how)
    {
        // Starts already overlapping, so the first frame has to report an enter without any
        // movement.
        var (kit, zone, mover) = Setup(kind, Inside);
        kit.Frames(1);
        Assert.Equal(["enter Mover"], zone.Events);
        Assert.Equal(["enter Zone"], mover.Events);

        // Sorts the logs by role, so the same asserts serve whether the mover or the volume
        // disappears.
        var (goneLog, stayLog, goneName) = side == "mover" ? (mover, zone, "Mover") : (zone, mover, "Zone");
        var gone = goneLog.GameObject;
        switch (how)
        {
            case "deactivate": gone.SetActive(false); break;
            // Only the collider goes off. The object and its TriggerLog stay active, yet no exit
            // may arrive there.
            case "switch off": gone.GetComponent<Collider>()!.Enabled = false; break;
            case "destroy": gone.Destroy(); break;
        }
        kit.Frames(3);
        Assert.Equal(["enter " + goneName, "exit " + goneName], stayLog.Events);
        // Still just the enter from the start. The log is an ordinary object held by this test, so
        // it can be read even after its GameObject is destroyed.
        Assert.Single(goneLog.Events);

        // A destroyed object cannot be brought back, so those cases end here.
        if (how == "destroy") return;
        // Back on while still overlapping: a fresh enter for both.
        if (how == "deactivate") gone.SetActive(true);
        else gone.GetComponent<Collider>()!.Enabled = true;
        kit.Frames(2);
        // The side that stayed now holds enter, exit, enter. The side that went away holds two
        // enters in a row, because it never heard the exit; code that counts overlaps from these
        // calls must allow for that.
        Assert.Equal(3, stayLog.Events.Count);
        Assert.Equal("enter " + goneName, stayLog.Events[2]);
        Assert.Equal(2, goneLog.Events.Count);
        Assert.StartsWith("enter ", goneLog.Events[1]);
    }
}
