using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools;

namespace FactoryRescue.App;

/// <summary>With --dev-tools: the capture tools on the main camera of the menu and the play scene (every scene of a developer page).</summary>
static class DevToolsHook
{
    public static void Attach(Engine engine, string sceneSet)
    {
        bool game = string.Equals(sceneSet, "game", StringComparison.OrdinalIgnoreCase);
        DevTools.Attach(engine, s => !game || s.BuildIndex is (int)SceneNames.MainMenu or (int)SceneNames.GamePlay);
    }
}
