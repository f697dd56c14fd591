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
        options.Settings[DevTools.FormatKey] = "jpg";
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
            Assert.Equal(ScreenRecorder.Format.JPG, cam.GetComponent<ScreenRecorder>()!.format);
        }
    }

    [Fact]
    public void A_scene_that_is_not_chosen_gets_no_tools()
    {
        using var host = Start(true, static s => s.BuildIndex == (int)SceneNames.GamePlay);
        Assert.Null(Camera.Main!.Object.GetComponent<ScreenRecorder>());
    }
}
