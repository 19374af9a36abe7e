using System.Collections;
using System.Numerics;
using OreIsles.Engine.Audio;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Core;
using OreIsles.Game.Player;

namespace OreIsles.Game.World;

/// <summary>
/// A bridge sunk in the water. Its direct children, all but the last, are the pieces; the rise
/// lifts them one after another, grants experience, raises the node's box collider to the walking
/// plane and moves the node to the default layer. A stationary bridge waits for another component
/// to call <see cref="SetBridge"/>; the other kind sells itself, taking one gold coin per
/// <see cref="transferSpeed"/> from a player standing near its price label.
/// </summary>
public sealed class HiddenIsland : Component, IPreparesLabels
{
    public const float XPReward = 50f;
    public const float PieceGapSeconds = 0.1f;
    public const float PieceRiseSeconds = 0.15f;
    public const float CoinFlightSeconds = 0.75f;
    /// <summary>World height of a sunk piece.</summary>
    public const float SunkHeight = -2f;
    public const string LabelSuffix = " GOLD";

    private static readonly WaitSeconds pieceGap = new(PieceGapSeconds);

    public float detectRadius = 3f;
    /// <summary>Seconds between two payment attempts.</summary>
    public float transferSpeed = 0.2f;
    public int goldGiven;
    public int goldRequired;
    /// <summary>The price label; also the centre of the player search and where the coins fly.</summary>
    public WorldSpaceText? text;
    public Template? goldPrefab;
    /// <summary>Shown once the bridge has risen, if set.</summary>
    public Node? building;
    public bool isStationary;
    public Template[] grassFoliage = [];

    private float timer;
    private bool isBuilt;
    private bool isToggle;

    /// <summary>The bridge has fully risen.</summary>
    [NotSceneValue] public bool isBridgeSet;

    private uint userMask;
    // Queries on the character's layer find the player: room for it from the start, not at the first find.
    private readonly List<Collider> hits = new(4);
    private string? label;
    private int labelValue;
    private NumberText? labels;

    protected override void OnCreate() => userMask = LayerMask.Of(Runtime.Project, Constants.USER_MASK);

    // The coins of a purchase come from the pool: built now, not while the player pays.
    protected override void Start()
    {
        if (goldPrefab != null) Runtime.Pools.Reserve(goldPrefab, PoolSizes.InFlight(CoinFlightSeconds, transferSpeed));
    }

    protected override void Update()
    {
        if (isStationary || text == null) return;
        UpdateText();
        if (isBuilt) return;
        timer -= Time.DeltaTime;
        if (timer <= 0) Pay();
    }

    // ---- selling ------------------------------------------------------------------------

    /// <summary>Every amount the label can show, built before the first coin is paid.</summary>
    public void PrepareLabels()
    {
        if (labels != null) return;
        labels = new NumberText("", LabelSuffix);
        labels.Prepare(goldRequired);
    }

    private void UpdateText()
    {
        int missing = goldRequired - goldGiven;
        if (label == null || missing != labelValue)
        {
            labelValue = missing;
            if (labels == null) PrepareLabels();
            label = labels!.Of(missing);
        }
        text!.UpdateText(label);
    }

    private void Pay()
    {
        // The interval runs on whether or not a coin is sent.
        timer = transferSpeed;
        if (!IsPlayerInRange()) return;
        var inventory = DetectPlayer(text!.Node);
        if (inventory == null || inventory.goldCount < 1) return;
        GoldAnimation(inventory.collectPos ?? inventory.Node, inventory);
        // Tested only after the coin left: even a free bridge takes one coin.
        if (goldGiven >= goldRequired)
        {
            SetBridge();
            isBuilt = true;
        }
        // In the same frame as the coin: the gold paid, and the purchase once it is complete.
        DataManager.instance?.SaveBridge(this);
    }

    /// <summary>Bought with gold (in this run or, restored, in an earlier one).</summary>
    public bool IsBought => isBuilt && !isStationary;

    /// <summary>Gives back gold paid into a bridge still for sale in an earlier run.</summary>
    public void RestorePaid(int amount)
    {
        if (isBuilt || isStationary) return;
        goldGiven = Math.Clamp(amount, 0, Math.Max(0, goldRequired - 1));
    }

    /// <summary>Raises a bridge bought in an earlier run: no payment, no experience, and what
    /// stands behind it is shown once it has risen.</summary>
    public void LoadBridge()
    {
        if (isBuilt || isStationary) return;
        goldGiven = goldRequired;
        isBuilt = true;
        SetBridge(grantExperience: false);
        DataManager.instance?.SaveBridges();
    }

    /// <summary>The inventory of the player within <see cref="detectRadius"/> of <paramref name="transform"/>, or null.</summary>
    public UserInventory? DetectPlayer(Node transform)
    {
        if (Runtime.Physics.OverlapSphere(transform.Position, detectRadius, hits, userMask) == 0) return null;
        return hits[0].Node.GetComponent<UserInventory>();
    }

