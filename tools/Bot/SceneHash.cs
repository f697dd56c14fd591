/*
 * Folds the scene into one 64-bit FNV-1a hash by threading the running value through a
 * depth-first, parent-before-children walk, so the result depends on the order of roots and
 * siblings.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Tools.Bot;

/// <summary>A fingerprint of the world: every transform's name, activity, position, rotation and scale, bit for bit, in hierarchy order.</summary>
public static class SceneHash
{
    const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Of(Engine engine)
    {
        ulong h = Offset;
        var roots = engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) h = Tree(roots[i].Transform, h);
        return h;
    }

    /// <summary>How many transforms <see cref="Of"/> covers.</summary>
    public static int Count(Engine engine)
    {
        int n = 0;
        var roots = engine.RootObjects;
        for (int i = 0; i < roots.Count; i++) n += CountTree(roots[i].Transform);
        return n;
    }

    /// <summary>
    /// Counts the node itself plus its subtrees, inactive ones included; it must visit the same
    /// nodes as Tree for Count to match Of.
    /// </summary>
    static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += CountTree(t.GetChild(i));
        return n;
    }

    static ulong Tree(Transform t, ulong h)
    {
        var name = t.Object.Name;
        for (int i = 0; i < name.Length; i++) h = Mix(h, name[i]);
        h = Mix(h, t.Object.ActiveSelf ? 1u : 0u);
        h = Mix(h, t.Position);
        var r = t.Rotation;
        // Raw bits make the comparison exact: 0f and -0f are equal as floats but hash differently.
        h = Mix(h, BitConverter.SingleToUInt32Bits(r.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(r.Y));
        h = Mix(h, BitConverter.SingleToUInt32Bits(r.Z));
        h = Mix(h, BitConverter.SingleToUInt32Bits(r.W));
        h = Mix(h, t.LocalScale);
        // The child count records the shape: A holding B mixes 1 then 0, while siblings A and B
        // mix 0 and 0.
        h = Mix(h, (uint)t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++) h = Tree(t.GetChild(i), h);
        return h;
    }

    static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    static ulong Mix(ulong h, uint v)
    {
        // Feeds the low byte first, so 0x0102 goes in as 02, 01, 00, 00 whatever the machine's
        // byte order.
        for (int i = 0; i < 4; i++) { h ^= (v >> (i * 8)) & 0xFF; h *= Prime; }
        return h;
    }
}
