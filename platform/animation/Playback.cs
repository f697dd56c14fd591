using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Animation;

/// <summary>
/// A clip's tracks resolved against one animated root: the child objects and components each
/// track drives. Built once per (root, clip); resolved again only when a target was missing or
/// has been destroyed, so steady playback allocates nothing.
/// </summary>
internal sealed class ClipBinding
{
    struct Target
    {
        public Transform? transform;
        public IAnimatableSize? size;
        public IAnimatableColor? color;
        public Component? component;
        public bool ok;
    }

    readonly Transform root;
    Target[] targets = [];
    bool incomplete = true;

    public ClipBinding(AnimationClip clip, Transform root)
    {
        Clip = clip;
        this.root = root;
        Resolve();
    }

    public AnimationClip Clip { get; }

    /// <summary>On entering a state: find again what was missing (a child created since, a track added).</summary>
    public void Refresh()
    {
        if (incomplete || targets.Length != Clip.Tracks.Count) Resolve();
    }

    void Resolve()
    {
        var tracks = Clip.Tracks;
        if (targets.Length != tracks.Count) targets = new Target[tracks.Count];
        incomplete = false;
        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            var t = tr.Path.Length == 0 ? root : root.Find(tr.Path);
            var target = new Target { transform = t };
            if (t is not null)
            {
                var o = t.Object;
                switch (tr.Property)
                {
                    case TrackProperty.Size: target.size = o.GetComponent<IAnimatableSize>(); target.ok = target.size is not null; break;
                    case TrackProperty.Color: target.color = o.GetComponent<IAnimatableColor>(); target.ok = target.color is not null; break;
                    case TrackProperty.Float: target.component = tr.FloatProperty!.Find(o); target.ok = target.component is not null; break;
                    default: target.ok = true; break;
                }
            }
            if (!target.ok) incomplete = true;
            targets[i] = target;
        }
    }

    /// <summary>Writes the clip's values at <paramref name="time"/>; below weight 1 it blends from what is there.</summary>
    public void Apply(float time, float weight)
    {
        if (weight <= 0f) return;
        var tracks = Clip.Tracks;
        int n = Math.Min(tracks.Count, targets.Length);
        for (int i = 0; i < n; i++)
        {
            ref var target = ref targets[i];
            if (!target.ok) continue;
            var t = target.transform!;
            if (t.Object.destroyed) { target.ok = false; incomplete = true; continue; }
            var track = tracks[i];
            var v = track.Evaluate(time);
            switch (track.Property)
            {
                case TrackProperty.LocalPosition:
                {
                    var p = new Vector3(v.X, v.Y, v.Z);
                    var cur = t.LocalPosition;
                    if (weight < 1f) p = Vector3.Lerp(cur, p, weight);
                    if (p != cur) t.LocalPosition = p;
                    break;
                }
                case TrackProperty.LocalEulerAngles:
                {
                    var q = MathUtil.Euler(v.X, v.Y, v.Z);
                    var cur = t.LocalRotation;
                    if (weight < 1f) q = Quaternion.Slerp(cur, q, weight);
                    if (q != cur) t.LocalRotation = q;
                    break;
                }
                case TrackProperty.LocalScale:
                {
                    var s = new Vector3(v.X, v.Y, v.Z);
                    var cur = t.LocalScale;
                    if (weight < 1f) s = Vector3.Lerp(cur, s, weight);
                    if (s != cur) t.LocalScale = s;
                    break;
                }
                case TrackProperty.Active:
                    // A flag cannot be half on: the heavier side wins.
                    if (weight >= 0.5f) t.Object.SetActive(v.X >= 0.5f);
                    break;
                case TrackProperty.Size:
                {
                    var sz = target.size!;
                    if (sz is EngineObject { Exists: false }) { target.ok = false; incomplete = true; break; }
                    var s = new Vector2(v.X, v.Y);
                    if (weight < 1f) s = Vector2.Lerp(sz.AnimatedSize, s, weight);
                    sz.AnimatedSize = s;
                    break;
                }
                case TrackProperty.Color:
                {
                    var col = target.color!;
                    if (col is EngineObject { Exists: false }) { target.ok = false; incomplete = true; break; }
                    if (weight < 1f) v = Vector4.Lerp(col.AnimatedColor, v, weight);
                    col.AnimatedColor = v;
                    break;
                }
                case TrackProperty.Float:
                {
                    var c = target.component!;
                    if (c.destroyed) { target.ok = false; incomplete = true; break; }
                    var fp = track.FloatProperty!;
                    float f = v.X;
                    if (weight < 1f) f = fp.Get(c) + (f - fp.Get(c)) * weight;
                    fp.Set(c, f);
                    break;
                }
            }
        }
    }
}

