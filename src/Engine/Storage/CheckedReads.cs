using System.Globalization;
using OreIsles.Engine.Diagnostics;

namespace OreIsles.Engine.Storage;

/// <summary>
/// Reads values an earlier run stored, the way a damaged or hand-edited save must be read: a
/// value no sound run could have written (NaN, infinity, out of its range, stored with the other
/// type) is replaced by the nearest sound value, with one warning that names the key. A key stored
/// as the other type is converted rather than read as the default, so a level saved as 3.0 comes
/// back as level 3, not level 0.
/// </summary>
public static class CheckedReads
{
    /// <summary>
    /// The integer under <paramref name="key"/>, within [<paramref name="min"/>, <paramref name="max"/>].
    /// A missing key gives <paramref name="absent"/>; when <paramref name="missingIsDamage"/> is set
    /// (the key belongs to a group whose other keys are there), that is warned about and the value
    /// is brought into range too.
    /// </summary>
    public static int ReadInt(this IKeyValueStore store, Logger log, string key, int min, int max, int absent = 0, bool missingIsDamage = false)
    {
        if (max < min) max = min;
        string? problem = null;
        int value;
        switch (store.KindOf(key))
        {
            case null:
                if (!missingIsDamage) return absent;
                problem = "is missing";
                value = absent;
                break;
            case StoreValueKind.Float:
                float f = store.GetFloat(key);
                if (float.IsNaN(f))
                {
                    problem = "holds the float NaN where a whole number belongs";
                    value = absent;
                }
                else
                {
                    double rounded = Math.Round((double)f, MidpointRounding.AwayFromZero);
                    value = rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
                    problem = $"holds the float {Format(f)} where a whole number belongs";
                }
                break;
            default:
                value = store.GetInt(key);
                break;
        }

        int sound = Math.Clamp(value, min, max);
        if (sound != value) problem = (problem ?? $"is {Text(value)}") + $", outside {Text(min)}..{Text(max)}";
        if (problem != null) Warn(log, key, problem, Text(sound));
        return sound;
    }

    /// <summary>
    /// The float under <paramref name="key"/>, within [<paramref name="min"/>, <paramref name="max"/>]
    /// (both finite). NaN gives <paramref name="absent"/>; infinities and other values out of range
    /// go to the nearer bound, or to <paramref name="absent"/> when <paramref name="outOfRangeIsAbsent"/>
    /// is set (a value whose nearest bound would itself be a poor guess).
    /// </summary>
    public static float ReadFloat(this IKeyValueStore store, Logger log, string key, float min, float max, float absent = 0f,
        bool missingIsDamage = false, bool outOfRangeIsAbsent = false)
    {
        if (max < min) max = min;
        string? problem = null;
        float value;
        switch (store.KindOf(key))
        {
            case null:
                if (!missingIsDamage) return absent;
                problem = "is missing";
                value = absent;
                break;
            case StoreValueKind.Int:
                int i = store.GetInt(key);
                value = i;
                problem = $"holds the whole number {Text(i)} where a float belongs";
                break;
            default:
                value = store.GetFloat(key);
                break;
        }

        float sound = value;
        if (float.IsNaN(value)) { sound = absent; problem = "is NaN"; }
        else if (value < min || value > max)
        {
            sound = outOfRangeIsAbsent ? absent : Math.Clamp(value, min, max);
            problem = (problem ?? $"is {Format(value)}") + $", outside {Format(min)}..{Format(max)}";
        }
        if (problem != null) Warn(log, key, problem, Format(sound));
        return sound;
    }

    /// <summary>One more than <paramref name="count"/>, staying at the 32-bit limit instead of wrapping negative.</summary>
    public static int Next(int count) => count == int.MaxValue ? count : count + 1;

    private static void Warn(Logger log, string key, string problem, string used) =>
        log.Warning($"saved \"{key}\" {problem}; using {used}");

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
