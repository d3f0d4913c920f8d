using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>A view into the scene. Of the active cameras, the one of highest depth is on the screen.</summary>
public sealed class Camera : Component
{
    [Range(1, 179)] public float FieldOfView = 60f;
    public float Depth;
    [Range(0.001, 1000)] public float Near = 0.05f;
    [Range(0.01, 1000000)] public float Far = 200f;

    /// <summary>The active camera of highest depth in the scene (the first of equals), or null.</summary>
    public static Camera? Current(Scene scene)
    {
        Camera? best = null;
        // Indexed: a foreach over the interface would allocate its enumerator every frame.
        var all = scene.All<Camera>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled && (best == null || all[i].Depth > best.Depth)) best = all[i];
        return best;
    }
}

/// <summary>
/// A camera's place and lens as the renderer draws with them: the field of view held within 1..179 degrees
/// and the far plane beyond the near one. Its matrices are written as math matrices (row i, column j in Mij)
/// acting on column vectors, which is the form the drawing backend takes; System.Numerics' own helpers
/// build the transpose of that. Anything that must see what the renderer sees (a benchmark's plain drawing,
/// a picking ray) takes its matrices from here.
/// </summary>
public readonly record struct CameraView(Vector3 Eye, Vector3 Right, Vector3 Up, Vector3 Forward, float FieldOfViewRadians, float Near, float Far)
{
    public static CameraView Of(Camera camera) =>
        Of(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, camera.Near, camera.Far);

    public static CameraView Of(Vector3 eye, Quaternion rotation, float fieldOfViewDegrees, float near, float far)
    {
        near = MathF.Max(near, 0.001f);
        return new CameraView(eye,
            Vector3.Transform(Vector3.UnitX, rotation),
            Vector3.Transform(Vector3.UnitY, rotation),
            Vector3.Transform(Vector3.UnitZ, rotation),
            Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathUtil.Deg2Rad,
            near,
            MathF.Max(far, near * 2));
    }

    /// <summary>World to OpenGL eye space.</summary>
    public Matrix4x4 View => ViewMatrix(Eye, Right, Up, Forward);

    /// <summary>The perspective of this lens for a picture of this width over height.</summary>
    public Matrix4x4 Projection(float aspect) => Perspective(FieldOfViewRadians, aspect, Near, Far);

    /// <summary>
    /// World to OpenGL eye space: the camera's axes, with forward flipped to OpenGL's -Z. The world is
    /// left-handed and OpenGL's eye space right-handed; the flip of Z alone turns one into the other, so the
    /// picture shows +X on the right.
    /// </summary>
    public static Matrix4x4 ViewMatrix(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, right.Y, right.Z, -Vector3.Dot(right, eye),
        up.X, up.Y, up.Z, -Vector3.Dot(up, eye),
        -forward.X, -forward.Y, -forward.Z, Vector3.Dot(forward, eye),
        0, 0, 0, 1);

    /// <summary>The OpenGL perspective: clip w is the distance in front of the eye.</summary>
    public static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }
}
