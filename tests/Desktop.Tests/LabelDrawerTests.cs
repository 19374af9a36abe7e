/*
 * Checks two LabelDrawer rules: which label texts earn a currency icon, and which label plates are
 * dropped for touching a reserved screen box.
 */
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.UI;

namespace OreIsles.Desktop.Tests;

public class LabelDrawerTests
{
    [Theory]
    [InlineData("80 GOLD", "coin")]
    [InlineData("172 ORE", "ore")]
    [InlineData("LEVEL 3", null)]
    [InlineData("ORE GENERATOR 20/20", null)]
    [InlineData("GOLDEN", null)]
    [InlineData("12/40", null)]
    public void CurrencyIcon_PriceLabelsOnly_GetTheirCurrency(string text, string? icon) =>
        Assert.Equal(icon, LabelDrawer.CurrencyIcon(text));

    [Theory]
    [InlineData(0, 0, 10, 10, false)]      // clear of both
    [InlineData(95, 15, 10, 10, true)]     // overlaps the counter's corner
    [InlineData(100, 20, 10, 10, false)]   // edges touching are not an overlap
    [InlineData(300, 300, 20, 20, true)]   // inside the panel
    [InlineData(150, 150, 500, 500, true)] // covers the panel
    public void Blocked_LabelPlateTouchingAScreenBox_IsLeftOut(float x, float y, float w, float h, bool blocked)
    {
        // The boxes span x 20 to 100, y 20 to 50, and x 200 to 600, y 200 to 500. The plate at
        // 95,15 reaches 105,25 and so overlaps the first.
        var keepOut = new List<UiRect> { new(20, 20, 80, 30), new(200, 200, 400, 300) };
        Assert.Equal(blocked, LabelDrawer.Blocked(new UiRect(x, y, w, h), keepOut));
        // A null list means nothing is reserved.
        Assert.False(LabelDrawer.Blocked(new UiRect(x, y, w, h), null));
    }
}
