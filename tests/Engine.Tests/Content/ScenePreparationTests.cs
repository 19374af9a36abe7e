/*
 * These tests compare a prepared scene load with a plain one, using scene files that a
 * ContentFolder writes and its Library offers as a build list. The order is the same throughout:
 * write the files, set the build list, call Prepare with an index, await its task, then call
 * LoadNow with that index. Startup only fills index 0, so the scene under test is index 1.
 * Changing the file or counting calls between those steps shows which step did the work.
 */
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using Xunit;

namespace OreIsles.Engine.Tests.Content;

/// <summary>A scene of the build list built ahead of its load: the load attaches what the
/// preparation read, a fault surfaces at the load as it would without preparing, and the next
/// load reads the file again.</summary>
public sealed class ScenePreparationTests : IDisposable
{
    private const string TwoNodes = """{ "nodes": [ { "name": "A" }, { "name": "B", "children": [ { "name": "C" } ] } ] }""";
    private const string OneNode = """{ "nodes": [ { "name": "Edited" } ] }""";

    private readonly ContentFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Lists the names depth first, each parent before its children, so TwoNodes gives A, B, C.
    /// Comparing the whole list checks content and order together.
    /// </summary>
    private static string[] Names(Scene scene)
    {
        var names = new List<string>();
        void Walk(Node n)
        {
            names.Add(n.Name);
            for (int i = 0; i < n.ChildCount; i++) Walk(n.GetChild(i));
        }
        foreach (var root in scene.Roots) Walk(root);
        return names.ToArray();
    }

    [Fact]
    public async Task PreparedScene_LoadsWhatWasReadAtPreparation_AndTheNextLoadReadsTheFileAgain()
    {
        folder.Scene("Startup", """{ "nodes": [] }""");
        folder.Scene("Game", TwoNodes);
        var host = folder.Host();
        var scenes = host.Runtime.Scenes;
        scenes.SetBuildList(folder.Library.BuildList());

        var first = scenes.Prepare(1);
        var second = scenes.Prepare(1);   // a second call starts nothing new
        Assert.Same(first, second);
        // The time limit turns a preparation that never finishes into a failed test instead of a
        // hung run.
        await second.WaitAsync(TimeSpan.FromSeconds(30));
        // The file changes after it was read: the load attaches what was read.
        folder.Scene("Game", OneNode);
        var prepared = scenes.LoadNow(1);
        Assert.Equal(["A", "B", "C"], Names(prepared));
        // B was built before the load, so having a scene now shows that the load attached it.
        Assert.NotNull(prepared.FindNode("B")!.Scene);
        Assert.All(prepared.Roots, r => Assert.True(r.ActiveInHierarchy));

        // The first load used up the prepared nodes, so this one has to go to the file and finds
        // the edited text.
        var again = scenes.LoadNow(1);
        Assert.Equal(["Edited"], Names(again));
    }

    [Fact]
    public async Task PreparedScene_RunsTheLibrarysAfterPreparing_OnItsWorker_BeforeThePreparationEnds()
    {
        folder.Scene("Startup", """{ "nodes": [] }""");
        folder.Scene("Game", TwoNodes);
        var scenes = folder.Host().Runtime.Scenes;
        scenes.SetBuildList(folder.Library.BuildList());
        // No managed thread has the id -1, and the count of one below proves the callback replaced
        // it, so the thread comparison cannot pass on the starting value.
        int calls = 0, thread = -1;
        folder.Library.AfterPreparing = () => { calls++; thread = Environment.CurrentManagedThreadId; };

        await scenes.Prepare(1).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(1, calls);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(["A", "B", "C"], Names(scenes.LoadNow(1)));
        Assert.Equal(1, calls);   // the load takes what was built, and builds nothing new
    }

    [Fact]
    public async Task PreparedScene_WithAFault_FailsAtTheLoad_WithTheSameMessageAsWithoutPreparing()
    {
        folder.Scene("Startup", """{ "nodes": [] }""");
        folder.Scene("Game", """{ "nodes": [ { "name": 3 } ] }""");
        // The unprepared load runs first to get the message, so the test does not spell it out and
        // stays valid when the wording changes. The name 3 is the fault, since a number stands
        // where a string belongs.
        var plain = folder.Host().Runtime.Scenes;
        plain.SetBuildList(folder.Library.BuildList());
        var expected = Assert.Throws<ContentException>(() => plain.LoadNow(1));

        var early = folder.Host().Runtime.Scenes;
        early.SetBuildList(folder.Library.BuildList());
        // Were the preparation's task to fail, this await would throw and end the test before the
        // load is tried.
        await early.Prepare(1).WaitAsync(TimeSpan.FromSeconds(30));   // the fault waits for the load
        var e = Assert.Throws<ContentException>(() => early.LoadNow(1));
        Assert.Equal(expected.Message, e.Message);
    }

    [Fact]
    public void Prepare_OfACodeScene_DoesNothing_AndOutsideTheBuildList_Throws()
    {
        var scenes = folder.Host().Runtime.Scenes;
        int built = 0;
        scenes.SetBuildList([new CodeSceneSource("Only", s => { built++; s.CreateNode("n"); })]);
        // A scene built by code has no file to read ahead, so the task is already complete and the
        // builder has not run. It runs once, at the load.
        Assert.True(scenes.Prepare(0).IsCompleted);
        Assert.Equal(0, built);
        Assert.NotNull(scenes.LoadNow(0).FindNode("n"));
        Assert.Equal(1, built);
        // Prepare returns a task, so a bare lambda would bind to the Func<Task> overload of
        // Assert.Throws. The Action type picks the synchronous one, which also shows that the
        // exception comes from the call itself and not from the task.
        Action outside = () => scenes.Prepare(1);
        Assert.Throws<ArgumentOutOfRangeException>(outside);
    }
}
