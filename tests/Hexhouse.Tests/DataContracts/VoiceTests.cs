using Hexhouse.Engine;
using Hexhouse.SoundGen;

namespace Hexhouse.Tests;

/// <summary>The spoken voice lines: the clips the scene data plays, and the tool that speaks and shapes them.</summary>
public class VoiceTests
{
    static string Sounds => Path.Combine(GameRun.Content, "sounds");

    /// <summary>Every source with words in every scene, as the game loads them.</summary>
    static List<SoundSource> LoadedLines()
    {
        var rt = GameKit.Load();
        var lines = new List<SoundSource>();
        for (int i = 0; i < Game.SceneNames.Length; i++)
        {
            rt.LoadScene(i);
            lines.AddRange(rt.Scene.All<SoundSource>().Where(s => s.Words.Length > 0));
        }
        return lines;
    }

    [Fact]
    public void Every_voice_line_speaks_from_a_clip_of_its_own_made_from_the_words_the_scene_gives()
    {
        var loaded = LoadedLines();
        Assert.True(loaded.Count >= 30, $"{loaded.Count} voice lines");
        var found = VoiceLines.Find(GameRun.Content);
        // The tool sees exactly the lines the game plays, one clip each.
        Assert.Equal(loaded.Select(s => s.Clip!.Name).Order(StringComparer.Ordinal), found.Select(l => l.Clip));
        Assert.All(loaded, s => Assert.Equal(s.Words, found.Single(l => l.Clip == s.Clip!.Name).Words));

        // The clips say what the scene says now: words edited since the last regeneration show here.
        var manifest = File.ReadAllLines(Path.Combine(Sounds, Voices.ManifestName));
        Assert.Equal(found.Select(Voices.ManifestLine), manifest);
        foreach (var line in found)
        {
            var samples = Wav.Decode(File.ReadAllBytes(Path.Combine(Sounds, line.Clip + ".wav")), line.Clip); // plain 16-bit mono PCM
            Assert.InRange(samples.Length / (double)Dsp.Rate, 0.8, 9);
        }
        Assert.Empty(Directory.GetFiles(Sounds, Voices.ClipPrefix + "*.wav").Select(Path.GetFileNameWithoutExtension).Except(found.Select(l => l.Clip)));
    }

    /// <summary>Plain speech from the synthesiser, kept beside the tests so the shaping is tested without it.</summary>
    static double[] Recorded => Wav.Decode(File.ReadAllBytes(Path.Combine(GameRun.RepoRoot, "tests", "Hexhouse.Tests", "fixtures", "speech.wav")), "fixture");

    /// <summary>A level to finish the tests' lines at, as the mix table gives one per speaker.</summary>
    static readonly Level Level = new(-3, null, "test");

    static double Rms(ReadOnlySpan<double> x)
    {
        double s = 0;
        foreach (var v in x) s += v * v;
        return Math.Sqrt(s / Math.Max(1, x.Length));
    }

