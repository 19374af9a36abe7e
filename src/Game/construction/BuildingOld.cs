using System.Globalization;
using System.Numerics;
using OreIsles.Engine.Audio;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Core;
using OreIsles.Game.Player;

namespace OreIsles.Game.Construction;

/// <summary>
/// The older kind of construction site, still standing in the world: it finds the player itself
/// (its own sphere, radius and layers), takes one ore per <see cref="transferRate"/>, counts the ore
/// on its label as received/target, switches its parts on at evenly spaced checkpoints without any
/// animation, and once paid shows its name and unlocks the next building of the camera chain.
/// No level gate and no experience.
/// </summary>
/// <remarks>
/// Its received ore and finished state are kept by the data manager (when the site is listed
/// there): a site that forgot them at every start would take the player's ore again and, finished
/// a second time, move the camera chain on past buildings nobody has built.
/// </remarks>
public sealed class BuildingOld : Component
{
    /// <summary>Seconds the flying ore takes, and lives.</summary>
    public const float FlightSeconds = 0.75f;

    public Template? orePrefab;
    /// <summary>Parts in the order they are switched on; the last comes with completion.</summary>
    public Node[] builtObj = [];
    /// <summary>Seconds between two transfers.</summary>
    public float transferRate = 0.2f;
    /// <summary>Reach around the site in which the player is found.</summary>
    public float transferRadius = 3f;
    public Node? collectPos;
    public LayerMask userMask;
    public WorldSpaceText? text;
    /// <summary>What the label reads once the site is finished.</summary>
    public string buildingName = "";
    private float timer;
    public int storedOre;
    public int targetOre;
    private bool isBuilt;
    private readonly List<int> indexCheckpoints = new();
    private int partIndex;
    private int partCount;

    // Queries on the character's layer find the player: room for it from the start, not at the first find.
    private readonly List<Collider> hits = new(4);
    private bool initialized;
    private NumberText? counts, quotients;
    // Made with the scene: a legacy site is switched on in the middle of play (its texts and log
    // lines are then built already), for the values it had at the load.
    private NumberText? preparedCounts;
    private string[] preparedLines = [];
    private int preparedTarget, preparedParts;

    /// <summary>The site has been paid in full.</summary>
    public bool IsBuilt => isBuilt;

    /// <summary>Received amounts at which a part is switched on (read-only view for tools and tests).</summary>
    public IReadOnlyList<int> Checkpoints => indexCheckpoints;

    protected override void MakeRoom()
    {
        preparedTarget = targetOre;
        preparedParts = builtObj.Length;
        preparedCounts = new NumberText("", "/" + targetOre.ToString(CultureInfo.InvariantCulture));
        preparedCounts.Prepare(targetOre);
        quotients = new NumberText(Node.Name + ": progress ");
        quotients.Prepare(0);   // the quotient logged with each ore before the last
        indexCheckpoints.EnsureCapacity(Math.Max(0, preparedParts - 1));
        if (preparedParts < 2) return;
        int step = targetOre / preparedParts;
        preparedLines = new string[preparedParts - 1];
        for (int k = 1; k < preparedParts; k++) preparedLines[k - 1] = CheckpointLine(Node.Name, k * step);
    }

