using System.Globalization;
using System.Numerics;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.DevPages;

/// <summary>
/// The developer ad page (--scene ads): a quiet room with turning blocks (they stop while a
/// full-screen ad holds the game), one button per format of each network and the networks'
/// latest answers. Every answer also goes to the log. The setting <c>adsPage.autoRequest</c>
/// ("0,1": entries of the list) asks for those as soon as both networks are ready, for automation.
/// </summary>
public static class AdsPage
{
    public static void Register(Engine engine) => engine.Scenes.Register(0, "Ads", Build);

    sealed class Spin : Component
    {
        public float DegreesPerSecond = 40f;
        protected override void OnUpdate() => Transform.Rotate(new Vector3(0, DegreesPerSecond * GameTime.Delta, 0));
    }

    sealed class Panel : Component
    {
        public UIText Answers = null!;
        readonly AdShowcase showcase = new();
        readonly string[] seen = new string[AdShowcase.MaxLines];
        int seenCount;
        int[] auto = [];
        float waited;
        Action? poll;

        protected override void OnStart()
        {
            showcase.Start();
            auto = ParseEntries(Settings.GetString("adsPage.autoRequest", ""));
            // Answers come while a full-screen ad holds the game too, when no update runs: the
            // dispatcher still does, so the page looks from there once a frame.
            poll = Poll;
            Engine.Require().Dispatcher.PostAfterFrames(1, poll);
        }

        void Poll()
        {
            if (!Exists) return;
            TakeNewLines();
            Engine.Require().Dispatcher.PostAfterFrames(1, poll!);
        }

        public void Request(int entry)
        {
            Log.Line("Ads page: requesting " + AdShowcase.Entries[entry]);
            showcase.Request(entry);
        }

        protected override void OnUpdate()
        {
            if (auto.Length > 0)
            {
                var sim = AdSimulator.Current;
                waited += GameTime.UnscaledDelta;
                // Wait for both networks, but not for ever: a refused start should show its errors too.
                if ((sim.KestroInitialized && sim.VelmoInitialized) || waited > 5f)
                {
                    foreach (int e in auto) Request(e);
                    auto = [];
                }
            }
        }

        void TakeNewLines()
        {
            var lines = showcase.Lines;
            int n = lines.Count;
            // The list keeps the newest few: find how far it moved along since the last look.
            int shift = 0;
            for (; shift < seenCount; shift++)
            {
                int keep = seenCount - shift;
                if (keep > n) continue;
                bool same = true;
                for (int i = 0; i < keep && same; i++) same = ReferenceEquals(seen[shift + i], lines[i]);
                if (same) break;
            }
            int fresh = n - (seenCount - shift);
            if (fresh == 0) return;
            for (int i = n - fresh; i < n; i++) Log.Line("Ads page: " + lines[i]);
            for (int i = 0; i < n; i++) seen[i] = lines[i];
            seenCount = n;
            Answers.Text = string.Join('\n', lines);
        }

        static int[] ParseEntries(string raw)
        {
            var list = new List<int>();
            foreach (var part in raw.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int e) && e < AdShowcase.Entries.Length) list.Add(e);
                else Log.Warning($"adsPage.autoRequest: '{part}' is not an entry (0 to {AdShowcase.Entries.Length - 1}).");
            }
            return list.ToArray();
        }
    }

    static void Build()
    {
        var world = Engine.Require().GetSystem<RenderWorld>();
        world.SkyColor = new Color(0.18f, 0.2f, 0.26f);
        world.AmbientColor = new Color(0.4f, 0.42f, 0.48f);
        world.FogStart = 20f;
        world.FogEnd = 60f;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.AddComponent<Camera>().FieldOfView = 50f;
        camObj.Transform.Position = new Vector3(0, 4.5f, -10);
        camObj.Transform.LookAt(new Vector3(0, 1, 2));
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.9f;
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);

        var floorMat = new Material(Color.White, Texture.Checker(new Color(0.34f, 0.36f, 0.42f), new Color(0.26f, 0.28f, 0.33f)), "Floor") { TextureScale = new Vector2(6, 6) };
        MeshRenderer.Create(PrimitiveType.Plane, floorMat, new Vector3(0, 0, 4), name: "Floor").Transform.LocalScale = new Vector3(3, 1, 3);
        Color[] colours = [new(0.95f, 0.55f, 0.2f), new(0.3f, 0.7f, 0.95f), new(0.55f, 0.85f, 0.35f)];
        for (int i = 0; i < colours.Length; i++)
        {
            // In the gap between the two panels.
            var block = MeshRenderer.Create(PrimitiveType.Cube, new Material(colours[i], null, "Block"), new Vector3(-2.4f + i * 1.8f, 0.7f + 0.5f * i, 3f), name: "Block");
            block.Transform.LocalScale = new Vector3(1.2f);
            block.Object.AddComponent<Spin>().DegreesPerSecond = 30f + 25f * i;
        }

        var canvas = UIFactory.ScreenCanvas("Canvas");
        // Under the banner strip (at the top), which covers the top 50 pixels of a 720-high window.
        var panel = UIFactory.Image("Panel", canvas.Transform, new(0, 1), new(24, -74), new(380, 620), new Color(0.08f, 0.09f, 0.12f, 0.85f), cornerRadius: 16);
        var t = panel.Transform;
        UIFactory.Text("Title", t, new(0.5f, 1), new(0, -12), new(340, 44), "Ads", 34, Color.White);
        UIFactory.Text("About", t, new(0.5f, 1), new(0, -54), new(340, 40), "Test ads from both simulated networks. Banners toggle.", 16, new Color(0.8f, 0.83f, 0.9f));
        var ctl = panel.Object.AddComponent<Panel>();
        for (int i = 0; i < AdShowcase.Entries.Length; i++)
        {
            int entry = i;
            var colour = i < 4 ? new Color(0.16f, 0.5f, 0.56f) : new Color(0.42f, 0.26f, 0.66f);
            var b = UIFactory.Button("Ad " + i.ToString(CultureInfo.InvariantCulture), t, new(0.5f, 1), new(0, -104 - i * 62), new(340, 52), AdShowcase.Entries[i], colour, 22);
            b.OnClick.AddListener(() => ctl.Request(entry));
        }

        var log = UIFactory.Image("Answers panel", canvas.Transform, new(1, 1), new(-24, -74), new(460, 380), new Color(0.08f, 0.09f, 0.12f, 0.85f), cornerRadius: 16);
        UIFactory.Text("Answers title", log.Transform, new(0.5f, 1), new(0, -12), new(420, 36), "Answers", 26, Color.White, TextAlignment.MiddleLeft);
        ctl.Answers = UIFactory.Text("Answers", log.Transform, new(0.5f, 1), new(0, -54), new(420, 310), "Starting both networks\u2026", 17, new Color(0.86f, 0.88f, 0.93f), TextAlignment.UpperLeft);
    }
}
