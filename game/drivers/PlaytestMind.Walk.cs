using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// Walking the map's routes by steering, opening the house doors in the way, and getting a thing into the
// crosshair to use it.
public sealed partial class PlaytestMind
{
    readonly List<Vector3> _path = new();
    int _waypoint;
    Vector3 _goal;
    bool _hasGoal;
    float _gainX = 2f, _gainY = 2f, _lastLookX, _lastLookY, _lastYaw, _lastPitch;
    // Stuck: how long the walk has gone nowhere, where it was when the span began.
    float _stuckFor, _unstickFor, _doorWait;
    Vector3 _stuckFrom;
    int _stucks;
    float _unstickSide = 1;
    readonly Dictionary<GameObject, float> _doorPressed = new();

    void ClearWalk()
    {
        _path.Clear();
        _hasGoal = false;
        _waypoint = 0;
    }

    public string WalkNote = "";

    NavGrid Nav => _see.Scene!.Navigation;

    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>Plans a walk to the point; false when the map has no way there.</summary>
    bool SetGoal(Vector3 goal)
    {
        if (_hasGoal && Vector3.Distance(goal, _goal) < 0.05f && _path.Count > 0) return true;
        _goal = goal;
        _hasGoal = true;
        _waypoint = 0;
        _stucks = 0;
        // Near and in plain sight, with room for the body all the way: straight there, whatever the map
        // makes of the open cupboard door beside the way.
        if (Clear(_see.Body, goal))
        {
            _path.Clear();
            _path.Add(goal);
            return true;
        }
        // A margin beyond the body where it costs little, so corners the map knows are not cut close; but a
        // narrower way that is much shorter wins (past an open cupboard door rather than round the house).
        float bestCost = float.PositiveInfinity;
        foreach (var (width, penalty) in Widths)
        {
            if (!Way(_see.Body, goal, _scratch, width)) continue;
            float cost = Length(_see.Body, _scratch) + penalty;
            if (cost < bestCost)
            {
                bestCost = cost;
                _path.Clear();
                _path.AddRange(_scratch);
            }
        }
        // Thinner than the body only when nothing else leads there: the map's narrowest ways may not let it by.
        if (bestCost < float.PositiveInfinity || Way(_see.Body, goal, _path, 0.25f) || Way(_see.Body, goal, _path, 0.12f)
            || Way(_see.Body, goal, _path, Radius, throughDoors: true)) return true;
        _path.Clear();
        _hasGoal = false;
        return false;
    }

    /// <summary>A short walk on one floor that the body can make straight: rays at the knee and the chest, down
    /// the middle and along both its sides, meet nothing.</summary>
    bool Clear(Vector3 from, Vector3 to)
    {
        var flat = new Vector3(to.X - from.X, 0, to.Z - from.Z);
        float d = flat.Length();
        if (d < 0.05f || d > 4f || MathF.Abs(to.Y - _see.Floor) > 0.25f) return false;
        var dir = flat / d;
        var side = new Vector3(dir.Z, 0, -dir.X) * (Radius + 0.05f);
        var physics = _see.Scene!.Physics;
        foreach (float up in new[] { 0.35f, 1.1f })
            foreach (float k in new[] { -1f, 0f, 1f })
            {
                var at = new Vector3(from.X, to.Y + up, from.Z) + side * k;
                if (physics.Raycast(at, dir, d + Radius, out _, ignore: _see.BodyCollider)) return false;
            }
        return true;
    }

    /// <summary>The widths a walk is planned for, and the metres a narrower one is charged for its closeness.</summary>
    static readonly (float Width, float Penalty)[] Widths = [(Radius + 0.12f, 0f), (Radius, 1.5f)];

    static float Length(Vector3 from, List<Vector3> path)
    {
        float d = 0;
        var at = from;
        foreach (var p in path)
        {
            d += Vector3.Distance(at, p);
            at = p;
        }
        return d;
    }

