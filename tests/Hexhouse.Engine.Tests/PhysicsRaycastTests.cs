/*
 * Checks which collider a ray reports, and at what distance, by casting through a scene of
 * side-by-side lanes that Range builds. One theory runs a table of rays against hand-worked
 * distances; the other tests cover how results change when a collider is switched on, moved or
 * destroyed, and which input is refused. Each test builds its own kit, so changes to one scene do
 * not reach another case. Most rays are cast without stepping a frame first; the tests on moved
 * transforms and collider counts call Frames themselves.
 */
using System.Numerics;
using Hexhouse.Engine;
using static Hexhouse.Engine.Tests.PhysicsTestKit;

namespace Hexhouse.Engine.Tests;

public class PhysicsRaycastTests
{
    /// <summary>
    /// Lanes of targets along +Z, one lane per rule. Each lane has something that must be skipped at z = 5
    /// and something solid behind it at z = 10 (unit boxes, so their near faces are at 4.5 and 9.5).
    /// </summary>
    static PhysicsTestKit Range() => Start(s =>
    {
        // Lanes lie at least 3 m apart in X and these boxes are 1 m wide, so a ray straight down
        // one lane cannot touch its neighbour. Keep that spacing when adding a lane.
        Box(s, "Near", new(0, 0, 5), Vector3.One);
        // The only object put on layer 5, so the mask 1 << 5 passes over Near and reaches this
        // one.
        Box(s, "Far", new(0, 0, 10), Vector3.One).GameObject.Layer = 5;

        Box(s, "IgnoreRaycast", new(3, 0, 5), Vector3.One).GameObject.Layer = PhysicsWorld.IgnoreRaycastLayer;
        Box(s, "Back3", new(3, 0, 10), Vector3.One);

        Box(s, "Volume", new(6, 0, 5), Vector3.One, trigger: true);
        Box(s, "Back6", new(6, 0, 10), Vector3.One);

        Box(s, "SwitchedOff", new(9, 0, 5), Vector3.One).Enabled = false;
        Box(s, "Back9", new(9, 0, 10), Vector3.One);

        var parent = s.Create("InactiveParent");
        Box(s, "Asleep", new(12, 0, 5), Vector3.One, parent: parent);
        // Switched off on the parent, not on the box, so the lane covers inactivity inherited from
        // above.
        parent.SetActive(false);
        Box(s, "Back12", new(12, 0, 10), Vector3.One);

        // Scale stretches the box: a unit box scaled 3x along Z spans z 3.5..6.5.
        var stretched = s.Create("Stretched");
        stretched.IsStatic = true;
        stretched.Transform.Position = new(18, 0, 5);
        stretched.Transform.LocalScale = new(1, 1, 3);
        // Size is left at its default, so the 3 m length comes from the scale alone: 5 - 1.5 puts
        // the near face at 3.5.
        stretched.AddComponent<BoxCollider>();

        // Turned 90 degrees about +Y, the local +X offset of the centre points along world -Z.
        var turned = s.Create("Turned");
        turned.IsStatic = true;
        turned.Transform.Position = new(21, 0, 5);
        turned.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        // The centre lands at z = 5 - 2 = 3, so the near face is at 2.5. If the rotation were
        // ignored it would be at x = 23, where another ray expects to find nothing.
        turned.AddComponent<BoxCollider>().Center = new(2, 0, 0);

        // A plank 6 m long turned 45 degrees: its long axis runs from (30,0,10) towards +X+Z.
        var plank = s.Create("Plank");
        plank.IsStatic = true;
        plank.Transform.Position = new(30, 0, 10);
        plank.Transform.Rotation = MathUtil.FromEulerDegrees(0, 45, 0);
        // The ray along z = 12 meets the long axis at x = 32, 7 m from its origin at x = 25. The
        // half thickness of 0.1 m, crossed at 45 degrees, takes off 0.1 * sqrt(2), giving about
        // 6.86.
        plank.AddComponent<BoxCollider>().Size = new(0.2f, 1, 6);

        // Feet at -0.9 lift the capsule's centre to y = 0, the height of the rays. Its front is
        // then at 2 - 0.35 = 1.65.
        Body(s, "Player", new(40, -0.9f, 2));
        Box(s, "Back40", new(40, 0, 5), Vector3.One);
    });

