using System.Globalization;
using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>A hunter as the eye last saw her or him.</summary>
public struct Sighting
{
    /// <summary>In view this frame, with nothing between.</summary>
    public bool InView;
    /// <summary>Where the body was seen last, and when (game seconds of the playtester's own clock); NaN: never.</summary>
    public Vector3 At;
    public float When;
    /// <summary>The middle of the body as seen this frame, to aim at.</summary>
    public Vector3 Aim;
    /// <summary>The way the figure faces, as seen.</summary>
    public Vector3 Facing;

    public readonly float Since(float now) => float.IsNaN(When) ? float.PositiveInfinity : now - When;
}

/// <summary>
/// What a person at the screen takes in each frame, and nothing more: where they stand and look (their
/// own view), the hunters in the eye camera's view with nothing between (a ray from the eye to the body),
/// what the mixer plays (each source's computed volume and pan, the captions shown), and what the screen
/// shows (the buttons and their places, the hand, the cartridge count, the cards). The hunters' positions
/// and flags are never read except to cast the eye's ray at what the camera would draw.
/// </summary>
public sealed class PlaytestSenses
{
    /// <summary>Farther than this a figure in the dark house is not made out.</summary>
    public const float SightRange = 30f;
    /// <summary>Screen aspect the eye's width of view is taken at.</summary>
    const float Aspect = 16f / 9f;

    readonly List<SoundSource> _herSounds = new(), _hisSounds = new(), _herVoices = new();
    SoundSource? _herSteps, _chase;
    SoundClip? _lastStepClip;
    bool _stepWasPlaying;
    /// <summary>Steps heard in the last few seconds: when, how loud, the distance judged from them.</summary>
    readonly List<(float When, float Loud, float Distance)> _heard = new();
    /// <summary>How long a heard step is held in mind, and how far back the trend looks.</summary>
    public const float StepMemory = 1.4f;
    const float TrendSpan = 1.2f;
    /// <summary>Evidence for each heading her steps might come from, 10 degrees a bin, fading as it ages.</summary>
    readonly float[] _bearing = new float[36];
    readonly Dictionary<string, List<Button>> _buttons = new(StringComparer.Ordinal);
    GameObject? _her, _him;
    BoxCollider? _herBox, _hisBox;
    player? _player;
    CharacterBody? _body;
    Camera? _eye;

    public Sighting Her, Him;
    public float Now;
    /// <summary>The in-game controls are on the screen: free play.</summary>
    public bool InPlay;
    /// <summary>The pause panel is up.</summary>
    public bool Paused;
    public Vector3 Body, Eye, Forward, BodyForward, BodyRight;
    /// <summary>The height of the floor under the body, and whether the stand-up button shows (crouched).</summary>
    public float Floor;
    public bool Crouched;
    public float Yaw, Pitch;
    /// <summary>The name of the thing in the hand, null when it is empty.</summary>
    public string? Held;
    public int Ammo;
    /// <summary>Her sounds: the loudest of them now, its pan, and whether one of her voice lines plays.</summary>
    public float HerLoud, HerPan, HisLoud;
    public bool HerVoice;
    /// <summary>
    /// Her footsteps as a listener holds them over the last strides: the loudest of those heard within
    /// <see cref="StepMemory"/> s, from which side the last came, how dull (walls between), and the distance
    /// judged from them (infinite when none was heard so lately). One step a stride leaves silences between
    /// them; a person hears "she is there" across those, not "she is gone".
    /// </summary>
    public float StepsLoud, StepsPan, StepsDull, StepsDistance = float.PositiveInfinity;
    /// <summary>How her steps changed over the last second or two: the judged distance of the latest step less
    /// that of the steps a second before it (negative: coming nearer); 0 when there is nothing to compare.</summary>
    public float StepsCloser;
    /// <summary>Seconds since the last of her steps was heard (infinite: none yet).</summary>
    public float StepsAgo = float.PositiveInfinity;
    /// <summary>The way her steps come from, in degrees of heading as <see cref="Yaw"/> counts them, as turning
    /// the head while listening settles it; NaN while no step has been heard lately. <see cref="BearingSure"/>
    /// says how settled it is (0: a side only, front or back unknown; 1: plain).</summary>
    public float StepsBearing = float.NaN, BearingSure;
    /// <summary>The chase layer (heartbeat, breath) the game plays while she hunts the player: how loud now.</summary>
    public float ChaseLoud;
    /// <summary>The hand button: the aim meets something that can be used.</summary>
    public bool HandShown;
    /// <summary>What the aim ray (the crosshair) meets within reach, and how far.</summary>
    public GameObject? Aimed;
    public IReadOnlyList<string> Captions = [];
    /// <summary>The win screen is up, and which escape scene played before it.</summary>
    public bool Won;
    public string? EscapeSeen;
    /// <summary>The night card or the death scene's blood: a catch is being played out.</summary>
    public bool Dying;

