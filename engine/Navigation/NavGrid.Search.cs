using System.Numerics;

namespace Hexhouse.Engine;

// Path queries: A* over the nodes, then corners only where the line of sight breaks.
public sealed partial class NavGrid
{
    // Search state, kept between queries. A node's g, f and parent count only when its stamp is the
    // current generation, so nothing is cleared per query.
    float[] _g = [], _f = [];
    int[] _parent = [], _stamp = [], _heapPos = [], _heap = [], _nodePath = [];
    float[] _heapKey = [];
    int _heapCount, _generation;
    /// <summary>Connected regions per agent radius: a destination in another region has no path.</summary>
    readonly List<(float Radius, int[] Labels)> _regions = new();

    void AllocateSearch(int nodes)
    {
        _g = new float[nodes];
        _f = new float[nodes];
        _parent = new int[nodes];
        _stamp = new int[nodes];
        _heapPos = new int[nodes];
        _heap = new int[nodes];
        _heapKey = new float[nodes];
        _nodePath = new int[nodes];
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
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> into, float radius)
    {
        into.Clear();
        if (_height.Length == 0 || !Finite(from) || !Finite(to) || !(radius >= 0) || !float.IsFinite(radius)) return false;
        var labels = Regions(radius);

        int s = LevelAt(from);
        bool startMoved = s < 0 || _clearance[s] < radius;
        if (startMoved) s = Snap(from, radius, null, 0);
        if (s < 0) return false;
        int region = labels[s];

        int g = LevelAt(to);
        Vector3 goal;
        if (g >= 0 && _clearance[g] >= radius)
        {
            // Floor the agent could stand on but cannot reach (a closed room, a table top): no path.
            if (labels[g] != region) return false;
            goal = new Vector3(to.X, _height[g], to.Z);
        }
        else
        {
            g = Snap(to, radius, labels, region);
            if (g < 0) return false;
            goal = NodeCentre(g);
        }

        if (!Search(s, g, radius)) return false;
        int count = 0;
        for (int n = g; n != s; n = _parent[n]) _nodePath[count++] = n;
        _nodePath[count++] = s;
        Array.Reverse(_nodePath, 0, count);

        var start = new Vector3(from.X, _height[s], from.Z);
        into.Add(start);
        var anchor = start;
        int anchorNode = s;
        if (startMoved)
        {
            anchor = NodeCentre(s);
            into.Add(anchor);
        }
        for (int i = 1; i < count; i++)
        {
            var target = i == count - 1 ? goal : NodeCentre(_nodePath[i]);
            if (Visible(anchor, anchorNode, target, _nodePath[i], radius)) continue;
            anchorNode = _nodePath[i - 1];
            anchor = NodeCentre(anchorNode);
            into.Add(anchor);
        }
        into.Add(goal);
        return true;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    bool Walkable(int n, int k, float radius)
    {
        int m = _link[n * 8 + k];
        if (m < 0 || _clearance[m] < radius) return false;
        return k < 4 || (_clearance[_link[n * 8 + SideX[k]]] >= radius && _clearance[_link[n * 8 + SideZ[k]]] >= radius);
    }

    // Octile distance, a thousandth longer: among equal totals the node nearer the goal comes first,
    // which spares most of the ties an open floor has, for a path at most 0.1 % longer.
    float Heuristic(int n, int goal)
    {
        int dx = Math.Abs(_cx[n] - _cx[goal]), dz = Math.Abs(_cz[n] - _cz[goal]);
        return _cell * 1.001f * (Math.Max(dx, dz) + (Sqrt2 - 1) * Math.Min(dx, dz));
    }

    bool Search(int s, int goal, float radius)
    {
        if (++_generation == int.MaxValue)
        {
            Array.Clear(_stamp);
            _generation = 1;
        }
        int gen = _generation;
        _heapCount = 0;
        _stamp[s] = gen;
        _g[s] = 0;
        _f[s] = Heuristic(s, goal);
        _parent[s] = -1;
        Push(s);
        while (_heapCount > 0)
        {
            int n = Pop();
            if (n == goal) return true;
            _heapPos[n] = -2;
            for (int k = 0; k < 8; k++)
            {
                if (!Walkable(n, k, radius)) continue;
                int m = _link[n * 8 + k];
                float ng = _g[n] + (k < 4 ? _cell : _cell * Sqrt2);
                if (_stamp[m] == gen)
                {
                    // The octile estimate is consistent (but for its thousandth), so a closed node is final.
                    if (_heapPos[m] == -2 || ng >= _g[m]) continue;
                    _g[m] = ng;
                    _f[m] = ng + Heuristic(m, goal);
                    _parent[m] = n;
                    Up(_heapPos[m]);
                }
                else
                {
                    _stamp[m] = gen;
                    _g[m] = ng;
                    _f[m] = ng + Heuristic(m, goal);
                    _parent[m] = n;
                    Push(m);
                }
            }
        }
        return false;
    }

    /// <summary>
    /// True when an agent of that radius can walk the straight line from a to b: every cell the line
    /// crosses (walked cell by cell, through corners where it meets one exactly) is linked to the last
    /// and clear enough, and the walk ends on b's node, so it never jumps between storeys.
    /// </summary>
    bool Visible(Vector3 a, int na, Vector3 b, int nb, float radius)
    {
        int cx = _cx[na], cz = _cz[na], ex = _cx[nb], ez = _cz[nb];
        float fx = (a.X - _ox) / _cell, fz = (a.Z - _oz) / _cell;
        float dx = (b.X - _ox) / _cell - fx, dz = (b.Z - _oz) / _cell - fz;
        int sx = Math.Sign(dx), sz = Math.Sign(dz);
        float stepX = sx != 0 ? 1 / MathF.Abs(dx) : float.PositiveInfinity;
        float stepZ = sz != 0 ? 1 / MathF.Abs(dz) : float.PositiveInfinity;
        float nextX = sx > 0 ? (cx + 1 - fx) * stepX : sx < 0 ? (fx - cx) * stepX : float.PositiveInfinity;
        float nextZ = sz > 0 ? (cz + 1 - fz) * stepZ : sz < 0 ? (fz - cz) * stepZ : float.PositiveInfinity;
        int n = na;
        for (int guard = Math.Abs(ex - cx) + Math.Abs(ez - cz) + 2; (cx != ex || cz != ez) && guard > 0; guard--)
        {
            int k;
            if (MathF.Abs(nextX - nextZ) < 1e-5f)
            {
                k = sx > 0 ? (sz > 0 ? 4 : 5) : (sz > 0 ? 6 : 7);
                nextX += stepX;
                nextZ += stepZ;
                cx += sx;
                cz += sz;
            }
            else if (nextX < nextZ)
            {
                k = sx > 0 ? 0 : 1;
                nextX += stepX;
                cx += sx;
            }
            else
            {
                k = sz > 0 ? 2 : 3;
                nextZ += stepZ;
                cz += sz;
            }
            if (!Walkable(n, k, radius)) return false;
            n = _link[n * 8 + k];
        }
        return n == nb;
    }

    /// <summary>Region labels for that radius, worked out on its first query (a flood fill over the side links).</summary>
    int[] Regions(float radius)
    {
        foreach (var (r, l) in _regions)
            if (r == radius) return l;
        int nodes = _height.Length;
        var labels = new int[nodes];
        Array.Fill(labels, -1);
        var queue = _heap;
        int next = 0;
        for (int seed = 0; seed < nodes; seed++)
        {
            if (labels[seed] >= 0 || _clearance[seed] < radius) continue;
            int head = 0, tail = 0;
            queue[tail++] = seed;
            labels[seed] = next;
            while (head < tail)
            {
                int n = queue[head++];
                for (int k = 0; k < 4; k++)
                {
                    int m = _link[n * 8 + k];
                    if (m < 0 || labels[m] >= 0 || _clearance[m] < radius) continue;
                    labels[m] = next;
                    queue[tail++] = m;
                }
            }
            next++;
        }
        _regions.Add((radius, labels));
        return labels;
    }

    // ---- Binary heap of nodes, keyed on _f (kept beside each entry so sifting reads one array) ----

    void Push(int n)
    {
        int i = _heapCount++;
        _heap[i] = n;
        _heapKey[i] = _f[n];
        Up(i);
    }

    /// <summary>Moves entry i up after its node's key fell (or on push).</summary>
    void Up(int i)
    {
        int n = _heap[i];
        float key = _f[n];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_heapKey[p] <= key) break;
            _heap[i] = _heap[p];
            _heapKey[i] = _heapKey[p];
            _heapPos[_heap[i]] = i;
            i = p;
        }
        _heap[i] = n;
        _heapKey[i] = key;
        _heapPos[n] = i;
    }

    int Pop()
    {
        int top = _heap[0];
        int count = --_heapCount;
        if (count > 0)
        {
            int last = _heap[count];
            float key = _heapKey[count];
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= count) break;
                if (c + 1 < count && _heapKey[c + 1] < _heapKey[c]) c++;
                if (_heapKey[c] >= key) break;
                _heap[i] = _heap[c];
                _heapKey[i] = _heapKey[c];
                _heapPos[_heap[i]] = i;
                i = c;
            }
            _heap[i] = last;
            _heapKey[i] = key;
            _heapPos[last] = i;
        }
        return top;
    }
}
