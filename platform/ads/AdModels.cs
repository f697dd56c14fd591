namespace FactoryRescue.Platform.Ads;

/// <summary>
/// A banner strip as the host draws it: full window width, <see cref="HeightPixels"/> high, at the
/// top (or bottom) of the window. Strips at the same edge take the same place, as each network's
/// view does on a phone: a later one covers an earlier one (it is drawn later and clicked first).
/// </summary>
public sealed class BannerModel
{
    readonly AdSimulator sim;
    readonly Action onClick;
    readonly int fixedHeight;

    internal BannerModel(AdSimulator sim, AdNetwork network, string source, bool atTop, int fixedHeight, Action onClick)
    {
        this.sim = sim;
        this.onClick = onClick;
        this.fixedHeight = fixedHeight;
        Network = network;
        AtTop = atTop;
        Source = source;
        Label = network == AdNetwork.Kestro ? KestroLabel : VelmoLabel;
    }

    static readonly string KestroLabel = $"{AdOverlayModel.Title} · {AdNetwork.Kestro} banner", VelmoLabel = $"{AdOverlayModel.Title} · {AdNetwork.Velmo} banner";

    public AdNetwork Network { get; }
    /// <summary>Unit identifier or placement name.</summary>
    public string Source { get; internal set; }
    /// <summary>What the strip says, marked as a test ad with its network.</summary>
    public string Label { get; }
    public bool AtTop { get; }

    internal bool loaded;
    internal bool shown;

    /// <summary>Drawn now: it has an ad and is not hidden.</summary>
    public bool IsVisible => loaded && shown;

    /// <summary>The smart size follows the window height as a phone's does; fixed sizes keep their height.</summary>
    public int HeightPixels => fixedHeight > 0 ? fixedHeight : SmartHeight(sim.ScreenHeight);

    public static int SmartHeight(int screenHeight) => screenHeight <= 400 ? 32 : screenHeight <= 720 ? 50 : 90;

    /// <summary>Where it is drawn and clicked, in window pixels from the bottom-left.</summary>
    public PixelRect Rect
    {
        get
        {
            float h = HeightPixels;
            return new PixelRect(0, AtTop ? sim.ScreenHeight - h : 0, sim.ScreenWidth, h);
        }
    }

    /// <summary>The player clicked the strip: its network reports the banner opened.</summary>
    public void Click()
    {
        if (IsVisible) onClick();
    }
}

/// <summary>
/// The full-screen ad the host draws over the game, plainly a test ad: <see cref="Title"/>, the
/// network and format in <see cref="Caption"/>, a countdown where the format has one, and a close
/// (or skip) button. The host routes the button to <see cref="Close"/> and clicks elsewhere on the
/// ad to <see cref="Click"/>. While it is up the engine runs no game frames.
/// </summary>
public sealed class AdOverlayModel
{
    public const string Title = "TEST AD";
    const float ButtonWidth = 160, ButtonHeight = 56, ButtonMargin = 24;

    static readonly List<string> rewardTexts = new(), plainTexts = new();

    readonly AdSimulator sim;
    FullScreenAd? ad;
    double elapsed;
    bool rewardGiven;
    int shownWhole = -1;

    internal AdOverlayModel(AdSimulator sim) { this.sim = sim; }

    public bool IsVisible => ad is not null;
    public AdNetwork Network => ad?.Network ?? default;
    public AdFormat Format => ad?.Format ?? default;
    /// <summary>"Kestro · Rewarded" and so on.</summary>
    public string Caption { get; private set; } = "";
    /// <summary>The unit identifier or placement name, for the small print.</summary>
    public string Source => ad?.Source ?? "";

    public bool HasCountdown => ad is not null && ad.Behaviour.LengthSeconds > 0;
    public float CountdownSecondsLeft => ad is null ? 0f : (float)Math.Max(0, ad.Behaviour.LengthSeconds - elapsed);
    public bool CountdownDone => ad is not null && elapsed >= ad.Behaviour.LengthSeconds - AdSimulator.Tolerance;
    /// <summary>"Reward in 3 s" or "Ends in 3 s" while counting, else empty. Cached per whole second.</summary>
    public string CountdownText { get; private set; } = "";
    /// <summary>For rewarded formats: the countdown ran out while the ad was up.</summary>
    public bool RewardEarned => rewardGiven;

    public bool CloseEnabled => ad is not null && (!ad.Behaviour.CloseWaits || CountdownDone);
    /// <summary>"Skip" while the countdown runs, "Close" after it.</summary>
    public string CloseLabel => CountdownDone ? "Close" : "Skip";

    public PixelRect ScreenRect => new(0, 0, sim.ScreenWidth, sim.ScreenHeight);
    /// <summary>Top-right corner of the window.</summary>
    public PixelRect CloseButtonRect => new(sim.ScreenWidth - ButtonMargin - ButtonWidth, sim.ScreenHeight - ButtonMargin - ButtonHeight, ButtonWidth, ButtonHeight);

    /// <summary>An app-open ad's "Continue": it goes back to the game, as the close button does.</summary>
    public bool HasContinueButton => ad is not null && ad.Format == AdFormat.AppOpen;

    /// <summary>Where the creative's call to action sits (the host draws it there): in the card, right of its picture.</summary>
    public PixelRect ContinueButtonRect
    {
        get
        {
            float w = sim.ScreenWidth, h = sim.ScreenHeight;
            float u = Math.Min(w / 1280f, h / 720f);
            return new PixelRect(w / 2 - 44 * u, h / 2 - 124 * u, 240 * u, 64 * u);
        }
    }

    /// <summary>The close or skip button. Returns false (and does nothing) while it is not enabled.</summary>
    public bool Close()
    {
        if (ad is null || !CloseEnabled) return false;
        var closing = ad;
        bool completed = CountdownDone;
        bool rewardNow = completed && !rewardGiven;
        Reset();
        sim.OverlayClosed(closing, completed, rewardNow);
        return true;
    }

    /// <summary>A click on the ad itself (not its button).</summary>
    public void Click()
    {
        if (ad?.OnClick is { } click) sim.After(0, click);
    }

    internal void Open(FullScreenAd a)
    {
        ad = a;
        elapsed = 0;
        rewardGiven = false;
        shownWhole = -1;
        Caption = $"{a.Network} · {FormatName(a.Format)}";
        UpdateText();
    }

    public static string FormatName(AdFormat f) => f == AdFormat.AppOpen ? "App open" : f.ToString();

    internal void Tick(float realDelta)
    {
        if (ad is null) return;
        elapsed += realDelta;
        if (!rewardGiven && CountdownDone && ad.Behaviour.LengthSeconds > 0)
        {
            rewardGiven = true;
            if (ad.OnReward is { } reward) sim.Guard(reward);
        }
        UpdateText();
    }

    void UpdateText()
    {
        if (ad is null || !HasCountdown || CountdownDone)
        {
            CountdownText = "";
            return;
        }
        int whole = (int)Math.Ceiling(CountdownSecondsLeft - AdSimulator.Tolerance);
        if (whole == shownWhole) return;
        shownWhole = whole;
        bool rewarded = ad.Format == AdFormat.Rewarded;
        var cache = rewarded ? rewardTexts : plainTexts;
        while (cache.Count <= whole) cache.Add(rewarded ? $"Reward in {cache.Count} s" : $"Ends in {cache.Count} s");
        CountdownText = cache[whole];
    }

    internal void Reset()
    {
        ad = null;
        elapsed = 0;
        rewardGiven = false;
        shownWhole = -1;
        Caption = "";
        CountdownText = "";
    }
}
