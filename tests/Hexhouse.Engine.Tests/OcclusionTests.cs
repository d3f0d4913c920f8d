using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>The renderer's CPU picture of the walls: what it hides must lie wholly behind them; nothing else may go.</summary>
public class OcclusionTests
{
    const float Aspect = 16f / 9f;

    /// <summary>The eye at 1.6 m looking along +Z, as the renderer's camera sees.</summary>
    static OcclusionBuffer Drawn(Vector3 eye, Quaternion look, params (Vector3 Size, Vector3 Centre)[] walls)
    {
        var buffer = new OcclusionBuffer();
        foreach (var (size, centre) in walls) buffer.AddBox(size, centre, Matrix4x4.Identity);
        var view = CameraView.Of(eye, look, 60f, 0.05f, 200f);
        buffer.Render(view.Projection(Aspect) * view.View, eye, Aspect);
        return buffer;
    }

    static readonly Vector3 Eye = new(0, 1.6f, 0);

    // A wall 6 m wide across the view 5 m ahead, and the same wall with a doorway 1 m wide in its middle.
    static readonly (Vector3, Vector3)[] Wall = [(new Vector3(6, 3, 0.16f), new Vector3(0, 1.5f, 5))];
    static readonly (Vector3, Vector3)[] WallWithDoorway =
    [
        (new Vector3(2.5f, 3, 0.16f), new Vector3(-1.75f, 1.5f, 5)),
        (new Vector3(2.5f, 3, 0.16f), new Vector3(1.75f, 1.5f, 5)),
    ];

    public static TheoryData<string, bool, Vector3, Vector3> Cases() => new()
    {
        // What the box is, whether the wall has its doorway, the box's corners; the verdict ends the name.
        { "behind the wall: hidden", false, new Vector3(-0.5f, 0.5f, 7), new Vector3(0.5f, 1.5f, 8) },
        { "in front of the wall: seen", false, new Vector3(-0.5f, 0.5f, 3), new Vector3(0.5f, 1.5f, 4) },
        { "against the wall's near face: seen", false, new Vector3(-0.5f, 0.5f, 4.6f), new Vector3(0.5f, 1.5f, 4.92f) },
        { "through the wall: seen", false, new Vector3(-0.5f, 0.5f, 4), new Vector3(0.5f, 1.5f, 6) },
        { "behind the wall but past its end: seen", false, new Vector3(6.5f, 0.5f, 9), new Vector3(7.5f, 1.5f, 10) },
        // Its outer corner shows past the wall's end by under half a pixel of the occlusion picture.
        { "behind the wall, a sliver past its end: seen", false, new Vector3(3f, 0.5f, 5.5f), new Vector3(3.38f, 1.5f, 6) },
        { "behind the wall, just short of its end: hidden", false, new Vector3(2.8f, 0.5f, 5.5f), new Vector3(3.3f, 1.5f, 6) },
        { "round the eye: seen", false, new Vector3(-1, 0, -1), new Vector3(1, 2, 1) },
        { "behind the doorway: seen", true, new Vector3(-0.3f, 0.5f, 8), new Vector3(0.3f, 1.5f, 9) },
        { "behind the doorway's wall only: hidden", true, new Vector3(1.2f, 0.5f, 6), new Vector3(1.8f, 1.5f, 6.5f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_lies_wholly_behind_the_walls_is_hidden(string name, bool doorway, Vector3 min, Vector3 max)
    {
        var buffer = Drawn(Eye, Quaternion.Identity, doorway ? WallWithDoorway : Wall);
        bool hidden = name.EndsWith(": hidden", StringComparison.Ordinal);
        Assert.Equal(!hidden, buffer.IsVisible(min, max));
    }

    [Fact]
    public void A_wall_behind_the_eye_or_turned_away_hides_nothing_in_front()
    {
        var box = (Min: new Vector3(-0.5f, 0.5f, 7), Max: new Vector3(0.5f, 1.5f, 8));
        Assert.True(Drawn(Eye, Quaternion.Identity, (new Vector3(6, 3, 0.16f), new Vector3(0, 1.5f, -3))).IsVisible(box.Min, box.Max));
        // Turned round, the wall ahead is now behind the eye and the box with it: out of view, not occluded.
        var turned = Drawn(Eye, MathUtil.FromEulerDegrees(0, 180, 0), Wall);
        Assert.True(turned.IsVisible(new Vector3(-0.5f, 0.5f, -8), new Vector3(0.5f, 1.5f, -7)));
    }

    [Fact]
    public void A_wall_reaching_past_the_eye_hides_only_its_far_side()
    {
        // A long wall 1 m to the right running from behind the eye far ahead: it crosses the near plane.
        var side = Drawn(Eye, MathUtil.FromEulerDegrees(0, 20, 0), (new Vector3(0.16f, 3, 30), new Vector3(1, 1.5f, 10)));
        Assert.False(side.IsVisible(new Vector3(2.5f, 0.5f, 6), new Vector3(3, 1.5f, 7)));
        Assert.True(side.IsVisible(new Vector3(-0.5f, 0.5f, 6), new Vector3(0.5f, 1.5f, 7)));
    }

    [Fact]
    public void A_batch_shows_only_where_one_of_its_parts_shows()
    {
        var buffer = Drawn(Eye, Quaternion.Identity, WallWithDoorway);
        // Behind either half of the wall, one each side of the doorway: their joint box spans the doorway.
        (Vector3, Vector3)[] hidden = [(new(-2.5f, 0.5f, 6), new(-1.2f, 1.5f, 6.5f)), (new(1.2f, 0.5f, 6), new(2.5f, 1.5f, 6.5f))];
        Assert.True(buffer.IsVisible(new(-2.5f, 0.5f, 6), new(2.5f, 1.5f, 6.5f)));
        Assert.False(buffer.AnyVisible(hidden));
        Assert.True(buffer.AnyVisible([.. hidden, (new(-0.2f, 0.5f, 8), new(0.2f, 1.5f, 8.5f))]));
        // One long part behind both halves is cut in pieces: its middle piece, behind the doorway, shows.
        Assert.True(buffer.AnyVisible([(new(-2.5f, 0.5f, 6), new(2.5f, 1.5f, 6.5f))]));
    }

    [Fact]
    public void Before_the_first_picture_everything_is_seen()
    {
        var buffer = new OcclusionBuffer();
        buffer.AddBox(new Vector3(6, 3, 0.16f), new Vector3(0, 1.5f, 5), Matrix4x4.Identity);
        Assert.True(buffer.IsVisible(new Vector3(-0.5f, 0.5f, 7), new Vector3(0.5f, 1.5f, 8)));
    }
}
