using System.Globalization;

namespace OreIsles.Game.Core;

/// <summary>
/// The keys of a numbered family (prefix + n in decimal: "BUILDINGS0", "BUILDINGS1"...), each
/// built once and handed out again, since saves rewrite their keys every time something changes.
/// </summary>
public sealed class NumberedKeys(string prefix)
{
    private readonly List<string> keys = new();

    public string Prefix => prefix;

    /// <summary>Builds the keys of positions 0 to <paramref name="count"/> − 1 now (those not built
    /// yet), so that a save reaching one of them later builds nothing.</summary>
    public void Prepare(int count)
    {
        keys.EnsureCapacity(count);
        while (keys.Count < count) keys.Add(prefix + keys.Count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The key for position <paramref name="n"/> (0 or more).</summary>
    public string this[int n]
    {
        get
        {
            ArgumentOutOfRangeException.ThrowIfNegative(n);
            while (keys.Count <= n) keys.Add(prefix + keys.Count.ToString(CultureInfo.InvariantCulture));
            return keys[n];
        }
    }
}
