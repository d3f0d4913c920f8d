using System.Numerics;

namespace Hexhouse.Engine;

/// <summary>What the audio system asks of the world to muffle a sound: how many walls stand in the way.</summary>
public interface IOcclusionQuery
{
    /// <summary>
    /// The walls a ray from <paramref name="from"/> along <paramref name="direction"/> (unit length) crosses
    /// within <paramref name="distance"/>, up to <paramref name="max"/>; it stops at anything that is
    /// <paramref name="source"/> or one of its parts, which is where the sound is.
    /// </summary>
    int WallsBetween(Vector3 from, Vector3 direction, float distance, GameObject source, int max);
}
