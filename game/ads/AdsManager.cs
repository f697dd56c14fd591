/*
 * Drives ads from two networks, Kestro and Velmo, through flags that the network callbacks set and
 * the show methods read. OnCreate claims the single instance and calls MyStart, which initialises
 * both networks and starts the pacing clock; Kestro's init callback then loads the app-open ad and
 * schedules the banner and the rewarded ad. A show method either shows what is loaded or asks for
 * a load, and for Velmo placements and Kestro interstitials the loaded callback does the showing.
 * A rewarded request first stores its caller in myRefClass, because the reward arrives later
 * through a callback that ends in WatchedAdReward.
 */
using System.Collections;
using System.Globalization;
using FactoryRescue.Game.Menus;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Game.Ads;

/// <summary>
/// The one component that talks to the two ad networks: start-up, banners, paced interstitials,
/// rewarded ads with their reward dispatch, and app-open ads on resume. One instance lives for the
/// whole process; later copies remove themselves.
/// </summary>
public sealed class AdsManager : Component, IVelmoInitListener, IVelmoLoadListener, IVelmoShowListener
{
    public static AdsManager? adsInitializer;
    public static AdsManager? Instance => adsInitializer;

    public bool _testMode;
    public string _androidGameId = "velmo-game-test";
    public string non_rewarded_velmo_ads = "Android_Interstitial";
    public string rewarded_velmo_ads = "Android_Rewarded";
    public string banner_velmo_ads = "Android_Banner";
    public string non_rewarded_velmo_video_ads = "video";
    public string KestroAdUnitIdBanner = "kestro-banner-test";
    public string KestroAdUnitIdInterstitial = "kestro-interstitial-test";
    public string KestroAdUnitIdRewarded = "kestro-rewarded-test";
    public string KestroAdUnitIDOpenApplication = "kestro-app-open-test";
    public KestroBanner? bannerView;
    public KestroInterstitial? kestroInterstitialAd;
    public KestroRewarded? kestroRewardedAd;
    public KestroAppOpen? kestroOpenAppAd;
    /// <summary>
    /// Master switch: while false, both initialisers, paced interstitials, rewarded requests, the
    /// automatic banner and app-open ads on resume do nothing. OnCreate sets it to true, so a value
    /// set before then is lost.
    /// </summary>
    public bool isDaySkipped = true;
    public bool isKestroAdsInitialized;
    public bool isKestroBannerAdsLoaded;
    /// <summary>
    /// True from a successful load until the ad opens. An ad that loaded but did not open therefore
    /// stays eligible for the next Kestro turn.
    /// </summary>
    public bool isKestroInterstitialAdsLoaded;
    public bool isKestroRewardedAdsLoaded;
    public bool isOpenAppKestroShowingAd;
    public bool isVelmoAdsInitialized;
    public bool isVelmoAdsBannerLoaded;
    public bool isVelmoAdsIntersitialsLoaded;
    public bool isVelmoAdsRewardedLoaded;
    public bool isVelmoAdsIntersitialsVideoLoaded;
    /// <summary>
    /// The screen waiting for a reward. There is one slot, so a newer request replaces an older one
    /// and only the latest caller can be rewarded.
    /// </summary>
    public Component? myRefClass;
    /// <summary>
    /// Seconds gathered since the last interstitial turn. It counts up from 0 and is compared with
    /// 30; it is not a countdown.
    /// </summary>
    public float nextAdsDelay;
    /// <summary>
    /// Index of the next interstitial turn, 0 to 3 in normal running.
    /// </summary>
    public int currentAdCounter;
    public readonly WaitSeconds wait = new(0.25f);
    public string? rewardedActionName;
    /// <summary>
    /// UTC time at which the current app-open ad arrived. An ad counts as available for less than
    /// one hour: loaded at 10:00, it can be shown at 10:59 but not at 11:00.
    /// </summary>
    public DateTime loadTime;

    static readonly WaitSeconds threeSeconds = new(3f);

    // The game adds nothing to a request: one serves every load.
    static readonly KestroRequest plainRequest = new KestroRequest.Builder().Build();

    // The banner and the rewarded ad asked for a few seconds after start-up, made with the start-up
    // so that asking for them builds nothing while the player is already in a screen.
    KestroBanner? preparedBanner;
    KestroRewarded? preparedRewarded;

