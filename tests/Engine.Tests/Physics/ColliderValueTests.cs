using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using OreIsles.Engine.Tests.Content;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

/// <summary>A collider's own values (shape, trigger flag) are properties that tell physics when
/// they are set: every way a value reaches a live collider is taken up at the next tick, and
/// content files, the editor's field access and template copies still see them as scene values.</summary>
public sealed class ColliderValueTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    private const string ColliderScene = """
        {
          "nodes": [
            { "name": "Box", "position": [10, 0, 0], "components": [{ "type": "BoxCollider", "fields": { "isTrigger": true, "center": [0, 2, 0], "size": [3, 1, 1] } }] },
            { "name": "Ball", "position": [20, 0, 0], "components": [{ "type": "SphereCollider", "fields": { "center": [0, 0, 2], "radius": 0.75 } }] },
            { "name": "Pill", "position": [30, 0, 0], "components": [{ "type": "CapsuleCollider", "fields": { "center": [1, 0, 0], "radius": 0.25, "height": 3 } }] },
            { "name": "Walker", "position": [40, 0, 0], "components": [{ "type": "CharacterController", "fields": { "radius": 0.35, "height": 1.6, "center": [0, 0.8, 0], "skinWidth": 0.05 } }] },
            { "name": "Hull", "position": [50, 0, 0], "components": [{ "type": "MeshCollider", "fields": { "vertices": [[-1, -1, -1], [1, -1, -1], [-1, 1, -1], [-1, -1, 1], [1, 1, 1]] } }] }
          ]
        }
        """;

    [Fact]
    public void ColliderValues_ReadFromAScene_BuildTheirShapes_AndAreWrittenBackUnderTheSameNames()
    {
        var scene = content.LoadText(ColliderScene);
        var physics = scene.Runtime.Physics;
        scene.Runtime.Step(0.02f);

        var box = scene.FindNode("Box")!.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        Assert.Equal(new Vector3(3, 1, 1), box.size);
        Assert.True(physics.CheckSphere(new Vector3(11.3f, 2, 0), 0.1f));   // reaches x = 11.5 at the centre's height
        Assert.False(physics.CheckSphere(new Vector3(10, 0, 0), 0.1f));
        Assert.True(physics.CheckSphere(new Vector3(20, 0, 2.7f), 0.1f));
        Assert.False(physics.CheckSphere(new Vector3(20, 0, 0), 0.1f));
        Assert.True(physics.CheckSphere(new Vector3(31, 1.4f, 0), 0.05f));
        Assert.False(physics.CheckSphere(new Vector3(31, 1.7f, 0), 0.05f));
        Assert.True(physics.CheckSphere(new Vector3(40, 1.5f, 0), 0.05f));
        Assert.Equal(0.05f, scene.FindNode("Walker")!.GetComponent<CharacterController>()!.skinWidth);
        Assert.True(physics.CheckSphere(new Vector3(50.5f, 0.5f, 0.5f), 0.05f));
        Assert.Equal(5, scene.FindNode("Hull")!.GetComponent<MeshCollider>()!.vertices!.Length);

        string written = content.Library.WriteScene(scene);
        // Written in declaration order, base class first, as before the values became properties.
        AssertInOrder(written, "\"isTrigger\": true", "\"center\": [0, 2, 0]", "\"size\": [3, 1, 1]");
        AssertInOrder(written, "\"radius\": 0.35", "\"height\": 1.6", "\"center\": [0, 0.8, 0]", "\"skinWidth\": 0.05");
        var again = content.LoadText(written);
        Assert.Equal(written, content.Library.WriteScene(again));
    }

    private static void AssertInOrder(string text, params string[] parts)
    {
        int at = -1;
        foreach (var part in parts)
        {
            int next = text.IndexOf(part, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"'{part}' not found after position {at} in:\n{text}");
            at = next;
        }
    }

    public enum Writer { Code, AuthoringTool, FieldInfo }

    /// <summary>A 1 m box at x = 5 is widened to reach the origin, through each way a value is set
    /// on a live component: game code, the authoring tool's SetField (a value as scene text), and
    /// the scene field's own SetValue (what the editor's inspector calls).</summary>
    [Theory]
    [InlineData(Writer.Code)]
    [InlineData(Writer.AuthoringTool)]
    [InlineData(Writer.FieldInfo)]
    public void LiveBox_SizeSetThroughEachWriter_TheNextTickHasTheNewShape(Writer writer)
    {
        var scene = content.LoadText("""{ "nodes": [{ "name": "Box", "position": [5, 0, 0], "components": [{ "type": "BoxCollider" }] }] }""");
        var runtime = scene.Runtime;
        runtime.Step(0.02f);
        var box = scene.FindNode("Box")!.GetComponent<BoxCollider>()!;
        Assert.False(runtime.Physics.CheckSphere(Vector3.Zero, 1f));

        switch (writer)
        {
            case Writer.Code: box.size = new Vector3(9, 1, 1); break;
            case Writer.AuthoringTool: content.Library.SetField(scene, box, "size", "[9, 1, 1]"); break;
            case Writer.FieldInfo: SceneFields.Of(typeof(BoxCollider)).Single(f => f.Name == "size").SetValue(box, new Vector3(9, 1, 1)); break;
        }
        runtime.Step(0.02f);

        Assert.Equal(new Vector3(9, 1, 1), box.size);
        Assert.True(runtime.Physics.CheckSphere(Vector3.Zero, 1f));
    }

    /// <summary>The trigger flag set on a live collider, through code or the authoring tool: a
    /// solid box becomes a trigger that a falling body passes through and enters.</summary>
    [Theory]
    [InlineData(Writer.Code)]
    [InlineData(Writer.AuthoringTool)]
    public void LiveBox_MadeATrigger_ReportsTheEntryAndNoLongerBlocks(Writer writer)
    {
        using var host = PhysicsKit.Host();
        var floor = host.Box("floor", Vector3.Zero, new Vector3(4, 1, 4));
        var ball = host.Sphere("ball", new Vector3(0, 3, 0), 0.4f);
        ball.Body();
        host.Step();

        if (writer == Writer.Code) floor.isTrigger = true;
        else content.Library.SetField(host.Scene, floor, "isTrigger", "true");
        host.StepSeconds(2f);

        Assert.Contains("ball", floor.Log().triggers);
        Assert.Empty(floor.Log().collisions);
        Assert.True(ball.Node.Position.Y < -1f);
    }

    /// <summary>A pooled copy whose box was resized while in use comes back from the pool with the
    /// template's size: the pool puts the template's values back while the copy is switched off,
    /// and the shape is built from them when it is switched on.</summary>
    [Fact]
    public void PooledCopy_ResizedWhileInUse_ComesBackWithTheTemplatesSize()
    {
        using var host = PhysicsKit.Host();
        var root = new Node("crate");
        root.AddComponent<BoxCollider>().size = Vector3.One;
        var template = new Template("crate", root);
        var pools = host.Runtime.Pools;
        var physics = host.Runtime.Physics;

        var copy = pools.Get(template, new Vector3(5, 0, 0), Quaternion.Identity);
        copy.GetComponent<BoxCollider>()!.size = new Vector3(9, 1, 1);
        host.Step();
        Assert.True(physics.CheckSphere(Vector3.Zero, 1f));
        pools.Release(copy);
        host.Step();
        Assert.False(physics.CheckSphere(Vector3.Zero, 1f));

        var again = pools.Get(template, new Vector3(5, 0, 0), Quaternion.Identity);
        host.Step();

        Assert.Same(copy, again);
        Assert.Equal(Vector3.One, again.GetComponent<BoxCollider>()!.size);
        Assert.False(physics.CheckSphere(Vector3.Zero, 1f));
        Assert.True(physics.CheckSphere(new Vector3(5, 0, 0), 0.2f));
    }

    /// <summary>A hull's points edited in place and then refreshed, or replaced through
    /// <see cref="MeshCollider.SetVertices"/>, reach the shape at the next tick.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MeshCollider_PointsChanged_TheNextTickHasTheNewHull(bool inPlace)
    {
        using var host = PhysicsKit.Host();
        var mesh = host.Node("hull", new Vector3(5, 0, 0)).AddComponent<MeshCollider>();
        mesh.vertices = PhysicsKit.CubePoints(0.5f);
        host.Step();
        var physics = host.Runtime.Physics;
        Assert.False(physics.CheckSphere(Vector3.Zero, 1f));

        var wide = PhysicsKit.CubePoints(0.5f).Select(p => p with { X = p.X * 18f }).ToArray();   // x from -4 to 14
        if (inPlace)
        {
            wide.CopyTo(mesh.vertices, 0);
            mesh.Refresh();
        }
        else mesh.SetVertices(wide);
        host.Step();

        Assert.True(physics.CheckSphere(Vector3.Zero, 1f));
    }

    /// <summary>Values set while the collider is out of physics (switched off), and set back to
    /// what they were, are what it is built from when it comes back.</summary>
    [Fact]
    public void Collider_EditedWhileSwitchedOff_IsBuiltFromItsCurrentValuesWhenBack()
    {
        using var host = PhysicsKit.Host();
        var box = host.Box("box", new Vector3(5, 0, 0), Vector3.One);
        var sphere = host.Sphere("ball", new Vector3(-5, 0, 0), 0.5f);
        var physics = host.Runtime.Physics;
        host.Step();

        box.Enabled = false;
        box.size = new Vector3(9, 1, 1);
        sphere.radius = 4.6f;
        sphere.radius = 0.5f;   // set back while registered: nothing to take up
        host.Step();
        Assert.False(physics.CheckSphere(Vector3.Zero, 1f));
        box.Enabled = true;
        host.Step();

        Assert.True(physics.CheckSphere(Vector3.Zero, 1f));
        Assert.False(physics.CheckSphere(new Vector3(-4, 0, 0), 0.4f));
    }
}
