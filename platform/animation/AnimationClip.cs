using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Platform.Animation;

/// <summary>What a track of a clip drives on its target object.</summary>
public enum TrackProperty
{
    LocalPosition,
    /// <summary>Local Euler angles in degrees; keys interpolate per angle, so 0 → 270 turns the long way as written.</summary>
    LocalEulerAngles,
    LocalScale,
    /// <summary>The object's own active flag; keys hold until the next one (no blending).</summary>
    Active,
    /// <summary>Width and height of a UI rectangle, through <see cref="IAnimatableSize"/>.</summary>
    Size,
    /// <summary>RGBA 0..1 through <see cref="IAnimatableColor"/>.</summary>
    Color,
    /// <summary>One float of a component, through a <see cref="FloatProperty"/>.</summary>
    Float,
}

/// <summary>A UI rectangle whose size clips may drive. UI components implement it.</summary>
public interface IAnimatableSize
{
    Vector2 AnimatedSize { get; set; }
}

/// <summary>Something coloured (image, text) whose RGBA colour clips may drive.</summary>
public interface IAnimatableColor
{
    Vector4 AnimatedColor { get; set; }
}

/// <summary>
/// A named float on one component type that clips may drive, such as a camera's field of view.
/// Made once and shared by every clip that uses it.
/// </summary>
public abstract class FloatProperty
{
    protected FloatProperty(string name) { Name = name; }

    public string Name { get; }

    internal abstract Component? Find(SceneObject target);
    internal abstract float Get(Component c);
    internal abstract void Set(Component c, float value);

    public static FloatProperty Of<T>(string name, Func<T, float> get, Action<T, float> set) where T : Component
        => new Typed<T>(name, get, set);

    /// <summary>A camera's vertical field of view in degrees.</summary>
    public static readonly FloatProperty CameraFieldOfView =
        Of<Camera>("FieldOfView", static c => c.FieldOfView, static (c, v) => c.FieldOfView = v);

    sealed class Typed<T> : FloatProperty where T : Component
    {
        readonly Func<T, float> get;
        readonly Action<T, float> set;
        public Typed(string name, Func<T, float> get, Action<T, float> set) : base(name) { this.get = get; this.set = set; }
        internal override Component? Find(SceneObject target) => target.GetComponent<T>();
        internal override float Get(Component c) => get((T)c);
        internal override void Set(Component c, float value) => set((T)c, value);
    }
}

/// <summary>One key of a track. Every kind of value is kept in four floats (x, y, z, w).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value);

/// <summary>The keys for one property of one object below the animated root.</summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, TrackProperty property, Keyframe[] keys, FloatProperty? floatProperty)
    {
        Path = path;
        Property = property;
        Keys = keys;
        FloatProperty = floatProperty;
    }

    /// <summary>Slash path of child names from the animated object; empty for the object itself.</summary>
    public string Path { get; }
    public TrackProperty Property { get; }
    public FloatProperty? FloatProperty { get; }
    internal Keyframe[] Keys { get; }
    public int KeyCount => Keys.Length;

    /// <summary>The value at <paramref name="time"/>: linear between keys, held before the first and after the last.</summary>
    public Vector4 Evaluate(float time)
    {
        var keys = Keys;
        int n = keys.Length;
        if (n == 0) return default;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        // Last key at or before time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        if (Property == TrackProperty.Active) return a.Value;
        var b = keys[hi];
        float span = b.Time - a.Time;
        float u = span > 0f ? (time - a.Time) / span : 1f;
        return Vector4.Lerp(a.Value, b.Value, u);
    }
}

/// <summary>What an animation event passes to its operation.</summary>
public enum EventArgumentKind { None, Float, Int, String, Object }

/// <summary>At a time of a clip, calls the named public operation on the animated object's components.</summary>
public sealed class AnimationEvent
{
    internal AnimationEvent(float time, string function, EventArgumentKind kind, object? argument)
    {
        Time = time;
        Function = function;
        ArgumentKind = kind;
        Argument = argument;
    }

    public float Time { get; }
    public string Function { get; }
    public EventArgumentKind ArgumentKind { get; }
    /// <summary>Boxed once here, so firing the event does not box again.</summary>
    public object? Argument { get; }

    /// <summary>Resolves the operation on the target's components ahead of play.</summary>
    internal void Prepare(SceneObject target) => MessageTable.Prepare(target, Function, ArgumentKind != EventArgumentKind.None);

