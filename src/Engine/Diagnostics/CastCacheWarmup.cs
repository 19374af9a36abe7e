using System.Collections;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Diagnostics;

/// <summary>
/// Fills the .NET runtime's cache of type-cast results up to its full size, once per process,
/// before play.
/// </summary>
/// <remarks>
/// The runtime remembers which casts between which types succeed, in a table it doubles (up to
/// 4,096 entries) when a new cast lands in a full bucket. Buckets follow the addresses of the
/// types, so the doubling came at a different moment in each process: before the first frame,
/// or as a 48 KB allocation in some frame of play. Asked a few thousand casts over the loaded
/// types first, the table reaches its full size (about 98 KB) at once, and play never grows it.
/// </remarks>
public static class CastCacheWarmup
{
    private static readonly Type[] Targets =
    [
        typeof(IDisposable), typeof(IEnumerable), typeof(IComparable), typeof(ICloneable), typeof(IFormattable),
        typeof(Attribute), typeof(Exception), typeof(Delegate), typeof(ValueType), typeof(ICollection),
        typeof(IEquatable<int>), typeof(IEquatable<string>),
    ];

    /// <summary>Asks whether each loaded type converts to each of a dozen common types; returns
    /// how many casts were asked.</summary>
    public static int Fill()
    {
        int asked = 0;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            foreach (var type in AssemblyTypes.Loadable(assembly))
                foreach (var target in Targets)
                {
                    _ = target.IsAssignableFrom(type);
                    asked++;
                }
        return asked;
    }
}
