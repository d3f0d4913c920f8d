using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The old woman's sight: one ray along her sensor object's forward, 70 m long, every frame. The first
/// thing it meets decides, so walls, doors and furniture hide the player; a hidden player is never seen.
/// It only ever switches her sight on and sets her sight clock back to 0; she switches it off herself.
/// </summary>
public partial class hxIse : Component
{
    /// <summary>How far she sees.</summary>
    public const float Range = 70f;

    /// <summary>The last ray cast's result.</summary>
    public RaycastHit hitIse;
    public hexla _hexla = null!;

    public override void Update()
    {
        if (!Sees(this, out hitIse, _hexla._Player)) return;
        _hexla.seeYou = true;
        _hexla.time = 0;
    }

    /// <summary>The sensor's ray found the player's body, and the player is not hidden.</summary>
    internal static bool Sees(Component sensor, out RaycastHit hit, player thePlayer) =>
        MeetsPlayer(sensor.Runtime.Physics, sensor.Transform, Range, thePlayer, out hit) && !thePlayer.isHide;

    /// <summary>A ray along the transform's forward meets the player's body (the object the player is on) before anything else.</summary>
    internal static bool MeetsPlayer(PhysicsWorld physics, Transform from, float range, player thePlayer, out RaycastHit hit) =>
        physics.Raycast(from.Position, from.Forward, range, out hit) && hit.GameObject == thePlayer.GameObject;
}
