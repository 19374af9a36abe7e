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

/// <summary>
/// Plays the game the way a player does: it only pushes the on-screen joystick and clicks screen
/// buttons. Each moment it picks a goal — pay a site it can finish, buy a locked island or the
/// bridge, trade ore for gold, claim the generator, buy upgrades, pick up a power-up, or mine the
/// nearest ore — finds a way there over a walkability grid read from the physics world, and walks
/// it. The power-up offer it answers on a seeded coin toss. Used by the level tests and by the demo
/// mode of the executable.
/// </summary>
public sealed class Autoplay : Component
{
    private const float CellSize = 1f;
    private const float DecideSeconds = 0.25f;
    private const float GridSeconds = 3f;

    /// <summary>What the driver is doing now, for the demo's caption and for tests.</summary>
    public string Activity => activityTarget == null ? activity : activity + " " + activityTarget.Name;

    private string activity = "";
    private Node? activityTarget;

    /// <summary>True once every building is finished and every island and bridge is bought.</summary>
    public bool LevelComplete { get; private set; }

    /// <summary>Show what the driver is doing at the top of the screen (the demo does).</summary>
    public bool showCaption;

    private UiText? caption;
    private string shownActivity = "";
    private Node? shownTarget;
    private Joystick? stick;
    private Node? player;
    private UserInventory? inventory;
    private Stats? stats;
    private uint solidMask;

    // Walkability grid over the level's extent.
    private Vector2 gridMin;
    private int gridW, gridH;
    private bool[] blocked = [];
    private int[] cameFrom = [];
    private int[] queue = [];
    private readonly List<Collider> hits = new(32);
    private readonly List<int> path = new(256);
    private float gridTimer, decideTimer, stuckTimer;
    private Vector3 lastPosition;

    // The current goal.
    private Vector3 goal;
    private float arriveDistance;
    private bool circle;
    private Ore? mineTarget;
    private int pathIndex;
    private Vector2 nudge;
    private float nudgeTimer;

    // The power-up offer: how long it has been open, and the last two answers.
    private const float OfferReadSeconds = 1f;
    private float offerOpenFor;
    private bool lastWatched, answeredBefore, repeatedAnswer;

    protected override void Start()
    {
        stick = FindAny<Joystick>();
        inventory = FindAny<UserInventory>();
        player = inventory?.Node;
        stats = FindAny<Stats>();
        if (stick != null) stick.IsDriven = true;
        uint everything = ~0u;
        int character = Runtime.Project.LayerNumber(Constants.USER_MASK);
        int loot = Runtime.Project.LayerNumber(Constants.LOOT_MASK);
        if (character >= 0) everything &= ~(1u << character);
        if (loot >= 0) everything &= ~(1u << loot);
        solidMask = everything;
        if (player != null) lastPosition = player.Position;
        if (showCaption)
        {
            caption = Node.CreateChild("Caption").AddComponent<UiText>();
            // Low on the screen, above the hint and the advert banner: world labels float over the top half.
            caption.anchor = Anchor.Bottom;
            caption.offset = new Vector2(0, -(AdvertScreen.BannerSize.Y + 42));
            caption.size = new Vector2(600, 30);
            caption.fontSize = 22f;
            caption.alignment = TextAlign.Center;
        }
    }

    protected override void OnDestroy()
    {
        if (stick != null) stick.IsDriven = false;
    }

    protected override void Update()
    {
        if (stick == null || player == null || inventory == null) return;
        float dt = Time.DeltaTime;
        gridTimer -= dt;
        if (gridTimer <= 0 || blocked.Length == 0) { BuildGrid(); gridTimer = GridSeconds; }
        decideTimer -= dt;
        if (decideTimer <= 0) { Decide(); decideTimer = DecideSeconds; }
        ClickUpgrades();
        AnswerOffer(dt);
        stick.SetInput(Steer(dt));
        if (caption != null && (!ReferenceEquals(shownActivity, activity) || shownTarget != activityTarget))
        {
            shownActivity = activity;
            shownTarget = activityTarget;
            caption.text = "AUTOPLAY: " + Activity;
        }
    }

    // ---- deciding -------------------------------------------------------------------------

