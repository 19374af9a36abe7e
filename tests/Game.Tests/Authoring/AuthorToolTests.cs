/*
 * Runs the author commands through AuthorTool.Run on a small scene written to a scratch content
 * folder, and checks exit code, output and the saved file. Author runs one command and captures
 * both output streams; Reload then loads the scene file afresh, so what it shows was really saved.
 * Tests of refused or failing commands compare the file's bytes from before and after instead. The
 * constructor builds the folder for each test case and Dispose deletes it, so changes made by one
 * case do not reach another.
 */
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Game.Authoring;
using OreIsles.Game.Tests.Level;
using Xunit;

namespace OreIsles.Game.Tests.Authoring;

/// <summary>The <c>author</c> commands on a small scene in a scratch content folder.</summary>
public sealed class AuthorToolTests : IDisposable
{
    /// <summary>
    /// The GUID keeps cases and parallel runs from sharing a folder.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "oreisles-author-" + Guid.NewGuid().ToString("N"));
    private readonly string scene;

    public AuthorToolTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        // Taken from the game's real content, while the template and scene below are made up for
        // the tests.
        File.Copy(Path.Combine(LevelRun.ContentRoot(), "project.json"), Path.Combine(root, "project.json"));
        File.Copy(Path.Combine(LevelRun.ContentRoot(), ContentCheck.SaveOrderFile), Path.Combine(root, ContentCheck.SaveOrderFile));
        // The template sits at height 5 so that a test can tell whether a generated block takes
        // its position from the generator or keeps the template's.
        File.WriteAllText(Path.Combine(root, "templates", "Tile.json"), """
            { "root": { "name": "Tile", "position": [0, 5, 0], "components": [ { "type": "Block" } ] } }
            """);
        scene = Path.Combine(root, "scenes", "Lab.json");
        // Tools has all that GenerateBlocks needs. Empty has the same component without a block
        // prefab, so the same operation fails there.
        File.WriteAllText(scene, """
            { "nodes": [
              { "name": "Tools", "components": [ { "type": "IslandGenerator",
                  "fields": { "length": 3, "width": 2, "offset": 2, "groundBlockPrefab": { "template": "Tile" } } } ] },
              { "name": "Empty", "components": [ { "type": "IslandGenerator" } ] }
            ] }
            """);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private (int code, string stdout, string stderr) Author(AuthorCommand command)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AuthorTool.Run(command, root, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Loads the saved file into a new host. The caller must dispose that host, and does so only
    /// after it has finished with the scene.
    /// </summary>
    private (HeadlessHost host, Scene scene) Reload()
    {
        var library = new ContentLibrary(root);
        var host = new HeadlessHost(project: library.LoadProject());
        return (host, host.Runtime.Scenes.LoadNow(library.SceneSourceFromFile(scene)));
    }

    [Theory]
    [InlineData("Lab")]
    [InlineData("IslandGenerator.GenerateBlocks")]
    public void Run_GeneratesTheIsland_AndTheSavedFileHoldsItAsTemplateInstances(string sceneOrOperation)
    {
        // Covers both ways to name things: scene by name with a bare operation, and scene by file
        // path with the operation qualified by its component.
        var command = sceneOrOperation == "Lab"
            ? new AuthorCommand(AuthorAction.Run, "Lab", "Tools", Operation: "GenerateBlocks")
            : new AuthorCommand(AuthorAction.Run, scene, "Tools", Operation: sceneOrOperation);

        var (code, stdout, stderr) = Author(command);

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Contains("ran IslandGenerator.GenerateBlocks on 'Tools'", stdout);
        Assert.Contains("content check: no problems", stdout);
        // The file refers to the template by name instead of holding a copy of its content.
        Assert.Contains("\"template\": \"Tile\"", File.ReadAllText(scene));
        var (host, loaded) = Reload();
        using var _ = host;
        var island = ScenePaths.Find(loaded, "Island")!;
        Assert.Equal(6, island.ChildCount);
        // Length 3 times width 2 gives six blocks, spaced by the offset of 2. The last one is at x
        // = 2 * 2 and z = 1 * 2, with height 0 instead of the template's 5.
        Assert.Equal(new System.Numerics.Vector3(4, 0, 2), island.GetChild(5).Position);
    }

    /// <summary>
    /// A reference can be given as a bare name or as JSON; output and listing show the JSON form,
    /// so Tile becomes an object with a template entry and Empty one with a node entry.
    /// </summary>
    [Theory]
    [InlineData("length", "5", "5")]
    [InlineData("offset", "1.5", "1.5")]
    [InlineData("groundBlockPrefab", "Tile", "{ \"template\": \"Tile\" }")]
    [InlineData("groundBlockPrefab", "null", "null")]
    [InlineData("hiddenIslands", "Empty", "{ \"node\": \"Empty\" }")]
    [InlineData("startingIslands", "{\"node\":\"Tools\"}", "{ \"node\": \"Tools\" }")]
    public void Set_RoundTripsThroughTheFile(string field, string value, string expected)
    {
        var (code, stdout, stderr) = Author(new AuthorCommand(AuthorAction.Set, "Lab", "Tools", Field: "IslandGenerator." + field, Value: value));

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Contains($"to {expected}", stdout);
        // A second command loads the scene from disk again, so the value listed has been through
        // the file.
        var listed = Author(new AuthorCommand(AuthorAction.List, "Lab", "Tools")).stdout;
        Assert.Contains($"    {field} = {expected}\n", listed.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void FailingOperation_LeavesTheFileByteForByte_AndSaysWhy()
    {
        var before = File.ReadAllBytes(scene);

        var (code, stdout, stderr) = Author(new AuthorCommand(AuthorAction.Run, "Lab", "Empty", Operation: "GenerateBlocks"));

        // Failed means that the command was understood but its operation went wrong; BadArgument
        // is for commands that name something unknown or unusable.
        Assert.Equal(AuthorTool.Failed, code);
        Assert.Equal(before, File.ReadAllBytes(scene));
        Assert.DoesNotContain("saved", stdout);
        // The error must be a single line, so a stack trace or a second message would fail here.
        var line = Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Contains("groundBlockPrefab", line);
        Assert.Contains("not saved", line);
        // No temporary file may stay next to the scene after a failure.
        Assert.False(File.Exists(scene + ".tmp"));
    }

    [Theory]
    [InlineData(AuthorAction.Run, "Lab", "Nowhere", "GenerateBlocks", "no node 'Nowhere'")]
    [InlineData(AuthorAction.Run, "Lab", "Tools", "Explode", "no operation 'Explode'")]
    [InlineData(AuthorAction.Run, "Lab", "Tools", "Island.GenerateBlocks", "no operation 'Island.GenerateBlocks'")]
    [InlineData(AuthorAction.Set, "Lab", "Tools", "IslandGenerator.size=3", "no scene value 'size'")]
    [InlineData(AuthorAction.Set, "Lab", "Tools", "Island.length=3", "has no component Island")]
    [InlineData(AuthorAction.Set, "Lab", "Tools", "length=3", "COMPONENT.FIELD")]
    [InlineData(AuthorAction.Set, "Lab", "Tools", "IslandGenerator.length=many", "expected")]
    [InlineData(AuthorAction.Set, "Lab", "Tools", "IslandGenerator.groundBlockPrefab=Rock", "Rock")]
    [InlineData(AuthorAction.Set, "Lab", "Tools", "IslandGenerator.hiddenIslands=Nowhere", "Nowhere")]
    [InlineData(AuthorAction.List, "Missing", null, null, "no scene 'Missing'")]
    [InlineData(AuthorAction.Ops, "Lab", "Tools/Nope", null, "no node 'Tools/Nope'")]
    public void BadArgument_OneLine_ExitTwo_FileUntouched(AuthorAction action, string sceneName, string? node, string? what, string expected)
    {
        var before = File.ReadAllBytes(scene);
        string? field = null, value = null;
        // For Set, the row packs field and value into one string: IslandGenerator.size=3 becomes
        // the field IslandGenerator.size and the value 3. The limit of 2 leaves any further equals
        // sign in the value.
        if (action == AuthorAction.Set) { var parts = what!.Split('=', 2); field = parts[0]; value = parts[1]; }
        var command = new AuthorCommand(action, sceneName, node, Operation: action == AuthorAction.Run ? what : null, Field: field, Value: value);

        var (code, stdout, stderr) = Author(command);

        Assert.Equal(AuthorTool.BadArgument, code);
        // Nothing on standard output, so a refused command does not report progress before its
        // error.
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Contains(expected, line);
        Assert.Equal(before, File.ReadAllBytes(scene));
    }

    [Fact]
    public void Brick_GivesTheNodeABoxMesh_ThatTheSavedSceneKeeps()
    {
        var (code, stdout, stderr) = Author(new AuthorCommand(AuthorAction.Brick, "Lab", "Empty", Sizes: ["2", "1", "4"]));

        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        Assert.Contains("content check: no problems", stdout);
        var (host, loaded) = Reload();
        using var _ = host;
        var mesh = ScenePaths.Find(loaded, "Empty")!.GetComponent<OreIsles.Engine.Rendering.MeshRenderer>()!.mesh!;
        // Four vertices for each of six faces, not shared between faces, and two triangles of
        // three indices per face, which makes 36.
        Assert.Equal(24, mesh.vertices.Length);
        Assert.Equal(36, Assert.Single(mesh.subMeshes).Length);
        // Length along x, width along y, height along z, centred on the node.
        var lo = mesh.vertices.Aggregate(System.Numerics.Vector3.Min);
        var hi = mesh.vertices.Aggregate(System.Numerics.Vector3.Max);
        // Sizes 2, 1 and 4 reach half their length to either side of the node: 1, 0.5 and 2.
        Assert.Equal(new System.Numerics.Vector3(-1, -0.5f, -2), lo);
        Assert.Equal(new System.Numerics.Vector3(1, 0.5f, 2), hi);
    }

    /// <summary>
    /// NaN and Infinity are refused like zero and negative sizes, with a message naming the
    /// dimension. Text that is not a number, including one with a decimal comma, is quoted back
    /// instead.
    /// </summary>
    [Theory]
    [InlineData("0", "1", "4", "length")]
    [InlineData("2", "-1", "4", "width")]
    [InlineData("2", "1", "NaN", "height")]
    [InlineData("2", "1", "Infinity", "height")]
    [InlineData("two", "1", "4", "'two'")]
    [InlineData("2,5", "1", "4", "'2,5'")]
    public void Brick_WithASizeThatIsNoPositiveNumber_OneLine_ExitTwo_FileUntouched(string length, string width, string height, string expected)
    {
        var before = File.ReadAllBytes(scene);

        var (code, stdout, stderr) = Author(new AuthorCommand(AuthorAction.Brick, "Lab", "Empty", Sizes: [length, width, height]));

        Assert.Equal(AuthorTool.BadArgument, code);
        Assert.Equal("", stdout);
        Assert.Contains(expected, Assert.Single(stderr.TrimEnd().Split('\n')));
        Assert.Equal(before, File.ReadAllBytes(scene));
    }

    [Fact]
    public void Brick_OnANodeThatAlreadyDrawsAMesh_IsRefused_AndTheFirstBrickStays()
    {
        Assert.Equal(0, Author(new AuthorCommand(AuthorAction.Brick, "Lab", "Empty", Sizes: ["2", "1", "4"])).code);
        // Read after the first brick was saved, so the comparison below shows that this brick
        // survives the refused second one.
        var before = File.ReadAllBytes(scene);

        var (code, _, stderr) = Author(new AuthorCommand(AuthorAction.Brick, "Lab", "Empty", Sizes: ["1", "1", "1"]));

        Assert.Equal(AuthorTool.BadArgument, code);
        Assert.Contains("already has a MeshRenderer", stderr);
        Assert.Equal(before, File.ReadAllBytes(scene));
    }

    [Fact]
    public void SeveralOperations_RunOnOneLoad_AndALaterFailureSavesNoneOfThem()
    {
        var before = File.ReadAllBytes(scene);

        // Operations are separated by spaces and run in order. The first succeeds; the second
        // fails because Tools has no hiddenIslandPrefab.
        var (code, stdout, stderr) = Author(new AuthorCommand(AuthorAction.Run, "Lab", "Tools", Operation: "GenerateBlocks GenerateHiddenIsland"));

        Assert.Equal(AuthorTool.Failed, code);
        Assert.Contains("ran IslandGenerator.GenerateBlocks", stdout);
        Assert.Contains("hiddenIslandPrefab", stderr);
        // Output already reported the first operation as run, yet its island is not in the file:
        // saving waits until the whole list has succeeded.
        Assert.Equal(before, File.ReadAllBytes(scene));

        Assert.Equal(0, Author(new AuthorCommand(AuthorAction.Run, "Lab", "Tools", Operation: "GenerateBlocks GenerateBlocks")).code);
        var (host, loaded) = Reload();
        using var _ = host;
        // Two islands with distinct names, the second numbered by its clash with the first.
        // Anything kept from the failed command would appear here as a third.
        Assert.Equal(["Island", "Island1"], loaded.Roots.Where(r => r.Name.StartsWith("Island", StringComparison.Ordinal)).Select(r => r.Name));
    }

    /// <summary>
    /// Component is the base class of the components and not one that can be put on a node, so it
    /// is refused with the same message as an unknown name.
    /// </summary>
    [Theory]
    [InlineData("Island", 0, "added Island to 'Empty'")]
    [InlineData("Volcano", AuthorTool.BadArgument, "no component type 'Volcano'")]
    [InlineData("Component", AuthorTool.BadArgument, "no component type 'Component'")]
    public void Add_PutsADefaultComponentOnTheNode_OrSaysWhyNot(string type, int expectedCode, string expected)
    {
        var before = File.ReadAllBytes(scene);

        var (code, stdout, stderr) = Author(new AuthorCommand(AuthorAction.Add, "Lab", "Empty", Component: type));

        Assert.Equal(expectedCode, code);
        Assert.Contains(expected, code == 0 ? stdout : stderr);
        // A refused type has nothing to reload, so those rows end with the check that the file is
        // unchanged.
        if (code != 0) { Assert.Equal(before, File.ReadAllBytes(scene)); return; }
        var (host, loaded) = Reload();
        using var _ = host;
        Assert.NotNull(ScenePaths.Find(loaded, "Empty")!.GetComponent<World.Island>());
    }

    [Fact]
    public void ListAndOps_ShowTheTreeAndWhatEachComponentOffers()
    {
        Assert.Equal(0, Author(new AuthorCommand(AuthorAction.Run, "Lab", "Tools", Operation: "GenerateBlocks")).code);

        var tree = Author(new AuthorCommand(AuthorAction.List, "Lab")).stdout.ReplaceLineEndings("\n");
        // Two spaces of indent per level, component types in square brackets and the template in
        // angle brackets. Just the first two tiles are compared, as the start of the text.
        Assert.StartsWith("Tools  [IslandGenerator]\nEmpty  [IslandGenerator]\nIsland  [BoxCollider]\n  Tile  [Block]  <Tile>\n  Tile1  [Block]  <Tile>\n", tree);

        var ops = Author(new AuthorCommand(AuthorAction.Ops, "Lab")).stdout;
        Assert.Contains("Tools: IslandGenerator.GenerateBlocks, IslandGenerator.GenerateHiddenIsland, IslandGenerator.GenerateStartingIsland", ops);
        // Tile names count up from Tile and Tile1, so the sixth block is Tile5. Operations are
        // offered on template instances too.
        Assert.Contains("Island/Tile5: Block.SetDirt, Block.SetOreBlock, Block.SetOreOff, Block.ClearFoliage", ops);
    }

    [Fact]
    public void ContentCheckFindings_ArePrintedAfterTheChange()
    {
        // Replaces the shared scene with one whose targetXP is fine until the command below sets
        // it to 0.
        File.WriteAllText(scene, """
            { "nodes": [ { "name": "Game", "components": [ { "type": "Stats", "fields": { "targetXP": 5 } } ] } ] }
            """);

        var (code, stdout, _) = Author(new AuthorCommand(AuthorAction.Set, "Lab", "Game", Field: "Stats.targetXP", Value: "0"));

        // A finding of the content check is information, not a failure: the change is saved and
        // the exit code stays 0.
        Assert.Equal(0, code);
        Assert.Contains("saved", stdout);
        Assert.Contains("content check: ", stdout);
        Assert.Contains("targetXP 0", stdout);
        Assert.Contains("content check: 1 problem(s)", stdout);
    }
}
