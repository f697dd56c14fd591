/*
 * Builds the play screen from code and wires its buttons to the HUD component. Build makes the
 * touch controls and two full-screen layers, hangs the status row and buttons on them, adds the
 * shade and the dialogs, then hands the parts to the HUD and returns it. The HUD is created before
 * the buttons because their click handlers are its methods. Dialogs, shade and timer start
 * inactive, while the extra panel starts beyond the left edge and is moved by its own animator.
 */
using System.Numerics;
using FactoryRescue.Game.Level;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// The play scene's interface on the object tagged "PlayerUI": the status bar (health and
/// ammunition in the top corners on a backing, the timer in the middle), the pause, extra-panel
/// and helper buttons, the dark panel and the five dialogs. The phone controls are the kit's.
/// </summary>
public static class HudBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent with y counted upward, so offsets from the top edge are
    /// negative to go down.
    /// </summary>
    static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1);
    static readonly Color Backing = new(0.05f, 0.06f, 0.08f, 0.72f);

    /// <summary>
    /// Animates x alone: the setter reads the current y back, so a clip can slide the panel without
    /// disturbing its row.
    /// </summary>
    static readonly FloatProperty AnchoredX = FloatProperty.Of<RectTransform>("AnchoredX",
        r => r.AnchoredPosition.X, (r, v) => r.AnchoredPosition = new Vector2(v, r.AnchoredPosition.Y));

    /// <summary>
    /// Both are x of the panel's middle, measured from the left edge. The panel is 280 wide, so at
    /// 150 its left side is at 10, and at -170 its right side is at -30, out of sight.
    /// </summary>
    const float PanelIn = 150f, PanelOut = -170f;
    /// <summary>The status row's gap under the top edge (the banner's strip is kept out by <see cref="BannerInset"/>).</summary>
    const float TopRow = 12f;

    /// <summary>
    /// The player must already carry its controller and ShooterManager, since the displays look
    /// them up here. The caller fills in the HUD's player, partner and helper afterwards.
    /// </summary>
    public static HUD Build(SceneObject player, CharacterBody body)
    {
        // Order 20 puts this canvas over the cut scene's, which is made with 15.
        var canvas = UIFactory.ScreenCanvas("PlayerUI", 20);
        canvas.Object.Tag = HUD.PlayerUITag;
        var root = canvas.Transform;

        var touch = TouchControls.Create(player);
        // The stick sits in the corner and the sprint button above it, clear of the player, who
        // stands left of the middle behind the camera's shoulder.
        Move(touch.joystick, new Vector2(24, 24), new Vector2(200, 200));
        Move(touch.sprint, new Vector2(64, 250), new Vector2(80, 80));
        // The look pad keeps to the right, under the action buttons: the middle of the screen stays
        // free, so a mouse click there is a shot and not a drag.
        var lookPad = touch.Transform.Find("LookPad")!.Object.GetComponent<RectTransform>()!;
        // With both anchors on one point, SizeDelta is the pad's real size. The pivot at 0.55 of a
        // 420 height puts 231 units below the anchor point and 189 above it.
        lookPad.AnchorMin = lookPad.AnchorMax = lookPad.Pivot = new Vector2(1f, 0.55f);
        lookPad.SizeDelta = new Vector2(470, 420);
        lookPad.AnchoredPosition = Vector2.Zero;
        // The kit's buttons tell their keys too.
        Relabel(touch.throwButton, "Knife G");
        Relabel(touch.switchWeapon, "Gun Q");
        var bar = Look.FullScreen("HudControls", root).Object;
        bar.AddComponent<BannerInset>();
        var top = Look.FullScreen("TopArea", root).Object;
        top.AddComponent<BannerInset>();

        // Status: health top left, ammunition top right, each on its backing.
        var healthBack = UIFactory.Image("HealthBacking", bar.Transform, TopLeft, new Vector2(20, -TopRow), new Vector2(250, 58), Backing, 12f);
        // Pivot and anchor are the same corner, so the offset is the plain gap: 20 from the side
        // and 12 from the top. The ammunition backing mirrors this.
        healthBack.RectTransform.Pivot = TopLeft;
        var healthBar = UIFactory.FillBar("HealthBar", healthBack.Transform, new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(226, 8), Look.Good);
        var health = UIFactory.Text("HealthText", healthBack.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(230, 40), "HP", 28f, Color.White);
        var hd = bar.AddComponent<HealthDisplay>();
        hd.character = player.GetComponent<ThirdPersonController>();
        hd.text = health;
        hd.bar = healthBar;

        var ammoBack = UIFactory.Image("AmmoBacking", bar.Transform, TopRight, new Vector2(-20, -TopRow), new Vector2(220, 58), Backing, 12f);
        ammoBack.RectTransform.Pivot = TopRight;
        // Two texts from ready-made numbers: a shot changes the count without making a string.
        var clip = UIFactory.Text("AmmoText", ammoBack.Transform, Look.Centre, new Vector2(-50, 0), new Vector2(90, 44), "", 30f, Color.White, TextAlignment.MiddleRight);
        var reserve = UIFactory.Text("AmmoReserveText", ammoBack.Transform, Look.Centre, new Vector2(52, 0), new Vector2(100, 44), "", 24f, Look.TextSoft, TextAlignment.MiddleLeft);
        var ad = bar.AddComponent<AmmoDisplay>();
        ad.shooter = player.GetComponent<ShooterManager>();
        ad.clipText = clip;
        ad.reserveText = reserve;

        // Must exist before the buttons below, whose handlers bind to this instance. Its dialog
        // fields are filled only at the end of Build.
        var hud = canvas.Object.AddComponent<HUD>();
        // Shots go where the screen's middle points.
        var cross = UIFactory.Image("Crosshair", bar.Transform, Look.Centre, Vector2.Zero, new Vector2(12, 12), new Color(1, 1, 1, 0.85f), 6f);
        // Without this the crosshair would catch pointer hits in the very middle of the screen,
        // where a click is meant as a shot.
        cross.RaycastTarget = false;

        var pause = Look.Button(bar.Transform, "PauseButton", "PAUSE  Esc", new Vector2(0, 0), new Vector2(150, 58), Look.Muted, () => hud.showLevelPausedDialogWithDelay(0f), 22f);
        // 256 is the ammunition backing's 20 margin plus its 220 width plus a gap of 16; widen
        // that backing and this must move too.
        Anchor(pause.RectTransform(), TopRight, new Vector2(-256, -TopRow));
        var more = Look.Button(bar.Transform, "MoreButton", "MORE  M", Vector2.Zero, new Vector2(130, 58), Look.Muted, hud.ShowHideExtraButtonsPanel, 22f);
        // Clears the health backing, which ends at 20 + 250 = 270, by 20 units.
        Anchor(more.RectTransform(), TopLeft, new Vector2(290, -TopRow));
        var helper = Look.Button(bar.Transform, "HelperButton", "HELPER (AD)  H", Vector2.Zero, new Vector2(200, 50), Look.Good, hud.WatchVideoToGetHelper, 20f);
        // The status row ends at 12 + 58 = 70 below the top, so this button starts 12 units under
        // it, at 82. It ends at 132, and the extra panel starts at 142.
        Anchor(helper.RectTransform(), TopLeft, new Vector2(20, -TopRow - 70));

        // The extra buttons slide out from the left edge.
        var panel = UIFactory.Image("ExtraButtonsPanel", bar.Transform, TopLeft, new Vector2(PanelOut, -TopRow - 130), new Vector2(280, 70), Backing, 12f);
        // The middle pivot makes x the panel's centre, as PanelIn and PanelOut assume.
        panel.RectTransform.Pivot = new Vector2(0.5f, 1f);
        var cameraToggle = Look.Button(panel.Transform, "CameraButton", "CAMERA  V", Vector2.Zero, new Vector2(250, 50), Look.Primary, hud.ToggleCameraState, 22f);
        var panelAnimator = panel.Object.AddComponent<Animator>();
        panelAnimator.Controller = ExtraPanelController();

        var timerBack = UIFactory.Image("Timer", top.Transform, Top, new Vector2(0, -TopRow), new Vector2(170, 58), Backing, 12f);
        timerBack.RectTransform.Pivot = Top;
        var timerText = UIFactory.Text("TimerText", timerBack.Transform, Look.Centre, Vector2.Zero, new Vector2(160, 46), "", 32f, Look.Accent);
        var timer = timerBack.Object.AddComponent<TimeController>();
        timer.time = timerText;
        timer.mHud = hud;
        // Hidden but fully wired; the HUD gets this object as its timer below. It hangs on the top
        // layer, which is not among the user controls, so switching those off leaves the timer
        // alone.
        timerBack.Object.SetActive(false);

        // Created after the layers and before the dialogs, so among the root's children it sits
        // between them. The zero size is replaced by the stretch to the full screen.
        var shade = UIFactory.Image("DialogPanel", root, Look.Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.62f));
        shade.RectTransform.Stretch();
        shade.Object.SetActive(false);

        var objective = Dialog(root, "LevelObjectiveDialog", "OBJECTIVE", Look.Accent, animated: true);
        // Left empty here and handed to the HUD as objectiveTxt, unlike the failed and complete
        // texts, which are written on the spot.
        var objectiveText = Body(objective, "ObjectiveText", new Vector2(0, 20));
        DialogButton(objective, "ObjectiveOkButton", "START", new Vector2(0, -140), Look.Good, hud.HideObjectiveDialog);

        var paused = Dialog(root, "LevelPausedDialog", "PAUSED", Color.White, animated: false);
        DialogButton(paused, "ResumeButton", "RESUME", new Vector2(0, 40), Look.Good, hud.gameResumed);
        // Paired buttons are 240 wide at x -150 and 150, covering -270 to -30 and 30 to 270. At
        // the default width of 300 they would touch in the middle.
        DialogButton(paused, "PausedRestartButton", "RESTART", new Vector2(-150, -80), Look.Primary, hud.gameRestart, 240f);
        DialogButton(paused, "PausedHomeButton", "HOME", new Vector2(150, -80), Look.Muted, hud.showHomeScreen, 240f);

        var failed = Dialog(root, "LevelFailedDialog", "MISSION FAILED", Look.Danger, animated: true);
        Body(failed, "FailedText", new Vector2(0, 30)).Text = "Try again: the factory is still waiting.";
        DialogButton(failed, "FailedRestartButton", "RESTART", new Vector2(-150, -120), Look.Primary, hud.gameRestart, 240f);
        DialogButton(failed, "FailedHomeButton", "HOME", new Vector2(150, -120), Look.Muted, hud.showHomeScreen, 240f);

        var complete = Dialog(root, "LevelCompleteDialog", "MISSION COMPLETE", Look.Good, animated: true);
        // currentLevel counts from zero, so 0 reads "Level 1 done." The number is read once, while
        // the scene is built, and does not follow later changes.
        Body(complete, "CompleteText", new Vector2(0, 40)).Text = "Level " + (GameContants.currentLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " done.";
        DialogButton(complete, "NextButton", "NEXT", new Vector2(0, -50), Look.Accent, hud.showNextLevel);
        DialogButton(complete, "CompleteRestartButton", "RESTART", new Vector2(-150, -140), Look.Primary, hud.gameRestart, 240f);
        DialogButton(complete, "CompleteHomeButton", "HOME", new Vector2(150, -140), Look.Muted, hud.showHomeScreen, 240f);

        var rate = Dialog(root, "RateUsDialog", "ENJOYING IT?", Look.Accent, animated: true, size: new Vector2(560, 320));
        var rateText = Body(rate, "RateUsText", new Vector2(0, 20));
        // The handlers take the dialog they act on, so these two need lambdas where the other
        // dialogs pass HUD methods directly.
        DialogButton(rate, "RateButton", "RATE US", new Vector2(-130, -90), Look.Accent, () => hud.RateUs(rate), 220f);
        DialogButton(rate, "LaterButton", "LATER", new Vector2(130, -90), Look.Muted, () => hud.CloseCurrentDialog(rate), 220f);

        hud.dialogPanel = shade.Object;
        hud.levelCompleteDialog = complete;
        hud.levelFailedDialog = failed;
        hud.levelPausedDialog = paused;
        hud.levelObjectiveDialog = objective;
        hud.rateUSDialog = rate;
        hud.timer = timerBack.Object;
        hud.extraBtnPanel = panel.Object;
        hud.mWatchVideoToGetHelpBtn = helper.Object;
        hud.objectiveTxt = objectiveText;
        hud.rateUsTxt = rateText;
        // Order matters: GamePlayScene takes element 0 as the touch controls for PlayerControls.
        // The cut scene controller receives this same array as its other controls.
        hud.userControls = [touch.Object, bar];
        _ = cameraToggle;
        return hud;
    }

    /// <summary>
    /// Changes size and offset but not the anchors, so the position counts from wherever the kit
    /// anchored the control. Half the width as corner radius makes a square control round: 200 wide
    /// gives 100. A control without an Image skips that step.
    /// </summary>
    static void Move(Component control, Vector2 position, Vector2 size)
    {
        var rt = control.GetComponent<RectTransform>()!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        var image = control.GetComponent<Image>();
        if (image is not null) image.CornerRadius = size.X / 2f;
    }

    /// <summary>
    /// Relies on the kit naming the label child "Text"; if there is none, the button silently keeps
    /// its old label.
    /// </summary>
    static void Relabel(Button b, string label)
    {
        var t = b.Transform.Find("Text")?.Object.GetComponent<UIText>();
        if (t is not null) t.Text = label;
    }

    static RectTransform RectTransform(this Button b) => b.GetComponent<RectTransform>()!;

    /// <summary>
    /// Pins a corner of the control to the same corner of its parent, so position is the gap
    /// between the two. The size stays as it was given.
    /// </summary>
    static void Anchor(RectTransform rt, Vector2 anchor, Vector2 position)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = anchor;
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// Returns the box already inactive, so a dialog shows only once something activates it.
    /// Callers add texts and buttons to it while it is hidden.
    /// </summary>
    static SceneObject Dialog(Transform root, string name, string title, Color titleColor, bool animated, Vector2? size = null)
    {
        var box = UIFactory.Image(name, root, Look.Centre, Vector2.Zero, size ?? new Vector2(640, 420), new Color(0.09f, 0.11f, 0.15f, 0.97f), 18f);
        UIFactory.Text("Title", box.Transform, new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(600, 60), title, 40f, titleColor);
        if (animated) box.Object.AddComponent<DialogAnimation>();
        box.Object.SetActive(false);
        return box.Object;
    }

    /// <summary>
    /// The 560 width leaves 40 units on each side of the default 640 box.
    /// </summary>
    static UIText Body(SceneObject dialog, string name, Vector2 position)
    {
        var t = UIFactory.Text(name, dialog.Transform, Look.Centre, position, new Vector2(560, 150), "", 26f, Look.TextSoft);
        return t;
    }

    static void DialogButton(SceneObject dialog, string name, string label, Vector2 position, Color color, Action onClick, float width = 300f) =>
        Look.Button(dialog.Transform, name, label, position, new Vector2(width, 64), color, onClick, 26f);

    /// <summary>
    /// One bool drives the slide: true plays ComeOutside, false then plays GoInside, and true again
    /// goes straight back to ComeOutside. Hidden is only the starting state; no transition returns
    /// to it.
    /// </summary>
    static AnimatorController ExtraPanelController()
    {
        var outClip = new AnimationClip("ComeOutside", 0.3f);
        // The empty path means the animator's own object. The two clips mirror each other, so each
        // starts where the other ends and a finished slide reverses without a jump.
        outClip.AddFloat("", AnchoredX, (0f, PanelOut), (0.3f, PanelIn));
        var inClip = new AnimationClip("GoInside", 0.3f);
        inClip.AddFloat("", AnchoredX, (0f, PanelIn), (0.3f, PanelOut));
        var c = new AnimatorController("ExtraButtonsPanel");
        c.AddBool("isComeOutside");
        // Has no clip, so the panel rests at PanelOut where Build put it. Starting in GoInside
        // instead would slide it across the screen's edge as the level opens.
        var hidden = c.AddState("Hidden");
        var shown = c.AddState("ComeOutside", outClip, loop: false);
        var back = c.AddState("GoInside", inClip, loop: false);
        c.DefaultState = hidden;
        c.AddTransition(hidden, shown).When("isComeOutside", ConditionMode.If);
        c.AddTransition(back, shown).When("isComeOutside", ConditionMode.If);
        c.AddTransition(shown, back).When("isComeOutside", ConditionMode.IfNot);
        return c;
    }
}
