using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Platform.Kit;

public enum Team { Player, Enemy }

/// <summary>The live kit characters of the running engine, so AI can look for foes without searching the scene.</summary>
public sealed class KitWorld : EngineSystem
{
    /// <summary>Characters left on the Default layer are put here, so sensing asks the physics broad phase for characters alone.</summary>
    public const int CharacterLayer = 11;

    readonly List<KitCharacter> characters = new();
    int sensingMask = 1 << CharacterLayer;
    long senseSlots;

    public KitWorld() => Layers.SetName(CharacterLayer, "Character");

    public IReadOnlyList<KitCharacter> Characters => characters;

    /// <summary>The layers kit characters are on.</summary>
    public int SensingMask => sensingMask;

    internal void Add(KitCharacter c)
    {
        if (!characters.Contains(c)) characters.Add(c);
        var o = c.Object;
        if (o.Layer == Layers.Default) o.Layer = CharacterLayer;
        sensingMask |= 1 << (o.Layer & 31);
    }

    /// <summary>Where in its interval the next AI looks around (the first at once): spread evenly, so looks of many AI fall on different frames.</summary>
    internal float NextSensePhase() => (float)(senseSlots++ * 0.6180339887498949 % 1.0);
    internal void Remove(KitCharacter c) => characters.Remove(c);
}
