/*
 * Drives a CharacterBody through small levels frame by frame and checks where it ends up, whether
 * it is grounded and what velocity it reports. Nearly every test calls Walking, which builds
 * floor, level, body and Walker in a fresh kit, then advances time with kit.Frames and reads the
 * body. A frame is 1/60 s, so distances follow from speed and frame count: 3 m/s for 90 frames is
 * 4.5 m. The last test only loads YAML and runs no frames.
 */
using System.Numerics;
using Hexhouse.Engine;
using static Hexhouse.Engine.Tests.PhysicsTestKit;

namespace Hexhouse.Engine.Tests;

public class PhysicsCharacterTests
{
    /// <summary>
    /// Added to the body's centre to get its leading edge, so it has to equal the radius the bodies
    /// are created with.
    /// </summary>
    const float Radius = 0.35f;

    /// <summary>
    /// The body and walker are assigned inside the callback, so Start must run it before returning.
    /// The level is built before the body, and callers can still change the body before the first
    /// frame.
    /// </summary>
    static (PhysicsTestKit kit, CharacterBody body, Walker walker) Walking(Vector3 feet, Vector3 speed, Action<Scene>? level = null)
    {
        CharacterBody body = null!;
        Walker walker = null!;
        var kit = Start(s =>
        {
            Floor(s);
            level?.Invoke(s);
            body = Body(s, "Player", feet);
            walker = Walker.On(body, speed);
        });
        return (kit, body, walker);
    }

    [Fact]
    public void Standing_on_the_floor_under_gravity_stays_grounded_and_still()
    {
        var (kit, body, _) = Walking(Vector3.Zero, Vector3.Zero);
        // One frame to settle before the rest position is taken. Later frames are compared with
        // that position and not with the previous frame, so slow creep adds up and is caught.
        kit.Frames(1);
        var rest = body.Transform.Position;
        for (int i = 0; i < 300; i++)
        {
            kit.Frames(1);
            Assert.True(body.IsGrounded, $"frame {i}");
            Assert.True(Vector3.Distance(rest, body.Transform.Position) < 1e-4f, $"frame {i}: drifted to {body.Transform.Position}");
        }
        Assert.True(body.Velocity.Length() < 0.01f, $"velocity {body.Velocity}");
        Assert.Equal(0, Feet(body), 0.02f);
    }

    [Fact]
    public void In_the_air_not_grounded_then_grounded_on_landing_and_again_after_a_teleport_up()
    {
        var (kit, body, walker) = Walking(new(0, 2, 0), Vector3.Zero);
        kit.Frames(1);
        Assert.False(body.IsGrounded);
        Assert.True(body.Velocity.Y < 0);

        kit.Frames(60); // a 2 m fall takes about 0.64 s
        Assert.True(body.IsGrounded);
        Assert.Equal(0, Feet(body), 0.02f);

        body.Transform.Position += new Vector3(0, 3, 0);
        // Drops the speed left from the first fall, so the body starts from rest and is still
        // within 0.05 m of its new height after one frame.
        walker.VerticalSpeed = 0;
        kit.Frames(1);
        Assert.False(body.IsGrounded);
        Assert.Equal(3, Feet(body), 0.05f);
        // A 3 m fall takes about 0.78 s, or 47 frames, so 90 leave time to land.
        kit.Frames(90);
        Assert.True(body.IsGrounded);
        Assert.Equal(0, Feet(body), 0.02f);
    }

    [Fact]
    public void Walking_into_a_wall_at_an_angle_slides_along_it_without_passing()
    {
        // The wall's near face is at x = 1.45; walking at 45 degrees towards +X+Z.
        var (kit, body, _) = Walking(new(0, 0, -5), new(3, 0, 3),
            s => Box(s, "Wall", new(1.5f, 1.5f, 0), new(0.1f, 3, 20)));
        for (int i = 0; i < 120; i++)
        {
            kit.Frames(1);
            Assert.True(body.Transform.Position.X + Radius <= 1.45f + 1e-3f, $"frame {i}: x {body.Transform.Position.X}");
        }
        // Free of the wall, 2 s at 3 m/s would take z from -5 to 1, so z above 0.5 shows that the
        // slide kept nearly all its speed along the wall.
        var p = body.Transform.Position;
        Assert.True(p.X + Radius > 1.4f, $"reached the wall: x {p.X}");
        Assert.True(p.Z > 0.5f, $"slid along it: z {p.Z}");
        Assert.Equal(0, body.Velocity.X, 0.05f);
        // Velocity reports the motion achieved and not the one asked for: x is near 0 though the
        // walker still asks for 3.
        Assert.Equal(3, body.Velocity.Z, 0.1f);
    }

