using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.UI;

public enum CanvasMode
{
    /// <summary>Over the 3D view; positions are window pixels from the bottom-left corner.</summary>
    ScreenSpace,
    /// <summary>A flat panel in the 3D world (health bars): its transform places it.</summary>
    WorldSpace,
}

/// <summary>How a screen canvas turns the window size into its scale.</summary>
public enum ScreenMatchMode
{
    /// <summary>A geometric blend of the width and height ratios (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller of the two ratios: the whole reference box fits the window, which adds room on its longer side.</summary>
    Shrink,
}

/// <summary>
/// The root of a UI tree. A screen canvas sizes itself to the window: its scale is the window size
/// against <see cref="ReferenceResolution"/> (a geometric blend of the width and height ratios set by
/// <see cref="MatchWidthOrHeight"/>), and children lay out in reference units.
/// </summary>
public sealed class Canvas : Component
{
    internal int slot = -1;

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenSpace;
    /// <summary>Higher draws later (on top) and takes the pointer first.</summary>
    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public ScreenMatchMode ScreenMatch { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0: scale with the width, 1: with the height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>World canvases: their size in canvas units (the transform's scale maps units to metres).</summary>
    public Vector2 WorldSize { get; set; } = new(100, 10);

    /// <summary>Window pixels per canvas unit (screen canvases), from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;
    /// <summary>The canvas box in canvas units, from the last layout.</summary>
    public Vector2 Size { get; private set; }

    protected override void OnEnable() => Object.Engine.GetSystem<UISystem>().Add(this);
    protected override void OnDisable() => Object.Engine.GetSystem<UISystem>().Remove(this);

    public static float ComputeScale(Vector2 reference, float match, int width, int height)
    {
        if (reference.X <= 0 || reference.Y <= 0 || width <= 0 || height <= 0) return 1f;
        float lw = MathF.Log2(width / reference.X), lh = MathF.Log2(height / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Window pixels per canvas unit on a window of this size.</summary>
    public float ScaleFor(int width, int height)
    {
        if (ScreenMatch == ScreenMatchMode.Shrink && ReferenceResolution.X > 0 && ReferenceResolution.Y > 0 && width > 0 && height > 0)
            return Math.Min(width / ReferenceResolution.X, height / ReferenceResolution.Y);
        return ComputeScale(ReferenceResolution, MatchWidthOrHeight, width, height);
    }

    internal void Layout(int width, int height)
    {
        if (Mode == CanvasMode.WorldSpace)
        {
            Size = WorldSize;
            ScaleFactor = 1f;
            return;
        }
        float s = ScaleFor(width, height);
        ScaleFactor = s;
        Size = new Vector2(width / s, height / s);
        var t = Transform;
        var want = new Vector3(width / 2f, height / 2f, 0);
        if (t.Position != want) t.Position = want;
        if (t.LocalScale != new Vector3(s, s, 1)) t.LocalScale = new Vector3(s, s, 1);
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }
}