    /// <summary>
    /// The map's way there for a walker of that width. The map moves an end that is too tight for the width
    /// to the nearest floor that is not, which may be across a wall: such a way does not count.
    /// A shut door the map lays in the way (the cell's) is walked through last of all: this player can open it.
    /// </summary>
    bool Way(Vector3 from, Vector3 to, List<Vector3> into, float radius, bool throughDoors = false) =>
        Nav.FindPath(from, to, into, radius, throughDoors) && into.Count > 0 && Flat(into[^1], to) < 0.45f && MathF.Abs(into[^1].Y - to.Y) < 1.5f;

    /// <summary>How far the map's way to the point is (straight-line when it has none).</summary>
    float PathLength(Vector3 from, Vector3 to) => PathLength(from, to, out _, to);

    /// <summary>The way's length for the body's full width only: a way the map finds only for a thinner walker is not taken.</summary>
    float RoomyPathLength(Vector3 from, Vector3 to) =>
        Way(from, to, _scratch, Radius) ? Length(from, _scratch) : float.PositiveInfinity;

    /// <summary>As <see cref="PathLength(Vector3, Vector3)"/>, and how close the way comes to <paramref name="avoid"/>.</summary>
    float PathLength(Vector3 from, Vector3 to, out float closest, Vector3 avoid)
    {
        closest = float.PositiveInfinity;
        if (!Way(from, to, _scratch, Radius) && !Way(from, to, _scratch, 0.25f) && !Way(from, to, _scratch, 0.12f)
            && !Way(from, to, _scratch, Radius, throughDoors: true)) return float.PositiveInfinity;
        float d = 0;
        var at = from;
        foreach (var p in _scratch)
        {
            d += Vector3.Distance(at, p);
            for (int i = 1; i <= 4; i++) closest = MathF.Min(closest, Flat(Vector3.Lerp(at, p, i / 4f), avoid));
            at = p;
        }
        return d;
    }

    readonly List<Vector3> _scratch = new();

    /// <summary>Steers along the planned walk; true once within <paramref name="near"/> of its end.</summary>
    bool Walk(Runtime rt, float near, bool run)
    {
        if (!_hasGoal) return true;
        var body = _see.Body;
        if (Flat(body, _goal) < near && MathF.Abs(body.Y - _goal.Y) < 1.6f)
        {
            _hands.StandStill();
            return true;
        }
        if (_doorWait > 0)
        {
            _doorWait -= Dt;
            _hands.StandStill();
            return false;
        }
        if (_unstickFor > 0)
        {
            _unstickFor -= Dt;
            // Back off and to one side, then plan again from there.
            _hands.Walk(-0.7f, _unstickSide, false);
            if (_unstickFor <= 0) Replan();
            return false;
        }
        while (_waypoint < _path.Count - 1 && Flat(body, _path[_waypoint]) < 0.3f) _waypoint++;
        var target = _path.Count > 0 ? _path[Math.Min(_waypoint, _path.Count - 1)] : _goal;
        // The map's way may end a hand short of the place (its cells are coarser than the furniture's
        // edges): from its last point, the rest straight on.
        if (_path.Count > 0 && _waypoint >= _path.Count - 1 && Flat(body, target) < 0.3f) target = _goal;
        var to = new Vector3(target.X - body.X, 0, target.Z - body.Z);
        float dist = to.Length();
        if (dist < 0.02f)
        {
            if (_waypoint < _path.Count - 1) _waypoint++;
            _hands.StandStill();
            return false;
        }
        var dir = to / dist;
        WalkNote = $"wp {_waypoint}/{_path.Count}";
        if (DoorInTheWay(rt, dir)) return false;
        float remaining = Flat(body, _goal);
        TurnTowards(remaining > 2f && _lookAside is float aside ? aside : MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, 0, 1f);
        float scale = Math.Clamp(remaining * 2f, 0.25f, 1f);
        var fwd = Flat(_see.BodyForward);
        var right = Flat(_see.BodyRight);
        bool fast = run && remaining > 2f;
        _hands.Walk(Vector3.Dot(dir, fwd) * scale, Vector3.Dot(dir, right) * scale, fast);
        Stuck();
        return false;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        float l = v.Length();
        return l > 1e-5f ? v / l : Vector3.UnitZ;
    }

