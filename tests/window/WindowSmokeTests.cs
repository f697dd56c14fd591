/*
 * Runs the real game executable and judges it by its exit code, its printed output and the
 * screenshots it saves. Each test passes command line options through GameProcess.Run; tests with
 * mouse input also pass a callback that waits for a certain output line and then sends clicks with
 * xdotool from a task. Tests marked DisplayFact use the display already set in the environment,
 * while two others start an Xvfb server of their own. Pictures go into a temporary folder that is
 * made for each test and removed after it.
 */
using System.Diagnostics;

namespace FactoryRescue.Tests.Window;

/// <summary>A fact that needs a display: skipped with a message where there is none (.ci/run provides Xvfb).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip text is set, so the check runs when the attribute is created,
    /// before any test code.
    /// </summary>
    public DisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is not set): the window test needs one; run it through scripts/test.sh, which starts Xvfb.";
    }
}

/// <summary>Starts the real executable in a window and looks at what it drew.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// xUnit makes one instance per test, so each test has its own folder and screenshots of the
    /// same name cannot collide.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "factory-rescue-smoke-" + Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// Runs after a failed test too, so a failure leaves no pictures behind; read the values in the
    /// assertion message instead.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    (int code, string output) RunGame(params string[] args) => GameProcess.Run(dir, args);

    (int code, string output) RunGame(Action<Process, string>? onLine, params string[] args) => GameProcess.Run(dir, args, onLine);

    (int code, string output) RunGameOn(string? display, Action<Process, string>? onLine, params string[] args) => GameProcess.Run(dir, args, onLine, display);

    /// <summary>
    /// A Theory without a display condition: the options are refused before a window is needed, so
    /// these cases run on a machine with no display as well.
    /// </summary>
    [Theory]
    [InlineData("--size abc")]
    [InlineData("--frames -1")]
    [InlineData("--scene nope")]
    [InlineData("--fly")]
    [InlineData("--set --frames 30")]
    [InlineData("--screenshot {dir}/no/such/folder/x.png")]
    public void Bad_input_stops_the_game_with_exit_code_2_before_a_window_opens(string line)
    {
        // The folder is known only at run time, while InlineData takes constants, so {dir} is
        // filled in here, before the line is split into arguments.
        var args = line.Replace("{dir}", dir, StringComparison.Ordinal).Split(' ');
        var r = RunGame(args);
        Assert.True(r.code == 2, r.output);
        Assert.Contains("Run with --help to see the options.", r.output);
        // The game prints this line when a run with a window ends, so its absence shows that the
        // options were refused first.
        Assert.DoesNotContain("Window closed", r.output);
        // The missing screenshot folder must be refused, not created on the way.
        Assert.False(Directory.Exists(Path.Combine(dir, "no")));
    }

    [DisplayFact]
    public void A_size_larger_than_the_screen_is_cut_to_the_screen_and_said_so()
    {
        string shot = Path.Combine(dir, "big.png");
        var r = RunGame("--scene", "gallery", "--size", "16000x9000", "--frames", "5", "--screenshot", shot);
        Assert.True(r.code == 0, r.output);
        Assert.Contains("--size 16000x9000 is larger than the screen", r.output);
        var img = PngImage.Load(shot);
        // The final size depends on the display the test runs on, so only the upper limits are
        // checked.
        Assert.True(img.Width < 16000 && img.Height < 9000, $"{img.Width}x{img.Height}");
    }

    /// <summary>A private X server with this screen (and these extra arguments): the server and its display name.</summary>
    static async Task<(Process server, string display)> PrivateServer(string screen, params string[] extra)
    {
        // Fails instead of skipping: the tests that use this need Xvfb itself, not a display, and
        // a silent skip would hide that they never ran.
        if (!File.Exists("/usr/bin/Xvfb")) Assert.Fail("Xvfb is missing; scripts/deps.sh installs it.");
        // It writes its display number when ready.
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server picks a free display number and writes it to its standard
        // output, so parallel runs do not fight over a fixed number.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        // Keeps emptying the error pipe; if nobody read it, a full pipe would block the server.
        _ = server.StandardError.ReadToEndAsync();
        // Returns null if the server exits without writing a number; TryParse then fails and the
        // branch below handles it.
        string? number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        if (!int.TryParse(number, out _))
        {
            // The caller never receives this process, so it has to be ended here before the test
            // fails.
            server.Kill();
            server.Dispose();
            Assert.Fail("Xvfb did not start");
        }
        // The caller now owns the server and must kill and dispose of it. A written number such as
        // 99 becomes the display name ":99".
        return (server, ":" + number!.Trim());
    }

    [Fact]
    public async Task A_display_without_OpenGL_is_refused_with_a_message_and_exit_code_1_not_a_crash()
    {
        // Switching off the GLX extension gives a display that accepts windows but offers no
        // OpenGL. The test has its own server, so it can be a plain Fact.
        var (server, display) = await PrivateServer("640x480x24", "-extension", "GLX");
        try
        {
            var r = RunGameOn(display, null, "--frames", "5");
            // Code 1 stands for a failure while running, as opposed to 2 for bad options; a crash
            // would give neither the code nor the message.
            Assert.True(r.code == 1, $"exit code {r.code}: {r.output}");
            Assert.Contains("has no OpenGL", r.output);
        }
        finally { server.Kill(); server.WaitForExit(); server.Dispose(); }
    }

    [Fact]
    public async Task A_screenshot_larger_than_the_graphics_card_can_draw_is_an_error_not_a_black_picture()
    {
        // 8 times 2560x1440 is past the 16384 pixels a side of the software renderer behind Xvfb.
        var (server, display) = await PrivateServer("2560x1440x24");
        try
        {
            string shot = Path.Combine(dir, "huge.png");
            var r = RunGameOn(display, null, "--scene", "gallery", "--size", "2560x1440", "--frames", "5", "--screenshot-scale", "8", "--screenshot", shot);
            Assert.True(r.code == 1, $"exit code {r.code}: {r.output}");
            Assert.Contains("20480x11520 (8x the window) is more than the graphics card can draw", r.output);
            // The error must come instead of the file: a saved black picture would look like
            // success to whoever asked for it.
            Assert.False(File.Exists(shot), "a picture the card could not draw was saved");
        }
        finally { server.Kill(); server.WaitForExit(); server.Dispose(); }
    }

    [DisplayFact]
    public void The_game_opens_a_window_and_draws_two_different_non_blank_screens()
    {
        string first = Path.Combine(dir, "first.png"), second = Path.Combine(dir, "second.png");
        // Two moments of the gallery, whose camera circles the room: different views of the same scene.
        var a = RunGame("--scene", "gallery", "--frames", "20", "--screenshot", first);
        Assert.True(a.code == 0, a.output);
        // The size is given here and left to the default in the first run; both must come out as
        // 1280x720 for the pixels to be compared one by one.
        var b = RunGame("--scene", "gallery", "--size", "1280x720", "--frames", "260", "--screenshot", second);
        Assert.True(b.code == 0, b.output);
        Assert.Contains("Window closed after 20 frames.", a.output);
        // The gallery's monitor camera draws off-screen and reads its pixels back: a real picture, not one colour.
        var read = System.Text.RegularExpressions.Regex.Match(a.output, @"Monitor camera: read 320x180 pixels, (\d+) colours\.");
        Assert.True(read.Success, a.output);
        // A picture of one colour would mean that the pixels were read back before or without the
        // drawing.
        Assert.True(int.Parse(read.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 50, read.Value);

        var one = PngImage.Load(first);
        var two = PngImage.Load(second);
        Assert.Equal((1280, 720), (one.Width, one.Height));
        Assert.True(one.DistinctColours() > 200, $"first frame looks blank: {one.DistinctColours()} colours");
        Assert.True(two.DistinctColours() > 200, $"second frame looks blank: {two.DistinctColours()} colours");
        double diff = one.DifferentShare(two);
        // Both pictures could pass the colour count and still be the same frozen frame; the
        // difference shows that the scene moves between frame 20 and frame 260.
        Assert.True(diff > 0.05, $"the two screens are nearly equal ({diff:P1} of pixels differ)");
    }

    [DisplayFact]
    public void A_screenshot_can_be_taken_at_twice_the_window_size()
    {
        string shot = Path.Combine(dir, "double.png");
        var r = RunGame("--scene", "gallery", "--size", "640x360", "--frames", "5", "--screenshot-scale", "2", "--screenshot", shot);
        Assert.True(r.code == 0, r.output);
        var img = PngImage.Load(shot);
        // The window stays 640x360 and the picture is drawn at twice that on each side, giving
        // 1280x720.
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 200);
    }

    [DisplayFact]
    public void A_real_mouse_click_held_briefly_presses_a_button_in_the_window()
    {
        // The test fails without xdotool instead of being skipped, so a missing tool is noticed.
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
        {
            Assert.Fail("xdotool is missing; scripts/deps.sh installs it.");
        }
        Task? clicker = null;
        var r = RunGame((p, line) =>
        {
            // The callback is called for output lines as they come; all but the line that reports
            // the loaded scene are ignored.
            if (!line.StartsWith("Scene 'Gallery' (0) loaded.", StringComparison.Ordinal)) return;
            // A task does the waiting and clicking, so the callback returns at once. The 240
            // frames have to outlast the one-second wait and the held click, or the window closes
            // first.
            clicker = Task.Run(() =>
            {
                Thread.Sleep(1000);
                // "Play a sound" in the gallery panel (window pixels from the top-left); hold ~100 ms,
                // as a finger or a mouse does: a press and release inside one event poll are lost.
                GameProcess.Xdotool(p.Id, ["mousemove", "--window", "%1", "224", "231",
                    "mousedown", "1", "sleep", "0.1", "mouseup", "1"]);
            });
        }, "--scene", "gallery", "--frames", "240");
        // The task is null if the scene line never came; the output check below then fails with
        // the full text. Wait also rethrows an error from the task, so a failed xdotool call is
        // reported.
        clicker?.Wait(TimeSpan.FromSeconds(10));
        Assert.True(r.code == 0, r.output);
        Assert.Contains("Gallery: sound button clicked (1)", r.output);
    }

    [DisplayFact]
    public void Real_clicks_take_the_player_from_the_menu_through_loading_into_the_chosen_level()
    {
        string menuShot = Path.Combine(dir, "menu.png"), levelShot = Path.Combine(dir, "level.png");
        // A separate run without clicks, to have a picture of the menu to compare the level with.
        var menu = RunGame("--frames", "240", "--screenshot", menuShot);
        Assert.True(menu.code == 0, menu.output);
        Task? clicker = null;
        var r = RunGame((p, line) =>
        {
            // The banner is asked for 3 s of game time after start-up, when the 2.5 s splash is gone;
            // counting game time keeps this right on a slow machine too.
            if (line != "HandleOnAdLoadedKestroBanner event received") return;
            clicker = Task.Run(() =>
            {
                // Gives the menu a moment after the line appears before the first click.
                Thread.Sleep(300);
                // Window pixels from the top-left: PLAY, the level 1 tile, EASY.
                foreach (var (x, y) in new[] { (640, 290), (250, 270), (640, 300) })
                {
                    GameProcess.Xdotool(p.Id, ["mousemove", "--window", "%1",
                        x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        "mousedown", "1", "sleep", "0.12", "mouseup", "1"]);
                    // Time for the next page to appear. The three rounds take about 0.3 + 3 × 0.82
                    // = 2.8 s, plus the starts of xdotool.
                    Thread.Sleep(700);
                }
            });
        }, "--frames", "900", "--screenshot", levelShot);
        clicker?.Wait(TimeSpan.FromSeconds(20));
        Assert.True(r.code == 0, r.output);
        // Both scenes must be reported: the loading scene shows that the clicks got through the
        // menu, and the game scene that loading finished.
        Assert.True(r.output.Contains("Scene 'Loading' (2) loaded.", StringComparison.Ordinal), r.output);
        Assert.True(r.output.Contains("Scene 'GamePlay' (1) loaded.", StringComparison.Ordinal), r.output);
        var a = PngImage.Load(menuShot);
        var b = PngImage.Load(levelShot);
        // Colours are counted coarsely (16 levels a channel): a blank screen has one or two.
        Assert.True(a.DistinctColours() > 50, $"the menu looks blank ({a.DistinctColours()} colours)");
        Assert.True(b.DistinctColours() > 50, $"the level looks blank ({b.DistinctColours()} colours)");
        // Guards against a last picture that still shows the menu, which would pass the colour
        // check on its own.
        Assert.True(a.DifferentShare(b) > 0.05, "the menu and the level look the same");
    }

    [DisplayFact]
    public void The_ads_page_draws_a_banner_strip_over_the_game_and_a_full_screen_test_ad_over_everything()
    {
        string plain = Path.Combine(dir, "plain.png"), strip = Path.Combine(dir, "banner.png"), full = Path.Combine(dir, "overlay.png");
        // The page asks for the listed entries once both networks are ready: 0 is the Kestro banner, 1 its interstitial.
        var a = RunGame("--scene", "ads", "--frames", "150", "--screenshot", plain);
        var b = RunGame("--scene", "ads", "--set", "adsPage.autoRequest=0", "--frames", "150", "--screenshot", strip);
        var c = RunGame("--scene", "ads", "--set", "adsPage.autoRequest=0,1", "--frames", "150", "--screenshot", full);
        Assert.True(a.code == 0 && b.code == 0 && c.code == 0, a.output + b.output + c.output);
        // Checked before the pictures, so an ad that never arrived is reported as such and not as
        // a pixel difference.
        Assert.Contains("Ads page: Kestro banner: loaded", b.output);
        Assert.Contains("Ads page: Kestro interstitial: opened", c.output);

        var none = PngImage.Load(plain);
        var banner = PngImage.Load(strip);
        var overlay = PngImage.Load(full);
        // A 720-high window gets a 50-pixel strip; the page under it stays as it was.
        double top = banner.DifferentShare(none, 0, 50), rest = banner.DifferentShare(none, 60);
        Assert.True(top > 0.8, $"the banner strip is not there: {top:P1} of its rows differ");
        Assert.True(rest < 0.05, $"the banner changed the page below it: {rest:P1} differ");
        double covered = overlay.DifferentShare(none);
        // Not a full 100%, since some pixels of the ad may happen to match the page under it.
        Assert.True(covered > 0.9, $"the full-screen ad does not cover the window: {covered:P1} of pixels differ");
        Assert.True(overlay.DistinctColours() > 50, "the full-screen ad looks blank");
    }

    [DisplayFact]
    public void A_real_click_on_the_close_button_closes_the_full_screen_ad_and_the_page_takes_clicks_again()
    {
        if (!File.Exists("/usr/bin/xdotool") && !File.Exists("/usr/local/bin/xdotool"))
        {
            Assert.Fail("xdotool is missing; scripts/deps.sh installs it.");
        }
        Task? clicker = null;
        var r = RunGame((p, line) =>
        {
            // Clicks start only once the ad reports itself open; earlier ones would land on the
            // page.
            if (!line.StartsWith("Ads page: Kestro interstitial: opened", StringComparison.Ordinal)) return;
            clicker = Task.Run(() =>
            {
                Thread.Sleep(500);
                // The close button (top right), then the page's "Kestro banner" button, each held ~100 ms.
                GameProcess.Xdotool(p.Id, ["mousemove", "--window", "%1", "1176", "52",
                    "mousedown", "1", "sleep", "0.1", "mouseup", "1", "sleep", "0.5",
                    "mousemove", "--window", "%1", "214", "203", "mousedown", "1", "sleep", "0.1", "mouseup", "1"]);
            });
        }, "--scene", "ads", "--set", "adsPage.autoRequest=1", "--frames", "420");
        // Waits for both clicks to be sent and passes on an error from xdotool before the output
        // is judged.
        clicker?.Wait(TimeSpan.FromSeconds(10));
        Assert.True(r.code == 0, r.output);
        Assert.Contains("Ads page: Kestro interstitial: closed", r.output);
        // Only entry 1, the full-screen ad, is requested by the options, so a banner request can
        // come only from the second click. It shows that the closed ad no longer takes the
        // pointer.
        Assert.Contains("Ads page: requesting Kestro banner", r.output);
    }

}
