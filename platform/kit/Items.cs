using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Kit;

/// <summary>Kinds of item attribute.</summary>
public enum ItemAttributes
{
    Health,
    Damage,
    AmmoCount,
    MaxAmmo,
    Weight,
    Stamina,
}

/// <summary>One attribute of an item: its kind, an integer and a flag.</summary>
public sealed class ItemAttribute
{
    public ItemAttributes name;
    public int value;
    public bool isBool;

    public ItemAttribute(ItemAttributes name, int value, bool isBool = false)
    {
        this.name = name;
        this.value = value;
        this.isBool = isBool;
    }
}

public enum ItemType { Shooter, Melee, Consumable, Ammo }

/// <summary>An inventory entry: a weapon, a knife, a medkit. Weapons name the template they are built from.</summary>
public sealed class KitItem
{
    public string name = "";
    public int id;
    public ItemType type;
    public List<ItemAttribute> attributes = new();
    /// <summary>The object that represents the item in the hand (shooter and melee items).</summary>
    public Prefab? originalObject;

    public KitItem() { }

    public KitItem(string name, int id, ItemType type, Prefab? originalObject = null)
    {
        this.name = name;
        this.id = id;
        this.type = type;
        this.originalObject = originalObject;
    }

    /// <summary>The first attribute of this kind, or null.</summary>
    public ItemAttribute? GetItemAttribute(ItemAttributes kind)
    {
        for (int i = 0; i < attributes.Count; i++)
            if (attributes[i].name == kind) return attributes[i];
        return null;
    }

    /// <summary>
    /// Look-up by text, for equipment that asks by name. It compares the attribute kinds with the
    /// text as whole values, and a kind is never a text: it finds nothing, so equipment asking for
    /// "Damage" keeps its own damage. Use the typed look-up to find an attribute.
    /// </summary>
    public ItemAttribute? GetItemAttribute(string name)
    {
        for (int i = 0; i < attributes.Count; i++)
            if (Equals(attributes[i].name, name)) return attributes[i];
        return null;
    }

    public ItemAttribute AddAttribute(ItemAttributes kind, int value, bool isBool = false)
    {
        var a = new ItemAttribute(kind, value, isBool);
        attributes.Add(a);
        return a;
    }

    public override string ToString() => name;
}

/// <summary>Something the inventory puts in a hand: told when its item is equipped and unequipped.</summary>
public interface IEquipment
{
    void OnEquip(KitItem item);
    void OnUnequip(KitItem item);
}

/// <summary>
/// The character's items and what is in the right hand. Equipping a weapon item builds its object
/// under the hand, hands firearms to the shooter manager and tells the equipment its item.
/// </summary>
public sealed class Inventory : Component
{
    readonly List<IEquipment> scratch = new();
    readonly Dictionary<KitItem, SceneObject> kept = new(ReferenceEqualityComparer.Instance);

    /// <summary>Keeps each item's object, switched off, while another is in hand, instead of building it anew at every switch.</summary>
    public bool keepUnequipped;

    public List<KitItem> items = new();
    /// <summary>Where equipped objects are held; the object itself when empty.</summary>
    public Transform? rightHand;
    public int equippedIndex { get; private set; } = -1;
    public SceneObject? equippedObject { get; private set; }
    public KitItem? equippedItem => equippedIndex >= 0 && equippedIndex < items.Count ? items[equippedIndex] : null;

    /// <summary>Fired after each change of the item in hand (null: empty hand).</summary>
    public GameEvent<KitItem?> onEquipItem = new();

    public KitItem AddItem(KitItem item)
    {
        items.Add(item);
        return item;
    }

    public KitItem? FindItem(int id)
    {
        foreach (var i in items) if (i.id == id) return i;
        return null;
    }

    /// <summary>Equips the item at <paramref name="index"/> (of the weapons, in order); an index out of range empties the hand.</summary>
    public void EquipItem(int index)
    {
        if (index == equippedIndex && equippedObject is not null && equippedObject.Exists) return;
        UnequipCurrent();
        if (index < 0 || index >= items.Count) { onEquipItem.Invoke(null); return; }
        var item = items[index];
        equippedIndex = index;
        if (item.originalObject is not null)
        {
            var hand = rightHand ?? Transform;
            SceneObject o;
            if (kept.TryGetValue(item, out var old) && old.Exists)
            {
                o = old;
                o.SetActive(true);
            }
            else
            {
                o = item.originalObject.Instantiate(hand);
                if (keepUnequipped) kept[item] = o;
            }
            equippedObject = o;
            var shooter = GetComponent<ShooterManager>();
            var weapon = o.GetComponent<IShooterWeapon>();
            if (shooter is not null && weapon is not null) shooter.SetRightWeapon(o);
            scratch.Clear();
            o.GetComponents(scratch);
            foreach (var e in scratch) e.OnEquip(item);
            scratch.Clear();
            var melee = o.GetComponent<MeleeAttackObject>();
            if (melee is not null) GetComponent<MeleeCombat>()?.SetWeapon(melee);
        }
        onEquipItem.Invoke(item);
    }

    /// <summary>Next or previous weapon, wrapping.</summary>
    public void CycleItem(int step)
    {
        if (items.Count == 0) return;
        int i = equippedIndex < 0 ? 0 : ((equippedIndex + step) % items.Count + items.Count) % items.Count;
        EquipItem(i);
    }

    public void UnequipCurrent()
    {
        var item = equippedItem;
        var o = equippedObject;
        if (o is not null && o.Exists)
        {
            scratch.Clear();
            o.GetComponents(scratch);
            if (item is not null) foreach (var e in scratch) e.OnUnequip(item);
            scratch.Clear();
            GetComponent<ShooterManager>()?.ClearRightWeapon();
            GetComponent<MeleeCombat>()?.SetWeapon(null);
            o.SetActive(false);
            if (!keepUnequipped || item is null || !kept.ContainsKey(item)) Destroy(o);
        }
        equippedObject = null;
        equippedIndex = -1;
    }
}
