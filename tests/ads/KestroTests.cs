/*
 * Checks the simulated Kestro network format by format: initialisation, then interstitial,
 * rewarded, app open and banner ads, from load to close. A test sets the network's behaviour
 * through ads.kestro settings, loads an ad and steps the host at 60 frames a second, which turns
 * latencies and ad lengths into exact frame counts. Calls such as Load, Show and Close return
 * first and their events arrive in a later step, so assertions about events come after a Step. The
 * engine is shared by the whole process, so each test builds and disposes its own host.
 */
using System.Numerics;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Tests.Ads;

public sealed class KestroTests
{
    static KestroRequest Empty => new KestroRequest.Builder().Build();

    [Fact]
    public void Initialisation_answers_after_its_delay_on_a_later_frame_and_then_loads_work()
    {
        using var host = AdHosts.With(("ads.kestro.initDelay", "0.25"));
        var j = new AdJournal(host);
        Kestro.Initialize(s => j.Note($"init {s.IsReady} {s.Description}"));
        Assert.Empty(j.Entries); // never inside the call
        host.Step(20);
        // 0.25 s at 60 frames a second is 15 frames, and the count starts at 0 because nothing has
        // stepped this host before.
        Assert.Equal(new[] { "15:init True Ready." }, j.Entries);
        Assert.True(Kestro.IsInitialized);
    }

    /// <summary>
    /// The first plan value refuses, the second accepts. In between, the load fails through its
    /// normal event instead of throwing, and the same ad object can be loaded again once the retry
    /// succeeds.
    /// </summary>
    [Fact]
    public void A_refused_initialisation_fails_loads_until_a_retry_succeeds()
    {
        using var host = AdHosts.With(("ads.kestro.init", "sequence:0,1"));
        var j = new AdJournal(host);
        Kestro.Initialize(s => j.Note($"init {s.IsReady}"));
        host.Step(40);
        var i = new KestroInterstitial("unit-i");
        j.Watch(i);
        i.Load(Empty);
        host.Step(40);
        Kestro.Initialize(s => j.Note($"init {s.IsReady}"));
        host.Step(40);
        i.Load(Empty);
        host.Step(40);
        Assert.Equal(new[] { "init False", "failed to load: The Kestro network is not initialised.", "init True", "loaded" }, j.Events);
    }

    /// <summary>
    /// Refusal uses the same callback as success; Description names the setting to fill in, and
    /// IsInitialized stays false.
    /// </summary>
    [Fact]
    public void No_application_identifier_means_not_ready_with_a_readable_reason()
    {
        using var host = AdHosts.With(("ads.kestro.appId", ""));
        var j = new AdJournal(host);
        Kestro.Initialize(s => j.Note($"{s.IsReady} {s.Description}"));
        host.Step(60);
        Assert.Equal(new[] { "False No application identifier is set (ads.kestro.appId)." }, j.Events);
        Assert.False(Kestro.IsInitialized);
    }

    /// <summary>
    /// Frames are seconds times 60: 0.25 gives 15 and 2 gives 120. Zero would give no frames at
    /// all, so it counts as one, which keeps the answer out of the Load call.
    /// </summary>
    [Theory]
    [InlineData("0", 1)]      // a zero latency still waits for the next frame
    [InlineData("0.25", 15)]
    [InlineData("0.5", 30)]
    [InlineData("2", 120)]
    public void Load_latency_is_real_time_counted_in_frames(string seconds, int frames)
    {
        using var host = AdHosts.With(("ads.kestro.interstitial.latency", seconds));
        AdHosts.InitKestro(host);
        host.Engine.Time.Scale = 0f; // game time does not hold ads back
        var j = new AdJournal(host);
        var ad = new KestroInterstitial("unit-i");
        j.Watch(ad);
        // Initialisation has already used up frames, so the expected one is counted from here.
        long asked = host.Frames;
        ad.Load(Empty);
        Assert.Empty(j.Entries);
        host.Step(frames + 5);
        Assert.Equal(new[] { $"{asked + frames}:loaded" }, j.Entries);
    }

