/*
 * Builds three breakable props from primitives, colliders and bodies, each through a builder
 * handed to a Prefab. A builder first calls Intact for the physics and the vBreakableObject,
 * dresses the whole model with Visual, then calls PiecesRoot for the inactive child and fills it
 * with Piece. That order matters, since PiecesRoot looks up the vBreakableObject that Intact added
 * and stores the child in its brokenObject. On a break, vBreakableObject detaches that child and
 * activates it where the prop stood. Offsets are measured from the prop's origin at floor level.
 */
using System.Numerics;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.Weapons;

/// <summary>
/// The levels' breakable props: wooden crates, oil barrels and glass panes. Each is the intact
/// model (a solid collider, a larger trigger for the player's roll, a rigid body unless it is
/// fixed in place) and its pieces, an inactive child that the break sets free.
/// </summary>
public static class Props
{
    /// <summary>
    /// Static initialisers run from top to bottom, so these are created before the materials below.
    /// A builder called during this initialisation would find the materials still null.
    /// </summary>
    public static readonly Prefab Crate = new("Crate", BuildCrate);
    public static readonly Prefab Barrel = new("OilBarrel", BuildBarrel);
    public static readonly Prefab GlassPane = new("GlassPane", BuildGlassPane);

    static readonly Material wood = new(new Color(0.6f, 0.43f, 0.22f), null, "CrateWood");
    static readonly Material woodDark = new(new Color(0.4f, 0.27f, 0.13f), null, "CrateBand");
    static readonly Material barrelPaint = new(new Color(0.72f, 0.16f, 0.1f), null, "BarrelPaint");
    static readonly Material barrelRim = new(new Color(0.3f, 0.3f, 0.32f), null, "BarrelRim");
    static readonly Material frame = new(new Color(0.25f, 0.27f, 0.3f), null, "PaneFrame");
    static readonly Material glass = new(new Color(0.65f, 0.85f, 0.95f, 0.35f), null, "Glass") { Emission = new Color(0.05f, 0.08f, 0.1f) };

    /// <summary>
    /// The collider, bands and plank lengths follow this size, but the side planks in BuildCrate
    /// keep fixed heights (centres at 0.2, 0.56 and 0.92) and must be respaced by hand if it
    /// changes.
    /// </summary>
    public const float CrateSize = 1.1f;
    public const float BarrelHeight = 0.95f, BarrelWidth = 0.62f;
    public static readonly Vector2 PaneSize = new(1.8f, 1.3f);

    static void Visual(PrimitiveType kind, Material m, Transform parent, Vector3 at, Vector3 size, Quaternion? rot = null)
    {
        var r = MeshRenderer.Create(kind, m, at, parent, kind.ToString());
        r.Transform.LocalScale = size;
        if (rot is { } q) r.Transform.LocalRotation = q;
    }

    /// <summary>
    /// A mass of 0 leaves out the rigid body; vBreakableObject then ignores collisions, so a fixed
    /// prop breaks by damage or a roll alone.
    /// </summary>
    static vBreakableObject Intact(SceneObject o, Vector3 solid, Vector3 centre, float mass, SurfaceKind surface)
    {
        // The solid box goes on before the trigger: vBreakableObject looks up a single collider
        // and, at the break, takes it out of physics as the solid one.
        var box = o.AddComponent<BoxCollider>();
        box.Size = solid;
        box.Center = centre;
        // A little larger than the solid box, so the rolling player's capsule reaches into it.
        var roll = o.AddComponent<BoxCollider>();
        // Wider by 0.25 on each side but no taller: a 1.1 crate gets a trigger of 1.6 × 1.1 × 1.6.
        roll.Size = solid + new Vector3(0.5f, 0f, 0.5f);
        roll.Center = centre;
        roll.IsTrigger = true;
        if (mass > 0f) o.AddComponent<RigidBody>().Mass = mass;
        o.AddComponent<Surface>().kind = surface;
        return o.AddComponent<vBreakableObject>();
    }

    /// <summary>The inactive pieces' root under the prop, with its own faded material and break sound.</summary>
    static (SceneObject root, Material mat) PiecesRoot(SceneObject prop, Material look, AudioClip sound, SurfaceKind surface)
    {
        var root = new SceneObject(prop.Name + "Pieces", prop.Transform);
        // A clone per prop, so a change to the pieces' material leaves the shared static one, and
        // other props, as they are.
        var mat = look.Clone();
        var fly = root.AddComponent<BrokenPieces>();
        fly.material = mat;
        root.AddComponent<Surface>().kind = surface;
        var src = root.AddComponent<AudioSource>();
        src.Clip = sound;
        // The break sound needs no call of its own: activating the root starts it. The root is
        // therefore switched off below, before the prop is in play.
        src.PlayOnEnable = true;
        root.SetActive(false);
        prop.GetComponent<vBreakableObject>()!.brokenObject = root.Transform;
        return (root, mat);
    }

