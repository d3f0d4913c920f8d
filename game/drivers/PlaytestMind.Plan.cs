using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// The plan: the steps of the chains one after another, each done through the crosshair and the use key.
public sealed partial class PlaytestMind
{
    /// <summary>A place to stand to use a thing: the body's floor point, the point to aim at, and whether crouched.</summary>
    readonly record struct Spot(Vector3 Foot, Vector3 Aim, bool Crouch);

    /// <summary>How high the eye is above the floor standing and crouched; learnt from the view as it goes.</summary>
    float StandingEye = 1.7f, CrouchedEye = 0.72f;

    GameObject? _useTarget;
    Spot? _spot;
    readonly List<Spot> _badSpots = new();
    float _useFor, _afterUse;
    int _useFails;

    public string UseNote => _spot is { } s ? $"spot ({s.Foot.X:0.00},{s.Foot.Y:0.00},{s.Foot.Z:0.00}) aim ({s.Aim.X:0.00},{s.Aim.Y:0.00},{s.Aim.Z:0.00}){(s.Crouch ? " crouched" : "")} aimed {_see.Aimed?.Path ?? "-"} fails {_useFails}" : $"no spot, aimed {_see.Aimed?.Path ?? "-"}";

    /// <summary>The thing the step under way is about (the item for a put), for the log.</summary>
    public string? StepThing => _next < _plan.Count ? _plan[_next].Item ?? _plan[_next].Target : null;

    /// <summary>The step under way, for the log.</summary>
    public string Step => _next < _plan.Count ? _plan[_next].ToString() : "none";

    void FollowPlan(Runtime rt)
    {
        if (_see.Floor > -100f && _see.Eye.Y - _see.Floor is float up and > 0.3f and < 2.2f)
        {
            if (_see.Crouched) CrouchedEye = CrouchedEye * 0.9f + up * 0.1f;
            else StandingEye = StandingEye * 0.9f + up * 0.1f;
        }
        if (_afterUse > 0)
        {
            _afterUse -= Dt;
            return;
        }
        Reconsider(rt);
        if (_next >= _plan.Count)
        {
            if (!_routeChosen) ChooseRoute(rt);
            else
            {
                Doing = "waiting for the way out";
                return;
            }
        }
        if (_next >= _plan.Count) return;
        var step = _plan[_next];
        Doing = step.ToString();
        switch (step.Kind)
        {
            case StepKind.Open:
            case StepKind.Close:
                if (rt.Scene.Find(step.Target) is not { } thing) { Done(); return; }
                if (Use(rt, thing)) Done(1.5f);
                break;
            case StepKind.Take:
                if (_see.Held == step.Target) { Done(); return; }
                if (rt.Scene.Find(step.Target) is not { ActiveInHierarchy: true } item) { Wait(rt); return; }
                if (_useTarget != item && DoorBetween(rt, item) is { } door && _roundDoor.Add(item.Name))
                {
                    // Its cupboard stands open with the door between: shut it from this side, open it from the other.
                    _plan.Insert(_next, new PlanStep(StepKind.Close, door));
                    _plan.Insert(_next + 1, new PlanStep(StepKind.Open, door));
                    return;
                }
                if (Use(rt, item)) _afterUse = 0.4f;
                break;
            case StepKind.Cartridge:
                if (rt.Scene.Find(step.Target) is not { ActiveInHierarchy: true } cartridge) { Done(); return; }
                if (Use(rt, cartridge)) _afterUse = 0.4f;
                break;
            case StepKind.Put:
                if (_see.Held != step.Item)
                {
                    // Lost on the way (a catch drops what the hand holds): fetch it again from where it lies.
                    if (rt.Scene.Find(step.Item!) is { ActiveInHierarchy: true } lost)
                    {
                        Doing = $"fetching the {step.Item} again";
                        if (Use(rt, lost)) _afterUse = 0.4f;
                    }
                    else Done();
                    return;
                }
                if (rt.Scene.Find(step.Target) is not { } place) { Done(); return; }
                if (Use(rt, place)) _afterUse = 0.6f;
                break;
            case StepKind.Await:
                if (rt.Scene.Find(step.Target) is { ActiveInHierarchy: true } && _sinceDone > 6f) Done();
                else Wait(rt);
                break;
            case StepKind.Stun:
                Hunt(rt);
                break;
        }
    }

    float _sinceDone;
    /// <summary>Things whose cupboard door this player has already shut and opened again from the other side.</summary>
    readonly HashSet<string> _roundDoor = new(StringComparer.Ordinal);

    void Done(float pause = 0)
    {
        if (_next < _plan.Count) _done.Add(_plan[_next]);
        _next++;
        _afterUse = pause;
        _sinceDone = 0;
        ForgetUse();
        _weighAgain = true;
    }

