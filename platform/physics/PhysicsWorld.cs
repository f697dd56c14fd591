using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FactoryRescue.Platform.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterThreads = Jitter2.Parallelization.ThreadPool;
using JBody = Jitter2.Dynamics.RigidBody;

namespace FactoryRescue.Platform.Physics;

/// <summary>
/// The engine's physics: a Jitter2 world, stepped once per fixed game step (as two substeps),
/// kept in step with the transforms, reporting triggers and collisions to components.
/// Get it with <c>engine.GetSystem&lt;PhysicsWorld&gt;()</c> or use the <see cref="Physics"/> facade.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    /// <summary>Jitter advises steps of at most 1/60 s; the 0.02 s game step runs as this many.</summary>
    public const int Substeps = 2;
    public const float SubstepTime = TimeState.FixedStep / Substeps;

    readonly World world = new();
    // Sized for a busy level up front, like Jitter's own pools below: a firefight grows none of them.
    readonly List<RigidBody> bodies = new(256);
    readonly List<Collider> colliders = new(512);
    readonly List<RigidBody> kinematics = new(32);
    // Transforms moved since the bodies last saw them, and bodies owed forces or moves: the step and
    // the queries work through these instead of looking at every body.
    readonly List<Transform> moved = new(256);
    readonly Action<Transform> onMoved;
    readonly List<RigidBody> pushes = new(64);
    readonly uint[] layerMasks = new uint[32];
    int nextId;
    int stepIndex;

    // Trigger overlaps that are going on, with the step each was last seen in.
    struct Pair
    {
        public Collider A, B;
        public int IdA, IdB;
        public int SeenStep;
        public bool Entered;
    }

    readonly List<Pair> pairs = new(128);

    // What a step needs to know to tell whether its overlaps can be the last step's again: nothing
    // reported, nothing moved or awake, no collider came or went, and the last step had only stays.
    int reportedThisStep, collidersVersion, sortedAtVersion = -1, sortedPairCount = -1;
    int lastMoveStep = -1, sortedStep = -1;
    // This step found objects' layers or the matrix changed: nothing at rest is taken as it was.
    bool relayered;
    // The step that will sort the overlaps a move makes: this one until it has sorted, then the next.
    int MoveStep => sortedStep == stepIndex ? stepIndex + 1 : stepIndex;
    bool onlyStays;
    /// <summary>Steps whose overlaps were the last step's again, delivered without sorting (for the benchmark).</summary>
    internal long QuietSteps { get; private set; }

    // A world at rest hears the same stays step after step: each side with handlers, with its
    // handlers, laid out flat once, so those steps look nothing up. Good while no component comes
    // or goes and no collider changes body; a callback that does either hands the rest to the
    // ordinary path from where it happened.
    struct StayRun
    {
        public Collider Self, Other;
        public int IdSelf, IdOther;
        public (Component Component, ITriggerHandler Handler)[] Handlers;
        public int Pair;
        public bool SideB;
    }

    StayRun[] restingStays = new StayRun[64];
    int restingStayCount, restingComponentsVersion, restingAttachVersion, attachVersion;
    bool restingStaysReady;

    // New trigger overlaps found on Jitter's workers: a slot each, taken without a lock, merged after the step.
    (Collider A, Collider B)[] found = new (Collider, Collider)[256];
    int foundCount;
    readonly Dictionary<long, int> pairSlots = new(128);

    struct Contact
    {
        public Collider A, B;
        public int IdA, IdB;
        public Vector3 RelativeVelocity, Point;
    }

    readonly List<Contact> contacts = new(64);
    readonly List<Contact> deliveringContacts = new(64);
    int contactRoom = 64;
    /// <summary>The most contacts that began in one step so far (for tests).</summary>
    internal int MostContactsBegun { get; private set; }
    readonly List<Pair> deliveringGone = new(64), deliveringEnter = new(64), deliveringStay = new(128), deliveringExit = new(64);
    readonly HashSet<Arbiter> seenArbiters = new(64, ReferenceEqualityComparer.Instance);
    readonly List<IDynamicTreeProxy> proxies = new(64);
    readonly List<Collider> scratchColliders = new(32);
    readonly Collision collision = new();
    readonly ContactFilter filter;

    // Query state for the cached ray-cast filters (main thread only).
    int queryMask;
    bool queryTriggers;
    JBody? queryIgnoreBody;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly Action<Arbiter> beginCollide;

    // Its statics (comparers, setters, the filters' delegates) are made with the first world, not
    // at their first use in play: a type with a static constructor is set up before its first instance.
    static PhysicsWorld() { }

    public PhysicsWorld()
    {
        Array.Fill(layerMasks, uint.MaxValue);
        filter = new ContactFilter(this, world.NarrowPhaseFilter);
        world.NarrowPhaseFilter = filter;
        world.Gravity = new JVector(0f, -9.81f, 0f);
        // Replays and headless tests need the same poses from the same start, threads or not.
        world.SolveMode = SolveMode.Deterministic;
        // Jitter would park its workers after each substep; our step parks them itself at its end.
        world.ThreadModel = World.ThreadModelType.Persistent;
        rayPre = AcceptProxy;
        rayPost = static r => r.Normal.LengthSquared() > 0f; // a ray starting inside a shape does not hit it
        sweepPre = AcceptProxy;
        sightPre = AcceptSight;
        beginCollide = OnBeginCollide;
        onMoved = moved.Add;
        Prewarm(world);
        JitterLists.SizeWorldTables(world, WorldTableRoom);
        JitterLists.SizeTree(world.DynamicTree, WorldTableRoom);
        JitterLists.SizeIslandSplit(WorldTableRoom);
        // The pair table's key comparer is made at its first use: now, not at the first overlap in play.
        pairSlots.Add(0, 0);
        pairSlots.Remove(0);
    }

    /// <summary>Room in each of Jitter's world-wide tables (contact pairs, island ranges, solve order).</summary>
    internal const int WorldTableRoom = 256;

    /// <summary>Boxes in the pile that sizes Jitter's pools when the world is made.</summary>
    internal const int PrewarmBodies = 32;

    /// <summary>
    /// Jitter makes its contact arbiters, islands and their tables as contacts first appear, and keeps
    /// them pooled once freed: a pile of boxes stepped once far below everything, then removed,
    /// leaves them sized for a pile of that many, so breaks and tumbles in play build nothing there.
    /// </summary>
    static void Prewarm(World w)
    {
        var pile = new JBody[PrewarmBodies];
        for (int i = 0; i < pile.Length; i++)
        {
            var b = NewBody(w);
            b.AddShape(new BoxShape(1f));
            // A 4 x 4 x 2 block of overlapping boxes: each touches its neighbours.
            b.Position = new JVector(i % 4 * 0.9f, -20000f + i / 16 * 0.9f, i / 4 % 4 * 0.9f);
            b.AffectedByGravity = false;
            pile[i] = b;
        }
        w.Step(SubstepTime, false);
        for (int i = 0; i < pile.Length; i++) w.Remove(pile[i]);
        // The pile's islands wait in the pool for the next heap: room for a heap's bodies in each.
        foreach (var island in JitterLists.IslandPool(w)) JitterLists.IslandBodies(island).EnsureCapacity(IslandBodies);
    }

    /// <summary>
    /// A Jitter body whose own lists of contacts, touching bodies and island mates are sized for a few
    /// up front: a body meeting others for the first time (a prop's pieces landing in a heap) grows none.
    /// Static geometry has no island mates, but a floor meets a whole heap at once.
    /// </summary>
    static JBody NewBody(World w, bool dynamic = true)
    {
        var b = w.CreateRigidBody();
        JitterLists.Contacts(b).EnsureCapacity(dynamic ? BodyContacts : StaticContacts);
        if (dynamic)
        {
            RoomForSleepingIslands(w);
            JitterLists.Connections(b).EnsureCapacity(BodyContacts);
            JitterLists.IslandBodies(b.Island).EnsureCapacity(IslandBodies);
        }
        // A heap that comes apart splits into islands of their own, taken from Jitter's pool: one more
        // in it for each moving body, so a split never has to make one. Every new body, static ones
        // too, takes an island from the pool: a few are always left for the first splits in play.
        // Bodies made and removed over and over must not grow it for good: never more spares than bodies.
        var pool = JitterLists.IslandPool(w);
        if (pool.Count >= (dynamic ? w.RigidBodies.Count : MinSpareIslands)) return b;
        var spare = new Island();
        JitterLists.IslandBodies(spare).EnsureCapacity(IslandBodies);
        pool.Push(spare);
        return b;
    }

    /// <summary>
    /// A Jitter body for a rigid body. Counted from when it is made (a prop's pieces are made and
    /// parked while the level is set up) to when it goes for good, so the room below is sized then,
    /// not when the pieces are first shown in play.
    /// </summary>
    JBody NewMovingBody()
    {
        var b = NewBody(world);
        movingBodies++;
        RoomForContacts();
        return b;
    }

    // Jitter bodies of our rigid bodies, in the world or parked.
    int movingBodies;

    /// <summary>
    /// The contacts that begin in a step are listed before they are delivered: a prop's pieces shown
    /// side by side begin more in that one step than the world has had. A body's own contact set has
    /// room for <see cref="BodyContacts"/>, and a contact has two sides, so half that many a body is
    /// kept, grown (doubling) as bodies are made.
    /// </summary>
    void RoomForContacts()
    {
        int room = movingBodies * BodyContacts / 2;
        if (room <= contactRoom) return;
        contactRoom = Math.Max(room, contactRoom * 2);
        contacts.EnsureCapacity(contactRoom);
        deliveringContacts.EnsureCapacity(contactRoom);
        seenArbiters.EnsureCapacity(contactRoom);
        // Jitter takes a new contact's arbiter from its pool and makes one when that is empty.
        var pool = JitterLists.ArbiterPool(world);
        pool.EnsureCapacity(contactRoom);
        while (pool.Count < contactRoom) pool.Push(new Arbiter());
        JitterLists.SizePairTable(world, contactRoom);
        // As many shapes may move in that step: the broad phase lists each.
        JitterLists.SizeTree(world.DynamicTree, contactRoom);
    }

    const int BodyContacts = 8, StaticContacts = 32, IslandBodies = 32, LargeStaticContacts = 128, MinSpareIslands = 16;
    /// <summary>Floor area (square metres) from which a static collider is sized as a floor.</summary>
    const float LargeStaticArea = 100f;

    /// <summary>
    /// Jitter lists the islands that fall asleep in a step before it moves them: a level's props coming
    /// to rest together about a second after it loads grew that list there (2 KB for some forty).
    /// There are never more islands than bodies; as bodies are made it doubles now and then.
    /// </summary>
    static void RoomForSleepingIslands(World w) => JitterLists.SleepingIslands(w).EnsureCapacity(w.RigidBodies.Count);

    /// <summary>Gravity in world units per second squared.</summary>
    public Vector3 Gravity
    {
        get => JitterMath.ToNumerics(world.Gravity);
        set => world.Gravity = JitterMath.ToJitter(value);
    }

    /// <summary>
    /// Steps Jitter on its worker threads. Jitter solves in its repeatable order either way and our
    /// bookkeeping sorts what the workers found, so the same start gives the same poses on one
    /// thread and on many, and the same callbacks (within a step, in an order of their own).
    /// </summary>
    public bool MultiThreaded
    {
        get => multiThreaded;
        set { multiThreaded = value; SleepWorkersUnlessKept(); }
    }
    bool multiThreaded;

    /// <summary>
    /// On threads: keeps Jitter's workers spinning between steps instead of letting them sleep, which
    /// saves their wake-up at each step at the price of workers busy-waiting. Off by default (battery).
    /// </summary>
    public bool KeepWorkersAwake
    {
        get => keepWorkersAwake;
        set { keepWorkersAwake = value; SleepWorkersUnlessKept(); }
    }
    bool keepWorkersAwake, workersLeftAwake;

    /// <summary>
    /// Workers a threaded step left awake spin until the next step tells them to sleep: with no step
    /// to come (time stopped, the game paused) they spun on after threads or keeping awake went off.
    /// </summary>
    void SleepWorkersUnlessKept()
    {
        if (!workersLeftAwake || (multiThreaded && keepWorkersAwake)) return;
        workersLeftAwake = false;
        if (JitterThreads.InstanceInitialized) JitterThreads.Instance.PauseWorkers();
    }

    /// <summary>Whether bodies that come to rest may sleep (triggers keep reporting them either way).</summary>
    public bool AllowSleeping
    {
        get => world.AllowDeactivation;
        set => world.AllowDeactivation = value;
    }

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    /// <summary>Jitter's own bodies, parked ones included.</summary>
    internal int JitterBodyCount => world.RigidBodies.Count;
    /// <summary>Islands waiting in Jitter's pool.</summary>
    internal int SpareIslands => JitterLists.IslandPool(world).Count;
    /// <summary>Whether Jitter's workers were told to sleep between steps (or never started).</summary>
    internal static bool WorkersPaused => !JitterThreads.InstanceInitialized || JitterThreads.Instance.IsPaused;
    /// <summary>Jitter's world-wide tables found by name, with their room.</summary>
    internal List<(string Name, int Room)> JitterTableRooms => JitterLists.WorldTableRooms(world);

    // ---- layers ---------------------------------------------------------------------------------

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> touch (contacts and triggers).</summary>
    public bool LayersCollide(int a, int b) => (layerMasks[a & 31] & (1u << (b & 31))) != 0;

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= 32 || (uint)b >= 32) throw new ArgumentOutOfRangeException(nameof(a));
        if (ignore)
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
        else
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        layerMatrixChanges++;
    }

    // Objects' layers (counted by the engine) and the matrix, as the last step saw them.
    int layerMatrixChanges, seenLayerMatrixChanges, seenLayerChanges;

    /// <summary>Whether any object's layer or the matrix changed since the last step looked.</summary>
    bool LayersChanged()
    {
        if (seenLayerChanges == Engine.LayerChanges && seenLayerMatrixChanges == layerMatrixChanges) return false;
        seenLayerChanges = Engine.LayerChanges;
        seenLayerMatrixChanges = layerMatrixChanges;
        return true;
    }

    /// <summary>The layers that layer <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (int)layerMasks[layer & 31];

    // ---- registration -----------------------------------------------------------------------------

    internal void Register(RigidBody rb)
    {
        if (rb.world is not null) return;
        // A body switched off and on again takes back its own Jitter body, parked in the world.
        var b = rb.parkedIn == this ? rb.parkedBody! : NewMovingBody();
        rb.parkedBody = null;
        rb.parkedIn = null;
        b.Tag = rb;
        rb.world = this;
        rb.body = b;
        rb.transform = rb.Transform;
        rb.slot = bodies.Count;
        bodies.Add(rb);
        var t = rb.Transform;
        b.Position = JitterMath.ToJitter(t.Position);
        b.Orientation = JitterMath.ToJitter(t.Rotation);
        rb.syncedVersion = t.version;
        t.moveListener = onMoved;
        if (rb.pendingLinear != Vector3.Zero || rb.pendingAngular != Vector3.Zero) QueuePush(rb);
        ApplyMotionType(rb);
        rb.ApplyAllSettings();
        b.BeginCollide += beginCollide;

        // Colliders already in the world below this body now move with it.
        scratchColliders.Clear();
        rb.Object.GetComponentsInChildren(scratchColliders);
        foreach (var c in scratchColliders)
            if (c.world is not null && FindOwner(c) == rb) Attach(c, rb);
        scratchColliders.Clear();
        b.SetMassInertia(rb.Mass);
    }

    internal void Unregister(RigidBody rb)
    {
        if (rb.world != this) return;
        rb.RememberVelocities();
        var b = rb.body!;
        b.BeginCollide -= beginCollide;
        RemoveAt(bodies, rb.slot, setBodySlot);
        if (rb.IsKinematic) kinematics.Remove(rb);
        rb.world = null;
        rb.body = null;
        rb.slot = -1;
        // Its colliders fall back to the next body up, or become static geometry.
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.colliders);
        rb.colliders.Clear();
        bool gone = GoingForGood(rb);
        foreach (var c in scratchColliders)
        {
            if (c.shape is not null && !gone)
            {
                b.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                c.spareShape = c.shape; // kept for a return to the same pose on a body
            }
            c.shape = null; // destroyed, the shapes go with the body
            c.body = null;
            c.owner = null;
            if (c.IsActiveAndEnabled) Attach(c, FindOwner(c));
            else Unregister(c);
        }
        scratchColliders.Clear();
        if (gone)
        {
            world.Remove(b);
            movingBodies--;
            return;
        }
        Park(b);
        rb.parkedBody = b;
        rb.parkedIn = this;
    }

    /// <summary>Switched off on its way to destruction: nothing is worth keeping for a return.</summary>
    static bool GoingForGood(Component c)
    {
        if (c.destroyQueued) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.Object.destroyQueued) return true;
        return false;
    }

    /// <summary>
    /// Keeps a Jitter body of a switched-off component for its return: shapeless, still and static,
    /// it costs the step nothing, and switching back on builds nothing.
    /// </summary>
    static void Park(JBody b)
    {
        if (b.MotionType != MotionType.Static)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            b.MotionType = MotionType.Static;
        }
        b.Tag = null;
    }

    /// <summary>A switched-off body or collider is destroyed: its parked Jitter body goes for good.</summary>
    internal void DropParked(JBody b, bool moving = false)
    {
        if (shutDown) return;
        world.Remove(b);
        if (moving) movingBodies--;
    }

    bool shutDown;

    internal void ApplyMotionType(RigidBody rb)
    {
        var b = rb.body!;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Jitter moves a kinematic body by its velocity: one that was flying would drift on forever.
        if (rb.IsKinematic) { b.Velocity = JVector.Zero; b.AngularVelocity = JVector.Zero; }
        bool listed = kinematics.Contains(rb);
        if (rb.IsKinematic && !listed) kinematics.Add(rb);
        else if (!rb.IsKinematic && listed) kinematics.Remove(rb);
    }

    internal void Register(Collider c)
    {
        if (c.world is not null) return;
        c.world = this;
        c.transform = c.Transform;
        c.id = ++nextId;
        collidersVersion++;
        c.slot = colliders.Count;
        colliders.Add(c);
        c.transform.moveListener = onMoved;
        var owner = FindOwner(c, takePending: true);
        if (c.body is null) Attach(c, owner);
        // Who hears its trigger events is found now, not at its first touch in play.
        HandlersOf(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        collidersVersion++;
        RemoveAt(colliders, c.slot, setColliderSlot);
        c.world = null;
        c.slot = -1;
        c.id = 0; // its overlaps end: the next step tells the other sides, under the old id nothing matches again
    }

    /// <summary>
    /// The body the collider moves with. With <paramref name="takePending"/>, a body switched on in
    /// the same activation whose own turn has not come yet is put in the world first, so the
    /// collider does not stand as static geometry for a moment (a static body built and dropped).
    /// </summary>
    RigidBody? FindOwner(Collider c, bool takePending = false)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not RigidBody rb) continue;
                if (rb.body is not null) return rb;
                // About to be told it is on, in this same activation: its own switching on finds it in the world.
                if (takePending && !rb.enabledCalled && !rb.pendingCreate && rb.world is null && rb.IsActiveAndEnabled && !GoingForGood(rb))
                {
                    Register(rb);
                    if (rb.body is not null) return rb;
                }
            }
        }
        return null;
    }

    /// <summary>Puts the collider's shape on <paramref name="rb"/>'s body, or on a static body of its own.</summary>
    void Attach(Collider c, RigidBody? rb)
    {
        attachVersion++;
        Detach(c);
        c.owner = rb;
        if (rb is null)
        {
            var b = c.parkedIn == this ? c.parkedBody! : NewBody(world, dynamic: false);
            c.parkedBody = null;
            c.parkedIn = null;
            b.Tag = c;
            b.MotionType = MotionType.Static;
            c.body = b;
        }
        else
        {
            c.body = rb.body;
            rb.colliders.Add(c);
        }
        BuildShape(c);
    }

    void Detach(Collider c)
    {
        if (c.body is null) return;
        if (OffCrowd(c)) sightMembersChanged = true;
        if (c.owner is null && GoingForGood(c))
        {
            world.Remove(c.body);
        }
        else if (c.owner is null)
        {
            // Static geometry keeps its own body and shape for a return to the same place.
            if (c.shape is not null)
            {
                c.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                c.spareShape = c.shape;
            }
            if (c.parkedIn is not null) c.parkedIn.DropParked(c.parkedBody!);
            Park(c.body);
            c.parkedBody = c.body;
            c.parkedIn = this;
        }
        else
        {
            if (c.shape is not null && c.owner.body == c.body)
            {
                c.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                c.spareShape = c.shape; // kept for a return to the same body pose
            }
            Lists.RemoveSame(c.owner.colliders, c);
            if (c.owner.body is not null) c.owner.body.SetMassInertia(c.owner.Mass);
        }
        c.body = null;
        c.shape = null;
        c.owner = null;
    }

    /// <summary>Builds (or rebuilds) the shape from the collider's size and its pose relative to its body.</summary>
    void BuildShape(Collider c)
    {
        var b = c.body!;
        var t = c.Transform;
        Vector3 scale = t.LossyScale;
        Vector3 offset;
        Quaternion rotation;
        if (c.owner is null)
        {
            b.Position = JitterMath.ToJitter(t.Position);
            b.Orientation = JitterMath.ToJitter(t.Rotation);
            offset = c.Center * scale;
            rotation = Quaternion.Identity;
        }
        else
        {
            RelativePose(c, out offset, out rotation);
        }
        RigidBodyShape shape;
        var spare = c.spareShape;
        c.spareShape = null;
        bool placed = offset.LengthSquared() > 1e-12f || MathF.Abs(rotation.W) < 0.999999f;
        if (c.shape is not null && ResizeInPlace(c.shape, c, scale, placed, offset, rotation))
        {
            // Resized or moved on its body (a trigger stretched each step): the same shape, nothing built.
            shape = c.shape;
            world.DynamicTree.Update(shape);
        }
        else
        {
            if (c.shape is not null) b.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            if (spare is not null && !c.shapeDirty && scale == c.shapeScale
                && Vector3.DistanceSquared(offset, c.shapeOffset) <= 1e-10f && MathF.Abs(Quaternion.Dot(rotation, c.shapeRotation)) >= 0.9999999f)
            {
                // Switched off and on again unchanged (a character revived): the old shape still fits.
                shape = spare;
            }
            else
            {
                var inner = c.CreateShape(scale);
                shape = placed ? new ColliderOffsetShape(c, inner, offset, rotation) : inner;
            }
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        c.shape = shape;
        c.shapeOffset = offset;
        c.shapeRotation = rotation;
        c.shapeScale = scale;
        c.shapeDirty = false;
        c.syncedVersion = t.version;
        c.movedStep = lastMoveStep = MoveStep;
        if (OffCrowd(c)) sightMembersChanged = true;
        if (c.owner is not null) b.SetMassInertia(c.owner.Mass); // the shapes changed: so does the inertia
        if (!b.IsActive && b.MotionType != MotionType.Static) b.SetActivationState(true);
        if (c.owner is null)
        {
            // A floor meets a whole heap of pieces at once, more than other static geometry ever does.
            var box = shape.WorldBoundingBox;
            var extent = box.Max - box.Min;
            if (extent.X * extent.Z >= LargeStaticArea) JitterLists.Contacts(b).EnsureCapacity(LargeStaticContacts);
            WakeAround(c);
        }
    }

    /// <summary>Gives the collider's shape on its body its new size and place, when it stays the same kind of shape.</summary>
    static bool ResizeInPlace(RigidBodyShape current, Collider c, Vector3 scale, bool placed, Vector3 offset, Quaternion rotation)
    {
        var around = current as ColliderOffsetShape;
        // Once off its centre, a shape keeps its offset wrapper back at the centre too (nothing built
        // when it moves off again); a centred one needs a wrapper built to move off.
        if (placed && around is null) return false;
        if (!c.Resize(around?.OriginalShape ?? current, scale)) return false;
        if (around is not null)
        {
            around.Translation = JitterMath.ToJitter(offset);
            around.Transformation = JitterMath.ToMatrix(rotation);
        }
        return true;
    }

    internal void RebuildShape(Collider c)
    {
        if (c.body is not null) BuildShape(c);
    }

    static void RelativePose(Collider c, out Vector3 offset, out Quaternion rotation)
    {
        var bt = c.owner!.Transform;
        var t = c.Transform;
        var inv = Quaternion.Inverse(bt.Rotation);
        offset = Vector3.Transform(t.TransformPoint(c.Center) - bt.Position, inv);
        rotation = Quaternion.Normalize(inv * t.Rotation);
    }

    // Made with the type, not at the first removal in play (a lambda is built at its first use).
    static readonly Action<RigidBody, int> setBodySlot = static (x, s) => x.slot = s;
    static readonly Action<Collider, int> setColliderSlot = static (x, s) => x.slot = s;

    static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        int last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
    }

    // ---- the step -----------------------------------------------------------------------------------

    protected internal override void PhysicsStep(float dt)
    {
        stepIndex++;
        reportedThisStep = 0;
        SyncMoved();
        PushQueued();
        bool threads = multiThreaded;
        int knownPairs = pairs.Count;
        for (int i = 0; i < Substeps; i++) world.Step(SubstepTime, threads);
        try
        {
            // Workers record in whatever order they run: put what they found in a fixed order.
            if (threads)
            {
                MergeFound();
                SortFound(knownPairs);
            }
            PullBodies();
            FindKinematicOverlaps();
            relayered = LayersChanged();
            // Jitter tests nothing asleep: overlaps the new layers allow are found here.
            if (relayered) TestTriggersHere(restingOnly: true);
            Deliver();
        }
        finally
        {
            // Jitter's workers stay awake through our bookkeeping and the callbacks, so a step that comes
            // right after finds them awake as bare Jitter's next step does; then they sleep till the next one.
            if (threads && !keepWorkersAwake) JitterThreads.Instance.PauseWorkers();
            workersLeftAwake = threads && keepWorkersAwake;
        }
    }

    internal void PutToSleep(RigidBody rb)
    {
        if (moved.Count > 0) SyncMoved(); // where code last put it
        var b = rb.body!;
        b.Velocity = JVector.Zero;
        b.AngularVelocity = JVector.Zero;
        // Alone it sleeps at once; touching others it asks to, so it never drags them down with it.
        if (b.Island.Bodies.Count == 1) world.ForceSleepIsland(b.Island);
        else b.SetActivationState(false);
    }

    void FoundOnWorker(Collider a, Collider b)
    {
        reportedThisStep = 1;
        // A known overlap is marked seen right here: during the step nothing adds or removes pairs, so
        // the workers may read the slots together, and each writes the same step into its own record.
        if (pairSlots.TryGetValue(Key(a.id, b.id), out int known))
        {
            CollectionsMarshal.AsSpan(pairs)[known].SeenStep = stepIndex;
            return;
        }
        int slot = Interlocked.Increment(ref foundCount) - 1;
        if (slot < found.Length) found[slot] = (a, b);
    }

    /// <summary>Records what the workers found; a full buffer grows and the step's pairs are searched again.</summary>
    void MergeFound()
    {
        int n = foundCount;
        foundCount = 0;
        int kept = Math.Min(n, found.Length);
        for (int i = 0; i < kept; i++)
        {
            AddPair(found[i].A, found[i].B);
            found[i] = default;
        }
        if (n > found.Length)
        {
            found = new (Collider, Collider)[Math.Max(n, found.Length * 2)];
            MissedOnWorkers();
        }
    }

    /// <summary>Rare: more overlaps than slots. Test the trigger colliders' neighbours on this thread instead.</summary>
    void MissedOnWorkers() => TestTriggersHere(restingOnly: false);

    /// <summary>
    /// Tests trigger colliders against their neighbours on this thread; with <paramref name="restingOnly"/>
    /// only pairs of which neither side moves (asleep or static), the ones Jitter does not test.
    /// </summary>
    void TestTriggersHere(bool restingOnly)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsTrigger || c.shape is null) continue;
            if (restingOnly && !AtRest(c.body!)) continue;
            var box = c.shape.WorldBoundingBox;
            proxies.Clear();
            world.DynamicTree.Query(proxies, box);
            for (int p = 0; p < proxies.Count; p++)
            {
                if (proxies[p] is not IColliderShape cs) continue;
                var o = cs.Owner;
                if (o.body == c.body || o.world is null) continue;
                if (o.owner is null && c.owner is null) continue; // static against static never touches
                if (restingOnly && !AtRest(o.body!)) continue;
                if (!LayersCollide(c.Object.Layer, o.Object.Layer)) continue;
                if (Overlap(c, o)) AddPair(c, o);
            }
            proxies.Clear();
        }
    }

    static bool AtRest(JBody b) => !b.IsActive || b.MotionType == MotionType.Static;

    internal void QueuePush(RigidBody rb)
    {
        if (rb.queued) return;
        rb.queued = true;
        pushes.Add(rb);
    }

    /// <summary>Brings bodies and shapes to the transforms moved since the last look. Every step and query starts here.</summary>
    void SyncMoved()
    {
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            t.movePending = false;
            var comps = t.Object.components;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is RigidBody { body: not null } rb && rb.world == this) SyncBody(rb);
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider c && c.world == this) SyncCollider(c);
        }
        moved.Clear();
    }

    static void SyncBody(RigidBody rb)
    {
        var t = rb.transform!;
        if (t.version == rb.syncedVersion) return;
        // Moved by code: teleport the body.
        var b = rb.body!;
        b.Position = JitterMath.ToJitter(t.Position);
        b.Orientation = JitterMath.ToJitter(t.Rotation);
        rb.syncedVersion = t.version;
        if (!b.IsActive) b.SetActivationState(true);
        rb.world?.SightMoved(rb);
    }

    void SyncCollider(Collider c)
    {
        var t = c.transform!;
        if (c.shapeDirty) { BuildShape(c); return; }
        if (t.version == c.syncedVersion) return;
        // Re-parented under another body (or away from its own): it moves with its new owner.
        var owner = FindOwner(c);
        if (owner != c.owner) { Attach(c, owner); return; }
        c.syncedVersion = t.version;
        var scale = t.LossyScale;
        if (c.owner is null)
        {
            if (scale != c.shapeScale) { BuildShape(c); return; }
            c.body!.Position = JitterMath.ToJitter(t.Position);
            c.body.Orientation = JitterMath.ToJitter(t.Rotation);
            c.movedStep = lastMoveStep = MoveStep;
            SightMoved(c.shape);
            WakeAround(c);
        }
        else
        {
            // Its body moved it (or code moved it relative to the body): rebuild only if the placement changed.
            RelativePose(c, out var offset, out var rotation);
            if (scale != c.shapeScale
                || Vector3.DistanceSquared(offset, c.shapeOffset) > 1e-10f
                || MathF.Abs(Quaternion.Dot(rotation, c.shapeRotation)) < 0.9999999f)
                BuildShape(c);
        }
    }

    /// <summary>Forces, velocity changes and kinematic moves owed since the last step.</summary>
    void PushQueued()
    {
        for (int i = 0; i < pushes.Count; i++)
        {
            var rb = pushes[i];
            if (rb.world != this) continue;
            var b = rb.body!;
            if (rb.pendingLinear != Vector3.Zero || rb.pendingAngular != Vector3.Zero)
            {
                b.Velocity += JitterMath.ToJitter(rb.pendingLinear);
                b.AngularVelocity += JitterMath.ToJitter(rb.pendingAngular);
                rb.pendingLinear = rb.pendingAngular = Vector3.Zero;
                if (!b.IsActive) b.SetActivationState(true);
            }
            if (rb.hasMoveTarget)
            {
                b.Velocity = JitterMath.ToJitter((rb.moveTarget - JitterMath.ToNumerics(b.Position)) / TimeState.FixedStep);
                if (!b.IsActive) b.SetActivationState(true);
            }
            if (rb.hasRotationTarget)
            {
                var q = JitterMath.ToNumerics(b.Orientation);
                var delta = Quaternion.Normalize(rb.rotationTarget * Quaternion.Inverse(q));
                if (delta.W < 0) delta = -delta;
                float angle = 2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
                var axis = new Vector3(delta.X, delta.Y, delta.Z);
                float len = axis.Length();
                b.AngularVelocity = len > 1e-7f ? JitterMath.ToJitter(axis / len * (angle / TimeState.FixedStep)) : JVector.Zero;
                if (!b.IsActive) b.SetActivationState(true);
            }
        }
    }

    static readonly IComparer<Pair> byPairKey = Comparer<Pair>.Create(static (x, y) => Key(x.IdA, x.IdB).CompareTo(Key(y.IdA, y.IdB)));
    static readonly Comparison<Contact> byContactKey = static (x, y) => Key(x.IdA, x.IdB).CompareTo(Key(y.IdA, y.IdB));

    void SortFound(int knownPairs)
    {
        int fresh = pairs.Count - knownPairs;
        if (fresh > 1)
        {
            pairs.Sort(knownPairs, fresh, byPairKey);
            var span = CollectionsMarshal.AsSpan(pairs);
            for (int i = knownPairs; i < span.Length; i++) pairSlots[Key(span[i].IdA, span[i].IdB)] = i;
        }
        if (contacts.Count > 1) contacts.Sort(byContactKey);
    }

    /// <summary>Moving static geometry does not wake what sleeps next to it: wake dynamic bodies in its new bounds.</summary>
    void WakeAround(Collider c)
    {
        var box = c.shape!.WorldBoundingBox;
        proxies.Clear();
        world.DynamicTree.Query(proxies, box);
        foreach (var p in proxies)
            if (p is RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic, IsActive: false } other }) other.SetActivationState(true);
        proxies.Clear();
    }

    void PullBodies()
    {
        for (int i = 0; i < pushes.Count; i++)
        {
            var rb = pushes[i];
            rb.queued = false;
            if (rb.world != this || !(rb.hasMoveTarget || rb.hasRotationTarget)) continue;
            var b = rb.body!;
            // Land exactly on the target and stop; a kinematic body keeps no drift.
            if (rb.hasMoveTarget) { b.Position = JitterMath.ToJitter(rb.moveTarget); b.Velocity = JVector.Zero; }
            if (rb.hasRotationTarget) { b.Orientation = JitterMath.ToJitter(rb.rotationTarget); b.AngularVelocity = JVector.Zero; }
            rb.hasMoveTarget = rb.hasRotationTarget = false;
            Pull(rb, b);
        }
        pushes.Clear();
        // Only the awake bodies moved.
        foreach (var b in world.RigidBodies.Active)
            if (b.Tag is RigidBody rb && rb.pulledStep != stepIndex) Pull(rb, b);
    }

    void Pull(RigidBody rb, JBody b)
    {
        var t = rb.transform!;
        // Our own write: the body is already there.
        bool pending = t.movePending;
        t.movePending = true;
        t.SetPositionAndRotation(JitterMath.ToNumerics(b.Position), JitterMath.ToNumerics(b.Orientation));
        t.movePending = pending;
        rb.syncedVersion = t.version;
        rb.pulledStep = stepIndex;
        // The write moved the body's subtree rigidly: its colliders keep their placement on the body.
        var list = rb.colliders;
        for (int k = 0; k < list.Count; k++) list[k].syncedVersion = list[k].transform!.version;
    }

    // ---- contacts and triggers -------------------------------------------------------------------

    static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    void AddPair(Collider a, Collider b)
    {
        reportedThisStep++;
        long key = Key(a.id, b.id);
        if (pairSlots.TryGetValue(key, out int slot))
        {
            CollectionsMarshal.AsSpan(pairs)[slot].SeenStep = stepIndex;
            return;
        }
        pairSlots.Add(key, pairs.Count);
        pairs.Add(new Pair { A = a, B = b, IdA = a.id, IdB = b.id, SeenStep = stepIndex });
    }

    void RemovePairAt(int slot)
    {
        var span = CollectionsMarshal.AsSpan(pairs);
        pairSlots.Remove(Key(span[slot].IdA, span[slot].IdB));
        int last = pairs.Count - 1;
        if (slot != last)
        {
            span[slot] = span[last];
            pairSlots[Key(span[slot].IdA, span[slot].IdB)] = slot;
        }
        pairs.RemoveAt(last);
    }

    /// <summary>Decides each contact Jitter finds: triggers are recorded and pass through, layers that ignore each other pass through.</summary>
    sealed class ContactFilter(PhysicsWorld owner, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb)
                return next is null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            var a = sa.Owner;
            var b = sb.Owner;
            if (!owner.LayersCollide(a.Object.Layer, b.Object.Layer)) return false;
            if (a.IsTrigger || b.IsTrigger)
            {
                if (owner.multiThreaded) owner.FoundOnWorker(a, b);
                else owner.AddPair(a, b);
                return false;
            }
            return next is null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        if (multiThreaded)
        {
            lock (contacts) RecordContact(arbiter);
        }
        else
        {
            RecordContact(arbiter);
        }
    }

    void RecordContact(Arbiter arbiter)
    {
        // Both bodies of a pair may report the same arbiter.
        if (!seenArbiters.Add(arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        var a = FindCollider(arbiter.Body1, data.Key.Key1, data.Key.Key2);
        var b = FindCollider(arbiter.Body2, data.Key.Key1, data.Key.Key2);
        if (a is null || b is null) return;
        var va = JitterMath.ToNumerics(arbiter.Body1.Velocity);
        var vb = JitterMath.ToNumerics(arbiter.Body2.Velocity);
        var point = JitterMath.ToNumerics(data.Contact0.RelativePosition1 + arbiter.Body1.Position);
        contacts.Add(new Contact { A = a, B = b, IdA = a.id, IdB = b.id, RelativeVelocity = va - vb, Point = point });
    }

    static Collider? FindCollider(JBody body, ulong key1, ulong key2)
    {
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if ((s.ShapeId == key1 || s.ShapeId == key2) && s is IColliderShape cs) return cs.Owner;
        }
        return null;
    }

    /// <summary>Jitter does not test kinematic against static or kinematic bodies; triggers need those pairs.</summary>
    void FindKinematicOverlaps()
    {
        for (int k = 0; k < kinematics.Count; k++)
        {
            var rb = kinematics[k];
            for (int i = 0; i < rb.colliders.Count; i++)
            {
                var c = rb.colliders[i];
                var box = c.shape!.WorldBoundingBox;
                proxies.Clear();
                world.DynamicTree.Query(proxies, box);
                for (int p = 0; p < proxies.Count; p++)
                {
                    if (proxies[p] is not IColliderShape cs) continue;
                    var o = cs.Owner;
                    if (o.body == c.body || o.world is null) continue;
                    if (o.owner is { IsKinematic: false }) continue; // dynamic: Jitter's narrow phase reports it
                    if (!c.IsTrigger && !o.IsTrigger) continue;
                    if (!LayersCollide(c.Object.Layer, o.Object.Layer)) continue;
                    if (Overlap(c, o)) AddPair(c, o);
                }
                proxies.Clear();
            }
        }
    }

    /// <summary>
    /// Sorts the overlaps into enter, stay and exit. Jitter stops testing a pair once its dynamic
    /// body sleeps: a sleeping body has not moved, so the overlap holds, and if the other side moved
    /// we test it ourselves. A pair not seen is an exit only when it was really tested. A pair whose
    /// collider left the world is an exit for the other side only.
    /// </summary>
    void SortPairs()
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            ref var p = ref CollectionsMarshal.AsSpan(pairs)[i];
            bool aliveA = Alive(p.A, p.IdA), aliveB = Alive(p.B, p.IdB);
            if (!aliveA || !aliveB)
            {
                // Switched off, deactivated or destroyed inside: the side still there hears the exit.
                if ((aliveA || aliveB) && p.Entered) deliveringGone.Add(p);
                RemovePairAt(i--);
                continue;
            }
            if (p.SeenStep != stepIndex && StillOverlapping(p.A, p.B)) p.SeenStep = stepIndex;
            if (p.SeenStep == stepIndex)
            {
                (p.Entered ? deliveringStay : deliveringEnter).Add(p);
                p.Entered = true;
            }
            else
            {
                deliveringExit.Add(p);
                RemovePairAt(i--);
            }
        }
    }

    /// <summary>For a pair Jitter did not report: true when a sleeping body explains the silence and the overlap still holds.</summary>
    bool StillOverlapping(Collider a, Collider b)
    {
        ref var da = ref a.body!.Data;
        ref var db = ref b.body!.Data;
        bool sleepingA = !da.IsActive && da.MotionType == MotionType.Dynamic;
        bool sleepingB = !db.IsActive && db.MotionType == MotionType.Dynamic;
        if (!sleepingA && !sleepingB) return false; // it was tested, and it is over
        if (!LayersCollide(a.Object.Layer, b.Object.Layer)) return false; // their layers no longer meet
        bool movedA = a.movedStep == stepIndex || (da.IsActive && da.MotionType != MotionType.Static);
        bool movedB = b.movedStep == stepIndex || (db.IsActive && db.MotionType != MotionType.Static);
        return (!movedA && !movedB) || Overlap(a, b);
    }

    static bool Overlap(Collider a, Collider b)
    {
        var sa = a.shape!;
        var sb = b.shape!;
        var ba = a.body!;
        var bb = b.body!;
        var oa = ba.Orientation;
        var ob = bb.Orientation;
        var pa = ba.Position;
        var pb = bb.Position;
        return NarrowPhase.Overlap(in sa, in sb, in oa, in ob, in pa, in pb);
    }

    static bool Alive(Collider c, int id) => c.id == id && c.world is not null;

    void Deliver()
    {
        // Everything is sorted before the first callback, which may switch colliders off.
        deliveringGone.Clear();
        deliveringEnter.Clear();
        deliveringStay.Clear();
        deliveringExit.Clear();
        // A world at rest: every pair is a stay again, as it was; sorting would find just that.
        bool quiet = onlyStays && !relayered && reportedThisStep == 0 && lastMoveStep != stepIndex && collidersVersion == sortedAtVersion
            && pairs.Count == sortedPairCount && world.RigidBodies.ActiveCount == 0;
        sortedStep = stepIndex;
        if (quiet) QuietSteps++;
        else
        {
            // The pairs may change: lay them out again at the next rest (and keep nothing gone alive).
            restingStaysReady = false;
            if (restingStayCount > 0) ForgetRestingStays();
            SortPairs();
            onlyStays = deliveringGone.Count == 0 && deliveringEnter.Count == 0 && deliveringExit.Count == 0;
            sortedAtVersion = collidersVersion;
            sortedPairCount = pairs.Count;
        }
        deliveringContacts.Clear();
        MostContactsBegun = Math.Max(MostContactsBegun, contacts.Count);
        deliveringContacts.AddRange(contacts);
        contacts.Clear();
        seenArbiters.Clear();

        // Exits of colliders that left come first: one switched off and on again has a new pair entering.
        foreach (var p in deliveringGone) DeliverTrigger(p, TriggerPhase.Exit);
        foreach (var p in deliveringEnter) DeliverTrigger(p, TriggerPhase.Enter);
        // At rest the pairs themselves are the stays: only a step adds or drops pairs, never a callback.
        if (quiet) DeliverRestingStays();
        else foreach (var p in deliveringStay) DeliverTrigger(p, TriggerPhase.Stay);
        foreach (var p in deliveringExit) DeliverTrigger(p, TriggerPhase.Exit);
        foreach (var c in deliveringContacts) DeliverCollision(c);
        deliveringGone.Clear();
        deliveringEnter.Clear();
        deliveringStay.Clear();
        deliveringExit.Clear();
        deliveringContacts.Clear();
    }

    enum TriggerPhase { Enter, Stay, Exit }

    void DeliverRestingStays()
    {
        if (!restingStaysReady || restingComponentsVersion != SceneObject.ComponentsChanged || restingAttachVersion != attachVersion)
            LayOutRestingStays();
        var runs = restingStays;
        int count = restingStayCount;
        for (int r = 0; r < count; r++)
        {
            ref var run = ref runs[r];
            var self = run.Self;
            var other = run.Other;
            if (self.id == run.IdSelf && other.id == run.IdOther && self.world is not null && other.world is not null)
            {
                var handlers = run.Handlers;
                for (int i = 0; i < handlers.Length; i++)
                {
                    var (c, h) = handlers[i];
                    if (!c.IsActiveAndEnabled) continue;
                    try { h.OnTriggerStay(other); }
                    catch (Exception e) { Engine.ReportException(c, "OnTriggerStay", e); }
                }
            }
            if (restingComponentsVersion != SceneObject.ComponentsChanged || restingAttachVersion != attachVersion)
            {
                restingStaysReady = false;
                DeliverStaysFrom(run.SideB ? run.Pair + 1 : run.Pair, startAtB: !run.SideB);
                return;
            }
        }
    }

    void ForgetRestingStays()
    {
        Array.Clear(restingStays, 0, restingStayCount);
        restingStayCount = 0;
        restingStaysReady = false;
    }

    void LayOutRestingStays()
    {
        restingStayCount = 0;
        var span = CollectionsMarshal.AsSpan(pairs);
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            if (!Alive(p.A, p.IdA) || !Alive(p.B, p.IdB)) continue;
            AddRestingStay(p.A, p.IdA, p.B, p.IdB, i, sideB: false);
            AddRestingStay(p.B, p.IdB, p.A, p.IdA, i, sideB: true);
        }
        restingComponentsVersion = SceneObject.ComponentsChanged;
        restingAttachVersion = attachVersion;
        restingStaysReady = true;
    }

    void AddRestingStay(Collider self, int idSelf, Collider other, int idOther, int pair, bool sideB)
    {
        var handlers = HandlersOf(self);
        if (handlers.Length == 0) return;
        if (restingStayCount == restingStays.Length) Array.Resize(ref restingStays, restingStays.Length * 2);
        restingStays[restingStayCount++] = new StayRun
        {
            Self = self, Other = other, IdSelf = idSelf, IdOther = idOther, Handlers = handlers, Pair = pair, SideB = sideB,
        };
    }

    /// <summary>The stays of a world at rest the ordinary way, from one side of one pair on.</summary>
    void DeliverStaysFrom(int pair, bool startAtB)
    {
        if (startAtB && pair < pairs.Count)
        {
            var p = pairs[pair];
            if (Alive(p.A, p.IdA) && Alive(p.B, p.IdB)) TriggerTo(p.B, p.A, TriggerPhase.Stay);
            pair++;
        }
        for (int i = pair; i < pairs.Count; i++) DeliverTrigger(pairs[i], TriggerPhase.Stay);
    }

    (Component Component, ITriggerHandler Handler)[] HandlersOf(Collider self)
    {
        var rbObj = self.owner?.Object;
        if (self.triggerHandlersVersion != SceneObject.ComponentsChanged || self.triggerHandlersBody != rbObj) FindTriggerHandlers(self, rbObj);
        return self.triggerHandlers;
    }

    void DeliverTrigger(in Pair p, TriggerPhase phase)
    {
        if (phase == TriggerPhase.Exit)
        {
            // Each side still in the world hears it once.
            if (Alive(p.A, p.IdA)) TriggerTo(p.A, p.B, phase);
            if (Alive(p.B, p.IdB)) TriggerTo(p.B, p.A, phase);
            return;
        }
        // Only while both are still in the world: an earlier callback may have switched one off.
        if (!Alive(p.A, p.IdA) || !Alive(p.B, p.IdB)) return;
        TriggerTo(p.A, p.B, phase);
        if (!Alive(p.A, p.IdA) || !Alive(p.B, p.IdB)) return;
        TriggerTo(p.B, p.A, phase);
    }

    void TriggerTo(Collider self, Collider other, TriggerPhase phase)
    {
        var handlers = HandlersOf(self);
        for (int i = 0; i < handlers.Length; i++)
        {
            var (c, h) = handlers[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: h.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: h.OnTriggerStay(other); break;
                    default: h.OnTriggerExit(other); break;
                }
            }
            catch (Exception e)
            {
                Engine.ReportException(c, phase switch { TriggerPhase.Enter => "OnTriggerEnter", TriggerPhase.Stay => "OnTriggerStay", _ => "OnTriggerExit" }, e);
            }
        }
    }

    // Most colliders inside a trigger have no handler at all: found once, they cost nothing per step.
    readonly List<(Component, ITriggerHandler)> handlerScratch = new();

    void FindTriggerHandlers(Collider self, SceneObject? rbObj)
    {
        handlerScratch.Clear();
        var obj = self.Object;
        AddHandlers(obj);
        if (rbObj is not null && rbObj != obj) AddHandlers(rbObj);
        if (!SameHandlers(self.triggerHandlers)) self.triggerHandlers = handlerScratch.Count == 0 ? [] : handlerScratch.ToArray();
        self.triggerHandlersVersion = SceneObject.ComponentsChanged;
        self.triggerHandlersBody = rbObj;
        handlerScratch.Clear();
    }

    // Components come and go all over a scene: a collider whose own handlers did not change keeps its array.
    bool SameHandlers((Component Component, ITriggerHandler Handler)[] had)
    {
        if (had.Length != handlerScratch.Count) return false;
        for (int i = 0; i < had.Length; i++)
            if (had[i].Component != handlerScratch[i].Item1) return false;
        return true;
    }

    void AddHandlers(SceneObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ITriggerHandler h) handlerScratch.Add((comps[i], h));
    }

    void DeliverCollision(in Contact k)
    {
        if (!Alive(k.A, k.IdA) || !Alive(k.B, k.IdB)) return;
        CollisionTo(k.A, k.B, k.RelativeVelocity, k.Point);
        if (!Alive(k.A, k.IdA) || !Alive(k.B, k.IdB)) return;
        CollisionTo(k.B, k.A, -k.RelativeVelocity, k.Point);
    }

    void CollisionTo(Collider self, Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        var obj = self.Object;
        CollisionToObject(obj, self, other, relativeVelocity, point);
        var rbObj = self.owner?.Object;
        if (rbObj is not null && rbObj != obj) CollisionToObject(rbObj, self, other, relativeVelocity, point);
    }

    void CollisionToObject(SceneObject obj, Collider self, Collider other, Vector3 relativeVelocity, Vector3 point)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h) continue;
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            collision.Collider = other;
            collision.ThisCollider = self;
            collision.RelativeVelocity = relativeVelocity;
            collision.Point = point;
            try { h.OnCollisionEnter(collision); }
            catch (Exception e) { Engine.ReportException(c, "OnCollisionEnter", e); }
        }
    }

    // ---- queries -------------------------------------------------------------------------------------

    bool AcceptProxy(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape cs) return false;
        var c = cs.Owner;
        if (c.world is null) return false;
        if (c.IsTrigger && !queryTriggers) return false;
        if (queryIgnoreBody is not null && c.body == queryIgnoreBody) return false;
        return (queryMask & (1 << (c.Object.Layer & 31))) != 0;
    }

    /// <summary>The nearest collider along a ray within <paramref name="maxDistance"/>; a ray starting inside a collider does not hit that one.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Collide)
    {
        hit = default;
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        if (moved.Count > 0) SyncMoved();
        queryMask = layerMask;
        queryTriggers = triggers == TriggerQuery.Collide;
        queryIgnoreBody = null;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        var from = JitterMath.ToJitter(origin);
        var along = JitterMath.ToJitter(dir);
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (CrowdLayers != 0 && (layerMask & CrowdLayers) == 0)
        {
            RefreshSight();
            if (!sightTree.RayCast(from, along, max, sightPre, rayPost, out proxy, out normal, out lambda)) return false;
            proxy = (proxy as SightProxy)?.Shape;
        }
        else if (!world.DynamicTree.RayCast(from, along, max, rayPre, rayPost, out proxy, out normal, out lambda)) return false;
        if (proxy is not IColliderShape cs) return false;
        hit.Collider = cs.Owner;
        hit.Distance = lambda;
        hit.Point = origin + dir * lambda;
        hit.Normal = JitterMath.ToNumerics(normal);
        return true;
    }

    // ---- rays past the crowd ------------------------------------------------------------------------

    /// <summary>
    /// Layers of the crowd (the kit puts its characters on one). A ray cast whose mask leaves all of
    /// them out is cast in a broad phase of its own that holds everything else, so its cost does not
    /// grow with the crowd it crosses, and the crowd moving never touches it. Which colliders it holds
    /// is settled by their layers when a shape off the crowd last came, went or changed, or a layer changed.
    /// </summary>
    public int CrowdLayers
    {
        get => crowdLayers;
        set
        {
            if (value == crowdLayers) return;
            crowdLayers = value;
            sightMembersChanged = true;
            if (value != 0) MakeSightRoom(WorldTableRoom);
        }
    }

    /// <summary>
    /// Room past the crowd for <paramref name="room"/> shapes: spare proxies, the lists and the table,
    /// and the tree grown once by as many placeholders. A prop breaking into pieces then adds its
    /// pieces to the sight members without building any of it in play.
    /// </summary>
    void MakeSightRoom(int room)
    {
        if (sightProxies.Capacity >= room) return;
        sightProxies.EnsureCapacity(room);
        sightMovers.EnsureCapacity(room);
        sightMoved.EnsureCapacity(room);
        spareSightProxies.EnsureCapacity(room);
        sightOf.EnsureCapacity(room);
        while (spareSightProxies.Count + sightProxies.Count < room) spareSightProxies.Add(new SightProxy());
        // Placeholders in and out again: the tree keeps the nodes it grew.
        for (int i = 0; i < spareSightProxies.Count; i++)
        {
            var p = spareSightProxies[i];
            var at = new JVector(i * 2f, -1e4f, 0f);
            p.Box = new JBoundingBox(at, at + JVector.One);
            sightTree.AddProxy(p, false);
        }
        for (int i = 0; i < spareSightProxies.Count; i++) sightTree.RemoveProxy(spareSightProxies[i]);
        JitterLists.SizeTree(sightTree, room);
    }

    int crowdLayers;
    readonly DynamicTree sightTree = new(static (_, _) => false);
    readonly List<SightProxy> sightProxies = new(), sightMovers = new(), sightMoved = new(), spareSightProxies = new();
    readonly Dictionary<RigidBodyShape, SightProxy> sightOf = new(ReferenceEqualityComparer.Instance);
    readonly DynamicTree.RayCastFilterPre sightPre;
    bool sightMembersChanged = true;
    int sightStep = -1, sightLayerChanges, sightVersion;

    /// <summary>
    /// Changes whenever what a ray past the crowd can hit changes (a collider off the crowd came,
    /// went, changed or moved); while it stays the same, such a ray between the same two points
    /// hits the same. Brought up to date as such a ray would be.
    /// </summary>
    public int SightVersion
    {
        get
        {
            if (moved.Count > 0) SyncMoved();
            RefreshSight();
            return sightVersion;
        }
    }

    bool OffCrowd(Collider c) => crowdLayers != 0 && (crowdLayers & (1 << (c.Object.Layer & 31))) == 0;

    void SightMoved(RigidBody rb)
    {
        for (int i = 0; i < rb.colliders.Count; i++) SightMoved(rb.colliders[i].shape);
    }

    /// <summary>A shape moved by code: its box past the crowd is brought up to date at the next such ray.</summary>
    void SightMoved(RigidBodyShape? shape)
    {
        if (shape is null || !sightOf.TryGetValue(shape, out var p) || p.Moved) return;
        p.Moved = true;
        sightMoved.Add(p);
    }

    /// <summary>Brings the broad phase past the crowd up to date: its members when a shape off the crowd came, went or changed; its boxes after a step or a move by code.</summary>
    void RefreshSight()
    {
        if (sightLayerChanges != Engine.LayerChanges)
        {
            sightLayerChanges = Engine.LayerChanges;
            sightMembersChanged = true;
        }
        if (sightMembersChanged)
        {
            sightMembersChanged = false;
            sightVersion++;
            for (int i = 0; i < sightProxies.Count; i++)
            {
                sightTree.RemoveProxy(sightProxies[i]);
                sightProxies[i].Shape = null!;
                spareSightProxies.Add(sightProxies[i]);
            }
            sightProxies.Clear();
            sightMovers.Clear();
            sightOf.Clear();
            for (int i = 0; i < sightMoved.Count; i++) sightMoved[i].Moved = false;
            sightMoved.Clear();
            for (int i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (c.shape is null || !OffCrowd(c)) continue;
                SightProxy p;
                if (spareSightProxies.Count > 0) { p = spareSightProxies[^1]; spareSightProxies.RemoveAt(spareSightProxies.Count - 1); }
                else p = new SightProxy();
                p.Shape = c.shape;
                p.Box = c.shape.WorldBoundingBox;
                sightTree.AddProxy(p, false);
                sightProxies.Add(p);
                sightOf[c.shape] = p;
                if (c.body is { MotionType: not MotionType.Static }) sightMovers.Add(p);
            }
            sightStep = stepIndex;
            return;
        }
        // A step moves the shapes on bodies; code moves any, and says which.
        if (sightStep != stepIndex)
        {
            sightStep = stepIndex;
            for (int i = 0; i < sightMovers.Count; i++) Refit(sightMovers[i]);
        }
        for (int i = 0; i < sightMoved.Count; i++)
        {
            sightMoved[i].Moved = false;
            Refit(sightMoved[i]);
        }
        sightMoved.Clear();
    }

    void Refit(SightProxy p)
    {
        var box = p.Shape.WorldBoundingBox;
        if (box.Min == p.Box.Min && box.Max == p.Box.Max) return;
        p.Box = box;
        sightVersion++;
        sightTree.Update(p);
    }

    bool AcceptSight(IDynamicTreeProxy proxy) => proxy is SightProxy p && AcceptProxy(p.Shape);

    /// <summary>A shape off the crowd as the broad phase past the crowd holds it.</summary>
    sealed class SightProxy : IDynamicTreeProxy, IRayCastable
    {
        public RigidBodyShape Shape = null!;
        public JBoundingBox Box;
        public bool Moved;
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox => Box;
        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
            => Shape.RayCast(in origin, in direction, out normal, out lambda);
    }

    /// <summary>The nearest collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = Physics.DefaultRaycastLayers,
        TriggerQuery triggers = TriggerQuery.Collide)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-9f) { hit = default; return false; }
        return Raycast(start, d, out hit, len, layerMask, triggers);
    }

    /// <summary>Adds to <paramref name="results"/> every collider touching the sphere; returns how many it added.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything,
        TriggerQuery triggers = TriggerQuery.Collide)
    {
        if (moved.Count > 0) SyncMoved();
        queryMask = layerMask;
        queryTriggers = triggers == TriggerQuery.Collide;
        queryIgnoreBody = null;
        var c = JitterMath.ToJitter(center);
        var r = new JVector(radius);
        var box = new JBoundingBox(c - r, c + r);
        proxies.Clear();
        world.DynamicTree.Query(proxies, box);
        var sphere = new SupportPrimitives.Sphere(radius);
        var identity = JQuaternion.Identity;
        int added = 0;
        for (int i = 0; i < proxies.Count; i++)
        {
            if (!AcceptProxy(proxies[i])) continue;
            var col = ((IColliderShape)proxies[i]).Owner;
            var shape = col.shape!;
            var ob = col.body!.Orientation;
            var pb = col.body.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in ob, in c, in pb)) continue;
            results.Add(col);
            added++;
        }
        proxies.Clear();
        return added;
    }

    /// <summary>
    /// Adds every collider whose bounds touch the box from <paramref name="min"/> to <paramref name="max"/>:
    /// the broad phase alone, for callers that test the few candidates themselves. Returns how many it added.
    /// </summary>
    public int OverlapBounds(Vector3 min, Vector3 max, List<Collider> results, int layerMask = Layers.Everything,
        TriggerQuery triggers = TriggerQuery.Collide)
    {
        if (moved.Count > 0) SyncMoved();
        queryMask = layerMask;
        queryTriggers = triggers == TriggerQuery.Collide;
        queryIgnoreBody = null;
        var box = new JBoundingBox(JitterMath.ToJitter(min), JitterMath.ToJitter(max));
        proxies.Clear();
        world.DynamicTree.Query(proxies, box);
        int added = 0;
        for (int i = 0; i < proxies.Count; i++)
        {
            if (!AcceptProxy(proxies[i])) continue;
            results.Add(((IColliderShape)proxies[i]).Owner);
            added++;
        }
        proxies.Clear();
        return added;
    }

    /// <summary>Sweeps an upright capsule; solid colliders only, the given body's shapes and layers outside the mask skipped.</summary>
    internal bool CapsuleCast(Vector3 center, float radius, float halfLength, Vector3 sweep, int layerMask, JBody? ignore,
        out float fraction, out Vector3 normal, out Vector3 point, out Collider? collider)
    {
        if (moved.Count > 0) SyncMoved();
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = ignore;
        var q = JQuaternion.Identity;
        var pos = JitterMath.ToJitter(center);
        var sw = JitterMath.ToJitter(sweep);
        bool hit = world.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in pos, in sw, 1f, sweepPre, null,
            out var proxy, out _, out var pb, out var n, out fraction);
        point = JitterMath.ToNumerics(pb);
        queryIgnoreBody = null;
        collider = (proxy as IColliderShape)?.Owner;
        // Jitter's normal points along the sweep into the hit; turn it into the surface normal.
        normal = -JitterMath.ToNumerics(n);
        return hit && collider is not null;
    }

    /// <summary>How far an upright capsule must move out of the solid colliders it overlaps.</summary>
    internal Vector3 CapsuleDepenetration(Vector3 center, float radius, float halfLength, int layerMask, JBody? ignore)
    {
        if (moved.Count > 0) SyncMoved();
        queryMask = layerMask;
        queryTriggers = false;
        queryIgnoreBody = ignore;
        var capsule = new SupportPrimitives.Capsule(radius, halfLength);
        var c = JitterMath.ToJitter(center);
        var ext = new JVector(radius, halfLength + radius, radius);
        var box = new JBoundingBox(c - ext, c + ext);
        proxies.Clear();
        world.DynamicTree.Query(proxies, box);
        var identity = JQuaternion.Identity;
        Vector3 push = Vector3.Zero;
        for (int i = 0; i < proxies.Count; i++)
        {
            if (!AcceptProxy(proxies[i])) continue;
            var col = ((IColliderShape)proxies[i]).Owner;
            var shape = col.shape!;
            var ob = col.body!.Orientation;
            var pb = col.body.Position;
            if (!NarrowPhase.MprEpa(in capsule, in shape, in identity, in ob, in c, in pb,
                    out _, out _, out var n, out float depth, 1e-6f)) continue;
            if (depth <= 0f) continue;
            // The normal pushes the other shape away from the capsule: move the capsule the other way.
            push -= JitterMath.ToNumerics(n) * depth;
        }
        proxies.Clear();
        queryIgnoreBody = null;
        return push;
    }

    protected internal override void Shutdown()
    {
        // Workers kept awake would spin on after the world is gone.
        if (JitterThreads.InstanceInitialized) JitterThreads.Instance.PauseWorkers();
        shutDown = true;
        world.Dispose();
    }
}

