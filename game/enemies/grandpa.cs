using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// The private state below belongs to behaviour still to come; it is declared now so the class has its
// final shape. Some of it (once2) no behaviour ever uses.
#pragma warning disable CS0169, CS0414

/// <summary>
/// The old man with the shotgun. He takes part only on the hard difficulty: patrols, turns to a player he
/// sees and fires volleys. His behaviour comes with the hunters; the fields are here for the scene and the menus.
/// </summary>
public partial class grandpa : Component
{
    // Both taken from his own object when the scene starts.
    [Optional] public NavAgent? agent;
    [Optional] public AnimationController? Anim;
    /// <summary>The objects that make him visible.</summary>
    public GameObject[] grandpaObj = null!;
    public bool IsActive;
    /// <summary>Seconds between the shots of a volley.</summary>
    [Range(0, 86400)] public float ShootDely = 2f;
    public bool seeYou;
    public bool killed;
    /// <summary>Agent speed while he does not see the player.</summary>
    [Range(0, 1000)] public float walkSpeed = 1f;
    /// <summary>Agent speed while he sees the player.</summary>
    [Range(0, 1000)] public float shootSpeed;
    public float Dis;
    public player _Player = null!;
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
    bool canAttak = true;
    public RaycastHit hitGun;
    public RaycastHit hitGun2;
    /// <summary>Origins of the two aim rays, along their forward axes.</summary>
    public GameObject gunCenter = null!;
    public GameObject gunCenter2 = null!;
    public bool isTarget;
    int rand;
    bool isAttak;

    public override void OnLoaded()
    {
        if (point.Length < 13) throw new SceneDataException($"point holds {point.Length} patrol points; he needs at least 13");
    }
}
#pragma warning restore CS0169, CS0414
