using Hexhouse.Engine;

namespace Hexhouse;

// Using an item at its place: the hand empties, the item goes, its placed counterpart shows, and a
// completed set opens something or starts an escape. The click dispatch calls each use once per game.
public partial class player
{
    // The car's three items; they only ever become true.
    public bool carHasBattery, carHasGoz, carHasKey;
    /// <summary>Fuses in the fuse box and pieces in the puzzle box, three at most each.</summary>
    public int fuseBoxCount, puzzleBoxCount;

    // The items, their counterparts at their places, and the place markers that go when used.
    public GameObject goz = null!, gozFake = null!, placeUseGoz = null!;
    public GameObject battery = null!, batteryFake = null!, placeUseBattery = null!;
    public GameObject carKey = null!, carkeyFake = null!;
    public GameObject fuse1 = null!, fuse2 = null!, fuse3 = null!, fuse1Fake = null!, fuse2Fake = null!, fuse3Fake = null!;
    public GameObject falake = null!, falakeFake = null!;
    public GameObject key = null!, sandugLock = null!;
    public GameObject pazz1 = null!, pazz2 = null!, pazz3 = null!, pazz1Fake = null!, pazz2Fake = null!, pazz3Fake = null!;
    /// <summary>The ball and the ball cut in half (the ball in the guillotine's cup is <see cref="ballFake"/>).</summary>
    public GameObject ball = null!, ballHalf = null!;
    /// <summary>The guillotine's blade up and down.</summary>
    public GameObject tig1 = null!, tig2 = null!;
    public GameObject face = null!, faceFake = null!;
    public GameObject doll = null!, dollFake = null!;
    public GameObject biz = null!, bizFake = null!;

    /// <summary>The barred door the fuses open, the bookcase door the puzzle opens, the sandug, the coffin, the doll's bed.</summary>
    public AnimationController animDorcell2 = null!, animPuzzDor = null!, animSandug = null!, animTabut = null!, animDollbed = null!;

    public SoundSource auKalon = null!, auPutThing = null!, auFuse = null!, auFalake = null!, auOpenLock = null!;
    public SoundSource auPazzle = null!, auPazzleDor = null!, auPazzleV = null!;
    public SoundSource auGiutin = null!, auTabut = null!, auLockOpening = null!, auPlock = null!;

    /// <summary>The fuel is poured in for 7 s; only then does the car count it.</summary>
    public IEnumerator<Wait> useGoz()
    {
        drop();
        goz.SetActive(false);
        gozFake.SetActive(true);
        auKalon.Play();
        yield return Wait.Seconds(7);

        gozFake.SetActive(false);
        placeUseGoz.SetActive(false);
        carHasGoz = true;
        if (carHasBattery && carHasKey) runWithCar();
    }

    public void useBattery()
    {
        drop();
        battery.SetActive(false);
        batteryFake.SetActive(true);
        placeUseBattery.SetActive(false);
        carHasBattery = true;
        auPutThing.Play();
        if (carHasBattery && carHasGoz && carHasKey) runWithCar();
    }

    /// <summary>The key goes into the ignition without a sound; the car check that follows the click turns it.</summary>
    public void useCarKey()
    {
        drop();
        carKey.SetActive(false);
        carkeyFake.SetActive(true);
        carHasKey = true;
        if (carHasBattery && carHasGoz) runWithCar();
    }

    public void useFuse1() => PutFuse(fuse1, fuse1Fake);
    public void useFuse2() => PutFuse(fuse2, fuse2Fake);
    public void useFuse3() => PutFuse(fuse3, fuse3Fake);

    /// <summary>Whichever fuse is the third, it opens the barred door.</summary>
    void PutFuse(GameObject fuse, GameObject fake)
    {
        drop();
        fuse.SetActive(false);
        fake.SetActive(true);
        fuseBoxCount += 1;
        auFuse.Play();
        if (fuseBoxCount == 3)
        {
            animDorcell2.SetTrigger(Open);
            auCellDor.Play();
        }
    }

    public void usePazz1() => PutPiece(pazz1, pazz1Fake);
    public void usePazz2() => PutPiece(pazz2, pazz2Fake);
    public void usePazz3() => PutPiece(pazz3, pazz3Fake);

    /// <summary>The first piece, whichever it is, brings the voice line; the third opens the bookcase door.</summary>
    void PutPiece(GameObject piece, GameObject fake)
    {
        drop();
        piece.SetActive(false);
        fake.SetActive(true);
        puzzleBoxCount += 1;
        auPazzle.Play();
        if (puzzleBoxCount == 3)
        {
            animPuzzDor.SetTrigger(Open);
            auPazzleDor.Play();
        }
        if (puzzleBoxCount == 1) auPazzleV.Play();
    }

    /// <summary>The wheel goes on; the tunnel scene starts before the wheel's own sound.</summary>
    public void useFalake()
    {
        drop();
        falake.SetActive(false);
        falakeFake.SetActive(true);
        runWithTunel();
        auFalake.Play();
    }

    /// <summary>The key opens the sandug: the padlock goes and the lid lifts.</summary>
    public void useKey()
    {
        drop();
        key.SetActive(false);
        sandugLock.SetActive(false);
        animSandug.SetTrigger(Open);
        auKey.Play();
        auOpenLock.Play();
    }

    /// <summary>The ball sits in the guillotine's cup, which arms its button.</summary>
    public void useBall()
    {
        drop();
        ball.SetActive(false);
        ballFake.SetActive(true);
        auTake1.Play();
    }

    /// <summary>The blade falls: the ball is cut and the fuse inside it rolls out. The hand keeps what it holds.</summary>
    public void useGiutin()
    {
        ballFake.SetActive(false);
        fuse2.SetActive(true);
        ballHalf.SetActive(true);
        tig1.SetActive(false);
        tig2.SetActive(true);
        auGiutin.Play();
    }

    /// <summary>The face fits the hollow in the lid and the coffin opens.</summary>
    public void useTabut()
    {
        drop();
        face.SetActive(false);
        faceFake.SetActive(true);
        animTabut.SetTrigger(Open);
        auPutThing.Play();
        auTabut.Play();
    }

    /// <summary>The doll is put to bed: the ball she lay on shows, and the ghost has said her piece.</summary>
    public void useDoll()
    {
        drop();
        doll.SetActive(false);
        dollFake.SetActive(true);
        ball.SetActive(true);
        _helen.ballView = true;
        animDollbed.SetTrigger("play");
        auTake1.Play();
    }

    public void useBiz()
    {
        drop();
        biz.SetActive(false);
        bizFake.SetActive(true);
        StartSequence("bizTimer");
    }

    /// <summary>The lock of the cell door is picked for 5 s, out of free play; then the door swings open and clicks work on it.</summary>
    public IEnumerator<Wait> bizTimer()
    {
        canGame = false;
        auLockOpening.Play();
        yield return Wait.Seconds(5);

        bizFake.SetActive(false);
        // "close" is the opening swing of a house door.
        animDor11.SetTrigger(Close);
        isDor11 = 0;
        isLockCell = false;
        auPlock.Play();
        auCellDor.Play();
        auLockOpening.Stop();
        GiveControlBack();
    }
}
