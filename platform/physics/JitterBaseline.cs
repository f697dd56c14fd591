using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FactoryRescue.Platform.Physics;

/// <summary>
/// A bare Jitter2 world stepped the way <see cref="PhysicsWorld"/> steps, with only what it needs
/// to hold trigger volumes (their contacts pass through). The benchmark measures our layer against it.
/// </summary>
internal sealed class JitterBaseline : IDisposable
{
    readonly World world = new();
    readonly HashSet<RigidBodyShape> triggers = new(ReferenceEqualityComparer.Instance);

    sealed class TriggerPassFilter(HashSet<RigidBodyShape> triggers, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector n, ref float depth)
        {
            if (triggers.Contains(a) || triggers.Contains(b)) return false;
            return next is null || next.Filter(a, b, ref pa, ref pb, ref n, ref depth);
        }
    }

    readonly bool multiThreaded;

    /// <param name="allowSleeping">Whether resting bodies may sleep.</param>
    /// <param name="multiThreaded">Step on Jitter's worker threads.</param>
    /// <param name="deterministic">Jitter's repeatable solve order, which our layer uses on threads.</param>
    public JitterBaseline(bool allowSleeping, bool multiThreaded = false, bool deterministic = false)
    {
        this.multiThreaded = multiThreaded;
        if (deterministic) world.SolveMode = SolveMode.Deterministic;
        world.Gravity = new JVector(0, -9.81f, 0);
        world.AllowDeactivation = allowSleeping;
        // Threads as our layer runs them: awake through a step's substeps, parked at its end.
        world.ThreadModel = World.ThreadModelType.Persistent;
        world.NarrowPhaseFilter = new TriggerPassFilter(triggers, world.NarrowPhaseFilter);
    }

    public void AddStaticBox(Vector3 position, Vector3 size, bool trigger)
    {
        var b = world.CreateRigidBody();
        var s = new BoxShape(size.X, size.Y, size.Z);
        b.AddShape(s);
        b.Position = JitterMath.ToJitter(position);
        b.MotionType = MotionType.Static;
        if (trigger) triggers.Add(s);
    }

    /// <summary>A unit-mass box with the same damping a default <see cref="RigidBody"/> gets.</summary>
    public void AddDynamicBox(Vector3 position, Vector3 size)
    {
        var b = world.CreateRigidBody();
        b.AddShape(new BoxShape(size.X, size.Y, size.Z));
        b.Position = JitterMath.ToJitter(position);
        b.SetMassInertia(1f);
        b.Damping = (0f, 1f - 1f / (1f + 0.05f * PhysicsWorld.SubstepTime));
    }

    public void Step()
    {
        for (int i = 0; i < PhysicsWorld.Substeps; i++) world.Step(PhysicsWorld.SubstepTime, multiThreaded);
        if (multiThreaded) Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
    }

    public void Dispose() => world.Dispose();
}
