using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Tests.Engine;

namespace FactoryRescue.Tests.Animation;

/// <summary>Takes the named operations that clips, tweens and paths call, and notes each call.</summary>
public sealed class Receiver : Component
{
    public readonly List<string> calls = new();

    public void showNextCutSceneText(float hideDelay) => calls.Add($"text:{hideDelay}");
    public void SkipCutScene() => calls.Add("skip");
    public void Mark(string what) => calls.Add(what);
    public void Count(int n) => calls.Add($"count:{n}");
    public void Hand(object o) => calls.Add($"object:{o}");
    public void hideObject()
    {
        calls.Add("hide");
        Object.SetActive(false);
    }
}

/// <summary>A stand-in for a UI element: a size and a colour that clips drive.</summary>
public sealed class FakeRect : Component, IAnimatableSize, IAnimatableColor
{
    public Vector2 AnimatedSize { get; set; }
    public Vector4 AnimatedColor { get; set; } = Vector4.One;
}

public static class AnimScene
{
    /// <summary>A scene with one object "Root" (with a child "Door") built by the caller, loaded and not yet stepped.</summary>
    public static HeadlessHost Host(Action<SceneObject> build, HeadlessOptions? options = null)
        => TestScenes.HostWith(() =>
        {
            var root = new SceneObject("Root");
            new SceneObject("Door", root.Transform);
            build(root);
        }, options);

    public static Transform Door(this SceneObject root) => root.Transform.Find("Door")!;

    /// <summary>Moves the child "Door" along x from 0 to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static AnimationClip Slide(string name, float to, float seconds = 1f, bool loop = false)
        => new AnimationClip(name, seconds) { Loop = loop }.AddPosition("Door", (0f, Vector3.Zero), (seconds, new Vector3(to, 0, 0)));
}
