using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// Free play: keep clear of the hunters, and otherwise work through the plan.
public sealed partial class PlaytestMind
{
    enum Mode { Plan, Flee, Hide, Shoot }
    enum HidePlace { None, Bed }

    Mode _mode;
    HidePlace _hidden;
    bool _crouched;
    float _tauntAt = float.NegativeInfinity, _quietFor, _hiddenFor, _fleeUntil, _loudBefore;
    Vector3 _fleeTo;
    bool _fleeing;
    string? _hideZone;
    readonly HashSet<string> _opened = new(StringComparer.Ordinal);
    /// <summary>A shot lined up: the frames it has been aimed.</summary>
    int _aimFrames;
    float _lastShot = float.NegativeInfinity;

    /// <summary>How long she keeps after a player she has seen, as a returning player knows it: a little more than her chase.</summary>
    float HuntMemory => _difficulty switch { 0 => 9f, 1 => 11f, _ => 18f };

    /// <summary>She has seen this player: she was in view facing it, or one of her taunts was heard, a short while ago.</summary>
    bool Hunted => _see.Now - _seenFacingAt < HuntMemory || _see.Now - _tauntAt < HuntMemory;
    float _seenFacingAt = float.NegativeInfinity;

    /// <summary>Why it thinks she hunts it, for the log.</summary>
    public string Why => $"seen facing {_see.Now - _seenFacingAt:0.0} s ago, taunt {_see.Now - _tauntAt:0.0} s ago, her loudness {_see.HerLoud:0.00}, in view {_see.Her.InView}";

    void Play(Runtime rt)
    {
        _hands.StandStill();
        if (_see.HerVoice) _tauntAt = _see.Now;
        if (_see.Her.InView && FacesMe(_see.Her)) _seenFacingAt = _see.Now;
        if (_see.Him.InView) _seenFacingAt = Math.Max(_seenFacingAt, _see.Now - HuntMemory + 4f);

        // A loaded gun in the hand: a hunter in view is shot at.
        if (Armed && ShootTarget() is { } target)
        {
            _mode = Mode.Shoot;
            Doing = "shooting";
            Shoot(rt, target.Her, target.Aim);
            return;
        }
        _aimFrames = 0;
        if (_crouched && _useTarget == null) StandUp();

        if (Hunted && !HerDown && NearEnough())
        {
            _mode = Mode.Flee;
            Flee(rt);
            return;
        }
        _fleeing = false;
        float loud = _see.HerLoud;
        bool coming = loud > NearLoud && loud >= _loudBefore - 0.002f;
        _loudBefore = loud;
        if (_mode == Mode.Hide || (!Hunted && (coming || (_see.Her.InView && Flat(_see.Her.At, _see.Body) < 7f))))
        {
            if (GoHide(rt)) return;
        }
        _mode = Mode.Plan;
        FollowPlan(rt);
    }

    bool FacesMe(in Sighting s)
    {
        var to = _see.Body - s.At;
        to.Y = 0;
        float d = to.Length();
        if (d < 2.5f) return true;
        var f = Flat(s.Facing);
        return Vector3.Dot(f, to / d) > 0.85f;
    }

    /// <summary>Worth running from: near, or heard close, or not long lost sight of.</summary>
    bool NearEnough() =>
        _see.Now - _seenFacingAt < 4f || _see.HerLoud > FadedLoud * 2 || _see.Her.Since(_see.Now) < 20f && Flat(_see.Her.At, _see.Body) < 14f;

    /// <summary>Where she is, as far as this player can tell: where she was seen, if lately; else off to the side her sounds come from.</summary>
    Vector3 HerGuess() =>
        _see.Her.Since(_see.Now) < 8f ? _see.Her.At : _see.Body + Flat(_see.BodyRight) * (_see.HerPan * 5f) + Flat(_see.BodyForward) * 2f;

    bool Armed => _see.Held == "gun" && _see.Ammo > 0;
    float _herDownUntil, _himDownUntil;

