using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Tools.Bot;

/// <summary>What the bot does once a level is under way.</summary>
public enum BotPlay
{
    /// <summary>Fights, collects and walks to the goal.</summary>
    Play,
    /// <summary>Starts the level and stands still: the countdown, where there is one, runs out.</summary>
    Wait,
}

public sealed class BotOptions
{
    /// <summary>The game's levels, as its level list and its start.level setting number them (0-based).</summary>
    public const int LevelCount = 8;
    /// <summary>The setting that starts the game straight in a level (--level N), past the menu's list.</summary>
    public const string StartLevelKey = "start.level";

    public BotPlay Play { get; init; } = BotPlay.Play;
    /// <summary>The mode button it presses: "EasyButton", "MediumButton" or "HardButton".</summary>
    public string ModeButton { get; init; } = "EasyButton";
    /// <summary>Watch the cut scenes to their end instead of pressing SKIP.</summary>
    public bool WatchCutScenes { get; init; }
    /// <summary>The last level (0-based) it plays; after its completion the bot is done.</summary>
    public int LastLevel { get; init; } = LevelCount - 1;
    /// <summary>Writes what it does to the game's log.</summary>
    public bool Narrate { get; init; } = true;
}

/// <summary>One level as the bot played it: frames and real seconds from the play scene's opening to the completion dialog.</summary>
public readonly record struct LevelRun(int Level, long Frames, double Seconds, int Attempts);

/// <summary>
/// Plays the game as a player would, through the input a player has: it looks at the screen (the
/// scene's objects, tags, transforms, colliders and UI) and answers with the pointer, keys and the
/// pad's sticks and buttons, written into the frame's input like any other source. From the main
/// menu it picks the highest open level and the mode, skips the cut scene, closes the objective
/// dialog, then fights what is tagged "Enemy", picks up what is tagged "Item" and walks into what
/// is tagged "CheckPoint", finding its way over a grid of the level's walkable ground; on the
/// completion dialog it goes on to the next level. Full-screen ads are closed by their button.
/// </summary>
public sealed class BotPlayer : IInputSource
{
    const float ChestHeight = 1.2f, EyeHeight = 1.5f;
    const float SightRange = 28f, FightDistance = 14f, BackOffDistance = 7f;

    readonly Engine engine;
    readonly IInputSource? inner;
    readonly BotOptions options;
    readonly Stopwatch clock = new();
    readonly List<int> path = new(256);
    readonly List<LevelRun> runs = new();

    // The click in progress: pressed on one frame, released on the next, then a short rest.
    int clickStage, rest;
    Vector2 pointer = new(640, 360);
    Vector2 lastCentre;
    int steadyFrames;

    // The level being played, and the last one completed that it picked from the list: a level
    // started straight from the command line leaves the saved progress, and so the list, as it was.
    int level = -1, attempts, lastPicked = -1;
    bool picked;
    long levelStartFrame;
    double levelStartSeconds;
    bool inLevel, completionSeen, failureSeen;
    NavGrid? grid;
    SceneObject? gridScene;
    SceneObject[] enemies = [], items = [], checkpoints = [], elevators = [], allies = [];
    // The ally last seen on the move, where it stood at the last look, and how long ago it moved.
    Vector3[] allyWas = [];
    SceneObject? leader;
    int leaderQuiet;
    // The elevator car walked into, the feet's height when its trip started, and how long the height has held since.
    SceneObject? riding;
    float rideFromY, lastFeetY;
    int rideSteady;
    bool boarding;
    int rescan;
    Vector3 plannedGoal;
    int planAge, waypoint;
    Vector3 lastProgressPos;
    int stuckFrames, jumpRest;
    bool fireWasHeld;
    int side = 1, sideFrames;
    bool adWasUp;

    // This frame's answer.
    Vector2 move, look;
    bool aim, fire, jump, reload;

    public BotPlayer(Engine engine, BotOptions? options = null, IInputSource? inner = null)
    {
        this.engine = engine;
        this.inner = inner;
        this.options = options ?? new BotOptions();
        clock.Start();
    }

