using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;

namespace OreIsles.Game.Core;

/// <summary>Keeps its node parallel to the screen: each frame it takes the main camera's world rotation.</summary>
public sealed class Health : Component
{
    protected override void Update()
    {
        var cam = Camera.Main(Runtime);
        if (cam != null) Node.Rotation = cam.Node.Rotation;
    }
}
