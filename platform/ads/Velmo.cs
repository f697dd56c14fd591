/*
 * Gives game code a static entry point to a simulated ad network and holds the state behind it.
 * Calls on the static class go to the VelmoNetwork owned by the current AdSimulator, which
 * supplies settings, delays, random or scripted outcomes and the presenting of ads. Initialisation
 * must have reported success before a load can succeed, and a placement must be loaded before it
 * can be shown. Full-screen formats are handed to the simulator to present, while banner
 * placements share one strip kept here.
 */
namespace FactoryRescue.Platform.Ads;

/// <summary>
/// The Velmo network, simulated in-process: placements are named and configured in the simulated
/// account (setting <c>ads.velmo.placement.NAME</c> = banner, interstitial, rewarded or video);
/// they load and show by name, and every answer goes to the listener given with the call, on the
/// main thread, on a later frame. A loaded placement stays loaded after a show (the network tops
/// it up), until a failed load or, for the banner, a hide that destroys it.
/// </summary>
public static class Velmo
{
    public static void Initialize(string gameId, bool testMode, IVelmoInitListener listener) =>
        AdSimulator.Current.VelmoNet.Initialize(gameId, testMode, listener);

    public static void Load(string placementId, IVelmoLoadListener listener) =>
        AdSimulator.Current.VelmoNet.Load(placementId, listener);

    /// <summary>Shows a loaded placement; a banner placement shows the banner strip.</summary>
    public static void Show(string placementId, IVelmoShowListener listener) =>
        AdSimulator.Current.VelmoNet.Show(placementId, listener);

    /// <summary>Hides the banner strip; with <paramref name="destroy"/> the banner placement must load again before it can show.</summary>
    public static void HideBanner(bool destroy = false) => AdSimulator.Current.VelmoNet.HideBanner(destroy);

    public static bool IsInitialized => AdSimulator.Current.VelmoInitialized;
}

public interface IVelmoInitListener
{
    void OnVelmoInitComplete();
    void OnVelmoInitFailed(VelmoInitError error, string message);
}

public interface IVelmoLoadListener
{
    void OnVelmoPlacementLoaded(string placementId);
    void OnVelmoPlacementFailedToLoad(string placementId, VelmoLoadError error, string message);
}

/// <summary>
/// A show reports either a failure or a start. Completion is reported for full-screen formats only:
/// a banner gives a start and then clicks, so code that waits for completion must not do so for a
/// banner.
/// </summary>
public interface IVelmoShowListener
{
    void OnVelmoShowFailure(string placementId, VelmoShowError error, string message);
    void OnVelmoShowStart(string placementId);
    void OnVelmoShowClick(string placementId);
    void OnVelmoShowComplete(string placementId, VelmoShowCompletionState state);
}

/// <summary>
/// InvalidArgument answers a null or blank game id; InternalError answers a start that the
/// simulator's outcome refused.
/// </summary>
public enum VelmoInitError { InternalError, InvalidArgument }

public enum VelmoLoadError { NotInitialized, InternalError, InvalidArgument, NoFill }

public enum VelmoShowError { NotInitialized, NotReady, InvalidArgument, AlreadyShowing, InternalError }

public enum VelmoShowCompletionState { Completed, Skipped }

internal sealed class VelmoNetwork
{
    const int BannerHeight = 50;
    readonly AdSimulator sim;
    /// <summary>
    /// Names whose latest finished load succeeded and that no destroying hide has removed since.
    /// Showing does not take a name out. Names are compared case-sensitively.
    /// </summary>
    readonly HashSet<string> loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until a banner is first shown, then kept and reused for whichever banner placement is
    /// shown next.
    /// </summary>
    BannerModel? strip;
    /// <summary>
    /// Listener of the latest banner show to start; clicks on the strip go to it.
    /// </summary>
    IVelmoShowListener? bannerListener;

    public VelmoNetwork(AdSimulator sim) { this.sim = sim; }

    /// <summary>
    /// Turns true only when the delayed answer of a successful Initialize runs, so a Load or Show
    /// made straight after that call still fails with NotInitialized.
    /// </summary>
    public bool Initialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";

    public bool IsLoaded(string placementId) => loaded.Contains(placementId);

    /// <summary>The format of a placement of the simulated account, or null when there is no such placement.</summary>
    public AdFormat? FormatOf(string placementId)
    {
        // Formats for the names known without configuration; a setting overrides them. Any other
        // name falls back to "none", which makes it an unknown placement unless a setting gives it
        // a format.
        string fallback = placementId switch
        {
            "Android_Interstitial" => "interstitial",
            "Android_Rewarded" => "rewarded",
            "Android_Banner" => "banner",
            "video" => "video",
            _ => "none",
        };
        var key = "ads.velmo.placement." + placementId;
        var raw = sim.Host.Settings.GetString(key, fallback);
        if (TryParseFormat(raw, out var format)) return format;
        // An unreadable setting is reported and the built-in format used instead. The second parse
        // cannot fail, since every fallback is one of the accepted words.
        sim.ReportBad(key, raw, "banner, interstitial, rewarded, video or none", fallback);
        TryParseFormat(fallback, out format);
        return format;
    }

    /// <summary>
    /// The result says whether the text was understood, not whether there is a format: " Rewarded "
    /// gives true with Rewarded, "none" gives true with null, and "foo" gives false with null.
    /// </summary>
    static bool TryParseFormat(string text, out AdFormat? format)
    {
        format = text.Trim().ToLowerInvariant() switch
        {
            "banner" => AdFormat.Banner,
            "interstitial" => AdFormat.Interstitial,
            "rewarded" => AdFormat.Rewarded,
            "video" => AdFormat.Video,
            _ => null,
        };
        return format is not null || text.Trim().Equals("none", StringComparison.OrdinalIgnoreCase);
    }

