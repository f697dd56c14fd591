using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using PhysicsApi = FactoryRescue.Platform.Physics.Physics;

namespace FactoryRescue.Tests.Physics;

/// <summary>
/// A trigger with a body asleep in it, when an object's layer or the collision matrix changes:
/// Jitter tests nothing that sleeps, so the overlap must be judged again by the new layers, not kept
/// as it was (a stay that should have ended, or an enter that never comes).
/// </summary>
public class TriggerLayerChangeTests
{
    const int Sensors = 8, Ghosts = 9;

    public enum Way { CratesLayer, VolumesLayer, Matrix }

    [Theory]
    [InlineData(Way.CratesLayer, true)]
    [InlineData(Way.CratesLayer, false)]
    [InlineData(Way.VolumesLayer, true)]
    [InlineData(Way.VolumesLayer, false)]
    [InlineData(Way.Matrix, true)]
    [InlineData(Way.Matrix, false)]
    public void A_trigger_over_a_sleeping_body_follows_a_change_of_layers(Way way, bool meetAtFirst)
    {
        using var host = Build.Host();
        PhysicsApi.IgnoreLayerCollision(Sensors, Ghosts);
        Build.Floor();
        var volume = Build.Box("Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = volume.AddComponent<ContactLog>();
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<RigidBody>();
        // Sensors never meet ghosts; everything else meets everything.
        void Meet(bool meet)
        {
            switch (way)
            {
                case Way.CratesLayer: volume.Layer = Sensors; crate.Layer = meet ? 0 : Ghosts; break;
                case Way.VolumesLayer: crate.Layer = Ghosts; volume.Layer = meet ? 0 : Sensors; break;
                case Way.Matrix: volume.Layer = Sensors; crate.Layer = Ghosts; PhysicsApi.IgnoreLayerCollision(Sensors, Ghosts, !meet); break;
            }
        }
        Meet(meetAtFirst);
        host.RunFor(4);
        Assert.True(rb.IsSleeping);
        Assert.Equal(meetAtFirst ? 1 : 0, log.Count("enter:Crate"));
        Assert.Equal(0, log.Count("exit:Crate"));
        int before = log.Events.Count;

        Meet(!meetAtFirst);
        host.Step(3);
        Assert.True(rb.IsSleeping); // still asleep: the layers alone decided
        var after = log.Events.GetRange(before, log.Events.Count - before);
        if (meetAtFirst)
        {
            Assert.Equal(["exit:Crate"], after);
        }
        else
        {
            Assert.True(after.Count > 0 && after[0] == "enter:Crate", "heard: " + string.Join(", ", after));
            Assert.Single(after, "enter:Crate");
            Assert.True(after.Count >= 2 && after.TrueForAll(e => e is "enter:Crate" or "stay:Crate"), string.Join(", ", after));
        }

        // And back: the pair follows the layers again.
        before = log.Events.Count;
        Meet(meetAtFirst);
        host.Step(3);
        after = log.Events.GetRange(before, log.Events.Count - before);
        Assert.Equal(meetAtFirst ? "enter:Crate" : "exit:Crate", after.Count > 0 ? after[0] : "none");
    }
}
