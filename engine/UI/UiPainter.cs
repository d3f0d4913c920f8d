/*
 * Turns a scene's laid-out widgets into 2D drawing calls. Draw first sets the frame's sizes and
 * resets the prompt counters, then takes the entries bottom first, finds the state of each with
 * StateOf and hands it to the drawing method for its type; those methods read the sizes from
 * fields, so they rely on Draw having run. They build their looks from a few shape helpers and
 * from Text, which lays text out through Measure and keeps the result in slots tied to the widget.
 * An open dropdown's list comes last, so that it covers the other widgets. Fonts and textures load
 * on first use and are held until Dispose, a full font cache or a changed picture frees them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hexhouse.Engine;

/// <summary>
/// Draws the shown widgets of a scene through the 2D drawing backend (<see cref="IUiDrawing"/>), after
/// the 3D pass of the frame. What is shown where, hover, press and open lists come from the scene's
/// <see cref="UiSystem"/>. Sizes scale with the screen height, so a menu looks the same at any window size.
/// Text layout is measured once per change and cached, so a steady screen allocates nothing. One painter
/// serves one window; dispose it before the window closes to free the fonts and textures.
/// </summary>
public sealed class UiPainter : IDisposable
{
    /// <summary>
    /// One cached text layout. Text, Face, WantPx, BoxW, BoxH and Wrap are what it was made from
    /// and act as the cache key; Px, Shrunk, Lines and Widths are the result, with Widths[i]
    /// belonging to Lines[i]. A null Text means no valid layout. Anything new that affects the
    /// layout must join the comparison in Measure, or stale text stays on screen.
    /// </summary>
    sealed class TextSlot
    {
        public string? Text;
        public UiFont Face;
        public int WantPx, Px;
        public bool Shrunk;
        public float BoxW, BoxH;
        public bool Wrap;
        public readonly List<string> Lines = new(1);
        public readonly List<float> Widths = new(1);
    }

    /// <summary>
    /// The keys are held weakly, so a cached layout does not keep a removed widget alive.
    /// </summary>
    readonly ConditionalWeakTable<Widget, TextSlot[]> _slots = new();
    /// <summary>Each picture's texture with what made it: a runtime whose picture of that name is another one gets its own.</summary>
    readonly Dictionary<string, (Delegate Maker, int Texture)> _textures = new(StringComparer.Ordinal);
    static readonly string[] KeyHints = MakeKeyHints();
    /// <summary>
    /// The face _measureWith measures in. TextFit passes just text and size, so Measure must set
    /// this before each fit; in return one delegate serves all faces without a new closure per
    /// call.
    /// </summary>
    UiFont _measureFace;
    readonly TextFit.Measure _measureWith;

    /// <summary>
    /// How long a widget worked by its key looks pressed, as a key press may be over too soon to
    /// see.
    /// </summary>
    const double FlashSeconds = 0.12;
    float _unit;        // one pixel at 720 lines
    // Sizes are fractions of the text height (the screen's, or less on screens narrower than 16:9).
    float _screenH;
    /// <summary>
    /// The window's real size. Positions against the window's edges or centre use it, while text
    /// and line sizes use _screenH.
    /// </summary>
    float _fullH;
    float _fullW;
    readonly IUiDrawing _draw;
    readonly UiFonts _fonts;

    public UiPainter(IUiDrawing drawing)
    {
        _draw = drawing ?? throw new ArgumentNullException(nameof(drawing));
        _fonts = new UiFonts(drawing);
        _measureWith = (t, px) => _fonts.Width(_measureFace, t, px);
    }

    /// <summary>Draws the interface of a running scene over what is on the screen.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        if (!_draw.IsReady) throw new InvalidOperationException("UiPainter.Draw needs something to draw on");
        if (width <= 0 || height <= 0 || scene.Runtime is not { } rt) return;
        // At 1024x768 this is min(768, 1024 / (16/9)) = 576, so _unit is 0.8 and sizes follow the
        // width, not the height.
        float textH = UiLayout.TextHeight(width, height);
        _unit = textH / 720f;
        _screenH = textH;
        _fullH = height;
        _fullW = width;
        var ui = rt.Ui;
        double now = rt.Time.UnscaledTime;
        var layout = ui.LayoutAsLeft(scene, width, height);
        var entries = layout.Entries;
        bool touch = ui.TouchLayout;
        // DrawPrompt counts these up to stack its lines; without the reset the prompts would move
        // further along with every frame.
        _aimPrompts = _cornerPrompts = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var (w, r, _) = entries[i];
            var state = StateOf(ui, w, now);
            // The first matching case wins, so the prompt case has to stand before the plain
            // Button case. A widget type without a case here is not drawn.
            switch (w)
            {
                case Panel p: DrawPanel(p, r); break;
                case Image img: DrawImage(img, r); break;
                case Label l: DrawLabel(l, r); break;
                case Button b when b.ShowsPrompt(touch): DrawPrompt(b, state); break;
                case Button b: DrawButton(b, r, state); break;
                case Dropdown d: DrawDropdown(d, r, state, ui.OpenDropdown == d); break;
                case Toggle t: DrawToggle(t, r, state); break;
                case Slider s: DrawSlider(s, r, state); break;
                case TouchStick st: DrawStick(st, r, state); break;
                case HoldButton h: DrawHold(h, r, state); break;
                case CaptionBox c: DrawCaptions(c, r); break;
            }
        }
        // The list belongs above widgets that come later in the layout than its dropdown, so it
        // waits until the loop is done. TryGetRect fails when the open dropdown is no longer
        // shown, and then no list is drawn.
        if (ui.OpenDropdown is { } open && layout.TryGetRect(open, out var header))
            DrawList(open, header, ui.HoveredOption);
    }

    /// <summary>Frees the fonts and textures; a later Draw loads them again.</summary>
    public void Dispose()
    {
        // The text slots can stay: they hold lines, sizes and widths, but no font or texture
        // handles.
        foreach (var (_, t) in _textures.Values) _draw.UnloadTexture(t);
        _textures.Clear();
        _fonts.Unload();
    }

    /// <summary>The short key hint a button shows, as "[E]".</summary>
    public static string KeyHint(Key k) => KeyHints[(int)k];

    // ---------------------------------------------------------------- widget looks

    enum State { Normal, Hover, Pressed, Disabled }

    /// <summary>
    /// Picks the look by priority. Disabled beats everything. A pressed widget falls back to Hover
    /// when the pointer leaves it, except a slider, stick or hold button, which keep the pressed
    /// look during a drag. Next comes the flash after a key press, and hover counts only while
    /// nothing is pressed, so a drag does not light up the widgets it crosses.
    /// </summary>
    static State StateOf(UiSystem? ui, Widget w, double now)
    {
        if (w is Selectable { Interactable: false }) return State.Disabled;
        if (ui == null) return State.Normal;
        if (ui.Pressed == w) return ui.Hovered == w || w is Slider or TouchStick or HoldButton ? State.Pressed : State.Hover;
        if (ui.LastKeyed == w && now - ui.LastKeyedAt < FlashSeconds) return State.Pressed;
        if (ui.Hovered == w && ui.Pressed == null) return State.Hover;
        return State.Normal;
    }

    void DrawPanel(Panel p, UiRect r)
    {
        float radius = p.CornerRadius * _screenH;
        if (p.Shadow) SoftShadow(r, radius, 10 * _unit, 0.5f * p.Color.W);
        Fill(r, radius, C(p.Color));
        // The gradient is a plain rectangle and would show outside rounded corners, so it is kept
        // to square panels; on a nearly transparent panel it is left out too.
        if (radius <= 0 && p.Color.W > 0.3f)
        {
            // A faint light from above gives the slab some depth.
            _draw.VerticalGradient((int)r.X, (int)r.Y, (int)r.W, (int)(r.H * 0.5f), new Rgba8(255, 240, 220, 10), new Rgba8(255, 240, 220, 0));
        }
        // At least one pixel wide: the default 0.0014 on a text height of 480 would give 0.67.
        if (p.Border.W > 0 && p.BorderWidth > 0) Outline(r, radius, Math.Max(1, p.BorderWidth * _screenH), C(p.Border));
    }

    void DrawImage(Image img, UiRect r)
    {
        // No texture name means a solid fill; a name that has no maker throws in TextureOf.
        if (img.Texture.Length == 0) { Fill(r, 0, C(img.Color)); return; }
        _draw.DrawTexture(TextureOf(img.GameObject.Scene?.Runtime?.Ui.Textures, img.Texture), r, C(img.Color));
    }

    void DrawLabel(Label l, UiRect r) =>
        Text(Slot(l, 0), l.Text, l.Font, l.FontSize * _screenH, r, l.Align, l.Wrap, l.Color, l.Shadow);

    void DrawButton(Button b, UiRect r, State st)
    {
        // An accent button takes its red from UiColors but keeps its own alpha, so a see-through
        // button stays see-through.
        var fill = b.Accent ? new Vector4(UiColors.Blood.X, UiColors.Blood.Y, UiColors.Blood.Z, b.Color.W) : b.Color;
        var border = b.Accent ? UiColors.BloodBright with { W = 0.75f } : UiColors.Border;
        ControlBody(r, fill, border, st, accentBar: !b.Accent);
        float pad = r.H * 0.3f;
        var inner = new UiRect(r.X + pad, r.Y, r.W - 2 * pad, r.H);
        // The slots of a button are 0 for text centred between even margins, 1 for the key hint, 2
        // for text beside the hint and 3 for the prompt. Each has its own box size, so sharing one
        // would lay the text out again on every frame.
        int slot = 0;
        var hintKey = b.HintAction.Length > 0 && b.GameObject.Scene?.Runtime?.Input.Actions.Find(b.HintAction) is { } act ? act.Primary : b.Key;
        if (hintKey != Key.None)
        {
            // The key hint sits at the right end in a dim, smaller hand.
            var hint = KeyHint(hintKey);
            var hs = Slot(b, 1);
            var hintBox = new UiRect(inner.X, r.Y, inner.W, r.H);
            Text(hs, hint, UiFont.Sans, b.FontSize * _screenH * 0.62f, hintBox, TextAlign.Right, false, UiColors.TextDim * Dim(st), false);
            // The hint's real width plus a gap. Widths is empty when Measure found no room for the
            // hint, and then nothing is set aside.
            float hw = hs.Widths.Count > 0 ? hs.Widths[0] + pad * 0.6f : 0;
            // Centred between equal margins if the text keeps its size there, else off-centre beside the hint.
            var even = new UiRect(inner.X + hw, inner.Y, Math.Max(0, inner.W - 2 * hw), inner.H);
            var ts = Slot(b, 0);
            bool fits = Measure(ts, b.Text, UiFont.Sans, b.FontSize * _screenH, even, false) && !ts.Shrunk;
            // With inner 200 wide and hw 30, the even box is 140 wide and centred on the button;
            // if the text would shrink there it gets the left 170 instead, and its centre moves 15
            // to the left.
            inner = fits ? even : inner with { W = Math.Max(0, inner.W - hw) };
            slot = fits ? 0 : 2;
        }
        var textColor = b.TextColor * Dim(st);
        // The pressed text sinks a little. Only Y changes, and position is not part of the cache
        // key, so the layout is reused.
        var box = st == State.Pressed ? inner with { Y = inner.Y + _unit } : inner;
        Text(Slot(b, slot), b.Text, UiFont.Sans, b.FontSize * _screenH, box, TextAlign.Center, false, textColor, true);
    }

    /// <summary>
    /// How many prompts have been placed this frame under the crosshair and in the corner.
    /// </summary>
    int _aimPrompts, _cornerPrompts;
    /// <summary>
    /// Joined prompt strings, kept so that a shown prompt does not build a new string per frame.
    /// The key is part of the lookup, so a rebound action gets a new text.
    /// </summary>
    readonly Dictionary<(Key, string), string> _promptTexts = new();

    /// <summary>
    /// A button as a key prompt: "[E] open" in a line of its own under the crosshair, or small in the lower
    /// left corner, stacked in the order the buttons are laid out.
    /// </summary>
    void DrawPrompt(Button b, State st)
    {
        var key = HintKeyOf(b);
        if (!_promptTexts.TryGetValue((key, b.Prompt), out var text))
        {
            text = key == Key.None ? b.Prompt : KeyHint(key) + " " + b.Prompt;
            _promptTexts[(key, b.Prompt)] = text;
        }
        float lineH = _screenH * (b.PromptCorner ? 0.032f : 0.04f);
        // The width of a 16:9 screen of the text height, so a prompt's box keeps its proportion to
        // its text on any window shape.
        float fullW = _screenH * 16f / 9f;
        UiRect box;
        TextAlign align;
        if (b.PromptCorner)
        {
            // The corner stack grows upwards: at 1280x720 a line is 23.04 high, so the first box
            // starts at 664.56 and the second at 641.52.
            box = new UiRect(_screenH * 0.03f, _fullH - _screenH * 0.045f - lineH * (_cornerPrompts + 1), fullW * 0.4f, lineH);
            align = TextAlign.Left;
            _cornerPrompts++;
        }
        else
        {
            // The crosshair stack grows downwards: at 1280x720 the first line starts at 360 + 25.2
            // = 385.2 and the next 28.8 below it.
            box = new UiRect(_fullW * 0.5f - fullW * 0.2f, _fullH * 0.5f + _screenH * 0.035f + lineH * _aimPrompts, fullW * 0.4f, lineH);
            align = TextAlign.Center;
            _aimPrompts++;
        }
        var color = (b.PromptCorner ? UiColors.TextDim : UiColors.Text) * Dim(st);
        if (st == State.Pressed) color = UiColors.BloodBright;
        Text(Slot(b, 3), text, UiFont.Sans, lineH * 0.62f, box, align, false, color, true);
    }

    /// <summary>
    /// The key to show: the primary key of the named action if the running scene has that action,
    /// so the hint follows its binding, else the button's own key.
    /// </summary>
    static Key HintKeyOf(Button b) =>
        b.HintAction.Length > 0 && b.GameObject.Scene?.Runtime?.Input.Actions.Find(b.HintAction) is { } act ? act.Primary : b.Key;

    /// <summary>
    /// Draws the closed header. While its list is open it keeps the hover look and a red border,
    /// wherever the pointer is.
    /// </summary>
    void DrawDropdown(Dropdown d, UiRect r, State st, bool open)
    {
        ControlBody(r, d.Color, open ? UiColors.BloodBright with { W = 0.6f } : UiColors.Border, open ? State.Hover : st, accentBar: false);
        float pad = r.H * 0.35f;
        float caret = r.H * 0.22f;
        // The three pads are the left margin, the gap before the arrow and the right margin; caret
        // is half the arrow's width. A header 240 by 40 has pad 14 and caret 8.8, which leaves
        // 180.4 for the text.
        var box = new UiRect(r.X + pad, r.Y, Math.Max(0, r.W - 3 * pad - caret * 2), r.H);
        Text(Slot(d, 0), d.Current, UiFont.Sans, d.FontSize * _screenH, box, TextAlign.Left, false, UiColors.Text * Dim(st), true);
        var c = new Vector2(r.Right - pad - caret, r.Y + r.H * 0.5f);
        var col = C(UiColors.TextDim * Dim(st));
        if (open) _draw.Triangle(new(c.X, c.Y - caret * 0.55f), new(c.X - caret, c.Y + caret * 0.45f), new(c.X + caret, c.Y + caret * 0.45f), col);
        else _draw.Triangle(new(c.X - caret, c.Y - caret * 0.45f), new(c.X, c.Y + caret * 0.55f), new(c.X + caret, c.Y - caret * 0.45f), col);
    }

    void DrawList(Dropdown d, UiRect header, int hovered)
    {
        // The list is placed against the real window height, so it can use the space down to the
        // window's edge. When rows are squeezed, the text shrinks with them, as it is fitted to
        // the row's box.
        var list = UiLayout.DropdownList(header, d.Options.Length, _fullH, out float rowH);
        SoftShadow(list, 0, 8 * _unit, 0.55f);
        Fill(list, 0, C(new Vector4(0.07f, 0.06f, 0.06f, 0.97f)));
        // Slot 0 holds the header's text, so option i uses slot 1 + i.
        var slots = SlotsOf(d, 1 + d.Options.Length);
        float pad = header.H * 0.35f;
        for (int i = 0; i < d.Options.Length; i++)
        {
            var row = new UiRect(list.X, list.Y + i * rowH, list.W, rowH);
            if (i == hovered) Fill(row, 0, C(new Vector4(1f, 0.92f, 0.85f, 0.08f)));
            if (i == d.Value) _draw.FillRect(new UiRect(row.X, row.Y, Math.Max(2, 3 * _unit), row.H), C(UiColors.BloodBright));
            if (i > 0) _draw.FillRect(new UiRect(row.X + pad * 0.5f, row.Y, row.W - pad, Math.Max(1, _unit)), C(UiColors.Border with { W = 0.07f }));
            var color = i == d.Value || i == hovered ? UiColors.Text : UiColors.TextDim;
            Text(slots[1 + i], d.Options[i], UiFont.Sans, d.FontSize * _screenH, new UiRect(row.X + pad, row.Y, row.W - 2 * pad, row.H), TextAlign.Left, false, color, false);
        }
        Outline(list, 0, Math.Max(1, _unit), C(UiColors.BloodBright with { W = 0.6f }));
    }

    void DrawToggle(Toggle t, UiRect r, State st)
    {
        // Side and position are rounded to whole pixels so the small square has sharp edges; a row
        // 40 high gives round(24.8) = 25.
        float side = MathF.Round(r.H * 0.62f);
        var box = new UiRect(MathF.Round(r.X + r.H * 0.1f), MathF.Round(r.Y + (r.H - side) * 0.5f), side, side);
        float dim = Dim(st);
        Fill(box, side * 0.12f, C(new Vector4(0, 0, 0, 0.55f * dim)));
        var border = st is State.Hover or State.Pressed ? UiColors.Text with { W = 0.7f } : UiColors.Border with { W = 0.45f };
        // Multiplying by (1, 1, 1, dim) fades the alpha and leaves the colour as it is.
        Outline(box, side * 0.12f, Math.Max(1, 1.5f * _unit), C(border * new Vector4(1, 1, 1, dim)));
        if (t.IsOn)
        {
            float inset = side * 0.2f;
            var mark = new UiRect(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset);
            Fill(mark, side * 0.06f, C(UiColors.BloodBright * new Vector4(1, 1, 1, dim)));
        }
        float gap = r.H * 0.35f;
        // The label takes what is left of the row, and a row too narrow for any gives width 0,
        // which Measure refuses.
        var label = new UiRect(box.Right + gap, r.Y, Math.Max(0, r.Right - box.Right - gap), r.H);
        Text(Slot(t, 0), t.Label, UiFont.Sans, t.FontSize * _screenH, label, TextAlign.Left, false, UiColors.Text * Dim(st), true);
    }

    void DrawSlider(Slider s, UiRect r, State st)
    {
        float dim = Dim(st);
        float cy = r.Y + r.H * 0.5f;
        float th = Math.Max(2, MathF.Round(r.H * 0.16f));
        var track = new UiRect(r.X, MathF.Round(cy - th * 0.5f), r.W, th);
        Fill(track, th * 0.5f, C(new Vector4(0, 0, 0, 0.6f * dim)));
        Outline(track, th * 0.5f, Math.Max(1, _unit), C(UiColors.Border * new Vector4(1, 1, 1, dim)));
        // The knob's centre runs over the full width, so at either end the knob sticks out of the
        // rect by its radius.
        float x = r.X + s.Fraction * r.W;
        // A filled part under one pixel wide is skipped.
        if (x - r.X >= 1) Fill(track with { W = x - r.X }, th * 0.5f, C(UiColors.Blood * new Vector4(1, 1, 1, dim)));
        float knob = r.H * (st is State.Hover or State.Pressed ? 0.34f : 0.28f);
        _draw.Circle(new Vector2(x, cy + 2 * _unit), knob, new Rgba8(0, 0, 0, (byte)(int)(110 * dim)));
        _draw.Circle(new Vector2(x, cy), knob, C(UiColors.Text * new Vector4(1, 1, 1, dim)));
        _draw.Circle(new Vector2(x, cy), knob * 0.42f, C((st == State.Pressed ? UiColors.BloodBright : UiColors.Blood) * new Vector4(1, 1, 1, dim)));
    }

    void DrawStick(TouchStick st, UiRect r, State state)
    {
        var c = r.Center;
        float radius = Math.Min(r.W, r.H) * 0.5f;
        _draw.Circle(c, radius, C(st.Color with { W = st.Color.W * 0.45f }));
        _draw.Ring(c, radius - Math.Max(1.5f, 2 * _unit), radius, 64, C(st.Color));
        float knob = radius * 0.4f;
        // Value has y up and the screen has y down, hence the minus. Multiplying by radius undoes
        // the division that made Value; at full deflection the knob's centre is on the rim and 0.4
        // of the radius lies outside.
        var at = c + new Vector2(st.Value.X, -st.Value.Y) * radius; // under the finger, up to the rim
        // With the default alpha of 0.22 the knob has 0.352 at rest and 0.572 while held.
        var fill = state == State.Pressed ? st.Color with { W = Math.Min(1, st.Color.W * 2.6f) } : st.Color with { W = Math.Min(1, st.Color.W * 1.6f) };
        _draw.Circle(at, knob, C(fill));
    }

    void DrawHold(HoldButton h, UiRect r, State st)
    {
        var c = r.Center;
        float radius = Math.Min(r.W, r.H) * 0.5f;
        // A held button is at least 0.85 opaque, so the press shows even if its own colour is
        // faint.
        var fill = st == State.Pressed ? UiColors.Blood with { W = Math.Max(h.Color.W, 0.85f) } : h.Color;
        _draw.Circle(c + new Vector2(0, 2 * _unit), radius, new Rgba8(0, 0, 0, 70));
        _draw.Circle(c, radius, C(fill));
        _draw.Ring(c, radius - Math.Max(1, 1.5f * _unit), radius, 64, C(st == State.Pressed ? UiColors.BloodBright : UiColors.Border with { W = 0.35f }));
        // A square of side 1.4 radii just fits inside the circle (the exact limit is about 1.414),
        // so the text stays within the round shape.
        float inner = radius * 1.4f;
        Text(Slot(h, 0), h.Text, UiFont.SansBold, h.FontSize * _screenH, new UiRect(c.X - inner * 0.5f, c.Y - inner * 0.5f, inner, inner), TextAlign.Center, false, UiColors.Text, true);
    }

    /// <summary>
    /// The captions in one band at the bottom of the rect: the newest that fit in its lines, older above newer,
    /// each wrapped to the reading width, on one box fitted round them all.
    /// </summary>
    void DrawCaptions(CaptionBox c, UiRect r)
    {
        var lines = c.Lines;
        if (lines.Count == 0) return;
        // Sized to the window's full height, not the interface's text height: on a squarer window that is
        // smaller, and captions must read the same at any shape.
        float px = c.FontSize * _fullH;
        float padX = px * 0.55f, padY = px * 0.06f;
        float width = Math.Min(r.W, c.MaxWidth * _fullH) - 2 * padX;
        if (width <= 0) return;
        // Slots count back from the newest caption: line i uses slot lines.Count - 1 - i. The
        // picking and the drawing loop must use the same formula, as drawing relies on what
        // picking measured.
        var slots = SlotsOf(c, Math.Max(lines.Count, 2));
        // Laid out in a box as tall as the band's lines, so a caption wraps before it shrinks.
        float layoutH = px * (1 + TextFit.LineHeight * (c.MaxLines - 1));
        // The newest that fit, skipping one too long for the room left (a sound's short caption may still fit).
        int rows = 0;
        float widest = 0;
        _captionPicks.Clear();
        for (int i = lines.Count - 1; i >= 0 && rows < c.MaxLines; i--)
        {
            var slot = slots[lines.Count - 1 - i];
            if (!Measure(slot, lines[i], UiFont.Sans, px, new UiRect(0, 0, width, layoutH), true)) continue;
            if (rows + slot.Lines.Count > c.MaxLines) continue;
            rows += slot.Lines.Count;
            _captionPicks.Add(i);
            foreach (var w in slot.Widths) widest = Math.Max(widest, w);
        }
        if (rows == 0) return;
        // For px 20 the step is 24, so three rows are 20 + 2 * 24 = 68 high.
        float lineStep = MathF.Round(px * TextFit.LineHeight);
        float textH = px + lineStep * (rows - 1);
        // The band hugs the widest picked line and stands on the rect's bottom edge, so more rows
        // make it grow upwards.
        var box = new UiRect(MathF.Round(r.X + (r.W - widest) * 0.5f - padX), MathF.Round(r.Bottom - textH - 2 * padY), MathF.Round(widest + 2 * padX), MathF.Round(textH + 2 * padY));
        Fill(box, px * 0.18f, C(c.Color));
        float y = box.Y + padY;
        // Picked newest first; drawn oldest on top.
        for (int k = _captionPicks.Count - 1; k >= 0; k--)
        {
            int i = _captionPicks[k];
            var slot = slots[lines.Count - 1 - i];
            float h = slot.Px + lineStep * (slot.Lines.Count - 1);
            // Text centres its lines in the box it gets, so the box is moved to put its middle on
            // this caption's block. It keeps the size used for measuring, so the cached layout
            // still holds. With layoutH 68 and a single line of 20, the box starts 24 above y and
            // the line lands at y, bar Text's slight upward nudge.
            var layout = new UiRect(r.X + (r.W - width) * 0.5f, y - (layoutH - h) * 0.5f, width, layoutH);
            Text(slot, lines[i], UiFont.Sans, px, layout, TextAlign.Center, true, c.TextColor, false);
            // The next caption starts one line step below the top of this one's last line, so the
            // rows look evenly spaced across captions.
            y += h + (lineStep - slot.Px);
        }
    }

    /// <summary>
    /// Indexes of the captions chosen this frame, newest first; a field so that the list is reused.
    /// </summary>
    readonly List<int> _captionPicks = new();

    /// <summary>The body every rectangular control shares: shadow, fill, border, hover light, press shade.</summary>
    void ControlBody(UiRect r, Vector4 fill, Vector4 border, State st, bool accentBar)
    {
        float radius = 3 * _unit;
        var f = st switch
        {
            State.Hover => Lighten(fill, 0.07f),
            State.Pressed => Lighten(fill, -0.04f),
            State.Disabled => fill with { W = fill.W * 0.5f },
            _ => fill,
        };
        // A pressed control loses its shadow, which makes it look pushed in.
        if (st != State.Pressed) Fill(r with { Y = r.Y + 2 * _unit }, radius, new Rgba8(0, 0, 0, (byte)(int)(90 * Math.Min(1, fill.W))));
        Fill(r, radius, C(f));
        // Hover and press strengthen the border, capped at fully opaque: an alpha of 0.6 would
        // become 1.56 and is held at 1.
        var b = st is State.Hover or State.Pressed ? border with { W = Math.Min(1, border.W * 2.6f) } : st == State.Disabled ? border with { W = border.W * 0.5f } : border;
        Outline(r, radius, Math.Max(1, _unit), C(b));
        // The or belongs to the pattern, so accentBar is required for both states.
        if (accentBar && st is State.Hover or State.Pressed)
        {
            float bw = Math.Max(2, MathF.Round(3 * _unit));
            float inset = r.H * 0.22f;
            _draw.FillRect(new UiRect(r.X + Math.Max(1, _unit), r.Y + inset, bw, r.H - 2 * inset), C(UiColors.BloodBright));
        }
    }

    // ---------------------------------------------------------------- text

    TextSlot Slot(Widget w, int i) => SlotsOf(w, Math.Max(3, i + 1))[i];

    /// <summary>
    /// Returns at least count slots for a widget. Growing makes a new array but moves the old
    /// TextSlot objects into it, so their layouts stay valid and a slot a caller already holds is
    /// still the live one.
    /// </summary>
    TextSlot[] SlotsOf(Widget w, int count)
    {
        if (!_slots.TryGetValue(w, out var arr) || arr.Length < count)
        {
            var grown = new TextSlot[Math.Max(count, 2)];
            for (int i = 0; i < grown.Length; i++) grown[i] = arr != null && i < arr.Length ? arr[i] : new TextSlot();
            _slots.AddOrUpdate(w, grown);
            arr = grown;
        }
        return arr;
    }

    /// <summary>Draws text fitted into a box: centred vertically, aligned, shrunk to fit, on whole pixels.</summary>
    void Text(TextSlot slot, string text, UiFont face, float wantPx, UiRect box, TextAlign align, bool wrap, Vector4 color, bool shadow)
    {
        // Measure must succeed before anything in the slot is read; for empty text or a box
        // without area the slot holds no usable layout.
        if (color.W <= 0 || !Measure(slot, text, face, wantPx, box, wrap)) return;
        int px = slot.Px;
        // The font is asked for on each draw and not kept in the slot, because UiFonts unloads all
        // its fonts when its cache is full and an old handle would then be dead.
        var font = _fonts.Get(face, px);
        float spacing = UiFonts.Spacing(face, px);
        // A whole-pixel step, added to a rounded start, keeps all lines on whole pixels.
        float lineStep = MathF.Round(px * TextFit.LineHeight);
        float total = px + lineStep * (slot.Lines.Count - 1);
        float y = MathF.Round(box.Y + (box.H - total) * 0.5f - px * 0.04f);
        var main = C(color);
        var shade = new Rgba8(0, 0, 0, (byte)(int)(185 * Math.Clamp(color.W, 0, 1)));
        // The shadow's drop is a sixteenth of the size but at least one pixel: text of 32 gets 2
        // down and 1 right.
        float off = Math.Max(1, MathF.Round(px / 16f));
        for (int i = 0; i < slot.Lines.Count; i++, y += lineStep)
        {
            float w = slot.Widths[i];
            float x = align switch
            {
                TextAlign.Center => box.X + (box.W - w) * 0.5f,
                TextAlign.Right => box.Right - w,
                _ => box.X,
            };
            var at = new Vector2(MathF.Round(x), y);
            if (shadow) _draw.DrawText(font, slot.Lines[i], at + new Vector2(off * 0.5f, off), px, spacing, shade);
            _draw.DrawText(font, slot.Lines[i], at, px, spacing, main);
        }
    }

    /// <summary>Lays the text out in the slot unless the slot already holds that layout; false when there is nothing to draw.</summary>
    bool Measure(TextSlot slot, string text, UiFont face, float wantPx, UiRect box, bool wrap)
    {
        // Clearing Text makes the next real text miss the cache, and clearing Widths tells
        // DrawButton that its hint takes no room.
        if (string.IsNullOrEmpty(text) || box.W <= 0 || box.H <= 0) { slot.Text = null; slot.Widths.Clear(); return false; }
        int want = Math.Max(1, (int)MathF.Round(wantPx));
        // The box sizes are compared exactly, so callers must compute them the same way on each
        // frame to hit the cache; moving the box alone does not cause a new layout.
        if (string.Equals(slot.Text, text, StringComparison.Ordinal) && slot.Face == face && slot.WantPx == want && slot.BoxW == box.W && slot.BoxH == box.H && slot.Wrap == wrap)
            return true;
        slot.Text = text;
        slot.Face = face;
        slot.WantPx = want;
        slot.BoxW = box.W;
        slot.BoxH = box.H;
        slot.Wrap = wrap;
        _measureFace = face;
        int step = UiFonts.Step(face);
        slot.Px = TextFit.Fit(text, want, box.W, box.H, wrap, step, _measureWith, slot.Lines);
        // Compared with the start size, not the wanted one, as rounding to a step is not
        // shrinking: with step 10 a wanted 14 starts at 10, and ending at 10 leaves this false.
        slot.Shrunk = slot.Px < TextFit.StartPx(want, step);
        slot.Widths.Clear();
        // Widths are measured at the final size, so Text can align lines without measuring again.
        foreach (var l in slot.Lines) slot.Widths.Add(_fonts.Width(face, l, slot.Px));
        return true;
    }

    // ---------------------------------------------------------------- shapes and colours

    void Fill(UiRect r, float radius, Rgba8 c)
    {
        // This check also guards Roundness, which divides by the shorter side. Radii up to half a
        // pixel are drawn square.
        if (r.W <= 0 || r.H <= 0) return;
        if (radius <= 0.5f) _draw.FillRect(r, c);
        else _draw.FillRoundedRect(r, Roundness(r, radius), 8, c);
    }

    void Outline(UiRect r, float radius, float width, Rgba8 c)
    {
        if (r.W <= 0 || r.H <= 0) return;
        if (radius <= 0.5f) _draw.OutlineRect(r, width, c);
        else _draw.OutlineRoundedRect(r, Roundness(r, radius), 8, width, c);
    }

    /// <summary>
    /// Fakes a blur with six stacked rectangles, largest first and moved down by 0.4 of the spread.
    /// Each is faint, and their overlap darkens towards the middle. For spread 10 and alpha 0.5 the
    /// outermost reaches 10 further out, the innermost about 1.7, and each has alpha 18 of 255.
    /// </summary>
    void SoftShadow(UiRect r, float radius, float spread, float alpha)
    {
        const int Steps = 6;
        for (int i = Steps; i >= 1; i--)
        {
            float g = spread * i / Steps;
            var s = new UiRect(r.X - g, r.Y - g + spread * 0.4f, r.W + 2 * g, r.H + 2 * g);
            Fill(s, radius + g, new Rgba8(0, 0, 0, (byte)(int)(255 * alpha / (Steps + 1))));
        }
    }

    /// <summary>
    /// Turns a radius in pixels into a share of half the shorter side: radius 5 on a 200 by 40 rect
    /// gives 0.25, and anything from 20 up gives 1.
    /// </summary>
    static float Roundness(UiRect r, float radius) => Math.Clamp(radius / (Math.Min(r.W, r.H) * 0.5f), 0, 1);

    /// <summary>
    /// A negative amount darkens; alpha is kept.
    /// </summary>
    static Vector4 Lighten(Vector4 c, float by) =>
        new(Math.Clamp(c.X + by, 0, 1), Math.Clamp(c.Y + by, 0, 1), Math.Clamp(c.Z + by, 0, 1), c.W);

    /// <summary>
    /// Callers that multiply a whole colour by this darken it and fade it at once.
    /// </summary>
    static float Dim(State st) => st == State.Disabled ? 0.45f : 1f;

    /// <summary>
    /// Clamps before scaling, so an out-of-range channel cannot wrap around in the byte, and adds
    /// 0.5 to round to nearest: 0.5 becomes 128.
    /// </summary>
    static Rgba8 C(Vector4 v) => new(
        (byte)(Math.Clamp(v.X, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(v.Y, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(v.Z, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(v.W, 0, 1) * 255 + 0.5f));

    /// <summary>
    /// Returns the texture for a name, making it on first use. If the name now leads to a different
    /// maker, the old texture is unloaded and replaced, so a handle must not be kept across calls.
    /// An unknown name throws before the cache is touched.
    /// </summary>
    int TextureOf(UiTextures? registry, string name)
    {
        var maker = UiTextures.MakerOf(registry, name) ?? throw new KeyNotFoundException($"no UI texture named '{name}'");
        if (_textures.TryGetValue(name, out var known))
        {
            if (known.Maker == maker) return known.Texture;
            _draw.UnloadTexture(known.Texture);
        }
        var picture = UiTextures.Make(maker);
        int t = _draw.LoadTexture(picture.Width, picture.Height, picture.Rgba);
        _textures[name] = (maker, t);
        return t;
    }

    /// <summary>
    /// Builds the table KeyHint indexes by key number. It is as long as the list of keys, so the
    /// numbers must run from 0 without gaps, or filling it fails. Alpha7 becomes "[7]", and a key
    /// without a case shows its enum name.
    /// </summary>
    static string[] MakeKeyHints()
    {
        var keys = Enum.GetValues<Key>();
        bool arrows = UiFonts.HasFile(UiFont.Sans); // the default font has no arrow glyphs
        var hints = new string[keys.Length];
        foreach (var k in keys)
        {
            string n = k.ToString();
            string s = k switch
            {
                Key.None => "",
                >= Key.Alpha0 and <= Key.Alpha9 => n["Alpha".Length..],
                Key.Escape => "Esc",
                Key.Backspace => "Bksp",
                Key.LeftShift or Key.RightShift => "Shift",
                Key.LeftControl or Key.RightControl => "Ctrl",
                Key.LeftAlt or Key.RightAlt => "Alt",
                Key.Up => arrows ? "\u2191" : "Up",
                Key.Down => arrows ? "\u2193" : "Down",
                Key.Left => arrows ? "\u2190" : "Left",
                Key.Right => arrows ? "\u2192" : "Right",
                _ => n,
            };
            // Key.None stays an empty string instead of "[]", and Text draws nothing for that.
            hints[(int)k] = s.Length == 0 ? "" : "[" + s + "]";
        }
        return hints;
    }
}
