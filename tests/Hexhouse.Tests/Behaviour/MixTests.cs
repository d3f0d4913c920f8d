using System.Numerics;
using Hexhouse.Engine;
using Hexhouse.SoundGen;
using Xunit.Abstractions;

namespace Hexhouse.Tests;

/// <summary>
/// The mix, set against the voices: the table the clips are made to, the order of loudness a player hears
/// (the shot's crack loudest, the scream over the voices, doors under them), and her approach heard over the
/// music, which dips while she is near.
/// </summary>
public class MixTests(ITestOutputHelper output)
{
    static string Sounds => Path.Combine(GameRun.Content, "sounds");

    static readonly Lazy<Dictionary<string, (double Rms, double Peak)>> Measured = new(() =>
        Directory.GetFiles(Sounds, "*.wav").ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => LevelReport.Measure(Wav.Decode(File.ReadAllBytes(f), f, out _))));

    [Fact]
    public void Every_clip_is_made_to_its_level_in_the_table_and_the_table_names_no_clip_that_is_not_made()
    {
        var levels = Levels.Load(Path.Combine(Sounds, Levels.FileName));
        Assert.Equal(Clips.All.Select(c => c.Name).Order(StringComparer.Ordinal), levels.Clips.Keys.Order(StringComparer.Ordinal));
        foreach (var (clip, level) in levels.Clips)
        {
            var (rms, peak) = Measured.Value[clip];
            // 16 bits round a clip's level by far less than this; more means the file is older than the table.
            if (level.Peak is { } p) Assert.True(Math.Abs(peak - p) < 0.05, $"{clip}: peak {peak:0.00} dB, the table says {p}: run tools/SoundGen");
            else Assert.True(Math.Abs(rms - level.Rms!.Value) < 0.05, $"{clip}: rms {rms:0.00} dB, the table says {level.Rms}: run tools/SoundGen");
        }
        Assert.All(levels.Speakers.Keys, s => Voices.Find(s));
    }

    [Fact]
    public void Regenerating_the_short_clips_gives_them_byte_for_byte()
    {
        // The long beds take many seconds to render; the table's check above finds one of them made afresh.
        var levels = Levels.Load(Path.Combine(Sounds, Levels.FileName));
        Parallel.ForEach(Clips.All.Where(c => c.Seconds <= 20), clip =>
        {
            var (samples, rate) = Clips.Make(clip, levels);
            var bytes = Wav.Encode(samples, rate);
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Sounds, clip.Name + ".wav"))), $"{clip.Name} differs from what the tool makes now: run tools/SoundGen");
        });
    }

    [Fact]
    public void The_shot_is_the_loudest_crack_the_scream_stands_over_the_voices_and_doors_sit_under_them()
    {
        var uses = LevelReport.Uses(GameRun.Content);
        double Level(string clip) => uses.Where(u => u.Clip == clip).Max(u => Measured.Value[clip].Rms + 20 * Math.Log10(u.Volume));
        double Peak(string clip) => uses.Where(u => u.Clip == clip).Max(u => Measured.Value[clip].Peak + 20 * Math.Log10(u.Volume));
        var voices = uses.Where(u => u.Clip.StartsWith(Voices.ClipPrefix, StringComparison.Ordinal)).Select(u => Measured.Value[u.Clip].Rms + 20 * Math.Log10(u.Volume)).Order().ToList();
        double voice = voices[voices.Count / 2];

        foreach (var clip in uses.Select(u => u.Clip).Distinct().Where(c => c != "shot"))
            Assert.True(Peak(clip) < Peak("shot"), $"{clip} peaks at {Peak(clip):0.0} dB, over the shot's {Peak("shot"):0.0}");
        Assert.InRange(Measured.Value["scream"].Rms, -14.5, -13.5);
        Assert.InRange(Level("scream") - voice, 3, 10);
        foreach (var door in new[] { "door_open", "door_close", "drawer_open", "drawer_close" })
            Assert.True(Level(door) < voice, $"{door} plays at {Level(door):0.0} dB, over the voices' {voice:0.0}");
        // The three stings of the scary-sound loop fall anywhere, over talk too: about as loud as a voice.
        foreach (var sting in new[] { "scary1", "scary3", "scary8" })
            Assert.InRange(Level(sting) - voice, -3, 3);
    }

    [Fact]
    public void Her_steps_through_shut_doors_are_heard_over_the_dipped_music_well_before_she_arrives()
    {
        var rt = GameKit.Load().Seconds(0.5f);
        var p = rt.The<player>();
        var hx = rt.The<hexla>();
        var scape = rt.The<soundscape>();
        // In the game, on normal, the music playing; the player waits in the study, its door shut.
        p.camMenu.SetActive(false);
        p.panelMainMenu.SetActive(false);
        p.IPushStartToGame = true;
        p.canGame = true;
        p.auMusic.Play();
        p.auMusicMenu.Stop();
        p.playerTrance.Position = new Vector3(7.2f, 0.92f, 10.2f);
        rt.Frames(2);
        Assert.Equal(1, p.isDor6);
        // She walks from the kitchen to the player, through door 2, the corridor and door 6.
        hx.IsActive = true;
        var agent = hx.agent!;
        agent.Warp(new Vector3(-6.5f, 0, 2.8f));
        agent.Speed = hx.walkSpeed;
        Assert.True(agent.SetDestination(hx.playerPoss.Position));

        var music = new[] { scape.music }.Concat(scape.layers).ToArray();
        double Db(float v) => 20 * Math.Log10(Math.Max(v, 1e-6f));
        double MusicLevel() => 10 * Math.Log10(music.Where(m => m.IsPlaying).Sum(m => Math.Pow(10, (Measured.Value[m.Clip!.Name].Rms + Db(m.EffectiveVolume)) / 10)));

        var steps = new List<(double T, double Steps, double Music, float Dis)>();
        double arrived = -1;
        for (int frame = 0; frame < 60 * 60 && arrived < 0; frame++)
        {
            rt.Frames(1);
            double t = frame / 60.0;
            // Each step as it sounds (a frame after it starts, once the mixer has placed it).
            if (hx.auStep.IsPlaying && Math.Abs(hx.auStep.PlaybackTime - 1 / 60f) < 1e-3)
                steps.Add((t, Measured.Value[hx.auStep.Clip!.Name].Rms + Db(hx.auStep.EffectiveVolume), MusicLevel(), hx.Dis));
            if (hx.Dis < hexla.Reach || p.DeathSceneRuns) arrived = t;
        }
        Assert.True(arrived > 10, $"she arrived after {arrived:0.0} s: the walk is not from another room");

        output.WriteLine("  t   left   dist  steps  music  steps-music (dB, at each second's first step)");
        foreach (var s in steps.GroupBy(s => (int)s.T).Select(g => g.First()))
            output.WriteLine($"{s.T,5:0.0} {arrived - s.T,5:0.0} {s.Dis,5:0.0} {s.Steps,6:0.0} {s.Music,6:0.0} {s.Steps - s.Music,6:+0.0;-0.0}");
        // From the first of her steps that is not drowned on, every step to the catch stands over the music.
        double heardFrom = steps.Where(s => s.Steps < s.Music).Select(s => s.T).DefaultIfEmpty(0).Max();
        output.WriteLine($"she arrived at {arrived:0.0} s; every step heard over the music from {heardFrom:0.0} s, {arrived - heardFrom:0.0} s before");
        Assert.True(arrived - heardFrom >= 5, $"her steps stand over the music only {arrived - heardFrom:0.0} s before she arrives");
        Assert.True(scape.duck > 0.99f, "the music had not dipped with her near");
    }
}
