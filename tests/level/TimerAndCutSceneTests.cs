/*
 * Runs levels in a headless host to check the countdown and the opening cut scene against
 * simulated time. A test enters a level in a chosen mode, lets time pass, clicks buttons by name,
 * and reads the HUD, the run state, the sound sources and the host's log. The countdown tests go
 * on through Play, since the count begins only when the objective closes; the cut scene tests
 * measure from the level's entry, with the scene due at two seconds. HUD and cut scene are reached
 * through the fixture's static members, so a level has to be entered before they are read.
 */
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.Level;
using FactoryRescue.Game.State;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;
using static FactoryRescue.Tests.Game.GameFixture;
using static FactoryRescue.Tests.Level.LevelFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>The countdown of Medium and Hard, and the cut scene that opens each level.</summary>
public sealed class TimerAndCutSceneTests
{
    /// <summary>
    /// Looked up through the HUD at each use, so it follows the level entered last.
    /// </summary>
    static TimeController Timer => Hud.timer.GetComponent<TimeController>()!;
    static string TimerText => Timer.time.Text;

    [Theory]
    [InlineData(599, "9:59")]
    [InlineData(65, "1:5")]
    [InlineData(60, "1:0")]
    [InlineData(59, "0:59")]
    [InlineData(1, "0:1")]
    [InlineData(7200, "120:0")] // beyond every level's limit: still written, only not from the table
    public void The_timer_shows_minutes_and_seconds_without_leading_zeros(int seconds, string shown) =>
        Assert.Equal(shown, TimeController.Text(seconds));

    [Fact]
    public void On_medium_the_count_starts_at_the_objectives_close_and_loses_a_second_per_second()
    {
        using var host = Enter(0, GamePlayMode.Medium);
        Assert.False(Hud.timer.ActiveSelf);
        Play(host);
        Assert.True(Hud.timer.ActiveSelf);
        Assert.Equal("9:59", TimerText);
        // The entry marks a countdown's start; the Easy test below relies on its absence.
        Assert.Equal(1, host.Log.Count("GameTimer"));
        host.RunFor(1.0);
        Assert.Equal("9:58", TimerText);
        host.RunFor(10.0);
        Assert.Equal("9:48", TimerText);
    }

    [Fact]
    public void Pauses_and_resumes_keep_one_countdown_that_stands_still_behind_the_dialog()
    {
        using var host = Enter(0, GamePlayMode.Hard);
        Play(host);
        // The extra half second puts the reading between two ticks, so a frame more or less cannot
        // change the count.
        host.RunFor(10.5); // 599 - 10
        for (int i = 0; i < 3; i++)
        {
            host.Click(ButtonNamed("PauseButton"));
            Assert.True(host.RunUntil(() => Hud.levelPausedDialog.ActiveSelf, 3));
            string frozen = TimerText;
            host.RunFor(20);
            Assert.Equal(frozen, TimerText); // the display keeps its text while the dialog is up
            host.Click(ButtonNamed("ResumeButton"));
        }
        // Three rounds of 20 seconds behind the dialog took nothing off, and neither did the waits
        // for the dialog to appear.
        Assert.Equal(589, Timer.timeRemaining);
        host.RunFor(4.0);
        // Four more seconds of play: four seconds off, not eight or twelve.
        Assert.Equal(585, Timer.timeRemaining);
        // 585 is 9 × 60 + 45, so display and count agree again after the resumes.
        Assert.Equal("9:45", TimerText);
    }

    [Fact]
    public void A_count_that_reaches_zero_asks_for_the_failure_once_and_stops()
    {
        using var host = Enter(1, GamePlayMode.Medium);
        Play(host);
        // A short count brings zero within the wait below: 3, 2, 1, 0 takes about three of the
        // eight seconds.
        Timer.timeRemaining = 3;
        Assert.True(host.RunUntil(() => Hud.levelFailedDialog.ActiveSelf, 8));
        Assert.Equal(0, Timer.timeRemaining);
        Assert.Equal("0:1", TimerText); // the display never shows zero
        // Even back in play nothing counts on: no step is left running.
        GameContants.currentGameState = (int)GameStates.GamePlay;
        // A step still running would take the count below zero in these five seconds.
        host.RunFor(5);
        Assert.Equal(0, Timer.timeRemaining);
        Assert.Equal(1, GameContants.UnlockedLevel); // a failure unlocks nothing
    }

