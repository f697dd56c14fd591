/*
 * Checks how pointer input reaches buttons and sliders in a headless engine, with no window open.
 * Each test builds a small scene, drives the pointer through the host or its input script, and
 * compares what the listeners recorded with what is expected. Frames matter: pointer moves and
 * mouse buttons set on the script are seen when the host steps, so the order of script calls and
 * steps is part of each case. Positions are pixels counted from the bottom-left corner.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;
using FactoryRescue.Tests.Engine;
using PColor = FactoryRescue.Platform.Rendering.Color;

namespace FactoryRescue.Tests.Window;

public sealed class PointerTests
{
    /// <summary>
    /// Names of the clicked buttons in click order, filled by the listeners from MakeButton. xUnit
    /// makes a new instance of the class for each test, so the list starts empty every time.
    /// </summary>
    readonly List<string> clicks = new();

    /// <summary>
    /// Anchors the button to the bottom-left corner, so pos is its lower-left corner: pos (100,
    /// 100) with size (200, 100) covers x 100–300 and y 100–200. The name doubles as the label and
    /// as the entry added to clicks.
    /// </summary>
    Button MakeButton(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var b = UIFactory.Button(name, parent, new(0, 0), pos, size, name);
        b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

    [Fact]
    public void The_topmost_element_takes_the_click_by_hierarchy_order_then_canvas_sort_order()
    {
        Button under = null!, over = null!, onTopCanvas = null!;
        using var host = TestScenes.HostWith(() =>
        {
            var high = UIFactory.ScreenCanvas("High", sortOrder: 5);
            onTopCanvas = MakeButton(high.Transform, "TopCanvas", new(600, 100), new(100, 100));
            var low = UIFactory.ScreenCanvas("Low", sortOrder: 0);
            under = MakeButton(low.Transform, "Under", new(100, 100), new(200, 100));
            over = MakeButton(low.Transform, "Over", new(150, 120), new(200, 100)); // later sibling: drawn on top
            MakeButton(low.Transform, "LowUnderTopCanvas", new(600, 100), new(100, 100));
        });
        // Under covers x 100–300, y 100–200 and Over covers x 150–350, y 120–220. The point (200,
        // 150) lies in both, while (120, 110) lies left of and below Over.
        host.ClickAt(new Vector2(200, 150)); // where both overlap
        host.ClickAt(new Vector2(120, 110)); // only the lower one
        host.Click(onTopCanvas);              // the high canvas wins although created first
        // LowUnderTopCanvas has the same rectangle as TopCanvas, so a wrong canvas order would put
        // its name here instead.
        Assert.Equal(["Over", "Under", "TopCanvas"], clicks);
    }

    [Fact]
    public void A_panel_that_takes_the_pointer_blocks_buttons_under_it_and_a_label_passes_clicks_to_its_button()
    {
        Button b = null!;
        Image panel = null!;
        using var host = TestScenes.HostWith(() =>
        {
            var c = UIFactory.ScreenCanvas();
            b = MakeButton(c.Transform, "Play", new(100, 100), new(200, 80));
            // The panel covers x 0–250, y 0–150. The button's centre, (200, 140), falls inside it,
            // and the panel is the later sibling, so it is hit first.
            panel = UIFactory.Image("Popup", c.Transform, new(0, 0), new(0, 0), new(250, 150), PColor.Black);
        });
        host.Click(b);
        Assert.Empty(clicks);
        // Only the panel changes between the two clicks, so the second result shows that the panel
        // was what blocked the first.
        panel.Object.SetActive(false);
        // The centre of the button is its label: the label is not a pointer target, the button takes it.
        host.Click(b.GetComponentInChildren<UIText>()!);
        Assert.Equal(["Play"], clicks);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_same_button_it_was_pressed_on()
    {
        Button a = null!, b = null!;
        using var host = TestScenes.HostWith(() =>
        {
            var c = UIFactory.ScreenCanvas();
            a = MakeButton(c.Transform, "A", new(100, 100), new(100, 100));
            b = MakeButton(c.Transform, "B", new(300, 100), new(100, 100));
        });
        // Each Step runs a frame, so the press, the move and the release are seen in separate
        // frames and the button state can be checked between them.
        var s = host.Script;
        // Press on A, release on B: nothing.
        s.MovePointer(new(150, 150)); s.MouseDown(); host.Step();
        // B covers x 300–400, so (350, 150) is its centre.
        s.MovePointer(new(350, 150)); host.Step();
        s.MouseUp(); host.Step();
        Assert.Empty(clicks);
        // Press on A, wander off and back, release on A: a click.
        s.MovePointer(new(150, 150)); s.MouseDown(); host.Step();
        s.MovePointer(new(600, 600)); host.Step();
        Assert.Equal(SelectionState.Highlighted, a.State); // still held, pointer away
        s.MovePointer(new(150, 150)); host.Step();
        Assert.Equal(SelectionState.Pressed, a.State);
        s.MouseUp(); host.Step();
        Assert.Equal(["A"], clicks);
        // Press on nothing, release on B: nothing.
        s.MovePointer(new(600, 600)); s.MouseDown(); host.Step();
        s.MovePointer(new(350, 150)); host.Step();
        s.MouseUp(); host.Step();
        // Still one entry: B was not the button pressed, so the release over it added nothing.
        Assert.Equal(["A"], clicks);
    }

    [Fact]
    public void A_disabled_button_does_not_click_and_still_hides_what_is_under_it()
    {
        Button under = null!, off = null!;
        using var host = TestScenes.HostWith(() =>
        {
            var c = UIFactory.ScreenCanvas();
            under = MakeButton(c.Transform, "Under", new(100, 100), new(200, 100));
            // Same rectangle as Under but a later sibling, so Off is in front. The empty list
            // below therefore proves two things: Off did not fire, and the click did not fall
            // through to Under.
            off = MakeButton(c.Transform, "Off", new(100, 100), new(200, 100));
            off.Interactable = false;
        });
        host.Click(off);
        Assert.Empty(clicks);
        Assert.Equal(SelectionState.Disabled, off.State);
        off.Interactable = true;
        host.Click(off);
        Assert.Equal(["Off"], clicks);
    }

    [Fact]
    public void Buttons_click_while_the_game_is_paused_by_time_scale_zero()
    {
        Button resume = null!;
        using var host = TestScenes.HostWith(() => resume = MakeButton(UIFactory.ScreenCanvas().Transform, "Resume", new(500, 300), new(200, 60)));
        // Set after the scene is built, so the press and the release both run with game time
        // standing still.
        GameTime.Scale = 0f;
        host.Click(resume);
        Assert.Equal(["Resume"], clicks);
    }

    [Fact]
    public void Press_and_release_seen_in_one_frame_still_click()
    {
        Button b = null!;
        var tap = new TapSource();
        using var host = new HeadlessHost();
        // Replaces the scripted input, because this case needs a press and a release flagged in
        // the same frame, which TapSource can do.
        host.Engine.Input.Source = tap;
        host.Engine.Scenes.Register(0, "T", () => b = MakeButton(UIFactory.ScreenCanvas().Transform, "Tap", new(100, 100), new(100, 100)));
        host.Engine.Scenes.LoadNow(0);
        // Runs one frame with the pointer at (0, 0), outside the button, before the tap arrives.
        host.Step();
        tap.Pointer = new Vector2(150, 150);
        tap.TapNext = true;
        host.Step();
        Assert.Equal(["Tap"], clicks);
    }

    sealed class TapSource : IInputSource
    {
        public Vector2 Pointer;
        public bool TapNext;
        public void Sample(InputFrame f)
        {
            f.Pointer = Pointer;
            // Sets both flags for one frame and then clears the request, so a later Sample does
            // not repeat the tap.
            if (TapNext) { f.MousePressed[0] = true; f.MouseReleased[0] = true; TapNext = false; }
        }
    }

    /// <summary>
    /// The slider is 400 pixels wide from x = 100 with a range of 0 to 10, so 0.75 presses at x =
    /// 400 and gives 7.5. With whole numbers 7.7 rounds to 8 and 0.1 rounds to 0. No case lands on
    /// the starting value 5, so each one is a real change.
    /// </summary>
    [Theory]
    [InlineData(0.75f, false, 7.5f)]
    [InlineData(0.77f, true, 8f)]
    [InlineData(0.01f, true, 0f)]
    public void Pressing_a_slider_sets_its_value_from_the_pointer_and_fires_the_change_and_dragging_clamps(float at, bool whole, float expected)
    {
        Slider slider = null!;
        var seen = new List<float>();
        using var host = TestScenes.HostWith(() =>
        {
            var c = UIFactory.ScreenCanvas();
            slider = UIFactory.Slider("S", c.Transform, new(0, 0), new(100, 100), new(400, 20), 0, 10, 5);
            slider.WholeNumbers = whole;
            slider.OnValueChanged.AddListener(seen.Add);
        });
        host.ClickAt(new Vector2(100 + 400 * at, 110));
        Assert.Equal(expected, slider.Value, 3);
        // One entry means that press and release together fired the change once, with the value
        // already rounded.
        Assert.Equal([expected], seen);
        // Dragging past the end holds the value at the end; the fill follows.
        host.Script.MovePointer(new(300, 110));
        host.Script.MouseDown();
        host.Step();
        // Far off the slider in both directions: once pressed, it keeps following the pointer, and
        // x beyond the right end counts as the maximum.
        host.Script.MovePointer(new(2000, 500));
        host.Step();
        Assert.Equal(10f, slider.Value);
        host.Script.MouseUp();
        host.Step();
        Assert.Equal(400f, slider.FillRect!.GetComponent<Image>()!.ScreenRect.Width, 1);
        // Values set from code are clamped as well, not just dragged ones.
        slider.Value = -99;
        Assert.Equal(0f, slider.Value);
    }
}
