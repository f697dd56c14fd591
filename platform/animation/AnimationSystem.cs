using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Animation;

/// <summary>
/// Advances every enabled <see cref="Animator"/> and <see cref="ClipAnimation"/> on game time in
/// frame step 6, after path followers and tweens have moved things, so that a clip has the last
/// word on what it drives.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    internal readonly TickList<Animator> animators = new();
    internal readonly TickList<ClipAnimation> clipAnimations = new();

    public override int Order => 100;

    /// <summary>Enabled animators being advanced.</summary>
    public int AnimatorCount => animators.Count;
    public int ClipAnimationCount => clipAnimations.Count;

    internal static AnimationSystem Of(Component c) => c.Object.Engine.GetSystem<AnimationSystem>();

    protected internal override void Animate(float dt)
    {
        var engine = Engine;
        for (int i = 0, n = animators.Count; i < n; i++)
        {
            var a = animators[i];
            if (a is null) continue;
            try { a.Tick(dt); }
            catch (Exception e) { engine.ReportException(a, "Animate", e); }
        }
        animators.Compact();
        for (int i = 0, n = clipAnimations.Count; i < n; i++)
        {
            var c = clipAnimations[i];
            if (c is null) continue;
            try { c.Tick(dt); }
            catch (Exception e) { engine.ReportException(c, "Animate", e); }
        }
        clipAnimations.Compact();
    }
}
