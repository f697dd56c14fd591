using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Bench;

/// <summary>The main menu standing idle, with the sound and ad managers and their clocks running.</summary>
public static class MenuBench
{
    public static FrameMeter.Result Run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadNow((int)SceneNames.MainMenu);
        return FrameMeter.Measure("menu: idle main menu with its managers", () => host.Step(), warmup: 600, steps: 1200);
    }
}
