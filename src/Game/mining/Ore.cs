using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using OreIsles.Engine.Audio;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Core;
using OreIsles.Game.Player;

namespace OreIsles.Game.Mining;

/// <summary>
/// A pile of ore on an island tile. Every chain-ball hit shakes it, flashes its burst and throws
/// one to three loot pieces around it, as long as it has stock; a hit on the emptied pile makes it
/// sink, and 24 seconds later it grows back with a fresh look and 16 pieces.
/// </summary>
/// <remarks>
/// Children: the pile models (one per variety) first, then two trailing children that are always
/// shown. The node carries the solid box collider the ball strikes.
/// </remarks>
public sealed class Ore : Component
{
    /// <summary>Seconds a thrown piece jumps before it is released to fly to the player.</summary>
    public const float JumpSeconds = 0.75f;
    /// <summary>Seconds an emptied pile stays sunk.</summary>
    public const float RechargeSeconds = 24f;
    /// <summary>Stock of a regrown pile.</summary>
    public const int RechargedCount = 16;

    /// <summary>The loot piece a hit throws out; one child model per variety, in pile order.</summary>
    public Template? lootOre;
    /// <summary>The alternative pile models, one per variety; children of this node.</summary>
    public Node[] piles = [];
    /// <summary>Pieces left before the pile must recharge.</summary>
    public int resourceCount = RechargedCount;
    [SceneValue] internal ParticleBurst? explodeFX;
    /// <summary>This pile's variety: the index into <see cref="piles"/> of the pile shown.</summary>
    public int lootIndex;
    /// <summary>Each chain-ball hit draws a number from 1 to 100 for the power-up pickup; a draw
    /// below this throws none (25 lets it out on about three hits in four).</summary>
    public float powerUpMissBelow = 25f;

    private static readonly WaitSeconds jumpWait = new(JumpSeconds);
    private static readonly WaitSeconds rechargeWait = new(RechargeSeconds);
    // One log line per variety, built the first time that variety is drawn.
    private static string?[] varietyLines = [];

    /// <summary>Loot copies the pool builds ahead when the level starts: more than the busiest
    /// play keeps in flight at once, so that no hit has to build one.</summary>
    public const int LootReserve = 48;

    /// <summary>Recharges the timed sequences make room for ahead, beside the drops of the loot in
    /// flight: more piles than busy play keeps sunk at once.</summary>
    public const int SunkPilesReserve = 32;

    // Drop routines are shared by the piles of a game: one runs per thrown piece until it lands,
    // so the pieces in flight bound them (the loot the pool holds, and the power-up pickup). Kept
    // per pile they ran short where two balls struck one pile, and most piles never used theirs.
    private const int DropsMadeAhead = LootReserve + 8;
    private static readonly ConditionalWeakTable<Runtime, Drops> dropsOf = new();

    /// <summary>Hit shakes the tweens make room for ahead: more than two balls striking keep
    /// running at once (a shake lasts 0.15 s; one struck again ends its last one first).</summary>
    private const int ShakesAtOnce = 8;

    private BoxCollider? box;
    // Null while the pile's one recharge routine is running (or was stopped mid-way and dropped).
    private RechargeRoutine? freeRecharge;

    public Ore()
    {
        freeRecharge = new RechargeRoutine(this);
    }

    protected override void OnCreate() => box = GetComponent<BoxCollider>();

    protected override void Start()
    {
        if (lootOre == null) return;
        Runtime.Pools.Reserve(lootOre, LootReserve);
        // Each piece in flight runs its drop, and each sunk pile its recharge.
        Runtime.Sequences.Reserve(LootReserve + SunkPilesReserve);
        Runtime.Tweens.ReserveVibrations(typeof(Ore), ShakesAtOnce);
        var drops = GameDrops();
        for (; drops.Made < DropsMadeAhead; drops.Made++) drops.Free.Push(new DropRoutine(drops));
    }

    protected override void OnCollisionStarted(Collision collision)
    {
        if (collision.Node.Tag != Constants.CHAINBALL_MASK) return;
        // Shake looks at the stock before SpawnLoot lowers it: the emptying hit leaves the pile
        // standing, empty and hittable, and only the next hit sends it to recharge.
        Shake();
        SpawnLoot();
        TrySpawnPowerUp();
    }

    /// <summary>A hit entry for bindings: loot first, so the emptying hit itself starts recharging.</summary>
    public void HitOreBlock()
    {
        SpawnLoot();
        Shake();
    }

    /// <summary>Throws one to three pieces, never more than the stock left.</summary>
    public void SpawnLoot()
    {
        int count = Random.Range(1, 4);
        var inventory = FindAny<UserInventory>();
        for (int i = 0; i < count && resourceCount >= 1; i++)
        {
            if (lootOre == null) return;
            var piece = Runtime.Pools.Get(lootOre);
            var loot = piece.GetComponent<Loot>();
            if (loot != null)
            {
                loot.SetPrefab(lootIndex);
                if (inventory?.collectPos != null) loot.SetTarget(inventory.collectPos);
            }
            StartSequence(LootDrop(piece));
            resourceCount -= 1;
        }
    }

    /// <summary>Throws the power-up pickup out, if none is out, none is running, no refusal is
    /// cooling down, and this hit's draw lets it out.</summary>
    public void TrySpawnPowerUp()
    {
        var manager = PowerUpManager.instance;
        // A scene without the power-up (a test bench, a tool scene) simply never throws one.
        if (manager == null || manager.powerUpPrefab == null) return;
        if (manager.cooldownTimer > 0f || manager.powerUpTimer > 0f || manager.hasSpawned) return;
        if (Random.Range(1f, 100f) < powerUpMissBelow) return;
        var pickup = Runtime.Pools.Get(manager.powerUpPrefab);
        manager.hasSpawned = true;
        StartSequence(LootDrop(pickup));
    }

