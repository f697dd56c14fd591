using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace FactoryRescue.Tests.Window;

/// <summary>
/// The first level played in the real window by real clicks and keys, from the main menu to the
/// completion and back to the level list. Each step is captured from the screen and kept under
/// <see cref="ShotDir"/>: the folder named by FR_SHOTS, else factory-rescue-shots in the temp folder.
/// </summary>
public sealed class LevelWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "factory-rescue-level-" + Guid.NewGuid().ToString("N"));

    public LevelWindowTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    static string ShotDir =>
        Environment.GetEnvironmentVariable("FR_SHOTS") is { Length: > 0 } d ? d : Path.Combine(Path.GetTempPath(), "factory-rescue-shots");

    static string AppDll() => GameProcess.AppDll();

    static bool Tool(string name) => File.Exists("/usr/bin/" + name) || File.Exists("/usr/local/bin/" + name);

    static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // A tool still waiting for the game's window would act on the next test's game.
        if (!p.WaitForExit(15_000)) p.Kill(entireProcessTree: true);
    }

    static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A press held about a tenth of a second at a window pixel (from the top-left).</summary>
    static void ClickAt(Process game, int x, int y, double hold = 0.12) =>
        GameProcess.Xdotool(game.Id, ["mousemove", "--window", "%1", N(x), N(y),
            "mousedown", "1", "sleep", hold.ToString(CultureInfo.InvariantCulture), "mouseup", "1"]);

    static void Key(Process game, string key) =>
        GameProcess.Xdotool(game.Id, ["key", "--delay", "120", key]);

    static string Shot(string name)
    {
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name);
        Run("import", "-window", "root", "PNG24:" + path);
        return path;
    }

    [DisplayFact]
    public void Level_one_is_played_from_the_menu_to_its_completion_and_back_to_the_level_list()
    {
        Assert.True(Tool("xdotool"), "xdotool is missing; scripts/deps.sh installs it.");
        Assert.True(Tool("import"), "import (ImageMagick) is missing: it captures the screen at each step.");
        string prefs = Path.Combine(dir, "prefs.json");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
        {
            AppDll(), "--prefs", prefs, "--size", "1280x720", "--frames", "1000000",
            // A full-screen interstitial would cover the steps being captured.
            "--set", "ads.kestro.interstitial.fill=never", "--set", "ads.velmo.interstitial.fill=never",
        }) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
        using var p = Process.Start(psi)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var seen = new System.Collections.Concurrent.ConcurrentDictionary<string, bool>();
        var reader = Task.Run(() =>
        {
            for (string? l; (l = p.StandardOutput.ReadLine()) is not null;) { lines.Enqueue(l); seen[l] = true; }
        });
        var errors = p.StandardError.ReadToEndAsync();
        bool WaitFor(string line, int seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until) { if (seen.ContainsKey(line)) return true; Thread.Sleep(50); }
            return false;
        }
        // Polls the screen until a pixel matches: a loaded machine gets the time it needs.
        bool WaitForPixel(int x, int y, Func<byte, byte, byte, bool> match, int seconds)
        {
            string probe = Path.Combine(dir, "probe.png");
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < until)
            {
                File.Delete(probe);
                Run("import", "-window", "root", "PNG24:" + probe);
                if (File.Exists(probe))
                {
                    var img = PngImage.Load(probe);
                    int i = (y * img.Width + x) * 3;
                    if (i + 2 < img.Rgb.Length && match(img.Rgb[i], img.Rgb[i + 1], img.Rgb[i + 2])) return true;
                }
                Thread.Sleep(200);
            }
            return false;
        }
        static bool Green(byte r, byte g, byte b) => g > r + 60 && g > b + 40;
        static bool Orange(byte r, byte g, byte b) => r > 200 && g is > 100 and < 180 && b < 80;
        var shots = new List<string>();
        try
        {
            Assert.True(WaitFor("HandleOnAdLoadedKestroBanner event received", 60), "the menu never came up");
            Thread.Sleep(300);
            foreach (var (x, y) in new[] { (640, 290), (250, 270), (640, 300) }) { ClickAt(p, x, y); Thread.Sleep(700); } // PLAY, level 1, EASY
            Assert.True(WaitFor("CL0", 60), "the level's cut scene never started");
            Thread.Sleep(3500);
            shots.Add(Shot("level-1-cutscene.png"));
            ClickAt(p, 1085, 120); // SKIP
            // The HUD's slow motion, then the dialog slides in from the left: START's right end green is the slide's end.
            Assert.True(WaitForPixel(780, 500, Green, 40), "the objective dialog never came to rest");
            Thread.Sleep(400);
            shots.Add(Shot("level-2-objective.png"));
            ClickAt(p, 640, 500); // START
            Thread.Sleep(800);
            Key(p, "Tab"); // lock on to the guard
            Thread.Sleep(300);
            var fire = Task.Run(() => ClickAt(p, 1105, 505, 4.0)); // hold the on-screen FIRE
            Thread.Sleep(350); // the rifle needs about a second for the guard
            shots.Add(Shot("level-3-guard-shot.png"));
            fire.Wait();
            Assert.True(WaitForPixel(780, 410, Orange, 40), "the completion dialog never came to rest");
            Thread.Sleep(400);
            shots.Add(Shot("level-4-complete.png"));
            ClickAt(p, 640, 410); // NEXT
            var until = DateTime.UtcNow.AddSeconds(60);
            while (lines.Count(l => l == "Scene 'MainMenu' (0) loaded.") < 2 && DateTime.UtcNow < until) Thread.Sleep(100);
            Thread.Sleep(2000); // the menu opens on the level list
            shots.Add(Shot("level-5-level-list.png"));
            // Back to the main page, whose back key quits; a game that already quit gets no more keys.
            for (int i = 0; i < 10 && !p.HasExited; i++)
            {
                Key(p, "Escape");
                p.WaitForExit(2000);
            }
            Assert.True(p.WaitForExit(30_000), "the game did not quit from its main page");
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        reader.Wait(5000);
        string output = string.Join("\n", lines) + errors.Result;
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("Scene 'GamePlay' (1) loaded.", output);
        Assert.Equal(2, lines.Count(l => l == "Scene 'MainMenu' (0) loaded."));
        using (var doc = JsonDocument.Parse(File.ReadAllText(prefs)))
        {
            var text = doc.RootElement.ToString();
            Assert.Contains("\"UNLOCK_LEVEL\":1", text.Replace(" ", "", StringComparison.Ordinal));
            Assert.Contains("\"COINS_IN_HAND\":1000", text.Replace(" ", "", StringComparison.Ordinal));
        }
        var images = shots.Select(PngImage.Load).ToList();
        foreach (var (img, path) in images.Zip(shots))
            Assert.True(img.DistinctColours() > 30, $"{path} looks blank ({img.DistinctColours()} colours)");
        for (int i = 1; i < images.Count; i++)
            Assert.True(images[i].DifferentShare(images[i - 1]) > 0.05, $"{shots[i]} looks like the step before it");
    }
}
