using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// The player character: an upright capsule on the character mover that walks, runs, sprints,
/// crouches, jumps and rolls, relative to the camera, from the "Horizontal"/"Vertical" axes (keys and
/// left stick) and the on-screen joystick. A roll is a short dodge; <see cref="isRolling"/> is true
/// only while it lasts.
/// </summary>
public class ThirdPersonController : KitCharacter
{
    public const string PlayerTag = "Player";

    public float walkSpeed = 2f, runSpeed = 4.5f, sprintSpeed = 7f, crouchSpeed = 1.6f, aimSpeed = 2.5f;
    public float jumpHeight = 1.1f;
    public float rollSpeed = 8f, rollDuration = 0.55f, rollCooldown = 0.25f;
    /// <summary>Degrees per second the character turns toward where it moves.</summary>
    public float turnSpeed = 720f;
    public float standingHeight = 1.8f, crouchHeight = 1.2f;

    public Key jumpKey = Key.Space, crouchKey = Key.C, sprintKey = Key.LeftShift, rollKey = Key.LeftControl;
    /// <summary>Walk instead of run unless sprinting (a phone's half-pushed stick walks anyway).</summary>
    public bool walkByDefault;

    /// <summary>Movement is relative to this; the main camera when empty.</summary>
    public Transform? cameraTransform;
    /// <summary>The on-screen stick, when the HUD shows one.</summary>
    public Joystick? joystick;
    public Animator? animator;

    /// <summary>A move pushed by code (an autopilot, a cut scene), added to the player's own input.</summary>
    public Vector2 scriptedMove;

    public bool isRolling { get; private set; }
    public bool isCrouching { get; private set; }
    public bool isSprinting { get; private set; }
    public bool isGrounded { get; private set; } = true;
    public bool isJumping { get; private set; }
    /// <summary>Set by the shooter input: the character faces where the camera looks and strafes.</summary>
    public bool isAiming { get; set; }
    /// <summary>Horizontal speed of the last frame, in units per second.</summary>
    public float speed { get; private set; }
    /// <summary>Input direction in world space (length up to 1).</summary>
    public Vector3 moveDirection { get; private set; }

    /// <summary>Fired when a roll starts and ends.</summary>
    public GameEvent onRollStart = new(), onRollEnd = new();

    CharacterMover mover = null!;
    float verticalSpeed, rollLeft, rollCooldownLeft;
    Vector3 rollDirection;
    bool touchJump, touchRoll, touchCrouch, touchSprint;

    public void PressJump() => touchJump = true;
    public void PressRoll() => touchRoll = true;
    public void PressCrouch() => touchCrouch = true;
    public void SetSprint(bool held) => touchSprint = held;

    protected override void OnCreate()
    {
        if (Object.Tag == "Untagged") Object.Tag = PlayerTag;
        team = Team.Player;
        mover = GetComponent<CharacterMover>() ?? Object.AddComponent<CharacterMover>();
        mover.Height = standingHeight;
        mover.Center = new Vector3(0f, standingHeight * 0.5f, 0f);
        animator ??= GetComponent<Animator>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        animator ??= GetComponent<Animator>();
    }

