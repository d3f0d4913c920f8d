using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class AnimationTests
{
    const string Door = """
        objects:
          - name: Door
            components:
              - AnimationController:
                  Target: "@/Door/Hinge"
                  Clips:
                    - { Trigger: open, Rotation: [0, 90, 0], Duration: 1 }
                    - { Trigger: close, Rotation: [0, 0, 0], Duration: 1 }
            children:
              - name: Hinge
                children: [{ name: Leaf, position: [0.45, 1, 0] }]
        """;

    static (YamlWorld World, AnimationController Anim, Transform Hinge) OpenDoor()
    {
        var w = new YamlWorld(Door);
        return (w, w.Get<AnimationController>("/Door"), w.Scene.Find("/Door/Hinge")!.Transform);
    }

    static float Yaw(Transform t) => MathUtil.ToEulerDegrees(t.LocalRotation).Y;

    [Fact]
    public void Trigger_turns_the_hinge_to_its_pose_over_the_clip_time()
    {
        var (w, anim, hinge) = OpenDoor();
        anim.SetTrigger("open");
        Assert.True(anim.IsPlaying("open"));

        w.Frames(30);
        Assert.Equal(45, Yaw(hinge), 0.01f);
        Assert.True(anim.IsBusy);

        w.Frames(30);
        Assert.Equal(90, Yaw(hinge), 1e-3f);
        Assert.False(anim.IsPlaying("open"));
        Assert.False(anim.IsBusy);
        // The leaf rides on the hinge: a quarter turn swings it from +X to -Z.
        var leaf = w.Scene.Find("/Door/Hinge/Leaf")!.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0, 1, -0.45f), leaf) < 1e-4f);
    }

    [Fact]
    public void Reversed_half_way_the_door_swings_back_from_where_it_is()
    {
        var (w, anim, hinge) = OpenDoor();
        anim.SetTrigger("open");
        w.Frames(30);
        anim.SetTrigger("close");
        Assert.False(anim.IsPlaying("open"));
        Assert.Equal("close", anim.LastTrigger);

        w.Frames(30);
        Assert.Equal(22.5f, Yaw(hinge), 0.01f);
        w.Frames(30);
        Assert.Equal(0, Yaw(hinge), 1e-3f);
        Assert.False(anim.IsBusy);
    }

    [Fact]
    public void A_trigger_with_no_clip_is_recorded_and_moves_nothing()
    {
        var (w, anim, hinge) = OpenDoor();
        anim.SetTrigger("slam");
        w.Frames(10);
        Assert.Equal("slam", anim.LastTrigger);
        Assert.False(anim.IsBusy);
        Assert.Equal(Quaternion.Identity, hinge.LocalRotation);
    }

    [Fact]
    public void Stopped_time_freezes_a_clip_where_it_is()
    {
        var (w, anim, hinge) = OpenDoor();
        anim.SetTrigger("open");
        w.Frames(15);
        w.Rt.Time.TimeScale = 0;
        w.Frames(120);
        Assert.Equal(22.5f, Yaw(hinge), 0.01f);
        Assert.True(anim.IsPlaying("open"));

        w.Rt.Time.TimeScale = 1;
        w.Frames(45);
        Assert.Equal(90, Yaw(hinge), 1e-3f);
    }

    [Fact]
    public void A_later_clip_takes_over_only_what_it_moves_and_delayed_tracks_start_from_the_pose_they_find()
    {
        var w = new YamlWorld("""
            objects:
              - name: Car
                components:
                  - AnimationController:
                      Clips:
                        - Trigger: drive
                          Duration: 2
                          Tracks:
                            - { Position: [0, 0, 10] }
                            - { Rotation: [0, 90, 0], Delay: 1, Duration: 1 }
                        - { Trigger: swerve, Rotation: [0, -30, 0], Duration: 0.5 }
            """);
        var anim = w.Get<AnimationController>("/Car");
        var car = anim.Transform;
        anim.SetTrigger("drive");
        w.Frames(30);
        anim.SetTrigger("swerve");
        w.Frames(30);
        // The swerve owns the rotation now, so the delayed turn never starts; the drive goes on.
        Assert.Equal(330, MathUtil.ToEulerDegrees(car.LocalRotation).Y, 0.01f);
        Assert.Equal(5, car.LocalPosition.Z, 1e-3f);
        Assert.True(anim.IsPlaying("drive"));
        w.Frames(60);
        Assert.Equal(10, car.LocalPosition.Z, 1e-4f);
        Assert.Equal(330, MathUtil.ToEulerDegrees(car.LocalRotation).Y, 0.01f);

        // Played alone, the turn starts after a second from wherever the car points then:
        // half-way from 330 to 90 degrees the short way round.
        car.LocalPosition = Vector3.Zero;
        anim.SetTrigger("drive");
        w.Frames(90);
        Assert.Equal(30, MathUtil.ToEulerDegrees(car.LocalRotation).Y, 0.01f);
    }

    const string Walker = """
        objects:
          - name: Figure
            components:
              - AnimationController:
                  Loops:
                    - Parameter: speed
                      Period: 0.8
                      Reference: 1
                      Blend: 0
                      Tracks:
                        - { Target: "@/Figure/LegL", Rotation: [30, 0, 0] }
                        - { Target: "@/Figure/LegR", Rotation: [30, 0, 0], Phase: 0.5 }
            children:
              - { name: LegL, position: [-0.1, 0.9, 0] }
              - { name: LegR, position: [0.1, 0.9, 0] }
        """;

    static float Pitch(Transform t)
    {
        float x = MathUtil.ToEulerDegrees(t.LocalRotation).X;
        return x > 180 ? x - 360 : x;
    }

    [Theory]
    // speed, frames to the first full swing forward, swing there
    [InlineData(1f, 12, 30f)]
    [InlineData(2f, 6, 30f)]
    [InlineData(4f, 3, 30f)]
    [InlineData(0.5f, 24, 15f)]
    public void Walk_cycle_pace_and_swing_follow_the_speed_parameter(float speed, int framesToPeak, float swing)
    {
        var w = new YamlWorld(Walker);
        var anim = w.Get<AnimationController>("/Figure");
        var left = w.Scene.Find("/Figure/LegL")!.Transform;
        var right = w.Scene.Find("/Figure/LegR")!.Transform;
        anim.SetFloat("speed", speed);
        w.Frames(framesToPeak);
        Assert.Equal(swing, Pitch(left), 0.01f);
        Assert.Equal(-swing, Pitch(right), 0.01f);
        w.Frames(framesToPeak * 2);
        Assert.Equal(-swing, Pitch(left), 0.01f);
    }

    [Fact]
    public void At_speed_zero_the_legs_stop_and_ease_back_to_rest()
    {
        var w = new YamlWorld(Walker.Replace("Blend: 0", "Blend: 0.5"));
        var anim = w.Get<AnimationController>("/Figure");
        var left = w.Scene.Find("/Figure/LegL")!.Transform;
        anim.SetFloat("speed", 1);
        w.Frames(60);
        float moving = MathF.Abs(Pitch(left));
        Assert.True(moving > 5);

        anim.SetFloat("speed", 0);
        w.Frames(15);
        Assert.InRange(MathF.Abs(Pitch(left)), 0.5f, moving);
        w.Frames(15);
        Assert.Equal(0, Pitch(left), 1e-3f);
        Assert.Equal(new Vector3(-0.1f, 0.9f, 0), left.LocalPosition);
        w.Frames(30);
        Assert.Equal(0, Pitch(left), 1e-3f);
    }

    public static TheoryData<string, string> BadClips => new()
    {
        {
            """
            objects:
              - name: Wall
                static: true
                components:
                  - AnimationController:
                      Clips: [{ Trigger: open, Position: [0, 1, 0] }]
            """,
            "scenes/t.yaml:5: /Wall: AnimationController: clip 'open' moves /Wall, which is static; a static object never moves"
        },
        {
            """
            objects:
              - name: Door
                components:
                  - AnimationController:
                      Clips: [{ Trigger: open, Target: "@/Door/Hinge", Rotation: [0, 90, 0] }]
                children:
                  - name: Hinge
                    children: [{ name: Handle, static: true }]
            """,
            "scenes/t.yaml:4: /Door: AnimationController: clip 'open' moves /Door/Hinge, which carries the static object /Door/Hinge/Handle; a static object never moves"
        },
        {
            """
            objects:
              - name: Door
                components:
                  - AnimationController:
                      Clips:
                        - { Trigger: open, Rotation: [0, 90, 0] }
                        - { Trigger: open, Rotation: [0, 0, 0] }
            """,
            "scenes/t.yaml:4: /Door: AnimationController: two clips have the trigger 'open'"
        },
        {
            """
            objects:
              - name: Door
                components:
                  - AnimationController:
                      Clips:
                        - Trigger: open
                          Tracks: [{ Delay: 1 }]
            """,
            "scenes/t.yaml:4: /Door: AnimationController: clip 'open': track 0 gives no position, rotation or scale"
        },
        {
            """
            objects:
              - name: Door
                components:
                  - AnimationController:
                      Clips:
                        - Trigger: open
                          rotaton: [0, 90, 0]
            """,
            "scenes/t.yaml:7: /Door: element 0 of field Clips of AnimationController: AnimationClip has no field 'rotaton' (did you mean Rotation?)"
        },
        {
            """
            objects:
              - name: Door
                components:
                  - AnimationController:
                      Clips: [{ Trigger: open, Target: "@/Door/Hinje", Rotation: [0, 90, 0] }]
                children: [{ name: Hinge }]
            """,
            "scenes/t.yaml:5: /Door: field Target of element 0 of field Clips of AnimationController: link @/Door/Hinje points to nothing: /Door has no child 'Hinje' (did you mean Hinge?)"
        },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void Bad_clip_data_is_a_scene_error_at_its_line(string yaml, string error)
    {
        var errors = YamlWorld.Errors(yaml);
        Assert.Equal(error, Assert.Single(errors).ToString());
    }
}
