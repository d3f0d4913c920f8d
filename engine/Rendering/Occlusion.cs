using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// A small depth picture of the house's solid static boxes (walls, floors, ceilings, big furniture), drawn
/// on the CPU each frame, against which the renderer tests a thing's bounds before it sends the thing to
/// the GPU. A software rasteriser pays for every triangle it is handed, seen or not, and from inside a room
/// most of the house lies behind its walls. The test only ever errs toward drawing: a thing is hidden only
/// where every low-resolution pixel around its outline, one pixel wider all round, holds a wall nearer than
/// the thing's nearest corner.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int DefaultWidth = 160;
    /// <summary>A thing must lie this far (metres) behind the walls in front of it to count as hidden.</summary>
    const float Margin = 0.05f;
    /// <summary>Occluders are clipped this far in front of the eye: nearer than any camera's near plane is of no use.</summary>
    const float ClipNear = 0.02f;

    // Each box's eight corners in the world, and its bounds for the frustum test.
    readonly List<Vector3> _corners = new();
    readonly List<(Vector3 Min, Vector3 Max)> _bounds = new();

    readonly int _width;
    int _w, _h;
    /// <summary>One over the depth of the nearest occluder at each pixel; 0 where none is.</summary>
    float[] _invDepth = [];
    Matrix4x4 _viewProj;
    readonly Vector4[] _frustum = new Vector4[6];
    bool _ready;

    // Scratch for clipping one face: up to four corners, plus one for each of the two planes it can cross.
    readonly Vector4[] _poly = new Vector4[8], _clipped = new Vector4[8];

    public OcclusionBuffer(int width = DefaultWidth)
    {
        if (width < 8) throw new ArgumentOutOfRangeException(nameof(width), "the occlusion picture needs at least 8 pixels across");
        _width = width;
    }

    public int Occluders => _bounds.Count;

    /// <summary>The picture is drawn and can answer <see cref="IsVisible"/>; before that everything is visible.</summary>
    public bool Ready => _ready;

    public void ClearOccluders()
    {
        _corners.Clear();
        _bounds.Clear();
        _ready = false;
    }

    /// <summary>A solid box: the box of <paramref name="size"/> about <paramref name="centre"/> in its object's space, placed by a local-to-world matrix.</summary>
    public void AddBox(Vector3 size, Vector3 centre, Matrix4x4 localToWorld)
    {
        var h = size / 2;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var local = centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            var p = Vector3.Transform(local, localToWorld);
            _corners.Add(p);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        _bounds.Add((min, max));
    }

    // The box's faces as corner indices (bit 0: x, bit 1: y, bit 2: z), each with the corner opposite it for
    // telling its outward side.
    static readonly int[] Faces =
    [
        0, 2, 6, 4,
        1, 3, 7, 5,
        0, 1, 5, 4,
        2, 3, 7, 6,
        0, 1, 3, 2,
        4, 5, 7, 6,
    ];

    /// <summary>
    /// Draws the occluders as seen through <paramref name="viewProj"/> (a math-form matrix, column vectors,
    /// whose clip w is the distance in front of the eye) into a picture of the given aspect.
    /// </summary>
    public void Render(Matrix4x4 viewProj, Vector3 eye, float aspect)
    {
        _viewProj = viewProj;
        _w = _width;
        _h = Math.Clamp((int)MathF.Round(_width / MathF.Max(aspect, 0.1f)), 8, _width * 4);
        if (_invDepth.Length != _w * _h) _invDepth = new float[_w * _h];
        else Array.Clear(_invDepth);
        Frustum.Extract(viewProj, _frustum);
        _ready = true;

        // Nearest first, so a box already wholly behind those drawn is skipped: from inside a room most are.
        _order.Clear();
        for (int b = 0; b < _bounds.Count; b++)
        {
            var (min, max) = _bounds[b];
            if (!Frustum.BoxVisible(_frustum, min, max)) continue;
            _order.Add((b, Vector3.DistanceSquared(eye, Vector3.Clamp(eye, min, max))));
        }
        _order.Sort(NearFirst);

        foreach (var (b, _) in _order)
        {
            var (min, max) = _bounds[b];
            if (!IsVisible(min, max)) continue;
            int c0 = b * 8;
            var centre = (min + max) / 2;
            for (int f = 0; f < 6; f++)
            {
                var a = _corners[c0 + Faces[f * 4]];
                var bb = _corners[c0 + Faces[f * 4 + 1]];
                var c = _corners[c0 + Faces[f * 4 + 2]];
                var d = _corners[c0 + Faces[f * 4 + 3]];
                var faceCentre = (a + bb + c + d) / 4;
                // The faces turned from the eye lie behind the ones turned toward it: skip them.
                var normal = Vector3.Cross(bb - a, d - a);
                if (Vector3.Dot(normal, faceCentre - centre) < 0) normal = -normal;
                if (Vector3.Dot(normal, faceCentre - eye) >= 0) continue;
                _poly[0] = Clip(a);
                _poly[1] = Clip(bb);
                _poly[2] = Clip(c);
                _poly[3] = Clip(d);
                DrawPolygon(4);
            }
        }
    }

    readonly List<(int Box, float Dist2)> _order = new();

    // A list sorted by an IComparer wraps it in a new delegate every time; sorted by a kept delegate it allocates nothing.
    static readonly Comparison<(int Box, float Dist2)> NearFirst = (a, b) => a.Dist2.CompareTo(b.Dist2);

    Vector4 Clip(Vector3 p)
    {
        var m = _viewProj;
        return new Vector4(
            m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
            m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
            m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34,
            m.M41 * p.X + m.M42 * p.Y + m.M43 * p.Z + m.M44);
    }

    void DrawPolygon(int n)
    {
        // Cut away what lies behind the eye; the rest is projected and filled as a fan.
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = _poly[i];
            var q = _poly[(i + 1) % n];
            bool pin = p.W >= ClipNear, qin = q.W >= ClipNear;
            if (pin) _clipped[m++] = p;
            if (pin != qin)
            {
                float t = (ClipNear - p.W) / (q.W - p.W);
                _clipped[m++] = Vector4.Lerp(p, q, t);
            }
        }
        if (m < 3) return;
        for (int i = 0; i < m; i++)
        {
            var p = _clipped[i];
            float iw = 1f / p.W;
            // x and y in pixels (y down), z holds one over the depth, which runs linearly across the picture.
            _clipped[i] = new Vector4((p.X * iw * 0.5f + 0.5f) * _w, (0.5f - p.Y * iw * 0.5f) * _h, iw, 0);
        }
        for (int i = 1; i + 1 < m; i++) FillTriangle(_clipped[0], _clipped[i], _clipped[i + 1]);
    }

    void FillTriangle(Vector4 a, Vector4 b, Vector4 c)
    {
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-8f) return;
        if (area < 0) (b, c) = (c, b);
        area = MathF.Abs(area);
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(_w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(_h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (x0 > x1 || y0 > y1) return;
        float inv = 1f / area;
        float d0 = -(c.Y - b.Y), d1 = -(a.Y - c.Y), d2 = -(b.Y - a.Y);
        // Edge functions at pixel centres. Each row is walked only over the span the three edges leave
        // (worked out from where each crosses zero, a pixel wider for rounding); the test at each pixel decides.
        for (int y = y0; y <= y1; y++)
        {
            float py = y + 0.5f;
            float px = x0 + 0.5f;
            float e0 = (c.X - b.X) * (py - b.Y) - (c.Y - b.Y) * (px - b.X);
            float e1 = (a.X - c.X) * (py - c.Y) - (a.Y - c.Y) * (px - c.X);
            float e2 = (b.X - a.X) * (py - a.Y) - (b.Y - a.Y) * (px - a.X);
            float from = 0, to = x1 - x0;
            if (!Narrow(e0, d0, ref from, ref to) || !Narrow(e1, d1, ref from, ref to) || !Narrow(e2, d2, ref from, ref to)) continue;
            int xs = x0 + Math.Max(0, (int)MathF.Floor(from) - 1), xe = x0 + Math.Min(x1 - x0, (int)MathF.Ceiling(to) + 1);
            float k = xs - x0;
            e0 += d0 * k; e1 += d1 * k; e2 += d2 * k;
            int row = y * _w;
            for (int x = xs; x <= xe; x++, e0 += d0, e1 += d1, e2 += d2)
            {
                if (e0 < 0 || e1 < 0 || e2 < 0) continue;
                float z = (e0 * a.Z + e1 * b.Z + e2 * c.Z) * inv;
                ref float slot = ref _invDepth[row + x];
                if (z > slot) slot = z;
            }
        }
    }

    /// <summary>Narrows [from, to] (pixels from the row's start) to where e + d·x is not negative; false if nothing is left.</summary>
    static bool Narrow(float e, float d, ref float from, ref float to)
    {
        if (d > 0) from = MathF.Max(from, -e / d);
        else if (d < 0) to = MathF.Min(to, e / -d);
        else if (e < 0) return false;
        return from <= to + 1f;
    }

    /// <summary>Boxes longer than this (metres) are tested again in halves when the whole seems to show.</summary>
    const float SplitAbove = 1.5f;

    /// <summary>
    /// Whether any of the boxes could show; each is tested in up to 2^<paramref name="splits"/> pieces, as
    /// one box's nearest corner stands for all of it and a long box seen past a doorway is mostly far behind
    /// the walls beside it. Parts outside the frustum do not count.
    /// </summary>
    public bool AnyVisible(ReadOnlySpan<(Vector3 Min, Vector3 Max)> parts, int splits = 3)
    {
        if (!_ready) return true;
        foreach (var (min, max) in parts)
            if (Frustum.BoxVisible(_frustum, min, max) && IsVisible(min, max, splits)) return true;
        return false;
    }

    /// <summary><see cref="IsVisible(Vector3, Vector3)"/>, and if so, again for the two halves of a long box, down to <paramref name="splits"/> times.</summary>
    public bool IsVisible(Vector3 min, Vector3 max, int splits)
    {
        if (!IsVisible(min, max)) return false;
        var e = max - min;
        float longest = MathF.Max(e.X, MathF.Max(e.Y, e.Z));
        if (splits <= 0 || longest < SplitAbove) return true;
        var lowMax = max;
        var highMin = min;
        if (longest == e.X) lowMax.X = highMin.X = (min.X + max.X) / 2;
        else if (longest == e.Y) lowMax.Y = highMin.Y = (min.Y + max.Y) / 2;
        else lowMax.Z = highMin.Z = (min.Z + max.Z) / 2;
        return IsVisible(min, lowMax, splits - 1) || IsVisible(highMin, max, splits - 1);
    }

    /// <summary>
    /// Whether any of the world box could show past the occluders drawn by the last <see cref="Render"/>:
    /// false only when it lies wholly behind them.
    /// </summary>
    public bool IsVisible(Vector3 min, Vector3 max)
    {
        if (!_ready) return true;
        float nearest = float.MaxValue;
        float sx0 = float.MaxValue, sx1 = float.MinValue, sy0 = float.MaxValue, sy1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var p = Clip(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            // A corner at or behind the eye: the box reaches round the viewer, call it seen.
            if (p.W <= ClipNear) return true;
            nearest = MathF.Min(nearest, p.W);
            float iw = 1f / p.W;
            float x = (p.X * iw * 0.5f + 0.5f) * _w, y = (0.5f - p.Y * iw * 0.5f) * _h;
            sx0 = MathF.Min(sx0, x); sx1 = MathF.Max(sx1, x);
            sy0 = MathF.Min(sy0, y); sy1 = MathF.Max(sy1, y);
        }
        // Every pixel the outline touches and one more all round, so an occluder's edge, sampled at pixel
        // centres, never hides what shows past it within a pixel.
        int x0 = Math.Max(0, (int)MathF.Floor(sx0) - 1), x1 = Math.Min(_w - 1, (int)MathF.Floor(sx1) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(sy0) - 1), y1 = Math.Min(_h - 1, (int)MathF.Floor(sy1) + 1);
        if (x0 > x1 || y0 > y1) return false;
        float limit = nearest > Margin * 2 ? 1f / (nearest - Margin) : float.MaxValue;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * _w;
            for (int x = x0; x <= x1; x++)
                if (_invDepth[row + x] <= limit) return true;
        }
        return false;
    }
}

/// <summary>The six planes of a view's frustum from its math-form view-projection matrix, and the tests against them.</summary>
internal static class Frustum
{
    public static void Extract(Matrix4x4 c, Vector4[] planes)
    {
        var r0 = new Vector4(c.M11, c.M12, c.M13, c.M14);
        var r1 = new Vector4(c.M21, c.M22, c.M23, c.M24);
        var r2 = new Vector4(c.M31, c.M32, c.M33, c.M34);
        var r3 = new Vector4(c.M41, c.M42, c.M43, c.M44);
        planes[0] = r3 + r0; planes[1] = r3 - r0;
        planes[2] = r3 + r1; planes[3] = r3 - r1;
        planes[4] = r3 + r2; planes[5] = r3 - r2;
    }

    public static bool BoxVisible(Vector4[] planes, Vector3 min, Vector3 max)
    {
        foreach (var p in planes)
        {
            var far = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
            if (p.X * far.X + p.Y * far.Y + p.Z * far.Z + p.W < 0) return false;
        }
        return true;
    }
}
