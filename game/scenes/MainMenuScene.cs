/*
 * Assembles the start scene in code: sound and ad managers, a factory backdrop, and one canvas
 * whose MainMenus component receives the clicks. Build creates that component first, passes it to
 * the page builders so that buttons can bind to its methods, then stores the returned pages, level
 * container and mode panel in its fields. The level page and mode panel start inactive, while the
 * splash starts visible. An Animator on the same object fills the splash bar and raises an event
 * by name at the end.
 */
using System.Numerics;
using FactoryRescue.Game.Ads;
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.Menus;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Audio;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Scene 0: the persistent managers, a factory at dusk behind the menu, and the menu itself:
/// the main page, the level list with its mode panel, and the splash that covers the first opening.
/// </summary>
public static class MainMenuScene
{
    /// <summary>Seconds the splash stays up on the first opening.</summary>
    public const float SplashSeconds = 2.5f;

    public static void Build()
    {
        BuildManagers();
        FactoryBackdrop.Build(orbit: true);

        var canvas = UIFactory.ScreenCanvas("MenuCanvas");
        // The whole 1280x720 layout fits any window: it scales with the window's smaller side.
        canvas.ScreenMatch = ScreenMatchMode.Shrink;
        var menuObject = Look.FullScreen("MainMenus", canvas.Transform).Object;
        var menus = menuObject.AddComponent<MainMenus>();

        var mainPage = BuildMainPage(menuObject.Transform, menus);
        var (levelPage, levels, modePanel) = BuildLevelPage(menuObject.Transform, menus);
        BuildSplash(menuObject.Transform);

        menus.mainMenu = mainPage.page;
        menus.levelSelectionMenu = levelPage;
        menus.modeSelectionMenu = modePanel;
        menus.rateUsBtn = mainPage.rateUs;
        menus.levels = levels;

        // The animator sits on the object that is parent to FakeLoading, because the clip's path
        // starts at that child.
        var animator = menuObject.AddComponent<Animator>();
        animator.Controller = SplashController();
        // After the menu, so the saved progress is loaded before it leaves for the level.
        menuObject.AddComponent<DirectLevelStart>();
    }

    /// <summary>The sound and ad managers, on objects that outlive this scene (later copies remove themselves).</summary>
    static void BuildManagers()
    {
        var soundObject = new SceneObject("SoundManager");
        // Music and effects get separate sources, so Loop can be on for the music without touching
        // the effects.
        var music = new SceneObject("Music", soundObject.Transform).AddComponent<AudioSource>();
        music.Loop = true;
        var effects = new SceneObject("Effects", soundObject.Transform).AddComponent<AudioSource>();
        var sm = soundObject.AddComponent<SoundManager>();
        sm.mainMenuMusic = GameSounds.MenuMusic;
        sm.gamePlayMusic = GameSounds.GamePlayMusic;
        sm.cutSceneMusic = GameSounds.CutSceneMusic;
        sm.buttonSound = GameSounds.Click;
        sm.levelCompleteSound = GameSounds.LevelComplete;
        sm.levelFailSound = GameSounds.LevelFail;
        sm.itemCollectSound = GameSounds.ItemCollect;
        sm.itemDropSound = GameSounds.ItemDrop;
        sm.letterTypingSound = GameSounds.LetterTyping;
        sm.doorOpenSound = GameSounds.DoorOpen;
        sm.doorCloseSound = GameSounds.DoorClose;
        sm.elevatorPlaySound = GameSounds.ElevatorRunning;
        sm.musicAudioSource = music;
        sm.soundAudioSource = effects;

        var ads = new SceneObject("AdsManager").AddComponent<AdsManager>();
        // Test mode is off and the ad delay is 0 unless a setting says otherwise. The string
        // settings pass the component's current value as the fallback, so an ID without a setting
        // keeps what AdsManager started with.
        ads._testMode = Settings.GetBool("ads.velmo.testMode", false);
        ads._androidGameId = Settings.GetString("ads.velmo.gameId", ads._androidGameId);
        ads.KestroAdUnitIdBanner = Settings.GetString("ads.kestro.unit.banner", ads.KestroAdUnitIdBanner);
        ads.KestroAdUnitIdInterstitial = Settings.GetString("ads.kestro.unit.interstitial", ads.KestroAdUnitIdInterstitial);
        ads.KestroAdUnitIdRewarded = Settings.GetString("ads.kestro.unit.rewarded", ads.KestroAdUnitIdRewarded);
        ads.KestroAdUnitIDOpenApplication = Settings.GetString("ads.kestro.unit.appOpen", ads.KestroAdUnitIDOpenApplication);
        ads.nextAdsDelay = Settings.GetFloat("ads.nextAdsDelay", 0f);
    }