    void Replan()
    {
        var goal = _goal;
        int stucks = _stucks;
        _hasGoal = false;
        SetGoal(goal);
        _stucks = stucks;
    }

    /// <summary>A walk that has gone nowhere for a second backs off to one side and plans again.</summary>
    void Stuck()
    {
        if (_stuckFor == 0) _stuckFrom = _see.Body;
        _stuckFor += Dt;
        if (_stuckFor < 1f) return;
        bool moved = Flat(_see.Body, _stuckFrom) > 0.3f;
        _stuckFor = 0;
        if (moved) return;
        _stucks++;
        // Each time longer, so something the map does not know of is gone round in the end.
        _unstickFor = 0.3f + 0.25f * Math.Min(_stucks, 4);
        _unstickSide = _rng.Value < 0.5f ? -1 : 1;
    }

    /// <summary>
    /// A shut house door across the way: the eye's ray along the way meets a door within reach. It is
    /// turned to and opened with the use key, then the walk waits for its swing.
    /// </summary>
    bool DoorInTheWay(Runtime rt, Vector3 dir)
    {
        var physics = rt.Physics;
        if (!physics.Raycast(_see.Eye, dir, 1.3f, out var hit, ignore: _see.BodyCollider) || hit.GameObject is not { } door) return false;
        if (door.Tag != Openables.Door) return false;
        // A leaf met edge-on or aslant stands open beside the way: the use would swing it shut, maybe on her.
        if (MathF.Abs(Vector3.Dot(Flat(hit.Normal), dir)) < 0.7f) return false;
        if (_doorPressed.TryGetValue(door, out float when) && _see.Now - when < 2.5f) return false;
        _hands.StandStill();
        WalkNote = $"door {door.Name} in the way";
        // Turned square to it first; the use acts on what the crosshair met in the frame before.
        TurnTowards(MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, 0);
        if (_see.Aimed == door && _hands.Tap(Key.E))
        {
            _doorPressed[door] = _see.Now;
            _doorWait = 0.35f;
        }
        return true;
    }

    /// <summary>Moves the mouse to turn the view towards a heading and pitch (degrees, up positive); true once there.</summary>
    bool TurnTowards(float yaw, float pitch, float within = 1f)
    {
        // The look speed is learnt from how far the last movement turned the view.
        if (MathF.Abs(_lastLookX) > 0.3f)
        {
            float turned = Wrap(_see.Yaw - _lastYaw) / _lastLookX;
            if (turned > 0.2f && turned < 20f) _gainX = _gainX * 0.7f + turned * 0.3f;
        }
        if (MathF.Abs(_lastLookY) > 0.3f)
        {
            float turned = (_see.Pitch - _lastPitch) / _lastLookY;
            if (turned > 0.2f && turned < 20f) _gainY = _gainY * 0.7f + turned * 0.3f;
        }
        float dy = Wrap(yaw - _see.Yaw), dp = pitch - _see.Pitch;
        float x = Math.Clamp(dy, -MaxTurn, MaxTurn) / _gainX, y = Math.Clamp(dp, -MaxTurn, MaxTurn) / _gainY;
        if (MathF.Abs(dy) < 0.05f) x = 0;
        if (MathF.Abs(dp) < 0.05f) y = 0;
        _hands.Look(x, y);
        _lastLookX = x;
        _lastLookY = y;
        _lastYaw = _see.Yaw;
        _lastPitch = _see.Pitch;
        return MathF.Abs(dy) < within && MathF.Abs(dp) < within;
    }

    static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }

    /// <summary>Turns the crosshair onto a point; true once it is on it.</summary>
    bool AimAt(Vector3 point, float within = 1f)
    {
        var d = point - _see.Eye;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathUtil.Rad2Deg;
        return TurnTowards(yaw, Math.Clamp(pitch, -44.5f, 44.5f), within);
    }
}
