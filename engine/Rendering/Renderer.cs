using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Hexhouse.Engine;

/// <summary>Static renderers of one material near one another, drawn as one mesh.</summary>
internal sealed class StaticBatch
{
    public required int Material;
    public required bool SeeThrough;
    /// <summary>
    /// Floors, walls and ceilings: opaque, they are drawn after the things in the room, so the depth test turns
    /// away the parts of them those hide before they are shaded.
    /// </summary>
    public required bool Enclosing;
    public required int Generation;
    public readonly List<MeshRenderer> Members = new();
    public RendererSnapshot[] Seen = [];
    public Mesh Mesh;
    public bool HasMesh;
    public Vector3 Min, Max;
    public int Triangles;
    /// <summary>Where lighting is per vertex: the vertices' positions, normals and glow, kept to mark which of them the moon reaches.</summary>
    public float[]? Positions, Normals, Glow;
    /// <summary>The world bounds of the members drawn, for telling whether any of them shows past the walls.</summary>
    public readonly List<(Vector3 Min, Vector3 Max)> Parts = new();
    /// <summary>The moon map the vertices' moonlight was last marked from (0: not yet).</summary>
    public int MoonStamp;
}

/// <summary>The fields of a renderer that change its baked triangles, to notice a change.</summary>
internal readonly record struct RendererSnapshot(bool Drawn, MeshKind Kind, Vector3 Size, Vector3 Offset, Vector4 Color,
    float Tiling, float Glow, int Material);

