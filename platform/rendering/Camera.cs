using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Rendering;

/// <summary>A camera. The one tagged "MainCamera" draws the screen.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    static Camera? cachedMain;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float Depth { get; set; }

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var c = cachedMain;
            if (c is not null && c.IsActiveAndEnabled && c.Object.Tag == MainCameraTag && c.Object.Engine == Engine.Engine.Current) return c;
            cachedMain = null;
            foreach (var o in Engine.Engine.Require().AllObjects())
            {
                if (o.Tag != MainCameraTag || !o.ActiveInHierarchy) continue;
                var cam = o.GetComponent<Camera>();
                if (cam is not null && cam.Enabled) return cachedMain = cam;
            }
            return null;
        }
    }
}
