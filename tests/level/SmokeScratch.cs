/*
 * Takes the first level on Easy from its opening to its win, printing the host's log on the way:
 * its one enemy's death completes the level and leaves UnlockedLevel at 1.
 */
using FactoryRescue.Game.State;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

public sealed class SmokeScratch
{
    [Fact]
    public void Scratch()
    {
        using var host = Enter(0, GamePlayMode.Easy);
        host.RunFor(3);
        foreach (var l in host.Log.Lines) Console.WriteLine(l);
        Play(host);
        Assert.True(Player.Enabled);
        var e = Enemies();
        Assert.Single(e);
        Kill(host, e[0]);
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
        Assert.Equal(1, GameContants.UnlockedLevel);
    }
}
