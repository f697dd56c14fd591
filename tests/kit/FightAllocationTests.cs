using System.Numerics;
using FactoryRescue.DevPages;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;

namespace FactoryRescue.Tests.Kit;

/// <summary>A firefight of the kit's soldiers, once warm, allocates nothing: looks, shots, impacts, deaths and revivals (counted on this thread, not timed).</summary>
public class FightAllocationTests
{
    [Fact]
    public void A_warm_firefight_with_deaths_and_revivals_allocates_nothing()
    {
        using var host = KitBuild.Host();
        KitBuild.Floor();
        KitBuild.Wall("North", new Vector3(0, 1.5f, 16), new Vector3(40, 3, 0.5f));
        KitBuild.Wall("South", new Vector3(0, 1.5f, -16), new Vector3(40, 3, 0.5f));
        KitBuild.Wall("Cover", new Vector3(-4, 0.6f, 0), new Vector3(3, 1.2f, 0.5f));
        var soldiers = new List<(AICharacter ai, Vector3 post)>();
        for (int i = 0; i < 16; i++)
        {
            bool enemy = (i & 1) == 0;
            var at = new Vector3(-10f + (i / 2) * 3f, 0f, enemy ? 8f : -8f);
            var o = KitYard.MakeSoldier((enemy ? "Enemy" : "Ally") + i, at, enemy ? AIMode.Enemy : AIMode.Companion,
                enemy ? CharacterBody.EnemyColor : CharacterBody.CompanionColor);
            o.Transform.Rotation = MathUtil.Euler(0f, enemy ? 180f : 0f, 0f);
            var ai = o.GetComponent<AICharacter>()!;
            ai.waypoints.Add(at);
            ai.waypoints.Add(at + new Vector3(2f, 0f, 0f));
            soldiers.Add((ai, at));
        }
        var down = new float[soldiers.Count];
        int deaths = 0, revived = 0;
        void Frame()
        {
            host.Step();
            for (int i = 0; i < soldiers.Count; i++)
            {
                var (ai, post) = soldiers[i];
                if (!ai.isDead) { down[i] = 0f; continue; }
                if (down[i] == 0f) deaths++;
                if ((down[i] += (float)host.FrameTime) < 2f) continue;
                ai.Transform.Position = post;
                ai.Revive();
                revived++;
            }
        }
        // Long enough for the pools and lists to reach what the fight needs.
        for (int i = 0; i < 3600; i++) Frame();
        int deaths0 = deaths, revived0 = revived;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1200; i++) Frame();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // It was a fight: soldiers fell and got up again while it was counted.
        Assert.True(deaths - deaths0 >= 3 && revived - revived0 >= 3, $"{deaths - deaths0} deaths, {revived - revived0} revivals");
        Assert.Equal(0, bytes);
    }
}
