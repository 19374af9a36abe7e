namespace OreIsles.Engine.Physics;

// A collider's list of partners has room for the pairs it usually has. A few colliders now and then
// have many more at once (an island's trigger with a heap of loot on it, a loot piece buried in
// fallen bricks): instead of growing their lists, they swap them for larger ones kept on shelves
// and swap back when their pairs are gone, so the same few large lists serve whichever colliders
// need them. Swapping keeps the partners in their order; nothing else sees it.
public sealed partial class PhysicsWorld
{
    /// <summary>Capacities of the lists the shelves keep, smallest first.</summary>
    private static readonly int[] ShelfCapacities = [4, 8, 16, 32, 64, 128];

    /// <summary>Large lists made ahead per capacity from 16 up (the smaller shelves only take back
    /// what colliders hand in): 16 lists of 16, 8 of 32, 4 of 64, 2 of 128, about 9 KB.</summary>
    private static readonly int[] SparesMade = [0, 0, 16, 8, 4, 2];

    /// <summary>Lists one shelf can hold: every list handed in is one taken from a larger shelf, so
    /// no shelf ever holds more than were made ahead.</summary>
    private const int ShelfRoom = 32;

    private readonly List<Collider>[][] shelves = new List<Collider>[ShelfCapacities.Length][];
    private readonly int[] shelved = new int[ShelfCapacities.Length];
    private bool sparesMade;

    /// <summary>Fills the shelves with the lists made ahead (once).</summary>
    private void MakePartnerSpares()
    {
        sparesMade = true;
        for (int s = 0; s < ShelfCapacities.Length; s++)
        {
            var shelf = shelves[s] = new List<Collider>[ShelfRoom];
            for (int i = 0; i < SparesMade[s]; i++) shelf[i] = new List<Collider>(ShelfCapacities[s]);
            shelved[s] = SparesMade[s];
        }
    }

    /// <summary>Before one more partner is added: a full list is swapped for the smallest larger
    /// one on the shelves, if there is one (else the list grows by itself).</summary>
    private void RoomForPartner(Collider c)
    {
        var list = c.partners;
        if (list == null || list.Count < list.Capacity || !sparesMade) return;
        for (int s = 0; s < ShelfCapacities.Length; s++)
        {
            if (ShelfCapacities[s] <= list.Count || shelved[s] == 0) continue;
            var larger = shelves[s][--shelved[s]];
            shelves[s][shelved[s]] = null!;
            larger.AddRange(list);   // copies within the room there is: builds nothing
            if (c.partnersHome == 0) c.partnersHome = list.Capacity;
            list.Clear();
            Shelve(list);
            c.partners = larger;
            return;
        }
    }

    /// <summary>After a partner was removed: a collider left with none gives its larger list back
    /// for one of the size it had at first, when the shelves have both room and one of those.</summary>
    private void PartnersDropped(Collider c)
    {
        var list = c.partners;
        if (list == null || list.Count > 0 || c.partnersHome == 0 || list.Capacity == c.partnersHome) return;
        int home = ShelfOf(c.partnersHome), mine = ShelfOf(list.Capacity);
        if (home < 0 || mine < 0 || shelved[home] == 0 || shelved[mine] == ShelfRoom) return;
        var back = shelves[home][--shelved[home]];
        shelves[home][shelved[home]] = null!;
        Shelve(list);
        c.partners = back;
    }

    /// <summary>Puts an empty list on its shelf, or leaves it to the collector when there is no
    /// shelf for its size or the shelf is full.</summary>
    private void Shelve(List<Collider> list)
    {
        int s = ShelfOf(list.Capacity);
        if (s < 0 || shelved[s] == ShelfRoom) return;
        shelves[s][shelved[s]++] = list;
    }

    private static int ShelfOf(int capacity) => Array.IndexOf(ShelfCapacities, capacity);

    /// <summary>Lists on the shelves of the given capacity (for tests).</summary>
    internal int SparePartnerLists(int capacity)
    {
        int s = ShelfOf(capacity);
        return s < 0 ? 0 : shelved[s];
    }
}
