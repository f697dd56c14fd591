/*
 * Drives a single `AdsManager` through start-up, interstitial pacing, fallback between the two
 * networks, rewards and app open ads. Each test calls `StartWith` first, with settings that make a
 * simulated network fail where the test needs it. It then calls the manager as the game would,
 * runs the host until the simulator answers, and reads the result from the manager's public
 * fields, the ad overlay and the log. Tests often set `nextAdsDelay` or `currentAdCounter`
 * directly, to reach a given slot without waiting for it.
 */
using FactoryRescue.Game.Ads;
using FactoryRescue.Game.Menus;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using static FactoryRescue.Tests.Game.GameFixture;

namespace FactoryRescue.Tests.Game;

/// <summary>The ad manager alone in a scene, over the simulated networks.</summary>
public sealed class AdsManagerTests : IDisposable
{
    /// <summary>
    /// Filled in by `StartWith`, not by a constructor, so a test must call that before it touches
    /// either field.
    /// </summary>
    HeadlessHost host = null!;
    AdsManager ads = null!;

    /// <summary>
    /// The order matters: static instances are cleared before a host exists, and settings are in
    /// the options before the host is built from them. Scene 1 holds a second manager, for checking
    /// that a duplicate gives way to the first.
    /// </summary>
    void StartWith(params (string key, string value)[] settings)
    {
        FreshProcess();
        var options = new HeadlessOptions();
        foreach (var (k, v) in settings) options.Settings[k] = v;
        host = new HeadlessHost(options);
        host.Engine.Scenes.Register(0, "Ads", () => ads = new SceneObject("AdsManager").AddComponent<AdsManager>());
        host.Engine.Scenes.Register(1, "Other", () => new SceneObject("AdsManager copy").AddComponent<AdsManager>());
        host.Engine.Scenes.LoadNow(0);
        // Both networks have answered their first initialisation, one way or the other.
        Assert.True(host.RunUntil(() => ads.isKestroAdsInitialized && (ads.isVelmoAdsInitialized || host.Log.ContainsPart("Velmo Ads Initialization Failed")), 5));
    }

    /// <summary>
    /// The null check covers a test that failed before `StartWith` had made a host.
    /// </summary>
    public void Dispose() => host?.Dispose();

    [Fact]
    public void Start_up_logs_the_switch_initialises_both_networks_and_requests_banner_then_rewarded()
    {
        StartWith();
        // Scene messages are filtered out, so the first three remaining lines must be the
        // manager's own, in this order.
        Assert.Equal(new[] { "isDaySkipped:::True", "KestroInitialized ====== True", "Velmo Ads initialization complete." },
            host.Log.Lines.Where(l => !l.StartsWith("Scene ")).Take(3));
        Assert.Null(ads.bannerView);
        // The waits bracket the staggered requests: by 3.1 the banner view exists but the rewarded
        // ad does not, and the rewarded ad has to load later in the run.
        host.RunFor(3.1);
        Assert.NotNull(ads.bannerView);
        Assert.Null(ads.kestroRewardedAd);
        host.RunFor(3.5);
        Assert.True(ads.isKestroBannerAdsLoaded);
        Assert.True(host.RunUntil(() => ads.isKestroRewardedAdsLoaded, 3));
        Assert.Contains("HandleOnAdLoadedKestroBanner event received", host.Log.Lines);
        Assert.Contains("HandleRewardedAdLoadedKestroAds event received", host.Log.Lines);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("rewarded")]
    public void The_requests_after_start_up_use_ads_made_with_it_and_allocate_nothing(string which)
    {
        StartWith();
        // The counter covers this thread only, and nothing but the branch and the request runs
        // between the two readings. The wait at the end shows that the request did real work and
        // was not merely free of allocations.
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (which == "banner") ads.requestKestroBannerAds(ads.KestroAdUnitIdBanner);
        else ads.requestToLoadRewardedKestroAds(ads.KestroAdUnitIdRewarded);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.True(host.RunUntil(() => which == "banner" ? ads.isKestroBannerAdsLoaded : ads.isKestroRewardedAdsLoaded, 3));
    }

    [Fact]
    public void The_pacing_clock_counts_game_time_and_a_slot_needs_thirty_seconds()
    {
        StartWith();
        ads.nextAdsDelay = 0f;
        // With game time stopped, the clock must stay at zero however long the host runs.
        GameTime.Scale = 0f;
        host.RunFor(1);
        Assert.Equal(0f, ads.nextAdsDelay);
        GameTime.Scale = 1f;
        host.RunFor(1.01);
        Assert.Equal(1f, ads.nextAdsDelay, 2);

        ads.nextAdsDelay = 29.75f;
        // A refusal must leave the counter alone. The limit itself is enough: 29.75 is refused and
        // 30.0 accepted.
        Assert.False(ads.showInterstitialAdsInCounter());
        Assert.Equal(0, ads.currentAdCounter);
        ads.nextAdsDelay = 30.0f;
        Assert.True(ads.showInterstitialAdsInCounter());
        Assert.False(ads.showInterstitialAdsInCounter()); // the clock starts over
        Assert.Equal(1, ads.currentAdCounter);
    }

