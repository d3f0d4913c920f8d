using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>Where the player can stand, and how, to aim at an object: the body's position, the posture and the aimed-at point.</summary>
public readonly record struct ReachSpot(Vector3 BodyPosition, bool Crouched, Vector3 AimPoint, float Distance, float PitchDegrees);

/// <summary>
/// The <c>reach @Obj</c> scenario command: puts the player's body on a free standing spot from which the
/// aim ray (the camera's forward ray, as long as the game's) meets the object, within the look pitch
/// limit, standing or crouching, and turns the player to face it; fails when there is no such spot.
///
/// Spots are searched on rings round points of the object's collider, nearest rings first, standing before
/// crouching. A spot counts when the navigation grid has walkable floor there that is connected to where
/// the body stands now (so not a table top or a closed-off floor), the capsule rests on that floor without
/// overlapping anything (the body's own collide-and-slide, asked to move by nothing, must leave it where it
/// is and grounded), and the aim ray from the camera there hits the object first.
/// </summary>
public static class Reach
{
    /// <summary>The length of the game's aim ray.</summary>
    public const float AimLength = player.AimDistance;

    /// <summary>The steepest look up or down, in degrees: the look controller's own limit.</summary>
    public static float PitchLimit(FPSController? fps) => fps?.lookXLimit ?? FPSController.LookLimit;

    /// <summary>Ring radii round each aimed-at point, from a comfortable arm's length out, the closest last.</summary>
    static readonly float[] Radii = [0.55f, 0.7f, 0.85f, 1.0f, 1.15f, 1.3f, 0.45f];
    const int Angles = 24;
    /// <summary>Gap left between the capsule's foot and the floor it is put on.</summary>
    const float Lift = 0.015f;
    /// <summary>How far the settling move may shift the body before the spot counts as inside something.</summary>
    const float Settle = 0.004f;

    public static CommandResult Command(ScenarioContext ctx, string[] args)
    {
        if (args.Length != 1) return CommandResult.Fail("reach takes one object: reach @Name");
        var target = ctx.ResolveObject(args[0]);
        var player = ctx.Player;
        if (!TryFind(ctx.Runtime, player, target, out var spot, out var why))
            return CommandResult.Fail($"reach {args[0]}: {why}");
        Apply(player, spot);
        ctx.Note($"reach {target.Path}: {(spot.Crouched ? "crouching" : "standing")} at ({spot.BodyPosition.X:0.00}, {spot.BodyPosition.Y:0.00}, {spot.BodyPosition.Z:0.00}), {spot.Distance:0.00} m, pitch {spot.PitchDegrees:0}");
        return CommandResult.Pass;
    }

    /// <summary>
    /// Looks for a spot from which the player can aim at <paramref name="target"/>. The player is left as
    /// it was whatever the outcome; <paramref name="why"/> says what is missing when there is none.
    /// </summary>
    public static bool TryFind(Runtime rt, GameObject player, GameObject target, out ReachSpot spot, out string why)
    {
        spot = default;
        var scene = rt.Scene;
        var body = player.GetComponentInChildren<CharacterBody>()
            ?? throw new ScenarioException($"'{player.Path}' has no CharacterBody");
        var cam = player.GetComponentInChildren<Camera>()
            ?? throw new ScenarioException($"'{player.Path}' has no Camera");
        if (!target.ActiveInHierarchy)
        {
            why = $"{target.Path} is not active";
            return false;
        }
        var colliders = AimableColliders(target);
        if (colliders.Count == 0)
        {
            why = $"{target.Path} has no collider the aim ray could hit";
            return false;
        }

        var fps = player.GetComponent<FPSController>();
        var saved = Pose.Of(player, cam, fps);
        var nav = scene.Navigation;
        var start = body.Transform.Position;
        float radius = body.Radius;
        var aims = AimPoints(colliders);
        var path = new List<Vector3>();
        // The posture changes the capsule: the standing one first, then the crouched one.
        var postures = fps == null ? [false] : new[] { false, true };
        try
        {
            foreach (bool crouched in postures)
            {
                player.Transform.LocalScale = fps == null ? saved.Scale : crouched ? fps.crouchScale : fps.playerScale;
                body.Move(Vector3.Zero); // the capsule takes the posture's size
                float halfHeight = body.Height * MathF.Abs(player.Transform.LossyScale.Y) / 2;
                var tried = new HashSet<(int, int)>();
                foreach (float r in Radii)
                    foreach (var aim in aims)
                        for (int a = 0; a < Angles; a++)
                        {
                            float angle = a * MathF.Tau / Angles;
                            var foot = new Vector3(aim.X + r * MathF.Sin(angle), aim.Y, aim.Z + r * MathF.Cos(angle));
                            // Spots a few centimetres apart are the same spot.
                            if (!tried.Add(((int)MathF.Round(foot.X * 40), (int)MathF.Round(foot.Z * 40)))) continue;
                            if (!nav.IsWalkable(foot, radius) || !nav.TryGetFloorHeight(foot, out float floor)) continue;
                            var at = new Vector3(foot.X, floor + halfHeight + Lift, foot.Z);
                            if (!Fits(body, at)) continue;
                            if (!TryAim(scene, player, cam, fps, body, target, aims, out var point, out float distance, out float pitch)) continue;
                            // The player opens what stands in a hunter's way (the cell door, a cabinet), so it is no obstacle here.
                            if (!nav.FindPath(start, at, path, radius, throughObstacles: true)) continue;
                            spot = new ReachSpot(at, crouched, point, distance, pitch);
                            why = "";
                            return true;
                        }
            }
        }
        finally
        {
            saved.Restore(player, cam, fps);
            body.Move(Vector3.Zero);
        }
        why = $"no free standing spot from which the aim ray ({AimLength} m, pitch within ±{PitchLimit(player.GetComponent<FPSController>())}°) meets {target.Path}";
        return false;
    }

