using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>What both hunters read of their agents each frame: whether a leg is done, and the pace that drives the walk animation and the footsteps.</summary>
static class HunterPace
{
    /// <summary>Footsteps sound above this fraction of the agent's speed and stop below it.</summary>
    const float StepsFrom = 0.1f;

    /// <summary>
    /// The agent has arrived, or has nowhere to go: the grid reports exactly the stopping distance in both
    /// cases, so the hunters pick their next patrol point on it.
    /// </summary>
    public static bool AtRest(NavAgent nav) => nav.RemainingDistance == nav.StoppingDistance;

    /// <summary>
    /// The hunter's speed as a fraction of the agent's, handed to the animation and the footsteps. Steps with a
    /// <see cref="Footfalls"/> beside them come one a stride, at the walking or the running rate as
    /// <paramref name="running"/> says; plain steps sound whenever they are not already sounding.
    /// </summary>
    public static float Follow(NavAgent nav, AnimationController? anim, SoundSource steps, bool running = false)
    {
        // With no speed set the hunter stands; the ratio is then 0, not a division by nothing.
        float speed = nav.Speed > 0 ? nav.Velocity.Length() / nav.Speed : 0f;
        anim?.SetFloat("speed", speed);
        var falls = steps.GetComponent<Footfalls>();
        if (speed > StepsFrom)
        {
            if (falls != null) falls.Pace(steps, true, speed, running);
            else if (!steps.IsPlaying) steps.Play();
        }
        if (speed < StepsFrom)
        {
            falls?.Pace(steps, false, speed, running);
            steps.Stop();
        }
        return speed;
    }
}
