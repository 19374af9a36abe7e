/*
 * These tests cover the scene graph and the helpers around it: parenting and world poses, sibling
 * order, rotation math, component search, seeded random numbers and scene changes. Most work on an
 * empty scene in a headless host and compare vectors within a small tolerance. The rotation cases
 * state the engine's conventions, with +z as forward and +y as up, so a sign change in the math
 * shows up here first.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Engine.Tests.Core;

public class SceneGraphTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.Load("t", _ => { });
        return host;
    }

    /// <summary>
    /// Compares by distance, because rotated vectors carry rounding errors that an exact match
    /// would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Reparent_KeepingWorldPose_LeavesWorldPoseUnchanged()
    {
        using var host = Host();
        var a = host.Scene.CreateNode("a");
        a.LocalPosition = new Vector3(5, 0, 0);
        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        a.LocalScale = new Vector3(2, 2, 2);
        var b = host.Scene.CreateNode("b");
        b.LocalPosition = new Vector3(1, 2, 3);
        var bWorld = b.Position;
        var bRot = b.Rotation;
        // Keeps the world pose by default, so the local values are recomputed against a parent
        // that is moved, turned and scaled by 2. A world scale of 1 thus becomes a local scale of
        // 0.5.
        b.SetParent(a);
        Near(bWorld, b.Position);
        Assert.True(Quaternion.Dot(bRot, b.Rotation) > 0.9999f);
        Near(new Vector3(0.5f, 0.5f, 0.5f), b.LocalScale);
        // Local pose kept instead: the world pose follows the new parent.
        var c = host.Scene.CreateNode("c");
        c.LocalPosition = new Vector3(0, 0, 1);
        c.SetParent(a, keepWorldPose: false);
        Near(new Vector3(5 + 2, 0, 0), c.Position);   // +z turned a quarter about y is +x, scaled by 2
    }

    [Fact]
    public void Reparent_UnderOwnDescendant_IsRefused()
    {
        using var host = Host();
        var a = host.Scene.CreateNode("a");
        var b = a.CreateChild("b");
        // Making a node the child of its own child would close a loop that no walk up or down the
        // tree could leave.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void ChildOrder_IsKept_AndSiblingIndexMoves()
    {
        using var host = Host();
        var p = host.Scene.CreateNode("p");
        var kids = Enumerable.Range(0, 3).Select(i => p.CreateChild($"k{i}")).ToArray();
        // Moving the last child to index 0 pushes the others back by one and keeps their order:
        // k0, k1, k2 becomes k2, k0, k1.
        kids[2].SetSiblingIndex(0);
        Assert.Equal(["k2", "k0", "k1"], p.Children.Select(c => c.Name));
        Assert.Same(kids[1], p.Find("k1"));
    }

    [Fact]
    public void RotateAround_TurnsPositionAndOrientation()
    {
        using var host = Host();
        var n = host.Scene.CreateNode("n");
        n.Position = new Vector3(2, 0, 0);
        n.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        // A quarter turn about +y is clockwise seen from above: +x goes to -z, forward (+z) to +x.
        Near(new Vector3(0, 0, -2), n.Position);
        Near(new Vector3(1, 0, 0), n.Forward);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(-0.6f, 0, 0.8f)]
    [InlineData(0.3f, 0.5f, 0.2f)]
    public void LookRotation_PointsForwardAlongDirection(float x, float y, float z)
    {
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathUtil.LookRotation(dir, Vector3.UnitY);
        // A rotation is right if it carries the local forward axis, +z, onto the wanted direction.
        Near(dir, Vector3.Transform(Vector3.UnitZ, q));
        // Many rotations point forward the same way and differ in roll, so this rules out those
        // that turn the node upside down. The small negative limit allows for rounding.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y >= -1e-5f, "up stays up");
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 5)]
    public void EulerAngles_RoundTrip(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(new Vector3(x, y, z));
        var back = MathUtil.FromEuler(MathUtil.ToEuler(q));
        // The angles may come back as different numbers for the same turn, so rotations are
        // compared instead. A quaternion and its negative are the same rotation, hence the
        // absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f);
    }

    [Fact]
    public void Search_ListsActiveComponentsOnly_WithoutAllocating()
    {
        using var host = Host();
        var on = host.Scene.CreateNode("on").AddComponent<Probe>();
        var off = host.Scene.CreateNode("off", active: false).AddComponent<Probe>();
        var derived = host.Scene.CreateNode("d").AddComponent<DerivedProbe>();
        // Two out of three: the plain probe and the derived one count, while the one on the
        // inactive node does not.
        Assert.Equal(2, host.Runtime.Components.Count<Probe>());   // base-type search sees the derived one
        Assert.Equal(1, host.Runtime.Components.Count<DerivedProbe>());
        off.Node.SetActive(true);
        on.Node.SetActive(false);
        var found = host.Runtime.Components.FindAll(new List<Probe>());
        // Compared as sets, so the order in which the search returns components is left open.
        Assert.Equal(new HashSet<Probe> { off, derived }, found.ToHashSet());

        int hits = 0;
        Assert.Equal(0, Allocations.Steady(() =>
        {
            // Reset on each run of the delegate, so that the total checked below is that of one
            // run however often the delegate is called.
            hits = 0;
            for (int i = 0; i < 1000; i++)
                foreach (var p in host.Runtime.Components.View<Probe>()) hits += p.label.Length;
        }));
        // 1000 passes over the two active probes, whose labels add up to two characters, make
        // 2000. The count shows that the loop really visited them and did not avoid allocating by
        // doing nothing.
        Assert.Equal(2000, hits);
    }

    private sealed class DerivedProbe : Probe { }

    [Fact]
    public void Random_IntRangeExcludesUpper_RealRangeStaysInside_SameSeedSameRun()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound of an integer range is left out, so 1 to 4 gives 1, 2 or 3, and 2000
            // draws are enough to meet them all.
            int v = a.Range(1, 4);
            Assert.Equal(v, b.Range(1, 4));
            seen.Add(v);
            float f = a.Range(-1f, 1f);
            // The result is dropped, but the draw is needed: both generators must make the same
            // calls in the same order, or the integers compared in the next round would drift
            // apart.
            b.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            var u = a.OnUnitSphere();
            b.OnUnitSphere();
            Assert.InRange(u.Length(), 0.9999f, 1.0001f);
        }
        Assert.Equal([1, 2, 3], seen.Order());
        // A range with equal ends returns that value, for whole numbers too, even though the upper
        // bound is otherwise excluded.
        Assert.Equal(5f, a.Range(5f, 5f));
        Assert.Equal(3, a.Range(3, 3));
    }

    [Fact]
    public void SceneLoad_ReplacesSceneAtEndOfFrame_KeptNodesSurvive()
    {
        using var host = new HeadlessHost();
        var loaded = new List<string>();
        // Subscribed before the first load, so that the event for "first" is recorded as well.
        host.Runtime.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        var j = new List<string>();
        host.Load([
            new CodeSceneSource("first", s => { s.CreateNode("old").AddComponent(new Probe { journal = j, label = "old" }); s.CreateNode("keep"); }),
            new CodeSceneSource("second", s => s.CreateNode("new")),
        ]);
        var keep = host.Scene.FindNode("keep")!;
        host.Runtime.KeepAcrossScenes(keep);
        host.Runtime.Scenes.Load(1);
        // Load only asks for the change. The old scene stays active until the frame ends, which
        // the Step below brings about.
        Assert.Equal("first", host.Runtime.Scenes.ActiveSceneName);
        host.Step();
        Assert.Equal("second", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(["first", "second"], loaded);
        Assert.Contains("old.destroy", j);
        // The kept node came from the first scene but outlives it, still active, while its
        // neighbour "old" was destroyed.
        Assert.False(keep.IsDestroyed);
        Assert.True(keep.ActiveInHierarchy);
        Assert.NotNull(host.Scene.FindNode("new"));
        // The build list has two scenes, so 1 is the last valid index, and a bad one is refused at
        // the call instead of at the end of the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Runtime.Scenes.Load(2));
    }
}
