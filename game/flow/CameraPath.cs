using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>One stop of a camera move: where the camera is and what it looks at, so many seconds in.</summary>
[SceneRecord]
public sealed class CameraKey
{
    [Range(0, 86400)] public float time;
    [Range(-100000, 100000)] public Vector3 position;
    [Range(-100000, 100000)] public Vector3 lookAt;
}

/// <summary>
/// Flies its object (a cutscene or trailer camera) through its keys, from the first each time the object
/// is switched on: a smooth curve through the positions, turning to look at the points between. Scaled
/// game time, so a paused game holds the shot. After the last key it stays there.
/// </summary>
public sealed class CameraPath : Component
{
    public List<CameraKey> keys = new();

    float _t;

    /// <summary>Seconds into the path. Setting it jumps the camera there (a script looks at any moment of a shot).</summary>
    public float Elapsed
    {
        get => _t;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "seconds from 0");
            _t = value;
            Pose(_t);
        }
    }

    public override void OnLoaded()
    {
        if (keys.Count == 0) throw new SceneDataException("no keys");
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i] ?? throw new SceneDataException($"key {i} is empty");
            if (!float.IsFinite(k.time) || k.time < 0) throw new SceneDataException($"key {i} has time {k.time}; times are seconds from 0");
            if (i > 0 && !(k.time > keys[i - 1].time)) throw new SceneDataException($"key {i} at {k.time} s does not come after key {i - 1} at {keys[i - 1].time} s");
            if (Vector3.DistanceSquared(k.position, k.lookAt) < 1e-8f) throw new SceneDataException($"key {i} looks at its own position");
        }
    }

    public override void Start() => Restart();

    protected override void OnActivated() => Restart();

    public override void Update()
    {
        _t += Time.DeltaTime;
        Pose(_t);
    }

    void Restart()
    {
        _t = 0;
        Pose(0);
    }

    /// <summary>Puts the object where the path is at <paramref name="t"/> seconds.</summary>
    public void Pose(float t)
    {
        var (position, look) = Sample(t);
        Transform.Position = position;
        Transform.LookAt(look);
    }

    public (Vector3 Position, Vector3 LookAt) Sample(float t)
    {
        if (t <= keys[0].time) return (keys[0].position, keys[0].lookAt);
        if (t >= keys[^1].time) return (keys[^1].position, keys[^1].lookAt);
        int i = 0;
        while (t > keys[i + 1].time) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float u = (t - a.time) / (b.time - a.time);
        var p0 = keys[Math.Max(0, i - 1)].position;
        var p3 = keys[Math.Min(keys.Count - 1, i + 2)].position;
        var position = CatmullRom(p0, a.position, b.position, p3, u);
        // Eased, so the gaze settles on each point instead of sweeping past it.
        float s = u * u * (3 - 2 * u);
        return (position, Vector3.Lerp(a.lookAt, b.lookAt, s));
    }

    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}
