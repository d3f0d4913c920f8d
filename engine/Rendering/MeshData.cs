using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// Triangles being built for the GPU: positions, normals, texture coordinates, tint and glow, three
/// vertices a triangle with no sharing, or (when <see cref="Indexed"/>) listed by index so the cells of a
/// face share their corners. Front faces wind counter-clockwise as seen on the screen, which in this
/// left-handed world means cross(b - a, c - a) points away from the viewer; <see cref="AddTriangle"/> and
/// <see cref="AddGrid"/> put every triangle that way round from its normals, so a mirrored transform cannot
/// turn a shape inside out.
/// </summary>
internal sealed class MeshData
{
    /// <summary>Most vertices an indexed mesh can hold: its indices are 16 bits.</summary>
    public const int MaxIndexedVertices = ushort.MaxValue + 1;

    public float[] Positions = new float[3 * 256];
    public float[] Normals = new float[3 * 256];
    public float[] Uvs = new float[2 * 256];
    public float[] Uvs2 = new float[2 * 256];
    public byte[] Colors = new byte[4 * 256];
    public ushort[] Indices = [];
    public int VertexCount, IndexCount;
    public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);

    /// <summary>
    /// Triangles listed by index, so a vertex shared by neighbouring cells is shaded once: where lighting is
    /// worked out at the vertices, that is most of the cost of the cells. Set before adding triangles.
    /// </summary>
    public bool Indexed;

    public int TriangleCount => Indexed ? IndexCount / 3 : VertexCount / 3;

    /// <summary>The arrays as far as they are filled, to hand to the drawing backend.</summary>
    public MeshArrays Arrays => new(VertexCount, TriangleCount, Positions.AsSpan(0, VertexCount * 3), Normals.AsSpan(0, VertexCount * 3),
        Uvs.AsSpan(0, VertexCount * 2), Uvs2.AsSpan(0, VertexCount * 2), Colors.AsSpan(0, VertexCount * 4),
        Indexed ? Indices.AsSpan(0, IndexCount) : default);
    public bool IsEmpty => TriangleCount == 0;
    /// <summary>More vertices than 16-bit indices can reach: build it again without indices.</summary>
    public bool Overflowed => Indexed && VertexCount > MaxIndexedVertices;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        Min = new Vector3(float.MaxValue);
        Max = new Vector3(float.MinValue);
    }

    public readonly record struct Vertex(Vector3 Position, Vector3 Normal, Vector2 Uv);

    /// <summary>Adds one triangle facing the way its normals point; degenerate triangles are dropped.</summary>
    public void AddTriangle(in Vertex a, in Vertex b, in Vertex c, uint rgba, float glow, bool flip = false)
    {
        var cross = Vector3.Cross(b.Position - a.Position, c.Position - a.Position);
        if (cross.LengthSquared() < 1e-16f) return;
        bool facesNormal = Vector3.Dot(cross, a.Normal + b.Normal + c.Normal) < 0;
        int first = VertexCount;
        if (facesNormal == flip)
        {
            Put(a, rgba, glow); Put(c, rgba, glow); Put(b, rgba, glow);
        }
        else
        {
            Put(a, rgba, glow); Put(b, rgba, glow); Put(c, rgba, glow);
        }
        if (Indexed) Index(first, first + 1, first + 2);
    }

    /// <summary>
    /// Adds a grid of <paramref name="columns"/> by <paramref name="rows"/> cells whose corner (i, j) is
    /// <c>corners[j * (columns + 1) + i]</c>, all facing the way their normals point. Indexed, the cells share
    /// their corners; otherwise each cell is two triangles of its own.
    /// </summary>
    public void AddGrid(ReadOnlySpan<Vertex> corners, int columns, int rows, uint rgba, float glow, bool flip = false)
    {
        if (!Indexed)
        {
            for (int j = 0; j < rows; j++)
                for (int i = 0; i < columns; i++)
                {
                    int k = j * (columns + 1) + i;
                    AddTriangle(corners[k], corners[k + 1], corners[k + columns + 2], rgba, glow, flip);
                    AddTriangle(corners[k], corners[k + columns + 2], corners[k + columns + 1], rgba, glow, flip);
                }
            return;
        }
        // One winding for the whole grid, judged on its first cell: the cells of a flat face all lie the same way.
        var a = corners[0].Position;
        var cross = Vector3.Cross(corners[1].Position - a, corners[columns + 2].Position - a);
        bool reverse = (Vector3.Dot(cross, corners[0].Normal) < 0) == flip;
        int first = VertexCount;
        foreach (var v in corners) Put(v, rgba, glow);
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < columns; i++)
            {
                int k = first + j * (columns + 1) + i;
                if (reverse)
                {
                    Index(k, k + columns + 2, k + 1);
                    Index(k, k + columns + 1, k + columns + 2);
                }
                else
                {
                    Index(k, k + 1, k + columns + 2);
                    Index(k, k + columns + 2, k + columns + 1);
                }
            }
    }

    void Index(int a, int b, int c)
    {
        if (IndexCount + 3 > Indices.Length) Array.Resize(ref Indices, Math.Max(768, Indices.Length * 2));
        // Past the 16-bit range the mesh is built again without indices (see Overflowed); keep counting till then.
        Indices[IndexCount++] = (ushort)a;
        Indices[IndexCount++] = (ushort)b;
        Indices[IndexCount++] = (ushort)c;
    }

    void Put(in Vertex v, uint rgba, float glow)
    {
        int i = VertexCount;
        if (i * 3 + 3 > Positions.Length) Grow();
        Positions[i * 3] = v.Position.X; Positions[i * 3 + 1] = v.Position.Y; Positions[i * 3 + 2] = v.Position.Z;
        Normals[i * 3] = v.Normal.X; Normals[i * 3 + 1] = v.Normal.Y; Normals[i * 3 + 2] = v.Normal.Z;
        Uvs[i * 2] = v.Uv.X; Uvs[i * 2 + 1] = v.Uv.Y;
        Uvs2[i * 2] = glow; Uvs2[i * 2 + 1] = 0;
        Colors[i * 4] = (byte)rgba; Colors[i * 4 + 1] = (byte)(rgba >> 8); Colors[i * 4 + 2] = (byte)(rgba >> 16); Colors[i * 4 + 3] = (byte)(rgba >> 24);
        Min = Vector3.Min(Min, v.Position);
        Max = Vector3.Max(Max, v.Position);
        VertexCount = i + 1;
    }

    void Grow()
    {
        int n = Positions.Length / 3 * 2;
        Array.Resize(ref Positions, n * 3);
        Array.Resize(ref Normals, n * 3);
        Array.Resize(ref Uvs, n * 2);
        Array.Resize(ref Uvs2, n * 2);
        Array.Resize(ref Colors, n * 4);
    }

    public static uint PackColor(Vector4 c) =>
        (uint)Byte(c.X) | (uint)Byte(c.Y) << 8 | (uint)Byte(c.Z) << 16 | (uint)Byte(c.W) << 24;

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// The shapes of <see cref="MeshKind"/> as triangles. A shape is laid out in the object's local space
/// (offset + size), then carried by <c>toOutput</c> into the space the mesh is stored in (world space for
/// baked geometry, local space for objects drawn on their own). Texture coordinates are metres of surface
/// divided by the tiling: flat faces project their position in <c>toUv</c>'s space on the face's own axes,
/// so side-by-side wall pieces continue one texture without seams; round shapes unroll around their axis.
/// </summary>
internal static class Shapes
{
    const int RoundSides = 16;

