/*
 * Drives the input layer frame by frame and checks what gameplay and UI code see of it: key edges,
 * named actions, an axis, rebinding, key capture and window chords. World() builds a test world
 * with an InputProbe, defines four actions and the vertical axis, runs one frame and empties the
 * probe's log. A test then sets raw keys, pad buttons or widget buttons, runs frames, and compares
 * the input's own answers or the log, which gains one entry per frame. Tests with UI buttons build
 * their own world and call Define themselves where actions matter.
 */
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>Reads the input each frame as gameplay code would: the key's edges and the use action's.</summary>
public sealed class InputProbe : Component
{
    public readonly List<string> Log = new();

    public override void Update()
    {
        var i = Input;
        // Key and action are asked separately, so a disagreement between them shows in the text.
        // The frame of a press reads "down held use:DH", the frame of the release "up use:U", an
        // idle frame "use:".
        Log.Add($"{(i.GetKeyDown(Key.E) ? "down " : "")}{(i.GetKey(Key.E) ? "held " : "")}{(i.GetKeyUp(Key.E) ? "up " : "")}"
              + $"use:{(i.GetButtonDown("use") ? "D" : "")}{(i.GetButton("use") ? "H" : "")}{(i.GetButtonUp("use") ? "U" : "")}");
    }
}

public class InputActionTests
{
    static (TestWorld W, InputProbe Probe) World()
    {
        // Set by the scene callback while the world is constructed; the Clear below already needs
        // it.
        InputProbe probe = null!;
        var w = new TestWorld(s => probe = s.Create("probe").AddComponent<InputProbe>());
        Define(w.Rt.Input.Actions);
        // This frame runs without input, and its entry is cleared so that a test's first frame is
        // entry 0.
        w.Frames(1);
        probe.Log.Clear();
        return (w, probe);
    }

