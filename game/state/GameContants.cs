using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Game.State;

public enum PlayPrefNames
{
    UNLOCK_LEVEL = 0,
    UNLOCK_VEHICLE = 1000,
    COINS_IN_HAND = 2000,
    RATE_US = 3000,
}

/// <summary>Build-list indexes of the three scenes.</summary>
public enum SceneNames
{
    MainMenu = 0,
    GamePlay = 1,
    Loading = 2,
}

public enum GameStates
{
    Pause = 0,
    GamePlay = 1,
}

public enum GamePlayMode
{
    Easy = 0,
    Medium = 1,
    Hard = 2,
}

/// <summary>
/// The run state every scene shares, the per-level tables and the game's constants. Lives for the
/// whole process; nothing resets it while the game runs.
/// </summary>
public static class GameContants
{
    public static GamePlayMode currentGPMOde;
    public static bool isGPCameraFixed;
    public static bool isPrefInitialized;
    public static bool isLevelSelectionMenu;
    public static int currentLevel;
    public static int currentVehicle;
    public static int currentScene;
    public static int currentGameState;
    public static int coinsInHand;
    public static int vehicleControls;
    public static int UnlockedLevel;
    public static bool[] UnlockedVehiclesStatus = null!;
    public static string[] objectivesText = null!;
    public static string[] vehiclePrices = null!;
    public static int[] Enemy_Death_Required_Counter = null!;
    public static int[] timeRequiredForEachLevel = null!;
    public static bool[] partnerRequired = null!;

    public const int Total_Levels = 8;
    public const int Total_Vehicles = 4;
    public const int Default_Coins_In_Hand = 500;
    public const string rateUsText = "Do you want to rate us?";

    /// <summary>The maker's developer page (a web link); a setting.</summary>
    public static string MoreGames => Settings.GetString("links.moreGames", "https://factoryrescue.example.com/developer");

    /// <summary>This app's store page in the store's own link scheme; a setting.</summary>
    public static string RateUS => Settings.GetString("links.rateUs", "market://details?id=com.factoryrescue.game");

    /// <summary>The privacy-policy document (a web link); a setting.</summary>
    public static string PrivacyPolicy => Settings.GetString("links.privacyPolicy", "https://factoryrescue.example.com/privacy");

    static GameContants() => Initialize();

    static void Initialize()
    {
        currentGPMOde = GamePlayMode.Easy;
        isGPCameraFixed = false;
        isPrefInitialized = false;
        isLevelSelectionMenu = false;
        currentLevel = 0;
        currentVehicle = 0;
        currentScene = (int)SceneNames.MainMenu;
        currentGameState = (int)GameStates.GamePlay;
        coinsInHand = 0;
        vehicleControls = 0;
        UnlockedLevel = 0;
        UnlockedVehiclesStatus = [true, false, false, false];
        objectivesText =
        [
            "Kill the security guard and go inside the factory!",
            "There are some terrorist standing behind the main gate, kill them and go inside!",
            "A generator operator capture by terrorist. Now, escape him to starts the generator for elevator!",
            "Follow the generator operator and start the elevator!",
            "The elevator operator capture inside the factory, find the hidden place of factory to escape him!",
            "The elevator operator has needs your help to getting the elevator keys!",
            "The elevator operator opened the elevator door for you, go and help her to escape!",
            "Remove all the hurdles in escaping your lover!",
            "Again a woman surrounded by gangsters in city park, go and kill all the gangsters!",
            "It is final challange for you, kill the Boss!",
        ];
        vehiclePrices = ["0", "2,000", "2,500", "3,000"];
        Enemy_Death_Required_Counter = [1, 2, 3, 100, 5, 5, 100, 7, 9, 1];
        timeRequiredForEachLevel = [600, 600, 540, 540, 480, 480, 420, 420, 360, 360];
        partnerRequired = new bool[10];
    }

    /// <summary>Coins a level completion pays.</summary>
    public const int Level_Complete_Coins = 500;

    /// <summary>The largest balance a save may hold: every reward still to come (one per level after the first) fits.</summary>
    public const int Max_Coins_In_Hand = int.MaxValue - (Total_Levels - 1) * Level_Complete_Coins;

    /// <summary>
    /// A saved coin balance as the run state takes it: a hand-edited or damaged save (negative, or
    /// so large that a reward would overflow) is clamped and reported, as the saved level is.
    /// </summary>
    public static int SavedCoins(int stored)
    {
        int coins = Math.Clamp(stored, 0, Max_Coins_In_Hand);
        if (coins != stored) Log.Warning($"Saved {Key(PlayPrefNames.COINS_IN_HAND)} {stored} is out of range; using {coins}.");
        return coins;
    }

    /// <summary>The preference key of a saved value: the member's name, never its number.</summary>
    public static string Key(PlayPrefNames name) => name.ToString();

    /// <summary>Health multiplier of enemies in a mode.</summary>
    public static float EnemyHealthFactor(GamePlayMode mode) => mode switch
    {
        GamePlayMode.Medium => 2f,
        GamePlayMode.Hard => 4f,
        _ => 1f,
    };

    /// <summary>Back to first-use values; only tests start a fresh process this way.</summary>
    internal static void ResetForTests() => Initialize();
}
