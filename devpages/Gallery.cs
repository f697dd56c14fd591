/*
 * Builds a demonstration room in code and keeps it moving with small components. Register hands
 * Build to the engine's scene list; Build prepares the frame-time labels, sets up the world,
 * cameras, lights, shapes and particles, then passes the fire, the lamp and the monitor camera to
 * BuildPanel. BuildPanel makes the interface, fills in the fields of a Panel component and last
 * connects the buttons and the slider to its handlers. From then on Orbit, Spin and Bob move their
 * own objects, Panel averages frame times and answers input, and MonitorProbe reads the monitor
 * picture back once.
 */
using System.Globalization;
using System.Numerics;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.DevPages;

/// <summary>
/// The developer gallery (--scene gallery): a lit room with every primitive and a generated mesh,
/// particles, a moving point light, a world-space health bar, and a panel with buttons, a slider,
/// a fill bar and wrapped text; clicking plays a sound. What anyone can look at to see drawing work.
/// </summary>
public static class Gallery
{
    public static void Register(Engine engine) => engine.Scenes.Register(0, "Gallery", Build);

    /// <summary>
    /// Circles its object round Center and keeps it facing there. The pose is worked out afresh
    /// from Angle each time, so a position set elsewhere lasts only until the next late update.
    /// </summary>
    sealed class Orbit : Component
    {
        public Vector3 Center = new(-2.5f, 1.2f, 3f);
        /// <summary>
        /// Angle is in degrees and Speed in degrees per second: at 6 a full circle takes 60
        /// seconds.
        /// </summary>
        public float Radius = 9f, Height = 3.2f, Speed = 6f, Angle = -20f;
        protected override void OnLateUpdate()
        {
            Angle += Speed * GameTime.Delta;
            float a = Angle * MathUtil.Deg2Rad;
            // The minus before the cosine puts angle 0 on the −Z side of Center. With the
            // defaults, −20 degrees gives about (−5.6, 4.4, −5.5).
            var pos = Center + new Vector3(MathF.Sin(a) * Radius, Height, -MathF.Cos(a) * Radius);
            Transform.Position = pos;
            Transform.LookAt(Center);
        }
    }

    sealed class Spin : Component
    {
        public Vector3 DegreesPerSecond = new(0, 45, 0);
        /// <summary>
        /// Scaling by the frame's time keeps the rate the same at any frame rate: 45 degrees a
        /// second is one turn in 8 seconds.
        /// </summary>
        protected override void OnUpdate() => Transform.Rotate(DegreesPerSecond * GameTime.Delta);
    }

    sealed class Bob : Component
    {
        public Vector3 Origin;
        /// <summary>
        /// Takes the resting place from the transform, overwriting any Origin set before, so the
        /// object must be in position before this runs.
        /// </summary>
        protected override void OnStart() => Origin = Transform.LocalPosition;
        protected override void OnUpdate()
        {
            float t = GameTime.Time;
            // The offset is added to the fixed Origin, not to the last position, so no error
            // builds up. It swings 2.5 sideways in about 7.9 seconds and 0.3 up and down in about
            // 3.7, and the unequal periods keep the path from looking like a plain loop.
            Transform.LocalPosition = Origin + new Vector3(MathF.Sin(t * 0.8f) * 2.5f, 0.3f * MathF.Sin(t * 1.7f), 0);
        }
    }

    /// <summary>
    /// Holds the handlers behind the controls and the frame-time readout. BuildPanel must fill in
    /// the public references before a click or an update arrives, because the methods use them
    /// without a null check.
    /// </summary>
    sealed class Panel : Component
    {
        public UIText Counter = null!, Frame = null!;
        public Image Bar = null!;
        public Light Lamp = null!;
        public ParticleSystem Fire = null!;
        public AudioSource Speaker = null!;
        public AudioClip Blip = null!, Chord = null!;
        public int Clicks;
        /// <summary>
        /// elapsed is the running total of real time, and shown is its value when the label last
        /// changed; their difference is the current averaging window.
        /// </summary>
        float shown, elapsed;
        int frames;

