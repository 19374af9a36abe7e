using System.Numerics;

namespace OreIsles.Engine.Core;

/// <summary>
/// The single seedable random source of a runtime. Integer ranges include the lower and exclude
/// the upper bound; real ranges include both bounds.
/// </summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed) { Seed = seed; rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>Uniform integer in [min, maxExclusive); returns min when the range is empty.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>Uniform real in [min, max], both bounds reachable.</summary>
    public float Range(float min, float max)
    {
        // NextDouble is [0, 1); stretching by a hair and clamping lets the top bound come up too.
        double t = Math.Min(1.0, rng.NextDouble() * (1.0 + 1e-7));
        return (float)(min + (max - min) * t);
    }

    /// <summary>Uniform real in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    /// <summary>A uniformly distributed direction of length 1.</summary>
    public Vector3 OnUnitSphere()
    {
        // Normal deviates give a uniform direction without rejection loops.
        while (true)
        {
            var v = new Vector3(Gaussian(), Gaussian(), Gaussian());
            float len = v.Length();
            if (len > 1e-6f) return v / len;
        }
    }

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere() => OnUnitSphere() * MathF.Cbrt((float)rng.NextDouble());

    private float Gaussian()
    {
        double u1 = 1.0 - rng.NextDouble(), u2 = rng.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }
}