    /// <summary>
    /// A null expected object means a miss, and the distance in that row is then not read.
    /// Distances count from the ray's origin, so a ray starting at z = 5 inside Near finds Far's
    /// face at 9.5 after 4.5 m.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float, int, string?, string?, float> Rays => new()
    {
        // case, origin, direction, max distance, layer mask, ignore, expected object, expected distance
        { "nearest of two", new(0, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, "Near", 4.5f },
        { "direction need not be unit", new(0, 0, 0), new(0, 0, 7), 100, PhysicsWorld.AllLayers, null, "Near", 4.5f },
        { "short of the max distance", new(0, 0, 0), Vector3.UnitZ, 4.4f, PhysicsWorld.AllLayers, null, null, 0 },
        { "just inside the max distance", new(0, 0, 0), Vector3.UnitZ, 4.6f, PhysicsWorld.AllLayers, null, "Near", 4.5f },
        { "unbounded", new(0, 0, 0), Vector3.UnitZ, float.PositiveInfinity, PhysicsWorld.AllLayers, null, "Near", 4.5f },
        { "layer mask picks the far one", new(0, 0, 0), Vector3.UnitZ, 100, 1 << 5, null, "Far", 9.5f },
        { "layer 2 even when the mask asks for it", new(3, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, "Back3", 9.5f },
        { "trigger volume", new(6, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, "Back6", 9.5f },
        { "switched-off collider", new(9, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, "Back9", 9.5f },
        { "collider on an inactive object", new(12, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, "Back12", 9.5f },
        { "ignored collider", new(0, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, "Near", "Far", 9.5f },
        { "starting inside a box", new(0, 0, 5), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, "Far", 4.5f },
        { "scaled box", new(18, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, "Stretched", 3.5f },
        { "rotated centre offset", new(21, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, "Turned", 2.5f },
        { "where the unrotated centre would be", new(23, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, null, 0 },
        { "rotated plank", new(25, 0, 12), Vector3.UnitX, 100, PhysicsWorld.AllLayers, null, "Plank", 7 - 0.1f * MathF.Sqrt(2) },
        { "a character body is hit", new(40, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, "Player", 1.65f },
        { "the caster's own body", new(40, 0, 0), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, "Player", "Back40", 4.5f },
        { "from inside its own body", new(40, 0, 2), Vector3.UnitZ, 100, PhysicsWorld.AllLayers, "Player", "Back40", 2.5f },
        { "nothing there", new(0, 0, 0), -Vector3.UnitZ, 100, PhysicsWorld.AllLayers, null, null, 0 },
        { "zero direction", new(0, 0, 0), Vector3.Zero, 100, PhysicsWorld.AllLayers, null, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Ray_hits_the_nearest_collider_the_rules_allow(string @case, Vector3 origin, Vector3 direction, float max, int mask, string? ignore, string? expected, float distance)
    {
        var kit = Range();
        // A CharacterBody is a Collider too, so this lookup also serves the rows that ignore
        // Player.
        var ignored = ignore == null ? null : kit.Scene.Find(ignore)!.GetComponent<Collider>();

        bool found = kit.Physics.Raycast(origin, direction, max, out var hit, mask, ignored);

        // A miss must also leave the out value at its default. Returning here keeps the zero
        // direction away from the Normalize below, which would turn it into NaN.
        if (expected == null)
        {
            Assert.False(found, @case);
            Assert.Equal(default, hit);
            return;
        }
        Assert.True(found, @case);
        Assert.Equal(expected, hit.GameObject!.Name);
        Assert.Same(hit.GameObject, hit.Collider!.GameObject);
        // Distance is in metres, not in multiples of the direction: the row with direction (0, 0,
        // 7) still expects 4.5.
        Assert.Equal(distance, hit.Distance, 0.01f);
        var dir = Vector3.Normalize(direction);
        Assert.True(Vector3.Distance(origin + dir * distance, hit.Point) < 0.01f, $"{@case}: point {hit.Point}");
        Assert.Equal(1f, hit.Normal.Length(), 0.001f);
        // A negative dot product means the normal points back towards the caster, whichever face
        // was struck.
        Assert.True(Vector3.Dot(hit.Normal, dir) < 0, $"{@case}: normal {hit.Normal} faces the ray");
    }

    [Fact]
    public void A_miss_clears_a_hit_left_over_from_an_earlier_ray()
    {
        var kit = Range();
        Assert.True(kit.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        // Reuses the same variable on purpose: it still holds the hit on Near, so the asserts
        // below fail if a miss leaves any of that behind.
        Assert.False(kit.Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, 100, out hit));
        Assert.Null(hit.Collider);
        Assert.Null(hit.GameObject);
        Assert.Equal(0, hit.Distance);
    }

    [Fact]
    public void Switching_a_collider_back_on_or_activating_it_makes_it_hittable_again()
    {
        // No frame is run between the switches and the rays, so both changes have to count at
        // once.
        var kit = Range();
        kit.Scene.Find("SwitchedOff")!.GetComponent<BoxCollider>()!.Enabled = true;
        kit.Scene.Find("InactiveParent")!.SetActive(true);

        Assert.True(kit.Physics.Raycast(new(9, 0, 0), Vector3.UnitZ, 100, out var a));
        Assert.Equal("SwitchedOff", a.GameObject!.Name);
        Assert.True(kit.Physics.Raycast(new(12, 0, 0), Vector3.UnitZ, 100, out var b));
        Assert.Equal("Asleep", b.GameObject!.Name);
    }

    [Fact]
    public void A_moving_collider_follows_its_transform_from_the_next_frame_a_static_one_stays()
    {
        BoxCollider panel = null!;
        var kit = Start(s =>
        {
            // A door: the hinge turns, the panel hangs off it 1 m along +X.
            var hinge = s.Create("Hinge");
            // Not static, so its collider follows the hinge. The panel spans x 0 to 2, and the
            // first ray meets it at x = 1.
            panel = Box(s, "Panel", new(1, 0, 0), new(2, 2, 0.1f), isStatic: false, parent: hinge);
            Box(s, "Pillar", new(-3, 0, 0), Vector3.One);
        });
        Assert.True(kit.Physics.Raycast(new(1, 0, -5), Vector3.UnitZ, 10, out var before));
        Assert.Same(panel, before.Collider);

        // Swing the door open: the panel now lies along -Z from the hinge.
        kit.Scene.Find("Hinge")!.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        // The turn reaches the collider during a frame; the rays below rely on this step.
        kit.Frames(1);

        Assert.False(kit.Physics.Raycast(new(1, 0, -5), Vector3.UnitZ, 10, out _));
        // The panel's centre is now at (0, 0, -1) and its 0.1 m thickness lies along X, so the
        // face is at x = -0.05, 4.95 m from the origin. At z = -1 the ray clears the Pillar, which
        // ends at z = -0.5.
        Assert.True(kit.Physics.Raycast(new(-5, 0, -1), Vector3.UnitX, 10, out var after));
        Assert.Same(panel, after.Collider);
        Assert.Equal(4.95f, after.Distance, 0.01f);
    }

    [Fact]
    public void A_destroyed_collider_is_gone_after_the_frame_sweeps_it()
    {
        var kit = Range();
        kit.Frames(1);
        int before = kit.Physics.ColliderCount;
        kit.Scene.Find("Near")!.Destroy();

        // Cast before any frame runs: a destroyed collider stops being hit immediately, although
        // ColliderCount is only checked after the frames below.
        Assert.True(kit.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Equal("Far", hit.GameObject!.Name);
        kit.Frames(2);
        Assert.Equal(before - 1, kit.Physics.ColliderCount);
    }

    [Theory]
    [InlineData(float.NaN, 1f, 10f)]
    [InlineData(0f, float.PositiveInfinity, 10f)]
    [InlineData(0f, 1f, float.NaN)]
    public void Non_finite_rays_are_refused(float ox, float dz, float max)
    {
        // Covers a NaN origin, an infinite direction and a NaN maximum. An infinite maximum is
        // valid and has its own row in Rays. Assert.Throws wants exactly ArgumentException, so a
        // derived type would fail.
        var kit = Range();
        Assert.Throws<ArgumentException>(() => kit.Physics.Raycast(new(ox, 0, 0), new(0, 0, dz), max, out _));
    }
}
