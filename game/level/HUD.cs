/*
 * Runs the level's dialogs and the state that changes with them: time scale, game state, on-screen
 * controls and saved progress. A request passes through Request, which may drop it, to ShowDialog,
 * which starts a DialogRequest routine; that slows the game, waits, and calls OpenDialog to show
 * the panel and the dialog. HideObjectiveDialog and gameResumed undo this by restoring the
 * controls and the GamePlay state. The buttons that leave the level all end in Leave, which
 * destroys the play objects and loads the loading scene. GameContants carries level, mode and
 * progress between scenes.
 */
using System.Collections;
using FactoryRescue.Game.Ads;
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Tween;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.Level;

public enum Dialogs
{
    Objective = 0,
    Paused = 1,
    Failed = 2,
    Complete = 3,
    RateUs = 4,
}

/// <summary>
/// The play scene's on-screen interface: the five level dialogs and the panel behind them, the
/// on-screen controls, pause and time scale around every dialog, the completion reward and the
/// in-level buttons. Others find it on the object tagged "PlayerUI".
/// </summary>
public sealed class HUD : Component
{
    public const string PlayerUITag = "PlayerUI";
    const string LockOnMarker = "lockOnSprite(Clone)";

    public SceneObject dialogPanel = null!;
    public SceneObject levelCompleteDialog = null!;
    public SceneObject levelFailedDialog = null!;
    public SceneObject levelPausedDialog = null!;
    public SceneObject levelObjectiveDialog = null!;
    public SceneObject rateUSDialog = null!;
    public SceneObject timer = null!;
    public SceneObject extraBtnPanel = null!;
    public SceneObject mWatchVideoToGetHelpBtn = null!;
    public UIText objectiveTxt = null!;
    public UIText rateUsTxt = null!;
    public SceneObject[] userControls = [];
    public SceneObject mPlayer = null!;
    public SceneObject? mPlayerPartner;
    public SceneObject? mPlayerHelper;
    /// <summary>
    /// Result of the last interstitial request made for a pause, failure or completion; it picks
    /// the slow-down's time scale.
    /// </summary>
    public bool isAdsPlayed;
    public bool isOpenPanelStatus;

    /// <summary>
    /// Set by the first completion or failure request: the level is over, and later requests of
    /// either kind (a fourth death, the timer after a win) are dropped instead of stacking a second
    /// dialog over the first.
    /// </summary>
    public bool isLevelOver { get; private set; }

    /// <summary>Set when the objective dialog is first closed: the level's play has begun.</summary>
    public bool isLevelStarted { get; private set; }

    // Made with the HUD: as a static it would be made at the first dialog request, in play.
    readonly WaitSeconds slowMotion = new(0.05f);

    protected override void OnCreate()
    {
        HideAndShowUserControls(true);
        // Every level asks for its objective: the request's routine object and the tweens its
        // dialog slides in with are made with the HUD.
        dialogRequests.Add(new DialogRequest(this));
        Tweens.Prepare(4);
    }

    protected override void OnStart()
    {
        // Leave does not touch the time scale, so a level left from the pause dialog would
        // otherwise hand its near-zero scale to the next one.
        GameTime.Scale = 1f;
        mWatchVideoToGetHelpBtn.SetActive(false);
        AdsManager.Instance?.showBannerAdIfHideAutomatically();
    }

    static void Click() => SoundManager.Instance?.PlaySound(0);

    public void HideAndShowUserControls(bool isState)
    {
        // The completion dialog destroys the controls; a later request finds them gone.
        for (int i = 0; i < userControls.Length; i++)
        {
            if (EngineObject.IsAlive(userControls[i])) userControls[i].SetActive(isState);
        }
    }

    // ---- dialog requests ----------------------------------------------------------------------

    public void showLevelObjectiveDialogWithDelay(float delay) => Request(Dialogs.Objective);

    public void showLevelPausedDialogWithDelay(float delay)
    {
        Click();
        Request(Dialogs.Paused);
    }

    public void showLevelFailedDialogWithDelay(float delay) => Request(Dialogs.Failed);

    public void showLevelCompleteDialogWithDelay(float delay) => Request(Dialogs.Complete);

    public void showLevelRateUsDialogWithDelay(float delay) => Request(Dialogs.RateUs);

