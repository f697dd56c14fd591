using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh Mesh { get; set; } = Mesh.Cube;
    /// <summary>The shared material (see <see cref="Material"/>).</summary>
    public Material Material { get; set; } = Material.Default;
    internal int slot = -1;
    // The window's: whether the object is static (0 not looked at yet, 1 moving, 2 static), and the merged mesh it went into.
    internal byte staticState;
    internal IStaticBatch? staticBatch;

    /// <summary>
    /// Whether this object or one of its parents is marked <see cref="SceneObject.IsStatic"/>. The
    /// window merges such a renderer at its first frame with the mesh, material and place it has
    /// then; changes to that material's colour or texture still show, a new mesh or material does
    /// not until the renderer is disabled and enabled again.
    /// </summary>
    public bool IsStaticInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.Object.IsStatic) return true;
            return false;
        }
    }

    protected override void OnEnable() => Object.Engine.GetSystem<RenderWorld>().Add(this);
    protected override void OnDisable() => Object.Engine.GetSystem<RenderWorld>().Remove(this);

    /// <summary>A sphere around the mesh in world space, for culling.</summary>
    public void GetWorldBounds(out Vector3 center, out float radius)
    {
        var m = Transform.LocalToWorld;
        center = Vector3.Transform(Mesh.BoundsCenter, m);
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        var e = Mesh.BoundsExtents;
        radius = new Vector3(e.X * sx, e.Y * sy, e.Z * sz).Length();
    }

    /// <summary>Adds an object with a primitive mesh.</summary>
    public static MeshRenderer Create(PrimitiveType kind, Material material, Vector3 position, Transform? parent = null, string? name = null)
    {
        var o = new SceneObject(name ?? kind.ToString(), parent);
        o.Transform.LocalPosition = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Get(kind);
        r.Material = material;
        return r;
    }
}

/// <summary>A merged mesh of static renderers, made by the window; told when one of them stops drawing.</summary>
public interface IStaticBatch
{
    void Drop(MeshRenderer renderer);
}

public enum LightType { Directional, Point }

/// <summary>
/// A light. The window uses one directional light (the brightest enabled) and up to
/// <see cref="RenderWorld.MaxPointLights"/> point lights, nearest to the camera first.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Point lights fade to nothing at this distance.</summary>
    public float Range { get; set; } = 10f;
    internal int slot = -1;

    protected override void OnEnable() => Object.Engine.GetSystem<RenderWorld>().Add(this);
    protected override void OnDisable() => Object.Engine.GetSystem<RenderWorld>().Remove(this);

    /// <summary>Where a directional light shines: its object's forward (+Z).</summary>
    public Vector3 Direction => Transform.Forward;
}
