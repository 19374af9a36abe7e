/*
 * Simulates the particles of the scene's bursts on the CPU and hands them to the renderer as cube
 * instances. Update compares each enabled burst's playSerial with the value it last saw, spawns
 * what is new, then ages and moves the live particles; Queue turns the survivors into matrices.
 * Live particles fill the front of one array, up to count, in no fixed order. Update has to run
 * before Queue in a frame, because it removes expired particles.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// Live particles of every <see cref="ParticleBurst"/>: a new <see cref="ParticleBurst.playSerial"/>
/// spawns a burst at the node; particles fly, fall and shrink away, and are drawn as small
/// instanced cubes. Uses its own random source so drawing never disturbs the game's seeded one.
/// </summary>
internal sealed class ParticleField
{
    public const int MaxParticles = 4096;
    private const int ForgetAfterFrames = 120;

    private struct Particle
    {
        public Vector3 Position, Velocity, SpinAxis;
        public float Age, Life, Size, Gravity;
        public Color Color;
    }

    /// <summary>
    /// A new entry starts with Serial 0, so a burst first seen at playSerial 0 spawns nothing, and
    /// one first seen at 2 spawns twice.
    /// </summary>
    private struct Seen
    {
        public int Serial;
        public long Frame;
    }

    private Particle[] particles = new Particle[256];
    private int count;
    private readonly Dictionary<ParticleBurst, Seen> seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<ParticleBurst> forget = new();
    private uint rng = 0x9E3779B9u;

    public int Count => count;

    public void Update(Runtime runtime, long frame, float dt)
    {
        foreach (var burst in runtime.Components.View<ParticleBurst>())
        {
            if (!burst.Enabled) continue;
            // The reference points into the dictionary's storage, so nothing may be added to or
            // removed from seen while s is in use. Spawn does not touch it.
            ref var s = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, burst, out _);
            s.Frame = frame;
            if (s.Serial == burst.playSerial) continue;
            // A burst played several times since the last frame looks the same as played a few times.
            int bursts = Math.Clamp(burst.playSerial - s.Serial, 1, 3);
            s.Serial = burst.playSerial;
            for (int b = 0; b < bursts; b++) Spawn(burst, burst.Node.Position);
        }

        // Runs backwards so that the last particle, moved into a freed place, has already been
        // updated in this pass and is neither skipped nor aged twice.
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) { particles[i] = particles[--count]; continue; }
            p.Velocity.Y -= p.Gravity * dt;
            p.Position += p.Velocity * dt;
        }

        // Entries not seen enabled for over 120 frames are dropped, so the dictionary does not
        // keep old bursts alive. Keys are collected first and removed after the loop over seen.
        if (frame % 60 == 0)
        {
            forget.Clear();
            foreach (var (b, s) in seen) if (frame - s.Frame > ForgetAfterFrames) forget.Add(b);
            foreach (var b in forget) seen.Remove(b);
            forget.Clear();
        }
    }

    private void Spawn(ParticleBurst burst, Vector3 at)
    {
        // count never passes MaxParticles, so the upper bound is never below 0. A full field
        // spawns nothing.
        int n = Math.Clamp(burst.count, 0, MaxParticles - count);
        // With 250 live in 256 places and 300 to add, the new size is max(512, 550) = 550.
        if (n > 0 && count + n > particles.Length) Array.Resize(ref particles, Math.Max(particles.Length * 2, count + n));
        for (int i = 0; i < n; i++)
        {
            // The upward push tilts the burst towards the sky. Being shorter than the unit vector
            // it is added to, it leaves a length of about 0.1 or more to normalise.
            var dir = Vector3.Normalize(RandomUnit() + new Vector3(0, 0.9f, 0) + new Vector3(0, 1e-4f, 0));
            particles[count++] = new Particle
            {
                Position = at,
                Velocity = dir * burst.speed * (0.45f + 0.55f * Next()),
                SpinAxis = RandomUnit(),
                Life = MathF.Max(0.05f, burst.lifetime * (0.7f + 0.3f * Next())),
                Size = burst.size * (0.7f + 0.6f * Next()),
                Gravity = burst.gravity,
                Color = burst.color,
            };
        }
    }

    /// <summary>Queues every particle as an instance of the cube.</summary>
    public void Queue(InstanceList list)
    {
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            // Update has removed particles with Age at or past Life, so t stays below 1. At half
            // its life a cube still has about 71 percent of its size.
            float t = p.Age / p.Life;
            float s = p.Size * MathF.Sqrt(MathF.Max(0f, 1f - t));
            var world = Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromAxisAngle(p.SpinAxis, p.Age * 9f) * Matrix4x4.CreateTranslation(p.Position);
            // Alpha is forced to 1 because the cubes go into an opaque list.
            list.Add(GlSpace.PackInstance(world, p.Color with { A = 1f }));
        }
    }

    private float Next()
    {
        // xorshift32: plenty for sparks.
        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
        // Takes the low 24 bits, which a float holds exactly, so the result is at least 0 and
        // below 1.
        return (rng & 0xFFFFFF) / (float)0x1000000;
    }

    private Vector3 RandomUnit()
    {
        // Draws points in a cube and keeps those inside the unit sphere, which favours no
        // direction. About 48 percent miss, so all eight tries fail roughly 3 times in 1000 and
        // the result is then straight up.
        for (int i = 0; i < 8; i++)
        {
            var v = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
            float l = v.LengthSquared();
            if (l > 1e-4f && l <= 1f) return v / MathF.Sqrt(l);
        }
        return Vector3.UnitY;
    }
}
