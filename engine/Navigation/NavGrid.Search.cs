using System.Numerics;

namespace Hexhouse.Engine;

// Path queries: A* over the turns of a walk on the grid, then corners only where the line of sight breaks.
public sealed partial class NavGrid
{
    /// <summary>A node's search state. It counts only when its stamp is the current generation, so nothing is cleared per query.</summary>
    struct Visit
    {
        public float G;
        public int Parent;
        public int Stamp;
        /// <summary>Its place in the heap; -2 once closed.</summary>
        public int HeapPos;
        /// <summary>Reached where the rules of a plain patch of grid do not hold: every way on is looked at.</summary>
        public bool AllWays;
    }

    // Search state, kept between queries; one struct a node, so a step touches one cache line per neighbour.
    Visit[] _visit = [];
    int[] _heap = [], _nodePath = [];
    float[] _heapKey = [];
    int _heapCount, _generation;

    /// <summary>What an agent of one radius may do, worked out on its first query and kept.</summary>
    sealed class Reach(float radius, int[] labels, byte[] moves)
    {
        public readonly float Radius = radius;
        /// <summary>Connected region of every node: a destination in another region has no path.</summary>
        public readonly int[] Labels = labels;
        /// <summary>Per node, bit k set when the step in direction k is clear (see <see cref="Walkable(int, int, float, int[])"/>).</summary>
        public readonly byte[] Moves = moves;
        /// <summary>Per node, how many obstacles laid over the grid keep this radius off it.</summary>
        public readonly int[] Blocked = new int[labels.Length];
        /// <summary>An obstacle moved since the regions were worked out: they are again before the next query.</summary>
        public bool RegionsStale;

        public bool Free(int n, float[] clearance) => clearance[n] >= Radius && Blocked[n] == 0;
    }

    readonly List<Reach> _reach = new();

    /// <summary>Per node: its eight neighbours and their links to each other make a plain square patch of grid (see <see cref="MarkRegular"/>).</summary>
    bool[] _regular = [];

    void AllocateSearch(int nodes)
    {
        MarkRegular(nodes);
        _visit = new Visit[nodes];
        _heap = new int[nodes];
        _heapKey = new float[nodes];
        _nodePath = new int[nodes];
    }

    /// <summary>
    /// Marks the nodes whose neighbourhood is a plain square patch: each side link is retraced by the
    /// neighbour's link back, and each corner cell is one node, the same whichever side it is reached by
    /// and linked back to both. The jumping search prunes only there, since its rules hold only on a plain
    /// grid; by a stair or one storey over another it steps as plain A* does.
    /// </summary>
    void MarkRegular(int nodes)
    {
        _regular = new bool[nodes];
        for (int n = 0; n < nodes; n++)
        {
            bool plain = true;
            for (int k = 0; k < 4 && plain; k++)
            {
                int m = _link[n * 8 + k];
                plain = m < 0 || _link[m * 8 + Opposite[k]] == n;
            }
            for (int c = 4; c < 8 && plain; c++)
            {
                int a = SideX[c], b = SideZ[c];
                int na = _link[n * 8 + a], nb = _link[n * 8 + b];
                int viaA = na >= 0 ? _link[na * 8 + b] : -1, viaB = nb >= 0 ? _link[nb * 8 + a] : -1;
                plain = viaA == viaB && _link[n * 8 + c] == viaA
                    && (viaA < 0 || (_link[viaA * 8 + Opposite[b]] == na && _link[viaA * 8 + Opposite[a]] == nb));
            }
            _regular[n] = plain;
        }
    }

    /// <summary>A path for an agent of the default radius (<see cref="NavGridSettings.AgentRadius"/>).</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> into) => FindPath(from, to, into, Settings.AgentRadius);

    /// <summary>
    /// Fills <paramref name="into"/> with the corners of a path from <paramref name="from"/> to
    /// <paramref name="to"/> for an agent of that radius: the start (on its floor), the turns, the end.
    /// A start or destination off the walkable floor (inside an obstacle, too close to a wall) moves to
    /// the nearest walkable cell. False, with the list empty, when there is no path: no floor near either
    /// point, or the destination stands on floor the start cannot reach.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> into, float radius) => FindPath(from, to, into, radius, throughObstacles: false);

