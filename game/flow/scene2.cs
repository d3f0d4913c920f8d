using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The trailer scene's controller: the skip button after 5 s, back to the game scene after 143 s or on a skip.</summary>
public class scene2 : Component
{
    /// <summary>The skip button; inactive until the sequence shows it.</summary>
    public GameObject butSkip = null!;
    /// <summary>The waiting message shown while the game scene loads.</summary>
    public GameObject wait = null!;

    public override void Start() => StartSequence(trailer());

    public IEnumerator<Wait> trailer()
    {
        yield return Wait.Seconds(5);
        butSkip.SetActive(true);
        yield return Wait.Seconds(138);
        wait.SetActive(true);
        SceneManager.LoadScene(0);
    }

    public void btnSkip()
    {
        wait.SetActive(true);
        SceneManager.LoadScene(0);
    }
}
