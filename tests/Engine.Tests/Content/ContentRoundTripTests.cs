/*
 * Loads scene JSON into live nodes, writes it back and loads the result again, to show that both
 * text and values survive the trip. The tests work through a ContentFolder, which keeps the
 * content files under its Root and gives access to the library that loads and saves them; xUnit
 * builds a new test object for each case, so no files carry over from one to the next. Stable text
 * alone would not reveal a value lost on the first load, so the large test also compares the
 * reloaded fields with the numbers in the JSON. The remaining tests cover rotations, the moment at
 * which references are filled in, and the refusal to save a template that refers outside itself.
 */
using System.Numerics;
using OreIsles.Engine.Content;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using Xunit;

namespace OreIsles.Engine.Tests.Content;

public sealed class ContentRoundTripTests : IDisposable
{
    /// <summary>
    /// Stored as loot/ore, the template that the spawn field of EveryKindScene names.
    /// </summary>
    private const string OreTemplate = """{ "root": { "name": "Ore", "components": [{ "type": "ContentProbeSink", "fields": { "id": 5 } }] } }""";

    /// <summary>
    /// Same-named siblings are told apart by a number that counts from 1, and so is the index among
    /// components of one type: Shelf/Slot[2] with index 2 means the sink with id 21, and without an
    /// index the first one is meant. Hub comes before Shelf but refers to it, so its references
    /// can't be resolved while Hub itself is being read. The count of drop is left out on purpose,
    /// and the test expects the default of 1.
    /// </summary>
    private const string EveryKindScene = """
        {
          "nodes": [
            {
              "name": "Hub",
              "tag": "Player",
              "layer": "Character",
              "position": [1, 2.5, -3],
              "rotation": [0, 90, 0],
              "scale": 2,
              "components": [
                {
                  "type": "ContentProbeAll",
                  "fields": {
                    "count": -7,
                    "speed": 0.1,
                    "weight": 1e-300,
                    "flag": true,
                    "label": null,
                    "mood": "Angry",
                    "v2": [1, 2],
                    "v3": [0.5, -0.25, 3],
                    "v4": [1, 2, 3, 4],
                    "turn": [10, 20, 30],
                    "mask": ["Loot", "Island"],
                    "tint": "#FF800040",
                    "target": { "node": "Shelf/Slot[2]" },
                    "sink": { "component": "Shelf/Slot[2]", "type": "ContentProbeSink", "index": 2 },
                    "anyComponent": { "component": "Hub", "type": "ContentProbeSink" },
                    "spawn": { "template": "loot/ore" },
                    "nodes": [{ "node": "Shelf" }, null, { "node": "Shelf/Slot[1]" }],
                    "sinks": [{ "component": "Shelf/Slot[1]" }, { "component": "Shelf/Slot[2]", "index": 2 }],
                    "drop": { "item": "gold", "offset": [0, 1, 0] },
                    "range": { "min": 0.5, "max": 2 },
                    "secret": 42
                  }
                },
                { "type": "ContentProbeSink", "enabled": false, "fields": { "id": 1 } }
              ]
            },
            {
              "name": "Shelf",
              "active": false,
              "children": [
                { "name": "Slot", "components": [{ "type": "ContentProbeSink", "fields": { "id": 10 } }] },
                {
                  "name": "Slot",
                  "scale": [1, 2, 3],
                  "components": [
                    { "type": "ContentProbeSink", "fields": { "id": 20 } },
                    { "type": "ContentProbeSink", "fields": { "id": 21 } }
                  ]
                }
              ]
            }
          ]
        }
        """;

    private readonly ContentFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void RoundTrip_SceneWithEveryFieldKind_SavesIdenticalTextAndKeepsValues()
    {
        folder.Template("loot/ore", OreTemplate);
        folder.Scene("All", EveryKindScene);
        var first = folder.Load("All");
        // Given a value other than its default, so that its absence from the saved text shows that
        // the field is skipped and not merely left out for being unchanged.
        first.FindPath("Hub")!.GetComponent<ContentProbeAll>()!.runtimeOnly = 99;

        // The path is relative to the folder's root, and loading by the name Saved then reads this
        // same file.
        folder.Library.SaveScene(first, "scenes/Saved.json");
        var saved = File.ReadAllText(Path.Combine(folder.Root, "scenes", "Saved.json"));
        var second = folder.Load("Saved");
        // The second scene was built from the saved text alone, so equal output means that one
        // load and save already reaches a form that further trips don't change.
        Assert.Equal(saved, folder.Library.WriteScene(second));
        Assert.DoesNotContain("runtimeOnly", saved);
        // LocalRotation is a quaternion, yet the text must show clean angles and not something
        // like 89.99999.
        Assert.Contains("\"rotation\": [0, 90, 0]", saved);

        var hub = second.FindPath("Hub")!;
        var shelf = second.FindPath("Shelf")!;
        var slot1 = shelf.GetChild(0);
        var slot2 = shelf.GetChild(1);
        // The layer name Character comes back as number 9, and the single scale 2 spreads to all
        // three axes.
        Assert.Equal(("Player", 9, new Vector3(1, 2.5f, -3), new Vector3(2)), (hub.Tag, hub.Layer, hub.LocalPosition, hub.LocalScale));
        // The expected node rotation is normalized here, while the turn field below is compared
        // with the plain result of FromEuler. Both comparisons are exact, without a tolerance.
        Assert.Equal(Quaternion.Normalize(MathUtil.FromEuler(new Vector3(0, 90, 0))), hub.LocalRotation);
        Assert.False(shelf.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), slot2.LocalScale);

