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

        var animator = menuObject.AddComponent<Animator>();
        animator.Controller = SplashController();
        // After the menu, so the saved progress is loaded before it leaves for the level.
        menuObject.AddComponent<DirectLevelStart>();
    }

    /// <summary>The sound and ad managers, on objects that outlive this scene (later copies remove themselves).</summary>
    static void BuildManagers()
    {
        var soundObject = new SceneObject("SoundManager");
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
        ads._testMode = Settings.GetBool("ads.velmo.testMode", false);
        ads._androidGameId = Settings.GetString("ads.velmo.gameId", ads._androidGameId);
        ads.KestroAdUnitIdBanner = Settings.GetString("ads.kestro.unit.banner", ads.KestroAdUnitIdBanner);
        ads.KestroAdUnitIdInterstitial = Settings.GetString("ads.kestro.unit.interstitial", ads.KestroAdUnitIdInterstitial);
        ads.KestroAdUnitIdRewarded = Settings.GetString("ads.kestro.unit.rewarded", ads.KestroAdUnitIdRewarded);
        ads.KestroAdUnitIDOpenApplication = Settings.GetString("ads.kestro.unit.appOpen", ads.KestroAdUnitIDOpenApplication);
        ads.nextAdsDelay = Settings.GetFloat("ads.nextAdsDelay", 0f);
    }

    static (SceneObject page, SceneObject rateUs) BuildMainPage(Transform parent, MainMenus menus)
    {
        var page = Look.FullScreen("MainMenuPage", parent).Object;
        var t = page.Transform;
        var band = UIFactory.Image("TitleBand", t, Look.Centre, new Vector2(0, 215), new Vector2(1280, 150), new Color(0.05f, 0.06f, 0.08f, 0.72f));
        band.RaycastTarget = false;
        UIFactory.Text("Subtitle", t, Look.Centre, new Vector2(0, 258), new Vector2(900, 36), "A RESCUE IN EIGHT PARTS", 22f, Look.Accent);
        Look.Title(t, "FACTORY RESCUE", new Vector2(0, 190), 84f);
        var panel = UIFactory.Image("Panel", t, Look.Centre, new Vector2(0, -70), new Vector2(440, 420), Look.Panel, 18f);
        var p = panel.Transform;
        Look.Button(p, "PlayButton", "PLAY", new Vector2(0, 140), new Vector2(360, 80), Look.Accent, menus.PlayGame, 36f);
        var rate = Look.Button(p, "RateUsButton", "RATE US", new Vector2(0, 50), new Vector2(360, 64), Look.Primary, menus.RateUs);
        Look.Button(p, "MoreGamesButton", "MORE GAMES", new Vector2(0, -26), new Vector2(360, 64), Look.Primary, menus.MoreGames);
        Look.Button(p, "PrivacyButton", "PRIVACY POLICY", new Vector2(0, -102), new Vector2(360, 64), Look.Muted, menus.PrivacyPolicy, 24f);
        Look.Button(p, "ExitButton", "EXIT", new Vector2(0, -172), new Vector2(360, 56), Look.Danger, menus.ExistGame, 24f);
        return (page, rate.Object);
    }

    static (SceneObject page, Transform levels, SceneObject modePanel) BuildLevelPage(Transform parent, MainMenus menus)
    {
        var page = Look.FullScreen("LevelSelectionPage", parent).Object;
        page.SetActive(false);
        var t = page.Transform;
        Look.Title(t, "SELECT LEVEL", new Vector2(0, 270), 56f);
        var backdrop = UIFactory.Image("Panel", t, Look.Centre, new Vector2(0, -10), new Vector2(1060, 430), Look.Panel, 18f);
        var levels = UIFactory.Element("Levels", backdrop.Transform, Look.Centre, Vector2.Zero, new Vector2(1060, 430)).Transform;
        for (int i = 0; i < GameContants.Total_Levels; i++)
        {
            int col = i % 4, row = i / 4;
            var pos = new Vector2(-390 + col * 260, 100 - row * 200);
            LevelEntry(levels, i, pos, menus);
        }
        Look.Button(t, "BackButton", "BACK", new Vector2(-520, -300), new Vector2(180, 60), Look.Muted, menus.BackKeyPressed, 24f);
        var mode = BuildModePanel(t, menus);
        return (page, levels, mode);
    }

    /// <summary>A level tile: child 0 the lock icon, child 1 the watch-video badge, then the labels.</summary>
    static void LevelEntry(Transform levels, int level, Vector2 position, MainMenus menus)
    {
        var tile = UIFactory.Image("Level" + (level + 1), levels, Look.Centre, position, new Vector2(230, 170), new Color(0.20f, 0.26f, 0.34f), 14f);
        var button = tile.Object.AddComponent<Button>();
        button.OnClick.AddListener(() => menus.PlayLevel(level));

        var lockIcon = UIFactory.Image("Lock", tile.Transform, Look.Centre, new Vector2(0, -30), new Vector2(200, 60), new Color(0, 0, 0, 0.55f), 10f);
        lockIcon.RaycastTarget = false;
        var shackle = UIFactory.Image("Shackle", lockIcon.Transform, Look.Centre, new Vector2(-62, 8), new Vector2(22, 26), new Color(0.75f, 0.75f, 0.78f), 9f);
        shackle.RaycastTarget = false;
        var body = UIFactory.Image("Body", lockIcon.Transform, Look.Centre, new Vector2(-62, -6), new Vector2(32, 24), new Color(0.95f, 0.75f, 0.25f), 4f);
        body.RaycastTarget = false;
        UIFactory.Text("LockText", lockIcon.Transform, Look.Centre, new Vector2(22, 0), new Vector2(130, 40), "LOCKED", 24f, Look.TextSoft);

        var badge = UIFactory.Button("WatchVideoBadge", tile.Transform, Look.Centre, new Vector2(0, -30), new Vector2(210, 60), "WATCH AD TO UNLOCK", Look.Good, 18f);
        badge.OnClick.AddListener(menus.WatchVideoToUnlockNextLevel);
        badge.Object.SetActive(false);

        UIFactory.Text("Number", tile.Transform, Look.Centre, new Vector2(0, 40), new Vector2(220, 60), (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 52f, Color.White);
        UIFactory.Text("Label", tile.Transform, Look.Centre, new Vector2(0, 0), new Vector2(220, 30), "LEVEL", 18f, Look.TextSoft);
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
        var cover = UIFactory.Image("FakeLoading", parent, Look.Centre, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.08f));
        cover.RectTransform.Stretch();
        var t = cover.Transform;
        UIFactory.Text("Studio", t, Look.Centre, new Vector2(0, 110), new Vector2(800, 40), "A SMALL STUDIO PRESENTS", 22f, Look.TextSoft);
        Look.Title(t, "FACTORY RESCUE", new Vector2(0, 30), 80f, Look.Accent);
        var bar = UIFactory.FillBar("Bar", t, Look.Centre, new Vector2(0, -90), new Vector2(520, 18), Look.Accent);
        bar.FillAmount = 0f;
        UIFactory.Text("Loading", t, Look.Centre, new Vector2(0, -130), new Vector2(400, 30), "Loading...", 20f, Look.TextSoft);
    }

    static readonly FloatProperty ImageFill = FloatProperty.Of<Image>("FillAmount", i => i.FillAmount, (i, v) => i.FillAmount = v);

    static AnimatorController SplashController()
    {
        var clip = new AnimationClip("Splash", SplashSeconds);
        clip.AddFloat("FakeLoading/Bar/Fill", ImageFill, (0f, 0f), (SplashSeconds * 0.9f, 1f));
        clip.AddEvent(SplashSeconds, "HideFakeLoading");
        var c = new AnimatorController("MainMenu");
        c.AddState("Splash", clip, loop: false);
        return c;
    }
}
