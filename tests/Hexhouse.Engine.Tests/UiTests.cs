/*
 * Drives the UI system through a real runtime and checks which handlers are called, in which frame
 * and with what value. UiRecorder is the target of the handlers and also notes the input that
 * gameplay would read; UiWorld builds the scene, runs frame 1 in its constructor and then feeds
 * the pointer frame by frame. Expected strings such as hit@3 follow from that count: a scripted
 * click made right after setup acts in frame 2, while a tap presses in frame 2 and releases in
 * frame 3. Each test builds its own world, so no state passes between them.
 */
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>A game component whose public methods the widgets call; it logs each call with the frame it came in.</summary>
public sealed class UiRecorder : Component
{
    public readonly List<string> Log = new();
    /// <summary>
    /// Gets one entry per frame. The first comes from the frame run in the UiWorld constructor,
    /// which is why tests skip it.
    /// </summary>
    public readonly List<string> Seen = new();
    long Frame => Runtime.Time.FrameCount;

    public void Hit() => Log.Add($"hit@{Frame}");
    public void Other() => Log.Add($"other@{Frame}");
    public void Int(int v) => Log.Add($"int {v}");
    public void Bool(bool v) => Log.Add($"bool {v}");
    public void Float(float v) => Log.Add($"float {v}");
    public void Boom() => throw new FormatException("handler bug");

    // What gameplay code would read from the input in its Update.
    public override void Update() =>
        Seen.Add($"{Input.GetKey(Key.LeftShift)} {Input.GetButton(InputState.Jump)} {Input.GetAxis(InputState.Horizontal):0.##} {Input.GetAxis(InputState.Vertical):0.##}");
}

/// <summary>A scene built in code with a recorder, and a pointer driven as the window host drives it.</summary>
public sealed class UiWorld
{
    public TestWorld W { get; }
    public UiRecorder Rec { get; private set; } = null!;
    /// <summary>
    /// Set just while the builder runs. The first build happens inside the TestWorld constructor,
    /// when W is still null, so Scene has to come from here. Ui and Input go through W and can't be
    /// used in that first build.
    /// </summary>
    Scene? _building;
    public Scene Scene => _building ?? W.Scene;
    public UiSystem Ui => W.Rt.Ui;
    public InputState Input => W.Rt.Input;

    public UiWorld(Action<UiWorld> build)
    {
        // The builder runs again on each scene load, so Rec is replaced then and its log starts
        // empty.
        W = new TestWorld(s =>
        {
            _building = s;
            Rec = s.Create("rec").AddComponent<UiRecorder>();
            build(this);
            _building = null;
        });
        // This first frame lets the UI system lay out the widgets before a test points at them.
        W.Frames(1);
    }

    public T Add<T>(string name, Vector4 rect, GameObject? parent = null) where T : Widget, new()
    {
        var w = Scene.Create(name, parent).AddComponent<T>();
        w.Rect = rect;
        return w;
    }

    /// <summary>
    /// The method is found by name alone, so handler methods on the recorder must be public and not
    /// overloaded. A wrong name throws here and not later, when the widget is used.
    /// </summary>
    public void Bind(UiHandler h, string method) =>
        h.Bind(Rec, typeof(UiRecorder).GetMethod(method) ?? throw new ArgumentException(method), "UiRecorder." + method);

    /// <summary>Pixel of a point given as fractions of the 1280×720 screen.</summary>
    public static Vector2 Px(float x, float y) => new(x * 1280, y * 720);

    /// <summary>One frame with the pointer at <paramref name="at"/>, pressed or not; the edges as the host sets them.</summary>
    public void Pointer(Vector2 at, bool down)
    {
        // Both edges compare with PointerDown of the previous frame, so they have to be worked out
        // before it is overwritten.
        Input.PointerPressed = down && !Input.PointerDown;
        Input.PointerReleased = !down && Input.PointerDown;
        Input.PointerDown = down;
        Input.PointerPosition = at;
        W.Frames(1);
        // The edges last one frame. Left set, they would repeat the press or release in the next
        // plain Frames call.
        Input.PointerPressed = Input.PointerReleased = false;
    }

    /// <summary>
    /// Takes two frames, and a button's handler is called in the second one, on the release.
    /// </summary>
    public void Tap(Vector2 at)
    {
        Pointer(at, true);
        Pointer(at, false);
    }

    public string Calls => string.Join(" ", Rec.Log);
}

