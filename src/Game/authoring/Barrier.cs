using OreIsles.Engine.Core;

namespace OreIsles.Game.Authoring;

/// <summary>A barrier of wood piles: dresses every active pile on its node and below at once.</summary>
public sealed class Barrier : Component
{
    [AuthoringOperation]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("CodeQuality", "IDE0051", Justification = "an authoring operation: the tools find it by its attribute")]
    private void InitializeWoods()
    {
        var woods = new List<RandomizeWood>();
        Node.GetComponentsInChildren(woods);
        foreach (var wood in woods)
            if (wood.IsActiveAndEnabled) wood.RandomWood();
    }
}
