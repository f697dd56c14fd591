using System.Numerics;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Game.Menus;

/// <summary>
/// Turns the shared play scene into level <c>currentLevel</c>: the player at that level's start
/// marker, the partner beside the player where the level asks for one, and a copy of the level's
/// template at the origin.
/// </summary>
public sealed class LevelLoader : Component
{
    public Prefab?[] levelsArray = new Prefab?[GameContants.Total_Levels];
    public Transform currentPlayer = null!;
    public Transform? currentPlayerPartner;
    public Transform playerPositionForEachLevel = null!;

    protected override void OnCreate()
    {
        int level = GameContants.currentLevel;
        var marker = playerPositionForEachLevel.GetChild(level);
        currentPlayer.LocalPosition = marker.LocalPosition;
        currentPlayer.LocalEulerAngles = marker.LocalEulerAngles;
        if (GameContants.partnerRequired[level] && currentPlayerPartner is not null)
        {
            currentPlayerPartner.SetParent(currentPlayer.Parent, true);
            currentPlayerPartner.Object.SetActive(true);
        }
    }

    protected override void OnStart()
    {
        levelsArray[GameContants.currentLevel]?.Instantiate(Vector3.Zero, Quaternion.Identity);
    }
}

/// <summary>
/// A developer's way in (the executable's --level N --mode M): with the settings start.level=N
/// (and start.mode=easy|medium|hard) the
/// first opening of the menu goes straight through the loading screen into that level, open or not.
/// The start changes no saved progress (the menu's first opening has loaded it as usual); finishing
/// the level rewards it by the ordinary completion rule.
/// </summary>
public sealed class DirectLevelStart : Component
{
    static bool used;

    protected override void OnStart()
    {
        if (used) return;
        used = true;
        var s = Object.Engine.Settings;
        if (!s.TryGetRaw("start.level", out _)) return;
        int level = s.GetInt("start.level", 0, 0, GameContants.Total_Levels - 1);
        // Without a mode the level starts in the mode the game would choose: the run state's.
        var mode = !s.TryGetRaw("start.mode", out var text) ? GameContants.currentGPMOde : text.Trim().ToLowerInvariant() switch
        {
            "medium" => GamePlayMode.Medium,
            "hard" => GamePlayMode.Hard,
            "easy" => GamePlayMode.Easy,
            var other => Unknown(other),
        };
        Log.Line("Starting in level " + (level + 1) + " (" + mode + ")");
        GameContants.currentLevel = level;
        GameContants.currentGPMOde = mode;
        GameContants.currentScene = (int)SceneNames.GamePlay;
        Scenes.Load((int)SceneNames.Loading);
    }

    static GamePlayMode Unknown(string text)
    {
        Log.Warning("Setting 'start.mode' has a bad value '" + text + "' (expected easy, medium or hard); using easy.");
        return GamePlayMode.Easy;
    }

    /// <summary>A new process may start directly again; only tests need this.</summary>
    internal static void ResetForTests() => used = false;
}
