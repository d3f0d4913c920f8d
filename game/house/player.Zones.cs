using Hexhouse.Engine;

namespace Hexhouse;

// The invisible zones of the house, known by what the volume the body walks into is (its Zone, or the
// player's own link to the hall zone and the bed zones): three voice lines
// that speak once, two noise traps that fetch the old woman, the hall zone that wakes the hunters, the
// ghost girl's room and the two bed zones. Traps speak every time; nothing else here reacts to leaving
// but the beds.
public partial class player
{
    /// <summary>What the player says in the west corridor, the girl's doorway and the cellar; each once.</summary>
    public SoundSource auHereIsScry = null!, auExistGhost = null!, auScry5 = null!;
    /// <summary>The cans of a trap, heard from the trap that was sprung.</summary>
    public SoundSource auTrapSound = null!;
    /// <summary>The player's words on the first trap of the game.</summary>
    public SoundSource auWowHexlaIsComNow = null!;
    /// <summary>The first-trap words have been said.</summary>
    public bool once25;
    /// <summary>Where the first and the second trap bring her.</summary>
    public Transform hxAllarmPoint1 = null!, hxAllarmPoint2 = null!;
    /// <summary>The hide buttons, shown while the body stands beside bed 1 / bed 2.</summary>
    public GameObject btnHide1 = null!, btnHide2 = null!;

    public override void OnTriggerEnter(Collider other)
    {
        var zone = other.GameObject;
        if (zone.GetComponent<Zone>() is { } z)
        {
            switch (z.kind)
            {
                case ZoneKind.WestCorridorLine: SpeakOnce(auHereIsScry, zone); break;
                case ZoneKind.GhostDoorLine: SpeakOnce(auExistGhost, zone); break;
                case ZoneKind.Trap1: Trap(zone, hxAllarmPoint1); break;
                case ZoneKind.Trap2: Trap(zone, hxAllarmPoint2); break;
                case ZoneKind.CellarLine: SpeakOnce(auScry5, zone); break;
                case ZoneKind.HelenRoom:
                    // Once the doll is in her bed the girl has said all she will.
                    if (!_helen.ballView) StartSequence(_helen.talk());
                    break;
            }
        }
        else if (zone == trigActiveEnemy)
        {
            _hx.IsActive = true;
            // The old man is about only on the difficulty that brings him into the house.
            if (grandpaObj.ActiveSelf) _gp.IsActive = true;
            trigActiveEnemy.SetActive(false);
        }
        else if (zone == hideTB1) btnHide1.SetActive(true);
        else if (zone == hideTB2) btnHide2.SetActive(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        var zone = other.GameObject;
        if (zone == hideTB1) btnHide1.SetActive(false);
        else if (zone == hideTB2) btnHide2.SetActive(false);
    }

    /// <summary>The zone goes with its line, so it speaks once a game.</summary>
    static void SpeakOnce(SoundSource line, GameObject zone)
    {
        line.Play();
        zone.Destroy();
    }

    /// <summary>
    /// The cans rattle (unless they still are) and she is fetched to the trap's alarm point, then called to
    /// the player, unless she already has the player in sight. A trap is never spent.
    /// </summary>
    void Trap(GameObject trap, Transform alarmPoint)
    {
        if (!auTrapSound.IsPlaying)
        {
            // One sound for both traps: it stands at the trap that was sprung before it plays.
            auTrapSound.Transform.Position = trap.Transform.Position;
            auTrapSound.Play();
            if (!once25)
            {
                once25 = true;
                auWowHexlaIsComNow.Play();
            }
        }
        if (_hx.seeYou) return;
        // Asleep, she is put there all the same and waits: her noise only calls her while she is about.
        _hx.Park(alarmPoint);
        _hx.noise();
    }
}
