using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Kit;

/// <summary>One blow: how much, from whom, whether it staggers, and what kind it was.</summary>
public sealed class DamageRecord
{
    public int damageValue;
    /// <summary>Who dealt it (the shooter, the puncher); may be null.</summary>
    public Transform? sender;
    /// <summary>Who took it; set on delivery.</summary>
    public Transform? receiver;
    public bool hitReaction = true;
    /// <summary>A label for the blow ("bullet", "punch", "knife").</summary>
    public string damageType = "";
    /// <summary>Where it landed, in world space.</summary>
    public Vector3 hitPosition;

    public DamageRecord() { }

    public DamageRecord(int value, Transform? sender = null, string damageType = "", bool hitReaction = true)
    {
        damageValue = value;
        this.sender = sender;
        this.damageType = damageType;
        this.hitReaction = hitReaction;
    }

    public void CopyFrom(DamageRecord other)
    {
        damageValue = other.damageValue;
        sender = other.sender;
        receiver = other.receiver;
        hitReaction = other.hitReaction;
        damageType = other.damageType;
        hitPosition = other.hitPosition;
    }

    public override string ToString() => $"{damageValue} {damageType} from {sender?.Name ?? "nobody"}";
}

/// <summary>Anything that can take a hit: characters, breakable props.</summary>
public interface IDamageReceiver
{
    void TakeDamage(DamageRecord damage, bool hitReaction);
}

/// <summary>A character with health, as a health bar sees it.</summary>
public interface ICharacter
{
    float maxHealth { get; }
    float currentHealth { get; }
    bool isDead { get; }
}

/// <summary>A bar over a character; told the amount of every hit after the character's health went down by it.</summary>
public interface IHealthBar
{
    void Damage(float value);
}

/// <summary>
/// Asked by a character on its first frame, before its health is filled from its maximum:
/// the place for the game to scale the maximum (harder modes, tougher enemies).
/// </summary>
public interface IHealthInitializer
{
    void OnBeforeHealthInit(KitCharacter character);
}

/// <summary>Finds where a hit on a collider's object should go: the receiver on it or its nearest parent.</summary>
public static class DamageDelivery
{
    public static IDamageReceiver? ReceiverOf(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDamageReceiver r && comps[i].Exists) return r;
        }
        return null;
    }

    /// <summary>Whether <paramref name="o"/> or one of its parents carries one of the tags.</summary>
    public static bool HasTagInParents(SceneObject o, List<string>? tags)
    {
        if (tags is null || tags.Count == 0) return false;
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var tag = t.Object.Tag;
            for (int i = 0; i < tags.Count; i++)
                if (tags[i] == tag) return true;
        }
        return false;
    }
}
