using OreIsles.Engine.Core;

namespace OreIsles.Game.Player;

/// <summary>One backpack slot; its children are the variety models, child k showing variety k.</summary>
public sealed class BackpackOre : Component
{
    /// <summary>Shows variety <paramref name="index"/>. All children but the last are hidden first, so the
    /// last child keeps whatever state it had.</summary>
    public void SetOre(int index)
    {
        var node = Node;
        for (int i = 0; i < node.ChildCount - 1; i++) node.GetChild(i).SetActive(false);
        if ((uint)index < (uint)node.ChildCount) node.GetChild(index).SetActive(true);
    }
}
