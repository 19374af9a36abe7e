namespace OreIsles.Engine.Storage;

/// <summary>
/// The values of a store in memory. Shared by both stores so that the type rules behave the same
/// whether a test runs against memory or the game against the save file. Floats are held as their
/// bit pattern, which is also how the save file keeps them.
/// </summary>
internal sealed class StoreCache
{
    private readonly Dictionary<string, (StoreValueKind Kind, int Bits)> values = new(StringComparer.Ordinal);

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public StoreValueKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) ? v.Kind : null;
    }

    public int GetInt(string key, int defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Int ? v.Bits : defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out var v) && v.Kind == StoreValueKind.Float
            ? BitConverter.Int32BitsToSingle(v.Bits)
            : defaultValue;
    }

    /// <summary>True when the key already holds exactly this kind and bit pattern.</summary>
    public bool Holds(string key, StoreValueKind kind, int bits) =>
        values.TryGetValue(key, out var v) && v.Kind == kind && v.Bits == bits;

    public void Set(string key, StoreValueKind kind, int bits) => values[key] = (kind, bits);

    /// <summary>Room for <paramref name="newKeys"/> keys beyond those held now.</summary>
    public void Reserve(int newKeys)
    {
        if (newKeys > 0) values.EnsureCapacity(values.Count + newKeys);
    }

    public IReadOnlyList<StoreEntry> Entries()
    {
        var list = new List<StoreEntry>(values.Count);
        foreach (var (key, v) in values)
            list.Add(v.Kind == StoreValueKind.Float
                ? new StoreEntry(key, v.Kind, 0, BitConverter.Int32BitsToSingle(v.Bits))
                : new StoreEntry(key, v.Kind, v.Bits, 0f));
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }
}
