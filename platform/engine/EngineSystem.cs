namespace FactoryRescue.Platform.Engine;

/// <summary>
/// A platform service that takes part in the frame: physics steps, animation, drawing models.
/// Created on demand with <see cref="Engine.GetSystem{T}"/>, so an engine carries only what its scenes use.
/// </summary>
public abstract class EngineSystem
{
    protected internal Engine Engine { get; internal set; } = null!;

    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>Once when the system is added.</summary>
    protected internal virtual void Initialize() { }

    /// <summary>Frame step 2, after the per-step callbacks of each fixed step.</summary>
    protected internal virtual void PhysicsStep(float dt) { }

    /// <summary>Frame step 6: animators, clips, tweens, path followers.</summary>
    protected internal virtual void Animate(float dt) { }

    /// <summary>After the late updates, before drawing: models settle for this frame.</summary>
    protected internal virtual void PrepareDraw() { }

    /// <summary>Frame step 10, after deferred destruction.</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>The engine is shutting down.</summary>
    protected internal virtual void Shutdown() { }
}
