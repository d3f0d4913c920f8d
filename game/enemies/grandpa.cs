using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// Dis, once1 and once2 are part of his shape in the scene data, though nothing he does reads them.
#pragma warning disable CS0169, CS0414

/// <summary>
/// The old man with the shotgun. He takes part only on the hard difficulty: he patrols between his points,
/// and when his eyes find the player he turns to them and fires a volley of three shots. This file holds
/// his fields, his start and his frame; the volley, the aim, the doors he runs into and his stun are in
/// grandpa.Shoot.cs.
/// </summary>
public partial class grandpa : Component
{
    // Both taken from his own object when the scene starts.
    [Optional] public NavAgent? agent;
    [Optional] public AnimationController? Anim;
    /// <summary>The objects that make him visible.</summary>
    public GameObject[] grandpaObj = null!;
    /// <summary>Master switch: he patrols and shoots only while it is true.</summary>
    public bool IsActive;
    /// <summary>Seconds between the shots of a volley.</summary>
    [Range(0, 86400)] public float ShootDely = 2f;
    /// <summary>His eyes found the player; he clears it himself at the end of a volley.</summary>
    public bool seeYou;
    /// <summary>He lies stunned after a shot.</summary>
    public bool killed;
    /// <summary>Agent speed while he does not see the player.</summary>
    [Range(0, 1000)] public float walkSpeed = 1f;
    /// <summary>Agent speed while he sees the player (0: he stands and shoots).</summary>
    [Range(0, 1000)] public float shootSpeed;
    public float Dis;
    public player _Player = null!;
    /// <summary>His current speed as a fraction of the agent's speed.</summary>
    public float speed;
    /// <summary>The point he turns to: the player's horizontal position at his own height.</summary>
    public Vector3 lookp;
    /// <summary>The muzzle flash.</summary>
    public ParticleEffect gunEff = null!;
    public Transform playerPoss = null!;
    /// <summary>His patrol points, at least 13.</summary>
    public Transform[] point = [];
    bool once1;
    bool once2;
    public SoundSource auShoot = null!;
    public SoundSource auStep = null!;
    /// <summary>The gun as normally shown, and as shown for half a second at each shot.</summary>
    public GameObject gun1 = null!;
    public GameObject gun2 = null!;
    /// <summary>A volley may start; false while one runs.</summary>
    bool canAttak = true;
    public RaycastHit hitGun;
    public RaycastHit hitGun2;
    /// <summary>Origins of the two aim rays, along their forward axes.</summary>
    public GameObject gunCenter = null!;
    public GameObject gunCenter2 = null!;
    /// <summary>An aim ray found the player for the shot under way.</summary>
    public bool isTarget;
    /// <summary>The patrol point chosen last.</summary>
    int rand;
    /// <summary>A volley is under way: no new patrol point meanwhile.</summary>
    bool isAttak;

    public override void OnLoaded()
    {
        if (point.Length < 13) throw new SceneDataException($"point holds {point.Length} patrol points; he needs at least 13");
        if (GetComponent<NavAgent>() == null) throw new SceneDataException("he walks with a NavAgent on his own object, and it has none");
    }

    public override void Start()
    {
        agent = Agent;
        Anim = GetComponent<AnimationController>();
        agent.Speed = walkSpeed;
    }

    /// <summary>His agent; the death scene parks him even when his object was never switched on to start.</summary>
    public NavAgent Agent => agent ??= GetComponent<NavAgent>() ?? throw new InvalidOperationException($"{GameObject.Path} has no NavAgent to walk with");

    /// <summary>A volley is under way (from its first shot until 2 s after its third).</summary>
    public bool Shooting => isAttak;

    public override void Update()
    {
        var nav = Agent;
        // Also true before his first leg, so this starts it once he is woken.
        if (HunterPace.AtRest(nav) && IsActive) randomPoss();

        var me = Transform.Position;
        var target = playerPoss.Position;
        lookp = new Vector3(target.X, me.Y, target.Z);

        if (seeYou && !killed && canAttak && IsActive)
        {
            FaceThePlayer();
            StartSequence(shootDelay());
            canAttak = false;
        }

        speed = HunterPace.Follow(nav, Anim, auStep);
        // Whatever IsActive says: he slows to his aiming pace as soon as he has seen the player.
        nav.Speed = seeYou ? shootSpeed : walkSpeed;
    }

    /// <summary>A turn about the vertical only: lookp lies at his own height.</summary>
    void FaceThePlayer()
    {
        if (Vector3.DistanceSquared(lookp, Transform.Position) > 1e-8f) Transform.LookAt(lookp);
    }

    /// <summary>On to one of his thirteen points, unless he is not about or a volley is under way.</summary>
    void randomPoss()
    {
        if (!IsActive || isAttak) return;
        rand = Random.Range(0, 13);
        Agent.SetDestination(point[rand].Position);
    }

    /// <summary>Shows every object that makes him visible, in order. Nothing in the game calls it; scene data may.</summary>
    public void unhideGrandpa()
    {
        foreach (var o in grandpaObj) o.SetActive(true);
    }
}
#pragma warning restore CS0169, CS0414