    [Theory]
    [InlineData(12f, true)]
    [InlineData(12f, false)]
    [InlineData(40f, true)]
    public void A_thin_wall_stops_a_fast_body(float speed, bool wallIsStatic)
    {
        // 0.1 m wall whose near face is at z = 2.95; at 12 m/s a frame moves 0.2 m.
        var (kit, body, _) = Walking(Vector3.Zero, new(0, 0, speed),
            s => Box(s, "Wall", new(0, 1.5f, 3), new(10, 3, 0.1f), isStatic: wallIsStatic));
        // Checked in each frame so that a body that passes and is pushed back later still fails.
        // At 40 m/s one frame covers 0.67 m, far more than the wall's 0.1 m.
        for (int i = 0; i < 60; i++)
        {
            kit.Frames(1);
            Assert.True(body.Transform.Position.Z + Radius <= 2.95f + 1e-3f, $"frame {i}: z {body.Transform.Position.Z}");
        }
        Assert.Equal(2.95f - Radius, body.Transform.Position.Z, 0.03f);
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void Walking_into_a_ledge_climbs_it_only_up_to_the_step_offset(float height, bool climbs)
    {
        // The ledge's face is at z = 2, its top at the given height.
        var (kit, body, _) = Walking(Vector3.Zero, new(0, 0, 3),
            s => Box(s, "Ledge", new(0, height / 2, 4), new(4, height, 4)));
        // Unhindered, the body reaches z = 4.5, still on the ledge, which ends at z = 6. The two
        // heights bracket the step offset, so it must lie between 0.3 and 0.6 for both cases to
        // hold.
        kit.Frames(90);
        var z = body.Transform.Position.Z;
        if (climbs)
        {
            Assert.Equal(height, Feet(body), 0.03f);
            Assert.True(z > 3.5f, $"walked on over it: z {z}");
            Assert.True(body.IsGrounded);
        }
        else
        {
            Assert.Equal(0, Feet(body), 0.03f);
            Assert.True(z + Radius <= 2 + 1e-3f, $"stopped at its face: z {z}");
        }
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(60f, false)]
    public void A_ramp_is_walked_up_only_within_the_slope_limit(float degrees, bool climbs)
    {
        var (kit, body, _) = Walking(Vector3.Zero, new(0, 0, 3), s =>
        {
            // An 8 m ramp whose top surface starts at floor level at z = 2 and rises towards +Z.
            float a = degrees * MathUtil.Deg2Rad;
            var ramp = s.Create("Ramp");
            ramp.IsStatic = true;
            // Places the box by its centre so that the low edge of its top lies at y = 0, z = 2:
            // half the length (4) up the slope, then half the thickness (0.1) down from the
            // surface. At 20 degrees that gives y = 1.27, z = 5.79.
            ramp.Transform.Position = new(0, 4 * MathF.Sin(a) - 0.1f * MathF.Cos(a), 2 + 4 * MathF.Cos(a) + 0.1f * MathF.Sin(a));
            // A negative pitch lifts the +Z end.
            ramp.Transform.Rotation = MathUtil.FromEulerDegrees(-degrees, 0, 0);
            ramp.AddComponent<BoxCollider>().Size = new(4, 0.2f, 8);
        });
        kit.Frames(90);
        if (climbs)
        {
            // About 2.5 m of the 4.5 m walk lies past the ramp's foot, and 2.5 × tan 20° is about
            // 0.91 m of climb.
            Assert.True(Feet(body) > 0.8f, $"feet at {Feet(body)}");
            Assert.True(body.IsGrounded);
        }
        else
        {
            Assert.True(Feet(body) < 0.35f, $"feet at {Feet(body)}");
            Assert.True(body.Transform.Position.Z < 2.5f, $"z {body.Transform.Position.Z}");
        }
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.4f, true)]
    public void Crouching_by_scale_shrinks_the_body_under_a_low_beam(float scaleY, bool passes)
    {
        // The beam's underside is at 1.2 m, its near face at z = 2.5.
        var (kit, body, _) = Walking(Vector3.Zero, new(0, 0, 3),
            s => Box(s, "Beam", new(0, 1.7f, 3), new(10, 1, 1)));
        body.Transform.LocalScale = new(1, scaleY, 1);
        kit.Frames(120);
        var z = body.Transform.Position.Z;
        // The beam ends at z = 3.5, so a centre past 4 means the whole body, radius included, is
        // out on the far side.
        if (passes) Assert.True(z > 4, $"z {z}");
        else Assert.True(z + Radius <= 2.5f + 1e-3f, $"z {z}");
    }

