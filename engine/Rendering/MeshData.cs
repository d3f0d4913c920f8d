using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>
/// Triangles being built for the GPU: positions, normals, texture coordinates, tint and glow, three
/// vertices a triangle with no sharing. Front faces wind counter-clockwise as seen on the screen, which in
/// this left-handed world means cross(b - a, c - a) points away from the viewer; <see cref="AddTriangle"/>
/// puts every triangle that way round from its normals, so a mirrored transform cannot turn a shape inside out.
/// </summary>
internal sealed class MeshData
{
    public float[] Positions = new float[3 * 256];
    public float[] Normals = new float[3 * 256];
    public float[] Uvs = new float[2 * 256];
    public float[] Uvs2 = new float[2 * 256];
    public byte[] Colors = new byte[4 * 256];
    public int VertexCount;
    public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);

    public int TriangleCount => VertexCount / 3;
    public bool IsEmpty => VertexCount == 0;

    public void Clear()
    {
        VertexCount = 0;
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
        if (facesNormal == flip)
        {
            Put(a, rgba, glow); Put(c, rgba, glow); Put(b, rgba, glow);
        }
        else
        {
            Put(a, rgba, glow); Put(b, rgba, glow); Put(c, rgba, glow);
        }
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

    public static void Append(MeshData dst, MeshKind kind, Vector3 size, Vector3 offset, in Matrix4x4 toOutput,
        in Matrix4x4 toUv, float tiling, Vector4 color, float glow, bool flip = false)
    {
        if (!(tiling > 0)) tiling = 1f;
        var normalMatrix = NormalMatrix(toOutput);
        var ctx = new Ctx(dst, toOutput, normalMatrix, toUv, 1f / tiling, MeshData.PackColor(color), glow, flip,
            new Vector3(AxisLength(toUv, 0), AxisLength(toUv, 1), AxisLength(toUv, 2)));
        switch (kind)
        {
            case MeshKind.Box:
                for (int f = 0; f < 6; f++) Face(ref ctx, offset, size, f);
                break;
            case MeshKind.Plane:
                Face(ref ctx, offset + new Vector3(0, -size.Y / 2, 0), size, 2);
                break;
            case MeshKind.Quad:
                Face(ref ctx, offset + new Vector3(0, 0, size.Z / 2), size, 5);
                break;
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
                const int rings = 10;
                var p = new ProfilePoint[rings + 1];
                for (int i = 0; i <= rings; i++)
                {
                    float a = MathF.PI * i / rings;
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
                const int capRings = 5;
                var p = new List<ProfilePoint>();
                for (int i = 0; i <= capRings; i++)
                {
                    float a = MathF.PI / 2 * i / capRings;
                    p.Add(new(MathF.Sin(a), half + MathF.Cos(a) * cap, MathF.Sin(a), MathF.Cos(a)));
                }
                for (int i = 0; i <= capRings; i++)
                {
                    float a = MathF.PI / 2 + MathF.PI / 2 * i / capRings;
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

    readonly struct Ctx(MeshData dst, Matrix4x4 toOut, Matrix4x4 normalM, Matrix4x4 toUv, float perMetre, uint rgba, float glow, bool flip, Vector3 uvScale)
    {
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

    static void Face(ref Ctx c, Vector3 offset, Vector3 size, int face)
    {
        var (n, u, v) = Faces[face];
        var centre = offset + n * size * 0.5f;
        var du = u * size * 0.5f;
        var dv = v * size * 0.5f;
        if (du.LengthSquared() < 1e-14f || dv.LengthSquared() < 1e-14f) return;
        // Texture axes in the texture's space: the face's right and up, in metres.
        var uAxis = Vector3.Normalize(Vector3.TransformNormal(u, c.ToUv));
        var vAxis = Vector3.Normalize(Vector3.TransformNormal(v, c.ToUv));
        var p00 = centre - du - dv; var p10 = centre + du - dv; var p11 = centre + du + dv; var p01 = centre - du + dv;
        var a = FaceVertex(ref c, p00, n, uAxis, vAxis);
        var b = FaceVertex(ref c, p10, n, uAxis, vAxis);
        var d = FaceVertex(ref c, p11, n, uAxis, vAxis);
        var e = FaceVertex(ref c, p01, n, uAxis, vAxis);
        c.Dst.AddTriangle(a, b, d, c.Rgba, c.Glow, c.Flip);
        c.Dst.AddTriangle(a, d, e, c.Rgba, c.Glow, c.Flip);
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
