/*
 * Tests how an island reveals itself: tiles rise one after another, then the collider lifts, the
 * layer changes, and the linked site and next island follow. It also covers the instant toggle,
 * the random choice of a tile and the foliage placed on it. The timed tests call SetBlocks and
 * then count host frames, so their expected numbers depend on the frame length below. Tiles are
 * the children that carry a Block; the others must stay as they were.
 */
using System.Numerics;
using OreIsles.Engine.Physics;
using OreIsles.Game.Authoring;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.World;
using Xunit;

namespace OreIsles.Game.Tests.BuildingLoop;

public class IslandTests
{
    // 0.05 s frames: the 0.1 s wait between tiles is exactly two frames.
    private const float Frame = 0.05f;

    private static int IslandLayer => BuildingFixture.Project.LayerNumber(Constants.ISLAND_MASK);

    /// <summary>
    /// The fixture sinks the box to -2, so a Y of 0 means the island has lifted it. This marks the
    /// end of the reveal sequence, not of the last tile's own movement.
    /// </summary>
    private static bool Risen(Island island) => island.GetComponent<BoxCollider>()!.center.Y == 0f;

    /// <summary>
    /// Each tile costs two frames, so 12 tiles take 24; plain children add no time. With no tiles
    /// the island has risen by the time SetBlocks returns, and the loop below does not run.
    /// </summary>
    [Theory]
    [InlineData(12, 2, 24)]
    [InlineData(3, 0, 6)]
    [InlineData(0, 2, 0)]
    public void SetBlocks_Tiles_RiseOneEveryTenthThenLiftColliderSwitchLayerAndShowSite(int tiles, int others, int framesToRise)
    {
        using var f = new BuildingFixture(frameTime: Frame);
        var island = f.AddIsland(tiles, others);
        var site = f.AddSite(new Vector3(30, 0, 0), 5, active: false);
        island.buildingToBuild = site;
        f.Host.Step();

        island.SetBlocks();
        // The checks come before the step, so they cover the moment right after SetBlocks and each
        // frame up to the one before the rise.
        for (int frame = 0; frame < framesToRise; frame++)
        {
            Assert.False(Risen(island));
            Assert.Equal(IslandLayer, island.Node.Layer);
            Assert.False(site.Node.ActiveSelf);
            f.Host.Step();
        }

        Assert.True(Risen(island));
        Assert.Equal(new Vector3(1, 0, 3), island.GetComponent<BoxCollider>()!.center);   // x and z kept
        Assert.Equal(0, island.Node.Layer);
        Assert.True(site.Node.ActiveSelf);
        Assert.True(island.IsToggle);

        // The last tiles are still moving when the collider lifts; this gives them time to reach
        // height 0.
        f.Host.StepSeconds(0.2f);
        foreach (var child in island.Node.Children)
        {
            bool isTile = child.GetComponent<Block>() != null;
            Assert.Equal(isTile, child.ActiveSelf);
            Assert.Equal(isTile ? 0f : -2f, child.Position.Y, 4);
        }
    }

    [Fact]
    public void SetBlocks_ChainOfThree_EachStartsWhenThePreviousHasRisen()
    {
        using var f = new BuildingFixture(frameTime: Frame);
        var a = f.AddIsland(2, name: "A");
        var b = f.AddIsland(3, name: "B");
        var c = f.AddIsland(1, name: "C");
        var site = f.AddSite(new Vector3(30, 0, 0), 5, active: false);
        a.islandToBuild = b;
        b.islandToBuild = c;
        b.buildingToBuild = site;
        f.Host.Step();

        var risenAt = new Dictionary<string, int>();
        int siteShownAt = -1;
        a.SetBlocks();
        Assert.False(b.Node.GetChild(0).ActiveSelf);
        for (int frame = 1; frame <= 20; frame++)
        {
            f.Host.Step();
            // TryAdd keeps the first frame in which an island is seen risen and ignores the later
            // ones.
            foreach (var island in new[] { a, b, c })
                if (Risen(island)) risenAt.TryAdd(island.Node.Name, frame);
            if (siteShownAt < 0 && site.Node.ActiveSelf) siteShownAt = frame;
            if (frame == 4) Assert.True(b.Node.GetChild(0).ActiveSelf);   // B's first tile with A's follow-ups
        }

        // A's 2 tiles take 4 frames. B starts then and needs 6 for its 3 tiles, ending at 10, and
        // C adds 2 for 12. The site hangs on B, so it shows at 10 too.
        Assert.Equal(4, risenAt["A"]);
        Assert.Equal(10, risenAt["B"]);
        Assert.Equal(12, risenAt["C"]);
        Assert.Equal(10, siteShownAt);
    }

