using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// Seeded random play: what the bot's hands do each frame. It walks and runs in spans, jumps, looks
/// around, taps E, Q, C, F and Escape, fires the shotgun it holds at a hunter it sees, now and then operates a shown widget (by a script-style action or by
/// a pointer tap on it), steps up to a movable thing nearby and uses it, and puts the player back at its
/// start when it is stuck against something. Every choice comes from its own generator and from the
/// scene as it is, so the same seed plays the same game.
/// </summary>
public sealed partial class BotPlay
{
    /// <summary>Taps and their chance in any one frame.</summary>
    static readonly (Key Key, float Chance)[] Taps =
    [
        (Key.E, 1f / 80), (Key.Q, 1f / 240), (Key.C, 1f / 300), (Key.Escape, 1f / 700), (Key.F, 1f / 400),
    ];

    /// <summary>Things farther than this from the eye are not gone to.</summary>
    const float Nearby = 3.5f;
    /// <summary>Frames between stepping up to a thing and tapping E: the game acts on the aim ray of the frame before the key.</summary>
    const int SettleFrames = 2;
    /// <summary>A paused game is resumed with Escape after this many frames.</summary>
    const int PausedFrames = 240;
    /// <summary>Stuck: asked to walk for most of this many frames and moved less than <see cref="StuckDistance"/>.</summary>
    const int StuckWindow = 180;
    const float StuckDistance = 0.15f;

    readonly Rng _rng;
    // Per tap: 2 = down in this frame, 1 = up in this frame (no new tap yet), 0 = free.
    readonly int[] _tap = new int[Taps.Length];
    readonly List<Selectable> _widgets = new();
    readonly List<Collider> _things = new(), _tagged = new();

    float _h, _v, _lookX, _lookY;
    int _walkLeft, _runLeft, _lookLeft, _jumpLeft, _widgetWait, _aimWait, _pausedFor;
    // A use under way: the thing stepped up to, and the frames left before E is tapped on it.
    Collider? _useTarget;
    int _useIn;
    bool _run, _started;
    // A pointer tap in progress: 2 = press in this frame, 1 = release in this frame.
    int _pointerPhase;
    Vector2 _pointerAt;
    int _walkFrames, _windowFrames;
    Vector3 _windowStart;

    /// <summary>The difficulty the bot chooses on the menu's drop-down before it starts a game.</summary>
    public int Difficulty { get; }
    bool _difficultyChosen;
    // Heading out of the hall after the opening and after each respawn: frames left, and whether free play was on.
    int _headOut;
    bool _wasFree;
    /// <summary>The way out of the hall to the corridor, across the zone that wakes the hunters.</summary>
    static readonly Vector3 HallArch = new(-2.5f, 1.5f, 6.2f);
    const int HeadOutFrames = 90;
    /// <summary>Within this of its start the body counts as just put back there.</summary>
    const float AtStart = 0.6f;

    public BotPlay(Rng rng, int difficulty = 1)
    {
        _rng = rng;
        Difficulty = difficulty;
    }

    public int Teleports { get; private set; }
    public int WidgetActions { get; private set; }
    /// <summary>Taps of E at a thing stepped up to.</summary>
    public int Uses { get; private set; }
    /// <summary>Of those, the taps whose aim ray met the thing, so the game's click acted on it.</summary>
    public int Landed { get; private set; }

    /// <summary>Drops what was under way: a new scene starts with nothing held.</summary>
    public void Reset()
    {
        Array.Clear(_tap);
        _walkLeft = _runLeft = _lookLeft = _jumpLeft = _pointerPhase = _pausedFor = _useIn = 0;
        _useTarget = null;
        _started = false;
        _difficultyChosen = false;
        _headOut = 0;
        _wasFree = false;
        _armed = _wasInPlay = false;
        _fireIn = 0;
        _widgetWait = _rng.Range(30, 120);
        _aimWait = _rng.Range(60, 240);
        _walkFrames = _windowFrames = 0;
    }