/// <summary>
/// Draws a scene with Raylib: a night sky, lit and fogged geometry, the held item over it, then a post
/// pass onto the window, or all of it straight into the window when the quality level needs no post pass.
/// Works in the engine's left-handed world throughout; only the view matrix turns it into OpenGL's
/// right-handed eye space (a flip of the view's Z), so the picture shows +X on the right.
/// A software rasteriser pays on the calling thread for every triangle it is handed, so only what can show
/// is sent: batches and objects in the view, short of the fog's end and not wholly behind the house's
/// solid static boxes (<see cref="OcclusionBuffer"/>).
/// Create it after the window is open; call <see cref="Draw"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    /// <summary>Static geometry is cut into cells this many metres wide, so a batch out of view is skipped.</summary>
    const float CellSize = 6f;
    const int DynamicMeshCacheLimit = 384;
    /// <summary>Share of the depth range kept for the held item, in front of the rest of the scene.</summary>
    const float HeldDepthShare = 0.04f;
    /// <summary>
    /// Where light is worked out at the vertices, flat static faces are cut into cells down to this many metres
    /// wide next to a lamp, so its pool on the floor and ceiling keeps its shape; every cell is a triangle pair
    /// a software rasteriser pays for, so they widen away from the lamps.
    /// </summary>
    const float VertexLightCell = 0.7f;
    /// <summary>Cells of objects drawn on their own, which move and so cannot follow the lamps.</summary>
    const float MovingCell = 1f;
    /// <summary>Cells on surfaces no lamp reaches, where only fog, ambient and the moon change across them.</summary>
    const float CoarseCell = 4f;
    /// <summary>Cell width per metre from the nearest lamp: light falls off over a distance like its own.</summary>
    const float CellPerDistance = 1.2f;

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
    // The moon map read back for lighting at the vertices (a texture read in a vertex shader costs a software
    // rasteriser dearly), its depths decoded; the stamp counts the map's redraws.
    float[] _moonDepths = [];
    int _moonStamp, _moonReadStamp;
    // One lighting and one post program per quality level, compiled when the level is first used.
    readonly Dictionary<int, LitProgram> _litPrograms = new();
    readonly Dictionary<int, PostProgram> _postPrograms = new();
    LitProgram _lit = LitProgram.None;
    PostProgram _post = PostProgram.None;
    int _programLevel = -1;
    Texture2D[] _textures = [];
    Texture2D _grime, _halo, _moonSprite;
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
    readonly OcclusionBuffer _occlusion = new();
    readonly GlFlush _flush = new();
    bool _occludersDirty = true;
    float _fogEnd = float.MaxValue;
    /// <summary>Fog density times distance past which exp(-x²) is under 1/512.</summary>
    const float FogOpaque = 2.5f;
    /// <summary>A static box is an occluder when its largest face is at least this big (m²): smaller ones hide little for their cost.</summary>
    const float OccluderFace = 0.3f;
    readonly HashSet<string> _warned = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    int _drawCalls, _triangles, _dynamicCount, _lightCount;

    int _sResolution, _sRight, _sUp, _sForward, _sTanHalf, _sTop, _sHorizon, _sMoonToward, _sMoonColor, _sTime, _sGamma;
    // Cell size the static geometry was baked with (0: whole faces), and the one the current level wants.
    float _bakedCell = -1f, _cell;
    Cells _bakeCells;
    // The frame's view and projection and its picture size, for placing the glow sprites' vignette.
    Matrix4x4 _viewProj = Matrix4x4.Identity;
    Vector2 _pictureSize;

    /// <summary>A compiled lighting shader and its uniform locations.</summary>
    sealed class LitProgram
    {
        public static readonly LitProgram None = new();
        public Shader Shader;
        public bool Ok;
        public int ViewPos, AmbientSky, AmbientGround, MoonDir, MoonColor, FogColor, FogDensity, LightCount,
            LightPos, LightCol, LightDir, Surface, GlowAdd, Scatter, Exposure, MoonMatrix, MoonTexel, MoonBias,
            Grade, Vignette, VignetteAspect, MoonVisible, Gamma;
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

    /// <summary>The grade and vignette of the level, applied by the scene's own shaders when no post pass runs.</summary>
    static bool FinishInScene(QualityProfile q) => !q.PostPass && (q.Grade > 0 || q.Vignette > 0);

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

        _cell = q.PixelLighting ? 0f : VertexLightCell;
        if (scene != _bakedScene || _rebake || _cell != _bakedCell) Bake(scene);
        else RefreshChangedBatches();

        var settings = FindSettings(scene);
        var (moonDir, moonColor) = FindMoon(scene, settings);
        if (_moonDirty || Vector3.Distance(moonDir, _moonMapDir) > 1e-4f) DrawMoonMap(moonDir);
        if (!q.PixelLighting) MarkMoonlitVertices();
        var backdrop = Rgb(settings.fogColor);
        if (FinishInScene(q)) backdrop = Graded(backdrop, q.Grade);
        var cam = Camera.Current(scene);
        int rw, rh;
        if (q.PostPass)
        {
            rw = Math.Max(1, (int)MathF.Round(width * q.RenderScale));
            rh = Math.Max(1, (int)MathF.Round(height * q.RenderScale));
            EnsureTarget(rw, rh, q.RenderScale < 0.999f);
            BeginTextureMode(_target);
            ClearBackground(ToColor(backdrop));
            if (cam != null) DrawView(scene, cam, settings, q, rw, rh, moonDir, moonColor);
            EndTextureMode();
            Present(q, rw, rh, width, height);
        }
        else
        {
            // Straight into the caller's framebuffer: no off-screen picture to fill and copy.
            (rw, rh) = (width, height);
            ReleaseTarget();
            ClearBackground(ToColor(backdrop));
            if (cam != null) DrawView(scene, cam, settings, q, rw, rh, moonDir, moonColor);
        }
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
        var cv = CameraView.Of(cam);
        var eye = cv.Eye;
        var (forward, up, right) = (cv.Forward, cv.Up, cv.Right);
        float aspect = (float)rw / rh;
        float fov = cv.FieldOfViewRadians;
        float far = cv.Far;
        var view = cv.View;
        var proj = cv.Projection(aspect);
        _viewProj = proj * view;
        _pictureSize = new Vector2(rw, rh);
        Frustum.Extract(_viewProj, _frustum);
        // Past this distance the fog leaves less than half a step of the 8-bit picture of any light a lamp adds.
        _fogEnd = settings.fogDensity > 1e-4f ? FogOpaque / settings.fogDensity : float.MaxValue;
        if (_occludersDirty) CollectOccluders();
        _occlusion.Render(_viewProj, eye, aspect);
        double now = Now(scene);

        SetFrameUniforms(scene, settings, q, eye, now, moonDir, moonColor, rw, rh);
        CollectDynamic(scene, eye, now);

        var sceneProj = DepthSlice(proj, HeldDepthShare, 1f);
        Begin3D(sceneProj, view);

        // Opaque first, near to far so hidden pixels are skipped; then see-through things far to near.
        _batchOrder.Clear();
        foreach (var b in _batches)
        {
            if (!b.HasMesh) continue;
            float dist = DistanceToBox(eye, b.Min, b.Max);
            // The batch's box as a whole first (cheap, and it settles most), then its members one by one.
            if (BoxSeen(b.Min, b.Max) && _occlusion.AnyVisible(CollectionsMarshal.AsSpan(b.Parts))) _batchOrder.Add((b, dist));
        }
        _batchOrder.Sort(BatchNearFirst.Instance);
        _opaque.Sort(ItemNearFirst.Instance);
        if (_depthOk && q.DepthPrepass)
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
        // Things in the room before the floors, walls and ceilings around them (sorted last), so the depth test
        // turns away the hidden parts of the big surfaces before they are shaded.
        // Opaque surfaces cover what is behind them: blending would only read the framebuffer back for nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var (b, _) in _batchOrder)
            if (!b.SeeThrough && !b.Enclosing) DrawBatch(b, q);
        foreach (var item in _opaque) DrawItemNow(item, q);
        // A software rasteriser fills pixels only once it is told to go on: start it on what has come so far,
        // so its threads fill the room's things while this one hands over the walls and the rest.
        Rlgl.DrawRenderBatchActive();
        _flush.Run();
        foreach (var (b, _) in _batchOrder)
            if (!b.SeeThrough && b.Enclosing) DrawBatch(b, q);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        End3D();

        // The sky after the opaque pass, on the far plane: only pixels no wall covers pay for it.
        if (q.Sky && q.PixelSky && _skyOk) DrawSky(settings, right, up, forward, fov, aspect, rw, rh, now, moonDir, moonColor);

        Begin3D(sceneProj, view);
        Rlgl.DisableDepthMask();
        // Even rejected by the depth test, a sky over the whole window costs a software rasteriser a pass; the
        // cheaper levels keep the backdrop plain and draw only the moon and the stars, as sprites just inside the far plane.
        if (q.Sky && !q.PixelSky) DrawSkySprites(eye, right, up, forward, fov, aspect, rh, far, now, moonDir, moonColor, q);
        for (int i = _batchOrder.Count - 1; i >= 0; i--)
            if (_batchOrder[i].Batch.SeeThrough) DrawBatch(_batchOrder[i].Batch, q);
        _seeThrough.Sort(ItemNearFirst.Instance);
        for (int i = _seeThrough.Count - 1; i >= 0; i--) DrawItemNow(_seeThrough[i], q);
        DrawParticles(scene, eye, right, up, settings, q);
        // Without the haze of the higher levels, a soft glow sprite stands in for it around each lit bulb.
        if (q.Haze <= 0) DrawHalos(eye, right, up, settings, q);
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
    void DrawHalos(Vector3 eye, Vector3 right, Vector3 up, RenderSettings s, QualityProfile q)
    {
        // Drawn straight into the window, a sprite takes the vignette where its centre falls.
        float vignette = FinishInScene(q) ? q.Vignette : 0f;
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
            var p = l.Transform.Position;
            if (vignette > 0) strength *= VignetteAt(p, vignette);
            var tint = c / power * strength;
            if (!begun) begun = BeginSprites(BlendMode.Additive);
            // Pulled toward the eye so the wall just behind a lamp does not cut the glow in half.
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
        EndSprites();
    }

    /// <summary>
    /// Every living particle as a soft round sprite facing the eye, blended over the scene in its own colour
    /// (sparks, flashes and blood show in the dark), thinned by the fog; tested against the depth, never written.
    /// </summary>
    void DrawParticles(Scene scene, Vector3 eye, Vector3 right, Vector3 up, RenderSettings s, QualityProfile q)
    {
        var effects = scene.All<ParticleEffect>();
        float vignette = FinishInScene(q) ? q.Vignette : 0f;
        float fog2 = s.fogDensity * s.fogDensity;
        bool begun = false;
        for (int e = 0; e < effects.Count; e++)
        {
            var effect = effects[e];
            if (effect.AliveCount == 0 || !effect.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in effect.Particles)
            {
                if (!p.Alive || !(p.Size > 0) || !SphereVisible(p.Position, p.Size)) continue;
                float clear = MathF.Exp(-fog2 * Vector3.DistanceSquared(p.Position, eye));
                float alpha = Math.Clamp(p.Color.W, 0f, 1f) * clear;
                if (alpha < 0.004f) continue;
                var c = new Vector3(p.Color.X, p.Color.Y, p.Color.Z);
                if (vignette > 0) c *= VignetteAt(p.Position, vignette);
                if (!begun) begun = BeginSprites(BlendMode.Alpha);
                // The sprite's glow falls off fast: a quad twice the particle's size shows a spot about as big as it.
                var dr = right * p.Size;
                var du = up * p.Size;
                Rlgl.Color4ub(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(alpha));
                Corner(p.Position - dr - du, 0, 1);
                Corner(p.Position + dr - du, 1, 1);
                Corner(p.Position + dr + du, 1, 0);
                Corner(p.Position - dr + du, 0, 0);
            }
        }
        if (!begun) return;
        EndSprites();
        _drawCalls++;
    }

    /// <summary>Opens a batch of soft sprites (the halo texture, both faces, the given blending); true, for the caller's flag.</summary>
    bool BeginSprites(BlendMode mode)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(mode);
        Rlgl.SetTexture(_halo.Id);
        Rlgl.Begin(DrawMode.Quads);
        return true;
    }

    static void EndSprites()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    static byte Byte(float v) => (byte)Math.Clamp(v * 255f + 0.5f, 0f, 255f);

    /// <summary>The vignette's darkening (1 = none) where a world point lands in the picture, as the shaders work it out.</summary>
    float VignetteAt(Vector3 world, float vignette)
    {
        var m = _viewProj;
        float w = m.M41 * world.X + m.M42 * world.Y + m.M43 * world.Z + m.M44;
        if (w <= 1e-5f) return 1f;
        float x = (m.M11 * world.X + m.M12 * world.Y + m.M13 * world.Z + m.M14) / w;
        float y = (m.M21 * world.X + m.M22 * world.Y + m.M23 * world.Z + m.M24) / w;
        var offset = new Vector2(x, y) * 0.5f * _pictureSize;
        float r2 = offset.LengthSquared() / (0.25f * _pictureSize.LengthSquared());
        // The lighting shader's ramp in r squared.
        return Math.Clamp(1f + vignette * (0.14f - 1.14f * r2), 1f - vignette, 1f);
    }

    /// <summary>The post pass's grade of one colour, for colours handed to shaders that draw straight into the window.</summary>
    static Vector3 Graded(Vector3 c, float grade)
    {
        if (grade <= 0) return c;
        float luma = Vector3.Dot(c, Luma);
        float t = Math.Clamp(luma / 0.5f, 0f, 1f);
        c = Vector3.Lerp(c, c * new Vector3(0.86f, 1f, 1.1f), grade * (1f - t * t * (3f - 2f * t)));
        return Vector3.Lerp(new Vector3(luma), c, 1f - 0.15f * grade);
    }

    static readonly Vector3 Luma = new(0.299f, 0.587f, 0.114f);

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
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        BeginBlendMode(BlendMode.Additive);

        var toward = -moonDir;
        var moon = SafeNormal(moonColor, Vector3.Zero) * 0.9f;
        if (Vector3.Dot(toward, forward) > seen - MoonSpriteRadius && moon != Vector3.Zero)
        {
            var centre = eye + toward * dist;
            var tint = moon * (vignette > 0 ? VignetteAt(centre, vignette) : 1f);
            float size = MathF.Tan(MoonSpriteRadius) * dist;
            Rlgl.SetTexture(_moonSprite.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub((byte)(tint.X * 255), (byte)(tint.Y * 255), (byte)(tint.Z * 255), 255);
            Corner(centre - right * size - up * size, 0, 1);
            Corner(centre + right * size - up * size, 1, 1);
            Corner(centre + right * size + up * size, 1, 0);
            Corner(centre - right * size + up * size, 0, 0);
            Rlgl.End();
            _drawCalls++;
        }

        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        float t = (float)(now % 3600.0);
        float size2 = pixel;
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
            Rlgl.Color4ub(r, g, bl, 255);
            Corner(p - right * size2 - up * size2, 0, 1);
            Corner(p + right * size2 - up * size2, 1, 1);
            Corner(p + right * size2 + up * size2, 1, 0);
            Corner(p - right * size2 + up * size2, 0, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        _drawCalls++;
        EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Half the angle the moon sprite spans, its halo included (radians).</summary>
    const float MoonSpriteRadius = 0.2f;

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

    bool BoxVisible(Vector3 min, Vector3 max) => Frustum.BoxVisible(_frustum, min, max);

    /// <summary>
    /// In the frustum and not hidden behind the static walls. Distance alone hides nothing: wholly fogged, a
    /// thing still stands in the fog's colour against a darker sky.
    /// </summary>
    bool BoxSeen(Vector3 min, Vector3 max) => BoxVisible(min, max) && _occlusion.IsVisible(min, max);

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
        SetShaderValue(_sky, _sGamma, 1f / _app.Brightness, ShaderUniformDataType.Float);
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
        SetShaderValue(sh, lit.Scatter, q.Haze, ShaderUniformDataType.Float);
        SetShaderValue(sh, lit.Exposure, s.exposure, ShaderUniformDataType.Float);
        SetShaderValue(sh, lit.Gamma, 1f / _app.Brightness, ShaderUniformDataType.Float);
        SetShaderValueMatrix(sh, lit.MoonMatrix, _moonMatrix);
        SetShaderValue(sh, lit.MoonTexel, new Vector2(1f / MoonMapSize), ShaderUniformDataType.Vec2);
        SetShaderValue(sh, lit.MoonBias, _moonBias, ShaderUniformDataType.Float);
    }

    // ---------------------------------------------------------------- objects drawn one by one

    readonly record struct ShapeKey(MeshKind Kind, Vector3 Size, Vector3 Offset, Vector3 Scale, float Tiling, bool Mirrored, float Cell);

    sealed class CachedMesh
    {
        public Mesh Mesh;
        public int Triangles;
        public long LastUsed;
    }

    readonly record struct DrawItem(CachedMesh Shape, Matrix4x4 Model, int Material, Vector4 Color, float Glow, float Dist, float Moon);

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
            float dist = DistanceToBox(eye, min, max);
            if (!held && !(BoxSeen(min, max) && _occlusion.IsVisible(min, max, 2))) continue;
            float glow = r.emissive;
            if (go.GetComponent<Light>() is { } lamp)
                glow *= lamp.IsActiveAndEnabled ? lamp.FlickerAt(now) : 0.05f;
            var scale = go.Transform.LossyScale;
            var key = new ShapeKey(r.mesh, r.size, r.offset, Vector3.Abs(scale), r.tiling, l2w.GetDeterminant() < 0, _cell > 0 ? MovingCell : 0f);
            var shape = ShapeFor(key);
            int mat = MaterialIndex(r);
            // Lit at the vertices, an object drawn on its own takes the moonlight of its middle.
            float moon = _cell > 0 ? MoonVisibility((min + max) / 2, Vector3.Zero) : 1f;
            var item = new DrawItem(shape, l2w, mat, r.color, glow, dist, moon);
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
        _scratch.Indexed = key.Cell > 0;
        // Stored in local space; texture coordinates are measured in metres of the scaled object.
        var toUv = Matrix4x4.CreateScale(key.Scale);
        // Objects drawn on their own move about, so their cells cannot follow the lamps: they are even.
        Shapes.Append(_scratch, key.Kind, key.Size, key.Offset, Matrix4x4.Identity, toUv, key.Tiling, Vector4.One, 0f, key.Mirrored,
            key.Cell > 0 ? Cells.Even(key.Cell) : Cells.None);
        if (_scratch.Overflowed)
        {
            _scratch.Clear();
            _scratch.Indexed = false;
            Shapes.Append(_scratch, key.Kind, key.Size, key.Offset, Matrix4x4.Identity, toUv, key.Tiling, Vector4.One, 0f, key.Mirrored, Cells.Even(key.Cell));
        }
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
        SetSurface(item.Material, item.Glow, item.Moon, q);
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
        // The batch's vertices carry their own moonlight.
        SetSurface(b.Material, 0f, 0f, q);
        DrawMesh(b.Mesh, mat, Matrix4x4.Identity);
        _drawCalls++;
        _triangles += b.Triangles;
    }

    void SetSurface(int material, float glow, float moon, QualityProfile q)
    {
        var lit = _lit;
        if (!lit.Ok) return;
        var look = MaterialLibrary.Look(material);
        SetShaderValue(lit.Shader, lit.Surface, new Vector3(look.Specular, look.Shininess, look.Grime), ShaderUniformDataType.Vec3);
        SetShaderValue(lit.Shader, lit.GlowAdd, glow, ShaderUniformDataType.Float);
        if (lit.MoonVisible >= 0) SetShaderValue(lit.Shader, lit.MoonVisible, moon, ShaderUniformDataType.Float);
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
        _bakedCell = _cell;
        _bakeCells = Cells.None;
        if (_cell > 0)
        {
            // Lit at the vertices, static surfaces get small cells near the lamps as they stand now.
            var lamps = new List<Vector4>();
            foreach (var l in scene.All<Light>())
                if (l.kind != LightKind.Directional && !l.GameObject.IsDestroyed && l.range > 0)
                    lamps.Add(new Vector4(l.Transform.Position, l.range));
            _bakeCells = Cells.NearLights([.. lamps], _cell, CoarseCell, CellPerDistance);
        }
        var cells = new Dictionary<(int, bool, bool, int, int, int), StaticBatch>();
        foreach (var r in scene.All<MeshRenderer>())
        {
            if (r.GameObject.IsDestroyed || !IsBakeable(r)) { r.Batch = null; continue; }
            int mat = MaterialIndex(r);
            bool see = r.color.W < 0.999f || MaterialLibrary.Look(mat).SeeThrough;
            var (min, max) = Shapes.Bounds(r.size, r.offset, r.GameObject.Transform.LocalToWorld);
            var c = (min + max) / 2;
            bool enclosing = IsEnclosing(max - min);
            var key = (mat, see, enclosing, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Y / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!cells.TryGetValue(key, out var batch))
            {
                batch = new StaticBatch { Material = mat, SeeThrough = see, Enclosing = enclosing, Generation = _generation };
                cells[key] = batch;
                _batches.Add(batch);
            }
            batch.Members.Add(r);
            r.Batch = batch;
        }
        foreach (var b in _batches) Build(b);
        _moonDirty = true;
        _occludersDirty = true;
    }

    /// <summary>A floor, wall or ceiling: the largest face of its box is 8 m² or more (a rug or a bed is less).</summary>
    static bool IsEnclosing(Vector3 extent) =>
        MathF.Max(extent.X * extent.Y, MathF.Max(extent.Y * extent.Z, extent.X * extent.Z)) >= 8f;

    void Build(StaticBatch b)
    {
        if (b.HasMesh) UnloadMesh(b.Mesh);
        b.HasMesh = false;
        if (b.Seen.Length != b.Members.Count) b.Seen = new RendererSnapshot[b.Members.Count];
        for (int i = 0; i < b.Members.Count; i++) b.Seen[i] = Snapshot(b.Members[i]);
        // Cut into cells for lighting at the vertices, listed by index so the cells share their corners;
        // a batch too big for 16-bit indices is built again without them.
        AppendMembers(b, indexed: !_bakeCells.IsNone);
        if (_scratch.Overflowed) AppendMembers(b, indexed: false);
        b.Triangles = _scratch.TriangleCount;
        _moonDirty = true;
        _occludersDirty = true;
        b.MoonStamp = 0;
        b.Positions = b.Normals = b.Glow = null;
        if (_scratch.IsEmpty) return;
        b.Min = _scratch.Min;
        b.Max = _scratch.Max;
        b.Mesh = Upload(_scratch, keepCpuCopy: false);
        b.HasMesh = true;
        if (_bakedCell > 0)
        {
            int n = _scratch.VertexCount;
            b.Positions = _scratch.Positions[..(n * 3)];
            b.Normals = _scratch.Normals[..(n * 3)];
            b.Glow = new float[n];
            for (int i = 0; i < n; i++) b.Glow[i] = _scratch.Uvs2[i * 2];
        }
    }

    void AppendMembers(StaticBatch b, bool indexed)
    {
        _scratch.Clear();
        _scratch.Indexed = indexed;
        b.Parts.Clear();
        for (int i = 0; i < b.Members.Count; i++)
        {
            if (!b.Seen[i].Drawn) continue;
            var r = b.Members[i];
            var l2w = r.GameObject.Transform.LocalToWorld;
            b.Parts.Add(Shapes.Bounds(r.size, r.offset, l2w));
            Shapes.Append(_scratch, r.mesh, r.size, r.offset, l2w, l2w, r.tiling, r.color, r.emissive, cells: _bakeCells);
        }
    }

    /// <summary>The solid static boxes drawn this frame, as the occlusion picture's walls.</summary>
    void CollectOccluders()
    {
        _occludersDirty = false;
        _occlusion.ClearOccluders();
        foreach (var b in _batches)
        {
            if (b.SeeThrough) continue;
            for (int i = 0; i < b.Members.Count; i++)
            {
                var r = b.Members[i];
                if (!b.Seen[i].Drawn || r.mesh != MeshKind.Box) continue;
                var e = r.size * Vector3.Abs(r.GameObject.Transform.LossyScale);
                if (MathF.Max(e.X * e.Y, MathF.Max(e.Y * e.Z, e.X * e.Z)) < OccluderFace) continue;
                _occlusion.AddBox(r.size, r.offset, r.GameObject.Transform.LocalToWorld);
            }
        }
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
        _moonStamp++;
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
        var view = CameraView.ViewMatrix(centre - dir * radius, right, up, dir);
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

    /// <summary>
    /// For lighting at the vertices: reads the moon map back once a redraw and marks in every baked vertex
    /// (its second texture coordinate's y) how much moonlight reaches it.
    /// </summary>
    void MarkMoonlitVertices()
    {
        if (_moonReadStamp != _moonStamp)
        {
            _moonReadStamp = _moonStamp;
            ReadMoonMap();
        }
        float[] pairs = [];
        foreach (var b in _batches)
        {
            if (!b.HasMesh || b.MoonStamp == _moonStamp || b.Positions is not { } pos || b.Normals is not { } nor || b.Glow is not { } glow) continue;
            b.MoonStamp = _moonStamp;
            int n = glow.Length;
            if (pairs.Length < n * 2) pairs = new float[n * 2];
            for (int i = 0; i < n; i++)
            {
                pairs[i * 2] = glow[i];
                pairs[i * 2 + 1] = MoonVisibility(new Vector3(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]), new Vector3(nor[i * 3], nor[i * 3 + 1], nor[i * 3 + 2]));
            }
            // The second texture coordinates are the mesh's buffer 5.
            fixed (float* data = pairs) UpdateMeshBuffer(b.Mesh, 5, data, n * 2 * sizeof(float), 0);
        }
    }

    void ReadMoonMap()
    {
        if (_moonMatrix == Matrix4x4.Identity)
        {
            // Nothing casts a shadow: the map stays empty and every vertex is moonlit.
            _moonDepths = [];
            return;
        }
        var img = LoadImageFromTexture(_moonMap.Texture);
        try
        {
            if (img.Width != MoonMapSize || img.Height != MoonMapSize || img.Format != PixelFormat.UncompressedR8G8B8A8)
                throw new InvalidOperationException($"the moon map read back as {img.Width}x{img.Height} {img.Format}");
            if (_moonDepths.Length != MoonMapSize * MoonMapSize) _moonDepths = new float[MoonMapSize * MoonMapSize];
            var px = new ReadOnlySpan<byte>(img.Data, MoonMapSize * MoonMapSize * 4);
            for (int i = 0; i < _moonDepths.Length; i++)
                _moonDepths[i] = px[i * 4] / 255f + px[i * 4 + 1] / (255f * 255f) + px[i * 4 + 2] / (255f * 65025f);
        }
        finally
        {
            UnloadImage(img);
        }
    }

    /// <summary>
    /// How much moonlight reaches a point with this normal past the static house (1 all, 0 none), from the map
    /// read back: the lighting shader's test over the four texels around the point. A zero normal asks for
    /// a point facing the moon (an object's middle).
    /// </summary>
    float MoonVisibility(Vector3 p, Vector3 normal)
    {
        if (_moonDepths.Length == 0) return 1f;
        var m = _moonMatrix;
        float qx = (m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14) * 0.5f + 0.5f;
        float qy = (m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24) * 0.5f + 0.5f;
        float qz = (m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34) * 0.5f + 0.5f;
        if (qx < 0 || qx > 1 || qy < 0 || qy > 1 || qz > 1) return 1f;
        float facing = normal == Vector3.Zero ? 1f : MathF.Max(Vector3.Dot(normal, -_moonMapDir), 0f);
        float d = qz - _moonBias * (1f + 4f * (1f - facing));
        float lit = 0;
        for (int k = 0; k < 4; k++)
        {
            int x = Math.Clamp((int)MathF.Floor((qx + ((k & 1) == 0 ? -0.5f : 0.5f) / MoonMapSize) * MoonMapSize), 0, MoonMapSize - 1);
            int y = Math.Clamp((int)MathF.Floor((qy + ((k & 2) == 0 ? -0.5f : 0.5f) / MoonMapSize) * MoonMapSize), 0, MoonMapSize - 1);
            if (d <= _moonDepths[y * MoonMapSize + x]) lit += 0.25f;
        }
        return lit;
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
        if (d.Indexed)
        {
            m.AllocIndices();
            d.Indices.AsSpan(0, d.IndexCount).CopyTo(new Span<ushort>(m.Indices, d.IndexCount));
        }
        UploadMesh(ref m, false);
        if (!keepCpuCopy)
        {
            // The GPU has its copy; the baked batches are large and their vertices never read back.
            MemFree(m.Vertices); m.Vertices = null;
            MemFree(m.Normals); m.Normals = null;
            MemFree(m.TexCoords); m.TexCoords = null;
            MemFree(m.TexCoords2); m.TexCoords2 = null;
            MemFree(m.Colors); m.Colors = null;
            // The indices stay: Raylib draws a mesh by index only while it still holds them.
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
            _sTime = Loc(_sky, "time"); _sGamma = Loc(_sky, "gamma");
        }

        int count = MaterialLibrary.Names.Count;
        _grime = MakeTexture(MaterialLibrary.GenerateGrime());
        _halo = MakeTexture(MaterialLibrary.GenerateHalo());
        SetTextureFilter(_halo, TextureFilter.Bilinear);
        SetTextureWrap(_halo, TextureWrap.Clamp);
        _moonSprite = MakeTexture(MaterialLibrary.GenerateMoon(MoonSpriteRadius));
        SetTextureFilter(_moonSprite, TextureFilter.Bilinear);
        SetTextureWrap(_moonSprite, TextureWrap.Clamp);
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
            bool finish = FinishInScene(q);
            lit = new LitProgram
            {
                Shader = q.PixelLighting
                    ? LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(q.MaxLights, q.Specular, q.Haze > 0, q.SoftShadows, q.Grime))
                    : LoadShaderFromMemory(Shaders.VertexLitVertex(q.MaxLights, q.Grime, finish && q.Grade > 0),
                        Shaders.VertexLitFragment(finish && q.Vignette > 0)),
            };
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
                lit.Grade = Loc(sh, "grade"); lit.Vignette = Loc(sh, "vignette"); lit.VignetteAspect = Loc(sh, "vignetteAspect");
                lit.MoonVisible = Loc(sh, "moonVisible"); lit.Gamma = Loc(sh, "gamma");
            }
            _litPrograms[level] = lit;
        }
        _lit = lit;
        // Without a lighting program every material draws with Raylib's plain shader.
        var shader = lit.Ok ? lit.Shader : new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        for (int i = 0; i < _materials.Length; i++)
        {
            _materials[i].Shader = shader;
            // Lit at the vertices, the moon's map is read on the CPU: leave it unbound.
            _materials[i].Maps[(int)MaterialMapIndex.Normal].Texture = q.PixelLighting ? _moonMap.Texture : default;
        }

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
        // The grime is read at a blurred level of its mipmaps, so it always blends between them.
        SetTextureFilter(_grime, TextureFilter.Trilinear);
        if (filtering == 0)
        {
            // Bilinear within the nearest mipmap: half the texture reads of trilinear, and no shimmer far off.
            foreach (var t in _textures)
            {
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST);
                Rlgl.TextureParameters(t.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            }
            return;
        }
        var f = filtering switch
        {
            1 => TextureFilter.Trilinear,
            4 => TextureFilter.Anisotropic4X,
            _ => TextureFilter.Anisotropic16X,
        };
        foreach (var t in _textures) SetTextureFilter(t, f);
    }

    void ReleaseTarget()
    {
        if (!_hasTarget) return;
        UnloadRenderTexture(_target);
        _hasTarget = false;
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
        UnloadTexture(_moonSprite);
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
        public int Compare((StaticBatch Batch, float Dist) a, (StaticBatch Batch, float Dist) b) =>
            a.Batch.Enclosing != b.Batch.Enclosing ? (a.Batch.Enclosing ? 1 : -1) : a.Dist.CompareTo(b.Dist);
    }

    sealed class LightNearFirst : IComparer<(Light Light, float Dist)>
    {
        public static readonly LightNearFirst Instance = new();
        public int Compare((Light Light, float Dist) a, (Light Light, float Dist) b) => a.Dist.CompareTo(b.Dist);
    }
}