    /// <summary>The last level's completion dialog was reached.</summary>
    public bool Finished { get; private set; }
    /// <summary>Levels completed, in order, with their figures.</summary>
    public IReadOnlyList<LevelRun> Runs => runs;
    /// <summary>Failure dialogs seen (a death, or the countdown at zero).</summary>
    public int Failures { get; private set; }
    /// <summary>Game time when it last pressed START on the objective dialog.</summary>
    public double PlayStartedAt { get; private set; } = double.NaN;
    /// <summary>Game time when it last saw the failure dialog.</summary>
    public double FailedAt { get; private set; } = double.NaN;
    /// <summary>The enemy it last aimed at, and how far off its view was, in degrees.</summary>
    public Transform? Target { get; private set; }
    public float AimError { get; private set; }
    /// <summary>Full-screen ads that went away while it played.</summary>
    public int AdsClosed { get; private set; }
    /// <summary>The grid of the level being played (null outside a level).</summary>
    public NavGrid? Grid => grid;
    /// <summary>What the bot is doing, in a word, for the log and tests.</summary>
    public string Doing { get; private set; } = "starting";

    public void Sample(InputFrame frame)
    {
        inner?.Sample(frame);
        Array.Clear(frame.KeysHeld);
        Array.Clear(frame.KeysPressed);
        Array.Clear(frame.KeysReleased);
        Array.Clear(frame.MouseHeld);
        Array.Clear(frame.PadHeld);
        Array.Clear(frame.PadPressed);
        frame.MouseDelta = default;
        frame.Scroll = 0;
        move = look = default;
        aim = fire = jump = reload = false;

        bool mouse = Think(frame.ScreenWidth, frame.ScreenHeight);

        frame.HasPointer = true;
        frame.Pointer = pointer;
        frame.MouseHeld[0] = mouse;
        frame.LeftStick = move;
        frame.RightStick = look;
        frame.PadHeld[(int)GamepadButton.LeftBumper] = aim;
        frame.PadHeld[(int)GamepadButton.RightBumper] = fire;
        if (fire && !fireWasHeld) frame.PadPressed[(int)GamepadButton.RightBumper] = true;
        fireWasHeld = fire;
        if (jump) { frame.KeysHeld[(int)Key.Space] = true; frame.KeysPressed[(int)Key.Space] = true; }
        if (reload) { frame.KeysHeld[(int)Key.R] = true; frame.KeysPressed[(int)Key.R] = true; }
    }

