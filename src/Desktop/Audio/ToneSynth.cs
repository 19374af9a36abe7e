using OreIsles.Engine.Audio;

namespace OreIsles.Desktop.Audio;

/// <summary>
/// The game's sound effects, made in code: short sine, square and triangle blips with a quick
/// attack and a decaying tail, so the game ships no audio files.
/// </summary>
internal static class ToneSynth
{
    public const int SampleRate = 44100;

    internal enum Wave { Sine, Square, Triangle }

    /// <summary>One note: a pitch glide over a duration, its wave and loudness, and a share of noise.</summary>
    internal readonly record struct Note(float FromHz, float ToHz, float Seconds, Wave Wave, float Volume, float Noise = 0f);

    /// <summary>The notes of each cue the game asks for.</summary>
    public static readonly IReadOnlyDictionary<string, Note[]> Cues = new Dictionary<string, Note[]>
    {
        [Sounds.Hit] = [new(150, 70, 0.11f, Wave.Square, 0.30f, 0.35f)],
        [Sounds.Pickup] = [new(880, 1320, 0.07f, Wave.Sine, 0.35f)],
        [Sounds.Pay] = [new(620, 700, 0.05f, Wave.Triangle, 0.35f)],
        [Sounds.Coin] = [new(988, 988, 0.06f, Wave.Square, 0.16f), new(1319, 1319, 0.14f, Wave.Square, 0.16f)],
        [Sounds.Build] = [new(523, 523, 0.08f, Wave.Triangle, 0.4f), new(659, 659, 0.08f, Wave.Triangle, 0.4f), new(784, 784, 0.18f, Wave.Triangle, 0.4f)],
        [Sounds.LevelUp] = [new(523, 523, 0.09f, Wave.Square, 0.18f), new(659, 659, 0.09f, Wave.Square, 0.18f), new(784, 784, 0.09f, Wave.Square, 0.18f), new(1047, 1047, 0.26f, Wave.Square, 0.18f)],
        [Sounds.Click] = [new(1400, 1100, 0.025f, Wave.Triangle, 0.3f)],
    };

    /// <summary>16-bit mono samples of a sequence of notes.</summary>
    public static short[] Render(ReadOnlySpan<Note> notes)
    {
        int total = 0;
        foreach (var n in notes) total += Math.Max(1, (int)(n.Seconds * SampleRate));
        var samples = new short[total];
        int at = 0;
        uint noise = 0x1234567u;
        foreach (var n in notes)
        {
            int len = Math.Max(1, (int)(n.Seconds * SampleRate));
            double phase = 0;
            int attack = Math.Min(len / 4, SampleRate * 3 / 1000);
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)len;
                double hz = n.FromHz + (n.ToHz - n.FromHz) * t;
                phase += hz / SampleRate;
                phase -= Math.Floor(phase);
                float v = n.Wave switch
                {
                    Wave.Square => phase < 0.5 ? 1f : -1f,
                    Wave.Triangle => (float)(4 * Math.Abs(phase - 0.5) - 1),
                    _ => (float)Math.Sin(phase * Math.Tau),
                };
                if (n.Noise > 0)
                {
                    noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
                    v = v * (1 - n.Noise) + ((noise & 0xFFFF) / 32768f - 1f) * n.Noise;
                }
                // Quick attack, then a decay that reaches silence at the end of the note (no click).
                float env = i < attack ? i / (float)attack : MathF.Pow(1f - (i - attack) / (float)(len - attack), 2.2f);
                samples[at + i] = (short)Math.Clamp(v * env * n.Volume * short.MaxValue, short.MinValue, short.MaxValue);
            }
            at += len;
        }
        return samples;
    }
}
