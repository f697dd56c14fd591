/*
 * Breaks all the yard's props three times over and checks that restoring them brings back the same
 * instances, unbroken, at their starting places and without allocating on the managed heap. Other
 * sources of damage are switched off first, so only the test's own blows can break a prop.
 * Instances and positions are recorded before the first blow and serve as the reference for every
 * round.
 */
using System.Numerics;
using FactoryRescue.DevPages;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Tests.Kit;

namespace FactoryRescue.Tests.Weapons;

public class YardPropsTests
{
    [Fact]
    public void The_yard_puts_its_broken_props_back_where_they_stood_as_the_same_props_without_allocating()
    {
        using var host = KitBuild.Host();
        KitYard.Register(host.Engine);
        host.Engine.Scenes.LoadNow(0);
        // Nobody fighting: neither a shot in flight nor the autopilot rolling breaks a prop just put back.
        SceneObject.Find("EnemySpawner")!.SetActive(false);
        SceneObject.Find("Companion")!.SetActive(false);
        SceneObject.Find("YardDirector")!.GetComponent<KitYard.YardDirector>()!.StopAutopilot();
        host.Step(3);
        var spots = KitYard.PropSpot.All;
        Assert.NotEmpty(spots);
        var props = new vBreakableObject[spots.Count];
        var homes = new Vector3[spots.Count];
        for (int i = 0; i < spots.Count; i++)
        {
            // Holding the references lets the later check tell a reused prop from a newly created
            // lookalike.
            props[i] = spots[i].Prop!;
            homes[i] = props[i].Transform.Position;
        }
        var blow = new DamageRecord(10);
        long restoreBytes = 0;
        for (int round = 0; round < 3; round++)
        {
            foreach (var p in props) p.TakeDamage(blow, false);
            host.Step(2);
            Assert.All(props, p => Assert.False(p.Object.ActiveInHierarchy));
            // As the yard's own round of putting back finds them, long after: faded and parked.
            host.RunFor(6);
            // The counter covers this thread only and is read right around the restore call, so
            // allocations made by stepping the host stay out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            KitYard.RestoreProps();
            // Round 0 is left out because a first call can carry one-time allocations; rounds 1
            // and 2 must add nothing.
            if (round > 0) restoreBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            host.Step(2);
            for (int i = 0; i < spots.Count; i++)
            {
                Assert.Same(props[i], spots[i].Prop);
                Assert.True(props[i].Object.ActiveInHierarchy && !props[i].isBroken, $"round {round}: {props[i].Name} active {props[i].Object.ActiveInHierarchy}, broken {props[i].isBroken}");
                // The tolerance of 0.1 leaves room for the small settling that physics may cause
                // in the two steps after the restore.
                Assert.True(Vector3.Distance(homes[i], props[i].Transform.Position) < 0.1f, $"{props[i].Name} at {props[i].Transform.Position}, stood at {homes[i]}");
            }
        }
        Assert.Equal(0, restoreBytes);
    }
}
