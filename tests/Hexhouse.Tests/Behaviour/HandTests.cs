using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>What the scenarios cannot read: the hand's colliders, and the <c>use</c> command refusing what it cannot do.</summary>
public class HandTests
{
    static BoxCollider Box(Runtime rt, string name) => rt.Object(name).GetComponent<BoxCollider>()!;

    /// <summary>The held item's own collider is off so the aim ray passes it, and back on when it is let go;
    /// a pick-up while holding turns the first one's back on. The placeholder's stays off throughout.</summary>
    [Fact]
    public void The_held_items_collider_is_off_until_it_is_let_go()
    {
        var rt = GameKit.Load().Frames(5);
        var p = rt.The<player>();
        Assert.False(Box(rt, "mptyObj").Enabled);

        Use.Click(p, rt.Scene.Find("battery")!);
        Assert.False(Box(rt, "battery").Enabled);
        Use.Click(p, rt.Scene.Find("pazz1")!);
        Assert.True(Box(rt, "battery").Enabled);
        Assert.False(Box(rt, "pazz1").Enabled);
        Assert.False(Box(rt, "mptyObj").Enabled);

        p.drop();
        Assert.True(Box(rt, "pazz1").Enabled);
        Assert.False(Box(rt, "mptyObj").Enabled);
        Assert.Same(p.mptyObj, p.handObj);
    }

    /// <summary>The hand point reaches further ahead than the body's radius, so with the face to a wall it
    /// is past the wall: a thing let go there (or dropped at a catch) was left inside the wall, out of every
    /// reach, and its escape with it.</summary>
    [Fact]
    public void A_thing_let_go_with_the_hand_past_a_wall_stays_in_the_room()
    {
        var rt = GameKit.Load().Frames(5);
        var p = rt.The<player>();
        Use.Click(p, rt.Scene.Find("battery")!);
        // Facing the hall's west wall (its centre line at x -4, a face 0.08 either side).
        var body = rt.Object("Player").Transform;
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        body.Position = new Vector3(-3.4f, 0.92f, 4f);
        rt.Frames(1);
        var eye = p.cam.Transform.Position;
        var battery = rt.Object("battery").Transform;
        battery.Position = new Vector3(-4.05f, eye.Y - 0.3f, 4.2f);

        p.drop();
        Assert.InRange(battery.Position.X, -4.08f + 0.1f, eye.X);
        Assert.True(Box(rt, "battery").Enabled);
        // Away from walls it stays just where the hand let go.
        Use.Click(p, rt.Scene.Find("battery")!);
        var free = eye + new Vector3(-0.3f, -0.3f, 0.2f);
        battery.Position = free;
        p.drop();
        Assert.Equal(free, battery.Position);
    }

    [Theory]
    [InlineData("use", "use takes one object")]
    [InlineData("use @fuse2", "/fuse2 is not active")]
    [InlineData("use @noSuchThing", "noSuchThing")]
    public void Use_refuses_what_it_cannot_click(string line, string message)
    {
        var run = GameRun.Script($"frames 1\n{line}\nexpect player.myclick == null\n");
        Assert.Equal(1, run.ExitCode);
        Assert.Equal("scenario: 1 passed, 1 failed", run.Tally);
        Assert.Contains(message, run.Output);
    }
}
