using System.Numerics;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>The win rule at its edges: the real levels with their quota changed in the run state's table.</summary>
public sealed class LevelRuleTests
{
    static HeadlessHost EnterWithQuota(int level, int quota)
    {
        var host = Enter(level, GamePlayMode.Easy);
        GameContants.Enemy_Death_Required_Counter[level] = quota; // read at each death and pick
        Play(host);
        return host;
    }

    static SceneObject Named(string name) => Enemies().Single(e => e.Name == name);

    static void PickAll(HeadlessHost host)
    {
        foreach (var item in SceneObject.FindAllWithTag(LevelParts.ItemTag)) Teleport(host, item.Transform.Position);
    }

    [Theory]
    [InlineData(0, 0, false)] // a quota below 1 and no items: kills never win
    [InlineData(1, 1, true)]  // at least, not exactly: the first of two deaths wins
    [InlineData(1, 2, true)]
    [InlineData(1, 3, false)]
    public void Kills_win_a_level_without_items_when_they_reach_a_quota_of_one_or_more(int level, int quota, bool won)
    {
        using var host = EnterWithQuota(level, quota);
        foreach (var e in Enemies()) Kill(host, e);
        host.RunFor(3);
        Assert.Equal(won, Hud.levelCompleteDialog.ActiveSelf);
    }

    [Fact]
    public void With_items_and_a_quota_below_one_the_last_item_picked_wins()
    {
        using var host = EnterWithQuota(5, 0);
        Kill(host, Named("0"));
        Kill(host, Named("1"));
        Assert.Equal(2, Controller.enemyDiedCounter);
        PickAll(host);
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
    }

    [Fact]
    public void An_enemy_pushed_out_of_the_level_dies_there_and_counts_and_the_player_there_is_unharmed()
    {
        using var host = Enter(1, GamePlayMode.Easy);
        Play(host);
        var enemy = Enemies()[0];
        enemy.Transform.Position = new Vector3(30, -4, 30); // inside the volume under the site
        host.Step(4);
        Assert.True(enemy.GetComponent<AICharacter>()!.isDead);
        Assert.Equal(1, Controller.enemyDiedCounter);
        float health = Player.currentHealth;
        Teleport(host, new Vector3(-30, -4, -30));
        host.Step(4);
        Assert.Equal(health, Player.currentHealth);
        Assert.False(Player.isDead);
    }
}

/// <summary>The doors the levels place.</summary>
public sealed class LevelDoorTests
{
    [Theory]
    [InlineData(0, "FactoryDoor", 18.5f)] // the underground's far end, into the passage to the factory
    [InlineData(1, "HallDoor", 20f)]      // the hall at the back of the yard, into its loading bay
    public void The_levels_doors_open_as_the_player_walks_up_and_let_him_through(int level, string name, float doorZ)
    {
        using var host = Enter(level, GamePlayMode.Easy);
        Play(host);
        var door = SceneObject.Find(name)!.GetComponent<FactoryRescue.Game.World.DoorController>()!;
        Assert.Equal(LevelParts.DoorTag, door.Object.Tag);
        Assert.False(door.isDoorOpen);
        Teleport(host, new Vector3(0, 0, doorZ - 1.7f));
        Assert.True(door.isDoorOpen);
        host.RunFor(2);
        // The way through is open: the player walks on into what lies behind.
        Player.scriptedMove = new Vector2(0, 1);
        host.RunFor(2.5);
        Player.scriptedMove = Vector2.Zero;
        Assert.True(Player.Transform.Position.Z > doorZ + 1f, $"the player stopped at {Player.Transform.Position}");
    }
}

/// <summary>The generator room's captive.</summary>
public sealed class CaptiveTests
{
    [Fact]
    public void The_generator_operator_kneels_until_his_three_captors_are_down()
    {
        using var host = Enter(2, GamePlayMode.Easy);
        Play(host);
        var captive = SceneObject.FindWithTag(LevelParts.CaptiveTag)!;
        Assert.Equal("GeneratorOperator", captive.Name);
        var pose = captive.GetComponent<FactoryRescue.Platform.Animation.Animator>()!;
        Assert.True(pose.GetBool("IsCrouching"));
        var captors = Enemies();
        Assert.Equal(3, captors.Count);
        Kill(host, captors[0]);
        Kill(host, captors[1]);
        Assert.True(pose.GetBool("IsCrouching"));
        Kill(host, captors[2]);
        Assert.False(pose.GetBool("IsCrouching"));
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
    }
}
