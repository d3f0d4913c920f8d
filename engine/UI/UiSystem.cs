using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Hexhouse.Engine;

/// <summary>
/// The widgets' input, once a frame before the components' Update: the pointer (hover, press and
/// release, slider drags, dropdown lists, on-screen sticks and hold buttons), the buttons' keys, and the
/// actions scripts queue with <see cref="Click"/>, <see cref="Choose"/>, <see cref="SetToggle"/> and
/// <see cref="SetSlider"/>. Everything here works without a window; <see cref="UiPainter"/> draws.
/// <para>
/// Rules: a button, toggle or dropdown acts on release over itself after a press on itself (a tap).
/// While the cursor is locked the pointer reaches no widget; keys and scripts still do. A key acts on the
/// topmost shown, interactable button that has it, above any modal panel. A value change (dropdown,
/// toggle, slider) calls the handler only when the value really changes. A handler that throws is a bug:
/// its exception leaves Process (and so the frame) as it was thrown.
/// </para>
/// </summary>
public sealed class UiSystem
{
    enum Kind { Click, Choose, Toggle, Slide }
    readonly record struct Pending(Kind Kind, Widget Widget, int Index, float Value);

    readonly UiLayout _layout = new();
    readonly List<Pending> _queue = new();
    readonly bool[] _keyTaken = new bool[Enum.GetValues<Key>().Length];
    readonly List<string> _actionTaken = new();
    Scene? _scene;
    bool _prevDown;
    int _pressedRow = -1;
    int _width = 1280, _height = 720;

    /// <summary>
    /// The on-screen controls as boxes to tap (a touch screen), or buttons with a prompt drawn as key prompts
    /// that a pointer passes through (keyboard and mouse). Boxes until the game says otherwise.
    /// </summary>
    public bool TouchLayout { get; set; } = true;

    /// <summary>The pictures Image widgets of this runtime can show.</summary>
    public UiTextures Textures { get; } = new();