    /// <summary>
    /// As <see cref="FindPath(Vector3, Vector3, List{Vector3}, float)"/>; with <paramref name="throughObstacles"/>
    /// the things laid over the grid (<see cref="NavObstacle"/>) are walked through, as by someone who can open
    /// what stands there.
    /// </summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> into, float radius, bool throughObstacles)
    {
        into.Clear();
        if (_height.Length == 0 || !Finite(from) || !Finite(to) || !(radius >= 0) || !float.IsFinite(radius)) return false;
        var reach = throughObstacles ? PlainReachOf(radius) : ReachOf(radius);
        var labels = reach.Labels;

        int s = LevelAt(from);
        bool startMoved = s < 0 || !reach.Free(s, _clearance);
        if (startMoved) s = Snap(from, reach, null, 0);
        if (s < 0) return false;
        int region = labels[s];

        int g = LevelAt(to);
        Vector3 goal;
        if (g >= 0 && reach.Free(g, _clearance))
        {
            // Floor the agent could stand on but cannot reach (a closed room, a table top): no path.
            if (labels[g] != region) return false;
            goal = new Vector3(to.X, _height[g], to.Z);
        }
        else
        {
            g = Snap(to, reach, labels, region);
            if (g < 0) return false;
            goal = NodeCentre(g);
        }

        if (!Search(s, g, reach)) return false;
        LastWalk = _visit[g].G;
        // The search kept the turns only: back from the goal to them, then forward along each straight
        // or diagonal run between two, by the same links the search stepped over.
        var turns = _heap;
        int nturns = 0;
        for (int n = g; n >= 0; n = _visit[n].Parent) turns[nturns++] = n;
        int count = 0;
        _nodePath[count++] = s;
        for (int i = nturns - 1; i > 0; i--)
        {
            int a = turns[i], b = turns[i - 1], d = DirectionBetween(a, b);
            for (int x = a; x != b;) _nodePath[count++] = x = _link[x * 8 + d];
        }

        var start = new Vector3(from.X, _height[s], from.Z);
        into.Add(start);
        var anchor = start;
        if (startMoved)
        {
            anchor = NodeCentre(s);
            into.Add(anchor);
        }
        Smooth(anchor, count, goal, reach.Moves, into);
        into.Add(goal);
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Adds the corners of the node path in <c>_nodePath</c> that the line of sight needs, the goal left out.
    /// From each corner it looks as far along as it can: the goal first, then each turn of the node path in
    /// order, and where a turn is out of sight, along the straight run before it by halving. A run of cells
    /// in one direction is clear by itself, so no node between two turns needs a look of its own; and no
    /// corner is placed where a look did not say it could be reached.
    /// </summary>
    void Smooth(Vector3 anchor, int count, Vector3 goal, byte[] moves, List<Vector3> into)
    {
        int last = count - 1;
        int at = 0;
        while (at < last)
        {
            int an = _nodePath[at];
            if (Visible(anchor, an, goal, _nodePath[last], moves)) return;
            // The farthest node along seen so far (at + 1 always is: it is the next cell), and the first turn out of sight.
            int seen = at + 1, hidden = -1;
            for (int j = NextTurn(at + 1, last); j < last; j = NextTurn(j + 1, last))
            {
                if (!Visible(anchor, an, NodeCentre(_nodePath[j]), _nodePath[j], moves))
                {
                    hidden = j;
                    break;
                }
                seen = j;
            }
            if (hidden < 0) hidden = last;
            // Between the last turn seen and the first hidden, the path is straight: halve to the edge of sight.
            while (hidden - seen > 1)
            {
                int mid = (seen + hidden) >> 1;
                if (Visible(anchor, an, NodeCentre(_nodePath[mid]), _nodePath[mid], moves)) seen = mid;
                else hidden = mid;
            }
            at = seen;
            anchor = NodeCentre(_nodePath[at]);
            into.Add(anchor);
        }
    }

    /// <summary>The first index from <paramref name="i"/> on where the node path changes direction, or <paramref name="last"/>.</summary>
    int NextTurn(int i, int last)
    {
        for (; i < last; i++)
        {
            int a = _nodePath[i - 1], b = _nodePath[i], c = _nodePath[i + 1];
            if (_cx[b] - _cx[a] != _cx[c] - _cx[b] || _cz[b] - _cz[a] != _cz[c] - _cz[b]) return i;
        }
        return last;
    }

    bool Walkable(int n, int k, float radius, int[] blocked)
    {
        int m = _link[n * 8 + k];
        if (m < 0 || _clearance[m] < radius || blocked[m] > 0) return false;
        if (k < 4) return true;
        int a = _link[n * 8 + SideX[k]], b = _link[n * 8 + SideZ[k]];
        return _clearance[a] >= radius && _clearance[b] >= radius && blocked[a] == 0 && blocked[b] == 0;
    }

    // Octile distance, a thousandth longer: among equal totals the node nearer the goal comes first,
    // which spares most of the ties an open floor has, for a path at most 0.1 % longer.
    float Heuristic(int n, int gx, int gz)
    {
        int dx = Math.Abs(_cx[n] - gx), dz = Math.Abs(_cz[n] - gz);
        return _cell * 1.001f * (Math.Max(dx, dz) + (Sqrt2 - 1) * Math.Min(dx, dz));
    }

    /// <summary>
    /// Set, the search steps one cell at a time (plain A*): the baseline the bench and the tests hold the
    /// jumping search to. Internal, for them only.
    /// </summary>
    internal bool PlainSearch;
    /// <summary>Length of the last path found as walked cell by cell, before the line of sight shortened it.</summary>
    internal float LastWalk;

    static readonly int[] Opposite = [1, 0, 3, 2, 7, 6, 5, 4];
    // For a side direction, the first of the two side directions square to it (the second is the next).
    static readonly int[] Across = [2, 2, 0, 0];
    static readonly float[] StepLength = [1, 1, 1, 1, Sqrt2, Sqrt2, Sqrt2, Sqrt2];

    static int Direction(int dx, int dz) => dz == 0 ? (dx > 0 ? 0 : 1) : dx == 0 ? (dz > 0 ? 2 : 3) : dx > 0 ? (dz > 0 ? 4 : 5) : (dz > 0 ? 6 : 7);

    /// <summary>The direction from node a to node b, which lie on one straight or diagonal line; -1 for the same node.</summary>
    int DirectionBetween(int a, int b)
    {
        int dx = Math.Sign(_cx[b] - _cx[a]), dz = Math.Sign(_cz[b] - _cz[a]);
        return dx == 0 && dz == 0 ? -1 : Direction(dx, dz);
    }

    /// <summary>
    /// A* over jump points: from a node it looks along each direction a shortest walk could leave it by,
    /// and skips the cells on the way up to one where such a walk could turn (just past the end of an
    /// obstacle, from where a side run meets one, at the goal, or where the grid is no plain square patch:
    /// a stair's edge, one storey over another). The nodes it keeps are the turns of a shortest walk,
    /// found for a fraction of the work of stepping cell by cell, and the walk is as short.
    /// </summary>
    bool Search(int s, int goal, Reach reach)
    {
        if (++_generation == int.MaxValue)
        {
            for (int i = 0; i < _visit.Length; i++) _visit[i].Stamp = 0;
            _generation = 1;
        }
        int gen = _generation;
        int gx = _cx[goal], gz = _cz[goal];
        var visit = _visit;
        var moves = reach.Moves;
        bool plain = PlainSearch;
        _heapCount = 0;
        ref var v0 = ref visit[s];
        v0.Stamp = gen;
        v0.G = 0;
        v0.Parent = -1;
        v0.AllWays = true;
        Push(s, Heuristic(s, gx, gz));
        while (_heapCount > 0)
        {
            int n = Pop();
            if (n == goal) return true;
            ref var vn = ref visit[n];
            vn.HeapPos = -2;
            float gn = vn.G;
            int open = plain || vn.AllWays ? moves[n] : Onward(n, vn.Parent, moves);
            while (open != 0)
            {
                int k = System.Numerics.BitOperations.TrailingZeroCount(open);
                open &= open - 1;
                int m, steps = 1;
                bool allWays = true;
                if (plain) m = _link[n * 8 + k];
                else m = Jump(n, k, goal, moves, out steps, out allWays);
                if (m < 0) continue;
                float ng = gn + _cell * StepLength[k] * steps;
                ref var vm = ref visit[m];
                if (vm.Stamp == gen)
                {
                    // The octile estimate is consistent (but for its thousandth), so a closed node is final.
                    if (vm.HeapPos == -2 || ng >= vm.G) continue;
                    vm.G = ng;
                    vm.Parent = n;
                    vm.AllWays = allWays;
                    Up(vm.HeapPos, m, ng + Heuristic(m, gx, gz));
                }
                else
                {
                    vm.Stamp = gen;
                    vm.G = ng;
                    vm.Parent = n;
                    vm.AllWays = allWays;
                    Push(m, ng + Heuristic(m, gx, gz));
                }
            }
        }
        return false;
    }

    /// <summary>
    /// The directions a shortest walk can go on by from node n, come to from <paramref name="parent"/> on a
    /// plain patch of grid: any other neighbour is as near to the cell before n without passing n.
    /// </summary>
    int Onward(int n, int parent, byte[] moves)
    {
        int open = moves[n];
        int d = DirectionBetween(parent, n);
        if (d >= 4) return open & (1 << d | 1 << SideX[d] | 1 << SideZ[d]);
        // Straight on, both ways across (a wall just passed may open either), and the corners between.
        int a = Across[d], b = a + 1;
        return open & (1 << d | 1 << a | 1 << b | 1 << Corner(d, a) | 1 << Corner(d, b));
    }

    static int Corner(int p, int q) => Direction(Dx[p] + Dx[q], Dz[p] + Dz[q]);

    /// <summary>
    /// From node n, steps in direction k until a node where a path could turn; -1 when it meets a wall
    /// first. <paramref name="steps"/> is how many cells it went; <paramref name="allWays"/> is set when the
    /// node is off a plain patch of grid, where every way on from it must be looked at.
    /// </summary>
    int Jump(int n, int k, int goal, byte[] moves, out int steps, out bool allWays)
    {
        steps = 0;
        allWays = false;
        int back = Opposite[k];
        int prev = n;
        while ((moves[prev] & (1 << k)) != 0)
        {
            int x = _link[prev * 8 + k];
            steps++;
            if (x == goal) return x;
            // A cell reached by a step its own links do not retrace, or off a plain patch of grid, is where
            // the patch's rules stop holding: every way on from it is looked at.
            if (!_regular[x] || _link[x * 8 + back] != prev)
            {
                allWays = true;
                return x;
            }
            if (k >= 4)
            {
                if (Jump(x, SideX[k], goal, moves, out _, out _) >= 0 || Jump(x, SideZ[k], goal, moves, out _, out _) >= 0) return x;
            }
            else
            {
                // A side opening that the previous cell had shut: a wall ends here.
                int a = Across[k], b = a + 1;
                int here = moves[x], before = moves[prev];
                if ((here & ~before & (1 << a | 1 << b)) != 0) return x;
            }
            prev = x;
        }
        return -1;
    }

    /// <summary>
    /// True when an agent can walk the straight line from a to b: every cell the line crosses (walked cell
    /// by cell, through corners where it meets one exactly) is a clear step from the last, and the walk
    /// ends on b's node, so it never jumps between storeys.
    /// </summary>
    bool Visible(Vector3 a, int na, Vector3 b, int nb, byte[] moves)
    {
        int cx = _cx[na], cz = _cz[na], ex = _cx[nb], ez = _cz[nb];
        float fx = (a.X - _ox) / _cell, fz = (a.Z - _oz) / _cell;
        float dx = (b.X - _ox) / _cell - fx, dz = (b.Z - _oz) / _cell - fz;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float stepX = sx != 0 ? 1 / MathF.Abs(dx) : float.PositiveInfinity;
        float stepZ = sz != 0 ? 1 / MathF.Abs(dz) : float.PositiveInfinity;
        float nextX = sx > 0 ? (cx + 1 - fx) * stepX : sx < 0 ? (fx - cx) * stepX : float.PositiveInfinity;
        float nextZ = sz > 0 ? (cz + 1 - fz) * stepZ : sz < 0 ? (fz - cz) * stepZ : float.PositiveInfinity;
        // The step each way the line can go, worked out once.
        int kx = sx > 0 ? 0 : 1, kz = sz > 0 ? 2 : 3, kc = sx > 0 ? (sz > 0 ? 4 : 5) : (sz > 0 ? 6 : 7);
        int n = na;
        for (int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2; (cx != ex || cz != ez) && guard > 0; guard--)
        {
            int k;
            if (MathF.Abs(nextX - nextZ) < 1e-5f)
            {
                k = kc;
                nextX += stepX;
                nextZ += stepZ;
                cx += sx;
                cz += sz;
            }
            else if (nextX < nextZ)
            {
                k = kx;
                nextX += stepX;
                cx += sx;
            }
            else
            {
                k = kz;
                nextZ += stepZ;
                cz += sz;
            }
            if ((moves[n] & (1 << k)) == 0) return false;
            n = _link[n * 8 + k];
        }
        return n == nb;
    }

    /// <summary>
    /// The regions and steps of that radius, worked out on its first query: each node's clear steps, then a
    /// flood fill over the side steps for the regions.
    /// </summary>
    Reach ReachOf(float radius)
    {
        foreach (var r in _reach)
            if (r.Radius == radius)
            {
                if (r.RegionsStale) Label(r);
                return r;
            }
        var reach = NewReach(radius);
        _reach.Add(reach);
        LayAll(_reach.Count - 1);
        Label(reach);
        return reach;
    }

    /// <summary>The reach of that radius over the baked grid alone, obstacles left out.</summary>
    Reach PlainReachOf(float radius)
    {
        foreach (var r in _plainReach)
            if (r.Radius == radius) return r;
        var reach = NewReach(radius);
        Label(reach);
        _plainReach.Add(reach);
        return reach;
    }

    readonly List<Reach> _plainReach = new();

    Reach NewReach(float radius)
    {
        int nodes = _height.Length;
        var reach = new Reach(radius, new int[nodes], new byte[nodes]);
        for (int n = 0; n < nodes; n++)
        {
            int bits = 0;
            for (int k = 0; k < 8; k++)
                if (Walkable(n, k, radius, reach.Blocked)) bits |= 1 << k;
            reach.Moves[n] = (byte)bits;
        }
        return reach;
    }

    /// <summary>The regions: a flood fill over the side steps from every free node not yet in one.</summary>
    void Label(Reach reach)
    {
        reach.RegionsStale = false;
        var labels = reach.Labels;
        var moves = reach.Moves;
        int nodes = labels.Length;
        Array.Fill(labels, -1);
        var queue = _heap;
        int next = 0;
        for (int seed = 0; seed < nodes; seed++)
        {
            if (labels[seed] >= 0 || !reach.Free(seed, _clearance)) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            labels[seed] = next;
            while (head < tail)
            {
                int n = queue[head++];
                for (int k = 0; k < 4; k++)
                {
                    if ((moves[n] & (1 << k)) == 0) continue;
                    int m = _link[n * 8 + k];
                    if (labels[m] >= 0) continue;
                    labels[m] = next;
                    queue[tail++] = m;
                }
            }
            next++;
        }
    }

    // ---- Binary heap of nodes, each entry's key kept beside it so sifting reads one array ----

    void Push(int n, float key)
    {
        int i = _heapCount++;
        Up(i, n, key);
    }

    /// <summary>Puts node n, with its new (lower) key, at entry i or above it.</summary>
    void Up(int i, int n, float key)
    {
        var heap = _heap;
        var keys = _heapKey;
        var visit = _visit;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (keys[p] <= key) break;
            int pn = heap[p];
            heap[i] = pn;
            keys[i] = keys[p];
            visit[pn].HeapPos = i;
            i = p;
        }
        heap[i] = n;
        keys[i] = key;
        visit[n].HeapPos = i;
    }

    int Pop()
    {
        var heap = _heap;
        var keys = _heapKey;
        var visit = _visit;
        int top = heap[0];
        int count = --_heapCount;
        if (count > 0)
        {
            int last = heap[count];
            float key = keys[count];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= count) break;
                if (c + 1 < count && keys[c + 1] < keys[c]) c++;
                if (keys[c] >= key) break;
                int cn = heap[c];
                heap[i] = cn;
                keys[i] = keys[c];
                visit[cn].HeapPos = i;
                i = c;
            }
            heap[i] = last;
            keys[i] = key;
            visit[last].HeapPos = i;
        }
        return top;
    }
}
