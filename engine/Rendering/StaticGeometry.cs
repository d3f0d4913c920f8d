using System.Numerics;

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
    public int Mesh;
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
/// The scene's static renderers baked into one mesh per material and cell of space, so a software rasteriser
/// is handed a few large meshes instead of thousands of boxes, and a batch out of view is skipped whole.
/// A batch whose member changes (hidden, tinted, resized) is built again on its own; a change of material,
/// a destroyed member or a new static renderer bakes the whole scene again.
/// </summary>
internal sealed class StaticGeometry(IRenderDevice device, Func<MeshRenderer, int> materialOf)
{
    /// <summary>Static geometry is cut into cells this many metres wide, so a batch out of view is skipped.</summary>
    const float CellSize = 6f;
    /// <summary>Cells on surfaces no lamp reaches, where only fog, ambient and the moon change across them.</summary>
    const float CoarseCell = 4f;
    /// <summary>Cell width per metre from the nearest lamp: light falls off over a distance like its own.</summary>
    const float CellPerDistance = 1.2f;
    /// <summary>A static box is an occluder when its largest face is at least this big (m²): smaller ones hide little for their cost.</summary>
    const float OccluderFace = 0.3f;

    readonly List<StaticBatch> _batches = new();
    readonly MeshData _scratch = new();
    Scene? _bakedScene;
    bool _rebake;
    // Cell size the geometry was baked with (0: whole faces).
    float _bakedCell = -1f;
    Cells _bakeCells;

    public IReadOnlyList<StaticBatch> Batches => _batches;

    /// <summary>Counts the bakes: a renderer whose batch is of another generation is not in the current bake.</summary>
    public int Generation { get; private set; }

    /// <summary>Counts the changes to the baked triangles, for whatever is drawn from them (the moon's map, the occluders).</summary>
    public int Version { get; private set; }

    /// <summary>Whether the vertices carry lighting cells (the bake was for lighting at the vertices).</summary>
    public bool LitAtVertices => _bakedCell > 0;

    /// <summary>Bakes again at the next <see cref="Update"/>.</summary>
    public void Invalidate() => _rebake = true;

    /// <summary>Bakes the scene when it is another one, a bake was asked for or the cell size changed; else rebuilds the batches that changed.</summary>
    public void Update(Scene scene, float cell)
    {
        if (scene != _bakedScene || _rebake || cell != _bakedCell) Bake(scene, cell);
        else RefreshChangedBatches();
    }

    /// <summary>Static, not in the hand, and not the bulb of a lamp (whose glow follows its light).</summary>
    public static bool IsBakeable(MeshRenderer r)
    {
        var go = r.GameObject;
        return go.IsStatic && go.Layer != MeshRenderer.HeldItemLayer && go.GetComponent<Light>() == null;
    }

    /// <summary>Drawn blended, after the opaque pass: a tint short of opaque or a see-through material.</summary>
    public static bool IsSeeThrough(MeshRenderer r, int material) => r.Color.W < 0.999f || Palette.Of(r.GameObject.Scene).Look(material).SeeThrough;

    /// <summary>The area of the largest face of a box of these extents.</summary>
    static float LargestFace(Vector3 e) => MathF.Max(e.X * e.Y, MathF.Max(e.Y * e.Z, e.X * e.Z));

    RendererSnapshot Snapshot(MeshRenderer r) =>
        new(r.ShouldDraw, r.Mesh, r.Size, r.Offset, r.Color, r.Tiling, r.Emissive, materialOf(r));

