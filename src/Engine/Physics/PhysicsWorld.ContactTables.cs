using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace OreIsles.Engine.Physics;

// A static collider's body keeps its contacts in a table that grows when many bodies land on it
// at once (the floor under a falling wall, the walls the bricks tumble against). While the world
// watches groups (see PhysicsWorld.Islands), it also counts, for each static collider, the contacts
// the simulation finds with it in a tick. When the table could run out of room, it checks which
// contacts are new, and before the simulation files them it swaps the table for a larger one from
// the shelves, with the same contacts in the same order. As with the member sets, only a table
// none of whose slots were emptied is swapped.
public sealed partial class PhysicsWorld
{
    /// <summary>Capacities of the contact tables kept on shelves, and how many of each are made
    /// (about 13 KB).</summary>
    private static readonly int[] ContactTableSizes = [17, 37, 89, 197];
    private static readonly int[] ContactTablesMade = [8, 4, 2, 1];

    private HashSet<Arbiter>[][]? contactShelves;
    private int[] contactShelved = [];
    private int[] contactShelfCapacity = [];

    /// <summary>Tables swapped into static bodies so far (for tests).</summary>
    internal int ContactTableSwaps { get; private set; }

    private void MakeContactShelves()
    {
        if (contactShelves != null) return;
        var shelves = new HashSet<Arbiter>[ContactTableSizes.Length][];
        contactShelved = new int[ContactTableSizes.Length];
        contactShelfCapacity = new int[ContactTableSizes.Length];
        for (int s = 0; s < shelves.Length; s++)
        {
            shelves[s] = new HashSet<Arbiter>[ContactTablesMade[s] + 4];
            for (int i = 0; i < ContactTablesMade[s]; i++) shelves[s][i] = new HashSet<Arbiter>(ContactTableSizes[s]);
            contactShelved[s] = ContactTablesMade[s];
            contactShelfCapacity[s] = shelves[s][0].EnsureCapacity(0);
        }
        contactShelves = shelves;
    }

    /// <summary>A contact the simulation found between a static collider's body and a body that
    /// moves, before it files it: counted, and when the body's table could run out of room in this
    /// tick, checked for being new and given room for it.</summary>
    private void StaticContactFound(RigidBodyShape staticShape, RigidBody body, RigidBodyShape a, RigidBodyShape b)
    {
        if (staticShape is not IColliderShape { Owner: { } c } || c.ownBody != body) return;
        int tick = NextEval;
        if (c.contactTick != tick)
        {
            c.contactTick = tick;
            c.contactsSeen = 0;
            c.contactsKnown = 0;
        }
        c.contactsSeen++;
        // At most this many once the tick's new contacts are filed: every one seen in it counts as
        // new but those found to be known already.
        var table = ContactSet(body);
        int most = table.Count + c.contactsSeen - c.contactsKnown;
        if (most <= table.EnsureCapacity(0)) return;
        if (world!.GetArbiter(a.ShapeId, b.ShapeId, out _)) { c.contactsKnown++; return; }
        RoomInContacts(body, most);
    }

    private void RoomInContacts(RigidBody body, int contacts)
    {
        ref var table = ref ContactSet(body);
        int have = table.EnsureCapacity(0);
        if (have >= contacts || FreeSlots(table) != 0) return;
        for (int s = 0; s < contactShelfCapacity.Length; s++)
        {
            if (contactShelfCapacity[s] < contacts || contactShelved[s] == 0) continue;
            var larger = contactShelves![s][--contactShelved[s]];
            contactShelves[s][contactShelved[s]] = null!;
            foreach (var arbiter in table) larger.Add(arbiter);   // in the order of the slots: the same order
            table.Clear();
            for (int t = contactShelfCapacity.Length - 1; t >= 0; t--)
            {
                if (contactShelfCapacity[t] > have) continue;
                if (contactShelved[t] < contactShelves[t].Length) contactShelves[t][contactShelved[t]++] = table;
                break;
            }
            table = larger;
            ContactTableSwaps++;
            return;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_freeCount")]
    private static extern ref int FreeSlots(HashSet<Arbiter> set);
}
