using System.Numerics;
using FactoryRescue.Game.Level;
using FactoryRescue.Game.Menus;
using FactoryRescue.Game.State;
using FactoryRescue.Game.Weapons;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.SceneData;

/// <summary>
/// Scene 1, one scene for every level: the player and the camera, the partner and the helper,
/// eight start markers and eight level templates for the level loader, the HUD with its dialogs
/// and controls, and the cut scenes.
/// </summary>
public static class GamePlayScene
{
    /// <summary>The templates and start poses of the eight levels, in level order.</summary>
    public static readonly (Prefab template, Vector3 start, float yaw, LevelLayout layout)[] Levels =
    [
        (Level0.Template, Level0.Start, Level0.StartYaw, Level0.Layout),
        (Level1.Template, Level1.Start, Level1.StartYaw, Level1.Layout),
        (Level2.Template, Level2.Start, Level2.StartYaw, Level2.Layout),
        (Level3.Template, Level3.Start, Level3.StartYaw, Level3.Layout),
        (Level4.Template, Level4.Start, Level4.StartYaw, Level4.Layout),
        (Level5.Template, Level5.Start, Level5.StartYaw, Level5.Layout),
        (Level6.Template, Level6.Start, Level6.StartYaw, Level6.Layout),
        (Level7.Template, Level7.Start, Level7.StartYaw, Level7.Layout),
    ];

    const string CutCameraName = "CutSceneCamera";

    /// <summary>The gun in the player's hands when a level starts: the assault rifle (key 2).</summary>
    public const int StartWeapon = 1;

    /// <summary>
    /// The cut scene's own camera: while its object is shown it draws the screen and the player's
    /// camera rests; when the cut scene's object is put away, the player's camera takes over again.
    /// </summary>
    public sealed class CutSceneCamera : Component
    {
        public Camera playerCamera = null!;

        protected override void OnEnable()
        {
            if (EngineObject.IsAlive(playerCamera)) playerCamera.Enabled = false;
        }

        protected override void OnDisable()
        {
            if (EngineObject.IsAlive(playerCamera)) playerCamera.Enabled = true;
        }
    }

    public static void Build()
    {
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.92f, 0.8f);
        sun.Intensity = 0.75f;
        sun.Transform.EulerAngles = new Vector3(50, -35, 0);

        var (player, body) = BuildPlayer();
        var camera = BuildCamera(player);
        var partner = BuildCompanion("Partner", player.Transform.Parent, new Vector3(1.5f, 0, -1.5f));
        partner.SetActive(false);
        // The helper waits, hidden, at the player's side; the reward brings it out where the player stands.
        var helper = BuildCompanion("Helper", player.Transform, new Vector3(1.6f, 0, -1.2f));
        helper.SetActive(false);

        var markers = new SceneObject("PlayerPositionForEachLevel");
        for (int i = 0; i < Levels.Length; i++)
        {
            var m = new SceneObject("Start" + (i + 1), markers.Transform);
            m.Transform.LocalPosition = Levels[i].start;
            m.Transform.LocalEulerAngles = new Vector3(0, Levels[i].yaw, 0);
        }

        var hud = HudBuilder.Build(player, body);
        var touch = hud.userControls[0];

        var loader = new SceneObject("LevelLoader").AddComponent<LevelLoader>();
        for (int i = 0; i < Levels.Length; i++) loader.levelsArray[i] = Levels[i].template;
        loader.currentPlayer = player.Transform;
        loader.currentPlayerPartner = partner.Transform;
        loader.playerPositionForEachLevel = markers.Transform;

        hud.mPlayer = player;
        hud.mPlayerPartner = partner;
        hud.mPlayerHelper = helper;

        var controls = player.AddComponent<PlayerControls>();
        controls.mHUD = hud;
        controls.controls = touch;
        controls.controller = player.GetComponent<ThirdPersonController>();
        controls.shooterInput = player.GetComponent<ShooterInput>();
        controls.lockOn = player.GetComponent<LockOn>();
        controls.inventory = player.GetComponent<Inventory>();
        controls.melee = player.GetComponent<MeleeCombat>();
        // The player's death is the level's failure.
        player.GetComponent<ThirdPersonController>()!.onDead.AddListener(_ => hud.showLevelFailedDialogWithDelay(0f));

