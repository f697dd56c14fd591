using System.Numerics;
using FactoryRescue.Game.Level;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.SceneData;

/// <summary>What a block of level geometry is made of; it also names the tag a visitor can rely on.</summary>
public enum Surface { Floor, Concrete, Steel, Crate, Pipe, Brick, Asphalt, Fence, Hazard, Lamp }

/// <summary>A box of level geometry: a solid, static part of the place.</summary>
public readonly record struct Block(Surface Surface, Vector3 Centre, Vector3 Size, float Yaw = 0f);

/// <summary>A pipe run along X or Z (a cylinder lying down), or standing when vertical.</summary>
public readonly record struct Pipe(Vector3 Centre, float Length, char Axis, float Radius = 0.2f);

/// <summary>A ceiling or pole lamp: a point light and its fitting.</summary>
public readonly record struct Lamp(Vector3 Position, float Range = 12f, float Intensity = 1.4f);

/// <summary>An enemy: where it stands, which way it faces, the rounds it walks (may be empty); a rifle unless it carries a pistol.</summary>
public readonly record struct Foe(Vector3 Position, float Yaw, float Health = 100f, params Vector3[] Patrol)
{
    public bool Pistol { get; init; }
}

/// <summary>An enemy that drops item <see cref="Item"/> when it dies; its object is named by that index.</summary>
public readonly record struct Carrier(int Item, Vector3 Position, float Yaw, float Health = 100f)
{
    public bool Pistol { get; init; }
}

/// <summary>A captive figure (the one the level frees); one given a walk stands and leads the player along it.</summary>
public readonly record struct Captive(string Name, Vector3 Position, float Yaw, params Vector3[] Walk);

/// <summary>
/// A three-floor elevator shaft whose car rides from the ground floor up once; its landing doors face −Z before the
/// turn. Its steel frame rises to <paramref name="Top"/> above the ground floor, the underside of the roof it stands
/// under; 0 leaves it a storey above the upper landing.
/// </summary>
public readonly record struct Lift(Vector3 Position, float Yaw = 0f, float FloorHeight = 4f, float Top = 0f)
{
    public float FrameTop => Top > 0f ? Top : World.WorldProps.ShaftTop(FloorHeight);
}

/// <summary>A sliding door in a wall's gap, facing −Z: the player walking up to it opens it.</summary>
public readonly record struct Door(string Name, Vector3 Position, float Width, float Height);

/// <summary>What a breakable prop is.</summary>
public enum BreakableKind { Crate, Barrel, Glass }

/// <summary>A breakable prop standing on the floor: a loose crate or oil barrel, or a glass pane fixed in its frame (facing Z).</summary>
public readonly record struct Breakable(BreakableKind Kind, Vector3 Position, float Yaw = 0f);

/// <summary>A trigger volume: a checkpoint or a level bound.</summary>
public readonly record struct Volume(Vector3 Centre, Vector3 Size);

/// <summary>A moment of the cut scene's camera flight: where the camera is and what it looks at.</summary>
public readonly record struct Shot(float Time, Vector3 Position, Vector3 LookAt);

/// <summary>One narration text of the cut scene: when it is typed and how long its dialog stays.</summary>
public readonly record struct Narration(float Time, float HideDelay);

/// <summary>
/// A parked vehicle, its wheels on the floor, facing +Z before the turn: solid, with seats for a
/// group of civilians to board; one that no group boards keeps its doors shut and is drawn merged
/// with the place.
/// </summary>
public readonly record struct ParkedVehicle(VehicleKind Kind, string Paint, Vector3 Position, float Yaw);

/// <summary>
/// A lane of traffic: <see cref="Cars"/> vehicles driving from <see cref="Origin"/> along <see cref="Yaw"/>,
/// queuing at a traffic point <see cref="StopAt"/> metres on (whose car, after its hold, jumps back
/// to the lane's start, so the start is best out of sight); the lane runs <see cref="Length"/> metres.
/// </summary>
public readonly record struct TrafficLane(string Name, Vector3 Origin, float Yaw, int Cars, float StopAt, float Length);

