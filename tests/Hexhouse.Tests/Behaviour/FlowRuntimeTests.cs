/*
 * Runs game code directly and reads the results back from its objects. Most of the runtime tests
 * load a game through NewGame, call a handler on player or change the host's state, step frames
 * where the effect needs them, then compare fields. The command-line quality test instead runs a
 * script through GameRun and judges it by exit code. The camera path and picture tests need no
 * Runtime: they call OnLoaded on a hand-built CameraPath before sampling it, or read pixels from a
 * Canvas.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Tests;

/// <summary>The game run in-process, for what a scenario script cannot reach: calls with values no widget
/// sends, quitting, and the moment a side scene gives way to the game scene.</summary>
public class FlowRuntimeTests
{
    /// <summary>The house after its first frame, with the menu up.</summary>
    static Runtime NewGame() => GameKit.Load().Frames(1);

    /// <summary>
    /// Joins the hunter's, grandpa's and player's difficulty-dependent values into one string, so a
    /// single equality covers them all. A value left out of the string could change unnoticed.
    /// </summary>
    static string Tuning(Runtime rt)
    {
        var hx = rt.Scene.First<hexla>()!;
        var gp = rt.Scene.First<grandpa>()!;
        var p = rt.Scene.First<player>()!;
        return $"{hx.chanceToFindPlayer} {hx.chanceToFineUnderBed} {hx.chanceToGoBedRoom} {hx.followLong} {hx.walkSpeed} {hx.runSpeed} "
            + $"{gp.ShootDely} {gp.walkSpeed} {p.grandpaObj.ActiveSelf} {p.infoEasy.ActiveSelf} {p.infoNormal.ActiveSelf} {p.infoHard.ActiveSelf} {p.bulletEasy.ActiveSelf}";
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(int.MaxValue)]
    public void A_difficulty_outside_the_list_changes_nothing(int val)
    {
        var rt = NewGame();
        var p = rt.Scene.First<player>()!;
        p.diff_DropDown(2); // away from the scene's own values, so a reset to them would show
        var before = Tuning(rt);
        p.diff_DropDown(val);
        Assert.Equal(before, Tuning(rt));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_graphics_level_outside_the_list_changes_nothing_and_logs_nothing(int val)
    {
        var rt = NewGame();
        var app = rt.Application;
        app.QualityLevel = 2;
        // Counted after the level is set, so only lines the handler itself adds can fail the test.
        int lines = app.DebugLog.Count;
        rt.Scene.First<player>()!.Graffic_DropDown(val);
        Assert.Equal(2, app.QualityLevel);
        Assert.Equal(lines, app.DebugLog.Count);
    }

    [Theory]
    [InlineData(nameof(player.btnExitGame))]
    [InlineData(nameof(player.btnQuitMenu))]
    public void Quit_asks_the_host_to_end(string handler)
    {
        var rt = NewGame();
        var app = rt.Application;
        Assert.False(app.QuitRequested);
        // GetMethod finds public methods only, so a handler made private would give null here and
        // fail the test. The null passed to Invoke means no arguments.
        typeof(player).GetMethod(handler)!.Invoke(rt.Scene.First<player>()!, null);
        Assert.True(app.QuitRequested);
    }

    [Theory]
    [InlineData(true, true)]    // free play: paused, as Esc would
    [InlineData(false, false)]  // the menu or a cutscene: nothing to pause
    public void Losing_the_window_pauses_free_play_only(bool playing, bool paused)
    {
        var rt = NewGame();
        var p = rt.Scene.First<player>()!;
        p.canGame = playing;
        // One frame runs with canGame set and the window still focused, so the loss of focus comes
        // as a change between two frames.
        rt.Frames(1);
        rt.Input.Focused = false;
        rt.Frames(1);
        Assert.Equal(paused, p.panelPause.ActiveSelf);
        Assert.Equal(paused ? 0f : 1f, rt.Time.TimeScale);
        // Coming back changes nothing: the player resumes when ready.
        rt.Input.Focused = true;
        rt.Frames(2);
        Assert.Equal(paused, p.panelPause.ActiveSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void The_quality_of_the_command_line_shows_in_the_menu(int level)
    {
        // Levels 3 and 0 are the two ends of the accepted range, since 4 and -1 are refused above.
        // The invariant culture keeps the argument's digits the same on every machine.
        var run = GameRun.Script($"seed 1\nframes 2\nexpect @Graffic_DropDown.Dropdown.Value == {level}\n", null,
            "--quality", level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    /// <summary>
    /// The seconds are how long each side scene lasts: at 60 frames a second, 355 gives 355 * 60 +
    /// 1 = 21301 frames and 143 gives 8581.
    /// </summary>
    [Theory]
    [InlineData(1, 355)]
    [InlineData(2, 143)]
    public void A_side_scene_shows_its_waiting_message_as_it_gives_way_to_the_game(int index, int seconds)
    {
        var rt = NewGame();
        var p = rt.Scene.First<player>()!;
        if (index == 1) p.btnTest(); else p.btnTriler();
        rt.Frames(1);
        Assert.Equal(index, rt.Scene.Index);
        var wait = rt.Scene.Find("/UI/wait")!;
        Assert.False(wait.ActiveSelf);

        // Stays null until a scene loads, and Assert.True fails on null, so a missing event is
        // caught too. The ??= keeps the first reading, taken from the side scene's own message
        // object, which was looked up before the change.
        bool? shownAtLoad = null;
        long framesInScene = 0;
        rt.SceneLoaded += _ => shownAtLoad ??= wait.ActiveSelf;
        // The limit is five seconds past the expected end, 21600 frames for scene 1. A scene that
        // never gives way then fails the index check below instead of looping forever.
        while (rt.Scene.Index == index && framesInScene < (seconds + 5) * 60)
        {
            rt.Frames(1);
            framesInScene++;
        }

        Assert.Equal(0, rt.Scene.Index);
        Assert.True(shownAtLoad);
        // The scene's first frame does not move the clock.
        Assert.Equal(seconds * 60 + 1, framesInScene);
    }
}

public class FlowCameraPathTests
{
    /// <summary>
    /// Keeps the keys in the order given and leaves OnLoaded to the caller, so a test can hand over
    /// bad keys and catch the refusal itself.
    /// </summary>
    static CameraPath Path(params (float t, Vector3 p, Vector3 look)[] keys) =>
        new() { keys = keys.Select(k => new CameraKey { time = k.t, position = k.p, lookAt = k.look }).ToList() };

    [Fact]
    public void The_path_passes_each_key_at_its_time_and_holds_the_last()
    {
        var path = Path(
            (0, new(0, 1, 0), new(0, 1, 5)),
            (2, new(4, 1, 0), new(4, 1, 5)),
            (5, new(4, 2, 6), new(0, 0, 0)));
        path.OnLoaded();
        // A time before the first key holds that key's position, just as 60 s holds the last key,
        // set at 5 s.
        Assert.Equal(new Vector3(0, 1, 0), path.Sample(-1).Position);
        Assert.Equal(new Vector3(4, 1, 0), path.Sample(2).Position);
        Assert.Equal(new Vector3(4, 1, 5), path.Sample(2).LookAt);
        Assert.Equal(new Vector3(4, 2, 6), path.Sample(5).Position);
        Assert.Equal(new Vector3(4, 2, 6), path.Sample(60).Position);
        // Between keys it moves on smoothly, without jumping back.
        float last = -1;
        // The starting value of -1 lies below the first x of 0, so the first pass holds. The 1e-4
        // allowance absorbs float rounding.
        for (float t = 0; t <= 2; t += 0.1f)
        {
            float x = path.Sample(t).Position.X;
            Assert.True(x >= last - 1e-4f, $"x went back from {last} to {x} at {t} s");
            last = x;
        }
    }

    /// <summary>
    /// Times must strictly increase, so the equal pair 1, 1 is refused as well as 2, 1. NaN needs
    /// its own case because every ordered comparison with it is false.
    /// </summary>
    public static TheoryData<float, float, string> BadKeys => new()
    {
        { 1, 1, "does not come after" },
        { 2, 1, "does not come after" },
        { -1, 1, "times are seconds from 0" },
        { 0, float.NaN, "times are seconds from 0" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Keys_out_of_order_are_refused(float first, float second, string message)
    {
        var path = Path((first, new(0, 1, 0), new(0, 1, 1)), (second, new(1, 1, 0), new(1, 1, 1)));
        // Throws accepts this exact exception type only, so a different failure inside OnLoaded
        // does not pass as a refusal.
        var e = Assert.Throws<SceneDataException>(path.OnLoaded);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_key_that_looks_at_its_own_place_is_refused()
    {
        // With a single key the order of times cannot be the cause, so the refusal must come from
        // the zero-length look direction.
        var path = Path((0, new(1, 1, 1), new(1, 1, 1)));
        Assert.Contains("looks at its own position", Assert.Throws<SceneDataException>(path.OnLoaded).Message);
    }
}

public class FlowPictureTests
{
    [Fact]
    public void The_blood_overlay_leaves_the_middle_of_the_view_clear_and_soaks_the_edges()
    {
        var c = Pictures.BloodVignette();
        Assert.True(c.Get(c.Width / 2, c.Height / 2).W < 0.05f);
        // Index 2 and width or height minus 3 each leave two pixels outside them, so the points
        // sit equally far in from their edges.
        foreach (var (x, y) in new[] { (2, c.Height / 2), (c.Width - 3, c.Height / 2), (c.Width / 2, c.Height - 3), (2, 2), (c.Width - 3, c.Height - 3) })
        {
            var p = c.Get(x, y);
            Assert.True(p.W > 0.6f, $"({x}, {y}) alpha {p.W}");
            Assert.True(p.X > 3 * p.Y, $"({x}, {y}) is not red: {p}");
        }
    }

    [Fact]
    public void The_covers_are_opaque_pictures_of_their_own()
    {
        var covers = new[] { Pictures.Velmora(), Pictures.Tindrel(), Pictures.Quennow6(), Pictures.Pellwick2() };
        foreach (var c in covers)
            for (int y = 0; y < c.Height; y += 7)
                for (int x = 0; x < c.Width; x += 7)
                    Assert.Equal(1f, c.Get(x, y).W, 3);
        // No two covers alike: their mean colours differ.
        var means = covers.Select(Mean).ToList();
        // Starting j at i + 1 compares each pair once, six pairs for the four covers.
        for (int i = 0; i < means.Count; i++)
            for (int j = i + 1; j < means.Count; j++)
                Assert.True(Vector4.Distance(means[i], means[j]) > 0.01f, $"covers {i} and {j} look the same");
    }

    /// <summary>
    /// Averages each channel over every pixel. Alpha is about 1 in the covers, so the distance
    /// between two means comes from their colours.
    /// </summary>
    static Vector4 Mean(Canvas c)
    {
        var sum = Vector4.Zero;
        for (int y = 0; y < c.Height; y++)
            for (int x = 0; x < c.Width; x++) sum += c.Get(x, y);
        return sum / (c.Width * c.Height);
    }
}
