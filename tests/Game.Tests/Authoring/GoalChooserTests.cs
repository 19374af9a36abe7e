using System.Numerics;
using OreIsles.Game.Authoring;
using OreIsles.Game.Tests.Mining;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Authoring;

/// <summary>The demo driver's choice of what to do next, in a small scene of its own.</summary>
public class GoalChooserTests
{
    [Fact]
    public void Mine_PilesThatNeverGiveOre_AreGivenUpOneAfterAnother_AndComeBack_WithoutAllocating()
    {
        // A row of piles nothing strikes: every GiveUpSeconds the driver gives up on the one it
        // mines and turns to the nearest one not given up on.
        const int Piles = 12;
        using var f = new MiningFixture(frameTime: 0.05f, populate: (fx, _) =>
        {
            var template = MiningPrefabs.OrePile(fx.LootTemplate);
            for (int i = 0; i < Piles; i++)
                fx.Runtime.Instantiate(template, new Vector3(3 + 2 * i, 0, 4), Quaternion.Identity);
        });
        var grid = new WalkGrid();
        grid.Resize(new Vector2(-4, -4), 36, 12);
        grid.Flood(Vector3.Zero);
        var chooser = new GoalChooser(f.Runtime, f.Inventory!, null, grid);

        var order = new List<Vector3>();
        long bytes = 0;
        for (int frame = 0; f.Runtime.Time.TimeSinceStart < 600; frame++)
        {
            f.Host.Step();
            if (frame % 5 != 0) continue;
            bool counted = f.Runtime.Time.TimeSinceStart > 60;
            DriverGoal goal = default;
            long chose = Allocations.Once(() => goal = chooser.Choose());
            if (counted) bytes += chose;
            Assert.Equal("mining", goal.What);
            if (order.Count == 0 || order[^1] != goal.Target) order.Add(goal.Target);
        }

        // A new pile each GiveUpSeconds; each one back once its GiveUpForSeconds are over.
        Assert.InRange(order.Count, 600 / GoalChooser.GiveUpSeconds - 2, 600 / GoalChooser.GiveUpSeconds + 1);
        int perRound = (int)(GoalChooser.GiveUpForSeconds / GoalChooser.GiveUpSeconds) + 1;
        for (int i = perRound; i < order.Count; i++) Assert.Equal(order[i - perRound], order[i]);
        Assert.Equal(Enumerable.Range(0, perRound).Select(i => new Vector3(3 + 2 * i, 0, 4)), order.Take(perRound));
        Assert.Equal(0, bytes);
    }
}
