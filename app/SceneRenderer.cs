using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;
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
/// Draw calls are what software GL pays for, so static renderers go into merged meshes
/// (<see cref="StaticBatches"/>) and repeated moving ones of the same mesh and look go out in one
/// instanced draw; <see cref="Batching"/> off draws every renderer on its own, as before.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>A shader with our uniforms, and the values last sent to it.</summary>
    sealed class Lit
    {
        public readonly RlShader Shader;
        public RlMaterial Material;
        public readonly int Ambient, SunDir, SunColor, PointCount, PointPos, PointColor, PointRange,
            ViewPos, FogColor, FogRange, Emission, Unlit, UvScale;
        public Vector2 LastUvScale;
        public Vector3 LastEmission;
        public int LastUnlit;

        public Lit(string vertex, bool instanced)
        {
            Shader = Rl.LoadShaderFromMemory(vertex, LitShader.Fragment);
            if (instanced)
            {
                // Raylib's instanced draw feeds the per-copy matrices to the model location as an attribute.
                Shader.Locs[(int)RlLoc.MatrixModel] = Rl.GetShaderLocationAttrib(Shader, "instanceTransform");
                Shader.Locs[(int)RlLoc.MatrixNormal] = -1;
            }
            else
            {
                Shader.Locs[(int)RlLoc.MatrixModel] = Rl.GetShaderLocation(Shader, "matModel");
                Shader.Locs[(int)RlLoc.MatrixNormal] = Rl.GetShaderLocation(Shader, "matNormal");
            }
            Ambient = Rl.GetShaderLocation(Shader, "ambient");
            SunDir = Rl.GetShaderLocation(Shader, "sunDir");
            SunColor = Rl.GetShaderLocation(Shader, "sunColor");
            PointCount = Rl.GetShaderLocation(Shader, "pointCount");
            PointPos = Rl.GetShaderLocation(Shader, "pointPos");
            PointColor = Rl.GetShaderLocation(Shader, "pointColor");
            PointRange = Rl.GetShaderLocation(Shader, "pointRange");
            ViewPos = Rl.GetShaderLocation(Shader, "viewPos");
            FogColor = Rl.GetShaderLocation(Shader, "fogColor");
            FogRange = Rl.GetShaderLocation(Shader, "fogRange");
            Emission = Rl.GetShaderLocation(Shader, "emission");
            Unlit = Rl.GetShaderLocation(Shader, "unlit");
            UvScale = Rl.GetShaderLocation(Shader, "uvScale");
            Material = Rl.LoadMaterialDefault();
            Material.Shader = Shader;
        }
    }

    readonly Lit lit, instanced;
    readonly RlMesh[] primitives = new RlMesh[6];
    readonly MeshData?[] primitiveData = new MeshData?[6];
    // Coarser spheres and capsules for what covers few pixels: software GL pays for every vertex.
    readonly RlMesh lowSphere, lowCapsule;
    readonly MeshData lowSphereData, lowCapsuleData;
    /// <summary>Below this projected radius in pixels a sphere or capsule is drawn coarse.</summary>
    const float LowDetailPixels = 24f;
    /// <summary>Static spheres and capsules smaller than this (world radius, metres) are merged coarse.</summary>
    internal const float LowDetailStaticRadius = 0.4f;
    float pixelsPerTan;
    readonly Matrix4x4[] primitiveOffset = new Matrix4x4[6];
    readonly BackendHandles<RlMesh> meshes = new();
    readonly BackendHandles<RlTexture> textures = new();
    readonly BackendHandles<RlRenderTexture> targets = new();
    readonly RlTexture white, dot;
    readonly StaticBatches statics;
    readonly InstanceGroups groups = new();
    readonly Vector3[] pointPos = new Vector3[RenderWorld.MaxPointLights];
    readonly Vector3[] pointColor = new Vector3[RenderWorld.MaxPointLights];
    readonly float[] pointRange = new float[RenderWorld.MaxPointLights];
    readonly float[] pointDist = new float[RenderWorld.MaxPointLights];
    readonly List<int> transparent = new();
    // This frame's visible merged meshes, nearest first: the depth test then spares the hidden pixels their lighting.
    StaticBatches.Batch[] order = new StaticBatches.Batch[16];
    float[] orderDist = new float[16];

    // Culling of the camera being drawn, in our space.
    Vector3 camPos, camFwd, camRight, camUp;
    float tanX, tanY, invX, invY, near, far;

    /// <summary>Merge static renderers and instance repeated ones (on); off draws each renderer alone.</summary>
    public bool Batching { get; set; } = true;
    /// <summary>Renderers drawn in the last camera pass (each merged or instanced one counted).</summary>
    public int DrawnLastFrame { get; private set; }
    public int CulledLastFrame { get; private set; }
    /// <summary>Draw calls and triangles sent since <see cref="ResetCounts"/>: the 3D passes and the particles.</summary>
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }
    /// <summary>Static renderers merged, and the merged meshes they make.</summary>
    public int StaticRenderers => statics.Members;
    public int StaticBatchCount => statics.All.Count;
    /// <summary>GPU textures, meshes and targets held for model objects now.</summary>
    public int LiveHandles => meshes.LiveCount + textures.LiveCount + targets.LiveCount;

    public SceneRenderer()
    {
        lit = new Lit(LitShader.Vertex, instanced: false);
        instanced = new Lit(LitShader.InstancedVertex, instanced: true);

        statics = new StaticBatches(this);

        white = Upload(Texture.Solid(Color.White));
        dot = Upload(Texture.SoftDot());

        for (int i = 0; i < primitiveOffset.Length; i++) primitiveOffset[i] = Matrix4x4.Identity;
        primitives[(int)PrimitiveType.Cube] = Rl.GenMeshCube(1, 1, 1);
        primitives[(int)PrimitiveType.Sphere] = Welded(Rl.GenMeshSphere(0.5f, 16, 24), out primitiveData[(int)PrimitiveType.Sphere]);
        // Raylib's cylinder stands on y = 0; ours is centred.
        var cylinder = MeshData.Cylinder(0.5f, 2f, 24);
        primitiveData[(int)PrimitiveType.Cylinder] = cylinder;
        primitives[(int)PrimitiveType.Cylinder] = cylinder.Upload();
        primitiveOffset[(int)PrimitiveType.Cylinder] = Matrix4x4.CreateTranslation(0, -1, 0);
        var capsule = MeshData.From(Platform.Rendering.Mesh.BuildCapsule());
        primitiveData[(int)PrimitiveType.Capsule] = capsule;
        primitives[(int)PrimitiveType.Capsule] = capsule.Upload();
        lowSphere = Welded(Rl.GenMeshSphere(0.5f, 8, 12), out var ls);
        lowSphereData = ls!;
        lowCapsuleData = MeshData.From(Platform.Rendering.Mesh.BuildCapsule(0.5f, 2f, 10, 4));
        lowCapsule = lowCapsuleData.Upload();
        primitives[(int)PrimitiveType.Plane] = Rl.GenMeshPlane(10, 10, 1, 1);
        // Raylib's plane faces up; our quad faces −Z (Raylib's +Z).
        primitives[(int)PrimitiveType.Quad] = Rl.GenMeshPlane(1, 1, 1, 1);
        primitiveOffset[(int)PrimitiveType.Quad] = Matrix4x4.CreateRotationX(MathF.PI / 2);
    }

    /// <summary>Raylib's generated mesh with its repeated corners shared, uploaded in its place.</summary>
    static RlMesh Welded(RlMesh generated, out MeshData? data)
    {
        data = MeshData.Welded(generated);
        Rl.UnloadMesh(generated);
        return data.Upload();
    }

    /// <summary>A primitive's triangles on the CPU, for merging (made on first use).</summary>
    internal MeshData PrimitiveData(PrimitiveType kind, bool low = false) => (low, kind) switch
    {
        (true, PrimitiveType.Sphere) => lowSphereData,
        (true, PrimitiveType.Capsule) => lowCapsuleData,
        _ => primitiveData[(int)kind] ??= MeshData.Welded(primitives[(int)kind]),
    };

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

    /// <summary>Where a renderer's mesh goes in Raylib's space (row-vector convention, not yet transposed for Raylib).</summary>
    internal Matrix4x4 RaylibWorldMatrix(MeshRenderer r)
    {
        var m = ToRaylib(r.Transform.LocalToWorld);
        if (r.Mesh.Primitive is { } k && k != PrimitiveType.Cube && k != PrimitiveType.Sphere) m = primitiveOffset[(int)k] * m;
        return m;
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
        if (!textures.TryGet(t.backendId, t, out var tex))
        {
            tex = Upload(t);
            t.backendId = textures.Add(t, tex);
            t.backendVersion = t.Version;
        }
        else if (t.backendVersion != t.Version)
        {
            fixed (byte* p = t.Pixels) Rl.UpdateTexture(tex, p);
            Rl.SetTextureFilter(tex, t.Smooth ? RlTextureFilter.Bilinear : RlTextureFilter.Point);
            t.backendVersion = t.Version;
        }
        return tex;
    }

    internal static RlMesh UploadMesh(Platform.Rendering.Mesh m)
    {
        if (m.Vertices.Length > ushort.MaxValue) throw new InvalidOperationException($"Mesh '{m.Name}' has {m.Vertices.Length} vertices; at most 65535 can be drawn.");
        return MeshData.From(m).Upload();
    }

    /// <summary>The uploaded mesh, and its key for grouping: the primitive's kind, or past them a slot of ours.</summary>
    RlMesh MeshFor(Platform.Rendering.Mesh m, out int key)
    {
        if (m.Primitive is { } k) { key = (int)k; return primitives[key]; }
        if (!meshes.TryGet(m.backendId, m, out var rm))
        {
            rm = UploadMesh(m);
            m.backendId = meshes.Add(m, rm);
            m.backendVersion = m.Version;
        }
        else if (m.backendVersion != m.Version)
        {
            Rl.UnloadMesh(rm);
            rm = UploadMesh(m);
            meshes.Replace(m.backendId, rm);
            m.backendVersion = m.Version;
        }
        key = primitives.Length + m.backendId;
        return rm;
    }

    public RlRenderTexture TargetFor(RenderTexture t)
    {
        if (!targets.TryGet(t.backendId, t, out var rt))
        {
            rt = Rl.LoadRenderTexture(t.Width, t.Height);
            t.backendId = targets.Add(t, rt);
        }
        return rt;
    }

    /// <summary>Frees what belonged to model objects nothing holds any more (after a scene change).</summary>
    public int ReleaseUnused() =>
        meshes.ReleaseUnreachable(static m => Rl.UnloadMesh(m))
        + textures.ReleaseUnreachable(static t => Rl.UnloadTexture(t))
        + targets.ReleaseUnreachable(static t => Rl.UnloadRenderTexture(t));

    // ---- drawing ----------------------------------------------------------------------------------

    public void ResetCounts()
    {
        DrawCalls = 0;
        Triangles = 0;
    }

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
        pixelsPerTan = height * 0.5f / tanY;

        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        var rc = ToRaylib(cam);
        Rl.BeginMode3D(rc);
        SetFrameUniforms(world, lit);
        if (Batching) SetFrameUniforms(world, instanced);
        DrawRenderers(world);
        DrawParticles(world, rc);
        Rl.EndMode3D();
    }

    void SetFrameUniforms(RenderWorld world, Lit s)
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
        var shader = s.Shader;
        Rl.SetShaderValue(shader, s.Ambient, amb, RlUniform.Vec3);
        Rl.SetShaderValue(shader, s.SunDir, sunDir, RlUniform.Vec3);
        Rl.SetShaderValue(shader, s.SunColor, sunColor, RlUniform.Vec3);
        Rl.SetShaderValue(shader, s.PointCount, count, RlUniform.Int);
        if (count > 0)
        {
            Rl.SetShaderValueV(shader, s.PointPos, pointPos.AsSpan(), RlUniform.Vec3, count);
            Rl.SetShaderValueV(shader, s.PointColor, pointColor.AsSpan(), RlUniform.Vec3, count);
            Rl.SetShaderValueV(shader, s.PointRange, pointRange.AsSpan(), RlUniform.Float, count);
        }
        Rl.SetShaderValue(shader, s.ViewPos, Flip(camPos), RlUniform.Vec3);
        Rl.SetShaderValue(shader, s.FogColor, Rgb(world.FogColor ?? world.SkyColor), RlUniform.Vec3);
        var fog = world.FogEnabled ? new Vector2(world.FogStart, world.FogEnd) : Vector2.Zero;
        Rl.SetShaderValue(shader, s.FogRange, fog, RlUniform.Vec2);
        s.LastUvScale = Vector2.One;
        Rl.SetShaderValue(shader, s.UvScale, s.LastUvScale, RlUniform.Vec2);
        s.LastEmission = Vector3.Zero;
        Rl.SetShaderValue(shader, s.Emission, s.LastEmission, RlUniform.Vec3);
        s.LastUnlit = 0;
        Rl.SetShaderValue(shader, s.Unlit, s.LastUnlit, RlUniform.Int);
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
            if (Batching)
            {
                if (r.staticBatch is not null) continue;
                if (r.staticState == 0) r.staticState = r.IsStaticInHierarchy ? (byte)2 : (byte)1;
                // See-through surfaces are drawn after the solid ones, one by one.
                if (r.staticState == 2 && mat.Color.A >= 0.999f) { statics.Add(r); continue; }
            }
            r.GetWorldBounds(out var center, out var radius);
            if (!Visible(center, radius)) { culled++; continue; }
            // See-through surfaces go after the solid ones, without writing depth.
            if (mat.Color.A < 0.999f) { transparent.Add(i); continue; }
            if (Batching) AddInstance(r, radius * pixelsPerTan < LowDetailPixels * Vector3.Dot(center - camPos, camFwd)); else Draw(r);
            drawn++;
        }
        if (Batching)
        {
            statics.Update();
            DrawGroups();
            var all = statics.All;
            if (order.Length < all.Count) { order = new StaticBatches.Batch[all.Count * 2]; orderDist = new float[all.Count * 2]; }
            int n = 0;
            for (int i = 0; i < all.Count; i++)
            {
                var b = all[i];
                if (!Visible(b.Center, b.Radius)) { culled += b.Members.Count; continue; }
                float d = Vector3.Distance(b.Center, camPos) - b.Radius;
                int at = n++;
                while (at > 0 && orderDist[at - 1] > d) { order[at] = order[at - 1]; orderDist[at] = orderDist[at - 1]; at--; }
                order[at] = b;
                orderDist[at] = d;
            }
            for (int i = 0; i < n; i++)
            {
                var b = order[i];
                SetLook(lit, b.Material);
                for (int c = 0; c < b.Chunks.Count; c++) Submit(b.Chunks[c], lit, Matrix4x4.Identity);
                drawn += b.Members.Count;
                order[i] = null!;
            }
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

    /// <summary>
    /// At a scene's first draw: uploads the meshes and textures it draws with and makes a group for every
    /// mesh and look its renderers pair, of every object the scene has, shown or not yet (a gun's
    /// muzzle glow, the scope's view, a pooled effect), so that the camera turning to them later (a
    /// part of the level not yet seen) or their first showing allocates nothing in that frame.
    /// </summary>
    public void Prepare(RenderWorld world)
    {
        var renderers = new List<MeshRenderer>();
        var images = new List<Image>();
        var particles = new List<ParticleSystem>();
        foreach (var o in world.Engine.AllObjects())
        {
            o.GetComponents(renderers);
            o.GetComponents(images);
            o.GetComponents(particles);
        }
        var keys = new HashSet<InstanceGroups.Key>();
        InstanceGroups.Looks(renderers, m => { MeshFor(m, out int key); return key; }, keys);
        foreach (var k in keys) TextureFor(k.Texture);
        foreach (var img in images)
        {
            if (img.Texture is not null) TextureFor(img.Texture);
            if (img.RenderTexture is not null) TargetFor(img.RenderTexture);
        }
        foreach (var ps in particles) if (ps.Texture is not null) TextureFor(ps.Texture);
        groups.Prepare(keys.Count);
        if (transparent.Capacity < world.Renderers.Count) transparent.Capacity = world.Renderers.Count;
    }

    void AddInstance(MeshRenderer r, bool small)
    {
        var mat = r.Material;
        var rm = MeshFor(r.Mesh, out int meshKey);
        if (small && r.Mesh.Primitive is PrimitiveType.Sphere or PrimitiveType.Capsule)
        {
            rm = r.Mesh.Primitive == PrimitiveType.Sphere ? lowSphere : lowCapsule;
            meshKey = InstanceGroups.CoarseKey(meshKey);
        }
        groups.Add(InstanceGroups.Key.Of(meshKey, mat), rm, mat, Matrix4x4.Transpose(RaylibWorldMatrix(r)));
    }

    void DrawGroups()
    {
        for (int i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g.Count == 1)
            {
                SetLook(lit, g.Material!);
                Submit(g.Mesh, lit, g.Matrices[0]);
            }
            else
            {
                SetLook(instanced, g.Material!);
                Rl.DrawMeshInstanced(g.Mesh, instanced.Material, g.Matrices, g.Count);
                DrawCalls++;
                Triangles += (long)g.Mesh.TriangleCount * g.Count;
            }
        }
        groups.Clear();
    }

    void SetLook(Lit s, Material mat)
    {
        s.Material.Maps[0].Texture = TextureFor(mat.MainTexture);
        s.Material.Maps[0].Color = ToRl(mat.Color);
        if (mat.TextureScale != s.LastUvScale) { s.LastUvScale = mat.TextureScale; Rl.SetShaderValue(s.Shader, s.UvScale, s.LastUvScale, RlUniform.Vec2); }
        var em = Rgb(mat.Emission);
        if (em != s.LastEmission) { s.LastEmission = em; Rl.SetShaderValue(s.Shader, s.Emission, em, RlUniform.Vec3); }
        int unlit = mat.Unlit ? 1 : 0;
        if (unlit != s.LastUnlit) { s.LastUnlit = unlit; Rl.SetShaderValue(s.Shader, s.Unlit, unlit, RlUniform.Int); }
    }

    /// <summary>One draw with Raylib's transposed matrix.</summary>
    void Submit(RlMesh mesh, Lit s, in Matrix4x4 transposed)
    {
        Rl.DrawMesh(mesh, s.Material, transposed);
        DrawCalls++;
        Triangles += mesh.TriangleCount;
    }

    void Draw(MeshRenderer r)
    {
        var rm = MeshFor(r.Mesh, out _);
        SetLook(lit, r.Material);
        Submit(rm, lit, Matrix4x4.Transpose(RaylibWorldMatrix(r)));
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
            int quads = 0;
            foreach (ref readonly var p in ps.Particles)
            {
                if (!Visible(p.Position, p.Size)) continue;
                var size = new Vector2(p.Size, p.Size);
                Rl.DrawBillboardPro(rc, tex, src, Flip(p.Position), rc.Up, size, size / 2, 0f, ToRl(p.Color));
                quads++;
            }
            Rl.EndBlendMode();
            // Billboards go through Raylib's own batch: one draw per system (its texture and blend).
            if (quads > 0) { DrawCalls++; Triangles += 2 * quads; }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        statics.Dispose();
        meshes.ReleaseAll(static m => Rl.UnloadMesh(m));
        textures.ReleaseAll(static t => Rl.UnloadTexture(t));
        targets.ReleaseAll(static t => Rl.UnloadRenderTexture(t));
        Rl.UnloadMesh(lowSphere);
        Rl.UnloadMesh(lowCapsule);
        Rl.UnloadShader(lit.Shader);
        Rl.UnloadShader(instanced.Shader);
    }
}
