/*
 * Runs the menu scene, from restoring progress to leaving for a level. OnStart loads the save once
 * per process, then sets locks and badge from GameContants, the static run state shared with other
 * scenes. Starting a level takes three steps: PlayGame opens the list, PlayLevel stores the chosen
 * level, and ModeSelection stores the mode and target scene before opening the loading screen,
 * which reads that target.
 */
using FactoryRescue.Game.Ads;
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Game.Menus;

/// <summary>
/// The main menu: its pages, the level list with locks and the watch-video badge, mode choice,
/// links, exit and the back key. On the first opening of a process it loads the saved progress.
/// </summary>
public sealed class MainMenus : Component
{
    public SceneObject mainMenu = null!;
    public SceneObject levelSelectionMenu = null!;
    public SceneObject modeSelectionMenu = null!;
    public SceneObject rateUsBtn = null!;
    /// <summary>
    /// Holds the level entries in level order. Each needs its lock icon as child 0 and its badge as
    /// child 1, because lookups go by position.
    /// </summary>
    public Transform levels = null!;

    protected override void OnStart()
    {
        GameTime.Scale = 1f;
        mainMenu.SetActive(true);
        if (GameContants.isPrefInitialized)
        {
            HideFakeLoading();
            if (GameContants.isLevelSelectionMenu)
            {
                GameContants.isLevelSelectionMenu = false;
                Transform.GetChild(0).Object.SetActive(false);
                Transform.GetChild(1).Object.SetActive(true);
            }
            else
            {
                Transform.GetChild(0).Object.SetActive(true);
                Transform.GetChild(1).Object.SetActive(false);
            }
            AdsManager.Instance?.showBannerAdIfHideAutomatically();
        }
        else
        {
            LoadSavedProgress();
            Transform.GetChild(0).Object.SetActive(true);
            Transform.GetChild(1).Object.SetActive(false);
        }
        int unlocked = GameContants.UnlockedLevel;
        // UnlockedLevel is an index, not a count: 0 opens one entry, 3 opens entries 0 to 3. The
        // second test stops at the end of a shorter list.
        for (int i = 0; i <= unlocked && i < levels.ChildCount; i++)
            LockIcon(i)?.SetActive(false);
        // The badge goes on the first locked level: with 3 unlocked, that is entry 4. The limit of
        // 5 makes entry 6 the last that can get one.
        if (unlocked <= 5 && RewardedAdReady()) ShowBadge(unlocked + 1);
        if (Prefs.GetInt(GameContants.Key(PlayPrefNames.RATE_US), 0) == 1) rateUsBtn.SetActive(false);
        GameContants.currentLevel = GameContants.UnlockedLevel;
        SoundManager.Instance?.PlayMusic(0);
    }

    static void LoadSavedProgress()
    {
        GameContants.isPrefInitialized = true;
        int stored = Prefs.GetInt(GameContants.Key(PlayPrefNames.UNLOCK_LEVEL), 0);
        // A hand-edited or damaged save must not point past the last level.
        int level = Math.Clamp(stored, 0, GameContants.Total_Levels - 1);
        if (level != stored) Log.Warning($"Saved UNLOCK_LEVEL {stored} is out of range; using {level}.");
        GameContants.UnlockedLevel = level;
        Log.Line("CL:" + GameContants.UnlockedLevel);
        GameContants.coinsInHand = GameContants.SavedCoins(Prefs.GetInt(GameContants.Key(PlayPrefNames.COINS_IN_HAND), GameContants.Default_Coins_In_Hand));
        Prefs.Flush();
    }

    protected override void OnUpdate()
    {
        if (Input.BackPressed) BackKeyPressed();
    }

    static void Click() => SoundManager.Instance?.PlaySound(0);

    static bool RewardedAdReady()
    {
        var ads = AdsManager.Instance;
        return ads is not null && ads.isDaySkipped && (ads.isKestroRewardedAdsLoaded || ads.isVelmoAdsRewardedLoaded);
    }

    /// <summary>
    /// Gives null for a level outside the list, so the ?. calls on its icons do nothing and callers
    /// need no range check.
    /// </summary>
    SceneObject? Entry(int level) => level >= 0 && level < levels.ChildCount ? levels.GetChild(level).Object : null;
    SceneObject? LockIcon(int level) => Entry(level)?.Transform.GetChild(0).Object;
    SceneObject? Badge(int level) => Entry(level)?.Transform.GetChild(1).Object;

