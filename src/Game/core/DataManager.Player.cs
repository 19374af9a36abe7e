using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Storage;
using OreIsles.Game.Construction;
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

    private float positionTimer;
    private Vector3 savedPosition;
    private bool positionKnown;

    private Node? Player => inventory?.Node;

    protected override void Update()
    {
        positionTimer += Time.DeltaTime;
        if (positionTimer < PositionSaveSeconds) return;
        positionTimer = 0f;
        if (Player is { } player && (!positionKnown || Vector3.DistanceSquared(player.Position, savedPosition) >= PositionSaveDistance * PositionSaveDistance))
            SavePlayerPosition();
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused) SavePlayerPosition();
    }

    protected override void OnAppQuit() => SavePlayerPosition();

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
        player.Position = stored;
        savedPosition = stored;
        positionKnown = true;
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
            if (Covers(island.Node, point)) return true;
        foreach (var bridge in bridges)
            if (bridge != null && (bridge.IsBought || bridge.isBridgeSet) && Covers(bridge.Node, point)) return true;
        return false;
    }

    // The footprint of the node's box, on the ground plane (islands and bridges are not turned).
    private static bool Covers(Node node, Vector3 point)
    {
        var box = node.GetComponent<BoxCollider>();
        if (box == null) return false;
        var scale = node.LocalScale;
        var centre = node.Position + box.center * scale;
        var half = box.size * scale * 0.5f;
        return MathF.Abs(point.X - centre.X) <= MathF.Abs(half.X) && MathF.Abs(point.Z - centre.Z) <= MathF.Abs(half.Z);
    }
}
