using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// The old woman on the two-room scene: she reaches and strikes a player who stands still, opens the shut
/// door in her way before she walks through it, spares a player under a bed, wakes to noises only while
/// she is about, chases on her sight clock and gives up when it runs out.
/// </summary>
public class HuntTests
{
    sealed record Scene(Runtime Rt, player P, hexla Hx, NavAgent Agent, GameObject Body);

    /// <summary>The two rooms in free play, the player in room A, she in room B behind the shut door 3 (swung shut and still).</summary>
    static Scene Started(ulong seed = 1)
    {
        var rt = GameKit.Small("two-rooms", seed).Seconds(1.5f);
        var p = rt.The<player>();
        p.canGame = true;
        var hx = rt.The<hexla>();
        return new Scene(rt, p, hx, hx.agent!, rt.Object("/Player"));
    }

    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    /// <summary>Degrees a hinge stands from its shut pose.</summary>
    static float Opened(Transform hinge) => 2 * MathF.Acos(MathF.Min(1f, MathF.Abs(hinge.LocalRotation.W))) * MathUtil.Rad2Deg;

    [Fact]
    public void Called_by_a_noise_she_opens_the_door_in_her_way_and_strikes_the_player_who_stands_still()
    {
        var (rt, p, hx, agent, body) = Started();
        var stood = body.Transform.Position;
        var hinge = rt.Object("Boxd3Hinge").Transform;
        Assert.Equal(1, p.isDor3);
        hx.IsActive = true;
        hx.noise();
        Assert.Equal(hx.runSpeed, agent.Speed);

        float openedAsSheCrossed = -1;
        bool heard = false;
        for (int i = 0; i < 60 * 15 && p.live == 5; i++)
        {
            float zBefore = hx.Transform.Position.Z;
            rt.Frames(1);
            heard |= p.auHxDor.IsPlaying;
            if (zBefore >= 4 && hx.Transform.Position.Z < 4) openedAsSheCrossed = Opened(hinge);
        }

        Assert.Equal(4, p.live);
        Assert.Equal(0, p.isDor3);
        Assert.True(heard, "she shoved the door open unheard");
        Assert.True(openedAsSheCrossed > 45, $"the door stood {openedAsSheCrossed:0} degrees open as she walked through it");
        // Caught where a person would say she reached them: close, and the body never shoved aside.
        Assert.True(hx.Dis < hexla.Reach, $"struck from {hx.Dis:0.00} m");
        Assert.True(Flat(body.Transform.Position, stood) < 0.01f, $"the body was pushed {Flat(body.Transform.Position, stood):0.000} m");
        Assert.False(p.canGame);
        Assert.True(hx.killCam.ActiveSelf);
    }

    public static TheoryData<string, bool> CatchCases => new()
    {
        { "about", true },
        { "asleep", true },
        { "under bed 1", false },
        { "under bed 2", false },
        { "she lies stunned", false },
    };

    [Theory]
    [MemberData(nameof(CatchCases))]
    public void Within_her_reach_the_player_is_struck_awake_or_asleep_but_never_under_a_bed_or_while_she_lies_stunned(string how, bool struck)
    {
        var (rt, p, hx, agent, body) = Started();
        hx.IsActive = how != "asleep";
        p.hideUB1 = how == "under bed 1";
        p.hideUB2 = how == "under bed 2";
        hx.killed = how == "she lies stunned";
        agent.Warp(body.Transform.Position + new Vector3(0.6f, 0, 0.2f));
        rt.Frames(3);
        Assert.Equal(struck ? 4 : 5, p.live);
        Assert.Equal(struck, p.DeathSceneRuns);
        // Struck, she faces the player, whatever way she was looking.
        if (struck) Assert.True(Vector3.Dot(hx.Transform.Forward, Vector3.Normalize(new Vector3(-0.6f, 0, -0.2f))) > 0.99f);
    }

