/*
 * Follows elevator trips from the player entering the car to the doors opening at the far floor.
 * One part uses the full shaft with a walking player, the other a bare car with six doors, to try
 * each direction flag. A trip has a fixed timetable counted from the entry: doors close at once,
 * the car moves after 2 s, and the doors open at 17 s. During the trip the player is a child of
 * the car, and afterwards of the car's grandparent. The tests step to just before and just after
 * these moments.
 */
using System.Numerics;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Tests.World;

public sealed class ElevatorTests
{
    /// <summary>The real three-floor shaft in a building, the kit's player on the street before it.</summary>
    sealed class Site
    {
        public SceneObject building = null!;
        public ElevatorShaft shaft = null!;
        public ThirdPersonController player = null!;
        public SoundLog sounds = null!;
        public Transform Car => shaft.Up.Transform;
    }

    static HeadlessHost Build(out Site site)
    {
        var s = site = new Site();
        var host = WorldFixture.Host(() =>
        {
            s.sounds = WorldFixture.Sounds();
            s.building = new SceneObject("Building");
            s.shaft = WorldProps.Elevator(s.building.Transform, Vector3.Zero);
            WorldFixture.Floor(new Vector3(0, -0.5f, -8f), new Vector3(12, 1, 13));
            s.player = WorldFixture.Player(new Vector3(0, 0.05f, -5f));
        });
        host.Step(10);
        return host;
    }

    /// <summary>
    /// Lists the indexes of the doors whose open flag, or close flag, is set: "4,5" when just those
    /// two are, an empty string when none is. It reads the controllers' flags, not where the panels
    /// stand.
    /// </summary>
    static string Flags(DoorController[] doors, bool open)
    {
        var s = new List<int>();
        for (int i = 0; i < doors.Length; i++) if (open ? doors[i].isDoorOpen : doors[i].isDoorClose) s.Add(i);
        return string.Join(",", s);
    }

    [Fact]
    public void Ground_to_up_closes_rides_and_opens_on_time_carrying_the_player_and_leaving_them_with_the_cars_grandparent()
    {
        using var host = Build(out var site);
        var doors = site.shaft.Doors;
        Assert.Equal("0,1", Flags(doors, open: true)); // the ground doors stand open
        var carAnimator = site.Car.Object.GetComponent<Animator>()!;

        // The player walks into the car.
        site.player.Transform.Position = new Vector3(0, 0.02f, 0.2f);
        // The change of parent marks the start of the trip. Times below count from t0, taken right
        // after it.
        Assert.True(host.RunUntil(() => site.player.Transform.Parent == site.Car, 1), "the trip never started");
        double t0 = host.Engine.Time.Time;
        Assert.Equal("0,1", Flags(doors, open: false));
        // The car's trigger is off from the moment the trip starts, so the player moving about
        // inside can't start another.
        Assert.False(site.shaft.Up.GetComponent<BoxCollider>()!.Enabled);
        Assert.Same(site.player.Transform, site.shaft.Up.mPlayer);

        // 1.9 s and then 2.1 s in total, on either side of the 2 s wait before the car moves.
        host.RunFor(1.9);
        Assert.False(carAnimator.GetBool("MoveGroundToUp"));
        host.RunFor(0.2);
        Assert.True(carAnimator.GetBool("MoveGroundToUp"));
        Assert.Equal("MoveGroundToUp", carAnimator.CurrentStateName);

        // Halfway: between floors, the player standing in the car and riding with it.
        host.RunFor(7.5);
        float carY = site.Car.Position.Y;
        Assert.InRange(carY, 1f, 3f);
        Assert.Equal(carY, site.player.Transform.Position.Y, 0.1f);
        Assert.Same(site.Car, site.player.Transform.Parent);
        Assert.True(site.player.isGrounded, "the player should stand on the car's floor");
        Assert.Equal("", Flags(doors, open: true));

        // 17 - 9.6 - 0.1 is 7.3 s, which brings the trip to 16.9 s with the doors still closed.
        // The next 0.2 s passes the 17 s mark.
        host.RunFor(17 - 9.6 - 0.1);
        Assert.Equal("", Flags(doors, open: true));
        host.RunFor(0.2);
        Assert.Equal("4,5", Flags(doors, open: true));
        Assert.Same(site.shaft.Shaft.Transform, site.player.Transform.Parent);
        Assert.Same(site.Car.Parent!.Parent, site.player.Transform.Parent);
        Assert.Equal(4f, site.Car.Position.Y, 0.01f);
        Assert.Equal(4f, site.player.Transform.Position.Y, 0.1f);

        // Ends at 18.6 s, late enough for the last sound at about 17.2 s and for the doors to
        // finish sliding.
        host.RunFor(1.5);
        Assert.Equal("close,elevator,open", site.sounds.Names());
        var times = site.sounds.played.Select(p => p.time - t0).ToArray();
        // Each effect is played 0.2 s after it is asked for.
        Assert.InRange(times[0], 0.19, 0.25);
        Assert.InRange(times[1], 2.19, 2.25);
        Assert.InRange(times[2], 17.19, 17.25);
        // The upper doors slid open; the player can step out onto the landing.
        Assert.Equal(-1.75f, doors[4].Transform.Find("Panel")!.Position.X, 0.05f);
    }

