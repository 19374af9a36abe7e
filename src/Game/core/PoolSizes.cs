namespace OreIsles.Game.Core;

/// <summary>How many pooled copies a paced stream of flying models needs built ahead.</summary>
public static class PoolSizes
{
    /// <summary>The most copies any one stream asks the pool to build ahead.</summary>
    public const int MaxInFlight = 64;

    /// <summary>
    /// Copies alive at once when one is sent every <paramref name="intervalSeconds"/> and each
    /// lives <paramref name="lifeSeconds"/>: one more than fit into a life, since a copy is released
    /// at the end of the frame its life runs out, after the next one may have been sent. At most
    /// <see cref="MaxInFlight"/> (also for a stream with no pause).
    /// </summary>
    public static int InFlight(float lifeSeconds, float intervalSeconds)
    {
        if (!(lifeSeconds > 0f)) return 1;
        if (!(intervalSeconds > 0f)) return MaxInFlight;
        double n = Math.Ceiling(lifeSeconds / (double)intervalSeconds) + 1;
        return n >= MaxInFlight ? MaxInFlight : (int)n;
    }
}
