using System.Collections;
using OreIsles.Engine.Core;
using OreIsles.Game.World;

namespace OreIsles.Game.Construction;

/// <summary>
/// Ties a decoration to a building: once the platform building is finished, a bridge rises to
/// where the decoration stands and, after a pause, the decoration (a building of its own, never
/// paid for) assembles itself one part at a time. It sets itself off again on every start, when
/// the restored platform building is found finished.
/// </summary>
public sealed class SpecialProp : Component
{
    /// <summary>Pause between the bridge starting to rise and the first part.</summary>
    public const float BridgeSeconds = 3.5f;
    /// <summary>Gap after each part.</summary>
    public const float PartSeconds = 0.75f;

    private static readonly WaitSeconds bridgeWait = new(BridgeSeconds), partWait = new(PartSeconds);

    public HiddenIsland? island;
    /// <summary>The decoration: its parts are shown one by one, and it is never marked finished.</summary>
    public Building? building;
    public Building? platformBuilding;
    private bool isBuilt;

    private bool grantBridgeExperience = true;

    /// <summary>The prop sequence has been started in this run.</summary>
    public bool IsBuilt => isBuilt;

    protected override void Update()
    {
        if (isBuilt || platformBuilding is not { isBuilt: true }) return;
        isBuilt = true;
        grantBridgeExperience = !platformBuilding.IsRestored;
        StartSequence(SetProp());
        platformBuilding.PlatformScaleOut();
    }

    /// <summary>The prop sequence: the bridge, a pause, then one part every <see cref="PartSeconds"/>.</summary>
    public IEnumerator SetProp()
    {
        island?.SetBridge(grantBridgeExperience);
        yield return bridgeWait;
        int parts = building?.partsObj.Length ?? 0;
        for (int i = 0; i < parts; i++)
        {
            building!.SelfBuild();
            yield return partWait;
        }
    }
}
