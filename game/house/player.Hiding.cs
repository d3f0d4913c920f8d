using Hexhouse.Engine;

namespace Hexhouse;

// Under the beds. The old woman's catch spares a player under a bed; her search of the beds and her kill
// there pull the player out from under it.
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

    /// <summary>Out from under bed 1, where the player lay: the body never moved.</summary>
    public void UnHideUnderBed1() => LeaveBed(camUnderBed1, btnUnhideBed, hideTB1, ref hideUB1);

    public void UnHideUnderBed2() => LeaveBed(camUnderBed2, btnUnhideBed2, hideTB2, ref hideUB2);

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
}
