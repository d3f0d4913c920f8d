using System.Numerics;
using Hexhouse.Engine;
using static Hexhouse.Engine.Tests.PhysicsTestKit;

namespace Hexhouse.Engine.Tests;

/// <summary>
/// Getting a body out of what it overlaps, and never through anything: standing up with the head in the ceiling
/// of a closed room (beside a wall, in a corner, on a cupboard's edge, under a table's edge), a door swinging into
/// a body, and fast bodies against thin walls and slabs.
/// </summary>
public class PhysicsPushOutTests
{
    const float Radius = 0.35f;
    const float CrouchedHalf = 0.36f; // 1.8 m x 0.4
    const float CeilingUnder = 2.8f;

    /// <summary>A closed room 8 x 10 m inside, 2.8 m high: 0.2 m walls whose inner faces are at x = ±4 and z = ±5, a ceiling slab over them.</summary>
    static void Room(Scene s)
    {
        Box(s, "Ceiling", new(0, 2.9f, 0), new(8.4f, 0.2f, 10.4f));
        Box(s, "WallNorth", new(0, 1.4f, 5.1f), new(8.4f, 2.8f, 0.2f));
        Box(s, "WallSouth", new(0, 1.4f, -5.1f), new(8.4f, 2.8f, 0.2f));
        Box(s, "WallEast", new(4.1f, 1.4f, 0), new(0.2f, 2.8f, 10));
        Box(s, "WallWest", new(-4.1f, 1.4f, 0), new(0.2f, 2.8f, 10));
        // A cupboard 2.1 m high (x 3.3 to 3.9, z -3.1 to -1.9) and a table top 0.72 to 0.78 m (x -0.4 to 1, z 0.2 to 1).
        Box(s, "Cupboard", new(3.6f, 1.05f, -2.5f), new(0.6f, 2.1f, 1.2f));
        Box(s, "TableTop", new(0.3f, 0.75f, 0.6f), new(1.4f, 0.06f, 0.8f));
    }

    public static TheoryData<string, Vector3> Crouched => new()
    {
        // Crouched with the head just under the ceiling...
        { "mid-room", new(0, CeilingUnder - CrouchedHalf - 0.005f, -2) },
        { "against a wall", new(-1, CeilingUnder - CrouchedHalf - 0.005f, -4.64f) },
        { "against the other wall", new(3.64f, CeilingUnder - CrouchedHalf - 0.005f, -0.5f) },
        { "in a corner", new(-3.64f, CeilingUnder - CrouchedHalf - 0.005f, -4.64f) },
        // ...resting on the cupboard's edge, where there is no room to stand;
        { "on a cupboard's edge", new(3.64f, 2.431f, -3.25f) },
        // on the floor with the top of the head just under the table's edge.
        { "under a table's edge", new(0, CrouchedHalf + 0.005f, 0.14f) },
    };

    /// <summary>Crouched at <paramref name="at"/>, the body stands up and falls to the floor; every frame it stays in the room. <paramref name="clutter"/> boxes stand far off outside it.</summary>
    static CharacterBody StandUp(string where, Vector3 at, int clutter = 0)
    {
        CharacterBody body = null!;
        Walker walker = null!;
        var kit = Start(s =>
        {
            Floor(s);
            for (int i = 0; i < clutter; i++) Box(s, $"Far{i}", new(20 + 1.5f * i, 0.5f, 20 - i), new(1, 1, 1));
            Room(s);
            body = Body(s, "Player", Vector3.Zero);
            walker = Walker.On(body, Vector3.Zero);
        });
        body.Transform.LocalScale = new(1, 0.4f, 1);
        body.Transform.Position = at;
        walker.Gravity = 0;
        kit.Frames(2);
        Assert.True(Vector3.Distance(at, body.Transform.Position) < 0.01f, $"{where}: crouched body moved to {body.Transform.Position}");

        // The game's stand: full height, half a metre up.
        body.Transform.LocalScale = Vector3.One;
        body.Transform.Position += new Vector3(0, 0.5f, 0);
        walker.Gravity = 9.81f;
        for (int i = 0; i < 90; i++)
        {
            kit.Frames(1);
            var p = body.Transform.Position;
            Assert.True(MathF.Abs(p.X) + Radius <= 4 + 1e-3f && MathF.Abs(p.Z) + Radius <= 5 + 1e-3f
                && p.Y - 0.9f >= -1e-3f && p.Y + 0.9f <= CeilingUnder + 1e-3f, $"{where}, frame {i}: body out of the room at {p}");
        }
        return body;
    }

