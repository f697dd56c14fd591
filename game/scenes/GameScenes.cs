/*
 * Registers three scenes with the engine, each under the number and name of its SceneNames member,
 * so renaming or renumbering a member changes its registration too.
 */
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Game.SceneData;

/// <summary>The game's build list.</summary>
public static class GameScenes
{
    public static void Register(Engine engine)
    {
        engine.Scenes.Register((int)SceneNames.MainMenu, nameof(SceneNames.MainMenu), MainMenuScene.Build);
        engine.Scenes.Register((int)SceneNames.GamePlay, nameof(SceneNames.GamePlay), GamePlayScene.Build);
        engine.Scenes.Register((int)SceneNames.Loading, nameof(SceneNames.Loading), LoadingScene.Build);
    }
}