    [Fact]
    public void Five_slots_alternate_Velmo_and_Kestro_and_the_counter_cycles()
    {
        StartWith();
        var networks = new List<AdNetwork>();
        var counters = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // A granted slot restarts the clock, so it is wound forward again for each round.
            ads.nextAdsDelay = 30f;
            Assert.True(ads.showInterstitialAdsInCounter());
            counters.Add(ads.currentAdCounter);
            Assert.True(host.RunUntil(() => Overlay.IsVisible, 5));
            networks.Add(Overlay.Network);
            CloseOverlay(host);
        }
        Assert.Equal(new[] { AdNetwork.Velmo, AdNetwork.Kestro, AdNetwork.Velmo, AdNetwork.Kestro, AdNetwork.Velmo }, networks);
        // Read after each slot, so the values are one ahead of the slot just used: slots 0 and 2
        // go to Velmo, 1 and 3 to Kestro, and after 3 the counter returns to 0.
        Assert.Equal(new[] { 1, 2, 3, 0, 1 }, counters);
        Assert.Equal(2, host.Log.Count("HandleOnAdLoadedKestroInterstitials event received"));
    }

    [Fact]
    public void A_slot_on_a_network_not_yet_ready_is_taken_and_retries_its_initialisation()
    {
        // The first Velmo initialisation fails and the next succeeds.
        StartWith(("ads.velmo.init", "sequence:0,1"));
        Assert.False(ads.isVelmoAdsInitialized);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Velmo Ads Initialization Failed: InternalError - "));
        ads.nextAdsDelay = 30f;
        // The slot counts as used although no ad can follow; all it brings is the second
        // initialisation, and the overlay stays hidden.
        Assert.True(ads.showInterstitialAdsInCounter());
        Assert.Equal(1, ads.currentAdCounter);
        Assert.True(host.RunUntil(() => ads.isVelmoAdsInitialized, 3));
        Assert.False(Overlay.IsVisible);
    }

    [Fact]
    public void A_Kestro_interstitial_that_fails_falls_back_to_a_loaded_Velmo_one()
    {
        StartWith(("ads.kestro.interstitial.fill", "never"));
        ads.nextAdsDelay = 30f;
        ads.showInterstitialAdsInCounter(); // Velmo: loads, then shows
        CloseOverlay(host);
        // The flag is still set after the ad was shown and closed. The fallback in the next slot
        // depends on that.
        Assert.True(ads.isVelmoAdsIntersitialsLoaded);
        ads.nextAdsDelay = 30f;
        ads.showInterstitialAdsInCounter(); // Kestro: fails
        Assert.True(host.RunUntil(() => Overlay.IsVisible, 5));
        Assert.Equal(AdNetwork.Velmo, Overlay.Network);
        Assert.Contains("HandleOnAdFailedToLoad event received with message: No fill: the network had no ad for this request.", host.Log.Lines);
    }

    [Fact]
    public void A_Velmo_interstitial_that_fails_falls_back_to_a_loaded_Kestro_one()
    {
        // The Kestro interstitial loads but cannot be shown, so it stays marked loaded.
        StartWith(("ads.velmo.interstitial.fill", "never"), ("ads.kestro.interstitial.show", "never"));
        // Starts at a Kestro slot, so that network has an interstitial loaded before Velmo's turn
        // comes.
        ads.currentAdCounter = 1;
        ads.nextAdsDelay = 30f;
        ads.showInterstitialAdsInCounter();
        Assert.True(host.RunUntil(() => ads.isKestroInterstitialAdsLoaded, 5));
        host.Step(5);
        Assert.False(Overlay.IsVisible);
        // Changes the setting on the running host, so the Kestro ad that could not be shown
        // earlier now can be.
        host.Engine.Settings.SetOverride("ads.kestro.interstitial.show", "always");
        ads.nextAdsDelay = 30f;
        ads.showInterstitialAdsInCounter(); // Velmo: fails to load
        Assert.True(host.RunUntil(() => Overlay.IsVisible, 5));
        Assert.Equal(AdNetwork.Kestro, Overlay.Network);
        Assert.False(ads.isVelmoAdsIntersitialsLoaded);
    }

    [Fact]
    public void A_Kestro_banner_that_fails_hands_over_to_the_Velmo_banner_which_a_later_show_request_hides()
    {
        StartWith(("ads.kestro.banner.fill", "never"));
        // The limit leaves room for the delayed Kestro request, its failure and the Velmo load
        // that follows.
        Assert.True(host.RunUntil(() => ads.isVelmoAdsBannerLoaded, 6));
        Assert.Contains("HandleOnAdFailedToLoadKestroBanner event received with message: No fill: the network had no ad for this request.", host.Log.Lines);
        host.Step(2);
        Assert.Contains(AdSimulator.Current.Banners, b => b.Network == AdNetwork.Velmo && b.IsVisible);
        ads.showBannerAdIfHideAutomatically();
        Assert.DoesNotContain(AdSimulator.Current.Banners, b => b.Network == AdNetwork.Velmo && b.IsVisible);
    }

    [Fact]
    public void A_Kestro_rewarded_ad_that_fails_at_start_up_brings_in_the_Velmo_one_with_no_caller()
    {
        StartWith(("ads.kestro.rewarded.fill", "never"));
        // The test asks for nothing here: the failed start-up request alone brings up the Velmo
        // ad, so there is no caller to reward.
        Assert.True(host.RunUntil(() => Overlay.IsVisible, 10));
        Assert.Equal(AdNetwork.Velmo, Overlay.Network);
        CloseOverlay(host);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("HandleRewardedAdFailedToLoadKestroAds event received with message: "));
        Assert.True(ads.isVelmoAdsRewardedLoaded);
        Assert.True(ads.CheckRewardedVideoAvailable());
        Assert.Null(ads.myRefClass);
    }

    /// <summary>
    /// Counts the rewards that reach it, so a lost reward and a doubled one both show up as a wrong
    /// number.
    /// </summary>
    sealed class HUD : Component
    {
        public int helpers;
        public void WatchVideoRewardToShowHelper() => helpers++;
    }

    [Fact]
    public void The_reward_goes_to_the_last_caller_and_only_while_it_exists()
    {
        StartWith();
        var gone = new SceneObject("PlayerUI").AddComponent<HUD>();
        ads.requestToVelmoVideoAdsAsRewarded(gone, "rewarded");
        // The caller dies while its request is pending. The ad still plays to its end across the
        // scene change, the reward is dropped, and the pending caller is cleared all the same.
        EngineObject.Destroy(gone.Object);
        Scenes.Load(1); // the player leaves while the ad still loads
        CloseOverlay(host);
        Assert.Equal(0, gone.helpers);
        Assert.Null(ads.myRefClass);
        Assert.Same(ads, AdsManager.Instance); // the copy in the new scene removed itself
        Assert.Null(SceneObject.Find("AdsManager copy"));

        var hud = new SceneObject("PlayerUI").AddComponent<HUD>();
        var menuLike = new SceneObject("Menu").AddComponent<MainMenus>();
        ads.ShowRewardedAdToUser(menuLike, "rewarded");
        // Both requests are made before the host steps again, so one ad serves them and its single
        // reward goes to the later caller.
        ads.requestToVelmoVideoAdsAsRewarded(hud, "rewarded"); // replaces the pending caller
        Assert.Same(hud, ads.myRefClass);
        CloseOverlay(host);
        Assert.Equal(1, hud.helpers);
        Assert.Null(ads.myRefClass);
        Assert.Null(ads.rewardedActionName);
    }

    [Fact]
    public void App_open_ads_show_on_resume_only_while_under_an_hour_old()
    {
        StartWith();
        var clock = host.Engine.Clock;
        Assert.True(host.RunUntil(() => ads.kestroOpenAppAd is not null, 3));
        // Age is measured from the manager's own `loadTime`, so the clock is set relative to it
        // and not to the start of the test.
        clock.Set(ads.loadTime.AddMinutes(59));
        host.Engine.NotifyApplicationPause(true);
        host.Engine.NotifyApplicationPause(false);
        Assert.True(host.RunUntil(() => Overlay.IsVisible, 3));
        Assert.Equal(AdFormat.AppOpen, Overlay.Format);
        host.Step();
        Assert.True(ads.isOpenAppKestroShowingAd);
        host.Engine.NotifyApplicationPause(false); // on screen already: nothing
        CloseOverlay(host);
        Assert.True(host.RunUntil(() => ads.kestroOpenAppAd is not null, 3)); // the next one loaded at once
        // A count of one for each line also proves that the second resume, made while the ad was
        // up, showed nothing.
        foreach (var line in new[] { "Displayed app open ad", "Recorded ad impression", "Received paid event. (currency: USD, value: 1500", "Closed app open ad" })
            Assert.Equal(1, host.Log.Count(line));

        // `loadTime` now belongs to the second ad, so this puts that one past the hour.
        clock.Set(ads.loadTime.AddMinutes(61));
        host.Engine.NotifyApplicationPause(false);
        host.Step(60);
        Assert.False(Overlay.IsVisible);
        Assert.False(ads.IsOpenAppKestroAdAvailable);
        Assert.Equal(1, host.Log.Count("Displayed app open ad"));
    }

    [Fact]
    public void A_failed_app_open_load_is_logged_with_its_reason_and_not_retried()
    {
        StartWith(("ads.kestro.appOpen.fill", "never"));
        host.Step(40);
        // Exactly one such line after 40 frames means that no second load was tried in that time.
        Assert.Single(host.Log.Lines, l => l == "Failed to load the ad. (reason: No fill: the network had no ad for this request.)");
        Assert.Null(ads.kestroOpenAppAd);
    }
}
