using System.Globalization;
using System.Text.Json;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;

namespace OreIsles.Game.Platform;

/// <summary>
/// The advert settings that ship with the build (content/adverts.json): the SDK key, the three ad
/// unit identifiers, how the house network behaves, and the house adverts' cards. Each value is
/// checked when the game starts; one bad or missing value turns adverts off for the run.
/// </summary>
/// <remarks>The SDK key is never written out in full: <see cref="ToString"/> and every message
/// name at most its last four characters.</remarks>
public sealed class AdSettings
{
    public const string FileName = "adverts.json";
    public const int SdkKeyLength = 86;
    public const int AdUnitIdLength = 16;

    private AdSettings(string sdkKey, string interstitial, string rewarded, string banner, HouseNetworkSettings network, IReadOnlyList<AdvertCard> cards)
    {
        SdkKey = sdkKey;
        InterstitialAdUnitId = interstitial;
        RewardedAdUnitId = rewarded;
        BannerAdUnitId = banner;
        Network = network;
        Cards = cards;
    }

    public string SdkKey { get; }
    public string InterstitialAdUnitId { get; }
    public string RewardedAdUnitId { get; }
    public string BannerAdUnitId { get; }
    public HouseNetworkSettings Network { get; }

    /// <summary>The house adverts; never empty.</summary>
    public IReadOnlyList<AdvertCard> Cards { get; }

    /// <summary>The key as it may be shown: its last four characters.</summary>
    public string MaskedKey => Mask(SdkKey);

    public override string ToString() =>
        $"advert settings (key {MaskedKey}, interstitial {InterstitialAdUnitId}, rewarded {RewardedAdUnitId}, banner {BannerAdUnitId})";

    public static string Mask(string key) => key.Length <= 4 ? "…" : "…" + key[^4..];

    /// <summary>86 characters of letters, digits, '-' and '_'.</summary>
    public static bool IsSdkKey(string? text)
    {
        if (text == null || text.Length != SdkKeyLength) return false;
        foreach (char c in text)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>16 lower-case hexadecimal digits.</summary>
    public static bool IsAdUnitId(string? text)
    {
        if (text == null || text.Length != AdUnitIdLength) return false;
        foreach (char c in text)
            if (!(char.IsAsciiDigit(c) || (c >= 'a' && c <= 'f'))) return false;
        return true;
    }

    /// <summary>Reads and checks the settings file; null (with one warning) when adverts cannot run.</summary>
    public static AdSettings? Load(string path, out string? warning)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warning = $"adverts off: cannot read the advert settings {path} ({e.Message})";
            return null;
        }
        return Parse(json, Path.GetFileName(path), out warning);
    }

    /// <summary>Checks settings text; null (with one warning naming the first bad setting) when adverts cannot run.</summary>
    public static AdSettings? Parse(string json, string source, out string? warning)
    {
        warning = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            warning = $"adverts off: {source} is not valid JSON (line {e.LineNumber + 1})";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                warning = $"adverts off: {source} must hold one JSON object";
                return null;
            }
            // The key's value never goes into a message: a wrong key may still be most of a real one.
            string? key = Text(root, "sdkKey");
            if (!IsSdkKey(key))
                return Off(out warning, source, "sdkKey", key == null ? "is missing" : $"must be {SdkKeyLength} letters, digits, '-' or '_'");
            string? interstitial = Text(root, "interstitialAdUnitId"), rewarded = Text(root, "rewardedAdUnitId"), banner = Text(root, "bannerAdUnitId");
            foreach (var (name, value) in new[] { ("interstitialAdUnitId", interstitial), ("rewardedAdUnitId", rewarded), ("bannerAdUnitId", banner) })
                if (!IsAdUnitId(value))
                    return Off(out warning, source, name, value == null ? "is missing" : $"must be {AdUnitIdLength} lower-case hexadecimal digits, got '{value}'");
            if (!HouseNetworkSettings.TryRead(root, out var network, out string? bad)) return Off(out warning, source, bad!, "is out of range or not a number");
            if (!TryCards(root, out var cards, out bad)) return Off(out warning, source, bad!, "needs a headline, body, callToAction, icon and an #RRGGBB accent");
            return new AdSettings(key!, interstitial!, rewarded!, banner!, network, cards);
        }
    }

    private static AdSettings? Off(out string? warning, string source, string setting, string what)
    {
        warning = $"adverts off: the setting '{setting}' in {source} {what}";
        return null;
    }

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static bool TryCards(JsonElement root, out IReadOnlyList<AdvertCard> cards, out string? bad)
    {
        bad = null;
        cards = HouseNetworkSettings.DefaultCards;
        if (!root.TryGetProperty("cards", out var list)) return true;
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0) { bad = "cards"; return false; }
        var read = new List<AdvertCard>();
        int i = 0;
        foreach (var c in list.EnumerateArray())
        {
            string? headline = c.ValueKind == JsonValueKind.Object ? Text(c, "headline") : null;
            string? body = headline != null ? Text(c, "body") : null, cta = headline != null ? Text(c, "callToAction") : null;
            string? icon = headline != null ? Text(c, "icon") : null, accent = headline != null ? Text(c, "accent") : null;
            if (headline == null || body == null || cta == null || icon == null || accent == null || !Color.TryParseHex(accent, out var colour))
            {
                bad = "cards[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                return false;
            }
            read.Add(new AdvertCard(headline, body, cta, icon, colour));
            i++;
        }
        cards = read;
        return true;
    }
}

