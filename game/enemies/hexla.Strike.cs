using Hexhouse.Engine;

namespace Hexhouse;

// Her violent half: the blow, what she runs into (doors, the bed points), the search of the beds and the
// kill of a player under one, her figure hidden and shown again, and the stun after a shot.
public partial class hexla
{
    /// <summary>
    /// The blow: the kill camera on her, the death scene starts, the club lands half a second in, and the view
    /// cuts from her to the floor with it (the death scene moves her away in that same moment).
    /// </summary>
    IEnumerator<Wait> attak()
    {
        // She turns on whoever she caught, so the blow (and the kill camera in front of her) is theirs.
        var to = playerPoss.Position - Transform.Position;
        if (to.X * to.X + to.Z * to.Z > 1e-6f)
            Transform.Rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Atan2(to.X, to.Z));
        killCam.SetActive(true);
        // The held breath: nothing is heard between the catch and the blow.
        Runtime.Audio.Hush(0.5f);
        Anim?.SetTrigger("isAttak");
        StartSequence(_Player.death());
        yield return Wait.Seconds(0.5f);

        auWoodAttak.Play();
        killCam.SetActive(false);
        yield return Wait.Seconds(2);

        // The catch spares the beds, so a hidden player she struck was in a wardrobe.
        if (_Player.isHide) _Player.openKomDorsForAttakByHexla();
        canAttak = true;
    }

    protected override void DoorInTheWay(GameObject door)
    {
        _Player.HexlaAt(door);
    }

    public override void OnTriggerEnter(Collider other)
    {
        base.OnTriggerEnter(other);
        var go = other.GameObject;
        // Each entry into the point of the bed the player lies under is one chance of finding them.
        if (go == point[1].GameObject && _Player.hideUB1 && Random.Range(0, chanceToFineUnderBed) == 0)
        {
            IsActive = false;
            StartSequence("killWithSnake");
        }
        if (go == point[12].GameObject && _Player.hideUB2 && Random.Range(0, chanceToFineUnderBed) == 0)
        {
            IsActive = false;
            StartSequence("killWithSnake2");
        }
    }

    /// <summary>Every 25 s, while the player lies under a bed, she may head for one of the beds: the draw picks which, not the player.</summary>
    public IEnumerator<Wait> moveToPlayerPosswithRandIfUnderBed()
    {
        int r = Random.Range(0, chanceToGoBedRoom);
        if (IsActive && (_Player.hideUB1 || _Player.hideUB2))
        {
            if (r == 0) Agent.SetDestination(point[1].Position);
            else if (r == 1) Agent.SetDestination(point[12].Position);
        }
        yield return Wait.Seconds(25);
        StartSequence("moveToPlayerPosswithRandIfUnderBed");
    }

    /// <summary>Found under bed 1: she vanishes from where she was and kneels at the bed, then drags the player out.</summary>
    public IEnumerator<Wait> killWithSnake() => DragOut(hexlaF1, _Player.UnHideUnderBed1);

    /// <summary>The same at bed 2.</summary>
    public IEnumerator<Wait> killWithSnake2() => DragOut(hexlaF2, _Player.UnHideUnderBed2);

    IEnumerator<Wait> DragOut(GameObject atBed, Action leaveBed)
    {
        foreach (var o in hexlaObj) o.SetActive(false);
        atBed.SetActive(true);
        yield return Wait.Seconds(1);

        leaveBed();
        StartSequence(_Player.death());
    }

    public void unhideHexla()
    {
        foreach (var o in hexlaObj) o.SetActive(true);
    }

    /// <summary>Shot down: she falls and lies 45 s with the car key beside her (until the player has taken it), then gets up hunting.</summary>
    public IEnumerator<Wait> hexlaKilled() => Stunned();

    protected override void StunCry()
    {
        switch (Random.Range(0, 6))
        {
            case 5: _Player.auDamDie.Play(); break;
            case 3: _Player.audamDibshe.Play(); break;
        }
    }

    protected override void Downed()
    {
        if (lostKey) return;
        carKeyTranc.Position = pointCarkey.Position;
        carKey.SetActive(true);
    }

    protected override void Rising()
    {
        if (!lostKey) carKey.SetActive(false);
    }
}