    void Request(Dialogs d)
    {
        // Once the level is over a pause or objective request is dropped too; only the rating
        // dialog still gets through.
        if (isLevelOver && d != Dialogs.RateUs) return;
        // Set here and not when the dialog opens, so a second ending that arrives during the
        // slow-down is already refused.
        if (d is Dialogs.Complete or Dialogs.Failed) isLevelOver = true;
        // The state changes before the slow-down begins, so PlayerControls stops treating the
        // player as live without waiting for the dialog.
        GameContants.currentGameState = (int)GameStates.Pause;
        ShowDialog(d);
    }

    // Dialog requests reuse their routine objects: one a request that is still slowing down.
    readonly List<DialogRequest> dialogRequests = new(2);

    void ShowDialog(Dialogs d)
    {
        DialogRequest? free = null;
        // A routine object is reused only when it is neither running nor inside its own start;
        // re-arming a busy one would overwrite the dialog it has yet to open.
        for (int i = 0; i < dialogRequests.Count && free is null; i++)
            if (!dialogRequests[i].starting && !dialogRequests[i].run.IsRunning) free = dialogRequests[i];
        if (free is null) dialogRequests.Add(free = new DialogRequest(this));
        free.Arm(d);
        // Its first step runs inside the start and may ask for another dialog.
        free.starting = true;
        // The finally clears the flag even if the first step throws; left set, it would keep this
        // object from being picked again.
        try { free.run = StartRoutine(free); }
        finally { free.starting = false; }
    }

    /// <summary>Slows the game down, then opens the dialog at full speed.</summary>
    sealed class DialogRequest : IEnumerator
    {
        readonly HUD hud;
        Dialogs d;
        int step;
        public RoutineHandle run;
        public bool starting;

        public DialogRequest(HUD hud) { this.hud = hud; }

        /// <summary>
        /// Rewinds a finished request. Without the reset step would still be 2, and MoveNext would
        /// end at once without opening anything.
        /// </summary>
        public void Arm(Dialogs dialog) { d = dialog; step = 0; }

        /// <summary>
        /// Read after MoveNext: the first call leaves step at 1, so the routine is given the wait
        /// between slowing down and opening.
        /// </summary>
        public object? Current => step == 1 ? hud.slowMotion : null;

        /// <summary>
        /// Runs in two calls: step 0 slows the game and returns true to wait, step 1 opens the
        /// dialog and returns false to finish. The step advances before the work, so a nested call
        /// cannot repeat it.
        /// </summary>
        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    hud.SlowDownFor(d);
                    return true;
                case 1:
                    step = 2;
                    hud.OpenDialog(d);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    /// <summary>
    /// Only pause, failure and completion ask for an interstitial. The other dialogs leave
    /// isAdsPlayed at its older value, which is why the scale below tests counts as well: 0.01 with
    /// an ad played, 0.025 otherwise.
    /// </summary>
    void SlowDownFor(Dialogs d)
    {
        bool counts = d is Dialogs.Paused or Dialogs.Failed or Dialogs.Complete;
        if (counts) isAdsPlayed = AdsManager.Instance?.showInterstitialAdsInCounter() ?? false;
        HideAndShowUserControls(false);
        GameTime.Scale = counts && isAdsPlayed ? 0.01f : 0.025f;
    }

    void OpenDialog(Dialogs d)
    {
        // Ends the slow-down for every dialog; the pause case then lowers the scale again, so this
        // line has to come before the switch.
        GameTime.Scale = 1f;
        dialogPanel.SetActive(true);
        switch (d)
        {
            case Dialogs.Objective: showLevelObjectiveDialog(); break;
            case Dialogs.Paused:
                GameTime.Scale = 0.00001f;
                showLevelPausedDialog();
                break;
            case Dialogs.Failed: showLevelFailedDialog(); break;
            case Dialogs.Complete: showLevelCompleteDialog(); break;
            case Dialogs.RateUs: showLevelRateUsDialog(); break;
        }
    }

    // ---- the dialogs --------------------------------------------------------------------------

    public void showLevelObjectiveDialog()
    {
        SoundManager.Instance?.PlayMusic(1);
        levelFailedDialog.SetActive(false);
        levelCompleteDialog.SetActive(false);
        levelPausedDialog.SetActive(false);
        rateUSDialog.SetActive(false);
        // Indexed directly by level, so objectivesText needs an entry for each playable level.
        objectiveTxt.Text = GameContants.objectivesText[GameContants.currentLevel];
        levelObjectiveDialog.SetActive(true);
    }

