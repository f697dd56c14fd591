using System.Numerics;
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.DevPages;

/// <summary>Opens a parked vehicle's doors while the player stands beside it, and shuts them when the player walks off.</summary>
public sealed class DoorsOnApproach : Component, ITriggerHandler
{
    public VehicleController vehicle = null!;

    public void OnTriggerEnter(Collider other) { if (other.Object.Tag == "Player") vehicle.OpenDoors(); }
    public void OnTriggerExit(Collider other) { if (other.Object.Tag == "Player") vehicle.CloseDoors(); }
    public void OnTriggerStay(Collider other) { }
}

/// <summary>Switches a collider on when the player steps into this trigger: arms an elevator's next trip once the player is out of the car.</summary>
public sealed class ArmOnEnter : Component, ITriggerHandler
{
    public Collider target = null!;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "Player") return;
        target.Enabled = true;
        GetComponent<Collider>()!.Enabled = false;
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

/// <summary>
/// Walks the player through a list of points (by pushing the stick), for the page's showcases.
/// Any key or mouse button hands the player back to whoever is at the keyboard.
/// </summary>
public sealed class WorldAutopilot : Component
{
    public ThirdPersonController player = null!;
    /// <summary>The follow camera, given back with the player.</summary>
    public ThirdPersonCamera? rig;
    public readonly List<Vector3> route = new();
    int next;

    public bool Done => next >= route.Count;

    protected override void OnUpdate()
    {
        var input = Object.Engine.Input;
        if (input.GetAxis("Horizontal") != 0f || input.GetAxis("Vertical") != 0f || input.GetMouseButtonDown(0))
        {
            player.scriptedMove = Vector2.Zero;
            if (rig is not null) rig.Enabled = true;
            Enabled = false;
            return;
        }
        if (Done) { player.scriptedMove = Vector2.Zero; return; }
        var to = route[next] - player.Transform.Position;
        to.Y = 0f;
        if (to.Length() < 0.35f) { next++; return; }
        var cam = Camera.Main?.Transform;
        var f = cam?.Forward ?? Vector3.UnitZ;
        f.Y = 0f;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
        var r = Vector3.Cross(Vector3.UnitY, f);
        var d = Vector3.Normalize(to);
        // Slow down for the last metre so it stops where it was sent.
        float amount = to.Length() < 1f ? 0.5f : 1f;
        player.scriptedMove = new Vector2(Vector3.Dot(d, r), Vector3.Dot(d, f)) * amount;
    }
}

/// <summary>
/// The world page (--scene world): a street crossing with traffic points and queuing traffic,
/// parked vehicles whose doors open as the player walks up, civilians who flee (a group of them
/// into the van's seats), birds, a door pair, and a three-floor elevator the player can ride up
/// and back down. The player is the kit's controller (WASD, mouse look).
/// Settings: world.shot = traffic | civilian | elevator | door fixes the camera on a showcase and
/// walks the player into it; world.capture = PATH saves the window there once the showcase is
/// at its moment, then quits; world.vehicle = 0..3 picks the vehicle body texture.
/// </summary>
public static class WorldPage
{
    public static void Register(Engine engine) => engine.Scenes.Register(0, "World", Build);

    static readonly Material grass = new(new Color(0.32f, 0.5f, 0.26f), null, "Grass");
    static readonly Material asphalt = new(new Color(0.2f, 0.2f, 0.22f), null, "Asphalt");
    static readonly Material pavement = new(new Color(0.62f, 0.6f, 0.56f), null, "Pavement");
    static readonly Material lane = new(new Color(0.92f, 0.92f, 0.88f), null, "LaneMark");
    static readonly Material brick = new(new Color(0.58f, 0.33f, 0.25f), null, "Brick");
    static readonly Material concrete = new(new Color(0.66f, 0.65f, 0.62f), null, "Concrete");
    static readonly Material crate = new(new Color(0.55f, 0.4f, 0.22f), null, "Crate");

