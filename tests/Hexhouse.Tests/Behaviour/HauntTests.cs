using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// What the house scenarios cannot read: the odds of the whisper under bed 1, the ghost girl turned to the
/// player wherever they stand, her voice heard from where she is, and the house's own sounds heard from
/// where they happen.
/// </summary>
public class HauntTests
{
    /// <summary>The house in free play, seen through the player's own eye.</summary>
    static (Runtime Rt, player P) InPlay(ulong seed = 1)
    {
        var rt = GameKit.Load(seed: seed).Frames(2);
        rt.Object("camMenu").SetActive(false);
        rt.Object("panelMainMenu").SetActive(false);
        rt.Object("TrigActiveEnemy").SetActive(false);
        var p = rt.The<player>();
        p.canGame = true;
        return (rt, p);
    }

    [Fact]
    public void Under_bed_1_the_player_whispers_one_hiding_in_four_and_under_bed_2_never()
    {
        var (_, p) = InPlay();
        int HidingsWithTheWhisper(Action hide, Action leave, int times)
        {
            int heard = 0;
            for (int i = 0; i < times; i++)
            {
                hide();
                if (p.auDecilHome.IsPlaying) heard++;
                p.auDecilHome.Stop();
                leave();
            }
            return heard;
        }
        // 100 expected in 400; 70..130 holds but for about one seed in 1,000.
        Assert.InRange(HidingsWithTheWhisper(p.BtnHide1, p.UnHideUnderBed1, 400), 70, 130);
        Assert.Equal(0, HidingsWithTheWhisper(p.BtnHide2, p.UnHideUnderBed2, 100));
    }

    static float Yaw(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathUtil.Rad2Deg;

    public static TheoryData<string, float, float, bool> Spots => new()
    {
        // where the player stands, x, z, whether she is showing
        { "in her room's doorway", 0.0f, 7.6f, true },
        { "beside bed 2", 2.2f, 10.9f, true },
        { "by her wardrobe", 0.2f, 9.6f, true },
        { "out in the corridor, while she is hidden", 3.5f, 6.3f, false },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void She_turns_about_the_vertical_to_face_the_player_shown_or_hidden(string where, float x, float z, bool showing)
    {
        var (rt, p) = InPlay();
        var helen = rt.The<helen>();
        if (showing) p.StartSequence(helen.talk());
        p.playerTrance.Position = new Vector3(x, 0.92f, z);
        rt.Frames(2);
        Assert.Equal(showing, helen.helenObj.ActiveSelf);
        var her = helen.Transform;
        var toPlayer = p.playerTrance.Position - her.Position;
        float off = MathF.Abs(Yaw(her.Forward) - Yaw(toPlayer));
        Assert.True(MathF.Min(off, 360 - off) < 0.5f, $"{where}: she faces {Yaw(her.Forward):0.0} degrees, the player is at {Yaw(toPlayer):0.0}");
        Assert.True(Vector3.Dot(her.Up, Vector3.UnitY) > 0.9999f, $"{where}: she leans, up is {her.Up}");
        Assert.Equal(her.Position.Y, helen.lookp.Y);
    }

    [Fact]
    public void Her_voice_comes_from_where_she_stands_fainter_across_the_room_and_on_her_side()
    {
        var (rt, p) = InPlay();
        var helen = rt.The<helen>();
        SoundSource[] lines = [helen.auGhost1, helen.auGhost2, helen.auGhost3, helen.auGhost4, helen.auGhost5];
        // She stands in the room's north-west corner; the player a step from her, then across the room.
        SoundSource Speak(Vector3 at, float facingDegrees)
        {
            foreach (var l in lines) l.Stop();
            p.playerTrance.Position = at;
            p.playerTrance.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, facingDegrees * MathUtil.Deg2Rad);
            rt.Frames(1);
            // Past the quiet after the last showing, so she shows now.
            rt.Seconds(10.1f);
            p.StartSequence(helen.talk());
            rt.Frames(2);
            return Assert.Single(lines, l => l.IsPlaying);
        }

        // Facing east she is on the left, facing west on the right.
        var near = Speak(new Vector3(0.9f, 0.92f, 9.9f), 90);
        Assert.True(near.Pan < -0.3f, $"facing east, her line pans {near.Pan:0.00}");
        float nearVolume = near.EffectiveVolume;
        Assert.True(Speak(new Vector3(0.9f, 0.92f, 9.9f), -90).Pan > 0.3f);
        var far = Speak(new Vector3(3.6f, 0.92f, 7.6f), 90);
        Assert.True(far.EffectiveVolume < nearVolume * 0.8f, $"across the room {far.EffectiveVolume:0.00}, a step away {nearVolume:0.00}");
        Assert.True(far.EffectiveVolume > 0.05f);
        Assert.Same(helen.GameObject, near.GameObject.Parent);
    }

    /// <summary>Clicks a house door as the hand would.</summary>
    static void Click(player p, string door)
    {
        p.myclick = door;
        p.dors();
    }

    [Fact]
    public void The_screams_after_doors_5_and_6_come_from_the_rooms_beyond_and_the_bell_from_the_front_door()
    {
        var (rt, p) = InPlay();
        // In the corridor facing north: door 5 is on the left, door 6 on the right.
        p.playerTrance.Position = new Vector3(1.2f, 0.92f, 6.3f);
        p.playerTrance.Rotation = Quaternion.Identity;
        rt.Frames(2);
        // Both doors open north, into the bathroom and the study; the screams come from a step inside.
        foreach (var (door, side, beyond) in new[] { ("Boxd5", -1f, new Vector3(-2.5f, 1.6f, 8.5f)), ("Boxd6", 1f, new Vector3(5f, 1.6f, 8.5f)) })
        {
            // Door 5 screams the first time it is shut, door 6 the first time it is opened.
            if (door == "Boxd5") Click(p, door);
            Click(p, door);
            rt.Seconds(2.05f);
            Assert.True(p.auAaah.IsPlaying, $"no scream after {door}");
            Assert.True(Vector3.Distance(p.auAaah.Transform.Position, beyond) < 0.01f, $"the scream after {door} is at {p.auAaah.Transform.Position}");
            Assert.True(p.auAaah.Pan * side > 0.3f, $"the scream after {door} pans {p.auAaah.Pan:0.00}");
            p.auAaah.Stop();
        }

        // The front door's bell, from the bell over it: in the hall facing east, the door is on the right.
        p.playerTrance.Position = new Vector3(-2.5f, 0.92f, 2.4f);
        p.playerTrance.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        rt.Frames(2);
        Click(p, "Boxd8");
        rt.Frames(1);
        Assert.True(p.auZangule.IsPlaying);
        Assert.True(p.auZangule.Spatial);
        Assert.True(Vector3.Distance(p.auZangule.Transform.Position, new Vector3(-2.2f, 2.07f, 0.16f)) < 0.05f, $"the bell rings at {p.auZangule.Transform.Position}");
        Assert.True(p.auZangule.Pan > 0.3f, $"the bell pans {p.auZangule.Pan:0.00}");
    }
}