    /// <summary>
    /// Swaps the lock for the badge but leaves UnlockedLevel alone, so PlayLevel still refuses this
    /// entry until the reward raises it.
    /// </summary>
    void ShowBadge(int level)
    {
        LockIcon(level)?.SetActive(false);
        Badge(level)?.SetActive(true);
    }

    public void PlayGame()
    {
        Click();
        levelSelectionMenu.SetActive(true);
        mainMenu.SetActive(false);
        HideFakeLoading();
    }

    public void PlayLevel(int selectLevel)
    {
        Click();
        if (GameContants.UnlockedLevel < selectLevel) return;
        GameContants.currentLevel = selectLevel;
        modeSelectionMenu.SetActive(true);
    }

    public void ModeSelection(int selectedMode)
    {
        Click();
        // Any value other than 0, 1 or 2 keeps the mode already in the run state, and the level
        // still loads.
        switch (selectedMode)
        {
            case 0: GameContants.currentGPMOde = GamePlayMode.Easy; break;
            case 1: GameContants.currentGPMOde = GamePlayMode.Medium; break;
            case 2: GameContants.currentGPMOde = GamePlayMode.Hard; break;
        }
        GameContants.currentScene = (int)SceneNames.GamePlay;
        Scenes.Load((int)SceneNames.Loading);
    }

    /// <summary>
    /// Unlocks nothing itself: it passes this menu to the ad manager, and
    /// UnlockLevelAfterWatchingVideo does the unlocking.
    /// </summary>
    public void WatchVideoToUnlockNextLevel()
    {
        Click();
        AdsManager.Instance?.ShowRewardedAdToUser(this, "rewarded");
    }

    public void UnlockLevelAfterWatchingVideo()
    {
        if (GameContants.currentLevel > 6) return;
        // The badge can be tapped again before the first reward arrives; the last level is the ceiling.
        if (GameContants.UnlockedLevel >= GameContants.Total_Levels - 1) return;
        // Going from 3 to 4, entry 4 loses its badge and becomes playable, and entry 5 gets the
        // next badge if a rewarded ad is ready.
        GameContants.UnlockedLevel++;
        Prefs.SetInt(GameContants.Key(PlayPrefNames.UNLOCK_LEVEL), GameContants.UnlockedLevel);
        Prefs.Flush();
        int unlocked = GameContants.UnlockedLevel;
        LockIcon(unlocked)?.SetActive(false);
        Badge(unlocked)?.SetActive(false);
        if (unlocked <= 5 && RewardedAdReady()) ShowBadge(unlocked + 1);
    }

    public void RateUs()
    {
        Click();
        Prefs.SetInt(GameContants.Key(PlayPrefNames.RATE_US), 1);
        Prefs.Flush();
        rateUsBtn.SetActive(false);
        AppServices.OpenLink(GameContants.RateUS);
    }

    public void MoreGames()
    {
        Click();
        AppServices.OpenLink(GameContants.MoreGames);
    }

    public void PrivacyPolicy()
    {
        Click();
        AppServices.OpenLink(GameContants.PrivacyPolicy);
    }

    public void ExistGame()
    {
        Click();
        BackKeyPressed();
    }

    /// <summary>
    /// The order of the tests matters. PlayLevel opens the mode page without hiding the level list,
    /// so both can be active; testing the list first would close it and leave the mode page open.
    /// </summary>
    public void BackKeyPressed()
    {
        Click();
        if (mainMenu.ActiveSelf)
        {
            AppServices.Quit();
        }
        else if (modeSelectionMenu.ActiveSelf)
        {
            modeSelectionMenu.SetActive(false);
        }
        else if (levelSelectionMenu.ActiveSelf)
        {
            AdsManager.Instance?.showInterstitialAdsInCounter();
            mainMenu.SetActive(true);
            levelSelectionMenu.SetActive(false);
        }
    }

    /// <summary>
    /// Runs at once on later openings, but on the first one only when PlayGame is called. The
    /// animator may be missing; child 2 must exist.
    /// </summary>
    public void HideFakeLoading()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = false;
        Transform.GetChild(2).Object.SetActive(false);
    }
}
