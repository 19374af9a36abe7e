using OreIsles.Engine.Core;

namespace OreIsles.Game.World;

/// <summary>The scene-wide list of foliage decorations for the authoring tools.</summary>
public sealed class FoliageManager : Component
{
    /// <summary>The most recently created foliage manager; never cleared.</summary>
    public static FoliageManager? instance;

    public Template[] grassFoliage = [];

    protected override void OnCreate() => instance = this;

    public Template GetRandomGrass() => grassFoliage[Random.Range(0, grassFoliage.Length)];
}
