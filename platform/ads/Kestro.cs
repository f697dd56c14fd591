namespace FactoryRescue.Platform.Ads;

/// <summary>
/// The Kestro network, simulated in-process: initialisation, banners, interstitials, rewarded and
/// app-open ads. Every object addresses the engine that was current when it was made; all calls
/// belong on the main thread, and every event arrives there on a later frame.
/// </summary>
public static class Kestro
{
    /// <summary>
    /// Starts the network. <paramref name="onComplete"/> gets the status after the set delay; a
    /// network that is not ready fails every load with a not-initialised error. Calling again
    /// retries (or, once ready, just answers again).
    /// </summary>
    public static void Initialize(Action<KestroInitStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        var sim = AdSimulator.Current;
        sim.CheckThread();
        var appId = sim.Host.Settings.GetString("ads.kestro.appId", AdSimulator.DefaultKestroAppId).Trim();
        bool ok = appId.Length > 0 && (sim.KestroInitialized || sim.NextOutcome("ads.kestro.init"));
        var status = new KestroInitStatus(ok, appId.Length == 0 ? "No application identifier is set (ads.kestro.appId)."
            : ok ? "Ready." : "Initialisation failed: the simulated network refused to start.");
        sim.After(sim.InitDelay(AdNetwork.Kestro), () =>
        {
            if (ok) sim.KestroInitialized = true;
            onComplete(status);
        });
    }

    public static bool IsInitialized => AdSimulator.Current.KestroInitialized;

    internal static KestroAdError? CheckLoad(AdSimulator sim, string unitId, AdFormat format, out AdBehaviour behaviour)
    {
        behaviour = sim.Behaviour(AdNetwork.Kestro, format);
        if (string.IsNullOrWhiteSpace(unitId)) return KestroAdError.InvalidUnit;
        if (!sim.KestroInitialized) return KestroAdError.NotInitialized;
        if (!sim.NextOutcome(AdSimulator.Key(AdNetwork.Kestro, format, "fill"))) return KestroAdError.NoFill;
        return null;
    }

    internal static KestroAdError Refusal(AdSimulator.ShowRefusal r) =>
        r == AdSimulator.ShowRefusal.AnotherShowing ? KestroAdError.AnotherAdShowing : KestroAdError.ShowFailed;
}

public readonly record struct KestroInitStatus(bool IsReady, string Description);

/// <summary>What an ad is asked for with. The game adds nothing to it.</summary>
public sealed class KestroRequest
{
    KestroRequest(IReadOnlyList<string> keywords) { Keywords = keywords; }

    public IReadOnlyList<string> Keywords { get; }

    public sealed class Builder
    {
        readonly List<string> keywords = new();
        public Builder AddKeyword(string keyword) { keywords.Add(keyword); return this; }
        public KestroRequest Build() => new(keywords.ToArray());
    }
}

/// <summary>A load or show error. <see cref="Message"/> is meant for the log.</summary>
public sealed class KestroAdError
{
    public KestroAdError(int code, string message) { Code = code; Message = message; }

    public int Code { get; }
    public string Message { get; }
    public string GetMessage() => Message;
    public override string ToString() => $"{Message} (code {Code})";

    public const int InternalError = 0, InvalidRequest = 1, NoFillCode = 3, NotReadyCode = 4, AlreadyUsedCode = 5,
        AnotherAdShowingCode = 6, NotInitializedCode = 7;

    internal static readonly KestroAdError InvalidUnit = new(InvalidRequest, "Invalid request: the ad unit identifier is empty.");
    internal static readonly KestroAdError NotInitialized = new(NotInitializedCode, "The Kestro network is not initialised.");
    internal static readonly KestroAdError NoFill = new(NoFillCode, "No fill: the network had no ad for this request.");
    internal static readonly KestroAdError NotReady = new(NotReadyCode, "The ad is not ready to be shown.");
    internal static readonly KestroAdError AlreadyUsed = new(AlreadyUsedCode, "The ad has already been shown.");
    internal static readonly KestroAdError AnotherAdShowing = new(AnotherAdShowingCode, "Another full-screen ad is already showing.");
    internal static readonly KestroAdError ShowFailed = new(InternalError, "The ad could not be shown (simulated failure).");
}

