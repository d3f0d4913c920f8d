using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>How a scene's navigation grid is baked.</summary>
public sealed record NavGridSettings
{
    /// <summary>Side of one square cell, metres.</summary>
    public float CellSize { get; init; } = 0.2f;
    /// <summary>Anything rising less than this above a floor is walked over; neighbouring floors this close in height connect.</summary>
    public float StepHeight { get; init; } = 0.2f;
    /// <summary>Anything starting higher than this above a floor (a ceiling, a lintel) does not block it.</summary>
    public float ClearHeight { get; init; } = 2f;
    /// <summary>A box top narrower than this is not a floor (wall tops stay out; stair treads stay in).</summary>
    public float MinFloorWidth { get; init; } = 0.25f;
    /// <summary>The radius of <see cref="NavGrid.FindPath(Vector3, Vector3, List{Vector3})"/>.</summary>
    public float AgentRadius { get; init; } = 0.3f;
    /// <summary>How far a point off the walkable floor (inside an obstacle) is moved to the nearest walkable cell.</summary>
    public float SnapDistance { get; init; } = 3f;
    /// <summary>Tag of the objects whose colliders are never obstacles, so agents walk through door openings; none when null.</summary>
    public string? DoorTag { get; init; }
    /// <summary>Largest grid a bake may make; a scene this big needs a coarser cell.</summary>
    public int MaxCells { get; init; } = 4_000_000;

    public static NavGridSettings Default { get; } = new();

    /// <summary>The defaults, with the door tag of the game the scene runs in.</summary>
    public static NavGridSettings For(Scene scene) =>
        scene.Runtime?.Definition.DoorTag is { } tag ? Default with { DoorTag = tag } : Default;
}

/// <summary>
/// A walkable grid over a scene's static floors, baked once from its box colliders. Every cell holds one
/// node per floor level found above it (a storey, a stair tread, a table top), so stacked floors are
/// kept apart; neighbouring nodes connect when their heights differ by at most a step. Each node knows
/// its clearance (the distance from its centre to the nearest obstacle's side or floor edge), so one bake
/// serves agents of any radius.
/// Paths are A* over the eight neighbours, jumping along straight and diagonal runs to the cells where a
/// shortest walk can turn, then shortened by line of sight. A query allocates nothing
/// once the grid has seen that radius: every array is kept between queries, so a grid serves one
/// thread (its scene's).
/// </summary>
public sealed partial class NavGrid
{
    const float LevelMerge = 0.05f;
    const float BuryDepth = 0.05f;
    const int MaxLevelsPerCell = 32;
    static readonly float Sqrt2 = MathF.Sqrt(2f);

