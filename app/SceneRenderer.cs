using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlBlend = Raylib_cs.BlendMode;
using RlCamera = Raylib_cs.Camera3D;
using RlColor = Raylib_cs.Color;
using RlImage = Raylib_cs.Image;
using RlLoc = Raylib_cs.ShaderLocationIndex;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using RlPixelFormat = Raylib_cs.PixelFormat;
using RlProjection = Raylib_cs.CameraProjection;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using RlTextureFilter = Raylib_cs.TextureFilter;
using RlUniform = Raylib_cs.ShaderUniformDataType;

namespace FactoryRescue.App;

/// <summary>
/// Draws the rendering model in 3D. Our space is left-handed (+Z forward), Raylib's right-handed;
/// the one conversion is a flip of Z: world matrices are conjugated by the flip (so nothing is
/// mirrored and winding stays right), positions and directions have Z negated.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    readonly RlShader shader;
    RlMaterial material;
    readonly RlMesh[] primitives = new RlMesh[6];
    readonly Matrix4x4[] primitiveOffset = new Matrix4x4[6];
    readonly List<RlMesh> meshes = new();
    readonly List<RlTexture> textures = new();
    readonly List<RlRenderTexture> targets = new();
    readonly RlTexture white, dot;
    readonly int locAmbient, locSunDir, locSunColor, locPointCount, locPointPos, locPointColor, locPointRange,
        locViewPos, locFogColor, locFogRange, locEmission, locUnlit, locUvScale;
    readonly Vector3[] pointPos = new Vector3[RenderWorld.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[RenderWorld.MaxPointLights];
    readonly float[] pointRange = new float[RenderWorld.MaxPointLights];
    readonly float[] pointDist = new float[RenderWorld.MaxPointLights];
    readonly List<int> transparent = new();
    Vector2 lastUvScale;
    Vector3 lastEmission;
    int lastUnlit;

    // Culling of the camera being drawn, in our space.
    Vector3 camPos, camFwd, camRight, camUp;
    float tanX, tanY, invX, invY, near, far;

    public int DrawnLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }

    public SceneRenderer()
    {
        shader = Rl.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        shader.Locs[(int)RlLoc.MatrixModel] = Rl.GetShaderLocation(shader, "matModel");
        shader.Locs[(int)RlLoc.MatrixNormal] = Rl.GetShaderLocation(shader, "matNormal");
        locAmbient = Rl.GetShaderLocation(shader, "ambient");
        locSunDir = Rl.GetShaderLocation(shader, "sunDir");
        locSunColor = Rl.GetShaderLocation(shader, "sunColor");
        locPointCount = Rl.GetShaderLocation(shader, "pointCount");
        locPointPos = Rl.GetShaderLocation(shader, "pointPos");
        locPointColor = Rl.GetShaderLocation(shader, "pointColor");
        locPointRange = Rl.GetShaderLocation(shader, "pointRange");
        locViewPos = Rl.GetShaderLocation(shader, "viewPos");
        locFogColor = Rl.GetShaderLocation(shader, "fogColor");
        locFogRange = Rl.GetShaderLocation(shader, "fogRange");
        locEmission = Rl.GetShaderLocation(shader, "emission");
        locUnlit = Rl.GetShaderLocation(shader, "unlit");
        locUvScale = Rl.GetShaderLocation(shader, "uvScale");
        material = Rl.LoadMaterialDefault();
        material.Shader = shader;

        white = Upload(Texture.Solid(Color.White));
        dot = Upload(Texture.SoftDot());

        for (int i = 0; i < primitiveOffset.Length; i++) primitiveOffset[i] = Matrix4x4.Identity;
        primitives[(int)PrimitiveType.Cube] = Rl.GenMeshCube(1, 1, 1);
        primitives[(int)PrimitiveType.Sphere] = Rl.GenMeshSphere(0.5f, 16, 24);
        // Raylib's cylinder stands on y = 0; ours is centred.
        primitives[(int)PrimitiveType.Cylinder] = Rl.GenMeshCylinder(0.5f, 2f, 24);
        primitiveOffset[(int)PrimitiveType.Cylinder] = Matrix4x4.CreateTranslation(0, -1, 0);
        primitives[(int)PrimitiveType.Capsule] = UploadMesh(Platform.Rendering.Mesh.BuildCapsule());
        primitives[(int)PrimitiveType.Plane] = Rl.GenMeshPlane(10, 10, 1, 1);
        // Raylib's plane faces up; our quad faces −Z (Raylib's +Z).
        primitives[(int)PrimitiveType.Quad] = Rl.GenMeshPlane(1, 1, 1, 1);
        primitiveOffset[(int)PrimitiveType.Quad] = Matrix4x4.CreateRotationX(MathF.PI / 2);
    }

    public static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Vector3 Rgb(Color c, float k = 1f) => new(c.R * k, c.G * k, c.B * k);

    /// <summary>Our world matrix as Raylib's: conjugated by the Z flip.</summary>
    static Matrix4x4 ToRaylib(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -r.M13; r.M23 = -r.M23; r.M43 = -r.M43;
        r.M31 = -r.M31; r.M32 = -r.M32; r.M34 = -r.M34;
        return r;
    }

    public static RlCamera ToRaylib(Camera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        return new RlCamera
        {
            Position = Flip(pos),
            Target = Flip(pos + t.Forward),
            Up = Flip(t.Up),
            FovY = cam.FieldOfView,
            Projection = RlProjection.Perspective,
        };
    }

    // ---- resources ------------------------------------------------------------------------------

    static RlTexture Upload(Texture t)
    {
        fixed (byte* p = t.Pixels)
        {
            var img = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RlPixelFormat.UncompressedR8G8B8A8 };
            var tex = Rl.LoadTextureFromImage(img);
            Rl.SetTextureFilter(tex, t.Smooth ? RlTextureFilter.Bilinear : RlTextureFilter.Point);
            return tex;
        }
    }

    public RlTexture TextureFor(Texture? t)
    {
        if (t is null) return white;
        if (t.backendId < 0)
        {
            t.backendId = textures.Count;
            textures.Add(Upload(t));
            t.backendVersion = t.Version;
        }
        else if (t.backendVersion != t.Version)
        {
            fixed (byte* p = t.Pixels) Rl.UpdateTexture(textures[t.backendId], p);
            Rl.SetTextureFilter(textures[t.backendId], t.Smooth ? RlTextureFilter.Bilinear : RlTextureFilter.Point);
            t.backendVersion = t.Version;
        }
        return textures[t.backendId];
    }

    internal static RlMesh UploadMesh(Platform.Rendering.Mesh m)
    {
        if (m.Vertices.Length > ushort.MaxValue) throw new InvalidOperationException($"Mesh '{m.Name}' has {m.Vertices.Length} vertices; at most 65535 can be drawn.");
        var rm = new RlMesh(m.Vertices.Length, m.Triangles.Length / 3);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        rm.AllocIndices();
        var vs = rm.VerticesAs<Vector3>();
        var ns = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var ix = rm.IndicesAs<ushort>();
        for (int i = 0; i < m.Vertices.Length; i++)
        {
            vs[i] = Flip(m.Vertices[i]);
            ns[i] = Flip(m.Normals[i]);
            uv[i] = m.Uvs[i];
        }
        // Our front faces wind clockwise as seen; OpenGL's wind counter-clockwise. Flipping Z does
        // not change what the camera sees, so the order is reversed.
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            ix[i] = (ushort)m.Triangles[i];
            ix[i + 1] = (ushort)m.Triangles[i + 2];
            ix[i + 2] = (ushort)m.Triangles[i + 1];
        }
        Rl.UploadMesh(ref rm, false);
        return rm;
    }

    RlMesh MeshFor(Platform.Rendering.Mesh m, out int primitive)
    {
        if (m.Primitive is { } k) { primitive = (int)k; return primitives[primitive]; }
        primitive = -1;
        if (m.backendId < 0)
        {
            m.backendId = meshes.Count;
            meshes.Add(UploadMesh(m));
            m.backendVersion = m.Version;
        }
        else if (m.backendVersion != m.Version)
        {
            Rl.UnloadMesh(meshes[m.backendId]);
            meshes[m.backendId] = UploadMesh(m);
            m.backendVersion = m.Version;
        }
        return meshes[m.backendId];
    }

    public RlRenderTexture TargetFor(RenderTexture t)
    {
        if (t.backendId < 0)
        {
            t.backendId = targets.Count;
            targets.Add(Rl.LoadRenderTexture(t.Width, t.Height));
        }
        return targets[t.backendId];
    }

    // ---- drawing ----------------------------------------------------------------------------------

    /// <summary>Clears with the camera's background and draws the world as it sees it, into the current target.</summary>
    public void DrawCamera(RenderWorld world, Camera cam, int width, int height)
    {
        Rl.ClearBackground(ToRl(cam.BackgroundColor ?? world.SkyColor));
        var t = cam.Transform;
        camPos = t.Position;
        var rot = t.Rotation;
        camFwd = Vector3.Transform(Vector3.UnitZ, rot);
        camRight = Vector3.Transform(Vector3.UnitX, rot);
        camUp = Vector3.Transform(Vector3.UnitY, rot);
        tanY = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        tanX = tanY * (height > 0 ? width / (float)height : 1f);
        invX = 1f / MathF.Sqrt(1 + tanX * tanX);
        invY = 1f / MathF.Sqrt(1 + tanY * tanY);
        near = cam.NearClip;
        far = cam.FarClip;

        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        var rc = ToRaylib(cam);
        Rl.BeginMode3D(rc);
        SetFrameUniforms(world);
        DrawRenderers(world);
        DrawParticles(world, rc);
        Rl.EndMode3D();
    }

    void SetFrameUniforms(RenderWorld world)
    {
        Light? sun = null;
        int count = 0;
        var lights = world.Lights;
        for (int li = 0; li < lights.Count; li++)
        {
            var l = lights[li];
            if (!l.IsActiveAndEnabled || l.Intensity <= 0) continue;
            if (l.Type == LightType.Directional)
            {
                if (sun is null || l.Intensity > sun.Intensity) sun = l;
                continue;
            }
            var p = l.Transform.Position;
            float d = Vector3.DistanceSquared(p, camPos);
            // Keep the nearest eight: insert in order.
            int at = count;
            while (at > 0 && pointDist[at - 1] > d) at--;
            if (at >= RenderWorld.MaxPointLights) continue;
            int last = Math.Min(count, RenderWorld.MaxPointLights - 1);
            for (int i = last; i > at; i--)
            {
                pointDist[i] = pointDist[i - 1]; pointPos[i] = pointPos[i - 1];
                pointColor[i] = pointColor[i - 1]; pointRange[i] = pointRange[i - 1];
            }
            pointDist[at] = d;
            pointPos[at] = Flip(p);
            pointColor[at] = Rgb(l.Color, l.Intensity);
            pointRange[at] = Math.Max(0.01f, l.Range);
            if (count < RenderWorld.MaxPointLights) count++;
        }
        var sunDir = sun is null ? new Vector3(0, -1, 0) : Flip(Vector3.Normalize(sun.Direction));
        var sunColor = sun is null ? Vector3.Zero : Rgb(sun.Color, sun.Intensity);
        var amb = Rgb(world.AmbientColor);
        Rl.SetShaderValue(shader, locAmbient, amb, RlUniform.Vec3);
        Rl.SetShaderValue(shader, locSunDir, sunDir, RlUniform.Vec3);
        Rl.SetShaderValue(shader, locSunColor, sunColor, RlUniform.Vec3);
        Rl.SetShaderValue(shader, locPointCount, count, RlUniform.Int);
        if (count > 0)
        {
            Rl.SetShaderValueV(shader, locPointPos, pointPos.AsSpan(), RlUniform.Vec3, count);
            Rl.SetShaderValueV(shader, locPointColor, pointColor.AsSpan(), RlUniform.Vec3, count);
            Rl.SetShaderValueV(shader, locPointRange, pointRange.AsSpan(), RlUniform.Float, count);
        }
        Rl.SetShaderValue(shader, locViewPos, Flip(camPos), RlUniform.Vec3);
        Rl.SetShaderValue(shader, locFogColor, Rgb(world.FogColor ?? world.SkyColor), RlUniform.Vec3);
        var fog = world.FogEnabled ? new Vector2(world.FogStart, world.FogEnd) : Vector2.Zero;
        Rl.SetShaderValue(shader, locFogRange, fog, RlUniform.Vec2);
        lastUvScale = Vector2.One;
        Rl.SetShaderValue(shader, locUvScale, lastUvScale, RlUniform.Vec2);
        lastEmission = Vector3.Zero;
        Rl.SetShaderValue(shader, locEmission, lastEmission, RlUniform.Vec3);
        lastUnlit = 0;
        Rl.SetShaderValue(shader, locUnlit, lastUnlit, RlUniform.Int);
    }

    bool Visible(Vector3 center, float radius)
    {
        var v = center - camPos;
        float z = Vector3.Dot(v, camFwd);
        if (z < near - radius || z > far + radius) return false;
        float x = Vector3.Dot(v, camRight), y = Vector3.Dot(v, camUp);
        if ((MathF.Abs(x) - z * tanX) * invX > radius) return false;
        if ((MathF.Abs(y) - z * tanY) * invY > radius) return false;
        return true;
    }

    void DrawRenderers(RenderWorld world)
    {
        int drawn = 0, culled = 0;
        var list = world.Renderers;
        transparent.Clear();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mat = r.Material;
            if (r.Mesh is null || mat is null || mat.Color.A <= 0f) continue;
            r.GetWorldBounds(out var center, out var radius);
            if (!Visible(center, radius)) { culled++; continue; }
            // See-through surfaces go after the solid ones, without writing depth.
            if (mat.Color.A < 0.999f) { transparent.Add(i); continue; }
            Draw(r);
            drawn++;
        }
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (int i in transparent) Draw(list[i]);
            Rlgl.EnableDepthMask();
            drawn += transparent.Count;
        }
        DrawnLastFrame = drawn;
        CulledLastFrame = culled;
    }

    void Draw(MeshRenderer r)
    {
        var mat = r.Material;
        var rm = MeshFor(r.Mesh, out int prim);
        var m = ToRaylib(r.Transform.LocalToWorld);
        if (prim >= 0 && prim != (int)PrimitiveType.Cube && prim != (int)PrimitiveType.Sphere) m = primitiveOffset[prim] * m;
        material.Maps[0].Texture = TextureFor(mat.MainTexture);
        material.Maps[0].Color = ToRl(mat.Color);
        if (mat.TextureScale != lastUvScale) { lastUvScale = mat.TextureScale; Rl.SetShaderValue(shader, locUvScale, lastUvScale, RlUniform.Vec2); }
        var em = Rgb(mat.Emission);
        if (em != lastEmission) { lastEmission = em; Rl.SetShaderValue(shader, locEmission, em, RlUniform.Vec3); }
        int unlit = mat.Unlit ? 1 : 0;
        if (unlit != lastUnlit) { lastUnlit = unlit; Rl.SetShaderValue(shader, locUnlit, unlit, RlUniform.Int); }
        Rl.DrawMesh(rm, material, Matrix4x4.Transpose(m));
    }

    void DrawParticles(RenderWorld world, RlCamera rc)
    {
        var systems = world.ParticleSystems;
        if (systems.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var src = new Raylib_cs.Rectangle(0, 0, 0, 0);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.ParticleCount == 0) continue;
            var tex = ps.Texture is null ? dot : TextureFor(ps.Texture);
            src.Width = tex.Width;
            src.Height = tex.Height;
            Rl.BeginBlendMode(ps.Additive ? RlBlend.Additive : RlBlend.Alpha);
            foreach (ref readonly var p in ps.Particles)
            {
                if (!Visible(p.Position, p.Size)) continue;
                var size = new Vector2(p.Size, p.Size);
                Rl.DrawBillboardPro(rc, tex, src, Flip(p.Position), rc.Up, size, size / 2, 0f, ToRl(p.Color));
            }
            Rl.EndBlendMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        foreach (var m in meshes) Rl.UnloadMesh(m);
        foreach (var t in textures) Rl.UnloadTexture(t);
        foreach (var t in targets) Rl.UnloadRenderTexture(t);
        Rl.UnloadShader(shader);
    }
}
