using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The panel that advertises four other games of the studio. It comes up on its own every
/// <see cref="autoTimer"/> seconds, offers its close button 4 s after each showing, and for two of the
/// games may open the store page by itself 2 s after showing. None of its sequences is ever stopped: a
/// closed or replaced showing still finishes its own.
/// </summary>
public class my_ad : Component
{
    /// <summary>Whether the automatic cycle shows the panel.</summary>
    public bool ActiveMyAd;
    /// <summary>Seconds between two automatic showings.</summary>
    [Range(0, 86400)] public int autoTimer = 20;
    public GameObject btn_close = null!;
    public GameObject panel_ad = null!;
    /// <summary>One picture per promoted game, index 0 to 3.</summary>
    public GameObject[] obj_ad = null!;

    public override void OnLoaded()
    {
        if (autoTimer <= 0) throw new SceneDataException($"autoTimer {autoTimer} must be a positive number of seconds");
        if (obj_ad is { Length: < 4 }) throw new SceneDataException($"obj_ad holds {obj_ad.Length} pictures; the panel shows four games, one picture each");
    }

    public override void Start() => StartSequence("auto_show_ad");

    public void myAd_velmora() => Show(0);
    public void myAd_tindrel() => Show(1);
    public void myAd_quennow6() => Show(2);
    public void myAd_pellwick2() => Show(3);

    public void myAd_btn_velmora() => OpenStore("velmora");
    public void myAd_btn_tindrel() => OpenStore("tindrel");
    public void myAd_btn_quennow6() => OpenStore("quennow6");
    public void myAd_btn_pellwick2() => OpenStore("pellwick2");

    public void btn_closeAd()
    {
        foreach (var o in obj_ad) o.SetActive(false);
        btn_close.SetActive(false);
        panel_ad.SetActive(false);
    }

    /// <summary>One of the four at equal odds, for a control that asks for a promotion.</summary>
    public void ord_show_random_ad()
    {
        btn_closeAd();
        Show(Random.Range(0, 4));
    }

    void Show(int game)
    {
        panel_ad.SetActive(true);
        StartSequence(show_btn_close());
        obj_ad[game].SetActive(true);
        if (game == 0) StartSequence(auto_open_1());
        else if (game == 3) StartSequence(auto_open_2());
    }

    IEnumerator<Wait> auto_show_ad()
    {
        yield return Wait.Seconds(autoTimer);
        StartSequence("auto_show_ad");
        if (!ActiveMyAd) yield break;
        btn_closeAd();
        yield return Wait.Seconds(0.2f);
        // The fourth game gets half of the showings, each other one a sixth.
        switch (Random.Range(0, 6))
        {
            case 0: myAd_velmora(); break;
            case 1: myAd_tindrel(); break;
            case 2: myAd_quennow6(); break;
            default: myAd_pellwick2(); break;
        }
    }

    IEnumerator<Wait> show_btn_close()
    {
        yield return Wait.Seconds(4);
        btn_close.SetActive(true);
    }

    IEnumerator<Wait> auto_open_1()
    {
        int draw = Random.Range(0, 3);
        yield return Wait.Seconds(2);
        if (draw == 0) myAd_btn_velmora();
    }

    IEnumerator<Wait> auto_open_2()
    {
        int draw = Random.Range(0, 3);
        yield return Wait.Seconds(2);
        if (draw == 0) myAd_btn_pellwick2();
    }

    void OpenStore(string game) => Application.OpenUrl(Runtime.Settings.Url(Game.Promoted.Name, game));
}
