using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// The look of a scene's night: ambient light, fog, sky and moon. One per scene at most; a scene without
/// one gets these defaults. The moon here lights the scene only when no directional <see cref="Light"/> is active.
/// </summary>
public sealed class RenderSettings : Component
{
    /// <summary>Light that reaches everything, rgb 0..1.</summary>
    public Vector4 ambient = new(0.055f, 0.06f, 0.085f, 1f);
    public Vector4 fogColor = new(0.025f, 0.03f, 0.045f, 1f);
    /// <summary>Exponential-squared fog per metre; 0 for none.</summary>
    public float fogDensity = 0.06f;
    /// <summary>The sky straight up; it fades to the fog colour at the horizon.</summary>
    public Vector4 skyColor = new(0.02f, 0.03f, 0.07f, 1f);
    /// <summary>The way the moonlight travels (from the moon toward the ground).</summary>
    public Vector3 moonDirection = new(0.35f, -0.6f, 0.55f);
    public Vector4 moonColor = new(0.34f, 0.4f, 0.62f, 1f);
    /// <summary>Brightness of the whole picture before tone mapping.</summary>
    public float exposure = 1.3f;

    public override void OnLoaded()
    {
        if (!float.IsFinite(fogDensity) || fogDensity < 0) throw new SceneDataException($"fogDensity must not be negative, not {fogDensity}");
        if (!(exposure > 0) || !float.IsFinite(exposure)) throw new SceneDataException($"exposure must be positive, not {exposure}");
        if (moonDirection.LengthSquared() < 1e-8f || !float.IsFinite(moonDirection.LengthSquared()))
            throw new SceneDataException("moonDirection must be a non-zero direction");
    }
}
