/*
 * Checks the templates and panels that EconomyPrefabs builds, mostly by playing them in an
 * EconomyFixture scene. Place puts a template into the running scene and returns its main
 * component; a first step lets it start, Finish pays for its site if it has one, and the player is
 * then moved into reach for further steps. The fixture's inventory shows what was traded. The two
 * panel tests need no host and inspect the node tree and its screen rectangles directly.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.UI;
using OreIsles.Game.Authoring;
using OreIsles.Game.Construction;
using OreIsles.Game.World;
using Xunit;

namespace OreIsles.Game.Tests.Economy;

public class EconomyPrefabsTests
{
    /// <summary>
    /// Templates are built with the same layer table as the fixture's scene, so the layer numbers
    /// they store mean the same there.
    /// </summary>
    private static readonly ProjectSettings Project = EconomyFixture.Project;

    /// <summary>
    /// The component is looked up on the root of the new instance. If the template lacks it there,
    /// the null shows up at the caller's first use.
    /// </summary>
    private static T Place<T>(EconomyFixture f, Template template, Vector3 at) where T : Component
    {
        var node = f.Runtime.Instantiate(template, at, Quaternion.Identity);
        return node.GetComponent<T>()!;
    }

    /// <summary>
    /// Pays the site directly, one unit at a time, without touching the player's ore. The loop ends
    /// only through isBuilt, so the site must accept payments up to its price.
    /// </summary>
    private static void Finish(Building site)
    {
        while (!site.isBuilt) site.Pay();
    }

    [Fact]
    public void GeneratorStation_FinishedByPayment_ShowsAllPartsAndHandsItsOreToThePlayer()
    {
        using var f = new EconomyFixture();
        var g = Place<OreGenerator>(f, EconomyPrefabs.OreGeneratorStation(Project, amountRequired: 9), new Vector3(30, 0, 0));
        var site = g.building!;
        // The generator and its site share one node, so moving or finding one also gives the
        // other.
        Assert.Same(site.Node, g.Node);
        Assert.True(g.generatorObj!.IsDescendantOf(g.Node));
        f.Host.Step();
        Assert.Equal("9 ORE", site.text!.text!.text);
        Assert.Equal("ORE GENERATOR \n1/30", g.text!.text!.text);
        Assert.Equal(EconomyFixture.Project.LayerNumber("Building"), g.Node.Layer);

        Finish(site);
        Assert.All(site.partsObj, p => Assert.True(p.ActiveSelf));
        Assert.True(g.text.Node.ActiveInHierarchy);   // the store's label comes with the last part
        Assert.False(site.text.Node.ActiveSelf);
        // The interaction point is where the finished station serves the player. One frame there
        // moves the single stored ore over: the store goes from 1/30 to 0/30 and the inventory
        // from 0 to 1.
        f.MovePlayerTo(site.interactionPos!);
        f.Host.Step();
        Assert.Equal(1, f.Inventory.oreCount);
        Assert.Equal("ORE GENERATOR \n0/30", g.text.text!.text);
    }

    [Fact]
    public void ExchangeStation_Finished_TradesWithThePlayerAtItsFront()
    {
        using var f = new EconomyFixture(s => s.Inventory.oreCount = 12);
        var exchange = Place<GoldExchange>(f, EconomyPrefabs.GoldExchangeStation(Project, exchangeRate: 4), new Vector3(0, 0, 30));
        f.Host.Step();
        Finish(exchange.building!);
        Assert.True(exchange.collectPos!.IsDescendantOf(exchange.Node));
        f.MovePlayerTo(exchange.building!.interactionPos!);
        // The fixture's transfer interval is 0.25 s, so one second has room for the three trades
        // that take the ore from 12 to 8, 4 and 0.
        f.Host.StepSeconds(1f);
        Assert.Equal((3, 0), (f.Inventory.goldCount, f.Inventory.oreCount));
    }

    [Fact]
    public void UpgradeShopStation_FinishedWithPlayerThere_OpensItsPanelAndSells()
    {
        using var f = new EconomyFixture(s => s.Inventory.goldCount = 100);
        var generator = Place<OreGenerator>(f, EconomyPrefabs.OreGeneratorStation(Project), new Vector3(-30, 0, 0));
        var shop = Place<Upgrades>(f, EconomyPrefabs.UpgradeShopStation(Project), new Vector3(30, 0, 30));
        // Inventory, detector and generator live outside the shop's template, so they are
        // connected by hand before the first frame.
        shop.inventory = f.Inventory;
        shop.detector = f.Detector;
        shop.generator = generator;
        f.Host.Step();
        Finish(shop.building!);
        f.MovePlayerTo(shop.building!.interactionPos!);
        f.Host.Step();

        var panel = shop.shopOverlay!;
        Assert.True(panel.ActiveSelf);
        Assert.True(panel.IsDescendantOf(shop.Node));
        Assert.Equal(["20", "20", "20"], [shop.magnetPriceText!.text, shop.generatorSpeedPriceText!.text, shop.generatorStoragePriceText!.text]);
        Assert.False(shop.upgradeGeneratorSpeedBtn!.interactable);   // its generator is not built yet
        Assert.Equal("BUY", shop.upgradeMagnetRangeBtn!.Node.GetChild(0).GetComponent<UiText>()!.text);

        // The first magnet upgrade costs 20 of the 100 gold, doubles the price to 40 and widens
        // the fixture's range of 2 by 0.5.
        Assert.True(shop.upgradeMagnetRangeBtn.Click());
        f.Host.Step();
        Assert.Equal(80, f.Inventory.goldCount);
        Assert.Equal("40", shop.magnetPriceText.text);
        Assert.Equal(2.5f, f.Detector.magnetRange, 4);
    }

    [Fact]
    public void ShopStation_PlayerAtTheStall_ShowsPanelAndPayButtonTakesOre()
    {
        using var f = new EconomyFixture(s => s.Inventory.oreCount = 8);
        var shop = Place<Shop>(f, EconomyPrefabs.ShopStation(Project, exchangeRate: 5), new Vector3(0, 0, -30));
        f.Host.Step();
        Assert.False(shop.shopCanvas!.ActiveSelf);
        // This stall has no site to pay for, and the player goes to its own node instead of an
        // interaction point.
        f.MovePlayerTo(shop.Node);
        f.Host.Step();
        Assert.True(shop.shopCanvas.ActiveSelf);
        Assert.True(shop.payButton!.Click());
        // Read without another frame, so the click itself must take the ore: 8 - 5 = 3.
        Assert.Equal(3, f.Inventory.oreCount);
    }

    [Fact]
    public void BridgeTemplate_SoldForGold_RisesItsPiecesAndLeavesTheLabelChildInPlace()
    {
        using var f = new EconomyFixture(s => s.Inventory.goldCount = 5);
        var bridge = Place<HiddenIsland>(f, EconomyPrefabs.Bridge(pieces: 4, goldRequired: 2), Vector3.Zero);
        // The node is kept because the HiddenIsland component is gone from it after the sale, as
        // the last assertion checks.
        var node = bridge.Node;
        // The label is the last child, after the four pieces, which makes five children. The loop
        // below relies on this order when it takes children 0 to 3 as pieces.
        var label = node.GetChild(node.ChildCount - 1);
        Assert.Same(bridge.text!.Node, label);
        Assert.Equal(5, node.ChildCount);
        // Noted before the sale, since the pieces move when they rise and the label, their
        // sibling, must not move with them.
        var labelPosition = label.Position;
        f.MovePlayerTo(label);
        f.Host.Step();
        Assert.Equal("2 GOLD", bridge.text.text!.text);

        f.Host.StepSeconds(1.5f);
        // Only the price is taken: 5 - 2 = 3, even though the player stays on the spot.
        Assert.Equal(3, f.Inventory.goldCount);
        Assert.False(label.ActiveSelf);
        Assert.Equal(labelPosition, label.Position);
        for (int i = 0; i < 4; i++)
        {
            Assert.True(node.GetChild(i).ActiveSelf);
            Assert.Equal(0f, node.GetChild(i).Position.Y, 4);
        }
        Assert.Equal(0f, node.GetComponent<BoxCollider>()!.center.Y);
        Assert.Null(node.GetComponent<HiddenIsland>());
    }

    [Fact]
    public void Stations_ProjectWithoutBuildingLayer_AreRefused()
    {
        // The default project names no such layer, and the station is refused while its template
        // is being built, before anything is placed.
        Assert.Throws<ArgumentException>(() => EconomyPrefabs.OreGeneratorStation(ProjectSettings.Default));
    }

    /// <summary>
    /// Two sizes are 16:9 and two are 4:3, each pair with a different height, so both the shape and
    /// the scale of the layout are tried.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void Panels_AtCommonWindowSizes_StayOnScreenInsideTheirParentsWithButtonsApart(int width, int height)
    {
        foreach (var panel in new[] { EconomyPrefabs.UpgradePanel(), EconomyPrefabs.ShopPanel(5, out _) })
        {
            var elements = new List<UiElement>();
            panel.Walk(n => { var e = n.GetComponent<UiElement>(); if (e != null) elements.Add(e); });
            var screen = new UiRect(0, 0, width, height);
            var buttons = new List<UiRect>();
            foreach (var e in elements)
            {
                var r = e.ScreenRect(width, height);
                AssertInside(screen, r, e);
                // Applies only where the direct parent is itself a UI element; others are held to
                // the screen alone.
                if (e.Node.Parent?.GetComponent<UiElement>() is { } parent) AssertInside(parent.ScreenRect(width, height), r, e);
                // Font sizes are meant for a height of 720 and scale with the window: size 24
                // becomes 36 pixels at 1080 and 20 at 600.
                if (e is UiText t) Assert.True(t.fontSize * height / 720f <= r.Height, $"{e.Node.Path}: text taller than its box");
                if (e is UiButton) buttons.Add(r);
            }
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                    Assert.False(Overlap(buttons[i], buttons[j]), $"buttons {i} and {j} overlap");
        }
    }

    [Fact]
    public void UpgradePanel_HasThreeRowsOfTitleEffectPriceAndBuyButton()
    {
        // A bare node outside any scene is enough, because UpgradePanel fills in the shop's fields
        // while it builds the panel.
        var shop = new Node("shop").AddComponent<Upgrades>();
        var panel = EconomyPrefabs.UpgradePanel(shop);
        Assert.False(panel.ActiveSelf);
        Assert.Same(panel, shop.shopOverlay);
        // Buttons and prices are listed in the same order, since the loop pairs them by index to
        // check that they share a row.
        UiButton[] buttons = [shop.upgradeMagnetRangeBtn!, shop.upgradeGeneratorSpeedBtn!, shop.upgradeGeneratorMaxStorageBtn!];
        UiText[] prices = [shop.magnetPriceText!, shop.generatorSpeedPriceText!, shop.generatorStoragePriceText!];
        for (int i = 0; i < 3; i++)
        {
            var row = buttons[i].Node.Parent!;
            Assert.Same(row, prices[i].Node.Parent);
            Assert.NotEqual("", row.FindChild("Title")!.GetComponent<UiText>()!.text);
            Assert.NotEqual("", row.FindChild("Effect")!.GetComponent<UiText>()!.text);
            Assert.Equal("20", prices[i].text);
        }
        // Without this, three buttons placed in one common row would pass the loop too.
        Assert.Equal(3, buttons.Select(b => b.Node.Parent).Distinct().Count());
    }

    private static void AssertInside(UiRect outer, UiRect inner, UiElement e)
    {
        // Half a pixel of tolerance, so rounding in the scaled layout does not fail an element
        // that lies exactly on an edge.
        const float slack = 0.5f;
        Assert.True(inner.X >= outer.X - slack && inner.Y >= outer.Y - slack
            && inner.X + inner.Width <= outer.X + outer.Width + slack && inner.Y + inner.Height <= outer.Y + outer.Height + slack,
            $"{e.Node.Path} at {inner} leaves {outer}");
    }

    /// <summary>
    /// The comparisons are strict, so buttons that only touch do not overlap: one from 0 to 100 and
    /// the next from 100 give 100 &lt; 100, which is false.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
