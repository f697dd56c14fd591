using FactoryRescue.Platform.Engine;
using FactoryRescue.Tools;

namespace FactoryRescue.App;

/// <summary>
/// A window screenshot as a PNG file: the fast encoder, written whole under a temporary name and
/// renamed, so a full disk leaves no half file. Runs on the main thread, after the frame is drawn.
/// </summary>
static class ScreenshotFile
{
    static readonly PngEncoder png = new();
    static readonly MemoryStream encoded = new();

    public static bool Save(string path, ReadOnlySpan<byte> rgb, int width, int height, Logger log)
    {
        encoded.SetLength(0);
        png.Encode(rgb, width, height, encoded);
        var error = CaptureFiles.WriteWhole(path, ReadOnlySpan<byte>.Empty, new ReadOnlySpan<byte>(encoded.GetBuffer(), 0, (int)encoded.Length));
        if (error is null) return true;
        log.Line($"Could not write {path}: {error}");
        return false;
    }
}
