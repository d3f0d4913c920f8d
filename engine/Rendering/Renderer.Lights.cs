using System.Numerics;

namespace Hexhouse.Engine;

// The lamps and the moon as the lighting shader sees them: the frame's lamps once, then for every batch and
// object drawn the few of them whose reach meets it, in a program compiled for no more lamps than that.
public sealed partial class Renderer
{
    /// <summary>The frame's lamps that can light what shows, the best placed first (see <see cref="HiddenLampRank"/>).</summary>
    readonly List<(Light Light, float Dist)> _lights = new();
    /// <summary>How much farther a lamp hidden behind the walls counts when the nearest lamps are chosen.</summary>
    const float HiddenLampRank = 2.5f;
    /// <summary>At most this many of the frame's lamps are considered for the batches.</summary>
    const int CandidateLimit = 32;
    readonly Vector4[] _candPos = new Vector4[CandidateLimit];
    readonly Vector4[] _candCol = new Vector4[CandidateLimit];
    readonly Vector4[] _candDir = new Vector4[CandidateLimit];
    int _candCount;
    // The lamps handed to the draw at hand, and what was handed last to each program (to skip repeats).
    readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightCol = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightDir = new Vector4[Shaders.MaxLights];
    readonly int[] _pick = new int[Shaders.MaxLights];
    /// <summary>The loop sizes the lighting programs are compiled for; a draw takes the smallest that holds its lamps.</summary>
    internal static readonly int[] LightVariants = [1, 2, 4, 8, Shaders.MaxLights];

    // What every lighting program of the frame is given, kept so a program compiled mid-frame gets it too.
    RenderSettings? _frameSettings;
    QualityProfile _frameQ;
    Vector3 _frameEye, _frameMoonDir, _frameMoonCol;
    int _frameW, _frameH;

    /// <summary>
    /// The frame's lamps: those that can light what shows, ranked by distance (a lamp hidden from the eye
    /// counting farther), with their colour and flicker now; then the frame's uniforms on the level's programs.
    /// </summary>
    void SetFrameUniforms(Scene scene, RenderSettings s, QualityProfile q, Vector3 eye, double now, Vector3 moonDir, Vector3 moonCol, int rw, int rh)
    {
        _lights.Clear();
        var all = scene.All<Light>();
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (!l.IsActiveAndEnabled || !(l.Intensity > 0) || l.Kind == LightKind.Directional) continue;
            var pos = l.Transform.Position;
            if (!SphereVisible(pos, l.Range)) continue;
            float dist = Vector3.Distance(pos, eye);
            // A lamp whose reach ends inside the fog, or lies wholly behind the walls, lights nothing that shows:
            // its place goes to one that does.
            if (dist - l.Range > _fogEnd) continue;
            var reach = new Vector3(l.Range);
            if (!_occlusion.IsVisible(pos - reach, pos + reach)) continue;
            // A lamp the eye can see lights the room it stands in; one behind a wall lights at most what shows
            // through a doorway. Ranked as if farther, the lamps of the room in view win the few places.
            if (HiddenFromEye(scene, pos, eye, dist)) dist = dist * HiddenLampRank + 1f;
            _lights.Add((l, dist));
        }
        _lights.Sort(LightNearFirst);
        int n = Math.Min(_lights.Count, CandidateLimit);
        for (int i = 0; i < n; i++)
        {
            var l = _lights[i].Light;
            float power = l.Intensity * l.FlickerAt(now);
            var pos = l.Transform.Position;
            _candPos[i] = new Vector4(pos, l.Range);
            // A point light's "cone" lets every direction through: dot products never fall below -1.
            float cosOuter = -2f, cosInner = -1.5f;
            var dir = Vector3.UnitZ;
            if (l.Kind == LightKind.Spot)
            {
                float half = Math.Clamp(l.Angle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;
                cosOuter = MathF.Cos(half);
                cosInner = MathF.Cos(half * 0.75f);
                dir = SafeNormal(l.Transform.Forward, Vector3.UnitZ);
            }
            _candCol[i] = new Vector4(Rgb(l.Color) * power, cosOuter);
            _candDir[i] = new Vector4(dir, cosInner);
        }
        _candCount = n;
        _lightCount = 0;

        _frameSettings = s;
        _frameQ = q;
        _frameEye = eye;
        _frameMoonDir = moonDir;
        _frameMoonCol = moonCol;
        _frameW = rw;
        _frameH = rh;
        foreach (var p in _levelPrograms)
            if (p.Ok) ApplyFrame(p);
    }

