using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// The look of a scene's night: ambient light, fog, sky and moon. One per scene at most; a scene without
/// one gets these defaults. The moon here lights the scene only when no directional <see cref="Light"/> is active.
/// </summary>
[FormerNames("ambient", "fogColor", "fogDensity", "skyColor", "moonDirection", "moonColor", "exposure")]
public sealed class RenderSettings : Component
{
    /// <summary>Light that reaches everything, rgb 0..1.</summary>
    public Vector4 Ambient = new(0.055f, 0.06f, 0.085f, 1f);
    public Vector4 FogColor = new(0.025f, 0.03f, 0.045f, 1f);
    /// <summary>Exponential-squared fog per metre; 0 for none.</summary>
    public float FogDensity = 0.06f;
    /// <summary>The sky straight up; it fades to the fog colour at the horizon.</summary>
    public Vector4 SkyColor = new(0.02f, 0.03f, 0.07f, 1f);
    /// <summary>The way the moonlight travels (from the moon toward the ground).</summary>
    public Vector3 MoonDirection = new(0.35f, -0.6f, 0.55f);
    public Vector4 MoonColor = new(0.34f, 0.4f, 0.62f, 1f);
    /// <summary>Brightness of the whole picture before tone mapping.</summary>
    public float Exposure = 1.3f;

    public override void OnLoaded()
    {
        if (!float.IsFinite(FogDensity) || FogDensity < 0) throw new SceneDataException($"fogDensity must not be negative, not {FogDensity}");
        if (!(Exposure > 0) || !float.IsFinite(Exposure)) throw new SceneDataException($"exposure must be positive, not {Exposure}");
        if (MoonDirection.LengthSquared() < 1e-8f || !float.IsFinite(MoonDirection.LengthSquared()))
            throw new SceneDataException("moonDirection must be a non-zero direction");
    }
}
