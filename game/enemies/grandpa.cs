using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// once1 and once2 are part of his shape in the scene data, though nothing he does reads them.
#pragma warning disable CS0169, CS0414

/// <summary>
/// The old man with the shotgun. He takes part only on the hard difficulty: he patrols between his points,
/// and when his eyes find the player he turns to them and fires a volley of three shots. This file holds
/// his fields, his start and his frame; the volley, the aim, the doors he runs into and his stun are in
/// grandpa.Shoot.cs.
/// </summary>
public partial class grandpa : Hunter
{
    /// <summary>The objects that make him visible.</summary>
    public GameObject[] grandpaObj = null!;
    /// <summary>Seconds between the shots of a volley.</summary>
    [Range(0, 86400)] public float ShootDely = 2f;
    /// <summary>Agent speed while he sees the player (0: he stands and shoots).</summary>
    [Range(0, 1000)] public float shootSpeed;
    /// <summary>The muzzle flash.</summary>
    public ParticleEffect gunEff = null!;
    bool once1;
    bool once2;
    public SoundSource auShoot = null!;
    /// <summary>The gun as normally shown, and as shown for half a second at each shot.</summary>
    public GameObject gun1 = null!;
    public GameObject gun2 = null!;
    public RaycastHit hitGun;
    public RaycastHit hitGun2;
    /// <summary>Origins of the two aim rays, along their forward axes.</summary>
    public GameObject gunCenter = null!;
    public GameObject gunCenter2 = null!;
    /// <summary>An aim ray found the player for the shot under way.</summary>
    public bool isTarget;
    /// <summary>A volley is under way: no new patrol point meanwhile.</summary>
    bool isAttak;

    /// <summary>A volley is under way (from its first shot until 2 s after its third).</summary>
    public bool Shooting => isAttak;

    protected override int PatrolPoints => 13;
    protected override string Pronoun => "he";
    /// <summary>No new patrol point while a volley is under way.</summary>
    protected override bool MayPatrol => IsActive && !isAttak;

    public override void Update()
    {
        var nav = Agent;
        Patrol(nav);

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

    /// <summary>Shows every object that makes him visible, in order. Nothing in the game calls it; scene data may.</summary>
    public void unhideGrandpa()
    {
        foreach (var o in grandpaObj) o.SetActive(true);
    }
}
#pragma warning restore CS0169, CS0414
