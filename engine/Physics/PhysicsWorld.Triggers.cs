using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Hexhouse.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>A trigger volume and a mover overlapping it; the key packs both registration ids.</summary>
    readonly record struct TriggerPair(BoxCollider Trigger, Collider Mover, long Key);

    /// <summary>
    /// A trigger volume's entry in <see cref="_volumes"/>: the volumes get a tree of their own, so finding the
    /// volumes around a mover does not wade through the walls and floors of the solid tree.
    /// </summary>
    sealed class VolumeProxy(BoxCollider trigger) : IDynamicTreeProxy
    {
        public readonly BoxCollider Trigger = trigger;
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox { get; set; }
    }

    DynamicTree? _volumes;
    int _volumesAddedSinceOptimize;

    void TrackVolume(BoxCollider b)
    {
        // Pairs inside this tree are never asked for, so it keeps none.
        _volumes ??= new DynamicTree(static (_, _) => false);
        var v = new VolumeProxy(b) { WorldBoundingBox = b.Proxy!.WorldBoundingBox };
        _volumes.AddProxy(v, active: false);
        b.Volume = v;
        _volumesAddedSinceOptimize++;
    }

    void MoveVolume(BoxCollider b)
    {
        var v = (VolumeProxy)b.Volume!;
        v.WorldBoundingBox = b.Proxy!.WorldBoundingBox;
        _volumes!.Update(v);
    }

    void UntrackVolume(BoxCollider b)
    {
        if (b.Volume == null) return;
        _volumes?.RemoveProxy(b.Volume);
        b.Volume = null;
    }

    // Overlaps of the previous report and of the current one. Lists keep the report order deterministic;
    // the sets answer "was this pair there before" without a search.
    List<TriggerPair> _pairs = new(), _pairsNext = new();
    HashSet<long> _pairKeys = new(), _pairKeysNext = new();

    /// <summary>
    /// A mover is a character body or a solid collider on an object that may move (a hunter, a door).
    /// Only movers are reported to trigger volumes: static geometry sitting in a volume never is.
    /// </summary>
    static bool IsMover(Collider c) => c is CharacterBody || !c.IsTrigger;

    /// <summary>
    /// Finds which movers overlap which trigger volumes now and reports the changes since the last call:
    /// <c>OnTriggerEnter</c>/<c>OnTriggerExit</c> to every component of both objects, the trigger's object
    /// receiving the mover's collider and the mover's object the trigger's. A collider switched off, made
    /// inactive or destroyed while overlapping counts as leaving; only the side still active hears of it.
    /// An object's colliders never trigger each other or its children's.
    /// </summary>
    internal void ReportTriggers()
    {
        if (!Prepare()) return;
        // Catch transforms written between frames (a teleport, a freshly loaded scene) before testing overlaps.
        SyncMovedColliders();

        _pairsNext.Clear();
        _pairKeysNext.Clear();
        var movers = _following;
        for (int i = 0; _volumes != null && i < movers.Count; i++)
        {
            var m = movers[i];
            if (!IsMover(m) || !m.IsActiveAndEnabled) continue;
            var box = m.Proxy!.WorldBoundingBox;
            _candidates.Clear();
            _volumes.Query(_candidates, box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                var t = ((VolumeProxy)_candidates[k]).Trigger;
                if (!t.IsTrigger || !t.IsActiveAndEnabled) continue;
                if (m.GameObject.IsWithin(t.GameObject) || t.GameObject.IsWithin(m.GameObject)) continue;
                if (!Overlaps(t, m)) continue;
                long key = ((long)t.Id << 32) | (uint)m.Id;
                if (_pairKeysNext.Add(key)) _pairsNext.Add(new TriggerPair(t, m, key));
            }
        }
        _candidates.Clear();

        (_pairs, _pairsNext) = (_pairsNext, _pairs);
        (_pairKeys, _pairKeysNext) = (_pairKeysNext, _pairKeys);
        // Now _pairs/_pairKeys hold the current overlaps and the *Next ones the previous report.
        // Exits first, so moving from one volume into another reads as leave-then-enter.
        var previous = _pairsNext;
        for (int i = 0; i < previous.Count; i++)
        {
            var p = previous[i];
            if (_pairKeys.Contains(p.Key)) continue;
            if (p.Trigger.IsActiveAndEnabled) Send(p.Trigger.GameObject, p.Mover, enter: false);
            if (p.Mover.IsActiveAndEnabled) Send(p.Mover.GameObject, p.Trigger, enter: false);
        }
        var current = _pairs;
        for (int i = 0; i < current.Count; i++)
        {
            var p = current[i];
            if (_pairKeysNext.Contains(p.Key)) continue;
            // A handler on the first side may switch the other side off; it then hears nothing.
            if (p.Trigger.IsActiveAndEnabled) Send(p.Trigger.GameObject, p.Mover, enter: true);
            if (p.Mover.IsActiveAndEnabled) Send(p.Mover.GameObject, p.Trigger, enter: true);
        }
    }

    static bool Overlaps(BoxCollider trigger, Collider mover)
    {
        var tb = trigger.Proxy!;
        var mb = mover.Proxy!;
        JQuaternion to = tb.Orientation, mo = mb.Orientation;
        JVector tp = tb.Position, mp = mb.Position;
        var ts = (BoxShape)trigger.Shape!;
        return mover.Shape switch
        {
            CapsuleShape cap => NarrowPhase.Overlap(ts, cap, to, mo, tp, mp),
            BoxShape bx => NarrowPhase.Overlap(ts, bx, to, mo, tp, mp),
            _ => false,
        };
    }

    static void Send(GameObject go, Collider other, bool enter)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (enter) comps[i].OnTriggerEnter(other);
            else comps[i].OnTriggerExit(other);
        }
    }

    void ClearTriggerState()
    {
        _volumes = null;
        _pairs.Clear();
        _pairsNext.Clear();
        _pairKeys.Clear();
        _pairKeysNext.Clear();
    }
}
