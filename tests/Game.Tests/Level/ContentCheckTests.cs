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
        File.WriteAllText(order, File.ReadAllText(order).Replace("\"OreGenerator\", \"GoldExchange\"", "\"GoldExchange\", \"OreGenerator\""));
        var problems = ContentCheck.Run(copy.Root);
        Assert.Contains(problems, p => p.Contains("DataManager.buildings[1]") && p.Contains("\"OreGenerator\""));
    }

    [Fact]
    public void BrokenScene_EachFaultGetsItsOwnLine()
    {
        using var copy = new ContentCopy();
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
        Assert.DoesNotContain(problems, p => p.Contains("'Site' has a collider"));
    }

    [Fact]
    public void PropsAndLegacySites_MissingPartsOrReferences_AreRefused()
    {
        using var copy = new ContentCopy();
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
        Assert.DoesNotContain(problems, p => p.Contains("'Ruin'") && p.Contains("userMask"));
    }

    [Fact]
    public void DanglingReference_ReportsTheFileAndPath()
    {
        using var copy = new ContentCopy();
        File.WriteAllText(Path.Combine(copy.Root, "scenes", "Game.json"), """
            { "nodes": [ { "name": "Game", "components": [ { "type": "Stats", "fields": { "xpBar": { "component": "HUD/Bar", "type": "XPBar" } } } ] } ] }
            """);
        var problem = Assert.Single(ContentCheck.Run(copy.Root));
        Assert.Contains("Game.json", problem);
        Assert.Contains("xpBar", problem);
    }

    /// <summary>A throw-away copy of the shipped content folder.</summary>
    private sealed class ContentCopy : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "oreisles-content-" + Guid.NewGuid().ToString("N"));

        public ContentCopy()
        {
            var source = LevelRun.ContentRoot();
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(Root, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }

        public void Dispose() => Directory.Delete(Root, recursive: true);
    }
}
