/*
 * Turns an entry number into an ad request and keeps a short log of what the ad networks answer.
 * Kestro ads report through handlers attached to each ad object, while Velmo reports through the
 * listener interfaces this class implements, so one instance answers for all its placements.
 * Either way a successful load leads straight to showing the ad, and the answers end up in Note.
 * Request returns nothing about the outcome; callers read it from Lines, which changes as
 * callbacks arrive.
 */
using FactoryRescue.Platform.Ads;

namespace FactoryRescue.DevPages;

/// <summary>
/// What a developer page of ad buttons needs: start both networks, ask for any format by entry
/// (loaded, then shown as soon as it has loaded) and keep the latest answers as lines to print.
/// The banner entries toggle their strip.
/// </summary>
public sealed class AdShowcase : IVelmoInitListener, IVelmoLoadListener, IVelmoShowListener
{
    public const int MaxLines = 12;

    /// <summary>
    /// The position in this array is the entry number Request expects: 0 to 3 go to Kestro, 4 to 7
    /// to Velmo. Reordering it means changing the switch and the placements too.
    /// </summary>
    public static readonly string[] Entries =
    [
        "Kestro banner", "Kestro interstitial", "Kestro rewarded", "Kestro app open",
        "Velmo banner", "Velmo interstitial", "Velmo rewarded", "Velmo video",
    ];

    /// <summary>
    /// Indexed by entry minus 4, so entry 6, "Velmo rewarded", asks for "Android_Rewarded".
    /// </summary>
    static readonly string[] placements = ["Android_Banner", "Android_Interstitial", "Android_Rewarded", "video"];

    /// <summary>
    /// Lines exposes this same list, not a copy, so a page holding on to it sees new notes without
    /// asking again.
    /// </summary>
    readonly List<string> lines = new();
    /// <summary>
    /// Null until entry 0 is first requested, then kept for good, because showing and hiding must
    /// act on the same banner that was loaded.
    /// </summary>
    KestroBanner? banner;

    /// <summary>Newest last.</summary>
    public IReadOnlyList<string> Lines => lines;

    public void Start()
    {
        Kestro.Initialize(s => Note($"Kestro: {(s.IsReady ? "ready" : "not ready")} ({s.Description})"));
        // Passing this as the listener brings the answer back through OnVelmoInitComplete or
        // OnVelmoInitFailed.
        Velmo.Initialize("showcase-game", true, this);
    }