    protected override void OnCreate()
    {
        // The switch is the code's, not the scene's.
        isDaySkipped = true;
        // A reference whose engine object is gone counts as no instance, so a new copy can take
        // over instead of destroying itself.
        if (adsInitializer is null || !adsInitializer.Exists)
        {
            adsInitializer = this;
            MyStart();
        }
        else
        {
            Destroy(Object);
        }
        Scenes.KeepAcrossLoads(Object);
    }

    protected override void OnDestroy()
    {
        // Only the registered instance clears the reference. Without the test, a surplus copy
        // being destroyed would unregister the live manager.
        if (adsInitializer == this) adsInitializer = null;
    }

    /// <summary>
    /// Call once per manager: each call starts another clock routine. With two running,
    /// nextAdsDelay would gain 0.5 per tick and reach 30 in half the time.
    /// </summary>
    public void MyStart()
    {
        Log.Line("isDaySkipped:::" + (isDaySkipped ? "True" : "False"));
        InitializingKestroAds();
        InitializingVelmoAds();
        StartRoutine(waitForAds());
    }

    public void InitializingKestroAds()
    {
        // The initialised flag is set only by OnKestroInitialized, so KestroStep can call this
        // again on a later turn when the callback has not come.
        if (!isDaySkipped || isKestroAdsInitialized) return;
        Guard(() => Kestro.Initialize(OnKestroInitialized));
    }

    public void InitializingVelmoAds()
    {
        // No test for an earlier success here; VelmoStep checks isVelmoAdsInitialized before it
        // calls.
        if (!isDaySkipped) return;
        Guard(() => Velmo.Initialize(_androidGameId, _testMode, this));
    }

    void OnKestroInitialized(KestroInitStatus status)
    {
        Log.Line("KestroInitialized ====== True");
        isKestroAdsInitialized = true;
        LoadOpenAppKestro();
        // A failure while building leaves the field null, and the later request then builds its
        // own object. The catch also lets the delayed requests below start regardless.
        try
        {
            // The null test keeps a waiting object if the callback runs again, rather than
            // replacing it with a second one.
            preparedBanner ??= NewKestroBanner(KestroAdUnitIdBanner);
            preparedRewarded ??= NewKestroRewarded(KestroAdUnitIdRewarded);
        }
        catch (Exception e) { Log.Line(e.Message); }
        StartRoutine(LoadMultipleAdRequestWithDelay());
    }

    /// <summary>
    /// Spreads the loads out: the banner about 3 s after Kestro is ready, the rewarded ad about 6 s
    /// after.
    /// </summary>
    IEnumerator LoadMultipleAdRequestWithDelay()
    {
        yield return threeSeconds;
        requestKestroBannerAds(KestroAdUnitIdBanner);
        yield return threeSeconds;
        requestToLoadRewardedKestroAds(KestroAdUnitIdRewarded);
    }

    /// <summary>The pacing clock: 0.25 s of game time a tick, for the life of the manager.</summary>
    IEnumerator waitForAds()
    {
        // One routine looping on the shared wait ticks exactly as a fresh copy per tick would,
        // without a new routine four times a second.
        while (true)
        {
            yield return wait;
            // 0.25 is exact in binary floating point, so 120 ticks add up to exactly 30 and the
            // pacing test passes on that tick, not one later.
            nextAdsDelay += 0.25f;
        }
    }

    // ---- Velmo initialisation ------------------------------------------------------------------

    public void OnVelmoInitComplete()
    {
        Log.Line("Velmo Ads initialization complete.");
        isVelmoAdsInitialized = true;
    }

    public void OnVelmoInitFailed(VelmoInitError error, string message)
    {
        Log.Line($"Velmo Ads Initialization Failed: {error} - {message}");
        // Leaves the flag false so that the next Velmo turn tries to initialise again instead of
        // loading.
        isVelmoAdsInitialized = false;
    }

    // ---- interstitial pacing -------------------------------------------------------------------