        var all = hub.GetComponent<ContentProbeAll>()!;
        Assert.Equal((-7, 0.1f, 1e-300, true, (string?)null, ProbeMood.Angry), (all.count, all.speed, all.weight, all.flag, all.label, all.mood));
        Assert.Equal((new Vector2(1, 2), new Vector3(0.5f, -0.25f, 3), new Vector4(1, 2, 3, 4)), (all.v2, all.v3, all.v4));
        Assert.Equal(MathUtil.FromEuler(new Vector3(10, 20, 30)), all.turn);
        // The layer names get their bits from the project, so the expected mask is built from the
        // same project and not from fixed bit numbers.
        Assert.Equal(LayerMask.Of(folder.Library.LoadProject(), "Loot", "Island"), all.mask);
        // The pairs of hex digits go in order to the four Color arguments, each divided by 255: FF
        // gives 1, 80 gives 128/255, 00 gives 0 and 40 gives 64/255.
        Assert.Equal(new Color(1, 128 / 255f, 0, 64 / 255f), all.tint);
        Assert.Same(slot2, all.target);
        Assert.Equal(21, all.sink!.id);
        // Hub carries a ContentProbeAll before its sink, so it is the type named in the JSON that
        // leads to the right component. The sink being disabled doesn't stop the reference from
        // finding it.
        var hubSink = Assert.IsType<ContentProbeSink>(all.anyComponent);
        Assert.Equal((1, false), (hubSink.id, hubSink.Enabled));
        Assert.Same(folder.Library.GetTemplate("loot/ore"), all.spawn);
        // A null entry keeps its place in the array; if it were dropped, slot1 would move up to
        // index 1.
        Assert.Equal(new Node?[] { shelf, null, slot1 }, all.nodes);
        // These references name no type, so the element type of the field decides. The second slot
        // has sinks 20 and 21, and index 2 picks 21.
        Assert.Equal([10, 21], all.sinks.Select(s => s.id));
        Assert.Equal(("gold", 1, Vector3.UnitY), (all.drop!.item, all.drop.count, all.drop.offset));
        Assert.Equal((0.5f, 2f), (all.range.min, all.range.max));
        Assert.Equal(42, all.Secret);
    }

    /// <summary>
    /// Quarter turns are among the cases because there the other two angles can become ambiguous,
    /// which makes it hard to write angles that lead back to the same quaternion. The quaternion
    /// case has a squared length of 0.95, so it isn't of unit length, and any adjustment made to it
    /// must be settled after the first load.
    /// </summary>
    [Theory]
    [InlineData("[0, 90, 0]")]
    [InlineData("[-90, 0, 0]")]
    [InlineData("[30, 45, 60]")]
    [InlineData("[90, 10, 0]")]
    [InlineData("[12.345, 359.9, 0.001]")]
    [InlineData("""{ "quaternion": [0.1, 0.2, 0.3, 0.9] }""")]
    public void RoundTrip_Rotation_KeepsQuaternionExactlyAndTextStable(string rotation)
    {
        // With two dollar signs only double braces are filled in, so the single braces stay plain
        // JSON. The same rotation goes into a node and into a component field, as the two are
        // stored separately.
        var json = $$"""{ "nodes": [{ "name": "A", "rotation": {{rotation}}, "components": [{ "type": "ContentProbeAll", "fields": { "turn": {{rotation}} } }] }] }""";
        var first = folder.LoadText(json);
        var text = folder.Library.WriteScene(first);
        var second = folder.LoadText(text);

        Assert.Equal(text, folder.Library.WriteScene(second));
        Node a = first.Roots[0], b = second.Roots[0];
        Assert.Equal(a.LocalRotation, b.LocalRotation);
        Assert.Equal(a.GetComponent<ContentProbeAll>()!.turn, b.GetComponent<ContentProbeAll>()!.turn);
    }

    /// <summary>
    /// Checker stands before Later in the list, so it can see its references in OnCreate only if
    /// they are filled in before its OnCreate runs. Sleeper is inactive, and loading alone must not
    /// create its component.
    /// </summary>
    [Fact]
    public void Load_ComponentReferringToLaterNodes_SeesThemInOnCreate()
    {
        var scene = folder.LoadText("""
            {
              "nodes": [
                { "name": "Checker", "components": [{ "type": "ContentProbeCreateCheck", "fields": { "other": { "node": "Later" }, "sink": { "component": "Later" } } }] },
                { "name": "Later", "components": [{ "type": "ContentProbeSink", "fields": { "id": 7 } }] },
                { "name": "Sleeper", "active": false, "components": [{ "type": "ContentProbeCreateCheck" }] }
              ]
            }
            """);

        var checker = scene.FindPath("Checker")!.GetComponent<ContentProbeCreateCheck>()!;
        Assert.True(checker.wasCreated && checker.sawReferences);
        Assert.False(scene.FindPath("Sleeper")!.GetComponent<ContentProbeCreateCheck>()!.wasCreated);
    }

    /// <summary>
    /// A template has to stand on its own, so a reference that leaves its tree can't be written.
    /// Outside and Rig are separate roots of one scene, which makes the target field such a
    /// reference. The error must lead to the exact field, and the failed save must leave no file
    /// behind.
    /// </summary>
    [Fact]
    public void SaveTemplate_ReferenceOutsideTheTree_Fails()
    {
        var host = folder.Host();
        var scene = host.Load("Code", s =>
        {
            var outside = s.CreateNode("Outside");
            s.CreateNode("Rig").AddComponent<ContentProbeAll>().target = outside;
        });

        var e = Assert.Throws<ContentException>(() => folder.Library.SaveTemplate(scene.FindPath("Rig")!, "templates/rig.json"));
        Assert.Contains("$.root.components[0].fields.target: refers to 'Outside', which is outside the template", e.Message);
        Assert.False(File.Exists(Path.Combine(folder.Root, "templates", "rig.json")));
    }
}
