using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Hexhouse.Engine;

/// <summary>
/// The colliders of one scene in a bounding-volume tree of Jitter2's, for queries only: ray casts, capsule
/// sweeps and overlap tests. Nothing is simulated, so there is no physics world, no bodies and no contact-pair
/// upkeep: a collider's shape sits at its pose in the tree (<see cref="ColliderProxy"/>). Static objects'
/// colliders are placed once; every other collider follows its transform once a frame
/// (<see cref="SyncMovedColliders"/>), and a character body also after each of its moves.
/// The tree is made with the first collider and dropped when the scene is unloaded.
/// </summary>
public sealed partial class PhysicsWorld
{
    public const int IgnoreRaycastLayer = 2;
    public const int AllLayers = ~0;


    readonly Scene _scene;
    DynamicTree? _tree;
    bool _unloaded;
    int _nextId;
    int _scannedCount = -1;
    int _addedSinceOptimize;

    /// <summary>Every registered collider, in registration order.</summary>
    readonly List<Collider> _colliders = new();
    /// <summary>The registered colliders whose pose is checked each frame.</summary>
    readonly List<Collider> _following = new();
    /// <summary>Scratch list for tree queries; reused so a query allocates nothing.</summary>
    readonly List<IDynamicTreeProxy> _candidates = new();

    // Ray cast state, read by the filters below (bound once so a ray cast allocates nothing).
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly DynamicTree.RayCastFilterPost _rayPost;
    int _rayMask;
    Collider? _rayIgnore;

