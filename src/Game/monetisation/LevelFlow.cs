using OreIsles.Engine.Core;
using OreIsles.Game.Construction;

namespace OreIsles.Game.Monetisation;

/// <summary>
/// The level's game flow, bound in the scene: the game starts on the scene's first frame and is
/// won when <see cref="finalBuilding"/> is finished in play. A finale restored from the save was
/// won in an earlier run and does not count again.
/// </summary>
public sealed class LevelFlow : Component
{
    public EventManager? eventManager;
    public Building? finalBuilding;

    private bool hasStarted;
    private bool wasBuilt;

    protected override void Update()
    {
        if (eventManager == null) return;
        if (!hasStarted)
        {
            // The restore has run by now (it finishes restored buildings before the first frame),
            // so a finale already standing here came from the save.
            hasStarted = true;
            wasBuilt = finalBuilding == null || finalBuilding.isBuilt;
            eventManager.StartGame();
            return;
        }
        if (!wasBuilt && finalBuilding!.isBuilt)
        {
            wasBuilt = true;
            eventManager.Win();
        }
    }
}