    /// <param name="cells">
    /// How flat faces are cut into cells, so light worked out at the corners still shows pools and falloff
    /// across a big floor; <see cref="Cells.None"/> (the default) leaves each face whole.
    /// </param>
    /// <param name="fit">
    /// A picture: each flat face shows the texture once, corner to corner, upright as seen from outside,
    /// whatever its size and the tiling (round shapes unroll as always).
    /// </param>
    public static void Append(MeshData dst, MeshKind kind, Vector3 size, Vector3 offset, in Matrix4x4 toOutput,
        in Matrix4x4 toUv, float tiling, Vector4 color, float glow, bool flip = false, Cells cells = default, bool fit = false)
    {
        if (!(tiling > 0)) tiling = 1f;
        var normalMatrix = NormalMatrix(toOutput);
        var ctx = new Ctx(dst, toOutput, normalMatrix, toUv, 1f / tiling, MeshData.PackColor(color), glow, flip,
            new Vector3(AxisLength(toUv, 0), AxisLength(toUv, 1), AxisLength(toUv, 2)), fit);
        switch (kind)
        {
            case MeshKind.Box:
            case MeshKind.Plane:
            case MeshKind.Quad:
            {
                // One set of cuts for each of the box's axes, shared by every face along it, so faces meet
                // vertex to vertex at their common edges and no crack opens there. A plane and a quad are one
                // face through the middle of their box.
                var extent = kind switch
                {
                    MeshKind.Plane => size with { Y = 0 },
                    MeshKind.Quad => size with { Z = 0 },
                    _ => size,
                };
                var cuts = new[] { cells.Cuts(0, offset, extent, toOutput, toUv), cells.Cuts(1, offset, extent, toOutput, toUv),
                    cells.Cuts(2, offset, extent, toOutput, toUv) };
                if (kind == MeshKind.Box)
                    for (int f = 0; f < 6; f++) Face(ref ctx, offset, size, f, cuts);
                else Face(ref ctx, offset, size, kind == MeshKind.Plane ? 2 : 5, cuts, flat: true);
                break;
            }
            case MeshKind.Cylinder:
            {
                float h = size.Y / 2;
                Lathe(ref ctx, offset, size, [new(0, h, 0, 1), new(1, h, 0, 1), new(1, h, 1, 0), new(1, -h, 1, 0), new(1, -h, 0, -1), new(0, -h, 0, -1)]);
                break;
            }
            case MeshKind.Cone:
            {
                float h = size.Y / 2;
                // The slant's normal leans up by the cone's steepness (measured with the mean radius).
                float r = (size.X + size.Z) / 4;
                var slant = Vector2.Normalize(new Vector2(size.Y, r));
                Lathe(ref ctx, offset, size, [new(0, h, slant.X, slant.Y), new(1, -h, slant.X, slant.Y), new(1, -h, 0, -1), new(0, -h, 0, -1)]);
                break;
            }
            case MeshKind.Sphere:
            {
                const int Rings = 10;
                var p = new ProfilePoint[Rings + 1];
                for (int i = 0; i <= Rings; i++)
                {
                    float a = MathF.PI * i / Rings;
                    p[i] = new(MathF.Sin(a), MathF.Cos(a) * size.Y / 2, MathF.Sin(a), MathF.Cos(a));
                }
                Lathe(ref ctx, offset, size, p, ellipsoid: true);
                break;
            }
            case MeshKind.Capsule:
            {
                // Radius from the narrower side; the round ends take that much of the height each.
                float radius = MathF.Min(size.X, size.Z) / 2;
                float cap = MathF.Min(radius, size.Y / 2);
                float half = size.Y / 2 - cap;
                const int CapRings = 5;
                var p = new List<ProfilePoint>();
                for (int i = 0; i <= CapRings; i++)
                {
                    float a = MathF.PI / 2 * i / CapRings;
                    p.Add(new(MathF.Sin(a), half + MathF.Cos(a) * cap, MathF.Sin(a), MathF.Cos(a)));
                }
                for (int i = 0; i <= CapRings; i++)
                {
                    float a = MathF.PI / 2 + MathF.PI / 2 * i / CapRings;
                    p.Add(new(MathF.Sin(a), -half + MathF.Cos(a) * cap, MathF.Sin(a), MathF.Cos(a)));
                }
                Lathe(ref ctx, offset, size, [.. p]);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown mesh kind");
        }
    }

    /// <summary>The eight corners of the shape's box, carried by the matrix, as min and max.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(Vector3 size, Vector3 offset, in Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = offset + size * new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
            var w = Vector3.Transform(c, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>The matrix that carries normals along with <paramref name="m"/> (its inverse transposed).</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var lin = m with { M41 = 0, M42 = 0, M43 = 0 };
        if (!Matrix4x4.Invert(lin, out var inv)) return Matrix4x4.Identity;
        return Matrix4x4.Transpose(inv);
    }

    static float AxisLength(in Matrix4x4 m, int axis) => axis switch
    {
        0 => new Vector3(m.M11, m.M12, m.M13).Length(),
        1 => new Vector3(m.M21, m.M22, m.M23).Length(),
        _ => new Vector3(m.M31, m.M32, m.M33).Length(),
    };

    readonly struct Ctx(MeshData dst, Matrix4x4 toOut, Matrix4x4 normalM, Matrix4x4 toUv, float perMetre, uint rgba, float glow, bool flip, Vector3 uvScale, bool fit)
    {
        public readonly bool Fit = fit;
        public readonly MeshData Dst = dst;
        public readonly Matrix4x4 ToOut = toOut, NormalM = normalM, ToUv = toUv;
        public readonly float PerMetre = perMetre;
        public readonly uint Rgba = rgba;
        public readonly float Glow = glow;
        public readonly bool Flip = flip;
        /// <summary>Metres per local unit along each local axis in the texture's space.</summary>
        public readonly Vector3 UvScale = uvScale;

        public MeshData.Vertex Vertex(Vector3 local, Vector3 localNormal, Vector2 uv)
        {
            var n = Vector3.TransformNormal(localNormal, NormalM);
            float len = n.Length();
            return new(Vector3.Transform(local, ToOut), len > 1e-12f ? n / len : Vector3.UnitY, uv);
        }
    }

    // Faces 0..5: +X, -X, +Y, -Y, +Z, -Z. Each has its outward normal and the local axes that run right and
    // up across it as seen from outside; walls keep their texture upright.
    static readonly (Vector3 N, Vector3 U, Vector3 V)[] Faces =
    [
        (Vector3.UnitX, Vector3.Cross(Vector3.UnitX, Vector3.UnitY), Vector3.UnitY),
        (-Vector3.UnitX, Vector3.Cross(-Vector3.UnitX, Vector3.UnitY), Vector3.UnitY),
        (Vector3.UnitY, Vector3.Cross(Vector3.UnitY, Vector3.UnitZ), Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.Cross(-Vector3.UnitY, Vector3.UnitZ), Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.Cross(Vector3.UnitZ, Vector3.UnitY), Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.Cross(-Vector3.UnitZ, Vector3.UnitY), Vector3.UnitY),
    ];

    /// <param name="cuts">Per local axis, the cuts across it as shares from -1 to 1 of the half size.</param>
    /// <param name="flat">The one face of a plane or quad, through the middle of its box.</param>
    static void Face(ref Ctx c, Vector3 offset, Vector3 size, int face, float[][] cuts, bool flat = false)
    {
        var (n, u, v) = Faces[face];
        var centre = flat ? offset : offset + n * size * 0.5f;
        var du = u * size * 0.5f;
        var dv = v * size * 0.5f;
        if (du.LengthSquared() < 1e-14f || dv.LengthSquared() < 1e-14f) return;
        // Texture axes in the texture's space: the face's right and up, in metres.
        var uAxis = Vector3.Normalize(Vector3.TransformNormal(u, c.ToUv));
        var vAxis = Vector3.Normalize(Vector3.TransformNormal(v, c.ToUv));
        var cu = AlongFace(cuts, u);
        var cv = AlongFace(cuts, v);
        int columns = cu.Length - 1, rows = cv.Length - 1;
        var corners = new MeshData.Vertex[(columns + 1) * (rows + 1)];
        // Every grid point comes from the same sum, so neighbouring cells meet without a crack.
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= columns; i++)
            {
                var local = centre + du * cu[i] + dv * cv[j];
                // Fitted, the face's own right and up run 0..1 across it (image rows downward).
                corners[j * (columns + 1) + i] = c.Fit
                    ? c.Vertex(local, n, new Vector2((cu[i] + 1f) * 0.5f, (1f - cv[j]) * 0.5f))
                    : FaceVertex(ref c, local, n, uAxis, vAxis);
            }
        c.Dst.AddGrid(corners, columns, rows, c.Rgba, c.Glow, c.Flip);
    }

