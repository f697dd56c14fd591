using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tests.Animation;

namespace FactoryRescue.Tests.Engine;

/// <summary>Named operations called by message: allocation-free once looked up, and safe against the components changing.</summary>
public class MessageTests
{
    public sealed class Counter : Component
    {
        public int pings;
        public float sum;
        public string? last;
        public void Ping() => pings++;
        public void Add(float f) => sum += f;
        public void Label(string s) => last = s;
        public void Hit() => pings++;
    }

    /// <summary>Each hit adds another of its kind to the object.</summary>
    public sealed class Spawner : Component
    {
        public int hits;
        public void Hit() { hits++; Object.AddComponent<Spawner>(); }
    }

    public sealed class Thrower : Component
    {
        public void Hit() => throw new InvalidOperationException("boom");
    }

    /// <summary>Used by one test only, so its operations are not looked up anywhere before.</summary>
    public class Tally : Component
    {
        public int total;
        public void Tick(int n) => total += n;
    }

    /// <summary>A type of its own, so the other case's look-up does not serve this one.</summary>
    public sealed class LaterTally : Tally { }

    static (HeadlessHost host, SceneObject obj) Host(params Type[] components)
    {
        SceneObject? o = null;
        var host = TestScenes.HostWith(() =>
        {
            o = new SceneObject("Target");
            foreach (var t in components) o.AddComponent(t);
        });
        host.Step();
        return (host, o!);
    }

    [Theory]
    [InlineData("Ping", null)]
    [InlineData("Add", 2.5f)]
    [InlineData("Add", 3)]      // converted to the float parameter
    [InlineData("Label", "crate")]
    public void A_message_after_its_first_look_up_allocates_nothing(string method, object? argument)
    {
        var (host, o) = Host(typeof(Counter));
        using var _ = host;
        var c = o.GetComponent<Counter>()!;
        Assert.True(o.SendMessage(method, argument));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) o.SendMessage(method, argument);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        switch (method)
        {
            case "Ping": Assert.Equal(11, c.pings); break;
            case "Add": Assert.Equal(11 * Convert.ToSingle(argument), c.sum, 3); break;
            default: Assert.Equal("crate", c.last); break;
        }
    }

    [Fact]
    public void Components_an_operation_adds_are_not_called_by_the_same_message()
    {
        var (host, o) = Host(typeof(Spawner), typeof(Spawner));
        using var _ = host;
        Assert.True(o.SendMessage("Hit"));
        var all = o.GetComponents<Spawner>();
        Assert.Equal(new[] { 1, 1, 0, 0 }, Array.ConvertAll(all, s => s.hits));

        o.SendMessage("Hit");
        Assert.Equal(new[] { 2, 2, 1, 1, 0, 0, 0, 0 }, Array.ConvertAll(o.GetComponents<Spawner>(), s => s.hits));
    }

    [Fact]
    public void An_operation_that_throws_is_reported_and_the_next_component_is_still_called()
    {
        var (host, o) = Host(typeof(Thrower), typeof(Counter));
        using var _ = host;
        Assert.True(o.SendMessage("Hit"));
        Assert.Equal(1, o.GetComponent<Counter>()!.pings);
        Assert.Contains(host.Log.Lines, l => l.Contains("Exception in Thrower.Hit") && l.Contains("boom"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // a cut scene's animator waits disabled until its scene plays
    public void A_clips_events_are_looked_up_when_the_animator_is_made_so_the_first_one_allocates_nothing(bool enabledLater)
    {
        var c = new AnimatorController("Ticker");
        c.AddState("Run", new AnimationClip("Run", 1f) { Loop = true }.AddEvent(0.5f, "Tick", 2));
        Tally? tally = null;
        Animator? animator = null;
        var host = AnimScene.Host(o =>
        {
            animator = o.AddComponent<Animator>();
            animator.Controller = c;
            animator.Enabled = !enabledLater;
            // Added after the animator, as a prefab's set-up may.
            tally = (Tally)o.AddComponent(enabledLater ? typeof(LaterTally) : typeof(Tally));
        });
        using var _ = host;
        // In a level other animators run already: the animation system is there.
        host.Engine.GetSystem<AnimationSystem>();
        host.Step(6);
        Assert.Equal(0, tally!.total);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Enabling in play is part of what must not pay the look-up.
        if (enabledLater) animator!.Enabled = true;
        host.Step(enabledLater ? 40 : 30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, tally.total);
        Assert.Equal(0, bytes);
    }
}