    /// <summary>Decides this frame's input; returns whether the primary button is held (only while a click lands).</summary>
    bool Think(int width, int height)
    {
        if (clickStage == 1) { clickStage = 2; return true; }
        if (clickStage == 2) { clickStage = 0; rest = 12; return false; }
        if (rest > 0) rest--;

        // A full-screen ad takes the screen: close it by its button as soon as it lets go.
        var ads = engine.FindSystem<AdSimulator>();
        bool adUp = ads is not null && ads.Overlay.IsVisible;
        if (adWasUp && !adUp) AdsClosed++;
        adWasUp = adUp;
        if (adUp)
        {
            Doing = "ad";
            if (ads!.Overlay.CloseEnabled && rest == 0)
            {
                var r = ads.Overlay.CloseButtonRect;
                Press(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            }
            return false;
        }
        pointer = new Vector2(width * 0.5f, height * 0.5f);

        if (Finished) { Doing = "done"; return false; }
        var scene = Scenes.Active?.Name;
        if (scene == "MainMenu") Menu();
        else if (scene == "GamePlay") Level();
        else Doing = "loading";
        return false;
    }

    void Menu()
    {
        LeaveLevel();
        if (Shown("ModeSelectionPanel") is not null)
        {
            Doing = "mode";
            ClickWhenSteady(options.ModeButton);
            return;
        }
        var list = Shown("LevelSelectionPage");
        if (list is not null)
        {
            Doing = "level list";
            var tiles = SceneObject.Find("Levels");
            if (tiles is null) return;
            int open = -1;
            for (int i = 0; i < tiles.Transform.ChildCount && i <= options.LastLevel; i++)
            {
                var t = tiles.Transform.GetChild(i);
                bool locked = t.ChildCount > 1 && (t.GetChild(0).Object.ActiveSelf || t.GetChild(1).Object.ActiveSelf);
                if (!locked) open = i;
            }
            if (open < 0) return;
            if (lastPicked >= open)
            {
                // Nothing newer is open: the last completed level was the last one.
                if (lastPicked >= options.LastLevel && !Finished)
                {
                    Finished = true;
                    Say($"Bot: done, {runs.Count} levels finished");
                }
                return;
            }
            var tile = tiles.Transform.GetChild(open).Object.GetComponent<Button>();
            if (tile is null) return;
            if (ClickWhenSteady(tile))
            {
                level = open;
                picked = true;
                attempts = 0;
            }
            return;
        }
        Doing = "main menu";
        ClickWhenSteady("PlayButton");
    }

    void Level()
    {
        if (!inLevel)
        {
            // In play without a pick from the list: the game was started straight in a level, and
            // reads which one from its setting, as this does (a bad value is level 1 for both).
            if (level < 0) level = engine.Settings.GetInt(BotOptions.StartLevelKey, 0, 0, BotOptions.LevelCount - 1);
            inLevel = true;
            completionSeen = failureSeen = false;
            attempts++;
            levelStartFrame = engine.Time.FrameCount;
            levelStartSeconds = clock.Elapsed.TotalSeconds;
            grid = null;
            gridScene = null;
        }
        if (Shown("LaterButton") is not null) { Doing = "rate us"; ClickWhenSteady("LaterButton"); return; }
        if (Shown("NextButton") is not null)
        {
            if (!completionSeen)
            {
                completionSeen = true;
                var run = new LevelRun(level, engine.Time.FrameCount - levelStartFrame, clock.Elapsed.TotalSeconds - levelStartSeconds, attempts);
                runs.Add(run);
                if (picked) lastPicked = level;
                Say($"Bot: level {level + 1} complete after {run.Frames} frames ({run.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s real, attempt {attempts})");
            }
            Doing = "complete";
            ClickWhenSteady("NextButton");
            return;
        }
        if (Shown("FailedRestartButton") is not null)
        {
            if (!failureSeen)
            {
                failureSeen = true;
                Failures++;
                FailedAt = engine.Time.Time;
                Say($"Bot: level {level + 1} failed");
            }
            Doing = "failed";
            if (options.Play == BotPlay.Wait) return;
            if (ClickWhenSteady("FailedRestartButton")) inLevel = false;
            return;
        }
        if (!options.WatchCutScenes && Shown("SkipButton") is not null) { Doing = "cut scene"; ClickWhenSteady("SkipButton"); return; }
        if (Shown("ObjectiveOkButton") is not null)
        {
            Doing = "objective";
            if (ClickWhenSteady("ObjectiveOkButton")) PlayStartedAt = engine.Time.Time;
            return;
        }
        if (Shown("PauseButton") is null) { Doing = "watching"; return; }
        if (options.Play == BotPlay.Wait) { Doing = "waiting"; return; }
        PlayLevel();
    }

    void LeaveLevel()
    {
        inLevel = false;
        grid = null;
        gridScene = null;
        enemies = items = checkpoints = elevators = allies = [];
        allyWas = [];
        leader = riding = null;
        boarding = false;
    }

    // ---- in play -------------------------------------------------------------------------------

    void PlayLevel()
    {
        var player = SceneObject.FindWithTag(ThirdPersonController.PlayerTag);
        var character = player?.GetComponent<ThirdPersonController>();
        var camRig = ThirdPersonCamera.Main;
        var cam = Camera.Main;
        if (player is null || character is null || character.isDead || camRig is null || cam is null) { Doing = "down"; return; }
        // The controls wake the character only once the level is under way.
        if (!character.Enabled) { Doing = "watching"; return; }
        var feet = player.Transform.Position;

        var root = player.Transform.Root.Object;
        // Not while a car carries the player: the floor comes with it.
        if (grid is null || (riding is null && (gridScene != root || grid.WalkableCount == 0 || (rescan % 600 == 0 && MathF.Abs(grid.FloorY - feet.Y) > 1f))))
        {
            grid = NavGrid.Build(engine, feet.Y);
            gridScene = root;
            path.Clear();
            if (grid.WalkableCount > 0) Say($"Bot: level {level + 1}: {grid.WalkableCount} walkable cells of {grid.Width}x{grid.Depth}");
        }
        if (rescan-- <= 0)
        {
            // Dropped items come and go: look again twice a second.
            rescan = 30;
            enemies = SceneObject.FindAllWithTag("Enemy");
            items = SceneObject.FindAllWithTag("Item");
            checkpoints = SceneObject.FindAllWithTag("CheckPoint");
            elevators = SceneObject.FindAllWithTag("Elevator");
            allies = SceneObject.FindAllWithTag("Captive");
            WatchAllies();
        }

        // In a car that has started its trip: stand still until the floor has changed and settled.
        if (riding is not null)
        {
            // The car climbs a few millimetres a frame: settled is within 5 cm for a second.
            if (MathF.Abs(feet.Y - lastFeetY) < 0.05f) rideSteady++;
            else { rideSteady = 0; lastFeetY = feet.Y; }
            if (MathF.Abs(feet.Y - rideFromY) < 1f || rideSteady < 60) { Doing = "riding"; LevelCamera(camRig); return; }
            Say($"Bot: level {level + 1}: rode the elevator from {rideFromY.ToString("0.0", CultureInfo.InvariantCulture)} m to {feet.Y.ToString("0.0", CultureInfo.InvariantCulture)} m");
            riding = null;
            grid = null;
            return;
        }

        var eye = feet + new Vector3(0, EyeHeight, 0);
        var target = NearestVisibleEnemy(eye, player.Transform);
        var sm = player.GetComponent<ShooterManager>();
        if (sm?.rWeapon is { } w && w.ammoCount == 0 && !sm.isReloading) reload = true;

        if (target is not null)
        {
            var chest = target.Position + new Vector3(0, ChestHeight, 0);
            float error = AimAt(camRig, cam.Transform, chest);
            AimError = error;
            Target = target;
            aim = true;
            // The shot follows the view from behind the shoulder: that line must be clear too.
            bool clear = CanSee(cam.Transform.Position, target, player.Transform);
            fire = error < 1.5f && clear;
            float dist = Vector3.Distance(feet, target.Position);
            Doing = "fighting";
            if (!clear && error < 5f) Sidestep(feet, target.Position, cam.Transform);
            else if (dist > FightDistance) Walk(feet, target.Position, cam.Transform, camRig, turnCamera: false);
            else if (dist < BackOffDistance) BackOff(feet, target.Position, cam.Transform);
            return;
        }

        // An ally on the move leads the way: keep a couple of metres behind it.
        if (leader is not null && leader.Exists)
        {
            Doing = "following";
            var at = leader.Transform.Position;
            if (Flat(at - feet) > 2.5f) Walk(feet, at, cam.Transform, camRig, turnCamera: true);
            else LevelCamera(camRig);
            return;
        }

        // Nothing to shoot at: the items, then a checkpoint on this floor, then the nearest enemy left.
        Vector3? goal = Nearest(items, feet, alive: false) ?? NearestOnFloor(checkpoints, feet);
        Doing = goal is not null ? "collecting" : "searching";
        goal ??= Nearest(enemies, feet, alive: true);
        if (goal is null && ElevatorOnFloor(eye, out var car, out var door, out var landing))
        {
            if (!TriggerOn(car))
            {
                // The trip has begun with the player inside: the car now carries the player.
                riding = car.Object;
                boarding = false;
                rideFromY = lastFeetY = feet.Y;
                rideSteady = 0;
                Doing = "riding";
                return;
            }
            // Up to the landing in front of the doors first, then straight in.
            if (Flat(landing - feet) < 0.6f) boarding = true;
            Doing = boarding ? "boarding" : "to the elevator";
            Walk(feet, boarding ? door : landing, cam.Transform, camRig, turnCamera: true, direct: boarding);
            return;
        }
        if (goal is null) { Doing = "idle"; LevelCamera(camRig); return; }
        Walk(feet, goal.Value, cam.Transform, camRig, turnCamera: true);
    }

    /// <summary>Which ally moved since the last look (twice a second); one that stands still for two seconds no longer leads.</summary>
    void WatchAllies()
    {
        if (allyWas.Length != allies.Length) { allyWas = new Vector3[allies.Length]; for (int i = 0; i < allies.Length; i++) allyWas[i] = allies[i].Transform.Position; return; }
        SceneObject? moving = null;
        for (int i = 0; i < allies.Length; i++)
        {
            var a = allies[i];
            if (!(a.Exists && a.ActiveInHierarchy)) continue;
            var p = a.Transform.Position;
            if (Flat(p - allyWas[i]) > 0.2f) moving = a;
            allyWas[i] = p;
        }
        if (moving is not null)
        {
            if (leader != moving) Say($"Bot: level {level + 1}: following {moving.Name}");
            leader = moving;
            leaderQuiet = 0;
        }
        else if (leader is not null && ++leaderQuiet > 4) leader = null;
    }

    /// <summary>A checkpoint whose volume is on the floor the feet stand on (one up a floor needs the elevator).</summary>
    static Vector3? NearestOnFloor(SceneObject[] list, Vector3 feet)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var o in list)
        {
            if (!(o.Exists && o.ActiveInHierarchy)) continue;
            var p = o.Transform.Position;
            if (MathF.Abs(p.Y - feet.Y) > 2.5f) continue;
            float d = Vector3.DistanceSquared(p, feet);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    static bool TriggerOn(Transform car) => car.Object.GetComponent<BoxCollider>() is { IsTrigger: true, Enabled: true };

    /// <summary>
    /// The nearest elevator car on this floor, with the middle of its trigger volume; one
    /// whose trigger is off is a car already on its way (only worth anything with the player inside).
    /// </summary>
    bool ElevatorOnFloor(Vector3 eye, out Transform car, out Vector3 inside, out Vector3 landing)
    {
        car = null!;
        inside = landing = default;
        float bestD = float.MaxValue;
        foreach (var e in elevators)
        {
            if (!(e.Exists && e.ActiveInHierarchy)) continue;
            var t = e.Transform;
            var p = t.Position;
            if (MathF.Abs(p.Y - (eye.Y - EyeHeight)) > 1f) continue;
            bool on = TriggerOn(t);
            // A car gone without the player is no use; one that left with the player is the ride.
            if (!on && Flat(p - (eye with { Y = p.Y })) > 1.5f) continue;
            float d = Vector3.DistanceSquared(p, eye);
            if (d >= bestD) continue;
            bestD = d;
            car = t;
            var box = e.GetComponent<BoxCollider>();
            var centre = box?.Center ?? Vector3.Zero;
            inside = t.TransformPoint(centre) with { Y = p.Y };
            // The doors face the car's −Z.
            landing = t.TransformPoint(centre - new Vector3(0, 0, 3f)) with { Y = p.Y };
        }
        return bestD < float.MaxValue;
    }

    Transform? NearestVisibleEnemy(Vector3 eye, Transform self)
    {
        Transform? best = null;
        float bestD = SightRange;
        foreach (var e in enemies)
        {
            if (!IsAlive(e)) continue;
            float d = Vector3.Distance(eye, e.Transform.Position);
            if (d >= bestD) continue;
            if (!CanSee(eye, e.Transform, self)) continue;
            best = e.Transform;
            bestD = d;
        }
        return best;
    }

    static bool IsAlive(SceneObject e) => e.Exists && e.ActiveInHierarchy && e.GetComponent<KitCharacter>() is { isDead: false };

    static Vector3? Nearest(SceneObject[] list, Vector3 from, bool alive)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var o in list)
        {
            if (alive ? !IsAlive(o) : !(o.Exists && o.ActiveInHierarchy)) continue;
            var p = o.Transform.Position;
            float d = Vector3.DistanceSquared(p, from);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    /// <summary>A clear line from the eye to the target's chest: walls hide it, characters do not.</summary>
    static bool CanSee(Vector3 eye, Transform target, Transform self)
    {
        var chest = target.Position + new Vector3(0, ChestHeight, 0);
        var dir = chest - eye;
        float len = dir.Length();
        if (len < 1e-3f) return true;
        dir /= len;
        float done = 0f;
        for (int i = 0; i < 5; i++)
        {
            if (!Physics.Raycast(eye, dir, out var hit, len - done, Physics.DefaultRaycastLayers, TriggerQuery.Ignore)) return true;
            if (hit.Transform.IsChildOf(target)) return true;
            if (hit.Collider.AttachedRigidBody is null && !hit.Transform.IsChildOf(self)) return false;
            eye = hit.Point + dir * 0.05f;
            done += hit.Distance + 0.05f;
        }
        return false;
    }

    /// <summary>Turns the camera with the right stick toward a point; returns the angle left between the view and the point, in degrees.</summary>
    float AimAt(ThirdPersonCamera rig, Transform camera, Vector3 point)
    {
        var d = point - camera.Position;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float wantYaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
        float wantPitch = -MathF.Atan2(d.Y, flat) * MathUtil.Rad2Deg;
        Steer(rig, wantYaw, wantPitch, 1f);
        var f = camera.Forward;
        float dot = Vector3.Dot(Vector3.Normalize(f), Vector3.Normalize(d));
        return MathF.Acos(Math.Clamp(dot, -1f, 1f)) * MathUtil.Rad2Deg;
    }

    /// <summary>Right-stick values that turn the camera to the wanted angles this frame, at most <paramref name="limit"/> of a full push.</summary>
    void Steer(ThirdPersonCamera rig, float wantYaw, float wantPitch, float limit)
    {
        float dt = engine.Time.UnscaledDelta * engine.Time.Scale;
        if (dt <= 1e-6f || rig.lockCamera) return;
        float rate = rig.stickSensitivity * dt;
        float yawErr = ((wantYaw - rig.yaw) % 360f + 540f) % 360f - 180f;
        float pitchErr = wantPitch - rig.pitch;
        look = new Vector2(Math.Clamp(yawErr / rate, -limit, limit), Math.Clamp(-pitchErr / rate, -limit, limit));
    }

    void LevelCamera(ThirdPersonCamera rig) => Steer(rig, rig.yaw, 12f, 0.5f);

    /// <summary>Walks along a path over the grid toward a point, with the left stick in the camera's frame.</summary>
    void Walk(Vector3 feet, Vector3 goal, Transform camera, ThirdPersonCamera rig, bool turnCamera, bool direct = false)
    {
        var g = grid!;
        // A moving body (a car's floor) is not on the grid: straight on across it.
        if (direct) path.Clear();
        else if (path.Count == 0 || planAge-- <= 0 || Vector3.DistanceSquared(goal, plannedGoal) > 1f)
        {
            plannedGoal = goal;
            planAge = 45;
            waypoint = 0;
            if (!g.FindPath(feet, goal, path)) path.Clear();
        }
        Vector3 next = goal;
        if (path.Count > 0)
        {
            while (waypoint < path.Count - 1 && Flat(g.WorldOf(path[waypoint]) - feet) < 0.35f) waypoint++;
            // Head for the farthest waypoint in a straight walkable line.
            int far = waypoint;
            for (int j = Math.Min(path.Count - 1, waypoint + 12); j > waypoint; j--)
                if (g.StraightLine(feet, g.WorldOf(path[j]))) { far = j; break; }
            waypoint = far;
            next = far == path.Count - 1 && g.StraightLine(feet, goal) ? goal : g.WorldOf(path[far]);
        }
        var dir = next - feet;
        dir.Y = 0f;
        if (dir.LengthSquared() < 0.01f) return;
        dir = Vector3.Normalize(dir);
        var fwd = camera.Forward with { Y = 0f };
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        move = new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, fwd));
        if (turnCamera) Steer(rig, MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg, 12f, 0.6f);

