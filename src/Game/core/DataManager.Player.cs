using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Storage;
using OreIsles.Game.World;

namespace OreIsles.Game.Core;

// Where the player stood: "carry on later" means from there, not from the spawn point. Saved once
// a second while the player walks and at once on pause and quit; restored only onto ground that
// stands (or is rising) in this run, since an island that no longer rises would leave the player
// in the water behind its barrier.
public sealed partial class DataManager
{
    /// <summary>Seconds between two saves of the position while the player moves.</summary>
    public const float PositionSaveSeconds = 1f;
    /// <summary>Moves shorter than this are not worth a save.</summary>
    public const float PositionSaveDistance = 0.25f;

    /// <summary>Longest wait, in seconds, for the land under a restored position to finish rising.</summary>
    public const float PositionWaitSeconds = 10f;

    private float positionTimer;
    private Vector3 savedPosition;
    private bool positionKnown;

    // A restored position on land that is still rising waits for that land's barrier to open:
    // put inside the barrier, the player would be pushed out of it into the water.
    private bool positionPending;
    private Vector3 pendingPosition, spawnPosition;
    private float pendingFor;

    private Node? Player => inventory?.Node;

    /// <summary>The restored position waits for the land under it to finish rising.</summary>
    public bool IsPositionPending => positionPending;

    protected override void Update()
    {
        if (positionPending) { PlacePending(); return; }
        positionTimer += Time.DeltaTime;
        if (positionTimer < PositionSaveSeconds) return;
        positionTimer = 0f;
        if (Player is { } player && (!positionKnown || Vector3.DistanceSquared(player.Position, savedPosition) >= PositionSaveDistance * PositionSaveDistance))
            SavePlayerPosition();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused && !positionPending) SavePlayerPosition();
    }

    // A quit while the restored position still waits keeps the stored one.
    protected override void OnAppQuit()
    {
        if (!positionPending) SavePlayerPosition();
    }

    private void PlacePending()
    {
        if (Player is not { } player) { positionPending = false; return; }
        pendingFor += Time.DeltaTime;
        // A player who walks off before the land has risen has chosen where to be.
        if (Vector3.DistanceSquared(player.Position, spawnPosition) > PositionSaveDistance * PositionSaveDistance || pendingFor > PositionWaitSeconds)
        {
            positionPending = false;
            return;
        }
        if (BehindClosedGate(pendingPosition)) return;
        positionPending = false;
        player.Position = pendingPosition;
        savedPosition = pendingPosition;
    }

    /// <summary>Whether a barrier over land that has not finished rising still stands over <paramref name="point"/>.</summary>
    private bool BehindClosedGate(Vector3 point)
    {
        foreach (var gate in Runtime.Components.View<IslandGate>())
            if (gate.IsClosed && Covers(gate.Node, point, margin: 0f)) return true;
        return false;
    }

    public void SavePlayerPosition()
    {
        if (Player is not { } player) return;
        var p = player.Position;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return;
        Store.SetFloat(Constants.PLAYER_X_STORE_KEY, p.X);
        Store.SetFloat(Constants.PLAYER_Y_STORE_KEY, p.Y);
        Store.SetFloat(Constants.PLAYER_Z_STORE_KEY, p.Z);
        savedPosition = p;
        positionKnown = true;
    }

    /// <summary>Puts the player back where the last run left it, if that ground stands in this run;
    /// otherwise the player starts at the scene's spawn point.</summary>
    public void LoadPlayerPosition()
    {
        if (Player is not { } player) return;
        // Standing still where the run starts is nothing to save.
        savedPosition = player.Position;
        positionKnown = true;
        if (!Store.HasKey(Constants.PLAYER_X_STORE_KEY) && !Store.HasKey(Constants.PLAYER_Z_STORE_KEY)) return;
        const float far = 1e6f;   // no level is this large; anything beyond is damage
        var stored = new Vector3(
            Store.ReadFloat(Log, Constants.PLAYER_X_STORE_KEY, -far, far, float.NaN, missingIsDamage: true, outOfRangeIsAbsent: true),
            Store.ReadFloat(Log, Constants.PLAYER_Y_STORE_KEY, -far, far, player.Position.Y, missingIsDamage: true, outOfRangeIsAbsent: true),
            Store.ReadFloat(Log, Constants.PLAYER_Z_STORE_KEY, -far, far, float.NaN, missingIsDamage: true, outOfRangeIsAbsent: true));
        if (float.IsNaN(stored.X) || float.IsNaN(stored.Z)) return;
        if (!OnRisenGround(stored))
        {
            Log.Info($"the saved position ({stored.X:0.##}, {stored.Z:0.##}) is not on risen ground in this run; starting at the spawn point");
            return;
        }
        savedPosition = stored;
        if (BehindClosedGate(stored))
        {
            positionPending = true;
            pendingPosition = stored;
            spawnPosition = player.Position;
            pendingFor = 0f;
            return;
        }
        player.Position = stored;
    }

    /// <summary>
    /// Whether <paramref name="point"/> lies on an island or a bridge that stands, or has been set
    /// rising, in this run: an island on the walking layer, one told to rise, the island of a
    /// finished building (it rises when the building's restore ends), one that another rising
    /// island brings with it, or a bought bridge.
    /// </summary>
    public bool OnRisenGround(Vector3 point)
    {
        int defaultLayer = Math.Max(0, Runtime.Project.LayerNumber(Constants.DEFAULT_MASK));
        var rising = new HashSet<Island>();
        foreach (var island in Runtime.Components.View<Island>())
            if (island.Node.Layer == defaultLayer || island.RiseStarted) rising.Add(island);
        foreach (var b in buildings)
            if (b != null && b.isBuilt && b.island != null) rising.Add(b.island);
        // What a rising island brings with it rises too, however long the chain.
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var island in rising.ToArray())
                if (island.islandToBuild != null && rising.Add(island.islandToBuild)) grew = true;
        }
        foreach (var island in rising)
            if (Covers(island.Node, point, ShoreMargin)) return true;
        foreach (var bridge in bridges)
            if (bridge != null && (bridge.IsBought || bridge.isBridgeSet) && Covers(bridge.Node, point, ShoreMargin)) return true;
        return false;
    }

    /// <summary>How far past the edge of an island's tiles the player can still stand (the shore
    /// walls leave that much room between islands).</summary>
    public const float ShoreMargin = 1f;

    // The footprint of the node's box on the ground plane, with the shore's margin (islands and
    // bridges are not turned).
    private static bool Covers(Node node, Vector3 point, float margin)
    {
        var box = node.GetComponent<BoxCollider>();
        if (box == null) return false;
        var scale = node.LocalScale;
        var centre = node.Position + box.center * scale;
        var half = box.size * scale * 0.5f;
        return MathF.Abs(point.X - centre.X) <= MathF.Abs(half.X) + margin && MathF.Abs(point.Z - centre.Z) <= MathF.Abs(half.Z) + margin;
    }
}
