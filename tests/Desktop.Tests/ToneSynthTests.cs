/*
 * Renders a sound for each public string constant of Sounds, so a newly added cue without notes in
 * ToneSynth.Cues fails here.
 */
using System.Reflection;
using OreIsles.Desktop.Audio;
using OreIsles.Engine.Audio;

namespace OreIsles.Desktop.Tests;

public class ToneSynthTests
{
    public static TheoryData<string> GameCues()
    {
        var data = new TheoryData<string>();
        // IsLiteral holds for const fields only, so static readonly strings are skipped.
        foreach (var f in typeof(Sounds).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.IsLiteral && f.FieldType == typeof(string)) data.Add((string)f.GetValue(null)!);
        return data;
    }

    [Theory]
    [MemberData(nameof(GameCues))]
    public void Render_EveryCueTheGameNames_IsShortAudibleAndEndsInSilence(string cue)
    {
        Assert.True(ToneSynth.Cues.TryGetValue(cue, out var notes), $"no sound for the cue '{cue}'");

        var samples = ToneSynth.Render(notes);

        Assert.InRange(samples.Length, ToneSynth.SampleRate / 100, ToneSynth.SampleRate);   // 10 ms to 1 s
        // Widening to int matters because Math.Abs throws for short.MinValue. The peak must exceed
        // 32767 / 10 = 3276.
        Assert.True(samples.Max(s => Math.Abs((int)s)) > short.MaxValue / 10, "too quiet to hear");
        Assert.True(Math.Abs((int)samples[^1]) < 300, "ends with a click");
        Assert.True(Math.Abs((int)samples[0]) < 300, "starts with a click");
    }
}