    /// <summary>At a place to use a thing, in the posture it needs: the only time to stay crouched.</summary>
    bool _atSpot;

    void ForgetUse()
    {
        _atSpot = false;
        _useTarget = null;
        _spot = null;
        _badSpots.Clear();
        _useFails = 0;
        ClearWalk();
    }

    /// <summary>Nothing to do but let time pass: stand still and look about.</summary>
    void Wait(Runtime rt)
    {
        _sinceDone += Dt;
        _hands.StandStill();
        TurnTowards(_see.Yaw + 1.5f, 0);
    }

    /// <summary>
    /// Walks to a place from which the crosshair meets the thing, turns to it and taps the use key once the
    /// crosshair is on it. True in the frame the key is tapped.
    /// </summary>
    bool Use(Runtime rt, GameObject target)
    {
        _sinceDone += Dt;
        if (_useTarget != target)
        {
            ForgetUse();
            _useTarget = target;
        }
        if (_spot == null)
        {
            if (_see.Now < _findAgainAt)
            {
                Wait(rt);
                return false;
            }
            _spot = FindSpot(rt, target);
            // Nowhere to stand just now (a door swinging, the map not yet free): look again in a moment.
            if (_spot == null) _findAgainAt = _see.Now + 0.75f;
            _useFor = 0;
            if (_spot == null)
            {
                Doing = $"no place to reach {target.Name} from";
                _badSpots.Clear();
                Wait(rt);
                // Looked for long enough: out of reach for this game, and the way out it belongs to weighs so.
                if ((_noPlaceFor += 0.75f) > 30f && Unreachable.TryAdd(target.Name, target.Transform.Position)) _weighAgain = true;
                return false;
            }
            _noPlaceFor = 0;
            _hasGoal = false;
            SetGoal(_spot.Value.Foot);
        }
        var spot = _spot.Value;
        // The walk may have been another's meanwhile (a run from her): back to this place.
        if (_useFor == 0) SetGoal(spot.Foot);
        // Near enough to reach it from where the body stands: stop here, as a player reaches out.
        if (_useFor == 0 && Flat(_see.Body, spot.Foot) < 1.2f && FromHere(rt, target) is { } here) _spot = spot = here;
        else if (_useFor == 0 && !Walk(rt, 0.12f, run: true))
        {
            if (_stucks > 1) Abandon();
            return false;
        }
        _hands.StandStill();
        if (spot.Crouch && !_see.Crouched)
        {
            if (_crouchWait <= 0 && _hands.Tap(Key.C)) _crouchWait = 0.3f;
            _crouchWait -= Dt;
            return false;
        }
        if (!spot.Crouch && _see.Crouched)
        {
            if (_crouchWait <= 0 && _hands.Tap(Key.C)) _crouchWait = 0.3f;
            _crouchWait -= Dt;
            return false;
        }
        if (_useFor == 0)
        {
            // At the place, in the posture: the point to aim at is the one the eye itself meets from here.
            if (FromHere(rt, target) is { } exact && exact.Crouch == spot.Crouch) _spot = spot = exact;
            else if (FromHere(rt, target) is { } other) { _spot = other; return false; }
            else
            {
                Abandon();
                return false;
            }
        }
        _atSpot = true;
        _useFor += Dt;
        if (_useFor > 2.5f)
        {
            Abandon();
            return false;
        }
        bool on = AimAt(spot.Aim, 1f);
        if (on && _see.Aimed != null && _see.Aimed.IsWithin(target) && _useFor > 0.1f && _hands.Tap(Key.E))
        {
            _useTarget = null;
            _spot = null;
            _badSpots.Clear();
            _useFails = 0;
            _atSpot = false;
            return true;
        }
        return false;
    }

    /// <summary>This place did not serve: another one next time.</summary>
    public Action<string>? Trace;

    void Abandon()
    {
        Trace?.Invoke($"gave up a place for {_useTarget?.Name}: {UseNote}, body ({_see.Body.X:0.00}, {_see.Body.Y:0.00}, {_see.Body.Z:0.00}) eye height {_see.Eye.Y - _see.Floor:0.00}, stucks {_stucks}, aimed for {_useFor:0.0} s");
        _atSpot = false;
        if (_spot is { } s) _badSpots.Add(s);
        _spot = null;
        _useFails++;
        ClearWalk();
        if (_useFails > 6)
        {
            // Every place has failed: start afresh in a moment, from wherever the body is then.
            ForgetUse();
            _findAgainAt = _see.Now + 1.5f;
        }
    }

    float _crouchWait, _findAgainAt, _noPlaceFor;