    [Fact]
    public void A_noise_while_she_sleeps_moves_her_nowhere_and_once_about_sends_her_running_to_the_player()
    {
        var (rt, _, hx, agent, body) = Started();
        hx.noise();
        Assert.False(agent.HasPath);
        Assert.Equal(hx.walkSpeed, agent.Speed);
        rt.Seconds(3);
        Assert.False(agent.HasPath);

        hx.IsActive = true;
        hx.noise();
        Assert.Equal(hx.runSpeed, agent.Speed);
        Assert.True(Flat(agent.Destination, body.Transform.Position) < 0.3f);
    }

    [Fact]
    public void Awake_and_not_sent_anywhere_she_sets_off_for_a_patrol_point()
    {
        var (rt, _, hx, agent, _) = Started();
        rt.Seconds(1);
        Assert.False(agent.HasPath);
        hx.IsActive = true;
        rt.Frames(1);
        Assert.True(agent.HasPath);
        Assert.Contains(hx.point, t => Flat(t.Position, agent.Destination) < 0.3f);
    }

    [Fact]
    public void The_chase_runs_on_her_sight_clock_and_ends_at_the_first_tick_past_followLong()
    {
        var (rt, p, hx, agent, _) = Started();
        // Seen once, then never again: the player is hidden from her eyes from here on.
        p.isHide = true;
        hx.IsActive = true;
        hx.followLong = 3;
        // She creeps, so the chase cannot end in a catch here.
        hx.runSpeed = 0.05f;
        hx.seeYou = true;
        hx.time = 0;
        var ended = -1;
        for (int s = 1; s <= 8 && ended < 0; s++)
        {
            rt.Seconds(1);
            if (!hx.seeYou) ended = s;
            else
            {
                Assert.Equal(hx.runSpeed, agent.Speed);
                Assert.True(hx.time <= hx.followLong + 1);
            }
        }
        // The clock counts 1, 2, 3, 4 at the ticks; the chase tick that finds 4 ends it.
        Assert.InRange(ended, 4, 5);
        // Back to 0, and counting again.
        Assert.InRange(hx.time, 0, 1);
        Assert.Equal(hx.walkSpeed, agent.Speed);
    }

    [Fact]
    public void With_no_speed_set_she_stands_at_a_ratio_of_0_and_her_steps_stop()
    {
        var (rt, _, hx, agent, _) = Started();
        hx.IsActive = true;
        rt.Seconds(1);
        Assert.True(hx.speed > 0.9f, $"walking, her speed ratio is {hx.speed}");
        Assert.True(hx.auStep.IsPlaying);
        agent.Speed = 0;
        rt.Frames(2);
        Assert.Equal(0f, hx.speed);
        Assert.False(hx.auStep.IsPlaying);
        Assert.Equal(0f, hx.Anim!.GetFloat("speed"));
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(3f, true)]
    public void Her_now_and_then_walk_to_the_player_is_one_chance_in_the_whole_number_she_holds(float chance, bool ever)
    {
        var (rt, p, hx, agent, body) = Started();
        // Out of her sight, so no chase sends her there.
        p.isHide = true;
        hx.IsActive = true;
        hx.chanceToFindPlayer = chance;
        bool sent = false;
        // A draw every 32 s; eight of them at one in three all miss once in 25 runs.
        for (int i = 0; i < 60 * 32 * 8 && !sent; i++)
        {
            rt.Frames(1);
            // Far from the player, so she is not ambling there on her own, and never near enough to strike.
            if (agent.HasPath && Flat(agent.Destination, body.Transform.Position) < 0.3f) sent = true;
            if (hx.Dis < 2.5f) agent.Warp(hx.point[13].Position);
        }
        Assert.Equal(ever, sent);
    }
}