    /// <summary>
    /// Closing the objective is what starts play: PlayerControls needs both the GamePlay state and
    /// isLevelStarted before the player can act. The helper stays hidden until the video reward,
    /// and its button is offered from here on.
    /// </summary>
    public void HideObjectiveDialog()
    {
        Click();
        HideAndShowUserControls(true);
        levelFailedDialog.SetActive(false);
        levelCompleteDialog.SetActive(false);
        levelPausedDialog.SetActive(false);
        rateUSDialog.SetActive(false);
        levelObjectiveDialog.SetActive(false);
        dialogPanel.SetActive(false);
        mWatchVideoToGetHelpBtn.SetActive(true);
        mPlayerHelper?.SetActive(false);
        GameContants.currentGameState = (int)GameStates.GamePlay;
        isLevelStarted = true;
        // Easy mode has no time limit, so the timer object is switched off; the other modes
        // activate it before starting it.
        if (GameContants.currentGPMOde == GamePlayMode.Easy)
        {
            timer.SetActive(false);
        }
        else
        {
            timer.SetActive(true);
            timer.GetComponent<TimeController>()?.StartTimer();
        }
    }

    public void showLevelPausedDialog()
    {
        levelFailedDialog.SetActive(false);
        levelCompleteDialog.SetActive(false);
        levelObjectiveDialog.SetActive(false);
        rateUSDialog.SetActive(false);
        levelPausedDialog.SetActive(true);
        // Only the marker's image is disabled, so gameResumed can turn it on again; the failure
        // and completion dialogs deactivate the whole marker object.
        SetLockOnImage(false);
    }

    public void gameResumed()
    {
        GameTime.Scale = 1f;
        Click();
        HideAndShowUserControls(true);
        GameContants.currentGameState = (int)GameStates.GamePlay;
        levelPausedDialog.SetActive(false);
        levelFailedDialog.SetActive(false);
        levelObjectiveDialog.SetActive(false);
        rateUSDialog.SetActive(false);
        levelCompleteDialog.SetActive(false);
        dialogPanel.SetActive(false);
        SetLockOnImage(true);
        // Easy mode is skipped because its timer was never started.
        if (GameContants.currentGPMOde != GamePlayMode.Easy)
            timer.GetComponent<TimeController>()?.StartAgainTimer();
    }

    public void showLevelFailedDialog()
    {
        SoundManager.Instance?.PlaySound(1);
        levelPausedDialog.SetActive(false);
        levelCompleteDialog.SetActive(false);
        levelObjectiveDialog.SetActive(false);
        rateUSDialog.SetActive(false);
        levelFailedDialog.SetActive(true);
        SceneObject.Find(LockOnMarker)?.SetActive(false);
    }

    public void showLevelCompleteDialog()
    {
        SoundManager.Instance?.PlaySound(2);
        // Destroys the controls and the player while the dialog is up, so code running after a win
        // must check that they are alive.
        DestroyExtraAssets();
        levelPausedDialog.SetActive(false);
        levelFailedDialog.SetActive(false);
        levelObjectiveDialog.SetActive(false);
        rateUSDialog.SetActive(false);
        int level = GameContants.currentLevel;
        // Pays only for the newest unlocked level, and not for the last one. With 10 levels and
        // UnlockedLevel at 3, winning level 3 adds 500 coins and unlocks 4; winning it again fails
        // 3 >= 4, and level 9 fails 9 <= 8.
        if (level >= GameContants.UnlockedLevel && level <= GameContants.Total_Levels - 2)
        {
            GameContants.UnlockedLevel++;
            GameContants.coinsInHand += 500;
            Prefs.SetInt(GameContants.Key(PlayPrefNames.COINS_IN_HAND), GameContants.coinsInHand);
            Prefs.SetInt(GameContants.Key(PlayPrefNames.UNLOCK_LEVEL), GameContants.UnlockedLevel);
            Prefs.Flush();
        }
        levelCompleteDialog.SetActive(true);
        // Asks on levels 2, 4, 6 and so on, until RateUs stores its flag; level 0 is even too, so
        // it needs the explicit lower bound. The rating dialog opens directly, over the completion
        // dialog, without a second slow-down.
        if (level >= 1 && level % 2 == 0 && Prefs.GetInt(GameContants.Key(PlayPrefNames.RATE_US), 0) == 0)
            showLevelRateUsDialog();
        SceneObject.Find(LockOnMarker)?.SetActive(false);
    }

