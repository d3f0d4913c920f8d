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

    /// <summary>The hunter's speed as a fraction of the agent's, handed to the animation and the footsteps.</summary>
    public static float Follow(NavAgent nav, AnimationController? anim, SoundSource steps)
    {
        // With no speed set the hunter stands; the ratio is then 0, not a division by nothing.
        float speed = nav.Speed > 0 ? nav.Velocity.Length() / nav.Speed : 0f;
        anim?.SetFloat("speed", speed);
        if (speed > StepsFrom && !steps.IsPlaying) steps.Play();
        if (speed < StepsFrom) steps.Stop();
        return speed;
    }
}
