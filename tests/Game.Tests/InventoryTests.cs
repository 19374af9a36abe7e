/*
 * Covers the ore and gold counts of the inventory: trading ore for gold, paying either out, the
 * timer that paces trades, and what the player sees of it. Tests set the starting counts through
 * SpineFixture's configure callback, step the host once so the scene is running, then call the
 * inventory directly. Time passes only when a test steps the host, so calls made in a row fall in
 * the same frame.
 */
using System.Numerics;
using OreIsles.Game.Core;
using Xunit;

namespace OreIsles.Game.Tests;

public class InventoryTests
{
    [Fact]
    public void Exchange_RateFiveWithTwelveOre_TwoTradesThenRefused()
    {
        // At 5 ore for one gold, 12 ore go to 7 and then 2, which is too little for a third trade.
        // A trade is possible again only after 0.25 seconds, so the waits below are 0.26.
        using var f = new SpineFixture(configure: s => { s.Inventory.oreCount = 12; s.Inventory.transferSpeed = 0.25f; });
        var exchange = f.Host.Scene.CreateNode("exchange");
        f.Host.Step();
        f.Inventory.ExchangingWithGold(exchange, 5);
        Assert.Equal((1, 7), (f.Inventory.goldCount, f.Inventory.oreCount));
        f.Inventory.ExchangingWithGold(exchange, 5);   // paced
        Assert.Equal((1, 7), (f.Inventory.goldCount, f.Inventory.oreCount));
        f.Host.StepSeconds(0.26f);
        f.Inventory.ExchangingWithGold(exchange, 5);
        Assert.Equal((2, 2), (f.Inventory.goldCount, f.Inventory.oreCount));
        f.Host.StepSeconds(0.26f);
        // Read after the wait, so the pace no longer blocks the trade and only the lack of ore can
        // refuse it.
        float timerBefore = f.Inventory.Timer;
        f.Inventory.ExchangingWithGold(exchange, 5);   // short of ore: silent refusal, timer untouched
        Assert.Equal((2, 2), (f.Inventory.goldCount, f.Inventory.oreCount));
        Assert.Equal(timerBefore, f.Inventory.Timer);
        Assert.Equal("GOLD: 2", f.Gold.text);
        Assert.Equal(2, f.Host.Store.GetInt(Constants.INVENTORY_ORE_STORE_KEY));
    }

    [Fact]
    public void Transfer_FlyingCoinGoesFromExchangeToWherePlayerIsNow_AndVanishesAfterFlight()
    {
        using var f = new SpineFixture(configure: s => s.Inventory.oreCount = 5);
        var exchange = f.Host.Scene.CreateNode("exchange");
        // Away from the player, so the coin's start and its goal can be told apart.
        exchange.Position = new Vector3(10, 0, 0);
        f.Host.Step();
        f.Inventory.ExchangingWithGold(exchange, 5);
        // The one in flight; the pool keeps more copies waiting, switched off.
        var coin = Assert.Single(f.Host.Scene.Roots, n => n.Name == "flying coin" && n.ActiveSelf);
        Assert.Equal(new Vector3(10, 0, 0), coin.Position);
        // Taken before the player moves: the coin must arrive at this old point.
        var target = f.Inventory.collectPos!.Position;
        f.Player.Position += new Vector3(0, 0, 5);   // a fixed point: the player moving away does not steer it
        // The two waits bracket the flight: at 0.7 seconds the coin is within 0.1 of its goal and
        // still visible, and by 0.8 it is gone.
        f.Host.StepSeconds(0.7f);
        Assert.True(Vector3.Distance(target, coin.Position) < 0.1f, $"coin at {coin.Position}");
        Assert.True(coin.ActiveInHierarchy);
        f.Host.StepSeconds(0.1f);
        Assert.False(coin.ActiveInHierarchy);   // gone from view, back in the pool for the next transfer
    }

    [Fact]
    public void Timer_KeepsFallingBelowZero_WhileNothingIsPaid()
    {
        using var f = new SpineFixture(configure: s => s.Inventory.transferSpeed = 0.25f);
        f.Host.StepSeconds(1f);
        // One second without a trade takes the timer close to -1, so it does not stop at zero.
        Assert.True(f.Inventory.Timer < -0.9f);
    }

    [Fact]
    public void PayOre_HidesTopSlotOnlyWhenStackHoldsAtLeastTheNewCount()
    {
        using var f = new SpineFixture();
        f.Host.Step();
        for (int i = 0; i < SpineFixture.Slots + 1; i++) f.Inventory.AddOre(i % 4);   // 11 ore, 10 shown
        Assert.Equal(SpineFixture.Slots, f.ShownVarieties().Count);
        f.Inventory.PayOre();   // 10 ore: 10 slots ≥ 10, so the top one goes
        Assert.Equal((10, 9), (f.Inventory.oreCount, f.ShownVarieties().Count));
        // The comparison uses the count after paying: 9 slots against 9 ore, so another one goes
        // and the stack stays one behind the count.
        f.Inventory.PayOre();
        Assert.Equal((9, 8), (f.Inventory.oreCount, f.ShownVarieties().Count));
    }

    [Fact]
    public void PayOre_WithMoreOreThanSlotsAbove_KeepsStackFull()
    {
        // Ore set in the scene fills no slots; the ten AddOre calls below do. Paying then leaves
        // 39 ore against 10 slots, so none is hidden.
        using var f = new SpineFixture(configure: s => s.Inventory.oreCount = 30);
        f.Host.Step();
        for (int i = 0; i < SpineFixture.Slots; i++) f.Inventory.AddOre(1);   // 40 ore
        f.Inventory.PayOre();
        Assert.Equal(SpineFixture.Slots, f.ShownVarieties().Count);
    }

    [Fact]
    public void FortyPayGoldInOneFrame_LeaveZeroAndSaveEachTime()
    {
        var store = new CountingStore();
        using var f = new SpineFixture(store, s => s.Inventory.goldCount = 40);
        f.Host.Step();
        // Counted after the first step, so writes made at start-up are left out.
        int before = store.Writes;
        for (int i = 0; i < 40; i++) f.Inventory.PayGold();
        Assert.Equal(0, f.Inventory.goldCount);
        // 40 payments of two writes each give 80, so saves within one frame are not merged.
        Assert.Equal(80, store.Writes - before);   // two keys per save
        Assert.Equal("GOLD: 0", f.Gold.text);
    }
}
