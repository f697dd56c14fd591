/*
 * Plays level index 5 to check that a win needs both the five deaths and the two collected keys,
 * in either order, and how a key drops, is touched and disappears. EnterKeys brings the level to
 * play with no key collected; the tests then use Kill to make carriers drop keys and Teleport to
 * put the player on them. A second class checks the level tables for clear drop spots and that a
 * carrier holds its post.
 */
using System.Numerics;
using FactoryRescue.Game.Level;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>Level 6's elevator keys: two carriers drop them, the player picks them up, five deaths and both keys win.</summary>
public sealed class ItemTests
{
    static SceneObject Carrier(int item) => Enemies().Single(e => e.Name == item.ToString(System.Globalization.CultureInfo.InvariantCulture));
    static List<SceneObject> Items() => [.. SceneObject.FindAllWithTag(LevelParts.ItemTag)];
    /// <summary>
    /// Single throws when no such key exists, so call this after the carrier has died and before
    /// the collected key is removed.
    /// </summary>
    static SceneObject ItemOf(int id) => Items().Single(i => i.GetComponent<ItemController>()!.itemID == id);

    /// <summary>
    /// Checks the starting state the tests rely on: a quota of five deaths and two keys, none
    /// collected. The caller disposes the returned host.
    /// </summary>
    static HeadlessHost EnterKeys()
    {
        var host = Enter(5, GamePlayMode.Easy);
        Play(host);
        Assert.Equal(5, GameContants.Enemy_Death_Required_Counter[5]);
        Assert.True(Controller.isItemExistInLevel);
        Assert.Equal([false, false], Controller.collectItemStatus!);
        return host;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void Keys_picked_in_any_order_after_the_quota_win_on_the_last_pick(int firstPick, int secondPick)
    {
        using var host = EnterKeys();
        // Enemies returns a new list, so killing does not disturb the loop. The two carriers count
        // towards the five deaths, so this meets the quota and drops both keys.
        foreach (var e in Enemies()) Kill(host, e);
        Assert.Equal(5, Controller.enemyDiedCounter);
        Assert.Equal(2, Items().Count);
        host.RunFor(2);
        Assert.False(Hud.levelCompleteDialog.ActiveSelf); // keys still missing
        Teleport(host, ItemOf(firstPick).Transform.Position);
        host.RunFor(2);
        Assert.False(Hud.levelCompleteDialog.ActiveSelf);
        Teleport(host, ItemOf(secondPick).Transform.Position);
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
    }

    [Fact]
    public void Keys_picked_before_the_quota_leave_the_win_to_the_fifth_death()
    {
        using var host = EnterKeys();
        Kill(host, Carrier(0));
        Kill(host, Carrier(1));
        Teleport(host, ItemOf(0).Transform.Position);
        Teleport(host, ItemOf(1).Transform.Position);
        Assert.Equal([true, true], Controller.collectItemStatus!);
        host.RunFor(2);
        Assert.False(Hud.levelCompleteDialog.ActiveSelf);
        // Dead enemies may still be found by their tag, so isDead filters them out: five less the
        // two carriers leaves three, and the win must wait for the last.
        var rest = Enemies().Where(e => !e.GetComponent<FactoryRescue.Platform.Kit.AICharacter>()!.isDead).ToList();
        Assert.Equal(3, rest.Count);
        Kill(host, rest[0]);
        Kill(host, rest[1]);
        host.RunFor(2);
        Assert.False(Hud.levelCompleteDialog.ActiveSelf);
        Kill(host, rest[2]);
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
    }

    [Fact]
    public void A_dropped_key_lands_two_or_three_units_off_its_carrier_under_the_level_controller()
    {
        using var host = EnterKeys();
        var carrier = Carrier(1);
        var at = carrier.Transform.LocalPosition;
        Kill(host, carrier);
        var key = ItemOf(1);
        Assert.Equal(Controller.Transform, key.Transform.Parent);
        var off = key.Transform.Position - at;
        Assert.InRange(off.X, 2f, 3f);
        Assert.InRange(off.Z, 2f, 3f);
        // The range checks would let 2.5 through; this pattern compares exactly, so each offset
        // must be a whole 2 or 3.
        Assert.True(off.X is 2f or 3f && off.Z is 2f or 3f, off.ToString());
        Assert.Equal(0.25f, off.Y, 3);
    }

    [Fact]
    public void Only_the_players_touch_collects_once_and_the_key_is_gone_two_seconds_later()
    {
        using var host = EnterKeys();
        Kill(host, Carrier(0));
        var key = ItemOf(0);
        var item = key.GetComponent<ItemController>()!;
        // An enemy walking over it is only logged.
        var other = Enemies().First(e => e.Name != "0");
        other.Transform.Position = key.Transform.Position;
        host.Step(3);
        Assert.False(item.isItemCollected);
        Assert.Contains(host.Log.Lines, l => l == "Enemy:" + other.Name);
        other.Transform.Position = new Vector3(-14, 0, -14);
        host.Step(3);

        Teleport(host, key.Transform.Position);
        Assert.True(item.isItemCollected);
        Assert.True(key.Transform.GetChild(0).Object.ActiveSelf); // the pick-up effect
        Teleport(host, key.Transform.Position + new Vector3(3, 0, 0));
        Teleport(host, key.Transform.Position);
        Assert.Equal(2, host.Log.Count("Player:Player"));
        Assert.Equal([true, false], Controller.collectItemStatus!);
        // Removal is due two seconds after the touch: this run brings the time to about 1.7
        // seconds, with the key still there, and the next to about 2.1.
        host.RunFor(1.6); // 0.1 s of touches went by already
        Assert.True(key.Exists);
        host.RunFor(0.4);
        Assert.False(key.Exists);
    }
}

/// <summary>Where the level tables let items fall.</summary>
public sealed class DropSpotTests
{
    public static TheoryData<int> AllLevels() => [0, 1, 2, 3, 4, 5, 6, 7];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_spot_a_carriers_item_can_drop_on_is_open_floor_inside_the_level(int level)
    {
        var layout = GamePlayScene.Levels[level].layout;
        foreach (var c in layout.Carriers)
            for (int a = 2; a <= 3; a++)
                for (int b = 2; b <= 3; b++)
                {
                    // Offsets of 2 and 3 on both axes give four spots: for a carrier at (4, 0, 5)
                    // they run from (6, 0.25, 7) to (7, 0.25, 8). A level without carriers passes
                    // with nothing checked.
                    var spot = c.Position + new Vector3(a, 0.25f, b);
                    Assert.Contains(layout.Blocks, k => k.Surface is Surface.Floor or Surface.Asphalt && Inside(k, spot, margin: 0.5f, ignoreHeight: true));
                    Assert.DoesNotContain(layout.Blocks, k => k.Surface is not (Surface.Floor or Surface.Asphalt) && Inside(k, spot, margin: -0.6f, ignoreHeight: false));
                }
    }

    static bool Inside(Block k, Vector3 p, float margin, bool ignoreHeight)
    {
        // A positive margin shrinks the block and a negative one grows it: a block 4 wide has a
        // half width of 1.5 at margin 0.5 and 2.6 at -0.6. So the floor must reach at least half a
        // unit past the spot, while other blocks must stay more than 0.6 away.
        var half = k.Size / 2f - new Vector3(margin);
        var d = p - k.Centre;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Z) <= half.Z && (ignoreHeight || MathF.Abs(d.Y) <= half.Y + 1f);
    }

    [Fact]
    public void A_carrier_fights_from_its_post()
    {
        using var host = Enter(5, GamePlayMode.Easy);
        Play(host);
        var carrier = Enemies().Single(e => e.Name == "1");
        var at = carrier.Transform.Position;
        Teleport(host, at + new Vector3(0, 0, -15)); // seen, but beyond its shooting range: an enemy would come closer
        host.RunFor(4);
        var moved = carrier.Transform.Position - at;
        // Height is left out, so only movement across the floor counts.
        Assert.True(new Vector2(moved.X, moved.Z).Length() < 0.05f, $"the carrier walked {moved}");
    }
}