/// <summary>
/// Jitter's per-body and per-island lists, which its public surface does not let one size: reached by
/// name in the Jitter2 version this project pins, for <see cref="List{T}.EnsureCapacity"/> only.
/// </summary>
static class JitterLists
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    internal static extern ref HashSet<Arbiter> Contacts(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    internal static extern ref List<JBody> Connections(JBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    internal static extern ref HashSet<JBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    internal static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    internal static extern ref Stack<Island> IslandPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "inactivateIslands")]
    internal static extern ref Stack<(Island Island, bool RaiseEvent)> SleepingIslands(World world);

    // The world's own tables are of types Jitter keeps to itself (its sharded pair table, its solve
    // order entries), so they are reached by reflection, once per world.
    static readonly FieldInfo[] worldTables = FindTables(typeof(World), BindingFlags.Instance);
    static readonly FieldInfo[] threadTables = FindThreadTables();

    static FieldInfo[] FindThreadTables()
    {
        var found = new List<FieldInfo>();
        foreach (var f in typeof(World).GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public))
            if (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(ThreadLocal<>)
                && EnsureCapacityOf(f.FieldType.GetGenericArguments()[0]) is not null)
                found.Add(f);
        return found.ToArray();
    }
    static readonly FieldInfo? pairTable = FindField(typeof(World), "arbiters");
    static readonly FieldInfo? pairShards = FindField(pairTable?.FieldType, "dictionaries");

    static FieldInfo? FindField(Type? t, string name) =>
        t?.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);

    // Jitter's own bag keeps its EnsureCapacity internal.
    static MethodInfo? EnsureCapacityOf(Type t) =>
        t.GetMethod("EnsureCapacity", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(int)]);

    /// <summary>
    /// Sizes the lists, sets and tables Jitter keeps for the whole world (its contact pairs shard by
    /// shard, the island ranges and the sorted contacts of a deterministic solve) so the first step
    /// with more contacts or islands than the world has had grows none of them.
    /// </summary>
    internal static void SizeWorldTables(World world, int room)
    {
        var args = new object[] { room };
        foreach (var f in worldTables)
            if (f.GetValue(world) is { } table) EnsureCapacityOf(table.GetType())!.Invoke(table, args);
        // Freed contacts wait in a queue per thread: this one's (the thread that removes shapes and
        // bodies) is made and sized now, not at the first removal of a shape that touches something.
        foreach (var f in threadTables)
            if (f.GetValue(world) is { } perThread && perThread.GetType().GetProperty("Value")?.GetValue(perThread) is { } table)
                EnsureCapacityOf(table.GetType())?.Invoke(table, args);
        SizePairTable(world, room);
    }

    /// <summary>
    /// Room for <paramref name="pairs"/> contact pairs in Jitter's sharded pair table. A pair's shard
    /// follows from its shapes' ids, which count up across every world of the process, so the same
    /// heap spreads over the shards differently from one world to the next: each shard gets twice a
    /// fair share and a few more, past what an uneven spread puts in one.
    /// </summary>
    internal static void SizePairTable(World world, int pairs)
    {
        if (pairTable?.GetValue(world) is not { } table || pairShards?.GetValue(table) is not Array shards) return;
        var args = new object[] { Math.Max(8, 2 * pairs / Math.Max(1, shards.Length) + 8) };
        foreach (var shard in shards)
            if (shard is not null) EnsureCapacityOf(shard.GetType())?.Invoke(shard, args);
    }

    static readonly FieldInfo[] treeTables = FindTables(typeof(DynamicTree), BindingFlags.Instance | BindingFlags.Static);

    static FieldInfo[] FindTables(Type type, BindingFlags kinds)
    {
        var found = new List<FieldInfo>();
        foreach (var f in type.GetFields(kinds | BindingFlags.NonPublic | BindingFlags.Public))
            if (f.FieldType.IsGenericType && f.FieldType.Namespace is "System.Collections.Generic" or "Jitter2.DataStructures"
                && EnsureCapacityOf(f.FieldType) is not null)
                found.Add(f);
        return found.ToArray();
    }

    /// <summary>
    /// Sizes a broad phase's scratch (the queue and stacks its ray and sweep casts walk it with, its
    /// list of free nodes): a query into a tree grown deeper by a heap of pieces grows none of them.
    /// </summary>
    internal static void SizeTree(DynamicTree tree, int room)
    {
        var args = new object[] { room };
        foreach (var f in treeTables) Size(f, f.IsStatic ? null : tree, args);
    }

    /// <summary>Sizes the table in the field; one kept per thread is made for this thread first when it has none yet.</summary>
    static void Size(FieldInfo f, object? owner, object[] args)
    {
        var table = f.GetValue(owner);
        if (table is null && f.IsStatic && f.IsDefined(typeof(ThreadStaticAttribute), false))
        {
            f.SetValue(null, Activator.CreateInstance(f.FieldType, args));
            return;
        }
        if (table is not null) EnsureCapacityOf(table.GetType())!.Invoke(table, args);
    }

    // The search lists Jitter splits an island with are its own and kept per thread, made at the first split.
    static readonly FieldInfo[] islandSplitTables =
        typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper") is { } helper ? FindTables(helper, BindingFlags.Static) : [];

    /// <summary>
    /// Makes and sizes, for this thread, the lists Jitter searches an island with when a contact goes
    /// (a shape switched off, a body removed, two bodies parting): the first split in play builds none.
    /// </summary>
    internal static void SizeIslandSplit(int room)
    {
        var args = new object[] { room };
        foreach (var f in islandSplitTables) Size(f, null, args);
    }

    /// <summary>Every table <see cref="SizeWorldTables"/> sizes, with its room (for tests).</summary>
    internal static List<(string Name, int Room)> WorldTableRooms(World world)
    {
        var rooms = new List<(string, int)>();
        foreach (var f in worldTables)
            if (f.GetValue(world) is { } table) rooms.Add((f.Name, Room(table)));
        if (pairTable?.GetValue(world) is { } pairs && pairShards?.GetValue(pairs) is Array shards)
            for (int i = 0; i < shards.Length; i++)
                if (shards.GetValue(i) is { } shard) rooms.Add(($"arbiters[{i}]", Room(shard)));
        return rooms;
    }

    // Jitter's own bag calls its room its internal size.
    static int Room(object table) =>
        (table.GetType().GetProperty("Capacity") ?? table.GetType().GetProperty("InternalSize"))?.GetValue(table) is int c ? c : -1;
}
