/*
 * Fixes the conventions of rotation and parenting: angles in degrees, +Z forward, yaw turning
 * right and positive pitch looking down. The tests build bare game objects without a runtime and
 * compare vectors within a small distance.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class TransformTests
{
    static void Near(Vector3 want, Vector3 got, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(want, got) < tol, $"wanted {want}, got {got}");

    /// <summary>
    /// Angles are expected back in the 0 to 360 form, so 315 must not return as -45.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 250, 0)]
    [InlineData(10, 20, 30)]
    [InlineData(315, 45, 350)]
    public void Euler_angles_come_back_as_they_went_in(float x, float y, float z)
    {
        var e = MathUtil.ToEulerDegrees(MathUtil.FromEulerDegrees(x, y, z));
        // The tolerance is wider here because the values are degrees, in the hundreds, instead of
        // unit-sized vectors.
        Near(new Vector3(x, y, z), e, 1e-2f);
    }

    [Fact]
    public void Axes_follow_the_engine_convention()
    {
        var go = new GameObject("a");
        go.Transform.EulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, go.Transform.Forward); // yaw right turns +Z towards +X
        go.Transform.EulerAngles = new Vector3(30, 0, 0);
        Assert.True(go.Transform.Forward.Y < 0); // positive pitch looks down
    }

    [Fact]
    public void A_child_composes_with_its_parent_and_keeps_its_world_pose_when_asked()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.SetParent(parent);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The parent's yaw turns the child's +Z offset to +X and its scale doubles it: (1, 2, 3) +
        // (2, 0, 0) = (3, 2, 3).
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        child.Transform.Position = new Vector3(5, 5, 5);
        Near(new Vector3(5, 5, 5), child.Transform.Position);

        // Without keepWorld the local values would be read as world ones, and the pose would jump.
        child.SetParent(null, keepWorld: true);
        Near(new Vector3(5, 5, 5), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var go = new GameObject("a");
        go.Transform.LocalPosition = new Vector3(1, 1, 1);
        go.Transform.LookAt(new Vector3(1, 3, 5));
        // Forward is target minus position, (0, 2, 4), scaled to length 1.
        Near(Vector3.Normalize(new Vector3(0, 2, 4)), go.Transform.Forward);
        Assert.True(go.Transform.Up.Y > 0);
    }
}
