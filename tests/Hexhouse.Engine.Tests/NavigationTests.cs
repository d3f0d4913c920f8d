using System.Numerics;
using Hexhouse.Engine;
using static Hexhouse.Engine.Tests.PhysicsTestKit;

namespace Hexhouse.Engine.Tests;

public class NavigationTests
{
    // Two rooms on one 12 x 12 m floor, split at z = 0 by a wall with one 1.2 m opening at x = 1.4 .. 2.6.
    const float GapLeft = 1.4f, GapRight = 2.6f;
    static readonly Vector3 South = new(-3, 0, -3), North = new(-3, 0, 3);

    static void TwoRooms(Scene s)
    {
        Box(s, "Floor", new Vector3(0, -0.1f, 0), new Vector3(12, 0.2f, 12));
        float wallL = GapLeft + 6, wallR = 6 - GapRight;
        Box(s, "WallW", new Vector3(-6 + wallL / 2, 1.25f, 0), new Vector3(wallL, 2.5f, 0.3f));
        Box(s, "WallE", new Vector3(6 - wallR / 2, 1.25f, 0), new Vector3(wallR, 2.5f, 0.3f));
        // A closed cupboard in the north room: floor inside it, no way in.
        Box(s, "CupW", new Vector3(3, 1, 3), new Vector3(0.3f, 2, 2.4f));
        Box(s, "CupE", new Vector3(5.4f, 1, 3), new Vector3(0.3f, 2, 2.4f));
        Box(s, "CupS", new Vector3(4.2f, 1, 1.9f), new Vector3(2.7f, 2, 0.3f));
        Box(s, "CupN", new Vector3(4.2f, 1, 4.1f), new Vector3(2.7f, 2, 0.3f));
    }

    static PhysicsTestKit Kit(Action<Scene>? more = null) => Start(s =>
    {
        TwoRooms(s);
        more?.Invoke(s);
    });

    static float Length(List<Vector3> path)
    {
        float l = 0;
        for (int i = 1; i < path.Count; i++) l += Vector3.Distance(path[i - 1], path[i]);
        return l;
    }

    /// <summary>Where the path crosses the wall line z = 0, or NaN when it never does.</summary>
    static float CrossingX(List<Vector3> path)
    {
        for (int i = 1; i < path.Count; i++)
        {
            var a = path[i - 1];
            var b = path[i];
            if (a.Z < 0 == b.Z < 0) continue;
            return a.X + (b.X - a.X) * (0 - a.Z) / (b.Z - a.Z);
        }
        return float.NaN;
    }

    [Fact]
    public void Path_goes_round_the_wall_through_the_opening_and_keeps_clear_of_its_edges()
    {
        var grid = Kit().Scene.Navigation;
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(South, North, path, 0.3f));

