using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Game.Core;

namespace OreIsles.Game.World;

/// <summary>
/// Keeps the player off land that has not risen yet: a solid barrier over an island's (or a
/// bridge's) footprint that stays up until the watched node has been moved to the "Default"
/// layer, which happens when the island or bridge has finished rising.
/// </summary>
public sealed class IslandGate : Component
{
    /// <summary>The island or bridge node whose rise opens the gate.</summary>
    public Node? watch;

    /// <summary>Nodes shown when the gate opens (signs and stands that belong to the risen land).</summary>
    public List<Node> reveal = new();

    private int defaultLayer;
    private Collider? barrier;

    protected override void Start()
    {
        defaultLayer = Math.Max(0, Runtime.Project.LayerNumber(Constants.DEFAULT_MASK));
        barrier = Node.GetComponent<Collider>();
    }

    protected override void Update()
    {
        if (watch == null || barrier == null || !barrier.Enabled) return;
        if (watch.Layer != defaultLayer) return;
        barrier.Enabled = false;
        foreach (var node in reveal) node?.SetActive(true);
    }

    /// <summary>True while the barrier still stands.</summary>
    public bool IsClosed => barrier?.Enabled ?? true;
}