    public bool showInterstitialAdsInCounter()
    {
        if (!isDaySkipped) return false;
        if (nextAdsDelay < 30.0f) return false;
        int c = currentAdCounter;
        // The clock and the counter move on before the step runs, so a step that throws still uses
        // up its turn and the next try is another 30 s away, with the other network.
        nextAdsDelay = 0f;
        currentAdCounter = c + 1;
        try
        {
            switch (c)
            {
                case 0 or 2: VelmoStep(); break;
                case 1: KestroStep(); break;
                case 3: currentAdCounter = 0; KestroStep(); break;
                // Reached only if the public counter was set outside 0 to 3; it takes a Velmo turn
                // and restarts the cycle at 0.
                default: currentAdCounter = 0; VelmoStep(); break;
            }
        }
        catch (Exception e)
        {
            Log.Line(e.Message);
            return false;
        }
        // True means the turn was taken and no exception reached this method, not that an ad
        // appeared: the turn may only have started an initialisation or a load.
        return true;
    }

    /// <summary>
    /// One turn does one thing: initialise, show or load. A load needs no second turn to be seen,
    /// since OnVelmoPlacementLoaded shows the placement when it arrives.
    /// </summary>
    void VelmoStep()
    {
        if (!isVelmoAdsInitialized) InitializingVelmoAds();
        else if (isVelmoAdsIntersitialsLoaded) Velmo.Show(non_rewarded_velmo_ads, this);
        else Velmo.Load(non_rewarded_velmo_ads, this);
    }

    void KestroStep()
    {
        if (!isKestroAdsInitialized) InitializingKestroAds();
        else if (isKestroInterstitialAdsLoaded) kestroInterstitialAd!.Show();
        else requestToInitializeKestroInterstitialAds(KestroAdUnitIdInterstitial);
    }

    public void requestToInitializeKestroInterstitialAds(string adUnitId)
    {
        var ad = new KestroInterstitial(adUnitId);
        // Stored before Load because the loaded handler shows whatever this field holds. Assigned
        // later, a quick callback could find the previous ad or null.
        kestroInterstitialAd = ad;
        ad.Loaded += HandleOnAdLoadedKestroInterstitials;
        ad.FailedToLoad += HandleOnAdFailedToLoadKestroInterstitials;
        ad.Opened += HandleOnAdOpenedKestroInterstitials;
        ad.Load(plainRequest);
    }

    public void HandleOnAdLoadedKestroInterstitials()
    {
        Log.Line("HandleOnAdLoadedKestroInterstitials event received");
        isKestroInterstitialAdsLoaded = true;
        Guard(() => kestroInterstitialAd?.Show());
    }

    public void HandleOnAdFailedToLoadKestroInterstitials(KestroAdError error)
    {
        Log.Line("HandleOnAdFailedToLoad event received with message: " + error.GetMessage());
        isKestroInterstitialAdsLoaded = false;
        // Kestro has nothing for this turn, so a Velmo interstitial that is already loaded takes
        // its place. OnVelmoPlacementFailedToLoad does the same the other way round.
        if (isVelmoAdsIntersitialsLoaded) Guard(() => Velmo.Show(non_rewarded_velmo_ads, this));
    }

    public void HandleOnAdOpenedKestroInterstitials()
    {
        Log.Line("HandleOnAdOpenedKestroInterstitials event received");
        isKestroInterstitialAdsLoaded = false;
    }

    // ---- Velmo placements --------------------------------------------------------------------------

    public void OnVelmoPlacementLoaded(string placementId)
    {
        // Ids are compared in order and the first match wins, so the four placement fields must
        // differ. Each match records the load and shows the placement at once; an unknown id is
        // ignored.
        if (placementId == non_rewarded_velmo_ads)
        {
            isVelmoAdsIntersitialsLoaded = true;
            Guard(() => Velmo.Show(non_rewarded_velmo_ads, this));
        }
        else if (placementId == rewarded_velmo_ads)
        {
            isVelmoAdsRewardedLoaded = true;
            Guard(() => Velmo.Show(rewarded_velmo_ads, this));
        }
        else if (placementId == banner_velmo_ads)
        {
            isVelmoAdsBannerLoaded = true;
            Guard(() => Velmo.Show(banner_velmo_ads, this));
        }
        else if (placementId == non_rewarded_velmo_video_ads)
        {
            isVelmoAdsIntersitialsVideoLoaded = true;
            Guard(() => Velmo.Show(non_rewarded_velmo_video_ads, this));
        }
    }