        Assert.Equal(South, path[0]);
        Assert.Equal(North, path[^1]);
        float x = CrossingX(path);
        Assert.InRange(x, GapLeft + 0.25f, GapRight - 0.25f);
        // Line of sight leaves a corner on each side of the opening, not a staircase of cells.
        Assert.InRange(path.Count, 3, 5);
        float shortest = Vector2.Distance(new(South.X, South.Z), new(2, -0.4f)) + Vector2.Distance(new(2, 0.4f), new(North.X, North.Z));
        Assert.InRange(Length(path), shortest - 0.3f, shortest + 0.6f);
    }

    [Fact]
    public void Open_floor_path_is_one_straight_segment()
    {
        var grid = Kit().Scene.Navigation;
        var path = new List<Vector3>();
        Assert.True(grid.FindPath(new Vector3(-4, 0, -4), new Vector3(4, 0, -1.5f), path));
        Assert.Equal([new Vector3(-4, 0, -4), new Vector3(4, 0, -1.5f)], path);
    }

    [Theory]
    // Inside the wall: moved to the nearest floor beside it.
    [InlineData(-3f, 0f, true)]
    // Inside the cupboard's wall: the nearest reachable floor is outside the cupboard.
    [InlineData(3f, 3f, true)]
    // In the closed cupboard: floor the start cannot reach.
    [InlineData(4.2f, 3f, false)]
    // Off every floor, beyond the snap distance.
    [InlineData(-3f, 20f, false)]
    public void Destination_off_the_walkable_floor_snaps_or_has_no_path(float x, float z, bool found)
    {
        var grid = Kit().Scene.Navigation;
        var path = new List<Vector3>();
        var to = new Vector3(x, 0, z);
        Assert.Equal(found, grid.FindPath(South, to, path, 0.3f));
        if (!found)
        {
            Assert.Empty(path);
            return;
        }
        var end = path[^1];
        Assert.True(grid.IsWalkable(end, 0.3f));
        Assert.InRange(Vector3.Distance(end, to), 0.3f, 0.7f);
    }

    [Theory]
    [InlineData(PhysicsTestKit.DoorTag, true, true)]
    [InlineData("Untagged", false, true)]
    [InlineData("Untagged", true, false)]
    public void Only_static_non_door_boxes_block_the_opening(string tag, bool isStatic, bool passable)
    {
        var kit = Kit(s =>
        {
            var door = s.Create("Door");
            door.Tag = tag;
            door.IsStatic = isStatic;
            // The collider sits on a child, as a door's leaf on its hinge does.
            Box(s, "Leaf", new Vector3(2, 1.05f, 0), new Vector3(1.2f, 2.1f, 0.05f), isStatic, parent: door);
        });
        var path = new List<Vector3>();
        Assert.Equal(passable, kit.Scene.Navigation.FindPath(South, North, path, 0.3f));
        if (passable) Assert.InRange(CrossingX(path), GapLeft, GapRight);
    }

    static NavAgent Agent(PhysicsTestKit kit, Vector3 at, float stopping)
    {
        var go = kit.Scene.Create("Hunter");
        go.Transform.Position = at + new Vector3(0, 0.9f, 0);
        var agent = go.AddComponent<NavAgent>();
        agent.Speed = 2;
        agent.StoppingDistance = stopping;
        agent.BaseOffset = 0.9f;
        return agent;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.75f)]
    public void Agent_walks_to_its_destination_and_stops_with_the_stopping_distance_left(float stopping)
    {
        var kit = Kit();
        var agent = Agent(kit, South, stopping);
        Assert.Equal(stopping, agent.RemainingDistance);

        Assert.True(agent.SetDestination(North));
        Assert.True(agent.HasPath);
        float total = agent.RemainingDistance;
        Assert.True(total > 8);

        kit.Frames(60);
        // One second at 2 m/s: two metres along the path, facing the way it goes.
        Assert.Equal(total - 2, agent.RemainingDistance, 0.01f);
        Assert.Equal(2, agent.Velocity.Length(), 0.01f);
        Assert.True(Vector3.Dot(agent.Transform.Forward, Vector3.Normalize(agent.Velocity)) > 0.99f);
        Assert.Equal(0.9f, agent.Transform.Position.Y, 1e-4f);

        int frames = 60;
        while (agent.HasPath && frames < 1000)
        {
            kit.Frames(1);
            frames++;
        }
        Assert.False(agent.HasPath);
        Assert.Equal(stopping, agent.RemainingDistance);
        var feet = agent.Transform.Position - new Vector3(0, 0.9f, 0);
        Assert.Equal(stopping, Vector3.Distance(feet, North), 0.01f);
        Assert.InRange(frames, (int)((total - stopping) / 2 * 60), (int)((total - stopping) / 2 * 60) + 2);

        kit.Frames(5);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.Equal(stopping, agent.RemainingDistance);
    }

    [Fact]
    public void Agent_with_no_path_to_its_destination_stays_and_reports_no_path()
    {
        var kit = Kit();
        var agent = Agent(kit, South, 0.5f);
        Assert.True(agent.SetDestination(North));
        kit.Frames(30);
        var at = agent.Transform.Position;

        Assert.False(agent.SetDestination(new Vector3(4.2f, 0, 3)));
        Assert.False(agent.HasPath);
        Assert.Equal(0.5f, agent.RemainingDistance);
        kit.Frames(30);
        Assert.Equal(at, agent.Transform.Position);
    }

    [Fact]
    public void Agent_stands_still_while_time_is_stopped_and_walks_on_when_it_runs()
    {
        var kit = Kit();
        var agent = Agent(kit, South, 0);
        agent.SetDestination(North);
        kit.Frames(10);
        var at = agent.Transform.Position;

        kit.Runtime.Time.TimeScale = 0;
        kit.Frames(30);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        kit.Runtime.Time.TimeScale = 1;
        kit.Frames(1);
        Assert.NotEqual(at, agent.Transform.Position);
        Assert.True(agent.HasPath);
    }

    [Theory]
    [InlineData("agent")]
    [InlineData("object")]
    [InlineData("parent")]
    public void Agent_switched_off_moved_and_on_again_stands_where_it_was_put(string switchedOff)
    {
        var kit = Kit();
        var agent = Agent(kit, South, 0.5f);
        var holder = kit.Scene.Create("Hunters");
        agent.GameObject.SetParent(holder);
        Assert.True(agent.SetDestination(North));
        kit.Frames(30);

        // Off, moved (by its transform, as a scene's script moves it) and on, all at once: into the north
        // room, where the old path from the south room would lead it back through the wall.
        var put = new Vector3(-4, 0.9f, 4);
        Action<bool> on = switchedOff switch
        {
            "agent" => v => agent.Enabled = v,
            "object" => v => agent.GameObject.SetActive(v),
            _ => v => holder.SetActive(v),
        };
        on(false);
        agent.Transform.Position = put;
        on(true);
        kit.Frames(30);

        Assert.Equal(put, agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0.5f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // A new destination starts from where it stands.
        Assert.True(agent.SetDestination(new Vector3(4, 0, 5)));
        Assert.Equal(new Vector3(-4, 0, 4), agent.Corners[0]);
    }

    [Fact]
    public void Agent_with_no_speed_stands_where_it_is_and_goes_on_when_given_one()
    {
        var kit = Kit();
        // Put a little above the floor: standing still must not settle it either.
        var agent = Agent(kit, South + new Vector3(0, 0.3f, 0), 0);
        Assert.True(agent.SetDestination(North));
        agent.Speed = 0;
        var at = agent.Transform.Position;
        kit.Frames(30);
        Assert.Equal(at, agent.Transform.Position);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Assert.True(agent.HasPath);

        agent.Speed = 2;
        kit.Frames(30);
        Assert.Equal(2, agent.Velocity.Length(), 0.01f);
    }

    [Fact]
    public void Warp_moves_the_agent_onto_the_floor_and_drops_its_path()
    {
        var kit = Kit();
        var agent = Agent(kit, South, 0.2f);
        agent.SetDestination(North);
        Assert.True(agent.Warp(new Vector3(-4, 0.5f, -4)));
        Assert.Equal(new Vector3(-4, 0.9f, -4), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.Equal(0.2f, agent.RemainingDistance);
    }

    // A ground floor, a landing at 3 m over its north part, and a flight of 20 solid steps up to it from the south.
    static void TwoStoreys(Scene s)
    {
        Box(s, "Ground", new Vector3(0, -0.1f, -1), new Vector3(12, 0.2f, 16));
        Box(s, "Landing", new Vector3(0, 2.9f, 3), new Vector3(12, 0.2f, 6));
        for (int i = 1; i <= 20; i++)
        {
            float top = 0.15f * i;
            Box(s, "Step" + i, new Vector3(-4, top / 2, -6 + 0.3f * (i - 0.5f)), new Vector3(1.2f, top, 0.3f));
        }
    }

    [Fact]
    public void Stairs_join_two_storeys_and_the_floor_under_the_landing_stays_walkable()
    {
        var kit = Start(TwoStoreys);
        var grid = kit.Scene.Navigation;
        var path = new List<Vector3>();

        Assert.True(grid.FindPath(new Vector3(3, 0, -4), new Vector3(3, 3, 4), path, 0.3f));
        Assert.Equal(3, path[^1].Y, 1e-4f);
        // The way up is the stairs: the path reaches the foot of the flight before it climbs.
        Assert.Contains(path, p => MathF.Abs(p.X + 4) < 0.6f && p.Y < 0.5f);

        Assert.True(grid.FindPath(new Vector3(3, 0, -4), new Vector3(3, 0, 4), path, 0.3f));
        Assert.All(path, p => Assert.Equal(0, p.Y, 1e-4f));
        Assert.Equal(2, path.Count);

        var agent = Agent(kit, new Vector3(3, 0, -4), 0);
        Assert.True(agent.SetDestination(new Vector3(3, 3.5f, 4)));
        for (int i = 0; i < 2000 && agent.HasPath; i++) kit.Frames(1);
        Assert.True(Vector3.Distance(new Vector3(3, 3.9f, 4), agent.Transform.Position) < 1e-4f);
    }

    // Pillars and wall stubs of every size on one floor, a block turned 30 degrees (ragged edges), and
    // low boxes to step onto: every sort of corner a path has to turn round.
    static void Clutter(Scene s)
    {
        Box(s, "Floor", new Vector3(0, -0.1f, 0), new Vector3(14, 0.2f, 14));
        var rng = new Random(3);
        for (int i = 0; i < 24; i++)
        {
            var at = new Vector3(rng.NextSingle() * 12 - 6, 1, rng.NextSingle() * 12 - 6);
            Box(s, "Pillar" + i, at, new Vector3(0.2f + rng.NextSingle() * (i % 3 == 0 ? 3 : 0.8f), 2, 0.2f + rng.NextSingle() * 0.8f));
        }
        Box(s, "Turned", new Vector3(2, 1, 3), new Vector3(2.5f, 2, 0.6f)).Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 6);
        for (int i = 0; i < 3; i++) Box(s, "Low" + i, new Vector3(-4 + 3 * i, 0.075f, -5), new Vector3(1, 0.15f, 1));
    }

    [Theory]
    [InlineData(nameof(TwoRooms), 0.3f)]
    [InlineData(nameof(Clutter), 0f)]
    [InlineData(nameof(Clutter), 0.3f)]
    [InlineData(nameof(TwoStoreys), 0f)]
    [InlineData(nameof(TwoStoreys), 0.3f)]
    public void Paths_are_as_short_as_a_search_that_steps_through_every_cell(string scene, float radius)
    {
        Action<Scene> build = scene switch { nameof(TwoRooms) => TwoRooms, nameof(Clutter) => Clutter, _ => TwoStoreys };
        var grid = Start(build).Scene.Navigation;
        var rng = new Random(11);
        var path = new List<Vector3>();
        int found = 0;
        for (int i = 0; i < 400; i++)
        {
            Vector3 Any() => new(rng.NextSingle() * 13 - 6.5f, rng.Next(2) * 3, rng.NextSingle() * 15 - 8.5f);
            var (from, to) = (Any(), Any());
            grid.PlainSearch = true;
            bool stepped = grid.FindPath(from, to, path, radius);
            float walk = grid.LastWalk;
            grid.PlainSearch = false;
            Assert.Equal(stepped, grid.FindPath(from, to, path, radius));
            if (!stepped) continue;
            found++;
            Assert.True(MathF.Abs(grid.LastWalk - walk) <= walk * 1e-3f + 1e-4f, $"{from} to {to}: {grid.LastWalk} m against {walk} m cell by cell");
        }
        Assert.True(found > 100, $"only {found} of the pairs have a path");
    }

    [Theory]
    [InlineData("static: true\n    components: [{ NavAgent: { Speed: 2 } }]", "NavAgent: an agent moves its object, and /Hunter is static; a static object never moves")]
    [InlineData("components: [{ NavAgent: { Speed: -1 } }]", "field Speed of NavAgent: -1 is out of range: 0 to 1000")]
    public void Bad_agent_data_is_a_scene_error(string body, string error)
    {
        var errors = YamlWorld.Errors("objects:\n  - name: Hunter\n    " + body + "\n");
        Assert.EndsWith(error, Assert.Single(errors).Message);
    }
}

