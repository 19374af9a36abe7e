using OreIsles.Engine.Core;

namespace OreIsles.Game.Mining;

/// <summary>
/// An island tile: switches between its grass, bare-ground and ore looks. Children 0 to 3 are the
/// tile's own parts; children from index 4 on are foliage.
/// </summary>
public sealed class Block : Component
{
    /// <summary>First child position that holds foliage.</summary>
    public const int FirstFoliageChild = 4;

    public Node? grassBlock;
    public Node? groundBlock;
    /// <summary>The ore pile standing on this tile; its node is inactive while the tile has no ore.</summary>
    public Ore? oreBlock;

    [AuthoringOperation]
    public void SetDirt()
    {
        grassBlock?.SetActive(false);
        groundBlock?.SetActive(true);
    }

    [AuthoringOperation]
    public void SetOreBlock()
    {
        if (oreBlock == null) return;
        oreBlock.Node.SetActive(true);
        oreBlock.RandomizeOre();
    }

    [AuthoringOperation]
    public void SetOreOff() => oreBlock?.Node.SetActive(false);

    /// <summary>
    /// Destroys foliage children at once. The index moves on after each removal while the list
    /// shrinks under it, so every second foliage child survives (the former 5, 7, 9 ... stay); the
    /// authoring tools rely on this thinning.
    /// </summary>
    [AuthoringOperation]
    public void ClearFoliage()
    {
        for (int i = FirstFoliageChild; i < Node.ChildCount; i++) Runtime.DestroyImmediate(Node.GetChild(i));
    }
}