    public void showLevelRateUsDialog()
    {
        rateUsTxt.Text = GameContants.rateUsText;
        rateUSDialog.SetActive(true);
    }

    public void RateUs(SceneObject currentDialog)
    {
        Click();
        // Stored and flushed before the link opens, so the answer is kept even if the player does
        // not come back to the game.
        Prefs.SetInt(GameContants.Key(PlayPrefNames.RATE_US), 1);
        Prefs.Flush();
        CloseCurrentDialog(currentDialog);
        AppServices.OpenLink(GameContants.RateUS);
    }

    public void CloseCurrentDialog(SceneObject currentDialog)
    {
        Click();
        currentDialog.SetActive(false);
    }

    public void DestroyExtraAssets()
    {
        for (int i = 0; i < userControls.Length; i++) Destroy(userControls[i]);
        Destroy(mPlayer);
        // ActiveSelf is read from the object, so the alive check must come first. A partner or
        // helper that is switched off is left alone.
        if (EngineObject.IsAlive(mPlayerPartner) && mPlayerPartner!.ActiveSelf) Destroy(mPlayerPartner);
        if (EngineObject.IsAlive(mPlayerHelper) && mPlayerHelper!.ActiveSelf) Destroy(mPlayerHelper);
    }

    // ---- leaving the level --------------------------------------------------------------------

    public void gameRestart() => Leave();

    /// <summary>
    /// Changes currentScene before loading, whereas gameRestart leaves it as it is.
    /// </summary>
    public void showHomeScreen()
    {
        GameContants.currentScene = (int)SceneNames.MainMenu;
        Leave();
    }

    /// <summary>
    /// Differs from showHomeScreen only in the flag that asks for level selection.
    /// </summary>
    public void showNextLevel()
    {
        GameContants.currentScene = (int)SceneNames.MainMenu;
        GameContants.isLevelSelectionMenu = true;
        Leave();
    }

    void Leave()
    {
        Click();
        DestroyExtraAssets();
        Scenes.Load((int)SceneNames.Loading);
    }

    // ---- the small buttons --------------------------------------------------------------------

    public void ToggleCameraState()
    {
        Click();
        // The choice is kept in GameContants, outside the scene, and copied to the camera rig if
        // there is one.
        GameContants.isGPCameraFixed = !GameContants.isGPCameraFixed;
        var rig = ThirdPersonCamera.Main;
        if (rig is not null) rig.lockCamera = GameContants.isGPCameraFixed;
    }

    public void ShowHideExtraButtonsPanel(bool isComeOutside)
    {
        extraBtnPanel.GetComponent<Animator>()?.SetBool("isComeOutside", isComeOutside);
        // Remembered for the parameterless overload, which flips it.
        isOpenPanelStatus = isComeOutside;
    }

    public void ShowHideExtraButtonsPanel() => ShowHideExtraButtonsPanel(!isOpenPanelStatus);

    /// <summary>
    /// Only requests the video and passes this HUD along; the helper appears when
    /// WatchVideoRewardToShowHelper runs.
    /// </summary>
    public void WatchVideoToGetHelper()
    {
        Click();
        AdsManager.Instance?.requestToVelmoVideoAdsAsRewarded(this, "rewarded");
    }

    public void WatchVideoRewardToShowHelper()
    {
        // Without a living helper nothing changes, and the button stays visible.
        if (!EngineObject.IsAlive(mPlayerHelper)) return;
        mPlayerHelper!.SetActive(true);
        mPlayerHelper.Transform.SetParent(Transform.Parent, true);
        mWatchVideoToGetHelpBtn.SetActive(false);
    }

    /// <summary>
    /// Does nothing when no target is marked, since the marker is looked up by name at each call.
    /// </summary>
    static void SetLockOnImage(bool enabled)
    {
        var marker = SceneObject.Find(LockOnMarker);
        var image = marker?.GetComponent<Image>();
        if (image is not null) image.Enabled = enabled;
    }
}
