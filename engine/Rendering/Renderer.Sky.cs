using System.Numerics;

namespace Hexhouse.Engine;

// The night sky: worked out per pixel on the far plane, or at the cheaper levels the moon and the stars as
// sprites over a plain backdrop; and which way the moon shines from.
public sealed partial class Renderer
{
    int _sky;
    bool _skyOk;
    int _sResolution, _sRight, _sUp, _sForward, _sTanHalf, _sTop, _sHorizon, _sMoonToward, _sMoonColor, _sTime, _sGamma;

    void LoadSky()
    {
        _sky = _device.LoadShader(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyOk = Valid(_sky, $"sky ({Shaders.SkyFiles})");
        if (!_skyOk) return;
        _sResolution = Loc(_sky, "resolution"); _sRight = Loc(_sky, "camRight"); _sUp = Loc(_sky, "camUp");
        _sForward = Loc(_sky, "camForward"); _sTanHalf = Loc(_sky, "tanHalf"); _sTop = Loc(_sky, "skyTop");
        _sHorizon = Loc(_sky, "skyHorizon"); _sMoonToward = Loc(_sky, "moonToward"); _sMoonColor = Loc(_sky, "moonColor");
        _sTime = Loc(_sky, "time");
        _sGamma = Loc(_sky, "gamma");
    }

    /// <summary>Directions (up positive) and brightness of the stars the sprite sky shows, the same in every game.</summary>
    static readonly Vector4[] Stars = MakeStars(140);

    static Vector4[] MakeStars(int count)
    {
        var stars = new Vector4[count];
        uint h = 0x9E3779B9u;
        float Next()
        {
            h ^= h << 13; h ^= h >> 17; h ^= h << 5;
            return (h & 0xFFFFFF) / 16777216f;
        }
        for (int i = 0; i < count; i++)
        {
            // Even over the upper half of the sky, from just above the horizon.
            float y = 0.04f + 0.96f * Next();
            float a = Next() * MathF.Tau;
            float r = MathF.Sqrt(1 - y * y);
            stars[i] = new Vector4(r * MathF.Cos(a), y, r * MathF.Sin(a), Next());
        }
        return stars;
    }

    /// <summary>The moon's disc and halo and the stars as additive sprites on the far plane, where no wall is in front.</summary>
    void DrawSkySprites(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect, int rh, float far, double now,
        Vector3 moonDir, Vector3 moonColor, QualityProfile q)
    {
        float vignette = FinishInScene(q) ? q.Vignette : 0f;
        float dist = far * 0.9f;
        float tanHalf = MathF.Tan(fov / 2);
        // A corner of the view is this far off its middle; anything farther is out of sight.
        float seen = 1f / MathF.Sqrt(1 + tanHalf * tanHalf * (1 + aspect * aspect));
        float pixel = 2 * tanHalf / rh * dist;
        _device.Flush();
        _device.SetCulling(false);
        _device.BeginBlend(Blending.Additive);

        var toward = -moonDir;
        var moon = SafeNormal(moonColor, Vector3.Zero) * 0.9f;
        if (Vector3.Dot(toward, forward) > seen - MoonSpriteRadius && moon != Vector3.Zero)
        {
            var centre = eye + toward * dist;
            var tint = moon * (vignette > 0 ? VignetteAt(centre, vignette) : 1f);
            float size = MathF.Tan(MoonSpriteRadius) * dist;
            _device.BeginQuads(_moonSprite);
            _device.Quad(centre, right * size, up * size, new Rgba8((byte)(tint.X * 255), (byte)(tint.Y * 255), (byte)(tint.Z * 255), 255));
            _device.EndQuads();
            _drawCalls++;
        }

        _device.BeginQuads(_device.WhiteTexture);
        float t = (float)(now % 3600.0);
        // A star spans a pixel of the picture either side of its centre.
        var (starRight, starUp) = (right * pixel, up * pixel);
        foreach (var star in Stars)
        {
            var d = new Vector3(star.X, star.Y, star.Z);
            if (Vector3.Dot(d, forward) < seen) continue;
            // The sky shader's stars: faint near the horizon haze, twinkling slowly.
            float y = Math.Clamp((d.Y - 0.05f) / 0.3f, 0f, 1f);
            float b = y * y * (3 - 2 * y) * (0.55f + 0.45f * MathF.Sin(t * (1 + star.W * 3) + star.W * 40)) * (0.2f + 0.25f * star.W);
            var p = eye + d * dist;
            if (vignette > 0) b *= VignetteAt(p, vignette);
            if (b < 0.01f) continue;
            byte r = (byte)(0.55f * b * 255), g = (byte)(0.6f * b * 255), bl = (byte)(0.7f * b * 255);
            _device.Quad(p, starRight, starUp, new Rgba8(r, g, bl, 255));
        }
        _device.EndQuads();
        _device.Flush();
        _drawCalls++;
        _device.EndBlend();
        _device.SetCulling(true);
    }

    /// <summary>Half the angle the moon sprite spans, its halo included (radians).</summary>
    const float MoonSpriteRadius = 0.2f;

    void DrawSky(RenderSettings s, Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect, int rw, int rh, double now,
        Vector3 moonDir, Vector3 moonColor)
    {
        float th = MathF.Tan(fov / 2);
        _device.SetVec2(_sky, _sResolution, new Vector2(rw, rh));
        _device.SetVec3(_sky, _sRight, right);
        _device.SetVec3(_sky, _sUp, up);
        _device.SetVec3(_sky, _sForward, forward);
        _device.SetVec2(_sky, _sTanHalf, new Vector2(th * aspect, th));
        _device.SetVec3(_sky, _sTop, Rgb(s.SkyColor));
        _device.SetVec3(_sky, _sHorizon, Rgb(s.FogColor));
        _device.SetVec3(_sky, _sMoonToward, -moonDir);
        _device.SetVec3(_sky, _sMoonColor, moonColor);
        _device.SetFloat(_sky, _sTime, (float)(now % 3600.0));
        _device.SetFloat(_sky, _sGamma, 1f / _app.Brightness);
        // Tested against the scene's depth but never written: its vertex shader puts it on the far plane.
        _device.SetDepthTest(true);
        _device.SetDepthWrite(false);
        _device.BeginShader(_sky);
        _device.FillRect(0, 0, rw, rh, White);
        _device.EndShader();
        _device.Flush();
        _device.SetDepthWrite(true);
        _device.SetDepthTest(false);
        _drawCalls++;
    }

    /// <summary>The moon: the first active directional light, else the scene's settings.</summary>
    static (Vector3 Dir, Vector3 Color) FindMoon(Scene scene, RenderSettings s)
    {
        var all = scene.All<Light>();
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (l.Kind == LightKind.Directional && l.IsActiveAndEnabled)
                return (SafeNormal(l.Transform.Forward, -Vector3.UnitY), Rgb(l.Color) * MathF.Max(l.Intensity, 0f));
        }
        return (SafeNormal(s.MoonDirection, -Vector3.UnitY), Rgb(s.MoonColor));
    }
}
