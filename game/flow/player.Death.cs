using Hexhouse.Engine;

namespace Hexhouse;

// Caught: the death scene, one life less, the next night's card and the respawn; after the last life the
// game-over scene and a new game. One catch is one life: while a death scene plays (and through the game
// over that may follow it) no other starts, and no scripted stretch that ends meanwhile hands control back.
public partial class player
{
    /// <summary>The view from the floor where the player fell.</summary>
    public GameObject deathCam = null!;
    /// <summary>The hunters' own transforms, put back in their places after a death.</summary>
    public Transform hxTrance = null!, gpTrance = null!;
    /// <summary>The zone that wakes the hunters; armed again at each respawn.</summary>
    public GameObject trigActiveEnemy = null!;
    /// <summary>The cry when caught, and the six lines on waking for the next night.</summary>
    public SoundSource auDieWoodV = null!;
    public SoundSource auMustBeRun1 = null!, auMustBeRun2 = null!, auMustBeRun3 = null!, auMustBeRun4 = null!, auMustBeRun5 = null!, auMustBeRun6 = null!;
    /// <summary>The game-over scene: the two by the coffin, its camera, its sound, the flash of blood and the words.</summary>
    public GameObject GOdemoHexla = null!, GOdemoGrandpa = null!, camGO = null!;
    public SoundSource auGameOverDemo = null!;
    public GameObject bloodFlash = null!;
    public GameObject gameOvertxtUI = null!;

    /// <summary>From a catch until control comes back, and from the last catch until the new game.</summary>
    bool _inDeathScene;

    /// <summary>True while a death scene plays, and from the last catch on until the game scene reloads.</summary>
    public bool DeathSceneRuns => _inDeathScene;

    /// <summary>
    /// How every scripted stretch (the opening, the car check, the cell lock, leaving a bed) hands control
    /// back: free play again, unless a death scene has the player, which gives control back itself.
    /// </summary>
    public void GiveControlBack()
    {
        if (!_inDeathScene) canGame = true;
    }

    /// <summary>The death scene, 7 s from the catch to the respawn. A catch while one plays starts nothing.</summary>
    public IEnumerator<Wait> death()
    {
        if (_inDeathScene) yield break;
        _inDeathScene = true;
        canGame = false;
        if (live > 0) live -= 1;
        _hx.IsActive = false;
        _gp.IsActive = false;
        drop();
        // Caught under a bed: out from under it, so the death is seen from the floor where the player fell.
        LeaveTheBeds();
        yield return Wait.Seconds(0.5f);

        auDieWoodV.Play();
        deathCam.SetActive(true);
        // Her place is her 16th point; his is her 3rd (not one of his own).
        _hx.Park(_hx.point[16]);
        _gp.Park(_hx.point[3]);
        EndChases();
        yield return Wait.Seconds(1.5f);

        bloodlyUI.SetActive(true);
        yield return Wait.Seconds(2);

        _hx.hexlaF1.SetActive(false);
        _hx.hexlaF2.SetActive(false);
        bloodlyUI.SetActive(false);
        liveUI.SetActive(true);
        if (NightCard(live) is { } card)
        {
            hideallnightlivetxt();
            card.SetActive(true);
        }
        else if (live == 0)
        {
            hideallnightlivetxt();
            StartSequence("gameOverDemo");
        }
        yield return Wait.Seconds(3);

        playerTrance.Position = pointPlRes.Position;
        FaceTheRespawn();
        // The respawn is no hiding place: the player wakes in their own view and in plain sight, whatever
        // bed or wardrobe they were caught in.
        LeaveTheBeds();
        isHide = false;
        liveUI.SetActive(false);
        deathCam.SetActive(false);
        // Their eyes kept looking while the player lay where they fell: what they saw then is no chase.
        EndChases();
        if (live != 0)
        {
            _inDeathScene = false;
            canGame = true;
            WakeLine(Random.Range(0, 6)).Play();
        }
        _hx.unhideHexla();
        trigActiveEnemy.SetActive(true);
        if (_fps.playerIsCrouch) _fps.Stand();
    }

    /// <summary>
    /// A death ends every chase: neither hunter has seen the player, her sight clock is back at 0 and she
    /// walks again, so after the respawn she hunts only what she sees afresh.
    /// </summary>
    void EndChases()
    {
        _hx.seeYou = false;
        _hx.time = 0;
        _hx.Agent.Speed = _hx.walkSpeed;
        _gp.seeYou = false;
    }

    /// <summary>
    /// The player wakes facing the way the respawn point faces, looking level, whatever way they fell: the
    /// house gives a sight of where to go, not of the wall they were struck against.
    /// </summary>
    void FaceTheRespawn()
    {
        var f = pointPlRes.Forward;
        if (f.X * f.X + f.Z * f.Z < 1e-6f) return;
        playerTrance.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(f.X, f.Z));
        _fps.rotationX = 0;
        _fps.playerCamera.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    /// <summary>The card of the night that begins with this many lives left; none for 0 (or any other count).</summary>
    GameObject? NightCard(int lives) => lives switch
    {
        4 => night2,
        3 => night3,
        2 => night4,
        1 => night5,
        _ => null,
    };

    SoundSource WakeLine(int draw) => draw switch
    {
        0 => auMustBeRun1,
        1 => auMustBeRun2,
        2 => auMustBeRun3,
        3 => auMustBeRun4,
        4 => auMustBeRun5,
        _ => auMustBeRun6,
    };

    /// <summary>The game-over scene (13 s, from 4 s after the last catch): the two by the coffin, the blade, the words, then a new game.</summary>
    public IEnumerator<Wait> gameOverDemo()
    {
        canGame = false;
        ballFake.SetActive(false);
        fuse2.SetActive(false);
        ballHalf.SetActive(false);
        GOdemoHexla.SetActive(true);
        GOdemoGrandpa.SetActive(true);
        camGO.SetActive(true);
        // The guillotine as it stood before the ball was cut.
        tig1.SetActive(true);
        tig2.SetActive(false);
        yield return Wait.Seconds(1);

        auGameOverDemo.Play();
        yield return Wait.Seconds(7);

        bloodFlash.SetActive(true);
        auGiutin.Play();
        bloodlyUI.SetActive(true);
        auScry1.Play();
        yield return Wait.Seconds(2);

        gameOvertxtUI.SetActive(true);
        yield return Wait.Seconds(3);

        SceneManager.LoadScene(0);
    }
}
