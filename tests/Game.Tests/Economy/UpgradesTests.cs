/*
 * Checks the upgrade shop: buying steps, refusing them, opening and closing its panel, and
 * restoring bought steps from the store. ShopScene sets up a generator and a shop, and StandAtShop
 * brings the player there and runs the frame that opens the panel. Tests then click buttons and
 * compare gold, prices, step counts and effects. The three upgrades are addressed by a track
 * number, 0 for magnet range, 1 for generator speed and 2 for generator storage, which the helpers
 * and StoreKeys must all share. A step starts at 20 gold and each purchase raises the price of its
 * track by 20.
 */
using System.Numerics;
using OreIsles.Engine.Storage;
using OreIsles.Engine.UI;
using OreIsles.Game.Construction;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Economy;

public class UpgradesTests
{
    /// <summary>
    /// Owns the fixture and disposes it, so a test needs only one using. Passing a store in lets a
    /// test prepare saved steps before the scene exists.
    /// </summary>
    private sealed class ShopScene : IDisposable
    {
        public EconomyFixture F { get; }
        public OreGenerator Generator { get; }
        public Upgrades Upgrades { get; }

        public ShopScene(int gold = 0, IKeyValueStore? store = null, bool shopBuilt = true, bool generatorBuilt = true)
        {
            F = new EconomyFixture(s => s.Inventory.goldCount = gold, store);
            // Generator and shop stand 40 units apart, so a player at the shop is not at the
            // generator as well.
            Generator = F.AddGenerator(new Vector3(-20, 0, 0), speed: 2f, storage: 30);
            Generator.building!.isBuilt = generatorBuilt;
            Upgrades = F.AddUpgradeShop(new Vector3(20, 0, 0), Generator);
            // Both sites get their state before the first frame, so the shop never sees a
            // half-prepared scene.
            Upgrades.building!.isBuilt = shopBuilt;
        }

        /// <summary>
        /// The step is needed: the panel reacts to the player's position during a frame, not to the
        /// move itself.
        /// </summary>
        public void StandAtShop()
        {
            F.MovePlayerTo(Upgrades.building!.interactionPos!);
            F.Host.Step();
        }

        /// <summary>
        /// Any track other than 0 and 1 falls through to storage, here and in the helpers below.
        /// </summary>
        public UiButton Button(int track) => track switch
        {
            0 => Upgrades.upgradeMagnetRangeBtn!,
            1 => Upgrades.upgradeGeneratorSpeedBtn!,
            _ => Upgrades.upgradeGeneratorMaxStorageBtn!,
        };

        public int Price(int track) => track switch
        {
            0 => Upgrades.magnetPrice,
            1 => Upgrades.generatorSpeedPrice,
            _ => Upgrades.generatorStoragePrice,
        };

        public int Steps(int track) => track switch
        {
            0 => Upgrades.magnetIndex,
            1 => Upgrades.speedIndex,
            _ => Upgrades.storageIndex,
        };

        public string PriceLabel(int track) => track switch
        {
            0 => Upgrades.magnetPriceText!.text,
            1 => Upgrades.generatorSpeedPriceText!.text,
            _ => Upgrades.generatorStoragePriceText!.text,
        };

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Indexed by track number, so the order must match the switches in ShopScene.
    /// </summary>
    private static readonly string[] StoreKeys = ["MAGNET_INDEX", "SPEED_INDEX", "STORAGE_INDEX"];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Buy_FirstStepWithHundredGold_PaysTwentyAppliesEffectAndStoresCount(int track)
    {
        using var s = new ShopScene(gold: 100);
        s.StandAtShop();
        Assert.True(s.Upgrades.shopOverlay!.ActiveSelf);

        Assert.True(s.Button(track).Click());

        Assert.Equal(80, s.F.Inventory.goldCount);
        Assert.Equal(80, s.F.Store.GetInt("INVENTORY_GOLD"));
        Assert.Equal(40, s.Price(track));
        Assert.Equal(1, s.Steps(track));
        // The fallback of −1 tells a stored 0 from a missing key: a purchase writes all three
        // counts, including the two that did not change.
        for (int k = 0; k < 3; k++) Assert.Equal(k == track ? 1 : 0, s.F.Store.GetInt(StoreKeys[k], -1));
        // One step adds 0.5 to the magnet range, takes 0.075 s off the generator interval or adds
        // 30 storage; the other two values must stay as they were.
        Assert.Equal(track == 0 ? 2.5f : 2f, s.F.Detector.magnetRange, 4);
        Assert.Equal(track == 1 ? 1.925f : 2f, s.Generator.generateSpeed, 4);
        Assert.Equal(track == 2 ? 60 : 30, s.Generator.oreMaxStorage);
        // The click changes the price at once, but its label is rewritten on the next frame.
        s.F.Host.Step();
        Assert.Equal("40", s.PriceLabel(track));
    }

