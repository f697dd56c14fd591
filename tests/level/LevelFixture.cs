using FactoryRescue.Game.Level;
using FactoryRescue.Game.State;
using FactoryRescue.Game.World;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;
using static FactoryRescue.Tests.Game.GameFixture;

namespace FactoryRescue.Tests.Level;

/// <summary>Starts the game as a fresh process and enters a level through the loading screen, as the menu does.</summary>
public static class LevelFixture
{
    /// <summary>No interstitial ever fills: a full-screen ad would suspend the frames a test counts.</summary>
    public static readonly (string, string)[] NoInterstitials =
        [("ads.kestro.interstitial.fill", "never"), ("ads.velmo.interstitial.fill", "never")];

    public static HeadlessHost Enter(int level, GamePlayMode mode, string? prefsPath = null, int unlocked = -1, params (string, string)[] settings)
    {
        var all = new List<(string, string)>(NoInterstitials);
        all.AddRange(settings);
        var host = Start(prefsPath, [.. all]);
        host.RunFor(2.6);
        GameContants.UnlockedLevel = unlocked < 0 ? level : unlocked;
        GameContants.currentLevel = level;
        GameContants.currentGPMOde = mode;
        GameContants.currentScene = (int)SceneNames.GamePlay;
        Scenes.Load((int)SceneNames.Loading);
        Assert.True(host.RunUntil(() => Scenes.Active?.Name == "GamePlay", 10), "the play scene never opened");
        host.Step();
        return host;
    }

    public static HUD Hud => SceneObject.FindWithTag(HUD.PlayerUITag)!.GetComponent<HUD>()!;
    public static CutSceneController? CutScene => SceneObject.FindFirst<CutSceneController>();
    public static GamePlayController Controller => SceneObject.FindFirst<GamePlayController>()!;
    public static ThirdPersonController Player => SceneObject.FindWithTag("Player")!.GetComponent<ThirdPersonController>()!;

    /// <summary>Runs until the objective dialog is up, skipping the cut scene by its button.</summary>
    public static void SkipToObjective(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => SceneObject.Find("SkipButton") is not null || Hud.levelObjectiveDialog.ActiveSelf, 5));
        if (!Hud.levelObjectiveDialog.ActiveSelf) host.Click(ButtonNamed("SkipButton"));
        Assert.True(host.RunUntil(() => Hud.levelObjectiveDialog.ActiveSelf, 5), "no objective dialog");
    }

    /// <summary>From the level's start to play: skip, wait out the dialog's slide, press START.</summary>
    public static void Play(HeadlessHost host)
    {
        SkipToObjective(host);
        host.RunFor(2.1);
        host.Click(ButtonNamed("ObjectiveOkButton"));
        host.Step();
        Assert.Equal((int)GameStates.GamePlay, GameContants.currentGameState);
    }

    /// <summary>Kills an enemy as a bullet would: its health to nothing, the kit's check does the rest.</summary>
    public static void Kill(HeadlessHost host, SceneObject enemy)
    {
        var ai = enemy.GetComponent<AICharacter>()!;
        ai.TakeDamage(new DamageRecord((int)ai.currentHealth + 1, Player.Transform, "bullet"), false);
        host.Step();
    }

    /// <summary>Moves the player to a point at once (the capsule is kinematic: it enters triggers there).</summary>
    public static void Teleport(HeadlessHost host, System.Numerics.Vector3 at)
    {
        Player.Transform.Position = at;
        host.Step(3);
    }

    /// <summary>Wins the level by its own rule: the checkpoint where it has one, else every enemy down and every dropped item picked.</summary>
    public static void Win(HeadlessHost host)
    {
        var checkpoint = SceneObject.FindWithTag(FactoryRescue.Game.SceneData.LevelParts.CheckPointTag);
        if (checkpoint is not null)
        {
            Teleport(host, checkpoint.Transform.Position - new System.Numerics.Vector3(0, 0.9f, 0));
            return;
        }
        foreach (var e in Enemies()) Kill(host, e);
        foreach (var item in SceneObject.FindAllWithTag(FactoryRescue.Game.SceneData.LevelParts.ItemTag))
            Teleport(host, item.Transform.Position);
    }

    public static List<SceneObject> Enemies() => [.. SceneObject.FindAllWithTag("Enemy")];

    public static UIText TextNamed(string name) => SceneObject.Find(name)!.GetComponent<UIText>()!;
}
