/*
 * Drives ScreenRecorder with scripted keys in a headless host and checks the files, numbers and
 * log lines it leaves. A test makes a recorder, taps K for one capture or holds V for one per
 * frame, and calls f.Drain before reading the results, because CaptureWriter writes the files
 * apart from the frames that captured them. The fake window fills a render's picture with that
 * render's number, so a pixel byte tells which frame a file came from. BeforeWrite and
 * BeforeRename are hooks shared beyond one test, so the tests that set them clear them in a
 * finally block.
 */
using System.Text;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tests.Window;
using FactoryRescue.Tools;

namespace FactoryRescue.Tests.Tools;

public sealed class ScreenRecorderTests : IDisposable
{
    readonly CaptureFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// With the defaults a file is 13 header bytes plus 64 * 36 * 3 = 6912 pixel bytes, 6925 in
    /// all. Other tests skip or add those 13 bytes, so a size with more digits would need a
    /// different offset there.
    /// </summary>
    ScreenRecorder Recorder(int w = 64, int h = 36, ScreenRecorder.Format format = ScreenRecorder.Format.PPM)
    {
        var r = f.Add<ScreenRecorder>();
        r.captureWidth = w;
        r.captureHeight = h;
        r.format = format;
        return r;
    }

    /// <summary>
    /// Gives exactly as many captures as frames: V is down before the first step and up before the
    /// extra one, in which the recorder sees the release. The drain at the end means callers can
    /// read the folder at once.
    /// </summary>
    void HoldV(int frames)
    {
        f.Host.Script.Press(Key.V);
        f.Host.Step(frames);
        f.Host.Script.Release(Key.V);
        f.Host.Step();
        f.Drain();
    }

    [Fact]
    public void A_first_ppm_capture_after_three_matching_files_is_number_three_with_the_p6_header_and_every_pixel()
    {
        Directory.CreateDirectory(f.Shots);
        for (int i = 0; i < 3; i++) File.WriteAllText(Path.Combine(f.Shots, $"screen_1920x1080_{i}.ppm"), "old");
        Recorder(1920, 1080, ScreenRecorder.Format.PPM);

        f.Host.Script.Tap(Key.K);
        f.Host.Step(2);
        f.Drain();

        var file = Path.Combine(f.Shots, "screen_1920x1080_3.ppm");
        var bytes = File.ReadAllBytes(file);
        var header = "P6\n1920 1080\n255\n"u8.ToArray();
        Assert.Equal(header, bytes[..header.Length]);
        // 17 header bytes and 6,220,800 pixel bytes; a short or padded file fails here before the
        // pixels are compared.
        Assert.Equal(header.Length + 1920 * 1080 * 3, bytes.Length);
        Assert.All(bytes[header.Length..], b => Assert.Equal(1, b)); // the first render's picture
        Assert.True(f.Host.Log.Contains($"Wrote screenshot {f.Shots}/screen_1920x1080_3.ppm of size {1920 * 1080 * 3}"), string.Join("\n", f.Host.Log.Lines));
        Assert.Equal("old", File.ReadAllText(Path.Combine(f.Shots, "screen_1920x1080_2.ppm")));
    }

    [Fact]
    public void Holding_v_for_ten_frames_writes_ten_files_with_consecutive_numbers_each_with_its_own_frame()
    {
        Recorder();
        HoldV(10);
        // Sorted ordinally to match the order of f.Files. The expected names go through the same
        // sort, so the check would still hold past number 9, where _10 comes before _2.
        var expected = Enumerable.Range(0, 10).Select(i => $"screen_64x36_{i}.ppm").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(expected, f.Files());
        // Every file holds the picture of its own frame, not a later one.
        for (int i = 0; i < 10; i++)
            Assert.Equal((byte)(i + 1), File.ReadAllBytes(Path.Combine(f.Shots, $"screen_64x36_{i}.ppm"))[^1]);
    }

