using Hexhouse.Engine;

namespace Hexhouse;

// Her patrol, what she hears, her now-and-then walk to where the player is, and the chase with its taunts
// and its clock. Everything here waits while she is not about (IsActive false).
public partial class hexla
{
    /// <summary>A taunt plays at most once in this many seconds.</summary>
    const float TauntLock = 30f;

    /// <summary>A noise from the player (the front door, a trap, a shot): while she is about, she runs to where the player is.</summary>
    public void noise()
    {
        if (!IsActive) return;
        var nav = Agent;
        nav.Speed = runSpeed;
        nav.SetDestination(playerPoss.Position);
    }

    /// <summary>Every 32 s while she is about, one chance in <see cref="chanceToFindPlayer"/> that she walks to where the player is.</summary>
    public IEnumerator<Wait> moveToPlayerPosswithRand()
    {
        yield return Wait.Seconds(2);
        if (!IsActive)
        {
            StartSequence("moveToPlayerPosswithRand");
            yield break;
        }
        // The chance is kept as a float but holds a whole number: drawn as that number, 2 in 0..n-1 hits.
        if (Random.Range(0, WholeChance(chanceToFindPlayer)) == 2) Agent.SetDestination(playerPoss.Position);
        yield return Wait.Seconds(30);
        StartSequence("moveToPlayerPosswithRand");
    }

    static int WholeChance(float chance) =>
        float.IsFinite(chance) ? (int)Math.Clamp(MathF.Round(chance), 0f, int.MaxValue) : 0;

    /// <summary>The chase, once a second: while the sight clock is within <see cref="followLong"/> she runs at the player's position; past it the chase is over.</summary>
    public IEnumerator<Wait> seeFallow()
    {
        yield return Wait.Seconds(1);
        if (IsActive)
        {
            if (seeYou && time <= followLong)
            {
                var nav = Agent;
                nav.Speed = runSpeed;
                nav.SetDestination(playerPoss.Position);
                if (!once1)
                {
                    once1 = true;
                    Taunt(Random.Range(0, 6));
                    StartSequence(timerToOnce1Active());
                }
            }
            else if (time > followLong)
            {
                seeYou = false;
                time = 0;
                Agent.Speed = walkSpeed;
            }
        }
        StartSequence("seeFallow");
    }

    /// <summary>Her lines and the player's gasps on a sighting; a 5 says nothing, and locks the lines all the same.</summary>
    void Taunt(int draw)
    {
        var p = _Player;
        switch (draw)
        {
            case 0: p.auTars3.Play(); break;
            case 1: p.auSeeMe.Play(); p.auScry7.Play(); break;
            case 2: p.auHa.Play(); break;
            case 3: p.auTars1.Play(); break;
            case 4: p.auTars2.Play(); p.auScry7.Play(); break;
        }
    }

    public IEnumerator<Wait> timerToOnce1Active()
    {
        yield return Wait.Seconds(TauntLock);
        once1 = false;
    }

    /// <summary>The sight clock: whole seconds since her eyes last found the player (they set it back to 0).</summary>
    public IEnumerator<Wait> followTime()
    {
        time += 1;
        yield return Wait.Seconds(1);
        StartSequence("followTime");
    }
}