    /// <summary>What the page shows and where, built once so the showcase can look at it.</summary>
    sealed class Page
    {
        public ThirdPersonController player = null!;
        public ThirdPersonCamera rig = null!;
        public Camera camera = null!;
        public WorldAutopilot autopilot = null!;
        public readonly List<VehicleOnPath> northbound = new();
        public CivillianController group = null!;
        public VehicleController van = null!;
        public ElevatorShaft shaft = null!;
        public DoorController[] doorPair = [];
    }

    public static void Build()
    {
        var engine = Engine.Require();
        GameContants.currentVehicle = Math.Clamp(engine.Settings.GetInt("world.vehicle", 0), 0, 3);
        RenderSettings.SkyColor = new Color(0.58f, 0.72f, 0.86f);
        RenderSettings.FogEnabled = true;
        RenderSettings.FogStart = 70f;
        RenderSettings.FogEnd = 190f;
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(52f, -35f, 0f);
        sun.AddComponent<Light>().Type = LightType.Directional;
        Sounds();

        var p = new Page();
        Streets(p);
        Parked(p);
        Civilians(p);
        DoorHouse(p);
        ElevatorTower(p);
        WorldProps.Birds("Birds", null, new Vector3(22f, 9f, 20f));

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        p.camera = camObj.AddComponent<Camera>();
        p.rig = camObj.AddComponent<ThirdPersonCamera>();
        p.player = Player(new Vector3(10f, 0.02f, 8f));
        p.rig.target = p.player.Transform;
        p.autopilot = new SceneObject("Autopilot").AddComponent<WorldAutopilot>();
        p.autopilot.player = p.player;
        p.autopilot.rig = p.rig;
        var show = new SceneObject("Showcase").AddComponent<WorldShowcase>();
        show.page = p;
        show.shot = engine.Settings.GetString("world.shot", "");
        show.capturePath = engine.Settings.GetString("world.capture", "");
    }

    static void Sounds()
    {
        var o = new SceneObject("SoundManager");
        var m = o.AddComponent<SoundManager>();
        m.mainMenuMusic = GameSounds.MenuMusic; m.gamePlayMusic = GameSounds.GamePlayMusic; m.cutSceneMusic = GameSounds.CutSceneMusic;
        m.buttonSound = GameSounds.Click; m.levelFailSound = GameSounds.LevelFail; m.levelCompleteSound = GameSounds.LevelComplete;
        m.itemCollectSound = GameSounds.ItemCollect; m.itemDropSound = GameSounds.ItemDrop; m.letterTypingSound = GameSounds.LetterTyping;
        m.doorOpenSound = GameSounds.DoorOpen; m.doorCloseSound = GameSounds.DoorClose; m.elevatorPlaySound = GameSounds.ElevatorRunning;
        m.musicAudioSource = new SceneObject("Music", o.Transform).AddComponent<AudioSource>();
        m.musicAudioSource.Loop = true;
        m.musicAudioSource.Volume = 0f;
        m.soundAudioSource = new SceneObject("Effects", o.Transform).AddComponent<AudioSource>();
    }

    static SceneObject Block(string name, Vector3 center, Vector3 size, Material m, bool solid = true)
    {
        var r = MeshRenderer.Create(PrimitiveType.Cube, m, center, null, name);
        r.Transform.LocalScale = size;
        if (solid) r.Object.AddComponent<BoxCollider>();
        r.Object.IsStatic = true;
        return r.Object;
    }

    // Street A runs along Z at x = 0, street B along X at z = 40; they cross at (0, 40).
    const float CrossZ = 40f, RoadHalf = 4f;