    public void OnVelmoPlacementFailedToLoad(string placementId, VelmoLoadError error, string message)
    {
        if (placementId == non_rewarded_velmo_ads)
        {
            if (isKestroInterstitialAdsLoaded) Guard(() => kestroInterstitialAd?.Show());
        }
        else if (placementId == rewarded_velmo_ads)
        {
            isVelmoAdsRewardedLoaded = false;
        }
        else if (placementId == banner_velmo_ads)
        {
            isVelmoAdsBannerLoaded = false;
        }
    }

    public void OnVelmoShowFailure(string placementId, VelmoShowError error, string message) { }

    public void OnVelmoShowStart(string placementId) { }

    public void OnVelmoShowClick(string placementId) { }

    public void OnVelmoShowComplete(string placementId, VelmoShowCompletionState state)
    {
        // Only the rewarded and video placements pay out. A completed interstitial or banner must
        // not, or it would hand a reward to whichever screen is still waiting.
        if (placementId != rewarded_velmo_ads && placementId != non_rewarded_velmo_video_ads) return;
        try { WatchedAdReward(1); }
        catch (Exception e) { Log.Line(e.Message); }
    }

    // ---- banners -------------------------------------------------------------------------------

    public void requestKestroBannerAds(string adUnitId)
    {
        try
        {
            // The prepared banner serves one request, and only for its own unit id. The first
            // matching request takes it and empties the field; the next one builds a new banner.
            var banner = preparedBanner is { } p && p.UnitId == adUnitId ? p : NewKestroBanner(adUnitId);
            if (banner == preparedBanner) preparedBanner = null;
            bannerView = banner;
            banner.Load(plainRequest);
        }
        catch (Exception e) { Log.Line(e.Message); }
    }

    /// <summary>
    /// Handlers are attached here and nowhere else, so a prepared banner arrives already wired.
    /// Subscribing again in the request would run each callback twice.
    /// </summary>
    KestroBanner NewKestroBanner(string adUnitId)
    {
        var banner = new KestroBanner(adUnitId, KestroAdSize.SmartBanner, KestroAdPosition.Top);
        banner.Loaded += HandleOnAdLoadedKestroBanner;
        banner.FailedToLoad += HandleOnAdFailedToLoadKestroBanner;
        banner.Opened += HandleOnAdOpenedKestroBanner;
        return banner;
    }

    public void requestVelmoBannerAds() => Guard(() => Velmo.Load(banner_velmo_ads, this));

    public void HandleOnAdLoadedKestroBanner()
    {
        Log.Line("HandleOnAdLoadedKestroBanner event received");
        isKestroBannerAdsLoaded = true;
    }

    public void HandleOnAdFailedToLoadKestroBanner(KestroAdError error)
    {
        Log.Line("HandleOnAdFailedToLoadKestroBanner event received with message: " + error.GetMessage());
        isKestroBannerAdsLoaded = false;
        requestVelmoBannerAds();
    }

    public void HandleOnAdOpenedKestroBanner()
    {
        Log.Line("HandleOnAdOpenedKestroBanner event received");
        // Clearing the flag below makes this work once per load: a further Opened event without a
        // new load in between stops here.
        if (!isKestroBannerAdsLoaded) return;
        isKestroBannerAdsLoaded = false;
        Guard(() => Velmo.HideBanner(true));
        requestVelmoBannerAds();
    }

    public void showBannerAdIfHideAutomatically()
    {
        if (!isDaySkipped) return;
        // Kestro's banner has priority. Its flag drops when the banner opens, after which a loaded
        // Velmo banner is unhidden instead; with neither loaded nothing happens.
        if (isKestroBannerAdsLoaded)
        {
            try { bannerView?.Show(); }
            catch (Exception e) { Log.Line(e.Message); }
        }
        else if (isVelmoAdsBannerLoaded) Guard(() => Velmo.HideBanner(false));
    }

    public void HideKestroBannerAds() => Guard(() => bannerView?.Hide());

    public void VisibleKestroBannerAds() => Guard(() => bannerView?.Show());