    private void Decide()
    {
        var inv = inventory!;
        int level = stats?.level ?? 1;
        var here = player!.Position;
        int goldWanted = 0;

        // Sites that can take ore now: finish what is affordable, else drop off a good load.
        Building? site = null;
        float best = float.MaxValue;
        bool anySiteLeft = false;
        foreach (var b in Runtime.Components.View<Building>())
        {
            if (b.isBuilt || IsProp(b)) continue;
            anySiteLeft = true;
            if (b.levelRequired > level) continue;
            int missing = b.amountRequired - b.amountGiven;
            if (inv.oreCount < Math.Min(missing, 25) || inv.oreCount < 1 || !ReachableNear(b.Node.Position)) continue;
            float d = Vector3.DistanceSquared(here, b.Node.Position);
            if (d < best) { best = d; site = b; }
        }
        if (site != null) { Go(site.Node.Position, 1.2f, "building", site.Node); return; }

        // Legacy sites take the ore themselves from whoever stands within their reach.
        BuildingOld? legacy = null;
        best = float.MaxValue;
        foreach (var o in Runtime.Components.View<BuildingOld>())
        {
            if (o.IsBuilt) continue;
            anySiteLeft = true;
            int missing = o.targetOre - o.storedOre;
            if (inv.oreCount < Math.Min(missing, 25) || inv.oreCount < 1 || !ReachableNear(o.Node.Position)) continue;
            float d = Vector3.DistanceSquared(here, o.Node.Position);
            if (d < best) { best = d; legacy = o; }
        }
        if (legacy != null) { Go(legacy.Node.Position, Math.Min(1.2f, legacy.transferRadius * 0.5f), "building", legacy.Node); return; }

        // Gold sinks: locked islands and the bridge.
        Node? sink = null;
        best = float.MaxValue;
        foreach (var u in Runtime.Components.View<UnlockIsland>())
        {
            if (u.isBuilt) continue;
            int missing = u.amountRequired - u.amountGiven + (u.amountGiven >= u.amountRequired ? 1 : 0);
            goldWanted += missing;
            if (inv.goldCount < missing || !ReachableNear(u.Node.Position)) continue;
            float d = Vector3.DistanceSquared(here, u.Node.Position);
            if (d < best) { best = d; sink = u.Node; }
        }
        foreach (var h in Runtime.Components.View<HiddenIsland>())
        {
            if (h.isStationary || h.isBridgeSet || h.text == null || !h.text.Node.ActiveInHierarchy) continue;
            int missing = Math.Max(1, h.goldRequired - h.goldGiven);
            goldWanted += missing;
            if (inv.goldCount < missing || !ReachableNear(h.text.Node.Position)) continue;
            float d = Vector3.DistanceSquared(here, h.text.Node.Position);
            if (d < best) { best = d; sink = h.text.Node; }
        }
        if (sink != null) { Go(sink.Position, 1.0f, "buying", sink); return; }

        // Upgrades are worth it once the gold sinks are covered; the first few are bought at once.
        Upgrades? shop = null;
        bool eager = false;
        foreach (var up in Runtime.Components.View<Upgrades>())
        {
            if (up.building is not { isBuilt: true }) continue;
            eager |= Eager(up);
            if (CheapestAffordable(up, Eager(up) ? inv.goldCount : inv.goldCount - goldWanted) != null) shop = up;
        }

        // The generator's store, when it is worth the walk.
        foreach (var gen in Runtime.Components.View<OreGenerator>())
            if (gen.building is { isBuilt: true, interactionPos: { } at } && gen.oreGenerated >= Math.Max(6, gen.oreMaxStorage / 2))
            { Go(at.Position, 0.6f, "claiming the generator"); return; }

        // Trade ore for gold when gold is what holds the game up.
        foreach (var ex in Runtime.Components.View<GoldExchange>())
        {
            if (ex.building is not { isBuilt: true, interactionPos: { } at }) continue;
            bool needGold = goldWanted > inv.goldCount || (eager && shop == null) || (!anySiteLeft && shop == null && AnyUpgradeLeft());
            bool siteNeedsOre = anySiteLeft && SiteWaitingForOre(level);
            if (needGold && !siteNeedsOre && inv.oreCount >= ex.exchangeRate * 3)
            { Go(at.Position, 0.6f, "trading ore for gold"); return; }
        }

        if (shop?.building?.interactionPos is { } shopAt) { Go(shopAt.Position, 0.6f, "buying upgrades"); return; }

        LevelComplete = !anySiteLeft && goldWanted == 0;
        if (PowerUpInReach() is { } pickup) { Go(pickup.Node.Position, 0.3f, "picking up the power-up"); return; }
        Mine(here);
    }