    /// <summary>Writes this frame's input. <paramref name="body"/> is the player's body (null when the scene has none).</summary>
    public void Write(Runtime rt, CharacterBody? body, Camera? eye, Vector3 start, player? thePlayer = null)
    {
        var input = rt.Input;
        _keepGun = KeepsTheGun(thePlayer);
        _holdFire = _keepGun && thePlayer!.ammo > 0;
        Walk(input);
        Look(input);
        Jump(input);
        Keys(rt);
        Widgets(rt);
        Pointer(input);
        if (body != null)
        {
            bool firing = eye != null && thePlayer != null && Gun(rt, body, eye, thePlayer);
            if (eye != null && !firing) Aim(rt, body, eye);
            Unstick(body, start);
            if (eye != null) HeadOut(input, body, eye, start, thePlayer);
        }
    }

    /// <summary>
    /// Each time free play begins at the start (after the opening, after a respawn) the bot walks out of
    /// the hall to the corridor, as a player would, across the zone that wakes the hunters.
    /// </summary>
    void HeadOut(InputState input, CharacterBody body, Camera eye, Vector3 start, player? thePlayer)
    {
        bool free = thePlayer?.canGame ?? false;
        if (free && !_wasFree && Vector3.Distance(body.Transform.Position, start) < AtStart) _headOut = HeadOutFrames;
        _wasFree = free;
        if (_headOut <= 0 || !free) return;
        _headOut--;
        Face(body.GameObject, eye.Transform, HallArch);
        _h = _lookX = _lookY = 0;
        _v = 1;
        _useIn = 0;
        input.SetAxis(InputState.Horizontal, 0);
        input.SetAxis(InputState.Vertical, 1);
        input.SetAxis(InputState.MouseX, 0);
        input.SetAxis(InputState.MouseY, 0);
    }

    void Walk(InputState input)
    {
        if (--_walkLeft <= 0)
        {
            _walkLeft = _rng.Range(20, 180);
            float kind = _rng.Value;
            if (kind < 0.15f) _h = _v = 0;
            else if (kind < 0.6f)
            {
                _h = _rng.Range(-1, 2);
                _v = _rng.Range(-1, 2);
            }
            else
            {
                _h = _rng.Range(-1f, 1f);
                _v = _rng.Range(-1f, 1f);
            }
        }
        if (--_runLeft <= 0)
        {
            _runLeft = _rng.Range(30, 240);
            _run = _rng.Value < 0.35f;
        }
        input.SetAxis(InputState.Horizontal, _h);
        input.SetAxis(InputState.Vertical, _v);
        input.SetKey(Key.LeftShift, _run);
    }

    void Look(InputState input)
    {
        if (--_lookLeft <= 0)
        {
            _lookLeft = _rng.Range(10, 90);
            if (_rng.Value < 0.3f) _lookX = _lookY = 0;
            else
            {
                _lookX = _rng.Range(-2.5f, 2.5f);
                _lookY = _rng.Range(-1f, 1f);
            }
        }
        input.SetAxis(InputState.MouseX, _lookX);
        input.SetAxis(InputState.MouseY, _lookY);
    }

    void Jump(InputState input)
    {
        if (_jumpLeft > 0) _jumpLeft--;
        else if (_rng.Value < 1f / 150) _jumpLeft = _rng.Range(1, 10);
        input.SetButton(InputState.Jump, _jumpLeft > 0);
    }

    void Keys(Runtime rt)
    {
        // A tap is down for one frame and up in the next, as a quick press of a real key.
        for (int i = 0; i < Taps.Length; i++)
        {
            if (_tap[i] > 0) _tap[i]--;
            else if (_rng.Value < Taps[i].Chance && !(_keepGun && Taps[i].Key == Key.Q) && !(_holdFire && Taps[i].Key == Key.F)) _tap[i] = 2;
        }
        _pausedFor = rt.Time.TimeScale == 0 ? _pausedFor + 1 : 0;
        if (_pausedFor > PausedFrames)
        {
            Tap(Key.Escape);
            _pausedFor = 0;
        }
        for (int i = 0; i < Taps.Length; i++) rt.Input.SetKey(Taps[i].Key, _tap[i] == 2);
    }

    /// <summary>Taps the key in this frame unless it is still coming up from the last tap.</summary>
    bool Tap(Key key)
    {
        int i = 0;
        while (Taps[i].Key != key) i++;
        if (_tap[i] != 0) return false;
        _tap[i] = 2;
        return true;
    }

