/*
 * Checks when a breakable prop breaks, how often it reports the break and what it leaves behind.
 * Most tests build a small Prop by hand, step the headless host once so its components are set up,
 * then cause damage, a collision or a roll. They step again before reading the result, because a
 * break is finished in a later step than the hit. The test of the level props spawns the real
 * templates and shoots them with a pistol instead. A listener on OnBroken counts the breaks, so a
 * double one shows up as well as a missing one.
 */
using System.Numerics;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Tests.Kit;

namespace FactoryRescue.Tests.Weapons;

public class BreakableTests
{
    /// <summary>A prop as the scene authors it: solid box, larger trigger, optional body, inactive pieces.</summary>
    sealed class Prop
    {
        public readonly SceneObject Object;
        public readonly vBreakableObject Breakable;
        public readonly SceneObject Pieces;
        public int Broken;

        /// <summary>
        /// Without body there is no RigidBody on the prop. Without pieces the child object is still
        /// made, but brokenObject stays unset, so the prop does not know of it.
        /// </summary>
        public Prop(Vector3 at, bool body, bool pieces = true)
        {
            Object = new SceneObject("Prop");
            Object.Transform.Position = at;
            // The 30 degree turn, with the offset of the pieces below, makes their world pose
            // differ from their local one. Detaching them with only the local values kept would
            // move them, and the test would see it.
            Object.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
            Object.AddComponent<BoxCollider>().Size = Vector3.One;
            var trigger = Object.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(1.6f, 1f, 1.6f);
            trigger.IsTrigger = true;
            if (body) Object.AddComponent<RigidBody>().UseGravity = false;
            Breakable = Object.AddComponent<vBreakableObject>();
            Pieces = new SceneObject("Pieces", Object.Transform);
            Pieces.Transform.LocalPosition = new Vector3(0.2f, 0f, 0f);
            Pieces.SetActive(false);
            if (pieces) Breakable.brokenObject = Pieces.Transform;
            Breakable.OnBroken.AddListener(() => Broken++);
        }
    }

