/*
 * Pins down when components are created, started, updated and destroyed, and how objects are
 * found. Most tests build objects in a headless host, step it frame by frame and compare the
 * entries that Recorder components leave in a static journal, where the order matters as much as
 * the content. The journal is cleared between phases so that a comparison covers one phase alone.
 * Thrower and Counter serve where it is enough to know whether updates ran.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// The journal is shared by all Recorders, so entries from an earlier test have to go before a
    /// new host is made.
    /// </summary>
    public LifecycleTests() => Recorder.Journal.Clear();

    [Fact]
    public void Scene_objects_are_configured_before_creation_and_called_in_frame_order()
    {
        using var host = TestScenes.HostWith(() =>
        {
            var a = new SceneObject("A").AddComponent<Recorder>();
            // Set after AddComponent has returned, yet OnCreate must already see the values,
            // because creation waits until the whole scene has been built.
            a.label = "A"; a.configured = 7;
            var b = new SceneObject("B").AddComponent<Recorder>();
            b.label = "B"; b.configured = 9;
        });
        host.FrameTime = 0.02; // exactly one fixed step per frame
        // Creation goes component by component: A is created and enabled before B is created. The
        // frame phases below go the other way, each phase running through both components before
        // the next begins.
        Assert.Equal(new[] { "A:Create", "A:Enable", "B:Create", "B:Enable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        host.Step();
        Assert.Equal(new[] { "A:Start", "B:Start", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate" }, Recorder.Journal);
        Recorder.Journal.Clear();
        host.Step(); // physics steps reach components from their second frame on
        Assert.Equal(new[] { "A:Step", "B:Step", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate" }, Recorder.Journal);
        var a = SceneObject.Find("A")!.GetComponent<Recorder>()!;
        // The 7 was assigned after AddComponent, so seeing it at creation proves the order; the
        // default would have been seen otherwise.
        Assert.Equal(7, a.valueSeenAtCreate);
    }

    [Fact]
    public void Template_copied_at_run_time_builds_whole_tree_before_creation_and_starts_next_frame()
    {
        // The builder fills in a root it is given and may add children; none of them is created
        // until it has returned.
        var prefab = new Prefab("Crate", root =>
        {
            var r = root.AddComponent<Recorder>();
            r.label = "root"; r.configured = 3;
            var child = new SceneObject("Lid", root.Transform).AddComponent<Recorder>();
            child.label = "lid";
        });
        using var host = TestScenes.HostWith(() => { });
        host.Step();
        var copy = prefab.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Equal(3, copy.GetComponent<Recorder>()!.valueSeenAtCreate);
        // No frame has been stepped since Instantiate, so creation and enabling take place within
        // that call, the root before its child.
        Assert.Equal(new[] { "root:Create", "root:Enable", "lid:Create", "lid:Enable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        host.Step();
        // Step entries are filtered out, because whether a physics step falls into this frame
        // depends on the frame time, which is not set here.
        Assert.Equal(new[] { "root:Start", "lid:Start", "root:Update", "lid:Update", "root:LateUpdate", "lid:LateUpdate" },
            Recorder.Journal.Where(e => !e.EndsWith(":Step")));
    }

    [Fact]
    public void Inactive_objects_get_no_callbacks_until_activated_and_disabling_stops_updates()
    {
        SceneObject? holder = null;
        using var host = TestScenes.HostWith(() =>
        {
            holder = new SceneObject("H");
            // Switched off before the component is added, so that not even OnCreate may run.
            holder.SetActive(false);
            holder.AddComponent<Recorder>().label = "h";
        });
        host.Step(2);
        Assert.Empty(Recorder.Journal);
        holder!.SetActive(true);
        // Creation was postponed, not skipped: it happens inside SetActive, before another frame
        // is stepped.
        Assert.Equal(new[] { "h:Create", "h:Enable" }, Recorder.Journal);
        host.Step();
        Assert.Contains("h:Update", Recorder.Journal);
        Recorder.Journal.Clear();
        holder.GetComponent<Recorder>()!.Enabled = false;
        host.Step();
        // The whole journal is compared, so an Update in the frame after disabling would fail the
        // test.
        Assert.Equal(new[] { "h:Disable" }, Recorder.Journal);
    }

    [Fact]
    public void Activation_in_hierarchy_follows_the_parent()
    {
        using var host = TestScenes.HostWith(() => { });
        var parent = new SceneObject("P");
        var child = new SceneObject("C", parent.Transform);
        parent.SetActive(false);
        // The child's own flag is untouched by its parent; the effective state is worked out from
        // both, which is why switching the parent on again is enough to bring the child back.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        // Looking up by name passes over objects that are inactive in the hierarchy.
        Assert.Null(SceneObject.Find("C"));
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Same(child, SceneObject.Find("P/C"));
    }

    class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    class Counter : Component
    {
        public int updates;
        protected override void OnUpdate() => updates++;
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_others_still_run()
    {
        Counter? counter = null;
        using var host = TestScenes.HostWith(() =>
        {
            // Created first, so its update comes before Counter's and an exception let through
            // would keep the counter from running.
            new SceneObject("Bad").AddComponent<Thrower>();
            counter = new SceneObject("Good").AddComponent<Counter>();
        });
        host.Step(3);
        Assert.Equal(3, counter!.updates);
        // Logged when it first happens; the same fault on the next frames is only counted.
        Assert.Single(host.Log.Lines, l => l.StartsWith("Exception in Thrower.OnUpdate on 'Bad': InvalidOperationException: boom"));
    }

    [Fact]
    public void Destruction_happens_at_end_of_frame_once_even_when_asked_twice()
    {
        using var host = TestScenes.HostWith(() => { });
        var o = new SceneObject("Doomed");
        var r = o.AddComponent<Recorder>(); r.label = "d";
        var child = new SceneObject("Child", o.Transform);
        host.Step();
        Recorder.Journal.Clear();
        EngineObject.Destroy(o);
        // The second request for the same object must not lead to a second OnDestroy.
        EngineObject.Destroy(o);
        // The object stays usable for the rest of the frame; it goes, with its child and
        // components, when the next step ends.
        Assert.True(o.Exists);
        host.Step();
        Assert.False(o.Exists);
        Assert.False(child.Exists);
        Assert.False(r.Exists);
        Assert.False(EngineObject.IsAlive(o));
        Assert.Equal(1, Recorder.Journal.Count(e => e == "d:Destroy"));
        Assert.Null(SceneObject.Find("Doomed"));
        EngineObject.Destroy(o); // harmless after the fact
        host.Step();
    }

    [Fact]
    public void Delayed_destruction_waits_for_game_time_and_single_components_can_go()
    {
        using var host = TestScenes.HostWith(() => { });
        var o = new SceneObject("Later");
        var counter = o.AddComponent<Counter>();
        // The delay counts game time: after 0.45 seconds the object must still be there, and after
        // 0.55 it must be gone.
        EngineObject.Destroy(o, 0.5f);
        host.RunFor(0.45);
        Assert.True(o.Exists);
        host.RunFor(0.1);
        Assert.False(o.Exists);

        var keep = new SceneObject("Keep");
        var c = keep.AddComponent<Counter>();
        // Given a component and not its object, Destroy removes that component alone.
        EngineObject.Destroy(c);
        host.Step();
        Assert.True(keep.Exists);
        Assert.False(c.Exists);
        Assert.Null(keep.GetComponent<Counter>());
        // The component was destroyed with its object, but its fields can still be read; the count
        // shows that it ran while it waited.
        Assert.True(counter.updates > 0);
    }

    [Fact]
    public void Look_ups_by_tag_name_and_hierarchy()
    {
        using var host = TestScenes.HostWith(() => { });
        var root = new SceneObject("Root") { Tag = "Player" };
        var arm = new SceneObject("Arm", root.Transform);
        var hand = new SceneObject("Hand", arm.Transform);
        var c = root.AddComponent<Counter>();
        var deep = hand.AddComponent<Recorder>();
        Assert.Same(root, SceneObject.FindWithTag("Player"));
        // The search climbs from the hand through the arm to the root, so it is not limited to the
        // direct parent.
        Assert.Same(c, hand.GetComponentInParent<Counter>());
        Assert.Same(deep, root.GetComponentInChildren<Recorder>());
        hand.SetActive(false);
        // The search downwards skips inactive objects unless asked to include them, as on the next
        // line.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(deep, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The path is relative to the root and is still found with the hand inactive, unlike a
        // lookup through SceneObject.Find.
        Assert.Same(hand.Transform, root.Transform.Find("Arm/Hand"));
    }
}
