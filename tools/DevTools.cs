using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tools;

/// <summary>
/// Puts the capture tools on the main camera of chosen scenes as they load, only when the game runs
/// with developer tools on (the "devTools" setting, set by --dev-tools). Scenes need no edits for it.
/// </summary>
public static class DevTools
{
    public const string SettingKey = "devTools";

    /// <summary>Adds the tools to the main camera of every loaded scene that <paramref name="wants"/>. False when dev tools are off.</summary>
    public static bool Attach(Engine engine, Predicate<Scene> wants)
    {
        if (!engine.Settings.GetBool(SettingKey, false)) return false;
        engine.Scenes.Loaded += scene =>
        {
            if (!wants(scene)) return;
            var cam = Camera.Main;
            if (cam is null)
            {
                engine.Logger.Line($"Dev tools: scene '{scene.Name}' has no main camera; no capture tools.");
                return;
            }
            var o = cam.Object;
            if (o.GetComponent<ScreenShotScript>() is null) o.AddComponent<ScreenShotScript>();
            if (o.GetComponent<ScreenRecorder>() is null) o.AddComponent<ScreenRecorder>();
            if (o.GetComponent<MoveCamera>() is null) o.AddComponent<MoveCamera>();
            engine.Logger.Line($"Dev tools on '{o.Name}' of scene '{scene.Name}': files go to {CaptureFiles.Folder}");
        };
        return true;
    }
}
