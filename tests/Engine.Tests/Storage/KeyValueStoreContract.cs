/*
 * Holds the tests that every key-value store has to pass, and runs them against a memory store and
 * an SQLite store. The abstract class writes values through Open, swaps the store for the one
 * Reopen returns, and reads them back. Each subclass supplies just those two methods. After Reopen
 * the earlier reference must not be used, because the SQLite variant disposes it; for this reason
 * the tests put the using on the reopened store.
 */
using OreIsles.Engine.Storage;
using Xunit;

namespace OreIsles.Engine.Tests.Storage;

/// <summary>
/// Behaviour every store must share, run once per store kind. <see cref="Reopen"/> lets the save
/// file prove that values come back from disk, not only from its cache.
/// </summary>
public abstract class KeyValueStoreContract
{
    protected abstract IKeyValueStore Open();

    /// <summary>Returns a store holding what <paramref name="store"/> held, read back the way the next run would.</summary>
    protected abstract IKeyValueStore Reopen(IKeyValueStore store);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void SetInt_AnyValue_ReadsBackSameValueAfterReopen(int value)
    {
        var store = Open();
        store.SetInt("coins", value);
        // The default differs from the stored value, so falling back to it cannot pass for a hit.
        // Unchecked lets int.MaxValue wrap round to int.MinValue.
        int otherDefault = unchecked(value + 1);
        Assert.Equal(value, store.GetInt("coins", otherDefault));

        store = Reopen(store);
        using (store)
        {
            Assert.True(store.HasKey("coins"));
            Assert.Equal(value, store.GetInt("coins", otherDefault));
            // An int entry carries 0 in its float slot. Comparing the whole list also shows that
            // nothing else was stored.
            Assert.Equal([new StoreEntry("coins", StoreValueKind.Int, value, 0f)], store.Entries());
        }
    }

