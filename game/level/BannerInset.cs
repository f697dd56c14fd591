using System.Numerics;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.Level;

/// <summary>
/// Keeps a full-screen part of the HUD under the banner strips at the top of the window (their
/// height follows the window's: 32, 50 or 90 pixels), so nothing of the HUD hides behind an ad.
/// </summary>
public sealed class BannerInset : Component
{
    float applied = -1f;

    protected override void OnLateUpdate()
    {
        var sim = Object.Engine.FindSystem<AdSimulator>();
        float pixels = 0f;
        if (sim is not null)
        {
            var banners = sim.Banners;
            for (int i = 0; i < banners.Count; i++)
                if (banners[i].IsVisible && banners[i].AtTop) pixels += banners[i].HeightPixels;
        }
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas is null || canvas.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        float inset = pixels / scale;
        if (inset == applied) return;
        applied = inset;
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(0f, -inset);
        rt.AnchoredPosition = new Vector2(0f, -inset / 2f);
    }
}
