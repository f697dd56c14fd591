using System.Collections;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.Level;

/// <summary>
/// The countdown of Medium and Hard: one second of game time per step while the game is in play,
/// shown as minutes and seconds; at zero it asks the HUD for the failure dialog, once.
/// </summary>
public sealed class TimeController : Component
{
    public int timeRemaining;
    public UIText time = null!;
    public HUD mHud = null!;
    public readonly WaitSeconds delay = new(1f);

    // Exactly one chain of steps runs: a resume while a step is still waiting keeps that step,
    // so pausing and resuming never makes the count run faster or skip a second.
    RoutineHandle? step;
    // Display texts for every value a level can show, made once: a step writes no new string.
    static string[]? texts;

    public void StartTimer()
    {
        if (GameContants.currentGPMOde == GamePlayMode.Easy) return;
        timeRemaining = GameContants.timeRequiredForEachLevel[GameContants.currentLevel];
        Log.Line("GameTimer");
        StopRoutine(step);
        step = null;
        StartAgainTimer();
    }

    /// <summary>One countdown step; the caller starts it on this component.</summary>
    public IEnumerator showGameTimer()
    {
        if (GameContants.currentGameState == (int)GameStates.GamePlay) timeRemaining--;
        if (timeRemaining <= 0)
        {
            mHud.showLevelFailedDialogWithDelay(0.5f);
            yield return delay;
            yield break;
        }
        time.Text = Text(timeRemaining);
        yield return delay;
        step = StartRoutine(showGameTimer());
    }

    /// <summary>Starts a countdown step unless one is already waiting.</summary>
    public void StartAgainTimer()
    {
        if (step is { IsRunning: true }) return;
        if (timeRemaining <= 0 && step is not null) return;
        step = StartRoutine(showGameTimer());
    }

    /// <summary>"m:s" without leading zeros: 65 is "1:5".</summary>
    public static string Text(int seconds)
    {
        var t = texts ??= BuildTexts();
        if (seconds >= 0 && seconds < t.Length) return t[seconds];
        return (seconds / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    static string[] BuildTexts()
    {
        int max = 0;
        foreach (var s in GameContants.timeRequiredForEachLevel) max = Math.Max(max, s);
        var t = new string[max + 1];
        for (int i = 0; i < t.Length; i++)
            t[i] = (i / 60).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + (i % 60).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return t;
    }
}