    /// <summary>The cuts of the local axis a face direction runs along, in that direction's sense.</summary>
    static float[] AlongFace(float[][] cuts, Vector3 direction)
    {
        int axis = MathF.Abs(direction.X) > 0.5f ? 0 : MathF.Abs(direction.Y) > 0.5f ? 1 : 2;
        var along = cuts[axis];
        if (direction[axis] > 0) return along;
        var flipped = new float[along.Length];
        for (int i = 0; i < along.Length; i++) flipped[i] = -along[along.Length - 1 - i];
        return flipped;
    }

    static MeshData.Vertex FaceVertex(ref Ctx c, Vector3 local, Vector3 n, Vector3 uAxis, Vector3 vAxis)
    {
        var q = Vector3.Transform(local, c.ToUv);
        // Image rows run downward, so the face's up is minus v.
        var uv = new Vector2(Vector3.Dot(q, uAxis), -Vector3.Dot(q, vAxis)) * c.PerMetre;
        return c.Vertex(local, n, uv);
    }

    /// <summary>A point of a profile turned about the local Y axis: radius share, height, and the normal's radial and up parts.</summary>
    readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY);

    static void Lathe(ref Ctx c, Vector3 offset, Vector3 size, ProfilePoint[] profile, bool ellipsoid = false)
    {
        float rx = size.X / 2, rz = size.Z / 2;
        var s = c.UvScale;
        // Around: the perimeter of the widest ring in metres (Ramanujan's ellipse estimate); down: arc length.
        float a = rx * s.X, b = rz * s.Z;
        float perimeter = MathF.PI * (3 * (a + b) - MathF.Sqrt(MathF.Max((3 * a + b) * (a + 3 * b), 0)));
        var arc = new float[profile.Length];
        for (int i = 1; i < profile.Length; i++)
        {
            var d0 = new Vector2(profile[i].Radius * (a + b) / 2, profile[i].Y * s.Y);
            var d1 = new Vector2(profile[i - 1].Radius * (a + b) / 2, profile[i - 1].Y * s.Y);
            arc[i] = arc[i - 1] + Vector2.Distance(d0, d1);
        }
        for (int k = 0; k < RoundSides; k++)
        {
            float t0 = (float)k / RoundSides, t1 = (float)(k + 1) / RoundSides;
            for (int i = 0; i + 1 < profile.Length; i++)
            {
                var p0 = profile[i]; var p1 = profile[i + 1];
                if (MathF.Abs(p0.Radius - p1.Radius) < 1e-6f && MathF.Abs(p0.Y - p1.Y) < 1e-6f) continue;
                var v00 = LatheVertex(ref c, offset, rx, rz, p0, t0, perimeter, arc[i], ellipsoid, size);
                var v10 = LatheVertex(ref c, offset, rx, rz, p0, t1, perimeter, arc[i], ellipsoid, size);
                var v01 = LatheVertex(ref c, offset, rx, rz, p1, t0, perimeter, arc[i + 1], ellipsoid, size);
                var v11 = LatheVertex(ref c, offset, rx, rz, p1, t1, perimeter, arc[i + 1], ellipsoid, size);
                c.Dst.AddTriangle(v00, v10, v11, c.Rgba, c.Glow, c.Flip);
                c.Dst.AddTriangle(v00, v11, v01, c.Rgba, c.Glow, c.Flip);
            }
        }
    }

    static MeshData.Vertex LatheVertex(ref Ctx c, Vector3 offset, float rx, float rz, ProfilePoint p, float t,
        float perimeter, float arc, bool ellipsoid, Vector3 size)
    {
        float ang = t * MathF.PI * 2;
        float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
        var local = offset + new Vector3(cs * p.Radius * rx, p.Y, sn * p.Radius * rz);
        Vector3 n;
        if (ellipsoid)
        {
            // The gradient of the ellipsoid through this point.
            var q = local - offset;
            n = new Vector3(Div(q.X, rx * rx), Div(q.Y, size.Y * size.Y / 4), Div(q.Z, rz * rz));
            if (n.LengthSquared() < 1e-12f) n = new Vector3(0, p.NormalY, 0);
        }
        else
        {
            n = new Vector3(cs * p.NormalRadial * Div(1, rx), 0, sn * p.NormalRadial * Div(1, rz));
            float radial = n.Length();
            n = radial > 0 ? n / radial * MathF.Abs(p.NormalRadial) * MathF.Sign(p.NormalRadial) : Vector3.Zero;
            n.Y = p.NormalY;
        }
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var uv = new Vector2(t * perimeter, arc) * c.PerMetre;
        return c.Vertex(local, n, uv);
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? 0 : a / b;
}

