namespace OreIsles.Engine.Storage;

/// <summary>
/// A store that lives only as long as the object: for tests and the headless host. Same type
/// rules as the save file (see <see cref="IKeyValueStore"/>).
/// </summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly StoreCache cache = new();

    /// <inheritdoc/>
    public bool HasKey(string key) => cache.HasKey(key);

    /// <inheritdoc/>
    public StoreValueKind? KindOf(string key) => cache.KindOf(key);

    /// <inheritdoc/>
    public int GetInt(string key, int defaultValue = 0) => cache.GetInt(key, defaultValue);

    /// <inheritdoc/>
    public float GetFloat(string key, float defaultValue = 0f) => cache.GetFloat(key, defaultValue);

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        cache.Set(key, StoreValueKind.Int, value);
    }

    /// <inheritdoc/>
    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        cache.Set(key, StoreValueKind.Float, BitConverter.SingleToInt32Bits(value));
    }

    /// <inheritdoc/>
    public void Reserve(int newKeys) => cache.Reserve(newKeys);

    /// <summary>Nothing outlives the object, so there is nothing to make durable.</summary>
    public void Commit() { }

    /// <inheritdoc/>
    public IReadOnlyList<StoreEntry> Entries() => cache.Entries();

    /// <summary>Nothing to release; present so tests can swap stores freely.</summary>
    public void Dispose() { }
}
