using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The ghost girl: she harms nobody. Each time the player comes into her room she shows herself for 4 s,
/// turned to them, and says one of her five lines; then she is gone and silent for 6 s before she can
/// show again. Once the doll is in her bed she no longer comes.
/// </summary>
public partial class helen : Component
{
    /// <summary>The point she faces: the player's horizontal position at her own height.</summary>
    public Vector3 lookp;
    public Transform playerPoss = null!;
    public SoundSource auGhost1 = null!, auGhost2 = null!, auGhost3 = null!, auGhost4 = null!, auGhost5 = null!;
    /// <summary>An extra sound that goes with her first three talks.</summary>
    public SoundSource auAhhh = null!;
    /// <summary>Her visible figure, shown only while she talks.</summary>
    public GameObject helenObj = null!;
    /// <summary>The doll is in her bed; her room's zone no longer calls her.</summary>
    public bool ballView;
    /// <summary>A talk may start: false from a talk's start until 10 s later.</summary>
    bool canTalk = true;
    /// <summary>How many more talks play the extra sound.</summary>
    int i = 3;

    const float ShowSeconds = 4f, QuietSeconds = 6f;

    // She turns also while hidden, so she is already facing the player when she shows.
    public override void Update()
    {
        var p = playerPoss.Position;
        var t = Transform;
        lookp = new Vector3(p.X, t.Position.Y, p.Z);
        t.LookAt(lookp);
    }

    /// <summary>One appearance; a call while one runs, or in the quiet after it, does nothing.</summary>
    public IEnumerator<Wait> talk()
    {
        if (!canTalk) yield break;
        helenObj.SetActive(true);
        canTalk = false;
        Line(Random.Range(0, 5)).Play();
        if (i > 0)
        {
            i -= 1;
            auAhhh.Play();
        }
        yield return Wait.Seconds(ShowSeconds);

        helenObj.SetActive(false);
        yield return Wait.Seconds(QuietSeconds);

        canTalk = true;
    }

    SoundSource Line(int draw) => draw switch
    {
        0 => auGhost1,
        1 => auGhost2,
        2 => auGhost3,
        3 => auGhost4,
        _ => auGhost5,
    };
}
