/*
 * Follows the level from content/level.json through LevelTool.Write to the templates and scenes it
 * writes, and measures the size and load cost of the Game scene. The constructor gives each test a
 * scratch folder with just the input files, and Write adds its output there. Tests that edit the
 * level do so in scratch, while the size and load tests read the shipped folder directly. Dispose
 * removes scratch with everything in it, including the content copy that CopyWithLevel makes
 * inside it.
 */
using OreIsles.Engine.Content;
using OreIsles.Engine.Hosting;
using OreIsles.Game.Authoring;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.World;
using Xunit;

namespace OreIsles.Game.Tests.Level;

/// <summary>The level as data: content/level.json, what build-level makes of it, and the size and
/// load cost of the scene it writes.</summary>
public sealed class LevelDataTests : IDisposable
{
    // Game.json as it was before the repeated pieces became template instances.
    private const long FullCopySize = 7_475_025;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own
    /// folder, and edits to level.json do not reach the next.
    /// </summary>
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "oreisles-level-" + Guid.NewGuid().ToString("N"));

    public LevelDataTests()
    {
        Directory.CreateDirectory(scratch);
        // No templates or scenes folder is copied. Write has to create them, and a test can tell
        // from a missing templates folder that nothing was written.
        foreach (var name in new[] { "project.json", LevelData.FileName, ContentCheck.SaveOrderFile })
            File.Copy(Path.Combine(LevelRun.ContentRoot(), name), Path.Combine(scratch, name));
    }

    public void Dispose() => Directory.Delete(scratch, recursive: true);

    /// <summary>
    /// Uses forward slashes on every platform, so the paths can be compared with literals such as
    /// scenes/Game.json.
    /// </summary>
    private static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');

    [Fact]
    public void BuildLevel_IntoAnEmptyFolder_ReproducesTheCommittedContentByteForByte()
    {
        var written = LevelTool.Write(scratch);

        var committed = LevelRun.ContentRoot();
        // The expected list comes from the committed folder. A template left behind that the tool
        // no longer writes fails the comparison, and so does a new one that was not committed.
        // Both lists are sorted by ordinal because the file system promises no order.
        var expected = Directory.EnumerateFiles(Path.Combine(committed, "templates"), "*.json", SearchOption.AllDirectories)
            .Select(f => Relative(committed, f)).Append("scenes/Game.json").Append("scenes/Sandbox.json").Order(StringComparer.Ordinal);
        Assert.Equal(expected, written.Select(f => f.Replace('\\', '/')).Order(StringComparer.Ordinal));
        // Bytes are compared, not text, so a change of line endings or encoding counts as a
        // difference. SequenceEqual is also false when the lengths differ.
        foreach (var file in written)
            Assert.True(File.ReadAllBytes(Path.Combine(committed, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(scratch, file))),
                $"content/{file} differs from what build-level makes of content/level.json; run build-level and commit the result");
    }

    [Fact]
    public void GameScene_StoresTilesAsTemplateInstances_AndStaysSmall()
    {
        var file = Path.Combine(LevelRun.ContentRoot(), "scenes", "Game.json");
        var level = LevelData.Load(LevelRun.ContentRoot());
        var library = new ContentLibrary(LevelRun.ContentRoot());
        using var host = new HeadlessHost(project: library.LoadProject());
        var scene = host.Runtime.Scenes.LoadNow(library.SceneSource("Game"));
        var linked = new Dictionary<string, int>();
        // Walks the whole tree and counts nodes by the template they are linked to. It goes on
        // into the children of an instance, so instances nested in others are counted too.
        void Count(Engine.Core.Node node)
        {
            if (TemplateLinks.TemplateOf(node) is { } name) linked[name] = linked.GetValueOrDefault(name) + 1;
            foreach (var child in node.Children) Count(child);
        }
        foreach (var root in scene.Roots) Count(root);

        // An island has one tile per grid cell: a grid of 6 by 5 adds 30. The indexer throws if no
        // node is linked to Tile, so a scene with its tiles stored whole fails here too.
        Assert.Equal(level.Islands.Sum(i => i.Grid[0] * i.Grid[1]), linked["Tile"]);
        Assert.Equal(level.Unlocks.Count, linked["UnlockPoint"]);
        // A level-gated house carries a requirement label inside, which an instance cannot add: it is stored whole.
        Assert.Equal(level.Sites.Count(s => s.Kind == "house" && s.Level == 1), linked["Site"]);
        // At most a tenth of the full copy: 7,475,025 / 10 is 747,502 bytes in whole-number
        // division.
        Assert.True(new FileInfo(file).Length <= FullCopySize / 10, $"Game.json is {new FileInfo(file).Length} bytes");
    }

    [Fact]
    public void LoadingTheGameScene_AllocatesAtMostTwentyMegabytes()
    {
        ContentTypes.Register(GameTypes.Assembly);
        var library = new ContentLibrary(LevelRun.ContentRoot());
        var project = library.LoadProject();
        // Overwritten in each round, so the limit below applies to the second load alone.
        long bytes = 0;
        for (int i = 0; i < 2; i++)   // the first load also reads the templates, which the game has cached by then
        {
            using var host = new HeadlessHost(project: project);
            // The scene is loaded by index below, and the index refers to this list, so the list
            // has to be set first. It is built before the counter is read, which keeps its cost
            // out of the measurement.
            host.Runtime.Scenes.SetBuildList(library.BuildList());
            // The counter covers this thread only, so tests running in parallel do not add to it.
            // It never falls when memory is collected, so short-lived garbage from the load counts
            // in full.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.Scenes.LoadNow(LoadNextScene.GameSceneIndex);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(bytes <= 20L * 1024 * 1024, $"loading Game.json allocated {bytes / (1024.0 * 1024.0):F1} MB");
    }

    [Fact]
    public void ADesignersEdit_ReachesTheScene()
    {
        var path = Path.Combine(scratch, LevelData.FileName);
        var text = File.ReadAllText(path);
        // The site's name, kind and place are part of the search text so that only the Workshop's
        // cost changes; Replace alters every match. If the text is not found nothing changes, and
        // the assertions on the scene fail.
        text = text.Replace("\"name\": \"Workshop\", \"kind\": \"house\", \"at\": [-3.5, 1.5], \"cost\": 12", "\"name\": \"Workshop\", \"kind\": \"house\", \"at\": [-3.5, 1.5], \"cost\": 30");
        text = text.Replace("\"price\": 50", "\"price\": 65");
        text = text.Replace("\"grid\": [6, 5], \"hidden\": false", "\"grid\": [7, 5], \"hidden\": false");
        File.WriteAllText(path, text);

        LevelTool.Write(scratch);

        var library = new ContentLibrary(scratch);
        using var host = new HeadlessHost(project: library.LoadProject());
        var scene = host.Runtime.Scenes.LoadNow(library.SceneSource("Game"));
        var workshop = ScenePaths.Find(scene, "Workshop")!.GetComponent<Building>()!;
        // The cost must arrive both as the number the site works with and as the label the player
        // reads.
        Assert.Equal(30, workshop.amountRequired);
        Assert.Equal("30 ORE", workshop.text!.text!.text);
        var west = ScenePaths.Find(scene, "UnlockWest")!.GetComponent<UnlockIsland>()!;
        Assert.Equal(65, west.amountRequired);
        // The start island's grid went from 6 by 5 to 7 by 5, and its tiles are its direct
        // children, so 35 are expected.
        Assert.Equal(35, ScenePaths.Find(scene, "World/StartIsland")!.ChildCount);
    }

    /// <summary>
    /// Each row swaps one fragment of level.json for one that breaks a single rule, and gives part
    /// of the message expected. Positions in messages count from 0, so $.islands[2] is the third
    /// island. The oreStock row turns 14 to 21 round, putting the higher number first.
    /// </summary>
    [Theory]
    [InlineData("\"oreDensity\": 0.35", "\"oreDensity\": 1.5", "$.islands[1].oreDensity")]
    [InlineData("\"raises\": \"QuarryIsland\"", "\"raises\": \"Atlantis\"", "no island 'Atlantis'")]
    [InlineData("\"grid\": [5, 5], \"oreDensity\": 0.45", "\"grid\": [0, 5], \"oreDensity\": 0.45", "$.islands[2].grid")]
    [InlineData("\"name\": \"CliffIsland\"", "\"name\": \"MeadowIsland\"", "unique")]
    [InlineData("\"kind\": \"goldExchange\"", "\"kind\": \"casino\"", "unknown kind 'casino'")]
    [InlineData("\"price\": 80", "\"price\": 80, \"colour\": \"red\"", "colour")]
    [InlineData("\"cost\": 600", "\"cost\": \"lots\"", "$.sites[6].cost")]
    [InlineData("\"shows\": \"Castle\"", "\"shows\": \"Palace\"", "no site 'Palace'")]
    [InlineData("\"courses\": 7", "\"courses\": 0", "$.walls[0].courses")]
    [InlineData("\"floor\": [0, -9, 18, 3]", "\"floor\": [18, -9, 0, 3]", "$.walls[0].floor")]
    [InlineData("\"name\": \"CoveWall\"", "\"name\": \"BrickCove\"", "$.walls[0].name")]
    [InlineData("\"rolls\": [1, 0]", "\"rolls\": [0, 0]", "$.boulders[0].rolls")]
    [InlineData("\"releasedBy\": \"Lighthouse\"", "\"releasedBy\": \"Palace\"", "$.boulders[0].releasedBy")]
    [InlineData("\"oreStock\": [14, 21]", "\"oreStock\": [21, 14]", "$.islands[11].oreStock")]
    public void BrokenLevelData_OneMessageNamingThePlace_AndNothingIsWritten(string find, string replace, string expected)
    {
        var path = Path.Combine(scratch, LevelData.FileName);
        var text = File.ReadAllText(path);
        // Guards the row itself: if level.json no longer contains the fragment, the replacement
        // would do nothing, and this says so more plainly than a missing exception would.
        Assert.Contains(find, text);
        File.WriteAllText(path, text.Replace(find, replace));

        var e = Assert.Throws<ContentException>(() => LevelTool.Write(scratch));

        Assert.Contains("content/level.json", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.False(Directory.Exists(Path.Combine(scratch, "templates")));
        // On a list, Contains looks for an equal element and not for a part of one, so the content
        // check must report word for word the message that Write threw.
        Assert.Contains(e.Message, ContentCheck.Run(CopyWithLevel(File.ReadAllText(path))));
    }

    // The shipped content with another level.json, for the content check to look at.
    private string CopyWithLevel(string levelText)
    {
        // Lies inside scratch so that Dispose removes it too. It can be made once per test:
        // File.Copy refuses to overwrite, so a second call would throw.
        var root = Path.Combine(scratch, "content-copy");
        var source = LevelRun.ContentRoot();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Has to follow the loop: the shipped level.json is copied first and then overwritten, and
        // in the other order the copy would fail on the existing file.
        File.WriteAllText(Path.Combine(root, LevelData.FileName), levelText);
        return root;
    }
}
