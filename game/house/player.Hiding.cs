using Hexhouse.Engine;

namespace Hexhouse;

// Under the beds. The player slides under from the bed's zone: the view becomes the bed's camera and the
// one control left is the leave button. The old woman's catch spares a player under a bed; her search of
// the beds and her kill there pull the player out from under it.
public partial class player
{
    /// <summary>The player lies under bed 1 / bed 2.</summary>
    public bool hideUB1, hideUB2;
    /// <summary>The views from under the beds, their leave buttons, and the zones in front of them.</summary>
    public GameObject camUnderBed1 = null!, camUnderBed2 = null!;
    public GameObject btnUnhideBed = null!, btnUnhideBed2 = null!;
    public GameObject hideTB1 = null!, hideTB2 = null!;
    /// <summary>Getting under a bed and out again.</summary>
    public SoundSource auHide = null!;
    /// <summary>What the player may whisper under bed 1, the old couple's bed.</summary>
    public SoundSource auDecilHome = null!;

    public void BtnHide1() => hideUnderBed1();

    public void BtnHide2() => hideUnderBed2();

    void hideUnderBed1()
    {
        SlideUnder(hideTB1, btnHide1, camUnderBed1, btnUnhideBed, ref hideUB1);
        // One hiding in four.
        if (Random.Range(0, 4) == 2) auDecilHome.Play();
        // She saw where the player went, and comes for them unless she lies stunned (her sight of them
        // outlasts the stun, since only her chase tick, which sleeps while she lies, ends it).
        if (SheFollowsUnderTheBed) _hx.StartSequence("killWithSnake");
    }

    void hideUnderBed2()
    {
        SlideUnder(hideTB2, btnHide2, camUnderBed2, btnUnhideBed2, ref hideUB2);
        if (SheFollowsUnderTheBed) _hx.StartSequence("killWithSnake2");
    }

    bool SheFollowsUnderTheBed => _hx.seeYou && !_hx.killed;

    /// <summary>Out of free play, the zone and its button gone, the bed's view and leave button on, hidden, empty-handed.</summary>
    void SlideUnder(GameObject zone, GameObject hide, GameObject camera, GameObject leave, ref bool under)
    {
        canGame = false;
        zone.SetActive(false);
        hide.SetActive(false);
        camera.SetActive(true);
        leave.SetActive(true);
        isHide = true;
        auHide.Play();
        under = true;
        drop();
    }

    /// <summary>Out from under bed 1, where the player lay: the body never moved.</summary>
    public void UnHideUnderBed1() => LeaveBed(camUnderBed1, btnUnhideBed, hideTB1, ref hideUB1);

    public void UnHideUnderBed2() => LeaveBed(camUnderBed2, btnUnhideBed2, hideTB2, ref hideUB2);

    /// <summary>Control comes back (unless a death scene has the player), and the zone, switched on around the body, shows the hide button again.</summary>
    void LeaveBed(GameObject camera, GameObject leave, GameObject zone, ref bool under)
    {
        GiveControlBack();
        camera.SetActive(false);
        leave.SetActive(false);
        isHide = false;
        zone.SetActive(true);
        auHide.Play();
        under = false;
    }

    /// <summary>Out from under whichever bed the player lies under; control stays with a death scene that runs.</summary>
    void LeaveTheBeds()
    {
        if (hideUB1) UnHideUnderBed1();
        if (hideUB2) UnHideUnderBed2();
    }
}