    [Fact]
    public void Interstitial_fill_loads_opens_suspends_the_game_and_closes()
    {
        using var host = AdHosts.With();
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        var ad = new KestroInterstitial("unit-i");
        j.Watch(ad);
        ad.Load(Empty);
        Assert.True(host.RunUntil(() => ad.IsLoaded));
        ad.Show();
        // Show only asks; the overlay goes up and the game is suspended in the next step.
        Assert.False(AdSimulator.Current.Overlay.IsVisible);
        host.Step();
        var overlay = AdSimulator.Current.Overlay;
        Assert.True(overlay.IsVisible);
        Assert.True(host.Engine.Suspended);
        Assert.Equal("TEST AD", AdOverlayModel.Title);
        Assert.Equal("Kestro · Interstitial", overlay.Caption);
        Assert.Equal("unit-i", overlay.Source);
        Assert.False(overlay.HasCountdown);
        Assert.True(overlay.CloseEnabled);
        Assert.Equal("Close", overlay.CloseLabel);
        host.Step(10);
        Assert.True(overlay.Close());
        // Close works at once on the overlay and the suspension, while the closed event waits for
        // the following step.
        Assert.False(overlay.IsVisible);
        Assert.False(host.Engine.Suspended);
        host.Step();
        Assert.Equal(new[] { "loaded", "opened", "closed" }, j.Events);

        ad.Show(); // single use
        host.Step();
        Assert.Equal("failed to show: The ad has already been shown.", j.Events[^1]);
        Assert.False(overlay.IsVisible);
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("appOpen")]
    public void Every_format_reports_no_fill_with_a_readable_message(string format)
    {
        using var host = AdHosts.With(($"ads.kestro.{format}.fill", "never"));
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        switch (format)
        {
            case "banner":
                var b = new KestroBanner("unit-b", KestroAdSize.SmartBanner, KestroAdPosition.Top);
                j.Watch(b);
                b.Load(Empty);
                break;
            case "interstitial":
                var i = new KestroInterstitial("unit-i");
                j.Watch(i);
                i.Load(Empty);
                break;
            case "rewarded":
                var r = new KestroRewarded("unit-r");
                j.Watch(r);
                r.Load(Empty);
                break;
            default:
                // App open has no object to watch before it is loaded, so the null ad and its
                // error are turned into the same text the other full-screen formats note.
                KestroAppOpen.Load("unit-a", KestroScreenOrientation.LandscapeLeft, Empty, (ad, e) => j.Note(ad is null ? $"failed to load: {e!.Message}" : "loaded"));
                break;
        }
        host.Step(90);
        var expected = "No fill: the network had no ad for this request.";
        Assert.Equal(new[] { format == "banner" ? $"banner failed: {expected}" : $"failed to load: {expected}" }, j.Events);
        Assert.DoesNotContain(AdSimulator.Current.Banners, x => x.IsVisible);
    }

    [Fact]
    public void An_empty_unit_identifier_is_an_invalid_request()
    {
        using var host = AdHosts.With();
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        var r = new KestroRewarded("");
        j.Watch(r);
        // The constructor accepts the empty identifier; the complaint comes later through
        // FailedToLoad, as a missing fill would.
        r.Load(Empty);
        host.Step(60);
        Assert.Equal(new[] { "failed to load: Invalid request: the ad unit identifier is empty." }, j.Events);
    }

    /// <summary>
    /// With a length of 2 s the reward is due 120 frames after the one that showed the ad: at 60
    /// the text says 1 s, at 119 nothing is earned yet, at 120 the reward arrives and Skip turns
    /// into Close.
    /// </summary>
    [Fact]
    public void Rewarded_counts_down_in_real_time_then_rewards_and_closes()
    {
        using var host = AdHosts.With(("ads.kestro.rewarded.length", "2"), ("ads.kestro.rewarded.rewardType", "gems"), ("ads.kestro.rewarded.rewardAmount", "2.5"));
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        var ad = new KestroRewarded("unit-r");
        j.Watch(ad);
        ad.Load(Empty);
        Assert.True(host.RunUntil(() => ad.IsLoaded));
        ad.Show();
        host.Step();
        long shownAt = host.Frames;
        var overlay = AdSimulator.Current.Overlay;
        Assert.Equal("Kestro · Rewarded", overlay.Caption);
        Assert.True(overlay.HasCountdown);
        Assert.Equal("Reward in 2 s", overlay.CountdownText);
        Assert.False(overlay.CloseEnabled); // the rewarded close button waits by default
        Assert.Equal("Skip", overlay.CloseLabel);
        Assert.False(overlay.Close());
        Assert.True(AdSimulator.Current.TryBack()); // swallowed, the ad stays
        Assert.True(overlay.IsVisible);
        host.Step(60);
        Assert.Equal("Reward in 1 s", overlay.CountdownText);
        host.Step(59);
        Assert.DoesNotContain(j.Events, e => e.StartsWith("reward"));
        host.Step();
        Assert.Equal($"{shownAt + 120}:reward 2.5 gems", j.Entries[^1]);
        Assert.True(overlay.CloseEnabled);
        Assert.Equal("Close", overlay.CloseLabel);
        Assert.Equal("", overlay.CountdownText);
        // The same call now closes the ad, as its button would; with no ad left, the next one
        // returns false, so the key is not taken.
        Assert.True(AdSimulator.Current.TryBack());
        Assert.False(overlay.IsVisible);
        Assert.False(AdSimulator.Current.TryBack());
        host.Step();
        Assert.Equal(new[] { "loaded", "opening", "reward 2.5 gems", "closed" }, j.Events);
    }