    public void Request(int entry)
    {
        // Only a visible strip is handled here. When none is visible, the call goes on to the
        // switch and loads the placement, and the load callback shows it; together that makes the
        // button a toggle.
        if (entry == 4 && IsVelmoStripVisible())
        {
            Velmo.HideBanner(false);
            return;
        }
        var request = new KestroRequest.Builder().Build();
        switch (entry)
        {
            case 0:
                // A banner that has loaded is only shown or hidden, with no new request. One that
                // is still loading or has failed falls through and is loaded again.
                if (banner is { IsLoaded: true } shown)
                {
                    if (shown.Model.IsVisible) shown.Hide(); else shown.Show();
                    return;
                }
                // Watch runs only when the banner is created. Attaching its handlers on each
                // request would write every event to the log several times.
                banner ??= Watch(new KestroBanner("showcase-banner", KestroAdSize.SmartBanner, KestroAdPosition.Top));
                banner.Load(request);
                break;
            case 1:
                // A fresh object for each request, with its handlers attached before Load so that
                // an answer arriving during that call is still noted. The Loaded handler shows the
                // same object it belongs to.
                var interstitial = new KestroInterstitial("showcase-interstitial");
                interstitial.Loaded += () => { Note("Kestro interstitial: loaded"); interstitial.Show(); };
                interstitial.FailedToLoad += e => Note($"Kestro interstitial: failed to load: {e.Message}");
                interstitial.Opened += () => Note("Kestro interstitial: opened");
                interstitial.FailedToShow += e => Note($"Kestro interstitial: failed to show: {e.Message}");
                interstitial.Closed += () => Note("Kestro interstitial: closed");
                interstitial.Load(request);
                break;
            case 2:
                var rewarded = new KestroRewarded("showcase-rewarded");
                rewarded.Loaded += () => { Note("Kestro rewarded: loaded"); rewarded.Show(); };
                rewarded.FailedToLoad += e => Note($"Kestro rewarded: failed to load: {e.Message}");
                rewarded.Opening += () => Note("Kestro rewarded: opening");
                rewarded.FailedToShow += e => Note($"Kestro rewarded: failed to show: {e.Message}");
                // The reward is only logged, with its amount and type; nothing is granted.
                rewarded.UserEarnedReward += r => Note($"Kestro rewarded: earned {r.Amount} {r.Type}");
                rewarded.Closed += () => Note("Kestro rewarded: closed");
                rewarded.Load(request);
                break;
            case 3:
                KestroAppOpen.Load("showcase-app-open", KestroScreenOrientation.LandscapeLeft, request, (ad, error) =>
                {
                    // One callback serves both outcomes: a null ad means the load failed and the
                    // error, if there is one, says why. Otherwise the handlers are attached before
                    // Show, so that its first event is not missed.
                    if (ad is null)
                    {
                        Note($"Kestro app open: failed to load: {error?.Message}");
                        return;
                    }
                    Note("Kestro app open: loaded");
                    ad.Presented += () => Note("Kestro app open: presented");
                    ad.FailedToPresent += e => Note($"Kestro app open: failed to present: {e.Message}");
                    ad.Paid += v => Note($"Kestro app open: paid {v.Value} {v.CurrencyCode}");
                    ad.Dismissed += () => Note("Kestro app open: dismissed");
                    ad.Show();
                });
                break;
            case >= 4 and < 8:
                // Loading is only the first half; OnVelmoPlacementLoaded does the showing once the
                // network answers.
                Velmo.Load(placements[entry - 4], this);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(entry), entry, $"entries are 0 to {Entries.Length - 1}");
        }
    }

    /// <summary>
    /// Asks the simulator for its current banners instead of keeping a flag here, so the answer
    /// holds even if the strip was hidden or shown by something else.
    /// </summary>
    static bool IsVelmoStripVisible()
    {
        foreach (var b in AdSimulator.Current.Banners)
            if (b.Network == AdNetwork.Velmo && b.IsVisible) return true;
        return false;
    }

    /// <summary>
    /// Returns the banner it was given, so that creating, watching and storing it fit in one
    /// assignment.
    /// </summary>
    KestroBanner Watch(KestroBanner b)
    {
        b.Loaded += () => Note("Kestro banner: loaded");
        b.FailedToLoad += e => Note($"Kestro banner: failed to load: {e.Message}");
        b.Opened += () => Note("Kestro banner: opened");
        return b;
    }

    void Note(string line)
    {
        // Makes room before adding, so the list never exceeds MaxLines: the thirteenth note pushes
        // out the first.
        if (lines.Count == MaxLines) lines.RemoveAt(0);
        lines.Add(line);
    }

    public void OnVelmoInitComplete() => Note("Velmo: ready");
    public void OnVelmoInitFailed(VelmoInitError error, string message) => Note($"Velmo: failed to start: {error} - {message}");
    public void OnVelmoPlacementLoaded(string placementId)
    {
        Note($"Velmo {placementId}: loaded");
        // Shows whichever placement has loaded, banner or full-screen, passing this again so that
        // the show callbacks below receive the rest.
        Velmo.Show(placementId, this);
    }
    public void OnVelmoPlacementFailedToLoad(string placementId, VelmoLoadError error, string message) => Note($"Velmo {placementId}: failed to load: {error} - {message}");
    public void OnVelmoShowFailure(string placementId, VelmoShowError error, string message) => Note($"Velmo {placementId}: failed to show: {error} - {message}");
    public void OnVelmoShowStart(string placementId) => Note($"Velmo {placementId}: started");
    public void OnVelmoShowClick(string placementId) => Note($"Velmo {placementId}: clicked");
    public void OnVelmoShowComplete(string placementId, VelmoShowCompletionState state) => Note($"Velmo {placementId}: {state.ToString().ToLowerInvariant()}");
}
