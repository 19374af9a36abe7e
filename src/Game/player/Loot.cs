using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;

namespace OreIsles.Game.Player;

/// <summary>
/// One piece of ore lying in the world after a block was smashed. It spins in place; once
/// released it flies to the player on its own, and touching the player turns it into one ore in
/// the inventory, shown in the backpack in the piece's variety.
/// </summary>
public sealed class Loot : Component
{
    /// <summary>Units per second of the piece's own flight to the player.</summary>
    public const float FlightSpeed = 25f;

    /// <summary>Spin in degrees per second about the piece's own up axis.</summary>
    public float rotateSpeed = 180f;
    /// <summary>The piece's variety: the position of its shown child model.</summary>
    public int index;
    /// <summary>Released: the piece flies to its target on its own.</summary>
    public bool canMove;

    private Node? target;

    // Counts the piece's appearances: a pooled piece comes back as a new one, and a drop started
    // for its previous appearance must not release it.
    internal int appearance;

    /// <summary>Shows the model of variety <paramref name="index"/>; the other children stay as the template has them.</summary>
    public void SetPrefab(int index)
    {
        Node.GetChild(index).SetActive(true);
        this.index = index;
    }

    /// <summary>Where the piece will fly once released: the player's collect point.</summary>
    public void SetTarget(Node target) => this.target = target;

    // Pieces are pooled: scene values come back from the template, the rest is reset here.
    protected override void OnEnable()
    {
        appearance++;
        target = null;
    }

    protected override void Update()
    {
        Node.Rotate(Vector3.UnitY, rotateSpeed * Time.DeltaTime);
        if (canMove) MoveTo();
    }

    public void MoveTo()
    {
        if (target == null || !target.IsAlive) return;
        Node.Position = MathUtil.MoveTowards(Node.Position, target.Position, FlightSpeed * Time.DeltaTime);
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var inventory = other.Node.GetComponent<UserInventory>();
        if (inventory == null) return;
        inventory.AddOre(index);
        Runtime.Pools.Release(Node);
    }
}