    [Fact]
    public void Rewarded_closed_early_when_allowed_earns_nothing()
    {
        using var host = AdHosts.With(("ads.kestro.rewarded.closeWaits", "false"));
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        var ad = new KestroRewarded("unit-r");
        j.Watch(ad);
        ad.Load(Empty);
        Assert.True(host.RunUntil(() => ad.IsLoaded));
        ad.Show();
        host.Step(30);
        Assert.True(AdSimulator.Current.Overlay.Close());
        // The ad was closed half a second in; these 400 frames, over six seconds, would let a
        // countdown that was still running pay out and be noticed.
        host.Step(400);
        Assert.Equal(new[] { "loaded", "opening", "closed" }, j.Events);
    }

    /// <summary>
    /// Showing before the load fails on its own and does not use up a value of the show plan: if it
    /// did, the 0 would be spent there and the next Show would succeed. A refused show leaves the
    /// ad loaded, so the last one works without a new Load.
    /// </summary>
    [Fact]
    public void Rewarded_show_failures_carry_their_message()
    {
        using var host = AdHosts.With(("ads.kestro.rewarded.show", "sequence:0,1"));
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        var ad = new KestroRewarded("unit-r");
        j.Watch(ad);
        ad.Show(); // not loaded yet
        host.Step();
        ad.Load(Empty);
        Assert.True(host.RunUntil(() => ad.IsLoaded));
        ad.Show(); // the show plan refuses this one
        host.Step();
        Assert.False(AdSimulator.Current.Overlay.IsVisible);
        ad.Show();
        host.Step();
        Assert.True(AdSimulator.Current.Overlay.IsVisible);
        Assert.Equal(new[]
        {
            "failed to show: The ad is not ready to be shown.",
            "loaded",
            "failed to show: The ad could not be shown (simulated failure).",
            "opening",
        }, j.Events);
    }

    [Fact]
    public void App_open_loads_through_its_completion_then_presents_records_pays_and_dismisses()
    {
        using var host = AdHosts.With();
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        KestroAppOpen? ad = null;
        KestroAppOpen.Load("unit-a", KestroScreenOrientation.LandscapeLeft, Empty, (a, e) =>
        {
            j.Note(e is null ? "load answered" : "load error " + e.Message);
            ad = a;
        });
        Assert.True(host.RunUntil(() => ad is not null));
        Assert.Equal(KestroScreenOrientation.LandscapeLeft, ad!.Orientation);
        // Watching can only start here, since the ad arrives through the completion. One Show then
        // yields presented, impression and paid, in that order, before the dismissal; a second
        // Show fails because the ad is single use.
        j.Watch(ad);
        ad.Show();
        host.Step();
        Assert.Equal("Kestro · App open", AdSimulator.Current.Overlay.Caption);
        Assert.True(AdSimulator.Current.Overlay.Close());
        host.Step();
        ad.Show();
        host.Step();
        Assert.Equal(new[] { "load answered", "presented", "impression", "paid USD 1500", "dismissed", "failed to present: The ad has already been shown." }, j.Events);
    }

    [Fact]
    public void An_app_open_answer_arriving_in_a_frame_allocates_nothing_there()
    {
        // The menu asks for one at start-up; its answer lands in a frame of play.
        using var host = AdHosts.With(("ads.kestro.appOpen.latency", "0.25"));
        AdHosts.InitKestro(host);
        KestroAppOpen? ad = null;
        Action<KestroAppOpen?, KestroAdError?> completion = (a, _) => ad = a;
        // A first load goes through the whole path, so that code compiled or set up on first use
        // is not counted in the measurement.
        KestroAppOpen.Load("unit-a", KestroScreenOrientation.LandscapeLeft, Empty, completion);
        Assert.True(host.RunUntil(() => ad is not null));
        var first = ad;
        ad = null;
        KestroAppOpen.Load("unit-a", KestroScreenOrientation.LandscapeLeft, Empty, completion);
        // Read after Load, so what the request itself allocates is left out: with 0.25 s of
        // latency the answer comes on frame 15 of the 20 measured. As zero bytes are allowed, the
        // new ad object has to exist before those frames begin.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(20);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(ad);
        Assert.NotSame(first, ad);
        Assert.Equal(0, bytes);
    }

