using Hexhouse.Engine;

namespace Hexhouse;

// The aim ray and what a click (the hand button or key E) does with the thing it last hit.
public partial class player
{
    /// <summary>How far the hand reaches: the length of the aim ray.</summary>
    public const float AimDistance = 1.4f;

    /// <summary>The latest aim ray's hit; its object is null after a ray that met nothing.</summary>
    public RaycastHit hit;
    /// <summary>The name of what was hit at the latest click; the door, drawer and cabinet rows select by it.</summary>
    public string? myclick;
    /// <summary>The on-screen hand button.</summary>
    public GameObject btn_hand_obj = null!;
    /// <summary>The ball sitting in the guillotine's cup: the button only works once it is there.</summary>
    public GameObject ballFake = null!;

    // Each place's use happens once per game; the two hints are heard once.
    public bool once1, once2, once3, once4, once5, once6, once7, once8, once9, once10,
        once11, once12, once13, once14, once15, once16, once20, once21;

    public SoundSource auNeedSandugKeyV = null!, auIsLock = null!, auTabutV = null!;

    CharacterBody? _aimBody;

    /// <summary>The tags the hand button is offered for.</summary>
    public static bool OffersHand(string tag) => tag is Tags.Tool or Tags.HandShow or Tags.Bullet || Openables.IsGroup(tag);

    /// <summary>Casts the aim ray and shows the hand button over things it can act on. A ray that meets
    /// nothing leaves the button as it was, so it does not flicker at the edge of reach.</summary>
    public void show_btn_hand()
    {
        _aimBody ??= GetComponent<CharacterBody>();
        var eye = cam.Transform;
        if (!Physics.Raycast(eye.Position, eye.Forward, AimDistance, out hit, ignore: _aimBody)) return;
        var tag = hit.GameObject!.Tag;
        btn_hand_obj.SetActive(OffersHand(tag));
        // On the desktop the hand button is a key prompt by the crosshair that says what the key will do.
        if ((_handButton ??= btn_hand_obj.GetComponent<Button>()) is { } b) b.Prompt = HandVerb(tag);
    }

    Button? _handButton;

    /// <summary>What a click does to a thing of that tag, in a word.</summary>
    public static string HandVerb(string tag) => tag switch
    {
        Tags.Tool or Tags.Bullet => "take",
        Tags.Door or Tags.Drawer or Tags.Cabinet or Tags.Car => "open",
        _ => "use",
    };

    /// <summary>Acts on what the aim ray last hit: first by its tag (take, open, pick up a cartridge),
    /// then by what place it is (use the held item there, the hints, the garage button).</summary>
    public void myClickAction()
    {
        if (hit.GameObject is not { } target) return;
        myclick = target.Name;

        // Each row reads the tag again: a row's operation may change what the object is.
        if (target.Tag == Tags.Tool) take();
        // A door, drawer, cabinet or the car: its own row says what the click does.
        if (Openables.IsGroup(target.Tag) && target.GetComponent<Openable>() is { } row) Toggle(row);
        if (target.Tag == Tags.Bullet) takeBullet();

        // A place says what it is. Every matching row fires in turn, each seeing the hand as the rows before left it.
        var place = target.GetComponent<Place>()?.kind;
        switch (place)
        {
            case PlaceKind.GarageButton:
                hideDor();
                break;
            case PlaceKind.CarFuel:
                if (onHand == 1 && !once1) { once1 = true; StartSequence("useGoz"); }
                break;
            case PlaceKind.CarBattery:
                if (onHand == 2 && !once2) { once2 = true; useBattery(); }
                break;
            case PlaceKind.CarKey:
                if (onHand == 3 && !once3) { once3 = true; useCarKey(); }
                // Every click looks whether the car is ready, after the key may have gone in.
                StartSequence("cheakCarCam");
                break;
            case PlaceKind.FuseBox:
                if (onHand == 4 && !once4) { once4 = true; useFuse1(); }
                if (onHand == 5 && !once5) { once5 = true; useFuse2(); }
                if (onHand == 6 && !once6) { once6 = true; useFuse3(); }
                break;
            case PlaceKind.Wheel:
                if (onHand == 7 && !once7) { once7 = true; useFalake(); }
                break;
            case PlaceKind.Chest:
                if (onHand == 8 && !once8) { once8 = true; useKey(); }
                if (onHand != 8 && !once21 && !once8)
                {
                    once21 = true;
                    auNeedSandugKeyV.Play();
                    auIsLock.Play();
                }
                break;
            case PlaceKind.PuzzleBox:
                if (onHand == 9 && !once9) { once9 = true; usePazz1(); }
                if (onHand == 10 && !once10) { once10 = true; usePazz2(); }
                if (onHand == 11 && !once11) { once11 = true; usePazz3(); }
                break;
            case PlaceKind.BallCup:
                if (onHand == 12 && !once12) { once12 = true; useBall(); }
                break;
            case PlaceKind.GuillotineButton:
                if (ballFake.ActiveSelf && !once13) { once13 = true; useGiutin(); }
                break;
            case PlaceKind.DollBed:
                if (onHand == 14 && !once15) { once15 = true; useDoll(); }
                break;
            case PlaceKind.CellLock:
                if (onHand == 16 && !once16) { once16 = true; useBiz(); }
                break;
        }
        // The coffin's lid and the hollow in it share the hint, so this row stands on its own.
        if (place == PlaceKind.CoffinFace && onHand == 13 && !once14) { once14 = true; useTabut(); }
        if (place is PlaceKind.CoffinFace or PlaceKind.CoffinLid && onHand != 13 && !once20 && !once14)
        {
            once20 = true;
            auTabutV.Play();
        }
    }
}
