/*
 * Checks when DevTools.Attach puts the capture components on a scene's main camera: with its
 * setting on, and in a scene its predicate accepts. Start builds the host in a fixed order:
 * settings go into the options, scenes are registered, the tools are attached, then the main menu
 * is loaded and stepped one frame. The late-camera test builds its own host, because its camera
 * must not exist yet when the scene has loaded.
 */
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Tests.Game;
using FactoryRescue.Tools;

namespace FactoryRescue.Tests.Tools;

public sealed class DevToolsTests
{
    static HeadlessHost Start(bool devTools, Predicate<Scene> scenes)
    {
        GameFixture.FreshProcess();
        var options = new HeadlessOptions();
        if (devTools) options.Settings[DevTools.SettingKey] = "true";
        // Given even when devTools is false, so the false case also shows that these two settings
        // add nothing without the main one.
        options.Settings[DevTools.FormatKey] = "jpg";
        options.Settings[DevTools.FreeCameraKey] = "true";
        var host = new HeadlessHost(options);
        GameScenes.Register(host.Engine);
        DevTools.Attach(host.Engine, scenes);
        host.Engine.Scenes.LoadNow((int)SceneNames.MainMenu);
        host.Step();
        return host;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void The_menu_camera_carries_the_capture_tools_only_with_dev_tools(bool devTools, bool expected)
    {
        using var host = Start(devTools, static _ => true);
        var cam = Camera.Main!.Object;
        Assert.Equal(expected, cam.GetComponent<ScreenShotScript>() is not null);
        Assert.Equal(expected, cam.GetComponent<ScreenRecorder>() is not null);
        Assert.Equal(expected, cam.GetComponent<MoveCamera>() is not null);
        if (expected)
        {
            Assert.Equal(2, cam.GetComponent<ScreenShotScript>()!.resolutionX);
            Assert.True(cam.GetComponent<ScreenShotScript>()!.AllowMovement);
            Assert.Equal(ScreenRecorder.Format.JPG, cam.GetComponent<ScreenRecorder>()!.format);
        }
    }

    [Fact]
    public void A_scene_that_is_not_chosen_gets_no_tools()
    {
        // The predicate accepts only GamePlay while Start loads MainMenu, so the setting alone
        // must not be enough.
        using var host = Start(true, static s => s.BuildIndex == (int)SceneNames.GamePlay);
        Assert.Null(Camera.Main!.Object.GetComponent<ScreenRecorder>());
    }
}

public sealed class DevToolsLateCameraTests
{
    /// <summary>Makes the main camera in its first frame, as a player's camera rig may.</summary>
    sealed class LateCamera : Component
    {
        protected override void OnStart()
        {
            var cam = new SceneObject("Late Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_made_in_the_first_frames_gets_the_tools_and_a_scene_without_one_says_so_once(bool makesCamera)
    {
        var options = new HeadlessOptions();
        options.Settings[DevTools.SettingKey] = "true";
        using var host = new HeadlessHost(options);
        // Loading makes just the rig; the camera follows from its OnStart, so a single look for a
        // camera at load time would miss it.
        host.Engine.Scenes.Register(0, "Late", () => { if (makesCamera) new SceneObject("Rig").AddComponent<LateCamera>(); });
        DevTools.Attach(host.Engine, static _ => true);
        host.Engine.Scenes.LoadNow(0);
        // Long enough for the search to end in both cases. The count of exactly one below fails if
        // the message is repeated during these frames.
        host.Step(200);
        if (makesCamera) Assert.NotNull(Camera.Main!.Object.GetComponent<ScreenRecorder>());
        else Assert.Equal(1, host.Log.Count("Dev tools: scene 'Late' has no main camera; no capture tools."));
        Assert.Null(SceneObject.Find("Dev Tools"));
    }
}
