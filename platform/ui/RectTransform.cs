using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.UI;

/// <summary>A rectangle in window pixels (or world units for world canvases), from its bottom-left corner.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// The box of a UI element inside its parent's box: anchors (fractions of the parent), a pivot
/// (fraction of itself), a position of the pivot relative to the anchors, and a size added to the
/// anchors' span. The layout writes the object's local position, so moving the transform (for
/// example by a screen width) moves the element, and the move is kept as its anchored position.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchored;
    Vector2 referencePoint;
    Vector2 lastLocal;
    bool placed;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Added to the span between the anchors; with equal anchors it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>The size from the last layout, in canvas units.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>The pivot's offset from the anchor point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get { SyncFromTransform(); return anchored; }
        set
        {
            SyncFromTransform();
            anchored = value;
            if (placed) WriteLocal();
        }
    }

    /// <summary>The box in its own units, relative to the pivot.</summary>
    public UIRect Rect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>Anchors and pivot at one point of the parent (0…1), at an offset, with a size.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
    }

    /// <summary>Fills the parent, inset by a margin on every side.</summary>
    public void Stretch(float margin = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-2 * margin, -2 * margin);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The box on the window (bottom-left origin), from the world transform.</summary>
    public UIRect WorldRect
    {
        get
        {
            var m = Transform.LocalToWorld;
            var r = Rect;
            var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            float x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
            return new UIRect(x0, y0, Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        }
    }

    void SyncFromTransform()
    {
        if (!placed || !Object.Exists) return;
        var l = Transform.LocalPosition;
        var now = new Vector2(l.X, l.Y);
        if (now == lastLocal) return;
        // Someone moved the transform: keep the move.
        anchored += now - lastLocal;
        lastLocal = now;
    }

    void WriteLocal()
    {
        var want = referencePoint + anchored;
        var l = Transform.LocalPosition;
        if (l.X != want.X || l.Y != want.Y) Transform.LocalPosition = new Vector3(want.X, want.Y, l.Z);
        lastLocal = want;
    }

    /// <summary>Places the box in a parent box of <paramref name="parentSize"/> whose pivot is <paramref name="parentPivot"/>.</summary>
    internal void Layout(Vector2 parentSize, Vector2 parentPivot)
    {
        SyncFromTransform();
        var parentMin = -parentPivot * parentSize;
        var aMin = parentMin + AnchorMin * parentSize;
        var aMax = parentMin + AnchorMax * parentSize;
        var size = aMax - aMin + SizeDelta;
        Size = Vector2.Max(size, Vector2.Zero);
        referencePoint = aMin + (aMax - aMin) * Pivot;
        placed = true;
        WriteLocal();
    }
}
