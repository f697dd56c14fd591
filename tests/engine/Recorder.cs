/*
 * Records component callbacks and builds one-scene hosts for tests. Recorder appends a line per
 * callback to a static list, so lines from several components interleave in call order and outlive
 * a test unless cleared. HostWith loads its scene before it returns, so callers can find the built
 * objects without a step.
 */
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tests.Engine;

/// <summary>Writes every callback it gets into a shared journal as "label:Callback".</summary>
public class Recorder : Component
{
    public static readonly List<string> Journal = new();
    public string label = "?";
    public int valueSeenAtCreate = -1;
    public int configured;

    void Note(string what) => Journal.Add($"{label}:{what}");
    /// <summary>
    /// Copies configured as it stands at creation; -1 in valueSeenAtCreate means this callback has
    /// not run.
    /// </summary>
    protected override void OnCreate() { valueSeenAtCreate = configured; Note("Create"); }
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() => Note("Start");
    protected override void OnUpdate() => Note("Update");
    protected override void OnLateUpdate() => Note("LateUpdate");
    protected override void OnPhysicsStep() => Note("Step");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
}

public static class TestScenes
{
    /// <summary>A host whose scene 0 is built by <paramref name="build"/> and loaded.</summary>
    public static HeadlessHost HostWith(Action build, HeadlessOptions? options = null)
    {
        var host = new HeadlessHost(options);
        host.Engine.Scenes.Register(0, "Test", build);
        host.Engine.Scenes.LoadNow(0);
        return host;
    }
}
