namespace FactoryRescue.Platform.Engine;

/// <summary>A loaded scene: its build index and name.</summary>
public sealed class Scene
{
    internal Scene(int index, string name) { BuildIndex = index; Name = name; }
    public int BuildIndex { get; }
    public string Name { get; }
    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>An asynchronous scene load: reports progress over frames and activates when allowed.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(int index, int frames) { BuildIndex = index; FramesNeeded = frames; }
    public int BuildIndex { get; }
    internal int FramesNeeded { get; }
    internal int FramesDone;
    internal bool cancelled;
    public bool AllowSceneActivation { get; set; } = true;
    /// <summary>0 to 0.9 while building, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>Fires when the scene has become active.</summary>
    public event Action<SceneLoadOperation>? Completed;
    internal void Complete(Logger log)
    {
        IsDone = true;
        Progress = 1f;
        try { Completed?.Invoke(this); }
        catch (Exception e) { log.Warning($"Scene load completion listener failed: {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>The build list and scene loading of one engine.</summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly Dictionary<int, (string name, Action build)> buildList = new();
    int? pendingLoad;
    SceneLoadOperation? pendingAsync;

    internal SceneManager(Engine engine) { this.engine = engine; }

    public Scene? Active { get; private set; }

    /// <summary>Frames an asynchronous load spends building before it can activate.</summary>
    public int AsyncLoadFrames { get; set; } = 30;

    /// <summary>Adds a scene to the build list. The builder creates the scene's objects and sets their fields.</summary>
    public void Register(int index, string name, Action build) => buildList[index] = (name, build);

    public bool Has(int index) => buildList.ContainsKey(index);

    public int Count => buildList.Count;

    /// <summary>Fires after a scene became active (its objects created, not yet started).</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public void Load(int index)
    {
        Check(index);
        pendingLoad = index;
        if (pendingAsync is not null) { pendingAsync.cancelled = true; pendingAsync = null; }
    }

    /// <summary>Builds the scene over the next frames and activates it when <see cref="SceneLoadOperation.AllowSceneActivation"/> is set.</summary>
    public SceneLoadOperation LoadAsync(int index)
    {
        Check(index);
        if (pendingAsync is not null && pendingAsync.BuildIndex == index) return pendingAsync;
        if (pendingAsync is not null) pendingAsync.cancelled = true;
        pendingAsync = new SceneLoadOperation(index, Math.Max(1, AsyncLoadFrames));
        return pendingAsync;
    }

    void Check(int index)
    {
        if (!buildList.ContainsKey(index))
            throw new ArgumentOutOfRangeException(nameof(index), index, "no scene with that build index");
    }

    /// <summary>Loads a scene at once (host start-up and tests).</summary>
    public void LoadNow(int index)
    {
        Check(index);
        Apply(index);
        // What the load destroyed of itself (a second single-instance manager) goes now, as at the end of a frame.
        engine.ProcessDestroyQueue();
    }

    /// <summary>Frame step 10.</summary>
    internal void EndOfFrame()
    {
        if (pendingLoad is { } idx)
        {
            pendingLoad = null;
            Apply(idx);
            return;
        }
        var op = pendingAsync;
        if (op is null) return;
        op.FramesDone++;
        op.Progress = MathF.Min(0.9f, 0.9f * op.FramesDone / op.FramesNeeded);
        if (op.FramesDone >= op.FramesNeeded && op.AllowSceneActivation)
        {
            pendingAsync = null;
            Apply(op.BuildIndex);
            op.Complete(engine.Logger);
        }
    }

    void Apply(int index)
    {
        var (name, build) = buildList[index];
        engine.UnloadSceneObjects();
        var scene = new Scene(index, name);
        Active = scene;
        using (engine.BeginConstruction())
        {
            try { build(); }
            catch (Exception e) { engine.Logger.Warning($"Building scene '{name}' failed: {e}"); }
        }
        engine.Logger.Line($"Scene '{name}' ({index}) loaded.");
        try { Loaded?.Invoke(scene); }
        catch (Exception e) { engine.Logger.Warning($"Scene loaded listener failed: {e.GetType().Name}: {e.Message}"); }
    }
}

/// <summary>Scene loading of the running engine.</summary>
public static class Scenes
{
    static SceneManager S => Engine.Require().Scenes;
    public static void Load(int index) => S.Load(index);
    public static SceneLoadOperation LoadAsync(int index) => S.LoadAsync(index);
    public static Scene? Active => S.Active;
    /// <summary>Keeps an object (a root) alive across scene loads.</summary>
    public static void KeepAcrossLoads(SceneObject o) => Engine.Require().MakePersistent(o);
}
