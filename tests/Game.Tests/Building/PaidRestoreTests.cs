/*
 * Checks what a new run gives back from a MemoryKeyValueStore: ore paid into sites, gold paid for
 * islands and the player's last position. A test fills the store first, by writing keys or by
 * playing an earlier run, and then builds a BuildingFixture over it, whose configure callback lays
 * out the scene. Stepping the host lets the restore happen, and the assertions read sites, labels
 * and player. Only the store links one run to the next.
 */
using System.Numerics;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Core;
using OreIsles.Game.World;
using Xunit;
using Site = OreIsles.Game.Construction.Building;

namespace OreIsles.Game.Tests.BuildingLoop;

/// <summary>What the player paid into unfinished sites and locked islands comes back at the next
/// start, and the player stands where the last run left it when that ground stands again.</summary>
public class PaidRestoreTests
{
    private static readonly Vector3 Away = new(20, 0, 20);

    /// <summary>
    /// The price is 10 for 4 parts. With 9 paid, checkpoints 2, 4 and 6 are passed and three parts
    /// show; the fourth comes with the last payment. A stored -3 is taken as 0 and a stored 10 as
    /// 9, both with a warning that names the key.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 2, false)]    // checkpoints 2, 4, 6: two parts up
    [InlineData(9, 9, 3, false)]
    [InlineData(1, 1, 0, false)]
    [InlineData(10, 9, 3, true)]    // the full price without the building listed as finished: one short
    [InlineData(-3, 0, 0, true)]
    public void StoredSiteOre_GivesBackTheAmountAndItsParts_WithoutExperienceOrCamera(int stored, int given, int parts, bool warned)
    {
        var store = new MemoryKeyValueStore();
        // The key ends in the site's index in Data.buildings, here 0.
        store.SetInt(Constants.BUILDINGS_ORE_STORE_KEY + "0", stored);
        // The configure lambda assigns this before the assertions read it; null! only meets the
        // compiler's rule on unassigned locals.
        Site site = null!;
        using var f = new BuildingFixture(store: store, configure: fx =>
        {
            site = fx.AddSite(Away, 10, parts: 4, important: true);
            fx.Data.buildings = [site];
        });
        f.Host.Step(2);

        Assert.Equal(given, site.amountGiven);
        Assert.Equal(parts, BuildingFixture.ShownParts(site));
        Assert.Equal($"{10 - given} ORE", BuildingFixture.Label(site));
        Assert.False(site.isBuilt);
        // Restored ore must not count as a fresh payment: no experience is earned and the camera
        // index stays put, although the site is marked important.
        Assert.Equal(0f, f.Stats.currentXP);
        Assert.Equal(0, f.Cameras.buildingIndex);
        Assert.Equal(warned, f.Host.LogSink.Contains(LogLevel.Warning, Constants.BUILDINGS_ORE_STORE_KEY + "0"));

        // The rest of the price finishes it as usual, parts and all.
        for (int i = given; i < 10; i++) site.Pay();
        Assert.True(site.isBuilt);
        Assert.Equal(4, BuildingFixture.ShownParts(site));
        // No frame runs between the last payment and this read, so the stored amount must be up to
        // date as soon as Pay returns.
        Assert.Equal(10, store.GetInt(Constants.BUILDINGS_ORE_STORE_KEY + "0"));
    }

