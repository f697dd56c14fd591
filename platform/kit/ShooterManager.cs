using System.Numerics;
using FactoryRescue.Platform.Animation;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// Drives the firearm in the character's right hand: equips it (ignore tags, hit layers, root),
/// fires it with the block between shots, reloads it from the ammunition reserves, kicks the
/// camera and keeps the ammunition display.
/// </summary>
public sealed class ShooterManager : Component
{
    readonly Action<SceneObject> onWeaponDestroyed;
    double blockedUntil = double.NegativeInfinity;
    double reloadingUntil = double.NegativeInfinity;
    bool shownEmpty;
    int shownClip = int.MinValue, shownReserve = int.MinValue;

    public ShooterManager() { onWeaponDestroyed = OnWeaponDestroyed; }

    /// <summary>Tags whose objects the projectiles pass through; handed to every weapon as this same list.</summary>
    public List<string> ignoreTags = new();
    /// <summary>Layers the aim ray and the projectiles can hit.</summary>
    public int damageLayer = Physics.Physics.DefaultRaycastLayers;
    public bool applyRecoilToCamera = true;
    /// <summary>Seconds a reload holds the weapon.</summary>
    public float reloadTime = 1.2f;
    public AmmoManager? ammoManager;
    public Animator? animator;
    /// <summary>Shows "{clip} / {reserve}".</summary>
    public UIText? ammoDisplay;
    /// <summary>Gets the recoil kicks; the main camera's when left empty.</summary>
    public ThirdPersonCamera? recoilCamera;

    public IShooterWeapon? rWeapon { get; private set; }
    public SceneObject? rWeaponObject { get; private set; }

    /// <summary>Fired after every real shot (not after an empty click).</summary>
    public GameEvent onShot = new();
    public GameEvent onReload = new();

    public bool isReloading => GameTime.TimePrecise < reloadingUntil;
    public bool isShotBlocked => GameTime.TimePrecise < blockedUntil;

    protected override void OnCreate()
    {
        ammoManager ??= GetComponent<AmmoManager>();
        animator ??= GetComponent<Animator>();
        if (!ignoreTags.Contains(Tag) && Tag != "Untagged") ignoreTags.Add(Tag);
    }

    // Components added after this one are there by the first frame.
    protected override void OnStart()
    {
        ammoManager ??= GetComponent<AmmoManager>();
        animator ??= GetComponent<Animator>();
        if (!ignoreTags.Contains(Tag) && Tag != "Untagged") ignoreTags.Add(Tag);
        UpdateAmmoDisplay();
    }

    /// <summary>Takes the firearm on <paramref name="weaponObject"/> into the right hand.</summary>
    public void SetRightWeapon(SceneObject weaponObject)
    {
        var w = weaponObject.GetComponent<IShooterWeapon>();
        if (w is null) return;
        if (rWeapon is not null && rWeapon != w) rWeapon.onDestruction.RemoveListener(onWeaponDestroyed);
        rWeapon = w;
        rWeaponObject = weaponObject;
        w.ignoreTags = ignoreTags;
        w.hitLayer = damageLayer;
        w.root = Transform;
        w.onDestruction.AddListener(onWeaponDestroyed);
        blockedUntil = double.NegativeInfinity;
        reloadingUntil = double.NegativeInfinity;
        UpdateAmmoDisplay();
    }

    public void ClearRightWeapon()
    {
        rWeapon?.onDestruction.RemoveListener(onWeaponDestroyed);
        rWeapon = null;
        rWeaponObject = null;
        UpdateAmmoDisplay();
    }

    void OnWeaponDestroyed(SceneObject o)
    {
        if (rWeaponObject == o) ClearRightWeapon();
    }

    public bool CanShoot => rWeapon is not null && !isShotBlocked && !isReloading;

