using System.Globalization;
using System.Text;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tools;

/// <summary>A rectangle in pixels.</summary>
public readonly record struct Rect(float x, float y, float width, float height);

/// <summary>8-bit RGB pixels, rows from the top, no mipmaps.</summary>
public sealed class CaptureImage
{
    public CaptureImage(int width, int height, byte[] pixels) { Width = width; Height = height; Pixels = pixels; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; internal set; }
}

/// <summary>
/// Developer recorder on a camera: "k" renders the camera once into an off-screen image of a fixed
/// size and writes it to a numbered file under the screenshots folder; "v" held does so every frame.
/// The main thread renders and reads the pixels back; encoding and writing happen on the capture
/// writers, each file with its own name and bytes.
/// </summary>
public sealed class ScreenRecorder : Component
{
    public enum Format { RAW = 0, JPG = 1, PNG = 2, PPM = 3 }

    public int captureWidth = 1920;
    public int captureHeight = 1080;
    public SceneObject? hideDuringCapture;
    public bool optimizeForManyScreenshots = true;
    public Format format = Format.PPM;
    public string folder = "";

    public Rect rect;
    public RenderTexture? renderTexture;
    public CaptureImage? screenShot;
    public int counter;
    public bool captureScreenshot;
    public bool captureVideo;

    /// <summary>Where the files go; tests and benchmarks hand in their own.</summary>
    internal CaptureWriter Writer { get; set; } = null!;

    // The PPM header only changes with the size; the jobs share it and never write to it.
    byte[]? ppmHeader;
    int ppmHeaderWidth, ppmHeaderHeight;
    bool warnedNoCamera, warnedNoPixels;

    protected override void OnCreate() => Writer ??= CaptureWriter.Shared;

    protected override void OnDestroy() => ReleaseBuffers();

    protected override void OnUpdate()
    {
        var input = Object.Engine.Input;
        captureScreenshot = captureScreenshot || input.GetKeyDown(Key.K);
        captureVideo = input.GetKey(Key.V);
        if (!captureScreenshot && !captureVideo) return;
        // One capture this frame, whether asked by "k", by code or by "v" held.
        captureScreenshot = false;

        hideDuringCapture?.SetActive(false);
        try { Capture(); }
        finally
        {
            hideDuringCapture?.SetActive(true);
            if (!optimizeForManyScreenshots) ReleaseBuffers();
        }
    }

    /// <summary>Asks for one capture on the next frame.</summary>
    public void CaptureScreenshot() => captureScreenshot = true;

    void Capture()
    {
        if (renderTexture is null || screenShot is null)
        {
            rect = new Rect(0, 0, captureWidth, captureHeight);
            renderTexture = new RenderTexture(captureWidth, captureHeight);
            screenShot = new CaptureImage(captureWidth, captureHeight, Writer.RentPixels(captureWidth * captureHeight * 3));
        }

        var cam = GetComponent<Camera>();
        if (cam is null)
        {
            if (!warnedNoCamera) Log.Warning($"ScreenRecorder on '{Object.Name}' has no camera to capture; nothing is written.");
            warnedNoCamera = true;
            return;
        }
        var before = cam.TargetTexture;
        cam.TargetTexture = renderTexture;
        bool read;
        try { read = cam.Render() && renderTexture.ReadPixels(screenShot.Pixels); }
        finally { cam.TargetTexture = before; }
        if (!read)
        {
            // A file of blank pixels would look like a capture and is not one.
            if (!warnedNoPixels) Log.Warning($"ScreenRecorder on '{Object.Name}' could not read the camera's pixels (no window); nothing is written.");
            warnedNoPixels = true;
            return;
        }

        int w = (int)rect.width, h = (int)rect.height;
        var path = uniqueFilename(w, h);
        var encoding = format switch { Format.JPG => CaptureEncoding.Jpg, Format.PNG => CaptureEncoding.Png, _ => CaptureEncoding.None };
        byte[]? header = format is Format.RAW or Format.JPG or Format.PNG ? null : PpmHeader(w, h);

        // The filled buffer goes to the job; the next frame reads into another one.
        var filled = screenShot.Pixels;
        screenShot.Pixels = Writer.RentPixels(filled.Length);
        Writer.Submit(path, header, filled, w, h, encoding, Object.Engine.Logger);
    }

    byte[] PpmHeader(int w, int h)
    {
        if (ppmHeader is null || ppmHeaderWidth != w || ppmHeaderHeight != h)
        {
            ppmHeader = Encoding.ASCII.GetBytes(string.Format(CultureInfo.InvariantCulture, "P6\n{0} {1}\n255\n", w, h));
            ppmHeaderWidth = w;
            ppmHeaderHeight = h;
        }
        return ppmHeader;
    }

    void ReleaseBuffers()
    {
        // The off-screen target itself is the window's; dropping it lets the next capture re-read the size.
        renderTexture = null;
        if (screenShot is not null) Writer.ReturnPixels(screenShot.Pixels);
        screenShot = null;
    }

    /// <summary>The next file's path: the folder (chosen on first use), the size, the number and the format.</summary>
    public string uniqueFilename(int width, int height)
    {
        string ext = FormatExtension(format);
        if (string.IsNullOrEmpty(folder))
        {
            folder = CaptureFiles.Folder;
            FirstCount(width, height, ext);
        }
        else if (!countedFolder)
        {
            // A folder set in the scene data is counted too: numbering from 0 there would write over earlier captures.
            FirstCount(width, height, ext);
        }
        string path;
        do
        {
            path = string.Format(CultureInfo.InvariantCulture, "{0}/screen_{1}x{2}_{3}.{4}", folder, width, height, counter, ext);
            counter++;
        }
        // A file of that name from another size, format or run is never written over: the next number is taken.
        while (!CaptureFiles.TryClaim(path));
        return path;
    }

    bool countedFolder;

    void FirstCount(int width, int height, string ext)
    {
        countedFolder = true;
        // A folder that cannot be made is reported by each file that cannot be written.
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        string prefix = string.Format(CultureInfo.InvariantCulture, "screen_{0}x{1}_", width, height);
        int count = CaptureFiles.Count(folder, string.Format(CultureInfo.InvariantCulture, "screen_{0}x{1}*.{2}", width, height, ext));
        // After a deleted file the count alone would hand out a number still in use.
        counter = Math.Max(count, CaptureFiles.HighestNumber(folder, prefix, "." + ext) + 1);
    }

    static string FormatExtension(Format f) => f switch
    {
        Format.RAW => "raw",
        Format.JPG => "jpg",
        Format.PNG => "png",
        _ => "ppm",
    };
}
