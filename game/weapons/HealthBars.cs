/*
 * Builds an enemy's floating health bar as a small world canvas parented to the character, so that
 * it moves with it. Add creates the v_SpriteHealth component and hands it two stacked sliders and
 * a counter text, all made here; Slider strips each one down to a plain coloured fill.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.Weapons;

/// <summary>Builds the floating bar over an enemy: a red health bar over a pale trailing bar, and the damage counter beside it.</summary>
public static class HealthBars
{
    /// <summary>
    /// In canvas units: at 0.009 metres each, the bar is 0.9 metres wide and 0.108 high.
    /// </summary>
    public static readonly Vector2 Size = new(100, 12);
    public const float Height = 2.25f;
    public const float MetresPerUnit = 0.009f;

    static readonly Color Back = new(0f, 0f, 0f, 0.55f);
    static readonly Color Trail = new(1f, 0.9f, 0.55f);
    static readonly Color Health = new(0.88f, 0.14f, 0.12f);
    static readonly Color CounterColor = new(1f, 0.95f, 0.7f);

    public static v_SpriteHealth Add(SceneObject character, float smoothDamageDelay = 0.6f, float damageCounterTimer = 1.5f)
    {
        var holder = new SceneObject("HealthBar", character.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, Height, 0f);
        var bar = holder.AddComponent<v_SpriteHealth>();
        bar.smoothDamageDelay = smoothDamageDelay;
        bar.damageCounterTimer = damageCounterTimer;

        // The bar's forward looks at the camera; a world canvas shows its face on its back side.
        var canvas = UIFactory.WorldCanvas("Bar", Size + new Vector2(60, 40), MetresPerUnit, holder.Transform);
        canvas.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        // Four units larger than the bar each way, which leaves a dark border of two units on
        // every side.
        var back = UIFactory.Image("Back", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, Size + new Vector2(4, 4), Back, 3f);
        back.RaycastTarget = false;
        // Created before the health slider so that it is drawn beneath: the pale fill shows only
        // where the red one has already shrunk.
        bar.damageDelay = Slider("Delay", canvas.Transform, Trail);
        bar.healthSlider = Slider("Health", canvas.Transform, Health);
        bar.damageCounter = UIFactory.Text("Counter", canvas.Transform, new(0.5f, 0.5f), new Vector2(0f, 22f), new Vector2(80, 28), "", 24f, CounterColor);
        return bar;
    }

    static Slider Slider(string name, Transform parent, Color fill)
    {
        var s = UIFactory.Slider(name, parent, new(0.5f, 0.5f), Vector2.Zero, Size, 0f, 100f, 100f);
        // The slider serves as a display only, so it takes no input and its images are kept out of
        // pointer hits.
        s.Interactable = false;
        if (s.TargetGraphic is Image track) track.RaycastTarget = false;
        var img = s.GetComponent<Image>();
        // The slider's own image is made clear; an opaque one on the health slider would cover the
        // trailing bar behind it.
        if (img is not null) { img.Color = Color.Clear; img.CornerRadius = 0f; img.RaycastTarget = false; }
        if (s.FillRect?.GetComponent<Image>() is { } f) { f.Color = fill; f.CornerRadius = 0f; }
        s.HandleRect?.Object.SetActive(false);
        return s;
    }
}
