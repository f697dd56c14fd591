/*
 * Holds the palette and the small UI builders that the scene builders share, so that screens match
 * in colour and layout. The helpers wrap UIFactory with the centre anchor, so positions passed to
 * them are offsets from the middle of the parent.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.SceneData;

/// <summary>The game's colours and a few UI pieces every screen shares.</summary>
public static class Look
{
    public static readonly Color Panel = new(0.07f, 0.09f, 0.12f, 0.86f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.12f);
    public static readonly Color Primary = new(0.18f, 0.42f, 0.80f);
    public static readonly Color Muted = new(0.28f, 0.31f, 0.36f);
    public static readonly Color Danger = new(0.75f, 0.22f, 0.20f);
    public static readonly Color Good = new(0.22f, 0.62f, 0.32f);
    public static readonly Color TextSoft = new(0.85f, 0.88f, 0.92f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A full-screen element stretched over its parent.</summary>
    public static RectTransform FullScreen(string name, Transform parent)
    {
        // Position and size are zero because Stretch then fits the element to its parent.
        var rt = UIFactory.Element(name, parent, Centre, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    /// <summary>A button whose click calls <paramref name="onClick"/>; the label is its first child.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Color color, Action onClick, float fontSize = 28f)
    {
        var b = UIFactory.Button(name, parent, Centre, position, size, label, color, fontSize);
        b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The box is 1.4 times the font size high, so size 60 gives 84 units. Color.White is not a
    /// compile-time constant and cannot be the default value, so null stands for white.
    /// </summary>
    public static UIText Title(Transform parent, string text, Vector2 position, float size = 64f, Color? color = null) =>
        UIFactory.Text("Title", parent, Centre, position, new Vector2(1100, size * 1.4f), text, size, color ?? Color.White);
}
