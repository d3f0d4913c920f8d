using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>
/// The sound around the player in the house: the chase layer while she hunts, the stings and their rest,
/// the music's layers and its dip, and the tone of the space the player stands in.
/// </summary>
public class SoundscapeTests
{
    static (Runtime rt, player p, hexla hx, soundscape s) InPlay()
    {
        var rt = GameKit.Load().Seconds(0.5f);
        var p = rt.The<player>();
        p.camMenu.SetActive(false);
        p.panelMainMenu.SetActive(false);
        p.IPushStartToGame = true;
        p.canGame = true;
        p.auMusic.Play();
        p.auMusicMenu.Stop();
        // She stands far off in the yard, out of the way, with no patrol to walk.
        var hx = rt.The<hexla>();
        hx.agent!.Warp(new Vector3(-11, -0.18f, -12));
        rt.Frames(2);
        return (rt, p, hx, rt.The<soundscape>());
    }

    [Fact]
    public void The_chase_layer_plays_while_she_hunts_the_player_captioned_and_fades_out_when_the_hunt_ends()
    {
        var (rt, _, hx, s) = InPlay();
        Assert.False(s.chase.IsPlaying);
        hx.seeYou = true;
        rt.Seconds(1);
        Assert.True(s.chase.IsPlaying);
        Assert.Equal(1f, s.chaseLevel);
        Assert.Contains(rt.Audio.Captions, c => c.Contains("she hunts you"));
        // The music makes way for it.
        Assert.True(s.duck > 0.99f);

        hx.seeYou = false;
        rt.Seconds(1.5f);
        Assert.True(s.chase.IsPlaying, "the chase layer cut off instead of fading");
        Assert.InRange(s.chaseLevel, 0.2f, 0.8f);
        rt.Seconds(2);
        Assert.False(s.chase.IsPlaying);
    }

    [Fact]
    public void The_music_plays_its_layers_together_and_dips_by_its_decibels_while_she_is_near()
    {
        var (rt, p, hx, s) = InPlay();
        Assert.All(s.layers, l => Assert.True(l.IsPlaying));
        rt.Seconds(s.duckSeconds + 0.5f);
        Assert.Equal(0f, s.duck);
        float full = p.auMusic.Volume;
        hx.agent!.Warp(p.playerTrance.Position + new Vector3(8, -0.92f, 0));
        rt.Seconds(2);
        Assert.Equal(full * MathF.Pow(10, -s.duckDb / 20), p.auMusic.Volume, 4);
        Assert.InRange(s.duckDb, 6, 10);
        // The music switched off takes its layers with it.
        p.auMusic.Stop();
        rt.Frames(2);
        Assert.All(s.layers, l => Assert.False(l.IsPlaying));
    }

    [Fact]
    public void Her_first_sight_of_a_night_stings_once_and_never_within_the_rest_of_another_sting_or_the_loop()
    {
        var (rt, p, hx, s) = InPlay();
        void Sighting()
        {
            hx.seeYou = true;
            rt.Frames(2);
            hx.seeYou = false;
            rt.Frames(2);
        }
        Sighting();
        Assert.True(s.stingSight.IsPlaying);
        rt.Seconds(s.stingRest + 1);
        // The same night: no second sting.
        Sighting();
        Assert.False(s.stingSight.IsPlaying);
        // A new night, but one of the loop's sounds just played: kept off it.
        p.live--;
        p.auScry1.Play();
        rt.Seconds(1);
        Sighting();
        rt.Seconds(3);
        Assert.False(s.stingSight.IsPlaying);
        Assert.NotEqual(p.live, s.stungNight);
        rt.Seconds(s.stingRest);
        Sighting();
        Assert.True(s.stingSight.IsPlaying);
        Assert.Equal(p.live, s.stungNight);
    }

    public static TheoryData<string, float, float, float> Spaces => new()
    {
        { "toneHouse", -2.5f, 0.92f, 3 },
        { "toneCellar", 6, -1.78f, 3 },
        { "toneTunnel", 2, -1.78f, -4 },
        { "toneYard", -6, 0.74f, -8 },
        { "toneGarage", 12, 0.74f, 3 },
    };

    [Theory]
    [MemberData(nameof(Spaces))]
    public void The_tone_of_the_space_the_player_stands_in_sounds_and_the_others_fade(string tone, float x, float y, float z)
    {
        var (rt, p, _, s) = InPlay();
        p.playerTrance.Position = new Vector3(x, y, z);
        rt.Seconds(s.toneFade + 0.5f);
        foreach (var t in s.tones)
        {
            var src = t.GetComponent<SoundSource>()!;
            if (t.GameObject.Name == tone) Assert.True(src.IsPlaying && t.level == 1f, $"{tone} is not sounding at {x} {y} {z}");
            else Assert.False(src.IsPlaying, $"{t.GameObject.Name} sounds at {x} {y} {z}, where {tone} should");
        }
    }
}
