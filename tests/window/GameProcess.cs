using System.Diagnostics;

namespace FactoryRescue.Tests.Window;

/// <summary>The built game started as a player would, with its own preference file and data and config folders.</summary>
public static class GameProcess
{
    /// <summary>The game built beside these tests: tests/bin/&lt;Configuration&gt;/&lt;tfm&gt;/ → app/bin/&lt;Configuration&gt;/&lt;tfm&gt;/factory-rescue.dll.</summary>
    public static string AppDll()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, config = here.Parent!.Name;
        var root = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var dll = Path.Combine(root, "app", "bin", config, tfm, "factory-rescue.dll");
        Assert.True(File.Exists(dll), $"The game is not built: {dll} is missing (the tests project builds it: run the tests through dotnet test or scripts/test.sh).");
        return dll;
    }

    /// <summary>
    /// Runs the game with <paramref name="args"/>, its prefs.json and data/config folders under
    /// <paramref name="dir"/>, on <paramref name="display"/> when given; <paramref name="onLine"/>
    /// sees each line of its output as it comes. Fails the test when it runs past two minutes.
    /// </summary>
    public static (int code, string output) Run(string dir, IEnumerable<string> args, Action<Process, string>? onLine = null, string? display = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display is not null) psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add(AppDll());
        psi.ArgumentList.Add("--prefs");
        psi.ArgumentList.Add(Path.Combine(dir, "prefs.json"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        using var p = Process.Start(psi)!;
        var lines = new System.Text.StringBuilder();
        var stdout = Task.Run(() =>
        {
            for (string? l; (l = p.StandardOutput.ReadLine()) is not null;)
            {
                lines.AppendLine(l);
                onLine?.Invoke(p, l);
            }
            return lines.ToString();
        });
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish within two minutes.");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
    /// <summary>
    /// Runs xdotool on the window of the game process <paramref name="gamePid"/> (focused first, "%1" in
    /// <paramref name="commands"/>). Found by process, not by title, so a tool can never act on another
    /// test's game; one still running after <paramref name="seconds"/> is ended for the same reason.
    /// </summary>
    public static void Xdotool(int gamePid, string[] commands, int seconds = 15)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "search", "--sync", "--all", "--pid", gamePid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Factory Rescue", "windowfocus", "--sync", "%1" })
            psi.ArgumentList.Add(a);
        foreach (var a in commands) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
            if (!p.WaitForExit(seconds * 1000)) p.Kill(entireProcessTree: true);
        ReleaseAll(commands);
    }

    // A tool that ends between a press and its release (the game quit on the press, its window went,
    // and the tool stopped on the error) leaves the key down in the shared X server, where auto-repeat
    // then types it into the next test's game: release the keys these commands pressed (the server
    // drops the release of a key that is already up).
    static void ReleaseAll(string[] commands)
    {
        var release = new List<string>();
        for (int i = 0; i + 1 < commands.Length; i++)
        {
            if (commands[i] is "key" or "keydown")
            {
                int k = i + 1;
                while (k < commands.Length && commands[k].StartsWith("--", StringComparison.Ordinal)) k += 2;
                if (k < commands.Length) { release.Add("keyup"); release.Add(commands[k]); }
            }
        }
        if (release.Count == 0) return;
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in release) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        if (!p.WaitForExit(5000)) p.Kill(entireProcessTree: true);
    }
}