    // Directions: the four sides, then the four corners.
    static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];
    // For a corner direction, the two side directions it is made of (x side, then z side).
    static readonly int[] SideX = [-1, -1, -1, -1, 0, 0, 1, 1];
    static readonly int[] SideZ = [-1, -1, -1, -1, 2, 3, 2, 3];

    readonly float _cell;
    readonly float _ox, _oz;
    readonly int _w, _d;
    readonly int[] _cellStart;   // nodes of cell c: _cellStart[c] .. _cellStart[c + 1] - 1, lowest first
    readonly float[] _height;
    readonly int[] _cx, _cz;
    readonly int[] _link;        // node * 8 + direction -> node, or -1
    readonly float[] _clearance; // negative: blocked

    public NavGridSettings Settings { get; }
    /// <summary>Cells along X and Z.</summary>
    public int Width => _w;
    public int Depth => _d;
    public float CellSize => _cell;
    /// <summary>World X and Z of the corner of cell (0, 0).</summary>
    public Vector2 Origin => new(_ox, _oz);
    /// <summary>Floor levels over all cells, blocked ones included.</summary>
    public int NodeCount => _height.Length;
    /// <summary>Box colliders read as floors when baking.</summary>
    public int FloorCount { get; }
    /// <summary>Box colliders read when baking, floors among them (each is an obstacle to the floors of other heights).</summary>
    public int BoxCount { get; }

    /// <summary>Bakes the grid of a scene's active static box colliders (door objects and moving objects left out).</summary>
    public static NavGrid Bake(Scene scene, NavGridSettings? settings = null)
    {
        settings ??= NavGridSettings.For(scene);
        var boxes = new List<Box>();
        foreach (var bc in scene.All<BoxCollider>())
            if (Bakes(bc, settings)) boxes.Add(Box.Of(bc, settings));
        return new NavGrid(boxes, settings);
    }

    static bool Bakes(BoxCollider bc, NavGridSettings s) =>
        bc.IsActiveAndEnabled && !bc.IsTrigger && bc.GameObject.IsStatic && !IsDoor(bc.GameObject, s.DoorTag);

    /// <summary>
    /// Why the scene's grid could not be baked, or null when it can: the floors' plan is measured without
    /// baking, so a scene whose floors are too wide for the grid is refused when it loads, not when an
    /// agent first asks for a path in the middle of a game.
    /// </summary>
    public static string? SizeProblem(Scene scene, NavGridSettings? settings = null)
    {
        settings ??= NavGridSettings.For(scene);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        BoxCollider? widest = null;
        float widestArea = -1;
        foreach (var bc in scene.All<BoxCollider>())
        {
            if (!Bakes(bc, settings)) continue;
            var b = Box.Of(bc, settings);
            if (!b.IsFloor) continue;
            b.FootprintXZ(out var x0, out var x1, out var z0, out var z1);
            minX = MathF.Min(minX, x0); maxX = MathF.Max(maxX, x1);
            minZ = MathF.Min(minZ, z0); maxZ = MathF.Max(maxZ, z1);
            float area = (x1 - x0) * (z1 - z0);
            if (area > widestArea) (widest, widestArea) = (bc, area);
        }
        if (widest == null) return null;
        long cells = CellCount(minX, maxX, minZ, maxZ, settings.CellSize, out _, out _);
        if (cells <= settings.MaxCells) return null;
        return $"the navigation grid over the floors ({maxX - minX:0.#} x {maxZ - minZ:0.#} m, the widest {widest.GameObject.Path}) " +
               $"would have {cells} cells of {settings.CellSize} m, more than the {settings.MaxCells} it may have";
    }

    /// <summary>Cells of the grid over a floor plan, with one spare cell around it.</summary>
    static long CellCount(float minX, float maxX, float minZ, float maxZ, float cell, out long w, out long d)
    {
        w = (long)Math.Min(MathF.Ceiling((maxX - minX) / cell), int.MaxValue / 2) + 2;
        d = (long)Math.Min(MathF.Ceiling((maxZ - minZ) / cell), int.MaxValue / 2) + 2;
        return w * d;
    }

    static bool IsDoor(GameObject go, string? tag)
    {
        if (tag == null) return false;
        for (var o = go; o != null; o = o.Parent)
            if (o.Tag == tag) return true;
        return false;
    }

    /// <summary>A box collider in world space: centre, unit axes, half extents.</summary>
    readonly struct Box
    {
        public readonly Vector3 C, A0, A1, A2, E;
        public readonly bool IsFloor;
        /// <summary>One axis is (nearly) vertical, so the box covers the same floor plan at every height.</summary>
        public readonly bool Upright;

        Box(Vector3 c, Quaternion q, Vector3 e, NavGridSettings s)
        {
            C = c;
            A0 = Vector3.Transform(Vector3.UnitX, q);
            A1 = Vector3.Transform(Vector3.UnitY, q);
            A2 = Vector3.Transform(Vector3.UnitZ, q);
            // A floor's top face is level (within 5 degrees) and wide both ways.
            const float Level = 0.9962f;
            float w = s.MinFloorWidth;
            Upright = MathF.Abs(A0.Y) >= Level || MathF.Abs(A1.Y) >= Level || MathF.Abs(A2.Y) >= Level;
            IsFloor = MathF.Abs(A0.Y) >= Level ? 2 * e.Y >= w && 2 * e.Z >= w
                    : MathF.Abs(A1.Y) >= Level ? 2 * e.X >= w && 2 * e.Z >= w
                    : MathF.Abs(A2.Y) >= Level && 2 * e.X >= w && 2 * e.Y >= w;
            // Cells are tested at their centres. Two boxes that meet on a centre line must not leave it
            // in neither, and a box thinner than a cell (a partition, a door leaf) must not fall between
            // two centres, so sideways every box is a millimetre wider and at least one cell thick.
            float thin = s.CellSize * 0.5f + 1e-3f;
            if (MathF.Abs(A0.Y) < 0.7f) e.X = MathF.Max(e.X + 1e-3f, thin);
            if (MathF.Abs(A1.Y) < 0.7f) e.Y = MathF.Max(e.Y + 1e-3f, thin);
            if (MathF.Abs(A2.Y) < 0.7f) e.Z = MathF.Max(e.Z + 1e-3f, thin);
            E = e;
        }

        public static Box Of(BoxCollider bc, NavGridSettings s)
        {
            var t = bc.Transform;
            return new Box(t.TransformPoint(bc.Center), t.Rotation, Vector3.Abs(bc.Size * t.LossyScale) * 0.5f, s);
        }

        public void FootprintXZ(out float minX, out float maxX, out float minZ, out float maxZ)
        {
            float hx = MathF.Abs(A0.X) * E.X + MathF.Abs(A1.X) * E.Y + MathF.Abs(A2.X) * E.Z;
            float hz = MathF.Abs(A0.Z) * E.X + MathF.Abs(A1.Z) * E.Y + MathF.Abs(A2.Z) * E.Z;
            minX = C.X - hx; maxX = C.X + hx;
            minZ = C.Z - hz; maxZ = C.Z + hz;
        }

        /// <summary>The floor plan of an upright box.</summary>
        public Foot Plan()
        {
            const float Level = 0.9962f;
            var (u, eu, v, ev, w, ew) = MathF.Abs(A0.Y) >= Level ? (A1, E.Y, A2, E.Z, A0, E.X)
                                      : MathF.Abs(A1.Y) >= Level ? (A0, E.X, A2, E.Z, A1, E.Y)
                                      : (A0, E.X, A1, E.Y, A2, E.Z);
            return new Foot(new Vector2(C.X, C.Z), Vector2.Normalize(new Vector2(u.X, u.Z)), eu, Vector2.Normalize(new Vector2(v.X, v.Z)), ev,
                C.Y - MathF.Abs(u.Y) * eu - MathF.Abs(v.Y) * ev - MathF.Abs(w.Y) * ew, C.Y + MathF.Abs(u.Y) * eu + MathF.Abs(v.Y) * ev + MathF.Abs(w.Y) * ew);
        }

        /// <summary>The heights at which the vertical line through (x, z) is inside the box; false when it misses.</summary>
        public bool Column(float x, float z, out float lo, out float hi)
        {
            lo = float.NegativeInfinity;
            hi = float.PositiveInfinity;
            var p = new Vector3(x - C.X, -C.Y, z - C.Z);
            return Slab(Vector3.Dot(p, A0), A0.Y, E.X, ref lo, ref hi)
                && Slab(Vector3.Dot(p, A1), A1.Y, E.Y, ref lo, ref hi)
                && Slab(Vector3.Dot(p, A2), A2.Y, E.Z, ref lo, ref hi)
                && hi > lo;
        }

        // Along one axis the point at height y sits at d + y * ay, which must stay within [-e, e].
        static bool Slab(float d, float ay, float e, ref float lo, ref float hi)
        {
            if (MathF.Abs(ay) < 1e-6f) return MathF.Abs(d) <= e;
            float a = (-e - d) / ay, b = (e - d) / ay;
            if (a > b) (a, b) = (b, a);
            lo = MathF.Max(lo, a);
            hi = MathF.Min(hi, b);
            return true;
        }
    }

    /// <summary>A rectangle of floor plan that nodes keep their distance from: an obstacle, or a cell beyond a floor's edge.</summary>
    readonly record struct Foot(Vector2 C, Vector2 U, float EU, Vector2 V, float EV, float Lo = float.NegativeInfinity, float Hi = float.PositiveInfinity)
    {
        /// <summary>True when it stands in the way of a floor at height h (a tread is no obstacle to the tread below it).</summary>
        public bool Blocks(float h, NavGridSettings s) => Lo < h + s.ClearHeight && Hi > h + s.StepHeight;

        public float Distance(Vector2 p)
        {
            var d = p - C;
            float u = MathF.Max(0, MathF.Abs(Vector2.Dot(d, U)) - EU);
            float v = MathF.Max(0, MathF.Abs(Vector2.Dot(d, V)) - EV);
            return MathF.Sqrt(u * u + v * v);
        }
    }

    NavGrid(List<Box> boxes, NavGridSettings s)
    {
        Settings = s;
        _cell = s.CellSize;
        if (!(_cell > 0.01f) || !float.IsFinite(_cell)) throw new ArgumentException($"navigation cell size {_cell} is too small");

        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        int floors = 0;
        foreach (var b in boxes)
        {
            if (!b.IsFloor) continue;
            floors++;
            b.FootprintXZ(out var x0, out var x1, out var z0, out var z1);
            minX = MathF.Min(minX, x0); maxX = MathF.Max(maxX, x1);
            minZ = MathF.Min(minZ, z0); maxZ = MathF.Max(maxZ, z1);
        }
        FloorCount = floors;
        BoxCount = boxes.Count;
        if (floors == 0)
        {
            _cellStart = [0];
            _height = [];
            _cx = _cz = _link = [];
            _clearance = [];
            return;
        }
        // One spare cell around the floors, so every floor edge has a neighbour to see past.
        _ox = minX - _cell;
        _oz = minZ - _cell;
        long cells = CellCount(minX, maxX, minZ, maxZ, _cell, out long w, out long d);
        if (cells > s.MaxCells)
            throw new InvalidOperationException($"the navigation grid of {maxX - minX:0.#} x {maxZ - minZ:0.#} m would have {cells} cells of {_cell} m; use a coarser cell");
        _w = (int)w;
        _d = (int)d;
        int nCells = _w * _d;

        // Each box's vertical span over every cell centre it covers, cell by cell (counted, then filled).
        var spanStart = new int[nCells + 1];
        ForEachColumn(boxes, (cell, _, _, _) => spanStart[cell + 1]++);
        for (int c = 0; c < nCells; c++) spanStart[c + 1] += spanStart[c];
        var spanLo = new float[spanStart[nCells]];
        var spanHi = new float[spanLo.Length];
        var spanBox = new int[spanLo.Length];
        var fill = (int[])spanStart.Clone();
        ForEachColumn(boxes, (cell, lo, hi, box) =>
        {
            int i = fill[cell]++;
            spanLo[i] = lo;
            spanHi[i] = hi;
            spanBox[i] = box;
        });

        // Floor levels per cell: the tops of floor boxes, merged when nearly equal. A level with
        // something standing on it (rising past a step, starting below head height) is kept as blocked,
        // so its neighbours learn how far that obstacle is; one under a low box (a stair tread) is dropped.
        _cellStart = new int[nCells + 1];
        var heights = new List<float>(nCells);
        var blockers = new List<int>(nCells);
        var cand = new float[MaxLevelsPerCell];
        for (int c = 0; c < nCells; c++)
        {
            _cellStart[c] = heights.Count;
            int n = 0;
            for (int i = spanStart[c]; i < spanStart[c + 1] && n < cand.Length; i++)
                if (boxes[spanBox[i]].IsFloor) cand[n++] = spanHi[i];
            if (n == 0) continue;
            Array.Sort(cand, 0, n);
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                if (m > 0 && cand[i] - cand[m - 1] <= LevelMerge) cand[m - 1] = cand[i];
                else cand[m++] = cand[i];
            }
            for (int k = 0; k < m; k++)
            {
                float h = cand[k];
                int blocker = -1;
                bool buried = false;
                for (int i = spanStart[c]; i < spanStart[c + 1]; i++)
                {
                    float lo = spanLo[i], hi = spanHi[i];
                    if (lo < h + s.ClearHeight && hi > h + s.StepHeight) { blocker = spanBox[i]; break; }
                    if (lo < h + BuryDepth && hi > h + BuryDepth) buried = true;
                }
                if (blocker < 0 && buried) continue;
                heights.Add(h);
                blockers.Add(blocker);
            }
        }
        _cellStart[nCells] = heights.Count;
        int nodes = heights.Count;
        _height = heights.ToArray();
        var blockedBy = blockers.ToArray();
        _cx = new int[nodes];
        _cz = new int[nodes];
        for (int c = 0; c < nCells; c++)
            for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
            {
                _cx[i] = c % _w;
                _cz[i] = c / _w;
            }

        _link = new int[nodes * 8];
        Array.Fill(_link, -1);
        for (int n = 0; n < nodes; n++)
            for (int k = 0; k < 4; k++)
                _link[n * 8 + k] = Closest(_cx[n] + Dx[k], _cz[n] + Dz[k], _height[n], s.StepHeight, blockedBy);
        // A corner step needs both side routes around it, so paths never squeeze between two touching blocks.
        for (int n = 0; n < nodes; n++)
            for (int k = 4; k < 8; k++)
            {
                int a = _link[n * 8 + SideX[k]], b = _link[n * 8 + SideZ[k]];
                if (a < 0 || b < 0) continue;
                int viaA = _link[a * 8 + SideZ[k]], viaB = _link[b * 8 + SideX[k]];
                if (viaA >= 0 && viaA == viaB) _link[n * 8 + k] = viaA;
            }

        _clearance = new float[nodes];
        AllocateSearch(nodes);
        var plans = new Foot?[boxes.Count];
        for (int b = 0; b < boxes.Count; b++)
            if (boxes[b].Upright) plans[b] = boxes[b].Plan();
        ComputeClearance(blockedBy, plans);
    }

    void ForEachColumn(List<Box> boxes, Action<int, float, float, int> visit)
    {
        for (int bi = 0; bi < boxes.Count; bi++)
        {
            var b = boxes[bi];
            b.FootprintXZ(out var x0, out var x1, out var z0, out var z1);
            int cx0 = Math.Max(0, (int)MathF.Floor((x0 - _ox) / _cell)), cx1 = Math.Min(_w - 1, (int)MathF.Floor((x1 - _ox) / _cell));
            int cz0 = Math.Max(0, (int)MathF.Floor((z0 - _oz) / _cell)), cz1 = Math.Min(_d - 1, (int)MathF.Floor((z1 - _oz) / _cell));
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                    if (b.Column(_ox + (cx + 0.5f) * _cell, _oz + (cz + 0.5f) * _cell, out var lo, out var hi))
                        visit(cz * _w + cx, lo, hi, bi);
        }
    }

    /// <summary>
    /// The node of cell (cx, cz) nearest in height to <paramref name="h"/>, within <paramref name="tolerance"/>;
    /// a free level wins over a blocked one (a tread over the floor its box stands on). -1 if none.
    /// </summary>
    int Closest(int cx, int cz, float h, float tolerance, int[] blockedBy)
    {
        if ((uint)cx >= (uint)_w || (uint)cz >= (uint)_d) return -1;
        int c = cz * _w + cx, best = -1;
        float bestScore = float.MaxValue;
        for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
        {
            float d = MathF.Abs(_height[i] - h);
            if (d > tolerance + 1e-4f) continue;
            float score = d + (blockedBy[i] >= 0 ? 1000 : 0);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Clearance of every node: how far its centre is from the nearest obstacle's floor plan or floor edge.
    /// Dijkstra from the blocked nodes and the edge nodes, each node carrying its nearest rectangle on
    /// to its neighbours, so distances are measured to the real box sides and not to cell centres. A
    /// rectangle passes only to nodes it stands in the way of: a stair's next tread is no obstacle to the
    /// tread below, though it is to the floor beside the stair.
    /// </summary>
    void ComputeClearance(int[] blockedBy, Foot?[] plans)
    {
        int nodes = _height.Length;
        var dist = new float[nodes];
        var nearest = new int[nodes];
        var feet = new List<Foot>();
        var planIndex = new int[plans.Length];
        for (int b = 0; b < plans.Length; b++)
        {
            planIndex[b] = -1;
            if (plans[b] is { } f)
            {
                planIndex[b] = feet.Count;
                feet.Add(f);
            }
        }
        Foot Square(int cx, int cz) => new(new Vector2(_ox + (cx + 0.5f) * _cell, _oz + (cz + 0.5f) * _cell), Vector2.UnitX, _cell * 0.5f, Vector2.UnitY, _cell * 0.5f);

        Array.Fill(dist, float.PositiveInfinity);
        _heapCount = 0;
        for (int n = 0; n < nodes; n++)
        {
            _visit[n].HeapPos = -1;
            int feature = -1;
            float seed = float.PositiveInfinity;
            if (blockedBy[n] >= 0)
            {
                feature = planIndex[blockedBy[n]];
                if (feature < 0)
                {
                    feature = feet.Count;
                    feet.Add(Square(_cx[n], _cz[n]));
                }
                seed = 0;
            }
            else
            {
                // Past a floor's edge (or a drop): the missing neighbour cell, a side one before a corner one.
                for (int k = 0; k < 8 && feature < 0; k++)
                    if (_link[n * 8 + k] < 0)
                    {
                        feature = feet.Count;
                        feet.Add(Square(_cx[n] + Dx[k], _cz[n] + Dz[k]));
                        seed = k < 4 ? _cell * 0.5f : _cell * 0.5f * Sqrt2;
                    }
            }
            if (feature < 0) continue;
            nearest[n] = feature;
            dist[n] = seed;
            Push(n, seed);
        }
        while (_heapCount > 0)
        {
            int n = Pop();
            _visit[n].HeapPos = -2;
            var foot = feet[nearest[n]];
            for (int k = 0; k < 8; k++)
            {
                int m = _link[n * 8 + k];
                if (m < 0 || _visit[m].HeapPos == -2 || !foot.Blocks(_height[m], Settings)) continue;
                float nd = foot.Distance(new Vector2(_ox + (_cx[m] + 0.5f) * _cell, _oz + (_cz[m] + 0.5f) * _cell));
                if (nd >= dist[m]) continue;
                dist[m] = nd;
                nearest[m] = nearest[n];
                if (_visit[m].HeapPos >= 0) Up(_visit[m].HeapPos, m, nd);
                else Push(m, nd);
            }
        }
        // Far from every obstacle and edge the distance stays infinite: clearance is unlimited.
        for (int n = 0; n < nodes; n++) _clearance[n] = blockedBy[n] >= 0 ? -1 : dist[n];
    }

    // ---- Lookups --------------------------------------------------------------------------------

    int CellX(float x) => (int)MathF.Floor((x - _ox) / _cell);
    int CellZ(float z) => (int)MathF.Floor((z - _oz) / _cell);
    Vector3 NodeCentre(int n) => new(_ox + (_cx[n] + 0.5f) * _cell, _height[n], _oz + (_cz[n] + 0.5f) * _cell);

    /// <summary>The floor level of a cell that a point at height <paramref name="y"/> stands on: the nearest one not far above it, else the lowest; -1 for no floor.</summary>
    int LevelAt(int cx, int cz, float y)
    {
        if ((uint)cx >= (uint)_w || (uint)cz >= (uint)_d) return -1;
        int c = cz * _w + cx, best = -1;
        float bestScore = float.MaxValue;
        for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
        {
            float h = _height[i];
            // Floors above the point count only when nothing lies below it.
            float score = h <= y + 0.5f ? MathF.Abs(y - h) : 1000 + h - y;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    int LevelAt(Vector3 p) => LevelAt(CellX(p.X), CellZ(p.Z), p.Y);

    /// <summary>The walkable node nearest to a point (horizontal distance, height counted double), within the snap distance.</summary>
    int Snap(Vector3 p, float radius, int[]? labels, int component) => Snap(p, radius, null, labels, component);

    int Snap(Vector3 p, Reach reach, int[]? labels, int component) => Snap(p, reach.Radius, reach.Blocked, labels, component);

    int Snap(Vector3 p, float radius, int[]? blocked, int[]? labels, int component)
    {
        int pcx = CellX(p.X), pcz = CellZ(p.Z);
        int rings = (int)MathF.Ceiling(Settings.SnapDistance / _cell);
        int best = -1;
        float bestD = Settings.SnapDistance * Settings.SnapDistance;
        for (int r = 0; r <= rings; r++)
        {
            // Every cell of ring r lies at least (r - 1) cells away.
            float near = MathF.Max(0, (r - 1) * _cell);
            if (best >= 0 && near * near > bestD) break;
            for (int dz = -r; dz <= r; dz++)
            {
                int step = dz == -r || dz == r ? 1 : 2 * r;
                for (int dx = -r; dx <= r; dx += Math.Max(1, step))
                {
                    int cx = pcx + dx, cz = pcz + dz;
                    if ((uint)cx >= (uint)_w || (uint)cz >= (uint)_d) continue;
                    int c = cz * _w + cx;
                    for (int i = _cellStart[c]; i < _cellStart[c + 1]; i++)
                    {
                        if (_clearance[i] < radius || (blocked != null && blocked[i] > 0) || (labels != null && labels[i] != component)) continue;
                        var q = NodeCentre(i);
                        float ddx = q.X - p.X, ddz = q.Z - p.Z, ddy = 2 * (q.Y - p.Y);
                        float d = ddx * ddx + ddz * ddz + ddy * ddy;
                        if (d < bestD) { bestD = d; best = i; }
                    }
                }
            }
        }
        return best;
    }

    /// <summary>The height of the floor under a point (the level nearest below it, or the lowest); false off the floors.</summary>
    public bool TryGetFloorHeight(Vector3 point, out float height)
    {
        int n = LevelAt(point);
        height = n >= 0 ? _height[n] : point.Y;
        return n >= 0;
    }

    /// <summary>True when an agent of that radius may stand at the point (on the floor beneath it).</summary>
    public bool IsWalkable(Vector3 point, float radius) => LevelAt(point) is var n && n >= 0 && _clearance[n] >= radius;

    /// <summary>The nearest point an agent of that radius may stand on (a cell centre unless the point is walkable); false if none within the snap distance.</summary>
    public bool TrySnap(Vector3 point, float radius, out Vector3 onFloor)
    {
        int n = LevelAt(point);
        if (n >= 0 && _clearance[n] >= radius)
        {
            onFloor = new Vector3(point.X, _height[n], point.Z);
            return true;
        }
        n = Snap(point, radius, null, 0);
        onFloor = n >= 0 ? NodeCentre(n) : point;
        return n >= 0;
    }
}