/// <summary>
/// Where one playing clip is: its time, how far it has run in all (for exit times), and the
/// events it passes. Firing an event may restart or stop the playhead (the operation it calls
/// can do anything); the walk over events stops as soon as that happens.
/// </summary>
internal sealed class Playhead
{
    // More passes than this in one step are skipped without their events (a tiny looping clip at a long frame).
    const int MaxPassesPerStep = 64;

    int epoch;

    public AnimationClip? Clip { get; private set; }
    public float Time { get; private set; }
    /// <summary>Seconds run since the start, not wrapped by looping.</summary>
    public double Elapsed { get; private set; }
    bool fresh;

    public void Start(AnimationClip? clip, float time = 0f)
    {
        Clip = clip;
        Time = time;
        Elapsed = time;
        fresh = true;
        epoch++;
    }

    public void Clear() => Start(null);

    /// <summary>Passes of the clip since the start (1 = the end of the first pass). An empty state counts one pass a second.</summary>
    public double NormalizedTime
    {
        get
        {
            if (Clip is null) return Elapsed;
            float len = Clip.Length;
            return len > 0f ? Elapsed / len : (fresh ? 0 : 1);
        }
    }

    /// <summary>Moves on by <paramref name="delta"/> seconds, firing the events passed. True when a clip that does not loop has just reached its end.</summary>
    public bool Advance(float delta, bool loop, SceneObject eventTarget)
    {
        if (delta < 0f) delta = 0f;
        bool wasFresh = fresh;
        fresh = false;
        Elapsed += delta;
        var clip = Clip;
        if (clip is null)
        {
            Time += delta;
            return false;
        }
        float len = clip.Length;
        float from = Time;
        if (len <= 0f)
        {
            if (wasFresh) Fire(clip, 0f, 0f, true, eventTarget);
            return wasFresh && !loop;
        }
        float to = from + delta;
        if (!loop)
        {
            bool ended = false;
            if (to >= len) { to = len; ended = from < len || wasFresh; }
            Time = to;
            if (!Fire(clip, from, to, wasFresh, eventTarget)) return false;
            return ended;
        }
        int passes = 0;
        while (to >= len)
        {
            Time = 0f;
            if (!Fire(clip, from, len, wasFresh, eventTarget)) return false;
            to -= len;
            from = 0f;
            wasFresh = true; // events at 0 belong to the new pass
            if (++passes == MaxPassesPerStep) to %= len;
        }
        Time = to;
        Fire(clip, from, to, wasFresh, eventTarget);
        return false;
    }

    /// <summary>Fires events in (from, to], or [from, to] when <paramref name="includeFrom"/>. False when an event restarted this playhead.</summary>
    bool Fire(AnimationClip clip, float from, float to, bool includeFrom, SceneObject target)
    {
        var events = clip.Events;
        if (events.Count == 0) return true;
        int myEpoch = epoch;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            float t = e.Time;
            if (t > to) break;
            if (t < from || (t == from && !includeFrom)) continue;
            e.Fire(target);
            if (epoch != myEpoch || target.destroyed) return false;
        }
        return true;
    }
}
