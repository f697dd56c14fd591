using System.Numerics;

namespace FactoryRescue.Platform.Rendering;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>
/// Triangles to draw. Primitives are shared, one per kind (unit cube, sphere of diameter 1,
/// cylinder and capsule 2 high with radius 0.5, a 10×10 plane and a 1×1 quad facing −Z, all centred);
/// generated meshes carry their own vertices.
/// </summary>
public sealed class Mesh
{
    static readonly Mesh[] primitives = new Mesh[6];

    Mesh(PrimitiveType kind, Vector3 extents)
    {
        Primitive = kind;
        BoundsExtents = extents;
        Name = kind.ToString();
    }

    /// <summary>A generated mesh; call <see cref="Apply"/> after changing its arrays.</summary>
    public Mesh(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, string name = "Mesh")
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangles come in threes.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Triangle index {i} is outside the {vertices.Length} vertices.", nameof(triangles));
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals ?? ComputeNormals(vertices, triangles);
        Uvs = uvs ?? new Vector2[vertices.Length];
        Name = name;
        Apply();
    }

    public string Name { get; set; }
    /// <summary>Which shared primitive this is; null for a generated mesh.</summary>
    public PrimitiveType? Primitive { get; }
    public Vector3[] Vertices { get; } = [];
    public Vector3[] Normals { get; } = [];
    public Vector2[] Uvs { get; } = [];
    public int[] Triangles { get; } = [];
    public Vector3 BoundsCenter { get; private set; }
    public Vector3 BoundsExtents { get; private set; }
    public int Version { get; private set; }

    internal int backendId = -1;
    internal int backendVersion;

    /// <summary>Recomputes the bounds and asks the window to upload the mesh again.</summary>
    public void Apply()
    {
        if (Vertices.Length > 0)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            BoundsCenter = (min + max) * 0.5f;
            BoundsExtents = (max - min) * 0.5f;
        }
        Version++;
    }

    public static Mesh Get(PrimitiveType kind)
    {
        var m = primitives[(int)kind];
        if (m is not null) return m;
        var ext = kind switch
        {
            PrimitiveType.Cube => new Vector3(0.5f),
            PrimitiveType.Sphere => new Vector3(0.5f),
            PrimitiveType.Cylinder or PrimitiveType.Capsule => new Vector3(0.5f, 1f, 0.5f),
            PrimitiveType.Plane => new Vector3(5f, 0f, 5f),
            _ => new Vector3(0.5f, 0.5f, 0f),
        };
        return primitives[(int)kind] = new Mesh(kind, ext);
    }

    public static Mesh Cube => Get(PrimitiveType.Cube);
    public static Mesh Sphere => Get(PrimitiveType.Sphere);
    public static Mesh Cylinder => Get(PrimitiveType.Cylinder);
    public static Mesh Capsule => Get(PrimitiveType.Capsule);
    public static Mesh Plane => Get(PrimitiveType.Plane);
    public static Mesh Quad => Get(PrimitiveType.Quad);

    /// <summary>Smooth normals: the area-weighted average of the faces at each vertex.</summary>
    public static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            // Clockwise triangles seen from the front in our left-handed space.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            n[t[i]] += face; n[t[i + 1]] += face; n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>A capsule along Y: total height <paramref name="height"/>, radius <paramref name="radius"/>.</summary>
    public static Mesh BuildCapsule(float radius = 0.5f, float height = 2f, int segments = 16, int rings = 8)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        float half = Math.Max(0f, height / 2f - radius);
        // Rings from the top pole to the bottom pole; the hemispheres are pushed apart by the body.
        int total = rings * 2 + 1;
        for (int r = 0; r <= total; r++)
        {
            bool top = r <= rings;
            int k = top ? r : r - 1;
            float phi = MathF.PI * k / (rings * 2);
            float y = MathF.Cos(phi), ring = MathF.Sin(phi);
            float offset = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(ring * MathF.Cos(theta), y, ring * MathF.Sin(theta));
                verts.Add(n * radius + new Vector3(0, offset, 0));
                norms.Add(n);
                uvs.Add(new Vector2(s / (float)segments, r / (float)total));
            }
        }
        var tris = new List<int>();
        int stride = segments + 1;
        for (int r = 0; r < total; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * stride + s, b = a + stride;
                tris.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        return new Mesh(verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray(), "Capsule");
    }

    /// <summary>An axis-aligned box with its own size and centre, for level geometry.</summary>
    public static Mesh BuildBox(Vector3 size, Vector3 center = default)
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = center + n * Vector3.Dot(Vector3.Abs(n), h);
            var du = u * Vector3.Dot(Vector3.Abs(u), h);
            var dv = v * Vector3.Dot(Vector3.Abs(v), h);
            verts.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            norms.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh(verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray(), "Box");
    }
}