    /// <summary>A pickup lying where the player can walk, once the offer can open at all.</summary>
    private PowerUp? PowerUpInReach()
    {
        if (Time.RealTimeSinceStartup < PowerUp.GateSeconds) return null;
        foreach (var p in Runtime.Components.View<PowerUp>())
            if (ReachableNear(p.Node.Position)) return p;
        return null;
    }

    /// <summary>Reads the offer for a moment, then takes it or refuses it on a coin toss, never
    /// giving the same answer three times running, so a run sees both.</summary>
    private void AnswerOffer(float dt)
    {
        var manager = PowerUpManager.instance;
        if (manager?.powerUpHud == null || !manager.powerUpHud.ActiveInHierarchy) { offerOpenFor = 0f; return; }
        offerOpenFor += dt;
        if (offerOpenFor < OfferReadSeconds) return;
        bool watch = Random.Range(0f, 1f) < 0.5f;
        if (answeredBefore && repeatedAnswer && watch == lastWatched) watch = !watch;
        var button = watch ? manager.watchBtn : manager.noThanksBtn;
        if (button == null || !button.Click()) return;
        repeatedAnswer = answeredBefore && watch == lastWatched;
        lastWatched = watch;
        answeredBefore = true;
        offerOpenFor = 0f;
    }

    /// <summary>The first steps of the shop are cheap and speed everything up: buy them before saving for islands.</summary>
    private static bool Eager(Upgrades up) => up.magnetIndex + up.speedIndex + up.storageIndex < 3;

    private bool SiteWaitingForOre(int level)
    {
        foreach (var b in Runtime.Components.View<Building>())
            if (!b.isBuilt && !IsProp(b) && b.levelRequired <= level && ReachableNear(b.Node.Position)) return true;
        foreach (var o in Runtime.Components.View<BuildingOld>())
            if (!o.IsBuilt && ReachableNear(o.Node.Position)) return true;
        return false;
    }

    /// <summary>A decoration shown by a special prop: nobody pays for it, so it is no site to wait for.</summary>
    private bool IsProp(Building b)
    {
        foreach (var p in Runtime.Components.View<SpecialProp>())
            if (p.building == b) return true;
        return false;
    }

