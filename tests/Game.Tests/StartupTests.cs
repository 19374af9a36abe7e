/*
 * Checks that the startup scene gives way to the next scene in the list after about two seconds.
 */
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Game.Core;
using Xunit;

namespace OreIsles.Game.Tests;

public class StartupTests
{
    [Fact]
    public void StartupScene_HandsOverToBuildIndexOne_TwoSecondsAfterItStarts()
    {
        using var host = new HeadlessHost();
        // List order sets the build index, so Startup is 0 and Game is 1.
        host.Load([
            new CodeSceneSource("Startup", s => s.CreateNode("loader").AddComponent<LoadNextScene>()),
            new CodeSceneSource("Game", s => s.CreateNode("world")),
        ]);
        // Stops at 1.95 s, then 2.05 s, to bracket the switch.
        host.StepSeconds(1.95f);
        Assert.Equal("Startup", host.Runtime.Scenes.ActiveSceneName);
        host.StepSeconds(0.1f);
        Assert.Equal("Game", host.Runtime.Scenes.ActiveSceneName);
        Assert.NotNull(host.Scene.FindNode("world"));
    }
}