    /// <summary>
    /// The third case clicks at 30% of the width and half the height, (384, 360) in a 1280 by 720
    /// window, which misses the button and must leave the ad up.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true, true)]
    [InlineData(900, 600, true, true)]
    [InlineData(1280, 720, false, false)]
    public void The_app_open_ads_Continue_clicked_through_the_input_goes_back_to_the_game(int w, int h, bool onContinue, bool closes)
    {
        using var host = AdHosts.With();
        host.Script.SetScreenSize(w, h);
        host.Step();
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        KestroAppOpen? ad = null;
        KestroAppOpen.Load("unit-a", KestroScreenOrientation.LandscapeLeft, Empty, (a, _) => ad = a);
        Assert.True(host.RunUntil(() => ad is not null));
        j.Watch(ad!);
        ad!.Show();
        host.Step();
        var overlay = AdSimulator.Current.Overlay;
        Assert.True(overlay.HasContinueButton);
        // Rectangles count y upwards, so a Top below the close button's Y means the Continue
        // button lies wholly underneath it.
        var r = overlay.ContinueButtonRect;
        // The button lies inside the window, clear of the close button.
        Assert.True(r.X > 0 && r.Y > 0 && r.X + r.Width < w && r.Top < overlay.CloseButtonRect.Y);
        host.ClickAt(onContinue ? new(r.X + r.Width / 2, r.Y + r.Height / 2) : new(w * 0.3f, h * 0.5f));
        host.Step();
        Assert.Equal(!closes, overlay.IsVisible);
        Assert.Equal(closes, j.Events.Contains("dismissed"));
    }

    /// <summary>
    /// Both ads are loaded first, so the refusal can only come from the overlay being taken; the
    /// first ad gets no extra event from it.
    /// </summary>
    [Fact]
    public void A_second_full_screen_ad_is_refused_while_one_is_up()
    {
        using var host = AdHosts.With();
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        var first = new KestroInterstitial("unit-1");
        var second = new KestroRewarded("unit-2");
        j.Watch(first);
        j.Watch(second);
        first.Load(Empty);
        second.Load(Empty);
        Assert.True(host.RunUntil(() => first.IsLoaded && second.IsLoaded));
        first.Show();
        host.Step();
        second.Show();
        host.Step();
        Assert.Equal(new[] { "loaded", "loaded", "opened", "failed to show: Another full-screen ad is already showing." }, j.Events);
    }

    [Fact]
    public void Banner_shows_at_the_top_when_loaded_hides_shows_opens_on_click_and_is_destroyed()
    {
        using var host = AdHosts.With();
        host.Script.SetScreenSize(1280, 720);
        AdHosts.InitKestro(host);
        var j = new AdJournal(host);
        var b = new KestroBanner("unit-b", KestroAdSize.SmartBanner, KestroAdPosition.Top);
        j.Watch(b);
        var sim = AdSimulator.Current;
        // Constructing the banner already registers its model with the simulator, hidden until a
        // load succeeds.
        Assert.Same(b.Model, Assert.Single(sim.Banners));
        Assert.False(b.Model.IsVisible);
        b.Load(Empty);
        host.Step(24); // 0.4 s
        Assert.Equal(new[] { "banner loaded" }, j.Events);
        Assert.True(b.Model.IsVisible);
        // The strip sits at y 670 because y counts up from the bottom: 720 less its height of 50.
        Assert.Equal(new PixelRect(0, 670, 1280, 50), b.Model.Rect);
        Assert.Equal("TEST AD · Kestro banner", b.Model.Label);

        b.Hide();
        Assert.False(sim.TryClick(new Vector2(640, 700)));
        b.Show();
        Assert.False(sim.TryClick(new Vector2(640, 600))); // below the strip: the game's
        // TryClick answers at once whether the strip took the click, but the opened event is noted
        // in the next step.
        Assert.True(sim.TryClick(new Vector2(640, 700)));
        Assert.Equal(new[] { "banner loaded" }, j.Events);
        host.Step();
        Assert.Equal(new[] { "banner loaded", "banner opened" }, j.Events);

        host.Script.SetScreenSize(1920, 1080);
        host.Step();
        // Growing in proportion would give 50 × 1080 / 720 = 75, so 90 shows that the height does
        // not simply scale with the screen; it is up to date one step after the size change.
        Assert.Equal(90, b.Model.HeightPixels);

        b.Destroy();
        // A repeated Destroy must do no harm, and a Show after it logs a line instead of bringing
        // the strip back.
        b.Destroy();
        Assert.Empty(sim.Banners);
        b.Show();
        Assert.Contains(host.Log.Lines, l => l == "Kestro banner 'unit-b': Show ignored, the banner was destroyed.");
    }
}
