/*
 * Checks where UI elements end up on the screen for given window sizes, using the headless host.
 * HostAt builds the scene, sets the screen size and steps once, because layout is brought up to
 * date by a frame; tests that change something later step again before reading ScreenRect.
 * Anchored positions and sizes are in canvas units, while ScreenRect is in pixels from the
 * bottom-left, and the canvas scale converts between them. The last test covers canvases placed in
 * the world and projected through the camera.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;
using FactoryRescue.Tests.Engine;
using PColor = FactoryRescue.Platform.Rendering.Color;

namespace FactoryRescue.Tests.Window;

public sealed class UiLayoutTests
{
    /// <summary>
    /// The size is set after the scene is built, so each test also passes through a re-layout. The
    /// caller owns the host and must dispose of it.
    /// </summary>
    static HeadlessHost HostAt(int w, int h, Action build)
    {
        var host = TestScenes.HostWith(build);
        host.Script.SetScreenSize(w, h);
        host.Step();
        return host;
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    // Wider than the reference: the width and height ratios blend geometrically.
    [InlineData(1920, 720, 1.2247449f)]
    public void Screen_canvas_scale_follows_the_window_against_the_reference(int w, int h, float scale)
    {
        // The reference is 1280x720. For 1920x720 the ratios are 1.5 and 1, and the scale is the
        // square root of their product, about 1.2247. The canvas size is the window divided by
        // that, so canvas units times scale always fill the window.
        Canvas canvas = null!;
        using var host = HostAt(w, h, () => canvas = UIFactory.ScreenCanvas());
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(w / scale, canvas.Size.X, 2);
        Assert.Equal(h / scale, canvas.Size.Y, 2);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Anchored_elements_keep_their_corner_and_scale_with_the_window(int w, int h)
    {
        Image topRight = null!, bottomLeft = null!, stretched = null!, centred = null!;
        using var host = HostAt(w, h, () =>
        {
            var c = UIFactory.ScreenCanvas();
            topRight = UIFactory.Image("TR", c.Transform, new(1, 1), new(-20, -16), new(260, 30), PColor.White);
            bottomLeft = UIFactory.Image("BL", c.Transform, new(0, 0), new(10, 10), new(100, 50), PColor.White);
            stretched = UIFactory.Image("Full", c.Transform, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, PColor.White);
            // The margin is kept on all four sides, so the width and the height each lose 16
            // units.
            stretched.RectTransform.Stretch(margin: 8);
            // A child centred in a parent that is itself anchored to a corner.
            centred = UIFactory.Image("Inner", bottomLeft.Transform, new(0.5f, 0.5f), new(5, 0), new(20, 10), PColor.White);
        });
        // Both sizes have the reference's 16:9 shape, so the width ratio alone gives the scale.
        float s = w / 1280f;
        // The element's own top-right corner sits at the offset from the anchor. At 1280x720 that
        // gives x = 1280 - 280 = 1000 and y = 720 - 46 = 674; at double size each number doubles.
        Assert.Equal(new UIRect(w - (20 + 260) * s, h - (16 + 30) * s, 260 * s, 30 * s), Round(topRight.ScreenRect));
        Assert.Equal(new UIRect(10 * s, 10 * s, 100 * s, 50 * s), Round(bottomLeft.ScreenRect));
        Assert.Equal(new UIRect(8 * s, 8 * s, w - 16 * s, h - 16 * s), Round(stretched.ScreenRect));
        // The parent spans x 10–110 and y 10–60, so its centre is (60, 35). The offset moves the
        // child's centre to (65, 35), and half its size takes the lower-left corner to (55, 30).
        Assert.Equal(new UIRect((10 + 50 + 5 - 10) * s, (10 + 25 - 5) * s, 20 * s, 10 * s), Round(centred.ScreenRect));
    }

    [Fact]
    public void Moving_a_dialog_by_one_screen_width_moves_it_exactly_once_and_the_move_is_kept()
    {
        Image dialog = null!;
        using var host = HostAt(1600, 900, () =>
        {
            var c = UIFactory.ScreenCanvas();
            dialog = UIFactory.Image("Dialog", c.Transform, new(0.5f, 0.5f), Vector2.Zero, new(400, 300), PColor.White);
        });
        var before = dialog.ScreenRect;
        var p = dialog.Transform.Position;
        // Transform.Position is in screen pixels here, unlike AnchoredPosition, which is in canvas
        // units.
        dialog.Transform.Position = p + new Vector3(Screen.Width, 0, 0);
        // Several frames, so that a move applied again by each layout would show up as more than
        // one screen width.
        host.Step(3);
        Assert.Equal(before.X + 1600, dialog.ScreenRect.X, 2);
        Assert.Equal(before.Y, dialog.ScreenRect.Y, 2);
        // The anchored position now holds the move in canvas units (1600 px at scale 1.25).
        Assert.Equal(1280f, dialog.RectTransform.AnchoredPosition.X, 2);
        // Going back to zero must restore the first rectangle, which shows that no part of the
        // move is kept elsewhere.
        dialog.RectTransform.AnchoredPosition = Vector2.Zero;
        host.Step();
        Assert.Equal(before, Round(dialog.ScreenRect));
    }

    [Fact]
    public void A_resize_keeps_anchored_positions_and_re_lays_out_the_next_frame()
    {
        Image bar = null!;
        using var host = HostAt(1280, 720, () =>
        {
            var c = UIFactory.ScreenCanvas();
            bar = UIFactory.Image("Bar", c.Transform, new(0.5f, 1), new(0, -10), new(300, 20), PColor.White);
        });
        // Half the width less half the bar is 640 - 150 = 490; the top less offset and height is
        // 720 - 10 - 20 = 690.
        Assert.Equal(new UIRect(490, 690, 300, 20), Round(bar.ScreenRect));
        host.Script.SetScreenSize(1920, 1080);
        host.Step();
        // The scale is now 1.5, so the bar is 450x30 at x = 960 - 225 = 735 and y = 1080 - 15 - 30
        // = 1035.
        Assert.Equal(new UIRect(735, 1035, 450, 30), Round(bar.ScreenRect));
    }

    [Fact]
    public void World_canvas_graphics_are_projected_through_the_main_camera_and_hidden_behind_it()
    {
        Image fill = null!;
        SceneObject target = null!;
        using var host = HostAt(1280, 720, () =>
        {
            var cam = new SceneObject("Cam") { Tag = FactoryRescue.Platform.Rendering.Camera.MainCameraTag };
            cam.AddComponent<FactoryRescue.Platform.Rendering.Camera>();
            target = new SceneObject("Enemy");
            target.Transform.Position = new Vector3(0, 0, 10);
            // 100 x 10 canvas units at 0.01 make a bar 1 x 0.1 world units in size, ten units in
            // front of the camera at the origin.
            var wc = UIFactory.WorldCanvas("Health", new Vector2(100, 10), 0.01f, target.Transform);
            fill = UIFactory.FillBar("Bar", wc.Transform, new(0.5f, 0.5f), Vector2.Zero, new(100, 10), PColor.Red);
        });
        Assert.True(fill.Visible);
        Assert.Equal(640f, fill.ScreenRect.Center.X, 1);
        Assert.Equal(360f, fill.ScreenRect.Center.Y, 1);
        float width = fill.ScreenRect.Width;
        Assert.True(width > 10);
        // Turned to face the camera (its forward at the camera), as health bars do: same size on screen.
        var canvas = target.Transform.GetChild(0);
        // Turns the canvas right round. Its width on screen must stay positive and equal,
        // whichever side the camera sees.
        canvas.LookAt(Vector3.Zero);
        host.Step();
        Assert.Equal(width, fill.ScreenRect.Width, 1);
        // Moving the parent carries the canvas behind the camera, where a plain projection would
        // still give a point on the screen; Visible has to say that it is not drawn.
        target.Transform.Position = new Vector3(0, 0, -10);
        host.Step();
        Assert.False(fill.Visible);
    }

    /// <summary>
    /// Removes float noise, so whole rectangles can be compared with Assert.Equal.
    /// </summary>
    static UIRect Round(UIRect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));
}
