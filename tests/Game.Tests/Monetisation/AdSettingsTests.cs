/*
 * Checks how the advert settings are parsed: a good file gives settings, while one bad or missing
 * value gives null and a warning that names the field and file but never leaks the key. The tests
 * start from a complete set of fields and spoil one at a time.
 */
using OreIsles.Game.Platform;
using Xunit;

namespace OreIsles.Game.Tests.Monetisation;

public class AdSettingsTests
{
    private static readonly string Key = AdvertsFixture.Settings.SdkKey;

    /// <summary>
    /// Builds the settings text with one field changed. The value is raw JSON, so a string must
    /// bring its own quotes; null leaves the field out, and a name not in the set, such as cards,
    /// is added.
    /// </summary>
    private static string With(string field, string? jsonValue)
    {
        var fields = new Dictionary<string, string>
        {
            ["sdkKey"] = "\"" + Key + "\"",
            ["interstitialAdUnitId"] = "\"00000000000000aa\"",
            ["rewardedAdUnitId"] = "\"00000000000000bb\"",
            ["bannerAdUnitId"] = "\"00000000000000cc\"",
        };
        if (jsonValue == null) fields.Remove(field);
        else fields[field] = jsonValue;
        return "{" + string.Join(",", fields.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}";
    }

    [Theory]
    [InlineData("sdkKey", null)]                                   // missing
    [InlineData("sdkKey", "\"short\"")]
    [InlineData("sdkKey", "42")]
    [InlineData("interstitialAdUnitId", "\"00000000000000AA\"")]   // upper case
    [InlineData("rewardedAdUnitId", "\"0000000000000bb\"")]        // 15 digits
    [InlineData("bannerAdUnitId", "\"00000000000000cg\"")]         // not hexadecimal
    [InlineData("bannerAdUnitId", null)]
    [InlineData("houseNetwork", "{\"fillRate\": 1.5}")]
    [InlineData("cards", "[]")]
    public void Parse_OneBadOrMissingSetting_TurnsAdvertsOff_WithOneWarningNamingIt(string field, string? value)
    {
        var settings = AdSettings.Parse(With(field, value), "adverts.json", out string? warning);
        Assert.Null(settings);
        Assert.NotNull(warning);
        // Only the opening quote is matched, so the warning may also name a setting inside the
        // field.
        Assert.Contains("'" + field, warning);
        Assert.Contains("adverts.json", warning);
    }

    /// <summary>
    /// The second case is valid JSON, but an array and not an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void Parse_NotASettingsObject_TurnsAdvertsOff(string json)
    {
        Assert.Null(AdSettings.Parse(json, "adverts.json", out string? warning));
        Assert.StartsWith("adverts off: adverts.json", warning);
    }

    [Fact]
    public void Parse_AKeyOneCharacterOff_NeverPutsTheKeyInTheWarning()
    {
        // Keeps the length and spoils only the last character, so the text is nearly the whole
        // real key.
        string almost = Key[..^1] + "!";
        AdSettings.Parse(With("sdkKey", "\"" + almost + "\""), "adverts.json", out string? warning);
        // Looking for the first 20 characters also catches a warning that prints a shortened key.
        Assert.DoesNotContain(almost[..20], warning);
    }

    [Fact]
    public void WellFormedSettings_ShowAtMostTheKeysLastFourCharacters()
    {
        var settings = AdSettings.Parse(With("sdkKey", "\"" + Key + "\""), "adverts.json", out string? warning);
        Assert.Null(warning);
        Assert.NotNull(settings);
        string shown = settings.ToString();
        Assert.Contains(Key[^4..], shown);
        // The last four characters may be shown, and finding five would mean that more of the key
        // got out.
        Assert.DoesNotContain(Key[^5..], shown);
        Assert.Equal("00000000000000bb", settings.RewardedAdUnitId);
        Assert.NotEmpty(settings.Cards);
    }

    /// <summary>
    /// Guards the file in the content folder, where a slip would silently turn adverts off in the
    /// game.
    /// </summary>
    [Fact]
    public void ShippedSettingsFile_IsWellFormed()
    {
        var path = Path.Combine(Level.LevelRun.ContentRoot(), AdSettings.FileName);
        Assert.NotNull(AdSettings.Load(path, out string? warning));
        Assert.Null(warning);
    }
}