    private bool AnyUpgradeLeft()
    {
        foreach (var up in Runtime.Components.View<Upgrades>())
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

    private void ClickUpgrades()
    {
        foreach (var up in Runtime.Components.View<Upgrades>())
        {
            if (up.shopOverlay == null || !up.shopOverlay.ActiveInHierarchy) continue;
            var reserve = Eager(up) ? 0 : GoldStillWanted();
            CheapestAffordable(up, inventory!.goldCount - reserve)?.Click();
        }
    }

    private int GoldStillWanted()
    {
        int wanted = 0;
        foreach (var u in Runtime.Components.View<UnlockIsland>())
            if (!u.isBuilt) wanted += Math.Max(1, u.amountRequired - u.amountGiven);
        foreach (var h in Runtime.Components.View<HiddenIsland>())
            if (!h.isStationary && !h.isBridgeSet && h.text != null && h.text.Node.ActiveInHierarchy) wanted += Math.Max(1, h.goldRequired - h.goldGiven);
        return wanted;
    }

    private void Mine(Vector3 here)
    {
        if (mineTarget == null || !Mineable(mineTarget) || !ReachableNear(mineTarget.Node.Position))
        {
            mineTarget = null;
            float best = float.MaxValue;
            foreach (var ore in Runtime.Components.View<Ore>())
            {
                if (!Mineable(ore) || !ReachableNear(ore.Node.Position)) continue;
                float d = Vector3.DistanceSquared(here, ore.Node.Position);
                if (d < best) { best = d; mineTarget = ore; }
            }
        }
        if (mineTarget == null) { Go(here, 0.5f, "waiting for ore to grow back"); return; }
        Go(mineTarget.Node.Position, 2.5f, "mining", null, circleAround: true);
    }

    private static bool Mineable(Ore ore) =>
        ore.resourceCount > 0 && ore.Node.ActiveInHierarchy && ore.Node.GetComponent<Collider>() is { Enabled: true };

    private bool ReachableNear(Vector3 p)
    {
        int c = Cell(p);
        if (c < 0) return false;
        int cx = c % gridW, cz = c / gridW;
        for (int dz = -2; dz <= 2; dz++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int x = cx + dx, z = cz + dz;
                if (x >= 0 && z >= 0 && x < gridW && z < gridH && !blocked[z * gridW + x] && cameFrom.Length > 0 && Reached(z * gridW + x)) return true;
            }
        return false;
    }

    private void Go(Vector3 target, float arrive, string what, Node? about = null, bool circleAround = false)
    {
        goal = target;
        arriveDistance = arrive;
        circle = circleAround;
        activity = what;
        activityTarget = about;
        Plan();
    }

    // ---- the walkability grid and paths ---------------------------------------------------

    private void BuildGrid()
    {
        // The level's extent: every gate and wall lies within it.
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var island in Runtime.Components.View<Island>())
        {
            var box = island.Node.GetComponent<BoxCollider>();
            var half = box != null ? box.size * 0.5f * island.Node.LossyScale : new Vector3(6, 0, 6);
            var p = island.Node.Position;
            minX = MathF.Min(minX, p.X - half.X); maxX = MathF.Max(maxX, p.X + half.X);
            minZ = MathF.Min(minZ, p.Z - half.Z); maxZ = MathF.Max(maxZ, p.Z + half.Z);
        }
        if (minX > maxX) { minX = -20; maxX = 20; minZ = -20; maxZ = 20; }
        gridMin = new Vector2(MathF.Floor(minX) - 2, MathF.Floor(minZ) - 2);
        int w = (int)MathF.Ceiling(maxX - gridMin.X) + 3, h = (int)MathF.Ceiling(maxZ - gridMin.Y) + 3;
        if (w != gridW || h != gridH)
        {
            gridW = w; gridH = h;
            blocked = new bool[w * h];
            cameFrom = new int[w * h];
            queue = new int[w * h];
        }
        var physics = Runtime.Physics;
        for (int z = 0; z < gridH; z++)
            for (int x = 0; x < gridW; x++)
            {
                var centre = new Vector3(gridMin.X + (x + 0.5f) * CellSize, 0.8f, gridMin.Y + (z + 0.5f) * CellSize);
                int n = physics.OverlapSphere(centre, 0.42f, hits, solidMask, includeTriggers: false);
                bool solid = false;
                for (int i = 0; i < n && !solid; i++)
                {
                    var node = hits[i].Node;
                    // The ball swings through everything; ore piles are walked around, not through.
                    if (node.Tag == Constants.CHAINBALL_MASK) continue;
                    solid = true;
                }
                blocked[z * gridW + x] = solid;
            }
        Flood();
    }

    private int Cell(Vector3 p)
    {
        int x = (int)MathF.Floor((p.X - gridMin.X) / CellSize), z = (int)MathF.Floor((p.Z - gridMin.Y) / CellSize);
        return x < 0 || z < 0 || x >= gridW || z >= gridH ? -1 : z * gridW + x;
    }

    private Vector3 CellCentre(int c) => new(gridMin.X + (c % gridW + 0.5f) * CellSize, 0, gridMin.Y + (c / gridW + 0.5f) * CellSize);

    private bool Reached(int c) => cameFrom[c] != -1;

