using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse.Bench;

/// <summary>
/// A chase across the house for the frame figure: on hard, the player runs a loop (the hall, the corridor,
/// the garage through door 9, the yard through door 10, in at the front door and back to the hall) a
/// little faster than she runs, and the old woman, woken and shown the player, runs after them on her
/// own agent, eyes and chase clock; the old man, awake by the garage, fires at the player he sees. Nothing of hers is driven from here after the start: a frame costs
/// what it costs in the game.
/// </summary>
sealed class Chase
{
    /// <summary>The loop's turning points; the path between them is the grid's own.</summary>
    static readonly Vector3[] Route =
    [
        new(-2.5f, 0, 2.0f), new(-2.5f, 0, 6.3f), new(8.0f, 0, 6.3f), new(11.5f, -0.18f, 5.0f), new(14.7f, -0.18f, 1.0f),
        new(14.7f, -0.18f, -1.5f), new(2.0f, -0.18f, -3.0f), new(-2.5f, -0.18f, -1.2f),
    ];
    /// <summary>Faster than her run on hard (3 m/s), so she stays on the player's heels without catching them.</summary>
    const float PlayerSpeed = 3.6f;
    /// <summary>How far behind the player she starts, along the loop.</summary>
    const float HerStart = 6f;

    readonly List<Vector3> _loop = new();
    float _length, _along;
    player _p = null!;
    hexla _hx = null!;

    /// <summary>Frames in which she was chasing (her sight still counting), death scenes begun, and the old man's volleys, since <see cref="Reset"/>.</summary>
    public int ChasingFrames, Catches, Volleys;
    bool _wasDying, _wasShooting;

    public void Begin(Runtime rt)
    {
        var scene = rt.Scene;
        _p = scene.First<player>() ?? throw new InvalidOperationException("the game scene has no player component");
        _hx = _p._hx;
        // Hard: the menu's own handler, as the drop-down calls it; he takes part.
        _p.diff_DropDown(2);
        BuildLoop(scene.Navigation);
        _along = HerStart + 1f;
        Place(_along);
        _hx.agent!.Warp(At(_along - HerStart));
        _hx.IsActive = true;
        _hx.seeYou = true;
        _hx.time = 0;
        _hx.noise();
    }

    /// <summary>
    /// Hunters beyond the house's two (the bench's copies) start spread evenly round the loop ahead of her, so they
    /// meet the runner across the house rather than in a knot where the originals stand.
    /// </summary>
    public void SpreadOthers(Runtime rt)
    {
        var others = new List<NavAgent>();
        foreach (var c in rt.Scene.Components)
            if (c is hexla or grandpa && c != _hx && c != _p._gp && c.GetComponent<NavAgent>() is { } a) others.Add(a);
        for (int i = 0; i < others.Count; i++)
            others[i].Warp(At(_along + 4f + (i + 1) * (_length - 8f) / (others.Count + 1)));
    }

    void BuildLoop(NavGrid nav)
    {
        _loop.Clear();
        var leg = new List<Vector3>();
        for (int i = 0; i < Route.Length; i++)
        {
            var from = Route[i];
            var to = Route[(i + 1) % Route.Length];
            if (!nav.FindPath(from, to, leg, 0.35f))
                throw new InvalidOperationException($"the chase's loop has no way from {from} to {to}");
            for (int k = _loop.Count == 0 ? 0 : 1; k < leg.Count; k++) _loop.Add(leg[k]);
        }
        _length = 0;
        for (int i = 0; i < _loop.Count; i++) _length += Vector3.Distance(_loop[i], _loop[(i + 1) % _loop.Count]);
    }

    Vector3 At(float along)
    {
        float d = ((along % _length) + _length) % _length;
        for (int i = 0; i < _loop.Count; i++)
        {
            var a = _loop[i];
            var b = _loop[(i + 1) % _loop.Count];
            float seg = Vector3.Distance(a, b);
            if (d <= seg) return seg > 0 ? Vector3.Lerp(a, b, d / seg) : a;
            d -= seg;
        }
        return _loop[0];
    }

    /// <summary>The player's body stands at that point of the loop, its eyes ahead.</summary>
    void Place(float along)
    {
        var feet = At(along);
        var ahead = At(along + 1f) - feet;
        _p.playerTrance.Position = feet + new Vector3(0, 0.92f, 0);
        if (ahead.X * ahead.X + ahead.Z * ahead.Z > 1e-6f)
            _p.playerTrance.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ahead.X, ahead.Z));
    }

    /// <summary>Before a frame: the player a step further round the loop.</summary>
    public void Step(float dt)
    {
        _along += PlayerSpeed * dt;
        Place(_along);
    }

    /// <summary>After a frame: what she was doing.</summary>
    public void Count()
    {
        if (_hx.seeYou) ChasingFrames++;
        bool dying = _p.DeathSceneRuns;
        if (dying && !_wasDying) Catches++;
        _wasDying = dying;
        bool shooting = _p._gp.Shooting;
        if (shooting && !_wasShooting) Volleys++;
        _wasShooting = shooting;
    }

    public void Reset() => ChasingFrames = Catches = Volleys = 0;
}
