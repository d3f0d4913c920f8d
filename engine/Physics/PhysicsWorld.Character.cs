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
    const float MinMove = 1e-6f;

    readonly DynamicTree.SweepCastFilterPre _sweepPre;
    readonly DynamicTree.SweepCastFilterPost _sweepPost;
    // State of the move in progress, read by the sweep filters.
    CharacterBody? _mover;
    Vector3 _sweepFrom, _sweepDir;
    /// <summary>Highest point that can count as ground in this move: the feet where it began plus the step offset.</summary>
    float _groundCeiling;

    /// <summary>
    /// Moves <paramref name="body"/> by <paramref name="displacement"/>: pushes it out of anything it starts
    /// in, slides the horizontal part (when that walks into a wall on the ground, tries it again lifted by the
    /// step offset, so low ledges are climbed), then the vertical part, which sets the grounded state.
    /// Returns false when the world cannot take the move (the scene is unloaded).
    /// </summary>
    internal bool MoveCharacter(CharacterBody body, Vector3 displacement)
    {
        if (!Prepare() || body.Owner != this) return false;
        body.SyncPose(force: false); // dimensions and any teleport since the last move

        var t = body.Transform;
        var startPosition = t.Position;
        Vector3 start = body.Proxy!.Position;
        _mover = body;
        try
        {
            var pos = PushOut(start);
            _groundCeiling = pos.Y - body.WorldHalfLength - body.WorldRadius + body.StepOffset;
            var horizontal = new Vector3(displacement.X, 0, displacement.Z);
            float vertical = displacement.Y;
            bool grounded = false;

            var walked = Slide(pos, horizontal, horizontalPass: true, ref grounded, out bool blocked);
            bool stepped = false;
            if (blocked && body.IsGrounded && body.StepOffset > 0 && vertical <= 0)
            {
                // Walked into something while on the ground: try again lifted by the step offset, then back down.
                // The step counts only if it lands on ground and gets further than walking did.
                bool landed = false;
                float lift = FreeDistance(pos, Vector3.UnitY, body.StepOffset);
                var p = Slide(pos + Vector3.UnitY * lift, horizontal, horizontalPass: true, ref landed, out _);
                p = Slide(p, new Vector3(0, vertical - lift, 0), horizontalPass: false, ref landed, out _);
                var along = Vector3.Normalize(horizontal);
                if (landed && Vector3.Dot(p - pos, along) > Vector3.Dot(walked - pos, along) + MinMove)
                {
                    pos = p;
                    grounded = true;
                    stepped = true;
                }
            }
            if (!stepped)
                pos = Slide(walked, new Vector3(0, vertical, 0), horizontalPass: false, ref grounded, out _);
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
    /// <paramref name="blocked"/> tells whether something too steep to walk on was in the way.
    /// In the horizontal pass a surface too steep to stand on acts as an upright wall, so it cannot be
    /// climbed; in the vertical pass landing on walkable ground ends the motion (no creeping down ramps).
    /// </summary>
    Vector3 Slide(Vector3 pos, Vector3 delta, bool horizontalPass, ref bool grounded, out bool blocked)
    {
        var body = _mover!;
        blocked = false;
        var original = delta;
        var prevPlane = Vector3.Zero;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = delta.Length();
            if (dist < MinMove) break;
            var dir = delta / dist;
            if (!Sweep(pos, dir, dist + Skin, out float lambda, out var normal, out var contact, out var other))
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
            if (!horizontalPass && dir.Y < 0 && IsGround(normal, contact, other, pos))
            {
                grounded = true;
                break;
            }

            var plane = normal;
            if (!walkable) blocked = true;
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
        Sweep(pos, -Vector3.UnitY, 2 * Skin, out _, out var normal, out var contact, out var other) && IsGround(normal, contact, other, pos);

    /// <summary>
    /// Sweeps the body's capsule; on a hit gives the distance and the surface normal (pointing out of the
    /// obstacle). A sweep starting inside something reports distance 0 with the push-out direction.
    /// </summary>
    bool Sweep(Vector3 pos, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        Sweep(pos, dir, maxDistance, out distance, out normal, out _, out _);

    bool Sweep(Vector3 pos, Vector3 dir, float maxDistance, out float distance, out Vector3 normal, out Vector3 contact, out Collider? other)
    {
        var body = _mover!;
        _sweepFrom = pos;
        _sweepDir = dir;
        bool hit = _tree!.SweepCastCapsule(body.WorldRadius, body.WorldHalfLength, JQuaternion.Identity,
            pos, dir, maxDistance, _sweepPre, _sweepPost, out var proxy, out _, out var pointB, out var n, out float lambda);
        distance = lambda;
        normal = Vector3.Zero;
        contact = pointB;
        other = hit ? ColliderOf(proxy) : null;
        if (!hit) return false;
        Vector3 towards = n;
        float len = towards.Length();
        if (len > 0) normal = -towards / len;
        else if (other != null)
        {
            normal = Penetration(other, pos, out _);
            contact = pos - normal * (body.WorldHalfLength + body.WorldRadius);
        }
        return true;
    }

    /// <summary>
    /// Whether a contact below the body is ground to stand on. The capsule's contact normal alone says no
    /// when the body rests on the edge of a ledge (the normal leans towards the body's axis), so a steep
    /// contact is checked again against the surface under the contact point: the top of a step is ground,
    /// the face of a steep ramp is not. An edge above the step offset is never ground, or a body lifted
    /// for a step could land on the rim of a ledge too high to climb.
    /// </summary>
    bool IsGround(Vector3 normal, Vector3 contact, Collider? other, Vector3 pos)
    {
        float minY = _mover!.MinGroundNormalY;
        if (normal.Y >= minY) return true;
        if (normal.Y <= 0 || other?.Proxy == null || contact.Y > _groundCeiling) return false;
        var away = new Vector3(contact.X - pos.X, 0, contact.Z - pos.Z);
        float al = away.Length();
        var from = contact + Vector3.UnitY * EdgeProbeHeight + (al > 1e-5f ? away / al * EdgeProbeInset : Vector3.Zero);
        JVector o = from, d = -JVector.UnitY;
        if (!other.Proxy.RayCast(o, d, out var n, out float lambda) || lambda <= 0 || lambda > 2 * EdgeProbeHeight) return false;
        Vector3 surface = n;
        float sl = surface.Length();
        return sl > 0 && surface.Y / sl >= minY;
    }

    // The edge probe starts this far above the contact point and this far beyond it, away from the body.
    const float EdgeProbeHeight = 0.02f;
    const float EdgeProbeInset = 0.01f;

    /// <summary>Whether the moving body collides with <paramref name="c"/>: solid, switched on, not part of itself, not on a layer it ignores.</summary>
    bool Blocks(Collider? c) =>
        c != null && !c.IsTrigger && c.IsActiveAndEnabled && !OnLayer(c.GameObject, _mover!.IgnoredMask)
        && !c.GameObject.IsWithin(_mover.GameObject);

    bool SweepPre(IDynamicTreeProxy proxy) => Blocks(ColliderOf(proxy));

    // A sweep that starts overlapping reports lambda 0 and no normal. Such a contact only blocks motion that
    // goes clearly deeper into it; moving out of it or along it is free (a grazing contact's normal is too
    // uncertain to stop on).
    bool SweepPost(DynamicTree.SweepCastResult r)
    {
        if (r.Lambda > 0 || r.Normal.LengthSquared() > 0) return true;
        var c = ColliderOf(r.Entity);
        if (c == null) return false;
        var outward = Penetration(c, _sweepFrom, out _);
        return Vector3.Dot(_sweepDir, outward) < -0.1f;
    }

    /// <summary>Direction that takes the body at <paramref name="pos"/> out of <paramref name="c"/>, and how deep it is in (negative: the gap).</summary>
    Vector3 Penetration(Collider c, Vector3 pos, out float depth)
    {
        var cap = _mover!.Capsule;
        var other = c.Proxy!;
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

    /// <summary>Cheap yes/no test of the body at <paramref name="pos"/> against <paramref name="c"/>, before the costlier depth query.</summary>
    bool Overlaps(Collider c, Vector3 pos)
    {
        var cap = _mover!.Capsule;
        var other = c.Proxy!;
        JQuaternion ori = JQuaternion.Identity, otherOri = other.Orientation;
        JVector p = pos, otherPos = other.Position;
        return c.Shape switch
        {
            BoxShape box => NarrowPhase.Overlap(cap, box, ori, otherOri, p, otherPos),
            CapsuleShape capsule => NarrowPhase.Overlap(cap, capsule, ori, otherOri, p, otherPos),
            _ => false,
        };
    }
}
