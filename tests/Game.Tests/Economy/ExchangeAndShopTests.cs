/*
 * Checks the two places where ore is spent: the gold exchange, which trades by itself while the
 * player stands at its finished site, and the shop, which takes ore when its button is clicked.
 * AddExchange and AddShop set them up in an EconomyFixture, the tests place the player and step
 * frames, and the shared inventory shows the result.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.UI;
using OreIsles.Game.Construction;
using Xunit;

namespace OreIsles.Game.Tests.Economy;

public class ExchangeAndShopTests
{
    private static GoldExchange AddExchange(EconomyFixture f, int rate)
    {
        var site = f.AddSite(new Vector3(10, 0, 0), "ExchangeSite");
        var exchange = site.Node.AddComponent<GoldExchange>();
        exchange.building = site;
        exchange.collectPos = site.Node.CreateChild("CoinPos");
        exchange.collectPos.LocalPosition = new Vector3(0, 2, 0);
        exchange.exchangeRate = rate;
        return exchange;
    }

    [Theory]
    [InlineData(12, 2, 2)]   // two trades, one per transfer interval, then too little ore
    [InlineData(5, 1, 0)]    // exactly the rate
    [InlineData(4, 0, 4)]    // short of the rate from the start
    public void Exchange_PlayerAtFinishedSite_TradesRateOreForEachGoldWhileEnoughOre(int ore, int gold, int oreLeft)
    {
        using var f = new EconomyFixture(s => s.Inventory.oreCount = ore);
        var exchange = AddExchange(f, 5);
        // Set directly, so the site counts as finished without any payments.
        exchange.building!.isBuilt = true;
        f.MovePlayerTo(exchange.building.interactionPos!);
        f.Host.Step();
        if (gold > 0)
        {
            // The one in flight; the pool keeps more copies waiting, switched off.
            var coin = Assert.Single(f.Scene.Roots, n => n.Name == "flying coin" && n.ActiveSelf);
            // One frame into its flight from the exchange's coin point.
            Assert.True(Vector3.Distance(exchange.collectPos!.Position, coin.Position) < 0.5f, $"coin at {coin.Position}");
        }
        // Eight transfer intervals of 0.25 s, far more than two trades need, so the result also
        // shows that trading stops when the ore runs short.
        f.Host.StepSeconds(2f);
        Assert.Equal((gold, oreLeft), (f.Inventory.goldCount, f.Inventory.oreCount));
    }

    [Fact]
    public void Exchange_SiteUnfinished_PlayerStandingThereTradesNothing()
    {
        using var f = new EconomyFixture(s => s.Inventory.oreCount = 12);
        var exchange = AddExchange(f, 5);
        f.MovePlayerTo(exchange.building!.interactionPos!);
        f.Host.StepSeconds(1f);
        Assert.Equal((0, 12), (f.Inventory.goldCount, f.Inventory.oreCount));
    }

    /// <summary>
    /// The shop opens by distance from its own node and needs no site; userMask limits the search
    /// to the player's layer.
    /// </summary>
    private static Shop AddShop(EconomyFixture f, int rate)
    {
        var node = f.Scene.CreateNode("Shop");
        node.Position = new Vector3(-10, 0, 0);
        var shop = node.AddComponent<Shop>();
        shop.buyRadius = 2f;
        shop.exchangeRate = rate;
        shop.userMask = LayerMask.Of(EconomyFixture.Project, "Character");
        var canvas = f.Scene.CreateNode("ShopCanvas");
        canvas.AddComponent<UiPanel>();
        shop.shopCanvas = canvas;
        shop.payButton = canvas.CreateChild("Pay").AddComponent<UiButton>();
        return shop;
    }

    [Theory]
    [InlineData(7, 5, 2)]
    [InlineData(5, 5, 0)]
    [InlineData(2, 2, 0)]
    [InlineData(1, 1, 1)]   // a single ore never pays
    [InlineData(0, 1, 0)]
    [InlineData(4, 5, 4)]   // fewer than the rate: refused rather than going below zero
    [InlineData(2, 5, 2)]
    public void ShopPay_PlayerInReach_TakesRateOnlyWhenHeHoldsIt(int ore, int rate, int oreLeft)
    {
        using var f = new EconomyFixture(s => s.Inventory.oreCount = ore);
        var shop = AddShop(f, rate);
        f.MovePlayerTo(shop.Node);
        f.Host.Step();
        // The click is accepted in every row, even where no ore is taken: an open panel keeps its
        // button live and Pay decides on the amount.
        Assert.True(shop.payButton!.Click());
        Assert.Equal(oreLeft, f.Inventory.oreCount);
    }

    [Fact]
    public void ShopPanel_FollowsPlayerFrameByFrame_AndPayWithNobodyThereDoesNothing()
    {
        using var f = new EconomyFixture(s => s.Inventory.oreCount = 10);
        var shop = AddShop(f, 5);
        f.Host.Step();
        Assert.False(shop.shopCanvas!.ActiveSelf);

        f.MovePlayerTo(shop.Node);
        f.Host.Step();
        Assert.True(shop.shopCanvas.ActiveSelf);
        Assert.True(shop.IsOpen);

        // The player's collider has a radius of 0.05, so at 2.2 its near side is at 2.15, still
        // beyond the reach of 2.
        f.Player.Position = shop.Node.Position + new Vector3(2.2f, 0, 0);   // just outside the radius
        f.Host.Step();
        Assert.False(shop.shopCanvas.ActiveSelf);
        Assert.False(shop.payButton!.Click());
        // The hidden button has already refused the click, so Pay is called directly to show that
        // it checks for the player too.
        shop.Pay();
        Assert.Equal(10, f.Inventory.oreCount);
    }
}
