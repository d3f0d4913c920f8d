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
    float _quietFor, _hiddenFor, _fleeUntil, _loudBefore;
    Vector3 _fleeTo;
    bool _fleeing;
    string? _hideZone;
    readonly HashSet<string> _opened = new(StringComparer.Ordinal);
    /// <summary>A shot lined up: the frames it has been aimed.</summary>
    int _aimFrames;
    float _lastShot = float.NegativeInfinity;

    /// <summary>
    /// She hunts this player: the game's chase layer (the heartbeat and breath, captioned "she hunts you")
    /// sounds, or she was in view facing it a moment ago, before the heartbeat has come up.
    /// </summary>
    bool Hunted => _see.ChaseLoud > ChaseHeard || _see.Now - _seenFacingAt < 1.5f;
    /// <summary>The chase layer is heard at this share of the mix or more.</summary>
    const float ChaseHeard = 0.03f;
    /// <summary>Hunted, it runs once she is nearer than this.</summary>
    const float FleeWithin = 8f;
    float _seenFacingAt = float.NegativeInfinity;

    /// <summary>Why it thinks she hunts it, for the log.</summary>
    public string Why => $"seen facing {_see.Now - _seenFacingAt:0.0} s ago, chase layer {_see.ChaseLoud:0.00}, her steps {_see.StepsLoud:0.00} at {_see.StepsDistance:0.0} m closing {_see.StepsCloser:0.0} from {_see.StepsBearing:0} ({_see.BearingSure:0.0}), in view {_see.Her.InView}";

    /// <summary>A catch ends every chase: what was feared before it is no guide after the respawn.</summary>
    void NewLife()
    {
        _seenFacingAt = float.NegativeInfinity;
        // Woken at the respawn: the place to stand for the step under way is found afresh from there.
        ForgetUse();
        _mode = Mode.Plan;
        _fleeing = false;
        _loudBefore = 0;
        _weighAgain = true;
    }

    void Play(Runtime rt)
    {
        _hands.StandStill();
        _lookAside = null;
        if (_see.Her.InView && FacesMe(_see.Her)) _seenFacingAt = _see.Now;
        if (_see.Him.InView) _seenFacingAt = _see.Now;
        Listen();

        // A loaded gun in the hand: a hunter in view is shot at.
        if (Armed && ShootTarget() is { } target)
        {
            _mode = Mode.Shoot;
            Doing = "shooting";
            Shoot(rt, target.Her, target.Aim);
            return;
        }
        _aimFrames = 0;
        if (_see.Crouched && (!_atSpot || _mode != Mode.Plan)) StandUp();

        float near = HerDistance;
        // Out with the loaded gun to stun her: she who comes is what is wanted; the hunt faces her.
        if (Armed && Hunting && !HerDown)
        {
            _fleeing = false;
            _mode = Mode.Plan;
            FollowPlan(rt);
            return;
        }
        // Hunted and she is close: away from her. Farther off, she is slow: the plan goes on, clear of her.
        if (Hunted && !HerDown && (near < FleeWithin || _see.Her.InView && near < 12f))
        {
            _mode = Mode.Flee;
            Flee(rt, run: true);
            return;
        }
        // Coming: near, and her steps not drawing away (a person hears a stride or two and judges).
        bool coming = near < 7f && (_see.Her.InView || _see.StepsCloser < 0.5f);
        _loudBefore = _see.StepsLoud;
        if (!HerDown && !Hunted && (_mode == Mode.Hide || coming))
        {
            if (GoHide(rt)) return;
            _mode = Mode.Flee;
            Doing = "keeping out of her way";
            Flee(rt, run: true);
            return;
        }
        if (_mode == Mode.Flee && !HerDown && near < 11f && !_arrived)
        {
            Flee(rt, run: true);
            return;
        }
        _fleeing = false;
        _mode = Mode.Plan;
        FollowPlan(rt);
    }

    /// <summary>How far she is, as this player can tell: from where she was seen just now, else from her steps.</summary>
    float HerDistance => _see.Her.Since(_see.Now) < 1.5f ? Vector3.Distance(_see.Her.At, _see.Body) : _see.StepsDistance;

    float _listenFor, _lookBackAt = float.NegativeInfinity;
    float? _lookAside;

    /// <summary>Her steps near and she is not in sight: look the way they come from, as a person would, while walking on.</summary>
    void Listen()
    {
        if (_see.Her.InView || _see.StepsDistance > 9f || _see.Her.Since(_see.Now) < 1f)
        {
            _listenFor = 0;
            return;
        }
        if (_listenFor == 0)
        {
            _lookBackAt = _see.Now;
            _listenSide = _see.StepsPan > 0.25f ? 90f : _see.StepsPan < -0.25f ? -90f : 180f;
            _listenFrom = _see.Yaw;
        }
        _listenFor += Dt;
        if (_listenFor < 0.8f) _lookAside = _listenFrom + _listenSide;
        else if (_listenFor > 3f) _listenFor = 0;
    }

    float _listenSide, _listenFrom;

    bool FacesMe(in Sighting s)
    {
        var to = _see.Body - s.At;
        to.Y = 0;
        float d = to.Length();
        if (d < 2.5f) return true;
        var f = Flat(s.Facing);
        return Vector3.Dot(f, to / d) > 0.85f;
    }

    /// <summary>
    /// Where she is, as far as this player can tell: where she was seen, if lately; else the way her steps
    /// come from at the distance they sound. Where front and back are not yet told apart, the side that the
    /// map has floor on counts, and then behind (she would be seen ahead).
    /// </summary>
    Vector3 HerGuess()
    {
        if (_see.Her.Since(_see.Now) < 3f) return _see.Her.At;
        float d = float.IsInfinity(_see.StepsDistance) ? 6f : Math.Min(_see.StepsDistance, 12f);
        if (float.IsNaN(_see.StepsBearing))
            return _see.Body - Flat(_see.BodyForward) * d;
        var at = AlongHeading(_see.StepsBearing, d);
        if (_see.BearingSure > 0.35f) return at;
        float mirror = _see.Yaw + 180f - (_see.StepsBearing - _see.Yaw);
        var other = AlongHeading(mirror, d);
        bool floorAt = Nav.IsWalkable(at, 0.2f), floorOther = Nav.IsWalkable(other, 0.2f);
        if (floorAt != floorOther) return floorAt ? at : other;
        // Neither settles it: the one behind.
        return Vector3.Dot(at - _see.Body, Flat(_see.BodyForward)) < 0 ? at : other;
    }

    Vector3 AlongHeading(float heading, float d)
    {
        float r = heading * MathUtil.Deg2Rad;
        return new Vector3(_see.Body.X + MathF.Sin(r) * d, _see.Body.Y, _see.Body.Z + MathF.Cos(r) * d);
    }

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

    float _standWait;

    void StandUp()
    {
        if ((_standWait -= Dt) > 0) return;
        if (_hands.Tap(Key.C)) _standWait = 0.3f;
    }

    bool _arrived;

    void Flee(Runtime rt, bool run)
    {
        if (_mode == Mode.Flee && Doing != "keeping out of her way") Doing = "running from her";
        var threat = Threat();
        // A hunter came into view where the way runs: a new way at once.
        bool blocked = _fleeing && _hasGoal && (_see.Her.InView || _see.Him.InView) && _see.Now >= _recheckAt
            && PathLength(_see.Body, _fleeTo, out float close, threat) < float.PositiveInfinity && close < 2.5f;
        if (_see.Her.InView || _see.Him.InView) _recheckAt = Math.Max(_recheckAt, _see.Now + 0.25f);
        bool cornered = _arrived && HerDistance < 7f || _stucks > 1;
        // Her steps grow louder on the way being run: she is that way after all; a new way, now the ears know better.
        bool closing = _fleeing && !_arrived && !_see.Her.InView && _see.StepsCloser < -1f && _see.StepsDistance < 8f && _see.Now >= _recheckAt;
        if (closing) _recheckAt = _see.Now + 1f;
        if (!_fleeing || blocked || cornered || closing || !_hasGoal || _see.Now > _fleeUntil)
        {
            _fleeing = true;
            _arrived = false;
            _fleeUntil = _see.Now + 20f;
            float best = float.NegativeInfinity, leastBad = float.NegativeInfinity;
            Vector3 pick = _see.Body, fallback = _see.Body;
            foreach (var r in PlaytestHouse.Refuges)
            {
                if (Flat(r, _see.Body) < 3f) continue;
                // How far she would have to go, and how far this player, the way not passing her.
                float hers = PathLength(threat, r);
                if (float.IsInfinity(hers)) hers = Vector3.Distance(threat, r) * 1.5f;
                float mine = PathLength(_see.Body, r, out float closest, threat);
                if (float.IsInfinity(mine)) continue;
                // Nowhere clear: the way that keeps farthest from her, run fast past her rather than wait for her.
                float bad = closest;
                if (bad > leastBad)
                {
                    leastBad = bad;
                    fallback = r;
                }
                if (hers < 7f || closest < 2.5f) continue;
                float score = hers - 0.5f * mine + _rng.Range(0f, 1.5f);
                if (score > best)
                {
                    best = score;
                    pick = r;
                }
            }
            if (float.IsNegativeInfinity(best)) pick = fallback;
            _fleeTo = pick;
            _hasGoal = false;
            SetGoal(pick);
        }
        if (Walk(rt, 0.8f, run))
        {
            // There: wait and listen until her steps fade, looking about.
            _arrived = true;
            TurnTowards(_see.Yaw + 2f, 0);
        }
    }

    float _recheckAt;

    /// <summary>The hunter to keep away from: the old man when he was the one seen last, else her, as well as she can be placed.</summary>
    Vector3 Threat() =>
        _see.Him.Since(_see.Now) < 4f && _see.Him.Since(_see.Now) <= _see.Her.Since(_see.Now) ? _see.Him.At : HerGuess();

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
            float best = 10f;
            var her = HerGuess();
            foreach (var name in PlaytestHouse.BedZones)
            {
                if (rt.Scene.Find(name) is not { } zone) continue;
                float d = PathLength(_see.Body, zone.Transform.Position, out float close, her);
                if (close < 3f || Flat(zone.Transform.Position, her) < 4f) continue;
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
        // Gone: no step of hers within earshot's near part for a while, and no heartbeat.
        _quietFor = _see.StepsDistance > 11f && _see.ChaseLoud <= ChaseHeard ? _quietFor + Dt : 0;
        if ((_hiddenFor > 4f && _quietFor > 3f) || _hiddenFor > 50f)
        {
            if (_hands.Tap(Key.H)) _hidden = HidePlace.None;
        }
    }
}
