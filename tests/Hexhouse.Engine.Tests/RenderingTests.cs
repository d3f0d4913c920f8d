using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Engine.Tests;

/// <summary>The renderer's geometry and materials, checked without a window.</summary>
public class RenderingTests
{
    public static TheoryData<MeshKind, string> ShapesAndPlacements()
    {
        var data = new TheoryData<MeshKind, string>();
        foreach (var k in new[] { MeshKind.Box, MeshKind.Cylinder, MeshKind.Sphere, MeshKind.Capsule, MeshKind.Cone })
            foreach (var p in Placements.Keys) data.Add(k, p);
        return data;
    }

    static readonly Dictionary<string, Matrix4x4> Placements = new()
    {
        ["identity"] = Matrix4x4.Identity,
        ["turned, stretched, moved"] = Matrix4x4.CreateScale(2f, 0.5f, 1.3f) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(20, 35, -10))
            * Matrix4x4.CreateTranslation(4, 1, -3),
        ["mirrored in X"] = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(2, 0, 0),
        ["mirrored in Y and Z"] = Matrix4x4.CreateScale(1f, -2f, -1f),
    };

    /// <summary>
    /// Front faces wind counter-clockwise on the screen; in this left-handed world that makes cross(b - a, c - a)
    /// point into a closed shape. A triangle the other way round is culled from outside: a hole in the house.
    /// </summary>
    /// <summary>The ways faces are cut for lighting at the vertices: whole, in even cells, finely near a lamp; with and without indices.</summary>
    static readonly (string Name, Cells Cells, bool Indexed)[] Cuttings =
    [
        ("whole", Cells.None, false),
        ("even cells", Cells.Even(0.3f), false),
        ("even cells, indexed", Cells.Even(0.3f), true),
        ("cells near a lamp, indexed", Cells.NearLights([new Vector4(4.5f, 1.6f, -3f, 6f), new Vector4(0.5f, 0.5f, 0.2f, 3f)], 0.2f, 1f, 0.5f), true),
    ];

    [Theory]
    [MemberData(nameof(ShapesAndPlacements))]
    public void Closed_shapes_show_their_outside_under_any_placement(MeshKind kind, string placement)
    {
        var m = Placements[placement];
        var size = new Vector3(1.2f, 2f, 0.8f);
        var offset = new Vector3(0.3f, -0.2f, 0.1f);
        foreach (var (name, cells, indexed) in Cuttings)
        {
            // Baked: the triangles are stored in world space.
            var baked = new MeshData { Indexed = indexed };
            Shapes.Append(baked, kind, size, offset, m, m, 1f, Vector4.One, 0f, cells: cells);
            AssertFacesOutward(baked, p => p, Vector3.Transform(offset, m), kind, $"{placement}, baked, {name}");

            // Drawn alone: stored in local space, the GPU applies the matrix; a mirroring matrix asks for the flip.
            var local = new MeshData { Indexed = indexed };
            Shapes.Append(local, kind, size, offset, Matrix4x4.Identity, Matrix4x4.Identity, 1f, Vector4.One, 0f, flip: m.GetDeterminant() < 0, cells: cells);
            AssertFacesOutward(local, p => Vector3.Transform(p, m), Vector3.Transform(offset, m), kind, $"{placement}, drawn alone, {name}");
        }
    }

    static void AssertFacesOutward(MeshData d, Func<Vector3, Vector3> toWorld, Vector3 centre, MeshKind kind, string what)
    {
        Assert.True(d.TriangleCount > 0, $"{kind} ({what}) has no triangles");
        for (int t = 0; t < d.TriangleCount; t++)
        {
            var a = toWorld(P(d, Corner(d, t, 0))); var b = toWorld(P(d, Corner(d, t, 1))); var c = toWorld(P(d, Corner(d, t, 2)));
            var winding = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(winding, outward) < 0, $"{kind} ({what}): triangle {t} faces inward");
        }
    }

    /// <summary>The vertex of corner k (0..2) of triangle t, listed by index or not.</summary>
    static int Corner(MeshData d, int t, int k) => d.Indexed ? d.Indices[t * 3 + k] : t * 3 + k;

    static Vector3 P(MeshData d, int i) => new(d.Positions[i * 3], d.Positions[i * 3 + 1], d.Positions[i * 3 + 2]);

    /// <summary>
    /// Faces cut into cells must meet vertex to vertex along the box's edges: a corner of one face lying on the
    /// middle of the other's edge leaves pixel cracks there, through which the far side of the room shows.
    /// </summary>
    [Fact]
    public void Cut_faces_share_their_corners_along_every_edge_of_a_box()
    {
        var size = new Vector3(6f, 0.3f, 4f);
        var place = Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(0, 30, 0)) * Matrix4x4.CreateTranslation(1, 0, 2);
        var lamp = Vector3.Transform(new Vector3(-2f, 1.2f, 0.5f), place);
        var d = new MeshData { Indexed = true };
        Shapes.Append(d, MeshKind.Box, size, Vector3.Zero, place, place, 1f, Vector4.One, 0f,
            cells: Cells.NearLights([new Vector4(lamp, 8f)], 0.25f, 2f, 0.5f));
        Assert.True(d.TriangleCount > 100, $"the box was hardly cut ({d.TriangleCount} triangles)");

        Matrix4x4.Invert(place, out var toLocal);
        var half = size / 2;
        // Per edge of the box (two coordinates at its sides, the third free) and face: where its corners lie
        // along the edge, between the edge's ends.
        var along = new Dictionary<(int Axis, int SignA, int SignB, int Face), HashSet<int>>();
        for (int i = 0; i < d.VertexCount; i++)
        {
            var p = Vector3.Transform(P(d, i), toLocal);
            var n = Vector3.TransformNormal(new Vector3(d.Normals[i * 3], d.Normals[i * 3 + 1], d.Normals[i * 3 + 2]), toLocal);
            int face = MathF.Abs(n.X) > 0.5f ? (n.X > 0 ? 0 : 1) : MathF.Abs(n.Y) > 0.5f ? (n.Y > 0 ? 2 : 3) : (n.Z > 0 ? 4 : 5);
            for (int axis = 0; axis < 3; axis++)
            {
                int a = (axis + 1) % 3, b = (axis + 2) % 3;
                if (MathF.Abs(MathF.Abs(p[a]) - half[a]) > 1e-4f || MathF.Abs(MathF.Abs(p[b]) - half[b]) > 1e-4f) continue;
                if (MathF.Abs(p[axis]) > half[axis] - 1e-4f) continue;
                var key = (axis, Math.Sign(p[a]), Math.Sign(p[b]), face);
                if (!along.TryGetValue(key, out var at)) along[key] = at = new();
                at.Add((int)MathF.Round(p[axis] * 1e4f));
            }
        }
        int cutEdges = 0;
        for (int axis = 0; axis < 3; axis++)
            foreach (int sa in new[] { -1, 1 })
                foreach (int sb in new[] { -1, 1 })
                {
                    // The two faces meeting at this edge: the ones facing out along the other two axes.
                    int a = (axis + 1) % 3, b = (axis + 2) % 3;
                    int faceA = a * 2 + (sa > 0 ? 0 : 1), faceB = b * 2 + (sb > 0 ? 0 : 1);
                    var onA = along.GetValueOrDefault((axis, sa, sb, faceA)) ?? [];
                    var onB = along.GetValueOrDefault((axis, sa, sb, faceB)) ?? [];
                    Assert.True(onA.SetEquals(onB), $"along the edge on axis {axis} ({sa}, {sb}) one face has corners at {onA.Count} places, the other at {onB.Count}");
                    if (onA.Count > 0) cutEdges++;
                }
        Assert.True(cutEdges >= 8, $"only {cutEdges} of the box's edges were cut: the test shows nothing");
    }

    [Fact]
    public void Cells_are_small_near_a_lamp_and_large_where_none_reaches()
    {
        // A floor 12 m long on x; the lamp hangs 1 m above its west end.
        var size = new Vector3(12f, 0.2f, 3f);
        var near = Cells.NearLights([new Vector4(-5.5f, 1.1f, 0f, 8f)], 0.3f, 3f, 0.6f);
        var cuts = near.Cuts(0, Vector3.Zero, size, Matrix4x4.Identity, Matrix4x4.Identity);
        var widths = Enumerable.Range(0, cuts.Length - 1).Select(i => (cuts[i + 1] - cuts[i]) * size.X / 2).ToArray();
        Assert.Equal(-1f, cuts[0]);
        Assert.Equal(1f, cuts[^1]);
        Assert.All(widths, w => Assert.InRange(w, 0.29f, 3.01f));
        Assert.True(widths[0] < 0.8f, $"the cell under the lamp is {widths[0]:F2} m wide");
        Assert.True(widths[^1] > 2f, $"the cell at the far end is only {widths[^1]:F2} m wide");

        // Out of the lamp's range the floor is cut evenly at the coarse size; a lamp behind it changes nothing there.
        var far = Cells.NearLights([new Vector4(40f, 1f, 0f, 5f)], 0.3f, 3f, 0.6f);
        var even = far.Cuts(0, Vector3.Zero, size, Matrix4x4.Identity, Matrix4x4.Identity);
        Assert.Equal(5, even.Length);
        Assert.Equal([-1f, -0.5f, 0f, 0.5f, 1f], even);
    }
    static Vector2 Uv(MeshData d, int i) => new(d.Uvs[i * 2], d.Uvs[i * 2 + 1]);

    [Theory]
    [InlineData(MeshKind.Plane, 0f, 1f, 0f)]
    [InlineData(MeshKind.Quad, 0f, 0f, -1f)]
    public void Flat_shapes_face_their_documented_way(MeshKind kind, float nx, float ny, float nz)
    {
        var d = new MeshData();
        Shapes.Append(d, kind, new Vector3(2, 1, 1), Vector3.Zero, Matrix4x4.Identity, Matrix4x4.Identity, 1f, Vector4.One, 0f);
        var facing = new Vector3(nx, ny, nz);
        Assert.Equal(2, d.TriangleCount);
        for (int t = 0; t < 2; t++)
        {
            var winding = Vector3.Cross(P(d, t * 3 + 1) - P(d, t * 3), P(d, t * 3 + 2) - P(d, t * 3));
            // Seen from the side it faces, the winding points away from the viewer.
            Assert.True(Vector3.Dot(winding, facing) < 0, $"{kind} triangle {t} faces away from {facing}");
        }
    }

    /// <summary>Two wall pieces side by side must continue one texture across their joint, as one wall would.</summary>
    [Fact]
    public void Neighbouring_baked_boxes_continue_the_texture_across_their_joint()
    {
        var d = new MeshData();
        var size = new Vector3(1.5f, 2.5f, 0.1f);
        Shapes.Append(d, MeshKind.Box, size, Vector3.Zero, Matrix4x4.CreateTranslation(0.75f, 1.25f, 0), Matrix4x4.CreateTranslation(0.75f, 1.25f, 0), 0.7f, Vector4.One, 0f);
        int firstCount = d.VertexCount;
        Shapes.Append(d, MeshKind.Box, size, Vector3.Zero, Matrix4x4.CreateTranslation(2.25f, 1.25f, 0), Matrix4x4.CreateTranslation(2.25f, 1.25f, 0), 0.7f, Vector4.One, 0f);

        // On the front faces (z = -0.05), a corner at the joint x = 1.5 has one texture coordinate for both boxes.
        int matched = 0;
        for (int i = 0; i < firstCount; i++)
        {
            var p = P(d, i);
            if (MathF.Abs(p.X - 1.5f) > 1e-4f || MathF.Abs(p.Z + 0.05f) > 1e-4f) continue;
            for (int j = firstCount; j < d.VertexCount; j++)
                if (Vector3.Distance(P(d, j), p) < 1e-4f && MathF.Abs(d.Normals[j * 3 + 2] + 1) < 1e-4f && MathF.Abs(d.Normals[i * 3 + 2] + 1) < 1e-4f)
                {
                    Assert.True(Vector2.Distance(Uv(d, i), Uv(d, j)) < 1e-4f, $"texture jumps at {p}: {Uv(d, i)} vs {Uv(d, j)}");
                    matched++;
                }
        }
        Assert.True(matched >= 2, "the two fronts share no corner");
        // And the tiling is metres per repeat: 1.5 m of wall at 0.7 m per repeat spans 1.5 / 0.7 repeats.
        var us = Enumerable.Range(0, firstCount).Where(i => MathF.Abs(d.Normals[i * 3 + 2] + 1) < 1e-4f).Select(i => Uv(d, i).X).ToList();
        Assert.Equal(1.5f / 0.7f, us.Max() - us.Min(), 3);
    }

    /// <summary>
    /// A picture is laid once across its face, upright and not mirrored as seen from in front, however big the
    /// canvas, wherever it hangs and whatever the tiling; a tiled surface goes on by the metre as before.
    /// </summary>
    [Theory]
    [InlineData(MeshKind.Quad, 0f)]
    [InlineData(MeshKind.Box, 0f)]
    [InlineData(MeshKind.Box, 90f)]
    public void A_fitted_picture_fills_its_face_once_upright_from_in_front(MeshKind kind, float yaw)
    {
        var size = new Vector3(0.78f, 0.53f, 0.02f);
        var place = Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(0, yaw, 0)) * Matrix4x4.CreateTranslation(3.3f, 1.7f, -5.1f);
        var d = new MeshData();
        Shapes.Append(d, kind, size, Vector3.Zero, place, place, 0.37f, Vector4.One, 0f, fit: true);
        // The face toward a viewer in front (on the object's -Z side), and the viewer's right and up in the world.
        var front = Vector3.TransformNormal(-Vector3.UnitZ, place);
        var right = Vector3.TransformNormal(Vector3.UnitX, place);
        var face = Enumerable.Range(0, d.VertexCount).Where(i => Vector3.Dot(new Vector3(d.Normals[i * 3], d.Normals[i * 3 + 1], d.Normals[i * 3 + 2]), front) > 0.99f).ToList();
        Assert.NotEmpty(face);
        foreach (var i in face)
        {
            var local = P(d, i) - place.Translation;
            var uv = Uv(d, i);
            Assert.Equal(Vector3.Dot(local, right) / size.X + 0.5f, uv.X, 3);
            Assert.Equal(0.5f - local.Y / size.Y, uv.Y, 3);
        }
        // Tiled, the same face spans its width in metres over the tiling.
        var tiled = new MeshData();
        Shapes.Append(tiled, kind, size, Vector3.Zero, place, place, 0.37f, Vector4.One, 0f);
        var us = Enumerable.Range(0, tiled.VertexCount).Where(i => Vector3.Dot(new Vector3(tiled.Normals[i * 3], tiled.Normals[i * 3 + 1], tiled.Normals[i * 3 + 2]), front) > 0.99f)
            .Select(i => Uv(tiled, i).X).ToList();
        Assert.Equal(size.X / 0.37f, us.Max() - us.Min(), 3);
    }

    [Fact]
    public void A_failing_lamp_dips_and_recovers_the_same_way_on_every_replay()
    {
        var first = Enumerable.Range(0, 600).Select(i => Light.FlickerFactor(0.8f, i / 60.0, 42)).ToArray();
        var again = Enumerable.Range(0, 600).Select(i => Light.FlickerFactor(0.8f, i / 60.0, 42)).ToArray();
        var other = Enumerable.Range(0, 600).Select(i => Light.FlickerFactor(0.8f, i / 60.0, 7)).ToArray();
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.All(first, f => Assert.InRange(f, 0f, 1f));
        Assert.True(first.Min() < 0.6f && first.Max() > 0.9f, $"no real flicker: {first.Min()}..{first.Max()}");
        Assert.Equal(1f, Light.FlickerFactor(0f, 3.3, 42));
    }
}
