/*
 * Runs short scripts over the fixture and checks the script language: frame timing, comparisons,
 * writes, calls, teleporting, waiting, seeds and the wording of failures. Most tests pass a script
 * to ScenarioRun.Of, then compare the printed lines, the tally and the frame count, or look into
 * the scene that is left. Expected lines carry the script's own line numbers, so adding or
 * removing a script line means renumbering them. Frame counts assume 60 frames a second.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

public class ScenarioTests
{
    /// <summary>
    /// A key press takes two frames, one down and one up, while a lone down or up takes one.
    /// Holding for 0.05 s takes 0.05 * 60 = 3 frames. Any command that ran one frame more or less
    /// would shift all the later entries.
    /// </summary>
    [Fact]
    public void Commands_run_exactly_the_frames_they_promise_and_script_input_lands_in_them()
    {
        var run = ScenarioRun.Of("""
            frames 2
            key E                  # frame 3 down, frame 4 up
            key LeftShift down     # 5
            frames 2               # 6, 7
            key LeftShift up       # 8
            hold Vertical=1 0.05   # 9, 10, 11
            frames 1               # 12
            hold Jump 0.05         # 13, 14, 15
            frames 1               # 16
            axis Mouse X 4
            frames 2               # 17, 18
            call Probe.Freeze
            wait 1                 # 60 frames even with the clock stopped: 19 to 78
            expect Probe.count == 3
            """);
        var r = run.Recorder;
        // Eighteen frames come before the wait, which adds 60 more although the time scale is 0:
        // waiting counts frames, not scaled time.
        Assert.Equal(78, run.Rt.Time.FrameCount);
        // An axis set by "axis" keeps its value until the end, as frame 78 shows, whereas "hold"
        // releases its input after the last held frame, leaving frames 12 and 16 empty.
        Assert.Equal(["2:", "3: Edown", "4: Eup", "5: shift", "7: shift", "8:", "9: v=1", "11: v=1", "12:", "13: jump", "15: jump", "16:", "17: mx=4", "78: mx=4"],
            new long[] { 2, 3, 4, 5, 7, 8, 9, 11, 12, 13, 15, 16, 17, 78 }.Select(r.At));
        // Only the call and the expect count: timing and input commands are not checks.
        Assert.Equal("scenario: 2 passed, 0 failed", run.Lines[^1]);
        Assert.Equal(0, run.Code);
    }

    /// <summary>
    /// For ~ the last number is the tolerance: 1.5 differs from 1.4 by 0.1, which passes with 0.11
    /// and fails with 0.09. Vectors are ordered component by component, so (1, 2, 3) &lt; (2, 3, 3)
    /// fails on Z. A change is the present value minus the marked one: (2, 2, 5) - (1, 2, 3) = (1,
    /// 0, 2). Box and point (1) are sqrt(4 + 4 + 9) = 4.1231 apart. The probe logs in Start, so its
    /// line appears only after a frame has run.
    /// </summary>
    [Theory]
    [InlineData("expect Probe.count == 3", true)]
    [InlineData("expect Probe.count != 3", false)]
    [InlineData("expect Probe.count < 4", true)]
    [InlineData("expect Probe.count <= 2", false)]
    [InlineData("expect Probe.count > 2", true)]
    [InlineData("expect Probe.count >= 4", false)]
    [InlineData("expect Probe.speed == 1.5", true)]
    [InlineData("expect Probe.speed ~ 1.4 0.11", true)]
    [InlineData("expect Probe.speed ~ 1.4 0.09", false)]
    [InlineData("expect Probe.dir == 1 2 3", true)]
    [InlineData("expect Probe.dir == (1, 2, 3)", true)]
    [InlineData("expect Probe.dir != 1 2 3", false)]
    [InlineData("expect Probe.dir ~ 1.05 2 2.95 0.1", true)]
    [InlineData("expect Probe.dir ~ 1 2 3.5 0.1", false)]
    [InlineData("expect Probe.dir < 2 3 3", false)]
    [InlineData("expect Probe.dir <= 1 2 3", true)]
    [InlineData("expect Probe.dir.y == 2", true)]
    [InlineData("expect Probe.flag == false", true)]
    [InlineData("expect Probe.word == hello", true)]
    [InlineData("expect Probe.word != \"hello\"", false)]
    [InlineData("expect Probe.mode == Slow", true)]
    [InlineData("expect Probe.mode == fast", false)]
    [InlineData("expect Probe.target == @Box", true)]
    [InlineData("expect Probe.target == @Player", false)]
    [InlineData("expect Probe.target != none", true)]
    [InlineData("expect Probe.values[1] == 20", true)]
    [InlineData("expect Probe.items[1].name == Player", true)]
    [InlineData("expect Probe.items[0].position == 3 4 6", true)]
    [InlineData("expect @\"point (1)\".position == 1 2 3", true)]
    [InlineData("expect @/Player/Eye.Camera.FieldOfView == 60", true)]
    [InlineData("expect @Eye.activeInHierarchy == true", true)]
    [InlineData("expect @btnHidden.active == false", true)]
    [InlineData("expect @Music.playing == true", false)]
    [InlineData("expect @Title.text == Hex house", true)]
    [InlineData("expect @Title.text == \"Hex house\"", true)]
    [InlineData("expect @Door.trigger == \"\"", true)]
    [InlineData("expect @Box.tag == Untagged", true)]
    [InlineData("expect @Box.BoxCollider.Center.y == 0.5", true)]
    [InlineData("expect @Probe.Probe.count == 3", true)]
    [InlineData("expect any @Music.playing Probe.flag", false)]
    [InlineData("expect any @Music.playing @Box.active", true)]
    [InlineData("expect camera @Eye", true)]
    [InlineData("expect camera @MenuCam", false)]
    [InlineData("set @MenuCam.active true\nexpect camera @MenuCam", true)]
    [InlineData("expect scene 0", true)]
    [InlineData("expect scene 1", false)]
    [InlineData("frames 1\nexpect log probe started", true)]
    [InlineData("expect log probe started", false)]
    [InlineData("mark Probe.dir\nset Probe.dir 2 2 5\nexpect change Probe.dir ~ 1 0 2 0.001", true)]
    [InlineData("mark Probe.count\nset Probe.count 5\nexpect change Probe.count == 2", true)]
    [InlineData("expect distance @Box @\"point (1)\" ~ 4.1231 0.001", true)]
    [InlineData("expect distance Probe.dir @Box > 5", false)]
    public void Expect_operators_and_forms(string script, bool passes)
    {
        var run = ScenarioRun.Of(script);
        // Compares the expected outcome with the actual one and, if they differ, shows the run's
        // output in place of a bare true or false.
        Assert.True(passes == (run.Runner.Failed == 0), string.Join("\n", run.Lines));
        if (!passes) Assert.Contains(": wanted ", run.Runner.Failures.Single()); // a comparison that failed, not a line in error
        Assert.Equal(passes ? 0 : 1, run.Code);
    }

    [Fact]
    public void A_failed_expect_names_its_line_path_wanted_and_actual_and_the_tally_comes_last()
    {
        var run = ScenarioRun.Of("""
            # a comment line, then an empty one

            expect Probe.count == 4
            expect Probe.dir ~ 0 0 0 0.5   # trailing comment
            expect any @Music.playing Probe.flag
            screenshot out/menu.png        # headless: noted, neither passed nor failed
            expect Probe.count == 3
            """);
        // A vector is printed with parentheses and commas, but the wanted side repeats the
        // script's own text with its tolerance.
        Assert.Equal([
            "line 3: Probe.count: wanted 4, got 3",
            "line 4: Probe.dir: wanted ~ 0 0 0 0.5, got (1, 2, 3)",
            "line 5: any @Music.playing Probe.flag: wanted one of them true, got false, false",
            "note: line 6: screenshot out/menu.png not saved: no window",
        ], run.Lines[..4]);
        Assert.StartsWith("state ", run.Lines[4]);
        // Three expects fail and one passes; the screenshot only leaves a note and stays out of
        // the tally.
        Assert.Equal("scenario: 1 passed, 3 failed", run.Lines[5]);
        Assert.Equal(6, run.Lines.Length);
        Assert.Equal(1, run.Code);
    }

    [Fact]
    public void Lines_that_cannot_be_carried_out_fail_and_the_script_goes_on()
    {
        // Each of the first twelve lines is wrong in its own way: a missing member, command,
        // class, object or element, a bad operator, key or number, a late seed, an unmarked path.
        // The last line is good and passes, which shows that no failure stopped the script.
        var run = ScenarioRun.Of("""
            expect Probe.nothing == 1
            frobnicate 3
            expect Nope.x == 1
            expect @Ghost.active == true
            expect Probe.values[7] == 1
            expect Probe.count = 3
            key Banana
            wait soon
            reach @Box
            seed 4
            expect change Probe.dir ~ 0 0 0 1
            expect @Box.Probe.count == 3
            expect Probe.count == 3
            """);
        // The message names the part that could not be resolved, not just the line. Index 7 is
        // refused along with the length 3, so only 0 to 2 would do.
        Assert.Equal([
            "line 1: Probe.nothing: no member 'nothing' on Probe on /Probe",
            "line 2: frobnicate: unknown command",
            "line 3: Nope.x: no component of class 'Nope' in the scene",
            "line 4: @Ghost.active: no object named 'Ghost'",
            "line 5: Probe.values[7]: index 7 is out of range: Probe.values has 3",
            "line 6: Probe.count: '=' is not an operator (== != < <= > >= ~)",
            "line 7: key Banana: unknown key or button 'Banana'",
            "line 8: wait soon: 'soon' is not a number",
            "line 9: reach: unknown command",
            "line 10: seed 4: seed must be the script's first command",
            "line 11: change Probe.dir: not marked: mark it first",
            "line 12: @Box.Probe.count: no member 'Probe' on /Box",
        ], run.Lines[..12]);
        Assert.Equal("scenario: 1 passed, 12 failed", run.Lines[^1]);
    }

    [Fact]
    public void Set_writes_fields_members_links_and_elements_and_call_runs_methods()
    {
        // The count goes from 7 to 8 through Bump. BumpLater adds its 100 only after half a
        // second, so the expect right behind the call still sees 8, and 108 comes after waiting
        // 0.6 s. The refused writes to fixedValue and count change nothing.
        var run = ScenarioRun.Of("""
            set Probe.count 7
            set Probe.dir.x 5
            set Probe.target @Player
            set Probe.values[0] 11
            set @Box.active false
            set @Title.text "new words"
            set Probe.mode Fast
            set @"point (1)".position 0 -1 0.5
            call Probe.Bump
            expect Probe.count == 8
            expect Probe.dir == 5 2 3
            expect Probe.target == @Player
            expect Probe.values[0] == 11
            expect @Box.active == false
            expect @Title.text == new words
            expect Probe.mode == Fast
            expect @"point (1)".position == 0 -1 0.5
            set Probe.fixedValue 1
            set Probe.count 2.5
            call Probe.Missing
            call Probe.Boom
            call Probe.BumpLater
            expect Probe.count == 8
            wait 0.6
            expect Probe.count == 108
            """);
        Assert.Equal([
            "line 18: set Probe.fixedValue 1: Probe.fixedValue is read-only",
            "line 19: set Probe.count 2.5: '2.5' is not a whole number",
            "line 20: call Probe.Missing: no public method Missing() without arguments on Probe on /Probe",
            "line 21: call Probe.Boom: Boom() threw InvalidOperationException: boom",
        ], run.Lines[..4]);
        // Sets and calls count as checks just as expects do: 17 up to the position check, then the
        // call of BumpLater and the last two expects make 20. The wait is not counted.
        Assert.Equal("scenario: 20 passed, 4 failed", run.Lines[^1]);
        Assert.Same(run.Rt.Scene.Find("Player"), run.Probe.target);
    }

    [Fact]
    public void Teleport_moves_the_body_and_face_aims_the_camera_ray_through_the_collider_centre()
    {
        // The eye is moved off the body's axis on purpose: turning the body also moves the camera
        // sideways, so an aim worked out from the body's position would miss.
        var run = ScenarioRun.Of("""
            mark @Player.position
            teleport 1 0 2
            expect change @Player.position ~ 1 0 2 0.0001
            set @Eye.position 1.2 1.6 2.1     # the camera sits off the body's axis
            face @Box
            """);
        Assert.Equal("scenario: 5 passed, 0 failed", run.Lines[^1]);
        var scene = run.Rt.Scene;
        var cam = scene.Find("Eye")!.Transform;
        // The target is the centre of the box's collider: its position (3, 4, 6) plus the offset
        // of 0.5 on Y.
        var aim = new Vector3(3, 4.5f, 6) - cam.Position;
        // The cross product of two unit vectors has the length of the sine of their angle, so
        // nearly zero means they lie on one line.
        Assert.True(Vector3.Cross(Vector3.Normalize(aim), cam.Forward).Length() < 1e-4f, $"forward {cam.Forward}, aim {aim}");
        // Opposite directions also give a zero cross product; the positive dot product rules out a
        // camera looking straight away from the box.
        Assert.True(Vector3.Dot(aim, cam.Forward) > 0);
        var body = scene.Find("Player")!.Transform;
        Assert.True(Vector3.Distance(body.Up, Vector3.UnitY) < 1e-5f, "the body only turns about Y");
        // The Y of a unit forward vector is the sine of its elevation. The sign is turned because
        // a negative pitch looks up.
        float pitch = -MathF.Asin(cam.Forward.Y) * MathUtil.Rad2Deg;
        // The controller's stored pitch has to agree with the camera. It gets there through
        // KeepPitch in the fixture's game definition.
        Assert.Equal(pitch, scene.First<Look>()!.rotationX, 3);
        Assert.True(pitch < 0, "the box is above the eye, so the camera looks up");
    }

    [Fact]
    public void Widget_commands_fail_unless_shown_and_take_one_frame_each()
    {
        // The three targets differ in one thing each: a shown button, a button on an inactive
        // object, and an active object with no button at all.
        var run = ScenarioRun.Of("""
            click @btnGo
            click @btnHidden
            click @Box
            """);
        Assert.Equal(["line 2: click @btnHidden: not shown", "line 3: click @Box: /Box has no Button"], run.Lines[..2]);
        Assert.Equal(2, run.Rt.Time.FrameCount);
        Assert.Equal("scenario: 1 passed, 2 failed", run.Lines[^1]);
    }

    [Fact]
    public void Game_commands_come_from_the_registry_and_may_run_frames()
    {
        // The first use switches the box off and asks for two frames; the second finds it inactive
        // and fails without running any, which leaves the frame count at 2.
        var run = ScenarioRun.Of("""
            use @Box
            expect @Box.active == false
            use @Box
            """, configure: r => r.RegisterCommand("use", (ctx, args) =>
            {
                var go = ctx.ResolveObject(args[0]);
                // The text given to Fail is printed after the line number and the command as
                // written in the script.
                if (!go.ActiveSelf) return CommandResult.Fail("not active");
                go.SetActive(false);
                return CommandResult.PassAndRun(2);
            }));
        Assert.Equal("line 3: use @Box: not active", run.Lines[0]);
        Assert.Equal("scenario: 2 passed, 1 failed", run.Lines[^1]);
        Assert.Equal(2, run.Rt.Time.FrameCount);
        // A name the runner already uses for a command of its own cannot be registered again.
        Assert.Throws<ArgumentException>(() => run.Runner.RegisterCommand("expect", (_, _) => CommandResult.Pass));
    }

    const string Walk = "seed 7\nhold Horizontal=1 0.5\nframes 30\n";

    [Fact]
    public void The_same_script_and_seed_give_the_same_state_whoever_applies_the_seed()
    {
        var a = ScenarioRun.Of(Walk);  // built with seed 1: the runner reseeds and reloads
        var b = ScenarioRun.Of(Walk);
        Assert.Equal(a.State, b.State);
        // Reseeding and reloading at the start adds no frames to the count.
        Assert.Equal(60, a.Rt.Time.FrameCount);

        var viaHost = new ScenarioRun();
        var options = new HostOptions { Headless = true };
        var sw = new StringWriter();
        // Here the host learns the seed from the script and builds the game with it, while the
        // runs above were built with seed 1 and reseeded by the runner. Both ways must end in the
        // same state.
        int code = HostRunner.Run(options, viaHost.Factory(options), (_, _) => new ScenarioRunner(Walk, "walk", sw), sw, sw);
        Assert.Equal(0, code);
        Assert.Equal(7UL, options.Seed);               // read from the script before the game was built
        Assert.Contains(a.State, sw.ToString());

        // Without this check the equal states above would prove little: it shows that the state
        // does depend on the seed.
        Assert.NotEqual(a.State, ScenarioRun.Of(Walk.Replace("seed 7", "seed 8")).State);
    }

    [Fact]
    public void A_run_cut_short_by_the_frame_limit_fails_where_it_stopped()
    {
        // The wait needs 60 frames but the limit allows 10. The first expect needs no frame and
        // has passed by then.
        var run = ScenarioRun.Of("expect Probe.count == 3\nwait 1\nexpect Probe.count == 3\n", frames: 10);
        Assert.Equal(10, run.Rt.Time.FrameCount);
        Assert.StartsWith("state ", run.Lines[0]);
        // The two unfinished commands are the wait itself and the expect after it. Together they
        // count as one failure, reported on the line where the run stopped.
        Assert.Equal("line 2: the run stopped here: 2 command(s) of the script not finished", run.Lines[1]);
        Assert.Equal("scenario: 1 passed, 1 failed", run.Lines[^1]);
        Assert.Equal(1, run.Code);
    }

    [Fact]
    public void Teleport_to_an_object_stands_the_body_on_the_floor_below_it_or_says_why_not()
    {
        // The body is 1.8 m tall and centred on its object: on a floor at height y its object stands at y + 0.9, and a hair.
        var run = ScenarioRun.Of("""
            teleport @Walker
            expect @Player.position ~ 12 0.915 12 0.001
            teleport @Crate 0 1 0          # from above the crate: onto its lid
            expect @Player.position ~ 16 1.715 16 0.001
            teleport @Crate 2 0 0          # beside it
            expect @Player.position ~ 18 0.915 16 0.001
            teleport @Crate                # from inside it: its own box is not the floor
            expect @Player.position ~ 16 0.915 16 0.001
            teleport @Lamp
            teleport @Nobody
            teleport @Crate 1 2
            teleport 1e39 0 0
            expect @Player.position ~ 16 0.915 16 0.001
            """);
        Assert.Equal([
            "line 9: teleport @Lamp: no floor within 100 m below /Lamp",
            "line 10: teleport @Nobody: no object named 'Nobody'",
            "line 11: teleport @Crate 1 2: write teleport @Object or teleport @Object DX DY DZ",
            "line 12: teleport 1e39 0 0: '1e39' is too large for a float (at most 3.4e38 either way)",
        ], run.Lines[..4]);
        Assert.Equal("scenario: 9 passed, 4 failed", run.Lines[^1]);
    }

    [Fact]
    public void Wait_until_runs_frames_until_the_expectation_holds_and_on_time_out_names_the_last_value()
    {
        // Unlike a plain wait, "wait until" counts as a check. It runs no frame if the expectation
        // holds already, and none if the path cannot be resolved, so the missing object fails at
        // once and does not use up its second.
        var run = ScenarioRun.Of("""
            set Probe.count 0
            call Probe.BumpLater                 # 100 more after 0.5 s
            wait until Probe.count >= 100 2
            expect Probe.count == 100
            wait until Probe.count == 100 1      # holds already: no frame runs
            wait until Probe.count == 5 0.25
            wait until @Nobody.active == true 1
            wait until any Probe.flag @Music.playing 0.05
            """);
        Assert.Equal([
            "line 6: Probe.count: wanted 5 within 0.25 s, got 100",
            "line 7: @Nobody.active: no object named 'Nobody'",
            "line 8: any Probe.flag @Music.playing: wanted one of them true within 0.05 s, got false, false",
        ], run.Lines[..3]);
        Assert.Equal("scenario: 5 passed, 3 failed", run.Lines[^1]);
        // The first wait ended in the frame the sequence fired (the 31st: the first after a load passes no time),
        // not at its 2 s; the failures ran their whole time.
        Assert.Equal(31 + 15 + 3, run.Rt.Time.FrameCount);
    }

    [Fact]
    public void Placing_or_turning_an_object_with_an_agent_warps_it_and_drops_its_path()
    {
        // The position is set two units above the yard and ends on it at y = 0. The checks right
        // after each set run no frame in between, so the path must be gone at once; the three
        // frames that follow show the walker does not set off again.
        var run = ScenarioRun.Of("""
            call Patrol.Go
            frames 3
            expect @Walker.NavAgent.HasPath == true
            set @Walker.position 13 2 13         # onto the floor below it
            expect @Walker.position == 13 0 13
            expect @Walker.NavAgent.HasPath == false
            frames 3
            expect @Walker.position == 13 0 13
            call Patrol.Go
            frames 1
            set @Walker.rotation 0 90 0
            expect @Walker.NavAgent.HasPath == false
            expect @Walker.rotation ~ 0 90 0 0.01
            """);
        Assert.True(run.Runner.Failed == 0, string.Join("\n", run.Lines));
    }

    [Fact]
    public void An_exception_in_a_frame_ends_the_run_on_its_line_with_the_frame_and_the_message()
    {
        // Setting the flag runs no frame, so the exception comes in the first frame of the wait,
        // the third of the run. The last expect is never reached and is not counted, leaving the
        // set as the one pass.
        var run = ScenarioRun.Of("""
            frames 2
            set Probe.explode true
            wait 1
            expect Probe.count == 3
            """);
        // The state line is filtered out because its digits are not what is tested here.
        Assert.Equal([
            "line 3: the run stopped in frame 3: InvalidOperationException: the probe burst",
            "scenario: 1 passed, 1 failed",
        ], run.Lines.Where(l => !l.StartsWith("state ", StringComparison.Ordinal)));
        Assert.Equal(1, run.Code);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Lines_end_at_any_usual_line_break(string eol)
    {
        var run = ScenarioRun.Of(string.Join(eol, "frames 2", "# a comment", "expect Probe.count == 3", "expect Probe.count == 4", ""));
        Assert.Equal(2, run.Rt.Time.FrameCount);
        Assert.Equal("line 4: Probe.count: wanted 4, got 3", run.Runner.Failures.Single());
    }

    /// <summary>
    /// Numbers beyond the float range are refused and not turned into infinity. The slider row
    /// shows that a missing widget is reported before its number is looked at.
    /// </summary>
    [Theory]
    [InlineData("expect @Title.text == \"Hex house # not a comment", "a quote (\") is opened and not closed")]
    [InlineData("set Probe.speed 1e39", "'1e39' is too large for a float (at most 3.4e38 either way)")]
    [InlineData("set Probe.dir 1 -1e39 0", "'-1e39' is too large for a float (at most 3.4e38 either way)")]
    [InlineData("axis Mouse X 1e39", "'1e39' is too large for a float (at most 3.4e38 either way)")]
    [InlineData("hold Vertical=1e39 0.1", "'1e39' is too large for a float (at most 3.4e38 either way)")]
    [InlineData("slider @Title 1e39", "/Title has no Slider")]
    public void A_line_that_cannot_be_read_fails_on_its_line_and_the_script_goes_on(string line, string why)
    {
        var run = ScenarioRun.Of(line + "\nexpect Probe.speed == 1.5\n");
        // The message repeats the line as written, including the # that stands behind the unclosed
        // quote.
        Assert.Equal($"line 1: {line}: {why}", run.Runner.Failures.Single());
        // The second line also shows that the refused write left speed at 1.5.
        Assert.Equal("scenario: 1 passed, 1 failed", run.Lines[^1]);
    }
}
