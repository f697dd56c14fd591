using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Physics;

/// <summary>What a <see cref="CharacterMover.Move"/> ran into.</summary>
[Flags]
public enum MoveFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// Moves an upright capsule by code: it slides along walls, climbs steps up to
/// <see cref="StepOffset"/>, walks slopes up to <see cref="SlopeLimit"/> and stands on the ground.
/// The capsule is a kinematic body, so it enters triggers like any other collider. Uses the
/// object's <see cref="CapsuleCollider"/> and <see cref="RigidBody"/>, adding them when missing.
/// </summary>
public sealed class CharacterMover : Component
{
    float radius = 0.4f, height = 1.8f;
    Vector3 center = new(0f, 0.9f, 0f);
    CapsuleCollider? capsule;
    float verticalSpeed;

    public float StepOffset { get; set; } = 0.3f;

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>Contact slop: casts run a capsule this much thinner, so the capsule may sink this far into what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>Layers it can bump into (the collision matrix applies as well).</summary>
    public int CollisionMask { get; set; } = Layers.Everything;

    public bool IsGrounded { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;
    public MoveFlags LastFlags { get; private set; }

    /// <summary>How fast the last move went, in units per second of game time.</summary>
    public Vector3 Velocity { get; private set; }

    public float Radius { get => radius; set { radius = value; ApplyShape(); } }
    public float Height { get => height; set { height = value; ApplyShape(); } }
    public Vector3 Center { get => center; set { center = value; ApplyShape(); } }

    protected override void OnCreate()
    {
        capsule = GetComponent<CapsuleCollider>() ?? Object.AddComponent<CapsuleCollider>();
        var body = GetComponent<RigidBody>() ?? Object.AddComponent<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Constraints = BodyConstraints.FreezeRotation;
        ApplyShape();
    }

    void ApplyShape()
    {
        if (capsule is null) return;
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Center = center;
    }

    /// <summary>Moves at the horizontal <paramref name="speed"/> (units per second) for this frame, falling under gravity; returns whether it stands on ground.</summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Object.Engine.Time.FrameDelta;
        if (dt <= 0f) return IsGrounded;
        var g = Object.Engine.GetSystem<PhysicsWorld>().Gravity.Y;
        verticalSpeed = IsGrounded ? g * dt : verticalSpeed + g * dt;
        Move(new Vector3(speed.X * dt, verticalSpeed * dt, speed.Z * dt));
        if (IsGrounded) verticalSpeed = 0f;
        return IsGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/> (world units), stopping at and sliding along solid colliders.</summary>
    public MoveFlags Move(Vector3 motion)
    {
        var world = Object.Engine.GetSystem<PhysicsWorld>();
        var t = Transform;
        float r = radius, half = MathF.Max(0f, height * 0.5f - radius);
        int mask = CollisionMask & world.GetLayerCollisionMask(Object.Layer);
        var ignore = capsule?.body;
        float cosLimit = MathF.Cos(SlopeLimit * MathUtil.Deg2Rad);
        var offset = Vector3.Transform(center, t.Rotation);
        var start = t.Position + offset;
        var c = start;
        var flags = MoveFlags.None;
        bool wasGrounded = IsGrounded;
        IsGrounded = false;

        var push = world.CapsuleDepenetration(c, MathF.Max(1e-3f, r - SkinWidth), half, mask, ignore);
        if (push.LengthSquared() > 0f) c += ClampLength(push, r);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float climbed = 0f;
        if (horizontal.LengthSquared() > 1e-12f && StepOffset > 0f && (wasGrounded || motion.Y <= 0f))
        {
            // Lift by the step height first, so a low step is walked over rather than hit.
            float y0 = c.Y;
            c = Slide(world, c, new Vector3(0f, StepOffset, 0f), r, half, mask, ignore, cosLimit, vertical: true, ref flags);
            climbed = c.Y - y0;
            flags &= ~MoveFlags.Above;
        }
        c = Slide(world, c, horizontal, r, half, mask, ignore, cosLimit, vertical: false, ref flags);
        // Coming down after the lift, a step's edge counts as ground when it is no higher than the step offset.
        float stepBase = climbed > 0f ? start.Y - offset.Y : float.NaN;
        c = Slide(world, c, new Vector3(0f, motion.Y - climbed, 0f), r, half, mask, ignore, cosLimit, vertical: true, ref flags, stepBase);

        if (climbed > 0f && !IsGrounded)
        {
            // Lifted, but came down on nothing walkable (a ledge too high or a steep face): undo the lift.
            c = Slide(world, c, new Vector3(0f, -StepOffset, 0f), r, half, mask, ignore, cosLimit, vertical: true, ref flags);
        }

        if (!IsGrounded && world.CapsuleCast(c, MathF.Max(1e-3f, r - SkinWidth), half, new Vector3(0f, -(SkinWidth * 2f + 0.01f), 0f), mask, ignore,
                out _, out var n, out _, out _) && n.Y > cosLimit)
        {
            IsGrounded = true;
            GroundNormal = n;
        }

        t.Position = c - offset;
        float dt = Object.Engine.Time.FrameDelta;
        Velocity = dt > 0f ? (c - start) / dt : Vector3.Zero;
        LastFlags = flags;
        return flags;
    }

    Vector3 Slide(PhysicsWorld world, Vector3 c, Vector3 motion, float r, float half, int mask, Jitter2.Dynamics.RigidBody? ignore,
        float cosLimit, bool vertical, ref MoveFlags flags, float stepBase = float.NaN)
    {
        // Casts use a capsule thinner by the skin and stop a skin short, so the next cast never starts inside.
        float skin = SkinWidth;
        float castRadius = MathF.Max(1e-3f, r - skin);
        var remaining = motion;
        for (int i = 0; i < 4; i++)
        {
            float len = remaining.Length();
            if (len < 1e-6f) break;
            var dir = remaining / len;
            float castLen = len + skin;
            if (!world.CapsuleCast(c, castRadius, half, dir * castLen, mask, ignore, out float fraction, out var n, out var point, out _))
            {
                c += remaining;
                break;
            }
            float travel = Math.Clamp(fraction * castLen - skin, 0f, len);
            c += dir * travel;
            if (n.LengthSquared() < 1e-12f) break; // started inside: nothing better to do this move

            bool walkable = n.Y > cosLimit
                || (!float.IsNaN(stepBase) && n.Y > 0.05f && point.Y <= stepBase + StepOffset + SkinWidth && IsStepTop(world, c, point, mask, cosLimit));
            if (walkable)
            {
                flags |= MoveFlags.Below;
                IsGrounded = true;
                GroundNormal = n;
            }
            else if (n.Y < -0.7f) flags |= MoveFlags.Above;
            else flags |= MoveFlags.Sides;

            if (vertical && walkable && dir.Y < 0f) break; // landed

            var leftover = dir * (len - travel);
            var slideNormal = n;
            if (!vertical && !walkable)
            {
                // A wall or a too-steep slope: slide sideways along it, never up it.
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f) slideNormal = Vector3.Normalize(flat);
            }
            remaining = leftover - slideNormal * Vector3.Dot(leftover, slideNormal);
            if (vertical && dir.Y > 0f && n.Y < -0.7f) break; // head hit a ceiling
        }
        return c;
    }

    /// <summary>Whether an edge the capsule touches has walkable ground just beyond it (a step, not a steep slope).</summary>
    bool IsStepTop(PhysicsWorld world, Vector3 c, Vector3 point, int mask, float cosLimit)
    {
        var inward = new Vector3(point.X - c.X, 0f, point.Z - c.Z);
        if (inward.LengthSquared() < 1e-10f) return false;
        var probe = point + Vector3.Normalize(inward) * 0.02f + new Vector3(0f, StepOffset, 0f);
        return world.Raycast(probe, -Vector3.UnitY, out var hit, StepOffset + 0.05f, mask, TriggerQuery.Ignore)
            && hit.Normal.Y > cosLimit;
    }

    static Vector3 ClampLength(Vector3 v, float max)
    {
        float l = v.Length();
        return l > max ? v * (max / l) : v;
    }
}