    [Fact]
    public void Entering_again_after_the_trip_or_as_an_enemy_starts_nothing()
    {
        using var host = Build(out var site);
        var enemy = WorldFixture.Mover("Enemy", "Enemy", new Vector3(0, 1f, 0.2f), new Vector3(0.6f, 1.8f, 0.6f));
        // The enemy stands inside the car for a second. The trigger must stay on, or the player's
        // entry below could not start the trip.
        host.RunFor(1);
        Assert.Null(site.shaft.Up.mPlayer);
        Assert.True(site.shaft.Up.GetComponent<BoxCollider>()!.Enabled);
        enemy.SetActive(false);

        site.player.Transform.Position = new Vector3(0, 0.02f, 0.2f);
        // Longer than the 17 s trip, so the player is already at the upper floor and released from
        // the car.
        host.RunFor(18);
        Assert.Equal(4f, site.player.Transform.Position.Y, 0.1f);
        // Out onto the landing and back in: the car stays where it is.
        site.player.Transform.Position = new Vector3(0, 4.05f, -3.5f);
        // Half a second outside makes the next move a fresh entry, not a continued stay.
        host.RunFor(0.5);
        site.player.Transform.Position = new Vector3(0, 4.02f, 0.2f);
        host.RunFor(3);
        Assert.Same(site.shaft.Shaft.Transform, site.player.Transform.Parent);
        Assert.Equal("MoveGroundToUp", site.Car.Object.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal("4,5", Flags(site.shaft.Doors, open: true));
        Assert.Equal(4f, site.Car.Position.Y, 0.01f);
    }

    /// <summary>
    /// Each row names the direction flag, the pair told to close, the pair told to open and the
    /// animator bool expected. With no direction the trip still runs its course, with its sounds
    /// and changes of parent, but no door or bool is touched.
    /// </summary>
    [Theory]
    [InlineData("GroundToBase", "0,1", "2,3", "MoveGroundToBase")]
    [InlineData("GroundToUp", "0,1", "4,5", "MoveGroundToUp")]
    [InlineData("BaseToGround", "2,3", "0,1", "MoveBaseToGround")]
    [InlineData("UpToGround", "4,5", "0,1", "MoveUpToGround")]
    [InlineData("", "", "", "")]
    public void Each_direction_closes_and_opens_its_own_pair(string direction, string closed, string opened, string boolSet)
    {
        ElevatorController elevator = null!;
        SoundLog sounds = null!;
        var doors = new DoorController[6];
        SceneObject grandparent = null!;
        using var host = WorldFixture.Host(() =>
        {
            sounds = WorldFixture.Sounds();
            // Two levels are needed above the car, because the player is handed to the car's
            // grandparent when the trip ends.
            grandparent = new SceneObject("Grandparent");
            var parent = new SceneObject("Parent", grandparent.Transform);
            var car = new SceneObject("Car", parent.Transform);
            car.AddComponent<Animator>().Controller = WorldAnimations.Elevator("Car", -4, 0, 4);
            var box = car.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            // A 2 m cube centred 1 m up, so it reaches from the car's floor to 2 m and contains
            // the mover placed at (0, 1, 0).
            box.Size = new Vector3(2, 2, 2);
            box.Center = new Vector3(0, 1, 0);
            elevator = car.AddComponent<ElevatorController>();
            elevator.isMoveGroundToBase = direction == "GroundToBase";
            elevator.isMoveGroundToUp = direction == "GroundToUp";
            elevator.isMoveBaseToGround = direction == "BaseToGround";
            elevator.isMoveUpToGround = direction == "UpToGround";
            // The doors stand at X 20 to 35, away from the car and the player, so only the
            // elevator can work them.
            for (int i = 0; i < 6; i++) doors[i] = WorldProps.SlideDoor("Door" + i, null, new Vector3(20 + 3 * i, 0, 0), 1, 2, 1);
            elevator.doorControllers = doors;
        });
        var player = WorldFixture.Mover("Player", "Player", new Vector3(0, 1, 0), new Vector3(0.6f, 1.8f, 0.6f));
        Assert.True(host.RunUntil(() => elevator.mPlayer is not null, 1));
        Assert.Equal(closed, Flags(doors, open: false));
        Assert.Same(elevator.Transform, player.Transform.Parent);
        host.RunFor(2.1);
        var animator = elevator.GetComponent<Animator>()!;
        // Compares every direction bool, so a second one set by mistake fails too. For the empty
        // name all must be false.
        foreach (var d in WorldAnimations.ElevatorDirections) Assert.Equal(d == boolSet, animator.GetBool(d));
        Assert.Equal(boolSet == "" ? "Idle" : boolSet, animator.CurrentStateName);
        // 2.1 + 15.2 is 17.3 s, past both the opening at 17 s and its sound 0.2 s later.
        host.RunFor(15.2);
        Assert.Equal(opened, Flags(doors, open: true));
        Assert.Same(grandparent.Transform, player.Transform.Parent);
        Assert.Equal("close,elevator,open", sounds.Names());
    }
}
