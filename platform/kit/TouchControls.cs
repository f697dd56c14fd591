/*
 * Turns touches into the input that the player's components and the camera read. Pointer calls
 * from the UI set the stick's push, add look drags to the camera rig and raise press events, while
 * held state is polled from the UI system's pressed control. `TouchControls.Create` builds the
 * canvas, links the stick to the movement controller, which reads it itself, and routes button
 * clicks to the player's components. While the canvas is active, `TouchControls` copies fire, aim
 * and sprint across on update, and disabling it releases them.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Platform.Kit;

/// <summary>An on-screen stick: press and drag inside it; <see cref="value"/> is the push, −1…1 on each axis.</summary>
public sealed class Joystick : Selectable
{
    public Vector2 value { get; private set; }
    /// <summary>The knob image moved with the push.</summary>
    public RectTransform? knob;
    /// <summary>
    /// Smallest push that counts, as a fraction of full push. Values above it are not rescaled, so
    /// the output steps from 0 straight to about 0.1.
    /// </summary>
    public float deadZone = 0.1f;

    /// <summary>
    /// A press counts as a drag to that spot, so touching off-centre moves the player before the
    /// finger does.
    /// </summary>
    internal override void PointerDown(UIPointerData p) => PointerDrag(p);

    internal override void PointerDrag(UIPointerData p)
    {
        // Without a rect transform this is an empty rect, and the check below then leaves the
        // value as it was instead of dividing by zero.
        var r = GetComponent<RectTransform>()?.WorldRect ?? default;
        if (r.Width <= 0 || r.Height <= 0) return;
        // Half the width is a full push on both axes: on a rect 220 wide, 55 right of the centre
        // gives 0.5.
        var d = (p.Position - r.Center) / (r.Width * 0.5f);
        // Keeps diagonals and drags beyond the rim at length 1, so (1, 1) becomes about (0.71,
        // 0.71).
        if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
        value = d.Length() < deadZone ? Vector2.Zero : d;
    }

    protected override void OnUpdate()
    {
        var ui = Object.Engine.FindSystem<UISystem>();
        // Letting go is noticed here, not in a pointer call: once the UI's pressed control is
        // another one or none, the stick centres itself.
        if (ui is null || ui.Pressed != this) value = Vector2.Zero;
        if (knob is not null)
        {
            var size = GetComponent<RectTransform>()?.SizeDelta ?? Vector2.Zero;
            // Full push shifts the knob by 35% of the background's size, which is 77 units for the
            // 220 built below.
            knob.AnchoredPosition = value * size * 0.35f;
        }
    }
}

/// <summary>A button that reports being held (fire, aim, sprint) as well as a fresh press.</summary>
public sealed class HoldButton : Selectable
{
    public GameEvent onPress = new();
    public bool isHeld
    {
        get
        {
            var ui = Object.Engine.FindSystem<UISystem>();
            // Read afresh on each call, so there is no stored flag to clear on release, and a
            // disabled button reads as not held.
            return ui is not null && ui.Pressed == this && IsActiveAndEnabled;
        }
    }

    internal override void PointerDown(UIPointerData p)
    {
        if (Interactable) onPress.Invoke();
    }
}

/// <summary>A drag area that turns the camera, as a thumb on a phone's right half does.</summary>
public sealed class LookPad : Selectable
{
    /// <summary>
    /// Pointer position at the last press or drag; the next drag is measured from it.
    /// </summary>
    Vector2 last;
    /// <summary>
    /// When null, the rig on the main camera is looked up at each drag.
    /// </summary>
    public ThirdPersonCamera? cameraRig;

    /// <summary>
    /// Without this reset, the first drag would include the jump from where the previous touch
    /// ended.
    /// </summary>
    internal override void PointerDown(UIPointerData p) => last = p.Position;

    internal override void PointerDrag(UIPointerData p)
    {
        var rig = cameraRig ?? ThirdPersonCamera.Main;
        // Added, not assigned, because several drags may arrive before the camera uses the sum and
        // zeroes it in its late update. At its default sensitivity of 0.25, 40 pixels sideways
        // turn it 10 degrees.
        if (rig is not null) rig.touchLook += p.Position - last;
        last = p.Position;
    }
}

/// <summary>
/// The phone player's controls: a stick, a look pad and buttons for fire, aim, jump, roll, crouch,
/// reload, lock-on, weapon switch, punch and throw, on one screen canvas that the HUD shows and
/// hides as a whole (<see cref="Show"/>). Each frame it hands their state to the player's components.
/// </summary>
public sealed class TouchControls : Component
{
    public ThirdPersonController? controller;
    public ShooterInput? shooterInput;
    public LockOn? lockOn;
    public Inventory? inventory;
    public MeleeCombat? melee;

    public Joystick joystick = null!;
    public HoldButton fire = null!, aim = null!, sprint = null!;
    public Button jump = null!, roll = null!, crouch = null!, reload = null!, lockOnButton = null!, switchWeapon = null!, punch = null!, throwButton = null!;

    /// <summary>
    /// Hiding the canvas object also disables this component, which lets go of the held inputs.
    /// </summary>
    public void Show(bool value) => Object.SetActive(value);

    /// <summary>Builds the controls on a new screen canvas and wires them to the player's components.</summary>
    public static TouchControls Create(SceneObject player, int sortOrder = 10)
    {
        var canvas = UIFactory.ScreenCanvas("TouchControls", sortOrder);
        var root = canvas.Transform;
        var tc = canvas.Object.AddComponent<TouchControls>();
        // A component the player lacks stays null here, and its controls then do nothing.
        tc.controller = player.GetComponent<ThirdPersonController>();
        tc.shooterInput = player.GetComponent<ShooterInput>();
        tc.lockOn = player.GetComponent<LockOn>();
        tc.inventory = player.GetComponent<Inventory>();
        tc.melee = player.GetComponent<MeleeCombat>();

        var look = UIFactory.Image("LookPad", root, new(0.75f, 0.55f), Vector2.Zero, new(560, 420), new Color(1, 1, 1, 0.03f));
        look.Object.AddComponent<LookPad>();

        var stickBg = UIFactory.Image("Joystick", root, new(0, 0), new(170, 170), new(220, 220), new Color(0, 0, 0, 0.35f), cornerRadius: 110);
        var knob = UIFactory.Image("Knob", stickBg.Transform, new(0.5f, 0.5f), Vector2.Zero, new(90, 90), new Color(1, 1, 1, 0.6f), cornerRadius: 45);
        // Lets a press on the knob reach the stick's background, which carries the `Joystick`.
        knob.RaycastTarget = false;
        tc.joystick = stickBg.Object.AddComponent<Joystick>();
        tc.joystick.knob = knob.RectTransform;
        // Linked only once: if `controller` is replaced later, the new one needs its `joystick`
        // set too.
        if (tc.controller is not null) tc.controller.joystick = tc.joystick;

        var red = new Color(0.85f, 0.25f, 0.2f, 0.8f);
        var grey = new Color(0.15f, 0.17f, 0.22f, 0.7f);
        tc.fire = Hold(root, "Fire", new(1, 0), new(-110, 150), 130, red);
        tc.aim = Hold(root, "Aim", new(1, 0), new(-250, 90), 90, grey);
        tc.sprint = Hold(root, "Sprint", new(0, 0), new(330, 80), 80, grey);
        tc.jump = Small(root, "Jump", new(1, 0), new(-110, 300), grey);
        tc.roll = Small(root, "Roll", new(1, 0), new(-250, 220), grey);
        tc.crouch = Small(root, "Crouch", new(1, 0), new(-380, 70), grey);
        tc.reload = Small(root, "Reload", new(1, 0), new(-250, 350), grey);
        tc.punch = Small(root, "Punch", new(1, 0), new(-380, 200), grey);
        tc.throwButton = Small(root, "Throw", new(1, 0), new(-380, 330), grey);
        tc.lockOnButton = Small(root, "Lock", new(1, 1), new(-110, -190), grey);
        tc.switchWeapon = Small(root, "Weapon", new(1, 1), new(-250, -190), grey);

        // The handlers read the fields of `tc` at click time, so a component assigned later is
        // used. Jump, roll and crouch only set a flag that the controller consumes in its next
        // update.
        tc.jump.OnClick.AddListener(() => tc.controller?.PressJump());
        tc.roll.OnClick.AddListener(() => tc.controller?.PressRoll());
        tc.crouch.OnClick.AddListener(() => tc.controller?.PressCrouch());
        tc.reload.OnClick.AddListener(() => tc.shooterInput?.PressReload());
        tc.lockOnButton.OnClick.AddListener(() => tc.lockOn?.ToggleLock());
        tc.switchWeapon.OnClick.AddListener(() => tc.inventory?.CycleItem(1));
        tc.punch.OnClick.AddListener(() => tc.melee?.Attack());
        tc.throwButton.OnClick.AddListener(() => tc.melee?.Throw());
        return tc;
    }

    static HoldButton Hold(Transform root, string label, Vector2 anchor, Vector2 pos, float size, Color color)
    {
        // A corner radius of half the size makes the square image a circle.
        var img = UIFactory.Image(label, root, anchor, pos, new(size, size), color, cornerRadius: size / 2);
        var t = UIFactory.Text("Text", img.Transform, new(0.5f, 0.5f), Vector2.Zero, new(size, size), label, 20f);
        t.RectTransform.Stretch();
        return img.Object.AddComponent<HoldButton>();
    }

    static Button Small(Transform root, string label, Vector2 anchor, Vector2 pos, Color color)
        => UIFactory.Button(label, root, anchor, pos, new(110, 64), label, color, 20f);

    protected override void OnUpdate()
    {
        if (shooterInput is not null)
        {
            // Overwritten every update, released state included, so a value set elsewhere doesn't
            // last while the controls are active. The three hold buttons must exist by now, which
            // `Create` ensures.
            shooterInput.touchFire = fire.isHeld;
            shooterInput.touchAim = aim.isHeld;
        }
        controller?.SetSprint(sprint.isHeld);
    }

    protected override void OnDisable()
    {
        // Updates stop while disabled, so a button held at that moment would otherwise leave the
        // player firing, aiming or sprinting.
        if (shooterInput is not null) { shooterInput.touchFire = false; shooterInput.touchAim = false; }
        controller?.SetSprint(false);
    }
}