    /// <summary>Moves a thrown item from the pile to a random point up to 4 units away on each
    /// horizontal axis, then releases it if it is a loot piece.</summary>
    public IEnumerator LootDrop(Node lootPos)
    {
        // Drops are reused: one is thrown out with every piece.
        var drops = GameDrops();
        DropRoutine drop;
        if (drops.Free.Count > 0) drop = drops.Free.Pop();
        else
        {
            drop = new DropRoutine(drops);
            drops.Made++;
        }
        drop.Begin(this, lootPos);
        return drop;
    }

    private void Throw(Node lootPos)
    {
        var origin = Node.Position;
        lootPos.Position = origin;
        float x = Random.Range(-1f, 1f);
        float z = Random.Range(-1f, 1f);
        var landing = origin + new Vector3(4f * x, 0f, 4f * z);
        lootPos.TweenLocalJump(landing, 1.5f, 1, JumpSeconds).SetEase(Ease.OutFlash);
    }

    private Drops GameDrops() => drops ??= dropsOf.GetValue(Runtime, static _ => new Drops());

    private Drops? drops;

    /// <summary>The drop routines of one game, waiting, and how many were made.</summary>
    private sealed class Drops
    {
        public readonly Stack<DropRoutine> Free = new(DropsMadeAhead);
        public int Made;
    }

    /// <summary><see cref="LootDrop"/> as a reusable routine: throw, wait the jump, release.</summary>
    private sealed class DropRoutine(Drops drops) : IEnumerator
    {
        private Ore? ore;
        private Node? piece;
        private Loot? loot;
        private int appearance, step;

        public object? Current { get; private set; }

        public void Begin(Ore thrower, Node lootPos)
        {
            ore = thrower;
            piece = lootPos;
            loot = lootPos.GetComponent<Loot>();
            appearance = loot?.appearance ?? 0;
            step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    ore!.Throw(piece!);
                    Current = jumpWait;
                    return true;
                case 1:
                    step = 2;
                    // A piece that touched the player mid-jump is gone, or already back as another piece.
                    if (piece!.IsAlive && loot != null && loot.Node == piece && loot.appearance == appearance) loot.canMove = true;
                    piece = null;
                    loot = null;
                    Current = null;
                    ore = null;
                    drops.Free.Push(this);
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    public void SetCollider(bool value)
    {
        if (box != null) box.Enabled = value;
    }

    /// <summary>Hit feedback; an empty pile also starts recharging.</summary>
    public void Shake()
    {
        // A shake still running would hand its displaced scale on as the next shake's rest scale.
        Runtime.Tweens.KillAll(Node, complete: true);
        Node.TweenShakeScale(0.15f, 1f, 10, 180f, false);
        explodeFX?.Play();
        Runtime.Sounds.Play(Sounds.Hit);
        if (resourceCount <= 0) StartSequence(Recharging());
    }

    /// <summary>Sinks the pile and switches its collider off, waits <see cref="RechargeSeconds"/>,
    /// then regrows it (<see cref="Recharged"/>).</summary>
    public IEnumerator Recharging()
    {
        // Reused once it has run to its end; a routine still running, or stopped part-way (the pile
        // switched off), is left alone and a fresh one taken, so none resumes in the middle.
        var routine = freeRecharge ?? new RechargeRoutine(this);
        freeRecharge = null;
        routine.Begin();
        return routine;
    }

    /// <summary><see cref="Recharging"/> as a reusable routine: sink, wait, regrow.</summary>
    private sealed class RechargeRoutine(Ore ore) : IEnumerator
    {
        private int step;

        public object? Current { get; private set; }

        public void Begin()
        {
            step = 0;
            Current = null;
        }

        public bool MoveNext()
        {
            switch (step)
            {
                case 0:
                    step = 1;
                    ore.Node.TweenScale(0f, 0.25f).SetEase(Ease.InBounce);
                    ore.SetCollider(false);
                    Current = rechargeWait;
                    return true;
                case 1:
                    step = 2;
                    Current = null;
                    ore.Recharged();
                    ore.freeRecharge ??= this;
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => step = 0;
    }

    public void Recharged()
    {
        RandomizeOre();
        Node.TweenScale(1f, 0.25f).SetEase(Ease.OutBounce);
        SetCollider(true);
        resourceCount = RechargedCount;
    }

    /// <summary>Shows one randomly drawn pile (and the two trailing children) and takes its variety.</summary>
    [AuthoringOperation]
    public void RandomizeOre()
    {
        var node = Node;
        int n = node.ChildCount;
        for (int i = 0; i < n; i++) node.GetChild(i).SetActive(true);
        for (int i = 0; i <= n - 3; i++) node.GetChild(i).SetActive(false);
        int chosen = Random.Range(0, piles.Length);
        piles[chosen].SetActive(true);
        lootIndex = chosen;
        Runtime.Log.Info(VarietyLine(chosen));
    }

    private static string VarietyLine(int variety)
    {
        if (variety >= varietyLines.Length) Array.Resize(ref varietyLines, variety + 1);
        return varietyLines[variety] ??= "ore variety " + variety.ToString(CultureInfo.InvariantCulture);
    }
}
