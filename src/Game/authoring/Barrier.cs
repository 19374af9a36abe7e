using OreIsles.Engine.Core;

namespace OreIsles.Game.Authoring;

/// <summary>A barrier of wood piles: dresses every active pile on its node and below at once.</summary>
public sealed class Barrier : Component
{
    [AuthoringOperation]
    private void InitializeWoods()
    {
        var woods = new List<RandomizeWood>();
        Node.GetComponentsInChildren(woods);
        foreach (var wood in woods)
            if (wood.IsActiveAndEnabled) wood.RandomWood();
    }
}
