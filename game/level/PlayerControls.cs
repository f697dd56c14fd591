using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;

namespace FactoryRescue.Game.Level;

/// <summary>
/// The player's hands on a desktop, beside the on-screen controls: the player acts only while
/// the controls are shown and the game is in play (not in the intro, behind a dialog or after the
/// end); Escape (or P, or the pad's Start) pauses and, in the pause dialog, resumes; keys stand
/// for the on-screen buttons the kit does not read itself: 1 to 4 the guns (pistol, assault rifle,
/// shotgun, scoped rifle) and Q the next one, F punch, G throw the knife, V camera, M the extra
/// panel, H the helper.
/// </summary>
public sealed class PlayerControls : Component
{
    public HUD mHUD = null!;
    /// <summary>The on-screen controls; the player is live while it is shown.</summary>
    public SceneObject controls = null!;
    public ThirdPersonController? controller;
    public ShooterInput? shooterInput;
    public LockOn? lockOn;
    public Inventory? inventory;
    public MeleeCombat? melee;

    public bool isLive { get; private set; }

    static readonly Key[] GunKeys = [Key.D1, Key.D2, Key.D3, Key.D4];

    protected override void OnUpdate()
    {
        var input = Object.Engine.Input;
        bool shown = EngineObject.IsAlive(controls) && controls.ActiveInHierarchy;
        bool playing = mHUD.isLevelStarted && GameContants.currentGameState == (int)GameStates.GamePlay;
        bool live = shown && playing && controller is { isDead: false } && controller.Exists;
        SetLive(live);

        bool pauseKey = input.BackPressed || input.GetKeyDown(Key.P) || input.GetPadButtonDown(GamepadButton.Start);
        if (pauseKey)
        {
            if (live) mHUD.showLevelPausedDialogWithDelay(0f);
            else if (mHUD.levelPausedDialog.ActiveInHierarchy) mHUD.gameResumed();
        }
        if (!live) return;

        if (inventory is not null)
        {
            for (int i = 0; i < GunKeys.Length; i++)
                if (input.GetKeyDown(GunKeys[i])) inventory.EquipItem(i);
            if (input.GetKeyDown(Key.Q) || input.GetPadButtonDown(GamepadButton.DpadRight)) inventory.CycleItem(1);
        }
        if (melee is not null)
        {
            if (input.GetKeyDown(Key.F)) melee.Attack();
            if (input.GetKeyDown(Key.G) || input.GetPadButtonDown(GamepadButton.DpadLeft)) melee.Throw();
        }
        if (input.GetKeyDown(Key.V)) mHUD.ToggleCameraState();
        if (input.GetKeyDown(Key.M)) mHUD.ShowHideExtraButtonsPanel();
        if (input.GetKeyDown(Key.H) && mHUD.mWatchVideoToGetHelpBtn.ActiveInHierarchy) mHUD.WatchVideoToGetHelper();
    }

    static readonly System.Numerics.Vector2 Middle = new(0.5f, 0.5f);

    // The kit's marker is placed by its corner; centred, the ring sits on the point it marks.
    protected override void OnLateUpdate()
    {
        var marker = lockOn?.marker;
        if (marker is null || !marker.Exists) return;
        var rt = marker.GetComponent<FactoryRescue.Platform.UI.RectTransform>();
        if (rt is not null && rt.Pivot != Middle) rt.Pivot = Middle;
    }

    void SetLive(bool live)
    {
        if (live == isLive && (controller is null || controller.Enabled == live)) return;
        isLive = live;
        // Switched off, the character stands still and enemies stop seeing it: nothing happens
        // to the player behind a dialog or while the intro plays.
        if (controller is not null && controller.Exists) controller.Enabled = live;
        if (shooterInput is not null && shooterInput.Exists) shooterInput.Enabled = live;
        if (lockOn is not null && lockOn.Exists) lockOn.Enabled = live;
    }
}