/// <summary>
/// How the flat faces of a shape are cut into cells for lighting worked out at the vertices: evenly, or
/// finely near the lamps (where light changes fast) and coarsely elsewhere (where only fog and ambient do).
/// </summary>
internal readonly struct Cells
{
    /// <summary>Samples along an axis when placing cuts by the lamps.</summary>
    const int Samples = 48;
    /// <summary>Most cells a face is cut into along one side, however large it is.</summary>
    const int MaxPerSide = 64;

    readonly float _fine, _coarse, _perDistance;
    readonly Vector4[]? _lights;

    Cells(float fine, float coarse, float perDistance, Vector4[]? lights)
    {
        _fine = fine;
        _coarse = coarse;
        _perDistance = perDistance;
        _lights = lights;
    }

    /// <summary>Faces left whole.</summary>
    public static Cells None => default;

    /// <summary>Cells of one size, in metres of the shape's texture space.</summary>
    public static Cells Even(float size) => size > 0 && float.IsFinite(size) ? new(size, size, 0f, null) : default;

    /// <summary>
    /// Cells about <paramref name="perDistance"/> times as wide as the way to the nearest lamp that reaches the
    /// shape, kept between <paramref name="fine"/> and <paramref name="coarse"/> metres; the lamps are given in
    /// the shape's output space as (position, range).
    /// </summary>
    public static Cells NearLights(Vector4[] lights, float fine, float coarse, float perDistance) =>
        fine > 0 && coarse >= fine && perDistance > 0 ? new(fine, coarse, perDistance, lights) : default;

    public bool IsNone => _coarse <= 0;

    /// <summary>The same cuts with no cell wider than <paramref name="max"/> metres (0 or none: unchanged).</summary>
    public Cells AtMost(float max) =>
        IsNone || !(max > 0) || max >= _coarse ? this : new(MathF.Min(_fine, max), max, _perDistance, _lights);

    /// <summary>The cuts across one local axis of a box, as shares from -1 to 1 of its half size, ends included.</summary>
    public float[] Cuts(int axis, Vector3 offset, Vector3 size, in Matrix4x4 toOutput, in Matrix4x4 toUv)
    {
        if (IsNone || size[axis] <= 0) return [-1f, 1f];
        var dir = Vector3.Zero;
        dir[axis] = size[axis];
        float metres = Vector3.TransformNormal(dir, toUv).Length();
        if (!(metres > 0) || !float.IsFinite(metres)) return [-1f, 1f];

        // The lamps that reach the box at all, in the box's own space.
        Span<Vector4> near = stackalloc Vector4[Math.Min(_lights?.Length ?? 0, 32)];
        int count = 0;
        if (_lights != null && Matrix4x4.Invert(toOutput, out var toLocal))
        {
            var min = offset - size / 2;
            var max = offset + size / 2;
            foreach (var l in _lights)
            {
                if (count == near.Length) break;
                var pos = new Vector3(l.X, l.Y, l.Z);
                var local = Vector3.Transform(pos, toLocal);
                var closest = Vector3.Transform(Vector3.Clamp(local, min, max), toOutput);
                if (Vector3.Distance(closest, pos) < l.W) near[count++] = new Vector4(local, 0);
            }
        }
        if (count == 0) return Even(metres, _coarse);
        if (_fine == _coarse) return Even(metres, _fine);

        // Cell density along the axis: one over the cell size wanted there, from the lamps' distances to the
        // slice of the box at that point; the cuts then fall at even steps of its running sum.
        Span<float> sum = stackalloc float[Samples + 1];
        sum[0] = 0;
        float prev = Density(axis, -1f, offset, size, toOutput, near[..count]);
        for (int i = 1; i <= Samples; i++)
        {
            float t = -1f + 2f * i / Samples;
            float d = Density(axis, t, offset, size, toOutput, near[..count]);
            sum[i] = sum[i - 1] + (prev + d) * 0.5f * metres / Samples;
            prev = d;
        }
        int n = Math.Clamp((int)MathF.Ceiling(sum[Samples] - 1e-3f), 1, MaxPerSide);
        var cuts = new float[n + 1];
        cuts[0] = -1f;
        cuts[n] = 1f;
        int k = 1;
        for (int c = 1; c < n; c++)
        {
            float target = sum[Samples] * c / n;
            while (k < Samples && sum[k] < target) k++;
            float f = (target - sum[k - 1]) / MathF.Max(sum[k] - sum[k - 1], 1e-9f);
            cuts[c] = -1f + 2f * (k - 1 + f) / Samples;
        }
        return cuts;
    }

    static float[] Even(float metres, float cell)
    {
        int n = Math.Clamp((int)MathF.Ceiling(metres / cell - 1e-3f), 1, MaxPerSide);
        var cuts = new float[n + 1];
        for (int i = 0; i <= n; i++) cuts[i] = 2f * i / n - 1f;
        return cuts;
    }

    float Density(int axis, float t, Vector3 offset, Vector3 size, in Matrix4x4 toOutput, ReadOnlySpan<Vector4> lights)
    {
        float best = _coarse;
        var min = offset - size / 2;
        var max = offset + size / 2;
        foreach (var l in lights)
        {
            var local = new Vector3(l.X, l.Y, l.Z);
            var closest = Vector3.Clamp(local, min, max);
            closest[axis] = offset[axis] + t * size[axis] / 2;
            float dist = Vector3.Distance(Vector3.Transform(closest, toOutput), Vector3.Transform(local, toOutput));
            best = MathF.Min(best, MathF.Max(_fine, dist * _perDistance));
        }
        return 1f / best;
    }
}