        public void OnSoundClick()
        {
            Clicks++;
            Counter.Text = "Clicks: " + Clicks.ToString(CultureInfo.InvariantCulture);
            Speaker.PlayOneShot(Blip);
            Log.Line("Gallery: sound button clicked (" + Clicks.ToString(CultureInfo.InvariantCulture) + ")");
        }

        public void OnToggleFire()
        {
            Fire.EmissionEnabled = !Fire.EmissionEnabled;
            // Play takes no clip of its own, so the chord is assigned first; the click sound goes
            // through PlayOneShot and leaves this property alone.
            Speaker.Clip = Chord;
            Speaker.Play();
        }

        public void OnLamp(float v)
        {
            Lamp.Intensity = v;
            // The bar wants a fraction, so the intensity is divided by the slider's maximum: 1.5
            // fills half. The 3 must match the slider's range and the starting fill in BuildPanel.
            Bar.FillAmount = v / 3f;
        }

        // Every label up to 200 ms, made with the page: the label changes twice a second and builds nothing.
        static string[]? frameTexts;

        /// <summary>
        /// Fills the table once; it is static, so building the gallery again reuses it. The index
        /// is the time in tenths of a millisecond: entry 167 reads "16.7 ms a frame", and 2001
        /// entries cover 0.0 to 200.0 with both ends.
        /// </summary>
        internal static void PrepareFrameTexts()
        {
            if (frameTexts is not null) return;
            var t = new string[2001];
            for (int i = 0; i < t.Length; i++) t[i] = string.Create(CultureInfo.InvariantCulture, $"{i / 10.0:0.0} ms a frame");
            frameTexts = t;
        }

        /// <summary>
        /// Looks the label up in the table and formats a new string only when the table is missing
        /// or the value lies outside it. For 16.66 the product 166.6 rounds to 167, which picks
        /// "16.7 ms a frame".
        /// </summary>
        internal static string FrameText(float ms)
        {
            // Rounded as the format rounds it, to the nearest tenth.
            double tenths = Math.Round(ms * 10.0, MidpointRounding.AwayFromZero);
            // The range is tested on the double before the cast, so a huge value or NaN fails the
            // test and goes to the formatting below.
            if (frameTexts is { } t && tenths >= 0 && tenths < t.Length) return t[(int)tenths];
            return string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms a frame");
        }

        /// <summary>
        /// Averages over windows of at least half a second: 30 frames in 0.5 seconds show as 16.7
        /// ms. Unscaled time keeps the figure true when the game's time scale changes.
        /// </summary>
        protected override void OnUpdate()
        {
            elapsed += GameTime.UnscaledDelta;
            // Counted before the early return, so the window's last frame is included and the
            // division below never meets zero.
            frames++;
            if (elapsed - shown < 0.5f) return;
            float ms = (elapsed - shown) / frames * 1000f;
            Frame.Text = FrameText(ms);
            // The next window starts here, not at a fixed half-second step, so one long frame does
            // not cause a burst of label changes.
            shown = elapsed;
            frames = 0;
        }
    }

