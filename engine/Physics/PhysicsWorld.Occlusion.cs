using System.Numerics;

namespace Hexhouse.Engine;

// The walls between a sound and the ears, for the audio system's muffling.
public sealed partial class PhysicsWorld : IOcclusionQuery
{
    // Where a wall was hit, the next ray starts this far on, inside it: a ray that starts in a collider passes out of it.
    const float WallStep = 0.02f;

    public int WallsBetween(Vector3 from, Vector3 direction, float distance, GameObject source, int max)
    {
        int walls = 0;
        float along = 0f;
        while (walls < max && along < distance)
        {
            if (!Raycast(from + direction * along, direction, distance - along, out var hit)) break;
            if (hit.GameObject is { } met && source.IsWithin(met)) break;
            walls++;
            along += hit.Distance + WallStep;
        }
        return walls;
    }
}