    [Fact]
    public void On_easy_no_timer_runs_and_resuming_starts_none()
    {
        using var host = Enter(0, GamePlayMode.Easy);
        Play(host);
        Assert.False(Hud.timer.ActiveSelf);
        // Easy is tried both ways, by this direct call and by the resume below; the count stays 0
        // and the text empty after both.
        Timer.StartTimer();
        Assert.Equal(0, host.Log.Count("GameTimer"));
        host.Click(ButtonNamed("PauseButton"));
        Assert.True(host.RunUntil(() => Hud.levelPausedDialog.ActiveSelf, 3));
        host.Click(ButtonNamed("ResumeButton"));
        host.RunFor(3);
        Assert.Equal(0, Timer.timeRemaining);
        Assert.Equal("", TimerText);
    }

    [Fact]
    public void Two_seconds_in_the_cut_scene_starts_with_its_music_skip_button_and_animator_state()
    {
        using var host = Enter(4, GamePlayMode.Easy);
        var cut = CutScene!;
        // 1.8 s falls just short of the start and the next 0.3 s reaches 2.1, so the two sets of
        // checks bracket the two-second mark.
        host.RunFor(1.8);
        Assert.Equal(0, host.Log.Count("CL4"));
        Assert.All(Hud.userControls, c => Assert.True(c.ActiveSelf)); // shown at the HUD's creation
        host.RunFor(0.3);
        Assert.Equal(1, host.Log.Count("CL4"));
        Assert.True(cut.skipBtn.ActiveSelf);
        Assert.All(Hud.userControls, c => Assert.False(c.ActiveSelf));
        var animator = cut.GetComponent<Animator>()!;
        Assert.True(animator.Enabled);
        // The level's index, 4, appears in the log entry, the animator's flag and the state's name
        // alike, so a scene picked for another level would fail here.
        Assert.True(animator.GetBool("isLevel4"));
        Assert.Equal("Level4", animator.CurrentStateName);
        Assert.Equal("cutscene-music", SoundManager.Instance!.musicAudioSource.Clip!.Name);
        // The camera flies the level: the cut scene's camera draws while the player's rests.
        Assert.Equal("CutSceneCamera", FactoryRescue.Platform.Rendering.Camera.Main!.Object.Name);
    }

    [Fact]
    public void The_narration_is_typed_a_letter_every_twentieth_of_a_second_with_the_typing_sound()
    {
        using var host = Enter(0, GamePlayMode.Easy);
        var cut = CutScene!;
        string first = CutSceneController.Narration(0, 0);
        // The waits below are worked out from this length: 140 letters at 0.05 s are 7 s of
        // typing. A changed text needs changed waits.
        Assert.Equal(140, first.Length);
        var effects = SoundManager.Instance!.soundAudioSource;
        // 2.0 s to the scene's start, 0.5 s into its clip, and 0.05 s of margin.
        host.RunFor(2.0 + 0.5 + 0.05); // the clip's first narration event
        Assert.True(cut.cutSceneDialog.ActiveSelf);
        Assert.Equal("", cut.cutSceneTxt.Text);
        int plays = effects.PlayCount;
        // The dialog stands empty for one second before the first letter; 60 letters at 0.05 s
        // follow, and the range of 58 to 62 allows for frame timing.
        host.RunFor(1.0 + 0.05 * 60);
        string partial = cut.cutSceneTxt.Text;
        Assert.InRange(partial.Length, 58, 62);
        Assert.StartsWith(partial, first);
        Assert.Equal("typing", effects.Clip!.Name);
        Assert.True(effects.PlayCount > plays);
        // The other 80 letters take 4 s, and 0.1 s is margin.
        host.RunFor(0.05 * 80 + 0.1);
        Assert.Equal(first, cut.cutSceneTxt.Text); // 1 + 0.05 × 140 = 8 s after the event
        int done = effects.PlayCount;
        host.RunFor(0.5);
        Assert.Equal(done, effects.PlayCount); // the typing is over, and so is its sound
        // The index has moved from text 0 to the next one, which a later narration event would
        // show.
        Assert.Equal(1, cut.currentTextID);
    }

