/*
 * Builds a complete gun in code so that weapon tests can fire it without a scene file. The
 * constructor hangs a muzzle, with a light and two particle systems below it, under one root
 * object, then wires them, the clips and the shared round prefab into the weapon component. Tests
 * read the outcome from the public fields, from the shot counter fed by the weapon's event, and
 * from a scan of the engine's objects for active rounds.
 */
using System.Numerics;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tests.Weapons;

/// <summary>A gun as a scene would author it: muzzle, source, flash, both kinds of emitter and a round template.</summary>
public sealed class Gun
{
    public readonly SceneObject Object;
    public readonly vShooterWeapon Weapon;
    public readonly Light Flash;
    public readonly ParticleSystem Smoke, Sparks;
    public readonly AudioSource Source;
    public readonly AudioClip Fire = Synth.Tone("fire", 200f, 0.1f), Empty = Synth.Tone("empty", 900f, 0.05f), Reload = Synth.Tone("reload", 500f, 0.2f);
    public int Shots;

    /// <summary>
    /// One static prefab serves every gun, so a change here reaches all tests that use it. Gravity
    /// is off, which keeps a round's flight from sagging.
    /// </summary>
    public static readonly Prefab Round = new("TestRound", o =>
    {
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = 0.6f;
        var p = o.AddComponent<ProjectileControl>();
        p.lifeTime = 5f;
    });

    public Gun(Vector3 at, string name = "Gun")
    {
        Object = new SceneObject(name);
        Object.Transform.Position = at;
        Weapon = Object.AddComponent<vShooterWeapon>();
        var muzzle = new SceneObject("Muzzle", Object.Transform);
        // The muzzle is a child, so this offset is relative to the gun: a gun at the origin,
        // unrotated, has its muzzle at (0, 0, 0.5).
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        Weapon.muzzle = muzzle.Transform;
        Source = Object.AddComponent<AudioSource>();
        Weapon.source = Source;
        Weapon.fireClip = Fire;
        Weapon.emptyClip = Empty;
        Weapon.reloadClip = Reload;
        Flash = new SceneObject("Flash", muzzle.Transform).AddComponent<Light>();
        // Light and emitters start quiet, so finding one of them on later points to a shot rather
        // than to the setup.
        Flash.Enabled = false;
        Weapon.lightOnShot = Flash;
        Smoke = new SceneObject("Smoke", muzzle.Transform).AddComponent<ParticleSystem>();
        Smoke.EmissionEnabled = false;
        Sparks = new SceneObject("Sparks", muzzle.Transform).AddComponent<ParticleSystem>();
        Sparks.PlayOnEnable = false;
        Weapon.emittLegacyParticle = [Smoke];
        Weapon.emittShurykenParticle = [Sparks];
        Weapon.projectile = Round;
        Weapon.velocity = 50f;
        Weapon.hitLayer = Platform.Physics.Physics.DefaultRaycastLayers;
        Weapon.onShot.AddListener(() => Shots++);
    }

    /// <summary>Rounds in flight or waiting for their push (not parked in the pool).</summary>
    public static List<ProjectileControl> Live(Platform.Engine.Engine engine)
    {
        var list = new List<ProjectileControl>();
        // Goes through all engine objects, so rounds from every gun in that engine are counted
        // together.
        foreach (var o in engine.AllObjects())
            if (o.GetComponent<ProjectileControl>() is { isIdle: false } p) list.Add(p);
        return list;
    }
}
