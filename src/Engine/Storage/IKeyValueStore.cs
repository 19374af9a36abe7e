namespace OreIsles.Engine.Storage;

/// <summary>
/// Integer and float values under text keys that outlive the process: settings, progress, flags.
/// </summary>
/// <remarks>
/// <para>
/// A key holds one type at a time. Setting a key with the other type replaces both its value and
/// its type. Reading a key as the other type returns the caller's default rather than a
/// conversion: the game's code was written against player-prefs stores that behave this way, and a
/// silent conversion (2.7 read back as 2) would hide a mix-up of keys instead of showing it.
/// </para>
/// <para>
/// Floats come back bit for bit as they were set, including -0, subnormals, infinities and NaN
/// (with its payload). NaN is kept rather than refused so that a bad calculation somewhere in the
/// game never turns into an exception inside a save call.
/// </para>
/// <para>
/// Values set are seen by reads at once but reach the disk only at <see cref="Commit"/>, all of
/// them together: the runtime commits at the end of every frame (and at once on pause and quit),
/// so one player action, however many keys it writes, is kept whole or not at all.
/// </para>
/// <para>Stores are used from the main thread only and are not safe for concurrent calls.</para>
/// </remarks>
public interface IKeyValueStore : IDisposable
{
    /// <summary>True when the key holds a value of either type.</summary>
    bool HasKey(string key);

    /// <summary>The type the key holds, or null when it holds nothing.</summary>
    StoreValueKind? KindOf(string key);

    /// <summary>The key's integer value, or <paramref name="defaultValue"/> when it is missing or holds a float.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The key's float value, or <paramref name="defaultValue"/> when it is missing or holds an integer.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>Stores an integer under the key, replacing whatever it held.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float under the key, replacing whatever it held.</summary>
    void SetFloat(string key, float value);

    /// <summary>
    /// Makes every value set since the last commit durable as one transaction: after a crash the
    /// store holds either all of them or none. Does nothing when nothing was set.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The values could not be written; they stay pending for the next commit.</exception>
    void Commit();

    /// <summary>
    /// Makes room ahead for <paramref name="newKeys"/> keys beyond those held now, so that setting
    /// them later (a save that first writes a key in the middle of play) builds nothing. Room
    /// only: nothing is written, and a store that needs none does nothing.
    /// </summary>
    void Reserve(int newKeys) { }

    /// <summary>A snapshot of every entry, sorted by key in ordinal order. Meant for tools and debug views; it allocates.</summary>
    IReadOnlyList<StoreEntry> Entries();
}
