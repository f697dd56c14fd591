using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Bench;

/// <summary>A frame with a rewarded test ad counting down over the game and a banner up, read as a host draws them.</summary>
public static class AdsBench
{
    public static FrameMeter.Result Run()
    {
        var options = new HeadlessOptions { InMemoryPrefs = true };
        options.Settings["ads.kestro.rewarded.length"] = "600";
        using var host = new HeadlessHost(options);
        host.Engine.Scenes.Register(0, "Bench", static () => { _ = new SceneObject("Root"); });
        host.Engine.Scenes.LoadNow(0);
        Kestro.Initialize(static _ => { });
        host.RunUntil(static () => Kestro.IsInitialized);
        var request = new KestroRequest.Builder().Build();
        var banner = new KestroBanner("bench-banner", KestroAdSize.SmartBanner, KestroAdPosition.Top);
        banner.Load(request);
        var ad = new KestroRewarded("bench-rewarded");
        ad.Load(request);
        host.RunUntil(() => ad.IsLoaded && banner.IsLoaded);
        ad.Show();
        host.Step();
        var sim = AdSimulator.Current;
        if (!sim.Overlay.IsVisible) throw new InvalidOperationException("the overlay did not come up");
        float sink = 0;
        host.Engine.DrawHook = () =>
        {
            var o = sim.Overlay;
            sink += o.Caption.Length + o.CountdownText.Length + o.CloseLabel.Length + o.CloseButtonRect.Width + o.CountdownSecondsLeft;
            foreach (var b in sim.Banners)
                if (b.IsVisible) sink += b.Rect.Y + b.Label.Length;
        };
        var result = FrameMeter.Measure("ads: overlay countdown + banner, drawn", () => host.Step(), warmup: 300, steps: 1200);
        GC.KeepAlive(sink);
        return result;
    }
}
