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
        // The scene leaves the narration dialog up so that it is set up with the scene, not at the first text.
        cutSceneDialog.SetActive(false);
        int level = GameContants.currentLevel;
        if (level >= 0 && level < cutSceneTexts.GetLength(0))
            for (int c = 0; c < cutSceneTexts.GetLength(1); c++) Typed(cutSceneTexts[level, c]);
        currentTextID = 0;
        // The first text event finds its routine objects made.
        while (typings.Count < 2) typings.Add(new Typing(this));
        while (hidings.Count < 2) hidings.Add(new Hiding(this));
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
        (Free(typings) ?? Add(typings, new Typing(this))).Arm(text);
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
        StartHide(0.1f);
    }

    public void ShowCutSceneDialog(float hideDelay)
    {
        var dialogAnimator = cutSceneDialog.GetComponent<Animator>();
        if (dialogAnimator is not null) dialogAnimator.Enabled = true;
        cutSceneDialog.SetActive(true);
        StartHide(hideDelay);
    }

    public void HideAndShowOtherControls(bool isHiding)
    {
        var others = otherControls;
        if (others is null) return;
        for (int i = 0; i < others.Length; i++)
            if (EngineObject.IsAlive(others[i])) others[i].SetActive(isHiding);
    }

    public IEnumerator HideCutSceneDialog(float delay) => new Hiding(this).Arm(delay);

    public IEnumerator StartTextAnimation(string str) => new Typing(this).Arm(str);

    // Every text event starts a typing and a closing; both reuse routine objects that have finished.
    readonly List<Typing> typings = new(2);
    readonly List<Hiding> hidings = new(2);

    void StartHide(float delay) => (Free(hidings) ?? Add(hidings, new Hiding(this))).Arm(delay);

    /// <summary>A routine object of the list that has finished, marked to start once armed; null when all run.</summary>
    static T? Free<T>(List<T> pool) where T : Step
    {
        for (int i = 0; i < pool.Count; i++)
        {
            var s = pool[i];
            if (s.starting || s.run.IsRunning) continue;
            s.pending = true;
            return s;
        }
        return null;
    }

    static T Add<T>(List<T> pool, T made) where T : Step
    {
        pool.Add(made);
        made.pending = true;
        return made;
    }

    /// <summary>One of this controller's reusable routines: armed, then started by <see cref="Start"/>.</summary>
    abstract class Step : IEnumerator
    {
        protected readonly CutSceneController c;
        public RoutineHandle run;
        public bool starting, pending;
        protected int step;
        protected object? current;

        protected Step(CutSceneController c) { this.c = c; }

        public object? Current => current;
        public abstract bool MoveNext();
        public void Reset() => step = 0;

        protected void Start()
        {
            step = 0;
            current = null;
            if (!pending) return; // made by the public method: its caller starts it
            pending = false;
            // Its first step runs inside the start.
            starting = true;
            try { run = c.StartRoutine(this); }
            finally { starting = false; }
        }
    }

    /// <summary>Hides the narration after the delay; after a skip hands over to the HUD.</summary>
    sealed class Hiding : Step
    {
        readonly WaitSeconds wait = new(0f);
        float delay;

        public Hiding(CutSceneController c) : base(c) { }

        public Hiding Arm(float delay)
        {
            this.delay = delay;
            Start();
            return this;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    if (delay == 0.1f) current = closeGap;
                    else { wait.Seconds = delay; current = wait; }
                    return true;
                case 1:
                {
                    step = 2;
                    var dialogAnimator = c.cutSceneDialog.GetComponent<Animator>();
                    if (dialogAnimator is not null) dialogAnimator.Enabled = false;
                    c.cutSceneDialog.SetActive(false);
                    var rect = c.cutSceneDialog.GetComponent<RectTransform>();
                    if (rect is not null) rect.SizeDelta = System.Numerics.Vector2.Zero;
                    current = closeGap;
                    return true;
                }
                case 2:
                    step = 3;
                    current = null;
                    c.cutSceneDialog.SetActive(false);
                    if (c.isCutSceneSkiped)
                    {
                        c.mHUD.showLevelObjectiveDialogWithDelay(0.1f);
                        c.Object.SetActive(false);
                    }
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>Types a text out letter by letter, a click for each.</summary>
    sealed class Typing : Step
    {
        string text = "";
        string[] letters = [];
        int i;

        public Typing(CutSceneController c) : base(c) { }

        public Typing Arm(string str)
        {
            text = str;
            i = 0;
            // The text clears as the routine starts, before its first wait.
            Start();
            return this;
        }

        public override bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    c.cutSceneTxt.Text = "";
                    letters = Typed(text);
                    current = typingStart;
                    return true;
                case 1:
                    if (i >= text.Length)
                    {
                        step = 2;
                        current = null;
                        return false;
                    }
                    SoundManager.Instance?.PlaySound(5);
                    c.cutSceneTxt.Text = letters[++i];
                    current = c.letterDelay;
                    return true;
                default:
                    return false;
            }
        }
    }
}
