using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// Walks its object over the scene's navigation grid (<see cref="Scene.Navigation"/>): a destination
/// gives a path, and every frame the object moves along it at <see cref="Speed"/> in scaled time, its
/// feet on the floor and turning to face where it goes. It moves the transform directly: walls are
/// kept out of its way by the grid, not by collisions. Switched off (<see cref="Component.Enabled"/>
/// false) or made inactive, it drops its path: whoever stops an agent that way mostly moves it before
/// switching it on again, and the old path would walk it on from the new spot through walls. With a
/// <see cref="Speed"/> of 0 it keeps its path and stands.
/// </summary>
public sealed class NavAgent : Component, IEngineStepper
{
    /// <summary>Metres per second along the path.</summary>
    [Range(0, 1000)] public float Speed = 3.5f;
    /// <summary>The agent stops this far (along the path) before the destination.</summary>
    [Range(0, 10000)] public float StoppingDistance;
    /// <summary>Degrees per second it turns to face its motion; 0 never turns it.</summary>
    [Range(0, 100000)] public float AngularSpeed = 360f;
    /// <summary>How far it keeps from walls and obstacles.</summary>
    [Range(0, 100)] public float Radius = 0.3f;
    /// <summary>Height of the object's origin above the floor it walks on.</summary>
    [Range(-100, 100)] public float BaseOffset;

    readonly List<Vector3> _corners = new();
    int _next;
    bool _hasPath;
    Vector3 _velocity;
    // What the path was asked for, and the grid's cover stamp when it was planned: when something moves
    // onto the path (a car door swung open across it) the agent plans again to the same place.
    Vector3 _asked;
    int _plannedAt;

    public bool HasPath => _hasPath;
    /// <summary>World velocity of the last frame's motion; zero while standing.</summary>
    public Vector3 Velocity => _velocity;
    /// <summary>The end of the current path (the destination, or where it was moved onto the floor).</summary>
    public Vector3 Destination { get; private set; }
    /// <summary>The current path's corners, its start first; empty with no path.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>Length of the path left (over the floor plan). With no destination, and on arrival, exactly <see cref="StoppingDistance"/>.</summary>
    public float RemainingDistance => _hasPath ? PathLeft(Feet) : StoppingDistance;

    public override void OnLoaded()
    {
        Check(Speed, nameof(Speed));
        Check(StoppingDistance, nameof(StoppingDistance));
        Check(AngularSpeed, nameof(AngularSpeed));
        Check(Radius, nameof(Radius));
        if (!float.IsFinite(BaseOffset)) throw new SceneDataException($"BaseOffset {BaseOffset} is not a number");
        if (GameObject.IsStatic) throw new SceneDataException($"an agent moves its object, and {GameObject.Path} is static; a static object never moves");
        if (GameObject.Scene is { } scene && NavGrid.SizeProblem(scene) is { } why) throw new SceneDataException(why);
    }

    static void Check(float v, string name)
    {
        if (!(v >= 0) || !float.IsFinite(v)) throw new SceneDataException($"{name} {v} must be a number not below 0");
    }

    Vector3 Feet => Transform.Position - new Vector3(0, BaseOffset, 0);

