namespace Hexhouse.Engine;

/// <summary>
/// What each graphics quality level (0..3, see <see cref="Application.QualityLevel"/>) changes in the picture.
/// The scene is drawn into an off-screen picture at <see cref="RenderScale"/> of the window and stretched
/// onto it, so low levels cost a quarter of the pixels; edge smoothing is a post pass (the off-screen
/// picture cannot use the window's multisampling).
/// </summary>
/// <param name="RenderScale">Share of the window's width and height the scene is drawn at.</param>
/// <param name="MaxLights">How many point and spot lights (the nearest to the camera) light the view.</param>
/// <param name="TextureFiltering">0 bilinear, 1 trilinear, 4 or 16 anisotropic texture filtering.</param>
/// <param name="Specular">Specular highlights on wood, tiles, metal and glass.</param>
/// <param name="Sky">The starry sky with its moon, or a flat fog-coloured backdrop.</param>
/// <param name="Haze">Glow of lamps in the fog (light scattered toward the eye).</param>
/// <param name="Smoothing">Edge smoothing in the post pass.</param>
/// <param name="Vignette">Darkening toward the corners.</param>
/// <param name="Grain">Film grain.</param>
/// <param name="Fringe">Colour fringing toward the corners, as an old lens does.</param>
/// <param name="Grade">Cool, slightly drained shadows.</param>
/// <param name="SoftShadows">Moon shadows filtered over four samples instead of one.</param>
public readonly record struct QualityProfile(
    float RenderScale,
    int MaxLights,
    int TextureFiltering,
    bool Specular,
    bool Sky,
    float Haze,
    bool Smoothing,
    float Vignette,
    float Grain,
    float Fringe,
    float Grade,
    bool SoftShadows)
{
    public static QualityProfile For(int level) => Math.Clamp(level, 0, 3) switch
    {
        0 => new(0.5f, 2, 0, false, false, 0f, false, 0f, 0f, 0f, 0f, false),
        1 => new(0.75f, 4, 1, true, true, 0f, false, 0.55f, 0f, 0f, 0.6f, false),
        2 => new(1f, 8, 1, true, true, 0.12f, true, 0.6f, 0.035f, 0f, 0.7f, true),
        _ => new(1f, 12, 1, true, true, 0.16f, true, 0.65f, 0.05f, 0.006f, 0.75f, true),
    };
}

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(
    int DrawCalls, int Triangles, int StaticBatches, int DynamicObjects, int Lights, int RenderWidth, int RenderHeight);
