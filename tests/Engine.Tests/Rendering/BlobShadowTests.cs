/*
 * Tests the two decisions behind a blob shadow: how large and dark it is at a given height, which
 * needs no world, and whether ground lies below it, which needs a stepped physics world with
 * colliders on several layers.
 */
using System.Numerics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.Tests.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Rendering;

public class BlobShadowTests
{
    [Fact]
    public void Shape_HigherUp_SmallerAndFainter_NoneBelowTheGroundOrOutOfReach()
    {
        var shadow = new BlobShadow { radius = 0.5f, opacity = 0.4f };
        Assert.True(shadow.Shape(0f, out float r0, out float o0));
        Assert.Equal((0.5f, 0.4f), (r0, o0));

        float lastR = r0, lastO = o0;
        // Heights go up by 0.5 and stop short of MaxHeight. Each is compared with the one before,
        // so a stretch where the shadow stays the same fails too.
        for (float h = 0.5f; h < BlobShadow.MaxHeight - 0.5f; h += 0.5f)
        {
            Assert.True(shadow.Shape(h, out float r, out float o), $"no shadow at {h}");
            Assert.True(r < lastR && o < lastO, $"at {h}: radius {r} after {lastR}, opacity {o} after {lastO}");
            Assert.True(r > 0.2f, $"shrunk to a dot at {h}: {r}");
            (lastR, lastO) = (r, o);
        }
        Assert.False(shadow.Shape(BlobShadow.MaxHeight + 0.1f, out _, out _));
        Assert.False(shadow.Shape(-1f, out _, out _));   // sunk or fallen below the ground
        Assert.False(new BlobShadow { opacity = 0f }.Shape(0f, out _, out _));
    }

    [Theory]
    [InlineData(0f, true)]     // on the island
    [InlineData(3.5f, true)]   // near its edge
    [InlineData(6f, false)]    // out over the water
    [InlineData(20f, true)]    // on the bridge, a trigger on the default layer
    [InlineData(30f, false)]   // over a loot trigger on a layer that is not ground
    public void OverGround_OnlyWhereGroundLayersLieBelow(float x, bool ground)
    {
        using var host = PhysicsKit.Host();
        // The island spans x from -4 to 4, so 3.5 is over it and 6 is not. The bridge spans 19 to
        // 21 and the loot 29.5 to 30.5. The tops lie at 0.5, 0 and 0.8, below the ball at 1.5, so
        // at 30 only the layer can rule the loot out.
        host.Box("island", new Vector3(0, 0, 0), new Vector3(8, 1, 8), trigger: true);
        host.Box("bridge", new Vector3(20, -0.1f, 0), new Vector3(2, 0.2f, 6), trigger: true);
        host.Box("loot", new Vector3(30, 0.3f, 0), new Vector3(1, 1, 1), layer: 10, trigger: true);
        var shadow = host.Node("ball", new Vector3(x, 1.5f, 0)).AddComponent<BlobShadow>();
        host.Step();
        Assert.Equal(ground, shadow.OverGround());
    }
}