    static void Streets(Page p)
    {
        Block("Ground", new Vector3(0, -0.5f, 40f), new Vector3(260, 1, 260), grass);
        Block("StreetA", new Vector3(0, 0.01f, 40f), new Vector3(2 * RoadHalf, 0.02f, 260), asphalt, solid: false);
        Block("StreetB", new Vector3(0, 0.012f, CrossZ), new Vector3(260, 0.02f, 2 * RoadHalf), asphalt, solid: false);
        Block("KerbEast", new Vector3(RoadHalf + 1.5f, 0.02f, 40f), new Vector3(3f, 0.04f, 260), pavement, solid: false);
        Block("KerbWest", new Vector3(-RoadHalf - 1.5f, 0.02f, 40f), new Vector3(3f, 0.04f, 260), pavement, solid: false);
        for (int i = -12; i < 26; i++)
        {
            float z = i * 6f;
            if (MathF.Abs(z - CrossZ) < RoadHalf + 2f) continue;
            Block("LaneA", new Vector3(0, 0.025f, z), new Vector3(0.15f, 0.01f, 3f), lane, solid: false);
        }
        for (int i = -20; i < 20; i++)
        {
            float x = i * 6f;
            if (MathF.Abs(x) < RoadHalf + 2f) continue;
            Block("LaneB", new Vector3(x, 0.025f, CrossZ), new Vector3(3f, 0.01f, 0.15f), lane, solid: false);
        }
        // Zebra crossing on street A, south of the junction.
        for (int i = 0; i < 5; i++)
            Block("Zebra", new Vector3(-3f + i * 1.5f, 0.026f, CrossZ - RoadHalf - 3f), new Vector3(0.8f, 0.01f, 2.5f), lane, solid: false);

        // Four streams, each stopped by a traffic point before the junction.
        // Each lane starts 110 m before the junction's edge and stops a metre short of it.
        p.northbound.AddRange(Stream("North", new Vector3(1.8f, 0, CrossZ - RoadHalf - 110f), 0f, 5));
        Stream("South", new Vector3(-1.8f, 0, CrossZ + RoadHalf + 110f), 180f, 4);
        Stream("East", new Vector3(-RoadHalf - 110f, 0, CrossZ - 1.8f), 90f, 4);
        Stream("West", new Vector3(RoadHalf + 110f, 0, CrossZ + 1.8f), -90f, 4);
    }

    /// <summary>A lane 260 m long whose traffic point stands 109 m on, just short of the junction.</summary>
    static VehicleOnPath[] Stream(string name, Vector3 origin, float yaw, int cars) =>
        WorldProps.TrafficLane(name, null, origin, yaw, cars, 109f, 260f);

    static void Parked(Page p)
    {
        // Along the east kerb, nose to tail, clear of the lane.
        p.van = VehicleBuilder.Parked("ParkedVan", VehicleKind.Van, Color.FromHex("#dfe6e9"), null, new Vector3(7.6f, 0, 14f), 0f);
        VehicleBuilder.Parked("ParkedSedan", VehicleKind.Sedan, Color.FromHex("#2d3436"), null, new Vector3(7.6f, 0, 2f), 0f);
        var pickup = VehicleBuilder.Parked("ParkedPickup", VehicleKind.Pickup, Color.FromHex("#d35400"), null, new Vector3(7.6f, 0, -8f), 0f);
        var near = new SceneObject("PickupDoorsZone");
        near.Transform.Position = new Vector3(10.2f, 1f, -8f);
        var zone = near.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(2.4f, 2f, 5f);
        near.AddComponent<DoorsOnApproach>().vehicle = pickup;
    }

