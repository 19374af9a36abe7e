/*
 * Checks the two ways a locked island opens: coin by coin through Pay, and at once through
 * LoadIsland. Both mark the point as built and save its index in Data.hiddenIslands, but only
 * paying grants experience and rewrites the label.
 */
using System.Numerics;
using OreIsles.Game.Core;
using Xunit;

namespace OreIsles.Game.Tests.BuildingLoop;

public class UnlockIslandTests
{
    /// <summary>
    /// Far from the spots beside the origin where transfers happen, so coins arrive only through
    /// the direct Pay calls.
    /// </summary>
    private static readonly Vector3 Away = new(50, 0, 50);

    /// <summary>
    /// The price is compared only inside Pay, after the coin is added. A scene that starts at 3 of
    /// 3 therefore stays locked with its label untouched, and the next coin makes 4 of 3, hence "-1
    /// GOLD". A coin after the unlock changes nothing: the fourth of 3 leaves "0 GOLD" and 50
    /// experience.
    /// </summary>
    [Theory]
    // scene amountGiven, price, coins paid, unlocked, label
    [InlineData(0, 3, 2, false, "1 GOLD")]
    [InlineData(0, 3, 3, true, "0 GOLD")]
    [InlineData(0, 3, 4, true, "0 GOLD")]
    [InlineData(3, 3, 0, false, "price")]
    [InlineData(3, 3, 1, true, "-1 GOLD")]
    public void Pay_Coins_UnlockOnlyOncePastThePrice(int given, int price, int coins, bool unlocked, string label)
    {
        using var f = new BuildingFixture();
        var point = f.AddUnlockPoint(Away, price, given: given);
        // The point sits at index 1 behind another one, so the entry saved under "0" must be 1,
        // its place in this array.
        f.Data.hiddenIslands = [f.AddUnlockPoint(Away, 9, name: "Other"), point];
        f.Host.Step();

        for (int i = 0; i < coins; i++) point.Pay();

        Assert.Equal(unlocked, point.isBuilt);
        Assert.Equal(label, BuildingFixture.Label(point));
        Assert.Equal(unlocked ? 50f : 0f, f.Stats.currentXP);
        Assert.Equal(unlocked, point.island!.Node.GetChild(0).ActiveSelf);   // the rise has begun
        Assert.Equal(unlocked ? 1 : 0, f.Store.GetInt(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY));
        if (unlocked) Assert.Equal(1, f.Store.GetInt(Constants.HIDDEN_ISLAND_STORE_KEY + "0"));
    }

    [Fact]
    public void LoadIsland_LockedPoint_UnlocksWithoutExperienceAndItsLabelShrinksAway()
    {
        using var f = new BuildingFixture();
        var point = f.AddUnlockPoint(Away, 7);
        f.Data.hiddenIslands = [point];
        f.Host.Step();

        point.LoadIsland();

        Assert.True(point.isBuilt);
        Assert.Equal(7, point.amountGiven);
        Assert.Equal(0f, f.Stats.currentXP);
        Assert.Equal("price", BuildingFixture.Label(point));
        Assert.Equal(1, f.Store.GetInt(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY));
        // Restarted every frame, the shrink closes in on nothing rather than landing on it.
        f.Host.StepSeconds(2f);
        Assert.InRange(point.text!.Node.LocalScale.X, 0f, 0.01f);
    }
}