    static void Build()
    {
        Panel.PrepareFrameTexts();
        var world = Engine.Require().GetSystem<RenderWorld>();
        world.SkyColor = new Color(0.50f, 0.66f, 0.84f);
        world.AmbientColor = new Color(0.38f, 0.40f, 0.46f);
        world.FogStart = 25f;
        world.FogEnd = 80f;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        // Orbit takes over the camera on its first late update; the position and aim set below
        // hold only until then.
        camObj.AddComponent<Orbit>();
        camObj.Transform.Position = new Vector3(0, 4, -9);
        camObj.Transform.LookAt(new Vector3(0, 1, 2));

        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.85f;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        // The room: a checkered floor and three walls sharing one material.
        var floorMat = new Material(Color.White, Texture.Checker(new Color(0.85f, 0.85f, 0.82f), new Color(0.55f, 0.57f, 0.6f)), "Floor") { TextureScale = new Vector2(4, 4) };
        var floor = MeshRenderer.Create(PrimitiveType.Plane, floorMat, new Vector3(0, 0, 2), name: "Floor");
        floor.Transform.LocalScale = new Vector3(2, 1, 2);
        var wallMat = new Material(new Color(0.86f, 0.80f, 0.72f), Texture.Noise(new Color(0.8f, 0.8f, 0.8f), Color.White, 64, seed: 7, contrast: 0.5f), "Wall");
        // Walls are placed by their centres, so a height of 5 at y 2.5 stands on the floor. The
        // side walls run from z −8 to 12 and meet this one; the −Z side stays open.
        Wall(wallMat, new Vector3(0, 2.5f, 12), new Vector3(20, 5, 0.4f));
        Wall(wallMat, new Vector3(-10, 2.5f, 2), new Vector3(0.4f, 5, 20));
        Wall(wallMat, new Vector3(10, 2.5f, 2), new Vector3(0.4f, 5, 20));

        // Every primitive on a pedestal, and one generated mesh.
        var pedestal = new Material(new Color(0.3f, 0.32f, 0.36f), null, "Pedestal");
        (PrimitiveType kind, Color color)[] shapes =
        [
            (PrimitiveType.Cube, new Color(0.90f, 0.30f, 0.25f)),
            (PrimitiveType.Sphere, new Color(0.25f, 0.60f, 0.95f)),
            (PrimitiveType.Cylinder, new Color(0.30f, 0.80f, 0.40f)),
            (PrimitiveType.Capsule, new Color(0.95f, 0.75f, 0.20f)),
            (PrimitiveType.Quad, new Color(0.75f, 0.40f, 0.90f)),
        ];
        for (int i = 0; i < shapes.Length; i++)
        {
            // Five shapes at a spacing of 3 stand at x −6, −3, 0, 3 and 6, centred on the room. A
            // sixth would land at x 9, close to the right wall.
            float x = -6f + i * 3f;
            var p = MeshRenderer.Create(PrimitiveType.Cube, pedestal, new Vector3(x, 0.25f, 4), name: "Pedestal");
            p.Transform.LocalScale = new Vector3(1.6f, 0.5f, 1.6f);
            var (kind, color) = shapes[i];
            // The pedestal's top is at 0.5. The cylinder and the capsule need a higher centre than
            // the rest; the cube at 1.1 has its underside at 0.6 and turns clear of the pedestal.
            float y = kind is PrimitiveType.Cylinder or PrimitiveType.Capsule ? 1.5f : 1.1f;
            var r = MeshRenderer.Create(kind, new Material(color, null, kind.ToString()), new Vector3(x, y, 4));
            if (kind == PrimitiveType.Quad) r.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
            // The sphere, cylinder and capsule look the same from every side in a plain colour, so
            // turning them would show nothing.
            if (kind is PrimitiveType.Cube or PrimitiveType.Quad) r.Object.AddComponent<Spin>();
            if (kind == PrimitiveType.Capsule) HealthBar(r.Transform);
        }
        var gem = new SceneObject("Generated").AddComponent<MeshRenderer>();
        gem.Mesh = Pyramid();
        gem.Material = new Material(new Color(0.2f, 0.85f, 0.85f), null, "Gem") { Emission = new Color(0.05f, 0.12f, 0.12f) };
        // The pyramid reaches 0.5 below its centre and is scaled by 1.6 in height, so a centre at
        // 0.8 rests its base on the floor.
        gem.Transform.Position = new Vector3(8.2f, 0.8f, 7);
        gem.Transform.LocalScale = new Vector3(1.4f, 1.6f, 1.4f);
        gem.Object.AddComponent<Spin>().DegreesPerSecond = new Vector3(0, -30, 0);
        var glass = MeshRenderer.Create(PrimitiveType.Cube, new Material(new Color(0.6f, 0.85f, 1f, 0.35f), null, "Glass"), new Vector3(-3, 1.2f, 1), name: "Glass");
        glass.Transform.LocalScale = new Vector3(1.2f, 2.4f, 0.2f);
        // Raised 0.02 above the floor, because two surfaces at the same height would flicker
        // through each other.
        var tile = MeshRenderer.Create(PrimitiveType.Plane, new Material(Color.White, Texture.Checker(new Color(0.9f, 0.2f, 0.2f), Color.White, 4, 8), "Tile"), new Vector3(-7.5f, 0.02f, -1.5f), name: "Small plane");
        tile.Transform.LocalScale = new Vector3(0.2f, 1, 0.2f);

        // A brazier with fire and smoke, and a warm lamp that moves.
        var brazier = MeshRenderer.Create(PrimitiveType.Cylinder, pedestal, new Vector3(0, 0.4f, 8.5f), name: "Brazier");
        brazier.Transform.LocalScale = new Vector3(1.2f, 0.4f, 1.2f);
        var fire = new SceneObject("Fire").AddComponent<ParticleSystem>();
        fire.Transform.Position = new Vector3(0, 0.9f, 8.5f);
        // Tips the forward axis straight up, so the flames rise.
        fire.Transform.EulerAngles = new Vector3(-90, 0, 0);
        fire.ConeAngle = 18; fire.RateOverTime = 90; fire.StartSpeed = 1.6f; fire.StartLifetime = 0.9f;
        fire.StartSize = 0.45f; fire.EndSize = 0.1f; fire.ShapeRadius = 0.35f; fire.Additive = true;
        // The end colour has zero alpha, so a particle fades out instead of vanishing at the end
        // of its life.
        fire.StartColor = new Color(1f, 0.65f, 0.2f, 0.9f); fire.EndColor = new Color(0.8f, 0.15f, 0.05f, 0f);
        var smoke = new SceneObject("Smoke").AddComponent<ParticleSystem>();
        smoke.Transform.Position = new Vector3(0, 1.8f, 8.5f);
        smoke.Transform.EulerAngles = new Vector3(-90, 0, 0);
        // Rate times lifetime gives the number alive at once: about 36 here, against about 81 for
        // the fire. Keep that product in mind when raising either value.
        smoke.ConeAngle = 12; smoke.RateOverTime = 12; smoke.StartSpeed = 0.8f; smoke.StartLifetime = 3f;
        smoke.StartSize = 0.4f; smoke.EndSize = 1.4f; smoke.ShapeRadius = 0.2f;
        smoke.StartColor = new Color(0.4f, 0.4f, 0.42f, 0.5f); smoke.EndColor = new Color(0.6f, 0.6f, 0.62f, 0f);

        var lampObj = new SceneObject("Lamp");
        // Set before Bob starts, since Bob takes this place as the middle of its swing.
        lampObj.Transform.Position = new Vector3(0, 2.2f, 2.5f);
        var lamp = lampObj.AddComponent<Light>();
        lamp.Color = new Color(1f, 0.55f, 0.2f);
        lamp.Intensity = 1.5f;
        lamp.Range = 7f;
        lampObj.AddComponent<Bob>();
        var bulb = lampObj.AddComponent<MeshRenderer>();
        bulb.Mesh = Mesh.Sphere;
        // Unlit, so the bulb keeps its colour when the slider dims the lamp; OnLamp changes the
        // light's intensity and not this material.
        bulb.Material = new Material(new Color(1f, 0.8f, 0.5f), null, "Bulb") { Unlit = true };
        lampObj.Transform.LocalScale = new Vector3(0.3f);
        var blue = new SceneObject("Blue light");
        blue.Transform.Position = new Vector3(7, 1.5f, 9);
        var bl = blue.AddComponent<Light>();
        bl.Color = new Color(0.3f, 0.5f, 1f); bl.Intensity = 1.2f; bl.Range = 8f;

        var monitorCam = new SceneObject("Monitor camera");
        monitorCam.Transform.Position = new Vector3(8, 4.5f, -4);
        monitorCam.Transform.LookAt(new Vector3(-1, 1, 5));
        var mc = monitorCam.AddComponent<Camera>();
        // The camera draws into this texture, which BuildPanel shows and MonitorProbe reads, so it
        // must exist before the BuildPanel call. Its size equals that of the monitor image, so the
        // picture is shown unscaled in canvas units.
        mc.TargetTexture = new RenderTexture(320, 180);
        mc.FieldOfView = 50;

        BuildPanel(fire, lamp, mc);
    }

