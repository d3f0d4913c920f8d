using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The checks of a fair hunt, the same for the bot and for the playtester. Each finding begins with
/// <see cref="Unfair"/>:
/// <list type="bullet">
/// <item>no blow of hers lands through a wall, a window or a shut house door (every one of her rays meets one);</item>
/// <item>no chase is alive when the player wakes at the respawn;</item>
/// <item>no catch comes within <see cref="RespawnGrace"/> s of a respawn;</item>
/// <item>the hunter who catches was heard (a sound of theirs at <see cref="Audible"/> or louder), captioned or on
/// the screen within the <see cref="NoticeWindow"/> s before;</item>
/// <item>no hunter walks into a shut house door or anything laid over the grid as an obstacle.</item>
/// </list>
/// They look at the game's own state after each frame and allocate nothing once bound.
/// </summary>
public sealed partial class BotChecks
{
    public const string Unfair = "unfair: ";
    public const float RespawnGrace = 10f, NoticeWindow = 3f, Audible = 0.05f;
    /// <summary>The screen's shape the on-screen test assumes (the window's own; a wider one only sees more).</summary>
    const float Aspect = 16f / 9f;
    /// <summary>Heights above a hunter's feet tested against what stands: knee and waist.</summary>
    static readonly float[] BodyHeights = [0.3f, 0.9f];

    float _clock;
    float _respawnAt = float.NegativeInfinity;
    float _driverMovedAt = float.NegativeInfinity;
    readonly Hunter _hx = new(), _gp = new();
    BoxCollider[] _doorLeaves = [];
    Openable[] _doorRows = [];
    BoxCollider[] _obstacles = [];
    CharacterBody? _playerBody;
    IReadOnlyList<Camera> _cameras = [];

    /// <summary>What the checks keep of one hunter: the sounds that say where they are, and when they were last noticed.</summary>
    sealed class Hunter
    {
        public Component? Who;
        public SoundSource[] Sounds = [];
        public GameObject? Figure;
        public float Noticed = float.NegativeInfinity;
        public Vector3 Last;
        public bool HasLast;

        public void Bind(Component? who, GameObject? figure, IEnumerable<SoundSource?> more)
        {
            Who = who;
            Figure = figure;
            Noticed = float.NegativeInfinity;
            HasLast = false;
            var list = new List<SoundSource>();
            if (who != null) list.AddRange(who.GameObject.GetComponentsInChildren<SoundSource>());
            foreach (var s in more)
                if (s != null && !list.Contains(s)) list.Add(s);
            Sounds = list.ToArray();
        }
    }

    void BindFairness(player? p)
    {
        _clock = 0;
        _respawnAt = float.NegativeInfinity;
        _driverMovedAt = float.NegativeInfinity;
        if (p == null)
        {
            _hx.Bind(null, null, []);
            _gp.Bind(null, null, []);
            _doorLeaves = [];
            _obstacles = [];
            _playerBody = null;
            _cameras = [];
            return;
        }
        var scene = p.GameObject.Scene!;
        var hx = p._hx;
        // Her voice lines and the doors she shoves open are the player's sources; her steps and blow are hers.
        _hx.Bind(hx, hx?.hexlaObj is { Length: > 0 } f ? f[0] : null, hx == null ? [] : [p.auTars1, p.auTars2, p.auTars3, p.auSeeMe, p.auHa, p.auHxDor]);
        _gp.Bind(p._gp, p._gp?.grandpaObj is { Length: > 0 } g ? g[0] : null, []);
        var leaves = new List<BoxCollider>();
        var rows = new List<Openable>();
        foreach (var row in Openables.In(scene))
        {
            if (row.Tag != Openables.Door || row.GetComponent<BoxCollider>() is not { } leaf) continue;
            leaves.Add(leaf);
            rows.Add(row);
        }
        _doorLeaves = leaves.ToArray();
        _doorRows = rows.ToArray();
        var obstacles = new List<BoxCollider>();
        foreach (var o in scene.All<NavObstacle>())
            foreach (var bc in o.GameObject.GetComponentsInChildren<BoxCollider>())
                if (!bc.IsTrigger) obstacles.Add(bc);
        _obstacles = obstacles.ToArray();
        _playerBody = p.playerTrance?.GameObject.GetComponent<CharacterBody>();
        _cameras = scene.All<Camera>();
    }