    /// <summary>A page over the whole window less the banner strips.</summary>
    static SceneObject Page(string name, Transform parent)
    {
        var page = Look.FullScreen(name, parent).Object;
        page.AddComponent<BannerSafeArea>();
        return page;
    }

    static (SceneObject page, SceneObject rateUs) BuildMainPage(Transform parent, MainMenus menus)
    {
        var page = Page("MainMenuPage", parent);
        var t = page.Transform;
        // Opaque enough that the chimneys behind it do not show through the lettering.
        var band = UIFactory.Image("TitleBand", t, new Vector2(0.5f, 1), new Vector2(0, -TitleBandTop), new Vector2(0, TitleBandHeight), new Color(0.05f, 0.06f, 0.08f, 0.94f));
        // Anchoring the band from the left edge to the right edge makes its width relative to the
        // page, so the width of 0 given above spans it fully. Both Y anchors are 1, which ties the
        // band to the top and keeps its height fixed.
        band.RectTransform.AnchorMin = new Vector2(0, 1);
        band.RectTransform.AnchorMax = new Vector2(1, 1);
        band.RaycastTarget = false;
        UIFactory.Text("Subtitle", band.Transform, Look.Centre, new Vector2(0, 43), new Vector2(900, 36), "A RESCUE IN EIGHT PARTS", 22f, Look.Accent);
        Look.Title(band.Transform, "FACTORY RESCUE", new Vector2(0, -25), 84f);
        // Centred in what the band leaves below it.
        var panel = UIFactory.Image("Panel", t, Look.Centre, new Vector2(0, -(TitleBandTop + TitleBandHeight) / 2), new Vector2(440, 420), Look.Panel, 18f);
        // The column places the buttons, which is why they are created at Vector2.Zero and Apply
        // runs after the last one. Their heights (80 + 3 × 64 + 56 = 328), four gaps of 12 and
        // padding of 22 at top and bottom come to 420, the panel's height, so another button needs
        // a taller panel.
        var column = panel.Object.AddComponent<ButtonColumn>();
        column.Gap = 12f;
        column.Padding = 22f;
        var p = panel.Transform;
        Look.Button(p, "PlayButton", "PLAY", Vector2.Zero, new Vector2(360, 80), Look.Accent, menus.PlayGame, 36f);
        var rate = Look.Button(p, "RateUsButton", "RATE US", Vector2.Zero, new Vector2(360, 64), Look.Primary, menus.RateUs);
        Look.Button(p, "MoreGamesButton", "MORE GAMES", Vector2.Zero, new Vector2(360, 64), Look.Primary, menus.MoreGames);
        Look.Button(p, "PrivacyButton", "PRIVACY POLICY", Vector2.Zero, new Vector2(360, 64), Look.Muted, menus.PrivacyPolicy, 24f);
        Look.Button(p, "ExitButton", "EXIT", Vector2.Zero, new Vector2(360, 56), Look.Danger, menus.ExistGame, 24f);
        column.Apply();
        return (page, rate.Object);
    }

    /// <summary>
    /// The main panel moves down by half the sum of these: (8 + 150) / 2 = 79. On a page 720 high
    /// its centre then lies 439 from the top, midway between 158 and 720.
    /// </summary>
    const float TitleBandTop = 8f, TitleBandHeight = 150f;

