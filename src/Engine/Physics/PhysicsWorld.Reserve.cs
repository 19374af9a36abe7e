using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace OreIsles.Engine.Physics;

// Room made ahead in the simulation, so that a moment when many bodies touch at once (a wall
// falling) takes its contacts from what is there instead of building them.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<object, int> contactRoom = new(), bodyGroupRoom = new();
    private readonly List<(Rigidbody body, int contacts)> bodyRoom = new();
    private int contactRoomAsked, contactRoomMade, groupRoomAsked, groupRoomMade;
    private static bool simulationTablesReachable = true;

    /// <summary>
    /// Makes room ahead for <paramref name="count"/> contacts of one kind (a component type, say)
    /// existing at once, beside the room every other kind asked for: the room made is the sum over
    /// the kinds of each one's largest count. Asking again with the same or a smaller count builds
    /// nothing. For a scene's start: the room is made at the start of the next frame, in one go for
    /// everything asked until then.
    /// </summary>
    /// <remarks>The simulation keeps the contacts of bodies that parted for the next ones; making
    /// room builds that many contacts at once between made-up shapes (ids no shape will ever have,
    /// on the simulation's fixed body, so nothing wakes or moves) and takes them down again, which
    /// leaves them, and room for them in the simulation's tables, ready for reuse.</remarks>
    public void ReserveContacts(object key, int count)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (contactRoom.TryGetValue(key, out int had) && had >= count) return;
        contactRoom[key] = count;
        contactRoomAsked += count - had;
    }

    /// <summary>
    /// Makes room ahead for <paramref name="count"/> groups of touching bodies of one kind (bodies
    /// that fall apart from each other: a wall's bricks), beside the room every other kind asked
    /// for, summed as for <see cref="ReserveContacts(object, int)"/>; made at the start of the next
    /// frame. The simulation keeps the groups of bodies it took out for the next ones: making room
    /// builds that many bodies at once and takes them out again before anything moves.
    /// </summary>
    public void ReserveBodyGroups(object key, int count)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (bodyGroupRoom.TryGetValue(key, out int had) && had >= count) return;
        bodyGroupRoom[key] = count;
        groupRoomAsked += count - had;
    }

    /// <summary>
    /// Makes room in the rigid body's own tables for <paramref name="count"/> contacts (and bodies
    /// it touches, and tracked pairs of its colliders) at once, so that its first contacts build nothing. A body not built yet gets it
    /// at the start of the first frame after it is. Changes nothing in how it moves or touches.
    /// </summary>
    public void ReserveContacts(Rigidbody body, int count)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (count > 0) bodyRoom.Add((body, count));
    }

    /// <summary>Room in the tables of colliders taking part, for a scene's worth of them (switched
    /// off ones included) beside those there are: switching them on later grows no table.</summary>
    internal void MakeRoomForColliders(int count)
    {
        int total = colliders.Count + count;
        colliders.EnsureCapacity(total);
        queuedColliders.EnsureCapacity(total);
        if (slots.Length < slotCount + count) Array.Resize(ref slots, slotCount + count);
        // What a tick lists of the colliders and nodes that moved, woke or met: a scene's worth.
        movedNodes.EnsureCapacity(total);
        syncingNodes.EnsureCapacity(total);
        moved.EnsureCapacity(total);
        fresh.EnsureCapacity(total);
        looked.EnsureCapacity(total);
        forced.EnsureCapacity(total);
        edited.EnsureCapacity(total);
        syncing.EnsureCapacity(total);
        // The pairs tracked here (triggers and what lies in them, static solids moved into
        // others): about one per collider at the most crowded.
        pairs.EnsureCapacity(total);
        // The bodies awake in a tick and the one before (a wall's bricks all fall at once), and the
        // simulation's list of shapes that moved in a tick.
        awakeBefore.EnsureCapacity(total);
        awakeNow.EnsureCapacity(total);
        var tree = EnsureWorld().DynamicTree;
        EnsureBagCapacity(movedProxiesField?.GetValue(tree), total);
        // The tree keeps the nodes of shapes taken out on a stack for the next ones: a wall's
        // bricks switched off one after another, or a heap of pooled pieces put away, push two
        // each. The tree holds at most two nodes a shape.
        EnsureCapacity(freeTreeNodesField?.GetValue(tree), 2 * total);
    }

    /// <summary>
    /// Builds the body and shape of a static collider on a switched-off node ahead, and keeps them
    /// set aside as for a collider switched off after play (shapeless, so nothing touches or finds
    /// it): switching it on for the first time then builds nothing. The collider does not take
    /// part in physics until then, and no hook of it runs.
    /// </summary>
    internal void PrepareSwitchedOff(Collider c)
    {
        if (disposed || c.world != null || c.parkedBody != null || c is CharacterController) return;
        var prim = c.CreatePrimitive(c.Node.LossyScale);
        if (prim == null) return;
        EnsureWorld();
        var body = NewBody();
        body.BeginCollide += beginHandler;
        body.MotionType = MotionType.Static;
        body.AffectedByGravity = false;
        if (!c.EffectiveTrigger) RoomForFirstContacts(body);
        c.parkedBody = body;
        c.parkedPrimitive = prim;
        c.parkedIn = this;
    }

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        if (contactRoomAsked > contactRoomMade) MakeContactRoom();
        if (groupRoomAsked > groupRoomMade) MakeGroupRoom();
        if (bodyRoom.Count > 0) MakeBodyRoom();
        if (!sparesMade && world != null && !disposed) MakePartnerSpares();
    }

    /// <summary>Contacts made ahead so far (for tests).</summary>
    internal int ContactRoomMade => contactRoomMade;

    private void MakeContactRoom()
    {
        if (disposed) return;
        var sim = EnsureWorld();
        int more = contactRoomAsked - contactRoomMade;
        var made = new Arbiter[more];
        var (first, _) = World.RequestId(more + 1);
        var fixedBody = sim.NullBody;
        // All at once: the simulation hands out the contacts it keeps before it builds new ones.
        for (int i = 0; i < more; i++) sim.GetOrCreateArbiter(first, first + 1 + (ulong)i, fixedBody, fixedBody, out made[i]);
        for (int i = more - 1; i >= 0; i--) sim.Remove(made[i]);
        contactRoomMade = contactRoomAsked;
        // Lists a tick fills with the contacts that begin or are solved in it.
        pending.EnsureCapacity(contactRoomAsked);
        EnsureListCapacity(sortedContactsField?.GetValue(sim), contactRoomAsked);
        EnsureListCapacity(dispatchField?.GetValue(sim), contactRoomAsked);
        // The contacts that broke in a tick (a wall's bricks parting all at once).
        EnsureBagCapacity(brokenField?.GetValue(sim), contactRoomAsked);
        // The simulation files its contacts in a table split by key into parts, each made at its
        // first contact and grown as it fills: the contacts made above filled some more than
        // others. Each part gets room for twice its share, and a few more.
        if (arbitersField?.GetValue(sim) is { } table && ShardsField(table.GetType())?.GetValue(table) is Array shards)
            foreach (var shard in shards) EnsureCapacity(shard, 2 * contactRoomAsked / shards.Length + 8);
    }

    /// <summary>Groups made ahead so far (for tests).</summary>
    internal int BodyGroupRoomMade => groupRoomMade;

    private void MakeGroupRoom()
    {
        if (disposed) return;
        var sim = EnsureWorld();
        int more = groupRoomAsked - groupRoomMade;
        var made = new RigidBody[more];
        for (int i = 0; i < more; i++) made[i] = sim.CreateRigidBody();
        for (int i = more - 1; i >= 0; i--) sim.Remove(made[i]);
        groupRoomMade = groupRoomAsked;
        // The ranges a tick lays out, one per group in touch, and the groups falling asleep in a tick.
        EnsureListCapacity(islandRangesField?.GetValue(sim), groupRoomAsked);
        EnsureCapacity(sleepingField?.GetValue(sim), groupRoomAsked);
        MakeGroupShelves(sim, groupRoomAsked);
    }

    private void MakeBodyRoom()
    {
        int w = 0;
        for (int i = 0; i < bodyRoom.Count; i++)
        {
            var (rb, count) = bodyRoom[i];
            if (rb.world != this) continue;   // gone meanwhile
            if (rb.body == null) { bodyRoom[w++] = bodyRoom[i]; continue; }
            foreach (var c in rb.colliders) (c.partners ??= new List<Collider>(count)).EnsureCapacity(count);
            if (!simulationTablesReachable) continue;
            try
            {
                ContactSet(rb.body).EnsureCapacity(count);
                Connections(rb.body).EnsureCapacity(count);
            }
            catch (MissingMemberException) { simulationTablesReachable = false; }
        }
        bodyRoom.RemoveRange(w, bodyRoom.Count - w);
    }

    /// <summary>Contacts a solid collider's own body or a rigid body makes room for when it is
    /// built: a pile hit by the balls, a wall a few bricks lean on, a boulder rolling through them.
    /// The simulation makes a body's table of contacts at its first contact and grows it as more
    /// come, in the middle of play; a rigid body's list of the moving bodies it touches as well.</summary>
    private const int FirstContacts = 7;

    private static void RoomForFirstContacts(RigidBody body, bool connections = false)
    {
        if (!simulationTablesReachable) return;
        try
        {
            ContactSet(body).EnsureCapacity(FirstContacts);
            if (connections) Connections(body).EnsureCapacity(FirstContacts);
        }
        catch (MissingMemberException) { simulationTablesReachable = false; }
    }

    // The simulation's own tables, which it sizes only as they fill. Reached by name: should a new
    // version of the simulation rename them, the room is not made (and its test says so), nothing else.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSet(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    private static readonly FieldInfo? sortedContactsField = SimulationField("sortedContacts");
    private static readonly FieldInfo? dispatchField = SimulationField("dispatchArbiters");

    private static readonly FieldInfo? brokenField = SimulationField("brokenArbiters");
    private static readonly FieldInfo? islandRangesField = SimulationField("islandRanges");
    private static readonly FieldInfo? arbitersField = SimulationField("arbiters");
    private static readonly FieldInfo? sleepingField = SimulationField("inactivateIslands");

    private static FieldInfo? ShardsField(Type table) => table.GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Calls a collection's own EnsureCapacity (a dictionary's, a stack's); anything else is left alone.</summary>
    private static void EnsureCapacity(object? collection, int capacity)
    {
        if (collection?.GetType().GetMethod("EnsureCapacity", [typeof(int)]) is { } ensure) ensure.Invoke(collection, [capacity]);
    }

    private static readonly FieldInfo? movedProxiesField = typeof(DynamicTree).GetField("movedProxies", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly FieldInfo? freeTreeNodesField = typeof(DynamicTree).GetField("freeNodes", BindingFlags.Instance | BindingFlags.NonPublic);

    private static FieldInfo? SimulationField(string name) => typeof(World).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Gives one of the simulation's bags (an array it doubles as it fills) room for
    /// <paramref name="capacity"/> items, doubled up to it as the bag itself would; anything else
    /// is left alone.</summary>
    private static void EnsureBagCapacity(object? bag, int capacity)
    {
        if (bag?.GetType().GetField("array", BindingFlags.Instance | BindingFlags.NonPublic) is not { } field) return;
        if (field.GetValue(bag) is not Array items || items.Length >= capacity || items.Length == 0) return;
        int length = items.Length;
        while (length < capacity) length *= 2;
        var larger = Array.CreateInstance(items.GetType().GetElementType()!, length);
        Array.Copy(items, larger, items.Length);
        field.SetValue(bag, larger);
    }

    private static bool IsBag(FieldInfo? field) =>
        field?.FieldType.GetField("array", BindingFlags.Instance | BindingFlags.NonPublic)?.FieldType.IsArray == true;

    /// <summary>Gives a list of the simulation's room for <paramref name="capacity"/> items; anything
    /// else (a table renamed or changed in a new version) is left alone.</summary>
    private static void EnsureListCapacity(object? list, int capacity)
    {
        if (list?.GetType().GetProperty("Capacity") is not { } property || property.PropertyType != typeof(int)) return;
        if ((int)property.GetValue(list)! < capacity) property.SetValue(list, capacity);
    }

    /// <summary>Whether the simulation's own tables could be reached to size them (for tests: a new
    /// version of the simulation that renamed them shows here).</summary>
    internal static bool SimulationTablesReachable => simulationTablesReachable && sortedContactsField != null && dispatchField != null
        && islandRangesField != null && IsBag(brokenField) && IsBag(movedProxiesField)
        && freeTreeNodesField?.FieldType.GetMethod("EnsureCapacity", [typeof(int)]) != null
        && arbitersField != null && ShardsField(arbitersField.FieldType) is { FieldType.IsArray: true }
        && sleepingField?.FieldType.GetMethod("EnsureCapacity", [typeof(int)]) != null;
}
