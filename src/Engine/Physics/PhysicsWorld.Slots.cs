using System.Numerics;
using System.Runtime.CompilerServices;
using OreIsles.Engine.Core;

namespace OreIsles.Engine.Physics;

// Node moves reach physics through the nodes themselves (see Node.poseWatcher), but a collider's
// own fields are plain fields, so every tick compares them with what the shape was built from.
// Most colliders (a level's ground, rocks, ore piles) never change, so that look has to be cheap:
// the table below keeps, in registration order and in one array, what each collider was last
// synced from. An unchanged collider costs reading its slot plus one load of its own fields, with
// no virtual call and no chain of dependent loads.
public sealed partial class PhysicsWorld
{
    private enum SlotKind : byte { Other, Box, Sphere, Capsule, Controller }

    private struct SyncSlot
    {
        public Collider? Collider;
        public Node Node;
        public int Pose;
        public SlotKind Kind;
        public bool Trigger;
        /// <summary>Sync even if nothing above changed (the node's layer changed).</summary>
        public bool Force;
        public Vector3 Center;
        /// <summary>A box's size; for round shapes x is the radius and y the height.</summary>
        public Vector3 Size;
    }

    private SyncSlot[] slots = new SyncSlot[64];
    private int slotCount, deadSlots;

    private static SlotKind KindOf(Collider c) => c switch
    {
        BoxCollider => SlotKind.Box,
        SphereCollider => SlotKind.Sphere,
        CapsuleCollider => SlotKind.Capsule,
        CharacterController => SlotKind.Controller,
        _ => SlotKind.Other,
    };

    private void AddSlot(Collider c)
    {
        if (slotCount == slots.Length) Array.Resize(ref slots, slots.Length * 2);
        c.slot = slotCount;
        slots[slotCount++] = new SyncSlot { Collider = c, Node = c.Node, Kind = KindOf(c), Force = true };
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

    /// <summary>Makes the next sync look at the collider although its pose and fields are unchanged.</summary>
    internal void ForceSync(Collider c)
    {
        if (c.world != this || c.slot < 0) return;
        slots[c.slot].Force = true;
        forced.Add(c);
    }

    /// <summary>The node's pose is what the simulation has for the collider.</summary>
    private void SetSyncedPose(Collider c)
    {
        if (c.slot >= 0) slots[c.slot].Pose = c.Node.PoseVersion;
    }

    /// <summary>Records what the collider has just been synced from: pose, trigger flag and the
    /// shape fields as they are now (a sync always takes up the current fields, or queues a rebuild
    /// that does).</summary>
    private void SnapshotSlot(Collider c)
    {
        if (c.slot < 0) return;
        ref var s = ref slots[c.slot];
        s.Pose = s.Node.PoseVersion;
        s.Trigger = c.isTrigger;
        s.Force = false;
        switch (s.Kind)
        {
            case SlotKind.Box:
                var box = Unsafe.As<BoxCollider>(c);
                s.Center = box.center;
                s.Size = box.size;
                break;
            case SlotKind.Sphere:
                var sphere = Unsafe.As<SphereCollider>(c);
                s.Center = sphere.center;
                s.Size = new Vector3(sphere.radius, 0f, 0f);
                break;
            case SlotKind.Capsule:
                var capsule = Unsafe.As<CapsuleCollider>(c);
                s.Center = capsule.center;
                s.Size = new Vector3(capsule.radius, capsule.height, 0f);
                break;
            case SlotKind.Controller:
                var controller = Unsafe.As<CharacterController>(c);
                s.Center = controller.center;
                s.Size = new Vector3(controller.radius, controller.height, 0f);
                break;
        }
    }

    /// <summary>Whether the collider's shape fields differ from the slot's copy. Other kinds (meshes)
    /// ask the collider.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool FieldsChanged(ref SyncSlot s, Collider c)
    {
        switch (s.Kind)
        {
            case SlotKind.Box:
                var box = Unsafe.As<BoxCollider>(c);
                return box.center != s.Center || box.size != s.Size;
            case SlotKind.Sphere:
                var sphere = Unsafe.As<SphereCollider>(c);
                return sphere.center != s.Center || sphere.radius != s.Size.X;
            case SlotKind.Capsule:
                var capsule = Unsafe.As<CapsuleCollider>(c);
                return capsule.center != s.Center || capsule.radius != s.Size.X || capsule.height != s.Size.Y;
            case SlotKind.Controller:
                var controller = Unsafe.As<CharacterController>(c);
                return controller.center != s.Center || controller.radius != s.Size.X || controller.height != s.Size.Y;
            default:
                return c.ParamsChanged();
        }
    }
}