    [Fact]
    public void Two_hits_in_one_frame_break_it_once_and_the_pieces_stay_where_it_stood()
    {
        using var host = KitBuild.Host();
        var prop = new Prop(new Vector3(2, 0.5f, 3), body: true);
        host.Step();
        // Taken while the pieces still hang under the prop; after the break they have no parent
        // and must show the same world pose.
        var worldPos = prop.Pieces.Transform.Position;
        var worldRot = prop.Pieces.Transform.Rotation;

        // Both hits land before the host steps, so the second one meets a prop that is still in
        // the scene. The count of 1 below shows that it adds no second break.
        prop.Breakable.TakeDamage(new DamageRecord(1), true);
        prop.Breakable.TakeDamage(new DamageRecord(50), false);
        Assert.True(prop.Breakable.isBroken);
        host.Step(2);

        Assert.Equal(1, prop.Broken);
        Assert.False(prop.Object.Exists);
        Assert.True(prop.Pieces.Exists);
        Assert.True(prop.Pieces.ActiveSelf);
        Assert.Null(prop.Pieces.Transform.Parent);
        Assert.True(Vector3.Distance(worldPos, prop.Pieces.Transform.Position) < 1e-4f);
        Assert.True(MathUtil.QuaternionAngle(worldRot, prop.Pieces.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void The_intact_prop_leaves_physics_at_the_end_of_the_breaking_frame()
    {
        using var host = KitBuild.Host();
        var prop = new Prop(new Vector3(0, 0.5f, 0), body: true);
        host.Step();
        prop.Breakable.TakeDamage(new DamageRecord(1), true);
        // TakeDamage itself does not raise the event: it comes during the next step, together with
        // the removal of the body and the collider.
        Assert.Equal(0, prop.Broken);
        host.Step();
        // The fields keep their references after the objects are destroyed, so Exists is what
        // tells that they are gone, not a null check.
        Assert.False(prop.Breakable._rigidBody!.Exists);
        Assert.False(prop.Breakable._collider!.Exists);
        Assert.Equal(1, prop.Broken);
    }

    /// <summary>
    /// The speed must be above the threshold, not equal to it: 6 against 5 breaks the prop, 5
    /// against 5 does not. With breakOnCollision off, even 20 against 5 leaves it whole.
    /// </summary>
    [Theory]
    [InlineData(true, 5f, 6f, true)]
    [InlineData(true, 5f, 5f, false)]
    [InlineData(true, 5f, 4f, false)]
    [InlineData(true, 10f, 6f, false)]
    [InlineData(true, 10f, 11f, true)]
    [InlineData(false, 5f, 20f, false)]
    public void A_collision_breaks_it_only_while_its_own_speed_beats_the_threshold(bool breakOnCollision, float threshold, float speed, bool breaks)
    {
        using var host = KitBuild.Host();
        var prop = new Prop(new Vector3(0, 0.5f, 0), body: true);
        prop.Breakable.breakOnCollision = breakOnCollision;
        prop.Breakable.maxVelocityToBreak = threshold;
        host.Step();
        // The handler is called by hand with a collision that was given no data, and no step runs
        // in between, so the outcome rests on the velocity set here.
        prop.Breakable._rigidBody!.Velocity = new Vector3(0f, 0f, speed);
        prop.Breakable.OnCollisionEnter(new Collision());
        host.Step(2);
        Assert.Equal(breaks ? 1 : 0, prop.Broken);
    }

    [Theory]
    [InlineData(9f, true)]
    [InlineData(3f, false)]
    public void Flung_into_a_wall_it_breaks_when_fast_and_stays_whole_when_slow(float speed, bool breaks)
    {
        using var host = KitBuild.Host();
        KitBuild.Wall("Wall", new Vector3(0, 0.5f, 4f), new Vector3(6, 3, 0.5f));
        var prop = new Prop(new Vector3(0, 0.5f, 0), body: true);
        host.Step();
        // The probe shows that a prop left whole did hit something. At speed 3 it can cover 4.5
        // units in the 1.5 s run, enough to reach a wall centred 4 units away.
        var probe = prop.Object.AddComponent<CollisionProbe>();
        prop.Breakable._rigidBody!.Velocity = new Vector3(0f, 0f, speed);
        host.RunFor(1.5);
        Assert.NotEmpty(probe.Seen);
        Assert.Equal(breaks ? 1 : 0, prop.Broken);
        Assert.Equal(!breaks, prop.Object.Exists);
    }

    [Fact]
    public void Without_a_rigid_body_no_collision_breaks_it()
    {
        using var host = KitBuild.Host();
        var prop = new Prop(new Vector3(0, 0.5f, 0), body: false);
        host.Step();
        Assert.Null(prop.Breakable._rigidBody);
        // With no body there is no speed to compare, so the direct call must return without
        // breaking the prop and without throwing.
        prop.Breakable.OnCollisionEnter(new Collision());
        host.Step(2);
        Assert.Equal(0, prop.Broken);
        Assert.False(prop.Breakable.isBroken);
    }

    /// <summary>
    /// Both the tag and the roll are needed: a player who only walks into the prop leaves it whole,
    /// and so does an enemy, even one that rolls.
    /// </summary>
    [Theory]
    [InlineData("Player", true, true)]
    [InlineData("Player", false, false)]
    [InlineData("Enemy", true, false)]
    public void Only_the_player_rolling_into_it_breaks_it(string tag, bool roll, bool breaks)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var prop = new Prop(new Vector3(0, 0.5f, 3f), body: false);
        var runner = new SceneObject("Runner") { Tag = tag };
        runner.Transform.Position = new Vector3(0, 0, 0);
        var controller = runner.AddComponent<ThirdPersonController>();
        controller.cameraTransform = new SceneObject("View").Transform;
        host.Step(3);
        controller.scriptedMove = new Vector2(0f, 1f);
        if (roll) controller.PressRoll();
        host.RunFor(0.5);
        // If a roll was pressed it must still be running after half a second. Without one, the
        // second half of the condition makes the check pass whatever isRolling says.
        Assert.True(roll == controller.isRolling || !roll);
        host.RunFor(1.0);
        Assert.Equal(breaks ? 1 : 0, prop.Broken);
        // Where the prop survives, this shows the runner really came from z 0 up to it; a runner
        // that never moved would otherwise pass.
        if (!breaks) Assert.True(runner.Transform.Position.Z > 1.3f, "the runner never reached the prop");
    }

    [Fact]
    public void A_prop_without_pieces_still_tells_it_broke_and_goes()
    {
        using var host = KitBuild.Host();
        var prop = new Prop(new Vector3(0, 0.5f, 0), body: true, pieces: false);
        host.Step();
        prop.Breakable.TakeDamage(new DamageRecord(5), true);
        host.Step(2);
        Assert.Equal(1, prop.Broken);
        Assert.False(prop.Object.Exists);
        // Nothing detached this child, so it was destroyed along with its parent.
        Assert.False(prop.Pieces.Exists);
    }

    [Theory]
    [InlineData("Crate", 0.6f)]
    [InlineData("OilBarrel", 0.5f)]
    [InlineData("GlassPane", 1.2f)]
    public void A_shot_prop_from_the_levels_breaks_into_pieces_that_fly_off_then_fade_away(string name, float aimHeight)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var template = name switch { "Crate" => Props.Crate, "OilBarrel" => Props.Barrel, _ => Props.GlassPane };
        var o = template.Instantiate(new Vector3(0, 0, 5), Quaternion.Identity);
        var prop = o.GetComponent<vBreakableObject>()!;
        int broken = 0;
        prop.OnBroken.AddListener(() => broken++);
        host.Step(5);
        // Fetched before the shot, because the prop is destroyed by the break while its pieces
        // live on.
        var pieces = prop.brokenObject!.Object;
        var fly = pieces.GetComponent<BrokenPieces>()!;

        var gun = Arsenal.WeaponPrefab(Arsenal.Pistol).Instantiate(new Vector3(0, 1, 0), Quaternion.Identity);
        var w = gun.GetComponent<vShooterWeapon>()!;
        w.hitLayer = Platform.Physics.Physics.DefaultRaycastLayers;
        w.ShootEffect(new Vector3(0, aimHeight, 5f), null);
        Assert.True(host.RunUntil(() => broken == 1, 2));
        host.Step(2);
        Assert.False(o.Exists);
        Assert.True(pieces.ActiveInHierarchy);
        var bodies = new List<RigidBody>();
        pieces.GetComponentsInChildren(bodies);
        Assert.NotEmpty(bodies);
        host.RunFor(0.3);
        Assert.Contains(bodies, b => b.Velocity.Length() > 1f);
        Assert.True(pieces.GetComponent<Platform.Audio.AudioSource>()!.PlayCount >= 1);
        // The 0.3 s already run comes on top of this wait, so lifetime and fade time together have
        // passed in full when the pieces are checked.
        host.RunFor(fly.lifetime + fly.fadeTime);
        Assert.False(pieces.Exists);
        Assert.Equal(1, broken);
    }
}
/// <summary>
/// Notes each contact of the object it sits on as a line of text, so a test can tell that a
/// collision took place. An object without a RigidBody is tolerated: its velocity is left blank.
/// </summary>
public sealed class CollisionProbe : Component, ICollisionHandler
{
    public readonly List<string> Seen = new();
    public void OnCollisionEnter(Collision c) => Seen.Add($"{c.Object.Name} v={GetComponent<RigidBody>()?.Velocity} rel={c.RelativeVelocity}");
}
