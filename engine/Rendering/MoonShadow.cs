using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// The moon's shadow: the static opaque geometry's depth as the moon sees it, in an orthographic box around
/// the house, so lighting can tell moonlit floor under a window from floor under a roof. Lit per pixel, the
/// shaders read the map; lit at the vertices, it is read back once a redraw and its verdict written into
/// the baked vertices. Redrawn only when the static geometry or the moon's direction changes.
/// </summary>
internal sealed class MoonShadow(IRenderDevice device)
{
    public const int MapSize = 2048;

    int _depth;
    bool _depthOk;
    int _map, _mapTexture;
    // The map as read back, before its depths are decoded.
    byte[] _pixels = [];
    int _drawnVersion = -1;
    Vector3 _dir;
    // The map read back for lighting at the vertices (a texture read in a vertex shader costs a software
    // rasteriser dearly), its depths decoded; the stamp counts the map's redraws.
    float[] _depths = [];
    int _stamp, _readStamp;

    public int Texture => _mapTexture;
    /// <summary>World to the map's clip space (math form); identity when nothing casts a shadow.</summary>
    public Matrix4x4 Matrix { get; private set; } = Matrix4x4.Identity;
    /// <summary>The depth bias that keeps lit floors from shadowing themselves, in the map's depth units.</summary>
    public float Bias { get; private set; }

    /// <summary>Compiles the depth program and makes the map; <paramref name="valid"/> checks a program and warns if it failed.</summary>
    public void Load(Func<int, string, bool> valid)
    {
        _depth = device.LoadShader(Shaders.LitVertex, Shaders.MoonDepthFragment);
        _depthOk = valid(_depth, $"moon shadow ({Shaders.MoonDepthFiles})");
        _map = device.LoadTarget(MapSize, MapSize, out _mapTexture);
        // Packed depth must be read texel by texel, never blended between texels.
        device.SetSampling(_mapTexture, TextureSampling.Point);
        device.SetWrap(_mapTexture, repeat: false);
    }

    /// <summary>Redraws the map when the geometry or the moon's direction changed since it was drawn.</summary>
    public void Update(StaticGeometry geometry, Vector3 dir)
    {
        if (_drawnVersion != geometry.Version || Vector3.Distance(dir, _dir) > 1e-4f) Draw(geometry, dir);
    }

    void Draw(StaticGeometry geometry, Vector3 dir)
    {
        _drawnVersion = geometry.Version;
        _dir = dir;
        _stamp++;
        var batches = geometry.Batches;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in batches)
            if (b.HasMesh && !b.SeeThrough) { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        device.BeginTarget(_map);
        device.Clear(new Rgba8(255, 255, 255, 255));
        if (min.X > max.X || !_depthOk)
        {
            // Nothing to cast a shadow: the map stays at "far", so everything is moonlit.
            device.EndTarget();
            Matrix = Matrix4x4.Identity;
            Bias = 0f;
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
        Matrix = ortho * view;
        // A little more than a texel of the map, in the map's depth units, keeps lit floors from shadowing themselves.
        float texel = MathF.Max(r - l, t - bo) / MapSize;
        Bias = MathF.Max(0.02f, 1.5f * texel) / (far - near);

        device.Begin3D(ortho, view);
        // Both faces: a wall seen edge-on or from behind still blocks the moon.
        device.SetCulling(false);
        var material = new MeshMaterial(_depth, device.WhiteTexture, 0, 0, new Rgba8(255, 255, 255, 255));
        foreach (var b in batches)
            if (b.HasMesh && !b.SeeThrough) device.DrawMesh(b.Mesh, material, Matrix4x4.Identity);
        device.Flush();
        device.SetCulling(true);
        device.End3D();
        device.EndTarget();
    }

    /// <summary>
    /// For lighting at the vertices: reads the map back once a redraw and marks in every baked vertex
    /// (its second texture coordinate's y) how much moonlight reaches it.
    /// </summary>
    public void MarkVertices(IReadOnlyList<StaticBatch> batches)
    {
        if (_readStamp != _stamp)
        {
            _readStamp = _stamp;
            ReadBack();
        }
        float[] pairs = [];
        for (int k = 0; k < batches.Count; k++)
        {
            var b = batches[k];
            if (!b.HasMesh || b.MoonStamp == _stamp || b.Positions is not { } pos || b.Normals is not { } nor || b.Glow is not { } glow) continue;
            b.MoonStamp = _stamp;
            int n = glow.Length;
            if (pairs.Length < n * 2) pairs = new float[n * 2];
            for (int i = 0; i < n; i++)
            {
                pairs[i * 2] = glow[i];
                pairs[i * 2 + 1] = Visibility(new Vector3(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]), new Vector3(nor[i * 3], nor[i * 3 + 1], nor[i * 3 + 2]));
            }
            device.UpdateSecondUvs(b.Mesh, pairs.AsSpan(0, n * 2));
        }
    }

    void ReadBack()
    {
        if (Matrix == Matrix4x4.Identity)
        {
            // Nothing casts a shadow: the map stays empty and every vertex is moonlit.
            _depths = [];
            return;
        }
        if (_pixels.Length != MapSize * MapSize * 4) _pixels = new byte[MapSize * MapSize * 4];
        device.ReadTexture(_mapTexture, MapSize, MapSize, _pixels);
        if (_depths.Length != MapSize * MapSize) _depths = new float[MapSize * MapSize];
        var px = _pixels;
        for (int i = 0; i < _depths.Length; i++)
            _depths[i] = px[i * 4] / 255f + px[i * 4 + 1] / (255f * 255f) + px[i * 4 + 2] / (255f * 65025f);
    }

    /// <summary>
    /// How much moonlight reaches a point with this normal past the static house (1 all, 0 none), from the map
    /// read back: the lighting shader's test over the four texels around the point. A zero normal asks for
    /// a point facing the moon (an object's middle).
    /// </summary>
    public float Visibility(Vector3 p, Vector3 normal)
    {
        if (_depths.Length == 0) return 1f;
        // The map's box is orthographic: no divide by w.
        var clip = MulPoint(Matrix, p);
        float qx = clip.X * 0.5f + 0.5f, qy = clip.Y * 0.5f + 0.5f, qz = clip.Z * 0.5f + 0.5f;
        if (qx < 0 || qx > 1 || qy < 0 || qy > 1 || qz > 1) return 1f;
        float facing = normal == Vector3.Zero ? 1f : MathF.Max(Vector3.Dot(normal, -_dir), 0f);
        float d = qz - Bias * (1f + 4f * (1f - facing));
        float lit = 0;
        for (int k = 0; k < 4; k++)
        {
            int x = Math.Clamp((int)MathF.Floor((qx + ((k & 1) == 0 ? -0.5f : 0.5f) / MapSize) * MapSize), 0, MapSize - 1);
            int y = Math.Clamp((int)MathF.Floor((qy + ((k & 2) == 0 ? -0.5f : 0.5f) / MapSize) * MapSize), 0, MapSize - 1);
            if (d <= _depths[y * MapSize + x]) lit += 0.25f;
        }
        return lit;
    }

    /// <summary>A math-form matrix (column vectors) applied to a point.</summary>
    static Vector3 MulPoint(in Matrix4x4 m, Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    public void Unload()
    {
        if (_depthOk) device.UnloadShader(_depth);
        device.UnloadTarget(_map);
    }
}