public class UiTests
{
    static readonly Vector4 Left = new(0.1f, 0.1f, 0.2f, 0.1f);   // 128..384 × 72..144 px
    static readonly Vector2 InLeft = UiWorld.Px(0.2f, 0.15f);
    static readonly Vector2 Outside = UiWorld.Px(0.8f, 0.8f);

    /// <summary>
    /// The extra step runs inside the builder after the button is added, so a widget it creates
    /// comes later in the tree and lies on top at equal order. It runs again on a scene load.
    /// </summary>
    static (UiWorld, Button) OneButton(Action<UiWorld, Button>? more = null)
    {
        Button b = null!;
        var u = new UiWorld(u =>
        {
            b = u.Add<Button>("btn", Left);
            u.Bind(b.OnClick, nameof(UiRecorder.Hit));
            more?.Invoke(u, b);
        });
        return (u, b);
    }

    /// <summary>
    /// The flag is used twice: as the expected return value of Click and as whether the handler is
    /// called. The setup runs after the first frame, so Click has to look at the present state and
    /// not at the last layout.
    /// </summary>
    public static TheoryData<string, Action<Button>, bool> ClickCases => new()
    {
        { "shown", _ => { }, true },
        { "own object inactive", b => b.GameObject.SetActive(false), false },
        { "parent inactive", b => { var p = b.Scene().Create("menu"); b.GameObject.SetParent(p); p.SetActive(false); }, false },
        { "component disabled", b => b.Enabled = false, false },
        { "not interactable", b => b.Interactable = false, false },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void A_scripted_click_acts_once_in_the_next_frame_only_on_a_shown_button(string why, Action<Button> setup, bool acts)
    {
        var (u, b) = OneButton();
        setup(b);
        Assert.Equal(acts, u.Ui.Click(b));
        Assert.Equal("", u.Calls); // nothing happens between frames
        // Three frames are run, though the click acts in the first of them, so a click that
        // repeated would show up as a second hit.
        u.W.Frames(3);
        Assert.True((acts ? "hit@2" : "") == u.Calls, why);
    }

    [Fact]
    public void A_queued_click_is_dropped_if_its_button_is_gone_by_the_frame_and_kept_across_a_scene_load()
    {
        var (u, b) = OneButton();
        Assert.True(u.Ui.Click(b));
        // Click accepted the button while it was shown. Hiding it before the frame shows that the
        // queue is checked again when it is played.
        b.GameObject.SetActive(false);
        u.W.Frames(1);
        Assert.Equal("", u.Calls);
        Assert.True(u.W.Rt.Application.LogContains("dropped"));

        b.GameObject.SetActive(true);
        Assert.True(u.Ui.Click(b));
        u.W.Rt.LoadScene(0);                  // a fresh copy of the scene: the queued button is the old one's
        // The local b still refers to the button of the replaced scene, since the returned tuple
        // holds a copy of the reference. Click must refuse it even though that object is active.
        Assert.False(u.Ui.Click(b));
        var fresh = u.Scene.Find("btn")!.GetComponent<Button>()!;
        Assert.True(u.Ui.Click(fresh));       // queued between the load and the new scene's first frame
        u.W.Frames(1);
        // Frame 2 dropped the first click and the load itself takes no frame, so the fresh button
        // acts in frame 3. The frame count is not reset by a load.
        Assert.Equal("hit@3", u.Calls);
    }

    /// <summary>
    /// Setup adds to the scene while it is being built, Act drives the input afterwards, and Calls
    /// tells whether the button's handler must run once or not at all. ToString gives the case a
    /// readable name in the test list.
    /// </summary>
    public record PointerCase(string Name, Action<UiWorld> Setup, Action<UiWorld> Act, bool Calls)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The press picks the button and the position at release decides, so sliding off and back
    /// still counts. Hiding the button for a frame drops the press even if it is shown again before
    /// the release. One case sets nothing but PointerDown: the UI system must then find the edges
    /// itself from the change between frames. In another both edges arrive in a single frame while
    /// PointerDown stays false.
    /// </summary>
    public static TheoryData<PointerCase> PointerCases => new()
    {
        new("press and release over it", _ => { }, u => u.Tap(InLeft), true),
        new("press on it, release elsewhere", _ => { }, u => { u.Pointer(InLeft, true); u.Pointer(Outside, true); u.Pointer(Outside, false); }, false),
        new("press elsewhere, release on it", _ => { }, u => { u.Pointer(Outside, true); u.Pointer(InLeft, true); u.Pointer(InLeft, false); }, false),
        new("slide off and back before the release", _ => { }, u => { u.Pointer(InLeft, true); u.Pointer(Outside, true); u.Pointer(InLeft, false); }, true),
        new("press and release inside one frame",
            _ => { },
            u => { u.Input.PointerPosition = InLeft; u.Input.PointerPressed = u.Input.PointerReleased = true; u.W.Frames(1); }, true),
        new("only the button state, no edge flags", _ => { },
            u => { u.Input.PointerPosition = InLeft; u.Input.PointerDown = true; u.W.Frames(1); u.Input.PointerDown = false; u.W.Frames(1); }, true),
        new("the cursor is locked", _ => { }, u => { u.Input.CursorLocked = true; u.Tap(InLeft); }, false),
        new("a raycast-target panel lies on top", u => u.Add<Panel>("cover", new(0, 0, 0.5f, 0.5f)), u => u.Tap(InLeft), false),
        new("a label lies on top", u => u.Add<Label>("caption", new(0, 0, 0.5f, 0.5f)), u => u.Tap(InLeft), true),
        new("a modal panel elsewhere on top", u => u.Add<Panel>("dialog", new(0.6f, 0.6f, 0.2f, 0.2f)).Modal = true, u => u.Tap(InLeft), false),
        new("hidden between press and release", _ => { },
            u => { u.Pointer(InLeft, true); u.Scene.Find("btn")!.SetActive(false); u.Pointer(InLeft, true); u.Scene.Find("btn")!.SetActive(true); u.Pointer(InLeft, false); }, false),
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void A_tap_is_a_press_and_a_release_over_the_same_button(PointerCase c)
    {
        var (u, _) = OneButton((u, _) => c.Setup(u));
        c.Act(u);
        Assert.Equal(c.Calls ? 1 : 0, u.Rec.Log.Count);
    }

    /// <summary>
    /// A higher Order wins over the place in the tree; at equal order the later widget, or the
    /// child, is on top. Frame 3 is the release of the tap.
    /// </summary>
    public static TheoryData<string, int, int, bool, string> OverlapCases => new()
    {
        { "equal order: later in the tree on top", 0, 0, false, "other@3" },
        { "higher order on top though earlier", 1, 0, false, "hit@3" },
        { "a child is drawn over its parent", 0, 0, true, "other@3" },
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void The_topmost_of_overlapping_buttons_takes_the_tap(string why, int firstOrder, int secondOrder, bool nested, string expected)
    {
        var u = new UiWorld(u =>
        {
            var a = u.Add<Button>("a", new(0, 0, 0.5f, 0.5f));
            a.Order = firstOrder;
            u.Bind(a.OnClick, nameof(UiRecorder.Hit));
            // Nested, the child's rect is in its parent's: the same screen area either way.
            var b = u.Add<Button>("b", nested ? new(0, 0, 1, 1) : new(0, 0, 0.5f, 0.5f), nested ? a.GameObject : null);
            b.Order = secondOrder;
            u.Bind(b.OnClick, nameof(UiRecorder.Other));
        });
        // The point (320, 180) is the middle of the shared area, so both buttons contain it and
        // the stacking alone decides.
        u.Tap(UiWorld.Px(0.25f, 0.25f));
        Assert.True(expected == u.Calls, why);
    }

    [Fact]
    public void A_child_sits_in_its_nearest_widget_ancestor_through_plain_objects()
    {
        Button b = null!;
        var u = new UiWorld(u =>
        {
            var panel = u.Add<Panel>("panel", new(0.5f, 0.5f, 0.5f, 0.5f)); // 640..1280 × 360..720
            // The group has no widget and so no rectangle of its own; the button's fractions must
            // be taken from the panel above it.
            var group = u.Scene.Create("group", panel.GameObject);
            b = u.Add<Button>("b", new(0.5f, 0, 0.5f, 0.5f), group);      // 960..1280 × 360..540
            u.Bind(b.OnClick, nameof(UiRecorder.Hit));
        });
        // The panel is 640 by 360 px at (640, 360). Half its width to the right gives x = 960, and
        // half of each side gives 320 by 180.
        Assert.Equal(new UiRect(960, 360, 320, 180), u.Ui.RectOf(b));
        u.Tap(new Vector2(970, 370));
        u.Tap(new Vector2(950, 370)); // in the panel, left of the button
        Assert.Single(u.Rec.Log);
    }

    /// <summary>
    /// The setups run after the scene is built, so the button named top comes later in the tree
    /// than the first one and covers it exactly.
    /// </summary>
    public static TheoryData<string, Action<UiWorld>, string> KeyCases => new()
    {
        { "its key taps it", _ => { }, "hit@3" },
        { "only the topmost of two with the key", u => u.Bind(u.Add<Button>("top", Left).Also(b => b.Key = Key.E).OnClick, nameof(UiRecorder.Other)), "other@3" },
        { "a hidden button's key does nothing", u => u.Scene.Find("btn")!.SetActive(false), "" },
        { "nothing beneath a modal panel", u => u.Add<Panel>("dialog", new(0.6f, 0.6f, 0.2f, 0.2f)).Modal = true, "" },
        { "works with the cursor locked", u => u.Input.CursorLocked = true, "hit@3" },
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void A_buttons_key_taps_it(string why, Action<UiWorld> setup, string expected)
    {
        var (u, _) = OneButton((_, b) => b.Key = Key.E);
        setup(u);
        // Gives the setup one frame to take effect. The key then goes down in frame 3, which is
        // where hit@3 comes from.
        u.W.Frames(1);
        u.Input.SetKey(Key.E, true);
        u.W.Frames(1);
        u.W.Frames(1); // held: no second tap
        u.Input.SetKey(Key.E, false);
        u.W.Frames(1);
        Assert.True(expected == u.Calls, why);
    }

    /// <summary>
    /// The tap takes frames 2 and 3, a plain frame is 4, the key goes down in 5 and up in 6, and
    /// the scripted click acts in 7. The desktop layout loses just the hit from the tap.
    /// </summary>
    [Theory]
    [InlineData(true, "hit@3 hit@5 hit@7")]
    [InlineData(false, "hit@5 hit@7")]
    public void A_button_drawn_as_a_key_prompt_lets_the_pointer_through_and_still_answers_its_key_and_scripts(bool touchLayout, string expected)
    {
        var (u, b) = OneButton((_, b) => { b.Key = Key.E; b.Prompt = "open"; });
        u.Ui.TouchLayout = touchLayout;
        u.Tap(InLeft);                      // a box on a touch screen, nothing on the desktop
        // On the desktop the point must give null, so a prompt doesn't block what lies under it.
        Assert.Equal(touchLayout ? b : null, u.Ui.WidgetAt(InLeft));
        u.W.Frames(1);
        u.Input.SetKey(Key.E, true);
        u.W.Frames(1);
        u.Input.SetKey(Key.E, false);
        u.W.Frames(1);
        Assert.True(u.Ui.Click(b));
        u.W.Frames(2);
        Assert.Equal(expected, u.Calls);
    }

    /// <summary>
    /// Accepted is what the UI call returns, Calls what the handler logged. They differ when the
    /// value is already the wanted one: the call succeeds, but no handler runs.
    /// </summary>
    public record ValueCase(string Name, Func<UiSystem, Dropdown, Toggle, Slider, bool> Act, bool Accepted, string Calls)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The dropdown starts at index 1 of three options and the slider ends at 10. An index past the
    /// end is refused, while a number past the slider's end is clamped and accepted. NaN can't be
    /// clamped to a place in the range, so it is refused.
    /// </summary>
    public static TheoryData<ValueCase> ValueCases => new()
    {
        new("choose an option", (ui, d, _, _) => ui.Choose(d, 2), true, "int 2"),
        new("choose the option already chosen", (ui, d, _, _) => ui.Choose(d, 1), true, ""),
        new("choose past the last option", (ui, d, _, _) => ui.Choose(d, 3), false, ""),
        new("switch a toggle on", (ui, _, t, _) => ui.SetToggle(t, true), true, "bool True"),
        new("switch a toggle to the state it has", (ui, _, t, _) => ui.SetToggle(t, false), true, ""),
        new("set a slider", (ui, _, _, s) => ui.SetSlider(s, 3.5f), true, "float 3.5"),
        new("set a slider past its max", (ui, _, _, s) => ui.SetSlider(s, 99), true, "float 10"),
        new("set a slider to no number", (ui, _, _, s) => ui.SetSlider(s, float.NaN), false, ""),
        new("a whole-number slider rounds", (ui, _, _, s) => { s.WholeNumbers = true; return ui.SetSlider(s, 3.6f); }, true, "float 4"),
        new("a hidden slider", (ui, _, _, s) => { s.GameObject.SetActive(false); return ui.SetSlider(s, 3); }, false, ""),
    };

    static (UiWorld, Dropdown, Toggle, Slider) ValueWidgets()
    {
        Dropdown d = null!; Toggle t = null!; Slider s = null!;
        var u = new UiWorld(u =>
        {
            d = u.Add<Dropdown>("dd", new(0.1f, 0.1f, 0.2f, 0.05f));   // 128..384 × 72..108
            d.Options = ["Easy", "Normal", "Hard"];
            // Set before the handler is bound, so the starting value can't appear in the log.
            d.Value = 1;
            u.Bind(d.OnValueChanged, nameof(UiRecorder.Int));
            t = u.Add<Toggle>("tg", new(0.5f, 0.1f, 0.2f, 0.05f));
            u.Bind(t.OnValueChanged, nameof(UiRecorder.Bool));
            s = u.Add<Slider>("sl", new(0.5f, 0.5f, 0.25f, 0.05f));   // 640..960 × 360..396
            s.Max = 10;
            u.Bind(s.OnValueChanged, nameof(UiRecorder.Float));
        });
        return (u, d, t, s);
    }

    [Theory]
    [MemberData(nameof(ValueCases))]
    public void Value_widgets_call_their_handler_with_the_new_value_when_it_changes(ValueCase c)
    {
        var (u, d, t, s) = ValueWidgets();
        Assert.Equal(c.Accepted, c.Act(u.Ui, d, t, s));
        u.W.Frames(2);
        Assert.Equal(c.Calls, u.Calls);
    }

    [Fact]
    public void The_pointer_opens_a_dropdown_chooses_an_option_flips_a_toggle_and_drags_a_slider()
    {
        var (u, d, t, s) = ValueWidgets();
        u.Tap(new Vector2(200, 90));                 // opens the list below: rows of 36 px from y 108
        Assert.Same(d, u.Ui.OpenDropdown);
        // The third row starts at 108 + 2 × 36 = 180, and the tap lands 10 px into it.
        u.Tap(new Vector2(200, 108 + 36 * 2 + 10));  // "Hard"
        Assert.Null(u.Ui.OpenDropdown);
        u.Tap(new Vector2(700, 90));
        // The track runs from 640 to 960, so x = 720 is (720 - 640) / 320 = 0.25 of it, which is
        // 2.5 on a range of 0 to 10.
        u.Pointer(new Vector2(720, 370), true);      // a quarter along the track
        u.Pointer(new Vector2(1200, 370), true);     // dragged past the end
        u.Pointer(new Vector2(1200, 370), false);
        // The slider reports during the drag and not just at its end. The release leaves the value
        // at 10, so it adds no call.
        Assert.Equal("int 2 bool True float 2.5 float 10", u.Calls);
        Assert.Equal((2, true, 10f), (d.Value, t.IsOn, s.Value));
    }

    [Fact]
    public void A_press_outside_an_open_list_closes_it_and_does_nothing_else()
    {
        var (u, d, t, _) = ValueWidgets();
        u.Tap(new Vector2(200, 90));
        // The press closes the list and is used up by that; the release over the toggle must not
        // flip it either.
        u.Tap(new Vector2(700, 90)); // on the toggle
        Assert.Null(u.Ui.OpenDropdown);
        Assert.False(t.IsOn);
        Assert.Equal("", u.Calls);
    }

    [Fact]
    public void A_touch_stick_writes_the_axes_while_dragged_and_zero_after_release()
    {
        TouchStick st = null!;
        var u = new UiWorld(u => st = u.Add<TouchStick>("stick", new(0, 0.5f, 0.25f, 0.5f))); // 0..320 × 360..720, centre (160, 540), radius 160
        u.Pointer(new Vector2(240, 540), true);   // half right
        u.Pointer(new Vector2(160, 380), true);   // nearly full up
        u.Pointer(new Vector2(1000, 540), true);  // far outside: clamped, the drag goes on
        u.Pointer(new Vector2(1000, 540), false);
        u.Pointer(new Vector2(240, 540), false);  // moving without a press does nothing
        // One entry per pointer frame. 80 px right of the centre over a radius of 160 gives 0.5,
        // and 160 px up gives 1: up is positive although pixel y grows downwards. 840 px right is
        // cut to 1. Releasing writes zero, so the axis doesn't stay at its last value.
        Assert.Equal(["False False 0.5 0", "False False 0 1", "False False 1 0", "False False 0 0", "False False 0 0"], u.Rec.Seen.Skip(1));

        u.Pointer(new Vector2(240, 540), true);
        // No release is sent; hiding the stick has to end the drag by itself, or the player would
        // keep moving.
        st.GameObject.SetActive(false);           // hidden while held lets go
        u.W.Frames(1);
        Assert.Equal("False False 0 0", u.Rec.Seen[^1]);
    }

    [Fact]
    public void A_hold_button_holds_its_key_and_button_over_what_the_devices_say()
    {
        var u = new UiWorld(u =>
        {
            var run = u.Add<HoldButton>("run", Left);
            run.Key = Key.LeftShift;
            run.Button = InputState.Jump;
        });
        for (int i = 0; i < 3; i++)
        {
            // Writes the key as up even while the button is held, so the button has to set it
            // again in each frame, before the components' Update reads it.
            u.Input.SetKey(Key.LeftShift, false); // the host writes the real keyboard before each frame
            u.Pointer(InLeft, i < 2);
        }
        // The third frame is the release, and gameplay sees both the key and the button go in that
        // same frame.
        Assert.Equal(["True True 0 0", "True True 0 0", "False False 0 0"], u.Rec.Seen.Skip(1));
    }

    [Fact]
    public void A_handler_that_throws_surfaces_its_own_exception()
    {
        var (u, b) = OneButton();
        u.Bind(b.OnClick, nameof(UiRecorder.Boom));
        u.Ui.Click(b);
        // The handler is bound through a MethodInfo, and a plain reflection call would wrap its
        // exception in TargetInvocationException. The test demands the handler's own type.
        var e = Assert.Throws<FormatException>(() => u.W.Frames(1));
        Assert.Equal("handler bug", e.Message);
        u.W.Frames(1); // the click is spent; the loop goes on
    }

    /// <summary>
    /// Locking the cursor is enough to turn WantsPointer off, even with the button shown. A label
    /// doesn't turn it on, since it takes no pointer input. A frame is run after each change before
    /// the value is read again.
    /// </summary>
    [Fact]
    public void Wants_pointer_while_a_control_is_shown_and_the_cursor_is_free()
    {
        var (u, b) = OneButton();
        Assert.True(u.Ui.WantsPointer);
        u.Input.CursorLocked = true;
        u.W.Frames(1);
        Assert.False(u.Ui.WantsPointer);
        u.Input.CursorLocked = false;
        b.GameObject.SetActive(false);
        u.Add<Label>("caption", Left);
        u.W.Frames(1);
        Assert.False(u.Ui.WantsPointer);
    }

    /// <summary>
    /// A widget is made in a bare scene without a runtime, so nothing but the direct OnLoaded call
    /// in the test checks it. The cases leave other properties at their defaults: a slider value of
    /// 2 lies outside the default range.
    /// </summary>
    public static TheoryData<string, Func<Scene, Widget>, string> BadData => new()
    {
        { "slider range", s => s.Create("s").AddComponent<Slider>().Also(w => w.Max = -1), "Min 0 must be below Max -1" },
        { "slider value", s => s.Create("s").AddComponent<Slider>().Also(w => w.Value = 2), "outside" },
        { "dropdown value", s => s.Create("d").AddComponent<Dropdown>().Also(w => { w.Options = ["a"]; w.Value = 1; }), "not an index" },
        { "hold button with nothing", s => s.Create("h").AddComponent<HoldButton>(), "holds nothing" },
        { "unknown picture", s => s.Create("i").AddComponent<Image>().Also(w => w.Texture = "nope"), "no UI texture named 'nope'" },
        { "negative size", s => s.Create("p").AddComponent<Panel>().Also(w => w.Rect = new(0, 0, -1, 1)), "negative" },
        { "font size", s => s.Create("l").AddComponent<Label>().Also(w => w.FontSize = 0), "FontSize" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_values_in_scene_data_are_errors_that_name_the_object(string why, Func<Scene, Widget> make, string message)
    {
        var w = make(new Scene("t"));
        // The loader puts the file, line and object path in front of the message.
        var e = Assert.Throws<SceneDataException>(w.OnLoaded);
        // The message must start with the widget's type name, so a reader knows which component on
        // the object is wrong.
        Assert.True(e.Message.Contains(message) && e.Message.StartsWith(w.GetType().Name + ":"), why + ": " + e.Message);
    }
}

static class UiTestExtensions
{
    /// <summary>
    /// Returns the object itself, so a widget can be set up inside a single expression such as a
    /// row of test data.
    /// </summary>
    public static T Also<T>(this T x, Action<T> act) { act(x); return x; }
    /// <summary>
    /// For components whose object is in a scene. The ! just silences the compiler: with no scene
    /// the result is null.
    /// </summary>
    public static Scene Scene(this Component c) => c.GameObject.Scene!;
}
