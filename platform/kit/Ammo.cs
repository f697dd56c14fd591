using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Kit;

/// <summary>Spare rounds of one kind.</summary>
public sealed class AmmoReserve
{
    public int ammoID;
    public string ammoName;
    public int count;

    public AmmoReserve(int ammoID, int count, string ammoName = "")
    {
        this.ammoID = ammoID;
        this.count = count;
        this.ammoName = ammoName;
    }
}

/// <summary>The character's spare ammunition, by kind.</summary>
public sealed class AmmoManager : Component
{
    public List<AmmoReserve> ammos = new();

    public AmmoReserve? GetAmmo(int ammoID)
    {
        for (int i = 0; i < ammos.Count; i++)
            if (ammos[i].ammoID == ammoID) return ammos[i];
        return null;
    }

    /// <summary>Rounds of this kind in reserve (0 when there is no reserve of it).</summary>
    public int CountOf(int ammoID) => GetAmmo(ammoID)?.count ?? 0;

    public void AddAmmo(int ammoID, int amount)
    {
        var a = GetAmmo(ammoID);
        if (a is null) ammos.Add(new AmmoReserve(ammoID, Math.Max(0, amount)));
        else a.count = Math.Max(0, a.count + amount);
    }

    /// <summary>Takes up to <paramref name="amount"/> rounds; returns how many it took.</summary>
    public int Take(int ammoID, int amount)
    {
        var a = GetAmmo(ammoID);
        if (a is null || amount <= 0) return 0;
        int n = Math.Min(amount, a.count);
        a.count -= n;
        return n;
    }
}