    static (SceneObject page, Transform levels, SceneObject modePanel) BuildLevelPage(Transform parent, MainMenus menus)
    {
        var page = Page("LevelSelectionPage", parent);
        page.SetActive(false);
        var t = page.Transform;
        var band = UIFactory.Image("TitleBand", t, new Vector2(0.5f, 1), new Vector2(0, -TitleBandTop), new Vector2(0, 88), new Color(0.05f, 0.06f, 0.08f, 0.94f));
        band.RectTransform.AnchorMin = new Vector2(0, 1);
        band.RectTransform.AnchorMax = new Vector2(1, 1);
        band.RaycastTarget = false;
        Look.Title(band.Transform, "SELECT LEVEL", Vector2.Zero, 56f);
        var backdrop = UIFactory.Image("Panel", t, Look.Centre, new Vector2(0, -8), new Vector2(1060, 430), Look.Panel, 18f);
        // The tiles get a container of their own, so child i is the tile of level i; other
        // elements belong outside it.
        var levels = UIFactory.Element("Levels", backdrop.Transform, Look.Centre, Vector2.Zero, new Vector2(1060, 430)).Transform;
        for (int i = 0; i < GameContants.Total_Levels; i++)
        {
            // Four tiles to a row: index 5 gives column 1, row 1 and position (-130, -100). Steps
            // of 260 and 200 leave 30 between tiles of 230 by 170. Eight levels fill two rows; a
            // ninth would land at y = -300, outside the panel, whose lower edge is at -215.
            int col = i % 4, row = i / 4;
            var pos = new Vector2(-390 + col * 260, 100 - row * 200);
            LevelEntry(levels, i, pos, menus);
        }
        var back = Look.Button(t, "BackButton", "BACK", new Vector2(32, 24), new Vector2(180, 60), Look.Muted, menus.BackKeyPressed, 24f);
        // Look.Button anchors to the centre, so Place sets the anchor to (0, 0) to pin the button
        // to the corner, 32 across and 24 up.
        back.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(32, 24), new Vector2(180, 60));
        var mode = BuildModePanel(t, menus);
        return (page, levels, mode);
    }

    /// <summary>A level tile: child 0 the lock icon, child 1 the watch-video badge, then the labels.</summary>
    static void LevelEntry(Transform levels, int level, Vector2 position, MainMenus menus)
    {
        var tile = UIFactory.Image("Level" + (level + 1), levels, Look.Centre, position, new Vector2(230, 170), new Color(0.20f, 0.26f, 0.34f), 14f);
        var button = tile.Object.AddComponent<Button>();
        // The index is zero-based, while the tile's name and number are one higher. The lambda
        // captures this method's parameter, a fresh variable on each call; written in the caller's
        // for loop with i, the handlers would share one variable and pass 8 by the time of a
        // click.
        button.OnClick.AddListener(() => menus.PlayLevel(level));

        // The plate sits under the caption, clear of it; the badge takes the same place.
        var lockIcon = UIFactory.Image("Lock", tile.Transform, Look.Centre, new Vector2(0, -44), new Vector2(200, 56), new Color(0, 0, 0, 0.55f), 10f);
        lockIcon.RaycastTarget = false;
        Padlock(lockIcon.Transform, new Vector2(-64, 0));
        UIFactory.Text("LockText", lockIcon.Transform, Look.Centre, new Vector2(20, 0), new Vector2(130, 40), "LOCKED", 24f, Look.TextSoft);

        // Added before the labels to keep its place as child 1. It has a button of its own, so a
        // click here asks for the video instead of starting the level.
        var badge = UIFactory.Button("WatchVideoBadge", tile.Transform, Look.Centre, new Vector2(0, -44), new Vector2(210, 56), "WATCH AD TO UNLOCK", Look.Good, 18f);
        badge.OnClick.AddListener(menus.WatchVideoToUnlockNextLevel);
        badge.Object.SetActive(false);

        UIFactory.Text("Number", tile.Transform, Look.Centre, new Vector2(0, 48), new Vector2(220, 56), (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 52f, Color.White);
        UIFactory.Text("Label", tile.Transform, Look.Centre, new Vector2(0, 6), new Vector2(220, 26), "LEVEL", 18f, Look.TextSoft);
    }

    /// <summary>A padlock: an open-centred shackle over a solid body with a keyhole.</summary>
    static void Padlock(Transform parent, Vector2 centre)
    {
        var steel = new Color(0.80f, 0.81f, 0.84f);
        // Around the centre, the shackle covers y from -5 to 21 and the body from -18 to 4, so
        // they overlap by 9 and no gap shows between them.
        var shackle = UIFactory.Image("Shackle", parent, Look.Centre, centre + new Vector2(0, 8), new Vector2(20, 26), steel, 10f);
        shackle.OutlineWidth = 4f;
        shackle.RaycastTarget = false;
        var body = UIFactory.Image("Body", parent, Look.Centre, centre + new Vector2(0, -7), new Vector2(30, 22), new Color(0.95f, 0.75f, 0.25f), 4f);
        body.RaycastTarget = false;
        var hole = UIFactory.Image("Keyhole", body.Transform, Look.Centre, new Vector2(0, 2), new Vector2(7, 7), new Color(0.25f, 0.18f, 0.05f), 3.5f);
        hole.RaycastTarget = false;
        var slot = UIFactory.Image("KeySlot", body.Transform, Look.Centre, new Vector2(0, -3), new Vector2(3, 7), new Color(0.25f, 0.18f, 0.05f));
        slot.RaycastTarget = false;
    }

    static SceneObject BuildModePanel(Transform parent, MainMenus menus)
    {
        var shade = UIFactory.Image("ModeSelectionPanel", parent, Look.Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f));
        shade.RectTransform.Stretch();
        var o = shade.Object;
        o.SetActive(false);
        var box = UIFactory.Image("Box", o.Transform, Look.Centre, Vector2.Zero, new Vector2(560, 420), new Color(0.10f, 0.12f, 0.16f, 0.97f), 18f);
        var b = box.Transform;
        UIFactory.Text("Title", b, Look.Centre, new Vector2(0, 150), new Vector2(500, 60), "CHOOSE DIFFICULTY", 36f, Color.White);
        // The arguments match the GamePlayMode values: Easy 0, Medium 1, Hard 2. They are bare
        // ints here, so renumbering the enum means changing these calls too.
        Look.Button(b, "EasyButton", "EASY", new Vector2(0, 60), new Vector2(380, 70), Look.Good, () => menus.ModeSelection(0), 30f);
        Look.Button(b, "MediumButton", "MEDIUM", new Vector2(0, -25), new Vector2(380, 70), Look.Accent, () => menus.ModeSelection(1), 30f);
        Look.Button(b, "HardButton", "HARD", new Vector2(0, -110), new Vector2(380, 70), Look.Danger, () => menus.ModeSelection(2), 30f);
        UIFactory.Text("Hint", b, Look.Centre, new Vector2(0, -175), new Vector2(520, 30), "Medium and Hard add a countdown and tougher enemies.", 18f, Look.TextSoft);
        Look.Button(b, "CloseButton", "X", new Vector2(240, 170), new Vector2(50, 50), Look.Muted, menus.BackKeyPressed, 24f);
        return o;
    }

    /// <summary>The first-opening splash: a logo and a bar that fills; the clip ends by hiding it.</summary>
    static void BuildSplash(Transform parent)
    {
        // Not built through Page, so it covers the banner strips as well. The names FakeLoading
        // and Bar are part of the path in SplashController, and renaming either here breaks the
        // bar's animation.
        var cover = UIFactory.Image("FakeLoading", parent, Look.Centre, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.08f));
        cover.RectTransform.Stretch();
        var t = cover.Transform;
        UIFactory.Text("Studio", t, Look.Centre, new Vector2(0, 110), new Vector2(800, 40), "A SMALL STUDIO PRESENTS", 22f, Look.TextSoft);
        Look.Title(t, "FACTORY RESCUE", new Vector2(0, 30), 80f, Look.Accent);
        var bar = UIFactory.FillBar("Bar", t, Look.Centre, new Vector2(0, -90), new Vector2(520, 18), Look.Accent);
        // Matches the clip's first key, so the bar starts empty even before the animator first
        // writes to it.
        bar.FillAmount = 0f;
        UIFactory.Text("Loading", t, Look.Centre, new Vector2(0, -130), new Vector2(400, 30), "Loading...", 20f, Look.TextSoft);
    }

    static readonly FloatProperty ImageFill = FloatProperty.Of<Image>("FillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v);

    static AnimatorController SplashController()
    {
        var clip = new AnimationClip("Splash", SplashSeconds);
        // The bar is full at 2.5 × 0.9 = 2.25 seconds and stays so for the last 0.25, until the
        // event at 2.5. The path and the event name are plain strings, which the compiler does not
        // check against the objects or method they refer to.
        clip.AddFloat("FakeLoading/Bar/Fill", ImageFill, (0f, 0f), (SplashSeconds * 0.9f, 1f));
        clip.AddEvent(SplashSeconds, "HideFakeLoading");
        var c = new AnimatorController("MainMenu");
        // A looping clip would refill the bar and raise the hide event again on each pass.
        c.AddState("Splash", clip, loop: false);
        return c;
    }
}
