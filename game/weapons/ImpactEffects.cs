using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.Weapons;

/// <summary>What a surface is made of, for what a bullet throws up where it strikes.</summary>
public enum SurfaceKind { Concrete, Metal, Wood, Glass, Flesh }

/// <summary>Marks an object (or a parent of it) as made of something other than concrete.</summary>
public sealed class Surface : Component
{
    public SurfaceKind kind = SurfaceKind.Concrete;

    public static SurfaceKind Of(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var s = t.Object.GetComponent<Surface>();
            if (s is not null) return s.kind;
            if (t.Object.GetComponent<KitCharacter>() is not null) return SurfaceKind.Flesh;
        }
        return SurfaceKind.Concrete;
    }
}

/// <summary>Sparks on metal, dust on concrete, splinters on wood, glitter on glass, a red puff on people.</summary>
public static class ImpactEffects
{
    public const float Lifetime = 0.8f;

    public static readonly Prefab Sparks = Effect("ImpactSparks", 12, 0.25f, 6f, 0.05f, new Color(1f, 0.85f, 0.4f), new Color(1f, 0.35f, 0.05f, 0f), 9f, additive: true);
    public static readonly Prefab Dust = Effect("ImpactDust", 10, 0.6f, 1.6f, 0.14f, new Color(0.72f, 0.68f, 0.6f, 0.85f), new Color(0.6f, 0.58f, 0.52f, 0f), 1f);
    public static readonly Prefab Splinters = Effect("ImpactSplinters", 9, 0.5f, 3.5f, 0.07f, new Color(0.62f, 0.45f, 0.24f), new Color(0.45f, 0.32f, 0.16f, 0f), 9f);
    public static readonly Prefab Glitter = Effect("ImpactGlass", 10, 0.45f, 3f, 0.05f, new Color(0.8f, 0.95f, 1f, 0.9f), new Color(0.7f, 0.9f, 1f, 0f), 9f, additive: true);
    public static readonly Prefab Blood = Effect("ImpactBlood", 8, 0.35f, 2f, 0.08f, new Color(0.75f, 0.05f, 0.05f), new Color(0.4f, 0f, 0f, 0f), 6f);

    public const float HoleLifetime = 8f;

    /// <summary>At most this many marks stand at once; a mark beyond it is skipped, so a long firefight stops building new ones.</summary>
    public const int HoleBudget = 120;
    static readonly double[] holeEnds = new double[HoleBudget];
    static int holeNext;

    static readonly Material holeMaterial = new(new Color(0.08f, 0.07f, 0.06f), null, "BulletHole");

    /// <summary>The mark a round leaves on a hard surface.</summary>
    public static readonly Prefab Hole = new("BulletHole", o =>
    {
        var r = MeshRenderer.Create(PrimitiveType.Cube, holeMaterial, Vector3.Zero, o.Transform, "Mark");
        r.Transform.LocalScale = new Vector3(0.07f, 0.07f, 0.008f);
    });

    public static Prefab For(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Metal => Sparks,
        SurfaceKind.Wood => Splinters,
        SurfaceKind.Glass => Glitter,
        SurfaceKind.Flesh => Blood,
        _ => Dust,
    };

    /// <summary>Makes <paramref name="p"/> throw up its target's effect where it strikes (once per round: the listener is the round's own).</summary>
    public static void Attach(ProjectileControl p)
    {
        p.impactEffect = null;
        p.onHit.AddListener(c => Show(p, c));
    }

    static void Show(ProjectileControl p, Collider c)
    {
        if (!p.Exists) return;
        var rot = MathUtil.LookRotation(-p.Transform.Forward);
        var pool = p.Object.Engine.GetSystem<ProjectilePool>();
        var kind = Surface.Of(c.Object);
        pool.SpawnEffect(For(kind), p.hitPoint, rot, Lifetime);
        // Only what stays put keeps a mark.
        if (kind != SurfaceKind.Flesh && c.AttachedRigidBody is null)
        {
            // The oldest slot of the ring is free once its mark has gone back to the pool.
            double now = GameTime.TimePrecise;
            if (holeEnds[holeNext] > now && holeEnds[holeNext] - now < HoleLifetime + 1.0) return;
            holeEnds[holeNext] = now + HoleLifetime + 0.05;
            holeNext = (holeNext + 1) % HoleBudget;
            pool.SpawnEffect(Hole, p.hitPoint + p.Transform.Forward * -0.005f, rot, HoleLifetime);
        }
    }

    /// <summary>Effects of each kind that may stand at once in a heavy firefight (a shotgun blast is eight).</summary>
    public const int EffectsAtOnce = 32;

    static readonly Prefab[] effectKinds = [Sparks, Dust, Splinters, Glitter, Blood];

    /// <summary>
    /// Builds every mark and effect a firefight can have standing at once and hands them straight back
    /// to <paramref name="pool"/>, so the shooting later builds none (call it while the scene is made).
    /// </summary>
    public static void Prepare(ProjectilePool pool, Vector3 at)
    {
        for (int i = 0; i < HoleBudget; i++) pool.SpawnEffect(Hole, at, Quaternion.Identity, 0f);
        foreach (var kind in effectKinds)
            for (int i = 0; i < EffectsAtOnce; i++) pool.SpawnEffect(kind, at, Quaternion.Identity, 0f);
    }

    static Prefab Effect(string name, int count, float life, float speed, float size, Color start, Color end, float gravity, bool additive = false) => new(name, o =>
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Looping = false;
        ps.RateOverTime = 0f;
        ps.BurstCount = count;
        ps.MaxParticles = count * 2;
        ps.StartLifetime = life;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.EndSize = size * 0.4f;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.ConeAngle = 55f;
        ps.Gravity = gravity;
        ps.Additive = additive;
    });
}
