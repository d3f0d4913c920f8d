using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>
/// The <c>use @Obj</c> scenario command: acts on an active object as a click of the hand button would if
/// the aim ray had just hit it, wherever the player stands. The aim ray's own hit is put back afterwards,
/// so the next frame's ray is the only thing the game sees next.
/// </summary>
public static class Use
{
    public static CommandResult Command(ScenarioContext ctx, string[] args)
    {
        if (args.Length != 1) return CommandResult.Fail("use takes one object: use @Name");
        var target = ctx.ResolveObject(args[0]);
        if (!target.ActiveInHierarchy) return CommandResult.Fail($"use {args[0]}: {target.Path} is not active");
        var player = ctx.Scene.First<player>() ?? throw new ScenarioException("the scene has no player component");
        Click(player, target);
        return CommandResult.Pass;
    }

    /// <summary>Runs the click on <paramref name="target"/> as though the aim ray had hit it.</summary>
    public static void Click(player player, GameObject target)
    {
        var saved = player.hit;
        Collider? collider = null;
        foreach (var c in target.Components)
            if (c is Collider { IsTrigger: false } own) { collider = own; break; }
        player.hit = new RaycastHit { GameObject = target, Collider = collider, Point = target.Transform.Position };
        try
        {
            player.myClickAction();
        }
        finally
        {
            player.hit = saved;
        }
    }
}
