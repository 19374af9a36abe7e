/*
 * Checks the pools that hand out copies of a Template, take them back and hand them out again.
 * Each test builds a Fixture, whose template has a root, a shown child and a hidden child, gets
 * copies through Runtime.Pools, and steps the host so that releases and hooks take effect. Carrier
 * supplies both sides of the evidence: scene values that a reused copy must get back, and hook
 * counters that must carry on through reuse. A release is carried out at the end of a frame, so a
 * step has to come between Release and any check or Get that counts on the copy being free.
 */
using System.Collections;
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Tweening;
using OreIsles.Tests;
using Xunit;

namespace OreIsles.Engine.Tests.Core;

public class TemplatePoolTests
{
    /// <summary>Scene values of every kind a pooled copy must get back.</summary>
    public sealed class Carrier : Component
    {
        public int count = 3;
        public Vector3 offset = new(1, 2, 3);
        public string title = "carrier";
        public Node? inside;
        public Node[] parts = [];
        public float[] weights = [0.5f, 1.5f];
        public Template? shared;
        /// <summary>
        /// Kept out of the scene values, so that resetting a copy does not clear the counters. The
        /// reuse tests depend on that, for example when they expect four enables on one node.
        /// </summary>
        [NotSceneValue] public int enables, creates, starts, triggers;

        protected internal override void OnCreate() => creates++;
        protected internal override void OnEnable() => enables++;
        protected internal override void Start() => starts++;
        protected internal override void OnTriggerEntered(Collider other) => triggers++;

