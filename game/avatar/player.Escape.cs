using Hexhouse.Engine;

namespace Hexhouse;

// The car check at the ignition and the two ways out: the car through the gate and the tunnel under the
// cell. Each escape is a fixed scene seen through its own cameras and ends in the win.
public partial class player
{
    /// <summary>The two cameras in the garage, the lane outside the gate (end of the car scene), the tunnel.</summary>
    public GameObject carCam1 = null!, carCam2 = null!, camDemo1 = null!, camDemo2 = null!;
    public GameObject carLights = null!;
    /// <summary>The key in the ignition, turned.</summary>
    public GameObject carKeyFake2 = null!;
    /// <summary>The old woman as the car scene shows her, before and after the car moves, and as the tunnel scene shows her.</summary>
    public GameObject hexlaf1 = null!, hexlaf2 = null!, hexlaF3 = null!;
    /// <summary>The gate shut and open.</summary>
    public GameObject gate1 = null!, gate2 = null!;
    public AnimationController animCar = null!, animFalake = null!, animDorTunel = null!;

    public SoundSource auNeedBattery = null!, auNeedGoz = null!, auNeedKeyV = null!, auNeedBatteryV = null!, auNeedGozV = null!;
    public SoundSource auEndCarV = null!, auCarMove = null!;
    public SoundSource auTurnFalake = null!, auEndTunelV = null!, auDorUp = null!, auRunDemo = null!;

    /// <summary>
    /// A look at the car for 2 s and a word on what it still lacks: the key first, then the battery, then the
    /// fuel. Each block tests the car when it is reached, after the one before has had its look.
    /// </summary>
    public IEnumerator<Wait> cheakCarCam()
    {
        if (!carHasKey)
        {
            canGame = false;
            carCam1.SetActive(true);
            StartSequence("delayTime");
            yield return Wait.Seconds(2);
            carCam1.SetActive(false);
            GiveControlBack();
        }
        if (carHasKey && !carHasBattery)
        {
            canGame = false;
            carCam1.SetActive(true);
            auNeedBattery.Play();
            StartSequence("delayTime2");
            yield return Wait.Seconds(2);
            carCam1.SetActive(false);
            GiveControlBack();
        }
        if (carHasKey && carHasBattery && !carHasGoz)
        {
            canGame = false;
            carCam1.SetActive(true);
            auNeedGoz.Play();
            StartSequence("delayTime3");
            yield return Wait.Seconds(2);
            carCam1.SetActive(false);
            GiveControlBack();
        }
    }

    public IEnumerator<Wait> delayTime()
    {
        yield return Wait.Seconds(1);
        auNeedKeyV.Play();
    }

    public IEnumerator<Wait> delayTime2()
    {
        yield return Wait.Seconds(2);
        auNeedBatteryV.Play();
    }

    public IEnumerator<Wait> delayTime3()
    {
        yield return Wait.Seconds(2);
        auNeedGozV.Play();
    }

    /// <summary>The car is complete: the hood and the driver's door shut, and the car scene plays.</summary>
    public void runWithCar()
    {
        if (isKP == 1)
        {
            isKP = 0;
            animKaput.SetTrigger(Close);
        }
        if (isLD == 1)
        {
            isLD = 0;
            animLdor.SetTrigger(Close);
        }
        StartSequence("runCarDemo");
    }

    /// <summary>The car scene (17.6 s): the engine turns over, she comes at the car, it drives out through the gate.</summary>
    public IEnumerator<Wait> runCarDemo()
    {
        canGame = false;
        StopHunters();
        auEndCarV.Play();
        auCarMove.Play();
        carCam1.SetActive(true);
        carLights.SetActive(true);
        yield return Wait.Seconds(0.2f);

        // The key turns, slips back, and turns again.
        carkeyFake.SetActive(false);
        carKeyFake2.SetActive(true);
        yield return Wait.Seconds(0.2f);
        carkeyFake.SetActive(true);
        carKeyFake2.SetActive(false);
        yield return Wait.Seconds(0.7f);
        carkeyFake.SetActive(false);
        carKeyFake2.SetActive(true);
        yield return Wait.Seconds(2);

        carCam1.SetActive(false);
        carCam2.SetActive(true);
        hexlaf1.SetActive(true);
        yield return Wait.Seconds(3);

        animCar.SetTrigger("move");
        yield return Wait.Seconds(1);

        hexlaf1.SetActive(false);
        hexlaf2.SetActive(true);
        auTake2.Play();
        yield return Wait.Seconds(0.5f);

        gate1.SetActive(false);
        gate2.SetActive(true);
        auCloseGate.Play();
        yield return Wait.Seconds(3);

        carLights.SetActive(false);
        camDemo1.SetActive(true);
        carCam2.SetActive(false);
        yield return Wait.Seconds(7);

        StartSequence("win");
    }

    /// <summary>The wheel is on: the tunnel scene plays.</summary>
    public void runWithTunel()
    {
        Application.Log("runWithTunel");
        StartSequence("runTunelDemo");
    }

    /// <summary>The tunnel scene (22 s): the wheel turns, the door rises, she is behind, the run out.</summary>
    public IEnumerator<Wait> runTunelDemo()
    {
        StopHunters();
        auTurnFalake.Play();
        canGame = false;
        auEndTunelV.Play();
        camDemo2.SetActive(true);
        yield return Wait.Seconds(1);

        auDorUp.Play();
        auTurnFalake.Play();
        hexlaF3.SetActive(true);
        yield return Wait.Seconds(1);

        auTurnFalake.Play();
        animFalake.SetTrigger("play");
        animDorTunel.SetTrigger("play");
        yield return Wait.Seconds(8);

        auRunDemo.Play();
        yield return Wait.Seconds(12);

        auRunDemo.Stop();
        StartSequence("win");
    }

    /// <summary>Both hunters stop hunting; the old woman also stops where she stands, the old man is only switched off.</summary>
    void StopHunters()
    {
        _hx.IsActive = false;
        _gp.IsActive = false;
        var agent = _hx.agent ?? _hx.GetComponent<NavAgent>()
            ?? throw new InvalidOperationException($"{_hx.GameObject.Path} has no NavAgent to stop");
        agent.SetDestination(_hx.Transform.Position);
    }
}