    /// <summary>
    /// Fires at <paramref name="aimPosition"/>: a shot when the clip holds at least one round, the
    /// empty click otherwise; either blocks the next shot for the weapon's shoot frequency.
    /// Returns false when blocked or unarmed.
    /// </summary>
    public bool Shoot(Vector3 aimPosition)
    {
        var w = rWeapon;
        if (w is null || !CanShoot) return false;
        blockedUntil = GameTime.TimePrecise + w.shootFrequency;
        if (w.ammoCount >= 1)
        {
            w.ShootEffect(aimPosition, Transform);
            if (applyRecoilToCamera) ApplyRecoil(w);
            animator?.SetTrigger("Shoot");
            onShot.Invoke();
        }
        else
        {
            w.EmptyClipEffect();
        }
        UpdateAmmoDisplay();
        return true;
    }

    void ApplyRecoil(IShooterWeapon w)
    {
        var cam = recoilCamera ?? ThirdPersonCamera.Main;
        if (cam is null) return;
        var rng = Object.Engine.Random;
        float h = rng.Range(w.recoilLeft, w.recoilRight);
        float v = rng.Range(0f, w.recoilUp);
        cam.AddRecoil(h, v);
    }

    /// <summary>Whether a reload would do anything now.</summary>
    public bool CanReload
    {
        get
        {
            var w = rWeapon;
            if (w is null || isReloading || w.ammoCount >= w.clipSize) return false;
            return ReserveOf(w.ammoID) > 0;
        }
    }

    int ReserveOf(int ammoID) => ammoManager?.CountOf(ammoID) ?? 0;

    /// <summary>Fills the clip from the reserve of the weapon's kind, as far as both allow.</summary>
    public bool ReloadWeapon()
    {
        if (!CanReload) return false;
        var w = rWeapon!;
        int n = Math.Min(w.clipSize - w.ammoCount, ReserveOf(w.ammoID));
        w.AddAmmo(n);
        ammoManager!.Take(w.ammoID, n);
        reloadingUntil = GameTime.TimePrecise + reloadTime;
        if (animator is not null)
        {
            animator.SetInteger("ReloadID", w.reloadID);
            animator.SetTrigger("Reload");
        }
        w.ReloadEffect();
        onReload.Invoke();
        UpdateAmmoDisplay();
        return true;
    }

    /// <summary>Writes "{clip} / {reserve}" (only when either changed, so idle frames allocate nothing).</summary>
    public void UpdateAmmoDisplay()
    {
        if (ammoDisplay is null || !ammoDisplay.Exists) return;
        var w = rWeapon;
        if (w is null)
        {
            if (!shownEmpty) { ammoDisplay.Text = ""; shownEmpty = true; }
            shownClip = shownReserve = int.MinValue;
            return;
        }
        int clip = w.ammoCount, reserve = ReserveOf(w.ammoID);
        if (!shownEmpty && clip == shownClip && reserve == shownReserve) return;
        shownEmpty = false;
        shownClip = clip;
        shownReserve = reserve;
        // Written as characters: a new clip/reserve pair builds no string.
        Span<char> buffer = stackalloc char[32];
        ammoDisplay.SetText(buffer[..FormatAmmo(buffer, clip, reserve)]);
    }

    static int FormatAmmo(Span<char> to, int clip, int reserve)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        clip.TryFormat(to, out int a, default, inv);
        " / ".AsSpan().CopyTo(to[a..]);
        a += 3;
        reserve.TryFormat(to[a..], out int b, default, inv);
        return a + b;
    }

    // The display's text as a string, each pair built once, for whoever needs one.
    static readonly Dictionary<long, string> ammoTexts = new();
    const int MaxAmmoTexts = 8192;

    internal static string AmmoText(int clip, int reserve)
    {
        long key = ((long)clip << 32) | (uint)reserve;
        if (ammoTexts.TryGetValue(key, out var s)) return s;
        Span<char> buffer = stackalloc char[32];
        s = new string(buffer[..FormatAmmo(buffer, clip, reserve)]);
        if (ammoTexts.Count < MaxAmmoTexts) ammoTexts.Add(key, s);
        return s;
    }
}
