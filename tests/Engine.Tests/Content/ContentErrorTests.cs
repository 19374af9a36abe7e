/*
 * Loads one faulty scene per row and checks that the loader reports the file, the JSON path, the
 * line and the fault. Each row's text is written as scenes/Broken.json in a temporary
 * ContentFolder and loaded through a real host, so the whole path from file to scene is covered.
 * xUnit creates a new instance of the class for each row, so rows share no folder or host.
 */
using OreIsles.Engine.Content;
using Xunit;

namespace OreIsles.Engine.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    private const string Scene = "content/scenes/Broken.json";
    /// <summary>
    /// An unfinished scene that stops where the value of "fields" belongs. Each row using it adds
    /// that object and then closes the component, the node and the root.
    /// </summary>
    private const string Probe = """{ "nodes": [{ "name": "A", "components": [{ "type": "ContentProbeAll", "fields": """;

    private readonly ContentFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("{\"nodes\": [\n{ \"name\": \"A\",, }]}", Scene, "$.nodes[0]", 2, new[] { "bad JSON" })]
    [InlineData("{\"nodes\": [{ \"name\": \"A\",\n\"colour\": 1 }]}", Scene, "$.nodes[0].colour", 2, new[] { "unknown property 'colour'" })]
    [InlineData("{\"nodes\": [{ \"name\": \"A\", \"components\": [\n{ \"type\": \"Nope\" }] }]}", Scene, "$.nodes[0].components[0].type", 2, new[] { "unknown component type 'Nope'" })]
    [InlineData("{\"nodes\": [{ \"name\": \"A\", \"components\": [\n{ \"type\": \"ContentProbeTwin\" }] }]}", Scene, "$.nodes[0].components[0].type", 2,
        new[] { "ambiguous component type 'ContentProbeTwin'", "TwinA.ContentProbeTwin", "TwinB.ContentProbeTwin" })]
    [InlineData(Probe + "{\n\"sped\": 1 } }] }] }", Scene, "$.nodes[0].components[0].fields.sped", 2, new[] { "unknown field 'sped' on ContentProbeAll" })]
    [InlineData(Probe + "{\n\"runtimeOnly\": 1 } }] }] }", Scene, "$.nodes[0].components[0].fields.runtimeOnly", 2, new[] { "unknown field 'runtimeOnly'" })]
    [InlineData(Probe + "{\n\"speed\": \"fast\" } }] }] }", Scene, "$.nodes[0].components[0].fields.speed", 2, new[] { "expected a number, found \"fast\"" })]
    [InlineData(Probe + "{\n\"target\": { \"node\": \"Ghost\" } } }] }] }", Scene, "$.nodes[0].components[0].fields.target.node", 2, new[] { "dangling reference", "'Ghost'" })]
    [InlineData(Probe + "{\n\"sink\": { \"component\": \"A\" } } }] }] }", Scene, "$.nodes[0].components[0].fields.sink", 2, new[] { "dangling reference", "has no component ContentProbeSink" })]
    [InlineData("{\"nodes\": [\n{ \"template\": \"nope\" }]}", Scene, "$.nodes[0].template", 2, new[] { "missing template 'nope'" })]
    [InlineData("{\"nodes\": [{ \"name\": \"A\",\n\"layer\": \"Lava\" }]}", Scene, "$.nodes[0].layer", 2, new[] { "unknown layer 'Lava'" })]
    [InlineData("{\"nodes\": [{ \"name\": \"A\",\n\"tag\": \"Boss\" }]}", Scene, "$.nodes[0].tag", 2, new[] { "unknown tag 'Boss'" })]
    [InlineData("{\"nodes\": [{ \"template\": \"cycle/a\" }]}", "content/templates/cycle/b.json", "$.root.template", 1,
        new[] { "template cycle: cycle/a -> cycle/b -> cycle/a" })]
    public void Load_FaultyFile_FailsWithOneMessageNamingFilePathAndFault(string json, string file, string path, int line, string[] fault)
    {
        // Both templates are written for every row but matter only to the cycle row, the only one
        // that refers to them.
        folder.Template("cycle/a", """{ "root": { "name": "A", "children": [{ "template": "cycle/b" }] } }""");
        folder.Template("cycle/b", """{ "root": { "template": "cycle/a" } }""");
        folder.Scene("Broken", json);
        var host = folder.Host();

        var e = Assert.Throws<ContentException>(() => host.Runtime.Scenes.LoadNow(folder.Library.SceneSource("Broken")));

        Assert.StartsWith(file + ": " + path + ": ", e.Message);
        foreach (var words in fault) Assert.Contains(words, e.Fault);
        Assert.Equal(line, e.Line);
        // A failed load must not leave half a scene behind: the host has no root nodes afterwards.
        Assert.Empty(host.Scene.Roots);
    }
}
