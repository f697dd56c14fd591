using System.Globalization;
using System.Numerics;
using FactoryRescue.Platform.Engine;
using EngineCore = FactoryRescue.Platform.Engine.Engine;

namespace FactoryRescue.Platform.Ads;

/// <summary>
/// The two simulated ad networks of one engine: their state, the callbacks they owe, the banner
/// strips and the full-screen overlay that the host draws. Nothing here opens a socket.
/// <para>
/// The game reaches it through the <see cref="Kestro"/> and <see cref="Velmo"/> facades; the
/// host reads <see cref="Overlay"/> and <see cref="Banners"/> to draw, and hands pointer clicks
/// to <see cref="TryClick"/>. Being an engine system, it outlives every scene: an answer still
/// arrives after the scene that asked for it was replaced.
/// </para>
/// <para>
/// Timing: every delay is real (unscaled) time, so ads answer while the game is paused or its
/// time scale is tiny, and under the headless host (fixed 1/60 s frames) a 0.5 s latency is
/// exactly 30 frames. Every callback runs on the main thread from the engine's dispatcher, at
/// the earliest on the frame after the call that caused it.
/// </para>
/// <para>
/// Settings (network is kestro or velmo; format is banner, interstitial, rewarded, video or appOpen):
/// <c>ads.NETWORK.init</c> and <c>ads.NETWORK.FORMAT.fill</c> and <c>ads.NETWORK.FORMAT.show</c>
/// are outcome plans: "always", "never", a rate such as "0.7", or "sequence:1,0,1";
/// <c>ads.NETWORK.initDelay</c>, <c>ads.NETWORK.FORMAT.latency</c> and
/// <c>ads.NETWORK.FORMAT.length</c> (the countdown of a full-screen ad; for rewarded formats the
/// time until the reward) are seconds; <c>ads.NETWORK.FORMAT.closeWaits</c> keeps the close
/// button off until the countdown ends; <c>ads.pauseAroundFullScreen</c> reports application
/// pause and resume around full-screen ads. Kestro also reads <c>ads.kestro.appId</c>,
/// <c>ads.kestro.rewarded.rewardType</c> and <c>.rewardAmount</c>,
/// <c>ads.kestro.appOpen.paidCurrency</c> and <c>.paidValue</c>; Velmo reads
/// <c>ads.velmo.placement.NAME</c> (the format of a placement of the simulated account).
/// </para>
/// </summary>
public sealed class AdSimulator : EngineSystem
{
    internal const double Tolerance = 1e-6;
    public const string DefaultKestroAppId = "kestro-test-app";

    // Room for the callbacks a start-up and a few ads have owing at once: asking for an ad grows nothing.
    readonly List<Pending> pending = new(16);
    readonly List<Pending> dueNow = new(16);
    readonly Action pump;
    bool pumpPosted;
    readonly Dictionary<string, (string raw, OutcomePlan plan)> plans = new(32, StringComparer.Ordinal);
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly List<BannerModel> banners = new(4);
    bool suspendedByOverlay;

    // Either an action, or a call with what it is given (so that a cached callback allocates nothing).
    readonly record struct Pending(double Due, long MinFrame, Action? Action, Action<object?>? Call, object? State);

    public AdSimulator()
    {
        pump = Pump;
        Overlay = new AdOverlayModel(this);
        VelmoNet = new VelmoNetwork(this);
    }

    /// <summary>The simulator of the running engine (created on first use, on the main thread only).</summary>
    public static AdSimulator Current
    {
        get
        {
            var engine = EngineCore.Require();
            // Refused before anything is created: a worker must not register the system.
            if (!engine.Dispatcher.IsMainThread) throw new InvalidOperationException(WrongThread);
            return engine.GetSystem<AdSimulator>();
        }
    }

    const string WrongThread = "The ad networks are called on the main thread only.";

    // The ads take the pointer and the back key before the game.
    protected internal override void Initialize() => Engine.Input.AddLayer(new AdInputRouter(this));