    public void DestroyKestroBannerAds() => Guard(() => bannerView?.Destroy());

    // ---- rewarded ads ---------------------------------------------------------------------------

    public void ShowRewardedAdToUser(Component referClass, string pActionName)
    {
        if (!isDaySkipped) return;
        myRefClass = referClass;
        rewardedActionName = pActionName;
        // Without a ready Kestro ad this loads Velmo's rewarded placement, which is shown when the
        // load completes, so the player may wait before seeing it.
        if (isKestroRewardedAdsLoaded) Guard(() => kestroRewardedAd?.Show());
        else requestVelmoRewardedAds();
    }

    public void requestToVelmoVideoAdsAsRewarded(Component referClass, string pActionName)
    {
        if (!isDaySkipped) return;
        myRefClass = referClass;
        rewardedActionName = pActionName;
        if (isVelmoAdsIntersitialsVideoLoaded) Guard(() => Velmo.Show(non_rewarded_velmo_video_ads, this));
        else Guard(() => Velmo.Load(non_rewarded_velmo_video_ads, this));
    }

    /// <summary>
    /// Does not count the video placement used by requestToVelmoVideoAdsAsRewarded. False does not
    /// block ShowRewardedAdToUser either, which then goes through a Velmo load.
    /// </summary>
    public bool CheckRewardedVideoAvailable() => isDaySkipped && (isKestroRewardedAdsLoaded || isVelmoAdsRewardedLoaded);

    public void requestVelmoRewardedAds() => Guard(() => Velmo.Load(rewarded_velmo_ads, this));

    public void requestToLoadRewardedKestroAds(string adUnitId)
    {
        try
        {
            var ad = preparedRewarded is { } p && p.UnitId == adUnitId ? p : NewKestroRewarded(adUnitId);
            if (ad == preparedRewarded) preparedRewarded = null;
            kestroRewardedAd = ad;
            ad.Load(plainRequest);
        }
        catch (Exception e) { Log.Line(e.Message); }
    }

    KestroRewarded NewKestroRewarded(string adUnitId)
    {
        var ad = new KestroRewarded(adUnitId);
        ad.Loaded += HandleRewardedAdLoadedKestroAds;
        ad.FailedToLoad += HandleRewardedAdFailedToLoadKestroAds;
        ad.Opening += HandleRewardedAdOpeningKestroAds;
        ad.FailedToShow += HandleRewardedAdFailedToShowKestroAds;
        ad.UserEarnedReward += HandleUserEarnedRewardKestroAds;
        ad.Closed += HandleRewardedAdClosedKestroAds;
        return ad;
    }

    public void HandleRewardedAdLoadedKestroAds()
    {
        Log.Line("HandleRewardedAdLoadedKestroAds event received");
        isKestroRewardedAdsLoaded = true;
    }

    public void HandleRewardedAdFailedToLoadKestroAds(KestroAdError error)
    {
        Log.Line("HandleRewardedAdFailedToLoadKestroAds event received with message: " + error.GetMessage());
        isKestroRewardedAdsLoaded = false;
        requestVelmoRewardedAds();
    }

    public void HandleRewardedAdOpeningKestroAds()
    {
        Log.Line("HandleRewardedAdOpeningKestroAds event received");
        // The ad is used up once it opens. Until another Kestro load succeeds, rewarded requests
        // go to Velmo.
        isKestroRewardedAdsLoaded = false;
    }

    public void HandleRewardedAdFailedToShowKestroAds(KestroAdError error) =>
        Log.Line("HandleRewardedAdFailedToShowKestroAds event received with message: " + error.GetMessage());

    /// <summary>
    /// Closing grants nothing; the reward comes only from the UserEarnedReward event.
    /// </summary>
    public void HandleRewardedAdClosedKestroAds() => Log.Line("HandleRewardedAdClosedKestroAds event received");