    /// <summary>Breadth-first flood from the player's cell; cameFrom then gives a shortest way back.</summary>
    private void Flood()
    {
        Array.Fill(cameFrom, -1);
        int start = Cell(player!.Position);
        if (start < 0) return;
        // A player pressed into a shore corner (or put back there by a restart, while the land
        // around was still rising) stands in a cell the grid counts as solid: walk on from the
        // nearest open one instead of finding no way at all.
        if (blocked[start]) start = NearestOpen(start);
        int head = 0, tail = 0;
        queue[tail++] = start;
        cameFrom[start] = start;
        while (head < tail)
        {
            int c = queue[head++];
            int x = c % gridW, z = c / gridW;
            for (int k = 0; k < 4; k++)
            {
                int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), nz = z + (k == 2 ? 1 : k == 3 ? -1 : 0);
                if (nx < 0 || nz < 0 || nx >= gridW || nz >= gridH) continue;
                int n = nz * gridW + nx;
                if (cameFrom[n] != -1 || blocked[n]) continue;
                cameFrom[n] = c;
                queue[tail++] = n;
            }
        }
    }

    private int NearestOpen(int cell)
    {
        int cx = cell % gridW, cz = cell / gridW;
        for (int r = 1; r <= 3; r++)
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    int x = cx + dx, z = cz + dz;
                    if (Math.Max(Math.Abs(dx), Math.Abs(dz)) != r || x < 0 || z < 0 || x >= gridW || z >= gridH) continue;
                    if (!blocked[z * gridW + x]) return z * gridW + x;
                }
        return cell;
    }

    private void Plan()
    {
        Flood();
        path.Clear();
        pathIndex = 0;
        // The reachable cell nearest the goal stands in for it (the goal itself may be a solid pile).
        int target = -1;
        float best = float.MaxValue;
        int gc = Cell(goal);
        if (gc < 0) return;
        int gx = gc % gridW, gz = gc / gridW;
        for (int r = 0; r <= 4 && target < 0; r++)
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    int x = gx + dx, z = gz + dz;
                    if (x < 0 || z < 0 || x >= gridW || z >= gridH) continue;
                    int c = z * gridW + x;
                    if (!Reached(c)) continue;
                    float d = Vector3.DistanceSquared(CellCentre(c), goal with { Y = 0 });
                    if (d < best) { best = d; target = c; }
                }
        if (target < 0) return;
        for (int c = target; ; c = cameFrom[c])
        {
            path.Add(c);
            if (cameFrom[c] == c) break;
        }
        path.Reverse();
    }

    // ---- steering -------------------------------------------------------------------------

    private Vector2 Steer(float dt)
    {
        var here = player!.Position;
        // Being stuck (against a pile, in a corner): push sideways for a moment.
        if (nudgeTimer > 0) { nudgeTimer -= dt; return nudge; }
        var flat = new Vector2(here.X - goal.X, here.Z - goal.Z);
        float dist = flat.Length();
        if (circle && dist < arriveDistance + 1.5f)
        {
            // Walk round the pile so the ball keeps swinging into it.
            var radial = dist > 1e-3f ? flat / dist : Vector2.UnitX;
            var tangent = new Vector2(-radial.Y, radial.X);
            var dir = tangent + radial * (arriveDistance - dist) * 0.8f;
            return Watch(here, dt, Normalise(dir));
        }
        if (dist <= arriveDistance) { stuckTimer = 0; lastPosition = here; return Vector2.Zero; }

        // Follow the path, aiming a few cells ahead.
        while (pathIndex < path.Count - 1 && Vector3.DistanceSquared(CellCentre(path[pathIndex]), here with { Y = 0 }) < 0.36f) pathIndex++;
        Vector3 aim = path.Count > 0 ? CellCentre(path[Math.Min(pathIndex + 1, path.Count - 1)]) : goal;
        if (path.Count == 0 || pathIndex >= path.Count - 2) aim = goal;
        var d = new Vector2(aim.X - here.X, aim.Z - here.Z);
        return Watch(here, dt, Normalise(d));
    }

    // Every half second of walking, the player must have covered some ground.
    private Vector2 Watch(Vector3 here, float dt, Vector2 input)
    {
        stuckTimer += dt;
        if (stuckTimer < 0.5f) return input;
        stuckTimer = 0;
        bool stuck = Vector3.DistanceSquared(here, lastPosition) < 0.3f * 0.3f;
        lastPosition = here;
        if (stuck)
        {
            float angle = Random.Range(0f, MathF.Tau);
            nudge = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            nudgeTimer = 0.4f;
            decideTimer = 0;
            gridTimer = MathF.Min(gridTimer, 0.5f);
        }
        return input;
    }

    private static Vector2 Normalise(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }
}
