using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Rendering;

/// <summary>A camera. The one tagged "MainCamera" draws the screen; one with a target texture draws into it.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    static Camera? cachedMain;
    internal int slot = -1;

    protected override void OnEnable() => Object.Engine.GetSystem<RenderWorld>().Add(this);
    protected override void OnDisable() => Object.Engine.GetSystem<RenderWorld>().Remove(this);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }
    /// <summary>What is behind everything; null: the sky colour of <see cref="RenderSettings"/>.</summary>
    public Color? BackgroundColor { get; set; }
    /// <summary>Where the camera draws: null for the screen; otherwise this off-screen image, every frame while enabled.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var c = cachedMain;
            if (c is not null && c.IsActiveAndEnabled && c.Object.Tag == MainCameraTag && c.Object.Engine == Engine.Engine.Current) return c;
            cachedMain = null;
            // Enabled cameras on active objects are exactly those registered with the world.
            var cams = Engine.Engine.Require().FindSystem<RenderWorld>()?.Cameras;
            if (cams is null) return null;
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].Object.Tag == MainCameraTag && cams[i].IsActiveAndEnabled) return cachedMain = cams[i];
            return null;
        }
    }

    /// <summary>Draws into <see cref="TargetTexture"/> now (the window only). False without a window or target.</summary>
    public bool Render()
    {
        var backend = Object.Engine.FindSystem<RenderWorld>()?.Backend;
        return TargetTexture is not null && backend is not null && backend.RenderCamera(this, TargetTexture);
    }

    /// <summary>Pixel size of what this camera draws into.</summary>
    public Vector2 PixelSize => TargetTexture is { } t
        ? new Vector2(t.Width, t.Height)
        : new Vector2(Object.Engine.Input.ScreenWidth, Object.Engine.Input.ScreenHeight);

    public float Aspect { get { var s = PixelSize; return s.Y > 0 ? s.X / s.Y : 1f; } }

    /// <summary>Pixels from the bottom-left corner; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var rot = t.Rotation;
        var v = world - t.Position;
        float x = Vector3.Dot(v, Vector3.Transform(Vector3.UnitX, rot));
        float y = Vector3.Dot(v, Vector3.Transform(Vector3.UnitY, rot));
        float z = Vector3.Dot(v, Vector3.Transform(Vector3.UnitZ, rot));
        var size = PixelSize;
        float ty = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad), tx = ty * Aspect;
        float d = Math.Abs(z) < 1e-6f ? 1e-6f : z;
        return new Vector3(size.X * 0.5f * (1 + x / (d * tx)), size.Y * 0.5f * (1 + y / (d * ty)), z);
    }

    /// <summary>The ray from the camera through a pixel (from the bottom-left corner).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel)
    {
        var size = PixelSize;
        float ty = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad), tx = ty * Aspect;
        float nx = pixel.X / size.X * 2 - 1, ny = pixel.Y / size.Y * 2 - 1;
        var dir = Vector3.Normalize(new Vector3(nx * tx, ny * ty, 1));
        return (Transform.Position, Vector3.Transform(dir, Transform.Rotation));
    }
}
