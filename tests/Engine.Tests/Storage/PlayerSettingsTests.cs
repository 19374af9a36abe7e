/*
 * Tests how player settings survive a trip through their JSON file, and what loading does when
 * that file is missing, damaged, out of range or holds unknown fields. Each case gets its own
 * temporary folder, and a logger that writes to memory, so a test can check the values and also
 * how loudly the load complained.
 */
using System.Text.Json;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using Xunit;

namespace OreIsles.Engine.Tests.Storage;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly MemoryLogSink sink = new();
    private readonly Logger log;

    /// <summary>
    /// A field initialiser cannot read another instance field, so the logger is built here, around
    /// the sink that Warnings counts from.
    /// </summary>
    public PlayerSettingsTests() => log = new Logger(sink);

    public void Dispose() => folder.Dispose();

    private string SettingsPath => folder.File(PlayerSettings.FileName);

    private int Warnings => sink.Entries.Count(e => e.Level == LogLevel.Warning);

    [Fact]
    public void SaveThenLoad_GivesBackEveryValue()
    {
        var s = new PlayerSettings
        {
            WindowWidth = 1600,
            WindowHeight = 900,
            WindowX = 40,
            WindowY = -8,
            Fullscreen = true,
            MasterVolume = 0.25f,
            MusicVolume = 0f,
            EffectsVolume = 0.5f,
            EdgeSmoothing = false,
            Shadows = true,
            Analytics = false,
        };

        s.Save(folder.Path);
        var back = PlayerSettings.Load(folder.Path, log);

        // Comparing the JSON of both objects covers each serialised property without naming it.
        // The negative WindowY must come back as it was, not pulled up to zero.
        Assert.Equal(JsonSerializer.Serialize(s), JsonSerializer.Serialize(back));
        Assert.Equal(0, Warnings);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
    }

    [Fact]
    public void Load_NoFile_GivesTheDefaultsQuietly()
    {
        var s = PlayerSettings.Load(folder.Path, log);

        Assert.Equal(1f, s.MasterVolume);
        Assert.True(s.EdgeSmoothing);
        Assert.True(s.Analytics);   // on unless the player turns it off
        Assert.Equal(0, s.WindowWidth);
        // Stricter than counting warnings: a missing file is normal on a first start and must log
        // nothing at any level.
        Assert.Empty(sink.Entries);
    }

    [Theory]
    [InlineData("{ \"masterVolume\": ")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{ \"masterVolume\": \"loud\" }")]
    [InlineData("{ \"fullscreen\": 3 }")]
    [InlineData("\u0000\u0001binary")]
    public void Load_DamagedFile_GivesDefaultsWithOneWarningAndKeepsTheFileAside(string text)
    {
        // The cases are JSON cut short, a root that is not an object, a value of the wrong type,
        // and text that is not JSON. One wrong value costs the whole file, as the result must
        // equal fresh settings.
        File.WriteAllText(SettingsPath, text);

        var s = PlayerSettings.Load(folder.Path, log);

        Assert.Equal(JsonSerializer.Serialize(new PlayerSettings()), JsonSerializer.Serialize(s));
        Assert.Equal(1, Warnings);
        Assert.False(File.Exists(SettingsPath));
        // The end of the name is not fixed, hence the pattern. The text must be unchanged, so that
        // a player's settings can still be recovered by hand.
        var aside = Assert.Single(Directory.GetFiles(folder.Path, PlayerSettings.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
    }

    [Theory]
    [InlineData("{ \"masterVolume\": 7, \"effectsVolume\": -1 }", 1f, 0f, 0)]
    [InlineData("{ \"windowWidth\": 20, \"windowHeight\": 600 }", 1f, 1f, 0)]
    [InlineData("{ \"windowWidth\": 1024, \"windowHeight\": 600 }", 1f, 1f, 1024)]
    public void Load_OutOfRangeValues_AreBroughtIntoRange(string text, float master, float effects, int width)
    {
        File.WriteAllText(SettingsPath, text);

        var s = PlayerSettings.Load(folder.Path, log);

        // Volumes are held to 0 to 1, so 7 becomes 1 and -1 becomes 0. A width of 20 is dropped to
        // 0, the same as with no file, while 1024 stays. None of this counts as damage, so no
        // warning is expected.
        Assert.Equal(master, s.MasterVolume);
        Assert.Equal(effects, s.EffectsVolume);
        Assert.Equal(width, s.WindowWidth);
        Assert.Equal(0, Warnings);
    }

    [Fact]
    public void Save_KeepsFieldsThisBuildDoesNotKnow()
    {
        File.WriteAllText(SettingsPath, "{ \"masterVolume\": 0.5, \"adsConsent\": { \"asked\": true }, \"language\": \"fr\" }");

        var s = PlayerSettings.Load(folder.Path, log);
        s.MusicVolume = 0.1f;
        s.Save(folder.Path);

        // Reads the raw JSON, since the unknown fields, one of them a nested object, have no
        // property to check. The untouched 0.5 and the changed 0.1 must stand beside them.
        using var doc = JsonDocument.Parse(File.ReadAllText(SettingsPath));
        Assert.Equal("fr", doc.RootElement.GetProperty("language").GetString());
        Assert.True(doc.RootElement.GetProperty("adsConsent").GetProperty("asked").GetBoolean());
        Assert.Equal(0.5f, doc.RootElement.GetProperty("masterVolume").GetSingle());
        Assert.Equal(0.1f, doc.RootElement.GetProperty("musicVolume").GetSingle());
    }

    [Fact]
    public void Save_LeftoverTemporaryFile_IsReplacedAndTheOldSettingsStayReadableUntilTheRename()
    {
        new PlayerSettings { MasterVolume = 0.3f }.Save(folder.Path);
        File.WriteAllText(SettingsPath + ".tmp", "half a file from a crash");

        // The leftover is not valid JSON, so getting 0.3 without a warning shows that Load reads
        // only the real file.
        Assert.Equal(0.3f, PlayerSettings.Load(folder.Path, log).MasterVolume);
        new PlayerSettings { MasterVolume = 0.6f }.Save(folder.Path);

        Assert.Equal(0.6f, PlayerSettings.Load(folder.Path, log).MasterVolume);
        Assert.False(File.Exists(SettingsPath + ".tmp"));
        Assert.Equal(0, Warnings);
    }
}
