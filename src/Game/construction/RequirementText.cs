using OreIsles.Engine.Core;
using OreIsles.Game.Core;

namespace OreIsles.Game.Construction;

/// <summary>
/// A site's floating label for a level threshold of its own: below the threshold it names the
/// level needed, from it on the ore still missing, and nothing once the building is finished.
/// </summary>
public sealed class RequirementText : Component, IPreparesLabels
{
    public WorldSpaceText? text;
    public Building? building;
    /// <summary>Player level from which the missing ore is shown.</summary>
    public int levelRequirement;
    public Stats? stat;
    /// <summary>Whether the player's level meets <see cref="levelRequirement"/>; written every frame.</summary>
    [NotSceneValue] public bool canBuild;

    // Rewritten every frame; each amount's text is built once.
    private static readonly NumberText levelTexts = new("LEVEL "), oreTexts = new("", " ORE");

    public void PrepareLabels()
    {
        if (building != null) oreTexts.Prepare(building.amountRequired);
        levelTexts.Prepare(levelRequirement);
    }

    protected override void Start() => PrepareLabels();

    protected override void Update()
    {
        if (stat == null || building == null) return;
        string label;
        if (stat.level < levelRequirement)
        {
            label = levelTexts.Of(levelRequirement);
            canBuild = false;
        }
        else
        {
            label = building.isBuilt ? "" : oreTexts.Of(building.amountRequired - building.amountGiven);
            canBuild = true;
        }
        text?.UpdateText(label);
    }
}