    /// <summary>A place at the body's own spot from which the thing can be reached, standing or crouched; null when there is none.</summary>
    Spot? FromHere(Runtime rt, GameObject target)
    {
        var aims = AimPoints(target);
        var foot = new Vector3(_see.Body.X, _see.Floor, _see.Body.Z);
        foreach (bool crouch in new[] { false, true })
        {
            var eye = crouch == _see.Crouched ? _see.Eye : new Vector3(_see.Eye.X, _see.Floor + (crouch ? CrouchedEye : StandingEye), _see.Eye.Z);
            foreach (var aim in aims)
                if (Meets(rt.Physics, eye, aim, target)) return new Spot(foot, aim, crouch);
        }
        return null;
    }

    /// <summary>The eye's ray to the point meets the thing first, within reach and the look's pitch.</summary>
    bool Meets(PhysicsWorld physics, Vector3 eye, Vector3 aim, GameObject target)
    {
        var d = aim - eye;
        float len = d.Length();
        if (len > Reach.AimLength - 0.08f || len < 0.2f) return false;
        if (MathF.Abs(MathF.Asin(d.Y / len) * MathUtil.Rad2Deg) > 44.3f) return false;
        return physics.Raycast(eye, d / len, Reach.AimLength, out var hit, ignore: _see.BodyCollider) && hit.GameObject?.IsWithin(target) == true;
    }

    static readonly float[] Rings = [0.75f, 0.95f, 0.6f, 0.85f, 1.1f, 0.5f];
    const int Angles = 24;

    /// <summary>
    /// Where to stand to use the thing, as a player who knows the house would: walkable floor near it,
    /// reachable from here, from which the eye's ray to a point of the thing meets it first within reach and
    /// within the look's pitch; standing if it can be done standing. The nearest such place by the map.
    /// </summary>
    Spot? FindSpot(Runtime rt, GameObject target)
    {
        var aims = AimPoints(target);
        if (aims.Count == 0) return null;
        var physics = rt.Physics;
        var nav = Nav;
        var found = new List<Spot>();
        foreach (bool crouch in new[] { false, true })
        {
            float eyeUp = crouch ? CrouchedEye : StandingEye;
            foreach (float r in Rings)
                foreach (var aim in aims)
                    for (int a = 0; a < Angles; a++)
                    {
                        float angle = a * MathF.Tau / Angles;
                        var foot = new Vector3(aim.X + r * MathF.Sin(angle), aim.Y, aim.Z + r * MathF.Cos(angle));
                        if (!nav.IsWalkable(foot, Radius) || !nav.TryGetFloorHeight(foot, out float floor)) continue;
                        if (floor > aim.Y + 0.3f) continue;
                        var eye = new Vector3(foot.X, floor + eyeUp, foot.Z);
                        if (!Meets(physics, eye, aim, target) || !Roomy(physics, new Vector3(foot.X, floor, foot.Z))) continue;
                        var spot = new Spot(new Vector3(foot.X, floor, foot.Z), aim, crouch);
                        if (IsBad(spot)) continue;
                        found.Add(spot);
                    }
            if (found.Count > 0) break;
        }
        if (found.Count == 0) return null;
        // A cupboard's door swings out on its hinge's side and then stands between that side and the shelf:
        // a player who has opened one before stands on the other side (but shuts it from either).
        if (_next < _plan.Count && _plan[_next].Kind != StepKind.Close && HingeOf(target) is (Vector3 centre, Vector3 hinge, _))
        {
            var away = Flat(hinge - centre);
            var open = found.FindAll(f => Vector3.Dot(Flat(f.Foot - centre), away) < 0.1f);
            if (open.Count > 0) found = open;
        }
        found.Sort((x, y) => Flat(x.Foot, _see.Body).CompareTo(Flat(y.Foot, _see.Body)));
        Spot? best = null;
        float bestLen = float.PositiveInfinity;
        // The nearest few by the map; further ones only when none of those can be walked to.
        for (int i = 0, tried = 0; i < found.Count && tried < 40 && (best == null || tried < 12); i++)
        {
            if (i > 0 && Flat(found[i].Foot, found[i - 1].Foot) < 0.1f) continue;
            tried++;
            float len = RoomyPathLength(_see.Body, found[i].Foot);
            // A place the body fits only by the map's narrowest ways counts, but far behind the rest.
            if (float.IsInfinity(len)) len = PathLength(_see.Body, found[i].Foot) + 50f;
            if (len < bestLen)
            {
                bestLen = len;
                best = found[i];
            }
        }
        return best;
    }

