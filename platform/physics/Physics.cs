/*
 * Forwards static calls to the running engine's PhysicsWorld, so callers need no reference to it.
 * No state is kept here: each member goes through the World property, which asks the engine for
 * the system again. Ray and line casts skip the Ignore Raycast layer by default, while the sphere
 * overlap defaults to every layer.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Physics;

/// <summary>Physics queries and settings of the running engine.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public static PhysicsWorld World => Engine.Engine.Require().GetSystem<PhysicsWorld>();

    /// <summary>
    /// CharacterMover.SimpleMove reads only the Y part, on each call with a positive frame time, so
    /// sideways gravity does not push its characters.
    /// </summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Trigger volumes count as hits by default; pass TriggerQuery.Ignore when only solid colliders
    /// should stop the ray.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Collide)
        => World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Collide)
        => World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        TriggerQuery triggers = TriggerQuery.Collide)
        => World.Linecast(start, end, out hit, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, TriggerQuery triggers = TriggerQuery.Collide)
        => World.Linecast(start, end, out _, layerMask, triggers);

    /// <summary>Adds the colliders touching the sphere to <paramref name="results"/>; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.Everything,
        TriggerQuery triggers = TriggerQuery.Collide)
        => World.OverlapSphere(center, radius, results, layerMask, triggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>
    /// Negated because the world answers the opposite question: a pair that collides gives false
    /// here.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !World.LayersCollide(layerA, layerB);
}