    internal void Fire(SceneObject target)
    {
        if (target.destroyed) return;
        if (ArgumentKind == EventArgumentKind.None) target.SendMessage(Function);
        else target.SendMessageWithArgument(Function, Argument);
    }
}

/// <summary>
/// A timed recording: tracks that drive properties of objects below the animated one, and events
/// that call named operations. Clips are shared data: many animators may play one clip.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> tracks = new();
    readonly List<AnimationEvent> events = new();
    float length;
    float lastKeyTime;

    /// <param name="name">The clip's name, as clip animations and states refer to it.</param>
    /// <param name="length">Seconds; 0 takes the time of the last key or event.</param>
    public AnimationClip(string name, float length = 0f)
    {
        Name = name;
        this.length = Math.Max(0f, length);
    }

    public string Name { get; }

    /// <summary>Whether playing past the end starts over (events then fire once per pass).</summary>
    public bool Loop { get; set; }

    public float Length
    {
        get => length > 0f ? length : lastKeyTime;
        set => length = Math.Max(0f, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Resolves what the events call on <paramref name="target"/> now, so the first one fired in play costs no look-up.</summary>
    internal void PrepareEvents(SceneObject target)
    {
        for (int i = 0; i < events.Count; i++) events[i].Prepare(target);
    }

    public AnimationClip AddPosition(string path, params (float time, Vector3 value)[] keys) => Add(path, TrackProperty.LocalPosition, null, Keys(keys));
    public AnimationClip AddRotation(string path, params (float time, Vector3 eulerDegrees)[] keys) => Add(path, TrackProperty.LocalEulerAngles, null, Keys(keys));
    public AnimationClip AddScale(string path, params (float time, Vector3 value)[] keys) => Add(path, TrackProperty.LocalScale, null, Keys(keys));

    public AnimationClip AddActive(string path, params (float time, bool active)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].time, new Vector4(keys[i].active ? 1f : 0f, 0, 0, 0));
        return Add(path, TrackProperty.Active, null, k);
    }

    public AnimationClip AddSize(string path, params (float time, Vector2 size)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].time, new Vector4(keys[i].size, 0, 0));
        return Add(path, TrackProperty.Size, null, k);
    }

    public AnimationClip AddColor(string path, params (float time, Vector4 rgba)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].time, keys[i].rgba);
        return Add(path, TrackProperty.Color, null, k);
    }

    public AnimationClip AddFloat(string path, FloatProperty property, params (float time, float value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(property);
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].time, new Vector4(keys[i].value, 0, 0, 0));
        return Add(path, TrackProperty.Float, property, k);
    }

    public AnimationClip AddEvent(float time, string function) => AddEvent(new AnimationEvent(time, function, EventArgumentKind.None, null));
    public AnimationClip AddEvent(float time, string function, float argument) => AddEvent(new AnimationEvent(time, function, EventArgumentKind.Float, argument));
    public AnimationClip AddEvent(float time, string function, int argument) => AddEvent(new AnimationEvent(time, function, EventArgumentKind.Int, argument));
    public AnimationClip AddEvent(float time, string function, string argument) => AddEvent(new AnimationEvent(time, function, EventArgumentKind.String, argument));
    public AnimationClip AddObjectEvent(float time, string function, object? argument) => AddEvent(new AnimationEvent(time, function, EventArgumentKind.Object, argument));

    AnimationClip AddEvent(AnimationEvent e)
    {
        if (!(e.Time >= 0f)) throw new ArgumentOutOfRangeException(nameof(e), e.Time, "event time must be 0 or more");
        int i = events.Count;
        while (i > 0 && events[i - 1].Time > e.Time) i--;
        events.Insert(i, e);
        lastKeyTime = Math.Max(lastKeyTime, e.Time);
        return this;
    }

    AnimationClip Add(string path, TrackProperty property, FloatProperty? fp, Keyframe[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        // Stable, so two keys at one time (a jump) keep their order.
        keys = keys.OrderBy(static k => k.Time).ToArray();
        tracks.Add(new AnimationTrack(path ?? "", property, keys, fp));
        lastKeyTime = Math.Max(lastKeyTime, keys[^1].Time);
        return this;
    }

    static Keyframe[] Keys((float time, Vector3 value)[] keys)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].time, new Vector4(keys[i].value, 0));
        return k;
    }

    public override string ToString() => Name;
}
