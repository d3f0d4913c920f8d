using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Engine;

// The lamps and the moon as the lighting shader sees them each frame.
public sealed partial class Renderer
{
    readonly List<(Light Light, float Dist)> _lights = new();
    /// <summary>How much farther a lamp hidden behind the walls counts when the nearest lamps are chosen.</summary>
    const float HiddenLampRank = 2.5f;
    readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightCol = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightDir = new Vector4[Shaders.MaxLights];

    /// <summary>
    /// The frame's lighting uniforms: the nearest lamps that can light what shows (the farthest of them fading
    /// as the next comes nearer), the moon and its shadow map, the ambient, the fog and the finish.
    /// </summary>
    void SetFrameUniforms(Scene scene, RenderSettings s, QualityProfile q, Vector3 eye, double now, Vector3 moonDir, Vector3 moonCol, int rw, int rh)
    {
        var lit = _lit;
        if (!lit.Ok) return;
        var ambient = Rgb(s.ambient);
        _lights.Clear();
        var all = scene.All<Light>();
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (!l.IsActiveAndEnabled || !(l.intensity > 0) || l.kind == LightKind.Directional) continue;
            var pos = l.Transform.Position;
            if (!SphereVisible(pos, l.range)) continue;
            float dist = Vector3.Distance(pos, eye);
            // A lamp whose reach ends inside the fog, or lies wholly behind the walls, lights nothing that shows:
            // its place goes to one that does.
            if (dist - l.range > _fogEnd) continue;
            var reach = new Vector3(l.range);
            if (!_occlusion.IsVisible(pos - reach, pos + reach)) continue;
            // A lamp the eye can see lights the room it stands in; one behind a wall lights at most what shows
            // through a doorway. Ranked as if farther, the lamps of the room in view win the few places.
            if (HiddenFromEye(scene, pos, eye, dist)) dist = dist * HiddenLampRank + 1f;
            _lights.Add((l, dist));
        }
        _lights.Sort(LightNearFirst.Instance);
        int n = Math.Min(_lights.Count, Math.Min(q.MaxLights, Shaders.MaxLights));
        // The farthest lights fade out as the next one comes nearer, so a lamp does not pop on or off.
        float cut = _lights.Count > n ? _lights[n].Dist : float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            var (l, dist) = _lights[i];
            float fade = Math.Clamp((cut - dist) / 2f, 0f, 1f);
            float power = l.intensity * fade * l.FlickerAt(now);
            var pos = l.Transform.Position;
            _lightPos[i] = new Vector4(pos, l.range);
            // A point light's "cone" lets every direction through: dot products never fall below -1.
            float cosOuter = -2f, cosInner = -1.5f;
            var dir = Vector3.UnitZ;
            if (l.kind == LightKind.Spot)
            {
                float half = Math.Clamp(l.angle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;
                cosOuter = MathF.Cos(half);
                cosInner = MathF.Cos(half * 0.75f);
                dir = SafeNormal(l.Transform.Forward, Vector3.UnitZ);
            }
            _lightCol[i] = new Vector4(Rgb(l.color) * power, cosOuter);
            _lightDir[i] = new Vector4(dir, cosInner);
        }
        _lightCount = n;

        var sh = lit.Shader;
        SetShaderValue(sh, lit.ViewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, lit.AmbientSky, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, lit.AmbientGround, ambient * 0.45f, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, lit.MoonDir, moonDir, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, lit.MoonColor, moonCol, ShaderUniformDataType.Vec3);
        bool finish = FinishInScene(q);
        // Finished in the scene, the fog is mixed in after the pixel's grade: hand it over graded.
        var fog = Rgb(s.fogColor);
        if (finish) fog = Graded(fog, q.Grade);
        SetShaderValue(sh, lit.FogColor, fog, ShaderUniformDataType.Vec3);
        SetShaderValue(sh, lit.Grade, finish ? q.Grade : 0f, ShaderUniformDataType.Float);
        SetShaderValue(sh, lit.Vignette, finish ? q.Vignette : 0f, ShaderUniformDataType.Float);
        float diagonal2 = (float)rw * rw + (float)rh * rh;
        SetShaderValue(sh, lit.VignetteAspect, new Vector2(rw * (float)rw / diagonal2, rh * (float)rh / diagonal2), ShaderUniformDataType.Vec2);
        SetShaderValue(sh, lit.FogDensity, s.fogDensity, ShaderUniformDataType.Float);
        SetShaderValue(sh, lit.LightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            SetShaderValueV(sh, lit.LightPos, _lightPos, ShaderUniformDataType.Vec4, n);
            SetShaderValueV(sh, lit.LightCol, _lightCol, ShaderUniformDataType.Vec4, n);
            SetShaderValueV(sh, lit.LightDir, _lightDir, ShaderUniformDataType.Vec4, n);
        }
        SetShaderValue(sh, lit.Exposure, s.exposure, ShaderUniformDataType.Float);
        SetShaderValue(sh, lit.Gamma, 1f / _app.Brightness, ShaderUniformDataType.Float);
        SetShaderValueMatrix(sh, lit.MoonMatrix, _moon.Matrix);
        SetShaderValue(sh, lit.MoonTexel, new Vector2(1f / MoonShadow.MapSize), ShaderUniformDataType.Vec2);
        SetShaderValue(sh, lit.MoonBias, _moon.Bias, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Whether a wall, a floor or a shut door stands between the lamp and the eye. Cast from the lamp, and
    /// stopped short of the eye, so the body the camera rides in is not what it meets.
    /// </summary>
    static bool HiddenFromEye(Scene scene, Vector3 lamp, Vector3 eye, float dist)
    {
        const float ShortOfEye = 0.6f;
        if (dist <= ShortOfEye) return false;
        var dir = (eye - lamp) / dist;
        return scene.Physics.Raycast(lamp, dir, dist - ShortOfEye, out _);
    }

    sealed class LightNearFirst : IComparer<(Light Light, float Dist)>
    {
        public static readonly LightNearFirst Instance = new();
        public int Compare((Light Light, float Dist) a, (Light Light, float Dist) b) => a.Dist.CompareTo(b.Dist);
    }
}