    /// <summary>
    /// The kind shapes the visual alone; the collider is a box for a cylinder too. Position and
    /// rotation sit on the piece's own object, so the visual inside stays at zero and moves with
    /// the body.
    /// </summary>
    static void Piece(Transform root, Material m, Vector3 at, Vector3 size, Quaternion rot, float mass, PrimitiveType kind = PrimitiveType.Cube)
    {
        var p = new SceneObject("Piece", root) { Layer = Layers.IgnoreRaycast };
        p.Transform.LocalPosition = at;
        p.Transform.LocalRotation = rot;
        p.AddComponent<BoxCollider>().Size = size;
        var rb = p.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.Drag = 0.3f;
        Visual(kind, m, p.Transform, Vector3.Zero, size);
    }

    static void BuildCrate(SceneObject o)
    {
        float s = CrateSize, h = s * 0.5f;
        var c = new Vector3(0f, h, 0f);
        Intact(o, new Vector3(s, s, s), c, 18f, SurfaceKind.Wood);
        Visual(PrimitiveType.Cube, wood, o.Transform, c, new Vector3(s, s, s));
        // Dark bands along the edges read as a nailed crate from any side.
        for (int i = 0; i < 4; i++)
        {
            // The index walks the four upright edges: 0 is (−0.51, −0.51), 1 is (0.51, −0.51), 2
            // and 3 repeat that at +0.51 in z. A band 0.1 thick then stands 0.01 proud of the
            // faces at 0.55.
            float x = (i % 2 == 0 ? -1 : 1) * (h - 0.04f), z = (i < 2 ? -1 : 1) * (h - 0.04f);
            Visual(PrimitiveType.Cube, woodDark, o.Transform, new Vector3(x, h, z), new Vector3(0.1f, s + 0.01f, 0.1f));
        }
        Visual(PrimitiveType.Cube, woodDark, o.Transform, new Vector3(0f, h, 0f), new Vector3(s + 0.01f, 0.12f, s + 0.01f));
        // The diagonal is 0.002 deeper than the belt above, so where they cross on front and back
        // their faces don't coincide and flicker.
        Visual(PrimitiveType.Cube, woodDark, o.Transform, new Vector3(0f, h, 0f), new Vector3(0.12f, s + 0.01f, s + 0.012f), MathUtil.Euler(0f, 0f, 45f));

        var (root, mat) = PiecesRoot(o, wood, WeaponSounds.WoodBreak, SurfaceKind.Wood);
        // Planks: three per side and a top and bottom pair.
        for (int side = 0; side < 4; side++)
        {
            var rot = MathUtil.Euler(0f, side * 90f, 0f);
            for (int k = 0; k < 3; k++)
            {
                // Placed for the front face, then turned about the vertical axis, which leaves the
                // height alone. Rows 0.36 apart with planks 0.32 tall leave gaps of 0.04, so
                // neighbours in a column don't start out overlapping.
                var at = Vector3.Transform(new Vector3(0f, 0.2f + k * 0.36f, h - 0.04f), rot);
                Piece(root.Transform, mat, at, new Vector3(s * 0.95f, 0.32f, 0.07f), rot, 1.2f);
            }
        }
        // Both boards lie just under the top, at y = 1.06, side by side at z = −0.25 and 0.25.
        for (int k = 0; k < 2; k++)
            Piece(root.Transform, mat, new Vector3(0f, s - 0.04f, (k - 0.5f) * 0.5f), new Vector3(s * 0.95f, 0.07f, 0.5f), Quaternion.Identity, 1.2f);
    }

