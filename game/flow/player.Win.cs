using Hexhouse.Engine;

namespace Hexhouse;

// The way out is found: the win screen, then the credits scene, which brings back the main menu.
public partial class player
{
    public GameObject winUI = null!;
    /// <summary>An in-scene credits panel with its skip button and video; only the scene data ever shows them.</summary>
    public GameObject tirajUI = null!;
    public GameObject butSkip = null!;
    public VideoPlayer tirajVid = null!;

    /// <summary>The win screen for 4 s, then the credits.</summary>
    public IEnumerator<Wait> win()
    {
        winUI.SetActive(true);
        yield return Wait.Seconds(4);
        StartSequence("tiraj");
    }

    public IEnumerator<Wait> tiraj()
    {
        SceneManager.LoadScene(1);
        yield return Wait.NextFrame;
    }

    public void btnSkipTiraj()
    {
        tirajVid.Stop();
        StopSequences("tiraj");
        tirajUI.SetActive(false);
        butSkip.SetActive(false);
        SceneManager.LoadScene(0);
    }
}
