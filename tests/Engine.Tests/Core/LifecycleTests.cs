/*
 * These tests fix the order in which the runtime calls a component's hooks over its life, from
 * creation to teardown. Probes write "label.event" lines into a journal list shared by one test,
 * and the test compares that list after each change or frame. Nothing runs between calls to Step,
 * so entries that appear before a Step come from the call just made, and the rest come from the
 * frame. Pause, quit, destruction and errors thrown in a hook are checked the same way.
 */
using OreIsles.Engine.Core;
using OreIsles.Engine.Hosting;
using Xunit;

namespace OreIsles.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Loads an empty scene so that nodes can be created at once, and hands back a journal that
    /// starts empty.
    /// </summary>
    private static (HeadlessHost host, List<string> journal) Host()
    {
        var host = new HeadlessHost();
        host.Load("t", _ => { });
        return (host, new List<string>());
    }

    /// <summary>
    /// The journal and label are set before AddComponent because on an active node the create and
    /// enable hooks run inside that call and already write to them.
    /// </summary>
    private static Probe Add(Node node, List<string> journal, string label)
    {
        var p = new Probe { journal = journal, label = label };
        node.AddComponent(p);
        return p;
    }

    [Fact]
    public void ActiveNode_FirstFrames_CreateEnableStartBeforeFirstUpdate()
    {
        var (host, j) = Host();
        var node = host.Scene.CreateNode("a");
        Add(node, j, "a");
        // Create and enable have run without any frame, while start waits for the first one.
        Assert.Equal(["a.create", "a.enable"], j);
        host.Step(2);
        // 1/60 s frames: the first fixed tick (0.02 s) falls due in the second frame.
        Assert.Equal(["a.create", "a.enable", "a.start", "a.update", "a.fixed", "a.update"], j);
    }

    [Fact]
    public void InactiveNode_CreationDeferred_UntilFirstActivation()
    {
        var (host, j) = Host();
        var node = host.Scene.CreateNode("a", active: false);
        Add(node, j, "a");
        host.Step(3);
        // Three frames passed and nothing was recorded: a component on an inactive node is not
        // even created.
        Assert.Empty(j);
        node.SetActive(true);
        Assert.Equal(["a.create", "a.enable"], j);
        host.Step();
        Assert.Contains("a.start", j);
        // Switching off and on again must repeat only enable. Create and start happen once in a
        // component's life.
        node.SetActive(false);
        node.SetActive(true);
        Assert.Equal(1, j.Count(e => e == "a.create"));
        Assert.Equal(1, j.Count(e => e == "a.start"));
        Assert.Equal(2, j.Count(e => e == "a.enable"));
    }

    [Fact]
    public void ChildOfInactiveParent_ActivatedWithParent_CreatedThen()
    {
        var (host, j) = Host();
        var parent = host.Scene.CreateNode("p", active: false);
        var child = parent.CreateChild("c");
        Add(child, j, "c");
        // The child's own flag was never turned off. It is inactive only through its parent, so
        // activating the parent is enough to create it.
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(j);
        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        Assert.Equal(["c.create", "c.enable"], j);
    }

    [Fact]
    public void DisabledComponent_GetsNoUpdates_AndStartWaitsForEnable()
    {
        var (host, j) = Host();
        var node = host.Scene.CreateNode("a");
        var p = Add(node, j, "a");
        // Disabled before its first frame, the component has been created and enabled but not
        // started, so start is still owed when it is enabled again.
        p.Enabled = false;
        host.Step(2);
        Assert.Equal(["a.create", "a.enable", "a.disable"], j);
        p.Enabled = true;
        host.Step();
        // Only the first five entries have a fixed place here. What follows is the frame's
        // updates, which the next check looks for without regard to order.
        Assert.Equal(["a.create", "a.enable", "a.disable", "a.enable", "a.start"], j.Take(5));
        Assert.Contains("a.update", j);
    }

    [Fact]
    public void Destroy_EndOfFrame_NodeStaysUntilFrameEnds()
    {
        var (host, j) = Host();
        var node = host.Scene.CreateNode("a");
        var child = node.CreateChild("c");
        Add(node, j, "a");
        Add(child, j, "c");
        host.Step();
        // Drops the entries from creation and the first frame, so that what remains comes from the
        // destruction.
        j.Clear();
        host.Runtime.Destroy(node);
        // Destroy only books the node for the end of the frame. Until then it counts as alive and
        // can still be found by name.
        Assert.False(node.IsDestroyed);
        Assert.Same(node, host.Scene.FindNode("a"));
        host.Step();
        Assert.True(node.IsDestroyed && child.IsDestroyed);
        Assert.Null(host.Scene.FindNode("a"));
        // It still ran this frame, then was torn down: disable for both, then destroy for both.
        // It still ran this frame, then was torn down: disable for both, then destroy from the leaves up.
        Assert.Equal(["a.disable", "c.disable", "c.destroy", "a.destroy"], j.Where(e => !e.EndsWith("update") && !e.EndsWith("fixed")));
        // A further frame must add nothing, which shows that the destroyed components have left
        // the update lists.
        int seen = j.Count;
        host.Step();
        Assert.Equal(seen, j.Count);
    }

    [Fact]
    public void DestroyAfterDelay_HappensOnceTheDelayHasPassed()
    {
        var (host, _) = Host();
        var node = host.Scene.CreateNode("a");
        host.Runtime.Destroy(node, 0.5f);
        // 0.45 s is short of the 0.5 s delay, and the next 0.1 s brings the total to 0.55 s, past
        // it.
        host.StepSeconds(0.45f);
        Assert.False(node.IsDestroyed);
        host.StepSeconds(0.1f);
        Assert.True(node.IsDestroyed);
    }

    [Fact]
    public void DestroyImmediate_ShrinksChildListAtOnce()
    {
        var (host, j) = Host();
        var parent = host.Scene.CreateNode("p");
        for (int i = 0; i < 4; i++) parent.CreateChild($"c{i}");
        host.Runtime.DestroyImmediate(parent.GetChild(1));
        // No Step comes before this check: the child is gone from the list at once and the later
        // ones have moved up, so a loop that destroys by index must allow for the shift.
        Assert.Equal(["c0", "c2", "c3"], parent.Children.Select(c => c.Name));
    }

    [Fact]
    public void RemoveComponent_TakesEffectAtEndOfFrame()
    {
        var (host, j) = Host();
        var node = host.Scene.CreateNode("a");
        var p = Add(node, j, "a");
        host.Step();
        j.Clear();
        p.RemoveSelf();
        // Removal waits for the end of the frame like Destroy does, so the component can still be
        // found here.
        Assert.Same(p, node.GetComponent<Probe>());
        host.Step();
        Assert.Null(node.GetComponent<Probe>());
        Assert.Equal(["a.disable", "a.destroy"], j.Where(e => !e.EndsWith("update") && !e.EndsWith("fixed")));
    }

    [Fact]
    public void PauseResumeQuit_ReachEveryCreatedComponent_ThenTheSystems_InThatOrder()
    {
        var (host, j) = Host();
        host.Runtime.AddSystem(new JournalSystem(j));
        Add(host.Scene.CreateNode("a"), j, "a");
        // This node is never active, so its component is never created and no "n" entry may appear
        // for pause or quit.
        Add(host.Scene.CreateNode("never", active: false), j, "n");
        j.Clear();
        // The second identical call changes nothing and must not notify again. The same holds for
        // the second Quit.
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        host.Runtime.Quit();
        host.Runtime.Quit();
        Assert.Equal(["a.pause", "system.pause", "a.resume", "system.resume", "a.quit", "system.quit"], j);
    }

    private sealed class JournalSystem(List<string> journal) : RuntimeSystem
    {
        protected internal override void AppPaused(bool paused) => journal.Add(paused ? "system.pause" : "system.resume");
        protected internal override void AppQuitting() => journal.Add("system.quit");
    }

    [Fact]
    public void UpdateOrder_FollowsEnableOrder()
    {
        var (host, j) = Host();
        Add(host.Scene.CreateNode("b"), j, "b");
        Add(host.Scene.CreateNode("a"), j, "a");
        host.Step();
        // The nodes are enabled as b, then a, against the alphabet, so sorting by name could not
        // give this result.
        Assert.Equal(["b.update", "a.update"], j.Where(e => e.EndsWith("update")));
    }

    [Fact]
    public void ComponentThrowing_WhenNotRethrowing_IsLoggedAndOthersRun()
    {
        // With rethrowing off, an exception from a hook goes to the log and the frame carries on.
        using var host = new HeadlessHost(rethrowErrors: false);
        host.Load("t", _ => { });
        var j = new List<string>();
        // Added before the good node, the thrower updates first, so the good node's entry proves
        // that the loop went on after the exception.
        host.Scene.CreateNode("bad").AddComponent<Thrower>();
        Add(host.Scene.CreateNode("good"), j, "g");
        host.Step();
        Assert.Contains("g.update", j);
        Assert.True(host.LogSink.Contains(Diagnostics.LogLevel.Error, "boom"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