    public PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
        _corePre = CorePre;
        _corePost = CorePost;
    }

    /// <summary>Number of colliders with a body in the world.</summary>
    internal int ColliderCount => _colliders.Count;

    // ---- registration -------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (_unloaded || c.Owner == this) return;
        if (c.Owner != null) throw new InvalidOperationException($"'{c.GameObject.Path}': collider already belongs to another scene's physics");
        if (c.GameObject.Scene != _scene) throw new InvalidOperationException($"'{c.GameObject.Path}': collider is not in scene '{_scene.Name}'");
        if (c.GameObject.IsDestroyed) return;
        c.Validate();

        _tree ??= new DynamicTree(static (_, _) => false); // pairs are never asked for, so it keeps none
        c.Proxy = new ColliderProxy(c, c.CreateShape());
        c.Id = _nextId++;
        c.Follows = !c.GameObject.IsStatic || c is CharacterBody;
        c.SyncPose(force: true);
        c.Owner = this;
        File(c.Proxy);
        _colliders.Add(c);
        if (c.Follows) _following.Add(c);
        if (c is BoxCollider { IsTrigger: true } volume) TrackVolume(volume);
        _addedSinceOptimize++;
    }

    /// <summary>
    /// Jitter inserts proxies greedily and only rebalances its tree while stepping, which this world never
    /// does; a scene registered object by object in file order (rows of walls) makes a poor tree. After a
    /// batch of registrations the tree is rebuilt once, in a shuffled order drawn from a fixed seed so the
    /// tree, and the order queries meet candidates in, is the same on every run.
    /// </summary>
    void OptimizeTreeIfGrown()
    {
        if (_tree != null && _addedSinceOptimize >= 16 && _addedSinceOptimize * 4 >= _colliders.Count)
        {
            _addedSinceOptimize = 0;
            var shuffle = new Random(0x5eed);
            _tree.Optimize(shuffle.NextDouble, 1, 1f, false);
        }
        if (_volumes != null && _volumesAddedSinceOptimize >= 16 && _volumesAddedSinceOptimize * 4 >= _volumes.Proxies.Count)
        {
            _volumesAddedSinceOptimize = 0;
            var shuffle = new Random(0x5eed);
            _volumes.Optimize(shuffle.NextDouble, 1, 1f, false);
        }
    }

    /// <summary>Puts a proxy in the tree, or takes it out and puts it back where its box now belongs.</summary>
    void File(ColliderProxy p)
    {
        p.UpdateBounds();
        if (p.InTree) _tree!.Update(p);
        else _tree!.AddProxy(p, active: false);
        p.InTree = true;
    }

    /// <summary>
    /// A registered collider's pose changed: file it again. Every move re-files, as a simulated body's would, so
    /// the tree keeps the same shape it always had: its shape decides which of two equal hits a ray reports, and
    /// which obstacle a sweep meets first where it brushes several.
    /// </summary>
    internal void Refile(Collider c)
    {
        if (_tree != null && c.Proxy is { InTree: true } p) File(p);
    }

    void Unregister(Collider c)
    {
        if (c is BoxCollider b) UntrackVolume(b);
        if (c.Proxy != null && _tree != null) _tree.RemoveProxy(c.Proxy);
        c.Owner = null;
        c.Proxy = null;
    }

    /// <summary>
    /// Registers colliders nobody registered yet (a scene built in code) and drops destroyed ones. Cheap when
    /// nothing changed: the scene's collider list only grows by additions and shrinks when destroyed objects
    /// are swept, so an unchanged count means there is nothing to do.
    /// </summary>
    void Reconcile()
    {
        var all = _scene.All<Collider>();
        if (all.Count == _scannedCount) return;
        bool dropped = false;
        foreach (var c in _colliders)
            if (c.GameObject.IsDestroyed) { Unregister(c); dropped = true; }
        if (dropped)
        {
            _colliders.RemoveAll(static c => c.Owner == null);
            _following.RemoveAll(static c => c.Owner == null);
            // No collider left to hear the scene unload: let the tree go now.
            if (_colliders.Count == 0) FreeWorld();
        }
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.Owner == null && !c.GameObject.IsDestroyed) Register(c);
        }
        _scannedCount = all.Count;
    }

    /// <summary>Makes the world current for a query; false when there is nothing to query.</summary>
    bool Prepare()
    {
        if (_unloaded) return false;
        Reconcile();
        OptimizeTreeIfGrown();
        return _tree != null;
    }

    /// <summary>The scene is being dropped: let the tree go. Queries afterwards find nothing.</summary>
    internal void Unload()
    {
        if (_unloaded) return;
        _unloaded = true;
        foreach (var c in _colliders) { c.Owner = null; c.Proxy = null; }
        _colliders.Clear();
        _following.Clear();
        ClearTriggerState();
        FreeWorld();
    }

    void FreeWorld()
    {
        _tree = null;
        _volumes = null;
    }

    /// <summary>
    /// Moves the bodies of colliders on non-static objects whose transform changed since the last call.
    /// An object that did not move costs one pose comparison; static objects cost nothing.
    /// </summary>
    internal void SyncMovedColliders()
    {
        if (!Prepare()) return;
        var list = _following;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.GameObject.IsDestroyed) continue;
            bool moved = c.SyncPose(force: false);
            if (c is BoxCollider b)
            {
                // A moving box may be made a trigger volume while the game runs.
                if (b.Volume != null) { if (moved) MoveVolume(b); }
                else if (b.IsTrigger) TrackVolume(b);
            }
        }
    }

    static Collider? ColliderOf(IDynamicTreeProxy? proxy) => (proxy as ColliderProxy)?.Collider;

    static bool OnLayer(GameObject go, int mask) => go.Layer is >= 0 and < 32 && (mask & (1 << go.Layer)) != 0;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- ray casts ----------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider hit by the ray within <paramref name="maxDistance"/>, on a layer in
    /// <paramref name="layerMask"/>. Never hit: objects on layer 2, trigger volumes, colliders switched off
    /// or on inactive objects, and <paramref name="ignore"/> (the caster's own body). A ray that starts inside
    /// a collider does not hit that collider — an eye inside its own body, or a camera grazing a wall, sees
    /// out of it. <paramref name="hit"/> is empty after a miss. A zero direction or a distance of zero or less
    /// misses; non-finite input is an error.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = AllLayers, Collider? ignore = null)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance))
            throw new ArgumentException($"ray from {origin} along {direction} for {maxDistance} is not finite");
        if (!(maxDistance > 0)) return false;
        float len = direction.Length();
        if (len < 1e-12f || !Prepare()) return false;
        var dir = direction / len;

        _rayMask = layerMask & ~(1 << IgnoreRaycastLayer);
        _rayIgnore = ignore;
        var tree = _tree!;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin, dir, _rayPre, _rayPost, out proxy, out normal, out lambda)
            : tree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        _rayIgnore = null;
        var c = found ? ColliderOf(proxy) : null;
        if (c == null) return false;

        Vector3 n = normal;
        float nl = n.Length();
        hit.Collider = c;
        hit.GameObject = c.GameObject;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = nl > 0 ? n / nl : Vector3.Zero;
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy)
    {
        var c = ColliderOf(proxy);
        return c != null && c != _rayIgnore && !c.IsTrigger && OnLayer(c.GameObject, _rayMask) && c.IsActiveAndEnabled;
    }

    // Jitter reports a ray that starts inside a shape as a hit at lambda 0 with a zero normal: skip that shape.
    static bool RayPost(DynamicTree.RayCastResult r) => r.Lambda > 0 || r.Normal.LengthSquared() > 0;
}
