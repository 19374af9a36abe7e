using OreIsles.Engine.Core;

namespace OreIsles.Game.World;

/// <summary>Groups islands under one node so the authoring operations can run on all of them.
/// Each direct child is an island node.</summary>
public sealed class HiddenIslandParent : Component
{
    [AuthoringOperation]
    internal void ToggleIslandBlocks()
    {
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).GetComponent<Island>()?.ToggleBlocks();
    }

    [AuthoringOperation]
    internal void SpawnFoliageOnIslands()
    {
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).GetComponent<Island>()?.SpawnRadomFoliage();
    }

    [AuthoringOperation]
    internal void ClearFoliageOnIslands()
    {
        for (int i = 0; i < Node.ChildCount; i++) Node.GetChild(i).GetComponent<Island>()?.ClearFoliage();
    }
}
