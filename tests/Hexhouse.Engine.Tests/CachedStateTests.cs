/*
 * Checks that activity and collider poses stay right when something higher in the object tree
 * changes. The first test works on a bare Scene and reads ActiveInHierarchy straight after a
 * change, with no frame in between. The other two build a small world through
 * PhysicsTestKit.Start, whose callback fills the captured variables, and step it with Frames
 * before looking at update counts or raycasts.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>
/// State the frame keeps instead of recomputing: whether an object is active up its chain, and the pose a
/// moving collider last pushed into the physics world. Each case changes something up the chain, not on
/// the object itself, which is what a stale cache would miss.
/// </summary>
public class CachedStateTests
{
    sealed class Counter : Component
    {
        public int Updates;
        public override void Update() => Updates++;
    }

    [Fact]
    public void Active_in_hierarchy_follows_grandparents_and_reparenting()
    {
        var scene = new Scene("t");
        var top = scene.Create("top");
        var mid = scene.Create("mid", top);
        var leaf = scene.Create("leaf", mid);
        var other = scene.Create("other");
        other.SetActive(false);

        top.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // With top off and mid off as well, turning top back on must not wake leaf, because mid
        // still blocks the chain.
        mid.SetActive(false);
        top.SetActive(true);
        Assert.False(leaf.ActiveInHierarchy);
        mid.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        leaf.SetParent(other);
        Assert.False(leaf.ActiveInHierarchy);
        leaf.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        // By now leaf hangs from no parent, so this move concerns mid alone; other is still
        // inactive and must switch mid off at once.
        mid.SetParent(other);
        Assert.False(mid.ActiveInHierarchy);
        other.SetActive(true);
        Assert.True(mid.ActiveInHierarchy);
        mid.Destroy();
        Assert.False(mid.ActiveInHierarchy);
    }

    [Fact]
    public void Update_stops_under_an_inactive_parent_and_resumes_when_moved_out()
    {
        Counter counter = null!;
        GameObject parent = null!;
        var kit = PhysicsTestKit.Start(s =>
        {
            parent = s.Create("parent");
            counter = s.Create("child", parent).AddComponent<Counter>();
        });
        kit.Frames(2);
        // The exact count also requires that Start itself gives the counter no Update.
        Assert.Equal(2, counter.Updates);
        parent.SetActive(false);
        kit.Frames(2);
        Assert.Equal(2, counter.Updates);
        counter.GameObject.SetParent(null);
        kit.Frames(2);
        Assert.Equal(4, counter.Updates);
    }

    /// <summary>
    /// The box starts at local (0, 0, 5) and must end at world (5, 0, 5). In the turning case a
    /// quarter turn about Y carries (0, 0, 5) to (5, 0, 0), and the parent's own (0, 0, 5) is
    /// added. In the scaling case local x of 1 times 5 gives 5. The reparenting case holds only if
    /// SetParent keeps the local position.
    /// </summary>
    public static TheoryData<string, Action<GameObject, GameObject, GameObject>> ChainChanges => new()
    {
        // case, change (grandparent, parent, the box's object); afterwards the box must sit at x = 5
        { "grandparent moves", (g, p, b) => g.Transform.LocalPosition = new Vector3(5, 0, 0) },
        { "parent turns", (g, p, b) => { p.Transform.LocalPosition = new Vector3(0, 0, 5); p.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); } },
        { "grandparent scales", (g, p, b) => { g.Transform.LocalScale = new Vector3(5, 1, 1); b.Transform.LocalPosition = new Vector3(1, 0, 5); } },
        { "box moves to another parent", (g, p, b) => { var q = b.Scene!.Create("q"); q.Transform.LocalPosition = new Vector3(5, 0, 0); b.SetParent(q); } },
    };

    [Theory]
    [MemberData(nameof(ChainChanges))]
    public void A_moving_collider_follows_changes_up_its_chain(string @case, Action<GameObject, GameObject, GameObject> change)
    {
        GameObject g = null!, p = null!, b = null!;
        var kit = PhysicsTestKit.Start(s =>
        {
            g = s.Create("g");
            p = s.Create("p", g);
            b = PhysicsTestKit.Box(s, "box", new Vector3(0, 0, 5), Vector3.One, isStatic: false, parent: p).GameObject;
        });
        kit.Frames(2);
        // Proves the box is first found on the old line, so the later miss there means that it
        // moved.
        Assert.True(kit.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 20, out _), @case);

        change(g, p, b);
        kit.Frames(1);

        Assert.False(kit.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, 20, out _), @case);
        Assert.True(kit.Physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitZ, 20, out var hit), @case);
        // The unit box is centred at z = 5, so its near face is 5 - 0.5 = 4.5 from the ray's
        // start.
        Assert.Equal(4.5f, hit.Distance, 3);
    }
}
