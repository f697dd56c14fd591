/*
 * Drives the guns, the knife and the HUD buttons through simulated keys, clicks and taps in a
 * running level, and compares the enemies' guns and health with the level tables. Each test starts
 * its own host with Enter, and those that act as the player call Play next to get past the cut
 * scene and the objective dialog. Enemies are matched to their table rows by object name: "Enemy"
 * plus the row index for a foe, the item number for a carrier.
 */
using System.Numerics;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;
using static FactoryRescue.Tests.Game.GameFixture;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>The arsenal in the play scene: the player's four guns and knife, the enemies' guns and their strength by mode.</summary>
public sealed class LevelArsenalTests
{
    /// <summary>A mouse click: the pointer rests on the button a frame before it presses, as a hand moves it there.</summary>
    static void MouseClick(HeadlessHost host, string button)
    {
        host.Script.MovePointer(UIPointer.ScreenCenter(host.Engine, ButtonNamed(button)));
        host.Step();
        host.Click(ButtonNamed(button));
    }

    /// <summary>
    /// The name ends in "(Clone)" because the weapon in hand is an instantiated copy, so callers
    /// add that suffix to the name they expect.
    /// </summary>
    static string HeldGun() => ((Component)Player.GetComponent<ShooterManager>()!.rWeapon!).Object.Name;

    [Theory]
    [InlineData(Key.D1, "Pistol")]
    [InlineData(Key.D2, "AssaultRifle")]
    [InlineData(Key.D3, "Shotgun")]
    [InlineData(Key.D4, "ScopedRifle")]
    public void Number_keys_put_each_of_the_four_guns_in_hand(Key key, string gun)
    {
        using var host = Enter(0, GamePlayMode.Easy);
        Play(host);
        Assert.Equal("AssaultRifle(Clone)", HeldGun()); // the start weapon
        // The D2 case asks for the rifle that is already in hand, so there the key must leave it
        // held.
        host.Script.Tap(key);
        host.Step(2);
        Assert.Equal(gun + "(Clone)", HeldGun());
        Assert.IsType<vShooterWeapon>(Player.GetComponent<ShooterManager>()!.rWeapon);
    }

