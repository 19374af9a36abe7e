namespace OreIsles.Game.Construction;

/// <summary>
/// Tells a building finished in play from one restored at start-up, for the components that react
/// to a building being finished. A restored building is finished before any frame runs, so the
/// first look already finds it done; one finished in play is seen unfinished first.
/// </summary>
/// <remarks>
/// The reaction itself runs again on every start (a bridge rising again reads as the world coming
/// back), but its reward must not: experience granted again at every start would let a player
/// level up by restarting the game. Put the watching component where it is active whenever the
/// building is, or a building finished while the watcher was inactive reads as restored.
/// </remarks>
public sealed class RestoreWatch
{
    private bool looked, sawUnfinished;

    /// <summary>Whether the building was already finished when first looked at (a restore).</summary>
    public bool FoundFinished => looked && !sawUnfinished;

    /// <summary>Looks at <paramref name="building"/> and says whether it is finished.</summary>
    public bool Finished(Building building)
    {
        looked = true;
        if (building.isBuilt) return true;
        sawUnfinished = true;
        return false;
    }
}
