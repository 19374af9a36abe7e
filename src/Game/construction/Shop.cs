using OreIsles.Engine.Audio;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.UI;
using OreIsles.Game.Player;

namespace OreIsles.Game.Construction;

/// <summary>
/// A stand-alone shop station: its screen panel is open exactly while the player is within
/// <see cref="buyRadius"/>, and its pay button takes <see cref="exchangeRate"/> ore from the player.
/// </summary>
public sealed class Shop : Component
{
    public float buyRadius = 2f;
    public int exchangeRate = 5;
    /// <summary>Layers on which the player is looked for.</summary>
    public LayerMask userMask;
    public Node? shopCanvas;
    public UiButton? payButton;

    private bool isOpenShop;
    // Queries on the character's layer find the player: room for it from the start, not at the first find.
    private readonly List<Collider> hits = new(4);

    /// <summary>Whether the panel is shown this frame.</summary>
    public bool IsOpen => isOpenShop;

    private Action? pay;

    // The shop is switched on in the middle of play: its button's callback is bound with the scene.
    protected override void MakeRoom() => pay = Pay;

    protected override void Start() => payButton?.AddListener(pay ??= Pay);

    protected override void Update() => UserInRange();

    private void UserInRange()
    {
        isOpenShop = Runtime.Physics.CheckSphere(Node.Position, buyRadius, userMask);
        shopCanvas?.SetActive(isOpenShop);
    }

    /// <summary>The pay button: takes <see cref="exchangeRate"/> ore from the player in reach.
    /// Nothing is given back, and the count is left for the next inventory change to store.</summary>
    public void Pay()
    {
        if (Runtime.Physics.OverlapSphere(Node.Position, buyRadius, hits, userMask) == 0) return;
        var inventory = hits[0].Node.GetComponent<UserInventory>();
        if (inventory == null) return;
        // One ore never pays, and a press never takes more ore than the player holds.
        if (inventory.oreCount <= 1 || inventory.oreCount < exchangeRate) return;
        inventory.oreCount -= exchangeRate;
        Runtime.Sounds.Play(Sounds.Pay);
    }
}
