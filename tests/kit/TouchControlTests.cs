using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Tests.Kit;

/// <summary>The phone controls over a shooter: a press on a control is that control's, a press on open screen is a shot.</summary>
public sealed class TouchControlTests : IDisposable
{
    /// <summary>Above the stick, left of the look pad: nothing of the controls is there.</summary>
    static readonly Vector2 OpenScreen = new(400, 600);

    readonly HeadlessHost host = KitBuild.Host();
    readonly TestWeapon weapon;
    readonly ShooterInput input;
    readonly TouchControls touch;

    public TouchControlTests()
    {
        var shooter = new SceneObject("Shooter") { Tag = "Player" };
        shooter.AddComponent<AmmoManager>();
        var manager = shooter.AddComponent<ShooterManager>();
        var gun = new SceneObject("Rifle(Clone)", shooter.Transform);
        weapon = gun.AddComponent<TestWeapon>();
        weapon.clip = 50;
        manager.SetRightWeapon(gun);
        input = shooter.AddComponent<ShooterInput>();
        touch = TouchControls.Create(shooter);
        host.Step(2);
        Assert.Null(host.Engine.GetSystem<UISystem>().HitTest(OpenScreen));
    }

    public void Dispose() => host.Dispose();

    Component Control(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!;

    /// <summary>A finger: the pointer is at the control on the very frame it presses, coming from wherever it was.</summary>
    void Tap(Vector2 at, int button = 0, int holdFrames = 1)
    {
        host.Script.MovePointer(at);
        host.Script.MouseDown(button);
        host.Step(holdFrames);
        host.Script.MouseUp(button);
        host.Step();
    }

    [Theory]
    [InlineData("Jump")]
    [InlineData("Roll")]
    [InlineData("Crouch")]
    [InlineData("Reload")]
    [InlineData("Punch")]
    [InlineData("Throw")]
    [InlineData("Lock")]
    [InlineData("Weapon")]
    [InlineData("Aim")]
    [InlineData("Sprint")]
    [InlineData("Joystick")]
    [InlineData("LookPad")]
    public void A_tap_that_lands_on_a_control_fires_nothing_and_one_on_open_screen_fires(string control)
    {
        var at = UIPointer.ScreenCenter(host.Engine, Control(control));
        host.Script.MovePointer(OpenScreen);
        host.Step();
        Tap(at);
        Assert.Empty(weapon.Shots);

        // A tap from the control out to open screen is a shot.
        Tap(OpenScreen);
        Assert.Single(weapon.Shots);
    }

    [Fact]
    public void A_held_press_that_began_on_a_control_never_aims_or_fires_an_automatic_weapon()
    {
        weapon.automaticWeapon = true;
        var at = UIPointer.ScreenCenter(host.Engine, Control("Jump"));
        for (int button = 0; button < 2; button++)
        {
            host.Script.MovePointer(OpenScreen);
            host.Step();
            host.Script.MovePointer(at);
            host.Script.MouseDown(button);
            for (int i = 0; i < 5; i++)
            {
                host.Step();
                Assert.False(input.isAiming);
            }
            host.Script.MouseUp(button);
            host.Step();
        }
        Assert.Empty(weapon.Shots);
    }

    [Fact]
    public void The_fire_button_fires_by_itself_once_per_tap()
    {
        var at = UIPointer.ScreenCenter(host.Engine, touch.fire);
        host.Script.MovePointer(OpenScreen);
        host.Step();
        Tap(at, holdFrames: 3);
        Assert.Single(weapon.Shots);
    }
}
