using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Platform.Kit;

public enum AIMode { Enemy, Companion }

public enum AIState { Idle, Patrol, Chase, Attack, Search, Follow, Dead }

/// <summary>
/// A computer-run character. As an enemy it idles or patrols its waypoints, senses foes (range,
/// view cone, line of sight), chases and shoots them, searches where it last saw them and gives
/// up. As a companion (the partner, the helper) it follows the player and fights the player's
/// enemies. It shoots through a shooter manager and firearm like the player does.
/// </summary>
public class AICharacter : KitCharacter
{
    public AIMode mode = AIMode.Enemy;
    public List<Vector3> waypoints = new();
    public float waypointPause = 1.5f;
    public float patrolSpeed = 1.6f, chaseSpeed = 3.6f;
    public float senseRange = 18f, viewAngle = 120f;
    /// <summary>Foes closer than this are felt even behind.</summary>
    public float hearRange = 3f;
    public float shootRange = 14f, keepDistance = 6f, meleeRange = 1.4f;
    /// <summary>Seconds without sight before it gives up the search.</summary>
    public float loseSightTime = 4f;
    /// <summary>Seconds between looks around (sensing is the costly part).</summary>
    public float senseInterval = 0.2f;
    /// <summary>Companions stay about this far from the player.</summary>
    public float followDistance = 2.5f;
    /// <summary>Largest miss of an aimed shot, in units at the target.</summary>
    public float aimError = 0.35f;
    /// <summary>Seconds between bursts and shots per burst.</summary>
    public float burstPause = 1.2f;
    public int burstLength = 3;
    /// <summary>Seconds after death before the body is removed (0: never).</summary>
    public float removeBodyAfter;
    public float turnSpeed = 360f;

    public ShooterManager? shooterManager;
    public MeleeCombat? melee;
    public Animator? animator;

    public AIState state { get; private set; } = AIState.Idle;
    public KitCharacter? currentTarget { get; private set; }
    public Vector3 lastSeenPosition { get; private set; }
    public bool canSeeTarget { get; private set; }
    public float speed { get; private set; }

    CharacterMover mover = null!;
    KitWorld kit = null!;
    float verticalSpeed, senseTimer, unseenFor, waitLeft, burstLeft;
    int waypointIndex, shotsInBurst;
    Transform? player;
    bool autoTag;

    static string TagFor(AIMode m) => m == AIMode.Enemy ? "Enemy" : "Companion";

    protected override void OnCreate()
    {
        if (Object.Tag == "Untagged") { Object.Tag = TagFor(mode); autoTag = true; }
        team = mode == AIMode.Enemy ? Team.Enemy : Team.Player;
        mover = GetComponent<CharacterMover>() ?? Object.AddComponent<CharacterMover>();
        shooterManager ??= GetComponent<ShooterManager>();
        melee ??= GetComponent<MeleeCombat>();
        animator ??= GetComponent<Animator>();
        // Spread the looks of many characters evenly over frames.
        kit = Object.Engine.GetSystem<KitWorld>();
        senseTimer = kit.NextSensePhase() * senseInterval;
    }

    protected override void OnStart()
    {
        base.OnStart();
        // Scene data may have set the mode after creation.
        team = mode == AIMode.Enemy ? Team.Enemy : Team.Player;
        if (autoTag) Object.Tag = TagFor(mode);
        shooterManager ??= GetComponent<ShooterManager>();
        melee ??= GetComponent<MeleeCombat>();
        animator ??= GetComponent<Animator>();
        state = mode == AIMode.Companion ? AIState.Follow : waypoints.Count > 0 ? AIState.Patrol : AIState.Idle;
        HandOff();
    }

    /// <summary>Switches between enemy and companion (a helper joining the player).</summary>
    public void SetMode(AIMode m)
    {
        mode = m;
        if (autoTag)
        {
            // Its shots pass through its own side: that side just changed.
            var old = Object.Tag;
            Object.Tag = TagFor(m);
            var tags = (shooterManager ??= GetComponent<ShooterManager>())?.ignoreTags;
            if (tags is not null && old != Object.Tag)
            {
                tags.Remove(old);
                if (!tags.Contains(Object.Tag)) tags.Add(Object.Tag);
            }
        }
        team = m == AIMode.Enemy ? Team.Enemy : Team.Player;
        HandOff();
        currentTarget = null;
        sweep.State = Sweep.None; // its foes are others now
        state = m == AIMode.Companion ? AIState.Follow : AIState.Idle;
    }