    static void Civilians(Page p)
    {
        var red = new Material(new Color(0.78f, 0.2f, 0.18f), null, "ShirtRed");
        var teal = new Material(new Color(0.1f, 0.55f, 0.55f), null, "ShirtTeal");
        var yellow = new Material(new Color(0.9f, 0.75f, 0.15f), null, "ShirtYellow");
        var white = new Material(new Color(0.9f, 0.9f, 0.92f), null, "ShirtWhite");
        // A group chatting on the east pavement by the van: they run to its seats when the player comes.
        var a = WorldProps.Civilian("Talker1", null, new Vector3(12.5f, 0, 17f), -100f, red, null, reach: 4f);
        var b = WorldProps.Civilian("Talker2", null, new Vector3(11f, 0, 18.2f), 150f, teal, null, reach: 0.3f);
        var c = WorldProps.Civilian("Yeller", null, new Vector3(11.2f, 0, 15.8f), 30f, yellow, null, reach: 0.3f);
        a.isTalking01 = true;
        b.isTalking02 = true;
        c.isYelling = true;
        var board = a.Object.AddComponent<BoardVehicle>();
        board.vehicle = p.van;
        board.riders = [a.GetComponent<PathFollower>()!, b.GetComponent<PathFollower>()!, c.GetComponent<PathFollower>()!];
        a.otherPathFollowers = [b.GetComponent<PathFollower>()!, c.GetComponent<PathFollower>()!];
        p.group = a;

        // A terrified one by the door house, who bolts round the corner and hides behind the crates.
        var escape = WaypointPath.Create("Escape", Vector3.Zero, null, new Vector3(-9f, 0, 26f), new Vector3(-9f, 0, 33f), new Vector3(-16f, 0, 33.5f));
        var t = WorldProps.Civilian("Terrified", null, new Vector3(-8.5f, 0, 22f), 160f, white, escape, reach: 4f);
        t.isTerrified = true;
        Block("Crate", new Vector3(-17.5f, 0.6f, 33.5f), new Vector3(1.2f, 1.2f, 1.2f), crate);
        Block("Crate", new Vector3(-17.4f, 1.5f, 33.6f), new Vector3(0.7f, 0.6f, 0.7f), crate);
        WorldProps.Civilian("Idler", null, new Vector3(12f, 0, -2f), -90f, teal, null, reach: 0.01f);
    }

    static void DoorHouse(Page p)
    {
        // A brick house on the west side, its double door facing the street.
        const float x = -11f, z0 = 6f, depth = 8f, width = 8f, hgt = 3.4f;
        Block("HouseBack", new Vector3(x - depth, hgt / 2, z0), new Vector3(0.3f, hgt, width), brick);
        Block("HouseSideS", new Vector3(x - depth / 2, hgt / 2, z0 - width / 2), new Vector3(depth, hgt, 0.3f), brick);
        Block("HouseSideN", new Vector3(x - depth / 2, hgt / 2, z0 + width / 2), new Vector3(depth, hgt, 0.3f), brick);
        Block("HouseFrontS", new Vector3(x, hgt / 2, z0 - 2.6f), new Vector3(0.3f, hgt, 2.8f), brick);
        Block("HouseFrontN", new Vector3(x, hgt / 2, z0 + 2.6f), new Vector3(0.3f, hgt, 2.8f), brick);
        Block("HouseLintel", new Vector3(x, hgt - 0.55f, z0), new Vector3(0.3f, 1.1f, 2.4f), brick);
        Block("HouseRoof", new Vector3(x - depth / 2, hgt + 0.15f, z0), new Vector3(depth + 0.6f, 0.3f, width + 0.6f), concrete);
        // Leaves hinge on the jambs, meet in the middle and swing into the house.
        var left = WorldProps.SwingDoor("HouseDoorL", null, new Vector3(x, 0, z0 - 1.2f), -90f, 1.2f, -100f);
        var right = WorldProps.SwingDoor("HouseDoorR", null, new Vector3(x, 0, z0 + 1.2f), 90f, 1.2f, 100f);
        p.doorPair = [left, right];
    }

    static void ElevatorTower(Page p)
    {
        var building = new SceneObject("Tower");
        building.Transform.Position = new Vector3(-14f, 0, -14f);
        building.Transform.LocalEulerAngles = new Vector3(0, 90f, 0);
        p.shaft = WorldProps.Elevator(building.Transform, Vector3.Zero);
        // Once out on the upper landing, the car's trip back down is armed.
        var arm = new SceneObject("ArmReturnTrip", p.shaft.Shaft.Transform);
        arm.Transform.LocalPosition = new Vector3(0, p.shaft.FloorHeight + 1f, -4.4f);
        var zone = arm.AddComponent<BoxCollider>();
        zone.IsTrigger = true;
        zone.Size = new Vector3(4.8f, 2f, 1.6f);
        arm.AddComponent<ArmOnEnter>().target = p.shaft.Down.GetComponent<BoxCollider>()!;
    }

