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

    // Where they lie under the intact prop, for a prop that is put back (see Remember).
    Transform? homeParent;
    Vector3 homePosition;
    Quaternion homeRotation;
    Vector3[] pieceHomes = [];
    Quaternion[] pieceTurns = [];
    bool remembered;
    float homeAlpha;

    public float Age => age;

    /// <summary>Whether they are parked once faded (and can be gathered back), rather than destroyed.</summary>
    public bool Parked => remembered;

    // On the first frame, once every piece's body is in the world.
    protected override void OnStart() => Burst();

    void Burst()
    {
        if (burst) return;
        burst = true;
        if (!remembered)
        {
            bodies.Clear();
            Object.GetComponentsInChildren(bodies);
        }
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
        // Shown again after being gathered: OnStart does not come a second time.
        if (!burst) Burst();
        age += GameTime.Delta;
        if (age < lifetime) return;
        float k = 1f - MathUtil.Clamp01((age - lifetime) / MathF.Max(1e-3f, fadeTime));
        if (material is not null) material.Color = material.Color.WithAlpha(startAlpha * k);
        if (k > 0f) return;
        if (remembered) Object.SetActive(false);
        else Destroy(Object);
    }

    /// <summary>
    /// Notes where the pieces lie under the intact prop, before they are first set free, so that
    /// <see cref="Gather"/> can lay them back; from then on they are parked when faded, not destroyed.
    /// </summary>
    public void Remember()
    {
        if (remembered) return;
        remembered = true;
        homeParent = Transform.Parent;
        homePosition = Transform.LocalPosition;
        homeRotation = Transform.LocalRotation;
        bodies.Clear();
        Object.GetComponentsInChildren(bodies, includeInactive: true);
        pieceHomes = new Vector3[bodies.Count];
        pieceTurns = new Quaternion[bodies.Count];
        for (int i = 0; i < bodies.Count; i++)
        {
            pieceHomes[i] = bodies[i].Transform.LocalPosition;
            pieceTurns[i] = bodies[i].Transform.LocalRotation;
        }
        homeAlpha = material?.Color.A ?? 1f;
    }

    /// <summary>Hides the pieces and lays them back where they lay under the intact prop, still and unfaded.</summary>
    public void Gather()
    {
        if (!remembered) return;
        Object.SetActive(false);
        Transform.SetParent(homeParent, worldPositionStays: false);
        Transform.LocalPosition = homePosition;
        Transform.LocalRotation = homeRotation;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.Transform.LocalPosition = pieceHomes[i];
            b.Transform.LocalRotation = pieceTurns[i];
            b.Sleep();
        }
        if (material is not null) material.Color = material.Color.WithAlpha(homeAlpha);
        age = 0f;
        burst = false;
        origin = null;
    }
}
