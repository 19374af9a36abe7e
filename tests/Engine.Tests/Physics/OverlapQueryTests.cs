/*
 * Pins down what the physics queries report, using scenes of one or a few colliders placed at
 * known distances from the query. Each test builds its own host through PhysicsKit, places shapes,
 * steps a frame where a change has to reach the physics world, and then asks OverlapSphere,
 * CheckSphere, Raycast or GetWorldShape. Distances are picked so that the right and the wrong
 * answer fall on opposite sides of a small margin. Moving a shape or changing a radius therefore
 * means redoing that sum.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

public class OverlapQueryTests
{
    public enum Shape { Box, Sphere, Capsule, Mesh }

    /// <summary>Each shape's surface nearest the origin lies exactly at x = 1.</summary>
    private static Collider Make(OreIsles.Engine.Hosting.HeadlessHost host, Shape shape)
    {
        // With the centre at x = 2, each shape needs a half-extent of 1 along x: half of the box's
        // size 2, a radius of 1, or cube points at plus and minus 1.
        var node = host.Node("target", new Vector3(2, 0, 0));
        switch (shape)
        {
            case Shape.Box: node.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2); break;
            case Shape.Sphere: node.AddComponent<SphereCollider>().radius = 1; break;
            case Shape.Capsule:
                var capsule = node.AddComponent<CapsuleCollider>();
                capsule.radius = 1;
                capsule.height = 4;
                break;
            case Shape.Mesh: node.AddComponent<MeshCollider>().vertices = PhysicsKit.CubePoints(1); break;
        }
        return node.GetComponent<Collider>()!;
    }

    [Theory]
    [InlineData(Shape.Box, 1.5f, true)]
    [InlineData(Shape.Box, 1.0f, true)]      // touching the face
    [InlineData(Shape.Box, 0.99f, false)]
    [InlineData(Shape.Sphere, 1.0f, true)]
    [InlineData(Shape.Sphere, 0.99f, false)]
    [InlineData(Shape.Capsule, 1.0f, true)]
    [InlineData(Shape.Capsule, 0.99f, false)]
    [InlineData(Shape.Mesh, 1.0f, true)]
    [InlineData(Shape.Mesh, 0.99f, false)]
    public void OverlapSphere_ShapeAtDistance_FoundWithinRadiusIncludingTouching(Shape shape, float radius, bool expected)
    {
        using var host = PhysicsKit.Host();
        var target = Make(host, shape);
        var results = new List<Collider>();

        // No frame runs between building the target and this query, so the collider has to be
        // visible to queries as soon as it has been added.
        int count = host.Runtime.Physics.OverlapSphere(Vector3.Zero, radius, results);

        Assert.Equal(expected ? 1 : 0, count);
        Assert.Equal(expected, results.Contains(target));
        // The yes-or-no query must agree with the list query at every distance, touching included.
        Assert.Equal(expected, host.Runtime.Physics.CheckSphere(Vector3.Zero, radius));
    }

    public enum Variant { Plain, WrongLayer, RightLayer, TriggerIncluded, TriggerExcluded, Disabled, InactiveNode, OnlyBoundsOverlap }

    [Theory]
    [InlineData(Variant.Plain, true)]
    [InlineData(Variant.WrongLayer, false)]
    [InlineData(Variant.RightLayer, true)]
    [InlineData(Variant.TriggerIncluded, true)]
    [InlineData(Variant.TriggerExcluded, false)]
    [InlineData(Variant.Disabled, false)]
    [InlineData(Variant.InactiveNode, false)]
    [InlineData(Variant.OnlyBoundsOverlap, false)]
    public void OverlapSphere_Filters_MatchLayerTriggerAndEnabledRules(Variant variant, bool expected)
    {
        using var host = PhysicsKit.Host();
        var layers = ProjectSettings.Default;
        // The sphere's near side is at x = 0.5, so the 0.6 query reaches it by 0.1 and only the
        // rule under test can hide it. Both layer cases put it on layer 9 and differ just in the
        // mask.
        var sphere = host.Sphere("target", new Vector3(1, 0, 0), 0.5f, layer: variant is Variant.WrongLayer or Variant.RightLayer ? 9 : 0);
        uint mask = ~0u;
        bool includeTriggers = true;
        switch (variant)
        {
            case Variant.WrongLayer: mask = LayerMask.Of(layers, "Default"); break;
            case Variant.RightLayer: mask = LayerMask.Of(layers, "Character"); break;
            case Variant.TriggerIncluded: sphere.isTrigger = true; break;
            case Variant.TriggerExcluded: sphere.isTrigger = true; includeTriggers = false; break;
            case Variant.Disabled: sphere.Enabled = false; break;
            case Variant.InactiveNode: sphere.Node.SetActive(false); break;
            case Variant.OnlyBoundsOverlap: sphere.Node.Position = new Vector3(1, 0, 1); break;   // its box reaches 0.71 from the origin, the ball 0.91
        }
        host.Step();
        var results = new List<Collider>();

        // 0.8 lies between the 0.71 and 0.91 of the bounds-only case, so a query that stopped at
        // the bounding box would wrongly report the sphere.
        host.Runtime.Physics.OverlapSphere(Vector3.Zero, variant == Variant.OnlyBoundsOverlap ? 0.8f : 0.6f, results, mask, includeTriggers);

        Assert.Equal(expected, results.Contains(sphere));
    }

    [Fact]
    public void OverlapSphere_ManyColliders_FindsEachOnceAndClearsTheList()
    {
        using var host = PhysicsKit.Host();
        // Centres run from x = 0 to 4.5, at most 2.25 from the query's centre, so radius 3 takes
        // in all ten.
        for (int i = 0; i < 10; i++) host.Box($"b{i}", new Vector3(i * 0.5f, 0, 0), new Vector3(0.4f, 0.4f, 0.4f));
        host.Box("far", new Vector3(50, 0, 0), Vector3.One);
        // The null plays the part of a leftover from an earlier query; if the list were appended
        // to instead of cleared, the last assert would find it.
        var results = new List<Collider> { null! };

        int count = host.Runtime.Physics.OverlapSphere(new Vector3(2.25f, 0, 0), 3f, results);

        Assert.Equal(10, count);
        Assert.Equal(10, results.Distinct().Count());
        Assert.DoesNotContain(results, c => c == null || c.Node.Name == "far");
    }

    [Fact]
    public void OverlapSphere_NodeMovedThisFrame_FoundAtItsNewPlaceNextFrame()
    {
        using var host = PhysicsKit.Host();
        var box = host.Box("moved", new Vector3(10, 0, 0), Vector3.One);
        var results = new List<Collider>();
        host.Step();
        Assert.Equal(0, host.Runtime.Physics.OverlapSphere(Vector3.Zero, 1f, results));

        box.Node.Position = Vector3.Zero;
        // The move is made on the node, and this frame carries it into the physics world. A box
        // still held at x = 10 would give 0 again.
        host.Step();

        Assert.Equal(1, host.Runtime.Physics.OverlapSphere(Vector3.Zero, 1f, results));
    }

    [Fact]
    public void Raycast_TwoBoxesOnTheRay_HitsTheNearestWithDistanceAndNormal()
    {
        using var host = PhysicsKit.Host();
        host.Box("near", new Vector3(5, 0, 0), Vector3.One);
        host.Box("far", new Vector3(9, 0, 0), Vector3.One);
        // Its face at x = 1.5 comes before the near box, so the first cast reaches "near" only if
        // triggers are skipped by default.
        host.Box("trigger", new Vector3(2, 0, 0), Vector3.One, trigger: true);
        var physics = host.Runtime.Physics;

        // The direction has length 2, so a distance of 4.5 rather than 2.25 shows that distance is
        // in world units, not in multiples of the vector. The face sits at 5 - 0.5 = 4.5.
        Assert.True(physics.Raycast(Vector3.Zero, new Vector3(2, 0, 0), 20f, out var hit));
        Assert.Equal("near", hit.Node.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(4.5f, 0, 0), hit.Point);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f);

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitX, 20f, out hit, includeTriggers: true));
        Assert.Equal("trigger", hit.Node.Name);
        // Range 4 ends short of the face at 4.5. The next cast is long enough, but the boxes are
        // on layer 0 and its mask holds just layer 5.
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitX, 4f, out _));
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitX, 20f, out _, layerMask: 1u << 5));
        Assert.True(physics.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, 20f, out hit));   // starts inside "near": not hit
        Assert.Equal("far", hit.Node.Name);
    }

    [Fact]
    public void MeshCollider_FlatPoints_HasNoShapeAndWarns()
    {
        using var host = PhysicsKit.Host();
        var mesh = host.Node("flat", Vector3.Zero).AddComponent<MeshCollider>();
        // All four points have y = 0, so their hull is a flat square with no volume to collide
        // with.
        mesh.vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 1)];

        host.Step();

        Assert.False(host.Runtime.Physics.CheckSphere(Vector3.Zero, 2f));
        Assert.False(host.Runtime.Physics.GetWorldShape(mesh, out _));
        Assert.True(host.LogSink.Contains(OreIsles.Engine.Diagnostics.LogLevel.Warning, "span no volume"));
    }
}