    /// <summary>Finds a path to <paramref name="target"/> and starts along it. False when there is none; the agent then stands where it is, with no path.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (GameObject.Scene is not { } scene || !scene.Navigation.FindPath(Feet, target, _corners, Radius))
        {
            ResetPath();
            return false;
        }
        _asked = target;
        _plannedAt = scene.Navigation.CoverStamp;
        _next = 1;
        _hasPath = true;
        Destination = _corners[^1];
        if (PathLeft(Feet) <= StoppingDistance) ClearPath();
        return true;
    }

    protected internal override void OnDisabled() => ResetPath();
    protected internal override void OnDeactivated() => ResetPath();

    /// <summary>Drops the path; the agent stands.</summary>
    public void ResetPath()
    {
        ClearPath();
        _velocity = Vector3.Zero;
    }

    void ClearPath()
    {
        _hasPath = false;
        _corners.Clear();
        _next = 0;
    }

    /// <summary>Puts the agent at a point at once, on the floor beneath it, and drops its path. False when there is no floor there (it is moved anyway).</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        bool onFloor = false;
        if (GameObject.Scene is { } scene && scene.Navigation.TryGetFloorHeight(position, out var floor))
        {
            position.Y = floor + BaseOffset;
            onFloor = true;
        }
        Transform.Position = position;
        return onFloor;
    }

    float PathLeft(Vector3 feet)
    {
        float left = 0;
        var p = new Vector2(feet.X, feet.Z);
        for (int i = _next; i < _corners.Count; i++)
        {
            var c = new Vector2(_corners[i].X, _corners[i].Z);
            left += Vector2.Distance(p, c);
            p = c;
        }
        return left;
    }

    public void Step(Runtime rt)
    {
        float dt = rt.Time.DeltaTime;
        float travel = Speed * dt;
        // No speed (or a speed that is no number): it stands, not even settled onto the floor beneath.
        if (!_hasPath || dt <= 0 || !(travel > 0) || !IsActiveAndEnabled)
        {
            _velocity = Vector3.Zero;
            return;
        }
        var grid = GameObject.Scene!.Navigation;
        if (grid.CoverStamp != _plannedAt && !Replanned(grid))
        {
            _velocity = Vector3.Zero;
            return;
        }
        var before = Transform.Position;
        var feet = before - new Vector3(0, BaseOffset, 0);
        float ahead = PathLeft(feet) - StoppingDistance;
        bool arrives = ahead <= travel;
        float move = arrives ? MathF.Max(ahead, 0) : travel;

        var p = new Vector2(feet.X, feet.Z);
        float y = feet.Y;
        while (move > 0 && _next < _corners.Count)
        {
            var c = _corners[_next];
            var cp = new Vector2(c.X, c.Z);
            float d = Vector2.Distance(p, cp);
            if (d <= move)
            {
                p = cp;
                y = c.Y;
                move -= d;
                _next++;
            }
            else
            {
                float t = move / d;
                p += (cp - p) * t;
                y += (c.Y - y) * t;
                move = 0;
            }
        }
        // The straight line between two corners may cross steps: stand on the floor of the cell reached.
        if (grid.TryGetFloorHeight(new Vector3(p.X, y, p.Y), out var floor)) y = floor;
        var after = new Vector3(p.X, y + BaseOffset, p.Y);
        Transform.Position = after;
        _velocity = (after - before) / dt;
        Face(after - before, dt);
        if (arrives) ClearPath();
    }

    /// <summary>
    /// Something has come to cover floor since the path was planned: if it lies on the way left, plan again
    /// to the same destination. False when no way is left; the agent then stands with no path, as after
    /// a destination it cannot reach.
    /// </summary>
    bool Replanned(NavGrid grid)
    {
        _plannedAt = grid.CoverStamp;
        var from = Feet;
        bool crossed = false;
        for (int i = _next; i < _corners.Count && !crossed; i++)
        {
            crossed = grid.CrossesObstacle(from, _corners[i], Radius);
            from = _corners[i];
        }
        return !crossed || SetDestination(_asked) && _hasPath;
    }

    void Face(Vector3 motion, float dt)
    {
        if (AngularSpeed <= 0 || motion.X * motion.X + motion.Z * motion.Z < 1e-12f) return;
        var f = Transform.Forward;
        float current = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        float wanted = MathF.Atan2(motion.X, motion.Z) * MathUtil.Rad2Deg;
        float delta = wanted - current;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        float turn = Math.Clamp(delta, -AngularSpeed * dt, AngularSpeed * dt);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (current + turn) * MathUtil.Deg2Rad);
    }
}