    /// <summary>The middle of the cupboard the thing is or lies in, its door's hinge and the door; null when it has none.</summary>
    static (Vector3 Centre, Vector3 Hinge, GameObject Hinged)? HingeOf(GameObject target)
    {
        for (var at = target; at != null; at = at.Parent)
        {
            foreach (var child in at.Children)
                if (child.Name.EndsWith("Hinge", StringComparison.Ordinal) && child.GetComponent<NavObstacle>() != null)
                    return (at.Transform.Position, child.Transform.Position, child);
            if (at.Name.EndsWith("Cabinet", StringComparison.Ordinal)) break;
        }
        return null;
    }

    /// <summary>
    /// The name of the open cupboard door that stands between this player and the thing inside: the door is
    /// seen swung out, and this player is on its hinge's side. Null otherwise.
    /// </summary>
    string? DoorBetween(Runtime rt, GameObject item)
    {
        if (HingeOf(item) is not (Vector3 centre, Vector3 hinge, GameObject hinged)) return null;
        if (MathF.Abs(hinged.Transform.LocalRotation.Y) < 0.2f) return null;
        if (Vector3.Dot(Flat(_see.Body - centre), Flat(hinge - centre)) < 0.1f) return null;
        foreach (var child in hinged.Children)
            if (child.Tag == "kabinet") return child.Name;
        return null;
    }

    /// <summary>The body fits there: short rays out from where it would stand, at the knee and the chest, meet nothing.</summary>
    bool Roomy(PhysicsWorld physics, Vector3 foot)
    {
        foreach (float up in new[] { 0.4f, 1.1f })
            for (int a = 0; a < 8; a++)
            {
                float angle = a * MathF.Tau / 8;
                var dir = new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle));
                var at = foot + Vector3.UnitY * up;
                // Out from the middle, and in towards it: a ray that starts inside a thing does not meet it.
                if (physics.Raycast(at, dir, Radius + 0.04f, out _, ignore: _see.BodyCollider)) return false;
                if (physics.Raycast(at + dir * (Radius + 0.04f), -dir, Radius + 0.04f, out _, ignore: _see.BodyCollider)) return false;
            }
        return true;
    }

    bool IsBad(Spot s)
    {
        foreach (var b in _badSpots)
            if (Flat(b.Foot, s.Foot) < 0.25f) return true;
        return false;
    }

    /// <summary>Points on the thing's solid boxes to put the crosshair on: the middle first, then towards its faces.</summary>
    static List<Vector3> AimPoints(GameObject target)
    {
        var boxes = new List<BoxCollider>();
        foreach (var c in target.Components)
            if (c is BoxCollider { IsTrigger: false, Enabled: true } b) boxes.Add(b);
        if (boxes.Count == 0)
            foreach (var b in target.GetComponentsInChildren<BoxCollider>())
                if (!b.IsTrigger && b.Enabled && b.GameObject.ActiveInHierarchy) boxes.Add(b);
        var points = new List<Vector3>();
        foreach (var b in boxes)
            Reach.AddCentreAndFaces(b, 0.7f, points);
        return points;
    }

    /// <summary>The car key is on her: look for her, shoot her, and the key lies at her feet.</summary>
    void Hunt(Runtime rt)
    {
        if (rt.Scene.Find("carKey") is { ActiveInHierarchy: true })
        {
            Done();
            return;
        }
        Doing = "looking for her with the gun";
        if (_see.Held != "gun" || _see.Ammo == 0)
        {
            // Without the gun or cartridges the hunt cannot be done: fetch what is missing.
            if (_see.Held != "gun" && rt.Scene.Find("gun") is { ActiveInHierarchy: true } gun) { Use(rt, gun); return; }
            foreach (var c in rt.Scene.All<BoxCollider>())
                if (c.GameObject.Tag == "bullet" && c.GameObject.ActiveInHierarchy && !c.IsTrigger)
                {
                    Use(rt, c.GameObject);
                    return;
                }
            Wait(rt);
            return;
        }
        // Her steps heard: turn that way and let her come into the sights. Else walk where she was seen
        // last, or from room to room.
        if (!_see.Her.InView && !float.IsNaN(_see.StepsBearing) && _see.StepsDistance < 14f)
        {
            Doing = "waiting for her with the gun";
            _hands.StandStill();
            TurnTowards(_see.StepsBearing, 0);
            return;
        }
        if (!_hasGoal || Walk(rt, 1f, run: false))
        {
            var to = !float.IsNaN(_see.Her.When) && _see.Her.Since(_see.Now) < 20f
                ? _see.Her.At
                : PlaytestHouse.Refuges[_rng.Range(0, PlaytestHouse.Refuges.Length)];
            _hasGoal = false;
            SetGoal(to);
        }
    }

    /// <summary>The step under way is the hunt for her with the gun.</summary>
    bool Hunting => _next < _plan.Count && _plan[_next].Kind == StepKind.Stun;
}
