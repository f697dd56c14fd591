using FactoryRescue.Game.Ads;
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.Menus;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Tests.Game;

/// <summary>Starts the game as a fresh process would: clean run state, the real build list, scene 0.</summary>
public static class GameFixture
{
    public static HeadlessHost Start(string? prefsPath = null, params (string key, string value)[] settings)
    {
        FreshProcess();
        var options = new HeadlessOptions { PrefsPath = prefsPath };
        foreach (var (k, v) in settings) options.Settings[k] = v;
        var host = new HeadlessHost(options);
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadNow((int)SceneNames.MainMenu);
        host.Step();
        return host;
    }

    /// <summary>What a new process starts with: first-use run state and no single instances.</summary>
    public static void FreshProcess()
    {
        GameContants.ResetForTests();
        SoundManager.ResetForTests();
        AdsManager.ResetForTests();
        DirectLevelStart.ResetForTests();
    }

    /// <summary>A sound manager whose clips are silent and named for what they are ("open", "close", "elevator", …).</summary>
    public static SoundManager SilentSoundManager(string name, int samples = 4410)
    {
        var o = new SceneObject(name);
        var m = o.AddComponent<SoundManager>();
        AudioClip Clip(string clip) => new(clip, new float[samples]);
        m.mainMenuMusic = Clip("menu"); m.gamePlayMusic = Clip("play"); m.cutSceneMusic = Clip("cut");
        m.buttonSound = Clip("click"); m.levelFailSound = Clip("fail"); m.levelCompleteSound = Clip("complete");
        m.itemCollectSound = Clip("collect"); m.itemDropSound = Clip("drop"); m.letterTypingSound = Clip("typing");
        m.doorOpenSound = Clip("open"); m.doorCloseSound = Clip("close"); m.elevatorPlaySound = Clip("elevator");
        m.musicAudioSource = new SceneObject("Music", o.Transform).AddComponent<AudioSource>();
        m.soundAudioSource = new SceneObject("Effects", o.Transform).AddComponent<AudioSource>();
        return m;
    }

    public static MainMenus Menu => SceneObject.FindFirst<MainMenus>() ?? throw new InvalidOperationException("no main menu");
    public static AdsManager AdManager => AdsManager.Instance ?? throw new InvalidOperationException("no ad manager");
    public static AdOverlayModel Overlay => AdSimulator.Current.Overlay;

    public static Button ButtonNamed(string name) =>
        SceneObject.Find(name)?.GetComponent<Button>() ?? throw new InvalidOperationException($"no active button '{name}'");

    public static SceneObject Entry(int level) => Menu.levels.GetChild(level).Object;
    public static bool LockShown(int level) => Entry(level).Transform.GetChild(0).Object.ActiveSelf;
    public static bool BadgeShown(int level) => Entry(level).Transform.GetChild(1).Object.ActiveSelf;

    /// <summary>Which entries show their lock, as a string of L (locked), B (badge) and - (open).</summary>
    public static string Locks()
    {
        var chars = new char[GameContants.Total_Levels];
        for (int i = 0; i < chars.Length; i++) chars[i] = BadgeShown(i) ? 'B' : LockShown(i) ? 'L' : '-';
        return new string(chars);
    }

    /// <summary>Runs until the full-screen ad can be closed, then closes it.</summary>
    public static void CloseOverlay(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => Overlay.IsVisible, 5), "no ad came up");
        Assert.True(host.RunUntil(() => Overlay.CloseEnabled, 30), "the ad never let go");
        Assert.True(Overlay.Close());
        host.Step();
    }

    /// <summary>Reloads the menu scene, as coming back from a level does.</summary>
    public static void ReopenMenu(HeadlessHost host)
    {
        Scenes.Load((int)SceneNames.MainMenu);
        host.Step(2);
    }
}