    [Theory]
    [InlineData(39, 40, false, "40")]
    [InlineData(40, 40, true, "60")]
    [InlineData(500, 180, true, "200")]
    [InlineData(500, 200, true, "MAX")]   // the last step still sells
    [InlineData(500, 220, false, "MAX")]  // exhausted, whatever the gold
    public void BuyMagnet_AtPriceAndGoldBoundaries_SellsOnlyAffordableStepsUpToTwoHundred(int gold, int price, bool sells, string label)
    {
        using var s = new ShopScene(gold);
        // Set before the first frame. With no steps stored, loading leaves the price alone, so the
        // test can start anywhere on the scale while the count is still 0.
        s.Upgrades.magnetPrice = price;
        s.StandAtShop();
        s.Button(0).Click();
        s.F.Host.Step();

        Assert.Equal(sells ? gold - price : gold, s.F.Inventory.goldCount);
        // Selling at 200 takes the price to 220, which is past the limit: the label then reads
        // "MAX" and nothing more is sold.
        Assert.Equal(sells ? price + 20 : price, s.Upgrades.magnetPrice);
        Assert.Equal(sells ? 1 : 0, s.Upgrades.magnetIndex);
        Assert.Equal(sells ? 2.5f : 2f, s.F.Detector.magnetRange, 4);
        Assert.Equal(label, s.PriceLabel(0));
    }

    [Fact]
    public void GeneratorButtons_GeneratorSiteUnfinished_CannotBePressedUntilItIsFinished()
    {
        using var s = new ShopScene(gold: 100, generatorBuilt: false);
        s.Upgrades.upgradeMagnetRangeBtn!.interactable = false;   // the scene's choice is kept
        s.StandAtShop();

        Assert.False(s.Button(1).interactable);
        Assert.False(s.Button(2).interactable);
        Assert.False(s.Button(1).Click());
        Assert.Equal(100, s.F.Inventory.goldCount);

        s.Generator.building!.isBuilt = true;
        // Interactability follows the site's state each frame, so one frame after completion is
        // enough.
        s.F.Host.Step();
        Assert.True(s.Button(1).interactable);
        Assert.True(s.Button(2).interactable);
        Assert.False(s.Button(0).interactable);
    }

    /// <summary>
    /// An empty reason means the step can be bought. The rows sit on both sides of each limit: 19
    /// and 20 gold at a price of 20, and prices 200 and 220 with plenty of gold. The row without a
    /// generator has gold to spare, so the missing site alone explains the refusal.
    /// </summary>
    [Theory]
    [InlineData(0, 19, true, 20, "Not enough gold: this costs 20 GOLD")]
    [InlineData(0, 20, true, 20, "")]
    [InlineData(0, 500, true, 220, Upgrades.MaxedOut)]
    [InlineData(0, 500, true, 200, "")]
    [InlineData(1, 500, false, 20, Upgrades.NeedsGenerator)]
    [InlineData(2, 5, true, 20, "Not enough gold: this costs 20 GOLD")]
    public void Buttons_StepCannotBeBought_LookDisabledAndAClickSaysWhy(int track, int gold, bool generatorBuilt, int price, string why)
    {
        using var s = new ShopScene(gold, generatorBuilt: generatorBuilt);
        // Only the magnet's price is varied; the rows for the other tracks pass 20, the price they
        // start with anyway.
        if (track == 0) s.Upgrades.magnetPrice = price;
        s.StandAtShop();
        s.F.Host.Step();
        var button = s.Button(track);

        Assert.Equal(why, button.refusal);
        Assert.Equal(why.Length == 0, button.LooksEnabled);
        // Notices are counted before the click, so the test can demand exactly one for a refusal
        // and none for a sale.
        int before = s.F.Runtime.Notices.TotalPosted;
        bool bought = button.Click();

        Assert.Equal(why.Length == 0, bought);
        Assert.Equal(why.Length == 0 ? gold - price : gold, s.F.Inventory.goldCount);
        Assert.Equal(why.Length == 0 ? before : before + 1, s.F.Runtime.Notices.TotalPosted);
        if (why.Length > 0) Assert.Equal(why, s.F.Runtime.Notices.Last);
    }

