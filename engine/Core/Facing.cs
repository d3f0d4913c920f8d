using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>Turning a first-person body and its eye to look at a point: scripts, the game's reach search and its bot all aim this way.</summary>
public static class Facing
{
    /// <summary>
    /// Turns the body (yaw) and the eye (pitch) so the eye's forward ray passes through the point; returns the
    /// pitch in degrees, down positive, as a look controller counts it.
    /// </summary>
    public static float Turn(GameObject body, Transform eye, Vector3 point)
    {
        // The eye may sit off the body's axis, so turning moves it: a few rounds settle the yaw.
        for (int i = 0; i < 4; i++)
        {
            var d = point - eye.Position;
            if (d.X * d.X + d.Z * d.Z < 1e-12f) break;
            body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        }
        var parentRot = eye.Parent?.Rotation ?? Quaternion.Identity;
        var local = Vector3.Transform(point - eye.Position, Quaternion.Inverse(parentRot));
        float pitch = MathF.Atan2(-local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z));
        eye.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
        return pitch * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// Hands the look pitch to the game's look controller on the body, the way the game's definition says
    /// (<see cref="GameDefinition.KeepPitch"/>), so the controller does not undo a turn. The engine does not
    /// know the game's controller, hence the hand-over.
    /// </summary>
    public static void KeepPitch(GameObject body, float degrees) =>
        body.Scene?.Runtime?.Definition.KeepPitch?.Invoke(body, degrees);
}
