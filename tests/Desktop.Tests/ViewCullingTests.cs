using System.Numerics;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.Rendering;

namespace OreIsles.Desktop.Tests;

public class ViewCullingTests
{
    // An eye at the origin looking along +z, 60° tall on a 16:9 screen: the view is wider than tall.
    private static readonly ViewSnapshot View = new(Vector3.Zero, Quaternion.Identity, 60f, 0.1f, 100f, 1280, 720);
    private static readonly float TanY = MathF.Tan(30f * MathF.PI / 180f), TanX = TanY * 1280f / 720f;

    /// <summary>A sphere is left out only when it is wholly outside the view; one that pokes in
    /// across any edge stays. <c>side</c>: which edge the centre is moved past (0 none, ±1 right
    /// or left, 2 top, 3 as far from the middle as that top case but sideways), by <c>beyond</c>
    /// units at its depth.</summary>
    [Theory]
    [InlineData("straight ahead", 0, 0f, 10f, 0.5f, true)]
    [InlineData("behind the eye", 0, 0f, -5f, 0.5f, false)]
    [InlineData("behind, but big enough to reach past the eye", 0, 0f, -0.5f, 1f, true)]
    [InlineData("beyond the far plane", 0, 0f, 102f, 1f, false)]
    [InlineData("straddling the far plane", 0, 0f, 100.5f, 1f, true)]
    [InlineData("past the right edge", 1, 1.2f, 10f, 0.5f, false)]
    [InlineData("poking in at the right edge", 1, 0.5f, 10f, 0.5f, true)]
    [InlineData("past the left edge", -1, 1.2f, 10f, 0.5f, false)]
    [InlineData("above the top edge", 2, 1f, 10f, 0.5f, false)]
    [InlineData("as far out as above the top, but sideways: the view is wider", 3, 1f, 10f, 0.5f, true)]
    public void MaySee_KeepsWhatCouldShow(string what, int side, float beyond, float z, float radius, bool seen)
    {
        float edgeX = z * TanX, edgeY = z * TanY;
        var centre = side switch
        {
            1 or -1 => new Vector3(side * (edgeX + beyond), 0, z),
            2 => new Vector3(0, edgeY + beyond, z),
            3 => new Vector3(edgeY + beyond, 0, z),
            _ => new Vector3(0, 0, z),
        };

        Assert.True(View.MaySee(centre, radius) == seen, what);
    }

    [Fact]
    public void MaySee_FollowsTheEyesTurn()
    {
        // Turned to face +x: what lies ahead along z is now beside the view, and +x is ahead.
        var turned = new ViewSnapshot(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 60f, 0.1f, 100f, 1280, 720);

        Assert.False(turned.MaySee(new Vector3(0, 0, 10), 0.5f));
        Assert.True(turned.MaySee(new Vector3(10, 0, 0), 0.5f));
    }

    [Fact]
    public void Bounds_HoldEveryVertex()
    {
        var (centre, radius) = Geometry.Primitive(PrimitiveShape.Cube).Bounds();
        Assert.Equal(Vector3.Zero, centre);
        Assert.Equal(MathF.Sqrt(0.75f), radius, 4);

        var capsule = Geometry.Primitive(PrimitiveShape.Capsule);
        (centre, radius) = capsule.Bounds();
        Assert.All(capsule.Positions, p => Assert.True(Vector3.Distance(p, centre) <= radius + 1e-5f));
        Assert.Equal((Vector3.Zero, 0f), new Geometry().Bounds());
    }

    [Fact]
    public void CoarseSphere_IsTheUnitSphereWithFewerVertices()
    {
        var fine = Geometry.Primitive(PrimitiveShape.Sphere);
        var coarse = Geometry.CoarseSphere();

        Assert.True(coarse.Positions.Count * 2 < fine.Positions.Count);
        Assert.All(coarse.Positions, p => Assert.Equal(0.5f, p.Length(), 4));
        for (int i = 0; i < coarse.Indices.Count; i += 3)
        {
            Vector3 a = coarse.Positions[coarse.Indices[i]], b = coarse.Positions[coarse.Indices[i + 1]], c = coarse.Positions[coarse.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), a + b + c) > 0, $"triangle {i / 3} faces inwards");
        }
    }
}
