using OreIsles.Engine.Core;
using OreIsles.Game.Player;

namespace OreIsles.Game.Construction;

/// <summary>
/// The only source of gold: once its site is finished, a player standing at it trades
/// <see cref="exchangeRate"/> ore for one gold, once per transfer interval of the inventory, the
/// coin flying from <see cref="collectPos"/> to the player.
/// </summary>
public sealed class GoldExchange : Component
{
    public Building? building;
    public Node? collectPos;
    public int exchangeRate = 5;

    private Building.Interact? exchange;

    // The exchange is switched on when its site is finished, in the middle of play: its callback
    // is bound with the scene.
    protected override void MakeRoom() => exchange = Exchange;

    protected override void Start()
    {
        if (building != null) building.Interaction = exchange ??= Exchange;
    }

    /// <summary>The site's callback: trades while someone stands at it. The inventory paces and
    /// refuses by itself.</summary>
    public void Exchange(UserInventory? inventory)
    {
        if (inventory == null) return;
        inventory.ExchangingWithGold(collectPos ?? Node, exchangeRate);
    }
}
