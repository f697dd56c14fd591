using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// The player's hands on the firearm: fire (held for automatic weapons, per press otherwise),
/// aim, scope and reload from mouse, keys, gamepad or the on-screen buttons; the aim point is
/// where a ray through the screen centre hits.
/// </summary>
public sealed class ShooterInput : Component
{
    public ShooterManager? shooterManager;
    public ThirdPersonController? controller;

    public Key reloadKey = Key.R;
    /// <summary>Aim through the scope while aiming, whatever the weapon; weapons with a scope overlay scope anyway.</summary>
    public bool useScope;
    /// <summary>Shown while looking through a weapon's scope; built on first use.</summary>
    public SceneObject? scopeOverlay { get; private set; }
    static Texture? scopeTexture;
    /// <summary>How far the aim point is when the ray hits nothing.</summary>
    public float maxAimDistance = 100f;

    /// <summary>On-screen buttons write these.</summary>
    public bool touchFire, touchAim;
    bool touchReload, touchFireWasHeld;
    // Per mouse button (fire, aim): the press in progress landed on the interface, so it is not the game's.
    bool fireOnUI, aimOnUI;

    public bool isAiming { get; private set; }
    public bool isUsingScope { get; private set; }
    public Vector3 aimPosition { get; private set; }
    /// <summary>What the aim ray hit, or null.</summary>
    public Collider? aimTarget { get; private set; }
    /// <summary>When set, shots go at this point instead of the screen-centre ray (lock-on).</summary>
    public Transform? aimOverride;

    public void PressReload() => touchReload = true;

    /// <summary>The fire button went down this frame for the game, not on an on-screen control: what a knife in hand strikes on.</summary>
    public bool FireDown
    {
        get
        {
            var input = Object.Engine.Input;
            return (input.GetMouseButtonDown(0) && !PointerOnInterface(input)) || input.GetPadButtonDown(GamepadButton.RightBumper);
        }
    }

    bool PointerOnInterface(InputState input)
    {
        var ui = Object.Engine.FindSystem<UISystem>();
        return !input.CursorLocked && ui is not null
            && (ui.Pressed is not null || (input.HasPointer && ui.HitTest(input.PointerPosition) is not null));
    }

    protected override void OnCreate()
    {
        shooterManager ??= GetComponent<ShooterManager>();
        controller ??= GetComponent<ThirdPersonController>();
    }

    protected override void OnStart()
    {
        shooterManager ??= GetComponent<ShooterManager>();
        controller ??= GetComponent<ThirdPersonController>();
    }

    protected override void OnUpdate()
    {
        var m = shooterManager;
        if (m is null) return;
        var input = Object.Engine.Input;
        bool blocked = controller is not null && (controller.isDead || controller.isRolling);
        // A press on an on-screen control is not a shot. The interface takes its presses after this
        // pass, so what it knows is last frame's: a finger lands on a button in the very frame it
        // presses, so where the pointer is now decides, and the whole press keeps that decision.
        bool overUI = PointerOnInterface(input);
        if (input.GetMouseButtonDown(0) || !input.GetMouseButton(0)) fireOnUI = overUI && input.GetMouseButton(0);
        if (input.GetMouseButtonDown(1) || !input.GetMouseButton(1)) aimOnUI = overUI && input.GetMouseButton(1);
        bool fireFree = !overUI && !fireOnUI, aimFree = !overUI && !aimOnUI;

        isAiming = !blocked && ((aimFree && input.GetMouseButton(1)) || input.GetPadButton(GamepadButton.LeftBumper) || touchAim);
        var w = m.rWeapon;
        isUsingScope = isAiming && w is not null && (useScope || w.useUI);
        ShowScopeOverlay(isUsingScope && w!.useUI);
        UpdateAimPoint(m);

        if (w is not null)
        {
            // The weapon hears about aim and scope on every pass, and ignores repeats itself.
            w.SetActiveAim(isAiming);
            w.SetActiveScope(isUsingScope);
            w.SetScopeLookTarget(aimPosition);
        }
        if (controller is not null) controller.isAiming = isAiming;

        if (!blocked && w is not null)
        {
            bool held = (fireFree && input.GetMouseButton(0)) || input.GetPadButton(GamepadButton.RightBumper) || touchFire;
            bool pressed = (fireFree && input.GetMouseButtonDown(0)) || input.GetPadButtonDown(GamepadButton.RightBumper) || (touchFire && !touchFireWasHeld);
            if (w.automaticWeapon ? held : pressed) m.Shoot(aimPosition);
            if (input.GetKeyDown(reloadKey) || input.GetPadButtonDown(GamepadButton.West) || touchReload) m.ReloadWeapon();
        }
        touchFireWasHeld = touchFire;
        touchReload = false;
    }

