using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlLoc = Raylib_cs.ShaderLocationIndex;
using RlMesh = Raylib_cs.Mesh;
using RlRect = Raylib_cs.Rectangle;
using RlUniform = Raylib_cs.ShaderUniformDataType;

namespace FactoryRescue.App;

/// <summary>
/// --bench-render: frame time of 2,000 mesh renderers and 50 UI elements through the engine and our
/// renderer, against a bare Raylib loop drawing the same meshes with the same shader and the same
/// rectangles and labels, in the same window, in alternating blocks. Prints one RESULT line each and the ratio.
/// </summary>
static class RenderBench
{
    const int Meshes = 2000, Rounds = 4, Block = 75, Warmup = 60;
    static readonly PrimitiveType[] kinds = [PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];

    static PrimitiveType KindOf(int i) => i % 10 < 3 ? kinds[i % 10] : PrimitiveType.Cube;
    static Vector3 PlaceOf(int i) => new((i % 50 - 24.5f) * 1.6f, 0.5f, (i / 50) * 1.6f + 4f);
    static Color ColorOf(int i) => Color.Lerp(new Color(0.9f, 0.3f, 0.2f), new Color(0.2f, 0.5f, 0.95f), (i % 8) / 7f);

    public static int Run(WindowFlags flags, LaunchOptions cl, Logger log)
    {
        var noVsync = new WindowFlags { VSync = false, Width = flags.Width, Height = flags.Height };
        WindowHost host;
        try { host = new WindowHost(noVsync, cl, log); }
        catch (InvalidOperationException e) { log.Warning(e.Message); return 1; }
        using (host)
        {
            host.Engine.Scenes.Register(0, "Render bench", Build);
            host.Engine.Scenes.LoadNow(0);
            var bare = new BareLoop(host.Engine);
            var ours = new List<double>(Rounds * Block);
            var raw = new List<double>(Rounds * Block);
            for (int i = 0; i < Warmup; i++) { host.Step(1 / 60.0); bare.Frame(); }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long bytes = 0;
            for (int r = 0; r < Rounds; r++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < Block; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step(1 / 60.0);
                    ours.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
                for (int i = 0; i < Block; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    bare.Frame();
                    raw.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
            var drawn = host.Renderer.Scene.DrawnLastFrame;
            Print("ours", ours, bytes / (double)ours.Count);
            Print("bare", raw, 0);
            double ratio = Median(ours) / Median(raw);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT ratio {ratio:0.000} drawn={drawn} ui={host.Engine.GetSystem<UISystem>().DrawList.Count}"));
            bare.Dispose();
            if (!MeasureAds(host, log)) return 1;
        }
        return 0;
    }

    /// <summary>The same frame with a banner strip and a rewarded test ad counting down over it (ads.NAME: what it measured).</summary>
    static bool MeasureAds(WindowHost host, Logger log)
    {
        host.Engine.Settings.SetOverride("ads.kestro.rewarded.length", "600");
        Kestro.Initialize(static _ => { });
        var request = new KestroRequest.Builder().Build();
        KestroBanner? banner = null;
        var ad = new KestroRewarded("bench-rewarded");
        for (int i = 0; i < 600 && !AdSimulator.Current.Overlay.IsVisible; i++)
        {
            host.Step(1 / 60.0);
            if (!Kestro.IsInitialized || banner is not null) continue;
            banner = new KestroBanner("bench-banner", KestroAdSize.SmartBanner, KestroAdPosition.Top);
            banner.Load(request);
            ad.Loaded += ad.Show;
            ad.Load(request);
        }
        if (!AdSimulator.Current.Overlay.IsVisible || banner is not { IsLoaded: true })
        {
            log.Warning("Render bench: the test ads did not come up.");
            return false;
        }
        var times = new List<double>(Rounds * Block);
        for (int i = 0; i < Warmup; i++) host.Step(1 / 60.0);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Rounds * Block; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1 / 60.0);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        Print("ads", times, (GC.GetAllocatedBytesForCurrentThread() - b0) / (double)times.Count);
        return true;
    }

    static double Median(List<double> xs) { var a = xs.ToArray(); Array.Sort(a); return a[a.Length / 2]; }

    static void Print(string name, List<double> xs, double bytesPerFrame)
    {
        var a = xs.ToArray();
        Array.Sort(a);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {name} median={a[a.Length / 2]:0.000} p10={a[a.Length / 10]:0.000} p90={a[a.Length * 9 / 10]:0.000} bytes={bytesPerFrame:0.0} n={a.Length}"));
    }

    static void Build()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 40, -22);
        cam.Transform.LookAt(new Vector3(0, 0, 36));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        var mats = new Material[8];
        for (int i = 0; i < mats.Length; i++) mats[i] = new Material(ColorOf(i));
        for (int i = 0; i < Meshes; i++) MeshRenderer.Create(KindOf(i), mats[i % 8], PlaceOf(i));
        // 50 UI elements: 10 buttons with labels, 20 images, 10 texts.
        var c = UIFactory.ScreenCanvas();
        for (int i = 0; i < 10; i++) UIFactory.Button("B" + i, c.Transform, new(0, 1), new(20, -20 - i * 60), new(200, 50), "Button " + i);
        for (int i = 0; i < 20; i++) UIFactory.Image("I" + i, c.Transform, new(1, 1), new(-20 - (i % 4) * 70, -20 - (i / 4) * 70), new(60, 60), new Color(0.2f, 0.8f, 0.4f, 0.8f), i % 2 * 12);
        for (int i = 0; i < 10; i++) UIFactory.Text("T" + i, c.Transform, new(0.5f, 0), new(0, 20 + i * 30), new(600, 28), "A line of text number " + i, 20);
    }

    /// <summary>The same picture drawn straight with Raylib: no engine, no model, precomputed matrices.</summary>
    sealed unsafe class BareLoop : IDisposable
    {
        readonly Raylib_cs.Shader shader;
        Raylib_cs.Material material;
        readonly RlMesh[] meshes = new RlMesh[Meshes];
        readonly Matrix4x4[] matrices = new Matrix4x4[Meshes];
        readonly RlColor[] colors = new RlColor[Meshes];
        readonly RlMesh cube, sphere, cylinder, capsule;
        readonly Raylib_cs.Camera3D camera;
        readonly Raylib_cs.Font font;
        readonly List<(RlRect rect, RlColor color, float round, string? text, float size)> ui = new();

        public BareLoop(Engine engine)
        {
            shader = Rl.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            shader.Locs[(int)RlLoc.MatrixModel] = Rl.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)RlLoc.MatrixNormal] = Rl.GetShaderLocation(shader, "matNormal");
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "ambient"), new Vector3(0.35f, 0.37f, 0.42f), RlUniform.Vec3);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "sunDir"), new Vector3(0, -1, 0), RlUniform.Vec3);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "sunColor"), Vector3.One, RlUniform.Vec3);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "uvScale"), Vector2.One, RlUniform.Vec2);
            Rl.SetShaderValue(shader, Rl.GetShaderLocation(shader, "fogRange"), new Vector2(40, 160), RlUniform.Vec2);
            material = Rl.LoadMaterialDefault();
            material.Shader = shader;
            cube = Rl.GenMeshCube(1, 1, 1);
            sphere = Rl.GenMeshSphere(0.5f, 16, 24);
            cylinder = Rl.GenMeshCylinder(0.5f, 2f, 24);
            capsule = SceneRenderer.UploadMesh(Platform.Rendering.Mesh.BuildCapsule());
            for (int i = 0; i < Meshes; i++)
            {
                var k = KindOf(i);
                meshes[i] = k switch { PrimitiveType.Sphere => sphere, PrimitiveType.Cylinder => cylinder, PrimitiveType.Capsule => capsule, _ => cube };
                var p = PlaceOf(i);
                matrices[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
                colors[i] = SceneRenderer.ToRl(ColorOf(i % 8));
            }
            var cam = Camera.Main!;
            camera = SceneRenderer.ToRaylib(cam);
            font = Rl.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 48, null, 0);
            int h = Rl.GetScreenHeight();
            foreach (var g in engine.GetSystem<UISystem>().DrawList)
            {
                var r = g.ScreenRect;
                var rect = new RlRect(r.X, h - r.YMax, r.Width, r.Height);
                if (g is Image img) ui.Add((rect, SceneRenderer.ToRl(img.Color), img.CornerRadius > 0 ? 0.4f : 0f, null, 0));
                else if (g is UIText t) ui.Add((rect, SceneRenderer.ToRl(t.Color), 0, t.Text, t.FontSize));
            }
        }

        public void Frame()
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new RlColor(135, 179, 219, 255));
            Rl.BeginMode3D(camera);
            for (int i = 0; i < Meshes; i++)
            {
                material.Maps[0].Color = colors[i];
                Rl.DrawMesh(meshes[i], material, matrices[i]);
            }
            Rl.EndMode3D();
            foreach (var (rect, color, round, text, size) in ui)
            {
                if (text is not null) Rl.DrawTextEx(font, text, new Vector2(rect.X, rect.Y), size, 0, color);
                else if (round > 0) Rl.DrawRectangleRounded(rect, round, 8, color);
                else Rl.DrawRectangleRec(rect, color);
            }
            Rl.EndDrawing();
        }

        public void Dispose()
        {
            Rl.UnloadFont(font);
            Rl.UnloadShader(shader);
        }
    }
}
