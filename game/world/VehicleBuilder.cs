using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Paths;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.World;

public enum VehicleKind { Sedan, Hatchback, Pickup, Van }

/// <summary>The pieces of a built vehicle that the components are wired to.</summary>
public sealed class VehicleParts
{
    public SceneObject Root = null!;
    public Material Body = null!;
    /// <summary>Right-hand doors first, then left-hand ones: the first half opens one way, the second the other.</summary>
    public SceneObject[] Doors = [];
    public Transform[] Wheels = [];
    public float Length, Width;
}

/// <summary>
/// Vehicles built from primitives: a painted body, glass, bumpers, lights, doors on hinges and
/// wheels that turn, over one of four body liveries generated here.
/// </summary>
public static class VehicleBuilder
{
    static Texture[]? liveries;
    static readonly Material glass = new(new Color(0.16f, 0.22f, 0.3f), null, "VehicleGlass");
    static readonly Material rubber = new(new Color(0.08f, 0.08f, 0.09f), null, "VehicleTyre");
    static readonly Material hub = new(new Color(0.72f, 0.74f, 0.76f), null, "VehicleHub");
    static readonly Material trim = new(new Color(0.14f, 0.14f, 0.15f), null, "VehicleTrim");
    static readonly Material headlight = new(new Color(1f, 0.97f, 0.85f), null, "VehicleHeadlight") { Emission = new Color(0.9f, 0.85f, 0.6f) };
    static readonly Material taillight = new(new Color(0.8f, 0.05f, 0.05f), null, "VehicleTaillight") { Emission = new Color(0.5f, 0.02f, 0.02f) };

    /// <summary>The four body liveries, one per vehicle index: plain panels, racing stripes, a chequered band, a delivery band.</summary>
    public static Texture[] BodyTextures() => liveries ??= [Livery(0), Livery(1), Livery(2), Livery(3)];

