/*
 * Gives the ad tests a prepared host and a record of what the networks answer. AdHosts builds the
 * host first, because the static Kestro and Velmo calls act on the running engine, and then steps
 * it until a network is ready. AdJournal hears Velmo through its listener interfaces and Kestro
 * through handlers added by Watch, and both routes end in Note.
 */
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Ads;

/// <summary>Records what the networks answer as "frame:event", with the frame the answer came on.</summary>
public sealed class AdJournal : IVelmoInitListener, IVelmoLoadListener, IVelmoShowListener
{
    readonly HeadlessHost host;
    public readonly List<string> Entries = new();
    /// <summary>
    /// Runs parallel to Entries: the same index gives the thread a note was made on, so the two are
    /// added to and cleared together.
    /// </summary>
    public readonly List<int> Threads = new();

    public AdJournal(HeadlessHost host) { this.host = host; }

    /// <summary>
    /// Stamps the text with the host's frame count at the time of the call, as in 15:loaded for an
    /// answer on frame 15.
    /// </summary>
    public void Note(string what)
    {
        Entries.Add($"{host.Frames}:{what}");
        Threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>Events without their frame numbers.</summary>
    public string[] Events => Entries.Select(e => e[(e.IndexOf(':') + 1)..]).ToArray();

    public void Clear() { Entries.Clear(); Threads.Clear(); }

    public void OnVelmoInitComplete() => Note("init complete");
    public void OnVelmoInitFailed(VelmoInitError error, string message) => Note($"init failed {error}: {message}");
    public void OnVelmoPlacementLoaded(string placementId) => Note($"loaded {placementId}");
    public void OnVelmoPlacementFailedToLoad(string placementId, VelmoLoadError error, string message) => Note($"failed to load {placementId} {error}: {message}");
    public void OnVelmoShowFailure(string placementId, VelmoShowError error, string message) => Note($"show failure {placementId} {error}: {message}");
    public void OnVelmoShowStart(string placementId) => Note($"start {placementId}");
    public void OnVelmoShowClick(string placementId) => Note($"click {placementId}");
    public void OnVelmoShowComplete(string placementId, VelmoShowCompletionState state) => Note($"complete {placementId} {state}");

    /// <summary>
    /// Adds handlers that are not removed again, not even by Clear. The banner prefix tells these
    /// notes from those of a full-screen ad in the same journal.
    /// </summary>
    public void Watch(KestroBanner b)
    {
        b.Loaded += () => Note("banner loaded");
        b.FailedToLoad += e => Note($"banner failed: {e.Message}");
        b.Opened += () => Note("banner opened");
    }

    public void Watch(KestroInterstitial i)
    {
        i.Loaded += () => Note("loaded");
        i.FailedToLoad += e => Note($"failed to load: {e.Message}");
        i.Opened += () => Note("opened");
        i.FailedToShow += e => Note($"failed to show: {e.Message}");
        i.Closed += () => Note("closed");
    }

    public void Watch(KestroRewarded r)
    {
        r.Loaded += () => Note("loaded");
        r.FailedToLoad += e => Note($"failed to load: {e.Message}");
        r.Opening += () => Note("opening");
        r.FailedToShow += e => Note($"failed to show: {e.Message}");
        r.UserEarnedReward += w => Note($"reward {w.Amount} {w.Type}");
        r.Closed += () => Note("closed");
    }

    /// <summary>
    /// No loaded note here: an app open ad comes into a test's hands through the completion passed
    /// to KestroAppOpen.Load, so by then it is already loaded.
    /// </summary>
    public void Watch(KestroAppOpen a)
    {
        a.Dismissed += () => Note("dismissed");
        a.FailedToPresent += e => Note($"failed to present: {e.Message}");
        a.Presented += () => Note("presented");
        a.ImpressionRecorded += () => Note("impression");
        a.Paid += v => Note($"paid {v.CurrencyCode} {v.Value}");
    }
}

public static class AdHosts
{
    /// <summary>A host with an empty scene and the given settings.</summary>
    public static HeadlessHost With(params (string key, string value)[] settings)
    {
        var options = new HeadlessOptions { InMemoryPrefs = true };
        foreach (var (k, v) in settings) options.Settings[k] = v;
        var host = new HeadlessHost(options);
        host.Engine.Scenes.Register(0, "Empty", static () => { _ = new SceneObject("Root"); });
        host.Engine.Scenes.Register(1, "Other", static () => { _ = new SceneObject("Other"); });
        host.Engine.Scenes.LoadNow(0);
        return host;
    }

    /// <summary>
    /// Steps the host until Kestro reports itself ready and fails the test if it does not in time,
    /// so a frame count taken before the call is out of date after it.
    /// </summary>
    public static void InitKestro(HeadlessHost host)
    {
        Kestro.Initialize(_ => { });
        Assert.True(host.RunUntil(() => Kestro.IsInitialized, 5));
    }

    public static void InitVelmo(HeadlessHost host, IVelmoInitListener listener)
    {
        Velmo.Initialize("1234567", true, listener);
        Assert.True(host.RunUntil(() => Velmo.IsInitialized, 5));
    }
}
