using System.Diagnostics;
using System.Globalization;
using FactoryRescue.Tests.Window;
using FactoryRescue.Tools;

namespace FactoryRescue.Tests.Tools;

/// <summary>A theory that needs a display and ImageMagick's identify; skipped with the reason when either is missing.</summary>
public sealed class WindowAndIdentifyTheoryAttribute : TheoryAttribute
{
    public WindowAndIdentifyTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set): run it through scripts/test.sh, which starts Xvfb.";
        else if (CaptureWindowTests.Which("identify") is null)
            Skip = "ImageMagick's identify is missing (scripts/deps.sh installs the imagemagick package).";
        else if (CaptureWindowTests.Which("xdotool") is null)
            Skip = "xdotool is missing (scripts/deps.sh installs it).";
    }
}

/// <summary>The real game with --dev-tools in a window: keys typed into it, every file it writes read by a real image reader.</summary>
public sealed class CaptureWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "factory-rescue-capture-window-" + Guid.NewGuid().ToString("N"));

    public CaptureWindowTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static string? Which(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
            if (File.Exists(Path.Combine(d, tool))) return Path.Combine(d, tool);
        return null;
    }

    static (int code, string output) Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>"FORMAT WIDTH HEIGHT COLOURS" as identify reads the file.</summary>
    static string Identify(string path, string? rawSize = null)
    {
        var r = rawSize is null
            ? Run("identify", "-format", "%m %w %h %k", path)
            : Run("identify", "-size", rawSize, "-depth", "8", "-format", "%m %w %h %k", "rgb:" + path);
        Assert.True(r.code == 0, $"identify rejects {path}: {r.output}");
        return r.output.Trim();
    }

    [WindowAndIdentifyTheory]
    [InlineData("RAW", "raw", "RGB")]
    [InlineData("JPG", "jpg", "JPEG")]
    [InlineData("PNG", "png", "PNG")]
    [InlineData("PPM", "ppm", "PPM")]
    public void Keys_in_the_window_write_recordings_and_a_double_size_screenshot_that_a_real_reader_accepts(string format, string ext, string kind)
    {
        // An X server started without -noreset resets when its last client leaves, and a game
        // starting right then cannot open the display: stay connected for the whole run.
        using var display = new HeldDisplay();
        Task? typist = null;
        var (code, output) = GameProcess.Run(dir,
            ["--set", $"{DevTools.FormatKey}={format}", "--dev-tools", "--scene", "kit", "--size", "1280x720", "--frames", "720"],
            (game, line) =>
            {
                if (!line.StartsWith("Dev tools on ", StringComparison.Ordinal)) return;
                typist = Task.Run(() =>
                {
                    Thread.Sleep(1500);
                    // Hold v for a moment, then F for a screenshot and k for one more recording.
                    GameProcess.Xdotool(game.Id,
                        ["keydown", "v", "sleep", "0.4", "keyup", "v", "sleep", "0.3", "key", "f", "sleep", "0.3", "key", "k"]);
                });
            });
        typist?.Wait(TimeSpan.FromSeconds(20));
        Assert.True(code == 0, output);

        var shots = Path.Combine(dir, "data", "factory-rescue", "screenshots");
        Assert.True(Directory.Exists(shots), output);
        var files = Directory.GetFiles(shots).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        var recordings = files.Where(n => n!.StartsWith("screen_1920x1080_", StringComparison.Ordinal)).ToArray();
        Assert.True(recordings.Length >= 2, string.Join(", ", files) + "\n" + output);
        // Numbered from 0 without a gap; nothing else (no temporary file) is left.
        Assert.Equal(Enumerable.Range(0, recordings.Length).Select(i => $"screen_1920x1080_{i}.{ext}").Order(StringComparer.Ordinal), recordings);
        var images = files.Where(n => n!.StartsWith("Image ", StringComparison.Ordinal)).ToArray();
        // One press of F: one screenshot.
        Assert.Equal("Image 1.png", Assert.Single(images));
        Assert.Equal(files.Length, recordings.Length + images.Length);

        foreach (var name in recordings)
        {
            var id = Identify(Path.Combine(shots, name!), format == "RAW" ? "1920x1080" : null).Split(' ');
            Assert.Equal((kind, "1920", "1080"), (id[0], id[1], id[2]));
            Assert.True(int.Parse(id[3], CultureInfo.InvariantCulture) > 50, $"{name} looks blank: {id[3]} colours");
            Assert.Contains($"Wrote screenshot {shots}/{name} of size ", output);
        }
        foreach (var name in images)
        {
            var id = Identify(Path.Combine(shots, name!)).Split(' ');
            Assert.Equal(("PNG", "2560", "1440"), (id[0], id[1], id[2]));
            Assert.True(int.Parse(id[3], CultureInfo.InvariantCulture) > 50, $"{name} looks blank: {id[3]} colours");
        }
    }
}

/// <summary>One open connection to $DISPLAY for as long as it lives.</summary>
sealed class HeldDisplay : IDisposable
{
    readonly IntPtr display;

    public HeldDisplay()
    {
        try { display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { display = IntPtr.Zero; }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
