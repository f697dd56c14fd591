using System.Numerics;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace FactoryRescue.App;

/// <summary>Triangles in Raylib's space (right-handed, counter-clockwise fronts), kept on the CPU for merging.</summary>
sealed class MeshData
{
    public Vector3[] Positions = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];
    public int[] Indices = [];

    public int TriangleCount => Indices.Length / 3;

    /// <summary>One of our meshes as Raylib draws it: Z flipped, winding reversed (see <see cref="SceneRenderer"/>).</summary>
    public static MeshData From(Platform.Rendering.Mesh m)
    {
        var d = new MeshData
        {
            Positions = new Vector3[m.Vertices.Length],
            Normals = new Vector3[m.Vertices.Length],
            Uvs = new Vector2[m.Vertices.Length],
            Indices = new int[m.Triangles.Length],
        };
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            d.Positions[i] = new Vector3(m.Vertices[i].X, m.Vertices[i].Y, -m.Vertices[i].Z);
            d.Normals[i] = new Vector3(m.Normals[i].X, m.Normals[i].Y, -m.Normals[i].Z);
            d.Uvs[i] = m.Uvs[i];
        }
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            d.Indices[i] = m.Triangles[i];
            d.Indices[i + 1] = m.Triangles[i + 2];
            d.Indices[i + 2] = m.Triangles[i + 1];
        }
        return d;
    }

    /// <summary>
    /// A Raylib mesh's CPU copy with equal corners shared: Raylib's generated spheres and cylinders
    /// repeat every corner per triangle, several times the vertices they need.
    /// </summary>
    public static unsafe MeshData Welded(RlMesh m)
    {
        int n = m.VertexCount;
        var pos = new ReadOnlySpan<Vector3>(m.Vertices, n);
        var nrm = m.Normals != null ? new ReadOnlySpan<Vector3>(m.Normals, n) : default;
        var uv = m.TexCoords != null ? new ReadOnlySpan<Vector2>(m.TexCoords, n) : default;
        int count = m.Indices != null ? m.TriangleCount * 3 : n;
        var map = new Dictionary<(Vector3, Vector3, Vector2), int>();
        var p = new List<Vector3>();
        var nn = new List<Vector3>();
        var t = new List<Vector2>();
        var idx = new int[count];
        for (int k = 0; k < count; k++)
        {
            int i = m.Indices != null ? m.Indices[k] : k;
            var key = (pos[i], nrm.IsEmpty ? Vector3.UnitY : nrm[i], uv.IsEmpty ? Vector2.Zero : uv[i]);
            if (!map.TryGetValue(key, out int at))
            {
                at = p.Count;
                map[key] = at;
                p.Add(key.Item1); nn.Add(key.Item2); t.Add(key.Item3);
            }
            idx[k] = at;
        }
        return new MeshData { Positions = p.ToArray(), Normals = nn.ToArray(), Uvs = t.ToArray(), Indices = idx };
    }

    /// <summary>
    /// A closed cylinder standing on y = 0, as Raylib's generated one looks, in one band: Raylib's
    /// splits the side into eight bands that are flat along the height and add only vertices.
    /// </summary>
    public static MeshData Cylinder(float radius, float height, int slices)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var t = new List<Vector2>();
        var ix = new List<int>();
        for (int i = 0; i <= slices; i++)
        {
            float a = MathF.Tau * i / slices;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            p.Add(dir * radius); n.Add(dir); t.Add(new Vector2(i / (float)slices, 1));
            p.Add(dir * radius + new Vector3(0, height, 0)); n.Add(dir); t.Add(new Vector2(i / (float)slices, 0));
        }
        for (int i = 0; i < slices; i++)
        {
            int b = i * 2;
            ix.AddRange([b, b + 2, b + 1, b + 1, b + 2, b + 3]);
        }
        foreach (var (y, up) in new[] { (0f, -1f), (height, 1f) })
        {
            int centre = p.Count;
            p.Add(new Vector3(0, y, 0)); n.Add(new Vector3(0, up, 0)); t.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= slices; i++)
            {
                float a = MathF.Tau * i / slices;
                p.Add(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius));
                n.Add(new Vector3(0, up, 0));
                t.Add(new Vector2(0.5f + 0.5f * MathF.Sin(a), 0.5f + 0.5f * MathF.Cos(a)));
            }
            for (int i = 0; i < slices; i++) ix.AddRange([centre, centre + 1 + i, centre + 2 + i]);
        }
        // Fronts wind counter-clockwise seen from outside: turn over any triangle facing against its normals.
        for (int k = 0; k < ix.Count; k += 3)
        {
            var face = Vector3.Cross(p[ix[k + 1]] - p[ix[k]], p[ix[k + 2]] - p[ix[k]]);
            if (Vector3.Dot(face, n[ix[k]] + n[ix[k + 1]] + n[ix[k + 2]]) < 0) (ix[k + 1], ix[k + 2]) = (ix[k + 2], ix[k + 1]);
        }
        return new MeshData { Positions = p.ToArray(), Normals = n.ToArray(), Uvs = t.ToArray(), Indices = ix.ToArray() };
    }

    /// <summary>Uploads it as one mesh (at most 65,535 vertices: Raylib draws 16-bit indices).</summary>
    public RlMesh Upload() => Upload(Positions, Normals, Uvs, Indices);

    public static RlMesh Upload(ReadOnlySpan<Vector3> p, ReadOnlySpan<Vector3> n, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices)
    {
        if (p.Length > ushort.MaxValue) throw new InvalidOperationException($"A mesh of {p.Length} vertices cannot be drawn; at most 65535.");
        var rm = new RlMesh(p.Length, indices.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        p.CopyTo(rm.VerticesAs<Vector3>());
        n.CopyTo(rm.NormalsAs<Vector3>());
        uv.CopyTo(rm.TexCoordsAs<Vector2>());
        var ix = rm.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length; i++) ix[i] = (ushort)indices[i];
        Rl.UploadMesh(ref rm, false);
        return rm;
    }
}
