using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Animation;

public enum QueueMode
{
    /// <summary>Starts once nothing else on the component is playing.</summary>
    CompleteOthers,
    /// <summary>Starts at once, as <see cref="ClipAnimation.Play(string)"/>.</summary>
    PlayNow,
}

/// <summary>One named clip of a <see cref="ClipAnimation"/> and where it is.</summary>
public sealed class ClipAnimationState
{
    internal readonly Playhead head = new();
    internal ClipBinding? binding;
    internal bool playing;
    internal float weight, fadeRate;
    internal bool fadingOut;

    internal ClipAnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    /// <summary>1 is normal; below 0 holds the clip where it is.</summary>
    public float Speed { get; set; } = 1f;
    public float Time => head.Time;
    public float Length => Clip.Length;
    public bool IsPlaying => playing;
    public float Weight => weight;
}

/// <summary>
/// Plays named clips on its object without a state machine: play, cross-fade, queue, stop.
/// Clips that do not loop stop at their end and keep their last pose.
/// </summary>
public sealed class ClipAnimation : Component, ITickable
{
    readonly Dictionary<string, ClipAnimationState> states = new();
    // Playing states, oldest first: newer ones blend over older ones.
    readonly List<ClipAnimationState> playing = new();
    readonly Queue<ClipAnimationState> queued = new();
    readonly List<ClipAnimationState> walk = new();
    AnimationSystem? system;

    int ITickable.TickSlot { get; set; } = -1;

    /// <summary>The clip that <see cref="Play()"/> and <see cref="PlayAutomatically"/> play. Added under its own name.</summary>
    public AnimationClip? Clip
    {
        get => clip;
        set { clip = value; if (value is not null && !states.ContainsKey(value.Name)) AddClip(value); }
    }
    AnimationClip? clip;

    /// <summary>Play <see cref="Clip"/> whenever the component is enabled.</summary>
    public bool PlayAutomatically { get; set; } = true;

    public ClipAnimationState? this[string name] => states.GetValueOrDefault(name);
    public int ClipCount => states.Count;

    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        if (states.TryGetValue(name, out var old)) StopState(old);
        states[name] = new ClipAnimationState(name, clip);
    }

    public bool Play() => clip is not null && Play(clip.Name);

    /// <summary>Plays the clip alone: the others stop at once and the queue is forgotten. A clip already playing goes on from where it is.</summary>
    public bool Play(string name)
    {
        if (Find(name) is not { } s) return false;
        for (int i = playing.Count - 1; i >= 0; i--)
            if (playing[i] != s) StopState(playing[i]);
        queued.Clear();
        if (!s.playing) Begin(s, 1f, 0f);
        else { s.weight = 1f; s.fadeRate = 0f; s.fadingOut = false; }
        return true;
    }

    /// <summary>Fades the clip in over <paramref name="fadeLength"/> seconds while every other clip fades out; the queue is forgotten.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (fadeLength <= 0f) return Play(name);
        if (Find(name) is not { } s) return false;
        queued.Clear();
        float rate = 1f / fadeLength;
        foreach (var other in playing)
        {
            if (other == s) continue;
            other.fadingOut = true;
            other.fadeRate = rate;
        }
        if (!s.playing) Begin(s, 0f, rate);
        else
        {
            s.fadingOut = false;
            s.fadeRate = rate;
            // Keep it on top of those fading out.
            playing.Remove(s);
            playing.Add(s);
        }
        return true;
    }

    /// <summary>Plays the clip after the ones playing (and queued before it) have finished.</summary>
    public bool PlayQueued(string name, QueueMode mode = QueueMode.CompleteOthers)
    {
        if (mode == QueueMode.PlayNow) return Play(name);
        if (Find(name) is not { } s) return false;
        queued.Enqueue(s);
        StartQueuedIfIdle();
        return true;
    }

    /// <summary>Stops every clip and forgets the queue. Poses stay as they are.</summary>
    public void Stop()
    {
        for (int i = playing.Count - 1; i >= 0; i--) StopState(playing[i]);
        queued.Clear();
    }

    public void Stop(string name)
    {
        if (states.TryGetValue(name, out var s)) StopState(s);
    }

    public bool IsPlaying() => playing.Count > 0;
    public bool IsPlaying(string name) => states.TryGetValue(name, out var s) && s.playing;

    ClipAnimationState? Find(string name)
    {
        if (states.TryGetValue(name, out var s)) return s;
        Object.Engine.Logger.Warning($"ClipAnimation on '{Name}': no clip '{name}'.");
        return null;
    }

    void Begin(ClipAnimationState s, float weight, float fadeRate)
    {
        s.playing = true;
        s.weight = weight;
        s.fadeRate = fadeRate;
        s.fadingOut = false;
        s.head.Start(s.Clip);
        if (s.binding is null) s.binding = new ClipBinding(s.Clip, Transform);
        else s.binding.Refresh();
        playing.Remove(s);
        playing.Add(s);
    }

    void StopState(ClipAnimationState s)
    {
        if (!s.playing) return;
        s.playing = false;
        s.weight = 0f;
        s.head.Clear();
        playing.Remove(s);
    }

    void StartQueuedIfIdle()
    {
        while (playing.Count == 0 && queued.Count > 0) Begin(queued.Dequeue(), 1f, 0f);
    }

    internal void Tick(float dt)
    {
        StartQueuedIfIdle();
        if (playing.Count == 0) return;
        var obj = Object;
        // Events may start and stop clips: walk a copy, skipping what stopped meanwhile.
        walk.Clear();
        walk.AddRange(playing);
        bool first = true;
        foreach (var s in walk)
        {
            if (!s.playing) continue;
            float w = s.weight;
            if (s.fadeRate > 0f)
            {
                w += (s.fadingOut ? -1f : 1f) * s.fadeRate * dt;
                if (w >= 1f) { w = 1f; s.fadeRate = 0f; }
            }
            s.weight = w;
            if (s.fadingOut && w <= 0f) { StopState(s); continue; }
            bool ended = s.head.Advance(dt * s.Speed, s.Clip.Loop, obj);
            if (!IsActiveAndEnabled) break;
            if (!s.playing) continue;
            // The oldest clip lays the pose down; newer ones blend over it by their weight.
            s.binding!.Apply(s.head.Time, first ? 1f : s.weight);
            first = false;
            // A clip that reached its end still shows its last pose.
            if (ended) StopState(s);
        }
        walk.Clear();
        StartQueuedIfIdle();
    }

    protected override void OnEnable()
    {
        PrepareEvents();
        system ??= AnimationSystem.Of(this);
        system.clipAnimations.Add(this);
        if (PlayAutomatically && clip is not null) Play(clip.Name);
    }

    // Made with its object, enabled or not, so a clip played later finds its events looked up.
    protected override void OnCreate() => PrepareEvents();

    // Components added after enabling (a prefab's set-up) are in by the start.
    protected override void OnStart() => PrepareEvents();

    int preparedClips = -1, preparedComponents = -1;

    void PrepareEvents()
    {
        if (preparedClips == states.Count && preparedComponents == Object.components.Count) return;
        preparedClips = states.Count;
        preparedComponents = Object.components.Count;
        foreach (var s in states.Values) s.Clip.PrepareEvents(Object);
    }

    protected override void OnDisable()
    {
        Stop();
        system?.clipAnimations.Remove(this);
    }
}
