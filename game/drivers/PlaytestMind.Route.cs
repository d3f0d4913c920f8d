using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// Which way out: both escapes weighed in seconds of play by what is left of each, and the cheaper taken.
public sealed partial class PlaytestMind
{
    /// <summary>The steps of the chains done this game: the very steps of the house's lists, so a step
    /// inserted on the way (a cupboard door shut and opened again) never stands for one of them.</summary>
    readonly HashSet<PlanStep> _done = new(ReferenceEqualityComparer.Instance);
    /// <summary>A step was done or a life lost since the routes were last weighed.</summary>
    bool _weighAgain;
    /// <summary>How often it has been caught this game, as the night cards told it.</summary>
    int _deaths;
    /// <summary>The seconds each escape was last judged to need from here.</summary>
    public float CarCost { get; private set; } = float.NaN;
    public float TunnelCost { get; private set; } = float.NaN;
    /// <summary>Things it found no place to reach from, however long it looked, and where they were: while
    /// they lie there their steps cannot be done.</summary>
    public Dictionary<string, Vector3> Unreachable { get; } = new(StringComparer.Ordinal);
    /// <summary>Times it changed its mind about the way out.</summary>
    public int Switches { get; private set; }

    /// <summary>The escape to take whatever the state favours ("car" or "tunnel"); null: its own choice.</summary>
    public string? ForcedRoute { get; set; }

    /// <summary>Metres a second from thing to thing: the run, less the turns, the doors and the crowded rooms.</summary>
    const float Pace = 4.5f;
    /// <summary>Switching costs what was done for the other route; only a clear saving is worth it.</summary>
    const float SwitchMargin = 25f;

    /// <summary>
    /// Once the closet is open: the escape whose remaining steps cost least from here, as this player
    /// judges it (see <see cref="RouteCost"/>). A route asked for (<see cref="ForcedRoute"/>, a walkthrough's)
    /// is taken as asked and kept.
    /// </summary>
    void ChooseRoute(Runtime rt)
    {
        _routeChosen = true;
        Weigh(rt);
        bool byCar = ForcedRoute is { } asked ? asked == "car" : CarCost < TunnelCost;
        TakeRoute(byCar);
        Trace?.Invoke($"route {Route}: car {CarCost:0} s, tunnel {TunnelCost:0} s");
    }

    /// <summary>After each step and each catch: change to the other escape when it has become clearly cheaper.</summary>
    void Reconsider(Runtime rt)
    {
        if (!_weighAgain || !_routeChosen || ForcedRoute != null || _mode != Mode.Plan) return;
        _weighAgain = false;
        // The last step of a route under way, or the hunt with the gun in hand: no turning back now.
        if (_next >= _plan.Count || Hunting) return;
        Weigh(rt);
        float mine = Route == "car" ? CarCost : TunnelCost, other = Route == "car" ? TunnelCost : CarCost;
        if (other + Math.Max(SwitchMargin, mine * 0.15f) >= mine) return;
        Switches++;
        Trace?.Invoke($"route {Route} -> {(Route == "car" ? "tunnel" : "car")}: car {CarCost:0} s, tunnel {TunnelCost:0} s");
        _plan.RemoveRange(_next, _plan.Count - _next);
        TakeRoute(Route != "car");
        ForgetUse();
    }

    void TakeRoute(bool byCar)
    {
        Route = byCar ? "car" : "tunnel";
        foreach (var s in byCar ? PlaytestHouse.Car : PlaytestHouse.Tunnel)
            if (!_done.Contains(s)) _plan.Add(s);
    }

    /// <summary>Costs both escapes from where it stands now, into <see cref="CarCost"/> and <see cref="TunnelCost"/>.</summary>
    public void Weigh(Runtime rt)
    {
        CarCost = RouteCost(rt, PlaytestHouse.Car);
        TunnelCost = RouteCost(rt, PlaytestHouse.Tunnel);
    }

    /// <summary>
    /// Seconds the steps not yet done should take from here, as a player who knows the house reckons: the
    /// walk thing to thing by the map, a moment at each, the waits the house makes, and what the hunters
    /// add: the hunt for her that the car key needs, each trip into the cellar (one stair, a dead end), each
    /// into the garage on hard (his patrol; he shoots on sight), the place she was last heard, and all of
    /// it weighing more the fewer lives are left.
    /// </summary>
    float RouteCost(Runtime rt, PlanStep[] steps)
    {
        float walk = 0, wait = 0, risk = 0;
        var at = _see.Body;
        var her = HerLately() ? HerGuess() : (Vector3?)null;
        int ahead = 0;
        foreach (var s in steps)
        {
            if (_done.Contains(s)) continue;
            ahead++;
            if (OutOfReach(rt, s.Target) || s.Item != null && OutOfReach(rt, s.Item)) risk += 1000f;
            if (s.Kind == StepKind.Take && _see.Held == s.Target) continue;
            wait += s.Kind switch
            {
                StepKind.Open or StepKind.Close => 2.5f,
                StepKind.Await => 6f,
                StepKind.Put when s.Item == "goz" => 9f,
                _ => 2f,
            };
            if (s.Kind == StepKind.Stun)
            {
                risk += HuntCost[_difficulty];
                continue;
            }
            // The key lies where she falls: the hunt's cost holds it.
            if (s.Target == "carKey" || rt.Scene.Find(s.Target) is not { } go) continue;
            var p = go.Transform.Position;
            float d = PathLength(at, p);
            walk += float.IsInfinity(d) ? Vector3.Distance(at, p) * 1.5f : d;
            if (PlaytestHouse.Below(p)) risk += CellarCost[_difficulty];
            if (_difficulty == 2 && PlaytestHouse.HisBeat(p)) risk += GarageCost;
            if (her is { } h && ahead <= 3 && Flat(p, h) < 6f) risk += 6f;
            at = p;
        }
        return walk / Pace + wait + risk * (1f + 0.25f * _deaths);
    }

    /// <summary>The hunt for her with the gun: seconds, by difficulty (she comes to a shot; on hard she runs).</summary>
    static readonly float[] HuntCost = [20f, 35f, 70f];
    /// <summary>What a step below the house adds, by difficulty: she who follows down the one stair corners the player.</summary>
    static readonly float[] CellarCost = [1.5f, 3.5f, 5f];
    /// <summary>A step on the old man's beat on hard.</summary>
    const float GarageCost = 30f;

    /// <summary>The thing lies where no place reached it from, and has not moved since.</summary>
    bool OutOfReach(Runtime rt, string name)
    {
        if (!Unreachable.TryGetValue(name, out var was)) return false;
        if (rt.Scene.Find(name) is { ActiveInHierarchy: true } go && Vector3.Distance(go.Transform.Position, was) < 0.3f) return true;
        Unreachable.Remove(name);
        return false;
    }

    /// <summary>She was seen or heard lately enough that where she is counts for the next steps.</summary>
    bool HerLately() => _see.Her.Since(_see.Now) < 15f || !float.IsInfinity(_see.StepsDistance);
}