    protected override void OnDisable() => ShowScopeOverlay(false);

    protected override void OnDestroy()
    {
        if (scopeOverlay is { Exists: true }) Destroy(scopeOverlay);
    }

    /// <summary>Builds the scope's overlay now, hidden, so the first look through a scope builds nothing.</summary>
    public void PrepareScopeOverlay()
    {
        if (scopeOverlay is { Exists: true }) return;
        scopeOverlay = BuildScopeOverlay();
        scopeOverlay.SetActive(false);
    }

    void ShowScopeOverlay(bool on)
    {
        if (!on)
        {
            if (scopeOverlay is { Exists: true, ActiveSelf: true }) scopeOverlay.SetActive(false);
            return;
        }
        if (scopeOverlay is null || !scopeOverlay.Exists) scopeOverlay = BuildScopeOverlay();
        if (!scopeOverlay.ActiveSelf) scopeOverlay.SetActive(true);
    }

    /// <summary>A round view with a fine cross, black outside the glass.</summary>
    static SceneObject BuildScopeOverlay()
    {
        var canvas = UIFactory.ScreenCanvas("ScopeOverlay", 15);
        var view = UIFactory.Image("Scope", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(1700, 1700), Color.White);
        view.Texture = scopeTexture ??= ScopeTexture(512);
        view.RaycastTarget = false;
        var ink = new Color(0f, 0f, 0f, 0.85f);
        UIFactory.Image("CrossH", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(560, 2), ink).RaycastTarget = false;
        UIFactory.Image("CrossV", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(2, 560), ink).RaycastTarget = false;
        UIFactory.Image("Dot", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new(6, 6), new Color(0.9f, 0.1f, 0.1f), 3f).RaycastTarget = false;
        return canvas.Object;
    }

    static Texture ScopeTexture(int size)
    {
        var t = new Texture(size, size, "ScopeView");
        float c = (size - 1) * 0.5f, inner = size * 0.165f, edge = size * 0.012f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp((d - inner) / edge, 0f, 1f);
                // A soft dark rim just inside the glass.
                float rim = Math.Clamp(1f - (inner - d) / (size * 0.03f), 0f, 1f) * 0.35f;
                t.SetPixel(x, y, new Color(0f, 0f, 0f, MathF.Max(a, d < inner ? rim : 1f)));
            }
        t.Apply();
        return t;
    }

    void UpdateAimPoint(ShooterManager m)
    {
        aimTarget = null;
        if (aimOverride is not null && aimOverride.Object.Exists && aimOverride.Object.ActiveInHierarchy)
        {
            aimPosition = aimOverride.Position + new Vector3(0f, 1.2f, 0f);
            return;
        }
        var cam = Camera.Main;
        if (cam is null)
        {
            aimPosition = Transform.Position + Transform.Forward * maxAimDistance;
            return;
        }
        var (origin, dir) = cam.ScreenPointToRay(cam.PixelSize * 0.5f);
        aimPosition = AimRay(origin, dir, m.damageLayer, Transform, maxAimDistance, out var hit);
        aimTarget = hit;
    }

    /// <summary>The first point along the ray that is not part of <paramref name="self"/> (a ray from behind the shoulder may graze the shooter).</summary>
    public static Vector3 AimRay(Vector3 origin, Vector3 dir, int mask, Transform self, float maxDistance, out Collider? hitCollider)
    {
        hitCollider = null;
        float travelled = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Physics.Raycast(origin, dir, out var hit, maxDistance - travelled, mask, TriggerQuery.Ignore))
                break;
            if (!hit.Transform.IsChildOf(self))
            {
                hitCollider = hit.Collider;
                return hit.Point;
            }
            origin = hit.Point + dir * 0.05f;
            travelled += hit.Distance + 0.05f;
        }
        return origin + dir * MathF.Max(0f, maxDistance - travelled);
    }
}