    static Texture Livery(int kind)
    {
        const int n = 64;
        var t = new Texture(n, n, "Livery" + kind);
        var paint = new Color(0.96f, 0.96f, 0.96f);
        var shade = new Color(0.78f, 0.78f, 0.8f);
        var dark = new Color(0.18f, 0.18f, 0.2f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // A touch of shading to the bottom, and panel seams every 21 pixels.
                var c = Color.Lerp(paint, shade, y / (float)n);
                if (x % 21 == 0 || y == 4) c = shade * 0.85f;
                switch (kind)
                {
                    case 1: if ((x > 22 && x < 29) || (x > 34 && x < 41)) c = dark; break;
                    case 2: if (y > 26 && y < 40 && ((x / 6) + ((y - 27) / 6)) % 2 == 0) c = dark; break;
                    case 3:
                        if (y > 22 && y < 44) c = new Color(0.95f, 0.62f, 0.1f);
                        if (y is 22 or 44) c = dark;
                        break;
                }
                if (kind != 3 && y > 50 && y < 55) c = dark * 1.4f;
                t.SetPixel(x, y, c.WithAlpha(1f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Builds a vehicle facing +Z with its wheels on y = 0 of <paramref name="parent"/>.</summary>
    public static VehicleParts Build(string name, VehicleKind kind, Color paint, Transform? parent, Vector3 position, float yaw, bool wheelsSpin)
    {
        var (length, width, bodyHeight, cabinLength, cabinOffset, doorsPerSide) = kind switch
        {
            VehicleKind.Sedan => (4.4f, 1.8f, 0.7f, 2.2f, -0.1f, 2),
            VehicleKind.Hatchback => (3.8f, 1.7f, 0.72f, 2.1f, -0.35f, 2),
            VehicleKind.Pickup => (4.8f, 1.9f, 0.8f, 1.6f, 0.6f, 1),
            _ => (5.0f, 2.0f, 0.85f, 3.6f, -0.3f, 2),
        };
        var root = new SceneObject(name, parent);
        root.Transform.LocalPosition = position;
        root.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var body = new Material(paint, BodyTextures()[0], name + " body");
        var p = new VehicleParts { Root = root, Body = body, Length = length, Width = width };

        const float wheelRadius = 0.36f;
        float floor = wheelRadius + 0.05f;
        Box(root.Transform, body, new Vector3(0, floor + bodyHeight / 2f, 0), new Vector3(width, bodyHeight, length), "Chassis");
        float cabinHeight = kind == VehicleKind.Van ? 1.2f : 0.62f;
        float cabinTop = floor + bodyHeight + cabinHeight;
        if (kind == VehicleKind.Van)
        {
            // A van's box is painted, with a windscreen and a strip of side windows.
            Box(root.Transform, body, new Vector3(0, floor + bodyHeight + cabinHeight / 2f, cabinOffset), new Vector3(width * 0.96f, cabinHeight, cabinLength), "Cabin");
            Box(root.Transform, glass, new Vector3(0, floor + bodyHeight + cabinHeight * 0.55f, cabinOffset + cabinLength / 2f + 0.01f), new Vector3(width * 0.85f, cabinHeight * 0.6f, 0.04f), "Windscreen");
            Box(root.Transform, glass, new Vector3(0, floor + bodyHeight + cabinHeight * 0.62f, cabinOffset + 0.2f), new Vector3(width * 0.97f, cabinHeight * 0.35f, cabinLength * 0.75f), "SideWindows");
        }
        else Box(root.Transform, glass, new Vector3(0, floor + bodyHeight + cabinHeight / 2f, cabinOffset), new Vector3(width * 0.9f, cabinHeight, cabinLength), "Cabin");
        Box(root.Transform, body, new Vector3(0, cabinTop + 0.04f, cabinOffset), new Vector3(width * 0.92f, 0.08f, cabinLength * 0.96f), "Roof");
        if (kind == VehicleKind.Pickup)
            Box(root.Transform, trim, new Vector3(0, floor + bodyHeight + 0.02f, -length * 0.25f), new Vector3(width * 0.85f, 0.05f, length * 0.4f), "Bed");
        Box(root.Transform, trim, new Vector3(0, floor + 0.12f, length / 2f + 0.05f), new Vector3(width * 1.02f, 0.22f, 0.12f), "BumperFront");
        Box(root.Transform, trim, new Vector3(0, floor + 0.12f, -length / 2f - 0.05f), new Vector3(width * 1.02f, 0.22f, 0.12f), "BumperRear");
        for (int s = -1; s <= 1; s += 2)
        {
            Box(root.Transform, headlight, new Vector3(s * width * 0.33f, floor + bodyHeight * 0.62f, length / 2f + 0.01f), new Vector3(0.32f, 0.14f, 0.04f), "Headlight");
            Box(root.Transform, taillight, new Vector3(s * width * 0.36f, floor + bodyHeight * 0.62f, -length / 2f - 0.01f), new Vector3(0.26f, 0.12f, 0.04f), "Taillight");
        }

        // Doors hang on hinges at their front edge: the right-hand ones first.
        var doors = new List<SceneObject>();
        float doorLength = MathF.Min(1.1f, cabinLength / doorsPerSide);
        for (int side = 1; side >= -1; side -= 2)
            for (int d = 0; d < doorsPerSide; d++)
            {
                float hingeZ = cabinOffset + cabinLength / 2f - d * doorLength;
                var hinge = new SceneObject((side > 0 ? "DoorR" : "DoorL") + d, root.Transform);
                hinge.Transform.LocalPosition = new Vector3(side * (width / 2f + 0.02f), floor + 0.1f, hingeZ);
                Box(hinge.Transform, body, new Vector3(0, bodyHeight / 2f, -doorLength / 2f), new Vector3(0.06f, bodyHeight * 0.95f, doorLength * 0.96f), "Panel");
                Box(hinge.Transform, glass, new Vector3(0, bodyHeight + cabinHeight * 0.45f, -doorLength / 2f), new Vector3(0.05f, cabinHeight * 0.8f, doorLength * 0.9f), "Window");
                Box(hinge.Transform, trim, new Vector3(side * 0.04f, bodyHeight * 0.7f, -doorLength * 0.8f), new Vector3(0.04f, 0.04f, 0.16f), "Handle");
                hinge.AddComponent<Animator>().Enabled = false;
                doors.Add(hinge);
            }
        p.Doors = doors.ToArray();

        float axle = length / 2f - 0.85f;
        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * (width / 2f - 0.12f);
            float z = i < 2 ? axle : -axle;
            var w = new SceneObject("Wheel" + i, root.Transform);
            w.Transform.LocalPosition = new Vector3(x, wheelRadius, z);
            var tyre = MeshRenderer.Create(PrimitiveType.Cylinder, rubber, Vector3.Zero, w.Transform, "Tyre");
            tyre.Transform.LocalEulerAngles = new Vector3(0, 0, 90f);
            tyre.Transform.LocalScale = new Vector3(wheelRadius * 2f, 0.13f, wheelRadius * 2f);
            // A spoke across the hub, so a turning wheel shows it.
            var spoke = MeshRenderer.Create(PrimitiveType.Cube, hub, new Vector3(MathF.Sign(x) * 0.14f, 0, 0), w.Transform, "Spoke");
            spoke.Transform.LocalScale = new Vector3(0.03f, wheelRadius * 1.3f, 0.12f);
            if (wheelsSpin) w.AddComponent<Animator>().Controller = WorldAnimations.Wheel();
            wheels[i] = w.Transform;
        }
        p.Wheels = wheels;
        return p;
    }

    static void Box(Transform parent, Material m, Vector3 at, Vector3 size, string name)
    {
        var r = MeshRenderer.Create(PrimitiveType.Cube, m, at, parent, name);
        r.Transform.LocalScale = size;
    }

    /// <summary>
    /// A parked vehicle with doors and seats: one entrance path per seat, from beside its door to
    /// the seat. Solid, so the player walks round it.
    /// </summary>
    public static VehicleController Parked(string name, VehicleKind kind, Color paint, Transform? parent, Vector3 position, float yaw, int seats = 4)
    {
        var p = Build(name, kind, paint, parent, position, yaw, wheelsSpin: false);
        var hull = p.Root.AddComponent<BoxCollider>();
        hull.Size = new Vector3(p.Width, 1.5f, p.Length);
        hull.Center = new Vector3(0, 0.95f, 0);
        var v = p.Root.AddComponent<VehicleController>();
        v.vehicleBodyTxtr = BodyTextures();
        v.vehicleBodyMtr = p.Body;
        v.doorOpenCloseAnimatior = WorldAnimations.VehicleDoors();
        v.doors = p.Doors;
        var paths = new SceneObject("EntrancePaths", p.Root.Transform);
        v.vehicleEneterencePaths = paths.Transform;
        for (int s = 0; s < seats; s++)
        {
            float side = s % 2 == 0 ? 1f : -1f;
            float z = 0.5f - (s / 2) * 1.0f;
            var path = WaypointPath.Create("Seat" + s, Vector3.Zero, paths.Transform,
                new Vector3(side * (p.Width / 2f + 1.4f), 0, z - 0.6f),
                new Vector3(side * (p.Width / 2f + 0.5f), 0, z),
                new Vector3(side * 0.4f, 0.3f, z));
            path.Object.Name = "Seat" + s;
        }
        v.passengerDirection = new SceneObject("PassengerDirection", p.Root.Transform).Transform;
        return v;
    }

    /// <summary>
    /// A traffic vehicle on <paramref name="path"/>, starting at waypoint <paramref name="startIndex"/>.
    /// Its sensor, a trigger box just ahead of the bumper and clear of the road, belongs to the
    /// vehicle; its hull is a body of its own, so a vehicle queuing behind is seen by the one behind
    /// only, and the one in front never hears of it.
    /// </summary>
    public static VehicleOnPath Traffic(string name, VehicleKind kind, Color paint, Transform? parent, WaypointPath path, int startIndex)
    {
        var p = Build(name, kind, paint, parent, Vector3.Zero, 0f, wheelsSpin: true);
        p.Body.MainTexture = BodyTextures()[State.GameContants.currentVehicle];
        var root = p.Root;
        root.Tag = VehicleOnPath.VehicleTag;
        var rb = root.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var sensor = root.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(p.Width * 0.7f, 0.9f, 1.6f);
        sensor.Center = new Vector3(0, 1.05f, p.Length / 2f + 0.9f);
        var hull = new SceneObject("Hull", root.Transform) { Tag = VehicleOnPath.VehicleTag };
        var hullBody = hull.AddComponent<RigidBody>();
        hullBody.IsKinematic = true;
        hullBody.UseGravity = false;
        var box = hull.AddComponent<BoxCollider>();
        box.Size = new Vector3(p.Width, 1.3f, p.Length);
        box.Center = new Vector3(0, 1.0f, 0);
        var follower = root.AddComponent<PathFollower>();
        follower.Path = path;
        follower.StartIndex = startIndex;
        follower.LoopType = PathLoopType.Loop;
        follower.EndClip = null;
        var v = root.AddComponent<VehicleOnPath>();
        v.wheels = p.Wheels;
        // Its sensor may meet the car in front in a physics step before its first frame.
        v.mPathFollower = follower;
        return v;
    }
}
