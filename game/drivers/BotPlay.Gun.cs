using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

// The bot and the shotgun. On hard, where the old man hunts too, the bot takes the gun and the house's
// cartridges as each game's free play begins (through the game's own pick-up, as a scenario's use does:
// the puzzles that open the coffin are beyond random play). Holding the gun, it looks now and then for a
// hunter it can see within the gun's reach, turns to her or him and fires with the F key. On hard it
// keeps the gun in hand meanwhile (no Q, no drop button, no other item taken) and its cartridges for the
// hunters (its random F taps wait for an empty gun, which they click), and takes the gun up again where
// it fell whenever free play begins after a death, so the hunters meet it armed.
public sealed partial class BotPlay
{
    /// <summary>Frames between looks for a hunter to shoot at.</summary>
    const int LookForHuntersEvery = 12;

    bool _armed, _keepGun, _holdFire, _wasInPlay;

    bool KeepsTheGun(player? p) => Difficulty == 2 && p is { onHand: player.ShotgunCode };

    bool DropsTheGun(Selectable w) => _keepGun && w is Button b && b.OnClick.Method?.Name == "drop";
    int _fireIn, _lookIn;
    GameObject? _fireAt;

    /// <summary>Shots aimed at a hunter the bot saw.</summary>
    public int AimedShots { get; private set; }

    /// <summary>The gun's part of the frame; true while a shot is being lined up, so nothing else moves the view.</summary>
    bool Gun(Runtime rt, CharacterBody body, Camera eye, player p)
    {
        bool inPlay = p.canGame;
        if (inPlay && !_wasInPlay) _armed = false;
        _wasInPlay = inPlay;
        if (!inPlay) return false;
        if (Difficulty == 2 && !_armed) Arm(rt, p);
        if (_fireIn > 0)
        {
            StandStill(rt.Input);
            if (--_fireIn > 0) return true;
            // Turned again on the frame of the shot: the hunter may have moved meanwhile.
            if (_fireAt != null && p.onHand == player.ShotgunCode && Tap(Key.F))
            {
                Face(body.GameObject, eye.Transform, BodyCentre(_fireAt));
                rt.Input.SetKey(Key.F, true);
                AimedShots++;
            }
            _fireAt = null;
            return true;
        }
        if (p.onHand != player.ShotgunCode || p.ammo <= 0 || !p.canShoot || --_lookIn > 0) return false;
        _lookIn = LookForHuntersEvery;
        var seen = Seen(rt, body, eye, p._hx) ?? Seen(rt, body, eye, p._gp);
        if (seen == null) return false;
        _fireAt = seen;
        Face(body.GameObject, eye.Transform, BodyCentre(seen));
        _fireIn = SettleFrames;
        _useIn = 0;
        _useTarget = null;
        StandStill(rt.Input);
        return true;
    }

    void Arm(Runtime rt, player p)
    {
        _armed = true;
        if (rt.Scene.Find("gun") is { ActiveInHierarchy: true } gun && p.onHand != player.ShotgunCode) Use.Click(p, gun);
        foreach (var c in rt.Scene.All<BoxCollider>())
            if (c.GameObject.Tag == Tags.Bullet && c.GameObject.ActiveInHierarchy) Use.Click(p, c.GameObject);
    }

    /// <summary>The hunter, when the eye's ray to the middle of the body meets it first and within the gun's reach.</summary>
    static GameObject? Seen(Runtime rt, CharacterBody body, Camera eye, Component? hunter)
    {
        if (hunter == null || !hunter.GameObject.ActiveInHierarchy || hunter is hexla { killed: true } or grandpa { killed: true }) return null;
        var from = eye.Transform.Position;
        var to = BodyCentre(hunter.GameObject) - from;
        float d = to.Length();
        if (d < 0.5f || d > player.ShotRange) return null;
        return rt.Physics.Raycast(from, to / d, player.ShotRange, out var hit, ignore: body) && hit.GameObject == hunter.GameObject
            ? hunter.GameObject : null;
    }

    /// <summary>The middle of the hunter's solid box, where a shot is surest to land.</summary>
    static Vector3 BodyCentre(GameObject hunter)
    {
        foreach (var c in hunter.Components)
            if (c is BoxCollider { IsTrigger: false } box) return box.Transform.TransformPoint(box.Center);
        return hunter.Transform.Position + Vector3.UnitY;
    }
}
