using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.World;

namespace OreIsles.Game.Authoring;

public sealed partial class LevelBuilder
{
    /// <summary>
    /// The brick walls and the boulders of the level's data: each wall laid brick by brick (linked
    /// instances of the brick template) with its solid rubble floor, each boulder resting on its
    /// spot until the ball strikes it.
    /// </summary>
    private void WallsAndBoulders(Node world)
    {
        foreach (var data in level.Walls)
        {
            var wall = world.CreateChild(data.Name);
            WallPrefabs.LayWall(scene.Runtime, t.Brick, wall, Ground(data.At), data.BricksPerCourse, data.Courses, data.Depth, data.Seed);
            if (data.Floor is not { } f) continue;
            // The islands' colliders are triggers (the player needs no floor), so the loose bricks and
            // the boulder get a solid one of their own, on the debris layer the player passes through.
            var floor = wall.CreateChild("RubbleFloor");
            floor.Layer = Constants.DEBRIS_LAYER;
            floor.Position = new Vector3((f[0] + f[2]) / 2, -0.5f, (f[1] + f[3]) / 2);
            floor.AddComponent<BoxCollider>().size = new Vector3(f[2] - f[0], 1, f[3] - f[1]);
        }
        foreach (var data in level.Boulders)
        {
            var heading = new Vector3(data.Rolls[0], 0, data.Rolls[1]);
            var boulder = Place(WallPrefabs.Boulder(data.Diameter, heading, data.BlastRadius, data.BlastForce),
                Ground(data.At) with { Y = data.Diameter / 2 }, Quaternion.Identity, world);
            boulder.Name = data.Name;
            if (data.ReleasedBy != null) boulder.GetComponent<RollingBoulder>()!.releasedBy = sites[data.ReleasedBy];
        }
    }

    /// <summary>How far past a wall's open side (its least x) the swinging ball reaches a pile
    /// through the bricks, which do not stop it: the ball's widest swing and a little more.</summary>
    public const float BallReachThroughWall = ChainBallOld.SwingRadius + 1f;

    /// <summary>
    /// After the ore is placed: none on the outer ring of an island that keeps its shore clear, no
    /// pile under a wall or within the ball's reach through it (a wall
    /// bars what lies behind it only when the ball cannot mine it from the other side), none on a
    /// boulder's way (from just behind it to <see cref="LevelData.BoulderData.ClearWay"/> ahead), where
    /// it would stop the boulder short. Done after the draw rather than as clearings, which would
    /// shift the draws of the islands they touch.
    /// </summary>
    private void ClearWallsAndWays()
    {
        const float Margin = 0.25f, HalfWidth = 1.2f;
        bool UnderWall(Vector3 p) => level.Walls.Exists(w =>
        {
            var size = WallPrefabs.WallSize(w.BricksPerCourse, w.Courses, w.Depth);
            return p.X > w.At[0] - Margin && p.X < w.At[0] + BallReachThroughWall && p.Z > w.At[1] - Margin && p.Z < w.At[1] + size.Z + Margin;
        });
        bool OnWay(Vector3 p) => level.Boulders.Exists(b =>
        {
            var heading = Vector3.Normalize(new Vector3(b.Rolls[0], 0, b.Rolls[1]));
            var d = p - Ground(b.At);
            float along = Vector3.Dot(d, heading);
            float across = MathF.Abs(Vector3.Dot(d, Vector3.Cross(Vector3.UnitY, heading)));
            return along > -(b.Diameter / 2 + 0.6f) && along < b.ClearWay && across < HalfWidth;
        });
        foreach (var data in level.Islands)
        {
            var island = islands[data.Name].Node;
            float halfX = data.Grid[0] * MiningPrefabs.TileSize / 2f - MiningPrefabs.TileSize, halfZ = data.Grid[1] * MiningPrefabs.TileSize / 2f - MiningPrefabs.TileSize;
            for (int i = 0; i < island.ChildCount; i++)
            {
                var tile = island.GetChild(i).GetComponent<Block>();
                if (tile?.oreBlock == null || !tile.oreBlock.Node.ActiveSelf) continue;
                var p = tile.Node.Position;
                var local = tile.Node.LocalPosition;
                bool shore = data.KeepShoreClear && (MathF.Abs(local.X) > halfX || MathF.Abs(local.Z) > halfZ);
                if (shore || UnderWall(p) || OnWay(p)) tile.SetOreOff();
            }
        }
    }
}