    protected override void OnUpdate()
    {
        float dt = GameTime.Delta;
        TickHealth(dt);
        if (dt <= 0f) return;
        var input = Object.Engine.Input;

        Vector2 stick = new(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        if (joystick is not null && joystick.IsActiveAndEnabled) stick += joystick.value;
        stick += scriptedMove;
        if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
        if (isDead || isStaggered) stick = Vector2.Zero;

        var (fwd, right) = CameraAxes();
        var dir = fwd * stick.Y + right * stick.X;
        moveDirection = dir;

        bool crouchPressed = input.GetKeyDown(crouchKey) || input.GetPadButtonDown(GamepadButton.North) || touchCrouch;
        bool jumpPressed = input.GetKeyDown(jumpKey) || input.GetPadButtonDown(GamepadButton.South) || touchJump;
        bool rollPressed = input.GetKeyDown(rollKey) || input.GetKeyDown(Key.RightControl) || input.GetPadButtonDown(GamepadButton.RightStick) || touchRoll;
        isSprinting = !isCrouching && !isAiming && (input.GetKey(sprintKey) || input.GetPadButton(GamepadButton.LeftStick) || touchSprint) && stick.LengthSquared() > 0.01f;
        touchJump = touchRoll = touchCrouch = false;

        if (!isDead)
        {
            if (crouchPressed && !isRolling) SetCrouch(!isCrouching);
            if (rollPressed && !isRolling && rollCooldownLeft <= 0f && isGrounded && !isStaggered) StartRoll(dir);
            if (jumpPressed && isGrounded && !isRolling && !isStaggered)
            {
                if (isCrouching) SetCrouch(false);
                verticalSpeed = MathF.Sqrt(2f * -Gravity * jumpHeight);
                isJumping = true;
            }
        }
        if (rollCooldownLeft > 0f) rollCooldownLeft -= dt;

        Vector3 velocity;
        if (isRolling)
        {
            velocity = rollDirection * rollSpeed;
            rollLeft -= dt;
            if (rollLeft <= 0f) EndRoll();
        }
        else
        {
            float s = isCrouching ? crouchSpeed : isAiming ? aimSpeed : isSprinting ? sprintSpeed : walkByDefault ? walkSpeed : runSpeed;
            // A half-pushed stick walks.
            float amount = Math.Clamp(stick.Length(), 0f, 1f);
            velocity = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) * s * amount : Vector3.Zero;
        }

        verticalSpeed += Gravity * dt;
        var flags = mover.Move(new Vector3(velocity.X * dt, verticalSpeed * dt, velocity.Z * dt));
        isGrounded = mover.IsGrounded;
        if (isGrounded && verticalSpeed < 0f) { verticalSpeed = -1f; isJumping = false; }
        if ((flags & MoveFlags.Above) != 0 && verticalSpeed > 0f) verticalSpeed = 0f;
        speed = new Vector2(mover.Velocity.X, mover.Velocity.Z).Length();

        Turn(isAiming && !isRolling ? fwd : isRolling ? rollDirection : velocity, dt);
        HandOff();
        UpdateAnimator();
    }

    float Gravity => Object.Engine.GetSystem<PhysicsWorld>().Gravity.Y;

    (Vector3 fwd, Vector3 right) CameraAxes()
    {
        var cam = cameraTransform ?? Camera.Main?.Transform;
        var f = cam is not null ? cam.Forward : Transform.Forward;
        f.Y = 0f;
        if (f.LengthSquared() < 1e-6f) f = Transform.Forward with { Y = 0f };
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        // Our space is left-handed: right is up × forward.
        var r = Vector3.Cross(Vector3.UnitY, f);
        return (f, r);
    }

    void Turn(Vector3 toward, float dt)
    {
        toward.Y = 0f;
        if (toward.LengthSquared() < 1e-4f || isDead) return;
        var target = MathUtil.LookRotation(toward, Vector3.UnitY);
        Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, target, turnSpeed * dt);
    }

    void SetCrouch(bool value)
    {
        isCrouching = value;
        float h = value ? crouchHeight : standingHeight;
        mover.Height = h;
        mover.Center = new Vector3(0f, h * 0.5f, 0f);
    }

    void StartRoll(Vector3 dir)
    {
        dir.Y = 0f;
        rollDirection = dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Transform.Forward with { Y = 0f };
        if (rollDirection.LengthSquared() < 1e-4f) rollDirection = Vector3.UnitZ;
        rollDirection = Vector3.Normalize(rollDirection);
        if (isCrouching) SetCrouch(false);
        isRolling = true;
        rollLeft = rollDuration;
        onRollStart.Invoke();
    }

    void EndRoll()
    {
        isRolling = false;
        rollCooldownLeft = rollCooldown;
        onRollEnd.Invoke();
    }

    protected override void OnDeath()
    {
        if (isRolling) EndRoll();
        UpdateAnimator();
    }

    protected override void OnDamaged(DamageRecord damage, bool hitReaction)
    {
        if (hitReaction && isStaggered) animator?.SetTrigger("Hit");
    }

    void UpdateAnimator()
    {
        var a = animator;
        if (a is null) return;
        a.SetFloat("Speed", speed);
        a.SetBool("IsDead", isDead);
        a.SetBool("IsRolling", isRolling);
        a.SetBool("IsCrouching", isCrouching);
        a.SetBool("IsAiming", isAiming);
        a.SetBool("IsHit", isStaggered);
        a.SetBool("IsGrounded", isGrounded);
    }
}