    [Fact]
    public void A_body_that_starts_inside_a_moving_box_is_pushed_out()
    {
        // A door panel pressed 0.1 m into the body from +X.
        var (kit, body, _) = Walking(Vector3.Zero, Vector3.Zero,
            s => Box(s, "Door", new(0.3f, 1, 0), new(0.1f, 2, 2), isStatic: false));
        // The panel spans x 0.25 to 0.35 and the body reaches 0.35, so the centre should move to
        // about -0.1. The two bounds check that it is clear of the panel but not thrown far.
        kit.Frames(2);
        Assert.True(body.Transform.Position.X + Radius <= 0.25f + 1e-3f, $"x {body.Transform.Position.X}");
        Assert.True(body.Transform.Position.X + Radius > 0.2f, $"pushed out just enough: x {body.Transform.Position.X}");
        Assert.Equal(0, Feet(body), 0.03f);
    }

    [Fact]
    public void The_same_moves_give_the_same_positions_in_two_games_side_by_side()
    {
        // A static local function captures nothing, so each run builds its own kit and level. The
        // route includes a fall, a wall, a step and a pillar.
        static List<Vector3> Run()
        {
            var (kit, body, _) = Walking(new(0, 0.5f, 0), new(2.5f, 0, 3.5f), s =>
            {
                Box(s, "Wall", new(1.5f, 1.5f, 0), new(0.1f, 3, 20));
                Box(s, "Step", new(0, 0.15f, 3), new(6, 0.3f, 2));
                Box(s, "Pillar", new(0.8f, 1, 6), new(0.4f, 2, 0.4f), isStatic: false);
            });
            var trace = new List<Vector3>();
            for (int i = 0; i < 150; i++)
            {
                kit.Frames(1);
                trace.Add(body.Transform.Position);
            }
            return trace;
        }
        // Lists are compared element by element with no tolerance, so any difference in any of the
        // 150 positions fails.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_body_walks_through_the_layers_it_ignores_and_into_nothing_else_while_rays_still_meet_them()
    {
        BoxCollider figure = null!;
        var (kit, body, _) = Walking(Vector3.Zero, new(2, 0, 0), s =>
        {
            figure = Box(s, "Figure", new(1.5f, 0.85f, 0), new(0.5f, 1.7f, 0.5f), isStatic: false);
            figure.GameObject.Layer = 8;
            Box(s, "Post", new(4, 1, 0), new(0.4f, 2, 0.4f));
        });
        body.IgnoreLayers = [8];
        // Starting inside the figure it is not pushed out either.
        body.Transform.Position = new Vector3(1.5f, body.Height / 2, 0);
        kit.Frames(1);
        // One frame at 2 m/s moves 0.03 m, within the tolerance; a push out of the figure would
        // move it much further.
        Assert.Equal(1.5f, body.Transform.Position.X, 0.05f);
        kit.Frames(120);
        // The post's near face is at 3.8, so the centre stops at 3.45: layer 8 is ignored, but the
        // post still blocks.
        Assert.Equal(4 - 0.2f - Radius, body.Transform.Position.X, 0.03f);
        // The body now stands beyond the figure, so the figure's near face at x = 1.25 is the
        // first thing on the ray.
        Assert.True(kit.Physics.Raycast(new(0, 1, 0), Vector3.UnitX, 10, out var hit));
        Assert.Same(figure, hit.Collider);
    }

    [Theory]
    [InlineData("{ Radius: 0 }", "radius must be a positive number")]
    [InlineData("{ IgnoreLayers: [8, 32] }", "ignores layer 32; layers run from 0 to 31")]
    public void Bad_body_data_is_reported_with_the_file_line_and_object_path(string body, string message)
    {
        // CharacterBody sits on the fourth line of this text, which is the line the error must
        // give.
        string yaml = $"objects:\n  - name: Ghost\n    components:\n      - CharacterBody: {body}\n";
        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Load("scenes/t.yaml", yaml, new LoaderContext([])));
        // Exactly one error is allowed; in the second case layer 8 is valid and only 32 is
        // reported.
        var error = Assert.Single(e.Errors);
        Assert.Equal(("scenes/t.yaml", 4, "/Ghost"), (error.File, error.Line, error.ObjectPath));
        Assert.Contains(message, error.Message);
    }
}