    static void BuildBarrel(SceneObject o)
    {
        float hgt = BarrelHeight, w = BarrelWidth;
        var c = new Vector3(0f, hgt * 0.5f, 0f);
        Intact(o, new Vector3(w, hgt, w), c, 30f, SurfaceKind.Metal);
        // Half the height as Y scale counts on a cylinder primitive two units tall: 0.475 × 2 =
        // 0.95.
        Visual(PrimitiveType.Cylinder, barrelPaint, o.Transform, c, new Vector3(w, hgt * 0.5f, w));
        foreach (float y in new[] { 0.04f, hgt * 0.33f, hgt * 0.67f, hgt - 0.04f })
            Visual(PrimitiveType.Cylinder, barrelRim, o.Transform, new Vector3(0f, y, 0f), new Vector3(w + 0.03f, 0.02f, w + 0.03f));

        var (root, mat) = PiecesRoot(o, barrelPaint, WeaponSounds.MetalBreak, SurfaceKind.Metal);
        const int staves = 8;
        // Staves 0.03 thick centred at 0.29 reach out to 0.305, just inside the barrel's 0.31
        // radius. Their width is an eighth of that circle, about 0.228.
        float r = w * 0.5f - 0.02f;
        float width = MathF.Tau * r / staves;
        for (int i = 0; i < staves; i++)
        {
            float a = i * 360f / staves;
            var rot = MathUtil.Euler(0f, a, 0f);
            var at = Vector3.Transform(new Vector3(0f, hgt * 0.5f, r), rot);
            Piece(root.Transform, mat, at, new Vector3(width, hgt * 0.9f, 0.03f), rot, 2f);
        }
        Piece(root.Transform, mat, new Vector3(0f, hgt - 0.02f, 0f), new Vector3(w * 0.8f, 0.03f, w * 0.8f), Quaternion.Identity, 1.5f, PrimitiveType.Cylinder);
    }

    static void BuildGlassPane(SceneObject o)
    {
        var size = PaneSize;
        // The glass starts 0.5 above the floor, leaving room for the foot below: its centre is
        // 0.65 + 0.5 = 1.15.
        var c = new Vector3(0f, size.Y * 0.5f + 0.5f, 0f);
        // Fixed in its frame: it breaks by shots and rolls, never by being flung.
        Intact(o, new Vector3(size.X, size.Y, 0.06f), c, 0f, SurfaceKind.Glass);
        Visual(PrimitiveType.Cube, glass, o.Transform, c, new Vector3(size.X, size.Y, 0.03f));
        var (root, mat) = PiecesRoot(o, glass, WeaponSounds.GlassBreak, SurfaceKind.Glass);
        // The frame stays standing with the pieces.
        var posts = new[] { new Vector3(-size.X * 0.5f - 0.05f, c.Y, 0f), new Vector3(size.X * 0.5f + 0.05f, c.Y, 0f) };
        foreach (var p in posts)
        {
            Visual(PrimitiveType.Cube, frame, o.Transform, p, new Vector3(0.1f, size.Y + 0.2f, 0.1f));
            // The twin under the pieces' root replaces the one that goes with the prop. Made with
            // Visual, it has no body or collider, and it uses the shared frame material instead of
            // the pieces' clone.
            Visual(PrimitiveType.Cube, frame, root.Transform, p, new Vector3(0.1f, size.Y + 0.2f, 0.1f));
        }
        foreach (float y in new[] { c.Y - size.Y * 0.5f - 0.05f, c.Y + size.Y * 0.5f + 0.05f })
        {
            Visual(PrimitiveType.Cube, frame, o.Transform, new Vector3(0f, y, 0f), new Vector3(size.X + 0.2f, 0.1f, 0.1f));
            Visual(PrimitiveType.Cube, frame, root.Transform, new Vector3(0f, y, 0f), new Vector3(size.X + 0.2f, 0.1f, 0.1f));
        }
        Visual(PrimitiveType.Cube, frame, o.Transform, new Vector3(0f, 0.25f, 0f), new Vector3(0.1f, 0.5f, 0.1f));
        Visual(PrimitiveType.Cube, frame, root.Transform, new Vector3(0f, 0.25f, 0f), new Vector3(0.1f, 0.5f, 0.1f));
        const int cols = 5, rows = 4;
        float sw = size.X / cols, sh = size.Y / rows;
        for (int x = 0; x < cols; x++)
            for (int y = 0; y < rows; y++)
            {
                // The added 0.5 gives cell centres: cell (0, 0) of 0.36 × 0.325 lies at x = −0.72,
                // y = 0.6625.
                var at = new Vector3(-size.X * 0.5f + sw * (x + 0.5f), c.Y - size.Y * 0.5f + sh * (y + 0.5f), 0f);
                // The tilt comes from the cell, not from chance, so panes break alike. It runs
                // within −15 to 14 degrees: cell (2, 1) gives 27 − 15 = 12.
                Piece(root.Transform, mat, at, new Vector3(sw * 0.9f, sh * 0.9f, 0.03f), MathUtil.Euler(0f, 0f, (x * 7 + y * 13) % 30 - 15f), 0.3f);
            }
    }
}