    /// <summary>Reads the monitor camera's pixels back once, so a run's log shows that off-screen capture works.</summary>
    sealed class MonitorProbe : Component
    {
        public Camera Camera = null!;
        int frames;
        protected override void OnUpdate()
        {
            // Acts on the tenth update alone, leaving the camera some frames to draw first. A
            // failed read is logged and not tried again.
            if (++frames != 10) return;
            var t = Camera.TargetTexture!;
            // Three bytes a pixel: 320 by 180 needs 172,800.
            var rgb = new byte[t.Width * t.Height * 3];
            if (!t.ReadPixels(rgb)) { Log.Line("Monitor camera: no pixels (no window)."); return; }
            var colours = new HashSet<int>();
            // Packs red, green and blue into one integer so the set counts distinct colours: (255,
            // 128, 0) becomes 0xFF8000. A blank picture would count 1.
            for (int i = 0; i < rgb.Length; i += 3) colours.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
            Log.Line(string.Create(CultureInfo.InvariantCulture, $"Monitor camera: read {t.Width}x{t.Height} pixels, {colours.Count} colours."));
        }
    }

    static void Wall(Material m, Vector3 pos, Vector3 size)
    {
        var w = MeshRenderer.Create(PrimitiveType.Cube, m, pos, name: "Wall");
        w.Transform.LocalScale = size;
    }

