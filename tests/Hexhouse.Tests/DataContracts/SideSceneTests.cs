using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// The credits and the trailer are shot in the house, whose own cameras (the menu's is on) come with it:
/// through every shot the camera that draws is the one the shot names.
/// </summary>
public class SideSceneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Each_shot_is_seen_through_its_own_camera(int sceneIndex)
    {
        var rt = GameKit.Load(sceneIndex);
        var video = rt.The<VideoPlayer>();
        // Coarse steps: the shots run for minutes and only their middles are looked at.
        const float step = 0.05f;
        rt.Frame(step);

        float start = 0;
        foreach (var shot in video.Shots)
        {
            // Halfway through the shot, well clear of its fades.
            float middle = start + shot.Duration / 2;
            while (video.Time < middle) rt.Frame(step);
            var current = Camera.Current(rt.Scene);
            Assert.True(current == shot.Camera, $"{middle:0.0} s in, {current?.GameObject.Path ?? "no camera"} draws instead of {shot.Camera?.GameObject.Path}");
            start += shot.Duration;
        }
    }
}
