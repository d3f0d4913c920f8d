using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// A camera's motion at a blow: still until <see cref="blowAt"/>, then a punch-in (the view narrows fast and
/// eases back part of the way) and a shake that dies away. The kill camera holds still while the club goes
/// up and punches in on the swing; the view from the floor shakes as it comes on, with the impact. Each time
/// its camera comes on it starts over; it moves by game time, with no random draw, so a seed's game is the
/// same with it.
/// </summary>
public class ScareShot : Component
{
    public Camera cam = null!;
    /// <summary>Seconds from the camera coming on to the blow.</summary>
    public float blowAt = 0.5f;
    /// <summary>The field of view at the blow, as a share of the camera's own (1: no punch-in).</summary>
    public float punch = 0.72f;
    /// <summary>Seconds the punch-in takes.</summary>
    public float punchSeconds = 0.05f;
    /// <summary>The share it eases back to after the blow.</summary>
    public float settle = 0.86f;
    /// <summary>Metres the camera shakes by at the blow.</summary>
    public float shake = 0.05f;
    /// <summary>Seconds the shake takes to die away.</summary>
    public float shakeSeconds = 0.5f;

    float _t;
    float _fov = -1;
    Vector3 _home;

    protected override void OnActivated()
    {
        _t = 0;
        if (_fov < 0)
        {
            _fov = cam.FieldOfView;
            _home = Transform.LocalPosition;
        }
        cam.FieldOfView = _fov;
        Transform.LocalPosition = _home;
    }

    public override void Update()
    {
        if (_fov < 0) OnActivated();
        _t += Time.DeltaTime;
        float after = _t - blowAt;
        if (after < 0)
        {
            cam.FieldOfView = _fov;
            Transform.LocalPosition = _home;
            return;
        }
        // In fast, then back to the settled share over half a second.
        float snap = Math.Clamp(after / MathF.Max(punchSeconds, 1e-3f), 0f, 1f);
        float back = Math.Clamp((after - punchSeconds) / 0.5f, 0f, 1f);
        float share = 1f + (punch - 1f) * snap + (settle - punch) * back * back * (3 - 2 * back);
        cam.FieldOfView = _fov * share;
        float fade = Math.Clamp(1f - after / shakeSeconds, 0f, 1f);
        float a = shake * fade * fade;
        var wobble = new Vector3(MathF.Sin(after * 71f) + 0.5f * MathF.Sin(after * 131f + 1.3f), MathF.Sin(after * 89f + 0.7f) + 0.5f * MathF.Sin(after * 53f), 0f) * (a / 1.5f);
        Transform.LocalPosition = _home + Vector3.Transform(wobble, Transform.LocalRotation);
    }
}
