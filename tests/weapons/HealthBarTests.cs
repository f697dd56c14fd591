/*
 * Checks the floating health bar of a character: one slider follows the health, a second trails
 * behind it and a text counts the damage up. Most tests get an enemy and its bar from EnemyWithBar
 * and step the host once, so that the bar is set up before the first hit. Hits go through the
 * enemy's TakeDamage, which passes them on to the bar, and the test then steps frames or runs time
 * to watch the drain and the text timer. Other tests take away the camera, the character or a
 * piece of the bar and check what is left.
 */
using System.Numerics;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;
using FactoryRescue.Tests.Kit;

namespace FactoryRescue.Tests.Weapons;

public class HealthBarTests
{
    /// <summary>
    /// Here smooth is how far the trailing bar drops per frame, and 1.5 is how many seconds the
    /// text stays once that bar has caught up. The maximum health is set before any step, so the
    /// sliders start out with it.
    /// </summary>
    static (Enemy enemy, v_SpriteHealth bar) EnemyWithBar(float smooth = 5f, float maxHealth = 100f)
    {
        var o = new SceneObject("Enemy") { Tag = "Enemy" };
        var enemy = o.AddComponent<Enemy>();
        enemy.maxHealth = maxHealth;
        var bar = HealthBars.Add(o, smooth, 1.5f);
        return (enemy, bar);
    }

    static DamageRecord Hit(int amount) => new(amount, null, "bullet", hitReaction: false);

    [Fact]
    public void Two_quick_hits_count_up_the_trailing_bar_drains_per_frame_and_the_text_clears_after_its_timer()
    {
        using var host = KitBuild.Host();
        var (enemy, bar) = EnemyWithBar(smooth: 5f);
        host.Step();
        Assert.Equal((100f, 100f), (bar.healthSlider!.MaxValue, bar.healthSlider.Value));
        Assert.Equal((100f, 100f), (bar.damageDelay!.MaxValue, bar.damageDelay.Value));
        Assert.Equal("", bar.damageCounter!.Text);

        enemy.TakeDamage(Hit(30), false);
        Assert.Equal("30", bar.damageCounter.Text);
        // The trailing bar has not caught up yet, so this hit adds to the first: 30 + 25 = 55,
        // which leaves 100 - 55 = 45 health.
        enemy.TakeDamage(Hit(25), false);
        Assert.Equal("55", bar.damageCounter.Text);
        Assert.Equal(45f, bar.healthSlider.Value);
        Assert.True(bar.inDelay);

        // The first drop happens at the hit, then one per frame.
        var seen = new List<float> { bar.damageDelay.Value };
        // The drain from 95 to 45 in drops of 5 takes ten steps; the limit of 50 only keeps a bar
        // that never catches up from looping forever.
        while (bar.inDelay && seen.Count < 50) { host.Step(); seen.Add(bar.damageDelay.Value); }
        Assert.Equal(95f, seen[0]);
        // The last difference is left out, as the final step may move the bar by less than a full
        // drop.
        for (int i = 1; i < seen.Count - 1; i++) Assert.Equal(5f, seen[i - 1] - seen[i], 3);
        Assert.Equal(45f, bar.damageDelay.Value);
        // Catching up resets the count but not the text, so 55 stays readable until the timer
        // clears it.
        Assert.Equal(0f, bar.damage);
        double caughtUp = host.Engine.Time.Time;
        Assert.Equal("55", bar.damageCounter.Text);
        host.RunUntil(() => bar.damageCounter.Text == "", 3);
        // The text can only clear on a frame, so it may be up to 1/60 s late; the 1e-6 allows for
        // rounding in the clock.
        Assert.InRange(host.Engine.Time.Time - caughtUp, 1.5 - 1e-6, 1.5 + 1.0 / 60 + 1e-6);
    }

    /// <summary>
    /// Halves round up, so 2.5 gives 03, where rounding to even would give 02. Padding only fills
    /// up to two digits and cuts nothing off longer numbers.
    /// </summary>
    [Theory]
    [InlineData(7f, "07")]
    [InlineData(120f, "120")]
    [InlineData(0.4f, "00")]
    [InlineData(2.5f, "03")]
    [InlineData(99.6f, "100")]
    [InlineData(1234f, "1234")]
    public void The_counter_shows_whole_damage_with_at_least_two_digits(float damage, string text)
    {
        Assert.Equal(text, v_SpriteHealth.Counter(damage));
    }

    [Fact]
    public void A_hit_that_kills_removes_the_bar_at_the_end_of_that_frame()
    {
        using var host = KitBuild.Host();
        var (enemy, bar) = EnemyWithBar();
        host.Step();
        enemy.TakeDamage(Hit(150), false);
        Assert.Equal(0f, bar.healthSlider!.Value);
        Assert.True(bar.Object.Exists);
        host.Step();
        Assert.False(bar.Object.Exists);
        Assert.True(enemy.Exists);
    }

    /// <summary>
    /// The wait for clearing the text starts when the trailing bar has caught up. With a drop of 0
    /// that never happens, so even 4 s, well over the 1.5 s wait, change nothing.
    /// </summary>
    [Fact]
    public void With_no_drain_speed_the_trailing_bar_stays_and_the_text_never_clears()
    {
        using var host = KitBuild.Host();
        var (enemy, bar) = EnemyWithBar(smooth: 0f);
        host.Step();
        enemy.TakeDamage(Hit(20), false);
        host.RunFor(4);
        Assert.Equal(100f, bar.damageDelay!.Value);
        Assert.True(bar.inDelay);
        Assert.Equal("20", bar.damageCounter!.Text);
    }

