/*
 * Drives the Velmo ad calls against a simulated network and checks what reaches the listener. A
 * test opens a host with "ads.velmo" settings, passes an AdJournal as the listener, makes calls,
 * steps the host so that answers can arrive, and compares the journal's text events in order.
 * Banner strips and the full-screen overlay are read from the static AdSimulator.Current. Apart
 * from the initialisation test, Velmo is brought up through AdHosts.InitVelmo, which leaves "init
 * complete" in the journal, so the expected lists include it.
 */
using System.Numerics;
using FactoryRescue.Platform.Ads;

namespace FactoryRescue.Tests.Ads;

public sealed class VelmoTests
{
    [Fact]
    public void Initialisation_completes_or_fails_with_an_error_code_name_and_message()
    {
        // The sequence gives one outcome per attempt: 0 fails, 1 succeeds. The empty identifier is
        // refused without using up an outcome, which is why three calls match two values.
        using var host = AdHosts.With(("ads.velmo.init", "sequence:0,1"), ("ads.velmo.initDelay", "0.5"));
        var j = new AdJournal(host);
        Velmo.Initialize("", false, j);
        host.Step(40);
        Velmo.Initialize("1234567", true, j);
        host.Step(40);
        long asked = host.Frames;
        Velmo.Initialize("1234567", true, j);
        host.Step(40);
        Assert.Equal(new[]
        {
            "init failed InvalidArgument: The game identifier is empty.",
            "init failed InternalError: Initialisation failed: the simulated network refused to start.",
            "init complete",
        }, j.Events);
        // Entries carry the frame number in front of the event, so this pins the delay: 0.5 s at
        // 60 frames a second is 30 frames after the call. The 40 steps leave room for it.
        Assert.Equal($"{asked + 30}:init complete", j.Entries[^1]);
        Assert.True(AdSimulator.Current.VelmoTestMode);
    }

    [Fact]
    public void Loads_answer_with_the_placement_name_and_failures_with_error_and_message()
    {
        // Fill outcomes 1 and then 0 go to the two loads made after initialisation; the early load
        // is turned down before it takes one.
        using var host = AdHosts.With(("ads.velmo.rewarded.fill", "sequence:1,0"));
        var j = new AdJournal(host);
        Velmo.Load("Android_Rewarded", j); // before initialisation
        host.Step();
        AdHosts.InitVelmo(host, j);
        Velmo.Load("Android_Rewarded", j);
        host.Step(60);
        Assert.True(AdSimulator.Current.IsVelmoPlacementLoaded("Android_Rewarded"));
        Velmo.Load("Android_Rewarded", j);
        host.Step(60);
        // The unfilled second load also takes away the ad that the first one had loaded.
        Assert.False(AdSimulator.Current.IsVelmoPlacementLoaded("Android_Rewarded"));
        Velmo.Load("nope", j);
        host.Step();
        Assert.Equal(new[]
        {
            "failed to load Android_Rewarded NotInitialized: Velmo is not initialised.",
            "init complete",
            "loaded Android_Rewarded",
            "failed to load Android_Rewarded NoFill: No fill for placement 'Android_Rewarded'.",
            "failed to load nope InvalidArgument: There is no placement named 'nope'.",
        }, j.Events);
    }

    [Fact]
    public void Placements_of_the_simulated_account_come_from_settings_and_a_bad_one_keeps_its_default()
    {
        // The settings cover three cases: a new placement is added, an unknown kind leaves "video"
        // as it was, and "none" removes the banner placement.
        using var host = AdHosts.With(("ads.velmo.placement.Bonus", "rewarded"), ("ads.velmo.placement.video", "movie"), ("ads.velmo.placement.Android_Banner", "none"));
        var j = new AdJournal(host);
        AdHosts.InitVelmo(host, j);
        Velmo.Load("Bonus", j);
        Velmo.Load("video", j);
        Velmo.Load("Android_Banner", j);
        host.Step(60);
        Velmo.Show("Bonus", j);
        host.Step();
        Assert.Equal("Velmo · Rewarded", AdSimulator.Current.Overlay.Caption);
        // Events come in order of completion, not of request: the refusal arrives first, and
        // "video" is loaded before "Bonus" though asked for later.
        Assert.Equal(new[]
        {
            "init complete", "failed to load Android_Banner InvalidArgument: There is no placement named 'Android_Banner'.",
            "loaded video", "loaded Bonus", "start Bonus",
        }, j.Events);
        Assert.Single(host.Log.Lines, l => l == "Setting 'ads.velmo.placement.video' has a bad value 'movie' (expected banner, interstitial, rewarded, video or none); using the default video.");
    }

