using System.Globalization;

namespace OreIsles.Engine.Storage;

/// <summary>The type a key currently holds.</summary>
public enum StoreValueKind
{
    /// <summary>A 32-bit integer.</summary>
    Int = 1,

    /// <summary>A 32-bit float.</summary>
    Float = 2,
}

/// <summary>One key of a store with its value; the field of the other kind is zero.</summary>
/// <param name="Key">The key.</param>
/// <param name="Kind">Which of the two value fields is meaningful.</param>
/// <param name="IntValue">The value when <paramref name="Kind"/> is <see cref="StoreValueKind.Int"/>.</param>
/// <param name="FloatValue">The value when <paramref name="Kind"/> is <see cref="StoreValueKind.Float"/>.</param>
public readonly record struct StoreEntry(string Key, StoreValueKind Kind, int IntValue, float FloatValue)
{
    /// <summary>
    /// The value as culture-independent text. Floats use the shortest form that reads back to the
    /// same bits, so a value shown in a debug view can be typed back in without drifting.
    /// </summary>
    public string FormatValue() => Kind == StoreValueKind.Float
        ? FloatValue.ToString("R", CultureInfo.InvariantCulture)
        : IntValue.ToString(CultureInfo.InvariantCulture);
}
