/*
 * Measures the managed bytes this thread allocates while many hidden canvases are switched on
 * together, and demands zero. The canvases are built inactive and three frames run first, so setup
 * costs fall before the first reading.
 */
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Tests.UI;

/// <summary>Canvases shown for the first time in play (a crowd's health bars, the scope's view) find room made up front.</summary>
public class UIRoomTests
{
    [Theory]
    [InlineData(CanvasMode.WorldSpace, 40)]
    [InlineData(CanvasMode.ScreenSpace, 12)]
    public void Canvases_first_shown_together_in_play_allocate_nothing(CanvasMode mode, int count)
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        new SceneObject("Hud").AddComponent<Canvas>();
        var bars = new List<SceneObject>();
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("Bar" + i);
            o.AddComponent<Canvas>().Mode = mode;
            new SceneObject("Fill", o.Transform).AddComponent<Image>();
            o.SetActive(false);
            bars.Add(o);
        }
        host.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var o in bars) o.SetActive(true);
        host.Step();
        // Read before the assertions, which may allocate themselves.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The bars plus the Hud canvas, 41 in the first case; this shows the zero was not reached
        // by leaving canvases out.
        Assert.Equal(count + 1, host.Engine.GetSystem<UISystem>().Canvases.Count);
        Assert.Equal(0L, bytes);
    }
}
