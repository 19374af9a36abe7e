using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Game.Mining;

namespace OreIsles.Game.Authoring;

/// <summary>
/// Varies a scene in one go while it is prepared: a fresh look for every ore pile, a random model
/// for every wood pile, or a hidden ore pile on top of every tile. Only what is active is touched.
/// </summary>
public sealed class RandomManager : Component
{
    /// <summary>Height above a tile's origin at which a new ore pile stands.</summary>
    public const float OreHeight = 1.85f;

    public Template? oreBlockPrefab;

    /// <summary>A new random pile look and variety for every active ore pile.</summary>
    [AuthoringOperation]
    public void RandomizeOres()
    {
        foreach (var ore in Active<Ore>()) ore.RandomizeOre();
    }

    /// <summary>A random model for every active wood pile.</summary>
    [AuthoringOperation]
    public void RandomizeWoods()
    {
        foreach (var wood in Active<RandomizeWood>()) wood.RandomWood();
    }

    /// <summary>Puts a hidden copy of <see cref="oreBlockPrefab"/> on every active tile, as the
    /// tile's last child. The tile's own link to its pile is left for the designer to set.</summary>
    [AuthoringOperation]
    public void AddOreBlocks()
    {
        var prefab = oreBlockPrefab ?? throw new InvalidOperationException($"{nameof(RandomManager)} on '{Node.Path}' has no {nameof(oreBlockPrefab)} set");
        foreach (var block in Active<Block>())
        {
            var pile = Runtime.InstantiateLinked(prefab);
            pile.SetParent(block.Node, keepWorldPose: true);
            pile.MakeNameUnique();
            pile.Position = block.Node.Position + new Vector3(0f, OreHeight, 0f);
            pile.SetActive(false);
        }
    }

    // A copy, because the operations switch nodes on and off while they walk the list.
    private List<T> Active<T>() where T : Component
    {
        var found = Runtime.Components.FindAll(new List<T>());
        found.RemoveAll(c => !c.IsActiveAndEnabled);
        return found;
    }
}
