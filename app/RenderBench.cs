/*
 * Measures frame time, allocation, memory and start-up time, and prints them as RESULT lines. Run
 * picks one part by name: the two start-up parts leave before a host is made, and the rest share
 * one host with vsync off. The timed parts load a scene, run WarmUp so that compiling and loading
 * stay out of the figures, gather samples with Time and sum them up with Print. Where two ways of
 * drawing are compared, their blocks alternate, so a slow drift of the machine touches both. The
 * Build methods run as scene loaders and rely on LoadNow to call them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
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
/// --bench-render: the window's benchmarks, one part per run (--set bench.part=NAME):
/// frame (2,000 meshes + 50 UI against a bare Raylib loop drawing the same; then a level-like
/// scene, merged and instanced against every renderer drawn alone), ads (the frame with a banner and
/// a rewarded ad drawn), menu (the game's idle main menu, drawn), memory (menu → level → menu
/// loads: process memory and live handles), startup (start to first frame against a bare window;
/// it starts the game and bare-window as child processes), look (one frame of the level-like scene
/// saved merged and alone, for the window test). Prints RESULT lines: NAME key=value ….
/// </summary>
static partial class RenderBench
{
    /// <summary>
    /// Four rounds of 75 frames give 300 samples a side. Warmup is a least count of frames and
    /// WarmupSeconds a least time; WarmUp goes on until both are met.
    /// </summary>
    const int Meshes = 2000, Rounds = 4, Block = 75, Warmup = 60;
    const double WarmupSeconds = 1.5;
    static readonly PrimitiveType[] kinds = [PrimitiveType.Sphere, PrimitiveType.Cylinder, PrimitiveType.Capsule];

    /// <summary>
    /// Of every ten indices, 0, 1 and 2 give a sphere, a cylinder and a capsule and the rest cubes:
    /// 1,400 cubes and 200 of each other kind in 2,000. Build and BareLoop share these three
    /// helpers, which keeps their pictures alike.
    /// </summary>
    static PrimitiveType KindOf(int i) => i % 10 < 3 ? kinds[i % 10] : PrimitiveType.Cube;
    /// <summary>
    /// Rows of 50, centred on x = 0. Index 0 lands at x = -39.2, z = 4, and index 1999 (column 49,
    /// row 39) at x = 39.2, z = 66.4.
    /// </summary>
    static Vector3 PlaceOf(int i) => new((i % 50 - 24.5f) * 1.6f, 0.5f, (i / 50) * 1.6f + 4f);
    static Color ColorOf(int i) => Color.Lerp(new Color(0.9f, 0.3f, 0.2f), new Color(0.2f, 0.5f, 0.95f), (i % 8) / 7f);

    /// <summary>
    /// Returns 0 when the part ran, 1 when the window or a part failed and 2 for an unknown part
    /// name.
    /// </summary>
    public static int Run(WindowFlags flags, LaunchOptions cl, Logger log)
    {
        string part = "frame";
        // The last override of this key wins; without one the part is "frame".
        foreach (var (k, v) in cl.Overrides) if (k == "bench.part") part = v;
        // These two must leave before a host exists: one opens its own bare window, and the other
        // times child processes that should not compete with a window here.
        if (part == "bare-window") return BareWindow();
        if (part == "startup") return Startup(log);
        // With vsync on, a frame would wait for the display and the times would show its refresh
        // rate rather than the cost of the work.
        var noVsync = new WindowFlags { VSync = false, Width = flags.Width, Height = flags.Height };
        WindowHost host;
        try { host = new WindowHost(noVsync, cl, log); }
        catch (InvalidOperationException e) { log.Warning(e.Message); return 1; }
        using (host)
        {
            switch (part)
            {
                // Level runs after Frames on the same host and registers its scene under another
                // index, 3, so the two do not clash.
                case "frame": Frames(host); return Level(host) ? 0 : 1;
                case "ads":
                    host.Engine.Scenes.Register(0, "Ads bench", Build);
                    host.Engine.Scenes.LoadNow(0);
                    return MeasureAds(host, log) ? 0 : 1;
                case "menu": Menu(host); return 0;
                case "memory": return Memory(host, log) ? 0 : 1;
                case "look": return Look(host, host.Engine.Settings.GetString("bench.look", Path.GetTempPath())) ? 0 : 1;
                default: log.Warning($"Unknown bench part '{part}'"); return 2;
            }
        }
    }

    /// <summary>
    /// Slow frames are held to the count and fast ones to the time: at 1 ms a frame it runs about
    /// 1,500 frames, at 50 ms it runs 60 frames over 3 seconds.
    /// </summary>
    static void WarmUp(Action frame, double seconds = WarmupSeconds)
    {
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < seconds || n < Warmup) { frame(); n++; }
        // The first collection queues objects with finalizers, the wait lets those run, and the
        // second frees what they held, so garbage from loading is not collected in the middle of
        // the timing.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>Times <paramref name="block"/> frames, adding to <paramref name="times"/>; returns the bytes they allocated.</summary>
    static long Time(Action frame, int block, List<double> times, List<double>? drawing = null, FrameRenderer? fr = null)
    {
        // Counts this thread's allocations only. The lists come in with room for all their
        // samples, as growing one here would be counted as the frame's own bytes.
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < block; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            frame();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // A caller that passes a renderer must pass the drawing list too. DrawMs is read right
            // after the frame it belongs to.
            if (fr is not null) drawing!.Add(fr.DrawMs);
        }
        return GC.GetAllocatedBytesForCurrentThread() - b0;
    }

    static void Frames(WindowHost host)
    {
        host.Engine.Scenes.Register(0, "Render bench", Build);
        // Must come before the BareLoop is made, because its constructor reads the loaded scene's
        // main camera and UI draw list.
        host.Engine.Scenes.LoadNow(0);
        var bare = new BareLoop(host.Engine);
        var ours = new List<double>(Rounds * Block);
        var raw = new List<double>(Rounds * Block);
        Action step = () => host.Step(1 / 60.0);
        Action bareFrame = bare.Frame;
        // Each warm-up turn runs one frame of both sides, so neither enters the first block cold.
        WarmUp(() => { host.Step(1 / 60.0); bare.Frame(); });
        long bytes = 0, bareBytes = 0;
        for (int r = 0; r < Rounds; r++)
        {
            bytes += Time(step, Block, ours);
            bareBytes += Time(bareFrame, Block, raw);
        }
        var rr = host.Renderer;
        Print("render-ours", ours, bytes, $"draws={rr.DrawCalls} tris={rr.Triangles} drawn={rr.Scene.DrawnLastFrame} ui={host.Engine.GetSystem<UISystem>().DrawList.Count}");
        Print("render-bare", raw, bareBytes, $"draws={bare.DrawCalls}");
        // Above 1 the engine is slower than the bare loop: medians of 3 ms and 2 ms give 1.500.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT render-ratio ratio={Median(ours) / Median(raw):0.000}"));
        // Has to happen while the host is open, since unloading a font and a shader needs its
        // graphics context.
        bare.Dispose();
    }

    /// <summary>
    /// A level as the levels will be: 1,500 static primitives in six materials (floor, walls,
    /// pillars, pipes, crates, lamps), 20 kit characters walking on the spot and 50 UI elements,
    /// drawn merged and instanced (ours) and with each renderer alone (today's path), in alternating blocks.
    /// </summary>
    static bool Level(WindowHost host)
    {
        host.Engine.Scenes.Register(3, "Level bench", BuildLevel);
        host.Engine.Scenes.LoadNow(3);
        var scene = host.Renderer.Scene;
        Action step = () => host.Step(1 / 60.0);
        var ours = new List<double>(Rounds * Block);
        var today = new List<double>(Rounds * Block);
        var oursDraw = new List<double>(Rounds * Block);
        var todayDraw = new List<double>(Rounds * Block);
        // One warm-up turn steps the scene in both modes, so the least count of 60 gives 60 frames
        // of each.
        WarmUp(() => { scene.Batching = true; host.Step(1 / 60.0); scene.Batching = false; host.Step(1 / 60.0); });
        long bytes = 0, todayBytes = 0;
        int draws = 0, todayDraws = 0;
        long tris = 0, todayTris = 0;
        for (int r = 0; r < Rounds; r++)
        {
            scene.Batching = true;
            bytes += Time(step, Block, ours, oursDraw, host.Renderer);
            // Read before Batching is switched, while the renderer's counts still belong to the
            // block just timed.
            draws = host.Renderer.DrawCalls; tris = host.Renderer.Triangles;
            scene.Batching = false;
            todayBytes += Time(step, Block, today, todayDraw, host.Renderer);
            todayDraws = host.Renderer.DrawCalls; todayTris = host.Renderer.Triangles;
        }
        scene.Batching = true;
        Print("level-ours", ours, bytes, $"draws={draws} tris={tris} static={scene.StaticRenderers} batches={scene.StaticBatchCount} drawing={Median(oursDraw):0.000}");
        Print("level-today", today, todayBytes, $"draws={todayDraws} tris={todayTris} drawing={Median(todayDraw):0.000}");
        // Both figures divide today's path by ours, so above 1 is a gain: 1,600 draws against 80
        // print as 20.0. Max keeps a count of zero from dividing by zero.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT level-cut draws={todayDraws / (double)Math.Max(1, draws):0.0} time={Median(today) / Median(ours):0.000}"));
        return true;
    }

    /// <summary>
    /// Scene loader for both Level and Look. Static geometry goes under one root, while the
    /// characters stay outside it because they move.
    /// </summary>
    static void BuildLevel()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 60;
        cam.Transform.Position = new Vector3(0, 9, -26);
        cam.Transform.LookAt(new Vector3(0, 1, 10));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        for (int i = 0; i < 4; i++)
        {
            var l = new SceneObject("Lamp light").AddComponent<Light>();
            l.Transform.Position = new Vector3(-18 + i * 12, 4, 6 + i * 8);
            l.Color = new Color(1f, 0.85f, 0.6f);
            l.Range = 14;
        }
        Material[] mats =
        [
            new(new Color(0.45f, 0.45f, 0.47f), null, "Concrete"),
            new(new Color(0.70f, 0.66f, 0.58f), null, "Wall"),
            new(new Color(0.35f, 0.38f, 0.42f), null, "Steel"),
            new(new Color(0.80f, 0.45f, 0.15f), null, "Pipe"),
            new(new Color(0.55f, 0.40f, 0.22f), null, "Crate"),
            new(new Color(1.0f, 0.9f, 0.6f), null, "Lamp") { Emission = new Color(0.6f, 0.5f, 0.3f) },
        ];
        // Everything under one static root: the level's geometry never moves.
        var level = new SceneObject("Level") { IsStatic = true };
        // The fixed seed puts the crates in the same places on each load, so runs can be compared
        // and both of Look's pictures show one layout.
        var rng = new Random(12);
        int made = 0;
        // Takes a material by its index in mats, so pieces of one kind share a single Material
        // object. The root stays at the origin, which makes local and world places the same.
        void Add(PrimitiveType k, int m, Vector3 at, Vector3 scale, Vector3 euler = default)
        {
            var r = MeshRenderer.Create(k, mats[m], at, level.Transform);
            r.Transform.LocalScale = scale;
            r.Transform.LocalEulerAngles = euler;
            made++;
        }
        // A 10 × 10 grid of 12 m bays: floor slab, wall pieces, a pillar, pipes, crates, a lamp.
        for (int bx = 0; bx < 10 && made < 1500; bx++)
            for (int bz = 0; bz < 10 && made < 1500; bz++)
            {
                // Bay centres run from (-60, -20) to (48, 88) in x and z. A bay adds six pieces
                // and nine crates, so 100 bays make exactly 1,500. The limit is tested only
                // between bays; adding a piece to a bay would end the grid early, with whole bays
                // missing.
                var o = new Vector3(-60 + bx * 12, 0, -20 + bz * 12);
                // The centre lies half the slab's thickness below zero, so the floor's top is at y
                // = 0.
                Add(PrimitiveType.Cube, 0, o + new Vector3(0, -0.25f, 0), new Vector3(12, 0.5f, 12));
                Add(PrimitiveType.Cube, 1, o + new Vector3(-6, 1.5f, 0), new Vector3(0.4f, 3, 8));
                Add(PrimitiveType.Cube, 1, o + new Vector3(0, 1.5f, 6), new Vector3(6, 3, 0.4f));
                Add(PrimitiveType.Cylinder, 2, o + new Vector3(5, 2, -5), new Vector3(0.6f, 2, 0.6f));
                // The turn of 90 degrees about z lays the upright cylinder along x.
                Add(PrimitiveType.Cylinder, 3, o + new Vector3(0, 3.6f, -2), new Vector3(0.3f, 6, 0.3f), new Vector3(0, 0, 90));
                Add(PrimitiveType.Sphere, 5, o + new Vector3(0, 3.2f, 0), new Vector3(0.5f));
                // c % 3 gives centre heights of 0.4, 1.2 and 2.0, three crates at each. The upper
                // bound of Next is exclusive, so offsets run from -4.0 to 3.9.
                for (int c = 0; c < 9; c++)
                    Add(PrimitiveType.Cube, 4, o + new Vector3(rng.Next(-40, 40) / 10f, 0.4f + (c % 3) * 0.8f, rng.Next(-40, 40) / 10f), new Vector3(0.8f), new Vector3(0, rng.Next(0, 90), 0));
            }
        for (int i = 0; i < 20; i++)
        {
            var ch = new SceneObject("Character " + i);
            // Two rows of ten: x goes from -16 to 15.5 in steps of 3.5, and z is 2 for the first
            // row and 7 for the second.
            ch.Transform.Position = new Vector3(-16 + (i % 10) * 3.5f, 0, 2 + (i / 10) * 5f);
            CharacterBody.Build(ch, i % 3 == 0 ? CharacterBody.PlayerColor : CharacterBody.EnemyColor);
            // Comes after CharacterBody.Build, so that the Animator the walker looks for can
            // already be there. Speeds cycle through 1, 2, 3 and 4.
            ch.AddComponent<Walker>().speed = 1f + (i % 4);
        }
        BuildUi();
    }

    /// <summary>The level-like scene saved twice from one frame: merged and instanced, then each renderer alone.</summary>
    static bool Look(WindowHost host, string dir)
    {
        host.Engine.Scenes.Register(3, "Level bench", BuildLevel);
        host.Engine.Scenes.LoadNow(3);
        // Some frames run first so the scene has started. No step runs between the two pictures,
        // so both show the characters in the same pose.
        for (int i = 0; i < 10; i++) host.Step(1 / 60.0);
        var scene = host.Renderer.Scene;
        // Cleared just before each picture, so the count read afterwards covers that picture's
        // drawing alone.
        scene.ResetCounts();
        bool ok = host.Renderer.SaveScreenshot(Path.Combine(dir, "merged.png"), 1);
        int merged = scene.DrawCalls;
        scene.Batching = false;
        scene.ResetCounts();
        // The &= always makes the second picture, even when the first failed, and keeps the
        // failure in the result.
        ok &= host.Renderer.SaveScreenshot(Path.Combine(dir, "alone.png"), 1);
        int alone = scene.DrawCalls;
        scene.Batching = true;
        Console.WriteLine($"RESULT look merged={merged} alone={alone}");
        return ok;
    }

    /// <summary>Keeps a character's legs going: the body poses from the animator's speed.</summary>
    sealed class Walker : Component
    {
        public float speed;
        Animator? animator;
        /// <summary>
        /// Looked up once, not on each frame. Without an animator the field stays null and OnUpdate
        /// does nothing.
        /// </summary>
        protected override void OnStart() => animator = Object.GetComponent<Animator>();
        protected override void OnUpdate() => animator?.SetFloat("Speed", speed);
    }

    /// <summary>The same frame with a banner strip and a rewarded test ad counting down over it.</summary>
    static bool MeasureAds(WindowHost host, Logger log)
    {
        // Set before Initialize and the ad's creation; the long length keeps the ad on screen
        // through warm-up and timing.
        host.Engine.Settings.SetOverride("ads.kestro.rewarded.length", "600");
        Kestro.Initialize(static _ => { });
        var request = new KestroRequest.Builder().Build();
        KestroBanner? banner = null;
        var ad = new KestroRewarded("bench-rewarded");
        // Stepping the host is what lets the ads come up. It gives up after 600 steps, ten seconds
        // of engine time at 1/60 each.
        for (int i = 0; i < 600 && !AdSimulator.Current.Overlay.IsVisible; i++)
        {
            host.Step(1 / 60.0);
            // Waits for initialization, then lets the code below run once: a banner that is no
            // longer null marks the requests as made.
            if (!Kestro.IsInitialized || banner is not null) continue;
            banner = new KestroBanner("bench-banner", KestroAdSize.SmartBanner, KestroAdPosition.Top);
            banner.Load(request);
            // Show is hooked up before Load is called, so a load that finishes at once is not
            // missed.
            ad.Loaded += ad.Show;
            ad.Load(request);
        }
        // The loop ends as soon as the overlay shows, which says nothing of the banner, so both
        // are checked before timing.
        if (!AdSimulator.Current.Overlay.IsVisible || banner is not { IsLoaded: true })
        {
            log.Warning("Render bench: the test ads did not come up.");
            return false;
        }
        var times = new List<double>(Rounds * Block);
        Action step = () => host.Step(1 / 60.0);
        WarmUp(step);
        // Nothing is compared here, so all 300 frames are timed in one block.
        long bytes = Time(step, Rounds * Block, times);
        Print("ads-drawn", times, bytes, $"draws={host.Renderer.DrawCalls}");
        return true;
    }

    static void Menu(WindowHost host)
    {
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadNow(0);
        // Twice the usual count, 600 samples, again sized ahead so that the list does not grow
        // while timing.
        var times = new List<double>(Rounds * Block * 2);
        Action step = () => host.Step(1 / 60.0);
        // Past the start-up's one-off events: the banner (3 s) and the rewarded ad (6 s) load and log once.
        WarmUp(step, 8);
        long bytes = Time(step, Rounds * Block * 2, times);
        Print("menu-drawn", times, bytes, $"draws={host.Renderer.DrawCalls} tris={host.Renderer.Triangles}");
    }

    /// <summary>
    /// 20 rounds of menu → level (scene 1) → menu, drawing a second of each; memory and handles after
    /// each round. Then 20 rounds through a scene that makes its own textures and meshes on every
    /// load, as the levels will, where a handle that is never freed shows at once.
    /// </summary>
    static bool Memory(WindowHost host, Logger log)
    {
        GameScenes.Register(host.Engine);
        var e = host.Engine;
        // Index 3 is added beside the game's scenes, whose 0 and 1 serve as menu and level below.
        e.Scenes.Register(3, "Props", BuildProps);
        bool keep = e.Settings.GetBool("bench.keepHandles", false);
        // The kept run calls ReleaseOff before the first load and marks its names with "-kept", so
        // its growth can be set against a normal run's.
        if (keep) host.Renderer.ReleaseOff();
        Rounds("memory" + (keep ? "-kept" : ""), 1);
        Rounds("memory-props" + (keep ? "-kept" : ""), 3);
        return true;

        // Sixty steps of 1/60 make one second of engine time.
        void Show(int scene) { e.Scenes.LoadNow(scene); for (int i = 0; i < 60; i++) host.Step(1 / 60.0); }

        // Inside Memory this local function hides the Rounds constant; its own count is fixed at
        // 20.
        void Rounds(string name, int level)
        {
            var p = Process.GetCurrentProcess();
            double heap0 = 0, rss0 = 0;
            int handles0 = 0;
            for (int round = 1; round <= 20; round++)
            {
                Show(0);
                Show(level);
                Show(0);
                // Collects before reading, so the figures show what is still held and not garbage
                // waiting its turn.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                // Process keeps the values it has read; without Refresh the working set would
                // repeat an old reading.
                p.Refresh();
                double heap = GC.GetTotalMemory(true) / 1048576.0, rss = p.WorkingSet64 / 1048576.0;
                // With no audio device Audio is null and adds 0.
                int handles = host.Renderer.Scene.LiveHandles + (host.Audio?.LiveHandles ?? 0);
                // From the second round: the first one compiles, caches and sizes the heap.
                if (round == 2) { heap0 = heap; rss0 = rss; handles0 = handles; }
                // Prints rounds 1, 2, 5, 10, 15 and 20. The result line compares round 20 with
                // round 2, so one handle lost on each level load would show as a growth of 18.
                if (round is 1 or 2 || round % 5 == 0)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} round {round}: heap {heap:0.0} MB, process {rss:0.0} MB, handles {handles}"));
                if (round == 20)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"RESULT {name} heap={heap0:0.0}/{heap:0.0} heapGrowthMB={heap - heap0:0.0} rss={rss0:0.0}/{rss:0.0} rssGrowthMB={rss - rss0:0.0} handles={handles0}/{handles} handleGrowth={handles - handles0} released={host.Renderer.Released}"));
            }
        }
    }

    /// <summary>A room of props whose textures and meshes are made by this load.</summary>
    static void BuildProps()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -12);
        cam.Transform.LookAt(Vector3.Zero);
        new SceneObject("Sun").AddComponent<Light>().Type = LightType.Directional;
        for (int i = 0; i < 8; i++)
        {
            // The seed repeats the same pattern on each load, but the texture and mesh objects are
            // new, and that is what puts the release of handles to work.
            var tex = Texture.Noise(ColorOf(i), Color.White, 64, seed: i);
            var mesh = Platform.Rendering.Mesh.BuildBox(new Vector3(1 + i * 0.1f, 1, 1));
            var r = MeshRenderer.Create(PrimitiveType.Cube, new Material(Color.White, tex), new Vector3(-7 + i * 2, 0.5f, 0));
            // Replaces the cube mesh from Create with this load's own; widths run from 1.0 to 1.7.
            r.Mesh = mesh;
        }
    }

    /// <summary>Start to first frame: the game (menu) against a bare Raylib window, as child processes, alternating.</summary>
    static int Startup(Logger log)
    {
        const int Runs = 7;
        var ours = new List<double>();
        var bare = new List<double>();
        string? phases = null;
        // Xvfb resets when its last client leaves, and a child connecting then fails: hold one connection.
        var display = HoldDisplay.Open();
        // Eight pairs run and seven count. Taking turns within a pair spreads changes in the
        // machine's load over both sides.
        for (int i = 0; i < Runs + 1; i++)
        {
            // The first pair warms the disk cache and is not counted.
            var (b, _) = Child(["--bench-render", "--set", "bench.part=bare-window"], "Bare window first frame");
            var (o, line) = Child(["--frames", "1", "--dev-tools", "--no-vsync"], "Start-up:");
            // Child returns -1 when the marker never came; one such run ends the benchmark, as a
            // median over missing runs would mislead.
            if (b < 0 || o < 0) { log.Warning("Start-up bench: a child did not show its first frame."); return 1; }
            if (i == 0) continue;
            bare.Add(b);
            ours.Add(o);
            phases = line;
        }
        HoldDisplay.Close(display);
        Console.WriteLine("startup phases (last run): " + phases);
        // Passes 0 bytes because the children's allocations are not measured here.
        Print("startup-ours", ours, 0, "");
        Print("startup-bare", bare, 0, "");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RESULT startup-ratio ratio={Median(ours) / Median(bare):0.000}"));
        return 0;
    }

    /// <summary>Milliseconds from starting a child of this program to its line starting with <paramref name="marker"/>.</summary>
    static (double ms, string? line) Child(string[] args, string marker)
    {
        var self = typeof(RenderBench).Assembly.Location;
        var host = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the program's assembly must be the first argument; when started
        // from its own executable, that file is the program already.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(self);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A new folder for each child keeps saved data and settings from one run, or from the
        // user, out of the next.
        var tmp = Path.Combine(Path.GetTempPath(), "factory-rescue-startup-" + Guid.NewGuid().ToString("N"));
        psi.Environment["XDG_DATA_HOME"] = tmp;
        psi.Environment["XDG_CONFIG_HOME"] = tmp;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // The handler drops the text, but reading it is needed: a child writing to a full error
        // pipe would block.
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginErrorReadLine();
        double at = -1;
        string? found = null;
        var seen = new System.Text.StringBuilder();
        // Reads on to the end of the output even after the marker, so the child can finish writing
        // and exit.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            seen.AppendLine(line);
            // The clock started just before the process did, so the time includes launching it.
            // Only the first match counts, and the marker may stand anywhere in the line.
            if (at < 0 && line.Contains(marker, StringComparison.Ordinal)) { at = sw.Elapsed.TotalMilliseconds; found = line; }
        }
        p.WaitForExit();
        // A child that never made the folder ends up here too: the missing folder raises a kind of
        // IOException.
        try { Directory.Delete(tmp, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (at < 0) Console.Error.WriteLine($"{host} {string.Join(' ', psi.ArgumentList)} (exit {p.ExitCode}) printed:\n{seen}");
        return (at, found);
    }

    static partial class HoldDisplay
    {
        [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string? name);

        [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        public static IntPtr Open()
        {
            // A null name makes Xlib use the DISPLAY variable. Zero comes back off Linux, without
            // the library or when no display answers, and the benchmark then goes on without the
            // held connection.
            try { return OperatingSystem.IsLinux() ? XOpenDisplay(null) : IntPtr.Zero; }
            catch (DllNotFoundException) { return IntPtr.Zero; }
        }

        public static void Close(IntPtr d)
        {
            // Xlib must not be handed a null display, so zero from Open is skipped.
            if (d != IntPtr.Zero) XCloseDisplay(d);
        }
    }

    /// <summary>The bare counterpart of start-up: a Raylib window, one cleared frame, a line.</summary>
    static int BareWindow()
    {
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(1280, 720, "Bare");
        Rl.BeginDrawing();
        Rl.ClearBackground(new RlColor(135, 179, 219, 255));
        Rl.EndDrawing();
        // Startup looks for this text as its marker, so the two must change together. It is
        // written after EndDrawing, once the frame has been presented.
        Console.WriteLine("Bare window first frame.");
        Rl.CloseWindow();
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's order stays. An even count takes the upper middle, index 150
    /// of 300; an empty list would throw.
    /// </summary>
    static double Median(List<double> xs) { var a = xs.ToArray(); Array.Sort(a); return a[a.Length / 2]; }

    static void Print(string name, List<double> xs, long bytes, string extra)
    {
        // Indices are cut to whole numbers: 300 samples use 30, 150 and 270, while the 7 start-up
        // runs use 0, 3 and 6, so there p10 is the fastest and p90 the slowest. The bytes are a
        // mean per sample, and the list must not be empty.
        var a = xs.ToArray();
        Array.Sort(a);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RESULT {name} median={a[a.Length / 2]:0.000} p10={a[a.Length / 10]:0.000} p90={a[a.Length * 9 / 10]:0.000} bytes={bytes / (double)a.Length:0.0} n={a.Length} {extra}"));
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
        // Material i % 8 has the colour that ColorOf gives for i, which is how the bare loop can
        // work out the same colours by itself.
        for (int i = 0; i < Meshes; i++) MeshRenderer.Create(KindOf(i), mats[i % 8], PlaceOf(i));
        BuildUi();
    }

    /// <summary>50 UI elements: 10 buttons with labels, 20 images, 10 texts.</summary>
    static void BuildUi()
    {
        var c = UIFactory.ScreenCanvas();
        for (int i = 0; i < 10; i++) UIFactory.Button("B" + i, c.Transform, new(0, 1), new(20, -20 - i * 60), new(200, 50), "Button " + i);
        // Four columns and five rows of 70-unit steps. The last argument is (i % 2) * 12, so it
        // switches between 0 and 12 from one image to the next.
        for (int i = 0; i < 20; i++) UIFactory.Image("I" + i, c.Transform, new(1, 1), new(-20 - (i % 4) * 70, -20 - (i / 4) * 70), new(60, 60), new Color(0.2f, 0.8f, 0.4f, 0.8f), i % 2 * 12);
        for (int i = 0; i < 10; i++) UIFactory.Text("T" + i, c.Transform, new(0.5f, 0), new(0, 20 + i * 30), new(600, 28), "A line of text number " + i, 20);
    }

    /// <summary>The same picture drawn straight with Raylib: no engine, no model, precomputed matrices.</summary>
    sealed unsafe class BareLoop : IDisposable
    {
        readonly Raylib_cs.Shader shader;
        Raylib_cs.Material material;
        /// <summary>
        /// Filled once in the constructor, one entry per object, so Frame only walks arrays. Many
        /// entries of meshes refer to the same four meshes.
        /// </summary>
        readonly RlMesh[] meshes = new RlMesh[Meshes];
        readonly Matrix4x4[] matrices = new Matrix4x4[Meshes];
        readonly RlColor[] colors = new RlColor[Meshes];
        readonly RlMesh cube, sphere, cylinder, capsule;
        readonly Raylib_cs.Camera3D camera;
        readonly Raylib_cs.Font font;
        readonly (RlRect rect, RlColor color, float round, string? text, float size)[] ui;

        /// <summary>
        /// Counts the calls Frame makes, one per mesh and UI entry; Raylib can gather 2D shapes
        /// into fewer draws on the graphics card.
        /// </summary>
        public int DrawCalls => Meshes + ui.Length;

        public BareLoop(Engine engine)
        {
            shader = Rl.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
            // DrawMesh sends the model and normal matrices through these slots, so they must point
            // at the names the shader uses.
            shader.Locs[(int)RlLoc.MatrixModel] = Rl.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)RlLoc.MatrixNormal] = Rl.GetShaderLocation(shader, "matNormal");
            // Uniform values stay with the shader, so these are set once and cost nothing in
            // Frame.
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
                // Raylib's z runs the other way, so z = 4 becomes -4. System.Numerics keeps the
                // translation in the last row and Raylib expects it in the last column, hence the
                // transpose.
                matrices[i] = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.X, p.Y, -p.Z));
                colors[i] = SceneRenderer.ToRl(ColorOf(i % 8));
            }
            var cam = Camera.Main!;
            camera = SceneRenderer.ToRaylib(cam);
            font = Rl.LoadFontEx("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", 48, null, 0);
            int h = Rl.GetScreenHeight();
            var list = new List<(RlRect, RlColor, float, string?, float)>();
            foreach (var g in engine.GetSystem<UISystem>().DrawList)
            {
                var r = g.ScreenRect;
                // The engine measures y up from the bottom and Raylib down from the top: with a
                // height of 720, a YMax of 700 gives a top edge at 20.
                var rect = new RlRect(r.X, h - r.YMax, r.Width, r.Height);
                // A null text marks a rectangle for Frame. Graphics that are neither Image nor
                // UIText are left out of the list and of DrawCalls.
                if (g is Image img) list.Add((rect, SceneRenderer.ToRl(img.Color), img.CornerRadius > 0 ? 0.4f : 0f, null, 0));
                else if (g is UIText t) list.Add((rect, SceneRenderer.ToRl(t.Color), 0, t.Text, t.FontSize));
            }
            ui = list.ToArray();
        }

        public void Frame()
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(new RlColor(135, 179, 219, 255));
            Rl.BeginMode3D(camera);
            for (int i = 0; i < Meshes; i++)
            {
                // Maps is a pointer, so this writes into the one shared material. It must come
                // before DrawMesh, which reads the colour during the call.
                material.Maps[0].Color = colors[i];
                Rl.DrawMesh(meshes[i], material, matrices[i]);
            }
            Rl.EndMode3D();
            // Drawn after the 3D mode ends and in the draw list's order, so the UI lies over the
            // scene and later entries over earlier ones.
            for (int i = 0; i < ui.Length; i++)
            {
                var (rect, color, round, text, size) = ui[i];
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
