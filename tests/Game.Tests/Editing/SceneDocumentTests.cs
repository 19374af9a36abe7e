/*
 * Drives one SceneDocument through edits on a small content folder that the constructor writes for
 * each test. Two static tables, Changes and Refusals, feed theories that compare the scene written
 * as text before and after: an accepted change must undo and redo to exactly the same text, and a
 * refused one must leave it alone. The remaining tests cover naming, world pose, saving, selection
 * and live changes committed afterwards. Nodes are mostly looked up by path at the moment of use,
 * through N or Find, instead of being held across undo or revert.
 */
using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Game.Authoring;
using OreIsles.Game.Authoring.Editing;
using OreIsles.Game.Tests.Level;
using Xunit;

namespace OreIsles.Game.Tests.Editing;

/// <summary>The scene editor's document: changes, undo and redo, refusals and saving, on a small scene.</summary>
public sealed class SceneDocumentTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "oreisles-edit-" + Guid.NewGuid().ToString("N"));
    private readonly string file;
    private readonly SceneDocument doc;

    public SceneDocumentTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "templates"));
        // These two files come from the shipped content, so edits to them reach these tests; the
        // template and the scene are written here.
        File.Copy(Path.Combine(LevelRun.ContentRoot(), "project.json"), Path.Combine(root, "project.json"));
        File.Copy(Path.Combine(LevelRun.ContentRoot(), ContentCheck.SaveOrderFile), Path.Combine(root, ContentCheck.SaveOrderFile));
        File.WriteAllText(Path.Combine(root, "templates", "Tile.json"), """
            { "root": { "name": "Tile", "components": [ { "type": "Block" }, { "type": "MeshRenderer" } ],
                        "children": [ { "name": "Tuft", "position": [0, 0.6, 0], "components": [ { "type": "MeshRenderer" } ] } ] } }
            """);
        file = Path.Combine(root, "scenes", "Lab.json");
        // Positions add up down the tree: Tile0 stands at (10, 2, 0) and Tile1 at (12, 2, 0),
        // numbers the tests rely on. Spare has its own Tile0 so that moving the other one there
        // collides, and Lonely is a childless root at the origin.
        File.WriteAllText(file, """
            { "nodes": [
              { "name": "World", "position": [10, 0, 0], "children": [
                { "name": "Island", "position": [0, 2, 0], "components": [ { "type": "Island" } ],
                  "children": [ { "template": "Tile", "name": "Tile0" }, { "template": "Tile", "name": "Tile1", "position": [2, 0, 0] } ] },
                { "name": "Tools", "components": [ { "type": "IslandGenerator",
                    "fields": { "length": 2, "width": 1, "offset": 2, "groundBlockPrefab": { "template": "Tile" } } } ] }
              ] },
              { "name": "Lonely" },
              { "name": "Spare", "children": [ { "name": "Tile0" } ] }
            ] }
            """);
        doc = new SceneDocument(new ContentLibrary(root), file);
    }

    public void Dispose()
    {
        // The document is closed before the folder it was opened from is deleted.
        doc.Dispose();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Used by both tables: an int is accepted for this field, a string is refused.
    /// </summary>
    private static readonly System.Reflection.FieldInfo Length = typeof(IslandGenerator).GetField(nameof(IslandGenerator.length))!;

    /// <summary>
    /// Throws with the path in the message, so a missing node is reported by name and not as a null
    /// reference further on.
    /// </summary>
    private Node N(string path) => doc.Find(path) ?? throw new InvalidOperationException($"no node {path}");

    [Fact]
    public void Open_HoldsTheFileAsItIs_NoHookRuns()
    {
        Assert.False(doc.IsDirty);
        Assert.Null(doc.BuiltFrom);
        Assert.False(doc.History.CanUndo);
        // An island hides its tiles when it comes to life in play; opened for editing it does not.
        Assert.True(N("World/Island/Tile1").ActiveSelf);
        // World x 10 plus Tile1's own x 2, with y 2 from the island.
        Assert.Equal(new Vector3(12, 2, 0), N("World/Island/Tile1").Position);
        // The document's runtime refuses to step, so an edited scene cannot drift into play.
        Assert.Throws<InvalidOperationException>(() => doc.Runtime.Step(1f / 60f));
    }

    /// <summary>
    /// The table is static while the document belongs to a test instance, so each row takes the
    /// document as an argument and finds its nodes only when run. A new row must alter the written
    /// scene and make exactly one undo step, even if it touches many nodes, as the operation row
    /// may.
    /// </summary>
    public static TheoryData<string, Action<SceneDocument>> Changes => new()
    {
        { "rename", d => d.Rename(d.Find("Lonely")!, "Hermit") },
        { "deactivate", d => d.SetActive(d.Find("World/Island")!, false) },
        { "reparent", d => d.Reparent(d.Find("Lonely")!, d.Find("World/Island"), 0) },
        { "duplicate", d => d.Duplicate(d.Find("World/Island/Tile0")!) },
        { "delete", d => d.Delete(d.Find("World/Island")!) },
        { "pose", d => d.SetPose(d.Find("World/Island/Tile0")!, new Vector3(1, 2, 3), MathUtil.FromEuler(new Vector3(0, 90, 0)), new Vector3(2)) },
        { "field", d => d.SetField(d.Find("World/Tools")!.GetComponent<IslandGenerator>()!, Length, 5) },
        { "operation", d => d.RunOperation(d.Find("World/Tools")!.GetComponent<IslandGenerator>()!, AuthoringOperations.Find(typeof(IslandGenerator), "GenerateBlocks")!) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChange_IsOneStep_UndoneAndRedoneExactly(string what, Action<SceneDocument> change)
    {
        var before = doc.Library.WriteScene(doc.Scene);

        change(doc);
        var after = doc.Library.WriteScene(doc.Scene);

        // Without this, a change that did nothing would pass the undo and redo comparisons below.
        Assert.NotEqual(before, after);
        Assert.True(doc.IsDirty, what);
        Assert.Equal(1, doc.History.UndoDepth);
        Assert.True(doc.Undo());
        Assert.Equal(before, doc.Library.WriteScene(doc.Scene));
        // Dirty means different from the saved state, not that edits were made: one change and its
        // undo end clean.
        Assert.False(doc.IsDirty);
        Assert.True(doc.Redo());
        Assert.Equal(after, doc.Library.WriteScene(doc.Scene));
    }

    [Fact]
    public void Duplicate_TakesAFreeName_StaysATemplateInstance_AndIsSelected()
    {
        var copy = doc.Duplicate(N("World/Island/Tile0"));
        var again = doc.Duplicate(N("World/Island/Tile0"));

        Assert.Equal("Tile0 (2)", copy.Name);
        Assert.Equal("Tile0 (3)", again.Name);
        // The copy goes straight after its source, index 1 behind Tile0 at 0, and not at the end
        // of the list.
        Assert.Equal(1, N("World/Island/Tile0 (3)").SiblingIndex);
        Assert.Same(again, doc.Selected);
        Assert.Equal("Tile", TemplateLinks.TemplateOf(copy));
        // The history's current state is scene text, and it still names the first copy after the
        // second duplicate.
        Assert.Contains("\"name\": \"Tile0 (2)\"", doc.History.Current);
    }

    [Fact]
    public void Reparent_KeepsTheWorldPose()
    {
        var tile = N("World/Island/Tile1");

        doc.Reparent(tile, N("Lonely"));

        Assert.Equal(new Vector3(12, 2, 0), N("Lonely/Tile1").Position);
        // Lonely sits at the origin, so local and world position are equal here. Under the island
        // the local position was (2, 0, 0), so the reparent has to rewrite it to keep the tile in
        // place.
        Assert.Equal(new Vector3(12, 2, 0), N("Lonely/Tile1").LocalPosition);
    }

    /// <summary>
    /// Each key is also a piece of the expected message, matched with its case, so rewording a
    /// message in the editor breaks its row. The last row renames Lonely before it throws, which
    /// shows that a half-done edit is rolled back.
    /// </summary>
    public static TheoryData<string, Action<SceneDocument>> Refusals => new()
    {
        { "already the name of a sibling", d => d.Rename(d.Find("World/Island/Tile0")!, "Tile1") },
        { "needs a name", d => d.Rename(d.Find("Lonely")!, "  ") },
        { "cannot contain '/'", d => d.Rename(d.Find("Lonely")!, "a/b") },
        { "cannot go under itself", d => d.Reparent(d.Find("World")!, d.Find("World/Island/Tile0")) },
        { "already has a child named", d => d.Reparent(d.Find("World/Island/Tile0")!, d.Find("Spare")) },
        { "finite", d => d.SetPose(d.Find("Lonely")!, new Vector3(float.NaN, 0, 0), Quaternion.Identity, Vector3.One) },
        { "holds", d => d.SetField(d.Find("World/Tools")!.GetComponent<IslandGenerator>()!, Length, "five") },
        { "failed", d => d.Edit("break it", () => { d.Find("Lonely")!.Name = "Changed"; throw new InvalidOperationException("no"); }) },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RefusedOrFailedChange_SaysWhy_AndLeavesTheSceneAsItWas(string why, Action<SceneDocument> change)
    {
        var before = doc.Library.WriteScene(doc.Scene);

        // Assert.Throws wants exactly this type, so the InvalidOperationException thrown inside
        // the last row's edit must arrive wrapped in an EditException.
        var e = Assert.Throws<EditException>(() => change(doc));

        Assert.Contains(why, e.Message);
        Assert.Equal(before, doc.Library.WriteScene(doc.Scene));
        // A refused change must not leave an empty undo step either.
        Assert.False(doc.History.CanUndo);
        Assert.NotNull(doc.Find("Lonely"));
    }

    [Fact]
    public void Save_WritesTheFile_ClearsDirty_AndTheGameLoadsIt()
    {
        doc.SetPose(N("World/Island/Tile0"), new Vector3(0, 0, 7), Quaternion.Identity, Vector3.One);

        doc.Save();

        Assert.False(doc.IsDirty);
        // Saving must not leave a temporary file beside the scene.
        Assert.Empty(Directory.GetFiles(Path.Combine(root, "scenes"), "*.tmp"));
        using var reopened = new SceneDocument(new ContentLibrary(root), file);
        // World x 10, island y 2 and the new local z 7.
        Assert.Equal(new Vector3(10, 2, 7), reopened.Find("World/Island/Tile0")!.Position);
        Assert.Equal("Tile", TemplateLinks.TemplateOf(reopened.Find("World/Island/Tile0")!));
        // Undoing past the save makes the document differ from the file again.
        doc.Undo();
        Assert.True(doc.IsDirty);
    }

    [Fact]
    public void Selection_FollowsThePathAcrossUndo_AndClearsWhenTheNodeIsGone()
    {
        doc.Select(N("World/Island/Tile1"));
        doc.Rename(N("Lonely"), "Hermit");
        doc.Undo();
        // The undo concerned another node, yet the selection must be the very object now found at
        // that path, not a stale one.
        Assert.Same(N("World/Island/Tile1"), doc.Selected);

        doc.Delete(N("World/Island"));
        // The selected tile went with its parent. The undo below brings the tile back but does not
        // select it again.
        Assert.Null(doc.Selected);
        doc.Undo();
        Assert.Null(doc.Selected);
    }

    [Fact]
    public void LiveChange_CommitsAsOneStep_OrRevertsToTheLastState()
    {
        var tile = N("World/Island/Tile0");
        // These writes go straight to the node, past the document's own methods; Commit then
        // gathers all ten into one step.
        for (int i = 1; i <= 10; i++) tile.LocalPosition = new Vector3(i, 0, 0);
        Assert.True(doc.Commit("drag"));
        Assert.Equal(1, doc.History.UndoDepth);

        N("World/Island/Tile0").LocalPosition = new Vector3(99, 0, 0);
        doc.Revert();
        // Revert returns to the last committed state, x 10 from the end of the drag, and not to
        // the x 0 of the opened scene.
        Assert.Equal(new Vector3(10, 0, 0), N("World/Island/Tile0").LocalPosition);
        // After the revert nothing differs from the last state, so Commit reports false.
        Assert.False(doc.Commit("nothing"));
    }
}
