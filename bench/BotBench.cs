/*
 * Plays a whole game with the bot at the controls and times every frame of it in its own loop,
 * since the work differs from frame to frame and cannot be repeated as one step. Metered sits
 * between the engine and the bot, so the bot's share is counted apart while the frame figures
 * still include it. The bot and its wrapper are in place before the main menu loads. The per-level
 * and bot figures go to the console, and the frame figures are returned.
 */
using System.Diagnostics;
using System.Globalization;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools.Bot;

namespace FactoryRescue.Bench;

/// <summary>The bot's whole game on Easy from a fresh start, headless: frames and real seconds per level, and the cost of a frame with the bot thinking.</summary>
public static class BotBench
{
    public static FrameMeter.Result Run() => Run("EasyButton");

    public static FrameMeter.Result Run(string modeButton)
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var bot = new BotPlayer(host.Engine, new BotOptions { Narrate = false, ModeButton = modeButton }, host.Script);
        var own = new Metered(bot);
        host.Engine.Input.Source = own;
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadNow((int)SceneNames.MainMenu);
        // Sized before the byte count starts, so the list adds nothing to the figures until it
        // passes 20,000 frames.
        var times = new List<double>(20_000);
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        // The cap ends a run in which the bot gets stuck: 200,000 frames are about 55 minutes of
        // play at 60 fps.
        for (int i = 0; i < 200_000 && !bot.Finished; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // Read before the reports below, so that their string formatting is not charged to the
        // frames.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        Console.WriteLine($"bot: {(bot.Finished ? "finished" : "NOT finished")} in {times.Count} frames, {clock.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s; unlocked {GameContants.UnlockedLevel}, failures {bot.Failures}, ads closed {bot.AdsClosed}");
        foreach (var r in bot.Runs)
            Console.WriteLine($"bot: level {r.Level + 1}: {r.Frames} frames ({(r.Frames / 60.0).ToString("0.0", CultureInfo.InvariantCulture)} s of play at 60 fps), {r.Seconds.ToString("0.000", CultureInfo.InvariantCulture)} s real, attempts {r.Attempts}");
        Console.WriteLine($"bot: its own step (looking, planning, the input it writes): {(own.Bytes / (double)times.Count).ToString("0.0", CultureInfo.InvariantCulture)} B/frame ({((own.Bytes - own.BigBytes) / (double)times.Count).ToString("0.0", CultureInfo.InvariantCulture)} B/frame without the {own.Big} ground maps), {(own.Ticks * 1000.0 / Stopwatch.Frequency / times.Count).ToString("0.0000", CultureInfo.InvariantCulture)} ms/frame on average");
        var sorted = times.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        // Times are read by rank while bytes are a mean: with 5,000 frames the median is
        // sorted[2500], and p10 and p90 are sorted[500] and sorted[4500].
        return new FrameMeter.Result("bot: a frame of the whole game, bot thinking", sorted[n / 2], sorted[n / 10], sorted[n * 9 / 10], bytes / (double)n, n);
    }

    /// <summary>What the bot itself costs, apart from the game it plays.</summary>
    sealed class Metered(IInputSource inner) : IInputSource
    {
        /// <summary>
        /// Ticks are Stopwatch ticks and need Stopwatch.Frequency to become time. BigBytes is a
        /// part of Bytes, which is why the report subtracts it.
        /// </summary>
        public long Bytes, Ticks, Big, BigBytes;

        public void Sample(InputFrame frame)
        {
            // The clock is read last here and first after the call, which keeps the allocation
            // queries out of the bot's time.
            long b = GC.GetAllocatedBytesForCurrentThread(), t = Stopwatch.GetTimestamp();
            inner.Sample(frame);
            Ticks += Stopwatch.GetTimestamp() - t;
            long used = GC.GetAllocatedBytesForCurrentThread() - b;
            Bytes += used;
            // A map of the ground is built once per attempt at a level.
            if (used > 16_384) { Big++; BigBytes += used; }
        }
    }
}
