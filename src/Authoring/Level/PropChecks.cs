using OreIsles.Engine.Core;
using OreIsles.Game.Construction;
using OreIsles.Game.Core;
using OreIsles.Game.World;

namespace OreIsles.Game.Authoring;

/// <summary>
/// The content check's rules for special props, requirement labels, legacy sites and their bridge
/// triggers: every reference they act on is set, their bridges wait to be raised rather than sell
/// themselves, a legacy site has parts to switch on and is listed by the data manager (whose list
/// keeps its committed save order).
/// </summary>
internal static class PropChecks
{
    public static void Check(Component c, string where, List<string> problems)
    {
        switch (c)
        {
            case SpecialProp p:
                Need(p, p.island, "island", where, problems);
                Need(p, p.building, "building", where, problems);
                Need(p, p.platformBuilding, "platformBuilding", where, problems);
                Stationary(p, p.island, where, problems);
                if (p.building != null && p.building == p.platformBuilding)
                    problems.Add($"{where}: special prop '{p.Node.Path}' shows the parts of its own platform building");
                break;
            case BridgeOld b:
                Need(b, b.building, "building", where, problems);
                Need(b, b.hiddenIsland, "hiddenIsland", where, problems);
                Stationary(b, b.hiddenIsland, where, problems);
                break;
            case RequirementText r:
                Need(r, r.text, "text", where, problems);
                Need(r, r.building, "building", where, problems);
                Need(r, r.stat, "stat", where, problems);
                break;
            case BuildingOld o:
                // Completion switches on the last entry of builtObj: without one there is nothing to show.
                if (o.builtObj.Length == 0) problems.Add($"{where}: legacy site '{o.Node.Path}' has an empty builtObj; it needs at least one part");
                else if (Array.Exists(o.builtObj, n => n == null)) problems.Add($"{where}: legacy site '{o.Node.Path}' has an empty slot in builtObj");
                if (o.targetOre < 1) problems.Add($"{where}: legacy site '{o.Node.Path}' has targetOre {o.targetOre}; it must be at least 1");
                if (o.userMask.Value == 0) problems.Add($"{where}: legacy site '{o.Node.Path}' has an empty userMask and would never find the player");
                if (o.transferRadius <= 0) problems.Add($"{where}: legacy site '{o.Node.Path}' has transferRadius {o.transferRadius}; the player could never reach it");
                Need(o, o.text, "text", where, problems);
                Need(o, o.collectPos, "collectPos", where, problems);
                Need(o, o.orePrefab, "orePrefab", where, problems);
                Listed(o, where, problems);
                break;
        }
    }

    private static void Need(Component c, object? value, string field, string where, List<string> problems)
    {
        if (value == null) problems.Add($"{where}: {c.GetType().Name} '{c.Node.Path}' has no {field}");
    }

    // A site the data manager does not list forgets what it received at every start: it takes the
    // player's ore again and, finished again, moves the camera chain past what stands.
    private static void Listed(BuildingOld site, string where, List<string> problems)
    {
        var managers = new List<DataManager>();
        foreach (var root in site.Node.Scene?.Roots ?? []) root.GetComponentsInChildren(managers);
        if (managers.Count == 1 && Array.IndexOf(managers[0].legacyBuildings, site) < 0)
            problems.Add($"{where}: legacy site '{site.Node.Path}' is not in the data manager's legacyBuildings; its progress would be lost at every start");
    }

    private static void Stationary(Component c, HiddenIsland? bridge, string where, List<string> problems)
    {
        if (bridge is { isStationary: false })
            problems.Add($"{where}: {c.GetType().Name} '{c.Node.Path}' raises '{bridge.Node.Path}', which sells itself for gold; make it stationary");
    }
}