    /// <summary>Quitting would end the bot's run before its time: every other button is fair game.</summary>
    static bool EndsTheRun(Selectable w) => w is Button b && b.OnClick.Method?.Name is "btnExitGame" or "btnQuitMenu";

    static bool LeavesTheGame(Selectable w) => w is Button b && b.OnClick.Method?.Name is "btnStartAgainGame" or "btnTriler" or "btnTest";

    /// <summary>The keys act only in free play, so the bot gets there soon and stays: the start (once a
    /// scene), the skip and the resume come first.</summary>
    bool LeadsToPlay(Selectable w) => w is Button b && b.OnClick.Method?.Name switch
    {
        "btnStartGame" => !_started,
        "btnSkipDemo" or "btnResume" => true,
        _ => false,
    };

    /// <summary>The menu's difficulty drop-down: the bot sets it once, to its own choice, and leaves it alone.</summary>
    static bool IsDifficulty(Selectable w) => w is Dropdown d && d.OnValueChanged.Method?.Name == "diff_DropDown";

    void Widgets(Runtime rt)
    {
        if (--_widgetWait > 0 || _pointerPhase > 0) return;
        _widgetWait = _rng.Range(30, 240);
        if (!_difficultyChosen)
        {
            foreach (var w in rt.Scene.All<Selectable>())
                if (IsDifficulty(w) && rt.Ui.IsShown(w) && w is Dropdown d && d.Options.Length > Difficulty)
                {
                    rt.Ui.Choose(d, Difficulty);
                    _difficultyChosen = true;
                    WidgetActions++;
                    return;
                }
        }
        _widgets.Clear();
        foreach (var w in rt.Scene.All<Selectable>())
            if (w is Button or Dropdown or Toggle or Slider && w.Interactable && rt.Ui.IsShown(w) && !EndsTheRun(w) && !IsDifficulty(w) && !DropsTheGun(w)) _widgets.Add(w);
        // An open dropdown list is chosen from by a tap on one of its rows.
        if (rt.Ui.OpenDropdown is { } open && rt.Ui.IsShown(open) && !rt.Input.CursorLocked && _rng.Value < 0.7f)
        {
            var header = rt.Ui.RectOf(open);
            var list = UiLayout.DropdownList(header, open.Options.Length, rt.Ui.ScreenHeight, out float rowH);
            int row = _rng.Range(0, open.Options.Length);
            TapAt(new Vector2(list.X + list.W * 0.5f, list.Y + rowH * (row + 0.5f)));
            return;
        }
        if (_widgets.Count == 0) return;
        var pick = _widgets[_rng.Range(0, _widgets.Count)];
        // Leaving the game (a restart, a side scene) is chosen now and then, not as often as the rest.
        if (LeavesTheGame(pick) && _rng.Value < 0.75f) pick = _widgets[_rng.Range(0, _widgets.Count)];
        var lead = _widgets.Find(LeadsToPlay);
        if (lead != null && _rng.Value < 0.8f) pick = lead;
        if (pick is Button { OnClick.Method.Name: "btnStartGame" }) _started = true;
        WidgetActions++;
        if (!rt.Input.CursorLocked && _rng.Value < 0.5f)
        {
            var r = rt.Ui.RectOf(pick);
            float x = pick is Slider ? r.X + r.W * _rng.Value : r.X + r.W * 0.5f;
            TapAt(new Vector2(x, r.Y + r.H * 0.5f));
            return;
        }
        switch (pick)
        {
            case Button b: rt.Ui.Click(b); break;
            case Dropdown d when d.Options.Length > 0: rt.Ui.Choose(d, _rng.Range(0, d.Options.Length)); break;
            case Toggle t: rt.Ui.SetToggle(t, !t.IsOn); break;
            case Slider s: rt.Ui.SetSlider(s, _rng.Range(s.Min, s.Max)); break;
        }
    }

    void TapAt(Vector2 at)
    {
        _pointerAt = at;
        _pointerPhase = 2;
    }

    void Pointer(InputState input)
    {
        input.PointerPosition = _pointerAt;
        input.PointerDown = _pointerPhase == 2;
        if (_pointerPhase > 0) _pointerPhase--;
    }

