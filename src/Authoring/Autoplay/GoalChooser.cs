using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.UI;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.Mining;
using OreIsles.Game.Player;
using OreIsles.Game.World;

namespace OreIsles.Game.Authoring;

/// <summary>Where to walk and why: a point, how close is close enough, what the driver is doing
/// there (and about which node), and whether to circle the point (a pile being mined).</summary>
public readonly record struct DriverGoal(Vector3 Target, float Arrive, string What, Node? About = null, bool CircleAround = false);

/// <summary>
/// Picks what the driver does next, the way a player would: pay a site it can finish, buy a
/// locked island or the bridge, claim the generator, trade ore for gold when gold holds the
/// game up, buy upgrades, pick up a power-up, or mine the nearest ore. Only places the walk grid
/// reaches count. While the shop is open it clicks the cheapest upgrade it can afford.
/// </summary>
public sealed class GoalChooser(Runtime runtime, UserInventory inventory, Stats? stats, WalkGrid grid)
{
    /// <summary>Mining a pile this long without a single hit gives it up for a while: the ball
    /// may not reach it from where the driver can walk (a pile by a corner or against a house).</summary>
    public const float GiveUpSeconds = 15f;
    public const float GiveUpForSeconds = 60f;

    private Ore? mineTarget;
    private int targetCountSeen;
    private double targetSince;
    // Piles given up on, and until when. One goes in at most every GiveUpSeconds and lapses
    // GiveUpForSeconds later, so only a few count at once: the lapsed ones are dropped before a
    // new one goes in, and the table keeps the room it was made with.
    private readonly Dictionary<Ore, double> givenUp = new(8);

    /// <summary>True once every building is finished and every island and bridge is bought.</summary>
    public bool LevelComplete { get; private set; }

    public DriverGoal Choose()
    {
        var inv = inventory;
        int level = stats?.level ?? 1;
        var here = inv.Node.Position;
        int goldWanted = 0;

        // Sites that can take ore now: finish what is affordable, else drop off a good load.
        Building? site = null;
        float best = float.MaxValue;
        bool anySiteLeft = false;
        foreach (var b in runtime.Components.View<Building>())
        {
            if (b.isBuilt || IsProp(b)) continue;
            anySiteLeft = true;
            if (b.levelRequired > level) continue;
            int missing = b.amountRequired - b.amountGiven;
            if (inv.oreCount < Math.Min(missing, 25) || inv.oreCount < 1 || !grid.ReachableNear(b.Node.Position)) continue;
            float d = Vector3.DistanceSquared(here, b.Node.Position);
            if (d < best) { best = d; site = b; }
        }
        if (site != null) return new(site.Node.Position, 1.2f, "building", site.Node);

        // Legacy sites take the ore themselves from whoever stands within their reach.
        BuildingOld? legacy = null;
        best = float.MaxValue;
        foreach (var o in runtime.Components.View<BuildingOld>())
        {
            if (o.IsBuilt) continue;
            anySiteLeft = true;
            int missing = o.targetOre - o.storedOre;
            if (inv.oreCount < Math.Min(missing, 25) || inv.oreCount < 1 || !grid.ReachableNear(o.Node.Position)) continue;
            float d = Vector3.DistanceSquared(here, o.Node.Position);
            if (d < best) { best = d; legacy = o; }
        }
        if (legacy != null) return new(legacy.Node.Position, Math.Min(1.2f, legacy.transferRadius * 0.5f), "building", legacy.Node);

        // Gold sinks: locked islands and the bridge.
        Node? sink = null;
        best = float.MaxValue;
        foreach (var u in runtime.Components.View<UnlockIsland>())
        {
            if (u.isBuilt) continue;
            int missing = u.amountRequired - u.amountGiven + (u.amountGiven >= u.amountRequired ? 1 : 0);
            goldWanted += missing;
            if (inv.goldCount < missing || !grid.ReachableNear(u.Node.Position)) continue;
            float d = Vector3.DistanceSquared(here, u.Node.Position);
            if (d < best) { best = d; sink = u.Node; }
        }
        foreach (var h in runtime.Components.View<HiddenIsland>())
        {
            if (h.isStationary || h.isBridgeSet || h.text == null || !h.text.Node.ActiveInHierarchy) continue;
            int missing = Math.Max(1, h.goldRequired - h.goldGiven);
            goldWanted += missing;
            if (inv.goldCount < missing || !grid.ReachableNear(h.text.Node.Position)) continue;
            float d = Vector3.DistanceSquared(here, h.text.Node.Position);
            if (d < best) { best = d; sink = h.text.Node; }
        }
        if (sink != null) return new(sink.Position, 1.0f, "buying", sink);

        // Upgrades are worth it once the gold sinks are covered; the first few are bought at once.
        Upgrades? shop = null;
        bool eager = false;
        foreach (var up in runtime.Components.View<Upgrades>())
        {
            if (up.building is not { isBuilt: true }) continue;
            eager |= Eager(up);
            if (CheapestAffordable(up, Eager(up) ? inv.goldCount : inv.goldCount - goldWanted) != null) shop = up;
        }

        // The generator's store, when it is worth the walk.
        foreach (var gen in runtime.Components.View<OreGenerator>())
            if (gen.building is { isBuilt: true, interactionPos: { } at } && gen.oreGenerated >= Math.Max(6, gen.oreMaxStorage / 2))
                return new(at.Position, 0.6f, "claiming the generator");

        // Trade ore for gold when gold is what holds the game up.
        foreach (var ex in runtime.Components.View<GoldExchange>())
        {
            if (ex.building is not { isBuilt: true, interactionPos: { } at }) continue;
            bool needGold = goldWanted > inv.goldCount || (eager && shop == null) || (!anySiteLeft && shop == null && AnyUpgradeLeft());
            bool siteNeedsOre = anySiteLeft && SiteWaitingForOre(level);
            if (needGold && !siteNeedsOre && inv.oreCount >= ex.exchangeRate * 3)
                return new(at.Position, 0.6f, "trading ore for gold");
        }

        if (shop?.building?.interactionPos is { } shopAt) return new(shopAt.Position, 0.6f, "buying upgrades");

        LevelComplete = !anySiteLeft && goldWanted == 0;
        if (PowerUpInReach() is { } pickup) return new(pickup.Node.Position, 0.3f, "picking up the power-up");
        return Mine(here);
    }

