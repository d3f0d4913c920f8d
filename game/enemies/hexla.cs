using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// once2 is part of her shape in the scene data, though nothing she does reads it.
#pragma warning disable CS0169, CS0414

/// <summary>
/// The old woman: patrols between her points, hunts by sight and by noise, strikes, searches the beds and
/// can be stunned. This file holds her fields, her start and her frame; the hunt (patrol, noise, chase)
/// and the violence (blow, beds, stun) are partial files of their own.
/// </summary>
public partial class hexla : Hunter
{
    /// <summary>The objects that make her visible; hidden during an under-bed kill.</summary>
    public GameObject[] hexlaObj = null!;
    /// <summary>One chance in this many of the periodic walk to the player (a whole number).</summary>
    public float chanceToFindPlayer = 20f;
    /// <summary>Whole seconds a chase lasts after the sensor last saw the player.</summary>
    [Range(0, 86400)] public int followLong = 10;
    [Range(0, 1000)] public float runSpeed = 3f;
    public int chanceToFineUnderBed = 2;
    public int chanceToGoBedRoom = 4;
    /// <summary>The car key she carries; shown only while she lies stunned.</summary>
    public GameObject carKey = null!;
    /// <summary>Where the car key shows while she lies stunned.</summary>
    public Transform pointCarkey = null!;
    public Transform carKeyTranc = null!;
    /// <summary>True for 30 s after a sighting line was chosen: she taunts at most that often.</summary>
    bool once1;
    bool once2;
    /// <summary>Her blow; the opening cutscene plays it too.</summary>
    public SoundSource auWoodAttak = null!;
    /// <summary>The camera of her blow.</summary>
    public GameObject killCam = null!;
    /// <summary>Whole seconds since the sensor last saw the player.</summary>
    public int time;
    /// <summary>Her figures at bed 1 and bed 2, shown while she drags the player out from under it.</summary>
    public GameObject hexlaF1 = null!;
    public GameObject hexlaF2 = null!;
    /// <summary>The player has taken the car key from her.</summary>
    public bool lostKey;

    /// <summary>Within this distance of the player she has reached them.</summary>
    public const float Reach = 1f;

    // Of her patrol points 1 and 12 lie by the beds, 16 is her place after a death and 3 the old man's, so a
    // short list is a mistake.
    protected override int PatrolPoints => 20;
    protected override string Pronoun => "she";

    public override void OnLoaded()
    {
        base.OnLoaded();
        if (GetComponent<AnimationController>() == null) throw new SceneDataException("her walk and blows play on an AnimationController on her own object, and it has none");
    }

    public override void Start()
    {
        base.Start();
        StartSequence("moveToPlayerPosswithRand");
        StartSequence("seeFallow");
        StartSequence("moveToPlayerPosswithRandIfUnderBed");
        StartSequence("followTime");
    }

    public override void Update()
    {
        var nav = Agent;
        Patrol(nav);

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
