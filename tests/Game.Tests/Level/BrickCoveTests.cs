/*
 * Tests the brick wall, the boulder and the cove behind them. The first test rewrites the level
 * data in a scratch folder, has LevelTool build the scene from it, and checks that bricks, boulder
 * and ore piles follow the new numbers. The second plays the shipped level: the boulder must
 * ignore the ball, roll once the lighthouse is built, and knock a breach that can be walked
 * through. A brick's layer tells its state throughout: 0 while it stands, the debris layer once it
 * is loose.
 */
using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Authoring;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.World;
using Xunit;

namespace OreIsles.Game.Tests.Level;

public class BrickCoveTests
{
    private static List<Brick> Bricks(LevelRun run) => run.Runtime.Components.FindAll(new List<Brick>());

    [Fact]
    public void WallAndBoulderMovedInTheLevelData_AreBuiltThere_WithNoOreWithinTheBallsReachThroughTheWallOrOnTheBouldersWay()
    {
        var scratch = Path.Combine(Path.GetTempPath(), "oreisles-walls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(scratch);
        try
        {
            // No scene is copied, so the one loaded below must come from LevelTool.Write and
            // cannot be the shipped one.
            foreach (var name in new[] { "project.json", LevelData.FileName, ContentCheck.SaveOrderFile })
                File.Copy(Path.Combine(LevelRun.ContentRoot(), name), Path.Combine(scratch, name));
            var path = Path.Combine(scratch, LevelData.FileName);
            var text = File.ReadAllText(path);
            foreach (var (find, replace) in new[]
            {
                ("\"at\": [6.25, -8], \"courses\": 7, \"bricksPerCourse\": 6, \"depth\": 5", "\"at\": [6.5, -5], \"courses\": 4, \"bricksPerCourse\": 5, \"depth\": 2"),
                ("\"at\": [2.5, 0], \"diameter\": 2", "\"at\": [1, -2], \"diameter\": 2"),
                ("\"clearWay\": 16", "\"clearWay\": 9"),
                ("\"oreStock\": [14, 21]", "\"oreStock\": [30, 30]"),
            })
            {
                // Replace does nothing when the text is not found, so without this check a
                // reformatted level file would leave the shipped numbers in use. Changing one of
                // these values in the content means changing it here too.
                Assert.Contains(find, text);
                text = text.Replace(find, replace);
            }
            File.WriteAllText(path, text);
            LevelTool.Write(scratch);

            var library = new ContentLibrary(scratch);
            using var host = new HeadlessHost(project: library.LoadProject());
            var scene = host.Runtime.Scenes.LoadNow(library.SceneSource("Game"));
            var bricks = new List<Brick>();
            ScenePaths.Find(scene, "World/CoveWall")!.GetComponentsInChildren(bricks);
            // Running bond: even courses of 5 bricks, odd ones of 4, two bricks thick.
            Assert.Equal(2 * (5 + 4 + 5 + 4), bricks.Count);
            // The arguments run bricks per course, courses, depth, while the level data names
            // courses first.
            var size = WallPrefabs.WallSize(5, 4, 2);
            Assert.All(bricks, b =>
            {
                // The wall's "at" pair is its low corner in x and z, so bricks lie from there up
                // to the wall's size, with y starting at the ground.
                var p = b.Node.Position;
                Assert.InRange(p.X, 6.5f, 6.5f + size.X);
                Assert.InRange(p.Y, 0f, size.Y);
                Assert.InRange(p.Z, -5f, -5f + size.Z);
            });
            var boulder = ScenePaths.Find(scene, "World/Boulder")!;
            // The data gives x and z only; y 1 is half the diameter of 2, so the boulder rests on
            // the ground.
            Assert.Equal(new Vector3(1, 1, -2), boulder.Position);

            // Only piles switched on count; a tile may carry a pile that is turned off.
            var piles = host.Runtime.Components.FindAll(new List<Block>()).Where(b => b.oreBlock is { } ore && ore.Node.ActiveSelf).ToList();
            foreach (var tile in piles)
            {
                var p = tile.Node.Position;
                // The ball swings through bricks: behind the wall, ore starts beyond its reach.
                bool underWall = p.X > 6.5f && p.X < 6.5f + LevelBuilder.BallReachThroughWall && p.Z > -5f && p.Z < -5f + size.Z;
                // The way ends at x 10, the boulder's x 1 plus the clearWay of 9, and reaches 1 to
                // either side of z -2, the boulder's radius.
                bool onWay = p.X > -1f && p.X < 10f && MathF.Abs(p.Z - -2f) < 1f;
                Assert.False(underWall || onWay, $"an ore pile stands at {p}");
            }
            var cove = piles.Where(b => b.Node.Parent!.Name == "BrickCove").ToList();
            // Assert.All passes on an empty list, so this makes sure the cove has piles at all. A
            // stock range of 30 to 30 then leaves one possible amount.
            Assert.NotEmpty(cove);
            Assert.All(cove, b => Assert.Equal(30, b.oreBlock!.resourceCount));
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    [Fact]
    public void CoveWall_StandsUntilTheLighthouseIsFinished_ThenIsBreachedAndItsDebrisClearsAway()
    {
        using var run = new LevelRun(new MemoryKeyValueStore());
        // With the driver off, the lighthouse is not built by play while the test waits; the test
        // finishes it by hand further down.
        run.Driver.Enabled = false;
        run.Host.StepSeconds(2f);
        // This one list is kept to the end, so bricks that are later switched off can still be
        // checked.
        var bricks = Bricks(run);
        var boulder = run.Runtime.Components.FindFirst<RollingBoulder>()!;
        Assert.InRange(bricks.Count, 150, 400);
        Assert.All(bricks, b => Assert.Equal(0, b.Node.Layer));
        Assert.False(boulder.isRolling);

        // The ball does not move it: it waits for the lighthouse.
        var striker = run.Host.Scene.CreateNode("Striker");
        striker.Tag = Constants.CHAINBALL_MASK;
        striker.AddComponent<SphereCollider>().radius = 0.45f;
        var back = -Vector3.Normalize(boulder.rollDirection);
        for (int f = 0; f < 60; f++)
        {
            // Comes from behind in the direction of the roll: from 2.5 units away, 0.05 a frame,
            // to 0.45 beyond the centre in the last frame, so it is sure to pass through the
            // boulder.
            striker.Position = boulder.Node.Position + back * (2.5f - f * 0.05f);
            run.Host.Step();
        }
        // Removed before the lighthouse is finished, so what follows cannot be the striker's
        // doing. The extra second lets a late reaction show.
        run.Runtime.Destroy(striker);
        run.Host.StepSeconds(1f);
        Assert.False(boulder.isRolling, "the ball set off a boulder that waits for the lighthouse");
        Assert.All(bricks, b => Assert.Equal(0, b.Node.Layer));

        var lighthouse = run.Data.buildings.Single(b => b.Node.Name == "Lighthouse");
        Assert.Same(lighthouse, boulder.releasedBy);
        // Setting the flag is enough, because releasedBy points to this very building, as checked
        // above.
        lighthouse.isBuilt = true;
        run.Host.StepSeconds(0.1f);
        Assert.True(boulder.isRolling, "the finished lighthouse did not set the boulder rolling");

        // Sampled every quarter second for two seconds, because the boulder is switched off by the
        // end and its last position would not prove that it got through.
        var path = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            run.Host.StepSeconds(0.25f);
            path.Add(boulder.Node.Position);
        }
        var loose = bricks.Where(b => b.Node.Layer == Constants.DEBRIS_LAYER).ToList();
        Assert.True(loose.Count >= 25, $"only {loose.Count} bricks were knocked loose");
        Assert.True(loose.Count < bricks.Count, "the whole wall went, not a breach");

        run.Host.StepSeconds(4f);   // every blast is more than 3.5 s old by now... unless the boulder still rolls
        Assert.All(loose, b => Assert.False(b.Node.ActiveSelf));
        // Clearing away must take the loose bricks only.
        Assert.All(bricks.Where(b => b.Node.Layer == 0), b => Assert.True(b.Node.ActiveSelf));

        // A passage at walking height runs through the breach, where the boulder went in.
        var wall = LevelData.Load(LevelRun.ContentRoot()).Walls.Single();
        var size = WallPrefabs.WallSize(wall.BricksPerCourse, wall.Courses, wall.Depth);
        var hits = new List<Collider>();
        // Tries lanes along x, each a quarter unit further in z, until one is free. A lane is
        // tested with spheres of radius 0.4 from just before the wall to just past it, from y 0.4
        // up to about 1.6. It starts as open, and the first active brick touched closes it and
        // ends its inner loops.
        float z = wall.At[1];
        bool open = false;
        for (; z < wall.At[1] + size.Z && !open; z += 0.25f)
        {
            open = true;
            for (float x = wall.At[0] - 0.25f; x <= wall.At[0] + size.X + 0.75f && open; x += 0.25f)
                for (float y = 0.4f; y <= 1.6f && open; y += 0.4f)
                {
                    hits.Clear();
                    run.Runtime.Physics.OverlapSphere(new Vector3(x, y, z), 0.4f, hits, includeTriggers: false);
                    // Only bricks block a lane; the ground or another collider caught by a low
                    // sphere does not count.
                    if (hits.Exists(c => c.Node.GetComponent<Brick>() != null && c.Node.ActiveInHierarchy)) open = false;
                }
        }
        // Needed only for the failure message: how many low bricks still stand at each z, so a
        // closed breach can be located.
        var standing = bricks.Where(b => b.Node.Layer == 0).Select(b => b.Node.Position).ToList();
        string map = string.Join(" ", standing.Where(p => p.Y < 1.6f).GroupBy(p => MathF.Round(p.Z, 2)).OrderBy(g => g.Key).Select(g => $"{g.Key}:{g.Count()}"));
        // The boulder ends its roll inside the cove, stopped by its far shore.
        // The boulder went through into the cove, and then crumbled away, leaving the cove open.
        Assert.True(path.Exists(p => p.X > 9f && p.Y > 0.5f), $"the boulder never got into the cove; its way: {string.Join(" ", path)}");
        Assert.False(boulder.Node.ActiveSelf, "the boulder still lies about");
        Assert.True(open, $"no way through the wall at walking height; loose {loose.Count}, boulder at {boulder.Node.Position}, low standing by z {map}");
    }
}
