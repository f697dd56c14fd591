/*
 * Tears objects down while their destroy callbacks, or the listeners of a scene load, do something
 * awkward, and checks that the engine copes. Each test builds one scene through
 * `TestScenes.HostWith` and steps once so that it exists. It then destroys the object or loads
 * another scene, and steps again so that the teardown happens. The small component classes supply
 * the misbehaviour, and two of them count in static fields that can be read whatever has become of
 * their instances.
 */
using System.Collections;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Engine;

/// <summary>What a component does while it is being torn down must not outlive it.</summary>
public class TeardownTests
{
    class Farewell : Component
    {
        /// <summary>
        /// Static, so the count carries over between instances; compare it with an earlier reading,
        /// not with zero.
        /// </summary>
        public static int ticks;

        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        protected override void OnDestroy() => StartRoutine(Tick());
    }

    [Fact]
    public void A_routine_started_in_its_owners_destroy_callback_does_not_run_on()
    {
        Farewell? f = null;
        using var host = TestScenes.HostWith(() => f = new SceneObject("Farewell").AddComponent<Farewell>());
        host.Step();
        EngineObject.Destroy(f!.Object);
        host.Step();
        // Read after the frame of the destruction, so a tick during that frame is tolerated.
        // Growth over the next five frames is what fails the test.
        int after = Farewell.ticks;
        host.Step(5);
        Assert.False(f.Exists);
        Assert.Equal(after, Farewell.ticks);
    }

    class Debris : Component
    {
        protected override void OnDestroy() => new SceneObject("Debris");
    }

    [Fact]
    public void Objects_spawned_while_a_scene_is_torn_down_go_with_it()
    {
        using var host = TestScenes.HostWith(() => new SceneObject("Crate").AddComponent<Debris>());
        host.Engine.Scenes.Register(1, "Next", () => new SceneObject("Level"));
        host.Step();
        // The crate dies with its scene here, and its callback spawns the debris in the middle of
        // the change.
        Scenes.Load(1);
        host.Step();
        Assert.NotNull(SceneObject.Find("Level"));
        Assert.Null(SceneObject.Find("Debris"));
    }

    [Fact]
    public void A_failing_scene_loaded_listener_is_logged_and_the_frame_goes_on()
    {
        using var host = TestScenes.HostWith(() => new SceneObject("Menu"));
        host.Engine.Scenes.Register(1, "Next", () => new SceneObject("Level"));
        host.Engine.Scenes.Loaded += _ => throw new InvalidOperationException("listener broke");
        var op = Scenes.LoadAsync(1);
        // Both callbacks throw, one on the scene list and one on the operation. The load must
        // still finish and both messages must reach the log.
        op.Completed += _ => throw new InvalidOperationException("completion broke");
        host.Step(3);
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("Level"));
        Assert.True(host.Log.ContainsPart("listener broke"));
        Assert.True(host.Log.ContainsPart("completion broke"));
    }

    class Mourner : Component
    {
        protected override void OnDestroy() => Object.AddComponent<Counter>();
    }

    class Counter : Component
    {
        public static int made;
        protected override void OnCreate() => made++;
    }

    [Fact]
    public void A_component_added_by_a_destroy_callback_goes_with_its_object_and_the_frame_goes_on()
    {
        Mourner? m = null;
        using var host = TestScenes.HostWith(() => m = new SceneObject("Mourner").AddComponent<Mourner>());
        host.Step();
        int before = Counter.made;
        EngineObject.Destroy(m!.Object);
        host.Step();
        host.Step();
        Assert.False(m.Object.Exists);
        // One more than before proves that the late component really was created; the empty list
        // below proves that it was then removed.
        Assert.Equal(before + 1, Counter.made);
        Assert.Empty(m.Object.Components);
    }

    class Sparks : Component
    {
        /// <summary>
        /// Keeps hold of the child after its destruction, so the test can tell "created, then
        /// destroyed" from "never created".
        /// </summary>
        public SceneObject? spark;
        protected override void OnDestroy() => spark = new SceneObject("Spark", Transform);
    }

    [Fact]
    public void A_child_created_by_a_destroy_callback_is_destroyed_with_its_parent()
    {
        Sparks? s = null;
        using var host = TestScenes.HostWith(() => s = new SceneObject("Fuse").AddComponent<Sparks>());
        host.Step();
        EngineObject.Destroy(s!.Object);
        host.Step();
        Assert.NotNull(s.spark);
        Assert.False(s.spark!.Exists);
        Assert.DoesNotContain(host.Engine.AllObjects(), o => o.Name == "Spark");
    }
}