    [Fact]
    public void Overlay_ShowcaseStartsWhileAtTheShop_ClosesAndOpensAgainAfterIt()
    {
        using var s = new ShopScene(gold: 100);
        var rig = s.F.Scene.CreateNode("Showcase");
        // The showcase rig starts inactive, so no showcase is running when the panel first opens.
        rig.SetActive(false);
        var cameras = s.F.Scene.CreateNode("CameraManager").AddComponent<CameraManager>();
        cameras.virtualCamObj = rig;
        s.StandAtShop();
        Assert.True(s.Upgrades.shopOverlay!.ActiveSelf);

        cameras.BuildingShowcase(s.Generator.Node);
        s.F.Host.Step(2);
        Assert.False(s.Upgrades.shopOverlay.ActiveSelf);

        // The player has not moved, so the panel must open again by itself once the showcase time
        // is over.
        s.F.Host.StepSeconds(CameraManager.ShowcaseSeconds + 0.1f);
        Assert.True(s.Upgrades.shopOverlay.ActiveSelf);
    }

    [Fact]
    public void Shop_SiteUnfinished_PanelStaysShutAndLabelsKeepSceneText()
    {
        using var s = new ShopScene(gold: 100, shopBuilt: false);
        s.StandAtShop();
        s.F.Host.Step();
        Assert.False(s.Upgrades.shopOverlay!.ActiveSelf);
        // The labels are not written while the site is unfinished, so the text set up with the
        // scene is still there after two frames.
        Assert.Equal("scene price", s.PriceLabel(0));
    }

    [Fact]
    public void Overlay_PlayerLeavesInteractionSphere_ClosesOnTheNextFrame()
    {
        using var s = new ShopScene();
        s.StandAtShop();
        Assert.True(s.Upgrades.shopOverlay!.ActiveSelf);
        s.F.MovePlayerAway();
        s.F.Host.Step();
        Assert.False(s.Upgrades.shopOverlay.ActiveSelf);
    }

    [Fact]
    public void Load_StoredSteps_AppliedAgainWithRaisedPricesAndNoPayment()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("MAGNET_INDEX", 3);
        store.SetInt("SPEED_INDEX", 1);
        store.SetInt("STORAGE_INDEX", 2);
        using var s = new ShopScene(gold: 100, store: store);
        s.F.Host.Step();

        Assert.Equal((3, 1, 2), (s.Upgrades.magnetIndex, s.Upgrades.speedIndex, s.Upgrades.storageIndex));
        // Each stored step raises the price by 20 from 20: three give 80, one gives 40, two give
        // 60. The effects add up the same way: range 2 + 3 × 0.5 = 3.5 and storage 30 + 2 × 30 =
        // 90.
        Assert.Equal((80, 40, 60), (s.Upgrades.magnetPrice, s.Upgrades.generatorSpeedPrice, s.Upgrades.generatorStoragePrice));
        Assert.Equal(3.5f, s.F.Detector.magnetRange, 4);
        Assert.Equal(1.925f, s.Generator.generateSpeed, 4);
        Assert.Equal(90, s.Generator.oreMaxStorage);
        Assert.Equal(100, s.F.Inventory.goldCount);
        // A purchase would have written the gold under this key, so its absence shows that
        // restoring did not go through payment.
        Assert.False(store.HasKey("INVENTORY_GOLD"));
    }

    [Fact]
    public void Load_NothingStored_OverridesSceneCountsWithZeroAndAppliesNothing()
    {
        using var s = new ShopScene();
        // A count set in the scene is replaced by the stored one, which is 0 for a missing key,
        // and its four steps are not applied.
        s.Upgrades.magnetIndex = 4;
        s.F.Host.Step();
        Assert.Equal(0, s.Upgrades.magnetIndex);
        Assert.Equal(20, s.Upgrades.magnetPrice);
        Assert.Equal(2f, s.F.Detector.magnetRange);
    }

    [Fact]
    public void Buy_AfterLoad_StoresTheGrownCount()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("MAGNET_INDEX", 2);
        using var s = new ShopScene(gold: 100, store: store);
        s.StandAtShop();
        s.Button(0).Click();
        Assert.Equal(40, s.F.Inventory.goldCount);   // the third step costs 60
        Assert.Equal(3, store.GetInt("MAGNET_INDEX"));
    }

    [Fact]
    public void PriceLabels_Unchanged_RewrittenWithoutAllocating()
    {
        using var s = new ShopScene(gold: 1000);
        s.StandAtShop();
        s.Button(0).Click();
        // Lets the new price reach the label and settle before allocations are measured.
        s.F.Host.Step(5);
        string before = s.PriceLabel(0);
        Assert.Equal(0, Allocations.Steady(() => s.F.Host.Step(60)));
        Assert.Same(before, s.PriceLabel(0));
    }
}
