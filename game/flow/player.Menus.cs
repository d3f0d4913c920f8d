using Hexhouse.Engine;

namespace Hexhouse;

// The handlers behind the main menu, the pause panel and the information panels. Each does its whole
// work at once and keeps nothing: every load of the game scene starts again from the scene data.
public partial class player
{
    public GameObject panelPause = null!;
    /// <summary>How to play and the controls.</summary>
    public GameObject panelTozihat = null!;
    /// <summary>About the makers.</summary>
    public GameObject panelMake = null!;
    /// <summary>The description shown for the chosen difficulty.</summary>
    public GameObject infoEasy = null!, infoNormal = null!, infoHard = null!;
    /// <summary>Shown only on easy.</summary>
    public GameObject bulletEasy = null!;

    /// <summary>0 easy, 1 normal, 2 hard; the old man takes part only on hard. Any other value changes nothing.</summary>
    public void diff_DropDown(int val)
    {
        if (val is < 0 or > 2) return;
        var hx = _hx;
        switch (val)
        {
            case 0:
                hx.chanceToFindPlayer = 13f; hx.chanceToFineUnderBed = 8; hx.chanceToGoBedRoom = 10;
                hx.followLong = 6; hx.walkSpeed = 0.7f; hx.runSpeed = 1.2f;
                // The old man is not in the game on easy; his tuning stays as it was.
                break;
            case 1:
                hx.chanceToFindPlayer = 8f; hx.chanceToFineUnderBed = 5; hx.chanceToGoBedRoom = 5;
                hx.followLong = 8; hx.walkSpeed = 0.8f; hx.runSpeed = 1.5f;
                _gp.ShootDely = 4f; _gp.walkSpeed = 0.4f;
                break;
            case 2:
                hx.chanceToFindPlayer = 4f; hx.chanceToFineUnderBed = 3; hx.chanceToGoBedRoom = 4;
                hx.followLong = 15; hx.walkSpeed = 1f; hx.runSpeed = 3f;
                _gp.ShootDely = 2f; _gp.walkSpeed = 0.8f;
                break;
        }
        grandpaObj.SetActive(val == 2);
        infoEasy.SetActive(val == 0);
        infoNormal.SetActive(val == 1);
        infoHard.SetActive(val == 2);
        bulletEasy.SetActive(val == 0);
    }

    public void Graffic_DropDown(int val)
    {
        if (val < 0 || val >= Application.QualityNames.Length) return;
        Application.Log("set to " + Application.QualityNames[val]);
        Application.QualityLevel = val;
    }

    /// <summary>Sets the graphics drop-down (the one that calls Graffic_DropDown) to a level without calling it.</summary>
    void ShowQuality(int level)
    {
        foreach (var d in GameObject.Scene!.All<Dropdown>())
            if (d.OnValueChanged.Method?.Name == nameof(Graffic_DropDown) && level >= 0 && level < d.Options.Length)
                d.Value = level;
    }

    /// <summary>On: the music that fits the phase resumes (the menu's before a game is started, the game's after).</summary>
    public void music_Toggle(bool val)
    {
        if (val)
        {
            if (!auMusic.IsPlaying && IPushStartToGame) auMusic.Play();
            if (!auMusicMenu.IsPlaying && !IPushStartToGame) auMusicMenu.Play();
        }
        else
        {
            auMusic.Stop();
            auMusicMenu.Stop();
        }
    }

    public void SpeedMouse_Slider(float val) => _fps.lookSpeed = val;

    /// <summary>Freezes game time: every timed sequence and everything moved by scaled time stands still.</summary>
    public void btnPause()
    {
        panelPause.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void btnResume()
    {
        panelPause.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>A new game from the main menu, with time running again.</summary>
    public void btnStartAgainGame()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(0);
    }

    public void btnExitGame() => Application.Quit();

    /// <summary>The main menu's Quit.</summary>
    public void btnQuitMenu() => Application.Quit();

    /// <summary>A window that loses the keyboard in free play pauses, as Esc would, which also frees the mouse.</summary>
    void PauseWhenFocusLost()
    {
        if (Input.FocusLost && canGame && Time.TimeScale > 0 && !panelPause.ActiveSelf) btnPause();
    }

    public void btnTozih_open() => panelTozihat.SetActive(true);
    public void btnTozih_close() => panelTozihat.SetActive(false);
    public void btnMake_open() => panelMake.SetActive(true);
    public void btnMake_close() => panelMake.SetActive(false);

    /// <summary>The trailer scene.</summary>
    public void btnTriler() => SceneManager.LoadScene(2);

    /// <summary>The credits scene.</summary>
    public void btnTest() => SceneManager.LoadScene(1);

    // The web pages of the menu; their addresses are settings.
    public void btnVote() => OpenLink("rate");
    public void btnSite() => OpenLink("site");
    public void btnBlog() => OpenLink("blog");
    public void btnOtherGame() => OpenLink("otherGames");
    public void btnHelpVid() => OpenLink("helpVideo");
    public void btnDornvale() => OpenLink("dornvale");
    public void btnAD_tindrel() => OpenLink("tindrel");

    void OpenLink(string role) => Application.OpenUrl(Runtime.Settings.Url(Game.Links.Name, role));
}
