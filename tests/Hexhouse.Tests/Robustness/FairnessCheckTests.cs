using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// The fairness checks the bot and the playtester share, on the two-room scene: each one finds the unfair
/// thing it is there for, and keeps quiet about the fair one beside it.
/// </summary>
public class FairnessCheckTests
{
    sealed class Run(Runtime rt, player p, hexla hx, BotChecks checks, List<string> found)
    {
        public Runtime Rt = rt;
        public player P = p;
        public hexla Hx = hx;
        public BotChecks Checks = checks;
        public List<string> Found = found;

        /// <summary>Runs frames, checking each; <paramref name="before"/> may meddle after a frame and before its check.</summary>
        public void Seconds(float s, Action? before = null)
        {
            for (int i = 0; i < (int)Math.Round(s * 60); i++)
            {
                Rt.Frame(GameKit.Step);
                before?.Invoke();
                Checks.Check(Rt, 1, Found.Add);
            }
        }

        public string[] Unfair => Found.Where(f => f.StartsWith(BotChecks.Unfair, StringComparison.Ordinal)).ToArray();
    }

    static Run Started()
    {
        var rt = GameKit.Small("two-rooms").Seconds(1.5f);
        var p = rt.The<player>();
        p.canGame = true;
        var checks = new BotChecks();
        checks.Bind(p);
        var run = new Run(rt, p, rt.The<hexla>(), checks, new List<string>());
        run.Seconds(0.1f);
        return run;
    }

    /// <summary>Her blow as her catch test starts it, wherever she stands: the kill camera, then the death scene.</summary>
    static void Strike(Run r)
    {
        r.Hx.killCam.SetActive(true);
        r.Hx.StartSequence(r.P.death());
    }

    public static TheoryData<string, string?> Blows => new()
    {
        // Room A's north wall runs along z 4 with door 3 in it at x 1.5 .. 2.5.
        { "across the wall", "struck through" },
        { "across door 3 shut", "struck through /Doors/Boxd3Door/Boxd3Hinge/Boxd3" },
        { "across door 3 open", null },
    };

    [Theory]
    [MemberData(nameof(Blows))]
    public void A_blow_through_a_wall_or_a_shut_door_is_found(string where, string? finding)
    {
        var r = Started();
        float x = where == "across the wall" ? 0.8f : 2.0f;
        if (where == "across door 3 open")
        {
            r.P.animDor3.SetTrigger("close");
            r.P.isDor3 = 0;
            r.Seconds(1.5f);
        }
        r.Rt.Object("/Player").Transform.Position = new Vector3(x, 0.92f, 3.55f);
        r.Hx.agent!.Warp(new Vector3(x, 0, 4.45f));
        // Looking away, so her reach ahead of her does not shove the door open.
        r.Hx.Transform.Rotation = Quaternion.Identity;
        // Her steps are heard, so only where she struck from is in question.
        r.Hx.auStep.Play();
        r.Seconds(0.1f);
        Strike(r);
        r.Seconds(0.1f);
        if (finding == null) Assert.Empty(r.Unfair);
        else Assert.Contains(r.Unfair, f => f.Contains(finding, StringComparison.Ordinal));
    }

    [Fact]
    public void In_the_house_she_cannot_strike_through_the_living_room_window_and_a_blow_there_is_found()
    {
        var rt = GameKit.Load().Seconds(0.5f);
        var p = rt.The<player>();
        var checks = new BotChecks();
        checks.Bind(p);
        var found = new List<string>();
        // Outside under the window of the living room's west half, she inside at the sill.
        var body = rt.Object("/Player");
        body.Transform.Position = new Vector3(0.5f, -0.18f + 0.9f, -0.6f);
        p._hx.agent!.Warp(new Vector3(0.5f, 0, 0.35f));
        rt.Frames(1);
        checks.Check(rt, 1, found.Add);
        Assert.True(p._hx.Dis < hexla.Reach, $"she stands {p._hx.Dis:0.00} m from the player");
        Assert.False(HunterReach.CanStrike(rt.Physics, p._hx.Transform.Position, body.GetComponent<CharacterBody>()!, HunterReach.Wardrobes(rt.Scene)));

        p._hx.killCam.SetActive(true);
        p._hx.StartSequence(p.death());
        rt.Frames(1);
        checks.Check(rt, 2, found.Add);
        Assert.Contains(found, f => f.StartsWith(BotChecks.Unfair + "hexla struck through /House/", StringComparison.Ordinal));
        // What her rays meet above the sill is the glass, which counts as the house's own.
        Assert.Equal(HunterReach.StructureLayer, rt.Object("/House/Facades/FacS3/Glass").Layer);
    }

    [Fact]
    public void A_catch_by_a_hunter_neither_heard_nor_seen_nor_captioned_is_found_and_one_heard_is_not()
    {
        var r = Started();
        r.Hx.auStep.Stop();
        // Behind the player, across the room, silent.
        r.Rt.Object("/Player").Transform.Rotation = Quaternion.Identity;
        r.Hx.agent!.Warp(new Vector3(2.0f, 0, 0.6f));
        r.Seconds(3.5f);
        Strike(r);
        r.Seconds(0.1f);
        Assert.Contains(r.Unfair, f => f.Contains("neither heard, captioned nor on the screen", StringComparison.Ordinal));

        var heard = Started();
        heard.Hx.agent!.Warp(new Vector3(2.0f, 0, 0.6f));
        heard.Seconds(1);
        heard.P.auTars1.Play();
        heard.Seconds(2);
        Strike(heard);
        heard.Seconds(0.1f);
        Assert.DoesNotContain(heard.Unfair, f => f.Contains("neither heard", StringComparison.Ordinal));
    }

    [Fact]
    public void A_chase_alive_at_the_respawn_and_a_catch_soon_after_it_are_found()
    {
        var r = Started();
        r.Hx.auStep.Play();
        Strike(r);
        bool wasDying = true;
        // A chase the death scene failed to end, put back at the moment the player wakes.
        r.Seconds(7.5f, () =>
        {
            if (wasDying && !r.P.DeathSceneRuns) r.Hx.seeYou = true;
            wasDying = r.P.DeathSceneRuns;
        });
        Assert.Contains(r.Unfair, f => f.Contains("a chase is alive at the respawn", StringComparison.Ordinal));
        r.Hx.seeYou = false;
        r.Hx.killCam.SetActive(false);

        r.Seconds(2);
        r.Hx.auStep.Play();
        Strike(r);
        r.Seconds(0.1f);
        Assert.Contains(r.Unfair, f => f.Contains("caught 2.", StringComparison.Ordinal) && f.Contains("after the respawn", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_hunter_walking_into_a_shut_house_door_is_found_and_through_an_open_doorway_is_not(int state, bool found)
    {
        var r = Started();
        if (state == 0)
        {
            r.P.animDor3.SetTrigger("close");
            r.P.isDor3 = 0;
            r.Seconds(1.5f);
        }
        // Her reach ahead of her would shove the door open; here she only walks.
        foreach (var bc in r.Hx.GameObject.Components.OfType<BoxCollider>())
            if (bc.IsTrigger) bc.Enabled = false;
        var hx = r.Hx.Transform;
        // She is moved along the doorway's line, through where the shut leaf stands, as a walk through it would.
        float x = 1.7f;
        r.Seconds(0.5f, () =>
        {
            hx.Position = new Vector3(x, 0, 4.0f);
            x += 0.01f;
        });
        Assert.Equal(found, r.Unfair.Any(f => f.Contains("walked into the shut door Boxd3", StringComparison.Ordinal)));
    }
}