    [Theory]
    [MemberData(nameof(Crouched))]
    public void Standing_up_into_the_ceiling_or_a_table_keeps_the_body_inside_the_room(string where, Vector3 at)
    {
        var body = StandUp(where, at);
        var end = body.Transform.Position;
        Assert.True(body.IsGrounded, $"{where}: not on the floor at {end}");
        Assert.Equal(0, Feet(body), 0.02f);
        switch (where)
        {
            case "on a cupboard's edge":
                Assert.True(end.Z + Radius <= -3.1f + 1e-3f && end.Z > -3.6f, $"beside the cupboard, just clear of it: z {end.Z}");
                break;
            case "under a table's edge":
                Assert.True(end.Z + Radius <= 0.2f + 1e-3f && end.Z > -0.3f, $"out from under the table, just clear of it: z {end.Z}");
                break;
            default:
                // The ceiling sends it straight back down.
                Assert.True(MathF.Abs(end.X - at.X) < 0.01f && MathF.Abs(end.Z - at.Z) < 0.01f, $"{where}: moved sideways to {end}");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Crouched))]
    public void Where_a_body_is_pushed_out_to_does_not_depend_on_colliders_elsewhere_in_the_scene(string where, Vector3 at)
    {
        var alone = StandUp(where, at).Transform.Position;
        foreach (int clutter in new[] { 1, 7, 23 })
            Assert.Equal(alone, StandUp(where, at, clutter).Transform.Position);
    }

    [Fact]
    public void A_door_swung_into_a_standing_body_pushes_it_back_the_way_it_is_open()
    {
        // The body has stood free for a while; then a door panel 0.1 m thick swings into it from +X, nearly to its axis.
        BoxCollider door = null!;
        CharacterBody body = null!;
        var kit = Start(s =>
        {
            Floor(s);
            door = Box(s, "Door", new(2, 1, 0), new(0.1f, 2, 2), isStatic: false);
            body = Body(s, "Player", Vector3.Zero);
            Walker.On(body, Vector3.Zero);
        });
        kit.Frames(5);
        door.Transform.Position = new(0.06f, 1, 0);
        kit.Frames(2);
        var p = body.Transform.Position;
        Assert.True(p.X + Radius <= 0.01f + 1e-3f && p.X + Radius > -0.04f, $"pushed out just enough on its own side: x {p.X}");
        Assert.Equal(0, Feet(body), 0.03f);
    }

    public static TheoryData<string> FastCases => new()
    {
        "thin wall, glancing", "thin moving wall, head on", "corner of thin walls", "crouched into a thin wall",
        "falling onto a thin slab", "rising into a thin slab",
    };

    [Theory]
    [MemberData(nameof(FastCases))]
    public void A_body_at_40_m_per_s_never_passes_a_thin_wall_or_slab(string what)
    {
        const float speed = 40f, thin = 0.02f;
        CharacterBody body = null!;
        Walker walker = null!;
        var kit = Start(s =>
        {
            Floor(s);
            // A wall whose near face is at z = 3 and, for the corner, one whose near face is at x = 3.
            Box(s, "Wall", new(0, 1.5f, 3 + thin / 2), new(60, 3, thin), isStatic: what != "thin moving wall, head on");
            if (what == "corner of thin walls") Box(s, "Side", new(3 + thin / 2, 1.5f, 0), new(thin, 3, 10));
            // A slab whose underside is at 4 m and top at 4.02 m, away from the walls.
            Box(s, "Slab", new(0, 4 + thin / 2, -10), new(6, thin, 6));
            body = Body(s, "Player", Vector3.Zero);
            walker = Walker.On(body, Vector3.Zero);
        });
        // The gap between the body and what it runs into: never below zero, and closed by the end.
        Func<Vector3, float> gap;
        switch (what)
        {
            case "falling onto a thin slab":
                body.Transform.Position = new(0, 9, -10);
                walker.Gravity = 0;
                walker.VerticalSpeed = -speed;
                gap = p => p.Y - 0.9f - (4 + thin);
                break;
            case "rising into a thin slab":
                body.Transform.Position = new(0, 0.91f, -10);
                walker.Gravity = 0;
                walker.VerticalSpeed = speed;
                gap = p => 4 - (p.Y + 0.9f);
                break;
            default:
                var dir = what switch
                {
                    "thin wall, glancing" => Vector3.Normalize(new(1, 0, 0.4f)),
                    "corner of thin walls" => Vector3.Normalize(new(1, 0, 1)),
                    _ => Vector3.UnitZ,
                };
                if (what == "crouched into a thin wall") body.Transform.LocalScale = new(1, 0.4f, 1);
                // Sliding along the wall, from far enough back to stay on it.
                if (what == "thin wall, glancing") body.Transform.Position = new(-25, 0.91f, 0);
                walker.Speed = dir * speed;
                gap = what == "corner of thin walls"
                    ? p => MathF.Min(3 - (p.Z + Radius), 3 - (p.X + Radius))
                    : p => 3 - (p.Z + Radius);
                break;
        }
        for (int i = 0; i < 45; i++)
        {
            kit.Frames(1);
            Assert.True(gap(body.Transform.Position) >= -1e-3f, $"{what}, frame {i}: passed it, at {body.Transform.Position}");
        }
        Assert.True(gap(body.Transform.Position) < 0.03f, $"{what}: never reached it, at {body.Transform.Position}");
    }
}
