/*
 * Keeps each scene object's place in a parent-child tree and works out its world pose on demand.
 * Setters store only local values, converting world input through the parent, and then mark this
 * transform and its descendants dirty. The next world read recomputes the matrix and rotation,
 * refreshing dirty ancestors first, and caches them until the next change. Re-parenting must
 * update both the `Parent` link and the parent's child list, and then tells the owning object so
 * that its root and active state follow.
 */
using System.Numerics;

namespace FactoryRescue.Platform.Engine;

/// <summary>Position, rotation and scale of a scene object, relative to its parent.</summary>
public sealed class Transform
{
    /// <summary>
    /// List order is sibling order, and `GetChild`, `Find` and the sibling index methods depend on
    /// it.
    /// </summary>
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// While this is set, `worldMatrix` and `worldRotation` are stale and must be read through
    /// `UpdateWorld`. Starts true so that the first read computes them.
    /// </summary>
    bool worldDirty = true;

    /// <summary>Bumped on every change of this transform or an ancestor; lets physics and rendering see moves.</summary>
    internal int version;

    /// <summary>Told once when this transform or an ancestor moves, until it clears <see cref="movePending"/>: physics keeps a list of moved bodies this way.</summary>
    internal Action<Transform>? moveListener;
    internal bool movePending;

    internal Transform(SceneObject owner) { Object = owner; }

    public SceneObject Object { get; }
    public string Name { get => Object.Name; set => Object.Name = value; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { if (localPosition == value) return; localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => SetLocalRotation(Quaternion.Normalize(value));
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { if (localScale == value) return; localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return worldMatrix.Translation; }
        set
        {
            // Only the local value is stored, so a world position goes through the parent's
            // inverse matrix. Under a parent at x = 10 with scale 2, a world x of 12 is stored as
            // (12 - 10) / 2 = 1.
            var local = Parent is null ? value : Parent.InverseTransformPoint(value);
            if (localPosition == local) return;
            localPosition = local;
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // World rotation is parent * local, so multiplying by the parent's inverse on the left
            // leaves the local part.
            SetLocalRotation(Parent is null ? q : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * q));
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorld { get { UpdateWorld(); return worldMatrix; } }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathUtil.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    /// <summary>
    /// Uses the rotation alone, so a direction keeps its length and ignores position and scale,
    /// unlike `TransformPoint`, which applies the whole matrix.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler degrees about local axes (or world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        // The right-hand quaternion of a product acts first: `q` on the left turns the already
        // rotated object about world axes, and on the right it turns about the object's own axes.
        Rotation = worldSpace ? q * Rotation : Rotation * q;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var d = worldTarget - Position;
        // A target within about 1e-6 units gives no usable direction, so the current rotation is
        // kept.
        if (d.LengthSquared() > 1e-12f) Rotation = MathUtil.LookRotation(d, up);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, otherwise the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Starts at the new parent itself, so parenting a transform to itself is refused too. A
        // cycle would make the walks up through `Parent` endless.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        // The world pose must be read before the links change, because afterwards these getters
        // would compute it through the new parent.
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }
        if (Parent is not null) Lists.RemoveSame(Parent.children, this);
        Parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            // Fields are written directly, not through the setters, so that the single `MarkDirty`
            // below covers the whole change.
            localPosition = parent is null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        MarkDirty();
        Object.OnParentChanged();
    }

    /// <summary>
    /// Keeps a world scale by dividing out the parent's: 6 under a parent of 2 gives 3. A parent
    /// scale of nearly zero returns `a` unchanged instead of an infinite or NaN value.
    /// </summary>
    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex() => Parent?.children.IndexOf(this) ?? Object.RootIndex;

    public void SetSiblingIndex(int index)
    {
        // Roots have no child list here, so the call does nothing for them.
        if (Parent is null) return;
        var list = Parent.children;
        list.Remove(this);
        // The clamp uses the count after removal: with three siblings, `int.MaxValue` becomes 2,
        // which appends at the end.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a slash-separated path of names ("Panel/Button"), or null.</summary>
    public Transform? Find(string path)
    {
        // Each path part is matched against direct children only, and the first child with that
        // name is taken without trying later namesakes.
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Changes the child list only; the child's own `Parent` stays set.
    /// </summary>
    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    // Every setter: a write of what it already holds is no move. A character standing still would
    // otherwise have physics teleport its body, and every part under it, each frame.
    void SetLocalRotation(Quaternion q)
    {
        if (localRotation == q) return;
        localRotation = q;
        MarkDirty();
    }

    void MarkDirty()
    {
        version++;
        // The listener runs before `worldDirty` is set, so it should only note the transform: a
        // world value read inside it could still be the old cached one.
        NotifyMoved();
        worldDirty = true;
        MarkChildrenDirty();
    }

    // A dirty transform always has dirty descendants, so the walk stops at the first dirty child.
    void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            c.version++;
            c.NotifyMoved();
            if (c.worldDirty) continue;
            c.worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    void NotifyMoved()
    {
        if (moveListener is null || movePending) return;
        // Set before the call, so further moves stay silent until the listener's side clears it.
        movePending = true;
        moveListener(this);
    }

    void UpdateWorld()
    {
        if (!worldDirty) return;
        // With row vectors the leftmost matrix applies first: scale, then rotation, then
        // translation, and below that the parent's matrix.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent is null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent first, so a transform never becomes
            // clean under a dirty ancestor. `MarkChildrenDirty` needs that to stop early.
            worldMatrix = local * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