    public CharacterBody? BodyCollider => _body;
    public Scene? Scene { get; private set; }

    public void Bind(Scene scene, player? thePlayer)
    {
        Scene = scene;
        _player = thePlayer;
        _herSounds.Clear();
        _hisSounds.Clear();
        _herVoices.Clear();
        _herSteps = null;
        _lastStepClip = null;
        _stepWasPlaying = false;
        _heard.Clear();
        Array.Clear(_bearing);
        StepsAgo = float.PositiveInfinity;
        StepsBearing = float.NaN;
        _chase = scene.Find("/Sounds/soundscape/chase")?.GetComponent<SoundSource>();
        _buttons.Clear();
        Her = Him = new Sighting { When = float.NaN };
        _her = scene.Find("/Hunters/hexla");
        _him = scene.Find("/Hunters/grandpa");
        _herBox = SolidBox(_her);
        _hisBox = SolidBox(_him);
        if (_her != null)
            foreach (var s in _her.GetComponentsInChildren<SoundSource>())
            {
                _herSounds.Add(s);
                if (s.Bus == SoundBus.Voice) _herVoices.Add(s);
                if (s.GameObject.Name == "auStep") _herSteps = s;
            }
        if (_him != null) _hisSounds.AddRange(_him.GetComponentsInChildren<SoundSource>());
        // Her voice lines play from the player's own sources too.
        if (thePlayer != null)
            foreach (var s in new[] { thePlayer.auTars1, thePlayer.auTars2, thePlayer.auTars3, thePlayer.auSeeMe, thePlayer.auHa })
                if (s != null) _herVoices.Add(s);
        foreach (var b in scene.All<Button>())
        {
            if (!_buttons.TryGetValue(b.Text, out var same)) _buttons[b.Text] = same = new List<Button>();
            same.Add(b);
        }
        _body = null;
        foreach (var b in scene.All<CharacterBody>())
            if (b.GameObject.Tag == "Player") _body = b;
        _eye = _body?.GameObject.GetComponentInChildren<Camera>();
        EscapeSeen = null;
        Won = false;
    }

    static BoxCollider? SolidBox(GameObject? hunter)
    {
        if (hunter == null) return null;
        foreach (var c in hunter.Components)
            if (c is BoxCollider { IsTrigger: false } box) return box;
        return null;
    }

    /// <summary>The button with that label, when it is on the screen.</summary>
    public Button? Shown(Runtime rt, string text)
    {
        if (!_buttons.TryGetValue(text, out var all)) return null;
        foreach (var b in all)
            if (b.Interactable && rt.Ui.IsShown(b)) return b;
        return null;
    }