    /// <summary>The frame's uniforms on one lighting program: ambient, moon, fog, finish; no lamps yet.</summary>
    void ApplyFrame(LitProgram lit)
    {
        var s = _frameSettings!;
        var q = _frameQ;
        var sh = lit.Shader;
        lit.FrameStamp = _frame;
        lit.Handed = -1;
        var ambient = Rgb(s.Ambient);
        _device.SetVec3(sh, lit.ViewPos, _frameEye);
        _device.SetVec3(sh, lit.AmbientSky, ambient);
        _device.SetVec3(sh, lit.AmbientGround, ambient * 0.45f);
        _device.SetVec3(sh, lit.MoonDir, _frameMoonDir);
        _device.SetVec3(sh, lit.MoonColor, _frameMoonCol);
        bool finish = FinishInScene(q);
        // Finished in the scene, the fog is mixed in after the pixel's grade: hand it over graded.
        var fog = Rgb(s.FogColor);
        if (finish) fog = Graded(fog, q.Grade);
        _device.SetVec3(sh, lit.FogColor, fog);
        _device.SetFloat(sh, lit.Grade, finish ? q.Grade : 0f);
        _device.SetFloat(sh, lit.Vignette, finish ? q.Vignette : 0f);
        float diagonal2 = (float)_frameW * _frameW + (float)_frameH * _frameH;
        _device.SetVec2(sh, lit.VignetteAspect, new Vector2(_frameW * (float)_frameW / diagonal2, _frameH * (float)_frameH / diagonal2));
        _device.SetFloat(sh, lit.FogDensity, s.FogDensity);
        _device.SetInt(sh, lit.LightCount, 0);
        _device.SetFloat(sh, lit.Exposure, s.Exposure);
        _device.SetFloat(sh, lit.Gamma, 1f / _app.Brightness);
        _device.SetMatrix(sh, lit.MoonMatrix, _moon.Matrix);
        _device.SetVec2(sh, lit.MoonTexel, new Vector2(1f / MoonShadow.MapSize));
        _device.SetFloat(sh, lit.MoonBias, _moon.Bias);
    }

    /// <summary>
    /// The lamps whose reach meets the box, the best placed first and at most the level's number (the last of
    /// them fading as the next comes nearer, so a lamp does not pop), handed to the smallest program that holds
    /// them, which is returned: draw the box's mesh with it.
    /// </summary>
    LitProgram LightsFor(Vector3 min, Vector3 max)
    {
        int cap = Math.Min(_frameQ.MaxLights, Shaders.MaxLights);
        int n = 0;
        float cut = float.MaxValue;
        for (int i = 0; i < _candCount; i++)
        {
            var p = _candPos[i];
            var c = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.DistanceSquared(c, Vector3.Clamp(c, min, max)) >= p.W * p.W) continue;
            if (n == cap) { cut = _lights[i].Dist; break; }
            _pick[n++] = i;
        }
        _lightCount = Math.Max(_lightCount, n);
        var lit = ProgramFor(n);
        if (!lit.Ok) return lit;
        if (lit.FrameStamp != _frame) ApplyFrame(lit);
        // The same lamps as this program was last handed: nothing to send.
        int key = HashPick(n, cut);
        if (key == lit.Handed) return lit;
        lit.Handed = key;
        for (int k = 0; k < n; k++)
        {
            int i = _pick[k];
            float fade = Math.Clamp((cut - _lights[i].Dist) / 2f, 0f, 1f);
            _lightPos[k] = _candPos[i];
            var col = _candCol[i];
            _lightCol[k] = new Vector4(col.X * fade, col.Y * fade, col.Z * fade, col.W);
            _lightDir[k] = _candDir[i];
        }
        var sh = lit.Shader;
        _device.SetInt(sh, lit.LightCount, n);
        if (n > 0)
        {
            _device.SetVec4Array(sh, lit.LightPos, _lightPos.AsSpan(0, n));
            _device.SetVec4Array(sh, lit.LightCol, _lightCol.AsSpan(0, n));
            _device.SetVec4Array(sh, lit.LightDir, _lightDir.AsSpan(0, n));
        }
        return lit;
    }

    int HashPick(int n, float cut)
    {
        unchecked
        {
            int h = n * 31 + (cut == float.MaxValue ? 7 : BitConverter.SingleToInt32Bits(cut));
            for (int k = 0; k < n; k++) h = h * 131 + _pick[k] + 1;
            return h == -1 ? 0 : h;
        }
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

    static readonly Comparison<(Light Light, float Dist)> LightNearFirst = (a, b) => a.Dist.CompareTo(b.Dist);
}