    /// <summary>
    /// Site A gets 3 of its 6 ore and B all 4. After the restart A is still open with one part
    /// showing, while B is finished and reports its full price.
    /// </summary>
    [Fact]
    public void SiteOre_PaidAndRestarted_ComesBackAndAFinishedSiteIgnoresIt()
    {
        var store = new MemoryKeyValueStore();
        // Both runs build their scene here, so A keeps index 0 and B index 1. Stored amounts are
        // found by index, and another order would hand them to the wrong site.
        void Scene(BuildingFixture fx, out Site a, out Site b)
        {
            a = fx.AddSite(Away, 6, parts: 3, name: "A");
            b = fx.AddSite(Away + new Vector3(5, 0, 0), 4, parts: 2, name: "B");
            fx.Data.buildings = [a, b];
        }
        // The block disposes the first run before the second is built, so nothing but the store
        // carries over.
        using (var first = new BuildingFixture(store: store, configure: fx => Scene(fx, out _, out _)))
        {
            first.Host.Step();
            var (a, b) = (first.Data.buildings[0], first.Data.buildings[1]);
            for (int i = 0; i < 3; i++) a.Pay();
            for (int i = 0; i < 4; i++) b.Pay();
            first.Host.Step();
            Assert.True(b.isBuilt);
        }
        using var again = new BuildingFixture(store: store, configure: fx => Scene(fx, out _, out _));
        again.Host.Step();
        Assert.Equal((3, false), (again.Data.buildings[0].amountGiven, again.Data.buildings[0].isBuilt));
        Assert.Equal((4, true), (again.Data.buildings[1].amountGiven, again.Data.buildings[1].isBuilt));
        Assert.Equal(1, BuildingFixture.ShownParts(again.Data.buildings[0]));
    }

    /// <summary>
    /// The island costs 5 gold. A stored 5 is cut to 4, so at least one more payment is needed to
    /// unlock it.
    /// </summary>
    [Theory]
    [InlineData(3, 3, "2 GOLD")]
    [InlineData(5, 4, "1 GOLD")]   // never unlocks by itself
    public void StoredIslandGold_GivesBackThePaidGold_AndTheLabelShowsWhatIsLeft(int stored, int given, string label)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(Constants.HIDDEN_ISLANDS_GOLD_STORE_KEY + "0", stored);
        UnlockIsland point = null!;
        using var f = new BuildingFixture(store: store, configure: fx =>
        {
            point = fx.AddUnlockPoint(new Vector3(30, 0, 0), 5);
            fx.Data.hiddenIslands = [point];
        });
        f.Host.Step();
        Assert.Equal((given, false), (point.amountGiven, point.isBuilt));
        Assert.Equal(label, BuildingFixture.Label(point));

