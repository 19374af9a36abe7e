using OreIsles.Engine.Content;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Rendering;
using OreIsles.Game.Core;
using OreIsles.Game.World;
using Xunit;

namespace OreIsles.Game.Tests.Level;

/// <summary>The shipped sandbox scene: crystals that shatter at a click, and a wall that its
/// boulder breaches by itself.</summary>
public class SandboxTests
{
    private static HeadlessHost Open()
    {
        ContentTypes.Register(GameTypes.Assembly);
        var library = new ContentLibrary(LevelRun.ContentRoot());
        var host = new HeadlessHost(project: library.LoadProject());
        host.Runtime.Scenes.LoadNow(library.SceneSource("Sandbox"));
        return host;
    }

    [Fact]
    public void EveryCrystal_StandsUntilAClick_ThenLiesInPiecesThatShatterAgainAtTheNext()
    {
        using var host = Open();
        List<MeshDestroy> Cutters() => host.Runtime.Components.FindAll(new List<MeshDestroy>());
        host.StepSeconds(1f);
        var crystals = Cutters();
        Assert.NotEmpty(crystals);
        var tops = crystals.ToDictionary(c => c, c => c.Node.Position.Y);
        host.StepSeconds(1f);
        Assert.All(crystals, c => Assert.Equal(tops[c], c.Node.Position.Y, 3));   // they stand on the ground

        host.Click();
        host.StepSeconds(1f);
        Assert.All(crystals, c => Assert.False(c.Node.IsAlive));
        var pieces = Cutters();
        Assert.True(pieces.Count > crystals.Count, $"{crystals.Count} crystals left {pieces.Count} pieces that shatter again");
        // The pieces lie on the slab, not in it or under it (a piece's node stands where the crystal
        // stood, so its place is that of its corners).
        Assert.All(pieces, p =>
        {
            var mesh = p.Node.GetComponent<MeshRenderer>()!.mesh!;
            float lowest = mesh.vertices.Min(v => p.Node.TransformPoint(v).Y);
            Assert.True(lowest > -0.1f, $"a piece reaches down to {lowest}");
        });

        host.Click();
        host.Step();
        Assert.All(pieces, p => Assert.False(p.Node.IsAlive));
    }

    [Fact]
    public void Wall_IsBreachedByItsBoulderSoonAfterTheStart_AndTheLooseBricksVanish()
    {
        using var host = Open();
        var bricks = host.Runtime.Components.FindAll(new List<Brick>());
        Assert.NotEmpty(bricks);
        host.StepSeconds(2f);
        Assert.All(bricks, b => Assert.NotEqual(Constants.DEBRIS_LAYER, b.Node.Layer));

        host.StepSeconds(3f);
        var loose = bricks.Where(b => b.Node.Layer == Constants.DEBRIS_LAYER).ToList();
        Assert.True(loose.Count >= bricks.Count / 4, $"only {loose.Count} of {bricks.Count} bricks were knocked loose");
        host.StepSeconds(5f);
        Assert.All(loose, b => Assert.False(b.Node.ActiveSelf));
    }
}
