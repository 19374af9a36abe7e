using System.Globalization;
using OreIsles.Engine.Core;
using OreIsles.Engine.UI;
using OreIsles.Game.Player;

namespace OreIsles.Game.Core;

/// <summary>Writes the HUD's gold, ore and level counters. They change only when progress is saved or restored.</summary>
public sealed class UIManager : Component
{
    public static UIManager? instance;

    public UiText? goldCounterText;
    public UiText? oreCounterText;
    public UiText? levelCounterText;
    /// <summary>The XP bar's image; the bar drives it, this manager never does.</summary>
    public UiImage? xpFillBar;
    public UserInventory? inventory;
    public Stats? stats;

    protected override void OnCreate() => instance = this;

    // The sites, prices and stores switched on later (a building finished, an island risen) show
    // their first label without building its texts then.
    protected override void Start()
    {
        LevelLabels.Prepare(Node.Scene!);
        PrepareCounters(Node.Scene!);
    }

    /// <summary>Counts up to this many show without building their text when first reached.</summary>
    public const int PreparedCounts = 999;

    /// <summary>
    /// Builds the counters' texts ahead: gold and ore from 0 to <see cref="PreparedCounts"/> (a
    /// count grows one unit at a time as the player plays), and every level the player can still
    /// reach in this level: each award of experience raises the level at most once, since what
    /// passes the target is lost, so that is the level now plus one per site, unlock point and
    /// bridge that awards it.
    /// </summary>
    private void PrepareCounters(Scene scene)
    {
        goldTexts.Prepare(PreparedCounts);
        oreTexts.Prepare(PreparedCounts);
        var sites = new List<Construction.Building>();
        var points = new List<World.UnlockIsland>();
        var bridges = new List<World.HiddenIsland>();
        foreach (var root in scene.Roots)
        {
            root.GetComponentsInChildren(sites);
            root.GetComponentsInChildren(points);
            root.GetComponentsInChildren(bridges);
        }
        levelTexts.Prepare((stats?.level ?? 1) + sites.Count + points.Count + bridges.Count);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // Every save rewrites the counters; a count shown before reuses its text.
    private static readonly NumberText goldTexts = new("GOLD: "), oreTexts = new("ORE : "), levelTexts = new("");

    public void UpdateCounters()
    {
        if (inventory == null) return;
        if (goldCounterText != null) goldCounterText.text = goldTexts.Of(inventory.goldCount);
        if (oreCounterText != null) oreCounterText.text = oreTexts.Of(inventory.oreCount);
    }

    public void UpdateLevelCounter()
    {
        if (stats != null && levelCounterText != null) levelCounterText.text = levelTexts.Of(stats.level);
    }
}

/// <summary>
/// A component whose labels show counts known ahead (what a site still needs, a price): it builds
/// their texts in <see cref="PrepareLabels"/>, which does nothing else, so that it can be called for
/// a switched-off part of the level when the level starts and showing them later builds nothing.
/// </summary>
public interface IPreparesLabels
{
    /// <summary>Builds the texts the labels can show, from the values as they are now.</summary>
    void PrepareLabels();
}

/// <summary>Builds ahead the label texts of every part of a level, switched on or not.</summary>
public static class LevelLabels
{
    public static void Prepare(Scene scene)
    {
        var all = new List<IPreparesLabels>();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(all);
        foreach (var c in all) c.PrepareLabels();
    }
}

/// <summary>
/// Texts of a count between a fixed prefix and suffix. Counts from 0 to 9999 are built once, the
/// first time they are asked for (or ahead, by <see cref="Prepare"/>), and handed out again after;
/// others are built on every call.
/// </summary>
public sealed class NumberText(string prefix, string suffix = "")
{
    public const int CachedCounts = 10000;

    private string?[] texts = [];

    public string Prefix => prefix;
    public string Suffix => suffix;

    public string Of(int value)
    {
        if ((uint)value >= CachedCounts) return Build(value);
        // Through a local: labels of separate games (tests run several at once) may share a set.
        var t = texts;
        if (value >= t.Length)
        {
            Array.Resize(ref t, Math.Min(CachedCounts, Math.Max(value + 1, t.Length * 2)));
            texts = t;
        }
        return t[value] ??= Build(value);
    }

    /// <summary>Builds the texts of every count from 0 to <paramref name="max"/> now (as far as
    /// the cached counts go), so that showing them later builds nothing. For a label whose counts
    /// are known ahead, such as what a building still needs.</summary>
    public void Prepare(int max)
    {
        int n = Math.Min(CachedCounts, max + 1);
        if (n <= 0) return;
        var t = texts;
        if (t.Length < n) Array.Resize(ref t, n);
        for (int i = 0; i < n; i++) t[i] ??= Build(i);
        texts = t;
    }

    private string Build(int value) => prefix + value.ToString(CultureInfo.InvariantCulture) + suffix;
}