    /// <summary>
    /// Now and then steps up to a movable thing nearby (a door, a drawer, an item), where the aim ray meets
    /// it as the <c>reach</c> command finds, stands still facing it and taps E a moment later, once the
    /// game's aim ray has seen it. A thing with no such spot is only turned to.
    /// </summary>
    void Aim(Runtime rt, CharacterBody body, Camera eye)
    {
        if (_useIn > 0)
        {
            StandStill(rt.Input);
            if (--_useIn > 0) return;
            if (Tap(Key.E))
            {
                rt.Input.SetKey(Key.E, true);
                Uses++;
                if (_useTarget != null && AimMeets(rt, body, eye, _useTarget.GameObject)) Landed++;
            }
            _useTarget = null;
            return;
        }
        if (--_aimWait > 0) return;
        _aimWait = _rng.Range(60, 300);
        var from = eye.Transform.Position;
        _things.Clear();
        foreach (var c in rt.Scene.All<Collider>())
        {
            if (c is CharacterBody || c.IsTrigger || !c.IsActiveAndEnabled) continue;
            var go = c.GameObject;
            if (go.IsStatic && go.Tag == Tags.Untagged) continue;
            if (go.IsWithin(body.GameObject)) continue;
            if (_keepGun && go.Tag == Tags.Tool) continue;
            if (Vector3.Distance(AimPoint(c), from) <= Nearby) _things.Add(c);
        }
        if (_things.Count == 0) return;
        // Mostly the things the game gives a name and a use (tagged), now and then anything that moves.
        _tagged.Clear();
        foreach (var c in _things)
            if (c.GameObject.Tag != Tags.Untagged) _tagged.Add(c);
        var pool = _tagged.Count > 0 && _rng.Value < 0.8f ? _tagged : _things;
        var target = pool[_rng.Range(0, pool.Count)];
        if (Reach.TryFind(rt, body.GameObject, target.GameObject, out var spot, out _))
            Reach.Apply(body.GameObject, spot);
        else
            Face(body.GameObject, eye.Transform, AimPoint(target));
        _useTarget = target;
        _useIn = SettleFrames;
        StandStill(rt.Input);
    }

    /// <summary>No walking and no looking, from this frame on for a moment, so the use lands on what was faced.</summary>
    void StandStill(InputState input)
    {
        _h = _v = _lookX = _lookY = 0;
        _walkLeft = Math.Max(_walkLeft, 2);
        _lookLeft = Math.Max(_lookLeft, 20);
        input.SetAxis(InputState.Horizontal, 0);
        input.SetAxis(InputState.Vertical, 0);
        input.SetAxis(InputState.MouseX, 0);
        input.SetAxis(InputState.MouseY, 0);
        input.SetButton(InputState.Jump, false);
        _jumpLeft = 0;
    }

    /// <summary>True when the eye's forward ray, as long as the game's aim ray, meets the object first.</summary>
    static bool AimMeets(Runtime rt, CharacterBody body, Camera eye, GameObject target)
    {
        var t = eye.Transform;
        return rt.Physics.Raycast(t.Position, t.Forward, Reach.AimLength, out var hit, ignore: body)
            && hit.GameObject?.IsWithin(target) == true;
    }

    static Vector3 AimPoint(Collider c) => c.Transform.TransformPoint(c.Center);

    static void Face(GameObject player, Transform cam, Vector3 point) => Facing.KeepPitch(player, Facing.Turn(player, cam, point));

    /// <summary>Back to the start when the walk has gone nowhere for a while (against a wall, wedged in furniture).</summary>
    void Unstick(CharacterBody body, Vector3 start)
    {
        var at = body.Transform.Position;
        bool broken = !BotChecks.IsFinite(at) || at.Y < start.Y - BotChecks.FallLimit;
        if (_windowFrames == 0) _windowStart = at;
        _windowFrames++;
        if (MathF.Abs(_h) + MathF.Abs(_v) > 0.3f) _walkFrames++;
        bool stuck = _windowFrames >= StuckWindow && _walkFrames > StuckWindow * 3 / 4 && Vector3.Distance(at, _windowStart) < StuckDistance;
        if (broken || stuck)
        {
            body.Transform.Position = start;
            Teleports++;
        }
        if (broken || _windowFrames >= StuckWindow) _windowFrames = _walkFrames = 0;
    }
}
