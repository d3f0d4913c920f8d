using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// What the two hunters share: their agent and walk, the patrol over their own points, the shut doors they
/// run into, the stun after a shot and being put in their place. The fields keep the names each hunter's
/// scene data and scripts give them (<c>hexla.walkSpeed</c>, <c>grandpa.point</c>); what differs, from how
/// many points they need to what a stun shows, each hunter says for itself.
/// </summary>
public abstract class Hunter : Component
{
    // Both taken from the hunter's own object when the scene starts.
    [Optional] public NavAgent? agent;
    [Optional] public AnimationController? Anim;
    /// <summary>Master switch: the hunter patrols and hunts only while it is true.</summary>
    public bool IsActive;
    /// <summary>The hunter's eyes found the player.</summary>
    public bool seeYou;
    /// <summary>The hunter lies stunned after a shot.</summary>
    public bool killed;
    /// <summary>Agent speed on the patrol.</summary>
    [Range(0, 1000)] public float walkSpeed = 1f;
    /// <summary>The hunter's distance to the player (only she keeps it up to date).</summary>
    public float Dis;
    public player _Player = null!;
    /// <summary>The hunter's current speed as a fraction of the agent's speed.</summary>
    public float speed;
    /// <summary>The point the hunter turns to (only he uses it).</summary>
    public Vector3 lookp;
    /// <summary>The point of the player the hunter hunts: at the player's feet, as the hunter's are.</summary>
    public Transform playerPoss = null!;
    /// <summary>The patrol points; each hunter needs <see cref="PatrolPoints"/> of them.</summary>
    public Transform[] point = [];
    public SoundSource auStep = null!;

    /// <summary>An attack may start; false while one runs.</summary>
    protected bool canAttak = true;
    /// <summary>The patrol point chosen last.</summary>
    protected int rand;

    /// <summary>Seconds a hunter lies stunned after a shot.</summary>
    const float StunSeconds = 45f;

    /// <summary>How many of <see cref="point"/> the patrol draws from.</summary>
    protected abstract int PatrolPoints { get; }
    /// <summary>"she" or "he", for the scene data's errors.</summary>
    protected abstract string Pronoun { get; }

    public override void OnLoaded()
    {
        string their = Pronoun == "she" ? "her" : "his";
        if (point.Length < PatrolPoints) throw new SceneDataException($"point holds {point.Length} patrol points; {Pronoun} needs at least {PatrolPoints}");
        if (GetComponent<NavAgent>() == null) throw new SceneDataException($"{Pronoun} walks with a NavAgent on {their} own object, and it has none");
    }

    public override void Start()
    {
        agent = Agent;
        Anim = GetComponent<AnimationController>();
        agent.Speed = walkSpeed;
    }

    /// <summary>The hunter's agent; others may reach for it before the start has taken it (a noise or a death in the first frame, or a hunter never switched on).</summary>
    public NavAgent Agent => agent ??= GetComponent<NavAgent>() ?? throw new InvalidOperationException($"{GameObject.Path} has no NavAgent to walk with");

    /// <summary>Whether the patrol may send the hunter on now.</summary>
    protected virtual bool MayPatrol => IsActive;

    /// <summary>The next leg of the patrol once the last one is done (also before the first, so it starts once the hunter is woken).</summary>
    protected void Patrol(NavAgent nav)
    {
        if (HunterPace.AtRest(nav) && IsActive) randomPoss();
    }

    /// <summary>On to one of the hunter's points, at whatever pace the hunter has.</summary>
    protected void randomPoss()
    {
        if (!MayPatrol) return;
        rand = Random.Range(0, PatrolPoints);
        Agent.SetDestination(point[rand].Position);
    }

    /// <summary>Puts the hunter at a place at once, with no old path to walk on from there.</summary>
    public void Park(Transform at) => Agent.Warp(at.Position);

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.Tag == Openables.Door) DoorInTheWay(go);
    }

    /// <summary>The hunter ran into a house door: it opens if it is shut and this hunter may open it.</summary>
    protected abstract void DoorInTheWay(GameObject door);

    /// <summary>Shot down: the hunter falls, lies <see cref="StunSeconds"/> and gets up and goes on, whatever happened meanwhile.</summary>
    protected IEnumerator<Wait> Stunned()
    {
        StunCry();
        IsActive = false;
        killed = true;
        Agent.SetDestination(Transform.Position);
        Anim?.SetTrigger("isDeath");
        Downed();
        yield return Wait.Seconds(StunSeconds);

        Rising();
        Anim?.SetTrigger("isIdle");
        IsActive = true;
        killed = false;
    }

    /// <summary>What is heard as the shot lands.</summary>
    protected virtual void StunCry() { }
    /// <summary>What the fall shows, once the hunter lies still.</summary>
    protected virtual void Downed() { }
    /// <summary>What goes as the hunter gets up.</summary>
    protected virtual void Rising() { }
}
