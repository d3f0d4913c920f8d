using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>The hunters can walk their rounds: the navigation grid joins every patrol point to every other, in the
/// house and in the small scene the hunt is tested in.</summary>
public class PatrolReachTests
{
    [Theory]
    [InlineData("house", "hexla")]
    [InlineData("house", "grandpa")]
    [InlineData("two-rooms", "hexla")]
    public void Every_patrol_point_is_walkable_and_reaches_every_other(string scene, string hunter)
    {
        // Two frames, so the things that move are laid over the grid as they stand at the start.
        var rt = (scene == "house" ? GameKit.Load() : GameKit.Small(scene)).Frames(2);
        var go = rt.Object("/Hunters/" + hunter);
        var agent = go.GetComponent<NavAgent>() ?? throw new InvalidOperationException($"{hunter} has no NavAgent");
        Transform[] points = hunter == "hexla" ? go.GetComponent<hexla>()!.point : go.GetComponent<grandpa>()!.point;
        var grid = rt.Scene.Navigation;
        var path = new List<Vector3>();

        var faults = new List<string>();
        foreach (var p in points)
            if (!grid.IsWalkable(p.Position, agent.Radius)) faults.Add($"{p.GameObject.Name} at {p.Position} is not on floor she can stand on");
        foreach (var from in points)
            foreach (var to in points)
            {
                if (from == to) continue;
                // The end of the path is the point itself, not floor the search fell back on nearby.
                if (!grid.FindPath(from.Position, to.Position, path, agent.Radius)) faults.Add($"no path from {from.GameObject.Name} to {to.GameObject.Name}");
                else if (Vector3.Distance(path[^1], to.Position) > 0.25f) faults.Add($"the path from {from.GameObject.Name} to {to.GameObject.Name} ends at {path[^1]}, not at {to.Position}");
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Where the grid stands in her way in the house: a leaf she cannot open, the car, the coffin, and the cabinet doors as they stand.</summary>
    [Fact]
    public void Her_paths_go_round_what_she_cannot_open_or_walk_through_and_follow_it_when_it_moves()
    {
        var rt = GameKit.Load().Frames(2);
        var grid = rt.Scene.Navigation;
        var path = new List<Vector3>();
        const float r = 0.3f;

        // The locked roll-up door: from inside the garage to the drive, she goes out by door 10.
        Assert.True(grid.FindPath(new Vector3(12.25f, -0.18f, 1.0f), new Vector3(12.25f, -0.18f, -1.5f), path, r));
        Assert.True(path.Max(c => c.X) > 14f, $"her way from the garage to the drive goes under the roll-up door: {string.Join(" ", path)}");
        // The car and the coffin stand where they stand.
        Assert.True(grid.IsObstructed(new Vector3(12.25f, -0.18f, 3.4f), r));
        Assert.True(grid.IsObstructed(new Vector3(-0.35f, 0, 4.2f), r));
        // The cell door is shut (it has swung to at the start): no way into the cell from the cellar.
        rt.Seconds(1.5f);
        var cellar = new Vector3(5.5f, -2.7f, 3.0f);
        var cell = new Vector3(2.0f, -2.7f, 3.0f);
        Assert.False(grid.FindPath(cellar, cell, path, r) && Vector3.Distance(path[^1], cell) < 0.5f, "she walks through the shut cell door");

        // A cabinet door swung open stands in the way; shut again, it does not.
        var p = rt.The<player>();
        // The sideboard's door, 1 m wide, swings out into the open floor before it.
        var hinge = rt.Object("Box121Hinge").Transform;
        var front = hinge.TransformPoint(new Vector3(0.15f, 0, 0.7f));
        Assert.False(grid.IsObstructed(front, r), $"before the cabinet opens, {front} is in its way");
        p.animKB2.SetTrigger("open");
        rt.Seconds(1.5f);
        Assert.True(grid.IsObstructed(front, r), $"the open cabinet door leaves {front} free");
        Assert.Same(grid, rt.Scene.Navigation);
    }

    static float Length(List<Vector3> path)
    {
        float l = 0;
        for (int i = 1; i < path.Count; i++) l += Vector3.Distance(path[i - 1], path[i]);
        return l;
    }

    /// <summary>
    /// The house does not make her strike a hider she never came for: no walk between two of her points
    /// passes within her reach of someone standing in a wardrobe. And her place after a death is a long
    /// walk from where the player wakes.
    /// </summary>
    [Fact]
    public void No_leg_of_her_patrol_passes_within_reach_of_a_wardrobe_and_her_place_after_a_death_is_far_from_the_respawn()
    {
        var rt = GameKit.Load().Frames(2);
        var hx = rt.The<hexla>();
        var grid = rt.Scene.Navigation;
        var path = new List<Vector3>();
        // A hider stands anywhere in the wardrobe's volume: the front of it, by the doors, is the nearest to her.
        var hiders = rt.Scene.All<komod>().Select(k =>
        {
            var box = k.GameObject.GetComponent<BoxCollider>()!;
            return (k.GameObject.Name, Feet: k.Transform.TransformPoint(box.Center + new Vector3(0, 0, box.Size.Z / 2)) with { Y = 0 });
        }).ToArray();
        var faults = new List<string>();
        foreach (var from in hx.point)
            foreach (var to in hx.point)
            {
                if (from == to || !grid.FindPath(from.Position, to.Position, path, hx.agent!.Radius)) continue;
                for (int i = 1; i < path.Count; i++)
                    for (float t = 0; t <= 1; t += 0.05f)
                    {
                        var at = Vector3.Lerp(path[i - 1], path[i], t);
                        foreach (var (name, feet) in hiders)
                            if (Vector3.Distance(at, feet with { Y = at.Y }) < hexla.Reach + 0.1f)
                                faults.Add($"{from.GameObject.Name} to {to.GameObject.Name} passes {at} by {name}");
                    }
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(20)));

        var wake = rt.The<player>().pointPlRes.Position;
        Assert.True(grid.FindPath(hx.point[16].Position, wake, path, hx.agent!.Radius));
        // Half a minute at her walk on normal; even running on hard, well over the 10 s a respawn is spared.
        Assert.True(Length(path) > 25f, $"her place after a death is a {Length(path):0.0} m walk from the respawn");
    }

    /// <summary>
    /// The corridor's trap lies 2 s from the respawn on the way to the garage: it fetches her from far off,
    /// and where her run crosses the garage it keeps off the car's nose, where a player puts the battery in.
    /// </summary>
    [Fact]
    public void The_corridor_trap_fetches_her_from_far_off_and_past_the_car_clear_of_its_nose()
    {
        var rt = GameKit.Load().Frames(2);
        var p = rt.The<player>();
        var trap = rt.Object("trapPa").Transform.Position with { Y = 0 };
        var path = new List<Vector3>();
        Assert.True(rt.Scene.Navigation.FindPath(p.hxAllarmPoint1.Position, trap, path, rt.The<hexla>().agent!.Radius));
        // Over 12 s at her hard run (3 m/s): longer than the 10 s a respawn is spared.
        Assert.True(Length(path) > 36f, $"the trap's alarm point is a {Length(path):0.0} m run from it");
        var nose = BatteryStand(rt);
        for (int i = 1; i < path.Count; i++)
            for (float t = 0; t <= 1; t += 0.05f)
            {
                var at = Vector3.Lerp(path[i - 1], path[i], t);
                Assert.False(at.Z > 0 && Vector3.Distance(at with { Y = 0 }, nose with { Y = 0 }) < 1.5f, $"her run to the trap passes the car's nose at {at}: {string.Join(" ", path)}");
            }
    }

    /// <summary>Where a player stands to reach the battery tray: before the car's nose, between it and the roll-up door.</summary>
    static Vector3 BatteryStand(Runtime rt) => new(rt.Object("pcarbattery").Transform.Position.X, -0.18f, 0.7f);

    /// <summary>
    /// The battery goes in at the car's nose with the player's back to door 10: none of the old man's walks
    /// passes there or goes round the car (he keeps to the garage's east side), and from inside door 10 the
    /// crates stand between his eyes and a player bent over it.
    /// </summary>
    [Fact]
    public void The_old_man_keeps_to_the_garages_east_side_and_cannot_see_the_cars_nose_from_door_10()
    {
        var rt = GameKit.Load().Frames(2);
        var gp = rt.The<grandpa>();
        var grid = rt.Scene.Navigation;
        var stand = BatteryStand(rt);
        var path = new List<Vector3>();
        var faults = new List<string>();
        foreach (var from in gp.point)
            foreach (var to in gp.point)
            {
                if (from == to || !grid.FindPath(from.Position, to.Position, path, gp.agent!.Radius)) continue;
                for (int i = 1; i < path.Count; i++)
                    for (float t = 0; t <= 1; t += 0.05f)
                    {
                        var at = Vector3.Lerp(path[i - 1], path[i], t);
                        // Round the car's back he would face door 9 and see down the whole corridor.
                        if (at.Z > 0 && at.Z < 7f && at.X > 9f && at.X < 13.2f)
                            faults.Add($"{from.GameObject.Name} to {to.GameObject.Name} goes round the car at {at}");
                        else if (at.Z > 0 && Vector3.Distance(at with { Y = 0 }, stand with { Y = 0 }) < 1.5f)
                            faults.Add($"{from.GameObject.Name} to {to.GameObject.Name} passes {at}: {string.Join(" ", path)}");
                    }
            }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(20)));

        // His eyes a step inside door 10, at a crouching chest's height as his sight has it, to the player's chest.
        var eye = new Vector3(14.7f, -0.18f + 0.62f, 0.5f);
        var chest = stand + new Vector3(0, 1.2f, 0);
        var d = chest - eye;
        Assert.True(rt.Physics.Raycast(eye, Vector3.Normalize(d), d.Length(), out var hit), "nothing between door 10 and the battery");
        Assert.StartsWith("Crate", hit.GameObject!.Name);

        // His place after a death is behind the house, where no way in faces him, and a long walk from door 10.
        var after = rt.The<hexla>().point[3].Position;
        Assert.True(after.Z > 12f, $"his place after a death, {after}, is not behind the house");
        Assert.True(grid.FindPath(after, new Vector3(14.7f, -0.18f, 0.5f), path, gp.agent!.Radius));
        // 15 s at his hard walk (0.8 m/s): longer than the 10 s a respawn is spared.
        Assert.True(Length(path) > 12f, $"his place after a death is a {Length(path):0.0} m walk from door 10");
    }
}