/// <summary>How a civilian stands until the player comes near.</summary>
public enum CivilianPose { Idle, Terrified, Talking01, Talking02, Yelling }

/// <summary>
/// A civilian in a pose who runs off along <see cref="RunOff"/> (level points) and ducks at its end
/// when the player comes within <see cref="Reach"/> metres. <see cref="With"/>: the civilian (by
/// index) whose start sets this one off too; <see cref="Boards"/>, on a group's first civilian: the
/// parked vehicle (by index) whose seats the whole group runs to instead, its doors opening.
/// </summary>
public readonly record struct Civilian(CivilianPose Pose, Vector3 Position, float Yaw, float Reach, params Vector3[] RunOff)
{
    public int With { get; init; } = -1;
    public int Boards { get; init; } = -1;
}

/// <summary>A flock of birds wheeling over a point, from 2 seconds into the level.</summary>
public readonly record struct Flock(Vector3 Position);

/// <summary>Everything a level template holds, as tables.</summary>
public sealed class LevelLayout
{
    public required string Name { get; init; }
    public Color Sky { get; init; } = new(0.5f, 0.6f, 0.7f);
    public Color Ambient { get; init; } = new(0.35f, 0.36f, 0.4f);
    public float FogEnd { get; init; } = 120f;
    public Block[] Blocks { get; init; } = [];
    /// <summary>Blocks out of the player's reach, drawn but not solid: a street beyond a wall, the houses across it.</summary>
    public Block[] Scenery { get; init; } = [];
    public Pipe[] Pipes { get; init; } = [];
    public Lamp[] Lamps { get; init; } = [];
    public Door[] Doors { get; init; } = [];
    public Breakable[] Breakables { get; init; } = [];
    public Foe[] Foes { get; init; } = [];
    public Carrier[] Carriers { get; init; } = [];
    public Captive[] Captives { get; init; } = [];
    public Lift[] Lifts { get; init; } = [];
    public Volume[] Checkpoints { get; init; } = [];
    public Volume[] Bounds { get; init; } = [];
    public ParkedVehicle[] Vehicles { get; init; } = [];
    public TrafficLane[] Traffic { get; init; } = [];
    public Civilian[] Civilians { get; init; } = [];
    public Flock[] Birds { get; init; } = [];
    /// <summary>Item templates, by the index their carriers are named with.</summary>
    public Prefab[] Items { get; init; } = [];
    public Shot[] CutScene { get; init; } = [];
    public Narration[] Texts { get; init; } = [];
}

/// <summary>
/// Builds level templates from their tables. Tags a visitor can rely on: "Ground" (walkable static
/// floors), "Wall" (static solids), "Prop" (static furniture), "Enemy", "Item", "CheckPoint",
/// "Captive", "LevelBound", "Door" (a sliding door that opens as the player walks up),
/// "Elevator" (an elevator car, its trigger volume on until its trip starts),
/// "Breakable" (a solid prop that a shot breaks, not static), "Vehicle" (a traffic vehicle and its
/// hull), "VehicleTraffic" (a traffic point); all static geometry is marked
/// <see cref="SceneObject.IsStatic"/>.
/// </summary>
public static class LevelParts
{
    public const string GroundTag = "Ground", WallTag = "Wall", PropTag = "Prop", ItemTag = "Item",
        CheckPointTag = "CheckPoint", CaptiveTag = "Captive", BoundTag = "LevelBound", DoorTag = "Door",
        BreakableTag = "Breakable", ElevatorTag = "Elevator";

