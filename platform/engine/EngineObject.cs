namespace FactoryRescue.Platform.Engine;

/// <summary>
/// Common base of scene objects and components: something that can be destroyed and asked
/// whether it still exists. Destruction takes effect at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>False once the end of the frame in which it was destroyed has passed.</summary>
    public bool Exists => !destroyed;

    /// <summary>Null-safe "still exists?" test.</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    /// <summary>Destroys a scene object (with its children) or a single component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.destroyed) return;
        Engine.Require().QueueDestroy(target, delay);
    }
}
