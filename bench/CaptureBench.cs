using System.Diagnostics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Tools;

namespace FactoryRescue.Bench;

/// <summary>
/// The screen recorder with "v" held at 1920 × 1080 for 300 frames paced at 60 a second, in each
/// format: the main thread's cost per frame (the camera's read-back is stood in for by copying a
/// prepared frame, so the figure is everything but the GPU read), files written per second, how
/// many files were ever in flight against the bound, how often the main thread had to wait, and
/// how much memory grew.
/// </summary>
public static class CaptureBench
{
    const int Width = 1920, Height = 1080, Frames = 300;

    /// <summary>Copies a prepared picture, as a read-back would, with a small change per frame so no two files are the same.</summary>
    sealed class PreparedFrames(byte[] picture) : IRenderBackend
    {
        int frame;
        public bool SaveScreenshot(string path, int superSize) => false;
        public bool RenderCamera(Camera camera, RenderTexture target) { frame++; return true; }
        public bool ReadPixels(RenderTexture target, byte[] rgb)
        {
            picture.CopyTo(rgb, 0);
            rgb[(frame * 3) % rgb.Length] ^= 0xFF;
            return true;
        }
    }

    /// <summary>Sky, ground, boxes and noise: about as hard to compress as the game's frames.</summary>
    static byte[] Picture()
    {
        var rgb = new byte[Width * Height * 3];
        var rng = new Random(7);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 3;
                bool sky = y < Height * 2 / 5;
                bool box = !sky && (x / 240) % 3 == 1 && (y / 180) % 2 == 1;
                int n = rng.Next(6);
                float t = y / (float)Height;
                rgb[i] = (byte)(box ? 120 + n : sky ? 130 + 40 * t : 110 + 30 * t + n);
                rgb[i + 1] = (byte)(box ? 80 + n : sky ? 170 + 30 * t : 120 + 20 * t + n);
                rgb[i + 2] = (byte)(box ? 50 + n : sky ? 220 : 110 + 10 * t + n);
            }
        return rgb;
    }

    public static FrameMeter.Result Run()
    {
        var picture = Picture();
        var folder = Path.Combine(Path.GetTempPath(), "factory-rescue-capture-bench-" + Guid.NewGuid().ToString("N"));
        var writer = CaptureWriter.Shared;
        Console.WriteLine($"capture: hold \"v\" at {Width}x{Height} for {Frames} frames at 60/s; {writer.Threads} writer threads, at most {writer.MaxPending} files in flight");
        Console.WriteLine($"{"format",-6} {"main ms median",15} {"p90",7} {"max",7} {"B/frame",9} {"files/s",8} {"written",8} {"failed",7} {"peak in flight",15} {"waits",6} {"MB file",8} {"heap MB +",10} {"RSS MB +",9}");
        FrameMeter.Result worst = default;
        try
        {
            foreach (var format in new[] { ScreenRecorder.Format.RAW, ScreenRecorder.Format.JPG, ScreenRecorder.Format.PNG, ScreenRecorder.Format.PPM })
            {
                var r = RunFormat(format, picture, Path.Combine(folder, format.ToString()), writer, paced: true);
                if (r.MedianMs >= worst.MedianMs) worst = r;
            }
            // Frames back to back: what the writers can take at most, and what waiting for them costs.
            Console.WriteLine("flat out (no frame pacing):");
            foreach (var format in new[] { ScreenRecorder.Format.RAW, ScreenRecorder.Format.JPG, ScreenRecorder.Format.PNG, ScreenRecorder.Format.PPM })
                RunFormat(format, picture, Path.Combine(folder, format.ToString()), writer, paced: false);
        }
        finally
        {
            Idle();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
        return worst with { Name = "capture (slowest format, main thread)" };
    }

    /// <summary>The three tools on a camera with no key pressed: what they cost every frame of a dev-tools run.</summary>
    static void Idle()
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<ScreenShotScript>();
        cam.AddComponent<ScreenRecorder>();
        cam.AddComponent<MoveCamera>();
        var with = FrameMeter.Measure("idle frame with the three tools", () => host.Step());
        EngineObject.Destroy(cam);
        host.Step();
        var without = FrameMeter.Measure("idle frame without them", () => host.Step());
        Console.WriteLine(with);
        Console.WriteLine(without);
    }

    static FrameMeter.Result RunFormat(ScreenRecorder.Format format, byte[] picture, string folder, CaptureWriter writer, bool paced)
    {
        using var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        host.Engine.GetSystem<RenderWorld>().Backend = new PreparedFrames(picture);
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var rec = cam.AddComponent<ScreenRecorder>();
        rec.format = format;
        rec.folder = folder;
        host.Step();

        // Warm-up: the JIT, the buffers and the writers' encoders.
        host.Script.Press(Key.V);
        host.Step(20);
        host.Script.Release(Key.V);
        host.Step();
        writer.WaitIdle(TimeSpan.FromMinutes(2));
        long written0 = writer.Written, failed0 = writer.Failed;
        writer.ResetFigures();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long heap0 = GC.GetTotalMemory(true);
        long rss0 = Process.GetCurrentProcess().WorkingSet64;

        var times = new double[Frames];
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        host.Script.Press(Key.V);
        for (int i = 0; i < Frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // 60 frames a second of real time, as the window runs.
            double next = (i + 1) / 60.0;
            while (paced && clock.Elapsed.TotalSeconds < next) Thread.Sleep(1);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        host.Script.Release(Key.V);
        host.Step();
        writer.WaitIdle(TimeSpan.FromMinutes(5));
        double seconds = clock.Elapsed.TotalSeconds;
        long rss1 = Process.GetCurrentProcess().WorkingSet64;
        long heap1 = GC.GetTotalMemory(false);

        long written = writer.Written - written0, failed = writer.Failed - failed0;
        double fileMb = 0;
        var files = Directory.GetFiles(folder);
        if (files.Length > 0) fileMb = new FileInfo(files[^1]).Length / 1e6;
        foreach (var f in files) File.Delete(f);

        var sorted = (double[])times.Clone();
        Array.Sort(sorted);
        double median = sorted[Frames / 2], p90 = sorted[Frames * 9 / 10], max = sorted[^1];
        Console.WriteLine($"{format,-6} {median,15:0.000} {p90,7:0.000} {max,7:0.0} {bytes / (double)Frames,9:0} {written / seconds,8:0.0} {written,8} {failed,7} {writer.PeakPending,9} / {writer.MaxPending,-3} {writer.Stalls,6} {fileMb,8:0.00} {(heap1 - heap0) / 1e6,10:0.0} {(rss1 - rss0) / 1e6,9:0.0}");
        return new FrameMeter.Result(format.ToString(), median, sorted[Frames / 10], p90, bytes / (double)Frames, Frames);
    }
}
