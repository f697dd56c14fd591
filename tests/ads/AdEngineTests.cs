/*
 * Runs the simulated ad networks inside a headless host that the tests step frame by frame, and
 * checks how ads and the engine affect each other: threads, suspended game time, pause reports,
 * seeded fill plans and failing handlers. The usual path is to build a host, load an ad, step
 * until the answer comes, then read the journal, the overlay or the log. HostWithAsker adds a
 * scene whose component asks for an ad itself, so a test can replace that scene or watch its
 * counters. The showcase tests further down drive AdShowcase by entry number and read its lines.
 */
using FactoryRescue.DevPages;
using System.Collections;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Ads;

public sealed class AdEngineTests
{
    /// <summary>A scene component that asks for an ad when it starts, and counts the game frames it sees.</summary>
    sealed class Asker : Component
    {
        /// <summary>
        /// Static because the scene factory builds the component without arguments. HostWithAsker
        /// must set it before scene 2 starts, as OnStart dereferences it; a later host overwrites
        /// it, which works because tests run one at a time.
        /// </summary>
        public static AdJournal? journal;
        public int updates, routineTicks;
        public readonly List<bool> pauses = new();
        /// <summary>
        /// One wait object is reused across ticks. At the host's 60 frames a second, 0.1 s is about
        /// six frames, so 120 frames of running game would add around twenty ticks.
        /// </summary>
        static readonly WaitSeconds tick = new(0.1f);

        protected override void OnStart()
        {
            var ad = new KestroInterstitial("unit-i");
            journal!.Watch(ad);
            ad.Load(new KestroRequest.Builder().Build());
            StartRoutine(Ticks());
        }

        IEnumerator Ticks()
        {
            while (true)
            {
                routineTicks++;
                yield return tick;
            }
        }

        protected override void OnUpdate() => updates++;

        protected override void OnApplicationPause(bool paused)
        {
            pauses.Add(paused);
            journal?.Note(paused ? "pause" : "resume");
        }
    }

    /// <summary>
    /// Registers the asking scene as number 2, since AdHosts.With already uses 0 and 1, but does
    /// not load it. Tests load it themselves and then step once, because OnStart runs in a frame
    /// and not inside LoadNow.
    /// </summary>
    static HeadlessHost HostWithAsker(out AdJournal journal, params (string, string)[] settings)
    {
        var host = AdHosts.With(settings);
        journal = new AdJournal(host);
        Asker.journal = journal;
        host.Engine.Scenes.Register(2, "Asking", static () => new SceneObject("Asker").AddComponent<Asker>());
        return host;
    }

    [Fact]
    public void Answers_to_a_replaced_scene_still_arrive_on_the_main_thread_from_the_frame()
    {
        using var host = HostWithAsker(out var j);
        AdHosts.InitKestro(host);
        host.Engine.Scenes.LoadNow(2);
        host.Step(); // the asker starts and asks
        // Swaps the scene while the load is still unanswered, so the answer has to outlive the
        // component that asked.
        host.Engine.Scenes.LoadNow(1);
        Assert.Null(SceneObject.Find("Asker"));
        int testThread = Environment.CurrentManagedThreadId;
        bool inFrame = false;
        host.Engine.DrawHook = () => inFrame = true;
        host.Step(60);
        Assert.Equal(new[] { "loaded" }, j.Events);
        // Threads holds one id per note, so this checks both that a single answer came and that it
        // came on the thread that steps the host.
        Assert.Equal(new[] { testThread }, j.Threads);
        Assert.True(inFrame);
        Assert.Equal(0, AdSimulator.Current.PendingCallbacks);
    }

    [Fact]
    public void No_game_frames_run_while_a_full_screen_ad_is_up_but_the_host_still_draws()
    {
        using var host = HostWithAsker(out var j);
        AdHosts.InitKestro(host);
        host.Engine.Scenes.LoadNow(2);
        host.Step();
        var asker = SceneObject.Find("Asker")!.GetComponent<Asker>()!;
        Assert.True(host.RunUntil(() => j.Events.Contains("loaded")));
        // The asker's ad is gone with nothing holding it; show a fresh one.
        var ad = new KestroRewarded("unit-r");
        j.Watch(ad);
        ad.Load(new KestroRequest.Builder().Build());
        Assert.True(host.RunUntil(() => ad.IsLoaded));
        ad.Show();
        host.Step();
        Assert.True(AdSimulator.Current.Overlay.IsVisible);
        int updates = asker.updates, ticks = asker.routineTicks;
        double gameTime = host.Engine.Time.Time;
        int draws = 0;
        host.Engine.DrawHook = () => draws++;
        host.Step(120);
        Assert.Equal(updates, asker.updates);
        Assert.Equal(ticks, asker.routineTicks);
        Assert.Equal(gameTime, host.Engine.Time.Time);
        Assert.Equal(120, draws);
        Assert.True(AdSimulator.Current.Overlay.CountdownSecondsLeft < 3.1f); // the ad's own clock ran
        Assert.True(host.RunUntil(() => AdSimulator.Current.Overlay.CloseEnabled));
        AdSimulator.Current.Overlay.Close();
        // Exactly three updates for three steps: Close lifts the suspension at once, so the next
        // frame is already a game frame.
        host.Step(3);
        Assert.Equal(updates + 3, asker.updates);
        Assert.True(host.Engine.Time.Time > gameTime);
    }