    /// <summary>Whether the player stands near the price label.</summary>
    public bool IsPlayerInRange() => text != null && DetectPlayer(text.Node) != null;

    /// <summary>Sends one coin from <paramref name="userPos"/> to the label and takes it from the player.</summary>
    public void GoldAnimation(Node userPos, UserInventory inventory)
    {
        if (goldPrefab != null)
        {
            var coin = Runtime.Pools.Get(goldPrefab, userPos.Position, Quaternion.Identity);
            MoveOre(coin);
            Runtime.Pools.Release(coin, CoinFlightSeconds);
        }
        inventory.PayGold();
        goldGiven += 1;
        Runtime.Sounds.Play(Sounds.Coin);
    }

    private void MoveOre(Node orePos)
    {
        // A fixed end point: where the label is now.
        if (text != null) orePos.TweenMove(text.Node.Position, CoinFlightSeconds);
    }

    // ---- the rise -----------------------------------------------------------------------

    /// <summary>Starts the rise. Not guarded: a second call runs a second rise alongside the first.</summary>
    public void SetBridge() => SetBridge(grantExperience: true);

    /// <summary>Starts the rise; without <paramref name="grantExperience"/> it raises a bridge the
    /// player already opened in an earlier run, which must not pay its experience again.</summary>
    public void SetBridge(bool grantExperience)
    {
        if (!isStationary) text?.Node.SetActive(false);
        // A bridge rises in the middle of play: its first rise was made with the scene.
        var rise = firstRise ?? BridgeAnimate();
        firstRise = null;
        riseGrantsExperience = grantExperience;
        StartSequence(rise);
    }

    private IEnumerator? firstRise;
    // Read by the rise as it starts, which is within the call that starts it.
    private bool riseGrantsExperience;

    protected override void MakeRoom() => firstRise = BridgeAnimate();

    /// <summary>Grants the bridge's experience.</summary>
    public void AddXP() => FindAny<Stats>()?.AddXP(XPReward);

    private IEnumerator BridgeAnimate()
    {
        if (riseGrantsExperience) AddXP();
        // The last child is not a piece; the count is read again each step.
        for (int i = 0; i < Node.ChildCount - 1; i++)
        {
            var piece = Node.GetChild(i);
            piece.SetActive(true);
            MoveUp(piece);
            yield return pieceGap;
        }
        SetCollider();
        // Takes effect at the end of the frame, so the steps below still run.
        RemoveSelf();
        isBridgeSet = true;
        DataManager.instance?.SaveHiddenIslands();
        building?.SetActive(true);
    }

    private static void MoveUp(Node blockPos) => blockPos.TweenMoveY(0f, PieceRiseSeconds).SetEase(Ease.OutBounce);

    private void SetCollider()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.center = box.center with { Y = 0f };
        int layer = Runtime.Project.LayerNumber(Constants.DEFAULT_MASK);
        Node.Layer = layer >= 0 ? layer : 0;
    }

    // ---- authoring ----------------------------------------------------------------------

    /// <summary>Authoring: shows all pieces at the walking plane, or sinks and hides them again.</summary>
    [AuthoringOperation]
    public void ToggleBlocks()
    {
        isToggle = !isToggle;
        for (int i = 0; i < Node.ChildCount - 1; i++)
        {
            var piece = Node.GetChild(i);
            var p = piece.Position;
            piece.Position = new Vector3(p.X, isToggle ? 0f : SunkHeight, p.Z);
            piece.SetActive(isToggle);
        }
    }

    /// <summary>Authoring: one random foliage template.</summary>
    public Template GetRandomGrass() => grassFoliage[Random.Range(0, grassFoliage.Length)];

    // Authoring: one decoration on a random piece, at a random spot and heading.
    [AuthoringOperation]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("CodeQuality", "IDE0051", Justification = "an authoring operation: the tools find it by its attribute")]
    private void SpawnRadomPoint()
    {
        var host = ChooseRandomBlock();
        float u = Random.Range(-1f, 1f);
        float v = Random.Range(-1f, 1f);
        float yaw = Random.Range(0f, 360f);
        var grass = Runtime.Instantiate(GetRandomGrass(), host.Position, Quaternion.Identity);
        grass.SetParent(host, keepWorldPose: true);
        grass.MakeNameUnique();
        grass.Position = host.Position + new Vector3(u, 1f, v);
        grass.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    private Node ChooseRandomBlock() => Node.GetChild(Random.Range(0, Node.ChildCount - 1));

    [AuthoringOperation]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("CodeQuality", "IDE0051", Justification = "an authoring operation: the tools find it by its attribute")]
    private void EnableCollider()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.Enabled = true;
    }

    [AuthoringOperation]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("CodeQuality", "IDE0051", Justification = "an authoring operation: the tools find it by its attribute")]
    private void CheckBuild()
    {
        if (goldGiven < goldRequired) return;
        SetBridge();
        isBuilt = true;
    }
}
