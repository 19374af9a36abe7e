/*
 * Runs ContentCheck over the shipped content folder and over spoiled copies of it, and pins the
 * problem lines that come back. A fault test makes a ContentCopy, rewrites or moves a file beneath
 * its Root and then runs the check on that folder; the copy is deleted when the using scope ends.
 * The shipped content must give no problems, so whatever a copy reports comes from the test's own
 * edit. The assertions look for fragments of the problem text, so rewording a message in the
 * checker can fail a test here. The start-up check, ContentGuard.CheckBuildList, is held to the
 * shipped content and to a set of shared faults as well.
 */
using OreIsles.Game.Authoring;
using Xunit;

namespace OreIsles.Game.Tests.Level;

public class ContentCheckTests
{
    [Fact]
    public void ShippedContent_PassesEveryCheck()
    {
        Assert.Empty(ContentCheck.Run(LevelRun.ContentRoot()));
    }

    [Fact]
    public void ReorderedSaveOrder_IsCaught_BeforeItBreaksSaves()
    {
        using var copy = new ContentCopy();
        var order = Path.Combine(copy.Root, ContentCheck.SaveOrderFile);
        // Replace leaves the text untouched when the pair is not found exactly as spelled here,
        // spaces included. The file would then stay sound and the assertion below would fail for
        // want of a problem.
        File.WriteAllText(order, File.ReadAllText(order).Replace("\"OreGenerator\", \"GoldExchange\"", "\"GoldExchange\", \"OreGenerator\""));
        var problems = ContentCheck.Run(copy.Root);
        Assert.Contains(problems, p => p.Contains("DataManager.buildings[1]") && p.Contains("\"OreGenerator\""));
    }

    [Fact]
    public void BrokenScene_EachFaultGetsItsOwnLine()
    {
        using var copy = new ContentCopy();
        // The whole scene is replaced, so these three nodes are all it holds. Other problems may
        // follow from what is now absent, which is why the assertions look for particular lines
        // and not for a count.
        File.WriteAllText(Path.Combine(copy.Root, "scenes", "Game.json"), """
            { "nodes": [
              { "name": "Plot", "layer": "Building", "components": [ { "type": "BoxCollider" } ] },
              { "name": "Site", "layer": "Building", "components": [ { "type": "Building" }, { "type": "BoxCollider" } ] },
              { "name": "Game", "components": [ { "type": "Stats", "fields": { "targetXP": 0 } } ] }
            ] }
            """);
        var problems = ContentCheck.Run(copy.Root);
        Assert.Contains(problems, p => p.Contains("'Plot'") && p.Contains("no Building"));
        Assert.Contains(problems, p => p.Contains("'Site'") && p.Contains("no parts"));
        Assert.Contains(problems, p => p.Contains("targetXP 0"));
        // Site has a collider and a Building, so the complaint made about Plot must not be made
        // about it too. This catches a check that looks at the collider alone.
        Assert.DoesNotContain(problems, p => p.Contains("'Site' has a collider"));
    }

    [Fact]
    public void PropsAndLegacySites_MissingPartsOrReferences_AreRefused()
    {
        using var copy = new ContentCopy();
        // Each node carries one component with a needed reference left out. Ruin alone has some
        // fields filled in, so that the check can be seen to tell filled from missing.
        File.WriteAllText(Path.Combine(copy.Root, "scenes", "Game.json"), """
            { "nodes": [
              { "name": "Ruin", "components": [ { "type": "BuildingOld", "fields": { "targetOre": 10, "userMask": ["Character"] } } ] },
              { "name": "Mill", "components": [ { "type": "SpecialProp" } ] },
              { "name": "Trigger", "components": [ { "type": "BridgeOld" } ] },
              { "name": "Sign", "components": [ { "type": "RequirementText" } ] }
            ] }
            """);
        var problems = ContentCheck.Run(copy.Root);
        Assert.Contains(problems, p => p.Contains("'Ruin'") && p.Contains("empty builtObj"));
        Assert.Contains(problems, p => p.Contains("'Mill'") && p.Contains("no platformBuilding"));
        Assert.Contains(problems, p => p.Contains("'Trigger'") && p.Contains("no hiddenIsland"));
        Assert.Contains(problems, p => p.Contains("'Sign'") && p.Contains("no stat"));
        // userMask is given on Ruin, so a line about it would mean the check refuses fields that
        // are present.
        Assert.DoesNotContain(problems, p => p.Contains("'Ruin'") && p.Contains("userMask"));
    }