/// <summary>
/// Moving things laid over the grid as they stand: a leaf in the wall's opening shuts the way, moved aside
/// it opens it again, a door tagged as one is no obstacle until it carries a <see cref="NavObstacle"/>.
/// </summary>
public class NavObstacleTests
{
    static readonly Vector3 South = new(-3, 0, -3), North = new(-3, 0, 3);

    /// <summary>The two rooms of the navigation tests with a leaf (not static) standing in the opening of their wall.</summary>
    static (PhysicsTestKit Kit, BoxCollider Leaf) Rooms(bool obstacle, string? tag = null)
    {
        BoxCollider leaf = null!;
        var kit = Start(s =>
        {
            Box(s, "Floor", new Vector3(0, -0.1f, 0), new Vector3(12, 0.2f, 12));
            Box(s, "WallW", new Vector3(-2.3f, 1.25f, 0), new Vector3(7.4f, 2.5f, 0.3f));
            Box(s, "WallE", new Vector3(4.3f, 1.25f, 0), new Vector3(3.4f, 2.5f, 0.3f));
            leaf = Box(s, "Leaf", new Vector3(2, 1.05f, 0), new Vector3(1.2f, 2.1f, 0.05f), isStatic: false);
            if (tag != null) leaf.GameObject.Tag = tag;
            if (obstacle) leaf.GameObject.AddComponent<NavObstacle>();
        });
        kit.Frames(1);
        return (kit, leaf);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(false, PhysicsTestKit.DoorTag)]
    [InlineData(true, PhysicsTestKit.DoorTag)]
    public void A_moving_leaf_blocks_the_opening_only_as_an_obstacle(bool obstacle, string? tag)
    {
        var (kit, _) = Rooms(obstacle, tag);
        var path = new List<Vector3>();
        Assert.Equal(!obstacle, kit.Scene.Navigation.FindPath(South, North, path, 0.3f));
    }