public readonly record struct KestroAdSize(int Width, int Height)
{
    /// <summary>Full window width; the height follows the window height.</summary>
    public static readonly KestroAdSize SmartBanner = new(-1, -1);
    public static readonly KestroAdSize Banner = new(320, 50);
}

public enum KestroAdPosition { Top, Bottom }

public enum KestroScreenOrientation { Portrait, LandscapeLeft, LandscapeRight }

/// <summary>The reward of a rewarded ad, as the unit is configured (settings).</summary>
public readonly record struct KestroReward(string Type, double Amount);

/// <summary>What an impression earned: an ISO currency code and a value in millionths of it.</summary>
public readonly record struct KestroAdValue(string CurrencyCode, long Value);

/// <summary>A banner view. It is shown as soon as it has an ad, unless hidden.</summary>
public sealed class KestroBanner
{
    readonly AdSimulator sim;
    bool destroyed;

    public KestroBanner(string unitId, KestroAdSize size, KestroAdPosition position)
    {
        sim = AdSimulator.Current;
        sim.CheckThread();
        UnitId = unitId ?? "";
        Size = size;
        Position = position;
        Model = new BannerModel(sim, AdNetwork.Kestro, UnitId, position == KestroAdPosition.Top, size.Height > 0 ? size.Height : 0, OnClicked) { shown = true };
        sim.AddBanner(Model);
        loadDone = LoadDone;
    }

    readonly Action<object?> loadDone;

    public string UnitId { get; }
    public KestroAdSize Size { get; }
    public KestroAdPosition Position { get; }
    public BannerModel Model { get; }
    public bool IsLoaded => Model.loaded;
    public bool IsDestroyed => destroyed;

    public event Action? Loaded;
    public event Action<KestroAdError>? FailedToLoad;
    /// <summary>The player clicked the banner.</summary>
    public event Action? Opened;

    public void Load(KestroRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        sim.CheckThread();
        if (Ignored("Load")) return;
        var error = Kestro.CheckLoad(sim, UnitId, AdFormat.Banner, out var b);
        sim.After(b.LatencySeconds, loadDone, error);
    }

    void LoadDone(object? outcome)
    {
        if (destroyed) return;
        if (outcome is KestroAdError error)
        {
            Model.loaded = false;
            FailedToLoad?.Invoke(error);
            return;
        }
        Model.loaded = true;
        Loaded?.Invoke();
    }

    public void Show() { sim.CheckThread(); if (!Ignored("Show")) Model.shown = true; }
    public void Hide() { sim.CheckThread(); if (!Ignored("Hide")) Model.shown = false; }

    /// <summary>Removes the banner for good; later calls are ignored. Harmless twice.</summary>
    public void Destroy()
    {
        sim.CheckThread();
        if (destroyed) return;
        destroyed = true;
        Model.loaded = false;
        Model.shown = false;
        sim.RemoveBanner(Model);
    }

    bool Ignored(string what)
    {
        if (!destroyed) return false;
        sim.Host.Logger.Warning($"Kestro banner '{UnitId}': {what} ignored, the banner was destroyed.");
        return true;
    }

    void OnClicked() => sim.After(0, () => { if (!destroyed) Opened?.Invoke(); });
}

/// <summary>What interstitials and rewarded ads share: one unit, loaded, then shown once; no longer loaded once it has opened.</summary>
public abstract class KestroFullScreenAd
{
    private protected readonly AdSimulator sim;
    readonly AdFormat format;
    bool used;

    private protected KestroFullScreenAd(string unitId, AdFormat format)
    {
        sim = AdSimulator.Current;
        sim.CheckThread();
        UnitId = unitId ?? "";
        this.format = format;
        loadDone = LoadDone;
    }

    readonly Action<object?> loadDone;

    public string UnitId { get; }
    public bool IsLoaded { get; private set; }

    public event Action? Loaded;
    public event Action<KestroAdError>? FailedToLoad;
    public event Action<KestroAdError>? FailedToShow;
    public event Action? Closed;

    public void Load(KestroRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        sim.CheckThread();
        var error = Kestro.CheckLoad(sim, UnitId, format, out var b);
        sim.After(b.LatencySeconds, loadDone, error);
    }

    void LoadDone(object? outcome)
    {
        var error = outcome as KestroAdError;
        IsLoaded = error is null;
        if (error is not null) FailedToLoad?.Invoke(error);
        else Loaded?.Invoke();
    }