    /// <summary>
    /// The driver put the player's body somewhere no walk leads (the bot's jump back to the start): a catch
    /// in the moments after says nothing about whether she could be heard coming, so it is not judged so.
    /// </summary>
    public void DriverMoved() => _driverMovedAt = _clock;

    /// <summary>The checks of one frame; <paramref name="began"/> and <paramref name="woke"/> say that a death scene began or handed control back in it.</summary>
    void CheckFairness(Runtime rt, player p, bool began, bool woke, Action<string> report)
    {
        _clock += rt.Time.DeltaTime;
        // Judged on what was noticed before this frame: the blow's own camera looks her in the face.
        if (began)
        {
            float since = _clock - _respawnAt;
            if (since < RespawnGrace) report($"{Unfair}caught {since:0.0} s after the respawn (none may come within {RespawnGrace:0} s)");
            var by = Catcher(p);
            if (by != null)
            {
                string who = by.Who!.GameObject.Name;
                if (_clock - by.Noticed > NoticeWindow && _clock - _driverMovedAt > NoticeWindow)
                    report($"{Unfair}caught by {who}, who was neither heard, captioned nor on the screen in the {NoticeWindow:0} s before");
                if (by == _hx && p._hx.killCam.ActiveSelf && Walled(rt.Physics, p) is { } wall)
                    report($"{Unfair}{who} struck through {wall.Path}");
            }
        }
        if (woke && p.live > 0)
        {
            if (p._hx?.seeYou == true || p._gp?.seeYou == true)
                report($"{Unfair}a chase is alive at the respawn ({(p._hx?.seeYou == true ? "hexla" : "grandpa")} sees the player)");
            _respawnAt = _clock;
        }
        Notice(rt, p, _hx);
        Notice(rt, p, _gp);
        Inside(_hx, p, report);
        Inside(_gp, p, report);
    }

    /// <summary>Who struck: her blow's camera or her figure at a bed, else his gun's flash.</summary>
    Hunter? Catcher(player p)
    {
        var hx = p._hx;
        if (hx != null && (hx.killCam.ActiveSelf || hx.hexlaF1.ActiveSelf || hx.hexlaF2.ActiveSelf)) return _hx;
        if (p._gp is { } gp && gp.gun2 != null && gp.gun2.ActiveSelf) return _gp;
        return null;
    }

    /// <summary>Marks the hunter noticed now if a sound of theirs is heard or captioned, or they are on the screen.</summary>
    void Notice(Runtime rt, player p, Hunter h)
    {
        if (h.Who == null || !h.Who.GameObject.ActiveInHierarchy) return;
        var audio = rt.Audio;
        foreach (var s in h.Sounds)
            if (s.IsPlaying && (s.EffectiveVolume >= Audible || audio.IsCaptioned(s)))
            {
                h.Noticed = _clock;
                return;
            }
        if (OnScreen(rt.Physics, h)) h.Noticed = _clock;
    }