    [Fact]
    public void Each_speaker_shapes_the_same_speech_into_a_voice_of_their_own_and_the_same_every_time()
    {
        var speech = Recorded;
        var words = Voices.Trim(speech);
        var shaped = new Dictionary<string, double[]>();
        foreach (var speaker in Voices.Speakers)
        {
            var line = new VoiceLine(Voices.ClipPrefix + "test", speaker.Name, "She is here.", "test");
            var y = Voices.Shape(line, speech, Level);
            Assert.Equal(Wav.Encode(y), Wav.Encode(Voices.Shape(line, speech, Level)));
            Assert.All(y, v => Assert.True(double.IsFinite(v)));
            Assert.Equal(Math.Pow(10, Level.Peak!.Value / 20), y.Max(Math.Abs), 6);
            Assert.True(Rms(y) > 0.02, $"{speaker.Name} is nearly silent: rms {Rms(y)}");
            shaped[speaker.Name] = y;
        }
        var names = shaped.Keys.ToArray();
        for (int a = 0; a < names.Length; a++)
            for (int b = a + 1; b < names.Length; b++)
                Assert.NotEqual(Wav.Encode(shaped[names[a]]), Wav.Encode(shaped[names[b]]));

        // The ghost's words go on echoing after she stops; the player's own breath comes before his words.
        var ghost = shaped["Ghost"];
        Assert.True(ghost.Length > words.Length + Dsp.N(0.8), $"ghost {ghost.Length} samples for {words.Length} of words");
        double tail = Rms(ghost.AsSpan(words.Length + Dsp.N(0.2), Dsp.N(0.4)));
        Assert.True(tail > Rms(ghost) * 0.05, $"echo tail rms {tail} against {Rms(ghost)}");
        var you = shaped["You"];
        Assert.True(Rms(you.AsSpan(Dsp.N(0.05), Dsp.N(0.25))) > Rms(you) * 0.1, "a breath in before the words");

        var unknown = new VoiceLine(Voices.ClipPrefix + "test", "Narrator", "words", "scenes/x.yaml:3");
        Assert.Contains("Narrator", Assert.Throws<InvalidDataException>(() => Voices.Shape(unknown, speech, Level)).Message);
    }

    [Fact]
    public void The_gate_on_the_players_lines_shuts_out_the_hiss_of_a_pause_and_leaves_the_words_whole()
    {
        // Words (a loud tone), a pause of faint hiss, words again.
        var noise = new Noise(5);
        var x = new double[Dsp.N(1.2)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = i * Dsp.Dt;
            x[i] = t is < 0.4 or > 0.8 ? 0.5 * Math.Sin(Dsp.Tau * 220 * t) : 0.003 * noise.White();
        }
        var y = Voices.Gate(x, thresholdDb: -40, holdSeconds: 0.04, releaseSeconds: 0.06);
        // The tone's own tail and the hold and fade take the first quarter second of the pause.
        Assert.True(Rms(y.AsSpan(Dsp.N(0.66), Dsp.N(0.12))) < 1e-6, "the hiss of the pause comes through");
        Assert.Equal(Rms(x.AsSpan(0, Dsp.N(0.4))), Rms(y.AsSpan(0, Dsp.N(0.4))), 9);
        Assert.Equal(Rms(x.AsSpan(Dsp.N(0.82))), Rms(y.AsSpan(Dsp.N(0.82))), 9);
    }

    [Fact]
    public void A_shout_is_said_faster_and_higher_and_a_mutter_slower_and_lower_than_the_speakers_plain_lines()
    {
        VoiceLine Line(string clip) => new(clip, "Old woman", "words", "test");
        var plain = Voices.SpeechFor(Line("voice_auTest"));
        var shout = Voices.SpeechFor(Line("voice_shout_auTest"));
        var mutter = Voices.SpeechFor(Line("voice_mutter_auTest"));
        Assert.True(shout.Speed > plain.Speed && shout.Pitch > plain.Pitch, $"shout {shout}, plain {plain}");
        Assert.True(mutter.Speed < plain.Speed && mutter.Pitch < plain.Pitch, $"mutter {mutter}, plain {plain}");
    }

    [SpeechFact]
    public void Regenerating_the_voice_lines_gives_the_clips_byte_for_byte()
    {
        var levels = Levels.Load(Path.Combine(Sounds, Levels.FileName));
        foreach (var line in VoiceLines.Find(GameRun.Content))
        {
            var speech = Speech.Say(line.Words, Voices.SpeechFor(line));
            var bytes = Wav.Encode(Voices.Shape(line, speech, levels.Speaker(line.Speaker)));
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Sounds, line.Clip + ".wav"))),
                $"{line.Clip} differs from what the tool makes now: run tools/SoundGen");
        }
    }
}

/// <summary>A test that needs the speech synthesiser; skipped, with the reason, where it is not installed.</summary>
public sealed class SpeechFactAttribute : FactAttribute
{
    public SpeechFactAttribute()
    {
        if (Speech.Missing() is { } why) Skip = why;
    }
}