    [Fact]
    public void A_hit_while_the_text_waits_counts_from_zero_and_the_earlier_wait_still_clears_it()
    {
        using var host = KitBuild.Host();
        var (enemy, bar) = EnemyWithBar(smooth: 5f);
        host.Step();
        enemy.TakeDamage(Hit(10), false);
        // The trailing bar drops 5 at the hit and 5 on the next frame, so three steps are enough
        // to catch up with 10 damage.
        host.Step(3);
        Assert.False(bar.inDelay);
        Assert.Equal("10", bar.damageCounter!.Text);
        host.RunFor(1.0);
        enemy.TakeDamage(Hit(4), false);
        Assert.Equal("04", bar.damageCounter!.Text);
        // The first wait has now run for about 1.0 + 0.55 = 1.55 s, past its 1.5 s. One started by
        // the second hit would have run for 0.55 s at most, so it is the earlier wait that clears
        // the text.
        host.RunFor(0.55);
        Assert.Equal("", bar.damageCounter.Text);
        // The second burst has caught up too: the next hit counts from zero again.
        enemy.TakeDamage(Hit(3), false);
        Assert.Equal("03", bar.damageCounter.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bar_faces_the_camera_when_there_is_one_and_follows_the_health_either_way(bool withCamera)
    {
        using var host = KitBuild.Host();
        var (enemy, bar) = EnemyWithBar();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(6, 3, -8);
        cam.AddComponent<Camera>();
        // The camera stays in the scene, but without the tag it no longer counts as the main one,
        // so the bar keeps its rotation.
        if (!withCamera) cam.Tag = "Untagged";
        var before = bar.Transform.Rotation;
        host.Step();
        // Health is written directly, without a hit, so the slider can only learn of it by reading
        // it during the step.
        enemy.currentHealth = 61f;
        host.Step();
        Assert.Equal(61f, bar.healthSlider!.Value);
        if (withCamera)
            Assert.True(MathUtil.Angle(bar.Transform.Forward, cam.Transform.Position - bar.Transform.Position) < 0.1f);
        else
            Assert.Equal(before, bar.Transform.Rotation);
    }

    [Fact]
    public void A_bar_with_no_character_above_it_warns_and_removes_itself()
    {
        using var host = KitBuild.Host();
        var lone = new SceneObject("Lamp");
        var bar = HealthBars.Add(lone);
        host.Step();
        Assert.Contains(v_SpriteHealth.NoCharacterWarning, host.Log.Lines);
        Assert.False(bar.Object.Exists);
        Assert.True(lone.Exists);
    }

    [Fact]
    public void When_its_character_is_destroyed_the_bar_goes_too_on_the_next_frame()
    {
        using var host = KitBuild.Host();
        var (enemy, bar) = EnemyWithBar();
        host.Step();
        // Detached first, because as a child the bar would be destroyed with the enemy anyway.
        // This way it has to notice the loss itself.
        bar.Transform.SetParent(null);
        EngineObject.Destroy(enemy.Object);
        host.Step(2);
        Assert.False(bar.Object.Exists);
    }

    public enum Broken { HealthSlider, Counter }

    /// <summary>
    /// The expected count shows how far a hit gets before the missing piece stops it. Without the
    /// slider nothing is counted; without the text the 12 is already added.
    /// </summary>
    [Theory]
    [InlineData(Broken.HealthSlider, 0f)]
    [InlineData(Broken.Counter, 12f)]
    public void A_bar_missing_a_piece_drops_only_itself_and_the_character_still_takes_the_hit(Broken broken, float damageCounted)
    {
        using var host = KitBuild.Host();
        var (enemy, bar) = EnemyWithBar();
        host.Step();
        if (broken == Broken.HealthSlider) EngineObject.Destroy(bar.healthSlider!.Object);
        else EngineObject.Destroy(bar.damageCounter!.Object);
        host.Step();
        enemy.TakeDamage(Hit(12), false);
        Assert.Equal(88f, enemy.currentHealth);
        Assert.Equal(damageCounted, bar.damage);
        Assert.False(bar.inDelay);
        host.Step();
        // The component is gone but its object stays. The second hit below shows that the enemy
        // takes damage normally without it.
        Assert.False(bar.Exists);
        Assert.True(bar.Object.Exists);
        enemy.TakeDamage(Hit(8), false);
        Assert.Equal(80f, enemy.currentHealth);
    }

    [Fact]
    public void A_hit_larger_than_what_is_left_stops_the_health_bar_at_zero()
    {
        using var host = KitBuild.Host();
        var (_, bar) = EnemyWithBar();
        host.Step();
        // The bar is hit directly here, not through the enemy. The slider stops at 0 instead of
        // going to -150, while the text still shows the full 250.
        bar.Damage(250f);
        Assert.Equal(0f, bar.healthSlider!.Value);
        Assert.Equal("250", bar.damageCounter!.Text);
    }

    [Fact]
    public void Yard_enemies_carry_the_floating_bar()
    {
        using var host = KitBuild.Host();
        DevPages.KitYard.Register(host.Engine);
        host.Engine.Scenes.LoadNow(0);
        host.Step(10);
        int enemies = 0;
        foreach (var o in host.Engine.AllObjects())
        {
            if (o.Tag != "Enemy" || o.GetComponent<AICharacter>() is not { } ai) continue;
            enemies++;
            Assert.IsType<v_SpriteHealth>(ai.healthBar);
            Assert.NotNull(o.GetComponentInChildren<Slider>());
        }
        // Without this the test would pass in a yard with no enemies, since the loop would check
        // nothing.
        Assert.True(enemies > 0);
    }
}