/// <summary>
/// She is heard from where she is: her steps, her taunts and the door she shoves open sound under her
/// object, louder as she comes, on the side of the player she is on, and through the wall of a room she
/// has not yet been seen from.
/// </summary>
public class HuntSoundTests
{
    [Fact]
    public void Her_steps_are_heard_muffled_through_the_wall_before_she_is_seen_and_clear_once_she_is_in_the_room()
    {
        var rt = GameKit.Small("two-rooms").Seconds(1.5f);
        var p = rt.The<player>();
        p.canGame = true;
        var hx = rt.The<hexla>();
        // She paces room B along its far wall; the player stands in room A behind the shut door.
        hx.IsActive = true;
        hx.agent!.SetDestination(new Vector3(0.6f, 0, 7.3f));
        rt.Frames(20);
        NextStep(rt, hx);
        Assert.False(hx.seeYou);
        float far = hx.auStep.EffectiveVolume;
        Assert.InRange(far, 0.01f, hx.auStep.Volume * 0.6f);
        // Through the wall, duller.
        Assert.True(hx.auStep.Muffle > 0.5f, $"through the wall her steps are muffled only {hx.auStep.Muffle:0.00}");

        // Close by the shut door, walking along the wall and not into the door.
        hx.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        hx.agent.Warp(new Vector3(2f, 0, 4.7f));
        hx.agent.SetDestination(new Vector3(3.4f, 0, 4.7f));
        rt.Frames(20);
        Assert.False(hx.seeYou);
        NextStep(rt, hx);
        // Her steps carry 25 m, so the fall-off over a room is gentle, but the door is plainly nearer.
        Assert.True(hx.auStep.EffectiveVolume > far * 1.3f, $"at the door her steps are {hx.auStep.EffectiveVolume:0.00}, across the room {far:0.00}");

        // In the player's room, nothing between: clear.
        hx.agent.Warp(new Vector3(3.2f, 0, 3.0f));
        hx.agent.SetDestination(new Vector3(3.2f, 0, 2.2f));
        rt.Frames(20);
        NextStep(rt, hx);
        Assert.True(hx.auStep.Muffle < 0.05f, $"in the open her steps are muffled {hx.auStep.Muffle:0.00}");
    }

