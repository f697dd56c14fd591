using System.Numerics;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.Weapons;

/// <summary>
/// The knife the player throws: a blade on a gravity-free body, a trigger that reaches back over
/// the way it came each step (it flies fast enough to skip over a body between two steps), the
/// knife's damage record, and the thrown-weapon behaviour.
/// </summary>
public static class ThrownKnife
{
    public const int Damage = 45;
    public static readonly Prefab Prefab = new("ThrownKnife", Build);

    static readonly Material blade = new(new Color(0.82f, 0.84f, 0.88f), null, "Blade") { Emission = new Color(0.15f, 0.15f, 0.17f) };
    static readonly Material handle = new(new Color(0.12f, 0.1f, 0.08f), null, "KnifeHandle");

    static void Build(SceneObject o)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 0.3f;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.35f, 0.35f, 0.5f);
        o.AddComponent<SweptTrigger>();
        var attack = o.AddComponent<MeleeAttackObject>();
        attack.damage = new DamageRecord(Damage, null, "knife", hitReaction: false);
        var w = o.AddComponent<DestoryWeapon>();
        w.attackObject = attack;
        var bladeR = MeshRenderer.Create(PrimitiveType.Cube, blade, new Vector3(0f, 0f, 0.12f), o.Transform, "Blade");
        bladeR.Transform.LocalScale = new Vector3(0.025f, 0.07f, 0.3f);
        var tipR = MeshRenderer.Create(PrimitiveType.Cube, blade, new Vector3(0f, 0.012f, 0.28f), o.Transform, "Tip");
        tipR.Transform.LocalScale = new Vector3(0.024f, 0.045f, 0.06f);
        var guard = MeshRenderer.Create(PrimitiveType.Cube, handle, new Vector3(0f, 0f, -0.04f), o.Transform, "Guard");
        guard.Transform.LocalScale = new Vector3(0.04f, 0.12f, 0.025f);
        var grip = MeshRenderer.Create(PrimitiveType.Cube, handle, new Vector3(0f, 0f, -0.12f), o.Transform, "Grip");
        grip.Transform.LocalScale = new Vector3(0.035f, 0.045f, 0.14f);
    }
}

/// <summary>
/// Knives thrown and spent wait here, parked, for the next throw: once the rack holds one, a throw
/// builds nothing. Each character's throws come from its own rack.
/// </summary>
public sealed class KnifeRack
{
    static readonly Vector3 parking = new(0f, -5200f, 0f);
    readonly Prefab prefab;
    readonly Stack<DestoryWeapon> idle = new();
    readonly Action<DestoryWeapon> back;

    public KnifeRack(Prefab prefab)
    {
        this.prefab = prefab;
        back = Return;
    }

    /// <summary>Spent knives waiting to be thrown again.</summary>
    public int Idle => idle.Count;

    /// <summary>
    /// Makes knives until <paramref name="count"/> wait in the rack, so the first throws (several in
    /// flight at once) build nothing: each starts as any knife does and is racked straight after.
    /// </summary>
    public void Prepare(int count)
    {
        while (idle.Count + preparing < count)
        {
            var o = prefab.Instantiate(parking + new Vector3((idle.Count + preparing) * 3f, -40f, 0f), Quaternion.Identity);
            var w = o.GetComponent<DestoryWeapon>();
            if (w is null) { EngineObject.Destroy(o); return; }
            w.spent = back;
            o.AddComponent<RackOnStart>().rack = this;
            preparing++;
        }
    }

    int preparing;

    // On its first frame its weapon has started (and launched itself, as every new knife does): into the rack with it, unthrown.
    sealed class RackOnStart : Component
    {
        public KnifeRack? rack;

        protected override void OnUpdate()
        {
            var r = rack;
            rack = null;
            Enabled = false;
            if (r is null || GetComponent<DestoryWeapon>() is not { } w) return;
            r.preparing--;
            r.Return(w);
        }
    }

    /// <summary>A knife leaving <paramref name="position"/>: a parked one when there is one, else a new copy.</summary>
    public SceneObject Take(Vector3 position, Quaternion rotation)
    {
        while (idle.Count > 0)
        {
            var w = idle.Pop();
            // A scene change leaves only destroyed ones behind.
            if (!w.Exists) continue;
            w.Relaunch(position, rotation);
            return w.Object;
        }
        var o = prefab.Instantiate(position, rotation);
        if (o.GetComponent<DestoryWeapon>() is { } k) k.spent = back;
        return o;
    }

    void Return(DestoryWeapon w)
    {
        // Away from the level, each in its own spot so parked knives never meet.
        w.Park(parking + new Vector3(idle.Count * 3f, 0f, 0f));
        idle.Push(w);
    }
}

/// <summary>
/// Stretches a box trigger back along the body's path of one physics step, so a fast object
/// cannot step over what it passes. It grows in doublings: each new size is a new physics shape.
/// </summary>
public sealed class SweptTrigger : Component
{
    BoxCollider? box;
    RigidBody? body;
    float baseLength;

    protected override void OnStart()
    {
        box = GetComponent<BoxCollider>();
        body = GetComponent<RigidBody>();
        if (box is null) return;
        baseLength = box.Size.Z;
        // The stretch moves the box off its centre: its shape is made for that now, not at the first throw.
        var centre = box.Center;
        box.Center = centre - new Vector3(0f, 0f, 0.01f);
        box.Center = centre;
    }

    protected override void OnPhysicsStep()
    {
        if (box is null || body is null) return;
        float need = baseLength + body.Velocity.Length() * GameTime.FixedDelta;
        if (need <= box.Size.Z) return;
        // Doubling from nothing stays nothing: a flat box starts from a small depth.
        float len = MathF.Max(box.Size.Z, 0.01f);
        while (len < need) len *= 2f;
        box.Size = box.Size with { Z = len };
        box.Center = new Vector3(box.Center.X, box.Center.Y, -(len - baseLength) * 0.5f);
    }
}