    void Bake(Scene scene, float cell)
    {
        foreach (var b in _batches)
            if (b.HasMesh) device.UnloadMesh(b.Mesh);
        _batches.Clear();
        Generation++;
        _bakedScene = scene;
        _rebake = false;
        _bakedCell = cell;
        _bakeCells = Cells.None;
        if (cell > 0)
        {
            // Lit at the vertices, static surfaces get small cells near the lamps as they stand now.
            var lamps = new List<Vector4>();
            foreach (var l in scene.All<Light>())
                if (l.Kind != LightKind.Directional && !l.GameObject.IsDestroyed && l.Range > 0)
                    lamps.Add(new Vector4(l.Transform.Position, l.Range));
            _bakeCells = Cells.NearLights([.. lamps], cell, CoarseCell, CellPerDistance);
        }
        var cells = new Dictionary<(int, bool, bool, int, int, int), StaticBatch>();
        foreach (var r in scene.All<MeshRenderer>())
        {
            if (r.GameObject.IsDestroyed || !IsBakeable(r)) { r.Batch = null; continue; }
            int mat = materialOf(r);
            bool see = IsSeeThrough(r, mat);
            var (min, max) = Shapes.Bounds(r.Size, r.Offset, r.GameObject.Transform.LocalToWorld);
            var c = (min + max) / 2;
            bool enclosing = IsEnclosing(max - min);
            var key = (mat, see, enclosing, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Y / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!cells.TryGetValue(key, out var batch))
            {
                batch = new StaticBatch { Material = mat, SeeThrough = see, Enclosing = enclosing, Generation = Generation };
                cells[key] = batch;
                _batches.Add(batch);
            }
            batch.Members.Add(r);
            r.Batch = batch;
        }
        foreach (var b in _batches) Build(b);
        Version++;
    }

    /// <summary>A floor, wall or ceiling: the largest face of its box is 8 m² or more (a rug or a bed is less).</summary>
    static bool IsEnclosing(Vector3 extent) => LargestFace(extent) >= 8f;

    void Build(StaticBatch b)
    {
        if (b.HasMesh) device.UnloadMesh(b.Mesh);
        b.HasMesh = false;
        if (b.Seen.Length != b.Members.Count) b.Seen = new RendererSnapshot[b.Members.Count];
        for (int i = 0; i < b.Members.Count; i++) b.Seen[i] = Snapshot(b.Members[i]);
        // Cut into cells for lighting at the vertices, listed by index so the cells share their corners;
        // a batch too big for 16-bit indices is built again without them.
        AppendMembers(b, indexed: !_bakeCells.IsNone);
        if (_scratch.Overflowed) AppendMembers(b, indexed: false);
        b.Triangles = _scratch.TriangleCount;
        Version++;
        b.MoonStamp = 0;
        b.Positions = b.Normals = b.Glow = null;
        if (_scratch.IsEmpty) return;
        b.Min = _scratch.Min;
        b.Max = _scratch.Max;
        // The batches are large and their vertices never read back: the backend need not keep a copy.
        b.Mesh = device.UploadMesh(_scratch.Arrays, keepCpuCopy: false);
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
            b.Parts.Add(Shapes.Bounds(r.Size, r.Offset, l2w));
            Shapes.Append(_scratch, r.Mesh, r.Size, r.Offset, l2w, l2w, r.Tiling, r.Color, r.Emissive, cells: _bakeCells.AtMost(r.Cell),
                fit: Palette.Of(r.GameObject.Scene).Entries[b.Material].Kind.Fitted);
        }
    }

    /// <summary>The solid static boxes drawn, as the occlusion picture's walls.</summary>
    public void CollectOccluders(OcclusionBuffer occlusion)
    {
        occlusion.ClearOccluders();
        foreach (var b in _batches)
        {
            if (b.SeeThrough) continue;
            for (int i = 0; i < b.Members.Count; i++)
            {
                var r = b.Members[i];
                if (!b.Seen[i].Drawn || r.Mesh != MeshKind.Box) continue;
                var e = r.Size * Vector3.Abs(r.GameObject.Transform.LossyScale);
                if (LargestFace(e) < OccluderFace) continue;
                occlusion.AddBox(r.Size, r.Offset, r.GameObject.Transform.LocalToWorld);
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
                bool seeNow = IsSeeThrough(r, now.Material);
                if (now.Material != b.Material || seeNow != b.SeeThrough) { _rebake = true; return; }
                Build(b);
                break;
            }
        }
    }

    /// <summary>Frees the batches' meshes (the window must still be open).</summary>
    public void Release()
    {
        foreach (var b in _batches)
            if (b.HasMesh) device.UnloadMesh(b.Mesh);
        _batches.Clear();
    }
}
