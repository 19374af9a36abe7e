using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace OreIsles.Engine.Physics;

// The simulation keeps the members of each group of touching bodies in a set. When two groups meet,
// the larger one's set takes in the other's members. When a group falls apart, a set from its pool
// takes in the part that broke off. Either set grows when it runs out of room, and in a wall falling
// to pieces that happens over and over. Once a scene has asked room for such groups
// (ReserveBodyGroups), the world watches each tick for the groups about to meet and the groups
// about to fall apart. Before the simulation moves the members, it swaps the set that will take
// them for a larger one, with the same members in the same order: the empty set of a group waiting
// in the pool, or one of the sets made ahead on shelves. The copy must also put later members where
// the original would: a set fills its emptied slots first, the last emptied first. So a set that
// had members taken out has its emptied slots filled with stand-ins before it is copied (each goes
// into the slot the next member would have taken), and the stand-ins are taken out of the copy
// again in the opposite order, which empties the same slots in the same order (CopyKeepingSlots).
public sealed partial class PhysicsWorld
{
    /// <summary>Capacities of the member sets kept on shelves, smallest first: the sizes the
    /// simulation's sets grow through.</summary>
    private static readonly int[] GroupSetSizes = [7, 17, 37, 89, 197, 431, 919];

    /// <summary>The most room the groups on top of the pool get for a part breaking off.</summary>
    private const int SplitRoomLimit = 37;

    private HashSet<RigidBody>[][]? groupShelves;
    private int[] groupShelved = [];
    private int[] groupShelfCapacity = [];
    private GroupWatch? groupWatch;

    /// <summary>For each group met in this tick so far: the group it went into (itself while it
    /// leads) and how many members it holds then.</summary>
    private readonly Dictionary<Island, (Island into, int members)> meetings = new(ReferenceEqualityComparer.Instance);

    /// <summary>Sets swapped into groups so far (for tests).</summary>
    internal int GroupSetSwaps { get; private set; }

    /// <summary>A new body of the simulation. It takes the group on top of the pool, which keeps
    /// large sets for the groups falling apart: once the world watches groups, the group on top
    /// is first given the smallest empty set in the pool (the groups there are all empty, so
    /// which one holds which set changes nothing).</summary>
    private RigidBody NewBody()
    {
        var sim = world!;
        if (groupWatch != null) SmallestSetOnTop(sim);
        return sim.CreateRigidBody();
    }

    private static void SmallestSetOnTop(World sim)
    {
        var pool = IslandPool(sim);
        if (pool.Count < 2) return;
        var top = pool.Peek();
        int least = Members(top).EnsureCapacity(0);
        if (least <= 3) return;
        Island? smallest = null;
        foreach (var island in pool)
        {
            var set = Members(island);
            int capacity = set.EnsureCapacity(0);
            if (capacity < least && set.Count == 0) { least = capacity; smallest = island; }
        }
        if (smallest == null) return;
        (Members(top), Members(smallest)) = (Members(smallest), Members(top));
    }

    /// <summary>Makes the shelves for groups of up to <paramref name="bodies"/> bodies: in each
    /// size up to theirs, sets enough to hold them all three times over (at ~20 B a slot, about
    /// 70 KB for 200 bodies).</summary>
    private void MakeGroupShelves(World sim, int bodies)
    {
        if (!islandTablesReachable) return;
        int classes = 0;
        while (classes < GroupSetSizes.Length && (classes == 0 || GroupSetSizes[classes - 1] < bodies)) classes++;
        var shelves = new HashSet<RigidBody>[classes][];
        var shelved = new int[classes];
        var capacity = new int[classes];
        for (int s = 0; s < classes; s++)
        {
            int made = Math.Max(4, 3 * bodies / GroupSetSizes[s]);
            // Room for a few more than were made: a set handed in beyond that (or one smaller
            // than any shelf) is left to the collector.
            shelves[s] = new HashSet<RigidBody>[made + 8];
            for (int i = 0; i < made; i++) shelves[s][i] = new HashSet<RigidBody>(GroupSetSizes[s]);
            shelved[s] = made;
            capacity[s] = shelves[s][0].EnsureCapacity(0);
        }
        groupShelves = shelves;
        groupShelved = shelved;
        groupShelfCapacity = capacity;
        meetings.EnsureCapacity(2 * bodies);
        // The simulation's own lists for walking a group that may fall apart.
        foreach (var name in SearchLists)
        {
            var property = typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetProperty(name, BindingFlags.Static | BindingFlags.NonPublic);
            EnsureCapacity(property?.GetValue(null), bodies);
        }
        _ = brokenCount!(sim);   // their first calls build the readers
        _ = brokenHandles!(sim);
        MakeContactShelves();
        if (groupWatch != null) return;
        groupWatch = new GroupWatch(this);
        sim.NarrowPhaseFilter = groupWatch;
        sim.PostSubStep += groupWatch.BeforePartings;
    }