    /// <summary>The hunter's chest lies in the view of the camera on the screen, with nothing between.</summary>
    bool OnScreen(PhysicsWorld physics, Hunter h)
    {
        if (h.Figure != null && !h.Figure.ActiveInHierarchy) return false;
        Camera? cam = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsActiveAndEnabled && (cam == null || c.Depth > cam.Depth)) cam = c;
        }
        if (cam == null) return false;
        var t = cam.Transform;
        var target = h.Who!.Transform.Position + new Vector3(0, 1.2f, 0);
        var d = target - t.Position;
        float ahead = Vector3.Dot(d, t.Forward);
        if (ahead < cam.Near || ahead > cam.Far) return false;
        float half = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad) * ahead;
        if (MathF.Abs(Vector3.Dot(d, t.Up)) > half || MathF.Abs(Vector3.Dot(d, t.Right)) > half * Aspect) return false;
        float dist = d.Length();
        return !physics.Raycast(t.Position, d / dist, dist, out var hit) || hit.GameObject!.IsWithin(h.Who.GameObject);
    }

    /// <summary>The wall, window or shut house door that every one of her rays to the player meets, or null when one gets through.</summary>
    GameObject? Walled(PhysicsWorld physics, player p)
    {
        if (_playerBody == null) return null;
        GameObject? wall = null;
        for (int i = 0; i < HunterReach.RayCount; i++)
        {
            HunterReach.Ray(p._hx.Transform.Position, _playerBody, i, out var from, out var to);
            var met = StructureBetween(physics, p, from, to);
            if (met == null) return null;
            wall ??= met;
        }
        return wall;
    }

    /// <summary>The first wall, window or shut house door on the segment, looking past everything else.</summary>
    GameObject? StructureBetween(PhysicsWorld physics, player p, Vector3 from, Vector3 to)
    {
        var d = to - from;
        float left = d.Length();
        if (left < 1e-4f) return null;
        var dir = d / left;
        for (int hop = 0; hop < 16 && left > 0; hop++)
        {
            if (!physics.Raycast(from, dir, left, out var hit, HunterReach.Mask)) return null;
            var go = hit.GameObject!;
            if (go.Layer == HunterReach.StructureLayer || ShutDoor(p, go)) return go;
            from = hit.Point + dir * 0.01f;
            left -= hit.Distance + 0.01f;
        }
        return null;
    }

    bool ShutDoor(player p, GameObject go)
    {
        for (int i = 0; i < _doorLeaves.Length; i++)
            if (_doorLeaves[i].GameObject == go) return _doorRows[i].State(p) == 1;
        return false;
    }

    /// <summary>A hunter who walked (moved this frame) into a shut house door or an obstacle as it stands.</summary>
    void Inside(Hunter h, player p, Action<string> report)
    {
        if (h.Who == null || !h.Who.GameObject.ActiveInHierarchy) return;
        var at = h.Who.Transform.Position;
        bool moved = h.HasLast && Vector3.DistanceSquared(at, h.Last) > 1e-8f;
        h.Last = at;
        h.HasLast = true;
        if (!moved) return;
        string who = h.Who.GameObject.Path;
        // A door counts once it has come to rest shut: one swinging shut may sweep through where she walks.
        for (int i = 0; i < _doorLeaves.Length; i++)
            if (_doorRows[i].State(p) == 1 && !_doorRows[i].Controller(p).IsBusy && Contains(_doorLeaves[i], at))
                Broken("in:" + who, $"{Unfair}{who} walked into the shut door {_doorLeaves[i].GameObject.Name} at {at}", report);
        for (int i = 0; i < _obstacles.Length; i++)
            if (_obstacles[i].IsActiveAndEnabled && Contains(_obstacles[i], at))
                Broken("in:" + who, $"{Unfair}{who} walked into {_obstacles[i].GameObject.Path} at {at}", report);
    }

    /// <summary>True when the box holds a point at knee or waist height above the feet.</summary>
    static bool Contains(BoxCollider box, Vector3 feet)
    {
        var t = box.Transform;
        var centre = t.TransformPoint(box.Center);
        var half = Vector3.Abs(box.Size * t.LossyScale) * 0.5f;
        var undo = Quaternion.Conjugate(t.Rotation);
        foreach (float h in BodyHeights)
        {
            var local = Vector3.Transform(feet + new Vector3(0, h, 0) - centre, undo);
            if (MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z) return true;
        }
        return false;
    }
}
