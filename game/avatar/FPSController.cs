using System.Numerics;
using Hexhouse.Engine;

namespace Hexhouse;

/// <summary>Moves and turns the avatar: stick walk and run, jump, gravity, look, footsteps, crouch and stand.</summary>
public class FPSController : Component
{
    public Camera playerCamera = null!;
    [Range(0, 1000)] public float walkSpeed = 6f;
    [Range(0, 1000)] public float runSpeed = 12f;
    [Range(0, 1000)] public float jumpPower = 7f;
    [Range(0, 1000)] public float gravity = 10f;
    [Range(0, 1000)] public float lookSpeed = 2f;
    [Range(0, 90)] public float lookXLimit = LookLimit;
    /// <summary>The look limit a controller starts with, in degrees.</summary>
    public const float LookLimit = 45f;
    public Vector3 moveDirection;
    public float rotationX;
    public bool canMove = true;
    public player _player = null!;
    [Optional] public CharacterBody? characterController;
    public float instantaneousSpeed;
    public FPSController _fpsC = null!;
    [Range(0, 86400)] public float stepDelay = 0.3f;
    public SoundSource AuStep1 = null!, AuStep2 = null!;
    public bool activeAuWalk;
    public GameObject crouch_Button = null!;
    public GameObject stand_button = null!;
    [Range(0, 1000)] public float NewWalkingSpeed = 2f;
    [Range(0, 1000)] public float crouchSpeed = 0.8f;
    [Range(0, 1000)] public Vector3 crouchScale = new(1f, 0.4f, 1f);
    [Range(0, 1000)] public Vector3 playerScale = new(1f, 1f, 1f);
    public bool playerIsCrouch;
    /// <summary>Mouse and stick up look down; the options panel sets it.</summary>
    public bool invertY;
    /// <summary>Degrees a shot has thrown the view up by; it settles back to where the player aims.</summary>
    public float kick;
    /// <summary>Seconds in which a kick falls to about a third.</summary>
    [Range(0.001f, 10)] public float kickSettle = 0.09f;

    /// <summary>Footsteps count as walking from this stick speed on, whatever the walk speed is.</summary>
    const float StepThreshold = 2f;

    public override void Start()
    {
        Controls.Ensure(Input.Actions);
        characterController = GetComponent<CharacterBody>();
        Input.CursorLocked = true;
        Input.CursorVisible = false;
        StartSequence(walkSound());
    }

    public override void Update()
    {
        var forward = Transform.Forward;
        var right = Transform.Right;
        // Keys, mouse and pad stand for the on-screen controls, which are hidden outside free play:
        // in the menu, a cutscene, the death scene or under a bed they move and turn nothing.
        bool control = canMove && _player.canGame;
        float speed = Input.GetButton(Controls.Run) ? runSpeed : walkSpeed;
        float forwardSpeed = control ? speed * Input.GetAxis(InputState.Vertical) : 0f;
        float sideSpeed = control ? speed * Input.GetAxis(InputState.Horizontal) : 0f;

        float keptVertical = moveDirection.Y;
        moveDirection = forward * forwardSpeed + right * sideSpeed;

        bool grounded = characterController?.IsGrounded ?? false;
        moveDirection.Y = Input.GetButton(InputState.Jump) && control && grounded ? jumpPower : keptVertical;

        if (!(characterController?.IsGrounded ?? false))
            moveDirection.Y -= gravity * Time.DeltaTime;

        characterController?.Move(moveDirection * Time.DeltaTime);

        // A kick lives only in free play: whatever takes the view away (a catch, a cutscene) drops it, and the
        // next frame of play puts the view back on the aim.
        if (!control) kick = 0;
        else if (kick > 0)
        {
            kick *= MathF.Exp(-Time.DeltaTime / kickSettle);
            if (kick < 0.02f) kick = 0;
        }
        if (control)
        {
            rotationX -= Input.GetAxis(InputState.MouseY) * lookSpeed * (invertY ? -1f : 1f);
            rotationX = Math.Clamp(rotationX, -lookXLimit, lookXLimit);
            // The kick rides on the aim and never moves it: once it has settled the view is where it was.
            playerCamera.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (rotationX - kick) * MathUtil.Deg2Rad);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Input.GetAxis(InputState.MouseX) * lookSpeed * MathUtil.Deg2Rad);
            Transform.Rotation = Transform.Rotation * turn;
        }

        instantaneousSpeed = MathF.Sqrt(forwardSpeed * forwardSpeed + sideSpeed * sideSpeed);
        activeAuWalk = instantaneousSpeed >= StepThreshold;
    }

    /// <summary>Two alternating steps every stepDelay while the avatar moves fast enough; looks again every stepDelay otherwise.</summary>
    public IEnumerator<Wait> walkSound()
    {
        while (true)
        {
            if (activeAuWalk)
            {
                AuStep1.Play();
                yield return Wait.Seconds(stepDelay);
                AuStep2.Play();
            }
            yield return Wait.Seconds(stepDelay);
        }
    }

    /// <summary>Throws the view up by that many degrees (a shot's recoil); it settles by itself.</summary>
    public void Kick(float degrees)
    {
        if (degrees > 0 && float.IsFinite(degrees)) kick = MathF.Min(kick + degrees, lookXLimit);
    }

    public void Crouch()
    {
        playerIsCrouch = true;
        Transform.LocalScale = crouchScale;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y - 0.5f, p.Z);
        _fpsC.walkSpeed = crouchSpeed;
        stand_button.SetActive(true);
        crouch_Button.SetActive(false);
    }

    public void Stand()
    {
        playerIsCrouch = false;
        Transform.LocalScale = playerScale;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y + 0.5f, p.Z);
        _fpsC.walkSpeed = NewWalkingSpeed;
        stand_button.SetActive(false);
        crouch_Button.SetActive(true);
    }
}
