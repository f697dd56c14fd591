using System.Diagnostics;
using System.Numerics;
using FactoryRescue.Game.Level;
using FactoryRescue.Game.SceneData;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Bench;

/// <summary>
/// The play scene: level 2 (the generator room) after its intro with the player firing at a locked
/// captor who fires back; the narration being typed in level 1's cut scene; and the load of the
/// play scene with each level's template (the loading screen's own frames aside).
/// </summary>
public static class LevelBench
{
    public static FrameMeter.Result Run()
    {
        var loads = new (double ms, int objects)[GameContants.Total_Levels];
        for (int level = 0; level < loads.Length; level++) loads[level] = LoadMs(level);
        Console.WriteLine("level: scene load with each level's template, median of 5 (ms, objects): " +
            string.Join("  ", loads.Select((l, i) => $"L{i + 1} {l.ms:0.0} ({l.objects})")));
        Console.WriteLine(Typing());
        return Fight();
    }

    static HeadlessHost Host()
    {
        var host = new HeadlessHost(new HeadlessOptions { InMemoryPrefs = true });
        host.Engine.Settings.SetOverride("ads.kestro.interstitial.fill", "never");
        host.Engine.Settings.SetOverride("ads.velmo.interstitial.fill", "never");
        GameScenes.Register(host.Engine);
        host.Engine.Scenes.LoadNow((int)SceneNames.MainMenu);
        host.RunFor(2.6);
        return host;
    }

    static void Enter(HeadlessHost host, int level)
    {
        GameContants.currentLevel = level;
        GameContants.currentGPMOde = GamePlayMode.Easy;
        host.Engine.Scenes.LoadNow((int)SceneNames.GamePlay);
        host.Step(2);
    }

    static (double, int) LoadMs(int level)
    {
        using var host = Host();
        var times = new double[5];
        for (int i = 0; i < times.Length; i++)
        {
            GameContants.currentLevel = level;
            long t0 = Stopwatch.GetTimestamp();
            host.Engine.Scenes.LoadNow((int)SceneNames.GamePlay);
            host.Step(); // the level loader copies the template on this first frame
            host.Step(); // and the template's components start on the next
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (SceneObject.Find("Level" + level + "(Clone)") is null) Console.WriteLine($"level: warning: level {level + 1}'s template is missing");
        }
        Array.Sort(times);
        return (times[times.Length / 2], host.Engine.AllObjects().Count());
    }

    static FrameMeter.Result Typing()
    {
        using var host = Host();
        Enter(host, 0);
        host.RunFor(2.6); // the cut scene is on and its first text is being typed
        return FrameMeter.Measure("level: level 1 cut scene typing its narration", () => host.Step(), warmup: 60, steps: 300);
    }

    static FrameMeter.Result Fight()
    {
        using var host = Host();
        Enter(host, 2);
        var hud = SceneObject.FindWithTag(HUD.PlayerUITag)!.GetComponent<HUD>()!;
        host.RunUntil(() => SceneObject.Find("SkipButton") is not null, 5);
        host.Click(SceneObject.Find("SkipButton")!.GetComponent<Button>()!);
        host.RunUntil(() => hud.levelObjectiveDialog.ActiveSelf, 5);
        host.RunFor(2.1);
        host.Click(SceneObject.Find("ObjectiveOkButton")!.GetComponent<Button>()!);
        host.Step();

        // Nobody falls: the fight goes on for as long as it is measured.
        var player = SceneObject.FindWithTag("Player")!;
        var pc = player.GetComponent<ThirdPersonController>()!;
        foreach (var e in SceneObject.FindAllWithTag("Enemy"))
        {
            var ai = e.GetComponent<AICharacter>()!;
            ai.maxHealth = ai.currentHealth = 1e9f;
        }
        player.Transform.Position = new Vector3(0, 0, -2);
        var lockOn = player.GetComponent<LockOn>()!;
        var input = player.GetComponent<ShooterInput>()!;
        var shooter = player.GetComponent<ShooterManager>()!;
        var ammo = player.GetComponent<AmmoManager>()!;
        int shots = 0, hitsTaken = 0;
        shooter.onShot.AddListener(() => shots++);
        pc.onReceiveDamage.AddListener(_ => hitsTaken++);
        host.Script.MovePointer(new Vector2(640, 360));
        host.Script.MouseDown();
        host.Step(30);
        void Fight()
        {
            if (!lockOn.isLocked) lockOn.ToggleLock();
            if (shooter.rWeapon is { ammoCount: 0 }) input.PressReload();
            if (shooter.rWeapon is { } w && ammo.CountOf(w.ammoID) < 60) ammo.AddAmmo(w.ammoID, 120);
            pc.currentHealth = pc.maxHealth;
            host.Step();
        }
        // A long warm-up: the pools and lists of a firefight (rounds, marks, effects) reach their
        // size in its first half minute; the last of them grows some 1,400 frames in.
        var result = FrameMeter.Measure("level: level 3 in play, the player firing at a captor", Fight, warmup: 1800, steps: 1200);
        if (hud.isLevelOver) Console.WriteLine("level: warning: the level ended during the measure");
        Console.WriteLine($"level: during the fight the player fired {shots} rounds and took {hitsTaken} hits");
        return result;
    }
}
