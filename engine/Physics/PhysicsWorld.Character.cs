using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hexhouse.Engine;

// The character controller: collide-and-slide with capsule sweeps through Jitter's tree.
public sealed partial class PhysicsWorld
{
    /// <summary>Gap kept between a character and what it touches, so the next sweep does not start in contact.</summary>
    internal const float Skin = 0.01f;
    const int MaxSlides = 4;
    const int MaxPushOuts = 4;
    const float MinMove = 1e-6f;

    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    // State of the move in progress, read by the sweep filters.
    CharacterBody? _mover;
    Vector3 _sweepFrom, _sweepDir;

    /// <summary>
    /// Moves <paramref name="body"/> by <paramref name="displacement"/>: pushes it out of anything it starts
    /// in, then slides the horizontal part (first lifted by the step offset when walking on the ground, so
    /// low ledges are climbed), then the vertical part, which sets the grounded state. Returns false when the
    /// world cannot take the move (the scene is unloaded).
    /// </summary>
    internal bool MoveCharacter(CharacterBody body, Vector3 displacement)
    {
        if (!Prepare() || body.Owner != this) return false;
        body.SyncPose(force: false); // dimensions and any teleport since the last move

        var t = body.Transform;
        var startPosition = t.Position;
        Vector3 start = body.Body!.Position;
        _mover = body;
        try
        {
            var pos = PushOut(start);
            var horizontal = new Vector3(displacement.X, 0, displacement.Z);
            float vertical = displacement.Y;
            bool grounded = false;
            bool stepped = false;

            if (body.IsGrounded && body.StepOffset > 0 && vertical <= 0 && horizontal.LengthSquared() > MinMove * MinMove)
            {
                float lift = FreeDistance(pos, Vector3.UnitY, body.StepOffset);
                var p = Slide(pos + Vector3.UnitY * lift, horizontal, horizontalPass: true, ref grounded);
                p = Slide(p, new Vector3(0, vertical - lift, 0), horizontalPass: false, ref grounded);
                // Keep the stepped result unless it left the body higher up on something it cannot stand on.
                if (grounded || p.Y <= pos.Y + 1e-4f) { pos = p; stepped = true; }
                else grounded = false;
            }
            if (!stepped)
            {
                pos = Slide(pos, horizontal, horizontalPass: true, ref grounded);
                pos = Slide(pos, new Vector3(0, vertical, 0), horizontalPass: false, ref grounded);
            }
            if (!grounded && vertical <= 0) grounded = Probe(pos);

            t.Position = startPosition + (pos - start);
            body.IsGrounded = grounded;
            body.SyncPose(force: false);
        }
        finally
        {
            _mover = null;
        }
        return true;
    }