    static void Define(InputActions a)
    {
        // The order of the keys gives the slot number Rebind takes: W is slot 0 of forward, Up is
        // slot 1.
        a.Define("forward", "Walk forward", PadButton.DpadUp, Key.W, Key.Up);
        a.Define("back", "Walk back", PadButton.DpadDown, Key.S, Key.Down);
        a.Define("use", "Use", PadButton.West, Key.E);
        a.Define("pause", "Pause", PadButton.Start, Key.Escape);
        a.DefineAxis(InputState.Vertical, "forward", "back");
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_one_tap()
    {
        var (w, probe) = World();
        var input = w.Rt.Input;
        input.TapKey(Key.E); // the host saw the key go down and up again before this frame
        w.Frames(3);
        // A tap is spread over frames: the first shows press and hold, the second the release, the
        // third that nothing is left over.
        Assert.Equal(["down held use:DH", "up use:U", "use:"], probe.Log);

        // A held key is unchanged by the queue: down once, up once.
        probe.Log.Clear();
        // The tap and the hold arrive before the same frame, yet only one "down" may come of them.
        input.TapKey(Key.E);
        input.SetKey(Key.E, true);
        w.Frames(2);
        input.SetKey(Key.E, false);
        w.Frames(1);
        Assert.Equal(["down held use:DH", "held use:H", "up use:U"], probe.Log);
    }

    [Fact]
    public void An_action_is_held_by_any_of_its_keys_its_pad_button_or_a_widget()
    {
        var (w, _) = World();
        var input = w.Rt.Input;
        // Each source is pressed and let go alone, so none can hide that another fails to reach
        // the action.
        foreach (var press in new Action<bool>[] { h => input.SetKey(Key.E, h), h => input.SetPad(PadButton.West, h), h => input.SetButton("use", h) })
        {
            press(true);
            w.Frames(1);
            Assert.True(input.GetButton("use"));
            press(false);
            w.Frames(1);
            Assert.False(input.GetButton("use"));
        }
        input.SetPad(PadButton.East, true);
        Assert.False(input.GetButton("use"));
    }

    /// <summary>
    /// Columns: failure text, keys held, stick value, expected axis. Keys add +1 or -1 to the
    /// stick, so S with 0.25 gives -0.75, while W with 0.6 makes 1.6 and is cut to 1.
    /// </summary>
    public static TheoryData<string, Key[], float, float> AxisCases => new()
    {
        { "a key of the positive action", [Key.W], 0f, 1f },
        { "the second key of an action", [Key.Up], 0f, 1f },
        { "both ways cancel", [Key.W, Key.S], 0f, 0f },
        { "the negative action", [Key.Down], 0f, -1f },
        { "keys and a stick add up, within one", [Key.W], 0.6f, 1f },
        { "a stick alone", [], -0.4f, -0.4f },
        { "a key against a stick", [Key.S], 0.25f, -0.75f },
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void The_walk_keys_push_their_axis(string why, Key[] keys, float stick, float expected)
    {
        var (w, _) = World();
        var input = w.Rt.Input;
        input.SetAxis(InputState.Vertical, stick);
        foreach (var k in keys) input.SetKey(k, true);
        // No frame is run first: the axis answers from the present state of keys and stick.
        Assert.True(Math.Abs(expected - input.GetAxis(InputState.Vertical)) < 1e-6, why);
    }

    [Fact]
    public void Rebinding_moves_the_key_refuses_a_taken_one_and_the_defaults_come_back()
    {
        var (w, _) = World();
        var input = w.Rt.Input;
        var actions = input.Actions;
        int changes = 0;
        actions.Changed += () => changes++;

        Assert.Equal(RebindResult.Bound, actions.Rebind("forward", 0, Key.I, out _));
        input.SetKey(Key.W, true);
        Assert.Equal(0f, input.GetAxis(InputState.Vertical));
        input.SetKey(Key.I, true);
        Assert.Equal(1f, input.GetAxis(InputState.Vertical));

        Assert.Equal(RebindResult.Taken, actions.Rebind("forward", 1, Key.E, out var owner));
        Assert.Equal("use", owner!.Name);
        // Escape is the default of pause, yet the answer is Reserved and not Taken.
        foreach (var windowKey in new[] { Key.Escape, Key.F11, Key.F12 })
            Assert.Equal(RebindResult.Reserved, actions.Rebind("use", 0, windowKey, out _));
        Assert.Equal(RebindResult.Unchanged, actions.Rebind("forward", 0, Key.I, out _));
        // Into the other slot of its own action: the key moves, it is never listed twice.
        Assert.Equal(RebindResult.Bound, actions.Rebind("forward", 1, Key.I, out _));
        // The vacated slot holds None instead of closing up, so slot numbers stay put.
        Assert.Equal([Key.None, Key.I], actions.Get("forward").Keys);
        // Only the two Bound results raised Changed; the refusals and the Unchanged one did not.
        Assert.Equal(2, changes);

        actions.ResetToDefaults();
        Assert.Equal([Key.W, Key.Up], actions.Get("forward").Keys);
        Assert.Equal(Key.Escape, actions.Get("pause").Primary);
    }

    [Fact]
    public void Keys_given_from_a_file_take_the_key_from_an_action_that_had_it_by_default()
    {
        var (w, _) = World();
        var actions = w.Rt.Input.Actions;
        // W belongs to forward by default. The assignment replaces the whole list of use, so E
        // goes too, forward keeps only Up in slot 1, and the unknown name is passed over without
        // an exception.
        actions.Assign(new Dictionary<string, Key[]> { ["use"] = [Key.W], ["nonsense"] = [Key.Q] });
        Assert.Equal([Key.W, Key.None], actions.Get("use").Keys);
        Assert.Equal([Key.None, Key.Up], actions.Get("forward").Keys);
        Assert.Equal([Key.S, Key.Down], actions.Get("back").Keys);
    }

    [Fact]
    public void A_caught_key_reaches_nothing_else_until_it_is_let_go()
    {
        var (w, probe) = World();
        var input = w.Rt.Input;
        input.BeginKeyCapture();
        input.SetKey(Key.E, true);
        w.Frames(2);
        input.SetKey(Key.E, false);
        w.Frames(1);
        Assert.Equal(Key.E, input.CapturedKey);
        Assert.False(input.Capturing);
        // Two held frames and the release frame all stay empty, so the release does not leak out
        // either.
        Assert.Equal(["use:", "use:", "use:"], probe.Log);

        // Once caught, the next press is the game's again.
        input.SetKey(Key.E, true);
        w.Frames(1);
        Assert.Equal("down held use:DH", probe.Log[^1]);
    }

    [Fact]
    public void Window_chords_switch_the_full_screen_and_are_no_buttons_key()
    {
        var u = new UiWorld(u => u.Bind(u.Add<Button>("start", new(0, 0, 0.2f, 0.2f)).Also(b => b.Key = Key.Enter).OnClick, nameof(UiRecorder.Hit)));
        var app = u.W.Rt.Application;
        u.Input.SetKey(Key.F11, true);
        u.W.Frames(1);
        Assert.True(app.Fullscreen);
        u.Input.SetKey(Key.F11, false);
        u.Input.SetKey(Key.LeftAlt, true);
        u.Input.SetKey(Key.Enter, true);
        u.W.Frames(1);
        Assert.False(app.Fullscreen);
        // Enter is the button's own key, but as part of the Alt chord it must not click it.
        Assert.Empty(u.Rec.Log);
        // Both keys are let go for a frame, so that the next Enter is a fresh press without Alt.
        u.Input.SetKey(Key.LeftAlt, false);
        u.Input.SetKey(Key.Enter, false);
        u.W.Frames(1);
        u.Input.SetKey(Key.Enter, true);
        u.W.Frames(1);
        Assert.Single(u.Rec.Log);
    }

    [Fact]
    public void A_button_with_an_action_is_pressed_by_its_pad_button_and_hands_its_argument_over()
    {
        var u = new UiWorld(u =>
        {
            var b = u.Add<Button>("pause", new(0, 0, 0.2f, 0.2f));
            b.Action = "pause";
            b.Argument = 7;
            u.Bind(b.OnClick, nameof(UiRecorder.Int));
        });
        Define(u.W.Rt.Input.Actions);
        u.Input.SetPad(PadButton.Start, true);
        u.W.Frames(2);
        // The pad button stays down for two frames but clicks once.
        Assert.Equal(["int 7"], u.Rec.Log);
    }

    [Fact]
    public void A_frame_with_buttons_on_their_actions_shown_allocates_nothing()
    {
        var w = new TestWorld(s =>
        {
            foreach (var action in new[] { "use", "pause" })
            {
                var b = s.Create(action).AddComponent<Button>();
                b.Rect = new(0, 0, 0.2f, 0.2f);
                b.Action = action;
            }
        });
        Define(w.Rt.Input.Actions);
        // Warm-up, so that one-time allocations of the first frames are not counted.
        w.Frames(10);
        // The counter covers this thread only, which keeps tests running in parallel out of the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Frames(100);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"100 frames allocated {bytes} B");
    }

    [Fact]
    public void Losing_the_focus_is_seen_in_one_frame()
    {
        var (w, _) = World();
        var input = w.Rt.Input;
        input.Focused = false;
        w.Frames(1);
        Assert.True(input.FocusLost);
        w.Frames(1);
        // Focused is still false here: FocusLost marks the change, not the state.
        Assert.False(input.FocusLost);
    }
}