    /// <summary>
    /// With reporting on, pause and resume fall between opened and closed; off, the component hears
    /// of neither. The order shows because the ad's handlers and the asker write to the same
    /// journal.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Full_screen_ads_report_pause_and_resume_only_when_the_setting_asks(bool report)
    {
        using var host = HostWithAsker(out var j, ("ads.pauseAroundFullScreen", report ? "true" : "false"));
        AdHosts.InitKestro(host);
        host.Engine.Scenes.LoadNow(2);
        host.Step();
        var ad = new KestroInterstitial("unit-x");
        ad.Opened += () => j.Note("opened");
        ad.Closed += () => j.Note("closed");
        ad.Load(new KestroRequest.Builder().Build());
        Assert.True(host.RunUntil(() => ad.IsLoaded));
        ad.Show();
        host.Step();
        AdSimulator.Current.Overlay.Close();
        host.Step();
        // The asker's own interstitial notes its loaded event here too, and that is not under
        // test.
        var seen = j.Events.Where(e => e != "loaded").ToArray();
        Assert.Equal(report ? new[] { "opened", "pause", "resume", "closed" } : new[] { "opened", "closed" }, seen);
    }

    [Fact]
    public void A_fill_rate_follows_the_engine_seed_and_a_sequence_starts_over()
    {
        // Builds a fresh host per call, so the random source and the plan position start over.
        // Zero latency still answers on the next frame, so one step per load gives one character:
        // 1 for filled, 0 for not, forty in all.
        static string Run(int seed, string plan)
        {
            var options = new HeadlessOptions { InMemoryPrefs = true, Seed = seed };
            options.Settings["ads.kestro.interstitial.fill"] = plan;
            options.Settings["ads.kestro.interstitial.latency"] = "0";
            using var host = new HeadlessHost(options);
            AdHosts.InitKestro(host);
            var outcomes = new System.Text.StringBuilder();
            for (int i = 0; i < 40; i++)
            {
                var ad = new KestroInterstitial("unit-i");
                ad.Loaded += () => outcomes.Append('1');
                ad.FailedToLoad += _ => outcomes.Append('0');
                ad.Load(new KestroRequest.Builder().Build());
                host.Step();
            }
            return outcomes.ToString();
        }

        var a = Run(7, "0.5");
        Assert.Equal(a, Run(7, "0.5"));
        Assert.Contains('0', a);
        Assert.Contains('1', a);
        // Fourteen repeats make 42 characters, cut to 40: thirteen whole 110 groups and a final 1.
        // The plan wraps round after its last value.
        Assert.Equal(string.Concat(Enumerable.Repeat("110", 14))[..40], Run(7, "sequence:1,1,0"));
        Assert.Equal(new string('1', 40), Run(7, "1"));
        Assert.Equal(new string('0', 40), Run(7, "0"));
    }