        // Not getting anywhere: hop, and plan again.
        if (jumpRest > 0) jumpRest--;
        if (Flat(feet - lastProgressPos) > 0.5f) { lastProgressPos = feet; stuckFrames = 0; }
        else if (++stuckFrames > 90 && jumpRest == 0)
        {
            jump = true;
            jumpRest = 60;
            stuckFrames = 0;
            planAge = 0;
        }
    }

    /// <summary>Steps back from a point where the ground behind allows it: too close, several guns find the player.</summary>
    void BackOff(Vector3 feet, Vector3 from, Transform camera)
    {
        var away = feet - from;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f) return;
        away = Vector3.Normalize(away);
        if (grid is { } g && !g.IsWalkable(feet + away * 1f)) return;
        var fwd = camera.Forward with { Y = 0f };
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        move = new Vector2(Vector3.Dot(away, right), Vector3.Dot(away, fwd));
    }

    /// <summary>Steps sideways, keeping one side for a while, to get a clear shot past cover.</summary>
    void Sidestep(Vector3 feet, Vector3 at, Transform camera)
    {
        var to = at - feet;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-4f) return;
        to = Vector3.Normalize(to);
        if (++sideFrames > 150) { sideFrames = 0; side = -side; }
        var step = Vector3.Cross(Vector3.UnitY, to) * side;
        if (grid is { } g && !g.IsWalkable(feet + step * 0.8f)) { side = -side; sideFrames = 0; return; }
        Steer(camera, step);
    }

    /// <summary>The left stick that walks in a world direction, in the camera's frame.</summary>
    void Steer(Transform camera, Vector3 dir)
    {
        var fwd = camera.Forward with { Y = 0f };
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, fwd);
        move = new Vector2(Vector3.Dot(dir, right), Vector3.Dot(dir, fwd));
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    // ---- clicking ------------------------------------------------------------------------------

    static SceneObject? Shown(string name) => SceneObject.Find(name) is { ActiveInHierarchy: true } o ? o : null;

    bool ClickWhenSteady(string name) =>
        Shown(name)?.GetComponent<Button>() is { } b && ClickWhenSteady(b);

    /// <summary>Clicks a button once it has stopped moving (dialogs slide in) and is interactable.</summary>
    bool ClickWhenSteady(Button button)
    {
        if (rest > 0 || !button.IsActiveAndEnabled || !button.Interactable) return false;
        // Where the last layout put it: the bot only looks, it never lays the screen out itself.
        var rt = button.GetComponent<RectTransform>();
        if (rt is null) return false;
        var centre = rt.WorldRect.Center;
        // Something in front of it (a splash, another dialog) would take the click.
        var front = engine.FindSystem<UISystem>()?.HitTest(centre);
        if (front is null || !front.Transform.IsChildOf(button.Transform)) { steadyFrames = 0; return false; }
        if (Vector2.DistanceSquared(centre, lastCentre) > 0.25f) { lastCentre = centre; steadyFrames = 0; return false; }
        if (++steadyFrames < 8) return false;
        steadyFrames = 0;
        if (options.Narrate) Say("Bot: click " + button.Object.Name);
        Press(centre);
        return true;
    }

    /// <summary>Moves the pointer there now; the press lands on the next frame and the release on the one after.</summary>
    void Press(Vector2 at)
    {
        pointer = at;
        clickStage = 1;
    }

    void Say(string line)
    {
        if (options.Narrate) engine.Logger.Line(line);
    }
}
