using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>The credits scene's controller: the skip button after 15 s, back to the game scene after 355 s or on a skip.</summary>
public class scene1 : Component
{
    /// <summary>The skip button; inactive until the sequence shows it.</summary>
    public GameObject butSkip = null!;
    /// <summary>The waiting message shown while the game scene loads.</summary>
    public GameObject wait = null!;

    public override void Start() => StartSequence(tiraj());

    public IEnumerator<Wait> tiraj()
    {
        yield return Wait.Seconds(15);
        butSkip.SetActive(true);
        yield return Wait.Seconds(340);
        wait.SetActive(true);
        SceneManager.LoadScene(0);
    }

    public void btnSkip()
    {
        wait.SetActive(true);
        SceneManager.LoadScene(0);
    }
}
