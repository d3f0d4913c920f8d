using System.Numerics;

namespace Hexhouse.Engine;

// Things that move but stand in the way as they stand now (a locked door, a car, a cabinet door swung
// open): each is laid over the baked grid as the floor-plan rectangles of its boxes. When one moves, only
// the cells it covered and the cells it covers now are looked at again; the bake itself never changes.
public sealed partial class NavGrid
{
    /// <summary>One obstacle: its rectangles as it stands, and per radius the nodes they keep agents out of.</summary>
    sealed class Obstacle
    {
        public readonly List<Foot> Feet = new();
        /// <summary>Parallel to <see cref="_reach"/>: the nodes this obstacle blocks for that radius.</summary>
        public readonly List<List<int>> Covered = new();
        public bool Live = true;
    }

    readonly List<Obstacle> _obstacles = new();
    readonly List<int> _touched = new();
    // Which nodes the obstacle being laid has taken already (its rectangles overlap): a stamp per node.
    int[] _layMark = [];
    int _layStamp;

    /// <summary>Obstacles laid over the grid now (those with at least one box in place).</summary>
    public int ObstacleCount
    {
        get
        {
            int n = 0;
            foreach (var o in _obstacles)
                if (o.Live && o.Feet.Count > 0) n++;
            return n;
        }
    }

    /// <summary>
    /// Counts the times an obstacle came to cover floor it did not cover before. A path planned under an
    /// older count may run into something that has since moved onto it (<see cref="CrossesObstacle"/>).
    /// </summary>
    public int CoverStamp { get; private set; }

