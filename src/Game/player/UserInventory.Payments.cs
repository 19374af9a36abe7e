using OreIsles.Engine.Audio;
using OreIsles.Engine.Core;
using OreIsles.Game.Construction;
using OreIsles.Game.World;

namespace OreIsles.Game.Player;

// Paced payments into construction sites and unlock points.
public sealed partial class UserInventory
{
    /// <summary>One ore into <paramref name="building"/>, flying to <paramref name="endPos"/>.
    /// Refused while paced, without ore, or below the site's level.</summary>
    public void PayingWithOre(Node endPos, Building building)
    {
        if (timer > 0 || oreCount < 1 || (stat != null && stat.level < building.levelRequired)) return;
        building.Pay();   // the site counts the unit first, and may finish itself
        Pay = payOre;
        Runtime.Sounds.Play(Sounds.Pay);
        OreAnimation(collectPos ?? Node, endPos, orePrefab);
    }

    /// <summary>One coin into <paramref name="island"/>, flying to <paramref name="endPos"/>.
    /// Refused while paced or without gold; islands have no level gate.</summary>
    public void PayingWithGold(Node endPos, UnlockIsland island)
    {
        if (timer > 0 || goldCount < 1) return;
        island.Pay();
        Pay = payGold;
        Runtime.Sounds.Play(Sounds.Coin);
        OreAnimation(collectPos ?? Node, endPos, goldPrefab);
    }

    /// <summary>Forwarder with no caller in the game.</summary>
    public void PayBuild(Building building) => building.Pay();

    /// <summary>Forwarder with no caller in the game.</summary>
    public void PayBuild(UnlockIsland island) => island.Pay();
}