    /// <summary>
    /// Four ways to be bad: an unknown word, a rate above 1, a sequence value other than 0 or 1,
    /// and a sequence with no values. Both loads still succeed because the plan falls back to
    /// always, and the two of them must leave a single log line.
    /// </summary>
    [Theory]
    [InlineData("sometimes")]
    [InlineData("1.5")]
    [InlineData("sequence:1,2")]
    [InlineData("sequence:")]
    public void A_bad_plan_is_reported_once_by_key_and_ads_fill(string plan)
    {
        using var host = AdHosts.With(("ads.kestro.interstitial.fill", plan));
        AdHosts.InitKestro(host);
        int loaded = 0;
        for (int i = 0; i < 2; i++)
        {
            var ad = new KestroInterstitial("unit-i");
            ad.Loaded += () => loaded++;
            ad.Load(new KestroRequest.Builder().Build());
        }
        host.Step(60);
        Assert.Equal(2, loaded);
        Assert.Single(host.Log.Lines, l => l == $"Setting 'ads.kestro.interstitial.fill' has a bad value '{plan}' (expected always, never, a rate from 0 to 1, or sequence:1,0,…); using the default always.");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_answers_still_come()
    {
        using var host = AdHosts.With();
        AdHosts.InitKestro(host);
        var a = new KestroInterstitial("unit-a");
        var b = new KestroInterstitial("unit-b");
        bool bLoaded = false;
        // Throws from inside the ad system's callback; the exception must be caught and logged
        // there, or it would come out of host.Step and end the test before b is checked.
        a.Loaded += () => throw new InvalidOperationException("broken handler");
        b.Loaded += () => bLoaded = true;
        a.Load(new KestroRequest.Builder().Build());
        b.Load(new KestroRequest.Builder().Build());
        host.Step(60);
        Assert.True(bLoaded);
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Ad callback failed: InvalidOperationException: broken handler"));
    }

    [Fact]
    public void Calls_from_another_thread_are_refused()
    {
        using var host = AdHosts.With();
        var j = new AdJournal(host);
        Exception? error = null;
        var t = new Thread(() =>
        {
            // Caught here because an exception left unhandled on a plain thread ends the whole
            // process; after Join the test thread can read it.
            try { Velmo.Load("video", j); }
            catch (Exception e) { error = e; }
        });
        t.Start();
        t.Join();
        Assert.Equal("The ad networks are called on the main thread only.", Assert.IsType<InvalidOperationException>(error).Message);
        host.Step(60);
        Assert.Empty(j.Entries);
    }

    /// <summary>
    /// Each entry is the first ad call its host sees, made on a worker thread. The name goes into
    /// the failure message; the null listener does not matter, as the call is expected to throw.
    /// </summary>
    public static TheoryData<string, Action> FirstCallsFromAWorker => new()
    {
        { "Kestro.Initialize", () => Kestro.Initialize(_ => { }) },
        { "Kestro.IsInitialized", () => _ = Kestro.IsInitialized },
        { "a Kestro banner", () => _ = new KestroBanner("unit", KestroAdSize.Banner, KestroAdPosition.Bottom) },
        { "Velmo.Initialize", () => Velmo.Initialize("1", true, null!) },
        { "AdSimulator.Current", () => _ = AdSimulator.Current },
    };

    [Theory]
    [MemberData(nameof(FirstCallsFromAWorker))]
    public void A_first_ad_call_from_another_thread_is_refused_before_the_ad_system_exists(string what, Action call)
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        Exception? error = null;
        var t = new Thread(() =>
        {
            try { call(); }
            catch (Exception e) { error = e; }
        });
        t.Start();
        t.Join();
        Assert.True(error is InvalidOperationException, $"{what}: {error}");
        Assert.Equal("The ad networks are called on the main thread only.", error!.Message);
        // The refusal must come before the simulator is created, so none is registered with the
        // engine, and the next frame must not bring one either.
        Assert.Null(host.Engine.FindSystem<AdSimulator>());
        host.Step();
        Assert.Null(host.Engine.FindSystem<AdSimulator>());
    }

    [Fact]
    public void The_utc_clock_can_be_set_and_advanced_for_freshness_rules()
    {
        using var host = AdHosts.With();
        var loadTime = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        host.Engine.Clock.Set(loadTime);
        host.Engine.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.True((Clock.UtcNow - loadTime).TotalHours < 1.0);
        host.Engine.Clock.Advance(TimeSpan.FromMinutes(1));
        // Exactly 60 minutes gives TotalHours of 1.0, which a strict less-than no longer accepts;
        // 59 minutes gave about 0.98.
        Assert.False((Clock.UtcNow - loadTime).TotalHours < 1.0);
    }
}

public sealed class AdShowcaseTests
{
    [Theory]
    [InlineData(1, "Kestro · Interstitial", "Kestro interstitial: closed")]
    [InlineData(2, "Kestro · Rewarded", "Kestro rewarded: closed")]
    [InlineData(3, "Kestro · App open", "Kestro app open: dismissed")]
    [InlineData(5, "Velmo · Interstitial", "Velmo Android_Interstitial: completed")]
    [InlineData(6, "Velmo · Rewarded", "Velmo Android_Rewarded: completed")]
    [InlineData(7, "Velmo · Video", "Velmo video: completed")]
    public void Each_full_screen_entry_puts_its_test_ad_up_and_takes_it_down(int entry, string caption, string last)
    {
        using var host = AdHosts.With();
        var showcase = new AdShowcase();
        showcase.Start();
        host.Step(60);
        showcase.Request(entry);
        var overlay = AdSimulator.Current.Overlay;
        Assert.True(host.RunUntil(() => overlay.IsVisible, 3));
        Assert.Equal(caption, overlay.Caption);
        // Waits for the countdown as well as the button: a Velmo ad closed early reports Skipped,
        // and the last line would not say completed.
        Assert.True(host.RunUntil(() => overlay.CloseEnabled && overlay.CountdownDone, 10));
        Assert.True(overlay.Close());
        // The closing answer is delivered by the next frame, not inside Close.
        host.Step();
        Assert.Equal(last, showcase.Lines[^1]);
    }

    [Fact]
    public void The_banner_entries_show_and_then_toggle_their_strips()
    {
        using var host = AdHosts.With();
        var showcase = new AdShowcase();
        showcase.Start();
        host.Step(60);
        showcase.Request(0);
        showcase.Request(4);
        host.Step(30);
        var sim = AdSimulator.Current;
        Assert.Equal(new[] { (AdNetwork.Kestro, true), (AdNetwork.Velmo, true) }, sim.Banners.Select(b => (b.Network, b.IsVisible)));
        // A second request hides a strip and a third brings it back, both at once: no frame is
        // stepped between the request and the check.
        showcase.Request(0);
        showcase.Request(4);
        Assert.DoesNotContain(sim.Banners, b => b.IsVisible);
        showcase.Request(0);
        Assert.True(sim.Banners[0].IsVisible);
        Assert.Contains("Velmo Android_Banner: started", showcase.Lines);
    }
}
