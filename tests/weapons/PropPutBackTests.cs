using System.Numerics;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Tests.Kit;

namespace FactoryRescue.Tests.Weapons;

public class PropPutBackTests
{
    static readonly Vector3 Home = new(1f, 0f, 4f);
    static readonly Quaternion Turn = MathUtil.Euler(0f, 25f, 0f);

    static Prefab Template(string name) => name switch { "Crate" => Props.Crate, "OilBarrel" => Props.Barrel, _ => Props.GlassPane };

    /// <summary>
    /// Breaks the prop by a blow, lets its pieces fly (and fade to parked when asked), then puts it
    /// back; returns what the breaking, the parking and the putting back allocated. The pieces' flight
    /// itself is left out: Jitter's contact solving among tumbling pieces allocates a little now and
    /// then on its own, broken props or not.
    /// </summary>
    static long Cycle(HeadlessHost host, vBreakableObject prop, DamageRecord blow, bool fade)
    {
        var fly = prop.brokenObject!.Object.GetComponent<BrokenPieces>()!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        prop.TakeDamage(blow, false);
        host.Step(); // the prop makes way for its pieces at the end of this frame
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(fly.Object.ActiveInHierarchy);
        if (fade)
        {
            // At rest by then: the last frames of the fade, the parking with them.
            Assert.True(host.RunUntil(() => fly.Age >= fly.lifetime + fly.fadeTime - 0.1f, fly.lifetime + fly.fadeTime + 1f));
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 60 && fly.Object.ActiveSelf; i++) host.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.False(fly.Object.ActiveSelf, "the pieces never faded out");
        }
        else
        {
            host.RunFor(0.6);
        }
        before = GC.GetAllocatedBytesForCurrentThread();
        prop.PutBack(Home, Turn);
        host.Step(3);
        return bytes + GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData("Crate", true)]
    [InlineData("Crate", false)]
    [InlineData("OilBarrel", true)]
    [InlineData("OilBarrel", false)]
    [InlineData("GlassPane", true)]
    [InlineData("GlassPane", false)]
    public void A_prop_broken_and_put_back_again_and_again_stands_whole_where_put_and_once_warm_allocates_nothing_when_its_pieces_had_faded(string name, bool fade)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var prop = Template(name).Instantiate(Home, Turn).GetComponent<vBreakableObject>()!;
        prop.reusable = true;
        int broken = 0;
        prop.OnBroken.AddListener(() => broken++);
        host.Step(5);
        var pieces = prop.brokenObject!;
        var bodies = new List<RigidBody>();
        pieces.Object.GetComponentsInChildren(bodies, includeInactive: true);
        var laid = new Vector3[bodies.Count];
        for (int i = 0; i < bodies.Count; i++) laid[i] = bodies[i].Transform.Position;

        var blow = new DamageRecord(10) { hitPosition = Home + new Vector3(0f, 0.5f, -0.5f) };
        // The first rounds may build what is kept.
        Cycle(host, prop, blow, fade);
        Cycle(host, prop, blow, fade);
        const int rounds = 4;
        long bytes = 0;
        for (int i = 0; i < rounds; i++) bytes += Cycle(host, prop, blow, fade);

        // Pieces gathered while they still touch something have Jitter drop those contacts as their
        // shapes come off, which now and then allocates on Jitter's side (a few hundred bytes).
        if (fade) Assert.Equal(0, bytes);
        Assert.Equal(2 + rounds, broken);
        // Whole again where it was put, solid, its pieces hidden under it where they lay before.
        Assert.True(prop.Object.ActiveInHierarchy);
        Assert.False(prop.isBroken);
        Assert.True(Vector3.Distance(Home, prop.Transform.Position) < 0.05f, prop.Transform.Position.ToString());
        Assert.True(prop._collider!.InWorld);
        Assert.Same(prop.Transform, pieces.Parent);
        Assert.False(pieces.Object.ActiveSelf);
        for (int i = 0; i < bodies.Count; i++)
            Assert.True(Vector3.Distance(laid[i], bodies[i].Transform.Position) < 1e-3f, $"piece {i} at {bodies[i].Transform.Position}, laid at {laid[i]}");
        Assert.True(Platform.Physics.Physics.Raycast(Home + new Vector3(0f, 0.6f, -5f), Vector3.UnitZ, out var hit, 10f)
            && hit.Collider.Object == prop.Object, "the put-back prop is not hit");
    }

    [Fact]
    public void A_put_back_prop_breaks_again_into_flying_pieces_that_are_heard_and_fade_to_parked()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var prop = Props.Crate.Instantiate(Home, Turn).GetComponent<vBreakableObject>()!;
        prop.reusable = true;
        int broken = 0;
        prop.OnBroken.AddListener(() => broken++);
        host.Step(5);
        var pieces = prop.brokenObject!.Object;
        var fly = pieces.GetComponent<BrokenPieces>()!;
        var sound = pieces.GetComponent<Platform.Audio.AudioSource>()!;
        var bodies = new List<RigidBody>();
        pieces.GetComponentsInChildren(bodies, includeInactive: true);

        for (int round = 1; round <= 2; round++)
        {
            prop.TakeDamage(new DamageRecord(10), false);
            prop.TakeDamage(new DamageRecord(10), false);
            Assert.Equal(round - 1, broken);
            host.Step();
            Assert.Equal(round, broken);
            Assert.False(prop.Object.ActiveInHierarchy);
            Assert.False(prop._collider!.InWorld);
            Assert.True(pieces.ActiveInHierarchy);
            Assert.Null(pieces.Transform.Parent);
            host.RunFor(0.3);
            Assert.Contains(bodies, b => b.Velocity.Length() > 1f);
            Assert.Equal(round, sound.PlayCount);
            host.RunFor(fly.lifetime + fly.fadeTime);
            // Faded out and parked, not destroyed: nothing left to see or to bump into.
            Assert.True(pieces.Exists);
            Assert.False(pieces.ActiveInHierarchy);
            Assert.All(bodies, b => Assert.False(b.GetComponent<Collider>()!.InWorld));
            prop.PutBack(Home, Turn);
            host.Step(2);
            Assert.Equal(1f, fly.material!.Color.A, 3);
        }
        Assert.Equal(2, broken);
    }

    [Theory]
    [InlineData("Crate")]
    [InlineData("OilBarrel")]
    [InlineData("GlassPane")]
    public void A_prop_prepared_up_front_prepares_in_silence_and_its_first_break_builds_no_bodies_for_its_pieces(string name)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var prop = Template(name).Instantiate(Home, Turn).GetComponent<vBreakableObject>()!;
        prop.reusable = true;
        prop.Prepare();
        var pieces = prop.brokenObject!;
        var sound = pieces.Object.GetComponent<Platform.Audio.AudioSource>()!;
        Assert.Equal(0, sound.PlayCount);
        Assert.True(sound.PlayOnEnable);
        Assert.False(pieces.Object.ActiveSelf);
        Assert.Same(prop.Transform, pieces.Parent);
        host.Step(5);
        Assert.Equal(0, sound.PlayCount);
        var world = host.Engine.GetSystem<PhysicsWorld>();
        int built = world.JitterBodyCount;

        prop.TakeDamage(new DamageRecord(10), false);
        host.Step(2);

        // The pieces fly on the bodies built up front, and a prop on a body of its own leaves its
        // roll trigger standing as static geometry on a body also built up front.
        Assert.True(pieces.Object.ActiveInHierarchy);
        Assert.Equal(built, world.JitterBodyCount);
        Assert.Equal(1, sound.PlayCount);
        host.RunFor(0.5);
        prop.PutBack(Home, Turn);
        host.Step(2);
        Assert.True(prop.Object.ActiveInHierarchy && !prop.isBroken);
    }

    [Fact]
    public void A_put_back_pane_breaks_again_when_the_player_rolls_into_it()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var at = new Vector3(0f, 0f, 3f);
        var pane = Props.GlassPane.Instantiate(at, Quaternion.Identity).GetComponent<vBreakableObject>()!;
        pane.reusable = true;
        int broken = 0;
        pane.OnBroken.AddListener(() => broken++);
        var runner = new SceneObject("Runner") { Tag = ThirdPersonController.PlayerTag };
        var controller = runner.AddComponent<ThirdPersonController>();
        controller.cameraTransform = new SceneObject("View").Transform;
        host.Step(3);
        for (int round = 1; round <= 2; round++)
        {
            runner.Transform.Position = Vector3.Zero;
            host.Step(3);
            controller.scriptedMove = new Vector2(0f, 1f);
            controller.PressRoll();
            host.RunFor(1.5);
            controller.scriptedMove = Vector2.Zero;
            Assert.Equal(round, broken);
            Assert.False(pane.Object.ActiveInHierarchy);
            // Back in place once the runner is out of the way, whole and solid.
            runner.Transform.Position = new Vector3(0f, 0f, -6f);
            host.Step(3);
            pane.PutBack(at, Quaternion.Identity);
            host.Step(3);
            Assert.True(pane.Object.ActiveInHierarchy && !pane.isBroken);
            Assert.True(pane._collider!.InWorld);
        }
    }

    [Fact]
    public void Putting_back_a_whole_prop_or_one_that_is_not_reusable_does_nothing()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var kept = Props.Crate.Instantiate(Home, Turn).GetComponent<vBreakableObject>()!;
        kept.reusable = true;
        var plain = Props.Crate.Instantiate(Home + new Vector3(4f, 0f, 0f), Turn).GetComponent<vBreakableObject>()!;
        host.Step(5);
        kept.PutBack(Home + new Vector3(0f, 0f, 3f), Turn);
        host.Step();
        Assert.True(Vector3.Distance(Home, kept.Transform.Position) < 0.05f);

        plain.TakeDamage(new DamageRecord(10), false);
        host.Step(2);
        Assert.False(plain.Exists);
        plain.PutBack(Home, Turn);
        host.Step();
        Assert.False(plain.Object.Exists);
    }
}
