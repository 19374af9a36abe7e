/*
 * Checks that LevelFlow starts the game and makes the hub win when its final building is finished
 * during play. The scene is built by hand with both components on one node, and both cases make
 * the same ten payments, so the moment of completion alone decides the result.
 */
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Game.Construction;
using OreIsles.Game.Monetisation;
using OreIsles.Game.Platform;
using OreIsles.Game.Tests.Mining;
using Xunit;

namespace OreIsles.Game.Tests.Monetisation;

public class LevelFlowTests
{
    /// <summary>Finishes the building before the first frame, the way the save's restore does.</summary>
    private sealed class Restorer : Component
    {
        public Building? building;
        /// <summary>
        /// Runs with the first frame, after the scene builder has set the building; without one it
        /// would throw.
        /// </summary>
        protected override void Start() => building!.isBuilt = true;
    }

    [Theory]
    [InlineData(false, true)]   // finished in play: the game is won
    [InlineData(true, false)]   // restored from the save: won in an earlier run
    public void Finale_WinsOnlyWhenFinishedInPlay(bool restored, bool expectWin)
    {
        using var host = new HeadlessHost(project: MiningFixture.Project);
        var analytics = new RecordingAnalytics();
        host.Runtime.AddSystem(new PlatformServices { Analytics = analytics });
        Building castle = null!;
        EventManager hub = null!;
        host.Load("Game", s =>
        {
            castle = s.CreateNode("Castle").AddComponent<Building>();
            castle.amountRequired = 10;
            var events = s.CreateNode("Game Events");
            var flow = events.AddComponent<LevelFlow>();
            hub = events.AddComponent<EventManager>();
            flow.eventManager = hub;
            flow.finalBuilding = castle;
            if (restored) s.CreateNode("Data").AddComponent<Restorer>().building = castle;
        });

        host.Step();
        Assert.True(hub.hasGameStarted);
        // Idle frames: neither an unpaid castle nor one that is already built may end the game by
        // itself.
        host.Step(5);
        Assert.False(hub.hasGameEnded);
        // Ten payments meet the amountRequired of 10, and the two frames after them give LevelFlow
        // time to notice. A restored castle is already built, so no win follows.
        for (int i = 0; i < 10; i++) castle.Pay();
        host.Step(2);

        Assert.True(castle.isBuilt);
        Assert.Equal(expectWin, hub.hasGameEnded);
        Assert.Equal(expectWin ? 1 : 0, analytics.Events.Count(e => e.Name == "level_finish" && e.Parameters.Contains("result=\"win\"")));
    }
}
