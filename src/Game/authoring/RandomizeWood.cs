using OreIsles.Engine.Core;

namespace OreIsles.Game.Authoring;

/// <summary>A wood pile: its direct children are alternative models, one of them shown.</summary>
public sealed class RandomizeWood : Component
{
    /// <summary>Shows one random model and hides the others.</summary>
    /// <remarks>The draw stops one short of the child count, so the last model is never picked
    /// (two models always give the first); levels were dressed that way and keep their look.</remarks>
    [AuthoringOperation]
    public void RandomWood()
    {
        var node = Node;
        if (node.ChildCount == 0) return;
        for (int i = 0; i < node.ChildCount; i++) node.GetChild(i).SetActive(false);
        node.GetChild(Random.Range(0, node.ChildCount - 1)).SetActive(true);
    }
}
