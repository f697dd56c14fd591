using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Platform.UI;

/// <summary>
/// Lays out every canvas, keeps the draw list in draw order, and dispatches the pointer. Pointer
/// dispatch runs in the animation step, after the per-frame updates of the frame that sampled the
/// input, so a click's listeners see the state this frame's updates left; layout runs again before
/// drawing so that what is drawn is what late updates set. The topmost pointer target under the
/// pointer takes a press; the nearest button or slider at or above it in the hierarchy handles it;
/// a click fires on release over that same button.
/// </summary>
public sealed class UISystem : EngineSystem
{
    // Room for a crowd's health bars and the HUD: canvases first shown in play grew these lists.
    readonly List<Canvas> canvases = new(64);
    readonly List<Selectable> selectables = new();
    readonly List<Graphic> drawList = new(512);

    public override int Order => -100;

    /// <summary>Graphics in draw order: world canvases first, then screen canvases by sort order, each in hierarchy order.</summary>
    public IReadOnlyList<Graphic> DrawList => drawList;
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The button or slider under the pointer (null when none, or when something else is on top).</summary>
    public Selectable? Hovered { get; private set; }
    /// <summary>The button or slider the held pointer pressed.</summary>
    public Selectable? Pressed { get; private set; }
    /// <summary>The topmost pointer target under the pointer.</summary>
    public Graphic? PointerTarget { get; private set; }
    /// <summary>Whether the pointer is over any pointer target of a screen canvas (game input under UI can check this).</summary>
    public bool PointerOverUI => PointerTarget is not null;

    internal void Add(Canvas c) { if (c.slot < 0) { c.slot = canvases.Count; canvases.Add(c); } }
    internal void Remove(Canvas c)
    {
        if (c.slot < 0) return;
        canvases.RemoveAt(c.slot);
        for (int i = c.slot; i < canvases.Count; i++) canvases[i].slot = i;
        c.slot = -1;
    }

    internal void Add(Selectable s) { if (s.slot < 0) { s.slot = selectables.Count; selectables.Add(s); } }
    internal void Remove(Selectable s)
    {
        if (s.slot < 0) return;
        int last = selectables.Count - 1;
        if (s.slot != last) { selectables[s.slot] = selectables[last]; selectables[s.slot].slot = s.slot; }
        selectables.RemoveAt(last);
        s.slot = -1;
        if (Pressed == s) Pressed = null;
        if (Hovered == s) Hovered = null;
    }

    protected internal override void Animate(float dt)
    {
        Refresh();
        Dispatch();
    }

    protected internal override void PrepareDraw()
    {
        Refresh();
        ApplyTints();
    }

