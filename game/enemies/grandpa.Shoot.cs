using Hexhouse.Engine;

namespace Hexhouse;

// His violent half: the volley of three shots, one shot with its aim decided before the flash, the two
// doors he opens on his rounds, and the stun after the player's shot.
public partial class grandpa
{
    /// <summary>How far his aim rays reach.</summary>
    public const float AimRange = 20f;
    /// <summary>From the trigger (the aim is decided) to the flash.</summary>
    public const float AimToFlash = 0.3f;
    /// <summary>How long the gun shows its firing pose.</summary>
    const float FiringPose = 0.5f;
    /// <summary>The pause after the third shot before he may start another volley.</summary>
    const float AfterVolley = 2f;

    /// <summary>Three shots <see cref="ShootDely"/> apart, then a pause; his sight is cleared at the end.</summary>
    IEnumerator<Wait> shootDelay()
    {
        isAttak = true;
        StartSequence(shoot());
        yield return Wait.Seconds(ShootDely);

        StartSequence(shoot());
        yield return Wait.Seconds(ShootDely);

        StartSequence(shoot());
        yield return Wait.Seconds(AfterVolley);

        seeYou = false;
        canAttak = true;
        isAttak = false;
    }

    /// <summary>
    /// One shot: the aim is taken as the gun comes up, the flash and the bang follow 0.3 s later, and a
    /// player the aim found then is caught, wherever they have gone since. Nothing fires while the player
    /// cannot act; a catch while a death scene already plays takes no second life (the death scene sees to that).
    /// </summary>
    IEnumerator<Wait> shoot()
    {
        if (!_Player.canGame) yield break;
        getTarget();
        Anim?.SetTrigger("isShoot");
        yield return Wait.Seconds(AimToFlash);

        gun1.SetActive(false);
        gun2.SetActive(true);
        FaceThePlayer();
        gunEff.Play();
        auShoot.Play();
        if (isTarget)
        {
            StartSequence(_Player.death());
            isTarget = false;
        }
        yield return Wait.Seconds(FiringPose);

        gun1.SetActive(true);
        gun2.SetActive(false);
    }

    /// <summary>The two aim rays; either one meeting the player first marks the shot as a hit. Only a shot clears the mark.</summary>
    void getTarget()
    {
        if (AimedAtPlayer(gunCenter, out hitGun)) isTarget = true;
        if (AimedAtPlayer(gunCenter2, out hitGun2)) isTarget = true;
    }

    bool AimedAtPlayer(GameObject from, out RaycastHit hit) => hxIse.MeetsPlayer(Physics, from.Transform, AimRange, out hit);

    protected override void DoorInTheWay(GameObject door)
    {
        _Player.GrandpaAt(door);
    }

    /// <summary>Shot down: he falls, and 45 s later gets up and goes on, whatever happened meanwhile.</summary>
    public IEnumerator<Wait> grandpaKilled() => Stunned();

    protected override void StunCry()
    {
        if (Random.Range(0, 5) == 3) _Player.auDamGrandPa.Play();
    }
}
