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
