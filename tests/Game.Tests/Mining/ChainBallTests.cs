/*
 * Checks how the ball orbits the player: its radius and spin at rest, after a single frame of
 * input, and during a steady walk. MiningFixture builds the player and the ball rig, Walk sets the
 * joystick, and each Host.Step advances one frame of 1/60 s. Expected values are worked out per
 * frame, so the step counts and the rates belong together. Input set by Walk stays in force until
 * it is changed.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Game.Mining;
using Xunit;

namespace OreIsles.Game.Tests.Mining;

public class ChainBallTests
{
    private static Vector3 Offset(ChainBallOld orbit) => orbit.Node.Position - orbit.center!.Position;

    [Fact]
    public void ChainBallOld_NoInput_KeepsRadiusTwoAndTheDefaultSpinStopsWithinFourFrames()
    {
        using var f = new MiningFixture(withBall: true);
        var orbit = f.Orbit!;
        Assert.Equal(80f, orbit.rotationSpeed);

        f.Host.Step(3);   // 1500 per second is 25 a frame at 60 fps: 80, 55, 30, 5, 0
        Assert.Equal(5f, orbit.rotationSpeed, 3);
        f.Host.Step();
        Assert.Equal(0f, orbit.rotationSpeed);
        f.Host.Step(30);
        Assert.Equal(2f, orbit.radius);
        Assert.Equal(0f, orbit.rotationSpeed);
        Assert.Equal(2f, Offset(orbit).Length(), 4);
    }

    [Fact]
    public void ChainBallOld_OneFrameOfInput_WidensAndSpinsForThatFrameOnly()
    {
        using var f = new MiningFixture(withBall: true);
        var orbit = f.Orbit!;
        // Lets the default spin die down first, so the speed measured below comes from the input
        // alone.
        f.Host.Step(10);
        Assert.Equal(0f, orbit.rotationSpeed);

        f.Walk(1f, 0f);
        f.Host.Step();
        // The radius grows by 10 units a second, so one frame takes it from 2 to about 2.167.
        Assert.Equal(2f + 10f / 60f, orbit.radius, 4);
        Assert.Equal(25f, orbit.rotationSpeed, 3);   // heading for 500 in that frame

        f.Walk(0f, 0f);
        f.Host.Step(2);
        Assert.Equal(2f, orbit.radius);
        f.Host.Step(3);
        Assert.Equal(0f, orbit.rotationSpeed);
    }

    [Fact]
    public void ChainBallOld_Walking_SpinsUpToFullSwingsOutAtRadiusSpeedAndTurnsAboutTheCentre()
    {
        using var f = new MiningFixture(withBall: true);
        var orbit = f.Orbit!;
        var pivot = f.Rig!;
        f.Host.Step(10);
        f.Walk(0f, 1f);

        float lastDistance = Offset(orbit).Length();
        // The most the ball may move outwards in one frame; the range below also forbids moving
        // inwards, apart from rounding.
        float step = orbit.radiusSpeed / 60f;
        // At 25 a frame the spin needs all 20 frames to reach 500. The radius needs 18 to go from
        // 2 to 5.
        for (int i = 0; i < 20; i++)   // a third of a second
        {
            f.Host.Step();
            float d = Offset(orbit).Length();
            Assert.InRange(d - lastDistance, -1e-4f, step + 1e-4f);
            lastDistance = d;
        }
        Assert.Equal(5f, orbit.radius);
        Assert.Equal(500f, orbit.rotationSpeed);

        var before = Offset(orbit);
        f.Host.Step();
        var after = Offset(orbit);
        // Height is dropped so that only the turn about the vertical axis is measured; 500 degrees
        // a second is about 8.3 in one frame.
        float turned = MathF.Acos(Vector3.Dot(Vector3.Normalize(before with { Y = 0 }), Vector3.Normalize(after with { Y = 0 }))) * MathUtil.Rad2Deg;
        Assert.Equal(500f / 60f, turned, 1);
        Assert.Equal(0f, after.Y, 4);   // the circle stays level
        Assert.Equal(f.Player!.Position, pivot.Position);   // the pivot follows the player

        // The chain is laid from the centre to the ball.
        var chain = f.Swing!.ropeRenderer!.Node;
        var centre = orbit.center!.Position;
        var span = orbit.Node.Position - centre;
        Assert.True(Vector3.Distance(centre + span / 2, chain.Position) < 1e-4f);
        // A dot product near 1 means that the chain's up axis points from the centre towards the
        // ball, not the other way.
        Assert.True(Vector3.Dot(Vector3.Normalize(chain.Up), Vector3.Normalize(span)) > 0.9999f);
        Assert.Equal(span.Length(), chain.LocalScale.Y, 4);
    }
}