    [Fact]
    public void On_her_rounds_she_mutters_now_and_then_one_line_at_a_time_and_a_sighting_brings_her_line_or_a_bark_never_both()
    {
        var rt = GameKit.Small("two-rooms").Seconds(1.5f);
        var p = rt.The<player>();
        var hx = rt.The<hexla>();
        var voice = hx.GameObject.GetComponentInChildren<HunterVoice>()!;
        p.canGame = true;
        // Out of her sight, walking her rounds.
        p.isHide = true;
        hx.IsActive = true;
        int mutters = 0;
        var was = new bool[voice.mutters.Length];
        for (int frame = 0; frame < 60 * 90; frame++)
        {
            rt.Frames(1);
            for (int i = 0; i < voice.mutters.Length; i++)
            {
                if (voice.mutters[i].IsPlaying && !was[i]) mutters++;
                was[i] = voice.mutters[i].IsPlaying;
            }
            Assert.True(voice.mutters.Count(m => m.IsPlaying) <= 1, "two of her mutters at once");
            if (hx.Dis < 2.5f) hx.agent!.Warp(hx.point[13].Position);
        }
        // About one in 22 s: four in 90 s, give or take the dice.
        Assert.InRange(mutters, 2, 7);

        // She sees the player: her sighting line, or where it leaves a silence, a bark.
        foreach (var m in voice.mutters) m.Stop();
        p.isHide = false;
        hx.seeYou = true;
        hx.time = 0;
        bool taunt = false, bark = false;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            rt.Frames(1);
            taunt |= voice.quietFor.Any(s => s.IsPlaying);
            bark |= voice.barks.Any(s => s.IsPlaying);
        }
        Assert.True(taunt ^ bark, $"her line {taunt}, a bark {bark}");
    }

    /// <summary>Runs until her next foot comes down (one stride at most), and a frame on, so its sound is mixed.</summary>
    static void NextStep(Runtime rt, hexla hx)
    {
        for (int i = 0; i < 60 && !hx.auStep.IsPlaying; i++) rt.Frames(1);
        Assert.True(hx.auStep.IsPlaying, "no step within a stride");
        rt.Frames(1);
    }

    [Fact]
    public void Her_steps_come_one_a_stride_never_the_same_twice_running_and_say_whether_she_walks_or_runs()
    {
        var rt = GameKit.Small("two-rooms").Seconds(1.5f);
        var hx = rt.The<hexla>();
        var falls = hx.auStep.GetComponent<Footfalls>()!;
        hx.IsActive = true;
        foreach (var (running, rate, words) in new[] { (false, 1.7, "slow footsteps"), (true, 3.0, "running footsteps") })
        {
            hx.agent!.Speed = running ? hx.runSpeed : hx.walkSpeed;
            // No end-of-chase tick puts her back to her walk meanwhile.
            hx.followLong = 1000;
            var steps = new List<(int Variation, string Caption, int Frame)>();
            for (int frame = 0; frame < 60 * 6; frame++)
            {
                // Up and down her room, turning before she arrives.
                if (frame % 90 == 0) hx.agent.SetDestination(new Vector3(frame % 180 == 0 ? 3.4f : 0.6f, 0, 7.3f));
                rt.Frames(1);
                if (hx.auStep.IsPlaying && hx.auStep.PlaybackTime == 0) steps.Add((falls.last, hx.auStep.Caption, frame));
            }
            // A stride's rate while she keeps her pace (a turn on the spot starts the stride afresh).
            var gaps = steps.Zip(steps.Skip(1), (a, b) => (b.Frame - a.Frame) / 60.0).Order().ToList();
            Assert.InRange(1 / gaps[gaps.Count / 2], rate * 0.8, rate * 1.1);
            Assert.All(steps, s => Assert.Equal(words, s.Caption));
            for (int i = 1; i < steps.Count; i++) Assert.NotEqual(steps[i - 1].Variation, steps[i].Variation);
            Assert.True(steps.Select(s => s.Variation).Distinct().Count() >= 5, "her steps draw on all her variations");
        }
        // Standing, she is silent.
        hx.agent!.Speed = 0;
        rt.Seconds(1);
        Assert.False(hx.auStep.IsPlaying);
    }

    // Room B (her, door 3) lies north of the player: on the left facing east, on the right facing west.
    public static TheoryData<string, float, float> Sides => new() { { "left", 1, -1 }, { "right", -1, 1 } };

    [Theory]
    [MemberData(nameof(Sides))]
    public void Her_taunt_and_the_door_she_opens_sound_on_her_side_of_the_player(string side, float turn, float sign)
    {
        var rt = GameKit.Small("two-rooms").Seconds(1.5f);
        var p = rt.The<player>();
        var hx = rt.The<hexla>();
        var body = rt.Object("/Player");
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 2);
        rt.Frames(1);
        p.auSeeMe.Play();
        p.hxcoll = "Boxd3";
        p.hxDor();
        rt.Frames(1);
        foreach (var sound in new[] { p.auSeeMe, p.auHxDor })
        {
            Assert.True(sound.IsPlaying, $"{sound.GameObject.Name} is silent");
            Assert.True(sound.EffectiveVolume > 0.05f, $"{sound.GameObject.Name} at {sound.EffectiveVolume:0.00}");
            Assert.True(sound.Pan * sign > 0.3f, $"{sound.GameObject.Name} pans {sound.Pan:0.00} with her on the {side}");
        }
        // The player's own gasp is not placed anywhere.
        p.auTars1.Play();
        rt.Frames(1);
        Assert.Equal(0f, p.auTars1.Pan);
        Assert.Equal(p.auTars1.Volume, p.auTars1.EffectiveVolume);
        Assert.Same(hx.GameObject, p.auSeeMe.GameObject.Parent);
    }
}
