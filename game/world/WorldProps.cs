using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.World;

/// <summary>The parts of a three-floor elevator shaft.</summary>
public sealed class ElevatorShaft
{
    public SceneObject Shaft = null!;
    /// <summary>The car, carrying the ground-to-upper trip.</summary>
    public ElevatorController Up = null!;
    /// <summary>The rig the car sits in, carrying the trip back down; its trigger waits to be armed.</summary>
    public ElevatorController Down = null!;
    public DoorController[] Doors = [];
    public float FloorHeight;
}

/// <summary>
/// Recipes for the scripted world objects as a level places them: doors, the elevator shaft,
/// civilians, a flock of birds, traffic points and lanes of traffic.
/// </summary>
public static class WorldProps
{
    static readonly Material doorMat = new(new Color(0.18f, 0.42f, 0.34f), null, "DoorPaint");
    static readonly Material steel = new(new Color(0.62f, 0.66f, 0.7f), null, "ShaftSteel");
    static readonly Material steelDark = new(new Color(0.3f, 0.33f, 0.36f), null, "ShaftFrame");
    static readonly Material carFloor = new(new Color(0.35f, 0.35f, 0.33f), null, "CarFloor");
    static readonly Material glass = new(new Color(0.7f, 0.82f, 0.88f, 0.22f), null, "LiftGlass");
    static readonly Material slab = new(new Color(0.58f, 0.56f, 0.52f), null, "Slab");
    static readonly Material marker = new(new Color(0.95f, 0.8f, 0.1f), null, "TrafficMarker") { Emission = new Color(0.25f, 0.2f, 0f) };
    static Texture? birdTexture;

    static void Box(Transform parent, Material m, Vector3 at, Vector3 size, string name, bool solid = false)
    {
        var r = MeshRenderer.Create(PrimitiveType.Cube, m, at, parent, name);
        r.Transform.LocalScale = size;
        if (solid) r.Object.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// A door with its trigger volume (spanning both sides) and a panel that swings on a hinge at
    /// the door's local origin by <paramref name="openYaw"/> degrees; the panel runs along +X.
    /// </summary>
    public static DoorController SwingDoor(string name, Transform? parent, Vector3 hingePosition, float yaw, float width, float openYaw)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = hingePosition;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var panel = new SceneObject("Panel", o.Transform);
        Box(panel.Transform, doorMat, new Vector3(width / 2f, 1.1f, 0), new Vector3(width, 2.2f, 0.08f), "Leaf", solid: true);
        Box(panel.Transform, steelDark, new Vector3(width - 0.12f, 1.05f, 0.07f), new Vector3(0.05f, 0.05f, 0.1f), "Knob");
        return Door(o, width, WorldAnimations.Door(name, "Panel", Vector3.Zero, Vector3.Zero, 0f, openYaw));
    }