    /// <summary>The full-screen ad on screen, if any. At most one is up at a time.</summary>
    public AdOverlayModel Overlay { get; }

    /// <summary>Every banner strip that exists, shown or not, in creation order (the drawing order).</summary>
    public BannerList Banners => new(banners);

    /// <summary>Callbacks owed and not yet delivered.</summary>
    public int PendingCallbacks => pending.Count;

    public bool KestroInitialized { get; internal set; }
    public bool VelmoInitialized => VelmoNet.Initialized;
    public bool VelmoTestMode => VelmoNet.TestMode;
    public bool IsVelmoPlacementLoaded(string placementId) => VelmoNet.IsLoaded(placementId);

    internal VelmoNetwork VelmoNet { get; }
    internal EngineCore Host => Engine;
    internal int ScreenWidth => Engine.Input.ScreenWidth;
    internal int ScreenHeight => Engine.Input.ScreenHeight;

    /// <summary>
    /// A click at a window position (pixels from the bottom-left). While a full-screen ad is up it
    /// takes every click: on the close button it closes the ad, elsewhere it clicks the ad. Else a
    /// click on a shown banner opens it. Returns whether the click was taken.
    /// </summary>
    public bool TryClick(Vector2 pointer)
    {
        if (Overlay.IsVisible)
        {
            if (Overlay.CloseButtonRect.Contains(pointer)) Overlay.Close();
            else if (Overlay.HasContinueButton && Overlay.ContinueButtonRect.Contains(pointer)) Overlay.Close();
            else Overlay.Click();
            return true;
        }
        for (int i = banners.Count - 1; i >= 0; i--)
        {
            var b = banners[i];
            if (b.IsVisible && b.Rect.Contains(pointer))
            {
                b.Click();
                return true;
            }
        }
        return false;
    }

    /// <summary>The device back key: while a full-screen ad is up it is swallowed, and closes the ad when its button would.</summary>
    public bool TryBack()
    {
        if (!Overlay.IsVisible) return false;
        Overlay.Close();
        return true;
    }

    // ---- delivery ------------------------------------------------------------------------------

