using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using OreIsles.Engine.Diagnostics;

namespace OreIsles.Engine.Storage;

/// <summary>
/// The player's own settings (window, sound, picture quality), kept as <c>settings.json</c> in
/// the data folder beside the save. Unlike the save, nothing here is progress: a damaged file
/// gives the defaults with one warning (the file is moved aside, not lost). Fields this build
/// does not know are kept and written back, so a newer build's settings survive an older one.
/// To add a setting, add a property with its default; old files simply lack it.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Window size in pixels when not fullscreen; 0 means the game's default.</summary>
    public int WindowWidth { get; set; }
    public int WindowHeight { get; set; }
    /// <summary>Window position on the desktop; null lets the system place it.</summary>
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }
    public bool Fullscreen { get; set; }

    /// <summary>Volumes in [0, 1].</summary>
    public float MasterVolume { get; set; } = 1f;
    public float MusicVolume { get; set; } = 0.7f;
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>Edge smoothing where the graphics card does it cheaply (never under software GL).</summary>
    public bool EdgeSmoothing { get; set; } = true;
    /// <summary>Sun shadows (costly under software GL).</summary>
    public bool Shadows { get; set; }

    /// <summary>Level, advert and app events recorded for the game's analytics; false records none
    /// (the same as <c>--no-analytics</c>). Return reminders do not depend on it.</summary>
    public bool Analytics { get; set; } = true;

    /// <summary>Fields of the file this build does not know, kept as they were.</summary>
    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }

    /// <summary>Values brought into range (a hand-edited file may hold anything).</summary>
    public void Clamp()
    {
        MasterVolume = Volume(MasterVolume);
        MusicVolume = Volume(MusicVolume);
        EffectsVolume = Volume(EffectsVolume);
        if (WindowWidth is < 64 or > 16384 || WindowHeight is < 64 or > 16384) WindowWidth = WindowHeight = 0;
        static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }

    /// <summary>Reads the settings of a data folder; a missing file gives the defaults quietly, a
    /// damaged one gives them with one warning and is moved aside.</summary>
    public static PlayerSettings Load(string folder, Logger log)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return new PlayerSettings();
        try
        {
            var text = File.ReadAllText(path);
            if (JsonNode.Parse(text) is not JsonObject)
                throw new JsonException("the file does not hold a JSON object");
            var s = JsonSerializer.Deserialize<PlayerSettings>(text, Json) ?? throw new JsonException("the file is empty");
            s.Clamp();
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            string? aside = MoveAside(path);
            log.Warning($"the settings file '{path}' could not be read ({FirstLine(e.Message)}); using the default settings" +
                        (aside != null ? $" (the damaged file is kept as '{aside}')" : ""));
            return new PlayerSettings();
        }
    }

    /// <summary>Writes the settings atomically: a temporary file beside the real one, flushed, then
    /// renamed over it, so a crash mid-write leaves the old file or the new one, never half of one.</summary>
    public void Save(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, FileName);
        string temp = path + ".tmp";
        var bytes = JsonSerializer.SerializeToUtf8Bytes(this, Json);
        using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Saves, turning a failure into one warning: losing a volume change must not stop the game.</summary>
    public bool TrySave(string folder, Logger log)
    {
        try
        {
            Save(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"could not write the settings to '{Path.Combine(folder, FileName)}': {e.Message}");
            return false;
        }
    }

    public PlayerSettings Clone()
    {
        var copy = (PlayerSettings)MemberwiseClone();
        copy.Unknown = Unknown == null ? null : new Dictionary<string, JsonElement>(Unknown);
        return copy;
    }

    private static string? MoveAside(string path)
    {
        string target = $"{path}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        try
        {
            File.Move(path, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string FirstLine(string s)
    {
        int nl = s.IndexOfAny(['\r', '\n']);
        return nl < 0 ? s : s[..nl];
    }
}
