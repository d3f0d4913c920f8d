/*
 * Checks that StateDigest.Compute gives equal text for equal game state and different text for a
 * real change. Fixture loads scene 0 of FixtureScenes into a headless, silent Runtime; Played
 * drives such a runtime for 60 frames of scripted input. One test compares whole runs, the other
 * changes a single thing in a freshly loaded scene.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class DigestTests
{
    static Runtime Fixture(ulong seed = 1)
    {
        var rt = new Runtime(new FixtureScenes(), new Application { IsHeadless = true }, AudioSystem.Silent(), seed);
        rt.LoadScene(0);
        return rt;
    }

    static Runtime Played(ulong seed)
    {
        var rt = Fixture(seed);
        for (int i = 0; i < 60; i++)
        {
            // The axis is 1 on frames 0, 7, 14 and so on up to 56, nine of the 60, so input both
            // starts and stops during the run.
            rt.Input.SetAxis(InputState.Horizontal, i % 7 == 0 ? 1 : 0);
            rt.Frame(1f / 60f);
        }
        return rt;
    }

    [Fact]
    public void Two_equal_runs_give_one_digest_and_another_seed_another()
    {
        string a = StateDigest.Compute(Played(5).Scene);
        // Sixteen lowercase hex digits, leading zeros included, as 64 bits need.
        Assert.Matches("^[0-9a-f]{16}$", a);
        Assert.Equal(a, StateDigest.Compute(Played(5).Scene));
        Assert.NotEqual(a, StateDigest.Compute(Played(6).Scene));
    }

    /// <summary>
    /// The flag says whether the digest must change. The last three rows must leave it alone: a
    /// shift of 2e-7, a negative zero, and a replaced delegate. The negative zero row needs Player
    /// to stand at local zero in the fixture, or it would be a real move.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> Changes => new()
    {
        { "a component's int", s => s.First<Probe>()!.count++, true },
        { "a bool property", s => s.First<Probe>()!.Enabled = false, true },
        { "an array element", s => s.First<Probe>()!.values[2] = 31, true },
        { "a link's target", s => s.First<Probe>()!.target = s.Find("Player"), true },
        { "a list's order", s => s.First<Probe>()!.items.Reverse(), true },
        { "a label's text", s => s.First<Label>()!.Text = "Hex House", true },
        { "an enum", s => s.First<Probe>()!.mode = ProbeMode.Fast, true },
        { "an active flag", s => s.Find("Music")!.SetActive(false), true },
        { "a position by 1e-3", s => s.Find("Box")!.Transform.LocalPosition.X += 1e-3f, true },
        { "a rotation", s => s.Find("Box")!.Transform.LocalRotation = MathUtil.FromEulerDegrees(0, 1, 0), true },
        { "a scale", s => s.Find("Box")!.Transform.LocalScale = new Vector3(1, 2, 1), true },
        { "a child's position", s => s.Find("Eye")!.Transform.LocalPosition.Y = 1.7f, true },
        { "noise below 1e-5", s => s.Find("Box")!.Transform.LocalPosition.X += 2e-7f, false },
        { "-0 for 0", s => s.Find("Player")!.Transform.LocalPosition = new Vector3(-0f, -0f, -0f), false },
        { "a delegate (wiring, not state)", s => s.First<Probe>()!.onDone = () => { }, false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_digest_sees_every_field_and_transform_but_not_noise(string what, Action<Scene> change, bool differs)
    {
        var rt = Fixture();
        string before = StateDigest.Compute(rt.Scene);
        change(rt.Scene);
        // Compares the expectation with the outcome, so a missed change and a false alarm both
        // fail, under the row's name. No frame runs between the two digests, so only the change
        // can tell them apart.
        Assert.True(differs == (before != StateDigest.Compute(rt.Scene)), what);
    }
}
