/*
 * Starts the real game on a headless host with a BotPlayer as its input, and optionally an
 * InputRecorder around the bot. A test builds one, steps Host until Bot.Finished, and disposes it
 * to close the log.
 */
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools.Bot;
using static FactoryRescue.Tests.Game.GameFixture;

namespace FactoryRescue.Tests.Bot;

/// <summary>The game as a fresh process starts it, with the bot's hands on the input (under the ads' layer, as in the window).</summary>
public sealed class BotGame : IDisposable
{
    public HeadlessHost Host { get; }
    public BotPlayer Bot { get; }
    public InputRecorder? Recorder { get; }

    public BotGame(string prefsPath, BotOptions? options = null, string? recordTo = null, int seed = 12345, params (string key, string value)[] settings)
    {
        // Comes first because the game keeps state in statics, which an earlier test in this
        // process may have changed.
        FreshProcess();
        var o = new HeadlessOptions { PrefsPath = prefsPath, Seed = seed };
        foreach (var (k, v) in settings) o.Settings[k] = v;
        Host = new HeadlessHost(o);
        Bot = new BotPlayer(Host.Engine, options, Host.Script);
        IInputSource source = Bot;
        if (recordTo is not null)
        {
            // The log takes along the seed and the preferences as they are before the first scene
            // loads, null if there is no file, so a replay can start from the same state.
            Recorder = new InputRecorder(Bot, recordTo, new RunStart { Seed = seed, Prefs = File.Exists(prefsPath) ? File.ReadAllBytes(prefsPath) : null }, Host.Engine.Time)
            { FrameTime = Host.FrameTime };
            source = Recorder;
        }
        // Set before the menu loads, so the recorder sees the input from the first frame on.
        Host.Engine.Input.Source = source;
        GameScenes.Register(Host.Engine);
        Host.Engine.Scenes.LoadNow((int)SceneNames.MainMenu);
    }

    public void Dispose()
    {
        // The recorder goes first, since it uses the time of the host's engine.
        Recorder?.Dispose();
        Host.Dispose();
    }
}
