using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// The private state below belongs to behaviour still to come; it is declared now so the class has its
// final shape. Some of it (once2) no behaviour ever uses.
#pragma warning disable CS0169, CS0414

/// <summary>
/// The old woman: patrols between her points, hunts by sight and by noise, strikes, searches the beds and
/// can be stunned. Her behaviour comes with the hunters; the fields are here so the scene can link them
/// and the menus can tune her.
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
    public Transform playerPoss = null!;
    /// <summary>Where the car key shows while she lies stunned.</summary>
    public Transform pointCarkey = null!;
    public Transform carKeyTranc = null!;
    /// <summary>Patrol points, at least 20: 1 and 12 by the beds, 16 her place after a death, 3 the old man's.</summary>
    public Transform[] point = [];
    bool once1;
    bool once2;
    /// <summary>Her blow; the opening cutscene plays it too.</summary>
    public SoundSource auWoodAttak = null!;
    public SoundSource auStep = null!;
    bool canAttak = true;
    public Vector3 lookp;
    /// <summary>The camera of her blow.</summary>
    public GameObject killCam = null!;
    int rand;
    /// <summary>Whole seconds since the sensor last saw the player.</summary>
    public int time;
    /// <summary>Her figures at bed 1 and bed 2, shown while she drags the player out from under it.</summary>
    public GameObject hexlaF1 = null!;
    public GameObject hexlaF2 = null!;
    /// <summary>The player has taken the car key from her.</summary>
    public bool lostKey;

    /// <summary>A noise from the player (the front door, a trap, a shot): while she is about, she runs to where the player is.</summary>
    public void noise()
    {
        if (!IsActive) return;
        // Her agent is found on her object when the scene starts; a noise may come before that.
        agent ??= GetComponent<NavAgent>() ?? throw new InvalidOperationException($"{GameObject.Path} has no NavAgent to run with");
        agent.Speed = runSpeed;
        agent.SetDestination(playerPoss.Position);
    }

    public override void OnLoaded()
    {
        // Elements 1, 12 and 16 have roles of their own (the beds, her place after a death), so a short list is a mistake.
        if (point.Length < 20) throw new SceneDataException($"point holds {point.Length} patrol points; she needs at least 20");
    }
}
#pragma warning restore CS0169, CS0414