    private static string CheckpointLine(string name, int checkpoint) =>
        name + ": checkpoint " + checkpoint.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        UpdateText();
        Initialize();
    }

    protected override void Update()
    {
        timer -= Time.DeltaTime;
        if (!isBuilt) PayBuild();
    }

    /// <summary>The inventory of the first collider of <see cref="userMask"/> within
    /// <see cref="transferRadius"/> of the site, or null.</summary>
    public UserInventory? DetectPlayer()
    {
        if (Runtime.Physics.OverlapSphere(Node.Position, transferRadius, hits, userMask) == 0) return null;
        return hits[0].Node.GetComponent<UserInventory>();
    }

    /// <summary>One transfer, if the site's own pause has run out: an ore flies from
    /// <paramref name="userPos"/> to the collect point and leaves <paramref name="inventory"/>.</summary>
    public void OreAnimation(Node userPos, UserInventory inventory)
    {
        if (timer > 0) return;
        timer = transferRate;
        if (orePrefab != null)
        {
            // Pooled like the inventory's own flying ore: a transfer every few frames must not build a model each time.
            var ore = Runtime.Pools.Get(orePrefab, userPos.Position, Quaternion.Identity);
            MoveOre(ore);
            Runtime.Pools.Release(ore, FlightSeconds);
        }
        inventory.PayOre();
        Runtime.Sounds.Play(Sounds.Pay);
        AddStoredOre();
    }

    /// <summary>Puts back what an earlier run of the game left: <paramref name="received"/> ore, the
    /// parts their checkpoints had switched on, and the name if <paramref name="finished"/>. Moves no
    /// camera: the chain position is restored on its own.</summary>
    public void Restore(int received, bool finished)
    {
        Initialize();
        // The parts the paid flow switched on: checkpoints that some transfer from the scene's
        // starting amount up to the received amount landed on exactly.
        int start = storedOre;
        storedOre = received;
        isBuilt = finished;
        for (int i = 0; i < indexCheckpoints.Count; i++)
            if (indexCheckpoints[i] > start && indexCheckpoints[i] <= storedOre) Build(partIndex);
        if (isBuilt) Build(partCount - 1);
        // Its reveal happened in the earlier run; a site with progress is one the player has seen.
        Node.SetActive(true);
        UpdateText();
    }

    private void UpdateText()
    {
        if (text == null) return;
        if (isBuilt) { text.UpdateText(buildingName); return; }
        counts ??= preparedCounts != null && preparedTarget == targetOre
            ? preparedCounts
            : new NumberText("", "/" + targetOre.ToString(CultureInfo.InvariantCulture));
        text.UpdateText(counts.Of(storedOre));
    }

    private void Initialize()
    {
        // The restore may come before or after this site's own first step.
        if (initialized) return;
        initialized = true;
        partCount = builtObj.Length;
        if (partCount >= 2)
        {
            int step = targetOre / partCount;
            for (int k = 1; k < partCount; k++) indexCheckpoints.Add(k * step);
        }
        string name = Node.Name;
        bool prepared = preparedTarget == targetOre && preparedParts == partCount && preparedLines.Length == indexCheckpoints.Count;
        for (int i = 0; i < indexCheckpoints.Count; i++)
            Runtime.Log.Info(prepared ? preparedLines[i] : CheckpointLine(name, indexCheckpoints[i]));
        if (partCount == 0) Runtime.Log.Warning($"legacy site '{Node.Path}' has no parts; it will finish without showing any");
        quotients ??= new NumberText(name + ": progress ");
    }

    private void PayBuild()
    {
        var inventory = DetectPlayer();
        if (inventory == null || inventory.oreCount < 1) return;
        OreAnimation(hits[0].Node, inventory);
    }

    private void AddStoredOre()
    {
        storedOre += 1;
        CheckBuild();
        UpdateText();
        DataManager.instance?.SaveLegacyBuilding(this);
    }

    private void CheckBuild()
    {
        if (storedOre >= targetOre)
        {
            // Always the last entry, whatever partIndex has reached.
            Build(partCount - 1);
            isBuilt = true;
            Runtime.Sounds.Play(Sounds.Build);
            CameraManager.instance?.UnlockBuilding();
            return;
        }
        // Integer division: 0 for every transfer before completion.
        int quotient = targetOre != 0 ? storedOre / targetOre : 0;
        Runtime.Log.Info(quotients!.Of(quotient));
        for (int i = 0; i < indexCheckpoints.Count; i++)
            if (indexCheckpoints[i] == storedOre) Build(partIndex);
    }

    private void Build(int index)
    {
        // A site without parts (refused by the content check) must not stop the game.
        if ((uint)index < (uint)builtObj.Length) builtObj[index]?.SetActive(true);
        partIndex += 1;
    }

    private void MoveOre(Node orePos)
    {
        if (collectPos != null) orePos.TweenMove(collectPos.Position, FlightSeconds);
    }
}
