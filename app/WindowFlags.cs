using System.Globalization;

namespace FactoryRescue.App;

/// <summary>The window's part of the command line (the engine takes --prefs, --settings, --set and --seed first).</summary>
public sealed class WindowFlags
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; } = true;
    public bool DevTools { get; private set; }
    /// <summary>Quit after this many frames (automation); 0 runs until closed.</summary>
    public int Frames { get; private set; }
    /// <summary>Save the last frame here (automation).</summary>
    public string? Screenshot { get; private set; }
    /// <summary>The --screenshot is drawn at this multiple of the window size.</summary>
    public int ScreenshotScale { get; private set; } = 1;
    public string? Scene { get; private set; }
    public bool BenchRender { get; private set; }
    public List<string> Problems { get; } = new();

    public static WindowFlags Parse(IReadOnlyList<string> args)
    {
        var f = new WindowFlags();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? next = i + 1 < args.Count ? args[i + 1] : null;
            switch (a)
            {
                case "--size" when next is not null:
                    i++;
                    var parts = next.Split('x', 'X');
                    if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) &&
                        int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && w >= 160 && h >= 120)
                    { f.Width = w; f.Height = h; }
                    else f.Problems.Add($"--size needs WIDTHxHEIGHT (at least 160x120), not '{next}'");
                    break;
                case "--frames" when next is not null:
                    i++;
                    if (int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) f.Frames = n;
                    else f.Problems.Add($"--frames needs a positive whole number, not '{next}'");
                    break;
                case "--screenshot" when next is not null: f.Screenshot = next; i++; break;
                case "--screenshot-scale" when next is not null:
                    i++;
                    if (int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k is >= 1 and <= 8) f.ScreenshotScale = k;
                    else f.Problems.Add($"--screenshot-scale needs a whole number 1-8, not '{next}'");
                    break;
                case "--scene" when next is not null: f.Scene = next; i++; break;
                case "--fullscreen": f.Fullscreen = true; break;
                case "--no-vsync": f.VSync = false; break;
                case "--dev-tools": f.DevTools = true; break;
                case "--bench-render": f.BenchRender = true; break;
                case "--size" or "--frames" or "--screenshot" or "--screenshot-scale" or "--scene": f.Problems.Add($"{a} needs a value"); break;
                default: f.Problems.Add($"Unknown option '{a}'"); break;
            }
        }
        return f;
    }
}
