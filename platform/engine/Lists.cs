namespace FactoryRescue.Platform.Engine;

/// <summary>List work the engine's per-frame paths share.</summary>
internal static class Lists
{
    /// <summary>
    /// Removes the first entry that is <paramref name="item"/> itself. List.Remove would make the
    /// type's equality comparer at its first use, which for a removal in play is an allocation there.
    /// </summary>
    internal static bool RemoveSame<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return true; }
        return false;
    }
}
