/*
 * Checks when a source counts as playing, which captions are up, and how loud, how far to the side
 * and how muffled a source is heard. Each world test builds a small scene in a TestWorld, runs one
 * frame to load it, acts on the sources and then steps frames, sixty to the second, before reading
 * the results. Room and Hall build the scenes for the spatial tests and return with the source
 * already playing and its mix worked out. The sources loop wherever the length of the clip must
 * not decide the outcome. The low-pass filter and the scene loader's error are tested directly,
 * without a world.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>Sound sources on the silent system: the clock that IsPlaying follows, and the spatial mix.</summary>
public class AudioTests
{
    // Half a second: thirty frames of the test world.
    static SoundClip HalfSecond => new("half", 0.5f);

    /// <summary>
    /// One row of the theory: what is done to a fresh half-second source after the load frame, and
    /// whether it must be playing right afterwards.
    /// </summary>
    public record Case(string Name, Action<TestWorld, SoundSource> Act, bool Playing)
    {
        /// <summary>
        /// The test runner shows a case by its text, so the name replaces the record's own listing
        /// of its properties.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The clip lasts 30 frames, so most cases come in pairs around that edge: 29 frames still
    /// play, 30 do not. Starting over after 20 frames gives a full 30 again, so 20 + 29 plays on.
    /// The 100 paused frames count for nothing: 10 + 19 is still inside the clip, 10 + 20 is its
    /// end. Pitch 2 halves the length to 15 frames, while a slower time scale changes nothing.
    /// </summary>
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
        // Loading scene 0 runs the builder again, which points src at the new scene's source. The
        // case is about the source it acted on, so that one is kept apart.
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
        // Looks the source up in the current scene at each call, as the builder keeps no reference
        // to it outside.
        var speaker = () => w.Scene.First<SoundSource>()!;
        // The load frame starts the sound but uses up none of it: 29 frames later it still plays,
        // and the 30th ends it.
        w.Frames(1);
        Assert.True(speaker().IsPlaying);
        w.Frames(29);
        Assert.True(speaker().IsPlaying);
        w.Frames(1);
        Assert.False(speaker().IsPlaying);
        // The system has to drop the finished source from its count as well, not just report it as
        // over.
        Assert.Equal(0, w.Rt.Audio.PlayingCount);
    }

    // ---- captions ----

    [Fact]
    public void Captions_name_who_speaks_bracket_what_is_heard_and_stay_a_moment_after_it()
    {
        SoundSource line = null!, shot = null!, music = null!;
        var w = new TestWorld(s =>
        {
            // Plain sources without a position, so their captions carry no direction.
            SoundSource Add(string name)
            {
                var src = s.Create(name).AddComponent<SoundSource>();
                src.Clip = HalfSecond;
                return src;
            }
            line = Add("line");
            line.Words = "I see you, little one!";
            line.Speaker = "Old woman";
            shot = Add("shot");
            shot.Caption = "a shot";
            // It has neither words nor a caption, so it plays through the test without ever adding
            // a line.
            music = Add("music");
            music.Loop = true;
        });
        w.Frames(1);
        music.Play();
        shot.Play();
        w.Frames(10);
        line.Play();
        w.Frames(1);
        Assert.Equal(["[a shot]", "Old woman: I see you, little one!"], w.Rt.Audio.Captions);

        // The shot ends at frame 30 and its caption stays 1.2 s more; the line's 0.6 s after its end.
        w.Frames(60);
        // The line began at frame 10 and ended at 40. Its 0.6 s more are 36 frames, up to 76, so
        // it is still up here at frame 71 and gone at the next check, at 81.
        Assert.Equal(["[a shot]", "Old woman: I see you, little one!"], w.Rt.Audio.Captions);
        w.Frames(10);
        Assert.Equal(["[a shot]"], w.Rt.Audio.Captions);
        // The pause holds captions with their sounds.
        w.Rt.Time.TimeScale = 0;
        // These 120 frames are longer than the whole 1.2 s a caption stays, so the shot's caption
        // would be gone if its time ran on during the pause.
        w.Frames(120);
        Assert.Equal(["[a shot]"], w.Rt.Audio.Captions);
        w.Rt.Time.TimeScale = 1;
        w.Frames(20);
        Assert.Empty(w.Rt.Audio.Captions);

        // This caption is fresh and its sound still playing when the scene goes, so nothing of it
        // may linger into the next scene.
        line.Play();
        w.Frames(1);
        w.Rt.SceneManager.LoadScene(0);
        w.Frames(1);
        Assert.Empty(w.Rt.Audio.Captions);
    }

    /// <summary>
    /// The listener stands at the origin facing +Z, so negative x is left and positive x right.
    /// Order and side must come from the kind of caption and from loudness, not from the order in
    /// which the sources were started.
    /// </summary>
    [Fact]
    public void Voice_lines_come_after_the_sounds_and_two_captions_of_a_kind_show_once_where_the_louder_is()
    {
        SoundSource line = null!, near = null!, far = null!, door = null!;
        var w = new TestWorld(s =>
        {
            s.Create("eye").AddComponent<Camera>();
            SoundSource Add(string name, Vector3 at)
            {
                var src = s.Create(name).AddComponent<SoundSource>();
                src.Clip = HalfSecond;
                // Looping keeps the sources going, so a caption changes only when the test stops
                // one.
                src.Loop = true;
                src.Spatial = true;
                // Keeps the far steps, 12 m away, well inside earshot.
                src.MaxDistance = 30;
                src.Transform.Position = at;
                return src;
            }
            // The spoken line is spatial too, yet its caption names the speaker and no direction.
            line = Add("line", new Vector3(0, 0, 1));
            line.Words = "Ha! There you are.";
            line.Speaker = "Old woman";
            near = Add("near", new Vector3(-4, 0, 0));
            near.Caption = "slow footsteps";
            far = Add("far", new Vector3(12, 0, 0));
            far.Caption = "slow footsteps";
            door = Add("door", new Vector3(0, 0, 8));
            door.Caption = "a door opens";
        });
        w.Frames(1);
        line.Play();
        w.Frames(1);
        // The far steps start before the near ones, so the expected left side cannot come from
        // whichever source was first.
        far.Play();
        near.Play();
        door.Play();
        w.Frames(1);
        // The line began first, yet it comes last; the two steps are one caption, on the nearer side.
        Assert.Equal(["[slow footsteps, left]", "[a door opens, ahead]", "Old woman: Ha! There you are."], w.Rt.Audio.Captions);
        // The nearer gone, the steps' caption keeps its place and names the side the other is on.
        near.Stop();
        // Eighty frames outlast the 72 a caption stays after its sound, so only the far steps can
        // still be holding the caption up.
        w.Frames(80);
        Assert.Equal(["[slow footsteps, right]", "[a door opens, ahead]", "Old woman: Ha! There you are."], w.Rt.Audio.Captions);
    }

    /// <summary>
    /// The columns are the listener's yaw, the source's x, y and z, and the caption. Height wins
    /// only when it outweighs the distance along the floor: 3 m down at about 2.2 m away is
    /// "below", but 3 m down at 10 m away is "right". At (1, 0, 1), some 1.4 m off, no direction is
    /// given. "Above" and "below" follow the words without a comma.
    /// </summary>
    [Theory]
    [InlineData(0, -6, 0, 0, "[slow footsteps, left]")]
    [InlineData(0, 6, 0, 1, "[slow footsteps, right]")]
    [InlineData(0, 1, 0, 8, "[slow footsteps, ahead]")]
    [InlineData(0, 0, 0, -8, "[slow footsteps, behind]")]
    [InlineData(0, 1, -3, 2, "[slow footsteps below]")]     // the floor below
    [InlineData(0, 0, 3.5f, 0, "[slow footsteps above]")]
    [InlineData(0, 10, -3, 0, "[slow footsteps, right]")]   // far to the side is to the side, whatever the floor
    [InlineData(0, 1, 0, 1, "[slow footsteps]")]            // close by, where it is means nothing
    [InlineData(90, 0, 0, 6, "[slow footsteps, left]")]     // turned to face +X, +Z is on the left
    [InlineData(180, -6, 0, 0, "[slow footsteps, right]")]
    public void A_positional_caption_says_where_the_sound_is_heard_from(float yaw, float x, float y, float z, string caption)
    {
        var (w, src, _) = Room(new Vector3(x, y, z), yaw);
        src.Caption = "slow footsteps";
        src.MaxDistance = 30;
        // Room has already started the loop; this starts it over now that the caption is set.
        src.Play();
        w.Frames(1);
        Assert.Equal([caption], w.Rt.Audio.Captions);
    }

    /// <summary>
    /// Earshot and direction are worked out anew while the sound plays. Only the range and the
    /// camera change after the one Play, and a single frame is enough for the caption to follow.
    /// </summary>
    [Fact]
    public void A_positional_sound_out_of_earshot_is_not_captioned_and_turning_changes_the_direction()
    {
        var (w, src, cam) = Room(new Vector3(6, 0, 0));
        src.Caption = "a door opens";
        // The source is 6 m away, so a range of 5 leaves it unheard and one of 20 brings it in.
        src.MaxDistance = 5;
        src.Play();
        w.Frames(1);
        Assert.Empty(w.Rt.Audio.Captions);
        src.MaxDistance = 20;
        w.Frames(1);
        Assert.Equal(["[a door opens, right]"], w.Rt.Audio.Captions);
        // A yaw of 90 degrees faces the listener towards +X, where the source is.
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        w.Frames(1);
        Assert.Equal(["[a door opens, ahead]"], w.Rt.Audio.Captions);
    }

    [Fact]
    public void The_caption_switch_hides_the_box_keeps_the_captions_and_outlasts_a_scene_load()
    {
        CaptionBox box = null!;
        SoundSource src = null!;
        var w = new TestWorld(s =>
        {
            box = s.Create("captions").AddComponent<CaptionBox>();
            src = s.Create("shot").AddComponent<SoundSource>();
            src.Clip = HalfSecond;
            src.Caption = "a shot";
        });
        Assert.True(w.Rt.Audio.ShowCaptions);
        w.Frames(1);
        src.Play();
        w.Frames(1);
        Assert.Equal(["[a shot]"], box.Lines);
        w.Rt.Audio.ShowCaptions = false;
        // No frame has run since the switch, so the box must look at it each time its lines are
        // read.
        Assert.Empty(box.Lines);
        Assert.Equal(["[a shot]"], w.Rt.Audio.Captions);
        // The setting belongs to the audio system and not to the scene, so loading must not turn
        // captions on again.
        w.Rt.SceneManager.LoadScene(0);
        w.Frames(1);
        Assert.False(w.Rt.Audio.ShowCaptions);
    }

    /// <summary>
    /// The first object has a speaker and must pass; the second has words but no speaker. The error
    /// has to name the file, the line, the object, the words and the missing field, so that whoever
    /// wrote the scene can find the place.
    /// </summary>
    [Fact]
    public void A_voice_line_without_a_speaker_is_an_error_at_its_line()
    {
        // The resolver answers any clip name with a one-second clip, so a missing sound cannot add
        // an error of its own.
        var ctx = new LoaderContext(new ComponentCatalog([typeof(AudioTests).Assembly])) { SoundResolver = n => new SoundClip(n, 1f) };
        var e = Assert.Throws<SceneLoadException>(() => SceneLoader.Load("scenes/t.yaml", """
            objects:
              - name: Ok
                components:
                  - SoundSource: { Clip: a, Words: "Run.", Speaker: You }
              - name: Line
                components:
                  - SoundSource: { Clip: a, Words: "Get out of my house." }
            """, ctx));
        var error = Assert.Single(e.Errors);
        // The second SoundSource stands on the seventh line of the text, counting from "objects:"
        // as the first.
        Assert.Matches(@"^scenes/t\.yaml:7: /Line: .*Get out of my house.*Speaker", error.ToString());
    }

    // ---- buses ----

    [Fact]
    public void Master_and_bus_volumes_multiply_into_each_source_and_outlast_a_scene_load()
    {
        SoundSource music = null!, voice = null!, door = null!;
        var w = new TestWorld(s =>
        {
            // The same source three times over, apart from its name and bus, so a difference in
            // volume can only come from the mixer.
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
        // A source that names no bus belongs to Effects.
        Assert.Equal(SoundBus.Effects, new SoundSource().Bus);
        w.Frames(1);
        foreach (var s in new[] { music, voice, door }) s.Play();
        // The levels change while the sources are already playing, and one frame brings them into
        // the mix.
        audio.MasterVolume = 0.5f;
        audio.SetVolume(SoundBus.Music, 0.25f);
        audio.SetVolume(SoundBus.Voice, 0f);
        w.Frames(1);
        // The source's own 0.8, the master's 0.5 and the bus's 0.25 multiply to 0.1. The door's
        // bus is untouched, so it ends at 0.4.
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
        // A number that is no named bus is refused just as NaN is.
        Assert.Throws<ArgumentOutOfRangeException>(() => audio.SetVolume((SoundBus)7, 1f));
        // The refused NaN left the earlier level in place.
        Assert.Equal(0.25f, audio.GetVolume(SoundBus.Music));

        // The mixer belongs to the game, not the scene: a new scene plays at the levels already set.
        audio.MasterVolume = 1f;
        w.Rt.SceneManager.LoadScene(0);
        w.Frames(1);
        // The source is looked up in the new scene, where the builder has made it afresh. 0.8
        // times the kept 0.25 gives 0.2.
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
            // Less than 1, so a result of 0.8 shows that the source's own volume was taken into
            // account.
            src.Volume = 0.8f;
            src.Transform.Position = at;
        });
        w.Frames(1);
        src.Play();
        w.Frames(1);
        return (w, src, cam);
    }

    /// <summary>
    /// Each distance gets a world of its own. Volume stays full up to 1 m and reaches zero at 20 m,
    /// the near and far ends a source has by default.
    /// </summary>
    [Fact]
    public void Spatial_volume_is_full_near_falls_with_distance_and_is_gone_past_the_far_end()
    {
        float[] distances = [0.3f, 1f, 2f, 4f, 8f, 14f, 19.5f, 20f, 35f];
        var volumes = distances.Select(d => Room(new Vector3(0, 0, d)).src.EffectiveVolume).ToArray();
        Assert.Equal(0.8f, volumes[0], 5);
        Assert.Equal(0.8f, volumes[1], 5);
        // Covers 2 m to 19.5 m: each must be quieter than the one before but not silent. The last
        // two distances, at and past the end, are checked for exact silence below.
        for (int i = 2; i < 7; i++) Assert.True(volumes[i] < volumes[i - 1] && volumes[i] > 0, $"volume at {distances[i]} m: {volumes[i]} after {volumes[i - 1]}");
        Assert.Equal(0f, volumes[7]);
        Assert.Equal(0f, volumes[8]);
    }

    /// <summary>
    /// The same source changes sides with the listener's yaw, so pan has to be worked out in the
    /// listener's own frame and not from world x.
    /// </summary>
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
        // Turning by an angle leaves tiny remainders in the floats. Rounding to four places makes
        // a pan of 0.00001 count as 0 and not as a side.
        Assert.Equal(side, Math.Sign(MathF.Round(src.Pan, 4)));
        Assert.InRange(src.Pan, -1f, 1f);
    }

    /// <summary>
    /// Two cameras are on at once, and the one with the higher Depth is the ear. From the first the
    /// source is 15 m off, from the second half a metre, inside the near range, so the volume jumps
    /// to its full 0.8. With the second switched off, hearing goes back to the first.
    /// </summary>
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
        // Fifty metres is far past the default range, so a source still treated as spatial would
        // be silent here.
        var (w, src, _) = Room(new Vector3(0, 0, 50));
        src.Spatial = false;
        w.Frames(1);
        Assert.Equal(0.8f, src.EffectiveVolume);
        Assert.Equal(0f, src.Pan);
    }

    /// <summary>A listener at the origin facing +Z, a spatial source 6 m ahead, and whatever <paramref name="build"/> puts between.</summary>
    static (TestWorld w, SoundSource src) Hall(Action<Scene> build, bool spatial = true)
    {
        SoundSource src = null!;
        var w = new TestWorld(s =>
        {
            s.Create("eye").AddComponent<Camera>().Transform.Position = new Vector3(0, 1.6f, 0);
            src = s.Create("speaker").AddComponent<SoundSource>();
            src.Clip = HalfSecond;
            src.Loop = true;
            src.Spatial = spatial;
            src.Transform.Position = new Vector3(0, 1.6f, 6);
            build(s);
        });
        w.Frames(1);
        src.Play();
        w.Frames(1);
        return (w, src);
    }

    /// <summary>
    /// Stands on the ground, 3 m high and 8 m wide, so it covers the line at 1.6 m; only its z
    /// decides whether it is between.
    /// </summary>
    static void Wall(Scene s, string name, float z) =>
        PhysicsTestKit.Box(s, name, new Vector3(0, 1.5f, z), new Vector3(8, 3, 0.2f));

    /// <summary>
    /// Each wall adds to the muffling until two have brought it to 1; a third must change nothing,
    /// not even the volume.
    /// </summary>
    [Fact]
    public void Walls_between_muffle_a_spatial_source_and_nothing_else_does()
    {
        var open = Hall(_ => { }).src;
        var oneWall = Hall(s => Wall(s, "wall", 3)).src;
        var twoWalls = Hall(s => { Wall(s, "wall", 2); Wall(s, "wall2", 4); }).src;
        var threeWalls = Hall(s => { Wall(s, "wall", 1.5f); Wall(s, "wall2", 3); Wall(s, "wall3", 4.5f); }).src;
        Assert.Equal(0f, open.Muffle);
        Assert.True(oneWall.EffectiveVolume < open.EffectiveVolume * 0.8f, $"behind a wall {oneWall.EffectiveVolume}, in the open {open.EffectiveVolume}");
        Assert.True(oneWall.Muffle is > 0 and < 1, $"one wall muffles {oneWall.Muffle}");
        Assert.True(twoWalls.EffectiveVolume < oneWall.EffectiveVolume);
        Assert.Equal(1f, twoWalls.Muffle);
        Assert.Equal(twoWalls.EffectiveVolume, threeWalls.EffectiveVolume); // two walls and the sound is as far gone as it gets

        // Not walls: a trigger volume, a collider switched off, the body the source stands in, the floor under it.
        var notWalls = Hall(s =>
        {
            PhysicsTestKit.Box(s, "volume", new Vector3(0, 1.5f, 3), new Vector3(8, 3, 0.2f), trigger: true);
            PhysicsTestKit.Box(s, "off", new Vector3(0, 1.5f, 2), new Vector3(8, 3, 0.2f)).Enabled = false;
            // The body reaches from z 5.3 to 6.7 and so encloses the speaker. It is left out
            // because the speaker is its child, as a hunter's own body must not muffle the
            // hunter's steps.
            var body = PhysicsTestKit.Box(s, "hunter", new Vector3(0, 1, 6), new Vector3(1.4f, 2, 1.4f), isStatic: false);
            var speaker = s.Find("speaker")!;
            speaker.SetParent(body.GameObject);
            // Set after the re-parenting, so the speaker stands where it does in the open hall and
            // the two volumes can be compared.
            speaker.Transform.Position = new Vector3(0, 1.6f, 6);
        }).src;
        Assert.Equal(0f, notWalls.Muffle);
        Assert.Equal(open.EffectiveVolume, notWalls.EffectiveVolume, 5);
        var onTheFloor = Hall(s =>
        {
            // The speaker's position lies right at the floor, where a ray that counted the ground
            // would find a wall. Volume is not compared, since the lower place is also a little
            // farther from the ear.
            PhysicsTestKit.Floor(s);
            s.Find("speaker")!.Transform.Position = new Vector3(0, 0, 6); // steps at a hunter's feet
        }).src;
        Assert.Equal(0f, onTheFloor.Muffle);

        // A flat source (the player's own, music, the interface) is deaf to walls.
        var flat = Hall(s => Wall(s, "wall", 3), spatial: false).src;
        Assert.Equal(1f, flat.EffectiveVolume);
        Assert.Equal(0f, flat.Muffle);
        Assert.Equal(0f, flat.Pan);
    }

    [Fact]
    public void A_door_swinging_shut_muffles_the_sound_within_a_tenth_of_a_second_and_opening_it_clears_it()
    {
        BoxCollider door = null!;
        // At z 10 the door is behind the speaker and so not in the way; at z 3 it is between
        // speaker and listener. It is not static, since the test moves it.
        var (w, src) = Hall(s => door = PhysicsTestKit.Box(s, "door", new Vector3(0, 1.5f, 10), new Vector3(1, 3, 0.1f), isStatic: false));
        Assert.Equal(0f, src.Muffle);
        float open = src.EffectiveVolume;
        door.Transform.Position = new Vector3(0, 1.5f, 3);
        // Three frames are 0.05 s: the muffling must have begun by then but not have arrived, so
        // it eases in without a jump.
        w.Frames(3);
        Assert.True(src.Muffle > 0.05f && src.Muffle < 0.5f, $"three frames after the door shut: {src.Muffle}");
        // With the three before, 31 frames, about half a second, by which time the easing has all
        // but settled.
        w.Frames(28);
        Assert.True(src.Muffle > 0.6f, $"half a second after: {src.Muffle}");
        Assert.True(src.EffectiveVolume < open * 0.8f);
        door.Transform.Position = new Vector3(0, 1.5f, 10);
        w.Frames(30);
        Assert.True(src.Muffle < 0.01f, $"half a second after it opened: {src.Muffle}");

        // A sound started behind the shut door starts muffled: it does not ease in from the open.
        door.Transform.Position = new Vector3(0, 1.5f, 3);
        // One frame with the door back in place. Easing alone could not pass 0.6 so soon, as it
        // was still under 0.5 after three frames above, so the value checked next has to come from
        // Play itself.
        w.Frames(1);
        src.Stop();
        src.Play();
        Assert.True(src.Muffle > 0.6f, $"at Play behind the door: {src.Muffle}");
    }

    /// <summary>
    /// The columns are the near end, the far end, the distance, and the bounds for the volume. The
    /// same 6 m is silent with a far end of 5 and at full volume with a near end of 8.
    /// </summary>
    [Theory]
    [InlineData(1, 20, 6, 0.1f, 0.3f)]    // the defaults: well down at 6 m, still heard
    [InlineData(1, 5, 6, 0f, 0f)]         // a short range: silent beyond its end
    [InlineData(8, 20, 6, 1f, 1f)]        // a loud source: full volume within its near range
    [InlineData(2, 40, 6, 0.25f, 0.5f)]   // a long range (a shot): louder at 6 m than the default
    public void Each_source_has_its_own_range(float min, float max, float at, float low, float high)
    {
        var (_, src, _) = Room(new Vector3(0, 0, at));
        src.MinDistance = min;
        src.MaxDistance = max;
        // Room sets 0.8; at 1 the bounds read as shares of full volume.
        src.Volume = 1;
        // No frame runs before the reading, so the new range has to count from Play on.
        src.Play();
        Assert.InRange(src.EffectiveVolume, low, high);
    }

    /// <summary>
    /// The source never moves: only the camera turns, and the pan must go from right to left and
    /// then to the middle.
    /// </summary>
    [Fact]
    public void Pan_follows_the_listener_as_it_turns()
    {
        var (w, src, cam) = Room(new Vector3(4, 0, 0)); // on the right
        Assert.True(src.Pan > 0.5f, $"facing +Z: {src.Pan}");
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(0, 180, 0);
        w.Frames(1);
        Assert.True(src.Pan < -0.5f, $"turned round: {src.Pan}");
        cam.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        w.Frames(1);
        Assert.Equal(0f, src.Pan, 3); // facing it
    }

    /// <summary>
    /// The columns are the frequency of a pure tone and the bounds for its peak after filtering,
    /// where it went in with a peak of 1. At the corner, -3 dB leaves about 0.71.
    /// </summary>
    [Theory]
    [InlineData(100, 0.95, 1.01)]   // a wall lets the low end through
    [InlineData(700, 0.6, 0.8)]     // the corner: -3 dB
    [InlineData(5000, 0, 0.03)]     // and takes the hiss and the click
    public void The_dull_copy_behind_walls_keeps_the_lows_and_loses_the_highs(double hz, double low, double high)
    {
        const int rate = 22050, channels = 2;
        // One second of two interleaved channels: even places hold the tone, odd places a
        // constant.
        var samples = new float[rate * channels];
        for (int i = 0; i < rate; i++)
        {
            samples[i * channels] = (float)Math.Sin(2 * Math.PI * hz * i / rate);
            samples[i * channels + 1] = 0.5f; // the other channel is left alone
        }
        // The corner is passed as a fraction of the sample rate, here 700 / 22050, and only
        // channel 0 is filtered.
        AudioSystem.LowPass(samples, 0, channels, 700f / rate);
        double peak = 0;
        // The first half second is left out, so the filter's settling at the start does not count
        // towards the peak.
        for (int i = rate / 2; i < rate; i++) peak = Math.Max(peak, Math.Abs(samples[i * channels]));
        Assert.InRange(peak, low, high);
        // The last sample belongs to the second channel and must still hold its constant exactly.
        Assert.Equal(0.5f, samples[^1]);
    }

    /// <summary>
    /// Guards the per-frame audio update against garbage, which would otherwise build up and bring
    /// collector pauses into play. The eight sources mix flat and spatial ones, a spoken line and a
    /// caption, so those paths are measured together.
    /// </summary>
    [Fact]
    public void A_frame_of_steady_playing_allocates_nothing()
    {
        SoundSource[] sources = null!;
        var w = new TestWorld(s =>
        {
            s.Create("eye").AddComponent<Camera>();
            Wall(s, "wall", 1.5f); // the rays of the spatial sources meet it
            sources = Enumerable.Range(0, 8).Select(i =>
            {
                var src = s.Create("speaker" + i).AddComponent<SoundSource>();
                src.Clip = HalfSecond;
                src.Loop = true; // steady: nothing starts or ends while measured
                // Sources 0, 3 and 6 are flat and the other five spatial.
                src.Spatial = i % 3 != 0;
                src.Words = i == 1 ? "words" : "";
                src.Speaker = "Ghost";
                src.Caption = i == 2 ? "a door creaks" : "";
                src.Transform.Position = new Vector3(i, 0, 3);
                return src;
            }).ToArray();
        });
        w.Frames(1);
        foreach (var s in sources) s.Play();
        // Lets what is built once, such as the caption text, be made before the counting starts.
        w.Frames(10);
        // Makes sure that the wall really muffles something; otherwise the zero below would say
        // nothing about that path.
        Assert.Contains(sources, s => s.Muffle > 0);
        // The counter is for this thread only, so tests running beside this one do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Calls the audio update alone, not whole frames, so allocations elsewhere in the engine
        // are not counted.
        for (int i = 0; i < 100; i++) w.Rt.Audio.Update(w.Rt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
