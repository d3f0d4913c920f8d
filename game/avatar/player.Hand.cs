using System.Globalization;
using Hexhouse.Engine;

namespace Hexhouse;

// The hand: one item at a time, picked up by name into a hand code, and the cartridges.
public partial class player
{
    /// <summary>The layer of the held item, drawn over the scene from the player's camera.</summary>
    public const int HeldLayer = MeshRenderer.HeldItemLayer;
    /// <summary>The hand code of the shotgun, which is shown as the first-person gun instead.</summary>
    public const int ShotgunCode = 15;

    /// <summary>What the hand holds, by code (0: nothing, or a thing no place wants).</summary>
    public int onHand;
    /// <summary>The first-person shotgun and its fire controls, shown while the shotgun is held.</summary>
    public GameObject shotgun = null!;
    public GameObject gunUI = null!;
    public GameObject icoBullet = null!;
    // The first-time voice lines: the fuel can, the shotgun, the first fuse.
    public bool once17, once18, once22;

    public SoundSource auTake1 = null!, auTake2 = null!, auTake3 = null!, auKey = null!, auTakeFalake = null!, auTakeGun = null!;
    public SoundSource auDrop = null!;
    public SoundSource aukalonV = null!, auFuseV = null!, auGunV = null!;

    /// <summary>The items by the name of their object, in the order their codes are looked up (code = index + 1).</summary>
    static readonly string[] HandItems =
        ["goz", "battery", "carKey", "fuse1", "fuse2", "fuse3", "falake", "key", "pazz1", "pazz2", "pazz3", "ball", "face", "doll", "gun", "biz"];

    /// <summary>The items' object names; an item's hand code is its index + 1.</summary>
    public static IReadOnlyList<string> HandItemNames => HandItems;

    /// <summary>The hand code of an item's object name; 0 for a name no place wants.</summary>
    public static int HandCodeOf(string? name) => Array.IndexOf(HandItems, name) + 1;

    /// <summary>Takes what the aim ray hit into the hand, letting go of what was held first.</summary>
    void take()
    {
        drop();
        onHand = HandCodeOf(myclick);
        switch (onHand)
        {
            case 1:
                auTake2.Play();
                if (!once18) { aukalonV.Play(); once18 = true; }
                break;
            case 2: case 12: case 14: auTake1.Play(); break;
            case 3:
                auKey.Play();
                // She notices the key is gone every time it is taken.
                _hx.lostKey = true;
                break;
            case 4: case 5: case 6:
                auTake1.Play();
                if (!once22) { auFuseV.Play(); once22 = true; }
                break;
            case 7: auTakeFalake.Play(); break;
            case 8: auKey.Play(); break;
            case 9: case 10: case 11: case 16: auTake3.Play(); break;
            case 13: auTake2.Play(); break;
            case ShotgunCode:
                auTakeGun.Play();
                if (!once17) { auGunV.Play(); once17 = true; }
                break;
        }
        handObj = hit.GameObject!;
        SetBox(handObj, false);
        handIsEmpty = false;
        if (onHand == ShotgunCode)
        {
            handObj.SetActive(false);
            shotgun.SetActive(true);
            gunUI.SetActive(true);
        }
        SetLayerRecursively(handObj, HeldLayer);
    }

    /// <summary>Lets go of what is held where the hand point last put it. With an empty hand only the sound plays.</summary>
    public void drop()
    {
        KeepOnTheEyesSide(handObj);
        if (onHand == ShotgunCode)
        {
            handObj.SetActive(true);
            shotgun.SetActive(false);
            gunUI.SetActive(false);
        }
        SetLayerRecursively(handObj, 0);
        onHand = 0;
        SetBox(handObj, true);
        handObj = mptyObj;
        SetBox(mptyObj, false);
        handIsEmpty = true;
        auDrop.Play();
    }

    /// <summary>How far a let-go thing is kept from what stands between it and the eye.</summary>
    const float DropClearance = 0.15f;

    /// <summary>
    /// The hand point reaches a little ahead of the eye, so a thing let go with the face to a wall (or a catch
    /// against one) would be left inside the house's wall or window, out of every reach, and the escape it
    /// belongs to with it. It stays on the eye's side of them. Furniture is left alone, and so is a thing let go
    /// inside a wardrobe: brought back into it, it would stand where the body steps in to hide again.
    /// </summary>
    void KeepOnTheEyesSide(GameObject held)
    {
        if (ReferenceEquals(held, mptyObj) || cam == null || enterkomod) return;
        _aimBody ??= GetComponent<CharacterBody>();
        var eye = cam.Transform.Position;
        var to = held.Transform.Position - eye;
        float d = to.Length();
        if (!(d > 1e-3f)) return;
        var dir = to / d;
        if (Physics.Raycast(eye, dir, d + DropClearance, out var between, 1 << HunterReach.StructureLayer, _aimBody))
            held.Transform.Position = eye + dir * MathF.Max(0f, between.Distance - DropClearance);
    }

    /// <summary>Puts the object and everything under it, parent before children, on the layer.</summary>
    public static void SetLayerRecursively(GameObject? obj, int newLayer)
    {
        if (obj == null) return;
        obj.Layer = newLayer;
        foreach (var child in obj.Children) SetLayerRecursively(child, newLayer);
    }

    /// <summary>A cartridge: counted, shown on the label and gone from the house; the hand is left alone.</summary>
    void takeBullet()
    {
        ammo += 1;
        ammoText.Text = ammo.ToString(CultureInfo.InvariantCulture);
        hit.GameObject!.SetActive(false);
        if (!icoBullet.ActiveSelf) icoBullet.SetActive(true);
        auTake1.Play();
    }

    /// <summary>Switches the object's own first box collider, the one the aim ray meets.</summary>
    static void SetBox(GameObject go, bool on)
    {
        if (go.GetComponent<BoxCollider>() is { } box) box.Enabled = on;
    }
}