    public void Observe(Runtime rt, float now)
    {
        Now = now;
        var scene = rt.Scene;
        Paused = rt.Time.TimeScale == 0 && Shown(rt, "Resume") != null;
        InPlay = _player != null && Shown(rt, "Pause") != null;
        Captions = rt.Audio.Captions;
        if (_player is { } p)
        {
            Won = p.winUI.ActiveInHierarchy;
            if (p.camDemo1.ActiveInHierarchy) EscapeSeen = "car";
            else if (p.camDemo2.ActiveInHierarchy) EscapeSeen = "tunnel";
            Dying = p.liveUI.ActiveInHierarchy || p.bloodlyUI.ActiveInHierarchy;
            Held = p.handIsEmpty || p.handObj == null || ReferenceEquals(p.handObj, p.mptyObj) ? null : p.handObj.Name;
            Ammo = int.TryParse(p.ammoText.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int a) ? a : 0;
            HandShown = p.btn_hand_obj.ActiveInHierarchy;
        }
        if (_body == null || _eye == null) return;
        Body = _body.Transform.Position;
        BodyForward = _body.Transform.Forward;
        BodyRight = _body.Transform.Right;
        Floor = scene.Navigation.TryGetFloorHeight(Body, out float floor) ? floor : Body.Y - 0.9f;
        Crouched = Shown(rt, "Stand") != null;
        var et = _eye.Transform;
        Eye = et.Position;
        Forward = et.Forward;
        Yaw = MathF.Atan2(Forward.X, Forward.Z) * MathUtil.Rad2Deg;
        Pitch = MathF.Asin(Math.Clamp(Forward.Y, -1f, 1f)) * MathUtil.Rad2Deg;
        Aimed = scene.Physics.Raycast(Eye, Forward, Reach.AimLength, out var hit, ignore: _body) ? hit.GameObject : null;
        Look(scene, _her, _herBox, ref Her);
        Look(scene, _him, _hisBox, ref Him);
        (HerLoud, HerPan) = Loudest(_herSounds);
        (HisLoud, _) = Loudest(_hisSounds);
        Steps();
        ChaseLoud = _chase is { IsPlaying: true } c ? c.EffectiveVolume : 0f;
        HerVoice = false;
        foreach (var s in _herVoices)
            if (s.IsPlaying && s.EffectiveVolume > 0.02f) HerVoice = true;
    }

    /// <summary>The figure is drawn in the eye's view: inside its angles, near enough, and the eye's ray to it meets nothing else first.</summary>
    void Look(Scene scene, GameObject? who, BoxCollider? box, ref Sighting s)
    {
        s.InView = false;
        if (who == null || box == null || !who.ActiveInHierarchy || _eye == null) return;
        var centre = box.Transform.TransformPoint(box.Center);
        var top = centre + Vector3.UnitY * (box.Size.Y * 0.35f);
        foreach (var point in new[] { centre, top })
        {
            var to = point - Eye;
            float d = to.Length();
            if (d < 0.05f || d > SightRange) continue;
            var dir = to / d;
            if (!InFrame(dir)) continue;
            if (!scene.Physics.Raycast(Eye, dir, d + 0.5f, out var hit, ignore: _body) || hit.GameObject != who) continue;
            s.InView = true;
            s.At = who.Transform.Position;
            s.Aim = centre;
            s.When = Now;
            s.Facing = who.Transform.Forward;
            return;
        }
    }

    bool InFrame(Vector3 dir)
    {
        var t = _eye!.Transform;
        float half = _eye.FieldOfView * 0.5f * MathUtil.Deg2Rad;
        float z = Vector3.Dot(dir, t.Forward);
        if (z <= 0.05f) return false;
        float x = Vector3.Dot(dir, t.Right) / z, y = Vector3.Dot(dir, t.Up) / z;
        float tanV = MathF.Tan(half);
        return MathF.Abs(y) <= tanV && MathF.Abs(x) <= tanV * Aspect;
    }

