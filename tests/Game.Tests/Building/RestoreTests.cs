/*
 * Checks that saved progress comes back when a scene starts: finished buildings, unlocked islands
 * and the building the camera looks at. A test prepares a MemoryKeyValueStore, passes it to the
 * fixture together with a configure callback that wires the scene, and runs frames; the store is
 * read in the first one. Lists are kept as a count under one key and numbered entries under a
 * prefix, which Stored writes and Family reads. Loading also rewrites these lists, so the store is
 * checked as well as the scene.
 */
using System.Numerics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.World;
using Xunit;
using Site = OreIsles.Game.Construction.Building;

namespace OreIsles.Game.Tests.BuildingLoop;

public class RestoreTests
{
    /// <summary>
    /// Entry n goes under prefix + n and the count under its own key: entries 3, 1 give prefix0 =
    /// 3, prefix1 = 1 and a count of 2.
    /// </summary>
    private static MemoryKeyValueStore Stored(string prefix, string countKey, params int[] entries)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(countKey, entries.Length);
        for (int n = 0; n < entries.Length; n++) store.SetInt(prefix + n, entries[n]);
        return store;
    }

    /// <summary>
    /// Reads only as many entries as the count states, so old entries left beyond a smaller count
    /// do not show up in the result.
    /// </summary>
    private static int[] Family(IKeyValueStore store, string prefix, string countKey)
    {
        var entries = new int[store.GetInt(countKey)];
        for (int n = 0; n < entries.Length; n++) entries[n] = store.GetInt(prefix + n);
        return entries;
    }

    /// <summary>
    /// Stored 3, 1 comes back as 1, 3. In the second case the four sites allow numbers 0 to 3, so 4
    /// and -1 are dropped and the count falls from 3 to 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, new[] { 1, 3 })]
    [InlineData(new[] { 4, -1, 0 }, new[] { 0 })]      // 4 is one past the end
    public void LoadBuildings_StoredNumbers_RebuildMatchesAscendingAndRewriteTheFamily(int[] stored, int[] rebuilt)
    {
        var store = Stored(Constants.BUILDINGS_STORE_KEY, Constants.BUILDINGS_INDEX_STORE_KEY, stored);
        var sites = new Site[4];
        // Data.buildings has to be filled before the first step, because the stored numbers are
        // indexes into that array.
        using var f = new BuildingFixture(store: store, configure: fx =>
        {
            for (int i = 0; i < sites.Length; i++)
                sites[i] = fx.AddSite(new Vector3(20 + 5 * i, 0, 20), 6, parts: 4, active: false, name: "Site" + i);
            fx.Data.buildings = sites;
        });
        f.Host.Step();

        for (int i = 0; i < sites.Length; i++)
        {
            bool expected = Array.IndexOf(rebuilt, i) >= 0;
            Assert.Equal(expected, sites[i].Node.ActiveSelf);
            Assert.Equal(expected, sites[i].isBuilt);
            // The amount is filled in full within the first frame, although the parts still appear
            // one by one.
            Assert.Equal(expected ? 6 : 0, sites[i].amountGiven);
        }
        Assert.Equal(stored, Family(store, Constants.BUILDINGS_STORE_KEY, Constants.BUILDINGS_INDEX_STORE_KEY));   // saved only after the last part

        var site = sites[rebuilt[0]];
        Assert.Equal(1, BuildingFixture.ShownParts(site));
        f.Host.StepSeconds(Site.RebuildPartSeconds);
        Assert.Equal(2, BuildingFixture.ShownParts(site));
        // The first part shows in the first frame and each interval adds another, so parts 3 and 4
        // need two more. The third interval and the 0.05 s margin leave time for the list to be
        // rewritten.
        f.Host.StepSeconds(3 * Site.RebuildPartSeconds + 0.05f);

        Assert.Equal(4, BuildingFixture.ShownParts(site));
        Assert.Equal(rebuilt, Family(store, Constants.BUILDINGS_STORE_KEY, Constants.BUILDINGS_INDEX_STORE_KEY));
        Assert.Equal(0f, f.Stats.currentXP);
        Assert.Same(f.Cameras.buildings[0], f.Showcase.follow);   // only the opening look, no showcase of the rebuilt sites
        Assert.Equal(0, f.Cameras.buildingIndex);
    }

    /// <summary>
    /// The site needs 3 ore but has 5 parts, so the rebuild must go by the number of parts;
    /// counting up to amountRequired would stop at 3.
    /// </summary>
    [Fact]
    public void FullBuild_MorePartsThanRequiredOre_ShowsEveryPart()
    {
        var store = Stored(Constants.BUILDINGS_STORE_KEY, Constants.BUILDINGS_INDEX_STORE_KEY, 0);
        Site site = null!;
        using var f = new BuildingFixture(store: store, configure: fx =>
        {
            site = fx.AddSite(new Vector3(20, 0, 20), 3, parts: 5, active: false);
            site.island = fx.AddIsland(1);
            fx.Data.buildings = [site];
        });
        f.Host.StepSeconds(5 * Site.RebuildPartSeconds + 0.05f);
        Assert.Equal(5, BuildingFixture.ShownParts(site));
        Assert.True(site.island!.Node.GetChild(0).ActiveSelf);   // its island rises after the last part
        Assert.False(site.text!.Node.ActiveSelf);
        Assert.False(site.platformObj!.ActiveSelf);
    }

    [Fact]
    public void LoadHiddenIslands_StoredOutOfOrder_UnlocksAscendingAndRewritesTheFamilyAtOnce()
    {
        // Three points allow indexes 0 to 2, so 7 is dropped and 2, 0 becomes 0, 2.
        var store = Stored(Constants.HIDDEN_ISLAND_STORE_KEY, Constants.HIDDEN_ISLAND_INDEX_STORE_KEY, 2, 7, 0);
        var points = new UnlockIsland[3];
        using var f = new BuildingFixture(store: store, configure: fx =>
        {
            for (int i = 0; i < points.Length; i++) points[i] = fx.AddUnlockPoint(new Vector3(30, 0, 10 * i), 5, name: "Point" + i);
            fx.Data.hiddenIslands = points;
        });
        f.Host.Step();

        Assert.Equal([true, false, true], points.Select(p => p.isBuilt));
        Assert.Equal([0, 2], Family(store, Constants.HIDDEN_ISLAND_STORE_KEY, Constants.HIDDEN_ISLAND_INDEX_STORE_KEY));
        Assert.Equal([0, 2], f.Data.hiddenIslandIndex);
        // Checked before the payments below, because an unlock by paying does grant experience.
        Assert.Equal(0f, f.Stats.currentXP);

        // Five coins meet the price of 5. A paid unlock appends its index, so 1 lands after 2;
        // ascending order is produced by loading, not by paying.
        for (int i = 0; i < 5; i++) points[1].Pay();
        Assert.Equal([0, 2, 1], Family(store, Constants.HIDDEN_ISLAND_STORE_KEY, Constants.HIDDEN_ISLAND_INDEX_STORE_KEY));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 2)]
    public void LoadCameraValues_StoredIndexOrFreshInstall_OpensWithALookAtThatBuilding(bool stored, int index)
    {
        var store = new MemoryKeyValueStore();
        if (stored) store.SetInt(Constants.CAMERA_VALUES_STORE_KEY, index);
        // B1 and B2 start inactive, so the case with index 2 can show whether looking at a
        // building also activates it.
        using var f = new BuildingFixture(store: store, configure: fx =>
            fx.Cameras.buildings = [fx.Cameras.buildings[0], fx.Scene.CreateNode("B1", active: false), fx.Scene.CreateNode("B2", active: false)]);
        f.Host.Step();

        Assert.Equal(index, f.Cameras.buildingIndex);
        Assert.True(f.Cameras.virtualCamObj!.ActiveSelf);
        Assert.Same(f.Cameras.buildings[index], f.Showcase.lookAt);
        Assert.Equal(index == 0, f.Cameras.buildings[index].ActiveSelf);   // the look does not reveal
        // Starting up stores nothing new here: a fresh store still lacks the camera key
        // afterwards, and the two list counts stay absent in both cases.
        Assert.Equal(stored, store.HasKey(Constants.CAMERA_VALUES_STORE_KEY));
        Assert.False(store.HasKey(Constants.BUILDINGS_INDEX_STORE_KEY));
        Assert.False(store.HasKey(Constants.HIDDEN_ISLAND_INDEX_STORE_KEY));

        f.Host.StepSeconds(CameraManager.ShowcaseSeconds);
        Assert.False(f.Cameras.virtualCamObj.ActiveSelf);
    }
}