    // Made once per process: the renderer keeps a texture per material instance.
    static readonly Material FloorMat = new(Color.White, Texture.Noise(new Color(0.34f, 0.34f, 0.35f), new Color(0.46f, 0.45f, 0.43f), 64, seed: 21, contrast: 0.5f), "ConcreteFloor") { TextureScale = new Vector2(6, 6) };
    static readonly Material ConcreteMat = new(Color.White, Texture.Noise(new Color(0.55f, 0.54f, 0.51f), new Color(0.66f, 0.64f, 0.60f), 64, seed: 22, contrast: 0.4f), "Concrete") { TextureScale = new Vector2(3, 3) };
    static readonly Material SteelMat = new(new Color(0.36f, 0.40f, 0.45f), null, "Steel");
    static readonly Material CrateMat = new(Color.White, Texture.Noise(new Color(0.52f, 0.37f, 0.20f), new Color(0.68f, 0.50f, 0.28f), 32, seed: 23), "Crate");
    static readonly Material PipeMat = new(new Color(0.62f, 0.30f, 0.16f), null, "Pipe");
    static readonly Material BrickMat = new(new Color(0.52f, 0.24f, 0.17f), null, "Brick");
    static readonly Material AsphaltMat = new(Color.White, Texture.Noise(new Color(0.26f, 0.26f, 0.28f), new Color(0.36f, 0.35f, 0.35f), 64, seed: 24, contrast: 0.6f), "Asphalt") { TextureScale = new Vector2(8, 8) };
    static readonly Material FenceMat = new(new Color(0.55f, 0.58f, 0.6f), null, "Fence");
    static readonly Material HazardMat = new(new Color(0.95f, 0.75f, 0.1f), null, "Hazard");
    static readonly Material LampMat = new(new Color(1f, 0.9f, 0.65f), null, "LampGlass") { Unlit = true, Emission = new Color(1f, 0.85f, 0.5f) };
    static readonly Material ItemMat = new(new Color(0.2f, 0.85f, 0.95f), null, "Item") { Emission = new Color(0.1f, 0.5f, 0.6f) };
    static readonly Material GlowMat = new(new Color(0.4f, 1f, 0.5f, 0.6f), null, "CheckPointGlow") { Unlit = true };

    static Material Of(Surface s) => s switch
    {
        Surface.Floor => FloorMat,
        Surface.Concrete => ConcreteMat,
        Surface.Steel => SteelMat,
        Surface.Crate => CrateMat,
        Surface.Pipe => PipeMat,
        Surface.Brick => BrickMat,
        Surface.Asphalt => AsphaltMat,
        Surface.Fence => FenceMat,
        Surface.Hazard => HazardMat,
        _ => LampMat,
    };

    static string TagOf(Surface s) => s switch
    {
        Surface.Floor or Surface.Asphalt => GroundTag,
        Surface.Crate or Surface.Pipe or Surface.Hazard or Surface.Lamp => PropTag,
        _ => WallTag,
    };

