using System.Numerics;
using OreIsles.Engine.Audio;
using OreIsles.Engine.Core;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Core;

namespace OreIsles.Game.Player;

/// <summary>
/// The player's wallet and the one channel through which ore and gold leave the player. Every
/// paid unit goes out at a fixed pace: a transfer moves one unit (or, at the exchange, one batch of
/// ore for a coin), shows a model flying between player and receiver, and blocks further transfers
/// for <see cref="transferSpeed"/> seconds. Receiving has no pace. Every change is saved at once.
/// </summary>
public sealed partial class UserInventory : Component
{
    /// <summary>The deduction a transfer performs: <see cref="PayOre"/> or <see cref="PayGold"/>.</summary>
    public delegate void Payment();

    /// <summary>Seconds a flying model takes, and lives.</summary>
    public const float FlightSeconds = 0.75f;

    /// <summary>Most ore or gold the player can hold: counts stop here rather than wrap negative.</summary>
    public const int MaxCount = 999_999_999;

    public int oreCount;
    public int goldCount;
    /// <summary>A point on the player: paid units fly from it, exchanged coins to it, loot is pulled to it.</summary>
    public Node? collectPos;
    public Template? orePrefab;
    public Template? goldPrefab;
    /// <summary>Pause after each transfer before the next may start.</summary>
    public float transferSpeed = 0.1f;
    public Backpack? backpack;
    public Stats? stat;

    private Payment? Pay;
    private float timer;

    // Bound once: a transfer only picks one of them, so no callback is built per payment.
    private Payment? payOre, payGold;

    /// <summary>Seconds left before the next transfer may start (≤ 0: ready).</summary>
    public float Timer => timer;

    protected override void OnCreate()
    {
        payOre = PayOre;
        payGold = PayGold;
    }

    // The flying models of transfers come from the pool: built now, not while the player pays.
    protected override void Start()
    {
        int inFlight = PoolSizes.InFlight(FlightSeconds, transferSpeed);
        if (orePrefab != null) Runtime.Pools.Reserve(orePrefab, inFlight);
        if (goldPrefab != null) Runtime.Pools.Reserve(goldPrefab, inFlight);
    }

    protected override void Update() => timer -= Time.DeltaTime;

    // ---- receiving ----------------------------------------------------------------------

    /// <summary>One ore in, shown in the backpack in variety <paramref name="index"/>.</summary>
    public void AddOre(int index)
    {
        if (oreCount < MaxCount) oreCount += 1;
        backpack?.SetOreOn(index);
        Runtime.Sounds.Play(Sounds.Pickup);
        DataManager.instance?.SaveInventory();
    }

    /// <summary>One gold in.</summary>
    public void AddGold()
    {
        if (goldCount < MaxCount) goldCount += 1;
        DataManager.instance?.SaveInventory();
    }

    // ---- deductions (callers check the count first) -------------------------------------

    /// <summary>One ore out; hides the top backpack slot when the stack holds at least the new count.</summary>
    public void PayOre()
    {
        oreCount -= 1;
        DataManager.instance?.SaveInventory();
        if (backpack != null && backpack.oreBackpack.Count >= oreCount) backpack.SetOreOff();
    }

    /// <summary>One gold out.</summary>
    public void PayGold()
    {
        goldCount -= 1;
        DataManager.instance?.SaveInventory();
    }

    // ---- paced transfers ----------------------------------------------------------------

    /// <summary>Trades <paramref name="exchangeRate"/> ore for one gold; the coin flies from
    /// <paramref name="endPos"/> to the player. Refused while paced or short of ore.</summary>
    public void ExchangingWithGold(Node endPos, int exchangeRate)
    {
        if (timer > 0 || oreCount < exchangeRate) return;
        Pay = payOre;
        AddGold();   // the gold arrives before the ore leaves
        Runtime.Sounds.Play(Sounds.Coin);
        OreAnimation(endPos, collectPos ?? Node, goldPrefab, exchangeRate);
    }

    /// <summary>Forwarder with no caller in the game: a plain 0.75 s move of <paramref name="orePos"/>.</summary>
    public void MoveOre(Node orePos, Vector3 endPos) => orePos.TweenMove(endPos, FlightSeconds);

    /// <summary>The picture and the pace of one transfer: arms the pause, sends a copy of the model
    /// flying from <paramref name="start"/> to where <paramref name="end"/> is now, and runs the
    /// deduction <paramref name="count"/> times (not at all below 1).</summary>
    private void OreAnimation(Node start, Node end, Template? model, int count = 1)
    {
        timer = transferSpeed;
        if (model != null)
        {
            // Pooled: a transfer every tenth of a second must not build a new model each time.
            var copy = Runtime.Pools.Get(model, start.Position, Quaternion.Identity);
            copy.TweenMove(end.Position, FlightSeconds);
            Runtime.Pools.Release(copy, FlightSeconds);
        }
        for (int i = 0; i < count; i++) Pay?.Invoke();
    }
}