    [Fact]
    public void LegacySite_WithoutLabelCollectPointOreModel_OrNotListedByTheDataManager_IsRefused()
    {
        using var copy = new ContentCopy();
        File.WriteAllText(Path.Combine(copy.Root, "scenes", "Game.json"), """
            { "nodes": [
              { "name": "Ruin", "children": [ { "name": "Part" } ],
                "components": [ { "type": "BuildingOld", "fields": { "targetOre": 10, "userMask": ["Character"], "builtObj": [ { "node": "Ruin/Part" } ] } } ] },
              { "name": "Game", "components": [ { "type": "DataManager" } ] }
            ] }
            """);
        // Narrowed to the lines naming Ruin, so that a "no text" or "no collectPos" reported for
        // another node cannot satisfy the assertions. The DataManager in this scene has no fields,
        // so Ruin is missing from its legacyBuildings.
        var problems = ContentCheck.Run(copy.Root).Where(p => p.Contains("'Ruin'")).ToList();
        Assert.Contains(problems, p => p.Contains("no text"));
        Assert.Contains(problems, p => p.Contains("no collectPos"));
        Assert.Contains(problems, p => p.Contains("no orePrefab"));
        Assert.Contains(problems, p => p.Contains("not in the data manager's legacyBuildings"));
        Assert.DoesNotContain(problems, p => p.Contains("builtObj"));
    }

    [Fact]
    public void DanglingReference_ReportsTheFileAndPath()
    {
        using var copy = new ContentCopy();
        // The scene has no HUD node, so the path HUD/Bar leads nowhere.
        File.WriteAllText(Path.Combine(copy.Root, "scenes", "Game.json"), """
            { "nodes": [ { "name": "Game", "components": [ { "type": "Stats", "fields": { "xpBar": { "component": "HUD/Bar", "type": "XPBar" } } } ] } ] }
            """);
        // Single asks for exactly one problem in the whole folder and returns it, so a dangling
        // reference must not set off further lines.
        var problem = Assert.Single(ContentCheck.Run(copy.Root));
        Assert.Contains("Game.json", problem);
        Assert.Contains("xpBar", problem);
    }

    /// <summary>
    /// Each row names a fault for the switch below and a fragment that its problem line must
    /// contain. A new row needs a matching case: without one the copy stays sound and the row
    /// fails.
    /// </summary>
    [Theory]
    [InlineData("save order", "DataManager.buildings[1]")]
    [InlineData("twin siblings", "'Game' has two children named 'Hud'")]
    [InlineData("twin roots", "two root nodes are named 'Game'")]
    [InlineData("missing scene", "content/project.json: $.scenes[1]")]
    [InlineData("broken template", "Coin.json")]
    public void Fault_RefusedByTheGameAtStartAndByTheCheck_OnceEach(string fault, string expected)
    {
        using var copy = new ContentCopy();
        string scenes = Path.Combine(copy.Root, "scenes");
        switch (fault)
        {
            case "save order":
                var order = Path.Combine(copy.Root, ContentCheck.SaveOrderFile);
                File.WriteAllText(order, File.ReadAllText(order).Replace("\"OreGenerator\", \"GoldExchange\"", "\"GoldExchange\", \"OreGenerator\""));
                break;
            case "twin siblings":
                // References are written as paths of node names, so a path Game/Hud would fit both
                // children.
                File.WriteAllText(Path.Combine(scenes, "Game.json"), """
                    { "nodes": [ { "name": "Game", "children": [ { "name": "Hud" }, { "name": "Hud" } ] } ] }
                    """);
                break;
            case "twin roots":
                File.WriteAllText(Path.Combine(scenes, "Game.json"), """{ "nodes": [ { "name": "Game" }, { "name": "Game" } ] }""");
                break;
            case "missing scene":
                // Renaming the file leaves its entry in project.json pointing at nothing, so the
                // expected line names the entry, $.scenes[1], and not the scene file.
                File.Move(Path.Combine(scenes, "Game.json"), Path.Combine(scenes, "Game.old"));
                break;
            case "broken template":
                // The name is a number where text belongs; the JSON itself is well formed.
                File.WriteAllText(Path.Combine(copy.Root, "templates", "Coin.json"), """{ "root": { "name": 5 } }""");
                break;
        }

        var library = new Engine.Content.ContentLibrary(copy.Root);
        foreach (var problems in new[] { Core.ContentGuard.CheckBuildList(library), ContentCheck.Run(copy.Root) })
        {
            // Exactly one line may contain the fragment. The next assertion covers the full list:
            // different problems may stand beside it, but no line may appear twice.
            Assert.Single(problems, p => p.Contains(expected));
            Assert.Equal(problems.Count, problems.Distinct().Count());
        }
    }

    [Fact]
    public void ShippedContent_PassesTheStartUpCheck()
    {
        Assert.Empty(Core.ContentGuard.CheckBuildList(new Engine.Content.ContentLibrary(LevelRun.ContentRoot())));
    }

    /// <summary>A throw-away copy of the shipped content folder.</summary>
    private sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// The fresh Guid gives each copy a folder of its own, so tests running side by side do not
        /// write into each other's content.
        /// </summary>
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "oreisles-content-" + Guid.NewGuid().ToString("N"));

        public ContentCopy()
        {
            var source = LevelRun.ContentRoot();
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Root, Path.GetRelativePath(source, file));
                // File.Copy does not create missing folders, so the target's folder has to exist
                // first. CreateDirectory does nothing when it is already there.
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
