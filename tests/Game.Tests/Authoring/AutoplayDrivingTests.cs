/*
 * Tries WalkGrid and Steering on small text maps. A test lays out a grid with Map, floods it from
 * a start position, asks PathTo for the cells leading to a goal, and may hand that list to Steer,
 * which answers with a stick direction. The order matters: PathTo and ReachableNear answer from
 * the last flood, and the steering tests call Start and SetGoal before Steer. Each test builds its
 * own grid, and random numbers come from fixed seeds, so runs repeat exactly.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Game.Authoring;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Game.Tests.Authoring;

/// <summary>The demo driver's way-finding and walking, on hand-drawn grids.</summary>
public class AutoplayDrivingTests
{
    /// <summary>A grid from rows of text, first row at z = 0: '#' solid, 'S' and 'G' mark the
    /// start and the goal (both open unless written in the solid list).</summary>
    private static (WalkGrid grid, Vector3 start, Vector3 goal) Map(params string[] rows)
    {
        var grid = new WalkGrid();
        // The width comes from the first row alone, so all rows of a map must be equally long.
        grid.Resize(Vector2.Zero, rows[0].Length, rows.Length);
        // A marker missing from the map leaves its position at zero, so callers discard that
        // value.
        Vector3 start = default, goal = default;
        for (int z = 0; z < rows.Length; z++)
            for (int x = 0; x < rows[z].Length; x++)
            {
                char c = rows[z][x];
                // Lower-case 's' and 'g' mark the start and goal on solid cells; the capitals
                // leave the cell open.
                grid.SetBlocked(x, z, c == '#' || c == 's' || c == 'g');
                // The half keeps the position off the border between two cells: column 2 in row 0
                // gives (2.5, 0, 0.5).
                var centre = new Vector3(x + 0.5f, 0, z + 0.5f);
                if (c is 'S' or 's') start = centre;
                if (c is 'G' or 'g') goal = centre;
            }
        return (grid, start, goal);
    }

    /// <summary>
    /// A path entry is z * Width + x. On a grid 7 wide, entry 31 is 31 % 7 = 3 and 31 / 7 = 4, so
    /// cell (3, 4).
    /// </summary>
    private static List<(int x, int z)> PathCells(WalkGrid grid, List<int> path) =>
        path.Select(c => (c % grid.Width, c / grid.Width)).ToList();

    [Fact]
    public void PathTo_GoesRoundAWallThroughItsGap_InShortestStepsOverOpenCells()
    {
        var (grid, start, goal) = Map(
            "S..#..G",
            "...#...",
            "...#...",
            "...#...",
            ".......");
        grid.Flood(start);
        var path = new List<int>();
        grid.PathTo(goal, path);

        var cells = PathCells(grid, path);
        // The path holds both its start and its goal cell, so it has one entry more than it has
        // steps.
        Assert.Equal((0, 0), cells[0]);
        Assert.Equal((6, 0), cells[^1]);
        // Six across, four down to the gap and four back up: fourteen steps.
        Assert.Equal(15, cells.Count);
        // Cell (3, 4) is the only open one in the wall's column, so any valid way must cross it.
        Assert.Contains((3, 4), cells);
        for (int i = 0; i < cells.Count; i++)
        {
            Assert.False(grid.IsBlocked(path[i]), $"the path crosses solid cell {cells[i]}");
            // The offsets add up to 1 only for a side neighbour; a diagonal step gives 2 and a
            // repeated cell 0.
            if (i > 0) Assert.Equal(1, Math.Abs(cells[i].x - cells[i - 1].x) + Math.Abs(cells[i].z - cells[i - 1].z));
        }
    }

    [Fact]
    public void PathTo_ASolidGoal_EndsOnTheReachedCellNextToIt()
    {
        // The goal is an ore pile: a solid cell; the way ends beside it.
        var (grid, start, goal) = Map(
            "S.....",
            "....g.",
            "......");
        grid.Flood(start);
        var path = new List<int>();
        grid.PathTo(goal, path);
        var end = PathCells(grid, path)[^1];
        // The goal is cell (4, 1). Any of its four side neighbours passes, since the test does not
        // fix which one is chosen.
        Assert.Equal(1, Math.Abs(end.x - 4) + Math.Abs(end.z - 1));
        Assert.True(grid.ReachableNear(goal));
    }

    [Fact]
    public void PathTo_AGoalSealedFarInside_FindsNoWayAndIsNotReachable()
    {
        var (grid, start, goal) = Map(
            "S.#############",
            "..#...........#",
            "..#..........G#",
            "..#...........#",
            "..#############");
        grid.Flood(start);
        // The leftover entry proves that PathTo empties the caller's list even when it finds no
        // way.
        var path = new List<int> { 99 };
        grid.PathTo(goal, path);
        Assert.Empty(path);
        // The flood stays in columns 0 and 1 while the goal is at (13, 2), twelve columns from the
        // nearest reached cell. That is too far to count as standing beside it.
        Assert.False(grid.ReachableNear(goal));
        Assert.True(grid.ReachableNear(start));
    }

    [Fact]
    public void Flood_FromASolidCell_WalksOnFromTheNearestOpenOne()
    {
        // Pressed into a shore corner: the player's own cell counts as solid.
        var (grid, start, goal) = Map(
            "s#....",
            "#.....",
            ".....G");
        // Cell (0, 0) and both its side neighbours are solid, so the flood has to begin at the
        // diagonal neighbour (1, 1).
        grid.Flood(start);
        var path = new List<int>();
        grid.PathTo(goal, path);
        Assert.NotEmpty(path);
        Assert.Equal((5, 2), PathCells(grid, path)[^1]);
    }

    /// <summary>
    /// The grid below covers x from 0 to 3 and z from 0 to 2, so the first start lies left of it
    /// and the second beyond its last row.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(0.5f, 3.5f)]
    public void Flood_FromOffTheGrid_ReachesNothing(float x, float z)
    {
        var (grid, _, goal) = Map("...", "..G");
        grid.Flood(new Vector3(x, 0, z));
        var path = new List<int>();
        grid.PathTo(goal, path);
        Assert.Empty(path);
        Assert.False(grid.ReachableNear(goal));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 0)]
    [InlineData(-1, 2)]
    public void Resize_WithoutCells_IsRefused(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new WalkGrid().Resize(Vector2.Zero, width, height));

    /// <summary>
    /// The first layouts take 35, 60 and 9 cells, all within the 90 reserved. Their shapes differ
    /// from the final 7 by 3, so data left over from them could show up as a different path.
    /// </summary>
    [Theory]
    [InlineData(7, 5)]
    [InlineData(30, 2)]
    [InlineData(3, 3)]
    public void Resize_WithinTheRoomMadeAhead_AllocatesNothing_AndFindsTheSameWays(int width, int height)
    {
        var (fresh, start, goal) = Map(
            "S..#..G",
            "...#...",
            ".......");
        fresh.Flood(start);
        var expected = new List<int>();
        fresh.PathTo(goal, expected);

        // Room for a larger level; laid out smaller first, as a level is before its islands rise.
        var grid = new WalkGrid();
        // Reserving happens before the measured part, because this is where the memory may be
        // taken.
        grid.Reserve(90);
        // The way takes ten steps, so eleven cells; room for 16 keeps the list itself from growing
        // while allocations are counted.
        var path = new List<int>(16);
        Assert.Equal(0, Allocations.Once(() =>
        {
            grid.Resize(new Vector2(-4, 2), width, height);
            // With the grid's corner at (-4, 2) this is the centre of cell (0, 0), so the first
            // flood really runs.
            grid.Flood(new Vector3(-3.5f, 0, 2.5f));
            grid.Resize(Vector2.Zero, 7, 3);
            // Builds the same wall as the text map, cells (3, 0) and (3, 1), and relies on Resize
            // leaving the others open.
            for (int z = 0; z < 2; z++) grid.SetBlocked(3, z, true);
            grid.Flood(start);
            grid.PathTo(goal, path);
        }));
        Assert.Equal(90, grid.Capacity);
        Assert.Equal(expected, path);
    }

    [Fact]
    public void Steer_FollowsThePathRoundTheWall_NotStraightAtTheGoal()
    {
        // The start stands against the wall, so each shortest way begins (2, 1), (2, 2), (3, 2).
        var (grid, start, goal) = Map(
            "..S#..G",
            "...#...",
            ".......");
        grid.Flood(start);
        var steering = new Steering();
        steering.Start(start);
        steering.SetGoal(goal, 0.5f, circle: false);
        grid.PathTo(goal, steering.Path);
        // Straight at the goal is +x, into the wall; the way starts down along it (+z).
        var input = steering.Steer(start, 0.02f, grid, new GameRandom(1), out bool stuck);
        Assert.False(stuck);
        // The stick's Y is world z. For a full-length input, a dot product above 0.99 means within
        // about 8 degrees of +z.
        Assert.True(Vector2.Dot(input, Vector2.UnitY) > 0.99f, $"steered {input}, the way goes +z first");
    }

    [Fact]
    public void Steer_WithinTheArrivalDistance_LetsGoOfTheStick()
    {
        var (grid, start, _) = Map("S....");
        grid.Flood(start);
        var steering = new Steering();
        steering.Start(start);
        // The goal is 0.4 away, inside the arrival distance of 0.5, so the driver has arrived
        // before its first step.
        steering.SetGoal(start + new Vector3(0.4f, 0, 0), 0.5f, circle: false);
        grid.PathTo(steering.Goal, steering.Path);
        Assert.Equal(Vector2.Zero, steering.Steer(start, 0.02f, grid, new GameRandom(1), out _));
    }

    [Fact]
    public void Steer_RoundAPile_GoesAlongTheCircleAtItsDistance()
    {
        var (grid, _, _) = Map(".......", ".......", ".......");
        var pile = new Vector3(3.5f, 0, 1.5f);
        var steering = new Steering();
        var here = pile + new Vector3(2.5f, 0, 0);   // exactly at the arrival distance
        // No flood is run and the path stays empty: on the circle the direction has to come from
        // the pile's position alone.
        steering.Start(here);
        steering.SetGoal(pile, 2.5f, circle: true);
        var input = steering.Steer(here, 0.02f, grid, new GameRandom(1), out _);
        // The pile lies straight along -x, so the circle runs along z here. Length 1 with X at 0
        // leaves Y at 1 or -1, and either way round passes.
        Assert.Equal(1f, input.Length(), 3);
        Assert.Equal(0f, input.X, 3);   // no pull towards or away from the pile, only along the circle
    }

    [Fact]
    public void Steer_StandingStill_SaysStuckOnceAndPushesARandomWayForAMoment()
    {
        var (grid, start, goal) = Map("S.....G");
        grid.Flood(start);
        var steering = new Steering();
        steering.Start(start);
        steering.SetGoal(goal, 0.5f, circle: false);
        grid.PathTo(goal, steering.Path);
        const float Step = 0.125f;   // exact in binary: four steps are half a second
        var random = new GameRandom(7);
        int stuckFrames = 0, frame = 0;
        Vector2 input;
        // The same position goes in each time, which is what makes the driver stuck. The cap of 20
        // frames ends the loop if it never says so.
        do
        {
            input = steering.Steer(start, Step, grid, random, out bool stuck);
            if (stuck) stuckFrames++;
            frame++;
        } while (stuckFrames == 0 && frame < 20);
        Assert.Equal(1, stuckFrames);
        Assert.Equal(4, frame);   // after half a second of walking without getting anywhere

        // The push: one random direction, held for 0.4 s (four steps) whatever the path says.
        var push = steering.Steer(start, Step, grid, random, out bool again);
        Assert.False(again);
        Assert.Equal(1f, push.Length(), 3);
        // 0.4 s is 3.2 steps of 0.125 s, so the push still holds in the fourth: the call above and
        // these three.
        for (int i = 0; i < 3; i++) Assert.Equal(push, steering.Steer(start, Step, grid, random, out _));
        // On the fifth call the push has run out and the path, straight along +x, decides again.
        Assert.Equal(Vector2.UnitX, steering.Steer(start, Step, grid, random, out _));
    }

    [Fact]
    public void Steer_MakingProgress_IsNeverStuck()
    {
        var (grid, start, goal) = Map("S..........G");
        grid.Flood(start);
        var steering = new Steering();
        steering.Start(start);
        steering.SetGoal(goal, 0.5f, circle: false);
        grid.PathTo(goal, steering.Path);
        var random = new GameRandom(7);
        var here = start;
        // The goal is 11 away and each frame covers 0.2, so about 53 frames bring the walker
        // within 0.5; a hundred leave room to spare.
        for (int i = 0; i < 100 && Vector3.Distance(here, goal) > 0.5f; i++)
        {
            var input = steering.Steer(here, 0.1f, grid, random, out bool stuck);
            Assert.False(stuck, $"stuck at {here} while walking at 2 m/s");
            here += new Vector3(input.X, 0, input.Y) * 0.2f;
        }
        // The loop also ends when its frames run out, so arrival needs its own check.
        Assert.True(Vector3.Distance(here, goal) <= 0.6f, $"ended at {here}");
    }
}
