/*
 * Plays through the main menu as a user would: splash, level list, mode panel, loading screen,
 * store links, the back key and the watch-video unlock. `GameFixture.Start` resets the static run
 * state and opens the real menu scene. Tests then click buttons by name and run the host, and
 * check the menu's panels, `GameContants` and the log. Progress that must survive a restart goes
 * through a preferences file in a temporary folder, which a test can fill with `Save` before it
 * starts the game. Levels count from 0 in the run state and from 1 on the buttons.
 */
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;
using static FactoryRescue.Tests.Game.GameFixture;

namespace FactoryRescue.Tests.Game;

public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder and no
    /// saved progress leaks into the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "fr-menu-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(dir, "prefs.json");

    public MainMenuTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Call this before `Start`. The flush puts the value in the file, where the game's own store,
    /// a separate object, can find it.
    /// </summary>
    void Save(int unlockLevel)
    {
        var store = new PreferenceStore(PrefsFile, new Logger());
        store.SetInt("UNLOCK_LEVEL", unlockLevel);
        store.Flush();
    }

    [Fact]
    public void A_fresh_install_opens_on_the_splash_then_the_main_page_with_level_one_open()
    {
        using var host = Start(PrefsFile);
        Assert.Equal(0, GameContants.UnlockedLevel);
        Assert.Equal(500, GameContants.coinsInHand);
        Assert.Equal(1, host.Log.Count("CL:0"));
        // Eight entries, of which the first is open: the unlocked level is the index of the
        // highest open entry, so 0 still opens one.
        Assert.Equal("-LLLLLLL", Locks());
        Assert.True(Menu.rateUsBtn.ActiveSelf);
        Assert.True(Menu.Transform.GetChild(2).Object.ActiveSelf); // the splash
        Assert.Equal((int)GameStates.GamePlay, GameContants.currentGameState);
        // Long enough to outlast the splash. Other tests wait the same time before clicking, since
        // the splash blocks the buttons.
        host.RunFor(2.6);
        Assert.False(Menu.Transform.GetChild(2).Object.ActiveSelf);
        Assert.False(Menu.GetComponent<Animator>()!.Enabled);
        Assert.True(Menu.mainMenu.ActiveSelf);
    }

    [Fact]
    public void A_second_opening_in_the_process_keeps_the_run_state_and_skips_the_splash()
    {
        Save(2);
        using var host = Start(PrefsFile);
        Assert.Equal(2, GameContants.UnlockedLevel);
        Prefs.SetInt("UNLOCK_LEVEL", 4); // the store changes behind the run state's back
        GameContants.isLevelSelectionMenu = true; // as the HUD's next-level action leaves it
        GameTime.Scale = 0.00001f;
        ReopenMenu(host);
        // Still 2 and not the 4 now in the store: only the first opening in a process reads the
        // saved level. The single "CL:2" line below confirms it.
        Assert.Equal(2, GameContants.UnlockedLevel);
        Assert.Equal(1, host.Log.Count("CL:2"));
        // The reopened menu must restore the time scale, or the game would stay almost frozen.
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(GameContants.isLevelSelectionMenu);
        Assert.True(Menu.levelSelectionMenu.ActiveSelf);
        Assert.False(Menu.Transform.GetChild(0).Object.ActiveSelf);
        Assert.False(Menu.Transform.GetChild(2).Object.ActiveSelf);
        Assert.Equal(2, GameContants.currentLevel);
        Assert.Equal("---LLLLL", Locks());
    }

    [Fact]
    public void An_out_of_range_saved_level_is_clamped_and_reported()
    {
        Save(42);
        using var host = Start(PrefsFile);
        // Eight levels make 7 the highest index, so 42 comes down to that.
        Assert.Equal(7, GameContants.UnlockedLevel);
        Assert.Contains(host.Log.Lines, l => l.Contains("UNLOCK_LEVEL 42 is out of range"));
    }

    [Fact]
    public void Play_a_level_through_the_mode_panel_and_the_loading_screen_into_the_play_scene()
    {
        Save(1);
        using var host = Start(PrefsFile);
        host.Click(ButtonNamed("PlayButton")); // the splash covers the menu: nothing happens
        Assert.False(Menu.levelSelectionMenu.ActiveSelf);
        host.RunFor(2.6);
        host.Click(ButtonNamed("PlayButton"));
        Assert.True(Menu.levelSelectionMenu.ActiveSelf);
        Assert.False(Menu.mainMenu.ActiveSelf);

        host.Click(ButtonNamed("Level3")); // locked: a click and nothing else
        Assert.False(Menu.modeSelectionMenu.ActiveSelf);
        // The opening had already set the current level to 1, the saved unlocked level; the click
        // on the locked entry must not turn it into 2.
        Assert.Equal(1, GameContants.currentLevel);

        host.Click(ButtonNamed("Level2"));
        Assert.True(Menu.modeSelectionMenu.ActiveSelf);
        // Button "Level2" stands for level index 1.
        Assert.Equal(1, GameContants.currentLevel);
        host.Click(ButtonNamed("HardButton"));
        Assert.Equal(GamePlayMode.Hard, GameContants.currentGPMOde);
        Assert.Equal((int)SceneNames.GamePlay, GameContants.currentScene);
        Assert.Equal("Loading", Scenes.Active!.Name);

        var bar = SceneObject.FindFirst<FactoryRescue.Game.Menus.Loading>()!.mStart;
        host.Step();
        float first = bar.FillAmount;
        host.Step();
        // Compares two successive frames, so the check holds whatever the bar had reached before
        // the first reading.
        Assert.Equal(0.01f, bar.FillAmount - first, 3);
        Assert.True(host.RunUntil(() => Scenes.Active!.Name == "GamePlay", 5));
        host.Step(2);
        Assert.NotNull(SceneObject.Find("Level1(Clone)")); // level 2's template, set up by the level loader
        Assert.Equal(GamePlayMode.Hard, GameContants.currentGPMOde);
    }

    [Theory]
    [InlineData(0, GamePlayMode.Easy)]
    [InlineData(1, GamePlayMode.Medium)]
    [InlineData(2, GamePlayMode.Hard)]
    [InlineData(7, GamePlayMode.Medium)] // unknown: the previous mode stays
    public void Mode_selection_sets_the_mode_and_always_loads(int selected, GamePlayMode expected)
    {
        using var host = Start();
        // Set beforehand so that the unknown value 7 has a previous mode to keep.
        GameContants.currentGPMOde = GamePlayMode.Medium;
        Menu.ModeSelection(selected);
        host.Step();
        Assert.Equal(expected, GameContants.currentGPMOde);
        Assert.Equal("Loading", Scenes.Active!.Name);
    }

    [Fact]
    public void The_back_key_walks_back_mode_panel_then_level_list_then_quits()
    {
        using var host = Start();
        host.RunFor(2.6);
        host.Click(ButtonNamed("PlayButton"));
        host.Click(ButtonNamed("Level1"));
        Assert.True(Menu.modeSelectionMenu.ActiveSelf);

        host.Script.Tap(Key.Escape); host.Step(2);
        Assert.False(Menu.modeSelectionMenu.ActiveSelf);
        Assert.True(Menu.levelSelectionMenu.ActiveSelf);
        // The same key now acts on the level list, because the first press closed only the panel
        // above it.
        host.Script.Tap(Key.Escape); host.Step(2);
        Assert.True(Menu.mainMenu.ActiveSelf);
        Assert.False(Menu.levelSelectionMenu.ActiveSelf);
        Assert.Equal(0, host.Links.QuitCount);

        Menu.modeSelectionMenu.SetActive(true); // the main page wins even with the panel up
        host.Script.Tap(Key.Escape); host.Step(2);
        Assert.Equal(1, host.Links.QuitCount);
    }

    [Fact]
    public void Rate_us_opens_the_store_and_stays_hidden_after_a_restart()
    {
        // The inner block disposes of the first host before the second starts. `Start` also clears
        // the static state, so only the preferences file can carry the choice over.
        using (var host = Start(PrefsFile))
        {
            host.RunFor(2.6);
            host.Click(ButtonNamed("RateUsButton"));
            Assert.False(Menu.rateUsBtn.ActiveSelf);
            // Comparing the whole list also shows that nothing else was opened before this link.
            Assert.Equal(new[] { "https://store.example.com/apps/details?id=com.factoryrescue.game" }, host.Links.OpenedLinks);
            host.Click(ButtonNamed("PrivacyButton"));
            Assert.Equal("https://factoryrescue.example.com/privacy", host.Links.OpenedLinks[^1]);
        }
        using var again = Start(PrefsFile);
        Assert.False(Menu.rateUsBtn.ActiveSelf);
    }

    [Fact]
    public void Every_menu_button_plays_the_click_first()
    {
        using var host = Start();
        host.RunFor(2.6);
        var effects = SoundManager.Instance!.soundAudioSource;
        // Taken as a baseline, so sounds played earlier don't count.
        int before = effects.PlayCount;
        host.Click(ButtonNamed("MoreGamesButton"));
        host.Step(); // a zero delay still waits for the next frame
        Assert.Equal(before + 1, effects.PlayCount);
        Assert.Same(SoundManager.Instance.buttonSound, effects.Clip);
        Assert.Equal("https://factoryrescue.example.com/developer", host.Links.OpenedLinks[^1]);
    }

    [Fact]
    public void The_watch_video_badge_unlocks_the_next_level_through_Kestro_then_Velmo()
    {
        Save(4);
        using var host = Start(PrefsFile);
        Assert.Equal("-----LLL", Locks()); // no rewarded ad has loaded at the first opening
        Assert.True(host.RunUntil(() => AdManager.isKestroRewardedAdsLoaded, 10));
        // The badge is not updated when an ad finishes loading; the menu decides on it as it
        // opens, so it has to be reopened. With level 4 unlocked, the badge belongs to index 5.
        ReopenMenu(host);
        Assert.Equal("-----BLL", Locks());

        host.Click(ButtonNamed("PlayButton"));
        host.Click(ButtonNamed("WatchVideoBadge"));
        Assert.Equal(FactoryRescue.Platform.Ads.AdNetwork.Kestro, Overlay.Network);
        CloseOverlay(host);
        Assert.Equal(5, GameContants.UnlockedLevel);
        Assert.Equal(1, host.Log.Count("rewarded unlocked level"));
        Assert.Null(AdManager.myRefClass);
        // A new store reads the file itself, which proves that the unlock was saved and not just
        // kept in memory.
        Assert.Equal(5, new PreferenceStore(PrefsFile, new Logger()).GetInt("UNLOCK_LEVEL"));
        Assert.Equal("------LL", Locks()); // the Kestro ad is spent and no Velmo one has loaded

        Menu.WatchVideoToUnlockNextLevel(); // the next request goes to Velmo
        CloseOverlay(host);
        Assert.Equal(6, GameContants.UnlockedLevel);
        Assert.True(AdManager.isVelmoAdsRewardedLoaded);
        Assert.Equal("-------L", Locks()); // no badge above level 6
        // Two unlocks later the current level is still the one from the opening: watching videos
        // opens levels but does not select them.
        Assert.Equal(4, GameContants.currentLevel);
    }

    [Fact]
    public void Each_pass_through_the_loading_screen_counts_an_interstitial_slot_and_home_returns_to_the_main_page()
    {
        // Starts the pacing clock at its limit, so the first pass through the loading screen is
        // granted a slot.
        using var host = Start(PrefsFile, ("ads.nextAdsDelay", "30"));
        // A slot taken before Velmo is ready would be spent without showing an ad, and closing the
        // overlay below would then fail.
        Assert.True(host.RunUntil(() => AdManager.isVelmoAdsInitialized, 5));
        Menu.ModeSelection(0);
        host.Step(2);
        Assert.Equal(1, AdManager.currentAdCounter); // the loading screen took the slot
        CloseOverlay(host); // the Velmo interstitial it asked for
        Assert.True(host.RunUntil(() => Scenes.Active!.Name == "GamePlay", 5));

        // Home from the pause dialog.
        host.Click(ButtonNamed("PauseButton"));
        Assert.True(host.RunUntil(() => SceneObject.Find("PausedHomeButton") is not null, 5));
        host.Click(ButtonNamed("PausedHomeButton"));
        Assert.Equal((int)SceneNames.MainMenu, GameContants.currentScene);
        // The way home leads through the loading screen again, which asks for a second slot.
        Assert.True(host.RunUntil(() => Scenes.Active!.Name == "MainMenu", 5));
        host.Step(2);
        Assert.Equal(1, AdManager.currentAdCounter); // under 30 s since the last slot: refused
        Assert.True(Menu.mainMenu.ActiveSelf);
        Assert.False(Menu.levelSelectionMenu.ActiveSelf);
        Assert.False(Menu.Transform.GetChild(2).Object.ActiveSelf); // no splash the second time
        Assert.Equal(1, host.Log.Count("CL:0"));
    }

    /// <summary>
    /// Objects without a mesh renderer or a texture yield null, which `OfType` drops. The set
    /// counts a shared texture once.
    /// </summary>
    static HashSet<FactoryRescue.Platform.Rendering.Texture> TexturesInUse(HeadlessHost host) =>
        host.Engine.AllObjects()
            .Select(o => o.GetComponent<FactoryRescue.Platform.Rendering.MeshRenderer>()?.Material.MainTexture)
            .OfType<FactoryRescue.Platform.Rendering.Texture>()
            .ToHashSet();

    [Fact]
    public void Reloading_the_menu_reuses_its_textures_instead_of_making_new_ones()
    {
        using var host = Start();
        var first = TexturesInUse(host);
        Assert.NotEmpty(first);
        ReopenMenu(host);
        // The first argument is the allowed superset: the reopened menu may use fewer textures
        // than before, but none that the first opening did not have.
        Assert.Subset(first, TexturesInUse(host));
    }
}
