using System.Runtime.InteropServices;
using OreIsles.Engine.Audio;
using OreIsles.Engine.Diagnostics;
using Raylib_cs;

namespace OreIsles.Desktop.Audio;

/// <summary>
/// Plays the cues the game queued in a frame. Without a playback device (a server, a CI
/// machine) it stays silent: nothing is loaded and nothing is played.
/// </summary>
internal sealed unsafe class CuePlayer : IDisposable
{
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly bool ready;

    public CuePlayer(Logger log, TraceLogLevel hostLevel)
    {
        if (!MayHaveDevice())
        {
            // Probing would only fill the console with the sound library's complaints.
            log.Info("audio: no sound device on this machine, sounds are off");
            return;
        }
        // raylib warns loudly when there is no device; silence is the expected outcome there.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        Raylib.SetTraceLogLevel(hostLevel);
        if (!ready)
        {
            log.Info("audio: no playback device, sounds are off");
            return;
        }
        foreach (var (cue, notes) in ToneSynth.Cues)
        {
            var samples = ToneSynth.Render(notes);
            var data = (short*)NativeMemory.Alloc((nuint)(samples.Length * sizeof(short)));
            samples.AsSpan().CopyTo(new Span<short>(data, samples.Length));
            var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = ToneSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
            var sound = Raylib.LoadSoundFromWave(wave);   // copies the samples
            NativeMemory.Free(data);
            if (Raylib.IsSoundValid(sound)) sounds[cue] = sound;
            if (Raylib.IsSoundValid(sound)) Raylib.SetSoundVolume(sound, effectsVolume);
        }
    }

    public bool IsReady => ready;

    private float effectsVolume = 1f;

    /// <summary>Master volume for everything, effects volume for these cues; both in [0, 1].</summary>
    public void SetVolumes(float master, float effects)
    {
        effectsVolume = Math.Clamp(effects, 0f, 1f);
        if (!ready) return;
        Raylib.SetMasterVolume(Math.Clamp(master, 0f, 1f));
        foreach (var s in sounds.Values) Raylib.SetSoundVolume(s, effectsVolume);
    }

    /// <summary>On Linux, a sound card, a sound server socket or an ALSA configuration (a null
    /// device on a CI machine, say) means it is worth asking; elsewhere always ask.</summary>
    private static bool MayHaveDevice()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd")) return true;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
            return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf");
    }

    public void Play(SoundQueue queue)
    {
        if (!ready) return;
        var pending = queue.Pending;
        for (int i = 0; i < pending.Count; i++)
            if (sounds.TryGetValue(pending[i], out var s)) Raylib.PlaySound(s);
    }

    public void Dispose()
    {
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        if (ready) Raylib.CloseAudioDevice();
    }
}
