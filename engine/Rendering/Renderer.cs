using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Engine;

/// <summary>Static renderers of one material near one another, drawn as one mesh.</summary>
internal sealed class StaticBatch
{
    public required int Material;
    public required bool SeeThrough;
    public required int Generation;
    public readonly List<MeshRenderer> Members = new();
    public RendererSnapshot[] Seen = [];
    public Mesh Mesh;
    public bool HasMesh;
    public Vector3 Min, Max;
    public int Triangles;
}

/// <summary>The fields of a renderer that change its baked triangles, to notice a change.</summary>
internal readonly record struct RendererSnapshot(bool Drawn, MeshKind Kind, Vector3 Size, Vector3 Offset, Vector4 Color,
    float Tiling, float Glow, int Material);

/// <summary>
/// Draws a scene with Raylib: a night sky, lit and fogged geometry, the held item over it, then a post
/// pass onto the window. Works in the engine's left-handed world throughout; only the view matrix turns
/// it into OpenGL's right-handed eye space (a flip of the view's Z), so the picture shows +X on the right.
/// Create it after the window is open; call <see cref="Draw"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    /// <summary>Static geometry is cut into cells this many metres wide, so a batch out of view is skipped.</summary>
    const float CellSize = 32f;
    const int DynamicMeshCacheLimit = 384;
    /// <summary>Share of the depth range kept for the held item, in front of the rest of the scene.</summary>
    const float HeldDepthShare = 0.04f;

    readonly Application _app;
    bool _ready, _disposed;
    int _appliedFiltering = -1;

    Shader _sky, _depth, _moonDepth;
    bool _skyOk, _depthOk, _moonDepthOk;
    Material _depthMaterial, _moonMaterial;

    // The moon's depth view of the static geometry, for its shadows; redrawn when the house or the moon changes.
    const int MoonMapSize = 2048;
    RenderTexture2D _moonMap;
    bool _moonDirty = true;
    Vector3 _moonMapDir;
    Matrix4x4 _moonMatrix = Matrix4x4.Identity;
    float _moonBias;
    // One lighting and one post program per quality level, compiled when the level is first used.
    readonly Dictionary<int, LitProgram> _litPrograms = new();
    readonly Dictionary<int, PostProgram> _postPrograms = new();
    LitProgram _lit = LitProgram.None;
    PostProgram _post = PostProgram.None;
    int _programLevel = -1;
    Texture2D[] _textures = [];
    Texture2D _grime, _halo;
    Material[] _materials = [];
    RenderTexture2D _target;
    bool _hasTarget;
    int _targetW, _targetH;

    // Baked static geometry of the scene last drawn.
    Scene? _bakedScene;
    int _generation;
    bool _rebake;
    readonly List<StaticBatch> _batches = new();
    readonly MeshData _scratch = new();

    readonly Dictionary<ShapeKey, CachedMesh> _shapes = new();
    readonly List<ShapeKey> _evict = new();
    long _frame;

    // Per-frame lists, kept to avoid garbage.
    readonly List<DrawItem> _opaque = new(), _seeThrough = new(), _held = new();
    readonly List<(StaticBatch Batch, float Dist)> _batchOrder = new();
    readonly List<(Light Light, float Dist)> _lights = new();
    readonly Vector4[] _lightPos = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightCol = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _lightDir = new Vector4[Shaders.MaxLights];
    readonly Vector4[] _frustum = new Vector4[6];
    readonly HashSet<string> _warned = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    int _drawCalls, _triangles, _dynamicCount, _lightCount;

    int _sResolution, _sRight, _sUp, _sForward, _sTanHalf, _sTop, _sHorizon, _sMoonToward, _sMoonColor, _sTime;

    /// <summary>A compiled lighting shader and its uniform locations.</summary>
    sealed class LitProgram
    {
        public static readonly LitProgram None = new();
        public Shader Shader;
        public bool Ok;
        public int ViewPos, AmbientSky, AmbientGround, MoonDir, MoonColor, FogColor, FogDensity, LightCount,
            LightPos, LightCol, LightDir, Surface, GlowAdd, Scatter, Exposure, MoonMatrix, MoonTexel, MoonBias;
    }

    sealed class PostProgram
    {
        public static readonly PostProgram None = new();
        public Shader Shader;
        public bool Ok;
        public int Texel, Screen, Time, Vignette, Grain, Fringe, Grade;
    }

    public Renderer(Application app)
    {
        _app = app;
        _app.QualityChanged += OnQualityChanged;
    }

    /// <summary>The settings of the current quality level.</summary>
    public QualityProfile Profile => QualityProfile.For(_app.QualityLevel);

    public RenderStats LastFrame { get; private set; }

    /// <summary>False when the lighting shader did not compile and Raylib's plain shader stands in.</summary>
    public bool IsLit => _lit.Ok;

    /// <summary>Bakes the static geometry again at the next draw (after static objects were added or changed in bulk).</summary>
    public void Invalidate() => _rebake = true;

    void OnQualityChanged(int level)
    {
        _appliedFiltering = -1;
        _programLevel = -1;
    }

    /// <summary>Draws the scene from its current camera into the current framebuffer, <paramref name="width"/> by <paramref name="height"/> pixels.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (width <= 0 || height <= 0) return;
        EnsureReady();
        _frame++;
        var q = Profile;
        UsePrograms(_app.QualityLevel, q);
        ApplyFiltering(q.TextureFiltering);
        _drawCalls = _triangles = _dynamicCount = _lightCount = 0;

        if (scene != _bakedScene || _rebake) Bake(scene);
        else RefreshChangedBatches();

        var settings = FindSettings(scene);
        var (moonDir, moonColor) = FindMoon(scene, settings);
        if (_moonDirty || Vector3.Distance(moonDir, _moonMapDir) > 1e-4f) DrawMoonMap(moonDir);
        var fogDisplay = Rgb(settings.fogColor);
        int rw = Math.Max(1, (int)MathF.Round(width * q.RenderScale));
        int rh = Math.Max(1, (int)MathF.Round(height * q.RenderScale));
        EnsureTarget(rw, rh, q.RenderScale < 0.999f);

        BeginTextureMode(_target);
        ClearBackground(ToColor(fogDisplay));
        var cam = Camera.Current(scene);
        if (cam != null) DrawView(scene, cam, settings, q, rw, rh, moonDir, moonColor);
        EndTextureMode();

        Present(q, rw, rh, width, height);
        LastFrame = new RenderStats(_drawCalls, _triangles, _batches.Count, _dynamicCount, _lightCount, rw, rh);
        EvictUnusedShapes();
    }

    double Now(Scene scene) => scene.Runtime?.Time.UnscaledTime ?? _clock.Elapsed.TotalSeconds;

    RenderSettings FindSettings(Scene scene)
    {
        var all = scene.All<RenderSettings>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].IsActiveAndEnabled) return all[i];
        return _defaults;
    }

    // The look of a scene without settings of its own; never attached to an object or changed.
    readonly RenderSettings _defaults = new();

    // ---------------------------------------------------------------- the view

    void DrawView(Scene scene, Camera cam, RenderSettings settings, QualityProfile q, int rw, int rh, Vector3 moonDir, Vector3 moonColor)
    {
        var t = cam.Transform;
        var eye = t.Position;
        var rot = t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float aspect = (float)rw / rh;
        float fov = Math.Clamp(cam.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        float near = MathF.Max(cam.Near, 0.001f);
        float far = MathF.Max(cam.Far, near * 2);
        var view = ViewMatrix(eye, right, up, forward);
        var proj = Perspective(fov, aspect, near, far);
        ExtractFrustum(proj * view);
        double now = Now(scene);

        SetFrameUniforms(scene, settings, q, eye, now, moonDir, moonColor);
        CollectDynamic(scene, eye, now);

        var sceneProj = DepthSlice(proj, HeldDepthShare, 1f);
        Begin3D(sceneProj, view);

        // Opaque first, near to far so hidden pixels are skipped; then see-through things far to near.
        _batchOrder.Clear();
        foreach (var b in _batches)
            if (b.HasMesh && BoxVisible(b.Min, b.Max)) _batchOrder.Add((b, DistanceToBox(eye, b.Min, b.Max)));
        _batchOrder.Sort(BatchNearFirst.Instance);
        _opaque.Sort(ItemNearFirst.Instance);
        if (_depthOk)
        {
            // Depth only, then colour: the lit shader then runs once per visible pixel, not once per layer.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(false, false, false, false);
            foreach (var (b, _) in _batchOrder)
                if (!b.SeeThrough) DrawDepth(b.Mesh, Matrix4x4.Identity, b.Triangles);
            foreach (var item in _opaque) DrawDepth(item.Shape.Mesh, Matrix4x4.Transpose(item.Model), item.Shape.Triangles);
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
        }
        foreach (var (b, _) in _batchOrder)
            if (!b.SeeThrough) DrawBatch(b, q);
        foreach (var item in _opaque) DrawItemNow(item, q);
        End3D();

        // The sky after the opaque pass, on the far plane: only pixels no wall covers pay for it.
        if (q.Sky && _skyOk) DrawSky(settings, right, up, forward, fov, aspect, rw, rh, now, moonDir, moonColor);

        Begin3D(sceneProj, view);
        Rlgl.DisableDepthMask();
        for (int i = _batchOrder.Count - 1; i >= 0; i--)
            if (_batchOrder[i].Batch.SeeThrough) DrawBatch(_batchOrder[i].Batch, q);
        _seeThrough.Sort(ItemNearFirst.Instance);
        for (int i = _seeThrough.Count - 1; i >= 0; i--) DrawItemNow(_seeThrough[i], q);
        // Without the haze of the higher levels, a soft glow sprite stands in for it around each lit bulb.
        if (q.Haze <= 0) DrawHalos(eye, right, up, settings);
        Rlgl.EnableDepthMask();

        if (_held.Count > 0)
        {
            // The held item gets the front slice of the depth range, so walls never cut through it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetMatrixProjection(DepthSlice(proj, 0f, HeldDepthShare));
            foreach (var item in _held) DrawItemNow(item, q);
        }

        End3D();
    }

    /// <summary>
    /// A camera-facing glow at every drawn light whose object has a glowing bulb: additive, tested against
    /// the depth so walls hide it, fading with fog and when the eye comes close.
    /// </summary>
    void DrawHalos(Vector3 eye, Vector3 right, Vector3 up, RenderSettings s)
    {
        bool begun = false;
        for (int i = 0; i < _lightCount; i++)
        {
            var (l, dist) = _lights[i];
            if (l.GetComponent<MeshRenderer>() is not { } bulb || bulb.emissive <= 0 || !bulb.ShouldDraw) continue;
            var c = new Vector3(_lightCol[i].X, _lightCol[i].Y, _lightCol[i].Z);
            float power = MathF.Max(c.X, MathF.Max(c.Y, c.Z));
            if (power <= 1e-4f) continue;
            float fog = MathF.Exp(-s.fogDensity * s.fogDensity * dist * dist);
            float close = Math.Clamp((dist - 0.4f) / 1.1f, 0f, 1f);
            float strength = MathF.Min(0.5f * bulb.emissive * fog * close * MathF.Sqrt(power), 0.85f);
            if (strength < 0.004f) continue;
            float size = 0.3f + 0.15f * MathF.Sqrt(power);
            var tint = c / power * strength;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                BeginBlendMode(BlendMode.Additive);
                Rlgl.SetTexture(_halo.Id);
                Rlgl.Begin(DrawMode.Quads);
                begun = true;
            }
            // Pulled toward the eye so the wall just behind a lamp does not cut the glow in half.
            var p = l.Transform.Position;
            var centre = p + SafeNormal(eye - p, Vector3.Zero) * size * 0.6f;
            var dr = right * size;
            var du = up * size;
            Rlgl.Color4ub((byte)(tint.X * 255), (byte)(tint.Y * 255), (byte)(tint.Z * 255), 255);
            Corner(centre - dr - du, 0, 1);
            Corner(centre + dr - du, 1, 1);
            Corner(centre + dr + du, 1, 0);
            Corner(centre - dr + du, 0, 0);
            _drawCalls++;
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>Sets up drawing in 3D with these (math-form) matrices until <see cref="End3D"/>.</summary>
    static void Begin3D(Matrix4x4 projection, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    /// <summary>World to OpenGL eye space: the camera's axes, with forward flipped to OpenGL's -Z.</summary>
    static Matrix4x4 ViewMatrix(Vector3 eye, Vector3 right, Vector3 up, Vector3 forward) => new(
        right.X, right.Y, right.Z, -Vector3.Dot(right, eye),
        up.X, up.Y, up.Z, -Vector3.Dot(up, eye),
        -forward.X, -forward.Y, -forward.Z, Vector3.Dot(forward, eye),
        0, 0, 0, 1);

    // Matrices here are written as math matrices (row i, column j in Mij) acting on column vectors, which is
    // the memory layout Raylib's Matrix has; System.Numerics' own helpers build the transpose of that.
    static Matrix4x4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY / 2);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), 2 * far * near / (near - far),
            0, 0, -1, 0);
    }

    /// <summary>The projection with its depth squeezed into [lo, hi] of the depth buffer.</summary>
    static Matrix4x4 DepthSlice(Matrix4x4 p, float lo, float hi)
    {
        float a = hi - lo, b = lo + hi - 1f;
        p.M31 = a * p.M31 + b * p.M41;
        p.M32 = a * p.M32 + b * p.M42;
        p.M33 = a * p.M33 + b * p.M43;
        p.M34 = a * p.M34 + b * p.M44;
        return p;
    }

    void ExtractFrustum(Matrix4x4 c)
    {
        var r0 = new Vector4(c.M11, c.M12, c.M13, c.M14);
        var r1 = new Vector4(c.M21, c.M22, c.M23, c.M24);
        var r2 = new Vector4(c.M31, c.M32, c.M33, c.M34);
        var r3 = new Vector4(c.M41, c.M42, c.M43, c.M44);
        _frustum[0] = r3 + r0; _frustum[1] = r3 - r0;
        _frustum[2] = r3 + r1; _frustum[3] = r3 - r1;
        _frustum[4] = r3 + r2; _frustum[5] = r3 - r2;
    }

    bool BoxVisible(Vector3 min, Vector3 max)
    {
        foreach (var p in _frustum)
        {
            var far = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * far.X + p.Y * far.Y + p.Z * far.Z + p.W < 0) return false;
        }
        return true;
    }

    bool SphereVisible(Vector3 c, float r)
    {
        foreach (var p in _frustum)
        {
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            if ((p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W) / len < -r) return false;
        }
        return true;
    }

    static float DistanceToBox(Vector3 p, Vector3 min, Vector3 max) => Vector3.Distance(p, Vector3.Clamp(p, min, max));

    // ---------------------------------------------------------------- sky, lights and fog

    void DrawSky(RenderSettings s, Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect, int rw, int rh, double now,
        Vector3 moonDir, Vector3 moonColor)
    {
        float th = MathF.Tan(fov / 2);
        SetShaderValue(_sky, _sResolution, new Vector2(rw, rh), ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, _sRight, right, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sUp, up, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sForward, forward, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sTanHalf, new Vector2(th * aspect, th), ShaderUniformDataType.Vec2);
        SetShaderValue(_sky, _sTop, Rgb(s.skyColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sHorizon, Rgb(s.fogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sMoonToward, -moonDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sMoonColor, moonColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_sky, _sTime, (float)(now % 3600.0), ShaderUniformDataType.Float);
        // Tested against the scene's depth but never written: its vertex shader puts it on the far plane.
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        BeginShaderMode(_sky);
        DrawRectangle(0, 0, rw, rh, Color.White);
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        _drawCalls++;
    }

    /// <summary>The moon: the first active directional light, else the scene's settings.</summary>
    static (Vector3 Dir, Vector3 Color) FindMoon(Scene scene, RenderSettings s)
    {
        var all = scene.All<Light>();
        for (int i = 0; i < all.Count; i++)
        {
            var l = all[i];
            if (l.kind == LightKind.Directional && l.IsActiveAndEnabled)
                return (SafeNormal(l.Transform.Forward, -Vector3.UnitY), Rgb(l.color) * MathF.Max(l.intensity, 0f));
        }
        return (SafeNormal(s.moonDirection, -Vector3.UnitY), Rgb(s.moonColor));
    }

    void SetFrameUniforms(Scene scene, RenderSettings s, QualityProfile q, Vector3 eye, double now, Vector3 moonDir, Vector3 moonCol)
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
            _lights.Add((l, Vector3.Distance(pos, eye)));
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
        SetShaderValue(sh, lit.FogColor, Rgb(s.fogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(sh, lit.FogDensity, s.fogDensity, ShaderUniformDataType.Float);
        SetShaderValue(sh, lit.LightCount, n, ShaderUniformDataType.Int);
        if (n > 0)
        {
            SetShaderValueV(sh, lit.LightPos, _lightPos, ShaderUniformDataType.Vec4, n);
            SetShaderValueV(sh, lit.LightCol, _lightCol, ShaderUniformDataType.Vec4, n);
            SetShaderValueV(sh, lit.LightDir, _lightDir, ShaderUniformDataType.Vec4, n);
        }
        SetShaderValue(sh, lit.Scatter, q.Haze, ShaderUniformDataType.Float);
        SetShaderValue(sh, lit.Exposure, s.exposure, ShaderUniformDataType.Float);
        SetShaderValueMatrix(sh, lit.MoonMatrix, _moonMatrix);
        SetShaderValue(sh, lit.MoonTexel, new Vector2(1f / MoonMapSize), ShaderUniformDataType.Vec2);
        SetShaderValue(sh, lit.MoonBias, _moonBias, ShaderUniformDataType.Float);
    }

    // ---------------------------------------------------------------- objects drawn one by one

    readonly record struct ShapeKey(MeshKind Kind, Vector3 Size, Vector3 Offset, Vector3 Scale, float Tiling, bool Mirrored);

    sealed class CachedMesh
    {
        public Mesh Mesh;
        public int Triangles;
        public long LastUsed;
    }

    readonly record struct DrawItem(CachedMesh Shape, Matrix4x4 Model, int Material, Vector4 Color, float Glow, float Dist);

    void CollectDynamic(Scene scene, Vector3 eye, double now)
    {
        _opaque.Clear();
        _seeThrough.Clear();
        _held.Clear();
        var all = scene.All<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Batch is { } b && b.Generation == _generation) continue;
            if (r.GameObject.IsDestroyed) continue;
            // A static renderer that appeared after the bake: draw it now, bake it with the rest next frame.
            if (IsBakeable(r)) _rebake = true;
            if (!r.ShouldDraw) continue;
            var go = r.GameObject;
            var l2w = go.Transform.LocalToWorld;
            bool held = go.Layer == MeshRenderer.HeldItemLayer;
            var (min, max) = Shapes.Bounds(r.size, r.offset, l2w);
            if (!held && !BoxVisible(min, max)) continue;
            float glow = r.emissive;
            if (go.GetComponent<Light>() is { } lamp)
                glow *= lamp.IsActiveAndEnabled ? lamp.FlickerAt(now) : 0.05f;
            var scale = go.Transform.LossyScale;
            var key = new ShapeKey(r.mesh, r.size, r.offset, Vector3.Abs(scale), r.tiling, l2w.GetDeterminant() < 0);
            var shape = ShapeFor(key);
            int mat = MaterialIndex(r);
            var item = new DrawItem(shape, l2w, mat, r.color, glow, DistanceToBox(eye, min, max));
            _dynamicCount++;
            if (held) _held.Add(item);
            else if (r.color.W < 0.999f || MaterialLibrary.Look(mat).SeeThrough) _seeThrough.Add(item);
            else _opaque.Add(item);
        }
    }

    CachedMesh ShapeFor(in ShapeKey key)
    {
        if (_shapes.TryGetValue(key, out var cached))
        {
            cached.LastUsed = _frame;
            return cached;
        }
        _scratch.Clear();
        // Stored in local space; texture coordinates are measured in metres of the scaled object.
        var toUv = Matrix4x4.CreateScale(key.Scale);
        Shapes.Append(_scratch, key.Kind, key.Size, key.Offset, Matrix4x4.Identity, toUv, key.Tiling, Vector4.One, 0f, key.Mirrored);
        cached = new CachedMesh { Mesh = Upload(_scratch), Triangles = _scratch.TriangleCount, LastUsed = _frame };
        _shapes[key] = cached;
        return cached;
    }

    void EvictUnusedShapes()
    {
        if (_shapes.Count <= DynamicMeshCacheLimit) return;
        _evict.Clear();
        foreach (var (k, v) in _shapes)
            if (_frame - v.LastUsed > 120) _evict.Add(k);
        foreach (var k in _evict)
        {
            UnloadMesh(_shapes[k].Mesh);
            _shapes.Remove(k);
        }
    }

    void DrawItemNow(in DrawItem item, QualityProfile q)
    {
        if (item.Shape.Triangles == 0) return;
        var mat = _materials[item.Material];
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(item.Color);
        SetSurface(item.Material, item.Glow, q);
        DrawMesh(item.Shape.Mesh, mat, Matrix4x4.Transpose(item.Model));
        _drawCalls++;
        _triangles += item.Shape.Triangles;
    }

    void DrawDepth(Mesh mesh, Matrix4x4 model, int triangles)
    {
        if (triangles == 0) return;
        DrawMesh(mesh, _depthMaterial, model);
        _drawCalls++;
    }

    void DrawBatch(StaticBatch b, QualityProfile q)
    {
        var mat = _materials[b.Material];
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        SetSurface(b.Material, 0f, q);
        DrawMesh(b.Mesh, mat, Matrix4x4.Identity);
        _drawCalls++;
        _triangles += b.Triangles;
    }

    void SetSurface(int material, float glow, QualityProfile q)
    {
        var lit = _lit;
        if (!lit.Ok) return;
        var look = MaterialLibrary.Look(material);
        SetShaderValue(lit.Shader, lit.Surface, new Vector3(look.Specular, look.Shininess, look.Grime), ShaderUniformDataType.Vec3);
        SetShaderValue(lit.Shader, lit.GlowAdd, glow, ShaderUniformDataType.Float);
    }

    int MaterialIndex(MeshRenderer r)
    {
        // Looked up again only when the field is given another string.
        if (ReferenceEquals(r.material, r.MaterialNameSeen)) return r.MaterialIndexSeen;
        r.MaterialNameSeen = r.material;
        r.MaterialIndexSeen = FindMaterial(r);
        return r.MaterialIndexSeen;
    }

    int FindMaterial(MeshRenderer r)
    {
        int i = MaterialLibrary.IndexOf(r.material ?? "");
        if (i >= 0) return i;
        if (_warned.Add(r.material ?? ""))
            Warn($"renderer: '{r.GameObject.Path}' names unknown material '{r.material}'; drawing it plain");
        return MaterialLibrary.IndexOf("plain");
    }

    // ---------------------------------------------------------------- static geometry

    /// <summary>Static, not in the hand, and not the bulb of a lamp (whose glow follows its light).</summary>
    static bool IsBakeable(MeshRenderer r)
    {
        var go = r.GameObject;
        return go.IsStatic && go.Layer != MeshRenderer.HeldItemLayer && go.GetComponent<Light>() == null;
    }

    RendererSnapshot Snapshot(MeshRenderer r) =>
        new(r.ShouldDraw, r.mesh, r.size, r.offset, r.color, r.tiling, r.emissive, MaterialIndex(r));

    void Bake(Scene scene)
    {
        foreach (var b in _batches)
            if (b.HasMesh) UnloadMesh(b.Mesh);
        _batches.Clear();
        _generation++;
        _bakedScene = scene;
        _rebake = false;
        var cells = new Dictionary<(int, bool, int, int, int), StaticBatch>();
        foreach (var r in scene.All<MeshRenderer>())
        {
            if (r.GameObject.IsDestroyed || !IsBakeable(r)) { r.Batch = null; continue; }
            int mat = MaterialIndex(r);
            bool see = r.color.W < 0.999f || MaterialLibrary.Look(mat).SeeThrough;
            var (min, max) = Shapes.Bounds(r.size, r.offset, r.GameObject.Transform.LocalToWorld);
            var c = (min + max) / 2;
            var key = (mat, see, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Y / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!cells.TryGetValue(key, out var batch))
            {
                batch = new StaticBatch { Material = mat, SeeThrough = see, Generation = _generation };
                cells[key] = batch;
                _batches.Add(batch);
            }
            batch.Members.Add(r);
            r.Batch = batch;
        }
        foreach (var b in _batches) Build(b);
        _moonDirty = true;
    }

    void Build(StaticBatch b)
    {
        if (b.HasMesh) UnloadMesh(b.Mesh);
        b.HasMesh = false;
        _scratch.Clear();
        if (b.Seen.Length != b.Members.Count) b.Seen = new RendererSnapshot[b.Members.Count];
        for (int i = 0; i < b.Members.Count; i++)
        {
            var r = b.Members[i];
            var snap = Snapshot(r);
            b.Seen[i] = snap;
            if (!snap.Drawn) continue;
            var l2w = r.GameObject.Transform.LocalToWorld;
            Shapes.Append(_scratch, r.mesh, r.size, r.offset, l2w, l2w, r.tiling, r.color, r.emissive);
        }
        b.Triangles = _scratch.TriangleCount;
        _moonDirty = true;
        if (_scratch.IsEmpty) return;
        b.Min = _scratch.Min;
        b.Max = _scratch.Max;
        b.Mesh = Upload(_scratch, keepCpuCopy: false);
        b.HasMesh = true;
    }

    /// <summary>Rebuilds the batches one of whose members was switched off, hidden, tinted or otherwise changed.</summary>
    void RefreshChangedBatches()
    {
        foreach (var b in _batches)
        {
            for (int i = 0; i < b.Members.Count; i++)
            {
                var r = b.Members[i];
                if (r.GameObject.IsDestroyed) { _rebake = true; return; }
                var now = Snapshot(r);
                if (now == b.Seen[i]) continue;
                bool seeNow = r.color.W < 0.999f || MaterialLibrary.Look(now.Material).SeeThrough;
                if (now.Material != b.Material || seeNow != b.SeeThrough) { _rebake = true; return; }
                Build(b);
                break;
            }
        }
    }

    /// <summary>
    /// Draws the static opaque geometry's depth as the moon sees it, in an orthographic box around the
    /// house, so the lighting shader can tell moonlit floor under a window from floor under a roof.
    /// </summary>
    void DrawMoonMap(Vector3 dir)
    {
        _moonDirty = false;
        _moonMapDir = dir;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in _batches)
            if (b.HasMesh && !b.SeeThrough) { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        BeginTextureMode(_moonMap);
        ClearBackground(Color.White);
        if (min.X > max.X || !_moonDepthOk)
        {
            // Nothing to cast a shadow: the map stays at "far", so everything is moonlit.
            EndTextureMode();
            _moonMatrix = Matrix4x4.Identity;
            _moonBias = 0f;
            return;
        }
        var up0 = MathF.Abs(dir.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ;
        var right = Vector3.Normalize(Vector3.Cross(up0, dir));
        var up = Vector3.Cross(dir, right);
        var centre = (min + max) / 2;
        float radius = Vector3.Distance(min, max) / 2 + 1f;
        var view = ViewMatrix(centre - dir * radius, right, up, dir);
        float l = float.MaxValue, r = float.MinValue, bo = float.MaxValue, t = float.MinValue, near = float.MaxValue, far = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var e = MulPoint(view, c);
            l = MathF.Min(l, e.X); r = MathF.Max(r, e.X);
            bo = MathF.Min(bo, e.Y); t = MathF.Max(t, e.Y);
            near = MathF.Min(near, -e.Z); far = MathF.Max(far, -e.Z);
        }
        near = MathF.Max(near - 0.5f, 0.01f);
        far += 0.5f;
        var ortho = new Matrix4x4(
            2 / (r - l), 0, 0, -(r + l) / (r - l),
            0, 2 / (t - bo), 0, -(t + bo) / (t - bo),
            0, 0, -2 / (far - near), -(far + near) / (far - near),
            0, 0, 0, 1);
        _moonMatrix = ortho * view;
        // A little more than a texel of the map, in the map's depth units, keeps lit floors from shadowing themselves.
        float texel = MathF.Max(r - l, t - bo) / MoonMapSize;
        _moonBias = MathF.Max(0.02f, 1.5f * texel) / (far - near);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(ortho);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        // Both faces: a wall seen edge-on or from behind still blocks the moon.
        Rlgl.DisableBackfaceCulling();
        foreach (var b in _batches)
            if (b.HasMesh && !b.SeeThrough) DrawMesh(b.Mesh, _moonMaterial, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        EndTextureMode();
    }

    /// <summary>A math-form matrix (column vectors) applied to a point.</summary>
    static Vector3 MulPoint(in Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    // ---------------------------------------------------------------- GPU resources

    static Mesh Upload(MeshData d, bool keepCpuCopy = true)
    {
        var m = new Mesh { VertexCount = d.VertexCount, TriangleCount = d.TriangleCount };
        if (d.VertexCount == 0) return m;
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocTexCoords2();
        m.AllocColors();
        d.Positions.AsSpan(0, d.VertexCount * 3).CopyTo(new Span<float>(m.Vertices, d.VertexCount * 3));
        d.Normals.AsSpan(0, d.VertexCount * 3).CopyTo(new Span<float>(m.Normals, d.VertexCount * 3));
        d.Uvs.AsSpan(0, d.VertexCount * 2).CopyTo(new Span<float>(m.TexCoords, d.VertexCount * 2));
        d.Uvs2.AsSpan(0, d.VertexCount * 2).CopyTo(new Span<float>(m.TexCoords2, d.VertexCount * 2));
        d.Colors.AsSpan(0, d.VertexCount * 4).CopyTo(new Span<byte>(m.Colors, d.VertexCount * 4));
        UploadMesh(ref m, false);
        if (!keepCpuCopy)
        {
            // The GPU has its copy; the baked batches are large and never read back.
            MemFree(m.Vertices); m.Vertices = null;
            MemFree(m.Normals); m.Normals = null;
            MemFree(m.TexCoords); m.TexCoords = null;
            MemFree(m.TexCoords2); m.TexCoords2 = null;
            MemFree(m.Colors); m.Colors = null;
        }
        return m;
    }

    void EnsureReady()
    {
        if (_ready) return;
        if (!IsWindowReady()) throw new InvalidOperationException("the renderer needs an open window");
        _ready = true;

        _sky = LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        _skyOk = Valid(_sky, "sky");
        _depth = LoadShaderFromMemory(Shaders.LitVertex, Shaders.DepthFragment);
        _depthOk = Valid(_depth, "depth");
        _depthMaterial = LoadMaterialDefault();
        if (_depthOk) _depthMaterial.Shader = _depth;
        _moonDepth = LoadShaderFromMemory(Shaders.LitVertex, Shaders.MoonDepthFragment);
        _moonDepthOk = Valid(_moonDepth, "moon shadow");
        _moonMaterial = LoadMaterialDefault();
        if (_moonDepthOk) _moonMaterial.Shader = _moonDepth;
        _moonMap = LoadRenderTexture(MoonMapSize, MoonMapSize);
        // Packed depth must be read texel by texel, never blended between texels.
        SetTextureFilter(_moonMap.Texture, TextureFilter.Point);
        SetTextureWrap(_moonMap.Texture, TextureWrap.Clamp);
        if (_skyOk)
        {
            _sResolution = Loc(_sky, "resolution"); _sRight = Loc(_sky, "camRight"); _sUp = Loc(_sky, "camUp");
            _sForward = Loc(_sky, "camForward"); _sTanHalf = Loc(_sky, "tanHalf"); _sTop = Loc(_sky, "skyTop");
            _sHorizon = Loc(_sky, "skyHorizon"); _sMoonToward = Loc(_sky, "moonToward"); _sMoonColor = Loc(_sky, "moonColor");
            _sTime = Loc(_sky, "time");
        }

        int count = MaterialLibrary.Names.Count;
        _grime = MakeTexture(MaterialLibrary.GenerateGrime());
        _halo = MakeTexture(MaterialLibrary.GenerateHalo());
        SetTextureFilter(_halo, TextureFilter.Bilinear);
        SetTextureWrap(_halo, TextureWrap.Clamp);
        _textures = new Texture2D[count];
        _materials = new Material[count];
        for (int i = 0; i < count; i++)
        {
            var tex = MakeTexture(MaterialLibrary.Generate(MaterialLibrary.Names[i]));
            _textures[i] = tex;
            var mat = LoadMaterialDefault();
            SetMaterialTexture(ref mat, MaterialMapIndex.Albedo, tex);
            // Raylib binds the second map to the shader's texture1.
            SetMaterialTexture(ref mat, MaterialMapIndex.Metalness, _grime);
            // And the third to texture2: the moon's shadow map.
            SetMaterialTexture(ref mat, MaterialMapIndex.Normal, _moonMap.Texture);
            _materials[i] = mat;
        }
    }

    static Texture2D MakeTexture((int Size, byte[] Rgba) pixels)
    {
        var (size, rgba) = pixels;
        var img = GenImageColor(size, size, Color.Blank);
        fixed (byte* src = rgba) Buffer.MemoryCopy(src, img.Data, rgba.Length, rgba.Length);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        GenTextureMipmaps(ref tex);
        SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    /// <summary>Switches to the lighting and post programs of a quality level, compiling them on first use.</summary>
    void UsePrograms(int level, QualityProfile q)
    {
        if (level == _programLevel) return;
        _programLevel = level;
        if (!_litPrograms.TryGetValue(level, out var lit))
        {
            lit = new LitProgram { Shader = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(q.MaxLights, q.Specular, q.Haze > 0, q.SoftShadows)) };
            lit.Ok = Valid(lit.Shader, "lighting");
            var sh = lit.Shader;
            if (lit.Ok)
            {
                lit.ViewPos = Loc(sh, "viewPos"); lit.AmbientSky = Loc(sh, "ambientSky"); lit.AmbientGround = Loc(sh, "ambientGround");
                lit.MoonDir = Loc(sh, "moonDir"); lit.MoonColor = Loc(sh, "moonColor"); lit.FogColor = Loc(sh, "fogColor");
                lit.FogDensity = Loc(sh, "fogDensity"); lit.LightCount = Loc(sh, "lightCount"); lit.LightPos = Loc(sh, "lightPos");
                lit.LightCol = Loc(sh, "lightCol"); lit.LightDir = Loc(sh, "lightDir"); lit.Surface = Loc(sh, "surface");
                lit.GlowAdd = Loc(sh, "glowAdd"); lit.Scatter = Loc(sh, "scatter"); lit.Exposure = Loc(sh, "exposure");
                lit.MoonMatrix = Loc(sh, "moonMatrix"); lit.MoonTexel = Loc(sh, "moonTexel"); lit.MoonBias = Loc(sh, "moonBias");
            }
            _litPrograms[level] = lit;
        }
        _lit = lit;
        // Without a lighting program every material draws with Raylib's plain shader.
        var shader = lit.Ok ? lit.Shader : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        for (int i = 0; i < _materials.Length; i++) _materials[i].Shader = shader;

        if (!_postPrograms.TryGetValue(level, out var post))
        {
            post = new PostProgram { Shader = LoadShaderFromMemory(null, Shaders.PostFragment(q.Smoothing, q.Grain > 0, q.Fringe > 0)) };
            post.Ok = Valid(post.Shader, "post");
            var sh = post.Shader;
            if (post.Ok)
            {
                post.Texel = Loc(sh, "texel"); post.Screen = Loc(sh, "screen"); post.Time = Loc(sh, "time");
                post.Vignette = Loc(sh, "vignette"); post.Grain = Loc(sh, "grain"); post.Fringe = Loc(sh, "fringe");
                post.Grade = Loc(sh, "grade");
            }
            _postPrograms[level] = post;
        }
        _post = post;
    }

    bool Valid(Shader s, string what)
    {
        // Raylib hands back its own default shader when a program fails to link; that is a failure too.
        if (IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault()) return true;
        Warn($"renderer: the {what} shader did not compile; falling back to plain drawing");
        return false;
    }

    void Warn(string line)
    {
        Console.Error.WriteLine("warning: " + line);
        _app.Log(line);
    }

    static int Loc(Shader s, string name) => GetShaderLocation(s, name);

    void ApplyFiltering(int filtering)
    {
        if (filtering == _appliedFiltering) return;
        _appliedFiltering = filtering;
        var f = filtering switch
        {
            0 => TextureFilter.Bilinear,
            1 => TextureFilter.Trilinear,
            4 => TextureFilter.Anisotropic4X,
            _ => TextureFilter.Anisotropic16X,
        };
        foreach (var t in _textures) SetTextureFilter(t, f);
        SetTextureFilter(_grime, f == TextureFilter.Bilinear ? f : TextureFilter.Trilinear);
    }

    void EnsureTarget(int w, int h, bool scaled)
    {
        if (_hasTarget && w == _targetW && h == _targetH) return;
        if (_hasTarget) UnloadRenderTexture(_target);
        _target = LoadRenderTexture(w, h);
        _hasTarget = true;
        _targetW = w;
        _targetH = h;
        SetTextureFilter(_target.Texture, scaled ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(_target.Texture, TextureWrap.Clamp);
    }

    void Present(QualityProfile q, int rw, int rh, int width, int height)
    {
        // A render texture is stored bottom row first: draw it with a negative height to stand it upright.
        var src = new Rectangle(0, 0, rw, -rh);
        var dst = new Rectangle(0, 0, width, height);
        var pp = _post;
        bool post = pp.Ok && (q.Vignette > 0 || q.Grain > 0 || q.Smoothing || q.Fringe > 0 || q.Grade > 0);
        if (post)
        {
            var sh = pp.Shader;
            SetShaderValue(sh, pp.Texel, new Vector2(1f / rw, 1f / rh), ShaderUniformDataType.Vec2);
            SetShaderValue(sh, pp.Screen, new Vector2(width, height), ShaderUniformDataType.Vec2);
            SetShaderValue(sh, pp.Time, (float)(_clock.Elapsed.TotalSeconds % 1000.0), ShaderUniformDataType.Float);
            SetShaderValue(sh, pp.Vignette, q.Vignette, ShaderUniformDataType.Float);
            SetShaderValue(sh, pp.Grain, q.Grain, ShaderUniformDataType.Float);
            SetShaderValue(sh, pp.Fringe, q.Fringe, ShaderUniformDataType.Float);
            SetShaderValue(sh, pp.Grade, q.Grade, ShaderUniformDataType.Float);
            BeginShaderMode(sh);
        }
        DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, Color.White);
        if (post) EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        _drawCalls++;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _app.QualityChanged -= OnQualityChanged;
        if (!_ready || !IsWindowReady()) return;
        foreach (var b in _batches)
            if (b.HasMesh) UnloadMesh(b.Mesh);
        _batches.Clear();
        foreach (var s in _shapes.Values) UnloadMesh(s.Mesh);
        _shapes.Clear();
        foreach (var t in _textures) UnloadTexture(t);
        UnloadTexture(_grime);
        UnloadTexture(_halo);
        // Materials share the textures and shaders released here; only their map arrays are their own.
        foreach (var m in _materials) MemFree(m.Maps);
        MemFree(_depthMaterial.Maps);
        MemFree(_moonMaterial.Maps);
        if (_depthOk) UnloadShader(_depth);
        if (_moonDepthOk) UnloadShader(_moonDepth);
        UnloadRenderTexture(_moonMap);
        foreach (var p in _litPrograms.Values)
            if (p.Ok) UnloadShader(p.Shader);
        foreach (var p in _postPrograms.Values)
            if (p.Ok) UnloadShader(p.Shader);
        if (_skyOk) UnloadShader(_sky);
        if (_hasTarget) UnloadRenderTexture(_target);
    }

    // ---------------------------------------------------------------- small helpers

    static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    static Color ToColor(Vector3 c) => new((byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255), (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)255);

    static Color ToColor(Vector4 c) => new((byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255), (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)Math.Clamp(c.W * 255f, 0, 255));

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f && float.IsFinite(l) ? v / l : fallback;
    }

    sealed class ItemNearFirst : IComparer<DrawItem>
    {
        public static readonly ItemNearFirst Instance = new();
        public int Compare(DrawItem a, DrawItem b) => a.Dist.CompareTo(b.Dist);
    }

    sealed class BatchNearFirst : IComparer<(StaticBatch Batch, float Dist)>
    {
        public static readonly BatchNearFirst Instance = new();
        public int Compare((StaticBatch Batch, float Dist) a, (StaticBatch Batch, float Dist) b) => a.Dist.CompareTo(b.Dist);
    }

    sealed class LightNearFirst : IComparer<(Light Light, float Dist)>
    {
        public static readonly LightNearFirst Instance = new();
        public int Compare((Light Light, float Dist) a, (Light Light, float Dist) b) => a.Dist.CompareTo(b.Dist);
    }
}