    public void Show()
    {
        sim.CheckThread();
        var error = used ? KestroAdError.AlreadyUsed : !IsLoaded ? KestroAdError.NotReady : null;
        if (error is not null)
        {
            sim.After(0, () => FailedToShow?.Invoke(error));
            return;
        }
        used = true;
        sim.Present(new FullScreenAd
        {
            Network = AdNetwork.Kestro,
            Format = format,
            Source = UnitId,
            OnPresented = () =>
            {
                IsLoaded = false;
                RaiseOpened();
            },
            OnReward = RewardCallback(),
            OnClosed = _ => Closed?.Invoke(),
        }, r => { used = false; FailedToShow?.Invoke(Kestro.Refusal(r)); });
    }

    /// <summary>The format's own "it is on screen" event.</summary>
    private protected abstract void RaiseOpened();

    /// <summary>What runs when the countdown of a shown ad runs out; none for formats without a reward.</summary>
    private protected virtual Action? RewardCallback() => null;
}

/// <summary>A full-screen interstitial.</summary>
public sealed class KestroInterstitial : KestroFullScreenAd
{
    public KestroInterstitial(string unitId) : base(unitId, AdFormat.Interstitial) { }

    public event Action? Opened;

    private protected override void RaiseOpened() => Opened?.Invoke();
}

/// <summary>A rewarded ad: the reward is earned when its countdown runs out with the ad on screen.</summary>
public sealed class KestroRewarded : KestroFullScreenAd
{
    public KestroRewarded(string unitId) : base(unitId, AdFormat.Rewarded) { }

    public event Action? Opening;
    public event Action<KestroReward>? UserEarnedReward;

    private protected override void RaiseOpened() => Opening?.Invoke();

    private protected override Action? RewardCallback()
    {
        var s = sim.Host.Settings;
        var reward = new KestroReward(s.GetString("ads.kestro.rewarded.rewardType", "coins"), s.GetFloat("ads.kestro.rewarded.rewardAmount", 1f));
        return () => UserEarnedReward?.Invoke(reward);
    }
}

/// <summary>An app-open ad, handed over loaded by <see cref="Load"/>; shown once.</summary>
public sealed class KestroAppOpen
{
    readonly AdSimulator sim;
    bool used;

    KestroAppOpen(AdSimulator sim, string unitId, KestroScreenOrientation orientation)
    {
        this.sim = sim;
        UnitId = unitId;
        Orientation = orientation;
    }

    public string UnitId { get; }
    public KestroScreenOrientation Orientation { get; }

    public event Action? Dismissed;
    public event Action<KestroAdError>? FailedToPresent;
    public event Action? Presented;
    public event Action? ImpressionRecorded;
    public event Action<KestroAdValue>? Paid;

    /// <summary>Asks for an app-open ad; <paramref name="completion"/> gets the ad, or null and the error.</summary>
    public static void Load(string unitId, KestroScreenOrientation orientation, KestroRequest request, Action<KestroAppOpen?, KestroAdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var sim = AdSimulator.Current;
        sim.CheckThread();
        var error = Kestro.CheckLoad(sim, unitId, AdFormat.AppOpen, out var b);
        // Made with the request, as its closure is: the answer lands in a frame of play.
        var ad = error is null ? new KestroAppOpen(sim, unitId, orientation) : null;
        sim.After(b.LatencySeconds, () => completion(ad, error));
    }

    public void Show()
    {
        sim.CheckThread();
        if (used)
        {
            sim.After(0, () => FailedToPresent?.Invoke(KestroAdError.AlreadyUsed));
            return;
        }
        used = true;
        var s = sim.Host.Settings;
        var value = new KestroAdValue(s.GetString("ads.kestro.appOpen.paidCurrency", "USD"), sim.GetLong("ads.kestro.appOpen.paidValue", 1500));
        sim.Present(new FullScreenAd
        {
            Network = AdNetwork.Kestro,
            Format = AdFormat.AppOpen,
            Source = UnitId,
            OnPresented = () =>
            {
                sim.Guard(() => Presented?.Invoke());
                sim.Guard(() => ImpressionRecorded?.Invoke());
                sim.Guard(() => Paid?.Invoke(value));
            },
            OnClosed = _ => Dismissed?.Invoke(),
        }, r => { used = false; FailedToPresent?.Invoke(Kestro.Refusal(r)); });
    }
}
