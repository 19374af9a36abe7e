using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;

namespace OreIsles.Game.World;

/// <summary>Switches a brick's collider on when play starts (walls are stored with it off, so a
/// wall being laid out in the editor does not push itself apart) and then goes away.</summary>
public sealed class QuarnColliderEnabler : Component
{
    protected override void Start()
    {
        var collider = Node.GetComponent<Collider>();
        if (collider == null) return;
        collider.Enabled = true;
        RemoveSelf();
    }
}