    [Theory]
    [InlineData(0x3DCCCCCD)]                  // 0.1
    [InlineData(0x00000000)]                  // 0
    [InlineData(unchecked((int)0x80000000))]  // -0
    [InlineData(0x7F7FFFFF)]                  // float.MaxValue
    [InlineData(unchecked((int)0xFF7FFFFF))]  // float.MinValue
    [InlineData(0x00000001)]                  // smallest subnormal (float.Epsilon)
    [InlineData(0x007FFFFF)]                  // largest subnormal
    [InlineData(0x7F800000)]                  // +infinity
    [InlineData(unchecked((int)0xFF800000))]  // -infinity
    [InlineData(0x7FC00000)]                  // NaN
    [InlineData(unchecked((int)0xFFC00123))]  // negative NaN with a payload
    public void SetFloat_AnyBitPattern_ReadsBackSameBitsAfterReopen(int bits)
    {
        // The cases are passed and compared as bits because value equality cannot tell 0 from -0,
        // nor one NaN from another.
        float value = BitConverter.Int32BitsToSingle(bits);
        // Flipping the lowest bit gives a different pattern for every case; for NaN the default is
        // still a NaN, and only the bit comparison tells them apart.
        float otherDefault = BitConverter.Int32BitsToSingle(bits ^ 1);
        var store = Open();
        store.SetFloat("volume", value);
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.GetFloat("volume", otherDefault)));

        store = Reopen(store);
        using (store)
        {
            Assert.True(store.HasKey("volume"));
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.GetFloat("volume", otherDefault)));
            var entry = Assert.Single(store.Entries());
            Assert.Equal(StoreValueKind.Float, entry.Kind);
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(entry.FloatValue));
        }
    }

    // The int is 2.5f's bit pattern, so a store comparing only bits would skip the type change.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Set_OtherTypeOnExistingKey_ReplacesValueAndType(bool intFirst)
    {
        const int sameBitsAsFloat = 0x40200000;
        var store = Open();
        if (intFirst)
        {
            store.SetInt("level", sameBitsAsFloat);
            store.SetFloat("level", 2.5f);
        }
        else
        {
            store.SetFloat("level", 2.5f);
            store.SetInt("level", sameBitsAsFloat);
        }

        store = Reopen(store);
        using (store)
        {
            var expected = intFirst
                ? new StoreEntry("level", StoreValueKind.Float, 0, 2.5f)
                : new StoreEntry("level", StoreValueKind.Int, sameBitsAsFloat, 0f);
            Assert.Equal([expected], store.Entries());
            // Reading with the type that was replaced must give the default of -7, not the old
            // value and not the new one's bits reinterpreted.
            Assert.Equal(intFirst ? -7 : sameBitsAsFloat, store.GetInt("level", -7));
            Assert.Equal(intFirst ? 2.5f : -7f, store.GetFloat("level", -7f));
        }
    }

    /// <summary>
    /// The stored kind is null for a missing key, and otherwise the opposite of the kind that is
    /// read.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(null, true)]
    [InlineData(StoreValueKind.Float, false)]
    [InlineData(StoreValueKind.Int, true)]
    public void Get_MissingKeyOrOtherType_ReturnsCallersDefault(StoreValueKind? stored, bool readAsFloat)
    {
        using var store = Open();
        // Both kinds store 12, so a store that converted between int and float would return 12
        // instead of the caller's default.
        if (stored == StoreValueKind.Int) store.SetInt("best", 12);
        if (stored == StoreValueKind.Float) store.SetFloat("best", 12f);

        Assert.Equal(stored is not null, store.HasKey("best"));
        if (readAsFloat)
        {
            Assert.Equal(-3.5f, store.GetFloat("best", -3.5f));
            // Without a default argument, the answer is zero.
            Assert.Equal(0f, store.GetFloat("best"));
        }
        else
        {
            Assert.Equal(-35, store.GetInt("best", -35));
            Assert.Equal(0, store.GetInt("best"));
        }
    }

    [Fact]
    public void Entries_MixedKeys_SortedByOrdinalWithInvariantValues()
    {
        var store = Open();
        // The keys separate ordinal order from a cultural one: B (0x42) comes before _ (0x5F),
        // then a (0x61), and a prefix such as "a" before "a1". The keys "b" and "B" must stay two
        // entries.
        store.SetInt("b", 1);
        store.SetFloat("B", 0.1f);
        store.SetFloat("a1", -0f);
        store.SetInt("_", int.MinValue);
        store.SetFloat("a", float.MaxValue);

        store = Reopen(store);
        using (store)
        {
            var shown = store.Entries().Select(e => (e.Key, e.Kind, e.FormatValue())).ToArray();
            Assert.Equal(
            [
                ("B", StoreValueKind.Float, "0.1"),
                ("_", StoreValueKind.Int, "-2147483648"),
                ("a", StoreValueKind.Float, "3.4028235E+38"),
                ("a1", StoreValueKind.Float, "-0"),
                ("b", StoreValueKind.Int, "1"),
            ], shown);
        }
    }
}

public sealed class MemoryKeyValueStoreTests : KeyValueStoreContract
{
    protected override IKeyValueStore Open() => new MemoryKeyValueStore();

    /// <summary>
    /// There is no later run for values held in memory, so the same instance carries on and must
    /// stay undisposed.
    /// </summary>
    protected override IKeyValueStore Reopen(IKeyValueStore store) => store;
}

public sealed class SqliteKeyValueStoreContractTests : KeyValueStoreContract, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own folder
    /// and starts with an empty store.
    /// </summary>
    private readonly TempFolder folder = new();

    protected override IKeyValueStore Open() => SqliteKeyValueStore.Open(folder.Path, Diagnostics.Logger.Null);

    protected override IKeyValueStore Reopen(IKeyValueStore store)
    {
        // Disposing first closes the database, so the second Open has to read from the same folder
        // what the first one wrote.
        store.Dispose();
        return Open();
    }

    public void Dispose() => folder.Dispose();
}
