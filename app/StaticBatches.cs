using System.Numerics;
using FactoryRescue.Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace FactoryRescue.App;

/// <summary>
/// Static renderers merged into one mesh per material and cell of the world: a level's walls, floors
/// and props draw in a few calls, and each cell is still culled on its own. A renderer that stops
/// drawing (disabled, destroyed) has its cell rebuilt without it.
/// </summary>
sealed class StaticBatches : IDisposable
{
    /// <summary>Edge of a cell in metres: big enough for few draws, small enough that culling still drops most of a level.</summary>
    public const float CellSize = 32f;

    public sealed class Batch : IStaticBatch
    {
        readonly StaticBatches owner;
        public readonly (Material, int, int, int) Key;
        public readonly List<MeshRenderer> Members = new();
        public readonly List<RlMesh> Chunks = new();
        public Vector3 Center;
        public float Radius;
        public bool Dirty;

        public Batch(StaticBatches owner, (Material, int, int, int) key) { this.owner = owner; Key = key; }
        public Material Material => Key.Item1;

        public void Drop(MeshRenderer renderer)
        {
            Members.Remove(renderer);
            owner.MarkDirty(this);
        }
    }

    readonly SceneRenderer scene;
    readonly Dictionary<(Material, int, int, int), Batch> byKey = new();
    readonly List<Batch> dirty = new();
    readonly List<RlMesh> toUnload = new();
    readonly Dictionary<Platform.Rendering.Mesh, MeshData> sources = new(ReferenceEqualityComparer.Instance);
    readonly List<Vector3> pos = new(), nrm = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> idx = new();

    public StaticBatches(SceneRenderer scene) { this.scene = scene; }

    public List<Batch> All { get; } = new();
    public int Members { get; private set; }
    /// <summary>Merged meshes built so far (one per rebuilt cell and material, more past 65,535 vertices).</summary>
    public int Builds { get; private set; }

    public void Add(MeshRenderer r)
    {
        r.GetWorldBounds(out var c, out _);
        var key = (r.Material, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Y / CellSize), (int)MathF.Floor(c.Z / CellSize));
        if (!byKey.TryGetValue(key, out var b))
        {
            b = new Batch(this, key);
            byKey[key] = b;
            All.Add(b);
        }
        b.Members.Add(r);
        r.staticBatch = b;
        MarkDirty(b);
    }

    void MarkDirty(Batch b)
    {
        if (!b.Dirty) { b.Dirty = true; dirty.Add(b); }
        if (b.Members.Count > 0) return;
        // Nothing left: let go of the material now, free the meshes at the next draw.
        byKey.Remove(b.Key);
        All.Remove(b);
        toUnload.AddRange(b.Chunks);
        b.Chunks.Clear();
    }

    /// <summary>Builds what changed since the last frame; nothing to do on most frames.</summary>
    public void Update()
    {
        for (int i = 0; i < toUnload.Count; i++) Rl.UnloadMesh(toUnload[i]);
        toUnload.Clear();
        if (dirty.Count == 0) return;
        for (int i = 0; i < dirty.Count; i++)
        {
            var b = dirty[i];
            b.Dirty = false;
            if (b.Members.Count > 0) Build(b);
        }
        dirty.Clear();
        sources.Clear();
        int n = 0;
        for (int i = 0; i < All.Count; i++) n += All[i].Members.Count;
        Members = n;
    }

    MeshData SourceOf(MeshRenderer r)
    {
        var m = r.Mesh;
        if (m.Primitive is { } k)
        {
            r.GetWorldBounds(out _, out float radius);
            return scene.PrimitiveData(k, low: radius < SceneRenderer.LowDetailStaticRadius);
        }
        if (!sources.TryGetValue(m, out var d)) sources[m] = d = MeshData.From(m);
        return d;
    }

    void Build(Batch b)
    {
        foreach (var c in b.Chunks) Rl.UnloadMesh(c);
        b.Chunks.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in b.Members)
        {
            var src = SourceOf(r);
            var m = scene.RaylibWorldMatrix(r);
            if (pos.Count + src.Positions.Length > ushort.MaxValue) Flush(b);
            Matrix4x4.Invert(m, out var inv);
            var nm = Matrix4x4.Transpose(inv);
            // A mirroring scale turns the triangles over; wind them back so their fronts face out.
            float det = m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);
            int first = pos.Count;
            for (int v = 0; v < src.Positions.Length; v++)
            {
                var p = Vector3.Transform(src.Positions[v], m);
                pos.Add(p);
                var n = Vector3.TransformNormal(src.Normals[v], nm);
                nrm.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
                uvs.Add(src.Uvs[v]);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var ix = src.Indices;
            for (int t = 0; t < ix.Length; t += 3)
            {
                idx.Add(first + ix[t]);
                idx.Add(first + (det < 0 ? ix[t + 2] : ix[t + 1]));
                idx.Add(first + (det < 0 ? ix[t + 1] : ix[t + 2]));
            }
        }
        Flush(b);
        var mid = (min + max) * 0.5f;
        b.Center = new Vector3(mid.X, mid.Y, -mid.Z);
        b.Radius = (max - min).Length() * 0.5f;
    }

    void Flush(Batch b)
    {
        if (pos.Count > 0)
        {
            b.Chunks.Add(MeshData.Upload(
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pos),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(nrm),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx)));
            Builds++;
        }
        pos.Clear(); nrm.Clear(); uvs.Clear(); idx.Clear();
    }

    public void Dispose()
    {
        foreach (var m in toUnload) Rl.UnloadMesh(m);
        foreach (var b in All)
        {
            foreach (var m in b.Chunks) Rl.UnloadMesh(m);
            foreach (var r in b.Members) r.staticBatch = null;
        }
        All.Clear();
        byKey.Clear();
    }
}