    [Fact]
    public void K_pressed_while_v_is_held_still_gives_one_capture_per_frame()
    {
        var r = Recorder();
        f.Host.Script.Press(Key.V);
        f.Host.Step(3);
        // The tap, the direct call and the held V all ask for a capture in the fourth frame, which
        // must still give one file: 3 frames before and 3 from here on make 6.
        f.Host.Script.Tap(Key.K);
        r.CaptureScreenshot();
        f.Host.Step(3);
        f.Host.Script.Release(Key.V);
        f.Host.Step(3);
        f.Drain();
        Assert.Equal(6, f.Files().Length);
        // Counts renders as well as files, so a second capture that was rendered and then dropped
        // would be noticed.
        Assert.Equal(6, f.Window.Renders);
        Assert.False(r.captureScreenshot);
    }

    [Fact]
    public void Changing_the_format_during_a_run_continues_the_numbering()
    {
        Directory.CreateDirectory(f.Shots);
        // The recorder starts with PPM, for which a PNG does not count, so the first two captures
        // still get 0 and 1.
        File.WriteAllText(Path.Combine(f.Shots, "screen_64x36_2.png"), "old");
        var r = Recorder();
        HoldV(2);
        r.format = ScreenRecorder.Format.PNG;
        HoldV(2);
        // No raw file exists, yet this capture gets 5 and not 0: a change of format does not start
        // the count again.
        r.format = ScreenRecorder.Format.RAW;
        HoldV(1);
        // Number 2 is taken by an earlier PNG, which stays as it was.
        Assert.Equal(["screen_64x36_0.ppm", "screen_64x36_1.ppm", "screen_64x36_2.png", "screen_64x36_3.png", "screen_64x36_4.png", "screen_64x36_5.raw"], f.Files());
        Assert.Equal("old", File.ReadAllText(Path.Combine(f.Shots, "screen_64x36_2.png")));
    }

