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
    public const string ScaleKey = "devTools.screenshotScale";
    public const string FormatKey = "devTools.recorderFormat";
    public const string FreeCameraKey = "devTools.freeCamera";

    /// <summary>Adds the tools to the main camera of every loaded scene that <paramref name="wants"/>. False when dev tools are off.</summary>
    public static bool Attach(Engine engine, Predicate<Scene> wants)
    {
        if (!engine.Settings.GetBool(SettingKey, false)) return false;
        engine.Scenes.Loaded += scene =>
        {
            if (!wants(scene)) return;
            if (Camera.Main is { } cam) AddTools(engine, cam.Object, scene.Name);
            // The camera may be made by the scene's first frames (a player's camera rig): look for it a little longer.
            else new SceneObject("Dev Tools").AddComponent<CameraSearch>().sceneName = scene.Name;
        };
        return true;
    }

    static void AddTools(Engine engine, SceneObject o, string sceneName)
    {
        // Scene data of the shipped tools: 2x window screenshots and PNG recordings unless the settings say otherwise.
        if (o.GetComponent<ScreenShotScript>() is null)
        {
            var shots = o.AddComponent<ScreenShotScript>();
            shots.resolutionX = engine.Settings.GetInt(ScaleKey, 2, 1, 8);
            shots.AllowMovement = engine.Settings.GetBool(FreeCameraKey, false);
        }
        if (o.GetComponent<ScreenRecorder>() is null)
            o.AddComponent<ScreenRecorder>().format = RecorderFormat(engine);
        if (o.GetComponent<MoveCamera>() is null) o.AddComponent<MoveCamera>();
        engine.Logger.Line($"Dev tools on '{o.Name}' of scene '{sceneName}': files go to {CaptureFiles.Folder}");
    }

    static ScreenRecorder.Format RecorderFormat(Engine engine)
    {
        var v = engine.Settings.GetString(FormatKey, nameof(ScreenRecorder.Format.PNG));
        if (Enum.TryParse<ScreenRecorder.Format>(v, ignoreCase: true, out var f) && Enum.IsDefined(f) && !int.TryParse(v, out _)) return f;
        engine.Logger.Warning($"Setting {FormatKey}: '{v}' is not one of RAW, JPG, PNG, PPM; PNG is used.");
        return ScreenRecorder.Format.PNG;
    }

    /// <summary>Waits up to two seconds of frames for the scene's main camera, then gives up with one line.</summary>
    sealed class CameraSearch : Component
    {
        const int Frames = 120;
        internal string sceneName = "";
        int frames;

        protected override void OnUpdate()
        {
            var engine = Object.Engine;
            if (Camera.Main is { } cam) AddTools(engine, cam.Object, sceneName);
            else if (++frames < Frames) return;
            else engine.Logger.Line($"Dev tools: scene '{sceneName}' has no main camera; no capture tools.");
            Destroy(Object);
        }
    }
}
