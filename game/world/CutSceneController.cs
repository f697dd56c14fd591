using System.Collections;
using System.Globalization;
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.Level;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.World;

/// <summary>
/// Opens each level: after two seconds either the level's cut scene plays (its music, the skip
/// button, the animator state "isLevel" + number, narration typed letter by letter) or the
/// objective dialog is asked for at once. Skipping, by the button or by the clip's last event,
/// closes the narration and hands over to the HUD.
/// </summary>
public sealed class CutSceneController : Component
{
    public HUD mHUD = null!;
    public SceneObject?[]? cutScenes = new SceneObject?[GameContants.Total_Levels];
    public SceneObject[]? otherControls;
    public SceneObject cutSceneDialog = null!;
    public SceneObject skipBtn = null!;
    public UIText cutSceneTxt = null!;
    public int currentTextID;
    public readonly WaitSeconds letterDelay = new(0.05f);
    public bool isCutSceneSkiped;
    public readonly string[,] cutSceneTexts = BuildTexts();

    static readonly string[,] narration = BuildTexts();

    /// <summary>The narration text of a level's column, as the table holds it (scene data times its clips by it).</summary>
    public static string Narration(int level, int column) => narration[level, column];

    static readonly WaitSeconds startDelay = new(2f), typingStart = new(1f), closeGap = new(0.1f);

    static string[,] BuildTexts()
    {
        var t = new string[10, 4];
        for (int r = 0; r < 10; r++)
            for (int c = 0; c < 4; c++) t[r, c] = "";
        t[0, 0] = "She had been tracking of the terrorist but unfortunately she has been caught by them. As a partner you are the last hope of her! Escape her!";
        t[0, 1] = "This area is the underground of the factory. So, you must be trying to find the way to reach her!";
        t[1, 0] = "Now you have been reached on the main gate of the factory and the enemies are standing behind the gate, So becareful and kill all of them!";
        t[2, 0] = "The terrorist torcher the generator's man, your task is to escape him from them. He'll help you to run the elevator in building!";
        t[3, 0] = "Follow the generator operator, he will helps you to start the elevator of factory!";
        t[4, 0] = "Find the elevator operator, he will help you to move up and down inside the whole factory!";
        t[5, 0] = "The elevator operator waiting you, Go and help him to get the keys!";
        t[5, 1] = "Use this door to go upstair!";
        t[6, 0] = "The elevator operator waiting you, he opened the elevator door for you!";
        t[7, 0] = "She is waiting for you, go and help her!";
        t[8, 0] = "Climb over the wall and go inside the Golden Royal area. Takeout all the Royal guards!";
        t[8, 1] = "He is the Royal Captain guard, kill him to get access of King!";
        t[9, 0] = "Its time to say - Do or Die!";
        return t;
    }

    // "isLevel" + number, made once per level.
    static readonly string[] levelParameters = BuildParameters();

    static string[] BuildParameters()
    {
        var p = new string[10];
        for (int i = 0; i < p.Length; i++) p[i] = "isLevel" + i.ToString(CultureInfo.InvariantCulture);
        return p;
    }

    public static string LevelParameter(int level) =>
        level >= 0 && level < levelParameters.Length ? levelParameters[level] : "isLevel" + level.ToString(CultureInfo.InvariantCulture);

    // "CL" + number, the line logged when a level's cut-scene starts.
    static readonly string[] levelLines = BuildLevelLines();

    static string[] BuildLevelLines()
    {
        var p = new string[10];
        for (int i = 0; i < p.Length; i++) p[i] = "CL" + i.ToString(CultureInfo.InvariantCulture);
        return p;
    }

    static string LevelLine(int level) =>
        level >= 0 && level < levelLines.Length ? levelLines[level] : "CL" + level.ToString(CultureInfo.InvariantCulture);

    // Each text typed out one letter at a time: every beginning of it, made before the first letter shows.
    static readonly Dictionary<string, string[]> typed = new();