    [Fact]
    public void A_full_screen_placement_starts_takes_clicks_and_completes_and_stays_loaded()
    {
        using var host = AdHosts.With(("ads.velmo.interstitial.length", "1"));
        var j = new AdJournal(host);
        AdHosts.InitVelmo(host, j);
        Velmo.Show("Android_Interstitial", j); // not loaded yet
        host.Step();
        Velmo.Load("Android_Interstitial", j);
        host.Step(60);
        Velmo.Show("Android_Interstitial", j);
        host.Step();
        var overlay = AdSimulator.Current.Overlay;
        Assert.Equal("Velmo · Interstitial", overlay.Caption);
        Assert.Equal("Ends in 1 s", overlay.CountdownText);
        Assert.True(AdSimulator.Current.TryClick(new Vector2(200, 200))); // on the ad, not its button
        // 60 frames use up the one-second countdown, so closing now counts as "Completed" rather
        // than "Skipped".
        host.Step(60);
        Assert.True(AdSimulator.Current.TryClick(new Vector2(overlay.CloseButtonRect.X + 5, overlay.CloseButtonRect.Y + 5)));
        Assert.False(overlay.IsVisible);
        host.Step();
        Velmo.Show("Android_Interstitial", j); // shown again without a new load
        host.Step();
        Assert.Equal(new[]
        {
            "init complete",
            "show failure Android_Interstitial NotReady: Placement 'Android_Interstitial' is not ready: load it first.",
            "loaded Android_Interstitial",
            "start Android_Interstitial",
            "click Android_Interstitial",
            "complete Android_Interstitial Completed",
            "start Android_Interstitial",
        }, j.Events);
    }

    [Theory]
    [InlineData("video", true)]
    [InlineData("Android_Interstitial", true)]
    [InlineData("Android_Rewarded", false)] // its skip button waits for the countdown
    public void Closing_before_the_countdown_ends_is_reported_as_skipped(string placement, bool skippable)
    {
        using var host = AdHosts.With();
        var j = new AdJournal(host);
        AdHosts.InitVelmo(host, j);
        Velmo.Load(placement, j);
        host.Step(60);
        Velmo.Show(placement, j);
        host.Step(30);
        var overlay = AdSimulator.Current.Overlay;
        Assert.Equal("Skip", overlay.CloseLabel);
        // Close returns whether it was allowed. Half a second in, it ends the video and the
        // interstitial, but the rewarded ad refuses and stays up.
        Assert.Equal(skippable, overlay.Close());
        if (!skippable)
        {
            // 300 more frames make 5.5 s in all, past the rewarded countdown; the label turning to
            // "Close" marks that.
            host.Step(300);
            Assert.Equal("Close", overlay.CloseLabel);
            Assert.True(overlay.Close());
        }
        host.Step();
        Assert.Equal($"complete {placement} {(skippable ? "Skipped" : "Completed")}", j.Events[^1]);
    }

    [Fact]
    public void Showing_the_banner_placement_shows_the_strip_and_hiding_with_destroy_needs_a_new_load()
    {
        using var host = AdHosts.With();
        var j = new AdJournal(host);
        AdHosts.InitVelmo(host, j);
        var sim = AdSimulator.Current;
        Velmo.Load("Android_Banner", j);
        host.Step(30);
        Velmo.Show("Android_Banner", j);
        // Show takes effect on the next step, so no strip exists yet.
        Assert.Empty(sim.Banners);
        host.Step();
        var strip = Assert.Single(sim.Banners);
        Assert.True(strip.IsVisible);
        Assert.Equal(AdNetwork.Velmo, strip.Network);
        // Y is counted from the bottom: 670 + 50 = 720 is the top edge, the same rectangle that a
        // Kestro banner gets for KestroAdPosition.Top.
        Assert.Equal(new PixelRect(0, 670, 1280, 50), strip.Rect);
        Assert.False(sim.Overlay.IsVisible);
        Assert.False(host.Engine.Suspended);
        Assert.True(sim.TryClick(new Vector2(10, 700)));
        host.Step();

        // Hiding without destroying acts at once and keeps the load, so the next Show brings back
        // the same strip with no new Load.
        Velmo.HideBanner(false);
        Assert.False(strip.IsVisible);
        Velmo.Show("Android_Banner", j);
        host.Step();
        Assert.True(strip.IsVisible);

        // With true the loaded ad is dropped as well, so the following Show ends in NotReady.
        Velmo.HideBanner(true);
        Assert.False(strip.IsVisible);
        Velmo.Show("Android_Banner", j);
        host.Step();
        Assert.False(strip.IsVisible);
        Assert.Equal(new[]
        {
            "init complete", "loaded Android_Banner", "start Android_Banner", "click Android_Banner", "start Android_Banner",
            "show failure Android_Banner NotReady: Placement 'Android_Banner' is not ready: load it first.",
        }, j.Events);
    }

    [Fact]
    public void A_later_banner_at_the_same_edge_covers_the_earlier_one_instead_of_stacking_under_it()
    {
        using var host = AdHosts.With();
        var j = new AdJournal(host);
        AdHosts.InitKestro(host);
        AdHosts.InitVelmo(host, j);
        var kestro = new KestroBanner("unit-b", KestroAdSize.SmartBanner, KestroAdPosition.Top);
        kestro.Load(new KestroRequest.Builder().Build());
        Velmo.Load("Android_Banner", j);
        host.Step(30);
        Velmo.Show("Android_Banner", j);
        host.Step();
        var velmo = AdSimulator.Current.Banners[1];
        Assert.Equal(new PixelRect(0, 670, 1280, 50), kestro.Model.Rect);
        Assert.Equal(new PixelRect(0, 670, 1280, 50), velmo.Rect);
        // The later strip is on top: a click there is its own.
        Assert.True(AdSimulator.Current.TryClick(new(640, 690)));
        host.Step(2);
        Assert.Contains("click Android_Banner", j.Events);
        kestro.Hide();
        // Hiding the lower strip must not move the other one, since neither was shifted to make
        // room.
        Assert.Equal(new PixelRect(0, 670, 1280, 50), velmo.Rect);
    }
}