    private static readonly string[] SearchLists = ["LeftSearchQueue", "RightSearchQueue", "VisitedBodiesLeft", "VisitedBodiesRight"];

    /// <summary>Forgets the groups met in the last tick (before the next one).</summary>
    private void ForgetMeetings()
    {
        if (meetings.Count > 0) meetings.Clear();
    }

    /// <summary>The group a body's group has gone into in this tick so far, and its members then.</summary>
    private Island Leader(Island island, out int members)
    {
        while (meetings.TryGetValue(island, out var m))
        {
            if (ReferenceEquals(m.into, island)) { members = m.members; return island; }
            island = m.into;
        }
        members = Members(island).Count;
        return island;
    }

    /// <summary>A new contact between two bodies of different groups, neither static: the
    /// simulation will put the two groups together, as it does (the smaller into the larger, on a
    /// tie the first body's into the second's).</summary>
    private void GroupsWillMeet(RigidBody first, RigidBody second)
    {
        var a = Leader(first.Island, out int na);
        var b = Leader(second.Island, out int nb);
        if (ReferenceEquals(a, b)) return;
        var (into, from) = na > nb ? (a, b) : (b, a);
        int total = na + nb;
        meetings[from] = (into, 0);
        meetings[into] = (into, total);
        RoomInGroup(into, total);
    }

    /// <summary>After the solve and before the simulation lets go of the contacts that ended: a
    /// contact that ends between two bodies of one group, neither static, may leave the group in
    /// two, and the part that broke off (the side searched through first, the smaller one) moves
    /// into the set of the group on top of the pool. As many groups on top of the pool as there
    /// are such contacts get room for half the largest of those groups.</summary>
    private void BeforePartings()
    {
        var sim = world!;
        int ended = brokenCount!(sim);
        if (ended == 0) return;
        var handles = brokenHandles!(sim);
        int partings = 0, largest = 0;
        for (int i = 0; i < ended; i++)
        {
            ref var contact = ref handles[i].Data;
            if ((contact.UsageMask & 0xF) != 0 || !sim.GetArbiter(contact.Key.Key1, contact.Key.Key2, out var arbiter)) continue;
            var a = arbiter.Body1;
            var b = arbiter.Body2;
            if (!ReferenceEquals(a.Island, b.Island) || a.MotionType == MotionType.Static || b.MotionType == MotionType.Static) continue;
            partings++;
            largest = Math.Max(largest, Members(a.Island).Count);
        }
        if (partings == 0) return;
        // A bound: what breaks off a falling heap is mostly a brick or a few, and the large sets
        // are kept for the groups coming together, whose sizes are known.
        int part = Math.Min(largest / 2 + 1, SplitRoomLimit);
        int k = 0;
        foreach (var island in IslandPool(sim))
        {
            if (k++ == partings) break;
            RoomInGroup(island, part, keepTop: partings, bestEffort: true);
        }
        // The group a part breaks off from keeps emptied slots, and from then on its set can no
        // longer be swapped: while it still can, it gets room for twice its members, for the
        // groups it may take in later.
        for (int i = 0; i < ended; i++)
        {
            ref var contact = ref handles[i].Data;
            if ((contact.UsageMask & 0xF) != 0 || !sim.GetArbiter(contact.Key.Key1, contact.Key.Key2, out var arbiter)) continue;
            var a = arbiter.Body1;
            if (!ReferenceEquals(a.Island, arbiter.Body2.Island) || a.MotionType == MotionType.Static || arbiter.Body2.MotionType == MotionType.Static) continue;
            RoomInGroup(a.Island, 2 * Members(a.Island).Count, keepTop: partings, bestEffort: true);
        }
    }