    static string[] Typed(string text)
    {
        if (typed.TryGetValue(text, out var p)) return p;
        p = new string[text.Length + 1];
        for (int i = 0; i < p.Length; i++) p[i] = text[..i];
        typed[text] = p;
        return p;
    }

    protected override void OnStart()
    {
        int level = GameContants.currentLevel;
        if (level >= 0 && level < cutSceneTexts.GetLength(0))
            for (int c = 0; c < cutSceneTexts.GetLength(1); c++) Typed(cutSceneTexts[level, c]);
        currentTextID = 0;
        StartRoutine(StartCutScene());
    }

    public IEnumerator StartCutScene()
    {
        yield return startDelay;
        int level = GameContants.currentLevel;
        Log.Line(LevelLine(level));
        var scenes = cutScenes;
        if (scenes is not null && level >= 0 && level < scenes.Length && EngineObject.IsAlive(scenes[level]))
        {
            SoundManager.Instance?.PlayMusic(2);
            skipBtn.SetActive(true);
            HideAndShowOtherControls(false);
            var animator = GetComponent<Animator>();
            if (animator is not null)
            {
                animator.Enabled = true;
                animator.SetBool(LevelParameter(level), true);
            }
        }
        else
        {
            HideAndShowOtherControls(true);
            mHUD.showLevelObjectiveDialogWithDelay(0.01f);
        }
    }

    public void showNextCutSceneText(float hideDelay)
    {
        int level = GameContants.currentLevel;
        int column = Math.Clamp(currentTextID, 0, cutSceneTexts.GetLength(1) - 1);
        // A clip that asks for more texts than the table holds gets the empty cells' behaviour.
        string text = currentTextID < cutSceneTexts.GetLength(1) ? cutSceneTexts[level, column] : "";
        StartRoutine(StartTextAnimation(text));
        ShowCutSceneDialog(hideDelay);
        currentTextID++;
    }

    public void SkipCutScene()
    {
        isCutSceneSkiped = true;
        skipBtn.SetActive(false);
        SoundManager.Instance?.PlaySound(0);
        var dialogAnimator = cutSceneDialog.GetComponent<Animator>();
        if (dialogAnimator is not null) dialogAnimator.Enabled = false;
        StartRoutine(HideCutSceneDialog(0.1f));
    }

    public void ShowCutSceneDialog(float hideDelay)
    {
        var dialogAnimator = cutSceneDialog.GetComponent<Animator>();
        if (dialogAnimator is not null) dialogAnimator.Enabled = true;
        cutSceneDialog.SetActive(true);
        StartRoutine(HideCutSceneDialog(hideDelay));
    }

    public void HideAndShowOtherControls(bool isHiding)
    {
        var others = otherControls;
        if (others is null) return;
        for (int i = 0; i < others.Length; i++)
            if (EngineObject.IsAlive(others[i])) others[i].SetActive(isHiding);
    }

    public IEnumerator HideCutSceneDialog(float delay)
    {
        yield return delay == 0.1f ? closeGap : new WaitSeconds(delay);
        var dialogAnimator = cutSceneDialog.GetComponent<Animator>();
        if (dialogAnimator is not null) dialogAnimator.Enabled = false;
        cutSceneDialog.SetActive(false);
        var rect = cutSceneDialog.GetComponent<RectTransform>();
        if (rect is not null) rect.SizeDelta = System.Numerics.Vector2.Zero;
        yield return closeGap;
        cutSceneDialog.SetActive(false);
        if (isCutSceneSkiped)
        {
            mHUD.showLevelObjectiveDialogWithDelay(0.1f);
            Object.SetActive(false);
        }
    }

    public IEnumerator StartTextAnimation(string str)
    {
        cutSceneTxt.Text = "";
        var letters = Typed(str);
        yield return typingStart;
        for (int i = 0; i < str.Length; i++)
        {
            SoundManager.Instance?.PlaySound(5);
            cutSceneTxt.Text = letters[i + 1];
            yield return letterDelay;
        }
    }
}
