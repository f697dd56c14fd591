using System.Globalization;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using Xunit.Abstractions;

namespace FactoryRescue.Tests.Bot;

/// <summary>The bot plays the game from a fresh install through the real menus, dialogs and controls.</summary>
public sealed class BotRunTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "factory-rescue-bot-" + Guid.NewGuid().ToString("N"));
    readonly ITestOutputHelper output;

    public BotRunTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void On_easy_the_bot_finishes_every_level_in_order_from_a_fresh_install_and_the_rewards_are_saved()
    {
        string prefs = Path.Combine(dir, "prefs.json");
        using (var game = new BotGame(prefs))
        {
            bool done = game.Host.RunUntil(() => game.Bot.Finished, 3 * 3600);
            foreach (var l in game.Host.Log.Lines) if (l.StartsWith("Bot", StringComparison.Ordinal)) output.WriteLine(l);
            foreach (var r in game.Bot.Runs)
                output.WriteLine($"level {r.Level + 1}: {r.Frames} frames, {r.Seconds.ToString("0.00", CultureInfo.InvariantCulture)} s real, attempts {r.Attempts}");
            output.WriteLine($"ads closed: {game.Bot.AdsClosed}, failures: {game.Bot.Failures}, doing: {game.Bot.Doing}");
            Assert.True(done, $"the bot did not finish; it was at '{game.Bot.Doing}' after {game.Bot.Runs.Count} levels");
            Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7], game.Bot.Runs.Select(r => r.Level));
            Assert.Equal(7, GameContants.UnlockedLevel);
        }
        // A new process reads what was saved.
        var store = new PreferenceStore(prefs, new Logger());
        Assert.Equal(7, store.GetInt("UNLOCK_LEVEL", 0));
        Assert.Equal(500 + 7 * 500, store.GetInt("COINS_IN_HAND", 0));
    }
}