/// <summary>How the house advert network behaves: load latency, fill rate, display failures, the
/// rewarded video's length and the interstitial's dead close button, all in real seconds.</summary>
public sealed record HouseNetworkSettings(float LoadSeconds = 1.5f, float FillRate = 0.9f, float DisplayFailRate = 0.03f,
    float RewardSeconds = 12f, float CloseDelaySeconds = 3f, float BannerRefreshSeconds = 30f)
{
    public static readonly IReadOnlyList<AdvertCard> DefaultCards =
    [
        new("BUILD THE FORGE", "Turn your ore into the island's finest tools", "PLAY NOW", "star", Color.FromHex("#D9482B")),
        new("UPGRADE YOUR MAGNET", "Pull loot in from further away", "GET IT", "ore", Color.FromHex("#3D8BFD")),
        new("OPEN THE GOLD EXCHANGE", "Trade ore for gold and buy new islands", "TRADE", "coin", Color.FromHex("#F5C518")),
    ];

    internal static bool TryRead(JsonElement root, out HouseNetworkSettings settings, out string? bad)
    {
        settings = new HouseNetworkSettings();
        bad = null;
        if (!root.TryGetProperty("houseNetwork", out var n)) return true;
        if (n.ValueKind != JsonValueKind.Object) { bad = "houseNetwork"; return false; }
        float load = settings.LoadSeconds, fill = settings.FillRate, fail = settings.DisplayFailRate;
        float reward = settings.RewardSeconds, close = settings.CloseDelaySeconds, refresh = settings.BannerRefreshSeconds;
        if (!Number(n, "loadSeconds", 0f, 60f, ref load)) bad = "houseNetwork.loadSeconds";
        else if (!Number(n, "fillRate", 0f, 1f, ref fill)) bad = "houseNetwork.fillRate";
        else if (!Number(n, "displayFailRate", 0f, 1f, ref fail)) bad = "houseNetwork.displayFailRate";
        else if (!Number(n, "rewardSeconds", 1f, 120f, ref reward)) bad = "houseNetwork.rewardSeconds";
        else if (!Number(n, "closeDelaySeconds", 0f, 30f, ref close)) bad = "houseNetwork.closeDelaySeconds";
        else if (!Number(n, "bannerRefreshSeconds", 5f, 600f, ref refresh)) bad = "houseNetwork.bannerRefreshSeconds";
        if (bad != null) return false;
        settings = new HouseNetworkSettings(load, fill, fail, reward, close, refresh);
        return true;
    }

    private static bool Number(JsonElement obj, string name, float min, float max, ref float value)
    {
        if (!obj.TryGetProperty(name, out var v)) return true;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || double.IsNaN(d) || d < min || d > max) return false;
        value = (float)d;
        return true;
    }
}
