using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.Weapons;

/// <summary>
/// The pieces of a broken prop: when they are shown they fly apart, away from the blow, then
/// fade away after a few seconds so the floor does not fill up with debris.
/// </summary>
public sealed class BrokenPieces : Component
{
    /// <summary>Where the blow landed; the middle of the pieces when unknown.</summary>
    public Vector3? origin;
    public float burstSpeed = 4f;
    public float upwardSpeed = 2.5f;
    public float spin = 8f;
    public float lifetime = 4f;
    public float fadeTime = 1f;
    /// <summary>The pieces' own material copy, faded as they go.</summary>
    public Material? material;

    readonly List<RigidBody> bodies = new();
    float age;
    float startAlpha = 1f;
    bool burst;

    public float Age => age;

    // On the first frame, once every piece's body is in the world.
    protected override void OnStart()
    {
        if (burst) return;
        burst = true;
        bodies.Clear();
        Object.GetComponentsInChildren(bodies);
        var centre = Transform.Position;
        var from = origin ?? centre - new Vector3(0f, 0.3f, 0f);
        var rng = Object.Engine.Random;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            var away = b.Transform.Position - from;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
            var v = away * burstSpeed * rng.Range(0.6f, 1.2f) + new Vector3(0f, upwardSpeed * rng.Range(0.5f, 1f), 0f);
            b.AddForce(v, ForceMode.VelocityChange);
            b.AddTorque(new Vector3(rng.Range(-spin, spin), rng.Range(-spin, spin), rng.Range(-spin, spin)), ForceMode.VelocityChange);
        }
        if (material is not null) startAlpha = material.Color.A;
    }

    protected override void OnUpdate()
    {
        age += GameTime.Delta;
        if (age < lifetime) return;
        float k = 1f - MathUtil.Clamp01((age - lifetime) / MathF.Max(1e-3f, fadeTime));
        if (material is not null) material.Color = material.Color.WithAlpha(startAlpha * k);
        if (k <= 0f) Destroy(Object);
    }
}
