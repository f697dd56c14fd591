using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Paths;

public enum PathLoopType
{
    /// <summary>Stops at the last waypoint.</summary>
    None,
    /// <summary>After the last waypoint heads for the first and goes round again.</summary>
    Loop,
    /// <summary>Turns back at either end.</summary>
    PingPong,
}

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> at a speed, on game time. It heads first
/// for the waypoint at <see cref="StartIndex"/> from wherever the object is, fires the events of
/// each waypoint it reaches, and at the end of a path that does not loop stops its object's clip
/// animation and queues <see cref="EndClip"/> on it.
/// </summary>
public sealed class PathFollower : Component, ITickable
{
    GameEvent?[] waypointEvents = [];
    PathSystem? system;
    bool moving, paused;
    float pauseLeft;
    int target, direction = 1, reached = -1;
    int epoch;

    int ITickable.TickSlot { get; set; } = -1;

    public WaypointPath? Path { get; set; }
    /// <summary>Units per second of game time.</summary>
    public float Speed { get; set; } = 5f;
    public int StartIndex { get; set; }
    public PathLoopType LoopType { get; set; }
    /// <summary>Start from <see cref="StartIndex"/> whenever the component is enabled.</summary>
    public bool StartWhenEnabled { get; set; } = true;
    /// <summary>Turn the object to face where it goes.</summary>
    public bool OrientToPath { get; set; } = true;
    /// <summary>Jump to the start waypoint when starting instead of travelling there.</summary>
    public bool SnapToStart { get; set; }
    /// <summary>Clip queued on the object's clip animation at the end of a path that does not loop; null queues nothing.</summary>
    public string? EndClip { get; set; } = "hidingGrab";

    /// <summary>Fired with the index of each waypoint reached, before that waypoint's own event.</summary>
    public GameEvent<int> WaypointReached { get; } = new();
    /// <summary>Fired at the end of a path that does not loop, before the end clip is queued.</summary>
    public GameEvent PathEnded { get; } = new();

    public bool IsMoving => moving && !paused;
    public bool IsPaused => paused;
    /// <summary>The waypoint reached last, or −1 since the start.</summary>
    public int CurrentIndex => reached;
    /// <summary>The waypoint it is heading for.</summary>
    public int TargetIndex => target;

    /// <summary>The event fired when waypoint <paramref name="index"/> is reached (scene data adds listeners).</summary>
    public GameEvent EventAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (index >= waypointEvents.Length) Array.Resize(ref waypointEvents, index + 1);
        return waypointEvents[index] ??= new GameEvent();
    }

    /// <summary>Starts (again) from <see cref="StartIndex"/>.</summary>
    public void StartMove()
    {
        epoch++;
        paused = false;
        direction = 1;
        reached = -1;
        var path = Path;
        if (path is null || !path.Exists || path.Count == 0)
        {
            moving = false;
            Object.Engine.Logger.Warning($"PathFollower on '{Name}' has no path to follow.");
            return;
        }
        target = Math.Clamp(StartIndex, 0, path.Count - 1);
        moving = true;
        if (SnapToStart)
        {
            Transform.Position = path.GetPosition(target);
            Reach(path);
        }
    }

    /// <summary>Holds the follower for <paramref name="seconds"/> of game time; 0 holds it until <see cref="Resume"/>.</summary>
    public void Pause(float seconds = 0f)
    {
        paused = true;
        pauseLeft = Math.Max(0f, seconds);
    }

    public void Resume() => paused = false;

    /// <summary>Stops following; <see cref="StartMove"/> starts over.</summary>
    public void Stop()
    {
        epoch++;
        moving = false;
        paused = false;
    }

    internal void Tick(float dt)
    {
        if (!moving) return;
        if (paused)
        {
            if (pauseLeft <= 0f) return;
            pauseLeft -= dt;
            if (pauseLeft > 0f) return;
            paused = false;
            // The pause used part of this frame: travel only what is left of it.
            dt = -pauseLeft;
        }
        var path = Path;
        if (path is null || !path.Exists || path.Count == 0) { moving = false; return; }
        float travel = Speed * dt;
        var tr = Transform;
        // Several waypoints may pass in one frame; a ring of waypoints all in one spot must not spin forever.
        for (int guard = 2 * path.Count + 2; guard > 0 && moving && !paused; guard--)
        {
            if (target >= path.Count) target = path.Count - 1;
            var pos = tr.Position;
            var d = path.GetPosition(target) - pos;
            float dist = d.Length();
            if (dist > travel)
            {
                tr.Position = pos + d * (travel / dist);
                Face(tr, d);
                return;
            }
            tr.Position = pos + d;
            if (dist > 1e-6f) Face(tr, d);
            travel -= dist;
            Reach(path);
            if (!IsActiveAndEnabled) return;
        }
    }

    void Face(Transform tr, Vector3 d)
    {
        if (OrientToPath && d.LengthSquared() > 1e-12f) tr.Rotation = MathUtil.LookRotation(d, Vector3.UnitY);
    }

    void Reach(WaypointPath path)
    {
        int i = target;
        int n = path.Count;
        reached = i;
        bool end = false;
        switch (LoopType)
        {
            case PathLoopType.None:
                if (i + 1 >= n) end = true; else target = i + 1;
                break;
            case PathLoopType.Loop:
                target = n == 1 ? 0 : (i + 1) % n;
                break;
            case PathLoopType.PingPong:
                if (n == 1) break;
                if (i + direction < 0 || i + direction >= n) direction = -direction;
                target = i + direction;
                break;
        }
        if (end) moving = false;
        int myEpoch = epoch;
        WaypointReached.Invoke(i);
        if (i < waypointEvents.Length) waypointEvents[i]?.Invoke();
        // A listener may have started the follower over or sent it elsewhere.
        if (!end || epoch != myEpoch || !Exists) return;
        PathEnded.Invoke();
        if (epoch != myEpoch || EndClip is null || !Object.Exists) return;
        var anim = Object.GetComponentInChildren<ClipAnimation>();
        if (anim is null) return;
        anim.Stop();
        anim.PlayQueued(EndClip);
    }

    protected override void OnEnable()
    {
        system ??= Object.Engine.GetSystem<PathSystem>();
        system.followers.Add(this);
        // The first start waits for the first frame, when the scene's paths are all in place.
        if (StartWhenEnabled && started) StartMove();
    }

    protected override void OnStart()
    {
        if (StartWhenEnabled) StartMove();
    }

    protected override void OnDisable() => system?.followers.Remove(this);
}

/// <summary>Moves path followers on game time in frame step 6, first among the animation systems.</summary>
public sealed class PathSystem : EngineSystem
{
    internal readonly TickList<PathFollower> followers = new();

    public override int Order => 40;

    public int FollowerCount => followers.Count;

    protected internal override void Animate(float dt)
    {
        for (int i = 0, n = followers.Count; i < n; i++)
        {
            var f = followers[i];
            if (f is null) continue;
            try { f.Tick(dt); }
            catch (Exception e) { Engine.ReportException(f, "Animate", e); }
        }
        followers.Compact();
    }
}
