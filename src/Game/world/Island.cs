using System.Collections;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Tweening;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;

namespace OreIsles.Game.World;

/// <summary>
/// An island: its direct children carrying a <see cref="Block"/> are its ground tiles. A hidden
/// island keeps its tiles sunk to <see cref="HiddenHeight"/> and inactive; the reveal brings them
/// up one after another, then lifts the island's collider to the walking plane, moves the island
/// to the default layer and starts what comes after it (a construction site, the next island).
/// </summary>
/// <remarks>The authoring operations prepare scenes and are never called in play.</remarks>
public sealed class Island : Component
{
    public const float HiddenHeight = -2f;
    public const float TileGapSeconds = 0.1f;
    public const float TileRiseSeconds = 0.15f;

    private static readonly WaitSeconds tileGap = new(TileGapSeconds);

    public Template[] grassFoliage = [];
    // Deliberately not stored with the scene: a freshly loaded island always thinks it is hidden.
    private bool isToggle;
    public Building? buildingToBuild;
    public Island? islandToBuild;
    private bool riseStarted;
    private readonly RiseRoutine rise;

    public Island() => rise = new RiseRoutine(this);

    /// <summary>Whether the tiles are shown as far as this island knows.</summary>
    public bool IsToggle => isToggle;

    // ---- play ---------------------------------------------------------------------------

    /// <summary>Starts the reveal on this island. A second reveal moves no tile but runs the
    /// follow-ups again.</summary>
    public void SetBlocks()
    {
        riseStarted = true;
        // Islands rise while the level is played: the reveal is made once and used again (a second
        // one is made only for a reveal asked while the first still runs).
        var r = rise.InUse ? new RiseRoutine(this) : rise;
        r.Begin();
        r.Sequence = StartSequence(r);
    }

    /// <summary>The island has been told to rise in this run (it may still be rising).</summary>
    public bool RiseStarted => riseStarted;

    /// <summary>The reveal: each tile in turn comes up, <see cref="TileGapSeconds"/> apart, then
    /// the collider, the layer and the follow-ups.</summary>
    private sealed class RiseRoutine(Island island) : IEnumerator
    {
        private int next;
        private bool done;

        public Sequence Sequence;

        public bool InUse => Sequence.IsRunning;

        public object? Current { get; private set; }

        public void Begin()
        {
            next = 0;
            done = false;
            Current = null;
            Sequence = default;
        }

        public bool MoveNext()
        {
            if (done) return false;
            var node = island.Node;
            while (next < node.ChildCount)
            {
                var child = node.GetChild(next++);
                if (child.GetComponent<Block>() == null) continue;
                child.SetActive(true);
                MoveUp(child);
                Current = tileGap;
                return true;
            }
            done = true;
            Current = null;
            island.SetCollider();
            island.SetStructures();
            island.isToggle = !island.isToggle;
            return false;
        }

        public void Reset() => Begin();
    }

    private static void MoveUp(Node blockPos) => blockPos.TweenMoveY(0f, TileRiseSeconds).SetEase(Ease.OutBounce);

    private void SetCollider()
    {
        var box = GetComponent<BoxCollider>();
        if (box != null) box.center = box.center with { Y = 0f };
        int layer = Runtime.Project.LayerNumber(Constants.DEFAULT_MASK);
        Node.Layer = layer >= 0 ? layer : 0;
    }

    private void SetStructures()
    {
        buildingToBuild?.Node.SetActive(true);
        islandToBuild?.SetBlocks();
    }

    // ---- authoring ----------------------------------------------------------------------

    /// <summary>Switches every tile between shown (height 0, active) and hidden (sunk, inactive).</summary>
    [AuthoringOperation]
    public void ToggleBlocks()
    {
        isToggle = !isToggle;
        float y = isToggle ? 0f : HiddenHeight;
        for (int i = 0; i < Node.ChildCount; i++)
        {
            var child = Node.GetChild(i);
            if (child.GetComponent<Block>() == null) continue;
            child.Position = child.Position with { Y = y };
            child.SetActive(isToggle);
        }
    }

    /// <summary>Puts one random decoration from <see cref="grassFoliage"/> on a random child,
    /// after the child's own children, where a tile looks for its foliage.</summary>
    [AuthoringOperation]
    public void SpawnRadomFoliage()
    {
        var host = ChooseRandomBlock();
        float u = Random.Range(-1f, 1f);
        float v = Random.Range(-1f, 1f);
        var offset = new Vector3(u, 1f, v);
        float yaw = Random.Range(0f, 360f);
        var copy = Instantiate(GetRandomGrass());
        copy.Position = host.Position;
        copy.SetParent(host, true);
        copy.MakeNameUnique();
        copy.Position = host.Position + offset;
        copy.EulerAngles = new Vector3(0f, yaw, 0f);
    }

    /// <summary>Removes the foliage of every tile.</summary>
    [AuthoringOperation]
    public void ClearFoliage()
    {
        for (int i = 0; i < Node.ChildCount; i++)
            Node.GetChild(i).GetComponent<Block>()?.ClearFoliage();
    }

    [AuthoringOperation]
    internal void ClearOres()
    {
        for (int i = 0; i < Node.ChildCount; i++)
            Node.GetChild(i).GetComponent<Block>()?.SetOreOff();
    }

    [AuthoringOperation]
    internal void SetRandomOre() => ChooseRandomBlock().GetComponent<Block>()?.SetOreBlock();

    // The upper bound is exclusive and one short, so the last child is never picked; kept so
    // that authored levels are decorated the way they always were.
    internal Node ChooseRandomBlock() => Node.GetChild(Random.Range(0, Node.ChildCount - 1));

    public Template GetRandomGrass() => grassFoliage[Random.Range(0, grassFoliage.Length)];
}