    /// <summary>
    /// Her steps as a listener takes them in. Each new step (a new footfall: the source starts again, or
    /// changes to another of its variations) is judged for distance from its loudness, lifted again by what
    /// the walls took (a dull sound is known to come through a wall), read back through the way a sound
    /// falls off with distance, and kept for <see cref="StepMemory"/> s; its side adds to the evidence for
    /// the way she is, and turning the head while listening tells front from back.
    /// </summary>
    void Steps()
    {
        const float Dt = 1f / 60f;
        var s = _herSteps;
        bool sounding = s != null && s.IsPlaying && s.EffectiveVolume >= 0.005f;
        // Evidence fades: what was heard two seconds ago counts for little.
        float fade = MathF.Exp(-Dt / 1.5f);
        for (int i = 0; i < _bearing.Length; i++) _bearing[i] *= fade;
        if (sounding)
        {
            bool fresh = !_stepWasPlaying || !ReferenceEquals(s!.Clip, _lastStepClip);
            _lastStepClip = s!.Clip;
            float distance = JudgeDistance(s);
            if (fresh) _heard.Add((Now, s.EffectiveVolume, distance));
            else if (_heard.Count > 0 && s.EffectiveVolume > _heard[^1].Loud)
                _heard[^1] = (_heard[^1].When, s.EffectiveVolume, distance);
            StepsPan = s.Pan;
            StepsDull = s.Muffle;
            StepsAgo = 0;
            AddBearing(s.Pan, s.EffectiveVolume);
        }
        else StepsAgo += Dt;
        _stepWasPlaying = sounding;
        while (_heard.Count > 0 && Now - _heard[0].When > StepMemory + TrendSpan) _heard.RemoveAt(0);

        StepsLoud = 0;
        StepsDistance = float.PositiveInfinity;
        foreach (var h in _heard)
            if (Now - h.When <= StepMemory && h.Loud > StepsLoud)
            {
                StepsLoud = h.Loud;
                StepsDistance = h.Distance;
            }
        if (StepsLoud == 0) StepsPan = StepsDull = 0;
        StepsCloser = 0;
        if (_heard.Count >= 2)
        {
            var last = _heard[^1];
            float before = float.NaN;
            foreach (var h in _heard)
                if (last.When - h.When >= TrendSpan * 0.5f) before = h.Distance;
            if (!float.IsNaN(before) && Now - last.When <= StepMemory) StepsCloser = last.Distance - before;
        }
        ReadBearing();
    }

    float JudgeDistance(SoundSource s)
    {
        float gain = s.EffectiveVolume / Math.Max(0.05f, s.Volume * (1f - 0.6f * s.Muffle));
        float min = Math.Max(s.MinDistance, 0.01f), floor = min / Math.Max(s.MaxDistance, min + 0.01f);
        float g = Math.Clamp(gain, 0.001f, 1f);
        return min / (g * (1f - floor) + floor);
    }

    /// <summary>
    /// A step's side as a heading: from the pan alone it is one of two, ahead or behind on that side; both
    /// get the evidence. As the head turns the true one stays put and its mirror moves, so it wins.
    /// </summary>
    void AddBearing(float pan, float loud)
    {
        float side = Math.Clamp(pan / 0.8f, -1f, 1f);
        float a = MathF.Asin(side) * MathUtil.Rad2Deg;
        foreach (float rel in new[] { a, 180f - a })
        {
            float world = Yaw + rel;
            int bin = (int)MathF.Floor(((world % 360f) + 360f) % 360f / 10f) % 36;
            _bearing[bin] += loud;
            _bearing[(bin + 1) % 36] += loud * 0.5f;
            _bearing[(bin + 35) % 36] += loud * 0.5f;
        }
    }

    void ReadBearing()
    {
        int best = 0;
        float total = 0;
        for (int i = 0; i < 36; i++)
        {
            total += _bearing[i];
            if (_bearing[i] > _bearing[best]) best = i;
        }
        if (total < 0.05f || StepsAgo > 4f)
        {
            StepsBearing = float.NaN;
            BearingSure = 0;
            return;
        }
        StepsBearing = best * 10f + 5f;
        if (StepsBearing > 180f) StepsBearing -= 360f;
        // The mirror of the best across the line of the ears: as strong means front and back are not told apart.
        float rel = StepsBearing - Yaw;
        float mirror = Yaw + 180f - rel;
        int m = (int)MathF.Floor(((mirror % 360f) + 360f) % 360f / 10f) % 36;
        float other = Math.Max(_bearing[m], Math.Max(_bearing[(m + 1) % 36], _bearing[(m + 35) % 36]));
        BearingSure = Math.Clamp(1f - other / Math.Max(_bearing[best], 1e-4f), 0f, 1f);
    }

    static (float Volume, float Pan) Loudest(List<SoundSource> sources)
    {
        float best = 0, pan = 0;
        foreach (var s in sources)
            if (s.IsPlaying && s.EffectiveVolume > best)
            {
                best = s.EffectiveVolume;
                pan = s.Pan;
            }
        return (best, pan);
    }
}
