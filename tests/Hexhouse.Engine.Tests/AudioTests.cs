using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>Sound sources on the silent system: the clock that IsPlaying follows, and the spatial mix.</summary>
public class AudioTests
{
    // Half a second: thirty frames of the test world.
    static SoundClip HalfSecond => new("half", 0.5f);

    public record Case(string Name, Action<TestWorld, SoundSource> Act, bool Playing)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Case> Cases => new()
    {
        new("playing as soon as Play returns", (w, s) => s.Play(), true),
        new("still playing one frame before the clip's end", (w, s) => { s.Play(); w.Frames(29); }, true),
        new("over on the frame that reaches its length", (w, s) => { s.Play(); w.Frames(30); }, false),
        new("a loop plays on past its end", (w, s) => { s.Loop = true; s.Play(); w.Frames(200); }, true),
        new("Play while playing starts the clock over", (w, s) => { s.Play(); w.Frames(20); s.Play(); w.Frames(29); }, true),
        new("and then it runs one full length", (w, s) => { s.Play(); w.Frames(20); s.Play(); w.Frames(30); }, false),
        new("Stop ends it at once", (w, s) => { s.Play(); w.Frames(5); s.Stop(); }, false),
        new("Stop ends a loop", (w, s) => { s.Loop = true; s.Play(); w.Frames(100); s.Stop(); w.Frames(1); }, false),
        new("deactivating its object stops it", (w, s) => { s.Play(); w.Frames(5); s.GameObject.SetActive(false); }, false),
        new("deactivating a parent stops it",
            (w, s) => { var p = w.Scene.Create("parent"); s.GameObject.SetParent(p); s.Play(); p.SetActive(false); }, false),
        new("switching it back on does not resume it",
            (w, s) => { s.Play(); s.GameObject.SetActive(false); s.GameObject.SetActive(true); w.Frames(1); }, false),
        new("switching a play-on-awake source back on plays it again",
            (w, s) => { s.PlayOnAwake = true; s.GameObject.SetActive(false); s.GameObject.SetActive(true); w.Frames(29); }, true),
        new("destroying its object stops it", (w, s) => { s.Play(); s.GameObject.Destroy(); }, false),
        new("an inactive source does not start", (w, s) => { s.GameObject.SetActive(false); s.Play(); }, false),
        new("a source with no clip does not start", (w, s) => { s.Clip = null; s.Play(); }, false),
        new("a scene load stops it", (w, s) => { s.Play(); w.Rt.SceneManager.LoadScene(0); w.Frames(1); }, false),
        new("the pause (time scale 0) holds its clock",
            (w, s) => { s.Play(); w.Frames(10); w.Rt.Time.TimeScale = 0; w.Frames(100); w.Rt.Time.TimeScale = 1; w.Frames(19); }, true),
        new("after the pause it ends when the rest of its length has played",
            (w, s) => { s.Play(); w.Frames(10); w.Rt.Time.TimeScale = 0; w.Frames(100); w.Rt.Time.TimeScale = 1; w.Frames(20); }, false),
        new("a source that ignores the pause runs through it",
            (w, s) => { s.IgnorePause = true; s.Play(); w.Rt.Time.TimeScale = 0; w.Frames(30); }, false),
        new("slow motion does not slow a sound", (w, s) => { w.Rt.Time.TimeScale = 0.25f; s.Play(); w.Frames(30); }, false),
        new("pitch 2 plays in half the time", (w, s) => { s.Pitch = 2; s.Play(); w.Frames(15); }, false),
        new("pitch 2 still plays just before that", (w, s) => { s.Pitch = 2; s.Play(); w.Frames(14); }, true),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Playing_follows_the_clip(Case c)
    {
        SoundSource src = null!;
        var w = new TestWorld(s =>
        {
            src = s.Create("speaker").AddComponent<SoundSource>();
            src.Clip = HalfSecond;
        });
        w.Frames(1); // the load frame
        var first = src;
        c.Act(w, first);
        Assert.Equal(c.Playing, first.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_with_the_scene_and_lasts_the_clip()
    {
        var w = new TestWorld(s =>
        {
            var src = s.Create("speaker").AddComponent<SoundSource>();
            src.Clip = HalfSecond;
            src.PlayOnAwake = true;
        });
        var speaker = () => w.Scene.First<SoundSource>()!;
        w.Frames(1);
        Assert.True(speaker().IsPlaying);
        w.Frames(29);
        Assert.True(speaker().IsPlaying);
        w.Frames(1);
        Assert.False(speaker().IsPlaying);
        Assert.Equal(0, w.Rt.Audio.PlayingCount);
    }

    [Fact]
    public void Captions_are_the_words_of_the_voice_lines_playing()
    {
        SoundSource line = null!, music = null!;
        var w = new TestWorld(s =>
        {
            line = s.Create("line").AddComponent<SoundSource>();
            line.Clip = HalfSecond;
            line.Words = "Get out of my house.";
            music = s.Create("music").AddComponent<SoundSource>();
            music.Clip = HalfSecond;
            music.Loop = true;
        });
        w.Frames(1);
        music.Play();
        line.Play();
        w.Frames(1);
        Assert.Equal(["Get out of my house."], w.Rt.Audio.Captions);
        Assert.Equal("Get out of my house.", w.Rt.Audio.CaptionLine);
        w.Frames(30);
        Assert.Empty(w.Rt.Audio.Captions);
        Assert.Equal("", w.Rt.Audio.CaptionLine);
    }

    // ---- buses ----

    [Fact]
    public void Master_and_bus_volumes_multiply_into_each_source_and_outlast_a_scene_load()
    {
        SoundSource music = null!, voice = null!, door = null!;
        var w = new TestWorld(s =>
        {
            SoundSource On(string name, SoundBus bus)
            {
                var src = s.Create(name).AddComponent<SoundSource>();
                src.Clip = HalfSecond;
                src.Loop = true;
                src.Volume = 0.8f;
                src.Bus = bus;
                return src;
            }
            music = On("music", SoundBus.Music);
            voice = On("voice", SoundBus.Voice);
            door = On("door", SoundBus.Effects);
        });
        var audio = w.Rt.Audio;
        Assert.Equal(SoundBus.Effects, new SoundSource().Bus);
        w.Frames(1);
        foreach (var s in new[] { music, voice, door }) s.Play();
        audio.MasterVolume = 0.5f;
        audio.SetVolume(SoundBus.Music, 0.25f);
        audio.SetVolume(SoundBus.Voice, 0f);
        w.Frames(1);
        Assert.Equal(0.8f * 0.5f * 0.25f, music.EffectiveVolume, 5);
        Assert.Equal(0f, voice.EffectiveVolume);
        Assert.Equal(0.8f * 0.5f, door.EffectiveVolume, 5);

        // Out-of-range levels are taken to the ends of the range; NaN is a caller's error.
        audio.SetVolume(SoundBus.Effects, 3f);
        audio.MasterVolume = -1f;
        Assert.Equal(1f, audio.GetVolume(SoundBus.Effects));
        Assert.Equal(0f, audio.MasterVolume);
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.SetVolume(SoundBus.Music, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.MasterVolume = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.SetVolume((SoundBus)7, 1f));
        Assert.Equal(0.25f, audio.GetVolume(SoundBus.Music));

        // The mixer belongs to the game, not the scene: a new scene plays at the levels already set.
        audio.MasterVolume = 1f;
        w.Rt.SceneManager.LoadScene(0);
        w.Frames(1);
        var again = w.Scene.Find("music")!.GetComponent<SoundSource>()!;
        again.Play();
        w.Frames(1);
        Assert.Equal(0.8f * 0.25f, again.EffectiveVolume, 5);
    }

    // ---- spatial mix ----

    static (TestWorld w, SoundSource src, Camera cam) Room(Vector3 at, float yawDegrees = 0)
    {
        SoundSource src = null!;
        Camera cam = null!;
        var w = new TestWorld(s =>
        {
            cam = s.Create("eye").AddComponent<Camera>();
            cam.Transform.Rotation = MathUtil.FromEulerDegrees(0, yawDegrees, 0);
            src = s.Create("speaker").AddComponent<SoundSource>();
            src.Clip = HalfSecond;
            src.Loop = true;
            src.Spatial = true;
            src.Volume = 0.8f;
            src.Transform.Position = at;
        });
        w.Frames(1);
        src.Play();
        w.Frames(1);
        return (w, src, cam);
    }

    [Fact]
    public void Spatial_volume_is_full_near_falls_with_distance_and_is_gone_past_the_far_end()
    {
        float[] distances = [0.3f, 1f, 2f, 4f, 8f, 14f, 19.5f, 20f, 35f];
        var volumes = distances.Select(d => Room(new Vector3(0, 0, d)).src.EffectiveVolume).ToArray();
        Assert.Equal(0.8f, volumes[0], 5);
        Assert.Equal(0.8f, volumes[1], 5);
        for (int i = 2; i < 7; i++) Assert.True(volumes[i] < volumes[i - 1] && volumes[i] > 0, $"volume at {distances[i]} m: {volumes[i]} after {volumes[i - 1]}");
        Assert.Equal(0f, volumes[7]);
        Assert.Equal(0f, volumes[8]);
    }

    [Theory]
    [InlineData(0, 5, 0, 0, 1)]      // to the right
    [InlineData(0, -5, 0, 0, -1)]    // to the left
    [InlineData(0, 0, 0, 5, 0)]      // straight ahead
    [InlineData(0, 0, 0, -5, 0)]     // straight behind
    [InlineData(90, 5, 0, 0, 0)]     // turned to face +X: it is ahead
    [InlineData(90, 0, 0, 5, -1)]    // and +Z is on the left
    [InlineData(-90, 0, 0, 5, 1)]
    public void Spatial_pan_is_the_side_the_sound_is_on(float yaw, float x, float y, float z, int side)
    {
        var (_, src, _) = Room(new Vector3(x, y, z), yaw);
        Assert.Equal(side, Math.Sign(MathF.Round(src.Pan, 4)));
        Assert.InRange(src.Pan, -1f, 1f);
    }

    [Fact]
    public void The_listener_is_the_camera_on_screen()
    {
        var (w, src, _) = Room(new Vector3(0, 0, 15));
        float fromFar = src.EffectiveVolume;
        var near = w.Scene.Create("near eye").AddComponent<Camera>();
        near.Depth = 5;
        near.Transform.Position = new Vector3(0, 0, 14.5f);
        w.Frames(1);
        Assert.Equal(0.8f, src.EffectiveVolume, 5);
        near.GameObject.SetActive(false);
        w.Frames(1);
        Assert.Equal(fromFar, src.EffectiveVolume, 5);
    }

    [Fact]
    public void A_plain_source_ignores_distance()
    {
        var (w, src, _) = Room(new Vector3(0, 0, 50));
        src.Spatial = false;
        w.Frames(1);
        Assert.Equal(0.8f, src.EffectiveVolume);
        Assert.Equal(0f, src.Pan);
    }

    [Fact]
    public void A_frame_of_steady_playing_allocates_nothing()
    {
        SoundSource[] sources = null!;
        var w = new TestWorld(s =>
        {
            s.Create("eye").AddComponent<Camera>();
            sources = Enumerable.Range(0, 8).Select(i =>
            {
                var src = s.Create("speaker" + i).AddComponent<SoundSource>();
                src.Clip = HalfSecond;
                src.Loop = true; // steady: nothing starts or ends while measured
                src.Spatial = i % 3 != 0;
                src.Words = i == 1 ? "words" : "";
                src.Transform.Position = new Vector3(i, 0, 3);
                return src;
            }).ToArray();
        });
        w.Frames(1);
        foreach (var s in sources) s.Play();
        w.Frames(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) w.Rt.Audio.Update(w.Rt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
