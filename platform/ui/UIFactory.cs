/*
 * Builds ready-wired scene objects for canvases, images, labels, buttons, sliders and bars.
 * Element creates the object and places its RectTransform; Image and Text add a graphic to it, and
 * the button, slider and bar are composed from those, with their inner parts as child objects. The
 * interactive component goes on the outer image's object, so a press on a child finds it by
 * walking up the hierarchy.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Platform.UI;

/// <summary>Short ways for scene data to build common UI pieces; each returns the main component.</summary>
public static class UIFactory
{
    public static Canvas ScreenCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A world canvas of <paramref name="size"/> canvas units drawn <paramref name="metresPerUnit"/> metres per unit.</summary>
    public static Canvas WorldCanvas(string name, Vector2 size, float metresPerUnit, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // A panel 100 units wide at 0.01 metres per unit is 1 metre wide under an unscaled parent.
        o.Transform.LocalScale = new Vector3(metresPerUnit, metresPerUnit, metresPerUnit);
        var c = o.AddComponent<Canvas>();
        c.Mode = CanvasMode.WorldSpace;
        c.WorldSize = size;
        return c;
    }

    /// <summary>An empty element placed at <paramref name="anchor"/> of its parent (pivot at the same point).</summary>
    public static RectTransform Element(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        // Place uses the anchor as pivot when none is given: anchor (0, 1) at (10, -10) puts the
        // element's top-left corner 10 units in from the parent's top-left.
        rt.Place(anchor, position, size);
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, float cornerRadius = 0f)
    {
        var rt = Element(name, parent, anchor, position, size);
        var img = rt.Object.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static UIText Text(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize = 24f, Color? color = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        var rt = Element(name, parent, anchor, position, size);
        var t = rt.Object.AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color ?? Color.White;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A rounded button with a centred label child named "Text".</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string label, Color? color = null, float fontSize = 24f)
    {
        var img = Image(name, parent, anchor, position, size, color ?? new Color(0.22f, 0.45f, 0.85f), cornerRadius: 10f);
        // Sharing the image's object makes that image the default target graphic, so it receives
        // the state tint. The label is no pointer target, so presses over it land on the image.
        var b = img.Object.AddComponent<Button>();
        var t = Text("Text", img.Transform, new(0.5f, 0.5f), Vector2.Zero, size, label, fontSize);
        // Replaces the fixed size given above, so the label follows the button if it is resized
        // later.
        t.RectTransform.Stretch();
        return b;
    }

    /// <summary>A slider: a track, a fill from the left and a round handle.</summary>
    public static Slider Slider(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, float min = 0f, float max = 1f, float value = 0f)
    {
        var track = Image(name, parent, anchor, position, size, new Color(0.15f, 0.15f, 0.18f), cornerRadius: size.Y / 2);
        var fill = Image("Fill", track.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.30f, 0.75f, 0.40f), cornerRadius: size.Y / 2);
        fill.RaycastTarget = false;
        var frt = fill.RectTransform;
        // With no size of its own, the fill is exactly its anchor span. UpdateVisuals moves the
        // right anchor: at 0.25 on a 200-unit track the fill is 50 units wide.
        frt.AnchorMin = Vector2.Zero; frt.AnchorMax = new(0, 1); frt.Pivot = new(0, 0.5f); frt.SizeDelta = Vector2.Zero; frt.AnchoredPosition = Vector2.Zero;
        var handle = Image("Handle", track.Transform, new(0, 0.5f), Vector2.Zero, new(size.Y * 1.6f, size.Y * 1.6f), Color.White, cornerRadius: size.Y * 0.8f);
        // Element left the pivot at the handle's left edge; centring it puts the handle's middle
        // on the value.
        handle.RectTransform.Pivot = new(0.5f, 0.5f);
        var s = track.Object.AddComponent<Slider>();
        // Without this the tint would go to the track, the graphic on the slider's own object.
        s.TargetGraphic = handle;
        s.FillRect = frt;
        s.HandleRect = handle.RectTransform;
        // The range comes before the value, which is clamped to the range in force: 50 for a 0 to
        // 100 slider would become 1 under the initial maximum of 1.
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A bar with a background and a filled part (health, progress); returns the fill image.</summary>
    public static Image FillBar(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color fillColor, Color? background = null)
    {
        var bg = Image(name, parent, anchor, position, size, background ?? new Color(0, 0, 0, 0.6f));
        // Neither part of the bar takes the pointer, so it does not block buttons beneath it.
        bg.RaycastTarget = false;
        var fill = Image("Fill", bg.Transform, new(0.5f, 0.5f), Vector2.Zero, size, fillColor);
        // Leaves a 2-unit border of background: a 100 by 10 bar gets a 96 by 6 fill. Callers set
        // FillAmount on the returned image, which leaves this box unchanged.
        fill.RectTransform.Stretch(2f);
        fill.RaycastTarget = false;
        return fill;
    }
}