        BuildCutScenes(hud, camera);
    }

    static (SceneObject player, CharacterBody body) BuildPlayer()
    {
        var o = new SceneObject("Player") { Tag = ThirdPersonController.PlayerTag };
        var body = CharacterBody.Build(o, CharacterBody.PlayerColor);
        var (_, _, inv, _, lockOn) = PlayerArms.Build(o, body);
        // The ring sits on the target's chest, not over its head.
        lockOn.markerHeight = 1.3f;
        inv.EquipItem(StartWeapon);
        return (o, body);
    }

    static Camera BuildCamera(SceneObject player)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        var rig = camObj.AddComponent<ThirdPersonCamera>();
        rig.target = player.Transform;
        // Stops short of looking straight down on the player's head.
        rig.maxPitch = 50f;
        // Nearer the middle than the kit's yard has it, so no screen shape puts the player under the stick.
        rig.rightOffset = 0.3f;
        rig.lockCamera = GameContants.isGPCameraFixed;
        return cam;
    }

    static SceneObject BuildCompanion(string name, Transform? parent, Vector3 at)
    {
        var o = new SceneObject(name, parent) { Tag = "Companion" };
        o.Transform.LocalPosition = at;
        var body = CharacterBody.Build(o, CharacterBody.CompanionColor);
        var ai = o.AddComponent<AICharacter>();
        ai.mode = AIMode.Companion;
        ai.maxHealth = 400f;
        o.AddComponent<AmmoManager>().AddAmmo(Arsenal.Pistol.AmmoID, Arsenal.Pistol.Reserve);
        var sm = o.AddComponent<ShooterManager>();
        sm.applyRecoilToCamera = false;
        sm.ignoreTags.Add("Player");
        sm.ignoreTags.Add("Companion");
        var gun = Arsenal.WeaponPrefab(Arsenal.Pistol).Instantiate(body.rightHand);
        gun.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        sm.SetRightWeapon(gun);
        ai.shooterManager = sm;
        return o;
    }

    static readonly FloatProperty DialogWidth = FloatProperty.Of<RectTransform>("Width", r => r.SizeDelta.X, (r, v) => r.SizeDelta = new Vector2(v, r.SizeDelta.Y));
    static readonly FloatProperty DialogHeight = FloatProperty.Of<RectTransform>("Height", r => r.SizeDelta.Y, (r, v) => r.SizeDelta = new Vector2(r.SizeDelta.X, v));

    static void BuildCutScenes(HUD hud, Camera playerCamera)
    {
        var o = new SceneObject("CutScenes");
        var animator = o.AddComponent<Animator>();
        animator.Enabled = false;
        var cut = o.AddComponent<CutSceneController>();
        cut.mHUD = hud;
        cut.otherControls = hud.userControls;

        var camObj = new SceneObject(CutCameraName, o.Transform) { Tag = Camera.MainCameraTag };
        camObj.SetActive(false);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        camObj.AddComponent<CutSceneCamera>().playerCamera = playerCamera;

        var controller = new AnimatorController("CutScenes");
        var idle = controller.AddState("Idle");
        controller.DefaultState = idle;
        for (int i = 0; i < Levels.Length; i++)
        {
            var layout = Levels[i].layout;
            if (layout.CutScene.Length == 0) continue;
            string flag = CutSceneController.LevelParameter(i);
            controller.AddBool(flag);
            var state = controller.AddState("Level" + i, LevelParts.CutSceneClip("CutScene" + i, layout.CutScene, layout.Texts, CutCameraName), loop: false);
            controller.AddAnyStateTransition(state.Name).When(flag, ConditionMode.If);
            cut.cutScenes![i] = new SceneObject("CutScene" + (i + 1), o.Transform);
        }
        animator.Controller = controller;

        // The narration dialog low on the screen and the skip button, over the world but under the HUD's dialogs.
        var canvas = UIFactory.ScreenCanvas("CutSceneCanvas", 15);
        var dialog = UIFactory.Image("CutSceneDialog", canvas.Transform, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(980, 170), Look.Panel, 16f);
        dialog.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        var text = UIFactory.Text("CutSceneText", dialog.Transform, Look.Centre, Vector2.Zero, Vector2.Zero, "", 26f, Color.White, TextAlignment.MiddleLeft);
        text.RectTransform.Stretch(22f);
        var pop = dialog.Object.AddComponent<Animator>();
        var popClip = new AnimationClip("PopIn", 0.25f);
        popClip.AddFloat("", DialogWidth, (0f, 0f), (0.25f, 980f));
        popClip.AddFloat("", DialogHeight, (0f, 0f), (0.25f, 170f));
        var popController = new AnimatorController("CutSceneDialog");
        popController.DefaultState = popController.AddState("PopIn", popClip, loop: false);
        pop.Controller = popController;
        // Left active: its parts are set up with the scene, and the controller puts it away at its start.
        cut.cutSceneDialog = dialog.Object;
        cut.cutSceneTxt = text;

        var skip = UIFactory.Button("SkipButton", canvas.Transform, new Vector2(1, 1), new Vector2(-110, -90), new Vector2(170, 60), "SKIP", Look.Accent, 26f);
        skip.OnClick.AddListener(cut.SkipCutScene);
        skip.Object.SetActive(false);
        cut.skipBtn = skip.Object;
    }
}
