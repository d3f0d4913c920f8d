using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// lookp and once2 are part of her shape in the scene data, though nothing she does reads them.
#pragma warning disable CS0169, CS0414

/// <summary>
/// The old woman: patrols between her points, hunts by sight and by noise, strikes, searches the beds and
/// can be stunned. This file holds her fields, her start and her frame; the hunt (patrol, noise, chase)
/// and the violence (blow, beds, stun) are partial files of their own.
/// </summary>
public partial class hexla : Component
{
    // Both taken from her own object when the scene starts.
    [Optional] public NavAgent? agent;
    [Optional] public AnimationController? Anim;
    /// <summary>The objects that make her visible; hidden during an under-bed kill.</summary>
    public GameObject[] hexlaObj = null!;
    /// <summary>Master switch: she patrols, hears noises and hunts only while it is true.</summary>
    public bool IsActive;
    /// <summary>One chance in this many of the periodic walk to the player (a whole number).</summary>
    public float chanceToFindPlayer = 20f;
    public bool seeYou;
    public bool killed;
    /// <summary>Whole seconds a chase lasts after the sensor last saw the player.</summary>
    [Range(0, 86400)] public int followLong = 10;
    [Range(0, 1000)] public float walkSpeed = 1f;
    [Range(0, 1000)] public float runSpeed = 3f;
    /// <summary>Her distance to the player, recomputed every frame.</summary>
    public float Dis;
    public player _Player = null!;
    /// <summary>Her current speed as a fraction of the agent's speed.</summary>
    public float speed;
    public int chanceToFineUnderBed = 2;
    public int chanceToGoBedRoom = 4;
    /// <summary>The car key she carries; shown only while she lies stunned.</summary>
    public GameObject carKey = null!;
    /// <summary>The point of the player she hunts and measures her reach to: at the player's feet, as hers are.</summary>
    public Transform playerPoss = null!;
    /// <summary>Where the car key shows while she lies stunned.</summary>
    public Transform pointCarkey = null!;
    public Transform carKeyTranc = null!;
    /// <summary>Patrol points, at least 20: 1 and 12 by the beds, 16 her place after a death, 3 the old man's.</summary>
    public Transform[] point = [];
    /// <summary>True for 30 s after a sighting line was chosen: she taunts at most that often.</summary>
    bool once1;
    bool once2;
    /// <summary>Her blow; the opening cutscene plays it too.</summary>
    public SoundSource auWoodAttak = null!;
    public SoundSource auStep = null!;
    /// <summary>A blow may start; false while one runs.</summary>
    bool canAttak = true;
    public Vector3 lookp;
    /// <summary>The camera of her blow.</summary>
    public GameObject killCam = null!;
    /// <summary>The patrol point chosen last.</summary>
    int rand;
    /// <summary>Whole seconds since the sensor last saw the player.</summary>
    public int time;
    /// <summary>Her figures at bed 1 and bed 2, shown while she drags the player out from under it.</summary>
    public GameObject hexlaF1 = null!;
    public GameObject hexlaF2 = null!;
    /// <summary>The player has taken the car key from her.</summary>
    public bool lostKey;

    /// <summary>Within this distance of the player she has reached them.</summary>
    public const float Reach = 1f;

    public override void OnLoaded()
    {
        // Elements 1, 12 and 16 have roles of their own (the beds, her place after a death), so a short list is a mistake.
        if (point.Length < 20) throw new SceneDataException($"point holds {point.Length} patrol points; she needs at least 20");
        if (GetComponent<NavAgent>() == null) throw new SceneDataException("she walks with a NavAgent on her own object, and it has none");
        if (GetComponent<AnimationController>() == null) throw new SceneDataException("her walk and blows play on an AnimationController on her own object, and it has none");
    }

    public override void Start()
    {
        agent = Agent;
        Anim = GetComponent<AnimationController>();
        agent.Speed = walkSpeed;
        StartSequence("moveToPlayerPosswithRand");
        StartSequence("seeFallow");
        StartSequence("moveToPlayerPosswithRandIfUnderBed");
        StartSequence("followTime");
    }

    /// <summary>Her agent; others may reach for it before her start has taken it (a noise or a death in the first frame).</summary>
    public NavAgent Agent => agent ??= GetComponent<NavAgent>() ?? throw new InvalidOperationException($"{GameObject.Path} has no NavAgent to walk with");

    public override void Update()
    {
        var nav = Agent;
        // Also true before her first leg, so this starts it once she is woken.
        if (HunterPace.AtRest(nav) && IsActive) randomPoss();

        Dis = Vector3.Distance(Transform.Position, playerPoss.Position);
        // A player whose death scene is already playing is not caught again: one catch, one life. Within
        // her reach she still has to get her club to the body: not through a wall, a window or a shut door.
        if (Dis < Reach && !_Player.hideUB1 && !_Player.hideUB2 && !killed && !_Player.DeathSceneRuns && CanStrike())
        {
            nav.SetDestination(Transform.Position);
            if (canAttak)
            {
                StartSequence(attak());
                canAttak = false;
            }
        }

        // Faster than her walk is a run, and her steps say so.
        speed = HunterPace.Follow(nav, Anim, auStep, running: nav.Speed > walkSpeed);
    }

    GameObject[]? _wardrobes;
    CharacterBody? _body;

    /// <summary>Her club meets the player's body (see <see cref="HunterReach"/>); a scene with no body to strike has nothing in the way.</summary>
    bool CanStrike()
    {
        _body ??= _Player.playerTrance?.GameObject.GetComponent<CharacterBody>();
        if (_body == null) return true;
        _wardrobes ??= HunterReach.Wardrobes(GameObject.Scene!);
        return HunterReach.CanStrike(Physics, Transform.Position, _body, _wardrobes);
    }
}
#pragma warning restore CS0169, CS0414
