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

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void UpdateCounters()
    {
        if (inventory == null) return;
        if (goldCounterText != null) goldCounterText.text = "GOLD: " + Decimal(inventory.goldCount);
        if (oreCounterText != null) oreCounterText.text = "ORE : " + Decimal(inventory.oreCount);
    }

    public void UpdateLevelCounter()
    {
        if (stats != null && levelCounterText != null) levelCounterText.text = Decimal(stats.level);
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
