using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Kit;

/// <summary>
/// A firearm as the shooter manager drives it. The manager decides when to fire, aim and reload;
/// the weapon decides what a shot is and keeps its clip. Fields the manager writes on equip
/// (ignore tags, hit layers, root) have setters.
/// </summary>
public interface IShooterWeapon : IEquipment
{
    string weaponName { get; }
    bool automaticWeapon { get; }
    /// <summary>Seconds the next shot is blocked after a shot or an empty click.</summary>
    float shootFrequency { get; }
    int clipSize { get; }
    int ammoID { get; }
    int reloadID { get; }
    float recoilLeft { get; }
    float recoilRight { get; }
    float recoilUp { get; }
    float scopeZoom { get; }
    Transform? muzzle { get; }
    /// <summary>How the upper body holds it: below 1 in one hand (pistols), from 1 up shouldered in two.</summary>
    float upperBodyID => 0f;
    /// <summary>Where the left hand goes on the weapon (two-handed holds).</summary>
    Transform? handIKTarget => null;
    /// <summary>Head-look offset (yaw, pitch) while standing and crouching with it, in fractions of 45 degrees.</summary>
    Vector2 headTrackOffset => default;
    Vector2 headTrackOffsetCrouch => default;
    /// <summary>Aiming with it looks through its scope, with a screen overlay.</summary>
    bool useUI => false;
    int scopeID => 0;

    List<string> ignoreTags { get; set; }
    int hitLayer { get; set; }
    Transform? root { get; set; }
    GameEvent<SceneObject> onDestruction { get; }

    int ammoCount { get; }
    bool HasAmmo();
    void AddAmmo(int value);
    void ShootEffect(Vector3 aimPosition, Transform? sender);
    void EmptyClipEffect();
    void ReloadEffect();
    void SetActiveAim(bool value);
    void SetActiveScope(bool value);
    void SetScopeLookTarget(Vector3 point);
}