    /// <summary>
    /// Slides from <paramref name="pos"/> along <paramref name="delta"/>: each hit stops the body a skin short
    /// and turns the rest of the motion along the surface (along the crease when two surfaces meet).
    /// In the horizontal pass a surface too steep to stand on acts as an upright wall, so it cannot be
    /// climbed; in the vertical pass landing on walkable ground ends the motion (no creeping down ramps).
    /// </summary>
    Vector3 Slide(Vector3 pos, Vector3 delta, bool horizontalPass, ref bool grounded)
    {
        var body = _mover!;
        var original = delta;
        var prevPlane = Vector3.Zero;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = delta.Length();
            if (dist < MinMove) break;
            var dir = delta / dist;
            if (!Sweep(pos, dir, dist + Skin, out float lambda, out var normal))
            {
                pos += delta;
                break;
            }
            float travel = MathF.Max(0, lambda - Skin);
            if (travel >= dist)
            {
                pos += delta;
                break;
            }
            pos += dir * travel;

            bool walkable = normal.Y >= body.MinGroundNormalY;
            if (!horizontalPass && dir.Y < 0 && walkable)
            {
                grounded = true;
                break;
            }

            var plane = normal;
            if (horizontalPass && !walkable)
            {
                var flat = new Vector3(normal.X, 0, normal.Z);
                if (flat.LengthSquared() > 1e-6f) plane = Vector3.Normalize(flat);
            }
            var rest = dir * (dist - travel);
            float into = Vector3.Dot(rest, plane);
            if (into < 0) rest -= plane * into;
            if (prevPlane != Vector3.Zero && Vector3.Dot(rest, prevPlane) < 0)
            {
                // Wedged between two surfaces: only the line where they meet is left.
                var crease = Vector3.Cross(prevPlane, plane);
                float cl = crease.Length();
                rest = cl > 1e-4f ? crease / cl * Vector3.Dot(rest, crease / cl) : Vector3.Zero;
            }
            prevPlane = plane;
            // Never let sliding turn the motion back on itself: that is the jitter in corners.
            if (Vector3.Dot(rest, original) <= 0) break;
            delta = rest;
        }
        return pos;
    }

    /// <summary>How far the body can move from <paramref name="pos"/> along <paramref name="dir"/>, up to <paramref name="max"/>.</summary>
    float FreeDistance(Vector3 pos, Vector3 dir, float max)
    {
        if (!Sweep(pos, dir, max + Skin, out float lambda, out _)) return max;
        return Math.Clamp(lambda - Skin, 0, max);
    }

    /// <summary>Walkable ground within two skins below the body.</summary>
    bool Probe(Vector3 pos) =>
        Sweep(pos, -Vector3.UnitY, 2 * Skin, out _, out var normal) && normal.Y >= _mover!.MinGroundNormalY;

    /// <summary>
    /// Sweeps the body's capsule; on a hit gives the distance and the surface normal (pointing out of the
    /// obstacle). A sweep starting inside something reports distance 0 with the push-out direction.
    /// </summary>
    bool Sweep(Vector3 pos, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        var body = _mover!;
        _sweepFrom = pos;
        _sweepDir = dir;
        bool hit = _world!.DynamicTree.SweepCastCapsule(body.WorldRadius, body.WorldHalfLength, JQuaternion.Identity,
            pos, dir, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out _, out var n, out float lambda);
        distance = lambda;
        normal = Vector3.Zero;
        if (!hit) return false;
        Vector3 towards = n;
        float len = towards.Length();
        if (len > 0) normal = -towards / len;
        else if (ColliderOf(proxy) is { } c) normal = Penetration(c, pos, out _);
        return true;
    }

    /// <summary>Whether the moving body collides with <paramref name="c"/>: solid, switched on, not part of itself.</summary>
    bool Blocks(Collider? c) =>
        c != null && !c.IsTrigger && c.IsActiveAndEnabled && !IsSelfOrAncestor(_mover!.GameObject, c.GameObject);

    bool SweepPre(IDynamicTreeProxy proxy) => Blocks(ColliderOf(proxy));

    // A sweep that starts overlapping reports lambda 0 and no normal. Such a contact only blocks motion that
    // goes deeper into it; moving out of it (or along it) is free.
    bool SweepPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0 || r.Normal.LengthSquared() > 0) return true;
        var c = ColliderOf(r.Entity);
        if (c == null) return false;
        var outward = Penetration(c, _sweepFrom, out _);
        return Vector3.Dot(_sweepDir, outward) < 0;
    }

    /// <summary>Direction that takes the body at <paramref name="pos"/> out of <paramref name="c"/>, and how deep it is in (negative: the gap).</summary>
    Vector3 Penetration(Collider c, Vector3 pos, out float depth)
    {
        var cap = _mover!.Capsule;
        var other = c.Body!;
        JQuaternion ori = JQuaternion.Identity, otherOri = other.Orientation;
        JVector p = pos, otherPos = other.Position;
        JVector n;
        bool ok;
        switch (c.Shape)
        {
            case BoxShape box:
                ok = NarrowPhase.Collision(cap, box, ori, otherOri, p, otherPos, out _, out _, out n, out depth);
                break;
            case CapsuleShape capsule:
                ok = NarrowPhase.Collision(cap, capsule, ori, otherOri, p, otherPos, out _, out _, out n, out depth);
                break;
            default:
                depth = 0;
                return Vector3.Zero;
        }
        // Jitter's normal points from the body into the obstacle; the way out is the opposite.
        Vector3 v = n;
        float l = v.Length();
        if (!ok || l == 0)
        {
            depth = 0;
            return Vector3.Zero;
        }
        return -v / l;
    }

    /// <summary>Pushes the body out of whatever it overlaps (a door swung into it, a teleport into a wall), a few passes at most.</summary>
    Vector3 PushOut(Vector3 pos)
    {
        var body = _mover!;
        var tree = _world!.DynamicTree;
        for (int pass = 0; pass < MaxPushOuts; pass++)
        {
            float r = body.WorldRadius + Skin, h = body.WorldHalfLength + body.WorldRadius + Skin;
            var box = new JBoundingBox(pos - new Vector3(r, h, r), pos + new Vector3(r, h, r));
            _candidates.Clear();
            tree.Query(_candidates, box);
            bool moved = false;
            for (int i = 0; i < _candidates.Count; i++)
            {
                var c = ColliderOf(_candidates[i]);
                if (!Blocks(c)) continue;
                var outward = Penetration(c!, pos, out float depth);
                if (depth > 1e-4f && outward != Vector3.Zero)
                {
                    pos += outward * (depth + Skin * 0.5f);
                    moved = true;
                }
            }
            _candidates.Clear();
            if (!moved) break;
        }
        return pos;
    }
}
