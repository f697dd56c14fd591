/*
 * Runs the whole game without a window, with the bot at the controls, and checks how far it got.
 * Each test builds a BotGame over a preferences file in a temporary folder, then drives it with
 * Host.RunUntil until a condition holds or a limit in game seconds runs out. The outcome is read
 * from three places: the bot's own records (Runs, Failures, Doing), the static GameContants the
 * game writes, and the log. LevelLines is a log sink that pairs a line with the level loaded at
 * that moment, which could not be worked out afterwards.
 */
using System.Globalization;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools.Bot;
using Xunit.Abstractions;

namespace FactoryRescue.Tests.Bot;

/// <summary>The bot plays the game from a fresh install through the real menus, dialogs and controls.</summary>
public sealed class BotRunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder and starts with
    /// no saved preferences.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "factory-rescue-bot-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper output;

    public BotRunTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    /// <summary>
    /// Runs after the test method has returned, when its BotGame is already disposed and no longer
    /// works in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void On_easy_the_bot_finishes_every_level_in_order_from_a_fresh_install_and_the_rewards_are_saved()
    {
        string prefs = Path.Combine(dir, "prefs.json");
        // The block ends the game before the file is read back below, so the last two checks see
        // what reached the disk and not what was in memory.
        using (var game = new BotGame(prefs))
        {
            // Level 4 (index 3) is won on the upper floor: the player's feet must rise by a floor while it is in play.
            float lowest = float.MaxValue, highest = float.MinValue;
            // The condition doubles as a probe: it samples the player's height each time it is
            // polled, and its return value alone decides when the run stops.
            bool done = game.Host.RunUntil(() =>
            {
                // The lookup may give null or an object already destroyed, so both are ruled out
                // before its position is read.
                if (GameContants.currentLevel == 3 && game.Bot.Doing != "complete" && SceneObject.FindWithTag("Player") is { } p && p.Exists)
                {
                    lowest = MathF.Min(lowest, p.Transform.Position.Y);
                    highest = MathF.Max(highest, p.Transform.Position.Y);
                }
                return game.Bot.Finished;
            }, 3 * 3600);
            // Written before the first assertion, so a failed run still shows how far the bot
            // came.
            foreach (var l in game.Host.Log.Lines) if (l.StartsWith("Bot", StringComparison.Ordinal)) output.WriteLine(l);
            foreach (var r in game.Bot.Runs)
                output.WriteLine($"level {r.Level + 1}: {r.Frames} frames, {r.Seconds.ToString("0.00", CultureInfo.InvariantCulture)} s real, attempts {r.Attempts}");
            output.WriteLine($"ads closed: {game.Bot.AdsClosed}, failures: {game.Bot.Failures}, doing: {game.Bot.Doing}");
            Assert.True(done, $"the bot did not finish; it was at '{game.Bot.Doing}' after {game.Bot.Runs.Count} levels");
            // Compares order as well as content: a level skipped, repeated or played out of turn
            // fails here.
            Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], game.Bot.Runs.Select(r => r.Level));
            // Levels are counted from zero, so 7 stands for the eighth.
            Assert.Equal(7, GameContants.UnlockedLevel);
            output.WriteLine($"level 4 feet from {lowest:0.00} m to {highest:0.00} m");
            // The ride logged below is 4.0 m, with half a metre allowed either way. Had no height
            // been sampled, the start values would give negative infinity and fail the check.
            Assert.InRange(highest - lowest, 3.5f, 4.5f);
            Assert.True(game.Host.Log.Contains("Bot: level 4: following GeneratorOperator"));
            Assert.True(game.Host.Log.Contains("Bot: level 4: rode the elevator from 0.0 m to 4.0 m"));
        }
        // A new process reads what was saved.
        var store = new PreferenceStore(prefs, new Logger());
        Assert.Equal(7, store.GetInt("UNLOCK_LEVEL", 0));
        // The sum is 4000 and is compared exactly, so a reward lost or paid twice would show.
        Assert.Equal(500 + 7 * 500, store.GetInt("COINS_IN_HAND", 0));
    }

    [Theory]
    [InlineData(1, "easy")]
    [InlineData(2, "medium")]
    public void Started_straight_in_a_level_the_bot_names_the_level_it_plays_there_and_in_the_levels_after(int level, string mode)
    {
        using var game = new BotGame(Path.Combine(dir, "prefs.json"), settings: [("start.level", level.ToString(CultureInfo.InvariantCulture)), ("start.mode", mode)]);
        // Every line the bot writes about a level is held against the level the game has loaded as it is written.
        var levelLines = new LevelLines();
        // The sink hears what is logged from here on, so it is added before the first frame that
        // RunUntil drives.
        game.Host.Engine.Logger.AddSink(levelLines);
        var played = new List<int>();
        string? scene = null;
        bool done = game.Host.RunUntil(() =>
        {
            var now = Scenes.Active?.Name;
            // Notes a level on the change into GamePlay, not on each poll spent there, so one
            // visit gives one entry.
            if (now == "GamePlay" && scene != "GamePlay") played.Add(GameContants.currentLevel);
            scene = now;
            return game.Bot.Runs.Count == 2;
        }, 1800);
        foreach (var l in game.Host.Log.Lines) if (l.StartsWith("Bot", StringComparison.Ordinal)) output.WriteLine(l);
        Assert.True(done, $"the bot did not finish two levels; it was at '{game.Bot.Doing}'");
        Assert.True(levelLines.Lines.Count >= 4, string.Join("\n", levelLines.Lines)); // two levels' grids and completions
        // The loaded level counts from zero and the text from one: with level 1 loaded the line
        // must begin "Bot: level 2".
        Assert.All(levelLines.Lines, l => Assert.StartsWith($"Bot: level {l.loaded + 1}", l.text, StringComparison.Ordinal));
        Assert.Equal(level, played[0]);
        // Ties the bot's records to what the game really loaded; the two lists must agree in order
        // and length.
        Assert.Equal(played, game.Bot.Runs.Select(r => r.Level));
        Assert.True(game.Host.Log.ContainsPart($"Bot: level {level + 1} complete after "));
    }

    [Fact]
    public void On_hard_the_bot_still_finishes_every_level_against_the_stronger_enemies()
    {
        using var game = new BotGame(Path.Combine(dir, "prefs.json"), new BotOptions { ModeButton = "HardButton" });
        bool done = game.Host.RunUntil(() => game.Bot.Finished, 4 * 3600);
        foreach (var r in game.Bot.Runs) output.WriteLine($"level {r.Level + 1}: {r.Frames} frames, attempts {r.Attempts}");
        Assert.True(done, $"the bot did not finish on hard; it was at '{game.Bot.Doing}' after {game.Bot.Runs.Count} levels");
        // Shows that the button named in the options really led to hard mode, without which the
        // run would prove nothing about it.
        Assert.Equal(GamePlayMode.Hard, GameContants.currentGPMOde);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], game.Bot.Runs.Select(r => r.Level));
    }

    [Fact]
    public void On_medium_a_bot_that_only_waits_has_level_one_failed_once_by_the_timer_at_zero()
    {
        // Wait keeps the bot from playing, so the countdown is what ends the level.
        using var game = new BotGame(Path.Combine(dir, "prefs.json"), new BotOptions { Play = BotPlay.Wait, ModeButton = "MediumButton", LastLevel = 0 });
        // 600 seconds of countdown, with the menus and the cut scene before it.
        Assert.True(game.Host.RunUntil(() => game.Bot.Failures > 0, 700), $"no failure; the bot was at '{game.Bot.Doing}'");
        Assert.Equal(GamePlayMode.Medium, GameContants.currentGPMOde);
        Assert.True(game.Host.Log.Contains("GameTimer"));
        // The countdown's 599 steps of a game second after START, then the dialog's slow motion.
        double waited = game.Bot.FailedAt - game.Bot.PlayStartedAt;
        Assert.InRange(waited, 599.0, 600.5);
        // Half a minute more gives a second failure the chance to appear before the counts are
        // checked.
        game.Host.RunFor(30);
        Assert.Equal(1, game.Bot.Failures);
        Assert.Equal(1, game.Host.Log.Count("Bot: level 1 failed"));
        // A failed level leaves no entry in Runs and, as the next check shows, unlocks nothing.
        Assert.Empty(game.Bot.Runs);
        Assert.Equal(0, GameContants.UnlockedLevel);
    }
}

/// <summary>The bot's lines about a level, each with the level the game had loaded when it was written.</summary>
sealed class LevelLines : ILogSink
{
    public readonly List<(string text, int loaded)> Lines = new();

    public void Write(in LogEntry entry)
    {
        // The level is read while the line is being written, because by the end of the run
        // GameContants has moved on. Bot lines without a level number fail the prefix and are left
        // out.
        if (entry.Text.StartsWith("Bot: level ", StringComparison.Ordinal)) Lines.Add((entry.Text, GameContants.currentLevel));
    }
}
