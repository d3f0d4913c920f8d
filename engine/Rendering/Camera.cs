namespace Hexhouse.Engine;

/// <summary>A view into the scene. Of the active cameras, the one of highest depth is on the screen.</summary>
public sealed class Camera : Component
{
    public float FieldOfView = 60f;
    public float Depth;
    public float Near = 0.05f;
    public float Far = 200f;

    /// <summary>The active camera of highest depth in the scene (the first of equals), or null.</summary>
    public static Camera? Current(Scene scene)
    {
        Camera? best = null;
        foreach (var c in scene.All<Camera>())
            if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
        return best;
    }
}