    /// <summary>Gives a group's set room for <paramref name="members"/>, when it needs it and no
    /// slot of it was ever emptied, by swapping it for a larger one: the smallest that fits among
    /// the empty sets of the groups waiting in the pool (below the <paramref name="keepTop"/> on
    /// top, which are about to be used) and those on the shelves, the pool's first. With
    /// <paramref name="bestEffort"/> (a part breaking off, whose size is only known to be at most
    /// that), the largest there is when none fits.</summary>
    private void RoomInGroup(Island island, int members, int keepTop = 0, bool bestEffort = false)
    {
        ref var set = ref Members(island);
        int have = set.EnsureCapacity(0);
        if (have >= members || FreeSlots(set) > StandIns.Length) return;
        Island? waiting = null;
        int waitingRoom = 0, k = 0;
        foreach (var other in IslandPool(world!))
        {
            if (k++ < keepTop || ReferenceEquals(other, island)) continue;
            var spare = Members(other);
            int room = spare.EnsureCapacity(0);
            if (room > have && spare.Count == 0 && FreeSlots(spare) == 0 && Better(room, waitingRoom, members)) (waiting, waitingRoom) = (other, room);
        }
        int shelf = -1, shelfRoom = 0;
        for (int s = 0; s < groupShelfCapacity.Length; s++)
            if (groupShelved[s] > 0 && groupShelfCapacity[s] > have && Better(groupShelfCapacity[s], shelfRoom, members)) (shelf, shelfRoom) = (s, groupShelfCapacity[s]);
        bool fromPool = waiting != null && (shelf < 0 || !Better(shelfRoom, waitingRoom, members));
        int best = fromPool ? waitingRoom : shelfRoom;
        if (best == 0 || (best < members && !bestEffort)) return;
        if (fromPool)
        {
            ref var spare = ref Members(waiting!);
            var larger = spare;
            CopyKeepingSlots(set, larger, StandIns);
            spare = set;   // emptied: as good as new
            set = larger;
        }
        else
        {
            var larger = groupShelves![shelf][--groupShelved[shelf]];
            groupShelves[shelf][groupShelved[shelf]] = null!;
            CopyKeepingSlots(set, larger, StandIns);
            ShelveGroupSet(set);
            set = larger;
        }
        GroupSetSwaps++;
    }

    /// <summary>Whether a set of <paramref name="room"/> serves <paramref name="members"/> better
    /// than one of <paramref name="than"/> (0: none): one that fits beats one that does not, the
    /// smaller of two that fit, the larger of two that do not.</summary>
    private static bool Better(int room, int than, int members)
    {
        if (than == 0) return true;
        bool fits = room >= members, fitted = than >= members;
        if (fits != fitted) return fits;
        return fits ? room < than : room > than;
    }

    /// <summary>Bodies that stand in for members in the emptied slots of a set being copied. They
    /// belong to no simulation and are in a set only inside <see cref="CopyKeepingSlots"/>.</summary>
    private static readonly RigidBody[] StandIns = MakeStandIns(64);

    private static RigidBody[] MakeStandIns(int count)
    {
        var bodies = new RigidBody[count];
        for (int i = 0; i < count; i++) bodies[i] = (RigidBody)RuntimeHelpers.GetUninitializedObject(typeof(RigidBody));
        return bodies;
    }