    static void HealthBar(Transform over)
    {
        // At 0.01 world units a pixel, 120 by 16 becomes 1.2 by 0.16. The canvas is a child of the
        // given transform, so it follows that object, 1.35 above its centre.
        var canvas = UIFactory.WorldCanvas("Health canvas", new Vector2(120, 16), 0.01f, over);
        canvas.Transform.LocalPosition = new Vector3(0, 1.35f, 0);
        // Face the camera side of the room: world canvases are flat panels facing −Z.
        var fill = UIFactory.FillBar("Health", canvas.Transform, new(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 16), new Color(0.9f, 0.2f, 0.2f));
        fill.FillAmount = 0.65f;
    }

    static Mesh Pyramid()
    {
        // Index 0 is the tip and 1 to 4 go round the base; the face list below refers to these
        // numbers. The last two faces together close the square base.
        Vector3[] v =
        [
            new(0, 0.5f, 0),
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f),
        ];
        // Faces wound clockwise seen from outside; flat-shaded by giving each face its own vertices.
        int[][] faces = [[0, 2, 1], [0, 3, 2], [0, 4, 3], [0, 1, 4], [1, 2, 3], [1, 3, 4]];
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // The index is taken before the vertex is added, so it names the vertex about to go in.
        // Six faces give 18 vertices from 5 corners, with indices simply 0 to 17.
        foreach (var f in faces)
            foreach (var i in f) { tris.Add(verts.Count); verts.Add(v[i]); }
        return new Mesh(verts.ToArray(), tris.ToArray(), name: "Pyramid");
    }

    /// <summary>
    /// Lays out the monitor and the control panel, then creates the Panel component and connects
    /// the controls. The monitor camera must already have its target texture.
    /// </summary>
    static void BuildPanel(ParticleSystem fire, Light lamp, Camera monitor)
    {
        var canvas = UIFactory.ScreenCanvas("Canvas");
        // The anchor is the lower right corner, so the offset runs left and up. The frame is 8
        // larger each way than the picture, which leaves a border of 4.
        var frameImg = UIFactory.Image("Monitor frame", canvas.Transform, new(1, 0), new(-20, 20), new(328, 188), new Color(0.08f, 0.09f, 0.12f, 0.9f), cornerRadius: 6);
        var screen = UIFactory.Image("Monitor", frameImg.Transform, new(0.5f, 0.5f), Vector2.Zero, new(320, 180), Color.White);
        screen.RenderTexture = monitor.TargetTexture;
        frameImg.Object.AddComponent<MonitorProbe>().Camera = monitor;
        var panel = UIFactory.Image("Panel", canvas.Transform, new(0, 1), new(24, -24), new(400, 520), new Color(0.08f, 0.09f, 0.12f, 0.82f), cornerRadius: 16);
        var t = panel.Transform;
        UIFactory.Text("Title", t, new(0.5f, 1), new(0, -16), new(360, 44), "Gallery", 36, Color.White);
        UIFactory.Text("About", t, new(0.5f, 1), new(0, -66), new(360, 96),
            "Every primitive, a generated mesh, fire and smoke, a moving lamp and a world-space health bar. The buttons below play sounds; the slider dims the lamp.",
            18, new Color(0.85f, 0.87f, 0.92f), TextAlignment.UpperLeft);
        var sound = UIFactory.Button("Sound", t, new(0.5f, 1), new(0, -180), new(360, 54), "Play a sound");
        var toggle = UIFactory.Button("Fire", t, new(0.5f, 1), new(0, -246), new(360, 54), "Fire on / off", new Color(0.85f, 0.45f, 0.15f));
        // A disabled button must still be seen as a button: solid grey, a dim label, a plain edge.
        var off = UIFactory.Button("Disabled", t, new(0.5f, 1), new(0, -312), new(360, 54), "Disabled", new Color(0.56f, 0.58f, 0.62f));
        off.Interactable = false;
        off.DisabledColor = new Color(0.85f, 0.85f, 0.86f);
        // Relies on the label being the button's first child, so this lookup stands before the
        // edge is added. Without a text there, the colour is left as it is.
        if (off.Transform.GetChild(0).Object.GetComponent<UIText>() is { } offLabel) offLabel.Color = new Color(0.27f, 0.29f, 0.33f);
        var edge = UIFactory.Image("Edge", off.Transform, new(0.5f, 0.5f), Vector2.Zero, new(360, 54), new Color(0.85f, 0.87f, 0.9f, 0.6f), cornerRadius: 8);
        edge.OutlineWidth = 2f;
        // The edge covers the whole button, so it is kept out of pointer hits.
        edge.RaycastTarget = false;
        UIFactory.Text("Lamp label", t, new(0, 1), new(20, -382), new(120, 30), "Lamp", 20, Color.White, TextAlignment.MiddleLeft);
        var slider = UIFactory.Slider("Lamp", t, new(0, 1), new(130, -392), new(250, 12), 0f, 3f, lamp.Intensity);
        UIFactory.Text("Bar label", t, new(0, 1), new(20, -426), new(120, 30), "Power", 20, Color.White, TextAlignment.MiddleLeft);
        var bar = UIFactory.FillBar("Power", t, new(0, 1), new(130, -430), new(250, 22), new Color(0.3f, 0.8f, 0.4f));
        // The slider's listener is attached further down, so the bar gets its first fill here, by
        // the same division as in OnLamp.
        bar.FillAmount = lamp.Intensity / 3f;
        var counter = UIFactory.Text("Counter", t, new(0, 0), new(20, 16), new(180, 30), "Clicks: 0", 20, new Color(1f, 0.85f, 0.4f), TextAlignment.MiddleLeft);
        // Blank until Panel completes its first half-second window.
        var frame = UIFactory.Text("Frame", canvas.Transform, new(1, 1), new(-20, -16), new(260, 30), "", 20, Color.White, TextAlignment.MiddleRight);

        var speaker = new SceneObject("Speaker").AddComponent<AudioSource>();
        var ctl = panel.Object.AddComponent<Panel>();
        ctl.Counter = counter; ctl.Frame = frame; ctl.Bar = bar; ctl.Lamp = lamp; ctl.Fire = fire; ctl.Speaker = speaker;
        ctl.Blip = Synth.Tone("Blip", 880, 0.12f, Waveform.Square, 0.25f, Envelope.Click);
        // MIDI notes 60, 64 and 67 are C, E and G, a C major triad.
        ctl.Chord = Synth.Sequence("Chord", [new Note(Synth.Midi(60), 0.12f), new Note(Synth.Midi(64), 0.12f), new Note(Synth.Midi(67), 0.2f)]);
        // Connected last, when the references and both clips are in place, so no handler can run
        // on an unset field.
        sound.OnClick.AddListener(ctl.OnSoundClick);
        toggle.OnClick.AddListener(ctl.OnToggleFire);
        slider.OnValueChanged.AddListener(ctl.OnLamp);
    }
}