    /// <summary>
    /// True when the straight walk from <paramref name="a"/> to <paramref name="b"/> crosses floor that an
    /// obstacle keeps an agent of that radius off. Looked at every half cell; a radius no path was ever
    /// asked for has nothing laid for it and crosses nothing.
    /// </summary>
    public bool CrossesObstacle(Vector3 a, Vector3 b, float radius)
    {
        Reach? reach = null;
        foreach (var r in _reach)
            if (r.Radius == radius) reach = r;
        if (reach == null || _height.Length == 0 || !Finite(a) || !Finite(b)) return false;
        float run = MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));
        int steps = Math.Max(1, (int)MathF.Ceiling(run / (_cell * 0.5f)));
        for (int i = 0; i <= steps; i++)
        {
            int n = LevelAt(Vector3.Lerp(a, b, i / (float)steps));
            if (n >= 0 && reach.Blocked[n] > 0) return true;
        }
        return false;
    }

    /// <summary>A new obstacle with nothing in place yet; its number is what <see cref="SetObstacle"/> and <see cref="RemoveObstacle"/> take.</summary>
    public int AddObstacle()
    {
        _obstacles.Add(new Obstacle());
        return _obstacles.Count - 1;
    }

    /// <summary>
    /// Lays the obstacle down as these boxes stand now (colliders switched off, triggers and those on
    /// inactive objects are left out), in place of where it stood before.
    /// </summary>
    public void SetObstacle(int id, IReadOnlyList<BoxCollider> boxes)
    {
        var o = _obstacles[id];
        if (!o.Live) return;
        Lift(o);
        o.Feet.Clear();
        for (int i = 0; i < boxes.Count; i++)
        {
            var bc = boxes[i];
            if (!bc.IsActiveAndEnabled || bc.IsTrigger) continue;
            var b = Box.Of(bc, Settings);
            if (b.Upright) o.Feet.Add(b.Plan());
            else
            {
                // A tilted box (a door leaf mid-swing is still upright; this is rarer): its bounding rectangle.
                b.FootprintXZ(out var x0, out var x1, out var z0, out var z1);
                float lo = b.C.Y - (MathF.Abs(b.A0.Y) * b.E.X + MathF.Abs(b.A1.Y) * b.E.Y + MathF.Abs(b.A2.Y) * b.E.Z);
                float hi = 2 * b.C.Y - lo;
                o.Feet.Add(new Foot(new Vector2((x0 + x1) / 2, (z0 + z1) / 2), Vector2.UnitX, (x1 - x0) / 2, Vector2.UnitY, (z1 - z0) / 2, lo, hi));
            }
        }
        for (int r = 0; r < _reach.Count; r++) Lay(o, r);
    }

    /// <summary>Takes the obstacle off the grid for good.</summary>
    public void RemoveObstacle(int id)
    {
        var o = _obstacles[id];
        if (!o.Live) return;
        Lift(o);
        o.Feet.Clear();
        o.Live = false;
    }

    /// <summary>True when an obstacle keeps an agent of that radius off the node under the point.</summary>
    public bool IsObstructed(Vector3 point, float radius)
    {
        int n = LevelAt(point);
        return n >= 0 && ReachOf(radius).Blocked[n] > 0;
    }

    void Lift(Obstacle o)
    {
        for (int r = 0; r < o.Covered.Count; r++)
        {
            var reach = _reach[r];
            var covered = o.Covered[r];
            foreach (int n in covered)
                if (--reach.Blocked[n] == 0) _touched.Add(n);
            covered.Clear();
            Refresh(reach);
        }
    }

    /// <summary>Marks the nodes the obstacle's rectangles keep agents of the reach's radius off.</summary>
    void Lay(Obstacle o, int r)
    {
        var reach = _reach[r];
        while (o.Covered.Count <= r) o.Covered.Add(new List<int>());
        var covered = o.Covered[r];
        float rad = reach.Radius;
        if (_layMark.Length != _height.Length) _layMark = new int[_height.Length];
        if (++_layStamp == int.MaxValue)
        {
            Array.Clear(_layMark);
            _layStamp = 1;
        }
        bool newlyCovered = false;
        foreach (var f in o.Feet)
        {
            // The rectangle's reach over the plan: its bounding box grown by the radius.
            float hx = MathF.Abs(f.U.X) * f.EU + MathF.Abs(f.V.X) * f.EV + rad;
            float hz = MathF.Abs(f.U.Y) * f.EU + MathF.Abs(f.V.Y) * f.EV + rad;
            int cx0 = Math.Max(0, CellX(f.C.X - hx)), cx1 = Math.Min(_w - 1, CellX(f.C.X + hx));
            int cz0 = Math.Max(0, CellZ(f.C.Y - hz)), cz1 = Math.Min(_d - 1, CellZ(f.C.Y + hz));
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    int c = cz * _w + cx;
                    var centre = new Vector2(_ox + (cx + 0.5f) * _cell, _oz + (cz + 0.5f) * _cell);
                    for (int n = _cellStart[c]; n < _cellStart[c + 1]; n++)
                    {
                        if (_layMark[n] == _layStamp || !f.Blocks(_height[n], Settings) || f.Distance(centre) >= rad) continue;
                        _layMark[n] = _layStamp;
                        covered.Add(n);
                        if (reach.Blocked[n]++ == 0)
                        {
                            _touched.Add(n);
                            newlyCovered = true;
                        }
                    }
                }
        }
        if (newlyCovered) CoverStamp++;
        Refresh(reach);
    }

    /// <summary>The steps out of every node touched, and of their neighbours, worked out again; the regions later, when next asked.</summary>
    void Refresh(Reach reach)
    {
        if (_touched.Count == 0) return;
        foreach (int m in _touched)
        {
            RefreshMoves(reach, m);
            for (int k = 0; k < 8; k++)
                if (_link[m * 8 + k] is var n && n >= 0) RefreshMoves(reach, n);
        }
        _touched.Clear();
        reach.RegionsStale = true;
    }

    void RefreshMoves(Reach reach, int n)
    {
        int bits = 0;
        for (int k = 0; k < 8; k++)
            if (Walkable(n, k, reach.Radius, reach.Blocked)) bits |= 1 << k;
        reach.Moves[n] = (byte)bits;
    }

    /// <summary>A new radius's reach starts with every obstacle laid down as it stands.</summary>
    void LayAll(int r)
    {
        foreach (var o in _obstacles)
            if (o.Live && o.Feet.Count > 0) Lay(o, r);
    }
}
