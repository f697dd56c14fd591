using System.Numerics;
using FactoryRescue.Platform.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace FactoryRescue.App;

/// <summary>
/// This frame's renderers that share a mesh and a look, drawn with one instanced call each. The
/// groups are kept from frame to frame; a scene gets one for every look it has at its first draw,
/// shown or not yet (a gun's muzzle glow, a pooled effect): such a look first shown in play, with
/// every other look on screen too, would make a group in that frame.
/// </summary>
public sealed class InstanceGroups
{
    /// <summary>What makes two renderers drawable in one instanced call: the same mesh and the same look.</summary>
    public readonly record struct Key(int Mesh, Texture? Texture, Color Color, Color Emission, Vector2 UvScale, bool Unlit)
    {
        public static Key Of(int mesh, Material m) => new(mesh, m.MainTexture, m.Color, m.Emission, m.TextureScale, m.Unlit);
    }

    public sealed class Group
    {
        public RlMesh Mesh;
        public Material? Material;
        // Roomy from the start: a group that grows mid-scene, as the camera turns to more copies, allocates in that frame.
        public Matrix4x4[] Matrices = new Matrix4x4[64];
        public int Count;
    }

    readonly Dictionary<Key, int> groupOf = new();
    readonly List<Group> groups = new();

    /// <summary>Groups in use this frame.</summary>
    public int Count { get; private set; }
    public Group this[int i] => groups[i];
    /// <summary>Groups made so far, in use or not.</summary>
    public int Made => groups.Count;

    /// <summary>Room for <paramref name="looks"/> groups in one frame, made now.</summary>
    public void Prepare(int looks)
    {
        while (groups.Count < looks) groups.Add(new Group());
        groupOf.EnsureCapacity(looks);
    }

    /// <summary>Adds one copy of <paramref name="mesh"/> in <paramref name="material"/>'s look, at a Raylib (transposed) matrix.</summary>
    public void Add(in Key key, RlMesh mesh, Material material, in Matrix4x4 transposed)
    {
        if (!groupOf.TryGetValue(key, out int gi))
        {
            gi = Count++;
            if (gi == groups.Count) groups.Add(new Group());
            groupOf[key] = gi;
            groups[gi].Mesh = mesh;
            groups[gi].Material = material;
        }
        var g = groups[gi];
        if (g.Count == g.Matrices.Length) Array.Resize(ref g.Matrices, g.Count * 2);
        g.Matrices[g.Count++] = transposed;
    }

    /// <summary>Empties this frame's groups (drawn); they hold no material past it, as a scene change may free its texture.</summary>
    public void Clear()
    {
        for (int i = 0; i < Count; i++)
        {
            groups[i].Count = 0;
            groups[i].Material = null;
        }
        Count = 0;
        groupOf.Clear();
    }

    /// <summary>Coarse spheres and capsules, for what covers few pixels, group apart under this mesh key.</summary>
    public static int CoarseKey(int meshKey) => -1 - meshKey;

    /// <summary>
    /// Every look <paramref name="renderers"/> can draw in, enabled and active or not (spheres and
    /// capsules also coarse); <paramref name="meshKey"/> gives a mesh its key.
    /// </summary>
    public static void Looks(List<MeshRenderer> renderers, Func<Mesh, int> meshKey, HashSet<Key> into)
    {
        foreach (var r in renderers)
        {
            var mat = r.Material;
            if (r.Mesh is null || mat is null) continue;
            int key = meshKey(r.Mesh);
            into.Add(Key.Of(key, mat));
            if (r.Mesh.Primitive is PrimitiveType.Sphere or PrimitiveType.Capsule) into.Add(Key.Of(CoarseKey(key), mat));
        }
    }
}
