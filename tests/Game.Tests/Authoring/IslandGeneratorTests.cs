/*
 * Runs the island generator in a headless scene and reads the result back from the node tree. Make
 * prepares the scene and the generator's settings; a test then calls a Generate method and
 * inspects what was added. GenerateBlocks creates a new root node with one tile per grid cell and
 * a single box collider, while the hidden and starting variants copy a template under a parent
 * node. Templates and parents have to be set before the call, or it throws.
 */
using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Game.Authoring;
using OreIsles.Game.Mining;
using Xunit;

namespace OreIsles.Game.Tests.Authoring;

public class IslandGeneratorTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it. templateAt is the position stored in the
    /// tile template, which shows what the copies keep of it.
    /// </summary>
    private static (HeadlessHost host, IslandGenerator gen) Make(int length, int width, float offset, Vector3 templateAt)
    {
        var host = new HeadlessHost();
        // The scene starts empty, so any island found later was made by the generator.
        host.Load("t", _ => { });
        var tile = new Node("Tile") { LocalPosition = templateAt };
        tile.AddComponent(new Block());
        var gen = host.Scene.CreateNode("Tools").AddComponent<IslandGenerator>();
        gen.length = length;
        gen.width = width;
        gen.offset = offset;
        gen.groundBlockPrefab = new Template("Tile", tile);
        return (host, gen);
    }

    // Each new island gets a name of its own: "Island", "Island1"...
    private static List<Node> Islands(Scene scene) => scene.Roots.Where(r => r.Name.StartsWith("Island", StringComparison.Ordinal)).ToList();

    [Fact]
    public void GenerateBlocks_ThreeByTwo_TilesRowByRowAlongX_AtHeightZero_UnderOneCollider()
    {
        // The template's height of 5 must not reach the tiles, which are expected at y = 0.
        var (host, gen) = Make(3, 2, 2f, new Vector3(0, 5, 0));
        using var _ = host;

        gen.GenerateBlocks();

        var island = Assert.Single(Islands(host.Scene));
        Assert.Equal(Vector3.Zero, island.Position);
        Assert.Equal(Quaternion.Identity, island.Rotation);
        // Width runs fastest: tile number i * width + j stands at (i * offset, 0, j * offset).
        // Number 3 has i = 1 and j = 1, hence (2, 0, 2).
        Vector3[] expected = [new(0, 0, 0), new(0, 0, 2), new(2, 0, 0), new(2, 0, 2), new(4, 0, 0), new(4, 0, 2)];
        Assert.Equal(expected, island.Children.Select(c => c.Position));
        Assert.All(island.Children, c => Assert.NotNull(c.GetComponent<Block>()));
        Assert.All(island.Children, c => Assert.Equal("Tile", TemplateLinks.TemplateOf(c)));
        var box = island.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(2, 0, 1), box.center);
        Assert.Equal(new Vector3(6, 2, 4), box.size);
    }

    [Fact]
    public void GenerateBlocks_ShiftsTheTemplatesOwnXAndZ_AndKeepsTheFixedFactorTwoInTheCollider()
    {
        // An offset of 3 tells the spacing apart from the collider's factor of 2, which an offset
        // of 2 would hide.
        var (host, gen) = Make(2, 1, 3f, new Vector3(1, 4, -1));
        using var _ = host;

        gen.GenerateBlocks();

        var island = Assert.Single(Islands(host.Scene));
        // x is the template's 1 plus 0 or 3, z stays at its -1, and its height of 4 is dropped.
        Assert.Equal([new Vector3(1, 0, -1), new Vector3(4, 0, -1)], island.Children.Select(c => c.Position));
        var box = island.GetComponent<BoxCollider>()!;
        // The centre is (length - 1, 0, width - 1) and the size (2 * length, offset, 2 * width),
        // so offset only sets the collider's height.
        Assert.Equal(new Vector3(1, 0, 0), box.center);
        Assert.Equal(new Vector3(4, 3, 2), box.size);
    }

    [Fact]
    public void GenerateBlocks_Twice_GivesTwoSeparateIslands()
    {
        var (host, gen) = Make(2, 2, 2f, Vector3.Zero);
        using var _ = host;

        gen.GenerateBlocks();
        gen.GenerateBlocks();

        var islands = Islands(host.Scene);
        Assert.Equal(2, islands.Count);
        Assert.NotSame(islands[0], islands[1]);
        Assert.Equal(["Island", "Island1"], islands.Select(i => i.Name));
        // Four tiles each shows that the second call did not add its tiles to the first island.
        Assert.All(islands, i => Assert.Equal(4, i.ChildCount));
    }

    /// <summary>
    /// The last four values are the collider's centre x and z and its size x and z. Length 0 and
    /// width 2 give centre (0 - 1, 2 - 1) and size (0, 4). Negative counts go through the same sums
    /// without being clamped.
    /// </summary>
    [Theory]
    [InlineData(0, 2, -1, 1, 0, 4)]
    [InlineData(3, 0, 2, -1, 6, 0)]
    [InlineData(-2, -1, -3, -2, -4, -2)]
    public void GenerateBlocks_EmptyOrNegativeGrid_MakesTheNodeAndColliderButNoTiles(int length, int width, float cx, float cz, float sx, float sz)
    {
        var (host, gen) = Make(length, width, 2f, Vector3.Zero);
        using var _ = host;

        gen.GenerateBlocks();

        var island = Assert.Single(Islands(host.Scene));
        Assert.Equal(0, island.ChildCount);
        var box = island.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(cx, 0, cz), box.center);
        Assert.Equal(new Vector3(sx, 2, sz), box.size);
    }

    [Fact]
    public void GenerateHiddenAndStartingIsland_CopyTheTemplateUnderItsParent_KeepingTheStoredPose()
    {
        var (host, gen) = Make(1, 1, 2f, Vector3.Zero);
        using var _ = host;
        var hiddenParent = host.Scene.CreateNode("Hidden");
        // Moving the parent away from zero makes a world position distinguishable from a local
        // one.
        hiddenParent.Position = new Vector3(10, 0, 0);
        gen.hiddenIslands = hiddenParent;
        gen.startingIslands = host.Scene.CreateNode("Starting");
        gen.hiddenIslandPrefab = new Template("HiddenIsland", new Node("Bridge") { LocalPosition = new Vector3(3, -2, 1) });
        gen.startingIslandPrefab = new Template("StartingIsland", new Node("Start") { LocalPosition = new Vector3(0, 0, 7) });

        gen.GenerateHiddenIsland();
        gen.GenerateHiddenIsland();
        gen.GenerateStartingIsland();

        Assert.Equal(2, hiddenParent.ChildCount);
        // The copies stand at the template's stored position in world space; added to the
        // parent's, x would be 13.
        Assert.All(hiddenParent.Children, c => Assert.Equal(new Vector3(3, -2, 1), c.Position));
        var start = Assert.Single(gen.startingIslands.Children);
        Assert.Equal(new Vector3(0, 0, 7), start.Position);
        // The link holds the template's name, not "Start", the name of the node inside it.
        Assert.Equal("StartingIsland", TemplateLinks.TemplateOf(start));
    }

    [Fact]
    public void MissingTemplate_FailsWithItsName_AndBuildsNothing()
    {
        var (host, gen) = Make(2, 2, 2f, Vector3.Zero);
        using var _ = host;
        gen.groundBlockPrefab = null;

        var e = Assert.Throws<InvalidOperationException>(gen.GenerateBlocks);
        Assert.Contains("groundBlockPrefab", e.Message);
        // The check has to come before the node is created, or a failed call would leave an empty
        // island in the scene.
        Assert.Empty(Islands(host.Scene));
        // Now the template is set and the parent is not, so the message has to name the parent's
        // field instead.
        gen.hiddenIslandPrefab = new Template("HiddenIsland", new Node("Bridge"));
        Assert.Contains("hiddenIslands", Assert.Throws<InvalidOperationException>(gen.GenerateHiddenIsland).Message);
    }
}
