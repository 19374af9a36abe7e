using System.Numerics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Physics;
using Xunit;

namespace OreIsles.Engine.Tests.Physics;

/// <summary>Contacts between colliders moved by their transform, for the shape pairs that crowd
/// together in play (loot by loot, loot by a pile, piles on a tile) and for turned boxes.</summary>
public class ContactShapeTests
{
    public enum Pair { SphereBox, SphereTurnedBox, BoxBox, BoxTurnedBox, TriggerSphereBox }

    /// <summary>
    /// The mover is placed once at <paramref name="x"/> (the fixed collider sits at the origin);
    /// a unit box, a 0.5 sphere. A box turned 45° about y reaches 0.707 along x.
    /// </summary>
    [Theory]
    [InlineData(Pair.SphereBox, 1.02f, false)]         // 0.02 clear of the face
    [InlineData(Pair.SphereBox, 0.98f, true)]
    [InlineData(Pair.SphereBox, 0.2f, true)]           // centre inside the box
    [InlineData(Pair.SphereTurnedBox, 1.15f, true)]    // the turned corner reaches into the sphere
    [InlineData(Pair.SphereTurnedBox, 1.25f, false)]
    [InlineData(Pair.BoxBox, 1.02f, false)]
    [InlineData(Pair.BoxBox, 0.98f, true)]
    [InlineData(Pair.BoxBox, 0f, true)]                // one inside the other
    [InlineData(Pair.BoxTurnedBox, 1.15f, true)]
    [InlineData(Pair.BoxTurnedBox, 1.25f, false)]
    [InlineData(Pair.TriggerSphereBox, 0.98f, true)]
    [InlineData(Pair.TriggerSphereBox, 1.02f, false)]
    public void MovedCollider_PlacedNearAnother_ContactExactlyWhenTheShapesMeet(Pair pair, float x, bool expected)
    {
        using var host = PhysicsKit.Host();
        var (fixedOne, mover) = Build(host, pair);
        host.Step();

        mover.Node.Position = new Vector3(x, 0, 0);
        host.Step();

        var heard = pair == Pair.TriggerSphereBox ? mover.Log().triggers : mover.Log().collisions;
        Assert.Equal(expected ? ["fixed"] : [], heard);
        Assert.Equal(expected ? 1 : 0, (pair == Pair.TriggerSphereBox ? fixedOne.Log().triggers : fixedOne.Log().collisions).Count);
    }

    /// <summary>A pair in touch stays in touch until the gap passes the contact margin (0.01), so
    /// grazing does not report again; parting further and coming back does.</summary>
    [Theory]
    [InlineData(Pair.SphereBox)]
    [InlineData(Pair.BoxBox)]
    [InlineData(Pair.SphereTurnedBox)]
    public void PairInTouch_GrazedApartAndBack_ReportedAgainOnlyAfterParting(Pair pair)
    {
        using var host = PhysicsKit.Host();
        var (_, mover) = Build(host, pair);
        float touching = pair == Pair.SphereTurnedBox ? 1.15f : 0.99f;
        float grazing = pair == Pair.SphereTurnedBox ? 0.7071f + 0.5f + 0.005f : 1.005f;
        host.Step();

        foreach (var x in new[] { touching, grazing, touching, 1.5f, touching })
        {
            mover.Node.Position = new Vector3(x, 0, 0);
            host.Step();
        }

        Assert.Equal(["fixed", "fixed"], mover.Log().collisions);
    }

    private static (Collider fixedOne, Collider mover) Build(HeadlessHost h, Pair pair)
    {
        Collider fixedOne = h.Box("fixed", Vector3.Zero, Vector3.One);
        if (pair is Pair.SphereTurnedBox or Pair.BoxTurnedBox)
            fixedOne.Node.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        var start = new Vector3(5, 0, 0);
        Collider mover = pair switch
        {
            Pair.BoxBox or Pair.BoxTurnedBox => h.Box("mover", start, Vector3.One),
            Pair.TriggerSphereBox => h.Sphere("mover", start, 0.5f, trigger: true),
            _ => h.Sphere("mover", start, 0.5f),
        };
        return (fixedOne, mover);
    }
}
