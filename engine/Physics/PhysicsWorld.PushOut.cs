using System.Collections.Immutable;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Hexhouse.Engine;

// Getting a character body out of what it overlaps when a move begins: a door swung into it, a teleport into a
// wall, a head that grew into the ceiling when the body stood up.
//
// The shortest way out of an overlap is not always a way out that keeps the body where it was: a head in a
// ceiling slab beside a wall is nearest to free over the top of the wall, outside the house; a body standing up
// under a table's edge is pushed down by the table into the floor. So a way out must be one the body could have
// walked: its core (a thin capsule inside it) must get from where the body last stood free to the way out, in a
// straight line or in two straight legs (across, then up or down, or the other way round), without crossing any
// collider. Among such ways out the nearest wins; when there is none, the body stays where it is (a move that
// begins inside something can still go out of it or along it, never deeper).
public sealed partial class PhysicsWorld
{
    const int MaxPushOuts = 4;
    /// <summary>Radius of the body's core, the part whose path decides whether a way out went through something.</summary>
    const float CoreRadius = 0.02f;
    /// <summary>How far the core's ends stay inside the body's.</summary>
    const float CoreInset = 0.05f;
    const int BisectSteps = 6;
    const int PullBackRounds = 2;

    /// <summary>Directions tried for a way out, beside the ones the overlaps suggest: the faces, edges and corners of a cube.</summary>
    static readonly ImmutableArray<Vector3> WayOutDirections = BuildDirections();

    readonly List<Collider> _overlapping = new();
    readonly DynamicTree.SweepCastFilterPre _corePre;
    readonly DynamicTree.SweepCastFilterPost _corePost;
    float _coreRadius, _coreHalfLength;
    bool _coreIgnoresOverlapping;

    /// <summary>
    /// Gets the body at <paramref name="pos"/> out of whatever it overlaps, or leaves it where it is when no way
    /// out passes (see the notes at the top of this file). A body that overlaps nothing is remembered as free there.
    /// </summary>
    Vector3 PushOut(Vector3 pos)
    {
        var body = _mover!;
        CollectOverlapping(pos);
        if (_overlapping.Count == 0)
        {
            body.RememberFree(pos);
            return pos;
        }
        _looksLeft = LookBudget;
        try
        {
            SetCore(body);
            // The last free spot is the measure only when the body could have come from it to here crossing nothing
            // but what it is in now (standing up, a door swinging in); not after a teleport across the room.
            bool judged = body.HasLastFree && CoreClear(body.LastFree, pos, ignoreOverlapping: true);
            var pushed = PushAlongNormals(pos);
            if (IsFree(pushed) && (!judged || Reachable(pushed))) return pushed;
            return FindWayOut(pos, pushed, judged);
        }
        finally
        {
            _overlapping.Clear();
        }
    }

