/*
 * Reads the game's real project file, so an edit there that drops or moves a needed layer, tag or
 * scene fails here.
 */
using OreIsles.Engine.Content;
using Xunit;

namespace OreIsles.Engine.Tests.Content;

public sealed class ContentProjectTests
{
    [Fact]
    public void ProjectFile_OfTheGame_HasTheLayersTagsAndScenesTheGameNeeds()
    {
        var project = new ContentLibrary(ContentLibrary.FindContentRoot()).LoadProject();

        Assert.Equal(32, project.LayerNames.Count);
        Assert.Equal((0, 9), (project.LayerNumber("Default"), project.LayerNumber("Character")));
        int[] named = [project.LayerNumber("Loot"), project.LayerNumber("Island"), project.LayerNumber("Building")];
        // The range leaves out 0, which is Default, and 31, the last layer. The checks below keep
        // the three numbers distinct and off Character's 9.
        Assert.All(named, n => Assert.InRange(n, 1, 30));
        Assert.Equal(3, named.Distinct().Count());
        Assert.DoesNotContain(9, named);
        Assert.Contains("Untagged", project.Tags);
        Assert.Contains("ChainBall", project.Tags);
        Assert.Equal(["Startup", "Game"], project.BuildList);
    }
}