    /// <summary>Screen size in pixels; the window host sets it every frame.</summary>
    public int ScreenWidth { get => _width; set => _width = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "screen width must be positive"); }
    public int ScreenHeight { get => _height; set => _height = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "screen height must be positive"); }

    /// <summary>
    /// True while the cursor is free and a shown, raycast-target control (button, dropdown, toggle,
    /// slider) or a modal panel is on the screen: the pointer belongs to the menus then. The on-screen
    /// stick and hold buttons do not count; they are play controls.
    /// </summary>
    public bool WantsPointer { get; private set; }
    /// <summary>The topmost raycast-target widget under the pointer this frame (null while the cursor is locked).</summary>
    public Widget? Hovered { get; private set; }
    /// <summary>The option row under the pointer in the open dropdown list, or -1.</summary>
    public int HoveredOption { get; private set; } = -1;
    /// <summary>The widget a press began on and that is still held.</summary>
    public Widget? Pressed { get; private set; }
    public Dropdown? OpenDropdown { get; private set; }
    public bool PointerOverUi => Hovered != null;
    /// <summary>The shown widgets in draw order as of this frame's Process (or its drawing, once drawn).</summary>
    public UiLayout Layout => _layout;

    /// <summary>
    /// The layout brought up to what the frame left, for drawing it: the components' Update and the
    /// frame's sequences may have shown or hidden widgets after Process laid them out. The next Process
    /// lays them out afresh in any case, so hit tests never see a stale picture.
    /// </summary>
    internal UiLayout LayoutAsLeft(Scene scene, int width, int height)
    {
        _layout.Build(scene, width, height);
        return _layout;
    }
    /// <summary>The button last acted on by its key or a script, and when (unscaled), for a pressed flash.</summary>
    public Button? LastKeyed { get; private set; }
    public double LastKeyedAt { get; private set; }

    // ---------------------------------------------------------------- queries

    /// <summary>Shown in this system's running scene.</summary>
    public bool IsShown(Widget w) =>
        w.IsAttached && w.IsShown && w.GameObject.Scene is { Runtime: { } rt } s && rt.Ui == this && rt.Scene == s;

    /// <summary>The rect of a widget in pixels on the current screen, shown or not.</summary>
    public UiRect RectOf(Widget w) => UiLayout.RectOf(w, _width, _height);

    /// <summary>The topmost raycast-target widget at a pixel, as of this frame's layout.</summary>
    public Widget? WidgetAt(Vector2 pixel) => HitTest(pixel, out _);

    // ---------------------------------------------------------------- scripted actions

    /// <summary>Taps the button in the next frame. False at once if it is not shown or not interactable.</summary>
    public bool Click(Button b) => Enqueue(new Pending(Kind.Click, b, 0, 0));

    /// <summary>Chooses option <paramref name="index"/> in the next frame. False at once if the dropdown is
    /// not shown, not interactable, or has no such option.</summary>
    public bool Choose(Dropdown d, int index) =>
        index >= 0 && index < d.Options.Length && Enqueue(new Pending(Kind.Choose, d, index, 0));

    public bool SetToggle(Toggle t, bool on) => Enqueue(new Pending(Kind.Toggle, t, on ? 1 : 0, 0));

    /// <summary>Sets the slider in the next frame, clamped to its range (and rounded if whole numbers).
    /// False at once if it is not shown, not interactable, or the value is not a number.</summary>
    public bool SetSlider(Slider s, float v) => float.IsFinite(v) && Enqueue(new Pending(Kind.Slide, s, 0, v));

    bool Enqueue(Pending p)
    {
        if (!Operable(p.Widget)) return false;
        _queue.Add(p);
        return true;
    }

    bool Operable(Widget w) => IsShown(w) && (w is not Selectable s || s.Interactable);

    // ---------------------------------------------------------------- the frame

    internal void Process(Runtime rt)
    {
        var scene = rt.Scene;
        if (!ReferenceEquals(scene, _scene)) Reset(scene, rt);
        var input = rt.Input;
        _layout.Build(scene, _width, _height);

        // A held widget that was hidden lets go, as a finger lifted there would.
        if (Pressed != null && _layout.IndexOf(Pressed) < 0) EndPress(rt, null, -1, cancel: true);
        if (OpenDropdown != null && _layout.IndexOf(OpenDropdown) < 0) OpenDropdown = null;

        RunQueue(rt);

        bool down = input.PointerDown;
        bool pressed = input.PointerPressed || (down && !_prevDown);
        bool released = input.PointerReleased || (!down && _prevDown);
        _prevDown = down;

        if (input.CursorLocked)
        {
            Hovered = null;
            HoveredOption = -1;
            if (Pressed != null) EndPress(rt, null, -1, cancel: true);
        }
        else
        {
            var p = input.PointerPosition;
            Hovered = HitTest(p, out int row);
            HoveredOption = row;
            if (pressed) BeginPress(rt, Hovered, row);
            if (Pressed != null) Drag(rt, p);
            if (released && Pressed != null)
            {
                // The tap may have hidden or moved things; hit-test again as the release lands.
                var over = HitTest(p, out int overRow);
                EndPress(rt, over, overRow, cancel: false);
            }
        }

        Keys(rt);
        WantsPointer = !input.CursorLocked && AnyControlShown();
    }

    void Reset(Scene scene, Runtime rt)
    {
        // The queue stays: a script may have queued a tap on the new scene's widgets already; the old
        // scene's entries are dropped as they come up, as no longer shown.
        _scene = scene;
        Pressed = null;
        Hovered = null;
        OpenDropdown = null;
        HoveredOption = -1;
        _pressedRow = -1;
        LastKeyed = null;
        _prevDown = rt.Input.PointerDown;
    }

    Widget? HitTest(Vector2 p, out int row)
    {
        row = -1;
        var entries = _layout.Entries;
        if (OpenDropdown != null && _layout.TryGetRect(OpenDropdown, out var header))
        {
            var list = UiLayout.DropdownList(header, OpenDropdown.Options.Length, _layout.Height, out float rowH);
            if (list.Contains(p) && rowH > 0)
            {
                row = Math.Clamp((int)((p.Y - list.Y) / rowH), 0, OpenDropdown.Options.Length - 1);
                return OpenDropdown;
            }
        }
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Widget is Button b && b.ShowsPrompt(TouchLayout)) continue;
            if (e.Widget.RaycastTarget && e.Rect.Contains(p)) return e.Widget;
            if (e.Widget is Panel { Modal: true }) return e.Widget;
        }
        return null;
    }

    void BeginPress(Runtime rt, Widget? hit, int row)
    {
        if (OpenDropdown != null)
        {
            if (hit == OpenDropdown && row >= 0)
            {
                Pressed = OpenDropdown;
                _pressedRow = row;
            }
            else OpenDropdown = null; // a press anywhere else closes the list and does nothing more
            return;
        }
        Pressed = null;
        _pressedRow = -1;
        switch (hit)
        {
            case Selectable s when s.Interactable:
                Pressed = s;
                break;
            case TouchStick or HoldButton:
                Pressed = hit;
                if (hit is HoldButton h) Hold(rt, h, true);
                break;
        }
    }

    void Drag(Runtime rt, Vector2 p)
    {
        if (!_layout.TryGetRect(Pressed!, out var r)) return;
        switch (Pressed)
        {
            case Slider s:
                float t = r.W > 0 ? (p.X - r.X) / r.W : 0;
                SetValue(s, s.Min + Math.Clamp(t, 0, 1) * (s.Max - s.Min));
                break;
            case TouchStick st:
                float radius = Math.Min(r.W, r.H) * 0.5f;
                var v = radius > 0 ? (p - r.Center) / radius : Vector2.Zero;
                if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
                v = new Vector2(v.X, 0f - v.Y); // up is positive; 0 - y keeps a centred stick at +0
                st.Value = v;
                rt.Input.SetAxis(st.HorizontalAxis, v.X);
                rt.Input.SetAxis(st.VerticalAxis, v.Y);
                break;
            case HoldButton h:
                Hold(rt, h, true); // re-assert over what the host wrote from the devices
                break;
        }
    }

    void EndPress(Runtime rt, Widget? over, int overRow, bool cancel)
    {
        var w = Pressed;
        int pressedRow = _pressedRow;
        Pressed = null;
        _pressedRow = -1;
        switch (w)
        {
            case TouchStick st:
                st.Value = Vector2.Zero;
                rt.Input.SetAxis(st.HorizontalAxis, 0);
                rt.Input.SetAxis(st.VerticalAxis, 0);
                return;
            case HoldButton h:
                Hold(rt, h, false);
                return;
        }
        if (cancel || over != w) return;
        switch (w)
        {
            case Button b:
                Invoke(b.OnClick, b.Argument);
                break;
            case Toggle t:
                SetValue(t, !t.IsOn);
                break;
            case Dropdown d when pressedRow >= 0:
                OpenDropdown = null;
                if (overRow == pressedRow) SetValue(d, pressedRow);
                break;
            case Dropdown d:
                if (d.Options.Length > 0) OpenDropdown = d;
                break;
        }
    }

    static void Hold(Runtime rt, HoldButton h, bool held)
    {
        if (h.Key != Key.None) rt.Input.SetKey(h.Key, held);
        if (h.Button.Length > 0) rt.Input.SetButton(h.Button, held);
    }

    void Keys(Runtime rt)
    {
        var input = rt.Input;
        // Alt with a key is the window's (Alt+Enter makes it fullscreen), never a button's.
        if (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)) return;
        var entries = _layout.Entries;
        Array.Clear(_keyTaken);
        _actionTaken.Clear();
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var w = entries[i].Widget;
            // The layout predates this frame's queued actions and the keys handled above: what they hid
            // is off the screen now, so it neither takes its key nor holds back the keys of others.
            if (!IsShown(w)) continue;
            if (w is Panel { Modal: true }) break;
            if (w is not Button { Interactable: true } b) continue;
            var act = b.Action.Length > 0 ? input.Actions.Find(b.Action) : null;
            bool byKey = b.Key != Key.None && !_keyTaken[(int)b.Key] && input.GetKeyDown(b.Key);
            bool byAction = act != null && !_actionTaken.Contains(act.Name) && !KeysTaken(act) && input.GetButtonDown(act.Name);
            if (!byKey && !byAction) continue;
            // One press is one button's: its key and its action's keys are spent for the buttons beneath.
            if (b.Key != Key.None)
            {
                _keyTaken[(int)b.Key] = true;
                if (input.Actions.OwnerOf(b.Key) is { } owner) _actionTaken.Add(owner.Name);
            }
            if (act != null)
            {
                _actionTaken.Add(act.Name);
                var keys = act.Keys;
                for (int k = 0; k < keys.Count; k++) if (keys[k] != Key.None) _keyTaken[(int)keys[k]] = true;
            }
            Flash(rt, b);
            Invoke(b.OnClick, b.Argument);
        }
    }

    bool KeysTaken(InputAction a)
    {
        // By index: a foreach over the list's interface would make an enumerator for every button every frame.
        var keys = a.Keys;
        for (int i = 0; i < keys.Count; i++)
            if (keys[i] != Key.None && _keyTaken[(int)keys[i]]) return true;
        return false;
    }

    void RunQueue(Runtime rt)
    {
        // Actions queued by a handler run in the next frame, as a tap would.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.Count > 0; i++)
        {
            var p = _queue[0];
            _queue.RemoveAt(0);
            if (!Operable(p.Widget) || _layout.IndexOf(p.Widget) < 0)
            {
                rt.Application.Log($"ui: {p.Kind} on '{p.Widget.GameObject.Path}' dropped: no longer shown or interactable");
                continue;
            }
            switch (p.Kind)
            {
                case Kind.Click:
                    Flash(rt, (Button)p.Widget);
                    Invoke(((Button)p.Widget).OnClick, ((Button)p.Widget).Argument);
                    break;
                case Kind.Choose:
                    var d = (Dropdown)p.Widget;
                    if (OpenDropdown == d) OpenDropdown = null;
                    SetValue(d, p.Index);
                    break;
                case Kind.Toggle:
                    SetValue((Toggle)p.Widget, p.Index != 0);
                    break;
                case Kind.Slide:
                    SetValue((Slider)p.Widget, p.Value);
                    break;
            }
        }
    }

    void Flash(Runtime rt, Button b)
    {
        LastKeyed = b;
        LastKeyedAt = rt.Time.UnscaledTime;
    }

    bool AnyControlShown()
    {
        var entries = _layout.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var w = entries[i].Widget;
            if ((w.RaycastTarget && w is Selectable) || w is Panel { Modal: true }) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- value changes

    static void SetValue(Dropdown d, int index)
    {
        if (index < 0 || index >= d.Options.Length || index == d.Value) return;
        d.Value = index;
        Invoke(d.OnValueChanged, index);
    }

    static void SetValue(Toggle t, bool on)
    {
        if (t.IsOn == on) return;
        t.IsOn = on;
        Invoke(t.OnValueChanged, on);
    }

    static void SetValue(Slider s, float v)
    {
        v = s.Constrain(v);
        if (v == s.Value) return;
        s.Value = v;
        Invoke(s.OnValueChanged, v);
    }

    static void Invoke(UiHandler h)
    {
        try { h.Invoke(); }
        catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
    }

    static void Invoke<T>(UiHandler h, T value)
    {
        try { h.Invoke(value); }
        catch (TargetInvocationException e) when (e.InnerException != null) { ExceptionDispatchInfo.Capture(e.InnerException).Throw(); }
    }
}
