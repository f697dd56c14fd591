using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Platform.UI;

/// <summary>Something a canvas draws in its object's <see cref="RectTransform"/>.</summary>
public abstract class Graphic : Component
{
    RectTransform? rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether it takes the pointer (and so hides what is under it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rect is { } r && r.Exists ? r : rect = GetComponent<RectTransform>() ?? Object.AddComponent<RectTransform>();

    // Filled in by the UI system each frame for the window.
    internal Canvas? canvas;
    internal UIRect screenRect;
    internal bool visible;
    internal float pixelScale = 1f;
    internal Color tint = Color.White;

    /// <summary>The canvas it was last laid out in.</summary>
    public Canvas? Canvas => canvas;
    /// <summary>Where it was drawn last frame, in window pixels from the bottom-left corner.</summary>
    public UIRect ScreenRect => screenRect;
    /// <summary>Window pixels per canvas unit where it is drawn.</summary>
    public float PixelScale => pixelScale;
    public bool Visible => visible;
    /// <summary>Its colour times the tint of the button or slider that drives it.</summary>
    public Color DrawColor => Color * tint;
}

public enum FillOrigin { Left, Right }

/// <summary>A coloured box (square or rounded) or a texture, filled horizontally by <see cref="FillAmount"/>.</summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    public Texture? Texture { get; set; }
    /// <summary>Shows what a camera drew into this target (monitors, mirrors); wins over <see cref="Texture"/>.</summary>
    public RenderTexture? RenderTexture { get; set; }
    /// <summary>Corner radius in canvas units; 0 for a square box.</summary>
    public float CornerRadius { get; set; }
    /// <summary>Drawn part of the width, 0…1 (clamped), from <see cref="FillOrigin"/>.</summary>
    public float FillAmount { get => fill; set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    /// <summary>Only an outline of this width (canvas units) when above 0.</summary>
    public float OutlineWidth { get; set; }
}

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label. Named UIText so its string can be called <see cref="Text"/>. Drawn with the system's
/// TrueType font (DejaVu Sans), or the window's built-in font when none is found.
/// </summary>
public sealed class UIText : Graphic
{
    // Text written as characters (SetText) stays in the buffer until someone asks for a string.
    string? text = "";
    char[] chars = [];
    int charCount;

    public UIText() { RaycastTarget = false; }

    public string Text
    {
        get => text ??= new string(chars, 0, charCount);
        set
        {
            value ??= "";
            if (text is not null ? value == text : value.AsSpan().SequenceEqual(Chars)) return;
            text = value;
            Version++;
        }
    }

    /// <summary>What the text shows, as characters: reading it builds no string.</summary>
    public ReadOnlySpan<char> Chars => text is not null ? text.AsSpan() : chars.AsSpan(0, charCount);

    /// <summary>
    /// Shows these characters without building a string for them: a counter rewritten many times
    /// a minute allocates nothing once its buffer has grown to its longest text.
    /// </summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Chars)) return;
        if (chars.Length < value.Length) chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(chars);
        charCount = value.Length;
        text = null;
        Version++;
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 24f;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    /// <summary>Breaks lines at spaces to fit the width; otherwise lines run past the box.</summary>
    public bool Wrap { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Grows whenever the string changes.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Where the drawing side keeps this text's line breaks. Made with the text, while its scene is
    /// built, so that the first time a dialog shows its texts nothing is allocated.
    /// </summary>
    public TextLines Lines { get; } = new();
}

/// <summary>
/// One text's line breaks as the renderer last worked them out, and for which string version, font
/// size, width and wrapping. Room for sixteen lines (a narration in a narrow box) to begin with; grows for longer texts.
/// </summary>
public sealed class TextLines
{
    public int Version = -1;
    public float FontPx, Width;
    public bool Wrap;
    public int Count;
    public int[] Start = new int[16], Length = new int[16];
    public float[] LineWidth = new float[16];
}
