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
        var rt = scene == "house" ? GameKit.Load() : GameKit.Small(scene);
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
}