    /// <summary>Lays out every canvas for the current window size and rebuilds the draw list.</summary>
    public void Refresh()
    {
        var input = Engine.Input;
        int w = input.ScreenWidth, h = input.ScreenHeight;
        SortCanvases();
        drawList.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            c.Layout(w, h);
            var t = c.Transform;
            var pivot = new Vector2(0.5f, 0.5f);
            for (int i = 0; i < t.ChildCount; i++) LayoutTree(t.GetChild(i), c, c.Size, pivot);
            if (c.Mode == CanvasMode.WorldSpace) MarkWorld(c.Object, c, Camera.Main);
            AddGraphics(c.Object, c);
        }
    }

    void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is nearly always sorted already.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && Key(canvases[j]) > Key(c)) { canvases[j + 1] = canvases[j]; canvases[j + 1].slot = j + 1; j--; }
            canvases[j + 1] = c;
            c.slot = j + 1;
        }
        static long Key(Canvas c) => c.Mode == CanvasMode.WorldSpace ? int.MinValue - 1L : c.SortOrder;
    }

    void LayoutTree(Transform t, Canvas canvas, Vector2 parentSize, Vector2 parentPivot)
    {
        var o = t.Object;
        if (!o.ActiveInHierarchy || o.GetComponent<Canvas>() is not null) return;
        var rt = o.GetComponent<RectTransform>();
        Vector2 size = parentSize, pivot = parentPivot;
        if (rt is not null)
        {
            rt.Layout(parentSize, parentPivot);
            size = rt.Size;
            pivot = rt.Pivot;
        }
        if (o.GetComponent<Slider>() is { } slider) slider.UpdateVisuals();
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Graphic g && g.Enabled)
            {
                g.canvas = canvas;
                if (canvas.Mode == CanvasMode.ScreenSpace && rt is not null)
                {
                    g.screenRect = rt.WorldRect;
                    g.pixelScale = o.Transform.LossyScale.X;
                    g.visible = true;
                }
            }
        for (int i = 0; i < t.ChildCount; i++) LayoutTree(t.GetChild(i), canvas, size, pivot);
    }

    void AddGraphics(SceneObject o, Canvas canvas)
    {
        if (!o.ActiveInHierarchy) return;
        if (o != canvas.Object && o.GetComponent<Canvas>() is not null) return;
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Graphic g && g.Enabled && g.canvas == canvas && g.visible)
            {
                g.tint = Color.White;
                drawList.Add(g);
            }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) AddGraphics(t.GetChild(i).Object, canvas);
    }

    void MarkWorld(SceneObject o, Canvas canvas, Camera? cam)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = o.GetComponent<RectTransform>();
        var list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic g || g.canvas != canvas) continue;
            g.visible = false;
            if (cam is null || rt is null) continue;
            var m = o.Transform.LocalToWorld;
            var r = rt.Rect;
            // The box around all four projected corners: a turned panel (one facing the camera) still gets its size.
            var a = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(r.X, r.Y, 0), m));
            var b = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m));
            var c = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(r.X, r.YMax, 0), m));
            var d = cam.WorldToScreenPoint(Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m));
            if (a.Z <= cam.NearClip || b.Z <= cam.NearClip || c.Z <= cam.NearClip || d.Z <= cam.NearClip) continue;
            float x0 = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), x1 = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
            float y0 = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)), y1 = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
            g.screenRect = new UIRect(x0, y0, x1 - x0, y1 - y0);
            g.pixelScale = r.Width > 0 ? g.screenRect.Width / r.Width : 0f;
            g.visible = g.screenRect.Width > 0.5f || g.screenRect.Height > 0.5f;
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkWorld(t.GetChild(i).Object, canvas, cam);
    }

    void ApplyTints()
    {
        foreach (var s in selectables)
        {
            if (!s.IsActiveAndEnabled) continue;
            var g = s.TargetGraphic;
            if (g is not null) g.tint = s.StateColor;
        }
    }

    /// <summary>The topmost pointer target of a screen canvas at a window pixel (from the bottom-left), or null.</summary>
    public Graphic? HitTest(Vector2 pixel)
    {
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (!g.RaycastTarget || g.canvas is null || g.canvas.Mode != CanvasMode.ScreenSpace) continue;
            if (g.screenRect.Contains(pixel)) return g;
        }
        return null;
    }

    static Selectable? HandlerOf(Graphic? g)
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
        {
            var list = t.Object.Components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Selectable s && s.IsActiveAndEnabled) return s;
            if (t.Object.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    void Dispatch()
    {
        var input = Engine.Input;
        var pointer = input.PointerPosition;
        PointerTarget = input.HasPointer ? HitTest(pointer) : null;
        var handler = HandlerOf(PointerTarget);
        Hovered = handler;
        if (Pressed is { } p && !p.IsActiveAndEnabled) Pressed = null;
        var data = new UIPointerData(pointer);
        if (input.GetMouseButtonDown(0))
        {
            Pressed = handler;
            handler?.PointerDown(data);
        }
        else if (input.GetMouseButton(0) && Pressed is not null)
        {
            Pressed.PointerDrag(data);
        }
        if (input.GetMouseButtonUp(0))
        {
            var pressed = Pressed;
            Pressed = null;
            if (pressed is not null && pressed == handler) pressed.PointerClick();
        }
    }
}

/// <summary>Clicks real buttons in headless tests, as a player's pointer would.</summary>
public static class UIPointer
{
    /// <summary>The centre of an element on the window, after laying out the current frame.</summary>
    public static Vector2 ScreenCenter(Engine.Engine engine, Component element)
    {
        engine.GetSystem<UISystem>().Refresh();
        var rt = element.GetComponent<RectTransform>() ?? throw new ArgumentException($"'{element.Name}' has no RectTransform.", nameof(element));
        return rt.WorldRect.Center;
    }

    /// <summary>Moves the pointer over the element, presses on one frame and releases on the next.</summary>
    public static void Click(this HeadlessHost host, Component element) => host.ClickAt(ScreenCenter(host.Engine, element));

    /// <summary>Presses at a window pixel (from the bottom-left) on one frame and releases there on the next.</summary>
    public static void ClickAt(this HeadlessHost host, Vector2 pixel)
    {
        host.Script.MovePointer(pixel);
        host.Script.MouseDown();
        host.Step();
        host.Script.MouseUp();
        host.Step();
    }
}
