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