    /// <summary>Builds the level's objects under <paramref name="root"/>; returns its controller.</summary>
    public static GamePlayController Build(SceneObject root, LevelLayout l)
    {
        var world = root.Engine.GetSystem<RenderWorld>();
        world.SkyColor = l.Sky;
        world.AmbientColor = l.Ambient;
        world.FogColor = l.Sky;
        world.FogStart = l.FogEnd * 0.4f;
        world.FogEnd = l.FogEnd;

        var controller = root.AddComponent<GamePlayController>();
        controller.isItemExistInLevel = l.Items.Length > 0;
        controller.items = l.Items;

        var place = new SceneObject("Place", root.Transform);
        for (int i = 0; i < l.Blocks.Length; i++) AddBlock(place.Transform, l.Blocks[i], i);
        if (l.Scenery.Length > 0)
        {
            var scenery = new SceneObject("Scenery", root.Transform) { IsStatic = true };
            for (int i = 0; i < l.Scenery.Length; i++) AddBlock(scenery.Transform, l.Scenery[i], i, solid: false);
        }
        for (int i = 0; i < l.Pipes.Length; i++) AddPipe(place.Transform, l.Pipes[i]);
        for (int i = 0; i < l.Lamps.Length; i++) AddLamp(place.Transform, l.Lamps[i]);
        foreach (var b in l.Breakables) AddBreakable(root.Transform, b);
        foreach (var d in l.Doors) World.WorldProps.SlideDoor(d.Name, root.Transform, d.Position, d.Width, d.Height, d.Width).Object.Tag = DoorTag;

        int quota = State.GameContants.Enemy_Death_Required_Counter[State.GameContants.currentLevel];
        var captives = new List<SceneObject>();
        foreach (var c in l.Captives) captives.Add(AddCaptive(root.Transform, c));
        foreach (var e in l.Lifts) AddLift(root.Transform, e);
        void Died()
        {
            controller.EnemyDied();
            // Once the captors are down the captives stand up.
            if (controller.enemyDiedCounter >= quota)
                foreach (var c in captives) c.GetComponent<Animator>()?.SetBool("IsCrouching", false);
        }
        for (int i = 0; i < l.Foes.Length; i++)
        {
            var f = l.Foes[i];
            var e = Enemy("Enemy" + i, root.Transform, f.Position, f.Yaw, f.Health, f.Pistol ? Arsenal.EnemyPistol : Arsenal.EnemyRifle);
            e.GetComponent<AICharacter>()!.waypoints.AddRange(f.Patrol);
            e.GetComponent<AICharacter>()!.onDead.AddListener(_ => Died());
        }
        foreach (var c in l.Carriers)
        {
            var e = Enemy(c.Item.ToString(System.Globalization.CultureInfo.InvariantCulture), root.Transform, c.Position, c.Yaw, c.Health, c.Pistol ? Arsenal.EnemyPistol : Arsenal.EnemyRifle);
            var ai = e.GetComponent<AICharacter>()!;
            // A carrier holds its post and fights from there: its item drops 2 to 3 units off where
            // it stands, so the tables keep that spot clear of walls and the item within reach.
            ai.chaseSpeed = 0f;
            ai.patrolSpeed = 0f;
            ai.onDead.AddListener(o => { Died(); controller.DropItem(o.Transform); });
        }
        foreach (var v in l.Checkpoints) AddCheckpoint(root.Transform, v);
        foreach (var v in l.Bounds) AddBound(root.Transform, v);
        AddLife(root.Transform, l);
        return controller;
    }

    // Civilians' shirts, dealt out by row: work blue, hi-vis orange, red, teal, white.
    static readonly Material[] Shirts =
    [
        new(new Color(0.2f, 0.3f, 0.55f), null, "ShirtWorkBlue"),
        new(new Color(0.95f, 0.5f, 0.1f), null, "ShirtHiVis"),
        new(new Color(0.78f, 0.2f, 0.18f), null, "ShirtRed"),
        new(new Color(0.1f, 0.55f, 0.55f), null, "ShirtTeal"),
        new(new Color(0.9f, 0.9f, 0.92f), null, "ShirtWhite"),
    ];

