using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class GroupSetCopyTests
{
    private static RigidBody[] Bodies(int count) =>
        Enumerable.Range(0, count).Select(_ => (RigidBody)RuntimeHelpers.GetUninitializedObject(typeof(RigidBody))).ToArray();

    /// <summary>A set that had members taken out, copied into a larger one, lists the same members
    /// in the same order and goes on doing so through later changes: new members land where they
    /// would have in the original (its emptied slots first, the last emptied first).</summary>
    [Fact]
    public void CopyKeepingSlots_OfASetWithEmptiedSlots_BehavesAsTheOriginalFromThenOn()
    {
        var b = Bodies(40);
        HashSet<RigidBody> Gapped()
        {
            var set = new HashSet<RigidBody>();
            for (int i = 0; i < 12; i++) set.Add(b[i]);
            foreach (int i in new[] { 3, 7, 5 }) set.Remove(b[i]);
            return set;
        }
        void Later(HashSet<RigidBody> set)
        {
            for (int i = 12; i < 30; i++) set.Add(b[i]);
            set.Remove(b[20]);
            set.Remove(b[0]);
            for (int i = 30; i < 34; i++) set.Add(b[i]);
        }
        var original = Gapped();
        var source = Gapped();
        var copy = new HashSet<RigidBody>(64);

        PhysicsWorld.CopyKeepingSlots(source, copy, Bodies(8));

        Assert.Empty(source);
        Assert.Equal(original.ToList(), copy.ToList());
        Later(original);
        Later(copy);
        Assert.Equal(original.ToList(), copy.ToList());

        // A plain copy lists the same members but fills its slots differently afterwards.
        var plain = new HashSet<RigidBody>(64);
        foreach (var body in Gapped()) plain.Add(body);
        Later(plain);
        Assert.NotEqual(original.ToList(), plain.ToList());
    }

    [Fact]
    public void CopyKeepingSlots_OfAnUnbrokenSet_IsAPlainCopy()
    {
        var b = Bodies(10);
        var source = new HashSet<RigidBody>(b);
        var copy = new HashSet<RigidBody>(32);

        PhysicsWorld.CopyKeepingSlots(source, copy, Bodies(2));

        Assert.Equal(b, copy.ToList());
        Assert.Empty(source);
    }
}
