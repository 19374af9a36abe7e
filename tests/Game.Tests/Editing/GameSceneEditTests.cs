/*
 * Runs the scene editor's document against a throwaway copy of the shipped content. The
 * constructor copies the whole content tree into a new temp folder, each test opens documents on
 * the copied game scene, and Dispose deletes the folder, so saves land in the copy. One test
 * demands a byte-identical file after a change, its undo and a save. The other makes several
 * edits, saves, and reads the result back first through a reopened document and then through a
 * running level.
 */
using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Storage;
using OreIsles.Game.Authoring;
using OreIsles.Game.Authoring.Editing;
using OreIsles.Game.Construction;
using OreIsles.Game.Mining;
using OreIsles.Game.Tests.Level;
using OreIsles.Game.World;
using Xunit;

namespace OreIsles.Game.Tests.Editing;

/// <summary>The editor's document on the shipped game scene (a copy of content/): what a level
/// designer does in one sitting, and what the game makes of the saved file.</summary>
public sealed class GameSceneEditTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each test its own folder and
    /// one test's save cannot reach another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "oreisles-gameedit-" + Guid.NewGuid().ToString("N"));
    private readonly string file;

    public GameSceneEditTests()
    {
        var source = LevelRun.ContentRoot();
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders. File.Copy without overwrite throws if the
            // target exists, which a fresh folder rules out.
            var to = Path.Combine(root, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        file = Path.Combine(root, "scenes", "Game.json");
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// A new ContentLibrary each time makes a reopened document read from disk instead of from what
    /// an earlier library holds. The caller disposes the result.
    /// </summary>
    private SceneDocument Open() => new(new ContentLibrary(root), file);

    /// <summary>
    /// Walks depth first, parent before children, and does not skip inactive nodes, so First()
    /// below picks the earliest match in scene order.
    /// </summary>
    private static IEnumerable<Node> All(Node node)
    {
        yield return node;
        foreach (var child in node.Children)
            foreach (var n in All(child)) yield return n;
    }

    private static IEnumerable<Node> All(SceneDocument doc) => doc.Scene.Roots.SelectMany(All);

    [Fact]
    public void SavedUnchanged_IsTheSameFile_TemplateInstancesAndOverridesKept()
    {
        // Bytes rather than text, so a change in line ends, spacing or encoding fails too.
        var before = File.ReadAllBytes(file);
        using (var doc = Open())
        {
            Assert.Empty(doc.Findings);
            Assert.Equal(Path.Combine(root, LevelData.FileName), doc.BuiltFrom);
            // A change and its undo leave nothing behind either.
            var tile = doc.Find("World/StartIsland/Tile0")!;
            doc.SetPose(tile, tile.LocalPosition + Vector3.UnitX, tile.LocalRotation, tile.LocalScale);
            doc.Undo();
            doc.Save();
        }
        Assert.True(before.AsSpan().SequenceEqual(File.ReadAllBytes(file)), "opening and saving the game scene changed it");
    }

    [Fact]
    public void DesignersSitting_MovePileChangePriceRunOperationUndoSave_ThenTheGamePlaysIt()
    {
        string pilePath, sitePath;
        Vector3 pileAt;
        using (var doc = Open())
        {
            // An ore pile standing on the first island, moved one unit along x.
            var pile = All(doc).First(n => n.Name == "Ore" && n.ActiveSelf && n.Parent?.Parent?.Name == "StartIsland");
            // Kept as a path because the pile is looked up again later in two other scenes. The
            // expected world position is taken before the move; adding the same unit to world and
            // local position agrees only while the parents neither turn nor scale x.
            pilePath = doc.PathOf(pile);
            pileAt = pile.Position + Vector3.UnitX;
            doc.SetPose(pile, pile.LocalPosition + Vector3.UnitX, pile.LocalRotation, pile.LocalScale);

            // The first site of the chain asks 35 ore less.
            var site = All(doc).Select(n => n.GetComponent<Building>()).First(b => b != null && b.amountRequired > 40)!;
            // The filter above asks for more than 40, so taking 35 off leaves at least 6 and the
            // price stays positive.
            sitePath = doc.PathOf(site.Node);
            doc.SetField(site, typeof(Building).GetField(nameof(Building.amountRequired))!, site.amountRequired - 35);
            int price = site.amountRequired;

            // An island operation tried twice (its tiles sink out of sight), then taken back.
            var island = doc.Find("World/StartIsland")!.GetComponent<Island>()!;
            var toggle = typeof(Island).GetMethod(nameof(Island.ToggleBlocks))!;
            // Taken after the pile and price edits: the undo below must come back to this state,
            // not to the scene as opened.
            var beforeOperation = doc.Library.WriteScene(doc.Scene);
            int depth = doc.History.UndoDepth;
            doc.RunOperation(island, toggle);
            doc.RunOperation(island, toggle);
            Assert.Contains(doc.Find("World/StartIsland")!.Children, c => c.GetComponent<Block>() != null && !c.ActiveSelf);
            // (The first toggle shows tiles already shown: no change, so no step to undo.)
            Assert.Equal(depth + 1, doc.History.UndoDepth);
            Assert.True(doc.Undo());
            Assert.Equal(beforeOperation, doc.Library.WriteScene(doc.Scene));

            doc.Save();
            Assert.False(doc.IsDirty);
            // Found again by path, since the site variable was fetched before the undo. The price
            // edit must outlive undoing the later operation.
            Assert.Equal(price, doc.Find(sitePath)!.GetComponent<Building>()!.amountRequired);
        }

        var text = File.ReadAllText(file);
        Assert.Contains("\"template\": \"Tile\"", text);
        using (var reopened = Open())
        {
            Assert.Empty(reopened.Findings);
            Assert.Equal(pileAt, reopened.Find(pilePath)!.Position);
            // Moving a child inside a template instance has to be saved as an override; writing
            // the tile out in full would lose its link.
            Assert.True(TemplateLinks.TemplateOf(reopened.Find(pilePath)!.Parent!) == "Tile", "the moved pile's tile is no longer a template instance");
        }

        // The game loads the saved scene and the change is in it.
        using var run = new LevelRun(new MemoryKeyValueStore(), contentRoot: root);
        var building = ScenePaths.Find(run.Runtime.Scenes.ActiveScene, sitePath)!.GetComponent<Building>()!;
        // The untouched shipped scene supplies the old price, so the expected value follows the
        // content when a designer changes it.
        using var shipped = new SceneDocument(new ContentLibrary(LevelRun.ContentRoot()), Path.Combine(LevelRun.ContentRoot(), "scenes", "Game.json"));
        Assert.Equal(shipped.Find(sitePath)!.GetComponent<Building>()!.amountRequired - 35, building.amountRequired);
        var played = ScenePaths.Find(run.Runtime.Scenes.ActiveScene, pilePath)!;
        Assert.Equal(pileAt.X, played.Position.X, 3);
        Assert.Equal(pileAt.Z, played.Position.Z, 3);
        // StepUntil's result is compared with its own limit, so using up all 3600 steps counts as
        // failure.
        Assert.True(run.StepUntil(() => run.Inventory.oreCount > 0, 60 * 60) < 60 * 60, "autoplay never mined ore in the edited level");
    }
}
