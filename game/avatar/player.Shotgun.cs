using System.Globalization;
using Hexhouse.Engine;

namespace Hexhouse;

// The shotgun: a ray from the eye picks the target, a cartridge is spent, and 0.7 s later the shot takes
// effect: the old woman hears it, and a hunter it hit falls stunned.
public partial class player
{
    /// <summary>How far a shot reaches; beyond it (the open sky, a long corridor) nothing happens at all.</summary>
    public const float ShotRange = 20f;
    /// <summary>From one shot to the next, and from a shot to its effect.</summary>
    public const float ShotTime = 0.7f;

    /// <summary>The latest shot ray's hit.</summary>
    public RaycastHit hitGun;
    /// <summary>The name of what the latest shot that fired hit.</summary>
    public string? myShoot;
    /// <summary>The first-person shotgun's controller: "shoot" kicks it.</summary>
    public AnimationController animGun = null!;
    /// <summary>The flash at the first-person gun's muzzle.</summary>
    public ParticleEffect gunEff = null!;
    /// <summary>The shot, the click of an empty gun, and the word said the first time it clicks.</summary>
    public SoundSource aushoot = null!, auGunMpty = null!, auGunMptyV = null!;
    /// <summary>Degrees a shot throws the view up by (it settles back by itself).</summary>
    [Range(0, 20)] public float shotKick = 2.4f;
    public bool once19;

    /// <summary>The fire button (and its key, and the mouse in free play).</summary>
    public void btnShoot() => StartSequence(shoot());

    public IEnumerator<Wait> shoot()
    {
        _aimBody ??= GetComponent<CharacterBody>();
        var eye = cam.Transform;
        if (!Physics.Raycast(eye.Position, eye.Forward, ShotRange, out hitGun, ignore: _aimBody)) yield break;
        if (ammo <= 0)
        {
            auGunMpty.Play();
            if (!once19)
            {
                auGunMptyV.Play();
                once19 = true;
            }
            yield break;
        }
        if (!canShoot) yield break;

        canShoot = false;
        var shot = hitGun.GameObject!;
        myShoot = shot.Name;
        animGun.SetTrigger("shoot");
        gunEff.Play();
        _fps.Kick(shotKick);
        ammo -= 1;
        ammoText.Text = ammo.ToString(CultureInfo.InvariantCulture);
        aushoot.Play();
        yield return Wait.Seconds(ShotTime);

        canShoot = true;
        if (ammo <= 0) icoBullet.SetActive(false);
        // Hit or miss, every shot is heard.
        _hx.noise();
        // What was hit is decided at the shot; whatever the hunter did meanwhile, the effect follows.
        if (shot.GetComponent<hexla>() is { killed: false } she) StartSequence(she.hexlaKilled());
        if (shot.GetComponent<grandpa>() is { killed: false } he) StartSequence(he.grandpaKilled());
    }

    bool _mouseWasDown;

    /// <summary>
    /// The left mouse button fires the held shotgun while the pointer is locked for looking; a free pointer
    /// belongs to the on-screen buttons, the fire button among them. Called every frame, so a press held
    /// through a cutscene does not fire as free play resumes.
    /// </summary>
    void MouseFire(bool inPlay)
    {
        var input = Input;
        bool pressed = input.PointerPressed || (input.PointerDown && !_mouseWasDown);
        _mouseWasDown = input.PointerDown;
        if (inPlay && pressed && onHand == ShotgunCode && input.CursorLocked) btnShoot();
    }
}