    [Fact]
    public void The_weapon_button_goes_round_the_four_guns_and_each_keeps_its_clip()
    {
        using var host = Enter(0, GamePlayMode.Easy);
        Play(host);
        var shooter = Player.GetComponent<ShooterManager>()!;
        var rifle = shooter.rWeapon!;
        // The count is lowered on this one weapon object. Coming back to it must show the same
        // count: with a clip of 30 that is 23, not a refill.
        rifle.AddAmmo(-7); // as seven shots would
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            MouseClick(host, "Weapon");
            host.Step(2);
            seen.Add(HeldGun());
        }
        // Four presses make one full round: from the assault rifle on to the shotgun and the
        // scoped rifle, round to the pistol, and back to the start.
        Assert.Equal(["Shotgun(Clone)", "ScopedRifle(Clone)", "Pistol(Clone)", "AssaultRifle(Clone)"], seen);
        Assert.Same(rifle, shooter.rWeapon);
        Assert.Equal(Arsenal.AssaultRifle.ClipSize - 7, shooter.rWeapon!.ammoCount);
    }

    [Theory]
    [InlineData("PauseButton")]
    [InlineData("MoreButton")]
    [InlineData("Jump")]
    [InlineData("Reload")]
    [InlineData("Weapon")]
    [InlineData("Throw")]
    [InlineData("Crouch")]
    public void A_tap_on_a_hud_button_fires_no_gun_and_one_in_the_middle_of_the_screen_does(string button)
    {
        using var host = Enter(0, GamePlayMode.Easy);
        Play(host);
        int shots = 0;
        // The listener sits on the manager rather than on a gun, so shots still count after the
        // Weapon button has switched guns.
        Player.GetComponent<ShooterManager>()!.onShot.AddListener(() => shots++);
        var middle = new Vector2(640, 360);
        // The middle must be free of UI, since a tap on this same point has to fire at the end.
        Assert.Null(host.Engine.GetSystem<UISystem>().HitTest(middle));

        // A finger lands on the button in the frame it presses, from the middle of the screen.
        host.Script.MovePointer(middle);
        host.Step(2);
        host.Click(ButtonNamed(button));
        host.Step(5);
        Assert.Equal(0, shots);

        if (button == "PauseButton")
        {
            Assert.True(host.RunUntil(() => Hud.levelPausedDialog.ActiveSelf, 5), "no pause dialog");
            host.Click(ButtonNamed("ResumeButton"));
        }
        host.RunFor(1.5); // the reload, or the switched gun's draw, is done
        host.ClickAt(middle);
        host.Step(2);
        Assert.True(shots > 0, "a tap on open screen did not fire");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_knife_thrown_by_G_or_by_its_button_hurts_the_guard_at_the_crosshair(bool byButton)
    {
        using var host = Enter(0, GamePlayMode.Easy);
        Play(host);
        var guard = Enemies().Single().GetComponent<AICharacter>()!;
        // With both ranges at zero and no waypoints, the guard has nothing to react to and no
        // route to walk, so it stays a still target about 9.2 units from the player (2 across, 9
        // back).
        guard.senseRange = guard.hearRange = 0f;
        guard.waypoints.Clear();
        Player.Transform.Position = guard.Transform.Position + new Vector3(2f, 0f, -9f);
        // The aim is pinned to the guard, so moving the pointer onto the Throw button does not
        // turn the throw away from it.
        Player.GetComponent<ShooterInput>()!.aimOverride = guard.Transform;
        host.Step(5);
        if (byButton) MouseClick(host, "Throw");
        else host.Script.Tap(Key.G);
        Assert.True(host.RunUntil(() => guard.currentHealth < guard.maxHealth, 2), "the knife never reached the guard");
        // Exact equality also shows that one throw hurts once: a second hit would take the damage
        // off twice.
        Assert.Equal(guard.maxHealth - ThrownKnife.Damage, guard.currentHealth);
        Assert.Same(Player.Transform, guard.lastDamage!.sender);
    }

    [Theory]
    [InlineData(GamePlayMode.Easy, 1f)]
    [InlineData(GamePlayMode.Medium, 2f)]
    [InlineData(GamePlayMode.Hard, 4f)]
    public void Enemies_carry_the_arsenals_guns_and_are_made_tougher_by_the_mode_once(GamePlayMode mode, float factor)
    {
        using var host = Enter(2, mode);
        Play(host);
        Check(factor);
        // A restart reads the tables afresh: still the factor once, not twice.
        host.Click(ButtonNamed("PauseButton"));
        Assert.True(host.RunUntil(() => Hud.levelPausedDialog.ActiveSelf, 3));
        host.Click(ButtonNamed("PausedRestartButton"));
        Assert.True(host.RunUntil(() => Scenes.Active?.Name == "GamePlay" && SceneObject.Find("Level2(Clone)") is not null, 10));
        host.Step(3);
        Check(factor);
    }

    static void Check(float factor)
    {
        var foes = Level2.Layout.Foes;
        var enemies = Enemies();
        Assert.Equal(foes.Length, enemies.Count);
        for (int i = 0; i < foes.Length; i++)
        {
            var e = enemies.Single(o => o.Name == "Enemy" + i);
            var ai = e.GetComponent<AICharacter>()!;
            // A foe with 100 health in its row has 100, 200 or 400 here, by mode; the factor
            // applied twice on Hard would give 1600.
            Assert.Equal(foes[i].Health * factor, ai.maxHealth);
            Assert.Equal(ai.maxHealth, ai.currentHealth);
            var gun = (vShooterWeapon)e.GetComponent<ShooterManager>()!.rWeapon!;
            Assert.Equal((foes[i].Pistol ? Arsenal.EnemyPistol : Arsenal.EnemyRifle).Name + "(Clone)", gun.Object.Name);
        }
        // Both kinds must occur in the table, or one side of the gun check above would go
        // untested.
        Assert.Contains(foes, f => f.Pistol);
        Assert.Contains(foes, f => !f.Pistol);
    }

    public static TheoryData<int> AllLevels() => [0, 1, 2, 3, 4, 5, 6, 7];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_enemy_holds_the_gun_its_table_row_gives_it(int level)
    {
        using var host = Enter(level, GamePlayMode.Easy);
        var layout = GamePlayScene.Levels[level].layout;
        var rows = new Dictionary<string, bool>();
        for (int i = 0; i < layout.Foes.Length; i++) rows["Enemy" + i] = layout.Foes[i].Pistol;
        foreach (var c in layout.Carriers) rows[c.Item.ToString(System.Globalization.CultureInfo.InvariantCulture)] = c.Pistol;
        var enemies = Enemies();
        // Two carriers with the same item number would share one entry and leave fewer rows than
        // enemies, so the count catches duplicates as well as missing enemies.
        Assert.Equal(rows.Count, enemies.Count);
        foreach (var e in enemies)
        {
            var gun = ((Component)e.GetComponent<ShooterManager>()!.rWeapon!).Object.Name;
            Assert.Equal((rows[e.Name] ? Arsenal.EnemyPistol : Arsenal.EnemyRifle).Name + "(Clone)", gun);
        }
    }
}