    /// <summary>A sliding panel along +X of <paramref name="width"/>, sliding by <paramref name="slide"/> when it opens.</summary>
    public static DoorController SlideDoor(string name, Transform? parent, Vector3 position, float width, float height, float slide)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        var panel = new SceneObject("Panel", o.Transform);
        Box(panel.Transform, steel, new Vector3(0, height / 2f, 0), new Vector3(width, height, 0.06f), "Leaf", solid: true);
        Box(panel.Transform, steelDark, new Vector3(0, height / 2f, -0.035f), new Vector3(width * 0.8f, 0.04f, 0.02f), "Stripe");
        return Door(o, width, WorldAnimations.Door(name, "Panel", Vector3.Zero, new Vector3(slide, 0, 0)), slideTrigger: true);
    }

    static DoorController Door(SceneObject o, float width, AnimatorController controller, bool slideTrigger = false)
    {
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // A sliding landing door is met from the landing only; a swing door from either side.
        trigger.Size = slideTrigger ? new Vector3(width, 2f, 1.4f) : new Vector3(width, 2f, 2.4f);
        trigger.Center = slideTrigger ? new Vector3(0, 1f, -0.8f) : new Vector3(width / 2f, 1f, 0);
        o.AddComponent<Animator>().Controller = controller;
        return o.AddComponent<DoorController>();
    }

    /// <summary>Where a shaft's frame ends above the ground floor unless told: a storey above the upper landing.</summary>
    public static float ShaftTop(float floorHeight) => 2f * floorHeight + 0.1f;

    /// <summary>
    /// A three-floor shaft under <paramref name="building"/>: base, ground and upper landings
    /// <paramref name="floorHeight"/> apart, the landing doors facing −Z, and a car that rides
    /// ground to upper and back; its frame ends <paramref name="top"/> above the ground floor (under
    /// a roof), or at <see cref="ShaftTop"/> when 0. After a trip the player belongs to the trip's grandparent.
    /// </summary>
    public static ElevatorShaft Elevator(Transform building, Vector3 position, float floorHeight = 4f, float top = 0f)
    {
        var shaft = new SceneObject("ElevatorShaft", building);
        shaft.Transform.LocalPosition = position;
        float h = floorHeight;
        if (top <= 0f) top = ShaftTop(h);
        float bottom = -h - 0.5f;
        // An open steel frame, so the car and who rides in it can be seen between floors.
        foreach (var (x, z) in new[] { (-1.45f, -1.45f), (1.45f, -1.45f), (-1.45f, 1.45f), (1.45f, 1.45f) })
            Box(shaft.Transform, steelDark, new Vector3(x, (bottom + top) * 0.5f, z), new Vector3(0.16f, top - bottom, 0.16f), "Post", solid: true);
        for (int f = -1; f <= 2; f++)
        {
            // A ring above each landing's doors, and one under the frame's top unless a roof brings
            // that down onto the upper landing's.
            float y = f < 2 ? f * h + 2.7f : top - 0.4f;
            if (f == 2 && y < h + 3f) continue;
            Box(shaft.Transform, steelDark, new Vector3(0, y, 1.45f), new Vector3(3f, 0.12f, 0.12f), "Rail");
            Box(shaft.Transform, steelDark, new Vector3(-1.45f, y, 0), new Vector3(0.12f, 0.12f, 3f), "Rail");
            Box(shaft.Transform, steelDark, new Vector3(1.45f, y, 0), new Vector3(0.12f, 0.12f, 3f), "Rail");
        }
        // Back and side mesh walls, low enough to see over.
        Box(shaft.Transform, steel, new Vector3(0, 0, 1.5f), new Vector3(2.9f, 3f * h, 0.04f), "BackWall", solid: true);
        // Landing slabs and door frames for the base, ground and upper floors.
        float[] floors = { -h, 0f, h };
        var doors = new DoorController[6];
        int[] pairOf = { 1, 0, 2 }; // base is pair 1 (doors 2, 3), ground pair 0, upper pair 2
        for (int f = 0; f < 3; f++)
        {
            float y = floors[f];
            if (f != 1) Box(shaft.Transform, slab, new Vector3(0, y - 0.15f, -3.45f), new Vector3(5f, 0.3f, 4f), f == 0 ? "BaseLanding" : "UpperLanding", solid: true);
            // Jambs and lintel lap over the shut doors' edges, so no slit is left beside or above them.
            Box(shaft.Transform, steelDark, new Vector3(-1.475f, y + 1.4f, -1.5f), new Vector3(0.65f, 2.8f, 0.1f), "Jamb", solid: true);
            Box(shaft.Transform, steelDark, new Vector3(1.475f, y + 1.4f, -1.5f), new Vector3(0.65f, 2.8f, 0.1f), "Jamb", solid: true);
            Box(shaft.Transform, steelDark, new Vector3(0, y + 2.725f, -1.5f), new Vector3(3.6f, 0.35f, 0.1f), "Lintel", solid: true);
            // Glass from the lintel up to the next landing: with the doors shut the shaft's front is closed
            // between floors too, so a camera following a rider stops there instead of slipping out of the car.
            if (f < 2)
            {
                float glassTop = floors[f + 1] - 0.3f, glassBottom = y + 2.9f;
                Box(shaft.Transform, glass, new Vector3(0, (glassTop + glassBottom) * 0.5f, -1.5f), new Vector3(3.6f, glassTop - glassBottom, 0.1f), "Fascia", solid: true);
            }
            int pair = pairOf[f];
            doors[pair * 2] = SlideDoor("Door" + (pair * 2), shaft.Transform, new Vector3(-0.6f, y, -1.6f), 1.2f, 2.6f, -1.15f);
            doors[pair * 2 + 1] = SlideDoor("Door" + (pair * 2 + 1), shaft.Transform, new Vector3(0.6f, y, -1.6f), 1.2f, 2.6f, 1.15f);
        }
        // The ground doors stand open for the player; the others wait, switched off, until a trip needs them.
        doors[0].isDoorOpen = doors[1].isDoorOpen = true;
        for (int i = 2; i < 6; i++) doors[i].Enabled = false;
        // Guard rails round the upper landing so the player steps off only into the car.
        Box(shaft.Transform, steelDark, new Vector3(-2.5f, h + 0.5f, -3.45f), new Vector3(0.08f, 1f, 4f), "Rail", solid: true);
        Box(shaft.Transform, steelDark, new Vector3(2.5f, h + 0.5f, -3.45f), new Vector3(0.08f, 1f, 4f), "Rail", solid: true);
        Box(shaft.Transform, steelDark, new Vector3(0, h + 0.5f, -5.45f), new Vector3(5f, 1f, 0.08f), "Rail", solid: true);

        // The rig carries the trip down; the car inside it carries the trip up.
        var rig = new SceneObject("ElevatorRig", shaft.Transform);
        // Its floors are counted from where the car stands after the trip up: the ride down lowers the rig by a floor.
        rig.AddComponent<Animator>().Controller = WorldAnimations.Elevator("ElevatorRig", -2f * h, -h, 0f);
        var down = rig.AddComponent<ElevatorController>();
        down.isMoveUpToGround = true;
        var downTrigger = rig.AddComponent<BoxCollider>();
        downTrigger.IsTrigger = true;
        downTrigger.Size = new Vector3(2f, 2f, 1.6f);
        downTrigger.Center = new Vector3(0, h + 1.1f, 0.2f);
        downTrigger.Enabled = false;
        // The rig moves by its animation; its trigger must move with a body to meet the player.
        var rigBody = rig.AddComponent<RigidBody>();
        rigBody.IsKinematic = true;
        rigBody.UseGravity = false;

        var car = new SceneObject("ElevatorCar", rig.Transform);
        car.AddComponent<Animator>().Controller = WorldAnimations.Elevator("ElevatorCar", -h, 0f, h);
        var up = car.AddComponent<ElevatorController>();
        up.isMoveGroundToUp = true;
        var upTrigger = car.AddComponent<BoxCollider>();
        upTrigger.IsTrigger = true;
        upTrigger.Size = new Vector3(2f, 2f, 1.6f);
        upTrigger.Center = new Vector3(0, 1.1f, 0.2f);
        Box(car.Transform, carFloor, new Vector3(0, -0.1f, 0), new Vector3(2.7f, 0.2f, 2.7f), "CarFloor", solid: true);
        Box(car.Transform, steel, new Vector3(0, 2.9f, 0), new Vector3(2.7f, 0.12f, 2.7f), "CarCeiling", solid: true);
        Box(car.Transform, steel, new Vector3(0, 1.45f, 1.32f), new Vector3(2.7f, 2.9f, 0.06f), "CarBack", solid: true);
        Box(car.Transform, steel, new Vector3(-1.32f, 0.55f, 0), new Vector3(0.06f, 1.1f, 2.7f), "CarSide", solid: true);
        Box(car.Transform, steel, new Vector3(1.32f, 0.55f, 0), new Vector3(0.06f, 1.1f, 2.7f), "CarSide", solid: true);
        // Glass over the low sides up to the ceiling: the rider stays in sight from the shaft, and the
        // camera behind them stays in the car rather than out between the car and the shaft's walls.
        Box(car.Transform, glass, new Vector3(-1.32f, 1.97f, 0), new Vector3(0.06f, 1.74f, 2.7f), "CarGlass", solid: true);
        Box(car.Transform, glass, new Vector3(1.32f, 1.97f, 0), new Vector3(0.06f, 1.74f, 2.7f), "CarGlass", solid: true);
        var lamp = new SceneObject("CarLamp", car.Transform);
        lamp.Transform.LocalPosition = new Vector3(0, 2.6f, 0);
        var light = lamp.AddComponent<Light>();
        light.Range = 4f;
        light.Color = new Color(1f, 0.95f, 0.8f);
        var carBody = car.AddComponent<RigidBody>();
        carBody.IsKinematic = true;
        carBody.UseGravity = false;

        up.doorControllers = doors;
        down.doorControllers = doors;
        return new ElevatorShaft { Shaft = shaft, Up = up, Down = down, Doors = doors, FloorHeight = h };
    }

    /// <summary>
    /// A civilian at <paramref name="position"/> in the pose its flags pick, who runs along
    /// <paramref name="path"/> when the player comes within <paramref name="reach"/> metres.
    /// </summary>
    public static CivillianController Civilian(string name, Transform? parent, Vector3 position, float yaw, Material shirt, WaypointPath? path, float reach = 3.5f, float runSpeed = 4.2f, PathLoopType loop = PathLoopType.None)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var animator = o.AddComponent<Animator>();
        animator.Controller = WorldAnimations.Civilian();
        var clips = o.AddComponent<ClipAnimation>();
        clips.PlayAutomatically = false;
        clips.AddClip(WorldAnimations.HidingGrab());
        var sphere = o.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = reach;
        sphere.Center = new Vector3(0, 1f, 0);
        var follower = o.AddComponent<PathFollower>();
        follower.Path = path;
        follower.Speed = runSpeed;
        follower.LoopType = loop;
        follower.Enabled = false;
        var body = CivilianBody.Build(o, shirt);
        body.animator = animator;
        body.clips = clips;
        return o.AddComponent<CivillianController>();
    }

    /// <summary>A traffic point: a tagged volume across the lane at <paramref name="position"/>, with a painted stop line.</summary>
    public static SceneObject TrafficPoint(string name, Transform? parent, Vector3 position, float yaw, float laneWidth = 3.2f)
    {
        var o = new SceneObject(name, parent) { Tag = VehicleOnPath.TrafficTag };
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(laneWidth, 2f, 0.6f);
        box.Center = new Vector3(0, 1f, 0);
        Box(o.Transform, marker, new Vector3(0, 0.015f, -0.45f), new Vector3(laneWidth, 0.03f, 0.3f), "StopLine");
        return o;
    }

    static readonly string[] paints = { "#c0392b", "#2e86c1", "#f1c40f", "#ecf0f1", "#27ae60", "#8e44ad", "#e67e22" };

    /// <summary>
    /// A lane of traffic: <paramref name="cars"/> vehicles on a straight path of <paramref name="length"/>
    /// metres from <paramref name="origin"/> heading <paramref name="yaw"/>, each starting on its own
    /// waypoint 9 m apart (the first one built furthest on), queuing at a traffic point
    /// <paramref name="stopAt"/> metres on. The car at the point jumps back to its start after its
    /// hold, so the start is best out of sight.
    /// </summary>
    public static VehicleOnPath[] TrafficLane(string name, Transform? parent, Vector3 origin, float yaw, int cars, float stopAt, float length)
    {
        var rot = MathUtil.Euler(0f, yaw, 0f);
        var dir = Vector3.Transform(Vector3.UnitZ, rot);
        var pts = new Vector3[cars + 1];
        for (int k = 0; k < cars; k++) pts[k] = dir * (k * 9f);
        pts[cars] = dir * length;
        var path = WaypointPath.Create(name + "Lane", origin, parent, pts);
        TrafficPoint(name + "TrafficPoint", parent, origin + dir * stopAt, yaw);
        var lane = new VehicleOnPath[cars];
        for (int k = 0; k < cars; k++)
            lane[k] = VehicleBuilder.Traffic(name + "Car" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), (VehicleKind)((k + name.Length) % 4),
                Color.FromHex(paints[(k * 3 + name.Length) % paints.Length]), parent, path, cars - 1 - k);
        return lane;
    }

    /// <summary>A flock of birds over <paramref name="position"/>, held back until its <see cref="BirdCreation"/> lets it fly.</summary>
    public static BirdCreation Birds(string name, Transform? parent, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = new Vector3(-70f, 0, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.EmissionEnabled = false;
        ps.Looping = true;
        ps.RateOverTime = 5f;
        ps.MaxParticles = 80;
        ps.StartLifetime = 9f;
        ps.StartSpeed = 2.2f;
        ps.ConeAngle = 55f;
        ps.ShapeRadius = 2f;
        ps.StartSize = 0.55f;
        ps.EndSize = 0.4f;
        ps.StartColor = new Color(0.12f, 0.12f, 0.14f);
        ps.EndColor = new Color(0.12f, 0.12f, 0.14f, 0f);
        ps.Texture = birdTexture ??= BirdTexture();
        return o.AddComponent<BirdCreation>();
    }

    static Texture BirdTexture()
    {
        // A gull's "M": two wing arcs on transparent.
        const int w = 32, hgt = 16;
        var t = new Texture(w, hgt, "Bird");
        t.Fill(Color.Clear);
        for (int x = 0; x < w; x++)
        {
            float u = Math.Abs(x - (w - 1) / 2f) / (w / 2f);
            float y = 6f + MathF.Sin(u * MathF.PI) * -4f + u * 6f;
            for (int d = 0; d < 3; d++)
            {
                int py = Math.Clamp((int)(y + d), 0, hgt - 1);
                t.SetPixel(x, py, Color.White);
            }
        }
        t.Apply();
        return t;
    }
}