    [Fact]
    public void When_the_obstacle_moves_the_grid_follows_both_ways_without_a_new_bake()
    {
        var (kit, leaf) = Rooms(obstacle: true);
        var grid = kit.Scene.Navigation;
        var path = new List<Vector3>();
        Assert.False(grid.FindPath(South, North, path, 0.3f));
        Assert.True(grid.IsObstructed(new Vector3(2, 0, 0.1f), 0.3f));

        // Swung aside into the north room: the opening is free, the leaf's new place is not.
        leaf.Transform.Position = new Vector3(-3, 1.05f, 3);
        kit.Frames(1);
        Assert.Same(grid, kit.Scene.Navigation);
        Assert.True(grid.FindPath(South, new Vector3(2, 0, 3), path, 0.3f));
        Assert.False(grid.IsObstructed(new Vector3(2, 0, 0.1f), 0.3f));
        // A destination inside it moves to free floor beside it.
        Assert.True(grid.FindPath(South, North, path, 0.3f));
        Assert.False(grid.IsObstructed(path[^1], 0.3f));

        // Back in the opening, then its object switched off: shut, then open again.
        leaf.Transform.Position = new Vector3(2, 1.05f, 0);
        kit.Frames(1);
        Assert.False(grid.FindPath(South, North, path, 0.3f));
        leaf.GameObject.SetActive(false);
        kit.Frames(1);
        Assert.True(grid.FindPath(South, North, path, 0.3f));
        Assert.Equal(0, grid.ObstacleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agent_whose_path_an_obstacle_comes_to_cover_goes_round_it_or_stops_short(bool secondWay)
    {
        // The wall at z = 0 with the leaf's opening at x 1.4 .. 2.6 and, when asked, a second one at x -4.6 .. -3.4.
        BoxCollider leaf = null!;
        var kit = Start(s =>
        {
            Box(s, "Floor", new Vector3(0, -0.1f, 0), new Vector3(12, 0.2f, 12));
            if (secondWay)
            {
                Box(s, "WallW", new Vector3(-5.3f, 1.25f, 0), new Vector3(1.4f, 2.5f, 0.3f));
                Box(s, "WallM", new Vector3(-0.9f, 1.25f, 0), new Vector3(4.6f, 2.5f, 0.3f));
            }
            else Box(s, "WallW", new Vector3(-2.3f, 1.25f, 0), new Vector3(7.4f, 2.5f, 0.3f));
            Box(s, "WallE", new Vector3(4.3f, 1.25f, 0), new Vector3(3.4f, 2.5f, 0.3f));
            // Standing aside in the south room's east corner until it swings across the opening.
            leaf = Box(s, "Leaf", new Vector3(5, 1.05f, -5), new Vector3(1.2f, 2.1f, 0.05f), isStatic: false);
            leaf.GameObject.AddComponent<NavObstacle>();
        });
        kit.Frames(1);
        var go = kit.Scene.Create("Hunter");
        go.Transform.Position = new Vector3(2, 0.9f, -4);
        var agent = go.AddComponent<NavAgent>();
        agent.Speed = 2;
        agent.BaseOffset = 0.9f;
        var goal = new Vector3(2, 0, 4);
        Assert.True(agent.SetDestination(goal));
        kit.Frames(45);
        Assert.True(agent.Transform.Position.Z < -1f);

        leaf.Transform.Position = new Vector3(2, 1.05f, 0);
        bool walkedIn = false;
        for (int f = 0; f < 900 && agent.HasPath; f++)
        {
            kit.Frames(1);
            var p = agent.Transform.Position;
            walkedIn |= MathF.Abs(p.X - 2) < 0.6f + agent.Radius && MathF.Abs(p.Z) < 0.025f + agent.Radius;
        }
        Assert.False(walkedIn);
        Assert.False(agent.HasPath);
        var feet = agent.Transform.Position - new Vector3(0, 0.9f, 0);
        if (secondWay) Assert.Equal(0, Vector3.Distance(feet, goal), 0.05f);
        else Assert.True(feet.Z < -0.3f, $"it stopped short of the shut way at {feet}");
    }

    [Fact]
    public void Lifted_above_head_height_it_is_no_obstacle_and_a_radius_asked_for_later_sees_it_too()
    {
        var (kit, leaf) = Rooms(obstacle: true);
        var grid = kit.Scene.Navigation;
        var path = new List<Vector3>();
        Assert.False(grid.FindPath(South, North, path, 0.2f));
        // A roll-up door rolled up.
        leaf.Transform.Position = new Vector3(2, 3.2f, 0);
        kit.Frames(1);
        Assert.True(grid.FindPath(South, North, path, 0.2f));
        leaf.Transform.Position = new Vector3(2, 1.05f, 0);
        kit.Frames(1);
        Assert.False(grid.FindPath(South, North, path, 0.45f));
        Assert.True(grid.FindPath(South, new Vector3(-3, 0, -1), path, 0.45f));
    }
}