    /// <summary>What lives in the level besides its enemies: parked vehicles, traffic, civilians, birds.</summary>
    static void AddLife(Transform parent, LevelLayout l)
    {
        var parked = new VehicleController[l.Vehicles.Length];
        for (int i = 0; i < parked.Length; i++)
        {
            var v = l.Vehicles[i];
            parked[i] = VehicleBuilder.Parked("Parked" + Num(i), v.Kind, Color.FromHex(v.Paint), parent, v.Position, v.Yaw);
        }
        foreach (var t in l.Traffic) WorldProps.TrafficLane(t.Name, parent, t.Origin, t.Yaw, t.Cars, t.StopAt, t.Length);

        var people = new CivillianController[l.Civilians.Length];
        for (int i = 0; i < people.Length; i++)
        {
            var c = l.Civilians[i];
            var run = c.RunOff.Length > 0 ? WaypointPath.Create("Civilian" + Num(i) + "RunOff", Vector3.Zero, parent, c.RunOff) : null;
            var who = people[i] = WorldProps.Civilian("Civilian" + Num(i), parent, c.Position, c.Yaw, Shirts[i % Shirts.Length], run, c.Reach);
            who.isIdle = c.Pose == CivilianPose.Idle;
            who.isTerrified = c.Pose == CivilianPose.Terrified;
            who.isTalking01 = c.Pose == CivilianPose.Talking01;
            who.isTalking02 = c.Pose == CivilianPose.Talking02;
            who.isYelling = c.Pose == CivilianPose.Yelling;
        }
        // A group: the player reaching its first civilian sets off the others, those With it.
        var boarded = new bool[parked.Length];
        for (int i = 0; i < people.Length; i++)
        {
            var group = new List<PathFollower>();
            for (int j = 0; j < people.Length; j++)
                if (l.Civilians[j].With == i) group.Add(people[j].GetComponent<PathFollower>()!);
            if (group.Count > 0) people[i].otherPathFollowers = [.. group];
            int boards = l.Civilians[i].Boards;
            if (boards < 0) continue;
            var board = people[i].Object.AddComponent<BoardVehicle>();
            board.vehicle = parked[boards];
            boarded[boards] = true;
            group.Insert(0, people[i].GetComponent<PathFollower>()!);
            board.riders = [.. group];
        }
        // A vehicle no one boards never opens its doors: it is merged with the place, as a block is.
        for (int v = 0; v < parked.Length; v++) parked[v].Object.IsStatic = !boarded[v];
        for (int i = 0; i < l.Birds.Length; i++) WorldProps.Birds("Birds" + Num(i), parent, l.Birds[i].Position);
    }