    /// <summary>The hunter to shoot: in view, not lying stunned from an earlier shot, near enough to hit.</summary>
    (bool Her, Vector3 Aim)? ShootTarget()
    {
        if (_see.Now - _lastShot < 1.5f) return null;
        if (_see.Her.InView && _see.Now > _herDownUntil && Vector3.Distance(_see.Her.Aim, _see.Eye) < 14f) return (true, _see.Her.Aim);
        if (_see.Him.InView && _see.Now > _himDownUntil && Vector3.Distance(_see.Him.Aim, _see.Eye) < 14f) return (false, _see.Him.Aim);
        return null;
    }

    void Shoot(Runtime rt, bool her, Vector3 aim)
    {
        if (!AimAt(aim, 1.2f))
        {
            _aimFrames = 0;
            return;
        }
        if (++_aimFrames < 3) return;
        // The crosshair is on the figure, nothing between: fire (the fire button's key).
        if (!rt.Physics.Raycast(_see.Eye, _see.Forward, player.ShotRange, out var hit, ignore: _see.BodyCollider)
            || hit.GameObject?.Name is not ("hexla" or "grandpa")) return;
        if (!_hands.Tap(Key.F)) return;
        Shots++;
        _lastShot = _see.Now;
        _aimFrames = 0;
        // Struck, a hunter lies for 45 s; a little less, to be safe.
        if (hit.GameObject.Name == "hexla") _herDownUntil = _see.Now + 38f;
        else _himDownUntil = _see.Now + 38f;
    }

    bool HerDown => _see.Now < _herDownUntil;

    void StandUp()
    {
        if (_see.Crouched) _hands.Tap(Key.C);
        else _crouched = false;
    }

    void Flee(Runtime rt)
    {
        Doing = "running from her";
        var her = HerGuess();
        if (!_fleeing || Flat(_see.Body, _fleeTo) < 1.2f || _see.Now > _fleeUntil || !_hasGoal)
        {
            _fleeing = true;
            _fleeUntil = _see.Now + 8f;
            float best = float.NegativeInfinity;
            Vector3 pick = _see.Body;
            foreach (var r in PlaytestHouse.Refuges)
            {
                float away = Vector3.Distance(r, her);
                if (away < 7f || Flat(r, _see.Body) < 3f) continue;
                float mine = PathLength(_see.Body, r, out float closest, her);
                if (float.IsInfinity(mine) || closest < 2f) continue;
                float score = away - 0.35f * mine + _rng.Range(0f, 1.5f);
                if (score > best)
                {
                    best = score;
                    pick = r;
                }
            }
            _fleeTo = pick;
            _hasGoal = false;
            SetGoal(pick);
        }
        Walk(rt, 0.8f, run: true);
    }

    /// <summary>Goes to the nearest bed zone and hides when the hide button shows; false when none is near enough.</summary>
    bool GoHide(Runtime rt)
    {
        if (_see.Shown(rt, "Hide") != null)
        {
            if (_hands.Tap(Key.H))
            {
                Hides++;
                _hidden = HidePlace.Bed;
                _hiddenFor = _quietFor = 0;
                _mode = Mode.Plan;
            }
            return true;
        }
        if (_mode != Mode.Hide)
        {
            _hideZone = null;
            float best = 9f;
            foreach (var name in PlaytestHouse.BedZones)
            {
                if (rt.Scene.Find(name) is not { } zone) continue;
                float d = PathLength(_see.Body, zone.Transform.Position);
                if (d < best)
                {
                    best = d;
                    _hideZone = name;
                }
            }
            if (_hideZone == null) return false;
            _mode = Mode.Hide;
            _hasGoal = false;
        }
        var z = rt.Scene.Find(_hideZone!);
        if (z == null || !z.ActiveInHierarchy)
        {
            _mode = Mode.Plan;
            return false;
        }
        Doing = "going to hide";
        SetGoal(z.Transform.Position);
        if (Walk(rt, 0.25f, run: true)) _hands.Walk(0.2f, 0, false);
        return true;
    }

    /// <summary>Under a bed: listens until her steps have faded for a while, then leaves.</summary>
    void HiddenUnderBed(Runtime rt)
    {
        Doing = "hiding";
        _hiddenFor += Dt;
        _quietFor = _see.HerLoud < FadedLoud ? _quietFor + Dt : 0;
        if ((_hiddenFor > 4f && _quietFor > 3f) || _hiddenFor > 50f)
        {
            if (_hands.Tap(Key.H)) _hidden = HidePlace.None;
        }
    }
}
