namespace FactoryRescue.Platform.Engine;

/// <summary>What an engine is started with. Hosts fill it from the command line.</summary>
public sealed class EngineOptions
{
    /// <summary>Preference file; null keeps preferences in memory only.</summary>
    public string? PrefsPath { get; set; }
    public int Seed { get; set; } = 12345;
    public IAppBackend? AppBackend { get; set; }
    public IInputSource? InputSource { get; set; }
    public SettingsStore? Settings { get; set; }
    public Logger? Logger { get; set; }
}

/// <summary>
/// One running game: its objects, clock, routines, scenes and services, and the frame that moves
/// them. There is one current engine; static facades (<see cref="GameTime"/>, <see cref="Prefs"/>,
/// <see cref="Input"/>, …) address it.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] static Engine? threadCurrent;
    static Engine? globalCurrent;

    readonly List<SceneObject> allObjects = new();
    readonly List<SceneObject> roots = new();
    readonly CallbackList updates = new(c => c.updateSlot, (c, s) => c.updateSlot = s);
    readonly CallbackList lateUpdates = new(c => c.lateSlot, (c, s) => c.lateSlot = s);
    readonly CallbackList physicsSteps = new(c => c.stepSlot, (c, s) => c.stepSlot = s);
    readonly List<Component> pauseListeners = new();
    readonly List<Component> startQueue = new();
    readonly List<Component> startBatch = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<(EngineObject target, double due)> delayedDestroys = new();
    readonly Stack<ConstructionBatch> batches = new();
    readonly List<EngineSystem> systems = new();
    readonly Dictionary<Type, EngineSystem> systemsByType = new();
    // The frame walks this copy, so a system created inside another system's step (a trigger
    // callback starting the first tween, say) does not break the walk; it joins next phase.
    EngineSystem[] systemOrder = [];
    bool objectsDirty;
    bool disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        TypeCheckWarmup.Run();
        Logger = options.Logger ?? new Logger();
        Settings = options.Settings ?? new SettingsStore(Logger);
        Time = new TimeState();
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Dispatcher = new MainThreadDispatcher(this);
        Scenes = new SceneManager(this);
        Input = new InputState { Source = options.InputSource };
        Random = new RandomSource(options.Seed);
        Clock = new UtcClock();
        App = new AppServiceHub(this, options.AppBackend ?? new RecordingAppBackend());
        threadCurrent = this;
        globalCurrent = this;
        Prefs = new PreferenceStore(options.PrefsPath, Logger);
    }

    /// <summary>The engine of this thread, else the last one created.</summary>
    public static Engine? Current => threadCurrent is { disposed: false } t ? t : globalCurrent is { disposed: false } g ? g : null;

    public static Engine Require() => Current ?? throw new InvalidOperationException("No engine is running.");

    public Logger Logger { get; }
    public SettingsStore Settings { get; }
    public TimeState Time { get; }
    public PreferenceStore Prefs { get; }
    public InputState Input { get; }
    public RandomSource Random { get; }
    public UtcClock Clock { get; }
    public AppServiceHub App { get; }
    public SceneManager Scenes { get; }
    public MainThreadDispatcher Dispatcher { get; }
    internal RoutineScheduler Routines { get; }
    /// <summary>Counts layer changes of any object, so caches sorted by layer (the physics' rays past the crowd) know to sort again.</summary>
    internal int LayerChanges;
    internal InvokeScheduler Invokes { get; }

    public int ObjectCount => allObjects.Count;
    public IReadOnlyList<SceneObject> RootObjects => roots;

    /// <summary>Runs between the late updates and end-of-frame routines (frame step 8): the host draws and serves captures.</summary>
    public Action? DrawHook { get; set; }

    /// <summary>True while a full-screen overlay (an ad) holds the game: frames then run no game logic.</summary>
    public bool Suspended { get; set; }

    // ---- systems ------------------------------------------------------------------------------

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { Engine = this };
        systemsByType[typeof(T)] = sys;
        systems.Add(sys);
        systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        systemOrder = systems.ToArray();
        sys.Initialize();
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem => systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame after <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(double realSeconds)
    {
        MakeCurrent();
        var t = Time;
        double real = Math.Clamp(realSeconds, 0, TimeState.MaxFrameTime);
        t.FrameCount++;
        t.UnscaledDelta = (float)real;
        t.UnscaledTime += real;

        // 1. input, then work posted from other threads and the ad simulators.
        Input.Sample();
        Dispatcher.Drain();

        if (Suspended)
        {
            // An overlay is up: the game does not run, but the host still draws.
            t.FrameDelta = 0f;
            SafeDraw();
            return;
        }

        double scaled = real * t.Scale;
        float delta = (float)scaled;
        t.FrameDelta = delta;
        t.Time += scaled;

        // 2. fixed physics steps.
        RunPhysics(scaled);

        // 3. first frame.
        RunStarts();

        // 4. per frame.
        for (int i = 0, n = updates.Count; i < n; i++)
        {
            var c = updates[i];
            if (c is null || !c.started) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { ReportException(c, "OnUpdate", e); }
        }

        // 5. timed routines, delayed calls, delayed destruction.
        Routines.ResumeDue();
        Invokes.FireDue();
        QueueDueDestroys();

        // 6. animation and friends.
        foreach (var s in systemOrder) Guard(s, static (sys, dt) => sys.Animate(dt), delta);

        // 7. after per frame.
        for (int i = 0, n = lateUpdates.Count; i < n; i++)
        {
            var c = lateUpdates[i];
            if (c is null || !c.started) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { ReportException(c, "OnLateUpdate", e); }
        }

        // 8. drawing and captures.
        foreach (var s in systemOrder) Guard(s, static (sys, _) => sys.PrepareDraw(), 0f);
        SafeDraw();

        // 9. end of frame.
        Routines.ResumeEndOfFrame();

        // 10. destruction, scene changes. A scene load can destroy what it just built (a second
        // single-instance manager): that goes too, before the new scene's first frame.
        ProcessDestroyQueue();
        Scenes.EndOfFrame();
        ProcessDestroyQueue();
        foreach (var s in systemOrder) Guard(s, static (sys, _) => sys.EndFrame(), 0f);
        CompactLists();
    }

    void SafeDraw()
    {
        if (DrawHook is null) return;
        try { DrawHook(); }
        catch (Exception e) { ReportSystemFault(this, "Drawing", e); }
    }

    void Guard(EngineSystem s, Action<EngineSystem, float> step, float dt)
    {
        try { step(s, dt); }
        catch (Exception e) { ReportSystemFault(s, s.GetType().Name, e); }
    }

    void RunPhysics(double delta)
    {
        var t = Time;
        if (delta <= 0) return;
        t.physicsOwed += delta;
        int steps = 0;
        while (t.physicsOwed >= TimeState.FixedStep - 1e-7)
        {
            if (steps == TimeState.MaxStepsPerFrame)
            {
                // A slow frame must not snowball: drop what is owed beyond the cap.
                t.physicsOwed = 0;
                break;
            }
            t.physicsOwed -= TimeState.FixedStep;
            steps++;
            t.InPhysicsStep = true;
            try
            {
                for (int i = 0, n = physicsSteps.Count; i < n; i++)
                {
                    var c = physicsSteps[i];
                    if (c is null || !c.started) continue;
                    try { c.CallPhysicsStep(); }
                    catch (Exception e) { ReportException(c, "OnPhysicsStep", e); }
                }
                foreach (var s in systemOrder) Guard(s, static (sys, dt) => sys.PhysicsStep(dt), TimeState.FixedStep);
            }
            finally { t.InPhysicsStep = false; }
            t.PhysicsTime += TimeState.FixedStep;
        }
        if (t.physicsOwed < 0) t.physicsOwed = 0;
    }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Starts may create objects whose starts belong to the next frame.
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var c in startBatch)
        {
            if (c.started || c.destroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // started when next enabled
            c.started = true;
            if (!c.kind.HasStart) continue;
            try { c.CallStart(); }
            catch (Exception e) { ReportException(c, "OnStart", e); }
        }
        startBatch.Clear();
    }

    /// <summary>Reports application pause or resume to every component that listens.</summary>
    public void NotifyApplicationPause(bool paused)
    {
        MakeCurrent();
        foreach (var c in pauseListeners.ToArray())
        {
            if (c.destroyed || !c.IsActiveAndEnabled) continue;
            try { c.CallApplicationPause(paused); }
            catch (Exception e) { ReportException(c, "OnApplicationPause", e); }
        }
    }

    internal void ReportException(Component c, string callback, Exception e)
    {
        int repeats = CountFault(c, callback, e);
        if (repeats > 1 && !IsPowerOfTen(repeats)) return;
        string obj = c.destroyed ? "(destroyed)" : c.Name;
        string head = $"Exception in {c.GetType().Name}.{callback} on '{obj}': {e.GetType().Name}: {e.Message}";
        Logger.Warning(repeats == 1 ? $"{head}\n{e.StackTrace}" : $"{head} (the same again, {repeats} times so far)");
    }

    void ReportSystemFault(object owner, string what, Exception e)
    {
        int repeats = CountFault(owner, what, e);
        if (repeats == 1) Logger.Warning($"{what} failed: {e}");
        else if (IsPowerOfTen(repeats)) Logger.Warning($"{what} failed: {e.GetType().Name}: {e.Message} (the same again, {repeats} times so far)");
    }

    sealed class FaultCount
    {
        public Type type = null!;
        public string message = "";
        public int count;
    }

    // A callback that throws every frame would bury the log in traces: the first one is traced,
    // the same fault from the same place again is only counted (and the count shown now and then).
    readonly Dictionary<object, Dictionary<string, FaultCount>> faults = new(ReferenceEqualityComparer.Instance);

    int CountFault(object owner, string where, Exception e)
    {
        if (!faults.TryGetValue(owner, out var byPlace)) faults[owner] = byPlace = new Dictionary<string, FaultCount>();
        if (byPlace.TryGetValue(where, out var f) && f.type == e.GetType() && f.message == e.Message) return ++f.count;
        byPlace[where] = new FaultCount { type = e.GetType(), message = e.Message, count = 1 };
        return 1;
    }

    static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    void MakeCurrent()
    {
        threadCurrent = this;
        globalCurrent = this;
    }

    // ---- objects and components -----------------------------------------------------------------

    internal void RegisterObject(SceneObject o)
    {
        allObjects.Add(o);
        roots.Add(o);
    }

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void OnRootStatusChanged(SceneObject o)
    {
        bool isRoot = o.Transform.Parent is null;
        int idx = roots.IndexOf(o);
        if (isRoot && idx < 0 && !o.destroyed) roots.Add(o);
        else if (!isRoot && idx >= 0) roots.RemoveAt(idx);
    }

    internal void MakePersistent(SceneObject o)
    {
        var root = o.Transform.Root.Object;
        root.persistent = true;
    }

    internal sealed class ConstructionBatch : IDisposable
    {
        readonly Engine engine;
        public readonly List<Component> components = new();
        public ConstructionBatch(Engine e) { engine = e; }
        public void Dispose() => engine.EndConstruction(this);
    }

    /// <summary>Until disposed, components added are not created: scene data sets their fields first.</summary>
    internal ConstructionBatch BeginConstruction()
    {
        var b = new ConstructionBatch(this);
        batches.Push(b);
        return b;
    }

    void EndConstruction(ConstructionBatch b)
    {
        if (batches.Count == 0 || batches.Peek() != b) throw new InvalidOperationException("Construction batches must end in order.");
        batches.Pop();
        foreach (var c in b.components) c.pendingCreate = false;
        foreach (var c in b.components)
            if (!c.destroyed && !c.created && c.Object.ActiveInHierarchy) Create(c);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.kind.HasPause) pauseListeners.Add(c);
        if (batches.Count > 0)
        {
            c.pendingCreate = true;
            batches.Peek().components.Add(c);
            return;
        }
        if (c.Object.ActiveInHierarchy) Create(c);
    }

    void Create(Component c)
    {
        c.created = true;
        try { c.CallCreate(); }
        catch (Exception e) { ReportException(c, "OnCreate", e); }
        if (c.Enabled && !c.destroyed && c.Object.ActiveInHierarchy && !c.enabledCalled) EnableNow(c);
    }

    void EnableNow(Component c)
    {
        c.enabledCalled = true;
        if (c.kind.HasUpdate) updates.Add(c);
        if (c.kind.HasLateUpdate) lateUpdates.Add(c);
        if (c.kind.HasPhysicsStep) physicsSteps.Add(c);
        if (!c.started) startQueue.Add(c);
        try { c.CallEnable(); }
        catch (Exception e) { ReportException(c, "OnEnable", e); }
    }

    void DisableNow(Component c)
    {
        c.enabledCalled = false;
        updates.Remove(c);
        lateUpdates.Remove(c);
        physicsSteps.Remove(c);
        try { c.CallDisable(); }
        catch (Exception e) { ReportException(c, "OnDisable", e); }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.created || c.destroyed || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled && !c.enabledCalled) EnableNow(c);
        else if (!c.Enabled && c.enabledCalled) DisableNow(c);
    }

    internal void OnObjectActivated(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.destroyed || c.pendingCreate) continue;
            if (!c.created) Create(c);
            else if (c.Enabled && !c.enabledCalled) EnableNow(c);
        }
    }

    internal void OnObjectDeactivated(SceneObject o)
    {
        var list = o.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            Routines.StopAll(c);
            if (c.enabledCalled) DisableNow(c);
        }
    }

    // ---- destruction ----------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((target, Time.Time + delay - TimeState.Tolerance));
            return;
        }
        if (target.destroyQueued) return;
        target.destroyQueued = true;
        destroyQueue.Add(target);
    }

    void QueueDueDestroys()
    {
        if (delayedDestroys.Count == 0) return;
        double now = Time.Time;
        for (int i = 0; i < delayedDestroys.Count; i++)
        {
            var (target, due) = delayedDestroys[i];
            if (due > now) continue;
            delayedDestroys.RemoveAt(i--);
            if (!target.destroyed) QueueDestroy(target, 0f);
        }
    }

    internal void ProcessDestroyQueue()
    {
        // Destroying may queue more (OnDestroy destroying others): run until quiet.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var target = destroyQueue[i];
            if (target.destroyed) continue;
            if (target is SceneObject o) DestroyObjectNow(o);
            else if (target is Component c) DestroyComponentNow(c);
        }
        destroyQueue.Clear();
    }

    void DestroyObjectNow(SceneObject o)
    {
        if (o.destroyed) return;
        // Disable first (as deactivation does), then destroy, children before parents.
        if (o.ActiveInHierarchy) DisableTree(o.Transform);
        DestroyTree(o.Transform);
        var parent = o.Transform.Parent;
        parent?.DetachChildForDestroy(o.Transform);
    }

    void DisableTree(Transform t)
    {
        OnObjectDeactivated(t.Object);
        for (int i = 0; i < t.ChildCount; i++) DisableTree(t.GetChild(i));
    }

    void DestroyTree(Transform t)
    {
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyTree(t.GetChild(i));
        var o = t.Object;
        // By index: an OnDestroy may add a component to this object, which then goes too.
        for (int i = 0; i < o.components.Count; i++) FinishComponent(o.components[i]);
        o.components.Clear();
        SceneObject.ComponentsChanged++;
        // It may also have parented a new object here, which must not live on under a destroyed parent.
        for (int i = t.ChildCount - 1; i >= 0; i--)
            if (!t.GetChild(i).Object.destroyed) DestroyTree(t.GetChild(i));
        o.MarkDestroyed();
        objectsDirty = true;
    }

    void DestroyComponentNow(Component c)
    {
        if (c.destroyed) return;
        if (c.enabledCalled) DisableNow(c);
        FinishComponent(c);
        c.Object.components.Remove(c);
        SceneObject.ComponentsChanged++;
    }

    void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        if (c.enabledCalled) DisableNow(c);
        if (c.created)
        {
            try { c.CallDestroy(); }
            catch (Exception e) { ReportException(c, "OnDestroy", e); }
        }
        c.destroyed = true;
        if (faults.Count > 0) faults.Remove(c);
        // OnDestroy may have started a routine on its own component; it must not run on.
        Routines.StopAll(c);
        if (c.kind.HasPause) pauseListeners.Remove(c);
        updates.Remove(c);
        lateUpdates.Remove(c);
        physicsSteps.Remove(c);
    }

    /// <summary>Destroys every object of the current scene now, keeping those kept across loads.</summary>
    internal void UnloadSceneObjects()
    {
        // An OnDestroy may spawn objects (debris, effects) while the scene goes: they go with it.
        // A few passes only, so two components that spawn each other cannot hang the load.
        for (int pass = 0; pass < 4; pass++)
        {
            bool any = false;
            foreach (var root in roots.ToArray())
            {
                if (root.persistent || root.destroyed) continue;
                DestroyObjectNow(root);
                any = true;
            }
            if (!any) break;
        }
        destroyQueue.RemoveAll(static t => t.destroyed);
        CompactLists();
    }

    void CompactLists()
    {
        updates.Compact();
        lateUpdates.Compact();
        physicsSteps.Compact();
        if (objectsDirty)
        {
            allObjects.RemoveAll(static o => o.destroyed);
            roots.RemoveAll(static o => o.destroyed);
            objectsDirty = false;
        }
    }

    // ---- look-ups -------------------------------------------------------------------------------

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var o in allObjects)
            if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag) =>
        allObjects.FindAll(o => !o.destroyed && o.Tag == tag && o.ActiveInHierarchy).ToArray();

    internal void FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        for (int i = 0; i < allObjects.Count; i++)
        {
            var o = allObjects[i];
            if (!o.destroyed && o.Tag == tag && o.ActiveInHierarchy) results.Add(o);
        }
    }

    internal SceneObject? FindByName(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var head = name[..slash];
            foreach (var r in roots)
                if (!r.destroyed && r.Name == head && r.ActiveInHierarchy)
                {
                    var t = r.Transform.Find(name[(slash + 1)..]);
                    if (t is not null && t.Object.ActiveInHierarchy) return t.Object;
                }
            return null;
        }
        foreach (var o in allObjects)
            if (!o.destroyed && o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    internal T? FindFirst<T>() where T : Component
    {
        foreach (var o in allObjects)
        {
            if (o.destroyed || !o.ActiveInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Every live object, active or not (tools and tests).</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var o in allObjects) if (!o.destroyed) yield return o;
    }

    public void Dispose()
    {
        if (disposed) return;
        foreach (var s in systems)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Logger.Warning($"{s.GetType().Name} shutdown failed: {e.Message}"); }
        }
        try { Prefs.Flush(); }
        catch (InvalidOperationException e) { Logger.Warning($"Preferences not saved at shutdown: {e.Message}"); }
        disposed = true;
        if (threadCurrent == this) threadCurrent = null;
        if (globalCurrent == this) globalCurrent = null;
    }
}
