/*
 * Starts the game in a headless host at a chosen window size, waits for a simulated ad banner, and
 * checks the rectangles of what the menu draws. MenuWithBanner does the starting; the page tests
 * then collect a page's graphics with Drawn and hand them to AssertInsideBelow, while Column
 * measures the button column of the main panel. The helpers look things up through shared engine
 * state such as SceneObject.Find and AdSimulator.Current, so a host must be running before they
 * are called. Y grows upwards throughout, so a lower item's YMax is compared with the Y of the
 * item above it.
 */
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;
using static FactoryRescue.Tests.Game.GameFixture;

namespace FactoryRescue.Tests.Game;

/// <summary>The menu's pages on windows of several shapes, with the banner strip up.</summary>
public sealed class MenuLayoutTests
{
    /// <summary>
    /// Least distance the BACK button must keep from the window's left and bottom edges.
    /// </summary>
    const float Margin = 8f;

    /// <summary>The menu on a window of this size, past the splash, with the banner shown.</summary>
    static HeadlessHost MenuWithBanner(int w, int h, out PixelRect banner)
    {
        var host = Start();
        host.Script.SetScreenSize(w, h);
        // The banner comes up only after some frames, so this polls for it; its rect is read two
        // steps later.
        Assert.True(host.RunUntil(() => VisibleBanner() is not null, 10), "no banner came up");
        host.Step(2);
        banner = VisibleBanner()!.Rect;
        return host;
    }

    static BannerModel? VisibleBanner()
    {
        // Gives null while no banner is visible, which is what keeps the polling in MenuWithBanner
        // going.
        foreach (var b in AdSimulator.Current.Banners)
            if (b.IsVisible) return b;
        return null;
    }

    /// <summary>Every graphic drawn for <paramref name="page"/>.</summary>
    static List<(string name, UIRect rect)> Drawn(HeadlessHost host, SceneObject page)
    {
        var ui = host.Engine.GetSystem<UISystem>();
        // Refreshed first, so that the rects are those of the page as it stands now.
        ui.Refresh();
        var list = new List<(string, UIRect)>();
        foreach (var g in ui.DrawList)
            if (g.Object.Transform == page.Transform || g.Object.Transform.IsChildOf(page.Transform)) list.Add((g.Object.Name, g.ScreenRect));
        // An empty list would let AssertInsideBelow pass without checking anything.
        Assert.NotEmpty(list);
        return list;
    }

    static UIRect RectOf(string name) => SceneObject.Find(name)!.GetComponent<RectTransform>()!.WorldRect;

    /// <summary>
    /// Allows half a unit for rounding. The banner lies along the top, so its lower edge is the
    /// page's ceiling: with banner.Y at 660, a graphic reaching 660.5 passes and one reaching 661
    /// fails.
    /// </summary>
    static void AssertInsideBelow(List<(string name, UIRect rect)> drawn, int w, PixelRect banner)
    {
        foreach (var (name, r) in drawn)
        {
            Assert.True(r.X >= -0.5f && r.XMax <= w + 0.5f && r.Y >= -0.5f, $"'{name}' {r} leaves the {w}-wide window");
            Assert.True(r.YMax <= banner.Y + 0.5f, $"'{name}' {r} is under the banner strip {banner}");
        }
    }

