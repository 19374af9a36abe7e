/*
 * Plays a HiddenIsland frame by frame and checks how it takes gold, raises its pieces and comes
 * back after a restart. AddBridge builds the node, its label and its pieces; a test then moves the
 * player to the label node and steps the host, so that payments happen by themselves, or calls
 * SetBridge to start the rise without gold. Tests that call SetBridge make the bridge stationary,
 * which keeps payments out of the result. Expected moments are sums of Frame and Interval on the
 * simulated clock, so the order and length of the steps in a test matter.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Game.World;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Economy;

public class HiddenIslandTests
{
    /// <summary>
    /// Seconds between two payment attempts; AddBridge hands it to transferSpeed.
    /// </summary>
    private const float Interval = 0.5f;
    private const float Frame = EconomyFixture.FrameTime;

    /// <summary>A bridge at the origin on the "Island" layer: <paramref name="pieces"/> hidden pieces
    /// at height −2, then a "Tail" child; a sunk box; its label 1 unit before it; a hidden node beyond.</summary>
    private static HiddenIsland AddBridge(EconomyFixture f, int pieces, int price, bool stationary = false)
    {
        var node = f.Scene.CreateNode("Bridge");
        node.Layer = EconomyFixture.Project.LayerNumber("Island");
        var box = node.AddComponent<BoxCollider>();
        // X and Z are not zero so that the rise test can tell a change of height alone from a
        // reset of the whole centre.
        box.center = new Vector3(0.5f, -2f, 3f);
        box.isTrigger = true;
        // Each piece has its own Z, so a piece that ends up in another's place would show in the
        // final positions.
        for (int i = 0; i < pieces; i++) node.CreateChild("Piece" + i, active: false).Position = new Vector3(0, -2, i);
        // The rise leaves the last child alone. Without this extra child the last piece would stay
        // hidden, and the piece counts in the tests would be one too high.
        node.CreateChild("Tail", active: false).Position = new Vector3(0, -2, 99);
        var bridge = node.AddComponent<HiddenIsland>();
        bridge.goldRequired = price;
        bridge.isStationary = stationary;
        bridge.detectRadius = 2f;
        bridge.transferSpeed = Interval;
        var labelNode = f.Scene.CreateNode("PriceLabelHolder");
        labelNode.Position = new Vector3(0, 1, -1);
        bridge.text = EconomyFixture.Label(labelNode);
        bridge.goldPrefab = new Template("coin", new Node("bridge coin"));
        bridge.building = f.Scene.CreateNode("Beyond");
        bridge.building.SetActive(false);
        return bridge;
    }

    private static string Label(HiddenIsland b) => b.text!.text!.text;

    /// <summary>
    /// A wait ends on a frame boundary, so a gap may exceed 0.1 s by up to one frame; the 1e-4
    /// below it absorbs float rounding.
    /// </summary>
    private static void AssertGap(float earlier, float later) =>
        Assert.InRange(later - earlier, 0.1f - 1e-4f, 0.1f + Frame);

    [Fact]
    public void Selling_PriceThreeWithTenGold_CoinsAtPaceLabelCountsDownAndHidesAtTheThird()
    {
        using var f = new EconomyFixture(s => s.Inventory.goldCount = 10);
        var bridge = AddBridge(f, pieces: 3, price: 3);
        f.MovePlayerTo(bridge.text!.Node);

        var coinTimes = new List<float>();
        var labels = new List<string>();
        int gold = 10;
        // The third coin falls at 1 s plus one frame, so the loop leaves nearly another interval
        // in which a fourth would show.
        while (f.Runtime.Time.TimeSinceStart < 1.5)
        {
            f.Host.Step();
            // A change in the gold count marks a coin. It is sampled after each frame, so the
            // recorded time is that of the frame which took the coin.
            if (f.Inventory.goldCount != gold)
            {
                gold = f.Inventory.goldCount;
                coinTimes.Add((float)f.Runtime.Time.TimeSinceStart);
                labels.Add(Label(bridge));
                // The label node stays visible for coins one and two and is hidden in the very
                // frame of the third.
                Assert.Equal(coinTimes.Count < 3, bridge.text.Node.ActiveSelf);
            }
        }

        // The comparison is exact: the first coin goes on the first frame, the others one and two
        // intervals later.
        Assert.Equal([Frame, Frame + Interval, Frame + 2 * Interval], coinTimes);
        // The text is written before the coin of the same frame is counted, so the first coin is
        // seen with "3 GOLD" and the last with "1 GOLD".
        Assert.Equal(["3 GOLD", "2 GOLD", "1 GOLD"], labels);
        Assert.Equal(7, f.Inventory.goldCount);
        Assert.Equal(7, f.Store.GetInt("INVENTORY_GOLD"));
        Assert.NotNull(f.Scene.FindNode("bridge coin"));
        Assert.True(bridge.isBridgeSet);
        Assert.Equal(50f, f.Stats.currentXP);
        // Two more intervals pass with the player still at the label and 7 gold left; a finished
        // bridge must take none of it.
        f.Host.StepSeconds(1f);
        Assert.Equal(7, f.Inventory.goldCount);
    }

    [Fact]
    public void Selling_GoldPaidAndTheBridgeBought_OutliveRestarts()
    {
        // One store shared by three fixtures stands for three runs of the game: all else is built
        // anew, so what carries over went through this store.
        var store = new Engine.Storage.MemoryKeyValueStore();
        // The order matters: the bridge must be in Data.bridges before the first frame, which
        // restores its progress. Gold is set after that frame, replacing whatever start-up left,
        // and the player arrives last, so no coin is paid before the test's own amount is in
        // place.
        HiddenIsland Start(EconomyFixture f, int gold)
        {
            var bridge = AddBridge(f, pieces: 3, price: 3);
            f.Data.bridges = [bridge];
            f.Host.Step();
            f.Inventory.goldCount = gold;
            f.MovePlayerTo(bridge.text!.Node);
            return bridge;
        }

        using (var first = new EconomyFixture(store: store))
        {
            var bridge = Start(first, gold: 2);
            first.Host.StepSeconds(1.5f);
            // Two of three coins are paid, so the label asks for one more and the inventory is
            // empty.
            Assert.Equal(("1 GOLD", 0), (Label(bridge), first.Inventory.goldCount));
        }
        using (var second = new EconomyFixture(store: store))
        {
            var bridge = Start(second, gold: 5);
            Assert.Equal(2, bridge.goldGiven);
            second.Host.StepSeconds(1.5f);
            Assert.Equal(4, second.Inventory.goldCount);   // one coin, not three
            Assert.True(bridge.isBridgeSet);
            Assert.Equal(50f, second.Stats.currentXP);
        }
        using var third = new EconomyFixture(store: store);
        var bought = Start(third, gold: 4);
        third.Host.StepSeconds(1f);
        Assert.True(bought.isBridgeSet);
        Assert.True(bought.building!.ActiveSelf);
        // The restored bridge has left the "Island" layer for layer 0, just as after a rise that
        // was played out.
        Assert.Equal(0, bought.Node.Layer);
        Assert.False(bought.text!.Node.ActiveSelf);
        Assert.Equal((4, 50f), (third.Inventory.goldCount, third.Stats.currentXP));   // no coin, no second reward
        // The stored index has moved on by one for the single bridge bought, and the third run did
        // not raise it again.
        Assert.Equal(1, store.GetInt(Core.Constants.BRIDGES_INDEX_STORE_KEY));
    }

    [Fact]
    public void Selling_AttemptsKeepTheirPace_AndSendNothingWithoutGoldOrWithThePlayerAway()
    {
        using var f = new EconomyFixture(s => s.Inventory.goldCount = 1);
        var bridge = AddBridge(f, pieces: 2, price: 3);
        f.MovePlayerTo(bridge.text!.Node);
        // The first attempt falls on the first frame and spends the only coin; later attempts are
        // due every 0.5 s from there.
        f.Host.Step();
        Assert.Equal(1, bridge.goldGiven);

        f.Host.StepSeconds(0.25f);
        f.Inventory.goldCount = 5;           // gold arrives between attempts: no coin before the next one
        // Time is now Frame + 0.25 + 0.25 − 2 × Frame = 0.5 − Frame, two frames short of the
        // attempt due at 0.5 + Frame. The next step of two frames lands on it.
        f.Host.StepSeconds(0.25f - 2 * Frame);
        Assert.Equal(1, bridge.goldGiven);
        f.Host.StepSeconds(2 * Frame);
        Assert.Equal(2, bridge.goldGiven);

        f.MovePlayerAway();
        f.Host.StepSeconds(Interval);        // the attempt at 1 s finds nobody
        Assert.Equal(2, bridge.goldGiven);
        f.MovePlayerTo(bridge.text.Node);
        // The missed attempt is not made up for: one interval later just one coin goes, which
        // leaves 5 − 2 = 3 gold.
        f.Host.StepSeconds(Interval);
        Assert.Equal(3, bridge.goldGiven);
        Assert.Equal(3, f.Inventory.goldCount);
    }

    /// <summary>
    /// The coin is paid before the price is compared, so a price of 0 acts like a price of 1: gold
    /// drops from 5 to 4, and in the same frame the label hides and the first piece appears.
    /// </summary>
    [Fact]
    public void Selling_PriceZero_StillTakesOneCoinBeforeRising()
    {
        using var f = new EconomyFixture(s => s.Inventory.goldCount = 5);
        var bridge = AddBridge(f, pieces: 2, price: 0);
        f.MovePlayerTo(bridge.text!.Node);
        f.Host.Step();
        Assert.Equal(4, f.Inventory.goldCount);
        Assert.False(bridge.text.Node.ActiveSelf);
        Assert.True(bridge.Node.GetChild(0).ActiveSelf);
    }

    [Fact]
    public void Rise_SixChildren_FivePiecesEveryTenthThenColliderLayerAndRemoval()
    {
        using var f = new EconomyFixture();
        var bridge = AddBridge(f, pieces: 5, price: 10, stationary: true);
        var node = bridge.Node;
        var box = node.GetComponent<BoxCollider>()!;
        // Lets the component go through its first frame before the rise is asked for.
        f.Host.Step();

        double start = f.Runtime.Time.TimeSinceStart;
        bridge.SetBridge();
        var shownAt = new float?[5];
        float? colliderAt = null;
        // State is read before each step, so a piece shown by SetBridge itself is recorded at time
        // 0. Four gaps between pieces and one before the collider take about 0.5 s, well inside
        // the second allowed.
        while (f.Runtime.Time.TimeSinceStart - start < 1.0)
        {
            for (int i = 0; i < 5; i++)
                if (shownAt[i] == null && node.GetChild(i).ActiveSelf) shownAt[i] = (float)(f.Runtime.Time.TimeSinceStart - start);
            // The collider reaching height 0 marks the end of the rise; layer, flag, building and
            // component removal are all checked at that same moment.
            if (colliderAt == null && box.center.Y == 0f)
            {
                colliderAt = (float)(f.Runtime.Time.TimeSinceStart - start);
                Assert.Equal(0, node.Layer);
                Assert.Null(node.GetComponent<HiddenIsland>());   // removed at the end of that frame
                Assert.True(bridge.isBridgeSet);
                Assert.True(bridge.building!.ActiveSelf);
            }
            else if (colliderAt == null)
            {
                // Until the collider has moved, the node must keep its old layer.
                Assert.Equal(EconomyFixture.Project.LayerNumber("Island"), node.Layer);
            }
            f.Host.Step();
        }

        // Each wait of 0.1 s ends on the first frame past it.
        Assert.Equal(0f, shownAt[0]);
        for (int i = 1; i < 5; i++) AssertGap(shownAt[i - 1]!.Value, shownAt[i]!.Value);
        AssertGap(shownAt[4]!.Value, colliderAt!.Value);
        Assert.Equal(new Vector3(0.5f, 0f, 3f), box.center);
        // Only the height changes, from −2 to 0; X and Z stay as AddBridge set them.
        for (int i = 0; i < 5; i++) Assert.Equal(new Vector3(0, 0, i), node.GetChild(i).Position);
        var tail = node.GetChild(5);
        Assert.False(tail.ActiveSelf);
        Assert.Equal(new Vector3(0, -2, 99), tail.Position);
        Assert.Equal(50f, f.Stats.currentXP);
    }

    [Fact]
    public void Stationary_PlayerWithGoldAtTheLabel_IsIgnoredAndLabelUntouched()
    {
        using var f = new EconomyFixture(s => s.Inventory.goldCount = 10);
        var bridge = AddBridge(f, pieces: 3, price: 1, stationary: true);
        f.MovePlayerTo(bridge.text!.Node);
        // Four intervals pass, enough for several payments at a price of 1 if the stationary flag
        // were not respected.
        f.Host.StepSeconds(2f);
        Assert.Equal(10, f.Inventory.goldCount);
        Assert.Equal("scene text", Label(bridge));
        Assert.False(bridge.Node.GetChild(0).ActiveSelf);
        Assert.NotNull(bridge.Node.GetComponent<HiddenIsland>());
    }

    /// <summary>
    /// A second call during a running rise is not ignored: each call adds 50 experience at once,
    /// and both rises run out without disturbing the end state, even though the component is
    /// removed on the way.
    /// </summary>
    [Fact]
    public void SetBridge_Twice_RunsTwoRisesWithTwiceTheExperience()
    {
        using var f = new EconomyFixture();
        var bridge = AddBridge(f, pieces: 3, price: 10, stationary: true);
        f.Host.Step();
        bridge.SetBridge();
        f.Host.Step();
        bridge.SetBridge();
        Assert.Equal(100f, f.Stats.currentXP);
        f.Host.StepSeconds(1f);
        Assert.True(bridge.isBridgeSet);
        Assert.Null(bridge.Node.GetComponent<HiddenIsland>());
        Assert.Equal(0f, bridge.Node.GetComponent<BoxCollider>()!.center.Y);
    }

    [Fact]
    public void Selling_NobodyNear_FramesOfLabelAndAttemptsAllocateNothing()
    {
        using var f = new EconomyFixture(s => s.Inventory.goldCount = 10);
        var bridge = AddBridge(f, pieces: 3, price: 5);
        // Warms up first, so that strings and buffers made once are not counted in the measured
        // runs.
        f.Host.StepSeconds(1f);
        Assert.Equal(0, Allocations.Steady(() => f.Host.StepSeconds(2f)));   // four attempts and 128 label rewrites a run
        Assert.Equal("5 GOLD", Label(bridge));
    }
}
