using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Game.Authoring;
using OreIsles.Game.Mining;

namespace OreIsles.Game.Tests.Mining;

/// <summary>The mining scene with the ball rig and the power-up as the level wires it: the
/// manager, the offer panel, the indicator, the double ball and the pickup template.</summary>
public sealed class PowerUpFixture : IDisposable
{
    public MiningFixture Mining { get; }
    public PowerUpManager Manager { get; private set; } = null!;
    public Template Pickup { get; } = PowerUpPrefabs.Pickup(MiningFixture.Project);

    public PowerUpFixture(Action<MiningFixture, Scene>? populate = null)
    {
        Mining = new MiningFixture(withPlayer: true, withBall: true, populate: (f, scene) =>
        {
            var hud = scene.CreateNode("PowerUpHud");
            var offer = PowerUpPrefabs.OfferPanel(hud, out var watch, out var noThanks);
            var indicator = PowerUpPrefabs.Indicator(hud, out var fill);
            var doubleBall = PowerUpPrefabs.DoubleBall(f.Rig!.FindChild("Center")!);
            MiningPrefabs.ConnectBallRig(f.Rig, f.Player!);
            Manager = scene.CreateNode("PowerUps").AddComponent<PowerUpManager>();
            Manager.powerUpPrefab = Pickup;
            Manager.singleBall = f.Swing;
            Manager.doubleBall = doubleBall;
            Manager.powerUpHud = offer;
            Manager.powerUpHudTimer = indicator;
            Manager.fillTimer = fill;
            Manager.watchBtn = watch;
            Manager.noThanksBtn = noThanks;
            populate?.Invoke(f, scene);
        });
        Mining.Host.Step();
    }

    public bool OfferOpen => Manager.powerUpHud!.ActiveInHierarchy;

    /// <summary>A pickup lying at <paramref name="position"/>, as if a block had thrown it there.</summary>
    public Node DropPickup(Vector3 position)
    {
        var pickup = Mining.Runtime.Pools.Get(Pickup, position, Quaternion.Identity);
        Manager.hasSpawned = true;
        return pickup;
    }

    /// <summary>The balls now tagged to mine.</summary>
    public int MiningBalls()
    {
        int n = 0;
        foreach (var b in Mining.Runtime.Components.View<Engine.Physics.SphereCollider>())
            if (b.Node.Tag == Game.Core.Constants.CHAINBALL_MASK && b.Node.ActiveInHierarchy) n++;
        return n;
    }

    public void Dispose() => Mining.Dispose();
}
