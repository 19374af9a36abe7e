using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.World;

namespace OreIsles.Game.Player;

/// <summary>
/// The player's sense of surroundings, every frame: shows the price labels of near locked
/// islands, offers ore to the unfinished sites in reach, offers gold to the nearest locked island
/// in reach, and pulls loot inside the magnet range. The inventory decides what is accepted.
/// </summary>
/// <remarks>Ore is offered before gold, so a site in reach wins the first transfer after each pause.</remarks>
public sealed class Detector : Component
{
    public float islandUnlockRange = 6f;
    public float interactRange = 2f;
    /// <summary>Reach of the magnet; the pull speed is twice this per second.</summary>
    public float magnetRange = 2f;
    public UserInventory? inventory;

    // Room for what one query finds: the magnet reaching into a pile's spray of loot finds dozens of pieces at once.
    private readonly List<Collider> hits = new(64);
    private uint buildingMask, islandMask, lootMask;

    protected override void OnCreate()
    {
        var project = Runtime.Project;
        buildingMask = LayerMask.Of(project, Constants.BUILDING_MASK);
        islandMask = LayerMask.Of(project, Constants.ISLAND_MASK);
        lootMask = LayerMask.Of(project, Constants.LOOT_MASK);
    }

    protected override void Update()
    {
        DetectUnlockTexts();
        DetectBuildings();
        DetectIslands();
        DetectLoots();
    }

    /// <summary>Raises the magnet's reach (and with it the pull speed).</summary>
    public void UpgradeMagnetRange(float amount) => magnetRange += amount;

    public void DetectUnlockTexts()
    {
        var here = Node.Position;
        foreach (var point in Runtime.Components.View<UnlockIsland>())
        {
            if (point.isBuilt) continue;
            if (System.Numerics.Vector3.Distance(point.Node.Position, here) <= islandUnlockRange) point.ScaleIn();
            else point.ScaleOut();
        }
    }

    public void DetectBuildings()
    {
        int count = Runtime.Physics.OverlapSphere(Node.Position, interactRange, hits, buildingMask);
        OfferOre(hits, count);
    }

    /// <summary>Offers ore to the sites among <paramref name="colliders"/>, in their order; the
    /// first finished building ends the scan.</summary>
    public void OfferOre(List<Collider> colliders, int count)
    {
        if (inventory == null) return;
        for (int i = 0; i < count; i++)
        {
            var site = colliders[i].Node.GetComponent<Building>();
            if (site == null) continue;
            if (site.isBuilt) return;
            inventory.PayingWithOre(site.collectPos ?? site.Node, site);
        }
    }

    public void DetectIslands()
    {
        int count = Runtime.Physics.OverlapSphere(Node.Position, interactRange, hits, islandMask);
        if (count == 0 || inventory == null) return;
        var choice = FindClosestIsland(hits, count);
        if (choice != null) inventory.PayingWithGold(choice.text != null ? choice.text.Node : choice.Node, choice);
    }

    /// <summary>The locked unlock point nearest to the detector among the first
    /// <paramref name="count"/> colliders; on equal distances the one met first.</summary>
    public UnlockIsland? FindClosestIsland(List<Collider> colliders, int count)
    {
        var here = Node.Position;
        float best = float.PositiveInfinity;
        UnlockIsland? choice = null;
        for (int i = 0; i < count; i++)
        {
            var node = colliders[i].Node;
            var point = node.GetComponent<UnlockIsland>();
            if (point == null || point.isBuilt) continue;
            float d = System.Numerics.Vector3.Distance(node.Position, here);
            if (d < best)
            {
                best = d;
                choice = point;
            }
        }
        return choice;
    }

    public void DetectLoots()
    {
        if (inventory == null) return;
        int count = Runtime.Physics.OverlapSphere(Node.Position, magnetRange, hits, lootMask);
        var target = (inventory.collectPos ?? inventory.Node).Position;
        float step = 2f * magnetRange * Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            var piece = hits[i].Node;
            piece.Position = MathUtil.MoveTowards(piece.Position, target, step);
        }
    }
}
