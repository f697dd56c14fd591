using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Kit;

public enum Team { Player, Enemy }

/// <summary>The live kit characters of the running engine, so AI can look for foes without searching the scene.</summary>
public sealed class KitWorld : EngineSystem
{
    readonly List<KitCharacter> characters = new();

    public IReadOnlyList<KitCharacter> Characters => characters;

    internal void Add(KitCharacter c) { if (!characters.Contains(c)) characters.Add(c); }
    internal void Remove(KitCharacter c) => characters.Remove(c);
}
