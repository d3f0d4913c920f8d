using System.Numerics;

namespace Hexhouse.Engine;

// Objects drawn one by one (whatever moves, or is not static): their shapes built once per size and kept
// while they are used, collected per frame into opaque, see-through and held lists.
public sealed partial class Renderer
{
    const int DynamicMeshCacheLimit = 384;
    /// <summary>Cells of objects drawn on their own, which move and so cannot follow the lamps.</summary>
    const float MovingCell = 1f;

    readonly Dictionary<ShapeKey, CachedMesh> _shapes = new();
    readonly List<ShapeKey> _evict = new();
    readonly MeshData _scratch = new();
    readonly HashSet<string> _warned = new();
    long _frame;
    // Per-frame lists, kept to avoid garbage.
    readonly List<DrawItem> _opaque = new(), _seeThrough = new(), _held = new();

    readonly record struct ShapeKey(MeshKind Kind, Vector3 Size, Vector3 Offset, Vector3 Scale, float Tiling, bool Mirrored, float Cell, bool Fit);

    sealed class CachedMesh
    {
        public int Mesh;
        public int Triangles;
        public long LastUsed;
    }

    readonly record struct DrawItem(CachedMesh Shape, Matrix4x4 Model, int Material, Vector4 Color, float Glow, float Dist, float Moon, Vector3 Min, Vector3 Max);

    void CollectDynamic(Scene scene, Vector3 eye, double now)
    {
        _opaque.Clear();
        _seeThrough.Clear();
        _held.Clear();
        var all = scene.All<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            if (r.Batch is { } b && b.Generation == _static.Generation) continue;
            if (r.GameObject.IsDestroyed) continue;
            // A static renderer that appeared after the bake: draw it now, bake it with the rest next frame.
            if (StaticGeometry.IsBakeable(r)) _static.Invalidate();
            if (!r.ShouldDraw) continue;
            var go = r.GameObject;
            var l2w = go.Transform.LocalToWorld;
            bool held = go.Layer == MeshRenderer.HeldItemLayer;
            var (min, max) = Shapes.Bounds(r.Size, r.Offset, l2w);
            float dist = DistanceToBox(eye, min, max);
            // Not behind the walls: the split test looks at the whole box first, so it is BoxSeen with long boxes halved.
            if (!held && !(BoxVisible(min, max) && _occlusion.IsVisible(min, max, 2))) continue;
            float glow = r.Emissive;
            if (go.GetComponent<Light>() is { } lamp)
                glow *= lamp.IsActiveAndEnabled ? lamp.FlickerAt(now) : 0.05f;
            var scale = go.Transform.LossyScale;
            int mat = MaterialIndex(r);
            var key = new ShapeKey(r.Mesh, r.Size, r.Offset, Vector3.Abs(scale), r.Tiling, l2w.GetDeterminant() < 0, _cell > 0 ? MovingCell : 0f,
                _palette.Entries[mat].Kind.Fitted);
            var shape = ShapeFor(key);
            // Lit at the vertices, an object drawn on its own takes the moonlight of its middle.
            float moon = _cell > 0 ? _moon.Visibility((min + max) / 2, Vector3.Zero) : 1f;
            var item = new DrawItem(shape, l2w, mat, r.Color, glow, dist, moon, min, max);
            _dynamicCount++;
            if (held) _held.Add(item);
            else if (StaticGeometry.IsSeeThrough(r, mat)) _seeThrough.Add(item);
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
        // Objects drawn on their own move about, so their cells cannot follow the lamps: they are even (none at 0).
        var cells = Cells.Even(key.Cell);
        Shapes.Append(_scratch, key.Kind, key.Size, key.Offset, Matrix4x4.Identity, toUv, key.Tiling, Vector4.One, 0f, key.Mirrored, cells, key.Fit);
        if (_scratch.Overflowed)
        {
            // Too many vertices for 16-bit indices: the same cells, each triangle on its own.
            _scratch.Clear();
            _scratch.Indexed = false;
            Shapes.Append(_scratch, key.Kind, key.Size, key.Offset, Matrix4x4.Identity, toUv, key.Tiling, Vector4.One, 0f, key.Mirrored, cells, key.Fit);
        }
        cached = new CachedMesh { Mesh = _device.UploadMesh(_scratch.Arrays, keepCpuCopy: true), Triangles = _scratch.TriangleCount, LastUsed = _frame };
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
            _device.UnloadMesh(_shapes[k].Mesh);
            _shapes.Remove(k);
        }
    }

    void DrawItemNow(in DrawItem item, QualityProfile q)
    {
        if (item.Shape.Triangles == 0) return;
        var lit = LightsFor(item.Min, item.Max);
        SetSurface(lit, item.Material, item.Glow, item.Moon);
        _device.DrawMesh(item.Shape.Mesh, MaterialFor(item.Material, lit, ToColor(item.Color)), Matrix4x4.Transpose(item.Model));
        _drawCalls++;
        _triangles += item.Shape.Triangles;
    }

    int MaterialIndex(MeshRenderer r)
    {
        // Looked up again only when the field is given another string.
        if (ReferenceEquals(r.Material, r.MaterialNameSeen)) return r.MaterialIndexSeen;
        r.MaterialNameSeen = r.Material;
        r.MaterialIndexSeen = FindMaterial(r);
        return r.MaterialIndexSeen;
    }

    int FindMaterial(MeshRenderer r)
    {
        int i = _palette.IndexOf(r.Material ?? "");
        if (i >= 0) return i;
        if (_warned.Add(r.Material ?? ""))
            Warn($"renderer: '{r.GameObject.Path}' names unknown material '{r.Material}'; drawing it plain");
        return _palette.Fallback;
    }
}
