using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;

namespace FactoryRescue.Tests.Kit;

/// <summary>
/// A looker keeping a far foe in sight while ten nearer ones stand where it cannot take them (behind
/// a wall, or behind its back): looks that went over all of them and found none are not made again
/// while nothing changed, and whatever changes puts it back to looking.
/// </summary>
public class SensingSweepTests
{
    public enum Change { Nothing, OneStepsOut, WallRemoved, NewFoeInTheOpen, FallenFoeGetsUp, LookerSteps, LookerTurns, OneSwitchesSides }

    [Theory]
    [InlineData(Change.Nothing, false)]
    [InlineData(Change.OneStepsOut, true)]       // one of the hidden walks into the open
    [InlineData(Change.WallRemoved, true)]
    [InlineData(Change.NewFoeInTheOpen, true)]   // one more comes, nearer than the far one
    [InlineData(Change.FallenFoeGetsUp, true)]   // one lying in the open is revived
    [InlineData(Change.LookerSteps, true)]       // the looker steps to where it sees past the wall
    [InlineData(Change.LookerTurns, true)]       // the ones behind it come into view
    [InlineData(Change.OneSwitchesSides, false)] // a hidden one joins its side: still none to take
    public void After_looks_found_only_foes_it_cannot_take_a_change_is_seen_within_a_few_looks(Change change, bool takesANearer)
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        var e = new SceneObject("Looker");
        var looker = e.AddComponent<Enemy>();
        looker.chaseSpeed = looker.patrolSpeed = looker.turnSpeed = 0f;
        looker.hearRange = 0f;
        looker.senseRange = 45f;
        var far = SensingTests.Foe("Far", new Vector3(6f, 0f, 22f));
        SceneObject? wall = null;
        var near = new List<Enemy>();
        if (change == Change.LookerTurns)
        {
            // Behind its back, out of view; it faces +z.
            for (int i = 0; i < 10; i++) near.Add(SensingTests.Foe("Behind" + i, new Vector3(-3f + (i % 5) * 1.5f, 0f, -4f - (i / 5) * 1.5f)));
        }
        else
        {
            wall = KitBuild.Wall("Wall", new Vector3(-3f, 1.5f, 3f), new Vector3(5f, 3f, 0.3f));
            for (int i = 0; i < 10; i++) near.Add(SensingTests.Foe("Hidden" + i, new Vector3(-1.5f - (i % 4) * 1f, 0f, 5f + (i / 4) * 1.2f)));
        }
        Enemy? fallen = null;
        if (change == Change.FallenFoeGetsUp)
        {
            fallen = SensingTests.Foe("Fallen", new Vector3(3f, 0f, 9f));
            host.Step(); // health is filled at its first frame
            fallen.currentHealth = 0f;
            fallen.CheckHealth();
        }
        // Long enough to have gone over all of them a few times.
        host.RunFor(2.0);
        Assert.Same(far, looker.currentTarget);
        Assert.True(looker.canSeeTarget);

        switch (change)
        {
            case Change.OneStepsOut: near[9].Transform.Position = new Vector3(2f, 0f, 8f); break;
            case Change.WallRemoved: EngineObject.Destroy(wall!); break;
            case Change.NewFoeInTheOpen: SensingTests.Foe("Newcomer", new Vector3(3f, 0f, 10f)); break;
            case Change.FallenFoeGetsUp: fallen!.Revive(); break;
            case Change.LookerSteps: e.Transform.Position = new Vector3(2f, 0f, 4f); break;
            case Change.LookerTurns: e.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f); break;
            case Change.OneSwitchesSides: near[0].SetMode(AIMode.Enemy); break;
        }
        // Ten to go over at a few sight tests a look: a few looks.
        host.RunFor(1.0);
        Assert.True(looker.canSeeTarget);
        if (takesANearer)
        {
            Assert.NotSame(far, looker.currentTarget);
            Assert.NotNull(looker.currentTarget);
            Assert.True(Vector3.Distance(looker.currentTarget!.Transform.Position, e.Transform.Position) < 22f - 3f);
        }
        else Assert.Same(far, looker.currentTarget);
    }
}