    public void HandleUserEarnedRewardKestroAds(KestroReward reward)
    {
        try
        {
            Log.Line("HandleUserEarnedRewardKestroAds event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
            WatchedAdReward(1);
        }
        catch (Exception e) { Log.Line(e.Message); }
    }

    /// <summary>Hands the reward to the screen that asked for it, if it is still there.</summary>
    public void WatchedAdReward(int xFactor)
    {
        var caller = myRefClass;
        // Matches the exact runtime type name, so renaming MainMenus or HUD, or passing a subclass
        // with another name, would silently skip the reward.
        if (EngineObject.IsAlive(caller) && caller!.GetType().Name == "MainMenus")
        {
            ((MainMenus)caller).UnlockLevelAfterWatchingVideo();
            Log.Line("rewarded unlocked level");
        }
        else if (EngineObject.IsAlive(caller) && caller!.GetType().Name == "HUD")
        {
            // The target method is found by its name in a string, so the compiler will not notice
            // if it is renamed.
            caller.SendMessage("WatchVideoRewardToShowHelper");
        }
        // The request ends here whether or not a branch matched, so the manager does not hold on
        // to a screen after its reward.
        myRefClass = null;
        rewardedActionName = null;
    }

    // ---- app-open ads -------------------------------------------------------------------------

    public bool IsOpenAppKestroAdAvailable => kestroOpenAppAd is not null && (Clock.UtcNow - loadTime).TotalHours < 1.0;

    public void LoadOpenAppKestro()
    {
        // Keeps an ad that is still fresh. Callers that want a replacement must clear
        // kestroOpenAppAd first.
        if (IsOpenAppKestroAdAvailable) return;
        var request = plainRequest;
        Guard(() => KestroAppOpen.Load(KestroAdUnitIDOpenApplication, KestroScreenOrientation.LandscapeLeft, request, (ad, error) =>
        {
            // A missing ad counts as a failure even without an error; the logged reason is then
            // empty. The previous ad and its load time stay untouched.
            if (error is not null || ad is null)
            {
                Log.Line(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error?.GetMessage()));
                return;
            }
            kestroOpenAppAd = ad;
            loadTime = Clock.UtcNow;
        }));
    }

    public void ShowOpenAppKestroAdIfAvailable()
    {
        if (!IsOpenAppKestroAdAvailable || isOpenAppKestroShowingAd) return;
        var ad = kestroOpenAppAd!;
        Guard(() =>
        {
            // Handlers go on before Show so that no event of this presentation is missed.
            ad.Dismissed += HandleAdDidDismissFullScreenContent;
            ad.FailedToPresent += HandleAdFailedToPresentFullScreenContent;
            ad.Presented += HandleAdDidPresentFullScreenContent;
            ad.ImpressionRecorded += HandleAdDidRecordImpression;
            ad.Paid += HandlePaidEvent;
            ad.Show();
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The engine reports both pausing and resuming here; only the return to the game shows an
        // ad.
        if (!paused && isDaySkipped) ShowOpenAppKestroAdIfAvailable();
    }

    public void HandleAdDidDismissFullScreenContent()
    {
        Log.Line("Closed app open ad");
        // Must come before LoadOpenAppKestro. A dismissed ad less than an hour old would still
        // count as available, and the load would return without fetching a new one.
        kestroOpenAppAd = null;
        isOpenAppKestroShowingAd = false;
        LoadOpenAppKestro();
    }

    public void HandleAdFailedToPresentFullScreenContent(KestroAdError error)
    {
        Log.Line(string.Format(CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", error.GetMessage()));
        kestroOpenAppAd = null;
        LoadOpenAppKestro();
    }

    public void HandleAdDidPresentFullScreenContent()
    {
        Log.Line("Displayed app open ad");
        isOpenAppKestroShowingAd = true;
    }

    public void HandleAdDidRecordImpression() => Log.Line("Recorded ad impression");

    public void HandlePaidEvent(KestroAdValue value) =>
        Log.Line(string.Format(CultureInfo.InvariantCulture, "Received paid event. (currency: {0}, value: {1}", value.CurrencyCode, value.Value));

    /// <summary>Network calls must never throw into the game: log the error and end the operation.</summary>
    static void Guard(Action call)
    {
        // Covers only what runs during the call itself. A callback that a network invokes later
        // runs outside this try, which is why handlers guard their own calls.
        try { call(); }
        catch (Exception e) { Log.Line(e.Message); }
    }

    /// <summary>
    /// Drops only the static reference; an existing manager object is not destroyed.
    /// </summary>
    internal static void ResetForTests() => adsInitializer = null;
}
