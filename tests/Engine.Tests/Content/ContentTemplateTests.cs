/*
 * These tests pin down how node templates turn into live nodes, once through Runtime.Instantiate
 * and once through scene files that name a template. A ContentFolder per test holds the JSON, and
 * its Library parses, caches and writes it. The rig template refers to its own parts by node path,
 * so each test can follow those references and see whether they land in the right copy. The last
 * test covers two templates that name each other.
 */
using System.Numerics;
using Xunit;

namespace OreIsles.Engine.Tests.Content;

public sealed class ContentTemplateTests : IDisposable
{
    // A rig whose root refers to its own parts: every copy must refer to its own parts.
    private const string Rig = """
        {
          "root": {
            "name": "Rig",
            "components": [{ "type": "ContentProbeAll", "fields": { "target": { "node": "Arm/Hand" }, "sink": { "component": "Arm" }, "nodes": [{ "node": "." }] } }],
            "children": [
              { "name": "Arm", "components": [{ "type": "ContentProbeSink", "fields": { "id": 3 } }], "children": [{ "name": "Hand" }] }
            ]
          }
        }
        """;

    /// <summary>
    /// The second node gives no name, so it takes the template root's name and the paths below
    /// reach it as Rig. An override with a node path changes that part, and one without changes the
    /// instance's root. References in the scene's own JSON, such as Left/Arm and Rig/Arm/Hand, are
    /// scene paths and may cross from one instance into another.
    /// </summary>
    private const string InstancesScene = """
        {
          "nodes": [
            { "name": "Left", "template": "probe/rig", "position": [5, 0, 0] },
            {
              "template": "probe/rig",
              "rotation": [0, 180, 0],
              "active": false,
              "overrides": [
                { "node": "Arm", "position": [0, 3, 0] },
                { "node": "Arm", "type": "ContentProbeSink", "fields": { "id": 9 } },
                { "type": "ContentProbeAll", "fields": { "count": 11, "target": { "node": "Left/Arm" } } }
              ],
              "children": [{ "name": "Extra" }]
            },
            { "name": "Watcher", "components": [{ "type": "ContentProbeAll", "fields": { "target": { "node": "Rig/Arm/Hand" }, "sink": { "component": "Left/Arm" } } }] }
          ]
        }
        """;

    private readonly ContentFolder folder = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with a fresh
    /// folder that holds only the rig.
    /// </summary>
    public ContentTemplateTests() => folder.Template("probe/rig", Rig);

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Instantiate_LoadedTemplate_CopiesReferToTheirOwnParts()
    {
        var template = folder.Library.GetTemplate("probe/rig");
        var host = folder.Host();
        host.Load("Empty", _ => { });

        var a = host.Runtime.Instantiate(template);
        var b = host.Runtime.Instantiate(template);

        // Two copies later the template itself must be untouched: still in no scene, still the
        // cached object, and still pointing at its own Hand instead of one in a copy.
        Assert.Null(template.Root.Scene);
        Assert.Same(template, folder.Library.GetTemplate("probe/rig"));
        Assert.Same(template.Root.Find("Arm/Hand"), template.Root.GetComponent<ContentProbeAll>()!.target);
        foreach (var copy in new[] { a, b })
        {
            var all = copy.GetComponent<ContentProbeAll>()!;
            Assert.Same(copy.Find("Arm/Hand"), all.target);
            Assert.Same(copy.Find("Arm")!.GetComponent<ContentProbeSink>(), all.sink);
            // The path "." names the node that holds the component, so in a copy it must give the
            // copy's root.
            Assert.Same(copy, all.nodes[0]);
        }
    }

    [Fact]
    public void SceneInstances_WithPoseAndOverrides_BuildCopiesAndSaveAsInstances()
    {
        folder.Scene("Instances", InstancesScene);
        var first = folder.Load("Instances");
        // Writing, loading and writing again must give the same text, and the checks further down
        // run on the reloaded scene, so they also prove that the overrides survive the save.
        var text = folder.Library.WriteScene(first);
        var scene = folder.LoadText(text);

        Assert.Equal(text, folder.Library.WriteScene(scene));
        // Splitting at the key leaves one piece more than there are matches, so three pieces mean
        // two instances were saved as references to the template.
        Assert.Equal(2, text.Split("\"template\": \"probe/rig\"").Length - 1);
        // Hand exists only inside the template. Once the Watcher's path to it is taken out, any
        // Hand left in the text would mean a rig had been written out in full.
        Assert.DoesNotContain("Hand", text.Replace("Rig/Arm/Hand", ""));

        var left = scene.FindPath("Left")!;
        Assert.Equal(new Vector3(5, 0, 0), left.LocalPosition);
        Assert.Same(left.Find("Arm/Hand"), left.GetComponent<ContentProbeAll>()!.target);

        var rig = scene.FindPath("Rig")!;
        var rigAll = rig.GetComponent<ContentProbeAll>()!;
        Assert.False(rig.ActiveSelf);
        Assert.Equal(new Vector3(0, 3, 0), rig.Find("Arm")!.LocalPosition);
        Assert.Equal(9, rig.Find("Arm")!.GetComponent<ContentProbeSink>()!.id);
        Assert.Equal(11, rigAll.count);
        // The override moved target to the other instance, while sink was not overridden and so
        // must still point into this rig's own Arm.
        Assert.Same(left.Find("Arm"), rigAll.target);
        Assert.Same(rig.Find("Arm")!.GetComponent<ContentProbeSink>(), rigAll.sink);
        // Children added by the scene come after the template's own: Arm is at 0, so Extra is at
        // 1.
        Assert.Equal("Extra", rig.GetChild(1).Name);

        var watcher = scene.FindPath("Watcher")!.GetComponent<ContentProbeAll>()!;
        Assert.Same(rig.Find("Arm/Hand"), watcher.target);
        Assert.Same(left.Find("Arm")!.GetComponent<ContentProbeSink>(), watcher.sink);
    }

    [Fact]
    public void Templates_ReferringToEachOtherByField_LoadAsOnePair()
    {
        folder.Template("pair/a", """{ "root": { "name": "A", "components": [{ "type": "ContentProbeAll", "fields": { "spawn": { "template": "pair/b" } } }] } }""");
        folder.Template("pair/b", """{ "root": { "name": "B", "components": [{ "type": "ContentProbeAll", "fields": { "spawn": { "template": "pair/a" } } }] } }""");

        // Loading pair/a needs pair/b, which needs pair/a again. The load must end, and b must
        // hold the same object that is returned here, not a second copy of it.
        var a = folder.Library.GetTemplate("pair/a");
        var b = a.Root.GetComponent<ContentProbeAll>()!.spawn!;

        Assert.Equal("pair/b", b.Name);
        Assert.Same(a, b.Root.GetComponent<ContentProbeAll>()!.spawn);
    }
}
