/*
 * Drives whole levels through a headless host and checks what a player would see, earn and save. A
 * typical test enters a level, passes the intro with Play, brings about an outcome with Win, Kill,
 * direct damage or a button click, and then reads the HUD, the static run state in GameContants
 * and the preferences file. Outcomes that come after a delay are awaited with RunUntil, while
 * RunFor steps past a fixed time, often to show that something does not happen. The run state is
 * static, so a value set by a test is the one the game reads. Saved progress goes to a file
 * private to the test case.
 */
using System.Numerics;
using FactoryRescue.Game.Ads;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;
using static FactoryRescue.Tests.Game.GameFixture;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>Levels set up, won and lost through the real play scene and its buttons.</summary>
public sealed class LevelLoopTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the random name gives each
    /// case its own folder and no saved coins, unlocks or ratings pass from one to the next. The
    /// constructor must create the folder before a host or store uses the file, and Dispose removes
    /// it with its contents.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "fr-level-" + Guid.NewGuid().ToString("N"));
    string PrefsFile => Path.Combine(dir, "prefs.json");

    public LevelLoopTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<int> AllLevels() => [0, 1, 2, 3, 4, 5, 6, 7];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Each_level_puts_the_player_on_its_marker_copies_its_template_and_is_won_by_its_rule(int level)
    {
        using var host = Enter(level, GamePlayMode.Easy, PrefsFile);
        // The expected values come from the same table the scene is built from, so a change to a
        // level's start, turn or layout needs no change here.
        var (_, start, yaw, layout) = GamePlayScene.Levels[level];
        Assert.Equal(start, Player.Transform.LocalPosition);
        Assert.Equal(yaw, Player.Transform.LocalEulerAngles.Y, 3);
        var copy = SceneObject.Find("Level" + level + "(Clone)")!;
        Assert.Equal(Vector3.Zero, copy.Transform.Position);
        Assert.Equal(Quaternion.Identity, copy.Transform.Rotation);
        // A carrier is an enemy too, so a level with three foes and one carrier must hold four
        // enemies.
        Assert.Equal(layout.Foes.Length + layout.Carriers.Length, Enemies().Count);
        // A quota of 100 is met only by a checkpoint; every other level holds its quota in enemies.
        int quota = GameContants.Enemy_Death_Required_Counter[level];
        // Both directions are checked: a quota of 100 or more needs a checkpoint, and a level with
        // a smaller quota must have none.
        Assert.Equal(quota >= 100, layout.Checkpoints.Length > 0);
        if (quota < 100) Assert.Equal(quota, Enemies().Count);

        Play(host);
        // Win serves both kinds of level, so the same steps cover a level won by kills and one won
        // by its checkpoint.
        Win(host);
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5), "the level was not won");
        // Winning also destroys the player object, so code that runs after the completion cannot
        // count on it being there.
        Assert.False(EngineObject.IsAlive(Hud.mPlayer));
    }

    [Fact]
    public void A_level_that_asks_for_the_partner_shows_it_beside_the_player_where_it_stood()
    {
        var host = EnterWithPartner();
        using (host)
        {
            var partner = Hud.mPlayerPartner!;
            Assert.True(partner.ActiveSelf);
            Assert.Equal(Player.Transform.Parent, partner.Transform.Parent);
            Assert.Equal(new Vector3(1.5f, 0, -1.5f), partner.Transform.Position); // not moved to the player
        }
    }

    /// <summary>
    /// Reaches level 1 by way of the Loading scene, with the partner asked for. The caller owns the
    /// returned host and must dispose of it.
    /// </summary>
    HeadlessHost EnterWithPartner()
    {
        var host = Start(PrefsFile, NoInterstitials);
        host.RunFor(2.6);
        // The run state has to be complete before the Loading scene starts: the play scene reads
        // it while setting up, and a partner asked for later would not be covered by this test.
        GameContants.partnerRequired[1] = true;
        GameContants.UnlockedLevel = 1;
        GameContants.currentLevel = 1;
        GameContants.currentScene = (int)SceneNames.GamePlay;
        Scenes.Load((int)SceneNames.Loading);
        Assert.True(host.RunUntil(() => Scenes.Active?.Name == "GamePlay", 10));
        host.Step(2);
        return host;
    }

    [Fact]
    public void Kills_alone_never_win_a_level_whose_quota_is_a_hundred()
    {
        using var host = Enter(3, GamePlayMode.Easy, PrefsFile);
        Play(host);
        foreach (var e in Enemies()) Kill(host, e);
        // Three seconds without a dialog rule out a win that merely comes late; checking straight
        // after the last kill would miss it.
        host.RunFor(3);
        Assert.Equal(2, Controller.enemyDiedCounter);
        Assert.False(Hud.levelCompleteDialog.ActiveSelf);
        Assert.Equal((int)GameStates.GamePlay, GameContants.currentGameState);
        // The same session is then won by the checkpoint, which shows that the kills left the
        // level winnable.
        Win(host); // the checkpoint
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
        Assert.Null(SceneObject.FindWithTag(LevelParts.CheckPointTag));
        Assert.True(SceneObject.Find("CheckPointEffect")!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, 1, 1000)]   // a fresh install's first level: unlock and coins, both saved
    [InlineData(2, 2, 3, 1000)]
    [InlineData(1, 4, 4, 500)]    // a replay below the highest unlocked level gives nothing
    [InlineData(7, 7, 7, 500)]    // the last level gives nothing
    public void Completion_rewards_the_highest_unlocked_level_but_the_last(int level, int unlocked, int expectUnlocked, int expectCoins)
    {
        // The fourth argument sets the highest unlocked level apart from the one played. Playing 2
        // with 2 unlocked opens 3 and lifts the coins from 500 to 1000, while playing 1 with 4
        // unlocked leaves both as they were.
        using var host = Enter(level, GamePlayMode.Easy, PrefsFile, unlocked);
        Play(host);
        Win(host);
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
        Assert.Equal(expectUnlocked, GameContants.UnlockedLevel);
        Assert.Equal(expectCoins, GameContants.coinsInHand);
        // A second store reads the file afresh, so it sees what has reached the disk and not
        // values still held in the game's memory.
        var saved = new PreferenceStore(PrefsFile, new Logger());
        // Without a reward nothing may be written. The defaults 0 and -1 stand for a missing key:
        // the replay row expects 4 in the run state but 0 from the file, and 500 coins in hand but
        // -1 from the file.
        Assert.Equal(expectUnlocked == unlocked ? 0 : expectUnlocked, saved.GetInt("UNLOCK_LEVEL", 0));
        Assert.Equal(expectCoins == 500 ? -1 : expectCoins, saved.GetInt("COINS_IN_HAND", -1));
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    [InlineData(4, false, true)]
    [InlineData(5, false, false)]
    [InlineData(6, false, true)]
    [InlineData(7, false, false)]
    [InlineData(2, true, false)]
    [InlineData(6, true, false)]
    public void The_rate_us_offer_comes_over_the_completion_of_levels_two_four_and_six_until_rated(int level, bool rated, bool offered)
    {
        // The rating has to be on disk before the host starts, as the game gets it from the same
        // file; hence the Flush.
        if (rated)
        {
            var store = new PreferenceStore(PrefsFile, new Logger());
            store.SetInt("RATE_US", 1);
            store.Flush();
        }
        using var host = Enter(level, GamePlayMode.Easy, PrefsFile);
        Play(host);
        Win(host);
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
        Assert.Equal(offered, Hud.rateUSDialog.ActiveSelf);
        // The remaining steps press the offer's own button, which the rows without an offer do not
        // have on screen.
        if (!offered) return;
        Assert.Equal("Do you want to rate us?", Hud.rateUsTxt.Text);
        host.RunFor(2.1);
        host.Click(ButtonNamed("RateButton"));
        Assert.False(Hud.rateUSDialog.ActiveSelf);
        // The offer lies over the completion dialog, so answering it must close the upper one
        // alone.
        Assert.True(Hud.levelCompleteDialog.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("RATE_US", 0));
        Assert.Single(host.Links.OpenedLinks);
    }

    [Fact]
    public void A_repeated_completion_request_neither_throws_nor_shows_or_pays_a_second_time()
    {
        using var host = Enter(0, GamePlayMode.Easy, PrefsFile);
        Play(host);
        Win(host);
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
        // The dialog slides in, so its position is taken after it has come to rest. Taken earlier,
        // it would differ from the later reading even if nothing had been shown again.
        host.RunFor(2.1);
        var complete = Hud.levelCompleteDialog.Transform.Position;
        // Exceptions are counted before and after, so lines already in the log do not matter and a
        // new one fails the test even when the host catches it.
        int errors = host.Log.Lines.Count(l => l.Contains("Exception", StringComparison.Ordinal));
        Controller.EnemyDied(); // a further death, as the controller allows
        // A failure asked for after the win must be ignored too; the zero delay and the six
        // seconds that follow leave it ample time to show.
        Hud.showLevelFailedDialogWithDelay(0f);
        host.RunFor(6);
        Assert.Equal(errors, host.Log.Lines.Count(l => l.Contains("Exception", StringComparison.Ordinal)));
        Assert.Equal(1, GameContants.UnlockedLevel);
        // One reward takes 500 to 1000; a second payment would take it to 1500.
        Assert.Equal(1000, GameContants.coinsInHand);
        Assert.False(Hud.levelFailedDialog.ActiveSelf);
        Assert.Equal(complete, Hud.levelCompleteDialog.Transform.Position); // not shown (and slid in) again
        Assert.Equal(1f, GameTime.Scale);
    }

    [Theory]
    [InlineData(false, 0.025f, 2.0)]
    [InlineData(true, 0.01f, 5.0)]
    public void Pausing_slows_the_world_with_the_controls_hidden_then_freezes_it_under_the_pause_dialog(bool slotTaken, float slow, double realSeconds)
    {
        // The slow scale and the real wait of each row multiply to the same 0.05 seconds of game
        // time: 0.025 x 2 and 0.01 x 5. A change to one scale therefore changes how long the
        // player waits for the dialog.
        using var host = Enter(0, GamePlayMode.Easy, PrefsFile);
        Play(host);
        // This must precede the click, because the choice between the two slow scales is checked
        // as soon as the button has been pressed.
        if (slotTaken) AdsManager.Instance!.nextAdsDelay = 30f; // the pacing clock says an interstitial is due
        host.Click(ButtonNamed("PauseButton"));
        Assert.Equal(slotTaken, Hud.isAdsPlayed);
        Assert.Equal(slow, GameTime.Scale, 5);
        Assert.All(Hud.userControls, c => Assert.False(c.ActiveSelf));
        Assert.Equal((int)GameStates.Pause, GameContants.currentGameState);
        // The two waits bracket the moment the dialog appears: in the first row it is absent after
        // 1.9 seconds and present after 2.1.
        host.RunFor(realSeconds - 0.1);
        Assert.False(Hud.levelPausedDialog.ActiveSelf);
        host.RunFor(0.2);
        Assert.True(Hud.levelPausedDialog.ActiveSelf);
        Assert.True(Hud.dialogPanel.ActiveSelf);
        // The freeze is a tiny scale and not zero; comparing seven decimals keeps the two apart.
        Assert.Equal(0.00001f, GameTime.Scale, 7);
        host.Click(ButtonNamed("ResumeButton"));
        Assert.Equal(1f, GameTime.Scale);
        Assert.False(Hud.levelPausedDialog.ActiveSelf || Hud.dialogPanel.ActiveSelf);
        Assert.All(Hud.userControls, c => Assert.True(c.ActiveSelf));
        Assert.Equal((int)GameStates.GamePlay, GameContants.currentGameState);
    }

    [Fact]
    public void Escape_pauses_and_in_the_pause_dialog_resumes_and_the_player_acts_only_in_play()
    {
        using var host = Enter(0, GamePlayMode.Easy, PrefsFile);
        Assert.False(Player.Enabled); // the intro: the player waits
        Play(host);
        Assert.True(Player.Enabled);
        host.Script.Tap(Key.Escape);
        host.Step(2);
        Assert.Equal((int)GameStates.Pause, GameContants.currentGameState);
        Assert.False(Player.Enabled);
        Assert.True(host.RunUntil(() => Hud.levelPausedDialog.ActiveSelf, 3));
        // The same key has a second meaning once the dialog is up, so the test waits for the
        // dialog before tapping again.
        host.Script.Tap(Key.Escape);
        host.Step(2);
        Assert.False(Hud.levelPausedDialog.ActiveSelf);
        Assert.Equal(1f, GameTime.Scale);
        Assert.True(Player.Enabled);
    }

    [Fact]
    public void The_objective_and_rate_us_requests_never_count_an_interstitial()
    {
        using var host = Enter(2, GamePlayMode.Easy, PrefsFile);
        var ads = AdsManager.Instance!;
        SkipToObjective(host);
        ads.nextAdsDelay = 30f;
        // The count is read after the intro, so anything counted on the way to the objective does
        // not matter. With the clock set as due, a request that used the slot would raise it.
        int before = ads.currentAdCounter;
        Hud.showLevelRateUsDialogWithDelay(0f);
        Hud.showLevelObjectiveDialogWithDelay(0f);
        Assert.Equal(before, ads.currentAdCounter);
        // This is the slowdown of a pause without an interstitial; 0.01 would mean that the slot
        // had been taken.
        Assert.Equal(0.025f, GameTime.Scale, 5);
    }

    [Fact]
    public void Next_goes_back_to_the_level_list_with_the_next_level_open()
    {
        using var host = Enter(0, GamePlayMode.Easy, PrefsFile);
        Play(host);
        Win(host);
        Assert.True(host.RunUntil(() => Hud.levelCompleteDialog.ActiveSelf, 5));
        host.RunFor(2.1);
        host.Click(ButtonNamed("NextButton"));
        Assert.True(host.RunUntil(() => Scenes.Active?.Name == "MainMenu", 10));
        host.Step(2);
        // Next leads to the level list, whereas Home after a failure leads to the main page,
        // though both load the MainMenu scene.
        Assert.True(Menu.levelSelectionMenu.ActiveSelf);
        Assert.StartsWith("--", Locks()); // level 2 open (level 3 may offer its watch-video badge)
        Assert.Equal(1, GameContants.currentLevel);
    }

    [Fact]
    public void Restart_replays_the_same_level_from_its_marker_with_nothing_left_of_the_attempt()
    {
        using var host = Enter(1, GamePlayMode.Easy, PrefsFile);
        Play(host);
        // A kill and a moved player leave traces of the attempt, so the checks at the end would
        // fail if the old scene or its counter lived on.
        Kill(host, Enemies()[0]);
        Player.Transform.Position = new Vector3(5, 0, -5);
        host.Click(ButtonNamed("PauseButton"));
        Assert.True(host.RunUntil(() => Hud.levelPausedDialog.ActiveSelf, 3));
        host.Click(ButtonNamed("PausedRestartButton"));
        // Waiting for Loading first matters: the old scene is also named GamePlay, so a wait for
        // that name alone could end at once on the attempt being left.
        Assert.True(host.RunUntil(() => Scenes.Active?.Name == "Loading", 3));
        Assert.True(host.RunUntil(() => Scenes.Active?.Name == "GamePlay", 10));
        host.Step();
        Assert.Equal(Level1.Start, Player.Transform.LocalPosition);
        Assert.Equal(0, Controller.enemyDiedCounter);
        Assert.All(Enemies(), e => Assert.False(e.GetComponent<AICharacter>()!.isDead));
    }

    [Fact]
    public void The_players_death_is_the_failure_dialog_and_home_returns_to_the_main_page()
    {
        using var host = Enter(0, GamePlayMode.Easy, PrefsFile);
        Play(host);
        Player.TakeDamage(new DamageRecord(10_000, null, "bullet"), false);
        Assert.True(host.RunUntil(() => Hud.levelFailedDialog.ActiveSelf, 5));
        // A failed level must not open the next one.
        Assert.Equal(0, GameContants.UnlockedLevel);
        host.RunFor(2.1);
        host.Click(ButtonNamed("FailedHomeButton"));
        Assert.True(host.RunUntil(() => Scenes.Active?.Name == "MainMenu", 10));
        host.Step(2);
        Assert.True(Menu.mainMenu.ActiveSelf);
    }

    [Fact]
    public void The_extra_panel_toggle_sends_true_false_true_and_two_camera_toggles_change_nothing()
    {
        using var host = Enter(0, GamePlayMode.Easy, PrefsFile);
        Play(host);
        // The toggle is read from the animator's parameter right after each click, so the test
        // does not depend on how far the panel has moved.
        var panel = Hud.extraBtnPanel.GetComponent<Animator>()!;
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            host.Click(ButtonNamed("MoreButton"));
            seen.Add(panel.GetBool("isComeOutside"));
            host.RunFor(0.4);
        }
        Assert.Equal([true, false, true], seen);
        // The saved choice in the run state and the lock on the camera rig are two separate flags
        // and must change together; a second click has to bring both back.
        var rig = ThirdPersonCamera.Main!;
        host.Click(ButtonNamed("CameraButton"));
        Assert.True(GameContants.isGPCameraFixed);
        Assert.True(rig.lockCamera);
        host.Click(ButtonNamed("CameraButton"));
        Assert.False(GameContants.isGPCameraFixed);
        Assert.False(rig.lockCamera);
    }

    [Fact]
    public void The_helper_arrives_by_a_rewarded_video_beside_the_player_and_its_button_goes()
    {
        using var host = Enter(0, GamePlayMode.Easy, PrefsFile);
        Play(host);
        var helper = Hud.mPlayerHelper!;
        Assert.False(helper.ActiveSelf);
        Assert.True(ButtonNamed("HelperButton").Object.ActiveSelf);
        // Moving the player away from the start shows that the helper is placed by the player's
        // current position and not by the level's marker.
        Player.Transform.Position = new Vector3(-3, 0, -6);
        host.Step();
        host.Click(ButtonNamed("HelperButton"));
        Assert.False(helper.ActiveSelf); // nothing until the reward
        // Closing the video grants the reward; the click alone must leave the helper hidden.
        CloseOverlay(host);
        Assert.True(host.RunUntil(() => helper.ActiveSelf, 5));
        Assert.Null(helper.Transform.Parent); // the HUD's own parent: the scene's root
        Assert.True(Vector3.Distance(helper.Transform.Position, Player.Transform.Position) < 3f);
        Assert.Null(SceneObject.Find("HelperButton"));
        Assert.Equal(AIState.Follow, helper.GetComponent<AICharacter>()!.state);
    }

    [Theory]
    [InlineData("2", "hard", 2, GamePlayMode.Hard, 400f)]
    [InlineData("7", "Medium", 7, GamePlayMode.Medium, 200f)]
    [InlineData("0", "nightmare", 0, GamePlayMode.Easy, 100f)] // an unknown mode is reported and Easy used
    [InlineData("3", null, 3, GamePlayMode.Easy, 100f)]        // no mode: the run state's, Easy in a new process
    public void A_start_level_setting_goes_straight_into_that_level_and_leaves_the_saved_progress_alone(string levelSetting, string? modeSetting, int level, GamePlayMode mode, float enemyHealth)
    {
        // The run state is static and outlives a host, so without this reset the row with no mode
        // could inherit a mode from an earlier test.
        FreshProcess();
        var settings = new List<(string, string)>(NoInterstitials) { ("start.level", levelSetting) };
        if (modeSetting is not null) settings.Add(("start.mode", modeSetting));
        using var host = Start(PrefsFile, [.. settings]);
        Assert.True(host.RunUntil(() => Scenes.Active?.Name == "GamePlay", 10));
        host.Step(2);
        Assert.Equal(level, GameContants.currentLevel);
        Assert.Equal(mode, GameContants.currentGPMOde);
        Assert.Equal(0, GameContants.UnlockedLevel);
        Assert.NotNull(SceneObject.Find("Level" + level + "(Clone)"));
        // Starting at level 7 must neither unlock the levels below it nor write an unlock to the
        // file.
        Assert.Equal(0, new PreferenceStore(PrefsFile, new Logger()).GetInt("UNLOCK_LEVEL", 0));
        // This works both ways: the unknown mode must be reported in the log, and a known or
        // missing one must not be.
        Assert.Equal(modeSetting == "nightmare", host.Log.Lines.Any(l => l.Contains("'start.mode'", StringComparison.Ordinal)));
        // Enemies are twice as tough on Medium, four times on Hard.
        Assert.All(Enemies(), e => Assert.Equal(enemyHealth, e.GetComponent<AICharacter>()!.maxHealth));
    }
}
