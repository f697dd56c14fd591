using System.Numerics;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Tests.Ads;

/// <summary>The window host puts the ads first in line for the pointer and the back key; the game under them gets nothing.</summary>
public sealed class AdInputRouterTests
{
    readonly List<string> gameSaw = new();

    /// <summary>Notes every back key and every click the game itself sees.</summary>
    sealed class GameListener : Component
    {
        public List<string> Saw = null!;
        protected override void OnUpdate()
        {
            if (Input.BackPressed) Saw.Add("back");
            if (Input.GetMouseButtonDown(0)) Saw.Add("press");
        }
    }

    /// <summary>A host (whose ads take input first, as everywhere) with one button covering the whole window and a listener.</summary>
    HeadlessHost Host(out AdJournal journal, params (string, string)[] settings)
    {
        var host = AdHosts.With(settings);
        var canvas = UIFactory.ScreenCanvas();
        var under = UIFactory.Button("Under", canvas.Transform, new(0, 0), Vector2.Zero, new(1280, 720), "Under");
        under.OnClick.AddListener(() => gameSaw.Add("button"));
        var l = new SceneObject("Listener").AddComponent<GameListener>();
        l.Saw = gameSaw;
        journal = new AdJournal(host);
        host.Step();
        return host;
    }

    static void ShowVelmo(HeadlessHost host, AdJournal j, string placement)
    {
        AdHosts.InitVelmo(host, j);
        Velmo.Load(placement, j);
        Assert.True(host.RunUntil(() => AdSimulator.Current.IsVelmoPlacementLoaded(placement), 5));
        Velmo.Show(placement, j);
        Assert.True(host.RunUntil(() => AdSimulator.Current.Overlay.IsVisible, 1));
        j.Clear();
    }

    /// <summary>A smart banner loaded and shown at the top; its strip on the screen.</summary>
    static PixelRect ShowTopBanner(HeadlessHost host, AdJournal j)
    {
        AdHosts.InitKestro(host);
        var banner = new KestroBanner("unit", KestroAdSize.SmartBanner, KestroAdPosition.Top);
        j.Watch(banner);
        banner.Load(new KestroRequest.Builder().Build());
        Assert.True(host.RunUntil(() => banner.Model.IsVisible, 5));
        return banner.Model.Rect;
    }

    [Fact]
    public void Clicks_on_a_full_screen_ad_click_it_then_its_button_closes_it_and_the_game_under_it_gets_neither()
    {
        using var host = Host(out var j);
        ShowVelmo(host, j, "video");
        var overlay = AdSimulator.Current.Overlay;
        host.ClickAt(new Vector2(640, 300));
        host.Step(2);
        Assert.Equal(["click video"], j.Events);
        Assert.True(overlay.IsVisible);

        // The game resumes on the very frame the button closes the ad: the press must not reach the button under it.
        var button = overlay.CloseButtonRect;
        host.ClickAt(new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2));
        host.Step(2);
        Assert.False(overlay.IsVisible);
        Assert.False(host.Engine.Suspended);
        Assert.Equal(["click video", "complete video Skipped"], j.Events);
        Assert.Empty(gameSaw);

        // With the ad gone, the same click is the game's again.
        host.ClickAt(new Vector2(640, 300));
        Assert.Equal(["press", "button"], gameSaw);
    }

    [Fact]
    public void The_back_key_under_a_full_screen_ad_is_the_ads_and_closes_it_only_when_its_button_would()
    {
        using var host = Host(out var j, ("ads.velmo.rewarded.length", "1"));
        ShowVelmo(host, j, "Android_Rewarded");
        var overlay = AdSimulator.Current.Overlay;
        Assert.False(overlay.CloseEnabled);
        host.Script.PadTap(GamepadButton.East);
        host.Step(3);
        Assert.True(overlay.IsVisible);
        host.RunFor(1.1);
        // Closing resumes the game on this frame: it must not see the key as its own back.
        host.Script.Tap(Key.Escape);
        host.Step(3);
        Assert.False(overlay.IsVisible);
        Assert.Contains("complete Android_Rewarded Completed", j.Events);
        Assert.Empty(gameSaw);
        host.Script.Tap(Key.Escape);
        host.Step(2);
        Assert.Equal(["back"], gameSaw);
    }

    [Fact]
    public void A_click_on_a_banner_opens_it_and_not_the_button_under_it_while_a_click_below_reaches_the_game()
    {
        using var host = Host(out var j);
        var strip = ShowTopBanner(host, j);
        Assert.Equal(720f, strip.Top);

        host.ClickAt(new Vector2(300, strip.Y + strip.Height / 2));
        host.Step(2);
        Assert.Equal(["banner loaded", "banner opened"], j.Events);
        Assert.Empty(gameSaw);

        host.ClickAt(new Vector2(300, strip.Y - 5));
        Assert.Equal(["press", "button"], gameSaw);
        Assert.Equal(["banner loaded", "banner opened"], j.Events);
    }

    [Fact]
    public void The_ads_take_the_pointer_as_a_layer_of_the_engines_input_until_the_press_is_let_go()
    {
        using var host = Host(out var j);
        var strip = ShowTopBanner(host, j);
        var over = new Vector2(300, strip.Y + strip.Height / 2);

        // Hovering the strip: the game has no pointer, so nothing under it lights up.
        host.Script.MovePointer(over);
        host.Step();
        Assert.False(Input.PointerPosition != over || host.Engine.Input.HasPointer);

        // Held on the strip and dragged off it: the game sees neither the press, the hold nor the release.
        host.Script.MouseDown();
        host.Step();
        host.Script.MovePointer(new Vector2(300, 100));
        host.Step();
        Assert.Contains("banner opened", j.Events);
        Assert.True(host.Engine.Input.HasPointer);
        Assert.False(Input.GetMouseButton(0) || Input.GetMouseButtonDown(0));
        host.Script.MouseUp();
        host.Step();
        Assert.False(Input.GetMouseButtonUp(0));
        Assert.Empty(gameSaw);

        // Let go, the button is the game's again.
        host.Script.MouseDown();
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        host.Script.MouseUp();
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(["press", "button"], gameSaw);
    }
}
