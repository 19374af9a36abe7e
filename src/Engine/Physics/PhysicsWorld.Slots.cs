using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

// Node moves reach physics through the nodes themselves (see Node.poseWatcher), and edits of a
// collider's own values through the collider (see Collider.Edited). The table below keeps, in
// registration order and in one array, the node pose each collider was last synced from, so that
// a moved node's colliders are compared with it without touching anything else.
public sealed partial class PhysicsWorld
{
    private struct SyncSlot
    {
        public Collider? Collider;
        public Node Node;
        public int Pose;
    }

    private SyncSlot[] slots = new SyncSlot[64];
    private int slotCount, deadSlots;

    private void AddSlot(Collider c)
    {
        if (slotCount == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        c.slot = slotCount;
        slots[slotCount++] = new SyncSlot { Collider = c, Node = c.Node };
    }

    /// <summary>Leaves a hole; the table closes its holes, keeping the order, before the next sync.</summary>
    private void RemoveSlot(Collider c)
    {
        if (c.slot < 0) return;
        slots[c.slot] = default;
        c.slot = -1;
        deadSlots++;
    }

    private void CompactSlots()
    {
        var table = slots;
        int write = 0;
        for (int read = 0; read < slotCount; read++)
        {
            var c = table[read].Collider;
            if (c == null) continue;
            if (write != read)
            {
                table[write] = table[read];
                c.slot = write;
            }
            write++;
        }
        Array.Clear(table, write, slotCount - write);
        slotCount = write;
        deadSlots = 0;
    }

    /// <summary>Makes the next sync look at the collider although its pose and fields are unchanged
    /// (its node changed layer); queries between ticks see it too.</summary>
    internal void ForceSync(Collider c)
    {
        if (c.world != this || c.slot < 0) return;
        c.forceSync = true;
        forced.Add(c);
    }

    /// <summary>The node's pose is what the simulation has for the collider.</summary>
    private void SetSyncedPose(Collider c)
    {
        if (c.slot >= 0) slots[c.slot].Pose = c.Node.PoseVersion;
    }

    /// <summary>Records the pose the collider has just been synced from.</summary>
    private void SnapshotSlot(Collider c)
    {
        c.forceSync = false;
        if (c.slot < 0) return;
        ref var s = ref slots[c.slot];
        s.Pose = s.Node.PoseVersion;
    }
}
