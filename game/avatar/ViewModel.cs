using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// Holds a first-person model (the shotgun in the player's hands) at a fixed place in the eye's view. It
/// follows the eye's position and rotation but not its scale: crouching squashes the body, and a model
/// hung under the eye would be squashed with it. It and everything under it are drawn as a held thing is,
/// over the scene, so a wall the eye stands at never cuts into it.
/// </summary>
public sealed class ViewModel : Component
{
    public Transform eye = null!;
    /// <summary>Where the model sits in the eye's view, in metres along the eye's right, up and forward.</summary>
    public Vector3 offset;
    /// <summary>Its turn relative to the eye, in Euler degrees.</summary>
    public Vector3 angles;

    Quaternion _turn = Quaternion.Identity;

    public override void OnLoaded()
    {
        _turn = MathUtil.FromEulerDegrees(angles);
        player.SetLayerRecursively(GameObject, MeshRenderer.HeldItemLayer);
    }

    // Placed at once when shown, so its first drawn frame is already in the hands.
    protected override void OnActivated() => Follow();

    public override void Update() => Follow();

    void Follow()
    {
        var r = eye.Rotation;
        Transform.Position = eye.Position + Vector3.Transform(offset, r);
        Transform.Rotation = Quaternion.Normalize(r * _turn);
    }
}