    protected override void OnUpdate()
    {
        float dt = GameTime.Delta;
        TickHealth(dt);
        if (isDead || dt <= 0f) { UpdateAnimator(); return; }

        senseTimer -= dt;
        if (senseTimer <= 0f)
        {
            senseTimer += senseInterval;
            Sense();
        }

        Vector3 move = Vector3.Zero;
        Vector3? face = null;
        if (!isStaggered) Think(dt, ref move, ref face);

        verticalSpeed += Object.Engine.GetSystem<PhysicsWorld>().Gravity.Y * dt;
        mover.Move(new Vector3(move.X * dt, verticalSpeed * dt, move.Z * dt));
        if (mover.IsGrounded && verticalSpeed < 0f) verticalSpeed = -1f;
        speed = new Vector2(mover.Velocity.X, mover.Velocity.Z).Length();
        var look = face ?? move;
        look.Y = 0f;
        if (look.LengthSquared() > 1e-4f)
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(look, Vector3.UnitY), turnSpeed * dt);
        HandOff();
        UpdateAnimator();
    }

    void Think(float dt, ref Vector3 move, ref Vector3? face)
    {
        var pos = Transform.Position;
        if (currentTarget is not null && (currentTarget.isDead || !currentTarget.Exists || !currentTarget.IsActiveAndEnabled))
        {
            currentTarget = null;
            state = mode == AIMode.Companion ? AIState.Follow : AIState.Search;
            unseenFor = 0f;
        }

        if (currentTarget is { } target)
        {
            var tp = target.Transform.Position;
            var to = tp - pos;
            to.Y = 0f;
            float dist = to.Length();
            if (canSeeTarget)
            {
                lastSeenPosition = tp;
                unseenFor = 0f;
                face = to;
                bool armed = shooterManager?.rWeapon is not null;
                float fightRange = armed ? shootRange : meleeRange;
                if (dist > fightRange) { state = AIState.Chase; move = Dir(to) * chaseSpeed; }
                else
                {
                    state = AIState.Attack;
                    if (armed && dist < keepDistance * 0.5f) move = -Dir(to) * patrolSpeed;
                    Attack(target, dist, dt);
                }
            }
            else
            {
                unseenFor += dt;
                state = AIState.Search;
                var toLast = lastSeenPosition - pos;
                toLast.Y = 0f;
                if (toLast.Length() > 0.8f) move = Dir(toLast) * chaseSpeed * 0.8f;
                if (unseenFor > loseSightTime)
                {
                    currentTarget = null;
                    state = mode == AIMode.Companion ? AIState.Follow : waypoints.Count > 0 ? AIState.Patrol : AIState.Idle;
                }
            }
            return;
        }

        if (mode == AIMode.Companion)
        {
            player ??= SceneObject.FindWithTag(ThirdPersonController.PlayerTag)?.Transform;
            if (player is null || !player.Object.Exists) { player = null; state = AIState.Idle; return; }
            var to = player.Position - pos;
            to.Y = 0f;
            float d = to.Length();
            state = AIState.Follow;
            if (d > followDistance) move = Dir(to) * (d > followDistance * 3f ? chaseSpeed * 1.3f : patrolSpeed * 1.5f);
            return;
        }

        if (state == AIState.Search && unseenFor <= loseSightTime)
        {
            unseenFor += dt;
            return;
        }
        if (waypoints.Count == 0) { state = AIState.Idle; return; }
        state = AIState.Patrol;
        if (waitLeft > 0f) { waitLeft -= dt; return; }
        var wp = waypoints[waypointIndex % waypoints.Count] - pos;
        wp.Y = 0f;
        if (wp.Length() < 0.4f)
        {
            waypointIndex = (waypointIndex + 1) % waypoints.Count;
            waitLeft = waypointPause;
            return;
        }
        move = Dir(wp) * patrolSpeed;
    }

    static Vector3 Dir(Vector3 v) => v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.Zero;

    void Attack(KitCharacter target, float dist, float dt)
    {
        var m = shooterManager;
        if (m?.rWeapon is { } w)
        {
            // Facing first: never shoot sideways.
            var to = target.Transform.Position - Transform.Position;
            to.Y = 0f;
            if (MathUtil.Angle(Transform.Forward with { Y = 0f }, to) > 20f) return;
            if (burstLeft > 0f) { burstLeft -= dt; return; }
            if (w.ammoCount < 1 && !m.isReloading)
            {
                // Enemies carry enough: top the reserve up before reloading.
                if (m.ammoManager is not null && m.ammoManager.CountOf(w.ammoID) < w.clipSize) m.ammoManager.AddAmmo(w.ammoID, w.clipSize);
                m.ReloadWeapon();
                return;
            }
            var rng = Object.Engine.Random;
            var aim = target.Transform.Position + new Vector3(rng.Range(-aimError, aimError), 1.25f + rng.Range(-aimError, aimError), rng.Range(-aimError, aimError));
            if (m.Shoot(aim) && ++shotsInBurst >= burstLength)
            {
                shotsInBurst = 0;
                burstLeft = burstPause;
            }
        }
        else if (melee is not null && dist <= meleeRange)
        {
            melee.Attack();
        }
    }

    /// <summary>Foes one pass of a look takes from the kit's grid, nearest first.</summary>
    internal const int FoesPerPass = 8;
    /// <summary>Passes one look may make; the next look goes on past the last foe tried.</summary>
    internal const int PassesPerLook = 3;

    // Scratch for looks (main thread only, one look at a time).
    static readonly KitWorld.Nearby[] nearest = new KitWorld.Nearby[FoesPerPass];

    /// <summary>
    /// Looks for the nearest foe it can sense; keeps the current one while it is in sight, unless
    /// a foe at least 3 m nearer shows up. So with a foe in sight it only looks that near. Foes
    /// come from the kit's grid of characters nearest first (its own side is not even listed), and
    /// sight is tried in that order: a look costs the few foes around it, not every character in the level.
    /// </summary>
    internal void Sense()
    {
        SenseProbe.Look();
        // Where it and its target last handed themselves in (its own just now, at the start of its
        // update): a look reads the characters, not their objects and transforms.
        var pos = HandedPosition;
        int sightVersion = (physics ??= Object.Engine.GetSystem<PhysicsWorld>()).SightVersion;
        float lookTo = senseRange;
        bool keep = false;
        if (currentTarget is { isDead: false } current)
        {
            var at = current.HandedPosition;
            float d = Vector3.Distance(at, pos);
            if (d <= senseRange)
            {
                int known = Remembered(current, pos, at, sightVersion);
                keep = known >= 0 ? known == 1 : Test(current, pos, at, sightVersion);
            }
            if (keep) lookTo = d - 3f;
        }
        if (lookTo >= 0f && SweptSince(pos, lookTo, sightVersion)) { canSeeTarget = keep; return; }
        var best = lookTo >= 0f ? NearestSensed(pos, lookTo, sightVersion) : null;
        if (best is not null)
        {
            SenseProbe.Count(best == currentTarget ? SenseProbe.Seen.Same : keep ? SenseProbe.Seen.Switched : SenseProbe.Seen.Taken);
            currentTarget = best;
            canSeeTarget = true;
            return;
        }
        canSeeTarget = keep;
    }

    /// <summary>Sight tests one look may spend; the next look goes on past the last foe tried.</summary>
    internal const int SightTestsPerLook = 4;
    float resumeFrom = -1f;

    /// <summary>
    /// The nearest foe within <paramref name="reach"/> that it senses (range, view cone, sight), or null.
    /// Foes come from the kit's grid a few at a time, nearest first, so the first one sensed is the
    /// nearest. A look's work is bounded: a few passes and a few sight tests. In a crowd where the
    /// near ones are hidden or out of view, the next look (a fifth of a second later) goes on from the
    /// farthest one tried, and once the search has passed everything in reach it starts again from the nearest.
    /// </summary>
    KitCharacter? NearestSensed(Vector3 pos, float reach, int sightVersion)
    {
        reach = MathF.Min(reach, senseRange);
        KitCharacter? best = null;
        // Every foe this close was tried already, by this look or the ones before.
        float tested = resumeFrom < reach ? resumeFrom : -1f;
        resumeFrom = -1f;
        int sightTests = 0;
        if (tested < 0f) StartSweep(pos, reach, sightVersion);
        else if (sweep.State == Sweep.Going && SameAsSweep(pos, sightVersion)) sweep.Reach = MathF.Min(sweep.Reach, reach);
        else sweep.State = Sweep.None;
        // Which way it faces only matters for a foe out of earshot: worked out for the first one.
        var forward = Vector3.Zero;
        float cosHalf = 2f;
        for (int pass = 0; best is null && resumeFrom < 0f; pass++)
        {
            if (pass == PassesPerLook) { resumeFrom = tested; break; }
            int n = kit.NearestFoes(team, pos, tested, reach, nearest);
            if (n > 0) SenseProbe.Count(SenseProbe.Seen.NonEmptyPass);
            for (int i = 0; i < n; i++)
            {
                var (c, d) = (nearest[i].Character, nearest[i].Distance);
                SenseProbe.Count(SenseProbe.Seen.Entry);
                if (c == this) continue;
                // Weighed by where the grid has it, so a foe passed over is never read.
                if (d > hearRange && mode != AIMode.Companion)
                {
                    if (cosHalf > 1f) (forward, cosHalf) = Facing();
                    if (!InCone(nearest[i].Offset, forward, cosHalf)) { SenseProbe.Count(SenseProbe.Seen.OutOfView); sweep.OutOfView = true; tested = d; continue; }
                }
                var at = pos + nearest[i].Offset;
                int known = Remembered(c, pos, at, sightVersion);
                // Found hidden from here and nothing moved: hidden still, whatever became of it since.
                if (known == 0)
                {
                    if (sightTests++ == SightTestsPerLook) { resumeFrom = tested; break; }
                    SenseProbe.Count(SenseProbe.Seen.KnownHidden);
                    tested = d;
                    continue;
                }
                // The grid is as they last handed themselves in.
                if (c.isDead || c.team == team || !c.IsActiveAndEnabled) { SenseProbe.Count(SenseProbe.Seen.Passed); tested = d; continue; }
                if (sightTests++ == SightTestsPerLook) { resumeFrom = tested; break; }
                if (known == 1 || Test(c, pos, c.Transform.Position, sightVersion)) { best = c; break; }
                SenseProbe.Count(SenseProbe.Seen.Tested);
                tested = d;
            }
            // Fewer than asked for: nothing else is in reach.
            if (n < FoesPerPass) break;
        }
        Array.Clear(nearest);
        // Gone over every foe in reach, across looks, and none could be taken: until something
        // changes, the next looks would find the same.
        if (best is not null) sweep.State = Sweep.None;
        else if (resumeFrom < 0f && sweep.State == Sweep.Going) sweep.State = Sweep.Done;
        return best;
    }

    enum Sweep : byte { None, Going, Done }

    // Looks that go over the foes in reach from the nearest on, a few at a time: from where it stood,
    // which way it faced, the sight world and the grid as they were at the first of them, out to the
    // least reach any of them had.
    // Side by side, so the look that checks them reads a line or two of the character.
    struct SweepNote
    {
        public Sweep State;
        // Which way it faced when it first had to (a foe out of earshot), and whether one was out of view.
        public bool Faced, OutOfView;
        public int Version;
        public float Reach;
        public Vector3 From, Forward;
        public long Stamp;
        public (float angle, float hear, AIMode mode) View;
    }
    SweepNote sweep;

    void StartSweep(Vector3 pos, float reach, int sightVersion)
    {
        sweep.State = Sweep.Going;
        sweep.Faced = sweep.OutOfView = false;
        sweep.View = (viewAngle, hearRange, mode);
        sweep.From = pos;
        sweep.Reach = reach;
        sweep.Version = sightVersion;
        sweep.Stamp = kit.Stamp;
    }

    /// <summary>How far it may turn, as the cosine of the angle, for foes found out of view to stay so.</summary>
    const float SweepTurnCos = 0.99985f; // about a degree

    bool SameAsSweep(Vector3 pos, int sightVersion) =>
        sightVersion == sweep.Version
        && sweep.View == (viewAngle, hearRange, mode)
        && Vector3.DistanceSquared(pos, sweep.From) <= SightSlack * SightSlack;

    static bool Faces(Vector3 forward, Vector3 before) =>
        Vector3.Dot(forward, before) >= SweepTurnCos * MathF.Sqrt(forward.LengthSquared() * before.LengthSquared());

    /// <summary>
    /// True when looks already went over every foe within <paramref name="reach"/> and took none, and
    /// nothing has changed since that could make one takeable: it stands and faces as it did (within
    /// the slack a sight answer has), the sight world is the same, and no foe in reach came, went,
    /// moved, fell, got up or changed sides. A look then skips them; anything else and it looks again.
    /// </summary>
    bool SweptSince(Vector3 pos, float reach, int sightVersion)
    {
        if (sweep.State != Sweep.Done || !SameAsSweep(pos, sightVersion)) return false;
        reach = MathF.Min(reach, senseRange);
        // Every foe this near now was this near the place the looks were made from.
        if (reach + Vector3.Distance(pos, sweep.From) > sweep.Reach) return false;
        // Turned: some it had behind it may be in view now.
        if (sweep.OutOfView && !Faces(Transform.Forward with { Y = 0f }, sweep.Forward)) { sweep.State = Sweep.None; return false; }
        if (kit.UnchangedSince(sweep.Stamp, team, pos, reach)) return true;
        sweep.State = Sweep.None;
        return false;
    }

    /// <summary>Which way it faces, flat, and the cosine of half its view angle; noted for the looks going over the foes in reach.</summary>
    (Vector3 forward, float cosHalf) Facing()
    {
        var forward = Transform.Forward with { Y = 0f };
        float half = viewAngle * 0.5f;
        if (sweep.State == Sweep.Going)
        {
            if (!sweep.Faced) { sweep.Faced = true; sweep.Forward = forward; }
            else if (!Faces(forward, sweep.Forward)) sweep.State = Sweep.None;
        }
        return (forward, half >= 180f ? -2f : MathF.Cos(half * MathUtil.Deg2Rad));
    }

    /// <summary>Within the view cone: the angle compared by its cosine, no arc cosine per foe.</summary>
    static bool InCone(Vector3 to, Vector3 forward, float cosHalf)
    {
        to.Y = 0f;
        float lengths = MathF.Sqrt(forward.LengthSquared() * to.LengthSquared());
        return lengths < 1e-15f || Vector3.Dot(forward, to) >= cosHalf * lengths;
    }

    /// <summary>How far it or a foe may have moved since a sight test for the answer to stand.</summary>
    internal const float SightSlack = 0.25f;
    const int RememberedSightings = 4;

    /// <summary>A sight test's answer and where both stood, while the sight world was as it was.</summary>
    struct Sighting
    {
        public KitCharacter? Of;
        public Vector3 From, To;
        public int Version;
        public bool Clear;
    }

    [System.Runtime.CompilerServices.InlineArray(RememberedSightings)]
    struct Sightings { Sighting first; }

    // A standing fight asks the same few sight questions look after look: answered from here, kept
    // in the character itself so a look does not reach for another object.
    Sightings sightings;
    int nextSighting, lastAsked;
    PhysicsWorld? physics;

    /// <summary>
    /// The last sight test of <paramref name="c"/> (1 clear, 0 hidden) while neither it (from
    /// <paramref name="from"/>) nor the foe (at <paramref name="to"/>) has moved more than
    /// <see cref="SightSlack"/> since and nothing a sight ray can hit has come, gone or moved (a
    /// ray then would hit the same); -1 when it must be tested.
    /// </summary>
    int Remembered(KitCharacter c, Vector3 from, Vector3 to, int sightVersion)
    {
        const float slack2 = SightSlack * SightSlack;
        // The one asked for last first: look after look that is the kept target.
        for (int k = 0, i = lastAsked; k < RememberedSightings; k++, i = (i + 1) % RememberedSightings)
        {
            ref var s = ref sightings[i];
            if (s.Of != c) continue;
            lastAsked = i;
            if (s.Version != sightVersion || Vector3.DistanceSquared(s.From, from) > slack2 || Vector3.DistanceSquared(s.To, to) > slack2) return -1;
            return s.Clear ? 1 : 0;
        }
        return -1;
    }

    /// <summary>Casts for sight to <paramref name="c"/> and remembers the answer (in place of the one before for it, or of the oldest).</summary>
    bool Test(KitCharacter c, Vector3 from, Vector3 to, int sightVersion)
    {
        int at = -1;
        for (int i = 0; i < RememberedSightings; i++) if (sightings[i].Of == c) { at = i; break; }
        if (at < 0) { at = nextSighting; nextSighting = (nextSighting + 1) % RememberedSightings; }
        bool clear = HasLineOfSight(c);
        sightings[at] = new Sighting { Of = c, From = from, To = to, Version = sightVersion, Clear = clear };
        return clear;
    }

    bool HasLineOfSight(KitCharacter c)
    {
        var eye = Transform.Position + new Vector3(0f, 1.55f, 0f);
        var chest = c.Transform.Position + new Vector3(0f, 1.2f, 0f);
        var dir = chest - eye;
        float len = dir.Length();
        if (len < 1e-4f) return true;
        dir /= len;
        var from = eye;
        float done = 0f;
        // Characters do not hide one another: those on the character layer are left out of the ray
        // altogether, so its cost does not grow with the crowd it crosses; others are looked past.
        int mask = Physics.Physics.DefaultRaycastLayers & ~(1 << KitWorld.CharacterLayer);
        for (int i = 0; i < 4; i++)
        {
            SenseProbe.Ray(from, dir, len - done, mask);
            if (!Physics.Physics.Raycast(from, dir, out var hit, len - done, mask, TriggerQuery.Ignore)) return true;
            if (hit.Transform.IsChildOf(c.Transform)) return true;
            if (!hit.Transform.IsChildOf(Transform) && hit.Collider.Object.GetComponent<KitCharacter>() is null) return false;
            // Its own capsule or another character in between: look past it.
            from = hit.Point + dir * 0.05f;
            done += hit.Distance + 0.05f;
        }
        return false;
    }

    protected override void OnDamaged(DamageRecord damage, bool hitReaction)
    {
        if (hitReaction && isStaggered) animator?.SetTrigger("Hit");
        // A blow from a foe it has not seen: turn on it.
        if (currentTarget is null && damage.sender is not null && damage.sender.Object.GetComponent<KitCharacter>() is { } s && s.team != team && !s.isDead)
        {
            currentTarget = s;
            lastSeenPosition = s.Transform.Position;
            canSeeTarget = HasLineOfSight(s);
            unseenFor = 0f;
            state = AIState.Chase;
        }
    }

    protected override void OnDeath()
    {
        state = AIState.Dead;
        currentTarget = null;
        // The body no longer stops bullets or blocks the way.
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule is not null) capsule.Enabled = false;
        UpdateAnimator();
        if (removeBodyAfter > 0f) Destroy(Object, removeBodyAfter);
    }

    protected override void OnRevive()
    {
        var capsule = GetComponent<CapsuleCollider>();
        if (capsule is not null) capsule.Enabled = true;
        state = mode == AIMode.Companion ? AIState.Follow : waypoints.Count > 0 ? AIState.Patrol : AIState.Idle;
    }

    void UpdateAnimator()
    {
        var a = animator;
        if (a is null) return;
        a.SetFloat("Speed", speed);
        a.SetBool("IsDead", isDead);
        a.SetBool("IsRolling", false);
        a.SetBool("IsCrouching", false);
        a.SetBool("IsAiming", state == AIState.Attack);
        a.SetBool("IsHit", isStaggered);
        a.SetBool("IsGrounded", true);
    }
}
