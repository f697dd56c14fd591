using System.Numerics;
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.World;

/// <summary>Notes every effect the sound manager plays, with the game time it started.</summary>
public sealed class SoundLog : Component
{
    public AudioSource source = null!;
    public readonly List<(double time, string clip)> played = new();
    int seen;

    protected override void OnLateUpdate()
    {
        if (source.PlayCount == seen) return;
        seen = source.PlayCount;
        played.Add((Object.Engine.Time.Time, source.Clip?.Name ?? "?"));
    }

    public string Names() => string.Join(",", played.Select(p => p.clip));
}

public static class WorldFixture
{
    /// <summary>A fresh run state and a host whose scene 0 is built by <paramref name="build"/>.</summary>
    public static HeadlessHost Host(Action build, int seed = 12345)
    {
        GameContants.ResetForTests();
        SoundManager.ResetForTests();
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed, InMemoryPrefs = true });
        host.Engine.Scenes.Register(0, "World", build);
        host.Engine.Scenes.LoadNow(0);
        return host;
    }

    /// <summary>The single sound manager with named clips ("open", "close", "elevator", …), and a log of what it plays.</summary>
    public static SoundLog Sounds()
    {
        var m = Game.GameFixture.SilentSoundManager("SoundManager", samples: 441);
        var log = m.Object.AddComponent<SoundLog>();
        log.source = m.soundAudioSource;
        return log;
    }

    /// <summary>The kit's player character standing at <paramref name="at"/>.</summary>
    public static ThirdPersonController Player(Vector3 at)
    {
        var o = new SceneObject("Player") { Tag = "Player" };
        o.Transform.Position = at;
        CharacterBody.Build(o, CharacterBody.PlayerColor);
        return o.AddComponent<ThirdPersonController>();
    }

    /// <summary>A kinematic box moved by code, tagged as given: a stand-in for something walking or driving.</summary>
    public static SceneObject Mover(string name, string tag, Vector3 at, Vector3 size)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static void Floor(Vector3 center, Vector3 size)
    {
        var o = new SceneObject("Floor");
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
    }
}
