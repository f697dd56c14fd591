/*
 * Starts the real executable as a child process, once to let the bot play and record its input and
 * once to replay that recording, and compares the world hashes the two runs print. Game runs the
 * process to its end and returns its standard output, and HashIn picks the hash out of it. The
 * replay depends on the log file written by the first run, so the order is fixed.
 */
using System.Diagnostics;
using FactoryRescue.Tests.Window;

namespace FactoryRescue.Tests.Bot;

/// <summary>The executable's --bot, --record and --replay: the bot plays in the window, and the recording played back ends on the same world.</summary>
public sealed class BotWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "factory-rescue-botwin-" + Guid.NewGuid().ToString("N"));

    public BotWindowTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    static string AppDll() => GameProcess.AppDll();

    /// <summary>
    /// Returns the output lines after checking that the process stopped with exit code 0; otherwise
    /// the test fails with the error output in its message.
    /// </summary>
    List<string> Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Points the user's data and config folders into the test folder, so that a run neither
        // reads nor changes the developer's own files.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read line by line.
        // Left unread, a full error pipe would block the game and this loop with it.
        var errors = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        for (string? l; (l = p.StandardOutput.ReadLine()) is not null;) lines.Add(l);
        // Standard output has closed by now, so the two minutes cover just the time from there to
        // the exit.
        Assert.True(p.WaitForExit(120_000), "the game did not stop");
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}: {errors.Result}");
        return lines;
    }

    /// <summary>
    /// Takes the first line with the prefix and returns the text after its last space, so the hash
    /// must be the final word on the line.
    /// </summary>
    static string HashIn(List<string> lines, string prefix)
    {
        var line = lines.Find(l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(line is not null, $"no line starting '{prefix}' in:\n{string.Join("\n", lines)}");
        return line![(line.LastIndexOf(' ') + 1)..];
    }

    [DisplayFact]
    public void The_bot_plays_level_one_in_the_window_and_its_recording_replayed_reaches_the_same_hash()
    {
        string log = Path.Combine(dir, "run.input"), prefs = Path.Combine(dir, "prefs.json");
        // Real frames each have their own length: the replay must run the recorded ones.
        var played = Game("--bot", "--record", log, "--prefs", prefs, "--frames", "1000");
        Assert.Contains(played, l => l.StartsWith("Bot: level 1 complete", StringComparison.Ordinal));
        string recorded = HashIn(played, "Recorded 1000 frames");

        var replayed = Game("--replay", log, "--no-vsync");
        // The prefix holds the frame count too, so a replay that stopped early fails here before
        // any hash is compared.
        Assert.Equal(recorded, HashIn(replayed, "Replay finished after 1000 frames"));
        // The bot clicked nothing in the replay: the recorded input did it all.
        Assert.DoesNotContain(replayed, l => l.StartsWith("Bot:", StringComparison.Ordinal));
        Assert.Contains(replayed, l => l.Contains("GamePlay", StringComparison.Ordinal));
    }
}
