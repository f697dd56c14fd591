using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.Menus;

/// <summary>
/// Keeps a full-screen page clear of the shown banner strips: the page's box is the window less
/// the strips at its top and bottom edges, in the units of its canvas.
/// </summary>
public sealed class BannerSafeArea : Component
{
    RectTransform? rect;
    Canvas? canvas;

    // A page opened by a click is laid out in that frame: fit it before it is first drawn.
    protected override void OnEnable() => Apply();

    protected override void OnLateUpdate() => Apply();

    /// <summary>Fits the page to what the strips leave of the window now.</summary>
    public void Apply()
    {
        rect ??= GetComponent<RectTransform>();
        canvas ??= FindCanvas(Transform);
        if (canvas is null || rect is null) return;
        int w = Screen.Width, h = Screen.Height;
        float scale = canvas.ScaleFor(w, h);
        float top = 0, bottom = 0;
        // Looking does not create the ad system where a scene has none.
        if (Object.Engine.FindSystem<AdSimulator>() is { } sim)
        {
            var banners = sim.Banners;
            for (int i = 0; i < banners.Count; i++)
            {
                var b = banners[i];
                if (!b.IsVisible) continue;
                var r = b.Rect;
                if (b.AtTop) top = Math.Max(top, (h - r.Y) / scale);
                else bottom = Math.Max(bottom, r.Top / scale);
            }
        }
        var size = new System.Numerics.Vector2(0, -(top + bottom));
        if (rect.SizeDelta != size) rect.SizeDelta = size;
        var pos = new System.Numerics.Vector2(0, (bottom - top) / 2);
        if (rect.AnchoredPosition != pos) rect.AnchoredPosition = pos;
    }

    static Canvas? FindCanvas(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p.Object.GetComponent<Canvas>() is { } c) return c;
        return null;
    }
}

/// <summary>
/// Stacks the active children of a panel from the top with a fixed gap and sizes the panel to
/// them, so a hidden button leaves no hole in the column.
/// </summary>
public sealed class ButtonColumn : Component
{
    public float Gap = 12f;
    public float Padding = 24f;
    RectTransform? rect;

    protected override void OnEnable() => Apply();

    protected override void OnLateUpdate() => Apply();

    public void Apply()
    {
        rect ??= GetComponent<RectTransform>();
        if (rect is null) return;
        var t = Transform;
        float total = 0;
        int shown = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            if (!c.ActiveSelf || c.GetComponent<RectTransform>() is not { } r) continue;
            total += r.SizeDelta.Y;
            shown++;
        }
        if (shown > 1) total += Gap * (shown - 1);
        float height = total + 2 * Padding;
        if (rect.SizeDelta.Y != height) rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, height);
        float y = total / 2;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            if (!c.ActiveSelf || c.GetComponent<RectTransform>() is not { } r) continue;
            float hgt = r.SizeDelta.Y;
            var want = new System.Numerics.Vector2(r.AnchoredPosition.X, y - hgt / 2);
            if (r.AnchoredPosition != want) r.AnchoredPosition = want;
            y -= hgt + Gap;
        }
    }
}
