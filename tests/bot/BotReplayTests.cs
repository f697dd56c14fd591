/*
 * Checks that a recorded run can be repeated exactly and that damaged logs are handled. The first
 * test lets the bot play a level while recording, then feeds the log to a second host and compares
 * frame count, scene hash and unlocked level. The second test writes a tiny log by hand, without a
 * game, and cuts its end off.
 */
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools.Bot;
using static FactoryRescue.Tests.Game.GameFixture;

namespace FactoryRescue.Tests.Bot;

/// <summary>Recorded input played back gives the same world, transform for transform.</summary>
public sealed class BotReplayTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "factory-rescue-replay-" + Guid.NewGuid().ToString("N"));

    public BotReplayTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void The_bots_run_of_level_one_replayed_from_its_recording_reaches_the_same_hash_at_its_last_frame()
    {
        string log = Path.Combine(dir, "run.input");
        ulong recorded;
        long frames;
        int transforms;
        // The braces matter: disposing the game closes the log before it is opened for replay, so
        // the hash and counts must be taken inside. LastLevel counts from 0, so 0 is level 1.
        using (var game = new BotGame(Path.Combine(dir, "a", "prefs.json"), new BotOptions { LastLevel = 0 }, recordTo: log, seed: 777))
        {
            Assert.True(game.Host.RunUntil(() => game.Bot.Finished, 600), $"the bot did not finish level 1; it was at '{game.Bot.Doing}'");
            recorded = SceneHash.Of(game.Host.Engine);
            transforms = SceneHash.Count(game.Host.Engine);
            frames = game.Host.Frames;
            Assert.Equal(frames, game.Recorder!.Frames);
            Assert.Equal(1, GameContants.UnlockedLevel);
        }

        // Clears the static game state; otherwise the unlocked level checked at the end could be
        // left over from the bot's run.
        FreshProcess();
        using var replay = new InputReplay(log);
        Assert.Equal(777, replay.Start.Seed);
        Assert.Null(replay.Start.Prefs);
        // A second preferences path keeps the progress saved by the first run out of the replay,
        // which has to start without any, as the recording did.
        using var host = new HeadlessHost(new HeadlessOptions { PrefsPath = Path.Combine(dir, "b", "prefs.json"), Seed = replay.Start.Seed });
        host.Engine.Input.Source = replay;
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadNow((int)SceneNames.MainMenu);
        while (!replay.Finished)
        {
            // The frame length also comes from the log and must be set before the step that uses
            // it.
            host.FrameTime = replay.NextFrameTime;
            host.Step();
        }
        Assert.Equal(frames, host.Frames);
        // Two nearly empty scenes would hash alike as well, so this makes sure there was something
        // to compare.
        Assert.True(transforms > 50, $"only {transforms} transforms: the level list should be up");
        Assert.Equal(recorded, SceneHash.Of(host.Engine));
        // The replayed player earned the same reward.
        Assert.Equal(1, GameContants.UnlockedLevel);
    }

    [Fact]
    public void A_log_that_is_not_an_input_log_is_refused_and_one_cut_short_plays_to_its_last_whole_frame()
    {
        string junk = Path.Combine(dir, "junk.input");
        File.WriteAllText(junk, "not a log");
        Assert.Throws<InvalidDataException>(() => new InputReplay(junk));

        string log = Path.Combine(dir, "short.input");
        var script = new ScriptedInput();
        var time = new TimeState();
        using (var rec = new InputRecorder(script, log, new RunStart { Seed = 5, Settings = [("a.b", "c")], Prefs = [1, 2, 3] }, time) { FrameTime = 0.02 })
        {
            var frame = new InputFrame();
            script.Press(Key.W);
            rec.Sample(frame);
            script.MovePointer(new System.Numerics.Vector2(10, 20));
            script.MouseDown();
            rec.Sample(frame);
        }
        // The second frame loses its tail, as when the game is killed while writing.
        var bytes = File.ReadAllBytes(log);
        // Five bytes off the end damage only the second frame; the header and the frame with W
        // stay whole.
        File.WriteAllBytes(log, bytes[..^5]);

        using var replay = new InputReplay(log);
        Assert.Equal(5, replay.Start.Seed);
        Assert.Equal([("a.b", "c")], replay.Start.Settings);
        Assert.Equal([1, 2, 3], replay.Start.Prefs!);
        Assert.Equal(0.02, replay.NextFrameTime);
        var f = new InputFrame();
        replay.Sample(f);
        Assert.True(f.KeysHeld[(int)Key.W]);
        // What is left of the second frame keeps Finished false until Sample tries to read it;
        // that attempt ends the replay and is not counted, so Frames stays 1.
        Assert.False(replay.Finished);
        replay.Sample(f);
        Assert.True(replay.Finished);
        Assert.Equal(1, replay.Frames);
    }
}
