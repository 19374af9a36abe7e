/*
 * Tries the authoring operations that pick wood models and ore looks at random and put ore piles
 * on tiles. Each test builds a small node tree on a seeded headless host, runs an operation, and
 * reads the outcome from child counts and ActiveSelf flags. A recurring rule is that objects on
 * inactive nodes are left as they were, and so are disabled tiles and woods. Since the picks are
 * random, the tests check what must hold for any pick, or gather the picks of many seeds.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Game.Authoring;
using OreIsles.Game.Mining;
using Xunit;
using Barrier = OreIsles.Game.Authoring.Barrier;

namespace OreIsles.Game.Tests.Authoring;

public class RandomPlacementTests
{
    /// <summary>
    /// The caller disposes the host. The seed decides the random picks, so one seed gives the same
    /// result on each run.
    /// </summary>
    private static HeadlessHost Host(int seed = 1)
    {
        var host = new HeadlessHost(seed);
        host.Load("t", _ => { });
        return host;
    }

    /// <summary>
    /// All models start out shown, so a wood that still shows every one of them has not been
    /// randomised.
    /// </summary>
    private static RandomizeWood Wood(Node parent, int models)
    {
        var wood = parent.CreateChild("Wood");
        for (int i = 0; i < models; i++) wood.CreateChild("Model" + i);
        return wood.AddComponent<RandomizeWood>();
    }

    /// <summary>
    /// ActiveSelf is a node's own flag and ignores its parents, so the models under a switched-off
    /// wood still count as shown.
    /// </summary>
    private static int[] Shown(Node node) =>
        Enumerable.Range(0, node.ChildCount).Where(i => node.GetChild(i).ActiveSelf).ToArray();

    /// <summary>
    /// With n models the pick falls among the first n - 1, so four give 0 to 2. A single model is
    /// the exception: it is shown although it is also the last.
    /// </summary>
    [Theory]
    [InlineData(4, new[] { 0, 1, 2 })]
    [InlineData(3, new[] { 0, 1 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(1, new[] { 0 })]
    public void RandomWood_ShowsExactlyOneModel_NeverTheLast(int models, int[] allowed)
    {
        var seen = new HashSet<int>();
        // A fresh host for each seed gives forty separate picks, and the fixed seeds keep the
        // outcome the same on each run.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var host = Host(seed);
            var wood = Wood(host.Scene.CreateNode("Root"), models);
            wood.RandomWood();
            int shown = Assert.Single(Shown(wood.Node));
            Assert.Contains(shown, allowed);
            seen.Add(shown);
        }
        // A hash set has no order of its own, so the picks are sorted before they are compared.
        Assert.Equal(allowed, seen.Order());   // every allowed model does come up
    }

    [Fact]
    public void RandomWood_WithoutModels_DoesNothing()
    {
        using var host = Host();
        var wood = Wood(host.Scene.CreateNode("Root"), 0);
        // This must not throw, although there is no child to pick.
        wood.RandomWood();
        Assert.Equal(0, wood.Node.ChildCount);
    }

    private static Block Tile(Node island, Vector3 at)
    {
        var tile = island.CreateChild("Tile");
        tile.Position = at;
        return tile.AddComponent<Block>();
    }

    [Fact]
    public void AddOreBlocks_Twice_PutsTwoHiddenPilesOnEveryActiveTile_AndNoneOnHiddenIslands()
    {
        using var host = Host();
        var island = host.Scene.CreateNode("Island");
        var tiles = new[] { Tile(island, new Vector3(0, 0, 0)), Tile(island, new Vector3(2, 0, 4)) };
        var hidden = host.Scene.CreateNode("HiddenIsland");
        var sunk = Tile(hidden, new Vector3(9, -2, 0));
        // The tile itself stays enabled; only its parent is off. The next tile is the opposite
        // case, a disabled component on an active island.
        hidden.SetActive(false);
        var disabled = Tile(island, new Vector3(4, 0, 0));
        disabled.Enabled = false;
        var manager = host.Scene.CreateNode("Tools").AddComponent<RandomManager>();
        // The template's own position is far from any expected one, so a pile that kept it would
        // fail the distance check.
        var pile = new Node("OrePile") { LocalPosition = new Vector3(5, 5, 5) };
        pile.AddComponent(new Ore());
        manager.oreBlockPrefab = new Template("OrePile", pile);

        // The second call shows that piles are added to those already there, not swapped for them.
        manager.AddOreBlocks();
        manager.AddOreBlocks();

        foreach (var tile in tiles)
        {
            var piles = tile.Node.Children.Where(c => c.GetComponent<Ore>() != null).ToList();
            Assert.Equal(2, piles.Count);
            // New piles go to the end of the tile's children, so the latest one is the last child.
            Assert.Same(piles[1], tile.Node.GetChild(tile.Node.ChildCount - 1));
            // The template's node is active, so it is AddOreBlocks that hides the copies.
            Assert.All(piles, p => Assert.False(p.ActiveSelf));
            // Piles sit 1.85 above their tile in world space: the tile at (2, 0, 4) gets them at
            // (2, 1.85, 4). The tolerance absorbs float rounding.
            Assert.All(piles, p => Assert.True(Vector3.Distance(tile.Node.Position + new Vector3(0, 1.85f, 0), p.Position) < 1e-5f));
            Assert.Null(tile.oreBlock);   // the link is the designer's to make
        }
        Assert.Equal(0, sunk.Node.ChildCount);
        Assert.Equal(0, disabled.Node.ChildCount);
    }

    [Fact]
    public void RandomizeWoodsAndBarrier_SkipInactivePiles()
    {
        using var host = Host();
        var barrier = host.Scene.CreateNode("Barrier");
        var live = Wood(barrier, 3);
        var off = Wood(barrier, 3);
        off.Node.SetActive(false);
        var disabled = Wood(barrier, 3);
        disabled.Enabled = false;
        var elsewhere = Wood(host.Scene.CreateNode("Elsewhere"), 3);
        var barrierComponent = barrier.AddComponent<Barrier>();
        var manager = host.Scene.CreateNode("Tools").AddComponent<RandomManager>();

        // InitializeWoods is an authoring operation, reached the way the tools reach it.
        AuthoringOperations.Find(typeof(Barrier), "InitializeWoods")!.Invoke(barrierComponent, null);

        Assert.Single(Shown(live.Node));
        // Three shown models mean the wood was skipped, here for its inactive node and below for
        // its disabled component.
        Assert.Equal([0, 1, 2], Shown(off.Node));
        Assert.Equal([0, 1, 2], Shown(disabled.Node));
        Assert.Equal([0, 1, 2], Shown(elsewhere.Node));   // not below the barrier

        // This operation covers the whole scene, so the wood outside the barrier is now randomised
        // too, while the inactive and disabled ones are still passed over.
        manager.RandomizeWoods();
        Assert.Single(Shown(elsewhere.Node));
        Assert.Equal([0, 1, 2], Shown(off.Node));
        Assert.Equal([0, 1, 2], Shown(disabled.Node));
    }

    [Fact]
    public void RandomizeOres_GivesEveryActivePileOneLook_AndSkipsInactiveOnes()
    {
        using var host = Host();
        Ore Pile(string name)
        {
            var node = host.Scene.CreateNode(name);
            var ore = node.AddComponent<Ore>();
            var piles = new Node[3];
            for (int i = 0; i < 3; i++) piles[i] = node.CreateChild("Pile" + i);
            // These two children are not looks, so the chosen index has to stay within the three
            // piles even though the node has five children.
            node.CreateChild("FX");
            node.CreateChild("Collider");
            ore.piles = piles;
            return ore;
        }
        var live = Pile("Live");
        var off = Pile("Off");
        off.Node.SetActive(false);
        var manager = host.Scene.CreateNode("Tools").AddComponent<RandomManager>();

        manager.RandomizeOres();

        Assert.Single(live.piles, p => p.ActiveSelf);
        // The stored index and the visible pile have to agree, so showing one look while recording
        // another would fail.
        Assert.True(live.piles[live.lootIndex].ActiveSelf);
        Assert.All(off.piles, p => Assert.True(p.ActiveSelf));   // untouched
    }

    [Fact]
    public void EveryOperationTheToolsOffer_IsParameterless_AndFoundByItsAttribute()
    {
        // The names are compared as ordered lists, so adding, renaming or reordering an operation
        // means changing the list here as well.
        Assert.Equal(["GenerateBlocks", "GenerateHiddenIsland", "GenerateStartingIsland"], AuthoringOperations.Of(typeof(IslandGenerator)).Select(m => m.Name));
        Assert.Equal(["RandomizeOres", "RandomizeWoods", "AddOreBlocks"], AuthoringOperations.Of(typeof(RandomManager)).Select(m => m.Name));
        Assert.Equal(["ToggleIslandBlocks", "SpawnFoliageOnIslands", "ClearFoliageOnIslands"], AuthoringOperations.Of(typeof(World.HiddenIslandParent)).Select(m => m.Name));
        Assert.Equal(["RandomizeOre"], AuthoringOperations.Of(typeof(Ore)).Select(m => m.Name));
    }
}