        for (int i = given; i < 5; i++) point.Pay();
        Assert.True(point.isBuilt);
        // The same 50 comes after two payments in the first row and one in the second, so it
        // belongs to the unlock and not to each coin.
        Assert.Equal(50f, f.Stats.currentXP);
    }

    [Theory]
    [InlineData(false, 0f, 0f, true)]   // the fixture's ground: the point on the default layer
    [InlineData(true, 1f, 3f, true)]    // on the island of a finished building: it rises in this run
    [InlineData(false, 1f, 3f, false)]  // the same island, still sunk: back to the spawn point
    public void StoredPosition_RestoredOnlyOnRisenGround(bool islandBuilt, float x, float z, bool restored)
    {
        var store = new MemoryKeyValueStore();
        store.SetFloat(Constants.PLAYER_X_STORE_KEY, x);
        store.SetFloat(Constants.PLAYER_Y_STORE_KEY, 0f);
        store.SetFloat(Constants.PLAYER_Z_STORE_KEY, z);
        // Both keys are needed to make the only site count as finished, which lets its island rise
        // in this run.
        if (islandBuilt)
        {
            store.SetInt(Constants.BUILDINGS_STORE_KEY + "0", 0);
            store.SetInt(Constants.BUILDINGS_INDEX_STORE_KEY, 1);
        }
        using var f = new BuildingFixture(store: store, configure: fx =>
        {
            var site = fx.AddSite(Away, 4, parts: 1, active: false);
            site.island = fx.AddIsland(2);
            fx.Data.buildings = [site];
            // The stored x also picks the scene: only the first row has 0 and gets the extra
            // ground.
            if (x == 0f)
            {
                var ground = fx.AddIsland(1, name: "Ground");
                ground.Node.Layer = BuildingFixture.Project.LayerNumber(Constants.DEFAULT_MASK);
                ground.Node.GetComponent<Engine.Physics.BoxCollider>()!.size = new Vector3(4, 1, 4);
                fx.Player.Position = new Vector3(0, 0, -5);   // spawn off the ground, so a restore shows
                // This shift moves local point (1, 0, 3), the spot the other rows store, onto the
                // first row's stored point (0, 0, 0).
                ground.Node.Position = new Vector3(-1, 0, -3);
            }
            else fx.Player.Position = new Vector3(-9, 0, -9);
        });
        // Read before the first frame, so the refused row is compared with the place the scene
        // gave the player.
        var spawn = f.Player.Position;
        f.Host.Step();
        Assert.Equal(restored ? new Vector3(x, 0, z) : spawn, f.Player.Position);
    }

    /// <summary>
    /// The stored point lies on an unlocked island that has yet to rise, behind a gate that watches
    /// it. The restore has to wait, and is dropped if the player has moved meanwhile.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StoredPosition_OnLandStillRising_WaitsForItsBarrier_UnlessThePlayerWalksOff(bool walksOff)
    {
        var store = new MemoryKeyValueStore();
        store.SetFloat(Constants.PLAYER_X_STORE_KEY, 1f);
        store.SetFloat(Constants.PLAYER_Y_STORE_KEY, 0f);
        store.SetFloat(Constants.PLAYER_Z_STORE_KEY, 3f);
        store.SetInt(Constants.HIDDEN_ISLAND_STORE_KEY + "0", 0);
        store.SetInt(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY, 1);
        var spawn = new Vector3(-9, 0, -9);
        using var f = new BuildingFixture(store: store, configure: fx =>
        {
            var island = fx.AddIsland(4);
            fx.Data.hiddenIslands = [fx.AddUnlockPoint(new Vector3(30, 0, 0), 5, island)];
            var gate = fx.Scene.CreateNode("Gate");
            // The box is set around the stored point (1, 0, 3), so moving the player there at once
            // would put him inside the barrier.
            gate.Position = new Vector3(1, 1.5f, 3);
            gate.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(2, 3, 2);
            gate.AddComponent<IslandGate>().watch = island.Node;
            fx.Player.Position = spawn;
        });
        f.Host.Step();
        Assert.True(f.Data.IsPositionPending);
        Assert.Equal(spawn, f.Player.Position);
        // One unit away from the spawn is enough to cancel the pending restore.
        if (walksOff) f.Player.Position = spawn + new Vector3(1, 0, 0);

        // Four tile gaps cover the rise, and the extra half second leaves time for the gate to
        // open.
        f.Host.StepSeconds(4 * Island.TileGapSeconds + 0.5f);   // the island has risen, its barrier is down
        Assert.False(f.Data.IsPositionPending);
        Assert.Equal(walksOff ? spawn + new Vector3(1, 0, 0) : new Vector3(1, 0, 3), f.Player.Position);
    }

    [Fact]
    public void Position_SavedWhileWalkingAndOnQuit_NotWhileStandingStill()
    {
        var store = new MemoryKeyValueStore();
        // No using here: the test quits the runtime itself and disposes the fixture on its last
        // line.
        var f = new BuildingFixture(store: store);
        f.Host.StepSeconds(3f);
        Assert.False(store.HasKey(Constants.PLAYER_X_STORE_KEY));   // nobody moved

        f.Player.Position = new Vector3(2, 0, 1);
        // The extra 0.05 s takes the clock safely past one save interval.
        f.Host.StepSeconds(DataManager.PositionSaveSeconds + 0.05f);
        Assert.Equal((2f, 1f), (store.GetFloat(Constants.PLAYER_X_STORE_KEY), store.GetFloat(Constants.PLAYER_Z_STORE_KEY)));

        f.Player.Position = new Vector3(2.1f, 0, 1);   // a step too short to be worth a save...
        f.Host.StepSeconds(DataManager.PositionSaveSeconds + 0.05f);
        Assert.Equal(2f, store.GetFloat(Constants.PLAYER_X_STORE_KEY));
        f.Host.Runtime.Quit();                          // ...but quitting keeps it
        Assert.Equal(2.1f, store.GetFloat(Constants.PLAYER_X_STORE_KEY));
        f.Dispose();
    }
}