    public void Initialize(string gameId, bool testMode, IVelmoInitListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        sim.CheckThread();
        bool empty = string.IsNullOrWhiteSpace(gameId);
        // The order of the tests matters: a blank id fails and a repeated initialisation succeeds,
        // both without asking the simulator for an outcome.
        bool ok = !empty && (Initialized || sim.NextOutcome("ads.velmo.init"));
        sim.After(sim.InitDelay(AdNetwork.Velmo), () =>
        {
            if (!ok)
            {
                if (empty) listener.OnVelmoInitFailed(VelmoInitError.InvalidArgument, "The game identifier is empty.");
                else listener.OnVelmoInitFailed(VelmoInitError.InternalError, "Initialisation failed: the simulated network refused to start.");
                return;
            }
            Initialized = true;
            GameId = gameId;
            TestMode = testMode;
            listener.OnVelmoInitComplete();
        });
    }

    public void Load(string placementId, IVelmoLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        sim.CheckThread();
        placementId ??= "";
        var format = FormatOf(placementId);
        // The result is settled now and only delivered after the latency, so a change of settings
        // or initialisation in between does not alter it. The two argument and state errors keep a
        // latency of 0.
        VelmoLoadError? error = null;
        string message = "";
        double latency = 0;
        if (!Initialized) (error, message) = (VelmoLoadError.NotInitialized, "Velmo is not initialised.");
        else if (format is not { } f) (error, message) = (VelmoLoadError.InvalidArgument, $"There is no placement named '{placementId}'.");
        else
        {
            latency = sim.Behaviour(AdNetwork.Velmo, f).LatencySeconds;
            if (!sim.NextOutcome(AdSimulator.Key(AdNetwork.Velmo, f, "fill")))
                (error, message) = (VelmoLoadError.NoFill, $"No fill for placement '{placementId}'.");
        }
        sim.After(latency, () =>
        {
            if (error is { } e)
            {
                // A failed reload also withdraws a placement that an earlier load had made ready.
                loaded.Remove(placementId);
                listener.OnVelmoPlacementFailedToLoad(placementId, e, message);
                return;
            }
            loaded.Add(placementId);
            listener.OnVelmoPlacementLoaded(placementId);
        });
    }

    public void Show(string placementId, IVelmoShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        sim.CheckThread();
        placementId ??= "";
        var format = FormatOf(placementId);
        // The first failing check decides the error: an unknown name before initialisation reports
        // NotInitialized, not InvalidArgument.
        if (!Initialized) { Fail(listener, placementId, VelmoShowError.NotInitialized, "Velmo is not initialised."); return; }
        if (format is not { } f) { Fail(listener, placementId, VelmoShowError.InvalidArgument, $"There is no placement named '{placementId}'."); return; }
        if (!loaded.Contains(placementId)) { Fail(listener, placementId, VelmoShowError.NotReady, $"Placement '{placementId}' is not ready: load it first."); return; }

        if (f == AdFormat.Banner)
        {
            // The banner asks for its show outcome here because it does not go through Present,
            // whose refusal callback covers the full-screen formats.
            if (!sim.NextOutcome(AdSimulator.Key(AdNetwork.Velmo, f, "show")))
            {
                Fail(listener, placementId, VelmoShowError.InternalError, "The banner could not be shown (simulated failure).");
                return;
            }
            sim.After(0, () =>
            {
                var s = Strip();
                s.Source = placementId;
                s.loaded = true;
                s.shown = true;
                bannerListener = listener;
                listener.OnVelmoShowStart(placementId);
            });
            return;
        }

        sim.Present(new FullScreenAd
        {
            Network = AdNetwork.Velmo,
            Format = f,
            Source = placementId,
            OnPresented = () => listener.OnVelmoShowStart(placementId),
            OnClick = () => listener.OnVelmoShowClick(placementId),
            OnClosed = completed => listener.OnVelmoShowComplete(placementId, completed ? VelmoShowCompletionState.Completed : VelmoShowCompletionState.Skipped),
        }, r =>
        {
            if (r == AdSimulator.ShowRefusal.AnotherShowing)
                listener.OnVelmoShowFailure(placementId, VelmoShowError.AlreadyShowing, "Another full-screen ad is already showing.");
            else
                listener.OnVelmoShowFailure(placementId, VelmoShowError.InternalError, "The ad could not be shown (simulated failure).");
        });
    }

    public void HideBanner(bool destroy)
    {
        sim.CheckThread();
        if (strip is not null) strip.shown = false;
        if (!destroy) return;
        if (strip is not null) strip.loaded = false;
        // Drops every loaded banner placement, not just the one on the strip, judging each by its
        // format in the settings at this moment.
        loaded.RemoveWhere(p => FormatOf(p) == AdFormat.Banner);
    }

    /// <summary>
    /// Goes through the scheduler even with no delay, so that the listener is not called from
    /// inside Show.
    /// </summary>
    void Fail(IVelmoShowListener listener, string placementId, VelmoShowError error, string message) =>
        sim.After(0, () => listener.OnVelmoShowFailure(placementId, error, message));

    BannerModel Strip()
    {
        if (strip is null)
        {
            // Created and registered with the simulator once; later shows only change its source
            // and flags.
            var s = new BannerModel(sim, AdNetwork.Velmo, "", atTop: true, BannerHeight, OnStripClicked);
            sim.AddBanner(s);
            strip = s;
        }
        return strip;
    }

    void OnStripClicked()
    {
        // Listener and source are read at the click, so a banner shown before the delayed call
        // runs does not receive it.
        var listener = bannerListener;
        var source = strip?.Source ?? "";
        if (listener is not null) sim.After(0, () => listener.OnVelmoShowClick(source));
    }
}