        /// <summary>
        /// Raises count at once when started and again each frame, so a routine that outlived its
        /// release would show as a count above 3.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true) { count++; yield return null; }
        }
    }

    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly Template Template;
        public readonly Template Other;

        public Fixture(bool withTrigger = false)
        {
            Host.Load("t", _ => { });
            // A second template that Carrier.shared points to. It lies outside the pooled tree, so
            // copies must go on referring to this same object.
            Other = new Template("other", new Node("other"));
            var root = new Node("root") { Tag = "Loot", Layer = 3, LocalScale = new Vector3(2) };
            var shown = new Node("shown");
            shown.SetParent(root, false);
            var hidden = new Node("hidden") { LocalPosition = new Vector3(0, 1, 0) };
            // Gives the tree one inactive child, as the disabled Carrier on "shown" gives it one
            // disabled component; a reused copy must get both states back.
            hidden.SetActive(false);
            hidden.SetParent(root, false);
            var carrier = root.AddComponent<Carrier>();
            carrier.inside = hidden;
            // References into the template's own tree, which a copy must hold as references to its
            // own children. The order matches the child order: 0 is shown, 1 is hidden.
            carrier.parts = [shown, hidden];
            carrier.shared = Other;
            var off = shown.AddComponent<Carrier>();
            off.Enabled = false;
            if (withTrigger) root.AddComponent<SphereCollider>().isTrigger = true;
            Template = new Template("pooled", root);
        }

        public Runtime Runtime => Host.Runtime;

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Get_AfterRelease_ReusesTheCopyLookingLikeAFreshOne()
    {
        using var f = new Fixture();
        var pools = f.Runtime.Pools;
        var first = pools.Get(f.Template, new Vector3(5, 0, 0), Quaternion.Identity);
        var c = first.GetComponent<Carrier>()!;
        // Everything a game might change on a live copy.
        first.Tag = "Other";
        first.Layer = 7;
        first.LocalScale = Vector3.One;
        first.GetChild(1).SetActive(true);
        first.GetChild(0).LocalPosition = new Vector3(9, 9, 9);
        first.GetChild(0).GetComponent<Carrier>()!.Enabled = true;
        c.count = 99; c.offset = Vector3.Zero; c.title = "changed"; c.inside = null; c.shared = null;
        // Changes elements inside the arrays and not the array fields, so putting back the field
        // references alone would not undo this.
        c.parts[0] = first; c.weights[1] = 7f;
        pools.Release(first);
        // The release is carried out during this step; before it the copy is still active and not
        // yet free.
        f.Host.Step();
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pools.FreeCount(f.Template));

        var second = pools.Get(f.Template, new Vector3(0, 4, 0), Quaternion.Identity);
        // Built outside the pool, as the yardstick for the reused copy in the comparisons below.
        var fresh = f.Runtime.Instantiate(f.Template);
        Assert.Same(first, second);
        Assert.Equal(0, pools.FreeCount(f.Template));
        Assert.True(second.ActiveInHierarchy);
        Assert.Equal(new Vector3(0, 4, 0), second.Position);
        Assert.Equal((fresh.Tag, fresh.Layer, fresh.LocalScale), (second.Tag, second.Layer, second.LocalScale));
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(fresh.GetChild(i).ActiveSelf, second.GetChild(i).ActiveSelf);
            Assert.Equal(fresh.GetChild(i).LocalPosition, second.GetChild(i).LocalPosition);
        }
        Assert.False(second.GetChild(0).GetComponent<Carrier>()!.Enabled);
        var r = second.GetComponent<Carrier>()!;
        Assert.Equal((3, new Vector3(1, 2, 3), "carrier"), (r.count, r.offset, r.title));
        // The reference has to lead to this copy's own child, not to the template's hidden node.
        Assert.Same(second.GetChild(1), r.inside);
        Assert.Equal([second.GetChild(0), second.GetChild(1)], r.parts);
        Assert.Equal([0.5f, 1.5f], r.weights);
        Assert.Same(f.Other, r.shared);
        // The template itself is untouched by the copy's changes.
        Assert.Equal([0.5f, 1.5f], f.Template.Root.GetComponent<Carrier>()!.weights);
    }

    /// <summary>
    /// The first Get and the three in the loop make four enables, while create and start stay at
    /// one because the same node comes back each time.
    /// </summary>
    [Fact]
    public void Reuse_CreateAndStartOnce_EnableOnEveryGet()
    {
        using var f = new Fixture();
        var node = f.Runtime.Pools.Get(f.Template);
        var c = node.GetComponent<Carrier>()!;
        for (int i = 0; i < 3; i++)
        {
            f.Host.Step();
            f.Runtime.Pools.Release(node);
            f.Host.Step();
            Assert.Same(node, f.Runtime.Pools.Get(f.Template));
        }
        f.Host.Step();
        Assert.Equal((1, 1, 4), (c.creates, c.starts, c.enables));
    }

    /// <summary>
    /// Half a second lasts 30 frames at the host's default frame time, so the node is still on
    /// after 29 and off after one more. With no delay the first Step call runs zero frames, and the
    /// node must still be on right after Release.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    public void Release_SwitchesOffAtTheEndOfTheFrameOrAfterTheDelay(float delay, int framesUntilOff)
    {
        using var f = new Fixture();
        var node = f.Runtime.Pools.Get(f.Template);
        f.Host.Step();
        f.Runtime.Pools.Release(node, delay);
        f.Runtime.Pools.Release(node, delay + 5f);   // a later second release changes nothing
        f.Host.Step(framesUntilOff - 1);
        Assert.True(node.ActiveSelf);
        f.Host.Step();
        Assert.False(node.ActiveSelf);
        // Switched off but not destroyed, so the pool can hand it out again.
        Assert.True(node.IsAlive);
    }

    [Fact]
    public void Release_OfANodeNotFromThePool_DestroysIt()
    {
        using var f = new Fixture();
        // Instantiate goes past the pool, so Release has no pool to return this node to and it
        // must not show up in FreeCount.
        var node = f.Runtime.Instantiate(f.Template);
        f.Runtime.Pools.Release(node);
        f.Host.Step();
        Assert.True(node.IsDestroyed);
        Assert.Equal(0, f.Runtime.Pools.FreeCount(f.Template));
    }

    [Fact]
    public void Release_KillsTweensAndEndsSequencesOfTheCopy()
    {
        using var f = new Fixture();
        var node = f.Runtime.Pools.Get(f.Template, Vector3.Zero, Quaternion.Identity);
        var c = node.GetComponent<Carrier>()!;
        // Both would leave marks on the next user of the copy: the tween by moving it towards x =
        // 10, the routine by raising count.
        node.TweenMove(new Vector3(10, 0, 0), 1f);
        c.StartSequence(c.Forever());
        f.Host.Step();
        f.Runtime.Pools.Release(node);
        f.Host.Step();
        var again = f.Runtime.Pools.Get(f.Template, Vector3.Zero, Quaternion.Identity);
        // Ten frames give a surviving tween or routine time to show itself before position and
        // count are checked.
        f.Host.Step(10);
        Assert.Equal(Vector3.Zero, again.Position);
        Assert.Equal(3, c.count);
        Assert.Equal(0, f.Runtime.Sequences.Count);
    }

    [Fact]
    public void DestroyedCopy_IsNotReused()
    {
        using var f = new Fixture();
        var node = f.Runtime.Pools.Get(f.Template);
        f.Runtime.Pools.Release(node);
        f.Host.Step();
        // Destroys the copy while it waits in the pool, so the next Get has to pass it over and
        // deliver a living one.
        f.Runtime.DestroyImmediate(node);
        var next = f.Runtime.Pools.Get(f.Template);
        Assert.NotSame(node, next);
        Assert.True(next.ActiveInHierarchy);
    }

    [Fact]
    public void ReusedTrigger_ReportsEntriesAgain_AndSteadyReuseAllocatesNothing()
    {
        using var f = new Fixture(withTrigger: true);
        var toucher = f.Host.Scene.CreateNode("toucher");
        toucher.AddComponent<SphereCollider>();
        toucher.AddComponent<Rigidbody>().isKinematic = true;
        // Parked far from the origin, so that each cycle begins with no overlap and the later move
        // to the origin counts as an entry.
        toucher.Position = new Vector3(0, 100, 0);
        var pools = f.Runtime.Pools;

        // One full round: get a copy, let it settle for a frame, bring the toucher in for one
        // trigger entry, release, and take the toucher away again. The last three steps complete
        // the release, so the next round finds the copy free.
        Node Cycle()
        {
            var n = pools.Get(f.Template, Vector3.Zero, Quaternion.Identity);
            f.Host.Step();
            toucher.Position = Vector3.Zero;
            f.Host.Step(3);
            pools.Release(n);
            toucher.Position = new Vector3(0, 100, 0);
            f.Host.Step(3);
            return n;
        }

        var node = Cycle();
        for (int i = 0; i < 3; i++) Cycle();   // warm-up: first-use caches and the physics world's buffers
        long allocated = Allocations.Once(() => { for (int i = 0; i < 5; i++) Assert.Same(node, Cycle()); });
        // One entry per round: 1 first, 3 for warm-up and 5 measured.
        Assert.Equal(9, node.GetComponent<Carrier>()!.triggers);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Reserve_BuildsCopiesSwitchedOff_ThatRequestsHandOutInsteadOfBuilding()
    {
        using var f = new Fixture();
        var pools = f.Runtime.Pools;
        pools.Reserve(f.Template, 3);
        f.Host.Step();

        // Copies stand at the top of the scene under the name of the template's root node, not the
        // template's own name "pooled".
        var reserved = f.Host.Scene.Roots.Where(n => n.Name == "root").ToList();
        Assert.Equal(3, reserved.Count);
        Assert.Equal((3, 3), (pools.Count(f.Template), pools.FreeCount(f.Template)));
        Assert.All(reserved, n => Assert.False(n.ActiveSelf));
        Assert.Empty(f.Runtime.Components.FindAll(new List<Carrier>()));   // nothing of them runs
        var carriers = reserved.Select(n => n.GetComponent<Carrier>()!).ToList();
        // Building a copy runs OnCreate and OnEnable once, and it is switched off before its Start
        // comes due. Being handed out later adds the second enable and the one start.
        Assert.All(carriers, c => Assert.Equal((1, 1, 0), (c.creates, c.enables, c.starts)));

        var handedOut = new List<Node>();
        for (int i = 0; i < 3; i++) handedOut.Add(pools.Get(f.Template, new Vector3(i, 0, 0), Quaternion.Identity));
        f.Host.Step();
        // Sorted by hash code on both sides, so that the same nodes compare equal in whatever
        // order the pool hands them out.
        Assert.Equal(reserved.OrderBy(n => n.GetHashCode()), handedOut.OrderBy(n => n.GetHashCode()));
        Assert.All(handedOut, n => Assert.True(n.ActiveInHierarchy));
        Assert.All(carriers, c => Assert.Equal((1, 2, 1), (c.creates, c.enables, c.starts)));
        Assert.Equal(new Vector3(2, 0, 0), handedOut[2].Position);

        pools.Reserve(f.Template, 3);   // copies handed out count: nothing more to build
        Assert.Equal((3, 0), (pools.Count(f.Template), pools.FreeCount(f.Template)));
        // Reserve takes a total and not an addition: with three copies handed out, asking for four
        // builds one.
        pools.Reserve(f.Template, 4);
        Assert.Equal((4, 1), (pools.Count(f.Template), pools.FreeCount(f.Template)));
        var fourth = pools.Get(f.Template);
        Assert.DoesNotContain(fourth, handedOut);
        // Four roots in the scene confirm that no Get built a copy beyond the reserved ones.
        Assert.Equal(4, f.Host.Scene.Roots.Count(n => n.Name == "root"));
    }

    [Fact]
    public void ReservedTrigger_ReportsEntriesOnceHandedOut_AndNotWhileWaiting()
    {
        using var f = new Fixture(withTrigger: true);
        var toucher = f.Host.Scene.CreateNode("toucher");
        toucher.AddComponent<SphereCollider>();
        toucher.AddComponent<Rigidbody>().isKinematic = true;
        f.Runtime.Pools.Reserve(f.Template, 2);
        var waiting = f.Host.Scene.Roots.Where(n => n.Name == "root").Select(n => n.GetComponent<Carrier>()!).ToList();
        f.Host.Step(3);   // the toucher stands where the waiting copies were built
        Assert.All(waiting, c => Assert.Equal(0, c.triggers));

        // The toucher already stands at the origin, so the overlap has to be reported as an entry
        // when the copy is switched on, without either of them moving.
        var node = f.Runtime.Pools.Get(f.Template, Vector3.Zero, Quaternion.Identity);
        f.Host.Step(3);
        Assert.Equal(1, node.GetComponent<Carrier>()!.triggers);
        // A sum of 1 shows that the copy handed out was one of the two reserved and that the other
        // stayed silent.
        Assert.Equal(1, waiting.Sum(c => c.triggers));
    }

    [Fact]
    public void Count_LeavesOutDestroyedCopies_SoAReserveReplacesThem()
    {
        using var f = new Fixture();
        var pools = f.Runtime.Pools;
        pools.Reserve(f.Template, 2);
        var out1 = pools.Get(f.Template);
        // The copy is handed out when it is destroyed, so the pool has to notice the loss without
        // a Release.
        f.Runtime.DestroyImmediate(out1);
        Assert.Equal(1, pools.Count(f.Template));
        pools.Reserve(f.Template, 2);
        Assert.Equal(2, pools.Count(f.Template));
        // Counts are kept per template, and nothing was reserved or requested for this one.
        Assert.Equal(0, pools.Count(f.Other));
    }
}
