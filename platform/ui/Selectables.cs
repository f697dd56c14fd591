/*
 * Turns pointer input into button clicks and slider values, and tints a graphic to match. An
 * enabled selectable is registered with UISystem, which finds the one under the pointer, sends it
 * the press, drag and click calls, and reads StateColor before drawing. State is worked out on
 * demand from the system's Hovered and Pressed. A slider's value reaches the screen through the
 * anchors of its fill and handle, set during layout.
 */
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Platform.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Something the pointer can press: a button or a slider. It tints its target graphic by state.</summary>
public abstract class Selectable : Component
{
    Graphic? target;
    /// <summary>
    /// Index in UISystem's selectables list, or -1 while unregistered. Removal moves the last entry
    /// into the freed place and rewrites that entry's slot.
    /// </summary>
    internal int slot = -1;

    public bool Interactable { get; set; } = true;
    /// <summary>Null: the graphic on the same object.</summary>
    public Graphic? TargetGraphic { get => target ?? GetComponent<Graphic>(); set => target = value; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.88f, 0.88f, 0.88f);
    public Color PressedColor { get; set; } = new(0.70f, 0.70f, 0.70f);
    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    protected override void OnEnable() => Object.Engine.GetSystem<UISystem>().Add(this);
    protected override void OnDisable() => Object.Engine.GetSystem<UISystem>().Remove(this);

    public SelectionState State
    {
        get
        {
            if (!Interactable) return SelectionState.Disabled;
            var ui = Object.Engine.FindSystem<UISystem>();
            if (ui is null) return SelectionState.Normal;
            // A held press dragged off its selectable drops to Highlighted; releasing there fires
            // no click, because Dispatch needs the same selectable under the pointer.
            if (ui.Pressed == this) return ui.Hovered == this ? SelectionState.Pressed : SelectionState.Highlighted;
            // Requires that nothing is pressed, so dragging a slider across a button does not
            // light the button up.
            return ui.Hovered == this && ui.Pressed is null ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    internal Color StateColor => State switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    internal virtual void PointerDown(UIPointerData p) { }
    internal virtual void PointerDrag(UIPointerData p) { }
    internal virtual void PointerClick() { }
}

internal readonly record struct UIPointerData(System.Numerics.Vector2 Position);

/// <summary>A button: a click (press and release over it) fires <see cref="OnClick"/> when interactable.</summary>
public sealed class Button : Selectable
{
    public GameEvent OnClick { get; } = new();

    internal override void PointerClick()
    {
        // Dispatch sends clicks without looking at Interactable, so a disabled button still takes
        // the press but stops here.
        if (Interactable) OnClick.Invoke();
    }
}

/// <summary>A horizontal slider between <see cref="MinValue"/> and <see cref="MaxValue"/>; pressing or dragging sets the value.</summary>
public sealed class Slider : Selectable
{
    float min, max = 1f, value;

    /// <summary>
    /// Moving a bound clamps the current value again and can fire the event: with the value at 0, a
    /// minimum of 0.2 moves it to 0.2.
    /// </summary>
    public float MinValue { get => min; set { min = value; SetValue(this.value, notify: true); } }
    public float MaxValue { get => max; set { max = value; SetValue(this.value, notify: true); } }
    public bool WholeNumbers { get; set; }
    /// <summary>Clamped to the range (and rounded with <see cref="WholeNumbers"/>); a change fires <see cref="OnValueChanged"/>.</summary>
    public float Value { get => value; set => SetValue(value, notify: true); }
    public float NormalizedValue
    {
        get => max > min ? (value - min) / (max - min) : 0f;
        // In a range of 10 to 20, 0.25 gives 12.5, which WholeNumbers rounds to 12 (halves go to
        // the even number).
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }
    public GameEvent<float> OnValueChanged { get; } = new();
    /// <summary>Stretched from the left to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Moved to the value.</summary>
    public RectTransform? HandleRect { get; set; }

    public void SetValueWithoutNotify(float v) => SetValue(v, notify: false);

    void SetValue(float v, bool notify)
    {
        // The bounds are ordered first because Math.Clamp throws when its minimum exceeds its
        // maximum, as can happen between setting MinValue and MaxValue.
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value) return;
        value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    internal override void PointerDown(UIPointerData p) => PointerDrag(p);

    internal override void PointerDrag(UIPointerData p)
    {
        if (!Interactable) return;
        // Pointer and track are both in window pixels, so canvas scale cancels out: x 150 on a
        // track starting at 100 and 200 wide gives 0.25. Without a RectTransform the width is 0
        // and the value stays.
        var r = GetComponent<RectTransform>()?.WorldRect ?? default;
        if (r.Width <= 0) return;
        NormalizedValue = (p.Position.X - r.X) / r.Width;
    }

    /// <summary>
    /// Runs in LayoutTree before the children are laid out, so a child fill or handle uses the new
    /// anchors in the same pass. Vertical anchors are kept.
    /// </summary>
    internal void UpdateVisuals()
    {
        float n = Math.Clamp(NormalizedValue, 0f, 1f);
        if (FillRect is { } f && f.Exists)
        {
            f.AnchorMin = new(0, f.AnchorMin.Y);
            f.AnchorMax = new(n, f.AnchorMax.Y);
        }
        if (HandleRect is { } h && h.Exists)
        {
            h.AnchorMin = new(n, h.AnchorMin.Y);
            h.AnchorMax = new(n, h.AnchorMax.Y);
        }
    }
}