    public static TheoryData<ScreenRecorder.Format, string> Formats => new()
    {
        { ScreenRecorder.Format.RAW, "raw" },
        { ScreenRecorder.Format.JPG, "jpg" },
        { ScreenRecorder.Format.PNG, "png" },
        { ScreenRecorder.Format.PPM, "ppm" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Each_format_writes_its_own_kind_of_file(ScreenRecorder.Format format, string ext)
    {
        Recorder(64, 36, format);
        f.Host.Script.Tap(Key.K);
        f.Host.Step(2);
        f.Drain();
        var bytes = File.ReadAllBytes(Path.Combine(f.Shots, $"screen_64x36_0.{ext}"));
        switch (format)
        {
            case ScreenRecorder.Format.RAW:
                // RAW has no header, so the length is the pixels alone.
                Assert.Equal(64 * 36 * 3, bytes.Length);
                break;
            case ScreenRecorder.Format.JPG:
                // The JPEG start and end markers; finding both shows that the stream was finished.
                // The pixels are not compared, as JPEG does not keep them exactly.
                Assert.Equal([0xFF, 0xD8], bytes[..2]);
                Assert.Equal([0xFF, 0xD9], bytes[^2..]);
                break;
            case ScreenRecorder.Format.PNG:
                var png = PngImage.Load(Path.Combine(f.Shots, "screen_64x36_0.png"));
                Assert.Equal((64, 36), (png.Width, png.Height));
                // PNG is lossless, so the picture of render 1 must come back as ones throughout.
                Assert.All(png.Rgb, b => Assert.Equal(1, b));
                break;
            default:
                Assert.StartsWith("P6\n64 36\n255\n", Encoding.ASCII.GetString(bytes, 0, 13));
                break;
        }
    }

    public static TheoryData<string[], string> Folders => new()
    {
        // A deleted file in the middle: two files, but number 2 is taken.
        { new[] { "screen_64x36_0.ppm", "screen_64x36_2.ppm" }, "screen_64x36_3.ppm" },
        // Files of another size or format are not counted.
        { new[] { "screen_64x36_0.ppm", "screen_32x18_5.ppm" }, "screen_64x36_1.ppm" },
        { new[] { "screen_64x36_0.png" }, "screen_64x36_0.ppm" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Numbering_never_reuses_a_number_whose_file_is_still_there(string[] existing, string next)
    {
        Directory.CreateDirectory(f.Shots);
        foreach (var name in existing) File.WriteAllText(Path.Combine(f.Shots, name), "old");
        Recorder();
        f.Host.Script.Tap(Key.K);
        f.Host.Step(2);
        f.Drain();
        // Compares the whole list, so a file that was removed or an extra one written fails too,
        // not just a wrong new name.
        Assert.Equal(existing.Append(next).Order(StringComparer.Ordinal), f.Files());
        foreach (var name in existing) Assert.Equal("old", File.ReadAllText(Path.Combine(f.Shots, name)));
    }

    [Fact]
    public void A_folder_set_in_the_scene_data_is_counted_too_so_earlier_captures_are_kept()
    {
        var mine = Path.Combine(f.Root, "mine");
        Directory.CreateDirectory(mine);
        File.WriteAllText(Path.Combine(mine, "screen_64x36_0.ppm"), "old");
        var r = Recorder();
        // Set after the component is added but before the first step, so the recorder must not
        // settle its numbering while being added.
        r.folder = mine;
        f.Host.Script.Tap(Key.K);
        f.Host.Step(2);
        f.Drain();
        Assert.Equal("old", File.ReadAllText(Path.Combine(mine, "screen_64x36_0.ppm")));
        Assert.True(File.Exists(Path.Combine(mine, "screen_64x36_1.ppm")));
    }

    [Fact]
    public void Files_wait_for_their_writer_without_seeing_the_pixels_of_later_frames()
    {
        // The writer is held back while three more frames are captured into the recorder's buffers.
        using var gate = new ManualResetEventSlim(false);
        // The time limit lets the writer go on by itself if the gate is never opened, so a failure
        // ends the test instead of hanging it.
        CaptureWriter.Shared.BeforeWrite = _ => gate.Wait(TimeSpan.FromSeconds(20));
        try
        {
            Recorder();
            f.Host.Script.Press(Key.V);
            f.Host.Step(4);
            f.Host.Script.Release(Key.V);
            f.Host.Step();
            // All four frames have been stepped while the writer is held, which shows that
            // capturing does not wait for the disk.
            Assert.Empty(f.Files("*.ppm"));
        }
        finally
        {
            // Opened before the drain below, which would otherwise wait on a writer that is still
            // held.
            gate.Set();
            CaptureWriter.Shared.BeforeWrite = null;
        }
        f.Drain();
        for (int i = 0; i < 4; i++)
        {
            var bytes = File.ReadAllBytes(Path.Combine(f.Shots, $"screen_64x36_{i}.ppm"));
            // If a waiting file shared its buffer with later captures, file 0 would hold a later
            // number such as 4 instead of 1.
            Assert.All(bytes[13..], b => Assert.Equal((byte)(i + 1), b));
        }
    }

    [Fact]
    public void An_unwritable_folder_gives_one_log_line_per_capture_and_no_file_and_the_game_goes_on()
    {
        // A file where the folder should be: nothing can be created under it, even by root.
        var blocker = Path.Combine(f.Root, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var r = Recorder();
        r.folder = Path.Combine(blocker, "shots");
        HoldV(3);
        var failures = f.Host.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Text.StartsWith("Could not write screenshot ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, failures.Length);
        Assert.DoesNotContain(f.Host.Log.Lines, l => l.StartsWith("Wrote screenshot", StringComparison.Ordinal));
        Assert.Equal(["blocker"], Directory.GetFileSystemEntries(f.Root).Select(Path.GetFileName));
        f.Host.Step(5); // still running
        // A failed write still uses up its number: three failures leave the counter at 3.
        Assert.Equal(3, r.counter);
    }

    [Fact]
    public void A_capture_that_is_not_written_whole_leaves_no_file_under_its_name()
    {
        Recorder();
        // The disk fills up after the bytes went out, before the file is in place.
        CaptureFiles.BeforeRename = _ => throw new IOException("No space left on device");
        try
        {
            // HoldV drains before it returns, so both writes meet the throwing hook before the
            // finally block clears it.
            HoldV(2);
        }
        finally { CaptureFiles.BeforeRename = null; }
        Assert.Empty(f.Files());
        Assert.Equal(2, f.Host.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("No space left on device", StringComparison.Ordinal)));
        // The next capture, with room again, takes the next number and is whole.
        HoldV(1);
        Assert.Equal(["screen_64x36_2.ppm"], f.Files());
        Assert.Equal(13 + 64 * 36 * 3, new FileInfo(Path.Combine(f.Shots, "screen_64x36_2.ppm")).Length);
    }

    [Fact]
    public void The_buffers_are_kept_between_captures_or_made_again_with_the_size_of_the_moment()
    {
        var r = Recorder();
        HoldV(2);
        var target = r.renderTexture;
        Assert.NotNull(target);
        HoldV(1);
        Assert.Same(target, r.renderTexture);

        // With this off the texture is let go after the capture, so the next capture makes one
        // with the width and height set by then.
        r.optimizeForManyScreenshots = false;
        HoldV(1);
        Assert.Null(r.renderTexture);
        r.captureWidth = 32;
        r.captureHeight = 18;
        // The captures so far are 2 + 1 + 1, numbers 0 to 3, so this one is number 4 in spite of
        // its new size.
        HoldV(1);
        // The size is read again; the numbering goes on.
        Assert.Contains("screen_32x18_4.ppm", f.Files());
    }

    [Fact]
    public void The_object_to_hide_is_hidden_only_while_capturing()
    {
        var r = Recorder();
        var label = new SceneObject("Label");
        // Starts as true and is only ever and-ed, so the check for false also fails if the probe
        // is never called.
        bool seenDuringRender = true;
        r.hideDuringCapture = label;
        f.Host.Engine.GetSystem<Platform.Rendering.RenderWorld>().Backend = new HideProbe(f.Window, () => seenDuringRender &= label.ActiveSelf);
        f.Host.Script.Tap(Key.K);
        f.Host.Step(2);
        f.Drain();
        Assert.False(seenDuringRender);
        Assert.True(label.ActiveSelf);
    }

    /// <summary>
    /// Reads the label's state at the moment of the render, before passing the call on. The other
    /// calls go straight to the fake window, so the capture completes as usual.
    /// </summary>
    sealed class HideProbe(FakeWindow inner, Action onRender) : Platform.Rendering.IRenderBackend
    {
        public bool SaveScreenshot(string path, int superSize) => inner.SaveScreenshot(path, superSize);
        public bool RenderCamera(Platform.Rendering.Camera camera, Platform.Rendering.RenderTexture target) { onRender(); return inner.RenderCamera(camera, target); }
        public bool ReadPixels(Platform.Rendering.RenderTexture target, byte[] rgb) => inner.ReadPixels(target, rgb);
    }
}

public sealed class RecorderWithoutWindowTests : IDisposable
{
    readonly CaptureFixture f = new(window: false);

    public void Dispose() => f.Dispose();

    [Fact]
    public void Without_a_window_nothing_is_written_and_one_warning_says_why()
    {
        var r = f.Add<ScreenRecorder>();
        f.Host.Script.Press(Key.V);
        f.Host.Step(5);
        f.Drain();
        Assert.Empty(f.Files());
        // Unlike a failed write, a capture whose pixels could not be read uses no number.
        Assert.Equal(0, r.counter);
        // V was down for five frames, yet the warning comes once, where an unwritable folder gives
        // one for each capture.
        Assert.Single(f.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not read the camera's pixels", StringComparison.Ordinal));
    }
}
