using OreIsles.Engine.Core;
using OreIsles.Game.World;

namespace OreIsles.Game.Construction;

/// <summary>
/// Raises a stationary bridge once a building is finished, and sweeps that building's platform
/// away. A building restored at start-up raises its bridge again on the first frame of every run.
/// </summary>
public sealed class BridgeOld : Component
{
    public Building? building;
    public HiddenIsland? hiddenIsland;
    private bool isBridgeBuilt;

    /// <summary>The bridge has been set off in this run.</summary>
    public bool IsBridgeBuilt => isBridgeBuilt;

    protected override void Update()
    {
        if (isBridgeBuilt || building is not { isBuilt: true }) return;
        isBridgeBuilt = true;
        if (hiddenIsland != null) hiddenIsland.SetBridge(grantExperience: !building.IsRestored);
        building.PlatformScaleOut();
    }
}