    static ThirdPersonController Player(Vector3 at)
    {
        var o = new SceneObject("Player") { Tag = "Player" };
        o.Transform.Position = at;
        CharacterBody.Build(o, CharacterBody.PlayerColor);
        var pc = o.AddComponent<ThirdPersonController>();
        pc.maxHealth = 1000f;
        o.Transform.LocalEulerAngles = new Vector3(0, -90f, 0);
        return pc;
    }

    /// <summary>Holds the camera on one showcase, walks the player into it and, when asked, saves the moment and quits.</summary>
    sealed class WorldShowcase : Component
    {
        public Page page = null!;
        public string shot = "";
        public string capturePath = "";
        float since = -1f;
        int quitIn = -1;

        protected override void OnStart()
        {
            var ap = page.autopilot.route;
            switch (shot)
            {
                case "traffic":
                    page.rig.Enabled = false;
                    Look(new Vector3(13f, 7f, 8f), new Vector3(1.5f, 0.5f, 28f));
                    break;
                case "civilian":
                    page.rig.Enabled = false;
                    page.player.Transform.Position = new Vector3(16.5f, 0.02f, 20f);
                    Look(new Vector3(16.5f, 2.6f, 22.5f), new Vector3(10f, 0.9f, 15.5f));
                    ap.Add(new Vector3(13.2f, 0, 17.5f));
                    break;
                case "elevator":
                    page.rig.Enabled = false;
                    var shaft = page.shaft.Shaft.Transform;
                    page.player.Transform.Position = shaft.TransformPoint(new Vector3(0, 0.02f, -4f));
                    // From the open side of the frame, level with the car in mid-ride.
                    Look(shaft.TransformPoint(new Vector3(6.5f, 3.4f, -2.2f)), shaft.TransformPoint(new Vector3(0, 2.3f, 0)));
                    ap.Add(shaft.TransformPoint(new Vector3(0, 0, 0.3f)));
                    break;
                case "door":
                    page.rig.Enabled = false;
                    page.player.Transform.Position = new Vector3(-5f, 0.02f, 6f);
                    Look(new Vector3(-4.2f, 1.9f, 4.6f), new Vector3(-13f, 1.1f, 6.2f));
                    // Up to the middle of the pair, where both leaves' volumes meet, then on inside.
                    ap.Add(new Vector3(-9.7f, 0, 6f));
                    ap.Add(new Vector3(-15.5f, 0, 6.6f));
                    break;
            }
        }

        void Look(Vector3 from, Vector3 at)
        {
            var cam = page.camera.Transform;
            cam.Position = from;
            cam.LookAt(at);
        }

        bool Moment()
        {
            switch (shot)
            {
                case "traffic":
                    int held = 0;
                    foreach (var v in page.northbound) if (v.isVehicleStopped && v.mPathFollower.IsPaused) held++;
                    return held >= 3;
                case "civilian":
                    return page.group.GetComponent<PathFollower>()!.IsMoving && Since(0.45f);
                case "elevator":
                    var car = page.shaft.Up.Transform;
                    return page.player.Transform.Parent == car && car.LocalPosition.Y > 1.6f;
                case "door":
                    return page.doorPair[0].isDoorOpen && page.doorPair[1].isDoorOpen && Since(2f);
            }
            return false;
        }

        bool Since(float seconds)
        {
            if (since < 0f) since = GameTime.Time;
            return GameTime.Time - since >= seconds;
        }

        protected override void OnUpdate()
        {
            if (quitIn >= 0)
            {
                if (quitIn-- == 0) AppServices.Quit();
                return;
            }
            if (capturePath.Length == 0 || shot.Length == 0 || !Moment()) return;
            Object.Engine.Logger.Line("World showcase '" + shot + "' at its moment: saving " + capturePath);
            ScreenCapture.CaptureScreenshot(capturePath);
            quitIn = 3;
        }
    }
}
