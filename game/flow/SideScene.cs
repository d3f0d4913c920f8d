using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The controller of a side scene (the credits, the trailer): its skip button shows <see cref="showSkipAt"/>
/// seconds after the scene starts, and the game scene comes back <see cref="returnAt"/> seconds after the start,
/// or at once on a skip. The two scenes differ in their times only, and those are the scene's data.
/// </summary>
public abstract class SideScene : Component
{
    /// <summary>The skip button; inactive until the sequence shows it.</summary>
    public GameObject butSkip = null!;
    /// <summary>The waiting message shown while the game scene loads.</summary>
    public GameObject wait = null!;
    /// <summary>Seconds from the scene's start until the skip button shows.</summary>
    [Range(0, 86400)] public float showSkipAt = float.NaN;
    /// <summary>Seconds from the scene's start until the game scene comes back without a skip.</summary>
    [Range(0, 86400)] public float returnAt = float.NaN;

    public override void OnLoaded()
    {
        // Left out, a time would show the button or end the scene at once: the data must say both.
        if (float.IsNaN(showSkipAt)) throw new SceneDataException("showSkipAt is missing: the seconds until the skip button shows");
        if (float.IsNaN(returnAt)) throw new SceneDataException("returnAt is missing: the seconds until the game scene comes back");
        if (returnAt < showSkipAt)
            throw new SceneDataException($"returnAt {returnAt} s comes before showSkipAt {showSkipAt} s: the game scene would come back before the skip button shows");
    }

    /// <summary>The scene's timed sequence: the skip button, then the way back.</summary>
    protected IEnumerator<Wait> Run()
    {
        yield return Wait.Seconds(showSkipAt);
        butSkip.SetActive(true);
        yield return Wait.Seconds(returnAt - showSkipAt);
        wait.SetActive(true);
        SceneManager.LoadScene(0);
    }

    public void btnSkip()
    {
        wait.SetActive(true);
        SceneManager.LoadScene(0);
    }
}

/// <summary>The credits scene's controller; its sequence is "tiraj".</summary>
public sealed class scene1 : SideScene
{
    public override void Start() => StartSequence(tiraj());

    public IEnumerator<Wait> tiraj() => Run();
}

/// <summary>The trailer scene's controller; its sequence is "trailer".</summary>
public sealed class scene2 : SideScene
{
    public override void Start() => StartSequence(trailer());

    public IEnumerator<Wait> trailer() => Run();
}