    /// <summary>
    /// Width to height runs from 1.5 (900 by 600) to about 2.67 (1200 by 450).
    /// </summary>
    public static TheoryData<int, int> Windows => new() { { 1280, 720 }, { 1280, 600 }, { 1200, 450 }, { 900, 600 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_main_page_fits_the_window_below_the_banner(int w, int h)
    {
        using var host = MenuWithBanner(w, h, out var banner);
        AssertInsideBelow(Drawn(host, Menu.mainMenu), w, banner);
        // The button panel stays clear of the title band.
        Assert.True(RectOf("Panel").YMax <= RectOf("TitleBand").Y);
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_level_list_fits_the_window_below_the_banner_with_back_clear_of_the_edges(int w, int h)
    {
        using var host = MenuWithBanner(w, h, out var banner);
        host.Click(ButtonNamed("PlayButton"));
        Assert.True(Menu.levelSelectionMenu.ActiveInHierarchy);
        var page = Menu.levelSelectionMenu;
        AssertInsideBelow(Drawn(host, page), w, banner);

        var back = RectOf("BackButton");
        var tiles = Menu.levels.Parent!.Object.GetComponent<RectTransform>()!.WorldRect;
        var title = page.Transform.Find("TitleBand")!.Object.GetComponent<RectTransform>()!.WorldRect;
        Assert.True(back.X >= Margin && back.Y >= Margin, $"BACK {back} is at the window's edge");
        // Being clear in one direction is enough: BACK may sit below the tiles or to the left of
        // them.
        Assert.True(back.YMax <= tiles.Y || back.XMax <= tiles.X, $"BACK {back} overlaps the tiles {tiles}");
        Assert.True(tiles.YMax <= title.Y, $"the tiles {tiles} run into the title {title}");
    }

    [Fact]
    public void A_locked_tile_keeps_its_caption_clear_of_the_lock_plate_and_of_the_watch_ad_badge()
    {
        using var host = MenuWithBanner(1280, 720, out _);
        host.Click(ButtonNamed("PlayButton"));
        // Children count from 0, so this is the fourth tile.
        var tile = Menu.levels.GetChild(3);
        // The badge takes the lock's place when a rewarded ad is ready; lay it out as shown.
        tile.GetChild(1).Object.SetActive(true);
        // No frame runs after the badge is switched on, so the layout has to be refreshed by hand
        // before it is measured.
        host.Engine.GetSystem<UISystem>().Refresh();
        UIRect Of(string child) => tile.Find(child)!.Object.GetComponent<RectTransform>()!.WorldRect;
        var caption = Of("Label");
        // From the bottom up the tile holds the plates, the caption and the number, so each
        // plate's top must not pass the caption's bottom.
        foreach (var plate in new[] { "Lock", "WatchVideoBadge" })
            Assert.True(Of(plate).YMax <= caption.Y, $"{plate} {Of(plate)} covers the caption {caption}");
        Assert.True(caption.YMax <= Of("Number").Y + 0.5f);
    }

    /// <summary>Gaps between the shown buttons of the main panel, top to bottom, and the panel's slack above and below them.</summary>
    static (List<float> gaps, float top, float bottom) Column()
    {
        var panel = RectOf("Panel");
        var rects = new List<UIRect>();
        // The names must stay in top to bottom order or the gaps come out negative. A hidden
        // button is not found and drops out, so the gap is then measured between its neighbours:
        // five buttons give four gaps, four give three.
        foreach (var name in new[] { "PlayButton", "RateUsButton", "MoreGamesButton", "PrivacyButton", "ExitButton" })
            if (SceneObject.Find(name) is { } o) rects.Add(o.GetComponent<RectTransform>()!.WorldRect);
        var gaps = new List<float>();
        for (int i = 1; i < rects.Count; i++) gaps.Add(rects[i - 1].Y - rects[i].YMax);
        return (gaps, panel.YMax - rects[0].YMax, rects[^1].Y - panel.Y);
    }

    [Fact]
    public void Hiding_rate_us_closes_up_the_button_column_and_its_panel()
    {
        using var host = MenuWithBanner(1280, 720, out _);
        var before = Column();
        // Taken before the click, because hiding the button shrinks the panel. With gaps of 16,
        // the later height must be 64 + 16 = 80 less.
        float panelBefore = RectOf("Panel").Height;
        host.Click(ButtonNamed("RateUsButton"));
        Assert.False(Menu.rateUsBtn.ActiveSelf);
        var after = Column();

        Assert.Equal(4, before.gaps.Count);
        Assert.Equal(3, after.gaps.Count);
        foreach (var g in before.gaps.Concat(after.gaps)) Assert.Equal(before.gaps[1], g, 0.5f);
        Assert.Equal(before.top, after.top, 0.5f);
        Assert.Equal(before.bottom, after.bottom, 0.5f);
        // The panel is shorter by the button and one gap.
        Assert.Equal(panelBefore - 64f - before.gaps[1], RectOf("Panel").Height, 0.5f);
    }

    [Fact]
    public void A_saved_rate_us_opens_the_menu_with_the_column_already_closed_up()
    {
        string dir = Path.Combine(Path.GetTempPath(), "fr-layout-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The host is declared inside the try, so it is disposed before the finally block deletes
        // the directory holding its preferences.
        try
        {
            string prefs = Path.Combine(dir, "prefs.json");
            var store = new PreferenceStore(prefs, new Logger());
            store.SetInt("RATE_US", 1);
            // Written out before the host starts, since the host reads the flag from the file and
            // not from this store.
            store.Flush();
            using var host = Start(prefs);
            host.Step();
            var (gaps, _, _) = Column();
            Assert.Equal(3, gaps.Count);
            Assert.All(gaps, g => Assert.Equal(gaps[0], g, 0.5f));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