    /// <summary>Puts the player at the spot in its posture and turns it to the aimed-at point.</summary>
    public static void Apply(GameObject player, ReachSpot spot)
    {
        var fps = player.GetComponent<FPSController>();
        var cam = player.GetComponentInChildren<Camera>()
            ?? throw new ScenarioException($"'{player.Path}' has no Camera");
        if (fps != null)
        {
            // The controller's own posture change, so its buttons and speeds follow; the spot sets the height.
            if (spot.Crouched && !fps.playerIsCrouch) fps.Crouch();
            else if (!spot.Crouched && fps.playerIsCrouch) fps.Stand();
            fps.moveDirection = Vector3.Zero;
        }
        player.Transform.Position = spot.BodyPosition;
        player.GetComponentInChildren<CharacterBody>()?.Move(Vector3.Zero);
        Face(player, cam, fps, spot.AimPoint);
    }

    /// <summary>The colliders the aim ray should meet: the object's own, or its children's where it has none.</summary>
    static List<BoxCollider> AimableColliders(GameObject target)
    {
        var own = new List<BoxCollider>();
        foreach (var c in target.Components)
            if (c is BoxCollider { IsTrigger: false } b && b.Enabled) own.Add(b);
        if (own.Count > 0) return own;
        foreach (var b in target.GetComponentsInChildren<BoxCollider>())
            if (!b.IsTrigger && b.Enabled && b.GameObject.ActiveInHierarchy) own.Add(b);
        return own;
    }

    /// <summary>Points to aim at on each box: its centre, then points towards its faces and corners.</summary>
    static List<Vector3> AimPoints(List<BoxCollider> colliders)
    {
        var points = new List<Vector3>();
        foreach (var b in colliders)
        {
            var t = b.Transform;
            var half = b.Size * 0.5f;
            AddCentreAndFaces(b, 0.8f, points);
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    points.Add(t.TransformPoint(b.Center + new Vector3(sx * half.X * 0.6f, half.Y * 0.6f, sz * half.Z * 0.6f)));
        }
        return points;
    }

    /// <summary>A box's centre, then a point towards each of its six faces, <paramref name="inset"/> of the way out.</summary>
    internal static void AddCentreAndFaces(BoxCollider b, float inset, List<Vector3> points)
    {
        var t = b.Transform;
        var half = b.Size * 0.5f;
        points.Add(t.TransformPoint(b.Center));
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var local = Vector3.Zero;
                if (axis == 0) local.X = sign * half.X * inset;
                else if (axis == 1) local.Y = sign * half.Y * inset;
                else local.Z = sign * half.Z * inset;
                points.Add(t.TransformPoint(b.Center + local));
            }
    }

    /// <summary>The capsule at <paramref name="at"/> touches nothing and stands on floor: asked to move by nothing, it stays put and grounded.</summary>
    static bool Fits(CharacterBody body, Vector3 at)
    {
        body.Transform.Position = at;
        body.Move(Vector3.Zero);
        return body.IsGrounded && Vector3.DistanceSquared(body.Transform.Position, at) <= Settle * Settle;
    }

    static bool TryAim(Scene scene, GameObject player, Camera cam, FPSController? fps, CharacterBody body, GameObject target,
        List<Vector3> aims, out Vector3 point, out float distance, out float pitch)
    {
        foreach (var p in aims)
        {
            pitch = Face(player, cam, fps, p);
            if (MathF.Abs(pitch) > PitchLimit(fps) - 0.01f) continue;
            var ct = cam.Transform;
            if (scene.Physics.Raycast(ct.Position, ct.Forward, AimLength, out var hit, ignore: body) && hit.GameObject?.IsWithin(target) == true)
            {
                point = p;
                distance = hit.Distance;
                return true;
            }
        }
        point = default;
        distance = pitch = 0;
        return false;
    }

    /// <summary>Turns body and camera to the point (see <see cref="Facing.Turn"/>) and keeps the look pitch; returns it in degrees.</summary>
    static float Face(GameObject player, Camera cam, FPSController? fps, Vector3 point)
    {
        float degrees = Facing.Turn(player, cam.Transform, point);
        if (fps != null) fps.rotationX = degrees;
        return degrees;
    }

    /// <summary>What the search changes on the player, to put back afterwards.</summary>
    readonly record struct Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale, Quaternion CameraRotation, float RotationX)
    {
        public static Pose Of(GameObject player, Camera cam, FPSController? fps) => new(
            player.Transform.Position, player.Transform.Rotation, player.Transform.LocalScale,
            cam.Transform.LocalRotation, fps?.rotationX ?? 0f);

        public void Restore(GameObject player, Camera cam, FPSController? fps)
        {
            player.Transform.LocalScale = Scale;
            player.Transform.Position = Position;
            player.Transform.Rotation = Rotation;
            cam.Transform.LocalRotation = CameraRotation;
            if (fps != null) fps.rotationX = RotationX;
        }
    }
}
