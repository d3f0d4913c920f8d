using System.Globalization;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The controller of the game scene: holds the links to everything the game logic touches and the state of
/// one game. Its operations are spread over the subsystem folders (flow, avatar, house) as partial files.
/// </summary>
public partial class player : Component
{
    // Links to the other components.
    public FPSController _fps = null!;
    public hexla _hx = null!;
    public grandpa _gp = null!;
    public helen _helen = null!;
    /// <summary>The player's camera, origin of the aim ray.</summary>
    public Camera cam = null!;

    // Game-flow state.
    public bool canGame;
    public int live = 5;
    public bool IPushStartToGame;

    // Fields whose creation value is not zero, false or empty.
    public bool canShoot = true;
    public bool handIsEmpty = true;
    public bool isLockCell = true;

    public int ammo;
    public Label ammoText = null!;
    /// <summary>The held object, or the empty placeholder.</summary>
    public GameObject handObj = null!;
    public GameObject mptyObj = null!;
    public Transform handPos = null!;
    public GameObject btnDrop = null!;
    public GameObject inGameUI = null!;
    /// <summary>The ammunition count and its icon: shown while the shotgun is held or a cartridge is carried.</summary>
    public GameObject ammoUI = null!;
    public GameObject grandpaObj = null!;
    public SoundSource auScry1 = null!, auScry3 = null!, auScry8 = null!;

    public override void Start()
    {
        Controls.Ensure(Input.Actions);
        // The game starts at low quality unless it was launched at another, which the menu then shows.
        var launch = Runtime.Launch;
        Application.QualityLevel = launch.Quality ?? 1;
        if (launch.Quality != null) ShowQuality(Application.QualityLevel);
        ammoText.Text = ammo.ToString(CultureInfo.InvariantCulture);
        closeAllDorToStart();
        StartSequence("randMusic");
        Application.SleepTimeout = SleepTimeout.NeverSleep;
        StartSequence(disableGranpaInFirst());
    }

    public override void Update()
    {
        // The keys stand for the hand and drop buttons, which only free play shows, and which the
        // pause panel covers.
        if (canGame && Time.TimeScale > 0)
        {
            if (Input.GetButtonDown(Controls.Use)) myClickAction();
            if (Input.GetButtonUp(Controls.Drop)) drop();
        }
        MouseFire(canGame && Time.TimeScale > 0);
        handObj.Transform.Position = handPos.Position;
        btnDrop.SetActive(!handIsEmpty);
        inGameUI.SetActive(canGame);
        ammoUI.SetActive(onHand == ShotgunCode || ammo > 0);
        show_btn_hand();
        PauseWhenFocusLost();
    }

    /// <summary>The scary-sound loop: one of three stings every 50 s for as long as the scene lives.</summary>
    public IEnumerator<Wait> randMusic()
    {
        yield return Wait.Seconds(50);
        switch (Random.Range(0, 3))
        {
            case 0: auScry1.Play(); break;
            case 1: auScry3.Play(); break;
            case 2: auScry8.Play(); break;
        }
        StartSequence("randMusic");
    }

    /// <summary>The old man leaves the house at every load; only the hard difficulty brings him back.</summary>
    public IEnumerator<Wait> disableGranpaInFirst()
    {
        yield return Wait.Seconds(0.2f);
        grandpaObj.SetActive(false);
        GrandpaSentAway = true;
        if (Runtime.Launch.Difficulty is int difficulty) ChosenDifficulty.Choose(this, difficulty);
    }

    /// <summary>The start has sent the old man away: from here on a choice of difficulty sticks.</summary>
    public bool GrandpaSentAway { get; private set; }
}
