using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// Orbits the main camera behind the player over the right shoulder: mouse look (with the cursor
/// locked, or while a mouse button drags), the right stick and the on-screen look pad turn it; a
/// wall between the player and the camera pulls it in. With <see cref="lockCamera"/> set it keeps
/// itself aligned behind the player instead. Not sealed: the game adds its own operations.
/// </summary>
public class ThirdPersonCamera : Component
{
    public Transform? target;
    /// <summary>Keeps the camera behind the player; look input is ignored while set.</summary>
    public bool lockCamera;

    public float distance = 3.6f, aimDistance = 3.4f;
    public float height = 1.55f, rightOffset = 0.55f;
    public float minPitch = -40f, maxPitch = 65f;
    public float mouseSensitivity = 4f, stickSensitivity = 160f, touchSensitivity = 0.25f;
    /// <summary>Degrees per second the locked camera swings behind the player.</summary>
    public float lockFollowSpeed = 240f;
    public float fieldOfView = 60f, aimFieldOfView = 55f;
    /// <summary>Through a scope the camera sits just ahead of the eye, in the view's right, up and forward.</summary>
    public Vector3 scopeOffset = new(0.18f, 0.05f, 0.45f);
    /// <summary>Layers that pull the camera in.</summary>
    public int collisionLayers = Physics.Physics.DefaultRaycastLayers;
    public float wallMargin = 0.25f;

    public float yaw, pitch = 12f;
    /// <summary>The on-screen look pad writes its drag here (pixels); used up each frame.</summary>
    public Vector2 touchLook;

    float currentDistance;
    float recoilYaw, recoilPitch;
    Camera? cam;

    /// <summary>The camera component on the main camera, or null.</summary>
    public static ThirdPersonCamera? Main => Camera.Main?.GetComponent<ThirdPersonCamera>();

    protected override void OnCreate()
    {
        cam = GetComponent<Camera>();
        currentDistance = distance;
    }

    protected override void OnStart()
    {
        target ??= SceneObject.FindWithTag(ThirdPersonController.PlayerTag)?.Transform;
        if (target is not null) yaw = target.EulerAngles.Y;
    }

    /// <summary>A shot's kick: degrees right and up.</summary>
    public void AddRecoil(float horizontal, float vertical)
    {
        recoilYaw += horizontal;
        recoilPitch += vertical;
    }

    /// <summary>Puts the camera straight behind the target now.</summary>
    public void SnapBehindTarget()
    {
        if (target is null) return;
        yaw = target.EulerAngles.Y;
        Place(1f);
    }

    protected override void OnLateUpdate()
    {
        if (target is null || !target.Object.Exists) { target = null; return; }
        float dt = GameTime.Delta;
        var input = Object.Engine.Input;

        if (lockCamera)
        {
            float want = target.EulerAngles.Y;
            float delta = ((want - yaw) % 360f + 540f) % 360f - 180f;
            yaw += Math.Clamp(delta, -lockFollowSpeed * dt, lockFollowSpeed * dt);
            pitch = MathUtil.MoveTowards(pitch, 12f, 60f * dt);
        }
        else
        {
            // Dragging an on-screen control is not looking around.
            bool onUI = Object.Engine.FindSystem<UISystem>()?.Pressed is not null;
            bool mouseLook = input.CursorLocked || (!onUI && (input.GetMouseButton(0) || input.GetMouseButton(1) || input.GetMouseButton(2)));
            if (mouseLook)
            {
                yaw += input.GetAxis("Mouse X") * mouseSensitivity;
                pitch -= input.GetAxis("Mouse Y") * mouseSensitivity;
            }
            yaw += input.RightStick.X * stickSensitivity * dt;
            pitch -= input.RightStick.Y * stickSensitivity * dt;
            yaw += touchLook.X * touchSensitivity;
            pitch -= touchLook.Y * touchSensitivity;
        }
        touchLook = Vector2.Zero;

        // The kick lands at once and is not undone: the player pulls the aim back down.
        yaw += recoilYaw;
        pitch -= recoilPitch;
        recoilYaw = recoilPitch = 0f;
        pitch = Math.Clamp(pitch, minPitch, maxPitch);
        yaw = MathUtil.Wrap360(yaw);
        Place(MathF.Min(1f, dt * 10f));
    }

    void Place(float blend)
    {
        var t = target!;
        bool aiming = t.Object.GetComponent<ThirdPersonController>() is { isAiming: true };
        float want = aiming ? aimDistance : distance;
        var rot = MathUtil.Euler(pitch, yaw, 0f);
        var pivot = t.Position + new Vector3(0f, height, 0f);
        var input = t.Object.GetComponent<ShooterInput>();
        if (input is { isUsingScope: true } && input.shooterManager?.rWeapon is { } scoped)
        {
            // The scope's own zoom: 61 − zoom degrees, as the weapon's scope camera would have it.
            Transform.SetPositionAndRotation(pivot + Vector3.Transform(scopeOffset, rot), rot);
            currentDistance = 0.3f;
            if (cam is not null) cam.FieldOfView = Math.Clamp(61f - scoped.scopeZoom, 1f, 179f);
            return;
        }
        var back = Vector3.Transform(new Vector3(rightOffset, 0f, -1f), rot);
        float len = back.Length();
        var dir = back / len;
        float reach = want * len;
        float free = FreeDistance(pivot, dir, reach);
        // Pull in at once when a wall comes in; ease back out.
        currentDistance = free < currentDistance ? free : MathUtil.Lerp(currentDistance, free, blend);
        Transform.SetPositionAndRotation(pivot + dir * currentDistance, rot);
        if (cam is not null) cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, aiming ? aimFieldOfView : fieldOfView, blend);
    }

    float FreeDistance(Vector3 pivot, Vector3 dir, float reach)
    {
        var origin = pivot;
        float travelled = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Physics.Raycast(origin, dir, out var hit, reach - travelled, collisionLayers, TriggerQuery.Ignore)) return reach;
            if (!IsCharacter(hit.Collider.Object)) return MathF.Max(0.3f, travelled + hit.Distance - wallMargin);
            // Characters (the player, an enemy walking past) never pull the camera in.
            origin = hit.Point + dir * 0.05f;
            travelled += hit.Distance + 0.05f;
        }
        return reach;
    }

    static bool IsCharacter(SceneObject o) => o.GetComponent<KitCharacter>() is not null;
}