    internal void CheckThread()
    {
        if (!Engine.Dispatcher.IsMainThread)
            throw new InvalidOperationException(WrongThread);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread after this much real time, never before the next frame.</summary>
    internal void After(double seconds, Action action) => Add(seconds, action, null, null);

    /// <summary>As <see cref="After(double, Action)"/>, calling <paramref name="call"/> with <paramref name="state"/>.</summary>
    internal void After(double seconds, Action<object?> call, object? state) => Add(seconds, null, call, state);

    void Add(double seconds, Action? action, Action<object?>? call, object? state)
    {
        var t = Engine.Time;
        var p = new Pending(t.UnscaledTime + Math.Max(0, seconds) - Tolerance, t.FrameCount + 1, action, call, state);
        // Keep the list in due order, equal times in call order.
        int i = pending.Count;
        while (i > 0 && pending[i - 1].Due > p.Due) i--;
        pending.Insert(i, p);
        EnsurePump();
    }

    void EnsurePump()
    {
        if (pumpPosted) return;
        pumpPosted = true;
        Engine.Dispatcher.PostAfterFrames(1, pump);
    }

    // Posted to the dispatcher once a frame while anything is owed or an ad is on screen; the
    // dispatcher runs even while the engine is suspended, so ads count down over a frozen game.
    void Pump()
    {
        pumpPosted = false;
        var t = Engine.Time;
        if (Overlay.IsVisible) Overlay.Tick(t.UnscaledDelta);
        double now = t.UnscaledTime;
        long frame = t.FrameCount;
        int n = 0;
        while (n < pending.Count && pending[n].Due <= now) n++;
        // Entries that came in this frame wait for the next one, however short their delay.
        for (int i = 0; i < n; i++)
        {
            if (pending[i].MinFrame > frame) continue;
            dueNow.Add(pending[i]);
            pending.RemoveAt(i--);
            n--;
        }
        for (int i = 0; i < dueNow.Count; i++)
        {
            var d = dueNow[i];
            if (d.Action is not null) Guard(d.Action);
            else Guard(d.Call!, d.State);
        }
        dueNow.Clear();
        if (pending.Count > 0 || Overlay.IsVisible) EnsurePump();
    }

    /// <summary>Calls game code; a failure is logged and the simulator goes on.</summary>
    internal void Guard(Action call)
    {
        try { call(); }
        catch (Exception e) { Engine.Logger.Warning($"Ad callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    void Guard(Action<object?> call, object? state)
    {
        try { call(state); }
        catch (Exception e) { Engine.Logger.Warning($"Ad callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    // ---- full-screen ads ------------------------------------------------------------------------

    internal enum ShowRefusal { Simulated, AnotherShowing }

    /// <summary>Puts a full-screen ad up on the next frame, unless the show plan refuses or another ad is up.</summary>
    internal void Present(FullScreenAd ad, Action<ShowRefusal> refused)
    {
        bool ok = NextOutcome(Key(ad.Network, ad.Format, "show"));
        After(0, () =>
        {
            if (!ok) { refused(ShowRefusal.Simulated); return; }
            if (Overlay.IsVisible) { refused(ShowRefusal.AnotherShowing); return; }
            ad.Behaviour = Behaviour(ad.Network, ad.Format);
            Overlay.Open(ad);
            if (!Engine.Suspended)
            {
                Engine.Suspended = true;
                suspendedByOverlay = true;
            }
            if (ad.OnPresented is { } presented) Guard(presented);
            if (ReportPause) Engine.NotifyApplicationPause(true);
            EnsurePump();
        });
    }

    internal void OverlayClosed(FullScreenAd ad, bool completed, bool rewardNow)
    {
        if (suspendedByOverlay)
        {
            Engine.Suspended = false;
            suspendedByOverlay = false;
        }
        bool pause = ReportPause;
        After(0, () =>
        {
            if (pause) Engine.NotifyApplicationPause(false);
            if (rewardNow && ad.OnReward is { } reward) Guard(reward);
            Guard(() => ad.OnClosed(completed));
        });
    }

    bool ReportPause => Engine.Settings.GetBool("ads.pauseAroundFullScreen", false);

    // ---- banners --------------------------------------------------------------------------------

    internal void AddBanner(BannerModel b) => banners.Add(b);
    internal void RemoveBanner(BannerModel b) => banners.Remove(b);

    // ---- settings -------------------------------------------------------------------------------

    internal static string NetworkKey(AdNetwork n) => n == AdNetwork.Kestro ? "kestro" : "velmo";

    internal static string FormatKey(AdFormat f) => f switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.Video => "video",
        _ => "appOpen",
    };

    internal static string Key(AdNetwork n, AdFormat f, string knob)
    {
        int k = Array.IndexOf(Knobs, knob);
        if (k < 0 || (uint)n > 1 || (uint)f > 4) return $"ads.{NetworkKey(n)}.{FormatKey(f)}.{knob}";
        return keys[(int)n, (int)f, k];
    }

    static readonly string[] Knobs = ["latency", "length", "closeWaits", "fill", "show"];
    // Every load and show reads several of these: made once, with the simulator, not on each ask.
    static readonly string[,,] keys = MakeKeys();

    static string[,,] MakeKeys()
    {
        var all = new string[2, 5, Knobs.Length];
        for (int n = 0; n < 2; n++)
            for (int f = 0; f < 5; f++)
                for (int k = 0; k < Knobs.Length; k++)
                    all[n, f, k] = $"ads.{NetworkKey((AdNetwork)n)}.{FormatKey((AdFormat)f)}.{Knobs[k]}";
        return all;
    }

    /// <summary>The next outcome of the plan under <paramref name="key"/> (default "always"). A changed setting starts a fresh plan.</summary>
    internal bool NextOutcome(string key)
    {
        string raw = Engine.Settings.GetString(key, "always");
        if (!plans.TryGetValue(key, out var entry) || entry.raw != raw)
        {
            var plan = OutcomePlan.Parse(raw);
            if (plan is null)
            {
                ReportBad(key, raw, OutcomePlan.Expected, "always");
                plan = OutcomePlan.Always;
            }
            plans[key] = entry = (raw, plan);
        }
        return entry.plan.Next(Engine.Random);
    }

    internal void ReportBad(string key, string raw, string expected, string used)
    {
        if (reported.Add(key))
            Engine.Logger.Warning($"Setting '{key}' has a bad value '{raw}' (expected {expected}); using the default {used}.");
    }

    /// <summary>The behaviour of one format now: latency, countdown length, whether close waits for it.</summary>
    public AdBehaviour Behaviour(AdNetwork n, AdFormat f)
    {
        var (latency, length, waits) = Defaults(n, f);
        var s = Engine.Settings;
        return new AdBehaviour(
            s.GetFloat(Key(n, f, "latency"), latency, 0f, 600f),
            s.GetFloat(Key(n, f, "length"), length, 0f, 600f),
            s.GetBool(Key(n, f, "closeWaits"), waits));
    }

    // Quick answers and short ads, so that a desktop run feels like a phone on a good day.
    static (float latency, float length, bool closeWaits) Defaults(AdNetwork n, AdFormat f) => (n, f) switch
    {
        (_, AdFormat.Banner) => (0.4f, 0f, false),
        (AdNetwork.Kestro, AdFormat.Interstitial) => (0.6f, 0f, false),
        (AdNetwork.Velmo, AdFormat.Interstitial) => (0.6f, 3f, false),
        (_, AdFormat.Rewarded) => (0.8f, 5f, true),
        (_, AdFormat.Video) => (0.6f, 5f, false),
        _ => (0.5f, 0f, false),
    };

    internal double InitDelay(AdNetwork n) =>
        Engine.Settings.GetFloat($"ads.{NetworkKey(n)}.initDelay", n == AdNetwork.Kestro ? 0.5f : 0.7f, 0f, 600f);

    internal long GetLong(string key, long defaultValue)
    {
        var raw = Engine.Settings.GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        if (long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        ReportBad(key, raw, "a whole number", defaultValue.ToString(CultureInfo.InvariantCulture));
        return defaultValue;
    }

    protected internal override void Shutdown()
    {
        pending.Clear();
        Overlay.Reset();
        if (suspendedByOverlay) Engine.Suspended = false;
        suspendedByOverlay = false;
    }
}

/// <summary>A read-only view of the banner strips; enumerating it allocates nothing, as drawing does every frame.</summary>
public readonly struct BannerList : IReadOnlyList<BannerModel>
{
    readonly List<BannerModel> list;
    internal BannerList(List<BannerModel> list) { this.list = list; }
    public int Count => list.Count;
    public BannerModel this[int index] => list[index];
    public List<BannerModel>.Enumerator GetEnumerator() => list.GetEnumerator();
    IEnumerator<BannerModel> IEnumerable<BannerModel>.GetEnumerator() => list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => list.GetEnumerator();
}

/// <summary>One full-screen ad as the overlay runs it; the network that showed it supplies the answers.</summary>
internal sealed class FullScreenAd
{
    public required AdNetwork Network { get; init; }
    public required AdFormat Format { get; init; }
    /// <summary>Unit identifier or placement name, shown small on the creative.</summary>
    public required string Source { get; init; }
    public AdBehaviour Behaviour { get; set; }
    public Action? OnPresented { get; init; }
    /// <summary>When the countdown has run out (rewarded formats earn their reward here).</summary>
    public Action? OnReward { get; init; }
    public Action? OnClick { get; init; }
    /// <summary>Closed by the player; true when the countdown had run out.</summary>
    public required Action<bool> OnClosed { get; init; }
}
