using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Lays out new islands while a level is prepared: a rectangular grid of ground tiles under one
/// box collider, or a copy of the hidden-island or starting-island template under its parent.
/// The designer finishes what it builds (the <c>Island</c> component, the tiles' links).
/// </summary>
public sealed class IslandGenerator : Component
{
    /// <summary>Tiles along world x.</summary>
    public int length;
    /// <summary>Tiles along world z.</summary>
    public int width;
    public Template? groundBlockPrefab;
    public Template? hiddenIslandPrefab;
    public Template? startingIslandPrefab;
    /// <summary>Distance between neighbouring tiles; also the height of the island's collider.</summary>
    public float offset;
    public Node? hiddenIslands;
    public Node? startingIslands;

    /// <summary>Builds a new root "Island" with <see cref="length"/> × <see cref="width"/> tiles,
    /// row by row along x, and a box collider over the grid. Each call builds another island.</summary>
    [AuthoringOperation]
    public void GenerateBlocks()
    {
        var prefab = Require(groundBlockPrefab, nameof(groundBlockPrefab));
        var island = Node.Scene!.CreateNode("Island");
        island.MakeNameUnique();
        var box = island.AddComponent<BoxCollider>();
        for (int i = 0; i < length; i++)
            for (int j = 0; j < width; j++)
            {
                var tile = GenerateGroundBlock(prefab);
                var p = tile.Position;
                tile.Position = new Vector3(p.X + offset * i, 0f, p.Z + offset * j);
                tile.SetParent(island, keepWorldPose: true);
                tile.MakeNameUnique();
            }
        // The factor 2 is the tile size the level's tiles are made with, not the spacing: the box
        // only lines up with the grid for 2-unit tiles at the template's origin, as designers know it.
        box.center = new Vector3(length - 1, 0f, width - 1);
        box.size = new Vector3(2 * length, offset, 2 * width);
    }

    private Node GenerateGroundBlock(Template prefab) => Runtime.InstantiateLinked(prefab);

    /// <summary>Drops a copy of the hidden-island template under <see cref="hiddenIslands"/>.</summary>
    [AuthoringOperation]
    public void GenerateHiddenIsland() =>
        Place(Require(hiddenIslandPrefab, nameof(hiddenIslandPrefab)), Require(hiddenIslands, nameof(hiddenIslands)));

    /// <summary>Drops a copy of the starting-island template under <see cref="startingIslands"/>.</summary>
    [AuthoringOperation]
    public void GenerateStartingIsland() =>
        Place(Require(startingIslandPrefab, nameof(startingIslandPrefab)), Require(startingIslands, nameof(startingIslands)));

    private void Place(Template prefab, Node parent)
    {
        var copy = Runtime.InstantiateLinked(prefab);
        copy.SetParent(parent, keepWorldPose: true);
        copy.MakeNameUnique();
    }

    private T Require<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"{nameof(IslandGenerator)} on '{Node.Path}' has no {field} set");
}
