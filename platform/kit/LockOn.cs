using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Physics;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// Locks the nearest visible enemy (Tab, the pad's up, or the on-screen button): the marker object
/// "lockOnSprite(Clone)" with its image stands over it, shots go at it and the camera swings toward
/// it. The lock lets go when the target dies, goes out of range or out of sight for a while.
/// </summary>
public sealed class LockOn : Component
{
    public const string MarkerName = "lockOnSprite(Clone)";
    public static readonly Prefab MarkerPrefab = new("lockOnSprite", BuildMarker);

    public string enemyTag = "Enemy";
    public float range = 40f;
    public Key lockKey = Key.Tab;
    /// <summary>Seconds out of sight before the lock lets go.</summary>
    public float loseSightTime = 1.5f;
    public float cameraTurnSpeed = 180f;
    public ShooterInput? shooterInput;
    /// <summary>Height over the target's feet where the marker stands.</summary>
    public float markerHeight = 2.2f;

    public Transform? currentTarget { get; private set; }
    public bool isLocked => currentTarget is not null;
    /// <summary>The marker object; made on the first lock (or by <see cref="PrepareMarker"/>) and kept.</summary>
    public SceneObject? marker { get; private set; }
    public GameEvent<Transform?> onLockChanged = new();

    float unseenFor;

    protected override void OnCreate() => shooterInput ??= GetComponent<ShooterInput>();

    static void BuildMarker(SceneObject root)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, Vector2.Zero, new Vector2(64, 64));
        var img = root.AddComponent<Image>();
        img.Color = new Color(1f, 0.2f, 0.15f, 0.9f);
        img.OutlineWidth = 6f;
        img.CornerRadius = 32f;
        img.RaycastTarget = false;
        var dot = UIFactory.Image("Dot", root.Transform, new(0.5f, 0.5f), Vector2.Zero, new(14, 14), new Color(1f, 0.9f, 0.2f), cornerRadius: 7);
        dot.RaycastTarget = false;
    }

    /// <summary>Makes the marker now, hidden, so the first lock builds nothing (a scene calls it while it is made).</summary>
    public void PrepareMarker()
    {
        if (marker is not null && marker.Exists) return;
        var canvas = UIFactory.ScreenCanvas("LockOnCanvas", 5);
        marker = MarkerPrefab.Instantiate(canvas.Transform);
        marker.SetActive(false);
    }

    public void ToggleLock()
    {
        if (isLocked) Unlock();
        else Lock(FindBestTarget());
    }

    public void Lock(Transform? target)
    {
        if (target is null) return;
        currentTarget = target;
        unseenFor = 0f;
        PrepareMarker();
        marker!.SetActive(true);
        if (shooterInput is not null) shooterInput.aimOverride = target;
        PlaceMarker();
        onLockChanged.Invoke(target);
    }

    public void Unlock()
    {
        if (currentTarget is null) return;
        currentTarget = null;
        if (marker is not null && marker.Exists) marker.SetActive(false);
        if (shooterInput is not null) shooterInput.aimOverride = null;
        onLockChanged.Invoke(null);
    }

    /// <summary>The nearest live enemy in range that the camera sees, or null.</summary>
    public Transform? FindBestTarget()
    {
        var cam = Camera.Main;
        Transform? best = null;
        float bestDist = float.MaxValue;
        var tagged = found;
        SceneObject.FindAllWithTag(enemyTag, tagged);
        for (int i = 0; i < tagged.Count; i++)
        {
            var e = tagged[i];
            if (e.GetComponent<KitCharacter>() is { isDead: true }) continue;
            float d = Vector3.Distance(e.Transform.Position, Transform.Position);
            if (d > range || d >= bestDist) continue;
            if (!CanSee(cam, e.Transform)) continue;
            best = e.Transform;
            bestDist = d;
        }
        tagged.Clear();
        return best;
    }

    // Scratch for the look-up (main thread only).
    static readonly List<SceneObject> found = new(64);

    bool CanSee(Camera? cam, Transform target)
    {
        var chest = target.Position + new Vector3(0f, 1.2f, 0f);
        var eye = Transform.Position + new Vector3(0f, 1.5f, 0f);
        if (cam is not null)
        {
            var s = cam.WorldToScreenPoint(chest);
            var size = cam.PixelSize;
            if (s.Z <= 0f || s.X < 0f || s.Y < 0f || s.X > size.X || s.Y > size.Y) return false;
        }
        var dir = chest - eye;
        float len = dir.Length();
        if (len < 1e-4f) return true;
        dir /= len;
        float done = 0f;
        for (int i = 0; i < 4; i++)
        {
            if (!Physics.Physics.Raycast(eye, dir, out var hit, len - done, Physics.Physics.DefaultRaycastLayers, TriggerQuery.Ignore)) return true;
            if (hit.Transform.IsChildOf(target)) return true;
            // The player and other characters in between do not hide it; walls do.
            if (!hit.Transform.IsChildOf(Transform) && hit.Collider.Object.GetComponent<KitCharacter>() is null) return false;
            eye = hit.Point + dir * 0.05f;
            done += hit.Distance + 0.05f;
        }
        return false;
    }

    protected override void OnUpdate()
    {
        var input = Object.Engine.Input;
        if (input.GetKeyDown(lockKey) || input.GetPadButtonDown(GamepadButton.DpadUp)) ToggleLock();
        var t = currentTarget;
        if (t is null) return;
        bool dead = !t.Object.Exists || !t.Object.ActiveInHierarchy || t.Object.GetComponent<KitCharacter>() is { isDead: true };
        if (dead || Vector3.Distance(t.Position, Transform.Position) > range * 1.2f) { Unlock(); return; }
        unseenFor = CanSee(null, t) ? 0f : unseenFor + GameTime.Delta;
        if (unseenFor > loseSightTime) { Unlock(); return; }

        var rig = ThirdPersonCamera.Main;
        if (rig is not null && !rig.lockCamera)
        {
            var d = t.Position - Transform.Position;
            float want = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            float delta = ((want - rig.yaw) % 360f + 540f) % 360f - 180f;
            float step = cameraTurnSpeed * GameTime.Delta;
            rig.yaw += Math.Clamp(delta, -step, step);
        }
    }

    protected override void OnLateUpdate() => PlaceMarker();

    // Switched off (or its character deactivated), it stops updating: a marker left up would stand still over the target.
    protected override void OnDisable() => Unlock();

    void PlaceMarker()
    {
        var m = marker;
        var t = currentTarget;
        if (m is null || t is null || !m.Exists) return;
        var cam = Camera.Main;
        var canvas = m.GetComponentInParent<Canvas>();
        var rt = m.GetComponent<RectTransform>();
        if (cam is null || rt is null) return;
        var s = cam.WorldToScreenPoint(t.Position + new Vector3(0f, markerHeight, 0f));
        float k = canvas is null || canvas.ScaleFactor <= 0f ? 1f : canvas.ScaleFactor;
        rt.AnchoredPosition = s.Z > 0f ? new Vector2(s.X, s.Y) / k : new Vector2(-1000f, -1000f);
    }

    protected override void OnDestroy()
    {
        if (marker is not null && marker.Exists) Destroy(marker.Transform.Parent?.Object ?? marker);
    }
}
