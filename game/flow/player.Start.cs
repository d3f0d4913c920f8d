using Hexhouse.Engine;

namespace Hexhouse;

// Leaving the main menu: the loading wait, the opening cutscene and its skip ending.
public partial class player
{
    /// <summary>The figures that stand with the main menu.</summary>
    public GameObject[] menuCharacters = null!;
    public GameObject loadingUI = null!;
    public GameObject panelMainMenu = null!;
    public GameObject camMenu = null!;
    public SoundSource auMusic = null!;
    public SoundSource auMusicMenu = null!;
    public GameObject camDemoStart = null!;
    /// <summary>The gate standing open and standing shut; the cutscene shows one at a time.</summary>
    public GameObject openGate = null!;
    public GameObject CloseGate = null!;
    /// <summary>The cutscene's skip button.</summary>
    public GameObject btnSkip = null!;
    public SoundSource auScry4 = null!;
    public SoundSource auStartDemoV = null!;
    public SoundSource auCloseGate = null!;
    public SoundSource auMustBeRunFrist = null!;

    public void btnStartGame() => StartSequence(StartGame());

    /// <summary>The 6 s loading wait, then the menu goes and the cutscene begins. Each press runs it all.</summary>
    public IEnumerator<Wait> StartGame()
    {
        foreach (var figure in menuCharacters) figure.SetActive(false);
        loadingUI.SetActive(true);
        yield return Wait.Seconds(6);
        panelMainMenu.SetActive(false);
        camMenu.SetActive(false);
        auMusic.Play();
        auMusicMenu.Stop();
        IPushStartToGame = true;
        StartSequence("startDemo");
    }

    /// <summary>The opening cutscene: the gate shuts behind the player, her blow, the first night's card (22.5 s).</summary>
    public IEnumerator<Wait> startDemo()
    {
        auScry4.Play();
        canGame = false;
        openGate.SetActive(true);
        CloseGate.SetActive(false);
        camDemoStart.SetActive(true);
        auStartDemoV.Play();
        yield return Wait.Seconds(4);

        btnSkip.SetActive(true);
        yield return Wait.Seconds(11);

        openGate.SetActive(false);
        CloseGate.SetActive(true);
        auCloseGate.Play();
        yield return Wait.Seconds(2.5f);

        _hx.auWoodAttak.Play();
        bloodlyUI.SetActive(true);
        yield return Wait.Seconds(2);

        ShowFirstNight();
        yield return Wait.Seconds(3);

        EndOpening();
    }

    public void btnSkipDemo()
    {
        StopSequences("startDemo");
        StartSequence(skipDemo());
    }

    /// <summary>The short ending that replaces the rest of the cutscene (5 s). Sounds already started play on.</summary>
    public IEnumerator<Wait> skipDemo()
    {
        openGate.SetActive(false);
        CloseGate.SetActive(true);
        bloodlyUI.SetActive(false);
        auStartDemoV.Stop();
        btnSkip.SetActive(false);
        yield return Wait.Seconds(2);

        ShowFirstNight();
        yield return Wait.Seconds(3);

        EndOpening();
    }

    void ShowFirstNight()
    {
        playerTrance.Position = pointPlRes.Position;
        liveUI.SetActive(true);
        hideallnightlivetxt();
        night1.SetActive(true);
    }

    void EndOpening()
    {
        btnSkip.SetActive(false);
        camDemoStart.SetActive(false);
        bloodlyUI.SetActive(false);
        liveUI.SetActive(false);
        auMustBeRunFrist.Play();
        GiveControlBack();
    }
}
