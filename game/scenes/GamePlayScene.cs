using System.Globalization;
using System.Numerics;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Scene 1. Until the level set-up lands it shows the chosen level and mode over the factory and
/// offers the way back to the menu through the loading screen.
/// </summary>
public static class GamePlayScene
{
    /// <summary>Stands in for the HUD's home action.</summary>
    public sealed class LevelPlaceholder : Component
    {
        protected override void OnStart() => GameTime.Scale = 1f;

        protected override void OnUpdate()
        {
            if (Input.BackPressed) Home();
        }

        public void Home()
        {
            Audio.SoundManager.Instance?.PlaySound(0);
            GameContants.currentScene = (int)SceneNames.MainMenu;
            Scenes.Load((int)SceneNames.Loading);
        }
    }

    public static void Build()
    {
        FactoryBackdrop.Build(orbit: true);
        var canvas = UIFactory.ScreenCanvas("PlayCanvas");
        var placeholder = new SceneObject("LevelPlaceholder").AddComponent<LevelPlaceholder>();
        var panel = UIFactory.Image("Panel", canvas.Transform, Look.Centre, new Vector2(0, 20), new Vector2(640, 300), Look.Panel, 18f);
        int level = GameContants.currentLevel;
        string title = string.Format(CultureInfo.InvariantCulture, "LEVEL {0} - {1}", level + 1, GameContants.currentGPMOde.ToString().ToUpperInvariant());
        UIFactory.Text("LevelTitle", panel.Transform, Look.Centre, new Vector2(0, 90), new Vector2(600, 60), title, 44f, Look.Accent);
        string objective = level >= 0 && level < GameContants.objectivesText.Length ? GameContants.objectivesText[level] : "";
        UIFactory.Text("Objective", panel.Transform, Look.Centre, new Vector2(0, 10), new Vector2(580, 90), objective, 24f, Color.White);
        UIFactory.Text("Note", panel.Transform, Look.Centre, new Vector2(0, -55), new Vector2(580, 30), "The level itself is still being built.", 18f, Look.TextSoft);
        Look.Button(panel.Transform, "HomeButton", "HOME", new Vector2(0, -110), new Vector2(220, 56), Look.Primary, placeholder.Home, 24f);
    }
}