    /// <summary>While a shop's panel is open: the cheapest upgrade affordable, keeping back the
    /// gold the islands and the bridge still want once the first cheap steps are bought.</summary>
    public void ClickUpgrades()
    {
        foreach (var up in runtime.Components.View<Upgrades>())
        {
            if (up.shopOverlay == null || !up.shopOverlay.ActiveInHierarchy) continue;
            var reserve = Eager(up) ? 0 : GoldStillWanted();
            CheapestAffordable(up, inventory.goldCount - reserve)?.Click();
        }
    }

    /// <summary>A pickup lying where the player can walk, once the offer can open at all.</summary>
    private PowerUp? PowerUpInReach()
    {
        if (runtime.Time.RealTimeSinceStartup < PowerUp.GateSeconds) return null;
        foreach (var p in runtime.Components.View<PowerUp>())
            if (grid.ReachableNear(p.Node.Position)) return p;
        return null;
    }

    /// <summary>The first steps of the shop are cheap and speed everything up: buy them before saving for islands.</summary>
    private static bool Eager(Upgrades up) => up.magnetIndex + up.speedIndex + up.storageIndex < 3;

    private bool SiteWaitingForOre(int level)
    {
        foreach (var b in runtime.Components.View<Building>())
            if (!b.isBuilt && !IsProp(b) && b.levelRequired <= level && grid.ReachableNear(b.Node.Position)) return true;
        foreach (var o in runtime.Components.View<BuildingOld>())
            if (!o.IsBuilt && grid.ReachableNear(o.Node.Position)) return true;
        return false;
    }

    /// <summary>A decoration shown by a special prop: nobody pays for it, so it is no site to wait for.</summary>
    private bool IsProp(Building b)
    {
        foreach (var p in runtime.Components.View<SpecialProp>())
            if (p.building == b) return true;
        return false;
    }

    private bool AnyUpgradeLeft()
    {
        foreach (var up in runtime.Components.View<Upgrades>())
            if (up.magnetPrice <= Upgrades.MaxPrice || up.generatorSpeedPrice <= Upgrades.MaxPrice || up.generatorStoragePrice <= Upgrades.MaxPrice) return true;
        return false;
    }

    private static UiButton? CheapestAffordable(Upgrades up, int gold)
    {
        UiButton? pick = null;
        int price = int.MaxValue;
        void Consider(UiButton? button, int p)
        {
            if (button == null || p > Upgrades.MaxPrice || p > gold || !button.interactable || p >= price) return;
            pick = button; price = p;
        }
        Consider(up.upgradeMagnetRangeBtn, up.magnetPrice);
        Consider(up.upgradeGeneratorMaxStorageBtn, up.generatorStoragePrice);
        Consider(up.upgradeGeneratorSpeedBtn, up.generatorSpeedPrice);
        return pick;
    }

    private int GoldStillWanted()
    {
        int wanted = 0;
        foreach (var u in runtime.Components.View<UnlockIsland>())
            if (!u.isBuilt) wanted += Math.Max(1, u.amountRequired - u.amountGiven);
        foreach (var h in runtime.Components.View<HiddenIsland>())
            if (!h.isStationary && !h.isBridgeSet && h.text != null && h.text.Node.ActiveInHierarchy) wanted += Math.Max(1, h.goldRequired - h.goldGiven);
        return wanted;
    }

    private DriverGoal Mine(Vector3 here)
    {
        double now = runtime.Time.TimeSinceStart;
        if (mineTarget != null && mineTarget.resourceCount != targetCountSeen)
        {
            targetCountSeen = mineTarget.resourceCount;
            targetSince = now;
        }
        if (mineTarget != null && now - targetSince > GiveUpSeconds)
        {
            foreach (var (ore, until) in givenUp)
                if (until <= now) givenUp.Remove(ore);
            givenUp[mineTarget] = now + GiveUpForSeconds;
            mineTarget = null;
        }
        if (mineTarget == null || !Mineable(mineTarget) || !grid.ReachableNear(mineTarget.Node.Position))
        {
            mineTarget = null;
            float best = float.MaxValue;
            foreach (var ore in runtime.Components.View<Ore>())
            {
                if (!Mineable(ore) || !grid.ReachableNear(ore.Node.Position)) continue;
                if (givenUp.TryGetValue(ore, out double until) && until > now) continue;
                float d = Vector3.DistanceSquared(here, ore.Node.Position);
                if (d < best) { best = d; mineTarget = ore; }
            }
            if (mineTarget != null)
            {
                targetCountSeen = mineTarget.resourceCount;
                targetSince = now;
            }
        }
        if (mineTarget == null) return new(here, 0.5f, "waiting for ore to grow back");
        return new(mineTarget.Node.Position, 2.5f, "mining", null, CircleAround: true);
    }

    private static bool Mineable(Ore ore) =>
        ore.resourceCount > 0 && ore.Node.ActiveInHierarchy && ore.Node.GetComponent<Collider>() is { Enabled: true };
}
