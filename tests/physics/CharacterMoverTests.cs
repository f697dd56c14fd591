/*
 * Checks how a CharacterMover falls, slides along a wall, takes steps and slopes, and passes
 * through a trigger. Character sets up the hero, and the Walker beside it hands its speed to
 * SimpleMove at every update, so a test only sets that speed and lets the host run. Results are
 * read from the position and contact state afterwards.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.Physics;

public class CharacterMoverTests
{
    // The capsule may sink into what it touches by up to its skin width.
    const float Skin = 0.02f;

    sealed class Walker : Component
    {
        public Vector3 speed;
        protected override void OnUpdate() => GetComponent<CharacterMover>()!.SimpleMove(speed);
    }

    /// <summary>
    /// The object's position is at the feet, so a hero standing on the floor reads a Y near 0. The
    /// speed starts at zero until a test sets it.
    /// </summary>
    static (CharacterMover mover, Walker walker) Character(Vector3 feet)
    {
        var o = new SceneObject("Hero") { Tag = "Player" };
        o.Transform.Position = feet;
        var mover = o.AddComponent<CharacterMover>();
        return (mover, o.AddComponent<Walker>());
    }

    [Fact]
    public void Falls_onto_the_ground_and_stands_there()
    {
        using var host = Build.Host();
        Build.Floor();
        var (mover, _) = Character(new Vector3(0, 2, 0));
        host.RunFor(2);
        Assert.True(mover.IsGrounded);
        Assert.InRange(mover.Transform.Position.Y, -Skin, 0.05f);
        Assert.Equal(Vector3.UnitY, mover.GroundNormal);
        // Character adds neither of these: capsule and kinematic body come with the mover.
        Assert.NotNull(mover.GetComponent<CapsuleCollider>());
        Assert.True(mover.GetComponent<RigidBody>()!.IsKinematic);
    }

    [Fact]
    public void Slides_along_a_wall_it_walks_into_at_an_angle()
    {
        using var host = Build.Host();
        Build.Floor();
        Build.Box("Wall", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 20));
        var (mover, walker) = Character(new Vector3(0, 0.05f, 0));
        walker.speed = new Vector3(2, 0, 2);
        host.RunFor(2);
        var p = mover.Transform.Position;
        // The wall's face is at 2 - 0.25 = 1.75 and the capsule's radius is 0.4, so its centre
        // stops near 1.35.
        Assert.InRange(p.X, 1.75f - 0.4f - 0.05f, 1.75f - 0.4f + Skin); // against the wall's face
        Assert.True(p.Z > 3f, $"slid along the wall: {p}");
        Assert.True((mover.LastFlags & MoveFlags.Sides) != 0);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void Climbs_a_step_no_higher_than_the_step_offset(float stepHeight, bool climbs)
    {
        using var host = Build.Host();
        Build.Floor();
        // Raising the centre by half the height sets the box on the floor; its front face is at z
        // = 5 - 3 = 2.
        Build.Box("Step", new Vector3(0, stepHeight / 2, 5), new Vector3(4, stepHeight, 6));
        var (mover, walker) = Character(new Vector3(0, 0.05f, 0));
        walker.speed = new Vector3(0, 0, 2);
        host.RunFor(2.5);
        var p = mover.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 2.5f, $"on the step: {p}");
            Assert.InRange(p.Y, stepHeight - Skin, stepHeight + 0.06f);
        }
        else
        {
            // Stopped at the front face less the radius, 2 - 0.4 = 1.6, and still at floor height.
            Assert.InRange(p.Z, 1.5f, 2f - 0.4f + Skin);
            Assert.InRange(p.Y, -Skin, 0.06f);
        }
        Assert.True(mover.IsGrounded);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Walks_up_slopes_below_the_slope_limit_only(float degrees, bool climbs)
    {
        using var host = Build.Host();
        Build.Floor();
        // A long ramp rising towards +Z from z = 2.
        var ramp = Build.Box("Ramp", Vector3.Zero, new Vector3(4, 0.2f, 10));
        ramp.Transform.Rotation = MathUtil.Euler(-degrees, 0, 0);
        var up = Vector3.Transform(Vector3.UnitZ, ramp.Transform.Rotation);
        // The ramp is centred half its length up the slope from z = 2, which puts its lower end
        // there.
        ramp.Transform.Position = new Vector3(0, 0, 2) + up * 5f;
        var (mover, walker) = Character(new Vector3(0, 0.05f, 0));
        walker.speed = new Vector3(0, 0, 2);
        host.RunFor(3);
        var p = mover.Transform.Position;
        // Six units of walking end about 4 past the foot, where a 25 degree ramp has risen some 4
        // × tan 25° ≈ 1.9.
        if (climbs) Assert.True(p.Y > 1f, $"up the ramp: {p}");
        else Assert.True(p.Y < 0.4f, $"stopped at the foot: {p}");
    }

    [Fact]
    public void Walking_into_a_trigger_volume_reports_enter_and_exit_on_both_sides()
    {
        using var host = Build.Host();
        Build.Floor();
        var zone = Build.Box("Checkpoint", new Vector3(0, 1, 4), new Vector3(2, 2, 1), trigger: true).AddComponent<ContactLog>();
        var (mover, walker) = Character(new Vector3(0, 0.05f, 0));
        var heroLog = mover.Object.AddComponent<ContactLog>();
        walker.speed = new Vector3(0, 0, 3);
        // About 4.5 units on, the hero is still touching the zone, which spans z = 3.5 to 4.5; two
        // more seconds take him well past it for the exit.
        host.RunFor(1.5);
        Assert.True(mover.Transform.Position.Z > 3f);
        Assert.Equal(1, zone.Count("enter:Hero"));
        Assert.Equal(1, heroLog.Count("enter:Checkpoint"));
        host.RunFor(2);
        Assert.Equal(1, zone.Count("exit:Hero"));
        Assert.True(mover.Transform.Position.Z > 6f, "a trigger does not stop it");
    }
}