    [Fact]
    public void SetBlocks_StartedTwice_RunsTheFollowUpsTwice()
    {
        using var f = new BuildingFixture(frameTime: Frame);
        var island = f.AddIsland(1);
        var next = f.AddIsland(0, name: "Next");
        island.islandToBuild = next;
        f.Host.Step();

        // Each call runs its own sequence through to the follow-ups. IsToggle flips once per run,
        // so two runs bring it back to false, on this island and on the next. One tile needs 2
        // frames, so 4 are enough for both runs.
        island.SetBlocks();
        island.SetBlocks();
        f.Host.Step(4);

        Assert.False(island.IsToggle);   // flipped back by the second run
        Assert.False(next.IsToggle);     // and the next island revealed twice
        Assert.True(Risen(next));
    }

    /// <summary>
    /// Three children give only indices 0 and 1. A lone child is the exception: it is chosen
    /// although it is also the last.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1 })]
    [InlineData(1, new[] { 0 })]
    public void ChooseRandomBlock_ManyDraws_NeverPicksTheLastChild(int children, int[] expected)
    {
        using var f = new BuildingFixture();
        var island = f.AddIsland(children);
        var seen = new SortedSet<int>();
        // The set drops repeats and sorts, so it compares directly with the expected indices. With
        // 300 draws, missing one of two equally likely tiles is practically impossible.
        for (int i = 0; i < 300; i++) seen.Add(island.ChooseRandomBlock().SiblingIndex);
        Assert.Equal(expected, seen);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void ToggleBlocks_FreshScene_ShowsThenHidesTiles(int toggles, bool shown)
    {
        using var f = new BuildingFixture();
        var island = f.AddIsland(3, others: 1);
        // No frame is stepped here, so visibility and height must be right as soon as ToggleBlocks
        // returns.
        for (int i = 0; i < toggles; i++) island.ToggleBlocks();
        foreach (var child in island.Node.Children)
        {
            if (child.GetComponent<Block>() == null) { Assert.False(child.ActiveSelf); continue; }
            Assert.Equal(shown, child.ActiveSelf);
            Assert.Equal(shown ? 0f : -2f, child.Position.Y);
        }
    }

    [Fact]
    public void SpawnRadomFoliage_TwoTiles_DecoratesTheFirstAfterItsOwnChildren()
    {
        using var f = new BuildingFixture();
        var loot = MiningPrefabs.LootPiece(BuildingFixture.Project);
        // With exactly two tiles the random choice can only fall on the first, which makes the
        // host of the decoration predictable.
        var islandNode = f.Runtime.Instantiate(BuildingPrefabs.IslandOfTiles(BuildingFixture.Project, loot, 2, 1, hidden: false));
        var island = islandNode.GetComponent<Island>()!;
        var grass = new Engine.Core.Node("Grass");
        island.grassFoliage = [new Engine.Core.Template("grass", grass)];
        var host = islandNode.GetChild(0);
        int before = host.ChildCount;

        island.SpawnRadomFoliage();

        Assert.Equal(before + 1, host.ChildCount);
        // Both tiles come from the same prefab with equal child counts, so the first tile's
        // earlier count serves as the reference for the second.
        Assert.Equal(before, islandNode.GetChild(1).ChildCount);   // the last child is never the host
        var decoration = host.GetChild(host.ChildCount - 1);
        Assert.StartsWith("Grass", decoration.Name);
        Assert.Single(Enumerable.Range(0, host.ChildCount), i => host.GetChild(i).Name == decoration.Name);   // a name of its own among the tile's children
        var offset = decoration.Position - host.Position;
        Assert.Equal(1f, offset.Y, 4);
        Assert.InRange(offset.X, -1f, 1f);
        Assert.InRange(offset.Z, -1f, 1f);
        // No tilt is allowed around X or Z; a turn around Y is left unchecked.
        Assert.Equal(0f, decoration.EulerAngles.X, 3);
        Assert.Equal(0f, decoration.EulerAngles.Z, 3);
    }
}
