/*
 * Tests video playback and particle effects by stepping a small world frame by frame and reading
 * back the state they leave. Most worlds are built from inline YAML, so the tests also cover how
 * fields, references and event handlers in scene text are bound, and which scene errors bad data
 * gives. The others add particle effects in code through one shared helper. A test starts
 * playback, advances a counted number of frames, then checks cameras, labels, lights or particles
 * against values worked out from the elapsed time.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>Counts the ends of a video it is told about.</summary>
public sealed class MediaEndProbe : Component
{
    public int Ends;
    /// <summary>
    /// Bound by name from the scene text, through OnEnd: MediaEndProbe.videoEnded, so renaming the
    /// class or this method breaks the trailer scene.
    /// </summary>
    public void videoEnded() => Ends++;
}

/// <summary>
/// Frame counts here are sixtieths of a second: a one-second shot lasts 60 frames, and a change to
/// the step would shift the expected values throughout.
/// </summary>
public class MediaTests
{
    /// <summary>
    /// Both shot cameras start inactive with a depth above PlayerCam's, so a shot takes the view
    /// once its camera is switched on. The three shots last 1, 0.5 and 0.5 seconds and so start at
    /// frames 0, 60 and 90, with the end at frame 120. The last one names no camera.
    /// </summary>
    const string Trailer = """
        objects:
          - name: PlayerCam
            components: [{ Camera: { Depth: 0 } }]
          - name: CamA
            active: false
            components: [{ Camera: { Depth: 5 } }]
          - name: CamB
            active: false
            components: [{ Camera: { Depth: 5 } }]
          - name: Ui
            children:
              - { name: Caption, components: [Label] }
              - { name: Title, components: [Label] }
          - name: Trailer
            components:
              - MediaEndProbe
              - VideoPlayer:
                  CaptionLabel: "@/Ui/Caption"
                  TitleLabel: "@/Ui/Title"
                  OnEnd: MediaEndProbe.videoEnded
                  Shots:
                    - { Duration: 1, Camera: "@CamA", Title: HEXHOUSE }
                    - { Duration: 0.5, Camera: "@CamB", Caption: It waits., Fade: 0.25 }
                    - { Duration: 0.5, Caption: Run. }
        """;

    static (YamlWorld W, VideoPlayer Video) PlayTrailer()
    {
        var w = new YamlWorld(Trailer);
        var video = w.Get<VideoPlayer>("/Trailer");
        video.Play();
        return (w, video);
    }

    /// <summary>
    /// The fade rows follow from Fade 0.25, which is 15 frames at each end of the shot. Frame 60 is
    /// the first of the fade in, frame 75 its end, and at frame 84 six frames (0.1 s) remain,
    /// giving 0.1 / 0.25 = 0.4.
    /// </summary>
    [Theory]
    // frames after Play, camera on screen, caption, its opacity, title
    [InlineData(0, "CamA", "", 1f, "HEXHOUSE")]
    [InlineData(59, "CamA", "", 1f, "HEXHOUSE")]
    [InlineData(60, "CamB", "It waits.", 0f, "")]
    [InlineData(75, "CamB", "It waits.", 1f, "")]
    [InlineData(84, "CamB", "It waits.", 0.4f, "")]
    // A shot with no camera keeps the view it found.
    [InlineData(90, "CamB", "Run.", 1f, "")]
    [InlineData(119, "CamB", "Run.", 1f, "")]
    // At the end everything is as it was before Play.
    [InlineData(120, "PlayerCam", "", 1f, "")]
    public void Shots_switch_cameras_and_words_at_their_frames(int frames, string camera, string caption, float opacity, string title)
    {
        var (w, video) = PlayTrailer();
        // Zero frames is a real case: it shows that Play itself applies the first shot, without
        // waiting for an update.
        w.Frames(frames);
        Assert.Equal(camera, Camera.Current(w.Scene)!.GameObject.Name);
        var cap = w.Get<Label>("/Ui/Caption");
        Assert.Equal(caption, cap.Text);
        Assert.Equal(opacity, cap.Color.W, 1e-3f);
        Assert.Equal(title, w.Get<Label>("/Ui/Title").Text);
        Assert.Equal(frames < 120, video.IsPlaying);
        Assert.Equal(frames < 120 ? 0 : 1, w.Get<MediaEndProbe>("/Trailer").Ends);
    }

    [Fact]
    public void Stop_ends_the_video_at_once_and_puts_the_scene_back()
    {
        var (w, video) = PlayTrailer();
        // Frame 70 is ten frames into the second shot, with CamB on and its caption still fading
        // in, so camera, text and opacity all have something to restore.
        w.Frames(70);
        video.Stop();
        Assert.False(video.IsPlaying);
        Assert.Equal(-1, video.Shot);
        Assert.Equal("PlayerCam", Camera.Current(w.Scene)!.GameObject.Name);
        Assert.False(w.Scene.Find("CamB")!.ActiveSelf);
        Assert.Equal("", w.Get<Label>("/Ui/Caption").Text);
        Assert.Equal(1, w.Get<Label>("/Ui/Caption").Color.W);

        // Runs past the point where the trailer would have ended, to show that a stopped video
        // neither resumes nor raises OnEnd later.
        w.Frames(120);
        Assert.Equal("PlayerCam", Camera.Current(w.Scene)!.GameObject.Name);
        Assert.Equal(0, w.Get<MediaEndProbe>("/Trailer").Ends);
    }

    [Fact]
    public void Stopped_time_holds_the_shot_and_unscaled_time_does_not()
    {
        var (w, video) = PlayTrailer();
        w.Frames(30);
        w.Rt.Time.TimeScale = 0;
        w.Frames(60);
        Assert.Equal(0, video.Shot);
        Assert.Equal(0.5f, video.Time, 1e-4f);

        // The clock stands at 0.5 s with TimeScale still 0, so 30 unscaled frames bring it to
        // exactly 1 s, where the second shot begins.
        video.UnscaledTime = true;
        w.Frames(30);
        Assert.Equal(1, video.Shot);
    }

    [Fact]
    public void Credits_roll_scrolls_every_line_up_through_its_label_over_the_duration()
    {
        var w = new YamlWorld("""
            objects:
              - name: Roll
                components: [{ Label: { Rect: [0.2, 0, 0.6, 1], FontSize: 0.05 } }]
              - name: Credits
                components:
                  - VideoPlayer:
                      PlayOnAwake: true
                      Label: "@Roll"
                      Duration: 10
                      Roll: [Hexhouse, "", A game of hiding, Thanks for playing]
            """);
        var video = w.Get<VideoPlayer>("/Credits");
        var label = w.Get<Label>("/Roll");
        // PlayOnAwake starts the roll, so there is no call to Play; this frame already counts as
        // the first of the 600 in ten seconds.
        w.Frames(1);
        Assert.True(video.IsPlaying);
        Assert.Equal("Hexhouse\n\nA game of hiding\nThanks for playing", label.Text);
        // Four lines of 0.05 at 1.2 line spacing, with a little room: 0.19 of the screen.
        float tall = 0.05f * (1 + 1.2f * 3) * 1.02f;
        // tall works out at 0.05 * 4.6 * 1.02 = 0.2346, and the label's height is set to it so
        // that the whole text fits.
        Assert.Equal(tall, label.Rect.W, 1e-5f);
        // The top edge travels from 1, just below the screen, to -tall, just above it: a distance
        // of 1 + tall, of which one frame covers a 600th.
        Assert.Equal(1 - (1 + tall) / 600, label.Rect.Y, 1e-4f);

        w.Frames(299);
        Assert.Equal(1 - 0.5f * (1 + tall), label.Rect.Y, 1e-4f);
        Assert.Equal(0.2f, label.Rect.X);

        // 1 + 299 + 300 makes the full 600 frames, after which the label gets back its authored
        // rectangle and its empty text.
        w.Frames(300);
        Assert.False(video.IsPlaying);
        Assert.Equal(new Vector4(0.2f, 0, 0.6f, 1), label.Rect);
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void A_caption_with_no_label_to_show_it_is_a_scene_error()
    {
        var errors = YamlWorld.Errors("""
            objects:
              - name: Trailer
                components:
                  - VideoPlayer:
                      Shots: [{ Duration: 2, Caption: Hello }]
            """);
        Assert.Equal("scenes/t.yaml:4: /Trailer: VideoPlayer: shot 0 has a caption but no label to write it into (give the shot a label, or the player a captionLabel)",
            Assert.Single(errors).ToString());
    }

    /// <summary>
    /// Adds a 40-particle effect lasting one second (60 frames) without starting it, so a test can
    /// still change fields before calling Play. The object count in the name keeps several effects
    /// in one world apart.
    /// </summary>
    static ParticleEffect Sparks(TestWorld w, int seed, float spread = 30, float emitTime = 0, bool loop = false)
    {
        var fx = w.Add<ParticleEffect>("Sparks" + w.Scene.Objects.Count);
        fx.Transform.Position = new Vector3(1, 2, 3);
        fx.Count = 40;
        fx.Duration = 1;
        fx.Speed = 3;
        fx.Spread = spread;
        fx.EmitTime = emitTime;
        fx.Loop = loop;
        fx.Seed = seed;
        return fx;
    }

    [Fact]
    public void A_burst_flies_up_its_axis_falls_fades_and_ends_after_its_duration()
    {
        var w = new TestWorld(_ => { });
        var fx = Sparks(w, seed: 3, spread: 0);
        fx.Color = new Vector4(1, 0.5f, 0, 1);
        fx.Play();
        Assert.True(fx.IsPlaying);
        Assert.Equal(40, fx.AliveCount);

        w.Frames(6);
        foreach (var p in fx.Particles) Assert.True(p.Position.Y > 2.05f);
        w.Frames(24);
        foreach (var p in fx.Particles)
        {
            Assert.True(p.Alive);
            // With a spread of 0 nothing moves sideways, so X and Z stay at the effect's own 1 and
            // 3.
            Assert.Equal(1, p.Position.X, 1e-4f);
            Assert.Equal(3, p.Position.Z, 1e-4f);
            // Half the one-second life has passed at frame 30, so alpha has dropped from 1 to
            // about a half.
            Assert.Equal(0.5f, p.Color.W, 0.02f);
        }
        float rising = fx.Particles[0].Velocity.Y;
        w.Frames(15);
        // Fifteen frames are 0.25 s, in which gravity takes 9.81 * 0.25, about 2.45, off the
        // upward speed.
        Assert.Equal(rising - 9.81f * 0.25f, fx.Particles[0].Velocity.Y, 1e-3f);

        // 6 + 24 + 15 + 14 makes 59 frames, the last on which the effect still plays; the next one
        // completes its second.
        w.Frames(14);
        Assert.True(fx.IsPlaying);
        w.Frames(1);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, fx.AliveCount);
        foreach (var p in fx.Particles) Assert.False(p.Alive);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles_and_a_stream_is_born_over_its_emit_time()
    {
        var w = new TestWorld(_ => { });
        var a = Sparks(w, seed: 11, spread: 90, emitTime: 0.5f);
        var b = Sparks(w, seed: 11, spread: 90, emitTime: 0.5f);
        var c = Sparks(w, seed: 12, spread: 90, emitTime: 0.5f);
        a.Play();
        b.Play();
        c.Play();
        Assert.Equal(1, a.AliveCount);
        // Forty births over 0.5 s come to 20 in these 15 frames, plus the one already born at
        // Play, hence 21.
        w.Frames(15);
        // A quarter of a second into a half-second stream: half of the particles.
        Assert.Equal(21, a.AliveCount);
        Assert.True(a.Particles.SequenceEqual(b.Particles));
        Assert.False(a.Particles.SequenceEqual(c.Particles));
    }

    [Fact]
    public void Stop_clears_the_particles_and_a_loop_starts_over()
    {
        var w = new TestWorld(_ => { });
        var once = Sparks(w, seed: 1);
        var looping = Sparks(w, seed: 1, loop: true);
        once.Play();
        looping.Play();
        w.Frames(10);
        once.Stop();
        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.AliveCount);

        // Seventy frames in all pass the 60-frame duration, so the full count of 40 belongs to the
        // loop's second burst.
        w.Frames(60);
        Assert.True(looping.IsPlaying);
        Assert.Equal(40, looping.AliveCount);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void A_flash_lights_the_lamp_beside_it_at_full_then_fades_it_out_over_its_flash_time()
    {
        var w = new YamlWorld("""
            objects:
              - name: Muzzle
                components:
                  - ParticleEffect: { Count: 4, Duration: 0.3, FlashTime: 0.1 }
                  - Light: { Intensity: 5, Range: 8 }
            """);
        var fx = w.Get<ParticleEffect>("/Muzzle");
        var lamp = w.Get<Light>("/Muzzle");
        // The lamp is enabled in the scene text, yet the effect keeps it dark until the first
        // play.
        w.Frames(2);
        Assert.False(lamp.Enabled);

        fx.Play();
        Assert.True(lamp.Enabled);
        Assert.Equal(5f, lamp.Intensity);
        // Three frames are 0.05 s, half of the flash time, so the intensity is half of 5; three
        // more end the flash while the particles go on to 0.3 s.
        w.Frames(3);
        Assert.True(lamp.Enabled);
        Assert.Equal(2.5f, lamp.Intensity, 0.01f);
        w.Frames(3);
        Assert.False(lamp.Enabled);
        Assert.True(fx.IsPlaying);

        // Each play lights it again; a stop puts it out at once.
        fx.Play();
        // Full brightness must come from the authored intensity, not from the value the previous
        // flash had faded to.
        Assert.Equal(5f, lamp.Intensity);
        fx.Stop();
        Assert.False(lamp.Enabled);

        var error = Assert.Single(YamlWorld.Errors("""
            objects:
              - name: Muzzle
                components:
                  - ParticleEffect: { Duration: 0.3, FlashTime: 0.5 }
            """));
        Assert.Contains("FlashTime 0.5 must be 0..Duration (0.3)", error.ToString());
    }

    [Fact]
    public void A_flame_shape_shows_for_its_share_of_the_flash_shrinking_and_turned_anew_each_play()
    {
        var w = new YamlWorld("""
            objects:
              - name: Muzzle
                components:
                  - ParticleEffect: { Count: 4, Duration: 0.3, FlashTime: 0.1, FlashShape: "@/Flame", ShapeShare: 0.5 }
              - name: Flame
                rotation: [90, 0, 0]
                scale: [2, 2, 2]
            """);
        var fx = w.Get<ParticleEffect>("/Muzzle");
        var flame = w.Scene.Find("/Flame")!;
        Assert.False(flame.ActiveSelf);

        // Taken before the first play, as the reference for where the flame's own Y axis points.
        var axis = Vector3.Transform(Vector3.UnitY, flame.Transform.LocalRotation);
        var rolls = new HashSet<float>();
        for (int play = 0; play < 3; play++)
        {
            fx.Play();
            Assert.True(flame.ActiveSelf);
            Assert.Equal(2f, flame.Transform.LocalScale.X, 0.001f);
            // Turned about its own axis only: the flame still points up the burst.
            var t = flame.Transform.LocalRotation;
            Assert.Equal(1f, Vector3.Dot(axis, Vector3.Transform(Vector3.UnitY, t)), 0.001f);
            // Turning about Y leaves that axis alone but swings the X axis, so its X component,
            // rounded to hide float noise, tells one roll from another.
            rolls.Add(MathF.Round(Vector3.Transform(Vector3.UnitX, t).X, 3));
            w.Frames(2);
            Assert.True(flame.ActiveSelf);
            Assert.InRange(flame.Transform.LocalScale.X, 1.3f, 1.9f);
            // The shape shows for 0.1 * 0.5 = 0.05 s, or three frames: still visible after two,
            // hidden after four. The effect itself is still playing when the loop calls Play
            // again, so this also covers restarting.
            w.Frames(2);
            Assert.False(flame.ActiveSelf);
        }
        // Asks only for two different rolls among three plays, so one chance repeat does not fail
        // the test.
        Assert.True(rolls.Count > 1, "every play turns the flame the same way");
        fx.Play();
        fx.Stop();
        Assert.False(flame.ActiveSelf);

        Assert.Contains(YamlWorld.Errors("""
            objects:
              - name: Muzzle
                components:
                  - ParticleEffect: { Duration: 0.3, FlashShape: "@/Flame" }
              - name: Flame
            """), e => e.ToString().Contains("a FlashShape needs a FlashTime above 0 seconds"));
    }
}
