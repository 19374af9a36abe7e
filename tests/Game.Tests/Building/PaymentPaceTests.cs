/*
 * Checks how fast ore and coins leave the player's inventory and which receiver is served first.
 * The fixture is created with a detector, so transfers start by themselves during Host.Step while
 * a site or unlock point is in reach, and the tests count frames and read amountGiven. Ore and
 * coins share one pause of 16 frames.
 */
using System.Numerics;
using OreIsles.Engine.Audio;
using Xunit;

namespace OreIsles.Game.Tests.BuildingLoop;

public class PaymentPaceTests
{
    // 0.25 s of transfer pause at 1/64 s per frame.
    private const int PauseFrames = 16;

    [Fact]
    public void PayingWithOre_ThreeOreAtSite_LeaveOneAtOnceThenAtThePace()
    {
        using var f = new BuildingFixture(withDetector: true);
        var site = f.AddSite(new Vector3(1, 0, 0), 10);
        f.Inventory.oreCount = 3;

        var paidAtFrame = new List<long>();
        // An ore is booked in the same step in which it is paid, here at frames 1, 17 and 33. The
        // steps left up to 80 would reveal a fourth payment.
        for (int frame = 0; frame < 80; frame++)
        {
            int before = site.amountGiven;
            f.Host.Step();
            if (site.amountGiven > before) paidAtFrame.Add(f.Runtime.Time.FrameCount);
        }

        Assert.Equal(3, paidAtFrame.Count);
        Assert.Equal(1, paidAtFrame[0]);   // the very first frame
        Assert.Equal(PauseFrames, paidAtFrame[1] - paidAtFrame[0]);
        Assert.Equal(PauseFrames, paidAtFrame[2] - paidAtFrame[1]);
        Assert.Equal(0, f.Inventory.oreCount);
        Assert.Equal("7 ORE", BuildingFixture.Label(site));
        Assert.Contains(Sounds.Pay, f.Runtime.Sounds.Pending);

        f.Inventory.PayingWithOre(site.collectPos!, site);   // no ore left: refused
        Assert.Equal(3, site.amountGiven);
    }

    [Fact]
    public void PayingWithOre_PlayerBelowLevel_NothingLeaves()
    {
        using var f = new BuildingFixture(withDetector: true);
        f.Stats.level = 2;
        var site = f.AddSite(new Vector3(1, 0, 0), 10, levelRequired: 3);
        // Ore is plentiful and 60 frames span more than three pauses, so only level 2 against the
        // required 3 can hold the payment back.
        f.Inventory.oreCount = 20;
        f.Host.Step(60);
        Assert.Equal(0, site.amountGiven);
        Assert.Equal(20, f.Inventory.oreCount);
        Assert.Equal("LEVEL 3", BuildingFixture.Label(site));
    }

    [Fact]
    public void Transfers_SiteAndLockedIslandInReach_OreGoesFirstAndACoinHoldsBackTheNextOre()
    {
        using var f = new BuildingFixture(withDetector: true);
        var site = f.AddSite(new Vector3(1, 0, 0), 10);
        var point = f.AddUnlockPoint(new Vector3(-1, 0, 0), 10);
        f.Inventory.oreCount = 1;
        f.Inventory.goldCount = 5;

        f.Host.Step();
        Assert.Equal(1, site.amountGiven);   // ore was offered first; the coin was held back
        Assert.Equal(0, point.amountGiven);

        // No ore left: the site is refused for that reason, so the island gets the next transfer.
        f.Host.Step(PauseFrames);
        Assert.Equal(1, point.amountGiven);
        Assert.Equal(4, f.Inventory.goldCount);
        Assert.Contains(Sounds.Coin, f.Runtime.Sounds.Pending);

        // The argument is not the amount added: the inventory was empty, yet an ore is paid 16
        // frames later. Four coins also remain then, but the point stays at 1, so ore goes first
        // again.
        f.Inventory.AddOre(0);
        f.Host.Step(PauseFrames - 1);
        Assert.Equal(1, site.amountGiven);   // the coin's pause still runs
        f.Host.Step();
        Assert.Equal(2, site.amountGiven);
        Assert.Equal(1, point.amountGiven);
    }
}
