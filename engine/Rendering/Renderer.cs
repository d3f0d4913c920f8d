using System.Numerics;
using System.Runtime.InteropServices;

namespace Hexhouse.Engine;

/// <summary>
/// Draws a scene through the drawing backend: a night sky, lit and fogged geometry, the held item over it, then a post
/// pass onto the window, or all of it straight into the window when the quality level needs no post pass.
/// Works in the engine's left-handed world throughout; only the view matrix turns it into OpenGL's
/// right-handed eye space (a flip of the view's Z), so the picture shows +X on the right.
/// A software rasteriser pays on the calling thread for every triangle it is handed, so only what can show
/// is sent: batches and objects in the view, short of the fog's end and not wholly behind the house's
/// solid static boxes (<see cref="OcclusionBuffer"/>).
/// Create it after the window is open; call <see cref="Draw"/> while the window's frame is being drawn.
/// The frame and its passes are here; the sky, the lights, the sprites, the objects drawn one by one and
/// the GPU resources are in partial files of their own, the baked static geometry and the moon's shadow
/// in types of their own.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    /// <summary>Share of the depth range kept for the held item, in front of the rest of the scene.</summary>
    const float HeldDepthShare = 0.04f;
    /// <summary>
    /// Where light is worked out at the vertices, flat static faces are cut into cells down to this many metres
    /// wide next to a lamp, so its pool on the floor and ceiling keeps its shape; every cell is a triangle pair
    /// a software rasteriser pays for, so they widen away from the lamps.
    /// </summary>
    const float VertexLightCell = 0.7f;
    /// <summary>Fog density times distance past which exp(-x²) is under 1/512.</summary>
    const float FogOpaque = 2.5f;

    readonly Application _app;
    readonly IRenderDevice _device;
    bool _disposed;

    readonly StaticGeometry _static;
    readonly MoonShadow _moon;
    // The static geometry's version the occlusion picture's walls were taken from.
    int _occluderVersion = -1;

    // Per-frame lists, kept to avoid garbage.
    readonly List<(StaticBatch Batch, float Dist)> _batchOrder = new();
    readonly Vector4[] _frustum = new Vector4[6];
    readonly OcclusionBuffer _occlusion = new();
    float _fogEnd = float.MaxValue;
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    int _drawCalls, _triangles, _dynamicCount, _lightCount;

    // The cell size the current level wants the surfaces lit at (0: every pixel).
    float _cell;
    // The frame's view and projection and its picture size, for placing the glow sprites' vignette.
    Matrix4x4 _viewProj = Matrix4x4.Identity;
    Vector2 _pictureSize;

    public Renderer(Application app, IRenderDevice device)
    {
        // The shader files first: a program missing one of them stops here, naming it, before any frame.
        Shaders.EnsureLoaded();
        _app = app;
        _device = device;
        _app.QualityChanged += OnQualityChanged;
        _static = new StaticGeometry(device, MaterialIndex);
        _moon = new MoonShadow(device);
    }

    /// <summary>The settings of the current quality level.</summary>
    public QualityProfile Profile => QualityProfile.For(_app.QualityLevel);

    public RenderStats LastFrame { get; private set; }

    /// <summary>While set, each part of every frame is carried out to its end and timed (see <see cref="RenderSections"/>).</summary>
    public RenderSections? Sections { get; set; }

    /// <summary>With <see cref="Sections"/> set: carries out what was drawn since the last boundary and adds its time to <paramref name="name"/>.</summary>
    public void EndSection(string name)
    {
        if (Sections == null) return;
        _device.Flush();
        _device.Finish();
        Sections.End(name);
    }

    /// <summary>False when the lighting shader did not compile and the backend's plain shader stands in.</summary>
    public bool IsLit => _lit.Ok;

    /// <summary>Bakes the static geometry again at the next draw (after static objects were added or changed in bulk).</summary>
    public void Invalidate() => _static.Invalidate();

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
        EnsureReady(scene);
        if (Sections != null)
        {
            _device.Flush();
            _device.Finish();
            Sections.Begin();
        }
        _frame++;
        var q = Profile;
        UsePrograms(_app.QualityLevel, q);
        ApplyFiltering(q.TextureFiltering);
        _drawCalls = _triangles = _dynamicCount = _lightCount = 0;

        _cell = q.PixelLighting ? 0f : VertexLightCell;
        _static.Update(scene, _cell);
        EndSection("setup: the house's batches");

        var settings = FindSettings(scene);
        var (moonDir, moonColor) = FindMoon(scene, settings);
        _moon.Update(_static, moonDir);
        if (!q.PixelLighting) _moon.MarkVertices(_static.Batches);
        EndSection("setup: moon");
        var backdrop = Rgb(settings.FogColor);
        if (FinishInScene(q)) backdrop = Graded(backdrop, q.Grade);
        var cam = Camera.Current(scene);
        int rw, rh;
        if (q.PostPass)
        {
            rw = Math.Max(1, (int)MathF.Round(width * q.RenderScale));
            rh = Math.Max(1, (int)MathF.Round(height * q.RenderScale));
            EnsureTarget(rw, rh, q.RenderScale < 0.999f);
            _device.BeginTarget(_target);
            _device.Clear(ToColor(backdrop));
            EndSection("setup: clear");
            if (cam != null) DrawView(scene, cam, settings, q, rw, rh, moonDir, moonColor);
            _device.EndTarget();
            Present(q, rw, rh, width, height);
            EndSection("post pass");
        }
        else
        {
            // Straight into the caller's framebuffer: no off-screen picture to fill and copy.
            (rw, rh) = (width, height);
            ReleaseTarget();
            _device.Clear(ToColor(backdrop));
            EndSection("setup: clear");
            if (cam != null) DrawView(scene, cam, settings, q, rw, rh, moonDir, moonColor);
        }
        LastFrame = new RenderStats(_drawCalls, _triangles, _static.Batches.Count, _dynamicCount, _lightCount, rw, rh);
        EvictUnusedShapes();
    }

    void Present(QualityProfile q, int rw, int rh, int width, int height)
    {
        // A render texture is stored bottom row first: draw it with a negative height to stand it upright.
        var src = new UiRect(0, 0, rw, -rh);
        var dst = new UiRect(0, 0, width, height);
        var pp = _post;
        bool post = pp.Ok && (q.Vignette > 0 || q.Grain > 0 || q.Smoothing || q.Fringe > 0 || q.Grade > 0);
        if (post)
        {
            var sh = pp.Shader;
            _device.SetVec2(sh, pp.Texel, new Vector2(1f / rw, 1f / rh));
            _device.SetVec2(sh, pp.Screen, new Vector2(width, height));
            _device.SetFloat(sh, pp.Time, (float)(_clock.Elapsed.TotalSeconds % 1000.0));
            _device.SetFloat(sh, pp.Vignette, q.Vignette);
            _device.SetFloat(sh, pp.Grain, q.Grain);
            _device.SetFloat(sh, pp.Fringe, q.Fringe);
            _device.SetFloat(sh, pp.Grade, q.Grade);
            _device.BeginShader(sh);
        }
        _device.DrawTexture(_targetTexture, src, dst, White);
        if (post) _device.EndShader();
        _device.Flush();
        _drawCalls++;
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
        _fogEnd = settings.FogDensity > 1e-4f ? FogOpaque / settings.FogDensity : float.MaxValue;
        if (_occluderVersion != _static.Version)
        {
            _occluderVersion = _static.Version;
            _static.CollectOccluders(_occlusion);
        }
        _occlusion.Render(_viewProj, eye, aspect);
        EndSection("setup: occlusion");
        double now = Now(scene);

        SetFrameUniforms(scene, settings, q, eye, now, moonDir, moonColor, rw, rh);
        EndSection("setup: lamps");
        CollectDynamic(scene, eye, now);
        EndSection("setup: objects");

        var sceneProj = DepthSlice(proj, HeldDepthShare, 1f);
        _device.Begin3D(sceneProj, view);

        // Opaque first, near to far so hidden pixels are skipped; then see-through things far to near.
        _batchOrder.Clear();
        var batches = _static.Batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.HasMesh) continue;
            float dist = DistanceToBox(eye, b.Min, b.Max);
            // The batch's box as a whole first (cheap, and it settles most), then its members one by one.
            if (BoxSeen(b.Min, b.Max) && _occlusion.AnyVisible(CollectionsMarshal.AsSpan(b.Parts))) _batchOrder.Add((b, dist));
        }
        _batchOrder.Sort(BatchNearFirst);
        _opaque.Sort(ItemNearFirst);
        if (_depthOk && q.DepthPrepass)
        {
            // Depth only, then colour: the lit shader then runs once per visible pixel, not once per layer.
            _device.Flush();
            _device.SetColorWrite(false);
            foreach (var (b, _) in _batchOrder)
                if (!b.SeeThrough) DrawDepth(b.Mesh, Matrix4x4.Identity, b.Triangles);
            foreach (var item in _opaque) DrawDepth(item.Shape.Mesh, Matrix4x4.Transpose(item.Model), item.Shape.Triangles);
            _device.Flush();
            _device.SetColorWrite(true);
            EndSection("depth prepass");
        }
        // Things in the room before the floors, walls and ceilings around them (sorted last), so the depth test
        // turns away the hidden parts of the big surfaces before they are shaded.
        // Opaque surfaces cover what is behind them: blending would only read the framebuffer back for nothing.
        _device.Flush();
        _device.SetBlending(false);
        foreach (var (b, _) in _batchOrder)
            if (!b.SeeThrough && !b.Enclosing) DrawBatch(b, q);
        foreach (var item in _opaque) DrawItemNow(item, q);
        // A software rasteriser fills pixels only once it is told to go on: start it on what has come so far,
        // so its threads fill the room's things while this one hands over the walls and the rest.
        _device.Flush();
        EndSection("room contents");
        _device.Submit();
        foreach (var (b, _) in _batchOrder)
            if (!b.SeeThrough && b.Enclosing) DrawBatch(b, q);
        _device.Flush();
        _device.SetBlending(true);
        _device.End3D();
        EndSection("walls, floors, ceilings");

        // The sky after the opaque pass, on the far plane: only pixels no wall covers pay for it.
        if (q.Sky && q.PixelSky && _skyOk) DrawSky(settings, right, up, forward, fov, aspect, rw, rh, now, moonDir, moonColor);
        EndSection("sky");

        _device.Begin3D(sceneProj, view);
        _device.SetDepthWrite(false);
        // Even rejected by the depth test, a sky over the whole window costs a software rasteriser a pass; the
        // cheaper levels keep the backdrop plain and draw only the moon and the stars, as sprites just inside the far plane.
        if (q.Sky && !q.PixelSky) DrawSkySprites(eye, right, up, forward, fov, aspect, rh, far, now, moonDir, moonColor, q);
        for (int i = _batchOrder.Count - 1; i >= 0; i--)
            if (_batchOrder[i].Batch.SeeThrough) DrawBatch(_batchOrder[i].Batch, q);
        _seeThrough.Sort(ItemNearFirst);
        for (int i = _seeThrough.Count - 1; i >= 0; i--) DrawItemNow(_seeThrough[i], q);
        DrawParticles(scene, eye, right, up, settings, q);
        // The glow of each lamp in the damp air: a sprite tested against the depth, so a wall or a shut door
        // hides it, where light scattered along every pixel's ray would glow through them (and cost a loop a pixel).
        DrawHalos(eye, right, up, settings, q);
        _device.SetDepthWrite(true);
        EndSection("see-through, particles, glows");

        if (_held.Count > 0)
        {
            // The held item gets the front slice of the depth range, so walls never cut through it.
            _device.Flush();
            _device.SetProjection(DepthSlice(proj, 0f, HeldDepthShare));
            foreach (var item in _held) DrawItemNow(item, q);
        }

        _device.End3D();
        EndSection("held item");
    }

    void DrawDepth(int mesh, in Matrix4x4 model, int triangles)
    {
        if (triangles == 0) return;
        _device.DrawMesh(mesh, new MeshMaterial(_depth, _device.WhiteTexture, 0, 0, White), model);
        _drawCalls++;
    }

    void DrawBatch(StaticBatch b, QualityProfile q)
    {
        var lit = LightsFor(b.Min, b.Max);
        // The batch's vertices carry their own moonlight.
        SetSurface(lit, b.Material, 0f, 0f);
        _device.DrawMesh(b.Mesh, MaterialFor(b.Material, lit, White), Matrix4x4.Identity);
        _drawCalls++;
        _triangles += b.Triangles;
    }

    void SetSurface(LitProgram lit, int material, float glow, float moon)
    {
        if (!lit.Ok) return;
        var look = _palette.Look(material);
        _device.SetVec3(lit.Shader, lit.Surface, new Vector3(look.Specular, look.Shininess, look.Grime));
        _device.SetFloat(lit.Shader, lit.GlowAdd, glow);
        if (lit.MoonVisible >= 0) _device.SetFloat(lit.Shader, lit.MoonVisible, moon);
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

    // ---------------------------------------------------------------- small helpers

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

    static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    static readonly Rgba8 White = new(255, 255, 255, 255);

    static Rgba8 ToColor(Vector3 c) => new((byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255), (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)255);

    static Rgba8 ToColor(Vector4 c) => new((byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255), (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)Math.Clamp(c.W * 255f, 0, 255));

    static Vector3 SafeNormal(Vector3 v, Vector3 fallback)
    {
        float l = v.Length();
        return l > 1e-6f && float.IsFinite(l) ? v / l : fallback;
    }

    // A list sorted by an IComparer wraps it in a new delegate every time; sorted by a kept delegate it allocates nothing.
    static readonly Comparison<DrawItem> ItemNearFirst = (a, b) => a.Dist.CompareTo(b.Dist);

    static readonly Comparison<(StaticBatch Batch, float Dist)> BatchNearFirst = (a, b) =>
        a.Batch.Enclosing != b.Batch.Enclosing ? (a.Batch.Enclosing ? 1 : -1) : a.Dist.CompareTo(b.Dist);
}