    /// <summary>Moves a set's members into an empty larger one and empties it; the copy holds the
    /// same members in the same slots and has the same slots emptied in the same order, so it
    /// lists them alike and puts the next members where the original would have. At most
    /// <paramref name="standIns"/>' length slots of <paramref name="from"/> may be empty.</summary>
    internal static void CopyKeepingSlots(HashSet<RigidBody> from, HashSet<RigidBody> into, RigidBody[] standIns)
    {
        int empty = FreeSlots(from);
        // Each Add takes the emptied slot the next member would have taken: the set has no gap left.
        for (int i = 0; i < empty; i++) from.Add(standIns[i]);
        foreach (var body in from) into.Add(body);
        from.Clear();
        // Taken out last to first, the stand-ins empty their slots so that the slot emptied last
        // in the original is again the first to be filled.
        for (int i = empty - 1; i >= 0; i--) into.Remove(standIns[i]);
    }

    private void ShelveGroupSet(HashSet<RigidBody> set)
    {
        int capacity = set.EnsureCapacity(0);
        for (int s = groupShelfCapacity.Length - 1; s >= 0; s--)
        {
            if (groupShelfCapacity[s] > capacity) continue;
            if (groupShelved[s] < groupShelves![s].Length) groupShelves[s][groupShelved[s]++] = set;
            return;
        }
    }

    /// <summary>Watches the contacts the simulation finds (it finds them all before it acts on any)
    /// for those that put two groups together, and, through the end of the solve, for the groups
    /// about to fall apart. Accepts every contact as found.</summary>
    private sealed class GroupWatch(PhysicsWorld owner) : INarrowPhaseFilter
    {
        public readonly World.WorldStep BeforePartings = _ => owner.BeforePartings();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var a = shapeA.RigidBody;
            var b = shapeB.RigidBody;
            if (ReferenceEquals(a.Island, b.Island)) return true;
            bool aStatic = a.MotionType == MotionType.Static, bStatic = b.MotionType == MotionType.Static;
            if (!aStatic && !bStatic) owner.GroupsWillMeet(a, b);
            else if (aStatic) owner.StaticContactFound(shapeA, a, shapeA, shapeB);
            else owner.StaticContactFound(shapeB, b, shapeA, shapeB);
            return true;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> Members(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_freeCount")]
    private static extern ref int FreeSlots(HashSet<RigidBody> set);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

    /// <summary>How many contacts ended in the last tick, read from the simulation's bag of them.</summary>
    private static readonly Func<World, int>? brokenCount = BagCount(SimulationField("brokenArbiters"));

    /// <summary>The simulation's bag of contacts that ended in the last tick, as its array.</summary>
    private static readonly Func<World, JHandle<ContactData>[]>? brokenHandles = BagItems(SimulationField("brokenArbiters"));

    private static Func<World, JHandle<ContactData>[]>? BagItems(FieldInfo? bag)
    {
        var items = bag?.FieldType.GetField("array", BindingFlags.Instance | BindingFlags.NonPublic);
        if (bag == null || items == null || items.FieldType != typeof(JHandle<ContactData>[])) return null;
        var w = Expression.Parameter(typeof(World));
        return Expression.Lambda<Func<World, JHandle<ContactData>[]>>(Expression.Field(Expression.Field(w, bag), items), w).Compile();
    }

    private static Func<World, int>? BagCount(FieldInfo? bag)
    {
        var counter = bag?.FieldType.GetField("counter", BindingFlags.Instance | BindingFlags.NonPublic);
        if (bag == null || counter == null || counter.FieldType != typeof(int)) return null;
        var w = Expression.Parameter(typeof(World));
        return Expression.Lambda<Func<World, int>>(Expression.Field(Expression.Field(w, bag), counter), w).Compile();
    }

    /// <summary>Whether the simulation's group tables could be reached by name (for tests: a new
    /// version that renamed them shows here, and no room is made for groups).</summary>
    internal static bool IslandTablesReachable => islandTablesReachable;

    private static readonly bool islandTablesReachable = CheckIslandTables();

    private static bool CheckIslandTables()
    {
        try
        {
            var island = new Island();
            var set = new HashSet<RigidBody>();
            _ = Members(island).Count + FreeSlots(set);
            return brokenCount != null && brokenHandles != null && SimulationField("islandPool") != null
                && typeof(Island).Assembly.GetType("Jitter2.Collision.IslandHelper")?.GetProperty(SearchLists[0], BindingFlags.Static | BindingFlags.NonPublic) != null;
        }
        catch (MissingMemberException) { return false; }
    }
}
