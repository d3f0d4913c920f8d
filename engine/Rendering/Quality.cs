namespace Hexhouse.Engine;

/// <summary>
/// What each graphics quality level (0..3, see <see cref="Application.QualityLevel"/>) changes in the picture.
/// A software rasteriser pays for every pixel, so the two low levels light the scene at the corners of small
/// cells and read one texture a pixel, drawing straight into the window; the high levels light every pixel.
/// At every level the scene's own shaders apply the grade, vignette and grain as they shade each pixel; a
/// post pass over the whole picture runs only for what needs all of it: edge smoothing (the off-screen
/// picture cannot use the window's multisampling), fringing, or the stretch of a smaller picture.
/// </summary>
/// <param name="RenderScale">Share of the window's width and height the scene is drawn at; below 1 it is drawn off-screen and stretched.
/// High draws at three quarters: its pixels are the costly ones, a fifth of its frame is saved, and the bilinear stretch softens its edges.</param>
/// <param name="MaxLights">How many point and spot lights (the nearest to the camera) light the view.</param>
/// <param name="TextureFiltering">0 bilinear within the nearest mipmap, 1 trilinear, 4 or 16 anisotropic texture filtering.</param>
/// <param name="Specular">Specular highlights on wood, tiles, metal and glass (per-pixel lighting only).</param>
/// <param name="Sky">The starry sky with its moon, or a flat fog-coloured backdrop.</param>
/// <param name="Smoothing">Edge smoothing in the post pass.</param>
/// <param name="Vignette">Darkening toward the corners.</param>
/// <param name="Grain">Film grain.</param>
/// <param name="Fringe">Colour fringing toward the corners, as an old lens does.</param>
/// <param name="Grade">Cool, slightly drained shadows.</param>
/// <param name="SoftShadows">Moon shadows filtered over four samples instead of one (per-pixel lighting only).</param>
/// <param name="PixelLighting">Light worked out for every pixel; otherwise at the vertices of surfaces cut into small cells.</param>
/// <param name="DepthPrepass">Depth drawn first so the costly lighting runs once a pixel; pays only when lighting is per pixel.</param>
/// <param name="Grime">The large grime pattern over the surfaces.</param>
/// <param name="PixelSky">The sky worked out for every pixel it shows; otherwise a plain backdrop with the moon and stars as sprites.</param>
/// <param name="BlackPoint">The grey that the finish takes down to black (levels lit per pixel only). Light worked out per pixel
/// reaches into every corner, where the cells of the vertex-lit levels let it fall away to nothing; without this the high
/// levels would lose the true black of the house's shadows and look milky beside the low ones.</param>
public readonly record struct QualityProfile(
    float RenderScale,
    int MaxLights,
    int TextureFiltering,
    bool Specular,
    bool Sky,
    bool Smoothing,
    float Vignette,
    float Grain,
    float Fringe,
    float Grade,
    bool SoftShadows,
    bool PixelLighting,
    bool DepthPrepass,
    bool Grime,
    bool PixelSky,
    float BlackPoint = 0f)
{
    public static QualityProfile For(int level) => Math.Clamp(level, 0, 3) switch
    {
        0 => new(1f, 2, 0, false, false, false, 0f, 0f, 0f, 0f, false, PixelLighting: false, DepthPrepass: false, Grime: false, PixelSky: false),
        1 => new(1f, 4, 0, false, true, false, 0.55f, 0f, 0f, 0.6f, false, PixelLighting: false, DepthPrepass: false, Grime: true, PixelSky: false),
        2 => new(1f, 8, 1, true, true, true, 0.6f, 0.035f, 0f, 0.7f, true, PixelLighting: true, DepthPrepass: true, Grime: true, PixelSky: true, BlackPoint: HighBlack),
        // The stretch from three quarters is a plain bilinear copy: edge smoothing and fringing there would
        // read every window pixel again for a difference the stretch's own softening hides.
        _ => new(0.75f, 12, 1, true, true, false, 0.65f, 0.05f, 0f, 0.75f, true, PixelLighting: true, DepthPrepass: true, Grime: true, PixelSky: true, BlackPoint: HighBlack),
    };

    /// <summary>The high levels' black point: the house's dark views keep a third to a half of their pixels near black, as Low does.</summary>
    const float HighBlack = 0.035f;

    /// <summary>
    /// Whether the scene goes through an off-screen picture and a pass onto the window: for a smaller picture,
    /// edge smoothing or fringing. Otherwise it is drawn straight into the window, which saves a full-window copy.
    /// </summary>
    public bool PostPass => RenderScale < 0.999f || Smoothing || Fringe > 0;

    /// <summary>Whether the pass onto the window runs the post shader; otherwise it is a plain copy (or stretch).</summary>
    public bool PostShader => Smoothing || Fringe > 0;
}

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(
    int DrawCalls, int Triangles, int StaticBatches, int DynamicObjects, int Lights, int RenderWidth, int RenderHeight);
