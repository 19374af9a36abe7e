using Jitter2;
using Jitter2.Dynamics;

namespace OreIsles.Engine.Physics;

// Room made ahead in the simulation, so that a moment when many bodies touch at once (a wall
// falling) takes its contacts from what is there instead of building them.
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<object, int> contactRoom = new();
    private int contactRoomAsked, contactRoomMade;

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

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        if (contactRoomAsked > contactRoomMade) MakeContactRoom();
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
    }
}