    [Fact]
    public void Skip_while_typing_closes_the_narration_and_opens_the_objective_at_normal_speed()
    {
        using var host = Enter(0, GamePlayMode.Easy);
        var cut = CutScene!;
        // This lands early in the typing: it begins near 2.0 + 0.5 + 1.0 = 3.5 s, so about ten of
        // the 140 letters are out.
        host.RunFor(4.0);
        Assert.NotEqual("", cut.cutSceneTxt.Text);
        host.Click(ButtonNamed("SkipButton"));
        Assert.False(cut.skipBtn.ActiveSelf);
        Assert.True(cut.isCutSceneSkiped);
        // Two waits of 0.12 s tell the steps of a skip apart: after the first the narration is
        // closed and the state is GamePlay, after the second the objective's request has made it
        // Pause.
        host.RunFor(0.12);
        Assert.False(cut.cutSceneDialog.ActiveSelf);
        Assert.Equal((int)GameStates.GamePlay, GameContants.currentGameState);
        host.RunFor(0.12);
        Assert.Equal((int)GameStates.Pause, GameContants.currentGameState); // the objective was asked for
        Assert.False(cut.Object.ActiveSelf); // its typing and the fly-over end with it
        // Kept for the last check: typing that outlived the skip would have lengthened the text by
        // the time the objective is open.
        string typed = cut.cutSceneTxt.Text;
        Assert.Equal("Main Camera", FactoryRescue.Platform.Rendering.Camera.Main!.Object.Name);
        Assert.True(host.RunUntil(() => Hud.levelObjectiveDialog.ActiveSelf, 3));
        Assert.Equal(1f, GameTime.Scale);
        Assert.Equal(GameContants.objectivesText[0], Hud.objectiveTxt.Text);
        Assert.Equal("gameplay-music", SoundManager.Instance!.musicAudioSource.Clip!.Name);
        Assert.Equal(typed, cut.cutSceneTxt.Text);

    }

    [Fact]
    public void A_cut_scene_played_to_its_end_skips_itself_into_the_objective()
    {
        using var host = Enter(3, GamePlayMode.Easy);
        Assert.True(host.RunUntil(() => Hud.levelObjectiveDialog.ActiveSelf, 15));
        // Once the scene has ended the lookup may give nothing or an inactive object, and either
        // is accepted.
        Assert.True(CutScene is null || !CutScene.Object.ActiveSelf);
    }

    [Fact]
    public void A_level_without_a_cut_scene_asks_for_the_objective_at_two_seconds_without_a_music_change()
    {
        using var host = Enter(1, GamePlayMode.Easy);
        var cut = CutScene!;
        // Cleared straight after entry, because the choice between cut scene and objective falls
        // at the two-second mark.
        cut.cutScenes![1] = null; // as a level whose scene data has no cut scene
        string music = SoundManager.Instance!.musicAudioSource.Clip!.Name;
        host.RunFor(2.1);
        Assert.False(cut.skipBtn.ActiveSelf);
        Assert.All(Hud.userControls, c => Assert.False(c.ActiveSelf)); // hidden again by the objective's request
        Assert.Equal((int)GameStates.Pause, GameContants.currentGameState);
        Assert.Equal(music, SoundManager.Instance!.musicAudioSource.Clip!.Name);
        Assert.True(host.RunUntil(() => Hud.levelObjectiveDialog.ActiveSelf, 3));
    }

    [Fact]
    public void A_third_text_of_a_two_text_level_pops_the_dialog_up_empty()
    {
        using var host = Enter(5, GamePlayMode.Easy);
        var cut = CutScene!;
        host.RunFor(2.1);
        // The level's texts have indices 0 and 1, so 2 is one past the last.
        cut.currentTextID = 2;
        cut.showNextCutSceneText(1.5f);
        Assert.True(cut.cutSceneDialog.ActiveSelf);
        // An ordinary narration would show about four letters by now: one second of delay, then
        // 0.2 s at 0.05 s a letter.
        host.RunFor(1.2);
        Assert.Equal("", cut.cutSceneTxt.Text);
        // 1.2 + 0.5 = 1.7 s, past the 1.5 s handed in, by which time the dialog has closed and
        // shrunk to nothing.
        host.RunFor(0.5);
        Assert.False(cut.cutSceneDialog.ActiveSelf);
        Assert.Equal(Vector2Zero, cut.cutSceneDialog.GetComponent<RectTransform>()!.SizeDelta);
    }

    static readonly System.Numerics.Vector2 Vector2Zero = System.Numerics.Vector2.Zero;

    [Fact]
    public void The_objective_dialog_slides_in_from_an_edge_and_rests_in_the_middle()
    {
        using var host = Enter(0, GamePlayMode.Easy);
        SkipToObjective(host);
        var dialog = Hud.levelObjectiveDialog.Transform;
        host.Step();
        var centre = new System.Numerics.Vector3(Screen.Width / 2f, Screen.Height / 2f, 0);
        // Read one step into the slide, while the dialog is still far out; any edge will do, as
        // only the distance is checked.
        Assert.True(System.Numerics.Vector3.Distance(dialog.Position, centre) > 50f);
        host.RunFor(2.05);
        Assert.True(System.Numerics.Vector3.Distance(dialog.Position, centre) < 1f);
        // The exit animation also deactivates the dialog at its end, with no further call from
        // here.
        dialog.Object.GetComponent<DialogAnimation>()!.exitAnimation();
        host.RunFor(1.3);
        Assert.False(dialog.Object.ActiveSelf);
    }
}