    static string Num(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void AddBlock(Transform parent, Block b, int index, bool solid = true)
    {
        var r = MeshRenderer.Create(PrimitiveType.Cube, Of(b.Surface), b.Centre, parent, b.Surface.ToString() + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var t = r.Transform;
        t.LocalScale = b.Size;
        if (b.Yaw != 0f) t.LocalEulerAngles = new Vector3(0, b.Yaw, 0);
        r.Object.IsStatic = true;
        if (!solid) return;
        r.Object.Tag = TagOf(b.Surface);
        r.Object.AddComponent<BoxCollider>();
        // What a round throws up where it strikes: sparks off metal, splinters off wood, else dust.
        var kind = b.Surface switch
        {
            Surface.Steel or Surface.Fence or Surface.Pipe or Surface.Hazard => SurfaceKind.Metal,
            Surface.Crate => SurfaceKind.Wood,
            _ => SurfaceKind.Concrete,
        };
        if (kind != SurfaceKind.Concrete) r.Object.AddComponent<Weapons.Surface>().kind = kind;
    }

    /// <summary>The template of a breakable prop.</summary>
    public static Prefab PropOf(BreakableKind kind) => kind switch
    {
        BreakableKind.Crate => Props.Crate,
        BreakableKind.Barrel => Props.Barrel,
        _ => Props.GlassPane,
    };

    static void AddBreakable(Transform parent, Breakable b)
    {
        var o = PropOf(b.Kind).Instantiate(b.Position, MathUtil.Euler(0f, b.Yaw, 0f), parent);
        o.Tag = BreakableTag;
    }

    static void AddPipe(Transform parent, Pipe p)
    {
        var r = MeshRenderer.Create(PrimitiveType.Cylinder, PipeMat, p.Centre, parent, "Pipe");
        r.Transform.LocalScale = new Vector3(p.Radius * 2f, p.Length * 0.5f, p.Radius * 2f);
        r.Transform.LocalEulerAngles = p.Axis switch { 'x' => new Vector3(0, 0, 90), 'z' => new Vector3(90, 0, 0), _ => Vector3.Zero };
        r.Object.Tag = PropTag;
        r.Object.IsStatic = true;
    }

    static void AddLamp(Transform parent, Lamp l)
    {
        var o = new SceneObject("Lamp", parent) { Tag = PropTag, IsStatic = true };
        o.Transform.LocalPosition = l.Position;
        var light = o.AddComponent<Light>();
        light.Color = new Color(1f, 0.82f, 0.55f);
        light.Range = l.Range;
        light.Intensity = l.Intensity;
        var glass = MeshRenderer.Create(PrimitiveType.Cube, LampMat, new Vector3(0, 0.15f, 0), o.Transform, "LampGlass");
        glass.Transform.LocalScale = new Vector3(0.8f, 0.12f, 0.3f);
        glass.Object.IsStatic = true;
    }

    /// <summary>An enemy with a gun of the arsenal, tougher on the harder modes.</summary>
    public static SceneObject Enemy(string name, Transform parent, Vector3 at, float yaw, float health, WeaponDefinition gun)
    {
        var o = new SceneObject(name, parent) { Tag = "Enemy" };
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var body = CharacterBody.Build(o, CharacterBody.EnemyColor);
        o.AddComponent<EnemyStrength>();
        var ai = o.AddComponent<AICharacter>();
        ai.mode = AIMode.Enemy;
        ai.maxHealth = health;
        ai.senseRange = 16f;
        ai.aimError = 0.6f;
        o.AddComponent<AmmoManager>().AddAmmo(gun.AmmoID, gun.ClipSize * 3);
        var sm = o.AddComponent<ShooterManager>();
        sm.applyRecoilToCamera = false;
        var held = Arsenal.WeaponPrefab(gun).Instantiate(body.rightHand);
        held.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        sm.SetRightWeapon(held);
        ai.shooterManager = sm;
        ai.healthBar = HealthBars.Add(o);
        return o;
    }

    static SceneObject AddCaptive(Transform parent, Captive c)
    {
        var o = new SceneObject(c.Name, parent) { Tag = CaptiveTag };
        o.Transform.LocalPosition = c.Position;
        o.Transform.LocalEulerAngles = new Vector3(0, c.Yaw, 0);
        CharacterBody.Build(o, new Color(0.95f, 0.8f, 0.2f));
        if (c.Walk.Length == 0)
        {
            o.AddComponent<Kneeling>();
            return o;
        }
        var local = new Vector3[c.Walk.Length];
        for (int i = 0; i < local.Length; i++) local[i] = c.Walk[i];
        var follower = o.AddComponent<PathFollower>();
        follower.Path = WaypointPath.Create(c.Name + "Walk", Vector3.Zero, parent, local);
        follower.Speed = Guide.WalkSpeed;
        follower.StartWhenEnabled = false;
        follower.EndClip = null;
        o.AddComponent<Guide>();
        return o;
    }

    /// <summary>
    /// Leads the player along its walk once the level is under way: waits while the player lags
    /// behind and goes on when the player catches up.
    /// </summary>
    public sealed class Guide : Component
    {
        public const float WalkSpeed = 1.8f, WaitFrom = 9f, GoOnWithin = 6f;
        PathFollower follower = null!;
        Animator? animator;
        Transform? player;
        bool started;

        protected override void OnStart()
        {
            follower = GetComponent<PathFollower>()!;
            animator = GetComponent<Animator>();
        }

        protected override void OnUpdate()
        {
            if (State.GameContants.currentGameState != (int)State.GameStates.GamePlay) return;
            if (player is null || !player.Object.Exists) player = SceneObject.FindWithTag("Player")?.Transform;
            if (player is null) return;
            float d = Vector3.Distance(player.Position, Transform.Position);
            if (!started) { follower.StartMove(); started = true; }
            else if (follower.IsMoving && d > WaitFrom) follower.Pause();
            else if (follower.IsPaused && d < GoOnWithin) follower.Resume();
            animator?.SetFloat("Speed", follower.IsMoving ? WalkSpeed : 0f);
        }
    }

    /// <summary>The elevator of a level: the car (tagged for visitors) rides ground to upper once; no trip back down.</summary>
    static void AddLift(Transform parent, Lift l)
    {
        var building = new SceneObject("Elevator", parent);
        building.Transform.LocalPosition = l.Position;
        building.Transform.LocalEulerAngles = new Vector3(0, l.Yaw, 0);
        var shaft = World.WorldProps.Elevator(building.Transform, Vector3.Zero, l.FloorHeight, l.FrameTop);
        shaft.Up.Object.Tag = ElevatorTag;
    }

    /// <summary>A captive kneels from the start until the level's captors are down.</summary>
    public sealed class Kneeling : Component
    {
        protected override void OnStart() => GetComponent<Animator>()?.SetBool("IsCrouching", true);
    }

    static void AddCheckpoint(Transform parent, Volume v)
    {
        var o = new SceneObject("CheckPoint", parent) { Tag = CheckPointTag };
        o.Transform.LocalPosition = v.Centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = v.Size;
        box.IsTrigger = true;
        var cp = o.AddComponent<CheckPointCollection>();
        var ring = MeshRenderer.Create(PrimitiveType.Cylinder, GlowMat, new Vector3(0, -v.Size.Y * 0.5f + 0.03f, 0), o.Transform, "Marker");
        ring.Transform.LocalScale = new Vector3(v.Size.X, 0.02f, v.Size.Z);
        // A sibling, so the effect stays when the reached checkpoint removes itself.
        var fx = new SceneObject("CheckPointEffect", parent);
        fx.Transform.LocalPosition = v.Centre;
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.4f, 1f, 0.5f);
        ps.RateOverTime = 40f;
        ps.StartSpeed = 3f;
        cp.particalEffects = fx;
    }

    static void AddBound(Transform parent, Volume v)
    {
        var o = new SceneObject("LevelBound", parent) { Tag = BoundTag, IsStatic = true };
        o.Transform.LocalPosition = v.Centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = v.Size;
        box.IsTrigger = true;
        o.AddComponent<BoundExitController>();
    }

    /// <summary>An item template: a glowing case on a pick-up volume, its effect (child 0) off until collected.</summary>
    public static Prefab Item(int itemID, string name) => new(name, o =>
    {
        o.Tag = ItemTag;
        var fx = new SceneObject("PickUpEffect", o.Transform);
        fx.SetActive(false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.5f, 1f, 1f);
        ps.RateOverTime = 60f;
        ps.StartSpeed = 2f;
        var model = MeshRenderer.Create(PrimitiveType.Cube, ItemMat, new Vector3(0, 0.25f, 0), o.Transform, "Case");
        model.Transform.LocalScale = new Vector3(0.5f, 0.35f, 0.35f);
        var zone = o.AddComponent<SphereCollider>();
        zone.Radius = 0.9f;
        zone.Center = new Vector3(0, 0.5f, 0);
        zone.IsTrigger = true;
        var anim = o.AddComponent<ClipAnimation>();
        anim.PlayAutomatically = false;
        var clip = new AnimationClip("Activate", 1f);
        clip.AddScale("Case", (0f, new Vector3(0.5f, 0.35f, 0.35f)), (0.4f, new Vector3(0.8f, 0.55f, 0.55f)), (1f, Vector3.Zero));
        clip.AddPosition("Case", (0f, new Vector3(0, 0.25f, 0)), (1f, new Vector3(0, 1.4f, 0)));
        anim.AddClip(clip);
        var item = o.AddComponent<ItemController>();
        item.itemID = itemID;
    });

    /// <summary>The cut scene's clip: the camera's flight over the shots, the narration events, and the skip at the end.</summary>
    public static AnimationClip CutSceneClip(string name, Shot[] shots, Narration[] texts, string cameraPath)
    {
        float end = shots.Length > 0 ? shots[^1].Time : 0f;
        var clip = new AnimationClip(name, end + 0.01f);
        var pos = new (float, Vector3)[shots.Length];
        var rot = new (float, Vector3)[shots.Length];
        for (int i = 0; i < shots.Length; i++)
        {
            pos[i] = (shots[i].Time, shots[i].Position);
            rot[i] = (shots[i].Time, LookAngles(shots[i].Position, shots[i].LookAt));
        }
        clip.AddActive(cameraPath, (0f, true));
        clip.AddPosition(cameraPath, pos);
        clip.AddRotation(cameraPath, rot);
        foreach (var t in texts) clip.AddEvent(t.Time, "showNextCutSceneText", t.HideDelay);
        clip.AddEvent(end, "SkipCutScene");
        return clip;
    }

    /// <summary>Euler angles (pitch down positive, yaw right positive) that look from one point to another.</summary>
    public static Vector3 LookAngles(Vector3 from, Vector3 to)
    {
        var d = to - from;
        float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float pitch = -MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg;
        return new Vector3(pitch, yaw, 0f);
    }

    /// <summary>The typing time of a narration text: one second, then a twentieth a letter.</summary>
    public static float TypingTime(string text) => 1f + 0.05f * text.Length;
}

/// <summary>Shared shapes for the simple templates: a walled hall and its lights.</summary>
public static class Halls
{
    /// <summary>
    /// Floor, four walls and, when <paramref name="roof"/> is set, a ceiling: a closed hall centred
    /// on the origin. A <paramref name="northGap"/> leaves a door-wide opening in the middle of the
    /// far (+Z) wall, <paramref name="gapHeight"/> high.
    /// </summary>
    public static Block[] Hall(float width, float depth, float height, bool roof, Surface floor = Surface.Floor, Surface walls = Surface.Concrete, float northGap = 0f, float gapHeight = 4f)
    {
        float hw = width / 2f, hd = depth / 2f;
        var list = new List<Block>
        {
            new(floor, new Vector3(0, -0.5f, 0), new Vector3(width, 1, depth)),
            new(walls, new Vector3(-hw - 0.5f, height / 2f, 0), new Vector3(1, height, depth + 2)),
            new(walls, new Vector3(hw + 0.5f, height / 2f, 0), new Vector3(1, height, depth + 2)),
            new(walls, new Vector3(0, height / 2f, -hd - 0.5f), new Vector3(width, height, 1)),
        };
        if (northGap <= 0f) list.Add(new(walls, new Vector3(0, height / 2f, hd + 0.5f), new Vector3(width, height, 1)));
        else
        {
            float side = (width - northGap) / 2f;
            list.Add(new(walls, new Vector3(-(northGap + side) / 2f, height / 2f, hd + 0.5f), new Vector3(side, height, 1)));
            list.Add(new(walls, new Vector3((northGap + side) / 2f, height / 2f, hd + 0.5f), new Vector3(side, height, 1)));
            list.Add(new(walls, new Vector3(0, (gapHeight + height) / 2f, hd + 0.5f), new Vector3(northGap, height - gapHeight, 1)));
        }
        if (roof) list.Add(new(walls, new Vector3(0, height + 0.5f, 0), new Vector3(width + 2, 1, depth + 2)));
        return [.. list];
    }

    /// <summary>Blocks joined into one table.</summary>
    public static Block[] Join(params Block[][] parts)
    {
        var list = new List<Block>();
        foreach (var p in parts) list.AddRange(p);
        return [.. list];
    }

    /// <summary>The kill plane under every level: an enemy that falls out of the place dies there.</summary>
    public static readonly Volume[] Underneath = [new(new Vector3(0, -4, 0), new Vector3(200, 2, 200))];

    /// <summary>Narration event for a text of the level's table: typed at <paramref name="time"/>, shown a second past its typing.</summary>
    public static Narration Text(int level, int column, float time) =>
        new(time, LevelParts.TypingTime(World.CutSceneController.Narration(level, column)) + 1f);
}

/// <summary>Short rows for the tables' breakable props.</summary>
public static class Loose
{
    public static Breakable Crate(Vector3 at, float yaw = 0f) => new(BreakableKind.Crate, at, yaw);
    public static Breakable Barrel(Vector3 at) => new(BreakableKind.Barrel, at);
    /// <summary>A glass pane in its frame, across Z unless turned.</summary>
    public static Breakable Pane(Vector3 at, float yaw = 0f) => new(BreakableKind.Glass, at, yaw);
}
