using OreIsles.Engine.Core;

namespace OreIsles.Game.Mining;

/// <summary>The chain ball's pivot: follows the player's position (not its turning) every frame.</summary>
public sealed class Ball : Component
{
    public Node? playerTransform;

    protected override void Update()
    {
        if (playerTransform != null) Node.Position = playerTransform.Position;
    }
}
