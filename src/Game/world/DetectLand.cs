using OreIsles.Engine.Core;

namespace OreIsles.Game.World;

/// <summary>A marker scene nodes may carry; it has no behaviour.</summary>
public sealed class DetectLand : Component
{
}