    /// <summary>The quick way out: along each overlapped collider's own push-out direction, a few passes at most.</summary>
    Vector3 PushAlongNormals(Vector3 pos)
    {
        for (int pass = 0; pass < MaxPushOuts; pass++)
        {
            QueryAround(pos);
            bool moved = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                var c = ColliderOf(_candidates[i]);
                if (!Blocks(c) || !Overlaps(c!, pos)) continue;
                var outward = Penetration(c!, pos, out float depth);
                if (outward == Vector3.Zero) continue;
                pos += outward * (MathF.Max(depth, 0) + Skin * 0.5f);
                moved = true;
            }
            _candidates.Clear();
            if (!moved) break;
        }
        return pos;
    }

    /// <summary>
    /// Looks for the nearest free spot along a set of directions from <paramref name="pos"/> (the overlaps' push-out
    /// directions, the way back to the last free spot, the cube's 26), keeps the nearest that passes, then takes back
    /// as much of it along each axis as stays free. With <paramref name="judged"/> a spot passes only if the body could
    /// have got there from its last free spot.
    /// </summary>
    Vector3 FindWayOut(Vector3 pos, Vector3 pushed, bool judged)
    {
        var body = _mover!;
        float best = float.PositiveInfinity;
        var bestAt = pos;
        float reach = 2 * (body.WorldHalfLength + body.WorldRadius) + body.WorldRadius;

        Consider(pushed);
        if (judged)
        {
            // Back the way it came first: that is the usual way out, and a near one found early cuts the other searches short.
            Consider(body.LastFree);
            var back = body.LastFree - pos;
            float bl = back.Length();
            if (bl > 1e-4f) Try(back / bl);
        }
        for (int i = 0; i < _overlapping.Count; i++)
        {
            var n = Penetration(_overlapping[i], pos, out _);
            if (n != Vector3.Zero) Try(n);
        }
        foreach (var d in WayOutDirections) Try(d);

        if (float.IsPositiveInfinity(best)) return judged ? pos : pushed;
        return PullBack(pos, bestAt, judged);

        void Try(Vector3 dir)
        {
            if (FirstFree(pos, dir, MathF.Min(reach, best), out float t)) Consider(pos + dir * t);
        }

        void Consider(Vector3 c)
        {
            float d = Vector3.Distance(c, pos);
            if (d >= best || !IsFree(c) || (judged && !Reachable(c))) return;
            best = d;
            bestAt = c;
        }
    }

    const int MaxProbes = 4096;

    /// <summary>
    /// How many colliders one push-out may look at, over all its tests. A body of ordinary size looks at a few
    /// thousand; one scaled up to the size of the house has the whole house in every test and would take seconds
    /// a frame, so past this it stays where it is, as when no way out is found.
    /// </summary>
    const int LookBudget = 60_000;
    int _looksLeft;

    /// <summary>The least distance along <paramref name="dir"/> (within <paramref name="limit"/>) at which the body is free, plus half a skin.</summary>
    bool FirstFree(Vector3 pos, Vector3 dir, float limit, out float distance)
    {
        float step = Math.Clamp(_mover!.WorldRadius * 0.5f, 0.01f, 0.2f);
        // A huge box makes a huge limit: the probes grow coarser rather than more, so the search always ends.
        step = MathF.Max(step, limit / MaxProbes);
        int steps = (int)MathF.Min(MathF.Ceiling(limit / step), MaxProbes);
        float blocked = 0;
        for (int i = 1; i <= steps && _looksLeft > 0; i++)
        {
            float s = MathF.Min(i * step, limit);
            if (!IsFree(pos + dir * s))
            {
                blocked = s;
                continue;
            }
            float free = s;
            for (int k = 0; k < BisectSteps; k++)
            {
                float mid = (blocked + free) * 0.5f;
                if (IsFree(pos + dir * mid)) free = mid;
                else blocked = mid;
            }
            distance = free + Skin * 0.5f;
            return true;
        }
        distance = 0;
        return false;
    }

    /// <summary>Moves <paramref name="at"/> back towards <paramref name="pos"/> one axis at a time as far as the body stays free (and, if judged, reachable).</summary>
    Vector3 PullBack(Vector3 pos, Vector3 at, bool judged)
    {
        for (int round = 0; round < PullBackRounds; round++)
        {
            for (int axis = 0; axis < 3; axis++)
            {
                var e = axis == 0 ? Vector3.UnitY : axis == 1 ? Vector3.UnitX : Vector3.UnitZ;
                float delta = Vector3.Dot(at - pos, e);
                if (MathF.Abs(delta) <= Skin) continue;
                float lo = 0, hi = 1;
                for (int k = 0; k < BisectSteps; k++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (IsFree(at - e * (delta * mid))) lo = mid;
                    else hi = mid;
                }
                float back = MathF.Abs(delta) * lo - Skin * 0.5f;
                if (back <= 0) continue;
                var c = at - e * (MathF.Sign(delta) * back);
                if (IsFree(c) && (!judged || Reachable(c))) at = c;
            }
        }
        return at;
    }

    /// <summary>Whether the core gets from the last free spot to <paramref name="to"/> crossing nothing: straight, across then up or down, or up or down then across.</summary>
    bool Reachable(Vector3 to)
    {
        var from = _mover!.LastFree;
        if (CoreClear(from, to)) return true;
        var across = new Vector3(to.X, from.Y, to.Z);
        if (CoreClear(from, across) && CoreClear(across, to)) return true;
        var upright = new Vector3(from.X, to.Y, from.Z);
        return CoreClear(from, upright) && CoreClear(upright, to);
    }

    /// <summary>The core: as long as the shorter of the body now and the body where it last stood free, and thin.</summary>
    void SetCore(CharacterBody body)
    {
        float half = body.WorldHalfLength + body.WorldRadius;
        if (body.HasLastFree) half = MathF.Min(half, body.LastFreeHalfHeight);
        _coreRadius = MathF.Min(CoreRadius, body.WorldRadius * 0.5f);
        _coreHalfLength = MathF.Max(half - CoreInset - _coreRadius, 0);
    }

    /// <summary>Sweeps the core from <paramref name="from"/> to <paramref name="to"/>; true when it hits nothing on the way.</summary>
    bool CoreClear(Vector3 from, Vector3 to, bool ignoreOverlapping = false)
    {
        var d = to - from;
        float len = d.Length();
        if (len < 1e-6f) return true;
        _sweepDir = d / len;
        _coreIgnoresOverlapping = ignoreOverlapping;
        bool hit = _tree!.SweepCastCapsule(_coreRadius, _coreHalfLength, JQuaternion.Identity,
            from, _sweepDir, len, _corePre, _corePost, out _, out _, out _, out _, out _);
        _coreIgnoresOverlapping = false;
        return !hit;
    }

    bool CorePre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        return Blocks(c) && !(_coreIgnoresOverlapping && _overlapping.Contains(c!));
    }

    // Something the core starts inside has moved into the body (a door swinging in): it is not crossed, it is what the
    // body is getting out of. Something the core starts touching blocks only motion into it.
    bool CorePost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0) return true;
        Vector3 n = r.Normal;
        return n.LengthSquared() > 0 && Vector3.Dot(n, _sweepDir) > 1e-3f;
    }

    /// <summary>Whether the body at <paramref name="pos"/> overlaps no solid collider.</summary>
    bool IsFree(Vector3 pos)
    {
        if (_looksLeft <= 0) return false;
        QueryAround(pos);
        _looksLeft -= _candidates.Count + 1;
        bool free = true;
        for (int i = 0; i < _candidates.Count && free; i++)
        {
            var c = ColliderOf(_candidates[i]);
            if (Blocks(c) && Overlaps(c!, pos)) free = false;
        }
        _candidates.Clear();
        return free;
    }

    void CollectOverlapping(Vector3 pos)
    {
        _overlapping.Clear();
        QueryAround(pos);
        for (int i = 0; i < _candidates.Count; i++)
        {
            var c = ColliderOf(_candidates[i]);
            // Touching counts too: a sweep that starts in contact cannot tell which way is free.
            if (Blocks(c) && Overlaps(c!, pos) && Penetration(c!, pos, out _) != Vector3.Zero) _overlapping.Add(c!);
        }
        _candidates.Clear();
    }

    /// <summary>Fills the scratch list with the proxies near the body at <paramref name="pos"/>.</summary>
    void QueryAround(Vector3 pos)
    {
        var body = _mover!;
        // The capsule's box grown by a quarter skin: touching surfaces are candidates, one resting a skin away (where
        // moves leave the body) is not.
        float r = body.WorldRadius + Skin * 0.25f, h = body.WorldHalfLength + body.WorldRadius + Skin * 0.25f;
        var box = new JBoundingBox(pos - new Vector3(r, h, r), pos + new Vector3(r, h, r));
        _candidates.Clear();
        _tree!.Query(_candidates, box);
        // The tree hands candidates over in the order of its own shape, which any collider added anywhere in the
        // scene changes; the pushes and the ties between ways out must not, so they go in registration order.
        // A comparison delegate made once: sorting with a comparer object would wrap it in a new one every call.
        _candidates.Sort(ByRegistration);
    }

    static readonly Comparison<IDynamicTreeProxy> ByRegistration = static (a, b) => RegistrationOf(a).CompareTo(RegistrationOf(b));

    static int RegistrationOf(IDynamicTreeProxy p) => ColliderOf(p)?.Id ?? int.MaxValue;

    static ImmutableArray<Vector3> BuildDirections()
    {
        var dirs = ImmutableArray.CreateBuilder<Vector3>(26);
        // Faces first, then edges, then corners: the plainer way out wins a tie.
        for (int axes = 1; axes <= 3; axes++)
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    for (int z = -1; z <= 1; z++)
                        if (Math.Abs(x) + Math.Abs(y) + Math.Abs(z) == axes)
                            dirs.Add(Vector3.Normalize(new Vector3(x, y, z)));
        return dirs.MoveToImmutable();
    }
}
